using Hotzone.Engine.Scenes;

namespace Hotzone.Engine.Core;

/// <summary>
/// A scene object: name, tag, layer, an own active flag, a transform and components.
/// It is active in the scene when it is active itself, every ancestor is, and its scene is live.
/// </summary>
public sealed class GameObject : EngineObject
{
    public const string Untagged = "Untagged";

    string name;
    string tag = Untagged;
    internal int layer;
    internal bool activeSelf = true;
    internal readonly List<Component> components = new(4);
    internal Scene? scene;
    internal bool registered;

    public Transform Transform { get; }

    /// <summary>Creates a root object in the active scene of the running world.</summary>
    public GameObject(string name = "GameObject") : this(name, World.Current.Scenes.CreationScene) { }

    /// <summary>Creates a root object in the given scene, or a dormant object outside every scene (a template) when null.</summary>
    public GameObject(string name, Scene? scene)
    {
        this.name = name;
        Transform = new Transform();
        Transform.Attach(this);
        components.Add(Transform);
        if (scene is not null) scene.AddRoot(this);
    }

    public string Name
    {
        get => name;
        set
        {
            if (name == value) return;
            var w = registered ? World.CurrentOrNull : null;
            w?.Registry.Rename(this, name, value);
            name = value;
        }
    }

    public string Tag
    {
        get => tag;
        set
        {
            value = string.IsNullOrEmpty(value) ? Untagged : value;
            if (tag == value) return;
            var w = registered ? World.CurrentOrNull : null;
            w?.Registry.Retag(this, tag, value);
            tag = value;
        }
    }

    /// <summary>Physics layer, 0..31.</summary>
    public int Layer
    {
        get => layer;
        set
        {
            if ((uint)value > 31) throw new ArgumentOutOfRangeException(nameof(value), value, "A layer lies in 0..31.");
            if (layer == value) return;
            layer = value;
            World.CurrentOrNull?.NotifyLayerChanged(this);
        }
    }

    public Scene? Scene => scene;
    public bool ActiveSelf => activeSelf;

    /// <summary>Active itself, every ancestor active, and in a live scene.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            if (IsDestroyed || scene is null || !scene.IsLive) return false;
            for (var t = Transform; t is not null; t = t.Parent)
                if (!t.GameObject.activeSelf) return false;
            return true;
        }
    }

    /// <summary>Active when ignoring the scene: the own flag and every ancestor's.</summary>
    internal bool ActiveInTree
    {
        get
        {
            for (var t = Transform; t is not null; t = t.Parent)
                if (!t.GameObject.activeSelf) return false;
            return true;
        }
    }

    public void SetActive(bool value)
    {
        if (IsDestroyed || activeSelf == value) return;
        bool wasActive = ActiveInHierarchy;
        activeSelf = value;
        World.HierarchyChanged();
        bool nowActive = ActiveInHierarchy;
        if (wasActive == nowActive) return;
        var w = World.Current;
        if (nowActive) w.Lifecycle.ActivateTree(this);
        else w.Lifecycle.DeactivateTree(this);
    }

    public IReadOnlyList<Component> Components => components;

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type == typeof(Transform) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} cannot be added as a component.", nameof(type));
        var c = (Component)(Activator.CreateInstance(type)
            ?? throw new InvalidOperationException($"Cannot create {type.Name}."));
        return AddComponent(c);
    }

    internal Component AddComponent(Component c)
    {
        if (IsDestroyed) throw new InvalidOperationException($"\"{name}\" has been destroyed.");
        c.Attach(this);
        components.Add(c);
        World.HierarchyChanged();
        if (registered) World.Current.Registry.ComponentAdded(c);
        if (ActiveInHierarchy) World.Current.Lifecycle.ComponentAdded(c);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        var list = components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T t && !list[i].IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var result = new List<T>();
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) result.Add(t);
        return result;
    }

    /// <summary>First match on this object or below it, depth first; inactive objects are skipped unless asked for.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInTree) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in Transform.children)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        CollectInChildren(result, includeInactive);
        return result;
    }

    void CollectInChildren<T>(List<T> into, bool includeInactive) where T : class
    {
        if (!includeInactive && !activeSelf) return;
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) into.Add(t);
        foreach (var child in Transform.children)
            child.GameObject.CollectInChildren(into, includeInactive);
    }

    /// <summary>First match on this object or one of its ancestors.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    public bool CompareTag(string t) => tag == t;

    /// <summary>The first active object with this name in the loaded scenes, or null.</summary>
    public static GameObject? Find(string name) => World.Current.Registry.FindByName(name);

    /// <summary>The first active object with this tag, or null.</summary>
    public static GameObject? FindWithTag(string tag) => World.Current.Registry.FindByTag(tag);

    public static List<GameObject> FindAllWithTag(string tag) => World.Current.Registry.FindAllByTag(tag);

    /// <summary>Every active component of a type in the loaded scenes.</summary>
    public static List<T> FindAll<T>() where T : class => World.Current.Registry.FindAll<T>();

    /// <summary>As <see cref="FindAll{T}()"/>, adding to a list of the caller's (nothing is allocated).</summary>
    public static void FindAll<T>(List<T> into) where T : class => World.Current.Registry.FindAll(into);

    public static T? FindFirst<T>() where T : class => World.Current.Registry.FindFirst<T>();

    public override string ToString() => $"GameObject \"{name}\"";

    /// <summary>The path from the root, names joined by '/'.</summary>
    public string Path
    {
        get
        {
            var parts = new Stack<string>();
            for (var t = Transform; t is not null; t = t.Parent) parts.Push(t.GameObject.name);
            return string.Join('/', parts);
        }
    }
}
