/*
 * Answers lookups of objects by name, path or tag and of components by type without walking the
 * scene. Objects enter through Register and leave through Unregister; in between, Rename, Retag,
 * ComponentAdded and ComponentRemoved must report changes, or an index keeps a stale entry. Index
 * builds a type's list on first demand, and later changes reach only the lists built so far.
 * Inactive objects stay indexed, so the Find methods test activity at the moment of the search.
 */
namespace Hotzone.Engine.Core;

/// <summary>
/// Name and tag indexes over the objects of the live scenes, and components by type: a type's index is made by the
/// first search for it and kept up to date from then on, so a search costs the components of that type, not the scene.
/// </summary>
internal sealed class Registry
{
    readonly Dictionary<string, List<GameObject>> byName = new();
    readonly Dictionary<string, List<GameObject>> byTag = new();
    readonly HashSet<GameObject> all = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<Type, TypeIndex> byType = new();
    readonly List<TypeIndex> indexes = new();

    /// <summary>The components of one type (or interface) on registered objects, in no particular order.</summary>
    sealed class TypeIndex(Type type)
    {
        public readonly Type Type = type;
        public readonly List<Component> Items = new();
        /// <summary>
        /// Maps each component to its position in Items, so Remove finds it without a scan; the two
        /// must change together.
        /// </summary>
        readonly Dictionary<Component, int> slots = new(ReferenceEqualityComparer.Instance);

        public void Add(Component c)
        {
            if (!Type.IsInstanceOfType(c) || slots.ContainsKey(c)) return;
            slots[c] = Items.Count;
            Items.Add(c);
        }

        public void Remove(Component c)
        {
            if (!slots.Remove(c, out int i)) return;
            // The last item fills the gap, which makes removal constant-time but breaks the order.
            // Removing A from [A, B, C] leaves [C, B], with the slot of C changed from 2 to 0.
            // When the removed item was itself the last, there is no gap to fill.
            var last = Items[^1];
            Items.RemoveAt(Items.Count - 1);
            if (i == Items.Count) return;
            Items[i] = last;
            slots[last] = i;
        }
    }

    public int Count => all.Count;

    public void Register(GameObject go)
    {
        if (go.registered) return;
        go.registered = true;
        all.Add(go);
        Add(byName, go.Name, go);
        Add(byTag, go.Tag, go);
        foreach (var index in indexes)
            foreach (var c in go.components) index.Add(c);
    }

    public void Unregister(GameObject go)
    {
        if (!go.registered) return;
        go.registered = false;
        all.Remove(go);
        // The lists are looked up by the current name and tag, so both must match what was last
        // registered or passed to Rename and Retag.
        Remove(byName, go.Name, go);
        Remove(byTag, go.Tag, go);
        foreach (var index in indexes)
            foreach (var c in go.components) index.Remove(c);
    }

    /// <summary>A component joined a registered object.</summary>
    public void ComponentAdded(Component c)
    {
        foreach (var index in indexes) index.Add(c);
    }

    /// <summary>A component left its object (destroyed).</summary>
    public void ComponentRemoved(Component c)
    {
        foreach (var index in indexes) index.Remove(c);
    }

    /// <summary>
    /// The finished list joins both the map, for the next search, and the indexes that Register and
    /// ComponentAdded feed. The returned list is the live one, not a copy.
    /// </summary>
    List<Component> Index(Type type)
    {
        if (byType.TryGetValue(type, out var index)) return index.Items;
        index = new TypeIndex(type);
        foreach (var go in all)
            foreach (var c in go.components) index.Add(c);
        byType[type] = index;
        indexes.Add(index);
        return index.Items;
    }

    /// <summary>
    /// Meant for registered objects only: the removal tolerates a missing entry, but the object is
    /// added regardless. It goes to the end of the new name's list, behind objects that already
    /// bear that name.
    /// </summary>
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
        // The list keeps its order, and an emptied list stays in the dictionary for the next
        // object with that key.
        if (index.TryGetValue(key, out var list)) list.Remove(go);
    }

    public GameObject? FindByName(string name)
    {
        if (name.Contains('/')) return FindByPath(name);
        if (!byName.TryGetValue(name, out var list)) return null;
        // With several active objects of one name, the one that joined the list first wins.
        foreach (var go in list)
            if (go.ActiveInHierarchy) return go;
        return null;
    }

    /// <summary>
    /// Only the first name goes through the index, and it must belong to a root; Transform.Find
    /// walks the rest. "/A/B/C" splits into "A" and "B/C". If one root lacks the path or its match
    /// is inactive, the next root of that name is tried.
    /// </summary>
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

    /// <summary>
    /// Builds a new list, so the caller may destroy or retag the objects while going through it,
    /// unlike with Tagged.
    /// </summary>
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
        FindAll(result);
        return result;
    }

    /// <summary>Adds every active, enabled <typeparamref name="T"/> of the live scenes to <paramref name="into"/>.</summary>
    public void FindAll<T>(List<T> into) where T : class
    {
        var items = Index(typeof(T));
        for (int i = 0; i < items.Count; i++)
            if (items[i].IsActiveAndEnabled) into.Add((T)(object)items[i]);
    }

    /// <summary>
    /// Removals reorder the index, so which of several matches comes back is not fixed.
    /// </summary>
    public T? FindFirst<T>() where T : class
    {
        var items = Index(typeof(T));
        for (int i = 0; i < items.Count; i++)
            if (items[i].IsActiveAndEnabled) return (T)(object)items[i];
        return null;
    }
}
