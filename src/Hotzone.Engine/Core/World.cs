using System.Diagnostics;
using Hotzone.Engine.Scenes;

namespace Hotzone.Engine.Core;

/// <summary>A subsystem that the frame loop drives at fixed points (input, physics, navigation, drawing, ...).</summary>
public interface IEngineSystem
{
    /// <summary>After the clocks advance: poll input.</summary>
    void BeginFrame() { }
    /// <summary>Once per fixed step, after the components' fixed steps.</summary>
    void FixedStep(float dt) { }
    /// <summary>After the late frame steps: navigation agents, animators.</summary>
    void AfterLateUpdate() { }
    /// <summary>Before a finished load replaces the active scene (also outside the frame loop).</summary>
    void BeforeSceneSwap() { }
    /// <summary>After the destroy queue and the scene swap.</summary>
    void EndFrame() { }
    /// <summary>Draws 3D, debug shapes and UI (window host only).</summary>
    void Draw() { }
    /// <summary>A scene has gone live.</summary>
    void SceneLoaded(Scene scene) { }
    /// <summary>An object changed layer.</summary>
    void LayerChanged(GameObject go) { }
}

/// <summary>
/// One running game: objects, clocks, routines, scenes and systems, driven by <see cref="Frame"/>.
/// Components reach it through <see cref="Current"/>, which is set per thread, so tests can run worlds side by side.
/// </summary>
public sealed class World : IDisposable
{
    [ThreadStatic] static World? current;

    public static World Current => current ?? throw new InvalidOperationException("No world is running on this thread.");
    public static World? CurrentOrNull => current;

    public GameClock Clock { get; } = new();
    public SceneManager Scenes { get; }
    public RoutineScheduler Routines { get; }
    public Logger Logger { get; }
    public Random Random { get; private set; }
    public int Seed { get; private set; }
    /// <summary>
    /// When set, work the engine hands to worker threads during frames is waited for where the frame loop takes it
    /// up (a scene file being read and parsed, a navigation mesh being baked), so it takes the same number of frames on
    /// every run and machine. Hosts on a fixed frame time set it; on real time the frames go on meanwhile.
    /// </summary>
    public bool WaitForWorkers { get; set; }

    /// <summary>When set, an exception inside a component is rethrown instead of logged (tests).</summary>
    public bool ThrowOnComponentError { get; set; }
    /// <summary>When set, every frame adds its phases and systems to it (benchmarks, the debug view).</summary>
    public FrameProfiler? Profiler { get; set; }

    internal Lifecycle Lifecycle { get; }
    /// <summary>Bumped whenever an object is activated, deactivated, reparented, reordered, destroyed or gains a component, or a component is enabled or disabled: what cached layouts depend on.</summary>
    internal int HierarchyVersion { get; private set; }

    /// <summary>Notes a change of the hierarchy in the running world (see <see cref="HierarchyVersion"/>).</summary>
    internal static void HierarchyChanged()
    {
        if (current is { } w) w.HierarchyVersion++;
    }
    internal Registry Registry { get; }
    readonly List<IEngineSystem> systems = new();
    readonly Dictionary<Type, object> services = new();
    List<EngineObject> destroyQueue = new();
    List<EngineObject> destroying = new();
    double fixedAccumulator;

    public World(Logger? logger = null, int seed = 0)
    {
        Logger = logger ?? new Logger();
        Seed = seed;
        Random = new Random(seed);
        Lifecycle = new Lifecycle(this);
        Registry = new Registry();
        Routines = new RoutineScheduler(this);
        Scenes = new SceneManager(this);
        current = this;
    }

    /// <summary>Makes this the world of the calling thread.</summary>
    public void MakeCurrent() => current = this;

    public void Reseed(int seed)
    {
        Seed = seed;
        Random = new Random(seed);
    }

    public IReadOnlyList<IEngineSystem> Systems => systems;

    /// <summary>
    /// Adds a system at its place in <see cref="Hosting.EngineSystems.FrameOrder"/> (a system not listed there runs
    /// after the listed ones, in the order added); it is also reachable as a service under its own type.
    /// </summary>
    public T AddSystem<T>(T system) where T : class, IEngineSystem
    {
        int rank = Hosting.EngineSystems.RankOf(system.GetType());
        int at = systems.Count;
        while (at > 0 && Hosting.EngineSystems.RankOf(systems[at - 1].GetType()) > rank) at--;
        systems.Insert(at, system);
        services[typeof(T)] = system;
        return system;
    }

    public void SetService<T>(T service) where T : class => services[typeof(T)] = service;

    /// <summary>The service under <typeparamref name="T"/>, or null when there is none or it is a destroyed object (a published component whose scene has gone).</summary>
    public T? GetLiveService<T>() where T : class
    {
        var service = GetService<T>();
        return service is EngineObject { IsDestroyed: true } ? null : service;
    }

    /// <summary>Removes the service registered under <typeparamref name="T"/>; true when there was one.</summary>
    public bool RemoveService<T>() where T : class => services.Remove(typeof(T));

    /// <summary>Sets the service under <typeparamref name="T"/>, or removes it for null (a published instance that goes away).</summary>
    public void SetOrRemoveService<T>(T? service) where T : class
    {
        if (service is null) services.Remove(typeof(T));
        else services[typeof(T)] = service;
    }

    public T? GetService<T>() where T : class
    {
        if (services.TryGetValue(typeof(T), out var s)) return (T)s;
        foreach (var v in services.Values)
            if (v is T t) return t;
        return null;
    }

    /// <summary>
    /// One frame, in this order: advance clocks → poll input → fixed physics steps (0.02 s of game time each,
    /// at most <see cref="GameClock.MaxFixedStepsPerFrame"/>) → starts → frame steps → routines and delayed
    /// calls that came due → late frame steps → navigation agents and animators → end of frame (destroy
    /// queue, a finished scene load swaps scenes) → draw 3D, debug shapes, UI.
    /// </summary>
    public void Frame(float realDeltaTime)
    {
        current = this;
        var p = Profiler;
        long t = 0;
        if (p is not null)
        {
            p.BeginFrame(systems);
            t = Stopwatch.GetTimestamp();
        }
        Clock.Advance(realDeltaTime);
        if (p is not null) t = p.Lap(FramePhase.Clock, t);
        RunSystems(Hook.BeginFrame, 0f, p, ref t);

        fixedAccumulator += Clock.DeltaTime;
        float fixedDt = Clock.FixedDeltaTime;
        int steps = 0;
        while (fixedAccumulator >= fixedDt && steps < Clock.MaxFixedStepsPerFrame)
        {
            fixedAccumulator -= fixedDt;
            steps++;
            Clock.InFixedStep = true;
            try
            {
                Lifecycle.RunFixedUpdates();
                if (p is not null) t = p.Lap(FramePhase.FixedSteps, t);
                RunSystems(Hook.FixedStep, fixedDt, p, ref t);
            }
            finally { Clock.InFixedStep = false; }
        }
        if (steps == Clock.MaxFixedStepsPerFrame && fixedAccumulator > fixedDt) fixedAccumulator = fixedDt;

        Lifecycle.RunStarts();
        if (p is not null) t = p.Lap(FramePhase.Starts, t);
        Lifecycle.RunUpdates();
        if (p is not null) t = p.Lap(FramePhase.Updates, t);
        Routines.RunDue();
        if (p is not null) t = p.Lap(FramePhase.Routines, t);
        Lifecycle.RunLateUpdates();
        if (p is not null) t = p.Lap(FramePhase.LateUpdates, t);
        RunSystems(Hook.AfterLateUpdate, 0f, p, ref t);

        FlushDestroyQueue();
        Scenes.EndOfFrame();
        if (p is not null) t = p.Lap(FramePhase.EndOfFrame, t);
        RunSystems(Hook.EndFrame, 0f, p, ref t);
        RunSystems(Hook.Draw, 0f, p, ref t);
    }

    enum Hook { BeginFrame, FixedStep, AfterLateUpdate, EndFrame, Draw }

    void RunSystems(Hook hook, float dt, FrameProfiler? p, ref long t)
    {
        for (int i = 0; i < systems.Count; i++)
        {
            var s = systems[i];
            switch (hook)
            {
                case Hook.BeginFrame: s.BeginFrame(); break;
                case Hook.FixedStep: s.FixedStep(dt); break;
                case Hook.AfterLateUpdate: s.AfterLateUpdate(); break;
                case Hook.EndFrame: s.EndFrame(); break;
                default: s.Draw(); break;
            }
            if (p is not null) t = p.LapSystem(i, t);
        }
    }

    internal void ReportError(Component c, string where, Exception e)
    {
        if (ThrowOnComponentError) throw new ComponentException($"{c} failed in {where}: {e.Message}", e);
        Logger.WriteLine($"Error in {where} of {c}: {e.GetType().Name}: {e.Message}");
    }

    internal void NotifySceneLoaded(Scene scene)
    {
        for (int i = 0; i < systems.Count; i++) systems[i].SceneLoaded(scene);
    }

    internal void NotifyBeforeSceneSwap()
    {
        for (int i = 0; i < systems.Count; i++) systems[i].BeforeSceneSwap();
    }

    internal void NotifyLayerChanged(GameObject go)
    {
        for (int i = 0; i < systems.Count; i++) systems[i].LayerChanged(go);
    }

    // ---- destruction ----

    internal void Destroy(EngineObject obj, float delay)
    {
        if (delay > 0f) delayedDestroys.Enqueue(obj, Clock.Time + delay);
        else QueueDestroy(obj);
    }

    readonly PriorityQueue<EngineObject, double> delayedDestroys = new();

    void QueueDestroy(EngineObject obj)
    {
        obj.DestroyPending = true;
        destroyQueue.Add(obj);
    }

    /// <summary>Delayed destructions that came due join this frame's destroy queue (their objects stop taking delayed calls).</summary>
    internal void QueueDueDestroys()
    {
        while (delayedDestroys.TryPeek(out var obj, out var due) && due <= Clock.Time)
        {
            delayedDestroys.Dequeue();
            if (!obj.IsDestroyed) QueueDestroy(obj);
        }
    }

    /// <summary>True when the component, its object or an ancestor of it is destroyed or goes at the end of this frame.</summary>
    internal static bool IsGoing(Component c)
    {
        if (c.IsDestroyed || c.DestroyPending || !c.IsAttached) return true;
        for (var t = c.GameObject.Transform; t is not null; t = t.Parent)
            if (t.GameObject.IsDestroyed || t.GameObject.DestroyPending || t.DestroyPending) return true;
        return false;
    }

    void FlushDestroyQueue()
    {
        QueueDueDestroys();
        while (destroyQueue.Count > 0)
        {
            (destroying, destroyQueue) = (destroyQueue, destroying);
            foreach (var o in destroying) DestroyImmediate(o);
            destroying.Clear();
        }
    }

    internal void DestroyImmediate(EngineObject obj)
    {
        if (obj.IsDestroyed) return;
        HierarchyVersion++;
        switch (obj)
        {
            case Transform t:
                DestroyImmediate(t.GameObject);
                break;
            case Component c:
                Lifecycle.DestroyComponent(c);
                c.GameObject.components.Remove(c);
                if (c.GameObject.registered) Registry.ComponentRemoved(c);
                break;
            case GameObject go:
                if (go.ActiveInHierarchy) Lifecycle.DeactivateTree(go);
                go.Transform.DetachFromParentForDestroy();
                DestroyTree(go);
                break;
        }
    }

    // the children of an object being destroyed, copied: their destruction runs game code
    readonly ListPool<Transform> childLists = new();

    void DestroyTree(GameObject go)
    {
        var children = childLists.Rent();
        children.AddRange(go.Transform.children);
        try
        {
            foreach (var child in children) DestroyTree(child.GameObject);
        }
        finally { childLists.Return(children); }
        for (int i = go.components.Count - 1; i >= 0; i--) Lifecycle.DestroyComponent(go.components[i]);
        Registry.Unregister(go);
        go.IsDestroyed = true;
    }

    bool disposed;

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        foreach (var root in Scenes.Active.roots.ToArray()) DestroyImmediate(root);
        foreach (var root in Scenes.Persistent.roots.ToArray()) DestroyImmediate(root);
        foreach (var s in systems) (s as IDisposable)?.Dispose();
        Logger.Dispose();
        if (current == this) current = null;
    }
}

public sealed class ComponentException(string message, Exception inner) : Exception(message, inner);
