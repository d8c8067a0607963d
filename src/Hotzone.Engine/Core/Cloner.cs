/*
 * Duplicates a GameObject tree in two passes: CopyTree builds the objects, transforms and
 * components and records every original with its copy in a map, then CopyFields fills the copied
 * components through that map. Two passes are needed because a field may refer to an object met
 * later in the walk. Instantiate goes on to name, place and activate the copy, while CopyDormant
 * stops after the fields. AuthoredFields picks by reflection the fields to copy, for components
 * and plain records alike, and caches them per type.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using Hotzone.Engine.Scenes;

namespace Hotzone.Engine.Core;

/// <summary>Marks a non-public field as authored: copied on instantiation and settable from scene files.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializedAttribute : Attribute;

/// <summary>
/// Copies object trees. Authored fields (public, or marked <see cref="SerializedAttribute"/>) are copied;
/// references to objects and components inside the copied tree are remapped to their copies, references
/// outside it are kept; arrays, lists and [Serializable] plain records are copied deeply; other reference
/// values (meshes, clips, materials) are shared.
/// </summary>
public static class Cloner
{
    public static GameObject Instantiate(GameObject original, Transform? parent, Vector3? position, Quaternion? rotation) =>
        Instantiate(original, parent, position, rotation, out _);

    /// <summary>
    /// The map is keyed by original, so a caller can look up any counterpart; the generic
    /// EngineObject.Instantiate finds the component it returns this way.
    /// </summary>
    public static GameObject Instantiate(GameObject original, Transform? parent, Vector3? position, Quaternion? rotation,
        out Dictionary<EngineObject, EngineObject> map)
    {
        if (!original.Exists()) throw new ArgumentException("Cannot copy a missing object.", nameof(original));
        var world = World.Current;
        map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var copy = CopyTree(original, map);
        copy.Name = original.Name + "(Clone)";
        foreach (var (from, to) in map)
            if (from is Component fc && to is Component tc && from is not Transform)
                CopyFields(fc, tc, map);

        if (parent is not null) copy.Transform.LinkParentRaw(parent);
        var scene = parent is not null ? parent.GameObject.Scene : world.Scenes.CreationScene;
        // A child takes its parent's scene without becoming a root. Only a parentless copy joins a
        // root list, and with no creation scene it joins none.
        if (parent is not null) Scene.SetSceneRecursive(copy, scene);
        else scene?.AddRoot(copy);
        // A null position or rotation keeps the local pose that CopyTree took from the original.
        if (position.HasValue) copy.Transform.Position = position.Value;
        if (rotation.HasValue) copy.Transform.Rotation = rotation.Value;
        // Activation comes last so that OnCreate and OnEnable see the copied fields, parent, scene
        // and pose.
        if (copy.ActiveInHierarchy) world.Lifecycle.ActivateTree(copy);
        return copy;
    }

    /// <summary>Copies a tree into a dormant object outside every scene (used to make templates).</summary>
    public static GameObject CopyDormant(GameObject original)
    {
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var copy = CopyTree(original, map);
        foreach (var (from, to) in map)
            if (from is Component fc && to is Component tc && from is not Transform)
                CopyFields(fc, tc, map);
        return copy;
    }

    static GameObject CopyTree(GameObject src, Dictionary<EngineObject, EngineObject> map)
    {
        var dst = new GameObject(src.Name, null)
        {
            Tag = src.Tag,
        };
        dst.activeSelf = src.activeSelf;
        dst.layer = src.Layer;
        var st = src.Transform;
        var dt = dst.Transform;
        dt.LocalPosition = st.LocalPosition;
        dt.LocalRotation = st.LocalRotation;
        dt.LocalScale = st.LocalScale;
        map[src] = dst;
        map[st] = dt;
        foreach (var c in src.components)
        {
            // The new object already has its own Transform, posed above. A destroyed component
            // gets no map entry, so a copied reference to it still points at the destroyed
            // original.
            if (c is Transform || c.IsDestroyed) continue;
            // The constructor runs before Attach, so reading GameObject inside it throws.
            var nc = (Component)(Activator.CreateInstance(c.GetType(), nonPublic: true)
                ?? throw new InvalidOperationException($"Cannot create {c.GetType().Name}."));
            nc.Attach(dst);
            // The public setter could start lifecycle work before the fields are copied.
            nc.EnabledRaw = c.Enabled;
            dst.components.Add(nc);
            map[c] = nc;
        }
        foreach (var child in st.children)
        {
            if (child.GameObject.IsDestroyed) continue;
            var cc = CopyTree(child.GameObject, map);
            cc.Transform.LinkParentRaw(dt);
        }
        return dst;
    }

    static void CopyFields(Component from, Component to, Dictionary<EngineObject, EngineObject> map)
    {
        foreach (var f in AuthoredFields.Of(from.GetType()))
            f.SetValue(to, CopyValue(f.GetValue(from), f.FieldType, map));
        if (from is ICopyHook hook) hook.AfterCopy((Component)to, map);
    }

    internal static object? CopyValue(object? value, Type declared, Dictionary<EngineObject, EngineObject> map)
    {
        switch (value)
        {
            case null:
                return null;
            case string:
                return value;
            case EngineObject eo:
                // A field pointing at a child of the copied tree gets that child's copy; a target
                // outside the tree has no entry and stays the same object.
                return map.TryGetValue(eo, out var mapped) ? mapped : eo;
        }
        var type = value.GetType();
        // Structs pass through whole; references held in their fields are not remapped.
        if (type.IsValueType) return value;
        if (type.IsArray)
        {
            var src = (Array)value;
            var elem = type.GetElementType()!;
            var dst = Array.CreateInstance(elem, src.Length);
            for (int i = 0; i < src.Length; i++) dst.SetValue(CopyValue(src.GetValue(i), elem, map), i);
            return dst;
        }
        // Only List itself matches, not a class derived from it. Two fields sharing one list end
        // up with a list each, since the map tracks engine objects only.
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var elem = type.GetGenericArguments()[0];
            var src = (IList)value;
            var dst = (IList)Activator.CreateInstance(type, src.Count)!;
            foreach (var item in src) dst.Add(CopyValue(item, elem, map));
            return dst;
        }
        // The attribute must be on the type itself, not on a base class. Delegates are shared, so
        // they keep their original targets.
        if (type.IsDefined(typeof(SerializableAttribute), false) && !typeof(Delegate).IsAssignableFrom(type))
        {
            // Needs a parameterless constructor, public or not; fields that are not authored keep
            // what it sets.
            var dst = Activator.CreateInstance(type, nonPublic: true)!;
            foreach (var f in AuthoredFields.Of(type))
                f.SetValue(dst, CopyValue(f.GetValue(value), f.FieldType, map));
            return dst;
        }
        return value; // shared asset
    }
}

/// <summary>A component that copies extra state of its own after its authored fields were copied.</summary>
public interface ICopyHook
{
    /// <summary>
    /// Other components in the map may not have their fields yet, because the hook runs right after
    /// this one's; rely on their identity, not their contents.
    /// </summary>
    void AfterCopy(Component copy, IReadOnlyDictionary<EngineObject, EngineObject> map);
}

/// <summary>The authored fields of a type: public instance fields and [Serialized] ones, not [NonSerialized], below <see cref="Component"/>.</summary>
public static class AuthoredFields
{
    static readonly Dictionary<Type, FieldInfo[]> cache = new();
    static readonly object gate = new();

    /// <summary>
    /// Returns the cached array itself, so callers must not modify it.
    /// </summary>
    public static FieldInfo[] Of(Type type)
    {
        lock (gate)
        {
            if (cache.TryGetValue(type, out var fields)) return fields;
            var list = new List<FieldInfo>();
            var chain = new Stack<Type>();
            for (var t = type; t is not null && t != typeof(Component) && t != typeof(EngineObject) && t != typeof(object); t = t.BaseType)
                chain.Push(t);
            // The stack yields base types first: for B derived from A, A's fields precede B's.
            // Reading declared fields level by level also reaches private fields of base classes
            // and lists no field twice.
            foreach (var t in chain)
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly || f.IsDefined(typeof(NonSerializedAttribute))) continue;
                if (f.IsPublic || f.IsDefined(typeof(SerializedAttribute))) list.Add(f);
            }
            fields = list.ToArray();
            cache[type] = fields;
            return fields;
        }
    }
}
