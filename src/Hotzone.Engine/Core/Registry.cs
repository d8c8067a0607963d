namespace Hotzone.Engine.Core;

/// <summary>Name and tag indexes over the objects of the live scenes.</summary>
internal sealed class Registry
{
    readonly Dictionary<string, List<GameObject>> byName = new();
    readonly Dictionary<string, List<GameObject>> byTag = new();
    readonly HashSet<GameObject> all = new(ReferenceEqualityComparer.Instance);

    public int Count => all.Count;

    public void Register(GameObject go)
    {
        if (go.registered) return;
        go.registered = true;
        all.Add(go);
        Add(byName, go.Name, go);
        Add(byTag, go.Tag, go);
    }

    public void Unregister(GameObject go)
    {
        if (!go.registered) return;
        go.registered = false;
        all.Remove(go);
        Remove(byName, go.Name, go);
        Remove(byTag, go.Tag, go);
    }

    public void Rename(GameObject go, string oldName, string newName)
    {
        Remove(byName, oldName, go);
        Add(byName, newName, go);
    }

    public void Retag(GameObject go, string oldTag, string newTag)
    {
        Remove(byTag, oldTag, go);
        Add(byTag, newTag, go);
    }

    static void Add(Dictionary<string, List<GameObject>> index, string key, GameObject go)
    {
        if (!index.TryGetValue(key, out var list)) index[key] = list = new List<GameObject>(1);
        list.Add(go);
    }

    static void Remove(Dictionary<string, List<GameObject>> index, string key, GameObject go)
    {
        if (index.TryGetValue(key, out var list)) list.Remove(go);
    }

    public GameObject? FindByName(string name)
    {
        if (name.Contains('/')) return FindByPath(name);
        if (!byName.TryGetValue(name, out var list)) return null;
        foreach (var go in list)
            if (go.ActiveInHierarchy) return go;
        return null;
    }

    GameObject? FindByPath(string path)
    {
        var parts = path.TrimStart('/').Split('/', 2);
        if (!byName.TryGetValue(parts[0], out var list)) return null;
        foreach (var go in list)
        {
            if (go.Transform.Parent is not null) continue;
            var t = parts.Length > 1 ? go.Transform.Find(parts[1]) : go.Transform;
            if (t is not null && t.GameObject.ActiveInHierarchy) return t.GameObject;
        }
        return null;
    }

    public GameObject? FindByTag(string tag)
    {
        if (!byTag.TryGetValue(tag, out var list)) return null;
        foreach (var go in list)
            if (go.ActiveInHierarchy) return go;
        return null;
    }

    /// <summary>The objects registered under a tag, active or not (no copy: do not keep it).</summary>
    public IReadOnlyList<GameObject> Tagged(string tag) =>
        byTag.TryGetValue(tag, out var list) ? list : Array.Empty<GameObject>();

    public List<GameObject> FindAllByTag(string tag)
    {
        var result = new List<GameObject>();
        if (byTag.TryGetValue(tag, out var list))
            foreach (var go in list)
                if (go.ActiveInHierarchy) result.Add(go);
        return result;
    }

    public List<T> FindAll<T>() where T : class
    {
        var result = new List<T>();
        foreach (var go in all)
        {
            if (!go.ActiveInHierarchy) continue;
            foreach (var c in go.components)
                if (c is T t && c.IsActiveAndEnabled) result.Add(t);
        }
        return result;
    }

    public T? FindFirst<T>() where T : class
    {
        foreach (var go in all)
        {
            if (!go.ActiveInHierarchy) continue;
            foreach (var c in go.components)
                if (c is T t && c.IsActiveAndEnabled) return t;
        }
        return null;
    }
}
