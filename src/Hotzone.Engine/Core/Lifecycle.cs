/*
 * Moves components through creation, enable, start, frame steps, disable and destroy, reporting
 * whatever a callback throws so that one failure doesn't stop the rest. Enabling puts a component
 * on the call lists for the steps its type overrides and queues its start. RunStarts has to come
 * before a component gets any step, since the passes skip whatever has not started. Each
 * ComponentList stores an entry's index on the component itself, so callbacks may add or remove
 * entries while a pass walks the list.
 */
using System.Reflection;

namespace Hotzone.Engine.Core;

/// <summary>Creation, enable, start, disable and destroy of components, and the per-frame call lists.</summary>
internal sealed class Lifecycle
{
    readonly World world;
    internal readonly ComponentList Updaters = new(ComponentList.Kind.Update);
    internal readonly ComponentList LateUpdaters = new(ComponentList.Kind.Late);
    internal readonly ComponentList FixedUpdaters = new(ComponentList.Kind.Fixed);
    /// <summary>
    /// Swapped by RunStarts, so a component enabled from inside OnStart joins the other list and
    /// waits for the next call.
    /// </summary>
    List<Component> startQueue = new();
    List<Component> startRunning = new();

    public Lifecycle(World world) => this.world = world;

    public int LiveUpdateCount => Updaters.Count;

    /// <summary>Runs creation and enable for every component in the tree of an object that just became active, in hierarchy order.</summary>
    public void ActivateTree(GameObject go)
    {
        if (!go.ActiveInHierarchy) return;
        var comps = go.components;
        // Count is read afresh each round, so components added by a callback are reached too; the
        // created and live flags keep them from running twice.
        for (int i = 0; i < comps.Count; i++)
        {
            if (!go.ActiveInHierarchy) return; // a callback deactivated it
            var c = comps[i];
            if (c.IsDestroyed) continue;
            // A component that is not enabled is still created; only its enable waits. OnCreate
            // may destroy it or deactivate the object, hence the full check afterwards.
            if (!c.created) Create(c);
            if (c.Enabled && !c.live && !c.IsDestroyed && go.ActiveInHierarchy) Enable(c);
        }
        var children = go.Transform.children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].GameObject;
            if (child.activeSelf) ActivateTree(child);
        }
    }

    /// <summary>Runs disable for every live component in the tree of an object that just stopped being active; their routines end.</summary>
    public void DeactivateTree(GameObject go)
    {
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.live) Disable(c);
            // Done for components that were not live too, as Disable alone doesn't end routines.
            world.Routines.StopAll(c);
        }
        var children = go.Transform.children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].GameObject;
            // A child whose own flag is off was inactive already, so its subtree is left alone.
            if (child.activeSelf) DeactivateTree(child);
        }
    }

    public void ComponentAdded(Component c)
    {
        if (!c.created) Create(c);
        if (c.Enabled && !c.live && !c.IsDestroyed && c.GameObject.ActiveInHierarchy) Enable(c);
    }

    /// <summary>
    /// Relies on the caller for the object being active in the hierarchy, which ComponentAdded
    /// checks itself.
    /// </summary>
    public void EnableComponent(Component c)
    {
        if (!c.created) Create(c);
        if (!c.live && !c.IsDestroyed && c.Enabled) Enable(c);
    }

    public void DisableComponent(Component c)
    {
        if (c.live) Disable(c);
    }

    void Create(Component c)
    {
        // Set before the call, so a callback that re-enters can't create twice and a throwing
        // OnCreate is not retried.
        c.created = true;
        try { c.OnCreate(); }
        catch (Exception e) { world.ReportError(c, "creation", e); }
    }

    /// <summary>
    /// The live flag and list entries are in place before OnEnable runs, so a component that
    /// disables itself there is fully undone by Disable.
    /// </summary>
    void Enable(Component c)
    {
        c.live = true;
        var info = TypeInfoCache.Get(c.GetType());
        if (info.HasUpdate) Updaters.Add(c);
        if (info.HasLateUpdate) LateUpdaters.Add(c);
        if (info.HasFixedUpdate) FixedUpdaters.Add(c);
        // startQueued survives a disable, so switching off and on before RunStarts still leaves
        // one queue entry.
        if (!c.started && !c.startQueued)
        {
            c.startQueued = true;
            startQueue.Add(c);
        }
        try { c.OnEnable(); }
        catch (Exception e) { world.ReportError(c, "enable", e); }
    }

    void Disable(Component c)
    {
        c.live = false;
        Updaters.Remove(c);
        LateUpdaters.Remove(c);
        FixedUpdaters.Remove(c);
        try { c.OnDisable(); }
        catch (Exception e) { world.ReportError(c, "disable", e); }
    }

    /// <summary>Start for everything enabled before this frame began.</summary>
    public void RunStarts()
    {
        if (startQueue.Count == 0) return;
        (startRunning, startQueue) = (startQueue, startRunning);
        for (int i = 0; i < startRunning.Count; i++)
        {
            var c = startRunning[i];
            c.startQueued = false;
            // A component switched off before its turn is dropped without being marked started, so
            // its next Enable queues it again.
            if (c.started || !c.live || c.IsDestroyed) continue;
            c.started = true;
            try { c.OnStart(); }
            catch (Exception e) { world.ReportError(c, "start", e); }
        }
        startRunning.Clear();
    }

    public void RunUpdates()
    {
        var list = Updaters;
        // Fixed before the loop: a component enabled by a callback lands at index n or later and
        // waits for the next pass. Removal only blanks a slot, so nothing shifts.
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            // Read through the list each round, because Add may replace the array.
            var c = list.Items[i];
            if (c is null || !c.live || !c.started) continue;
            try { c.OnUpdate(); }
            catch (Exception e) { world.ReportError(c, "frame step", e); }
        }
        list.CompactIfNeeded();
    }

    public void RunLateUpdates()
    {
        var list = LateUpdaters;
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            var c = list.Items[i];
            if (c is null || !c.live || !c.started) continue;
            try { c.OnLateUpdate(); }
            catch (Exception e) { world.ReportError(c, "late frame step", e); }
        }
        list.CompactIfNeeded();
    }

    public void RunFixedUpdates()
    {
        var list = FixedUpdaters;
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            var c = list.Items[i];
            if (c is null || !c.live || !c.started) continue;
            try { c.OnFixedUpdate(); }
            catch (Exception e) { world.ReportError(c, "fixed step", e); }
        }
        list.CompactIfNeeded();
    }

    /// <summary>Destroys one component: disable if live, destroy if created, routines and calls end.</summary>
    public void DestroyComponent(Component c)
    {
        if (c.IsDestroyed) return;
        if (c.live) Disable(c);
        world.Routines.StopAll(c);
        world.Routines.ForgetCallsOf(c);
        if (c.created)
        {
            try { c.OnDestroy(); }
            catch (Exception e) { world.ReportError(c, "destroy", e); }
        }
        // Set last, so OnDisable and OnDestroy still see the component as not destroyed. A start
        // left in the queue is skipped by RunStarts.
        c.IsDestroyed = true;
    }

    static class TypeInfoCache
    {
        static readonly Dictionary<Type, Info> cache = new();
        /// <summary>
        /// The cache is static and so shared by every Lifecycle, hence the lock.
        /// </summary>
        static readonly object gate = new();

        public readonly record struct Info(bool HasUpdate, bool HasLateUpdate, bool HasFixedUpdate);

        public static Info Get(Type t)
        {
            lock (gate)
            {
                if (cache.TryGetValue(t, out var info)) return info;
                info = new Info(Overrides(t, nameof(Component.OnUpdate)), Overrides(t, nameof(Component.OnLateUpdate)),
                    Overrides(t, nameof(Component.OnFixedUpdate)));
                cache[t] = info;
                return info;
            }
        }

        static bool Overrides(Type t, string name)
        {
            var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
            // An override anywhere between Component and the type counts, so a class that inherits
            // its parent's OnUpdate is listed. A method that only hides the name has another base
            // definition and doesn't count.
            return m is not null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component);
        }
    }
}

/// <summary>A list of components with O(1) removal; holes are compacted after each pass.</summary>
internal sealed class ComponentList
{
    public enum Kind { Update, Late, Fixed }

    readonly Kind kind;
    public Component?[] Items = new Component?[64];
    /// <summary>
    /// One past the last slot in use, counting holes until they are compacted.
    /// </summary>
    public int Count;
    int holes;

    public ComponentList(Kind kind) => this.kind = kind;

    /// <summary>
    /// Gives a reference to the component's own index for this list; negative means not listed.
    /// Separate fields let one component sit in all three lists.
    /// </summary>
    ref int Slot(Component c)
    {
        switch (kind)
        {
            case Kind.Update: return ref c.updateSlot;
            case Kind.Late: return ref c.lateSlot;
            default: return ref c.fixedSlot;
        }
    }

    public void Add(Component c)
    {
        ref int slot = ref Slot(c);
        if (slot >= 0) return;
        if (Count == Items.Length) Array.Resize(ref Items, Items.Length * 2);
        slot = Count;
        Items[Count++] = c;
    }

    public void Remove(Component c)
    {
        ref int slot = ref Slot(c);
        if (slot < 0) return;
        Items[slot] = null;
        slot = -1;
        holes++;
    }

    /// <summary>
    /// Slides entries down in order, keeping the order of calls, and rewrites their indexes: [A,
    /// null, C] with Count 3 becomes [A, C] with Count 2, and C's slot goes from 2 to 1. Must not
    /// run during a pass, whose loop index would then skip entries.
    /// </summary>
    public void CompactIfNeeded()
    {
        if (holes == 0) return;
        int w = 0;
        for (int r = 0; r < Count; r++)
        {
            var c = Items[r];
            if (c is null) continue;
            Items[w] = c;
            Slot(c) = w;
            w++;
        }
        // Drops the stale references left behind by the slide.
        Array.Clear(Items, w, Count - w);
        Count = w;
        holes = 0;
    }
}
