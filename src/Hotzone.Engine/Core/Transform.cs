/*
 * Holds an object's pose relative to its parent and derives the world pose from it on demand.
 * Setters store local values and mark the transform and its descendants dirty; the next world read
 * goes through Refresh, which brings the ancestors up to date first and then caches the result.
 * World-space setters convert through the parent and end in the local ones. SetParent also keeps
 * child lists, scene roots and activation in step with the parent link, while LinkParentRaw
 * changes just the link and the child lists.
 */
using System.Numerics;

namespace Hotzone.Engine.Core;

public enum Space { Self, World }

/// <summary>Position, rotation and scale of a scene object, relative to its parent; children in sibling order.</summary>
public sealed class Transform : Component
{
    Vector3 localPosition;
    Quaternion localRotation = Quaternion.Identity;
    Vector3 localScale = Vector3.One;
    Transform? parent;
    /// <summary>
    /// List order is the sibling order. Each entry's parent must point back here, so the two are
    /// changed together.
    /// </summary>
    internal readonly List<Transform> children = new();

    Matrix4x4 worldMatrix = Matrix4x4.Identity;
    Quaternion worldRotation = Quaternion.Identity;
    /// <summary>
    /// True while worldMatrix and worldRotation are out of date. It starts true so that the first
    /// read computes them.
    /// </summary>
    bool dirty = true;
    /// <summary>
    /// Counts this transform's own changes, plus the old chain's sum at each change of parent;
    /// Version adds the ancestors' counts.
    /// </summary>
    int ownVersion;

    /// <summary>
    /// Changes on every change of this transform or an ancestor; lets other systems cache derived data. It is the
    /// sum of the own change counts up the parent chain, so a change marks nothing below it; a new parent adds the
    /// old chain's sum, so a value never comes back.
    /// </summary>
    public int Version
    {
        get
        {
            int v = 0;
            for (var t = this; t is not null; t = t.parent) v += t.ownVersion;
            return v;
        }
    }

    public Transform? Parent
    {
        get => parent;
        set => SetParent(value, true);
    }

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.parent is not null) t = t.parent;
            return t;
        }
    }

    public int ChildCount => children.Count;
    public Transform GetChild(int index) => children[index];
    /// <summary>
    /// This is the live list, so reparenting or destroying a child while enumerating it breaks the
    /// enumeration.
    /// </summary>
    public IReadOnlyList<Transform> Children => children;

    public Vector3 LocalPosition
    {
        get => localPosition;
        set { localPosition = value; Changed(); }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set { localRotation = Quaternion.Normalize(value); Changed(); }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set { localScale = value; Changed(); }
    }

    /// <summary>Local Euler angles (pitch, yaw, roll) in degrees, read back in [0, 360).</summary>
    public Vector3 LocalEulerAngles
    {
        get => Mathx.ToEuler(localRotation);
        set => LocalRotation = Mathx.Euler(value);
    }

    public Vector3 Position
    {
        get { Refresh(); return worldMatrix.Translation; }
        set
        {
            if (parent is null) LocalPosition = value;
            else
            {
                // The wanted world point is expressed in the parent's space, which takes the
                // parent's scale and rotation into account.
                Matrix4x4.Invert(parent.LocalToWorld, out var inv);
                LocalPosition = Vector3.Transform(value, inv);
            }
        }
    }

    public Quaternion Rotation
    {
        get { Refresh(); return worldRotation; }
        set
        {
            // World rotation is parent times local, so the parent's inverse goes on the left to
            // solve for local.
            LocalRotation = parent is null ? value : Quaternion.Inverse(parent.Rotation) * value;
        }
    }

    /// <summary>World Euler angles in degrees, read back in [0, 360).</summary>
    public Vector3 EulerAngles
    {
        get => Mathx.ToEuler(Rotation);
        set => Rotation = Mathx.Euler(value);
    }

    /// <summary>
    /// Multiplies the scales per axis up the chain and ignores rotation, so it is only approximate
    /// below a rotated parent with uneven scale.
    /// </summary>
    public Vector3 LossyScale
    {
        get
        {
            var s = localScale;
            for (var p = parent; p is not null; p = p.parent) s *= p.localScale;
            return s;
        }
    }

    public Vector3 Forward
    {
        get => Vector3.Transform(Mathx.Forward, Rotation);
        set => Rotation = Mathx.LookRotation(value);
    }

    public Vector3 Right => Vector3.Transform(Mathx.Right, Rotation);
    public Vector3 Up => Vector3.Transform(Mathx.Up, Rotation);

    public Matrix4x4 LocalToWorld
    {
        get { Refresh(); return worldMatrix; }
    }

    /// <summary>
    /// Inverted anew on each read, not cached; keep the result when converting many points.
    /// </summary>
    public Matrix4x4 WorldToLocal
    {
        get
        {
            Matrix4x4.Invert(LocalToWorld, out var inv);
            return inv;
        }
    }

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, LocalToWorld);
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, WorldToLocal);
    /// <summary>
    /// Directions are only turned: position and scale have no effect, so the length stays the same.
    /// </summary>
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, Rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(Rotation));

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        // Each assignment counts as a change, so Version rises by two.
        Position = position;
        Rotation = rotation;
    }

    /// <summary>Turns by Euler angles about the object's own axes (or the world's).</summary>
    public void Rotate(Vector3 eulerAngles, Space space = Space.Self)
    {
        var q = Mathx.Euler(eulerAngles);
        // The right-hand factor acts first, so q on the right turns about the object's own axes
        // and q on the left about the world's.
        if (space == Space.Self) LocalRotation = localRotation * q;
        else Rotation = q * Rotation;
    }

    public void Rotate(float x, float y, float z, Space space = Space.Self) => Rotate(new Vector3(x, y, z), space);

    public void Translate(Vector3 delta, Space space = Space.Self)
    {
        // A Self delta is turned but not scaled, so its length is in world units even on a scaled
        // object.
        Position += space == Space.Self ? TransformDirection(delta) : delta;
    }

    public void LookAt(Vector3 worldPoint, Vector3 up)
    {
        var d = worldPoint - Position;
        // Closer than about a millionth of a unit there is no usable direction, so the rotation
        // stays as it is.
        if (d.LengthSquared() < 1e-12f) return;
        Rotation = Mathx.LookRotation(d, up);
    }

    public void LookAt(Vector3 worldPoint) => LookAt(worldPoint, Mathx.Up);
    public void LookAt(Transform target) => LookAt(target.Position, Mathx.Up);

    /// <summary>True when this transform is <paramref name="other"/> or lies below it.</summary>
    public bool IsChildOf(Transform? other)
    {
        if (other is null) return false;
        for (var t = this; t is not null; t = t.parent)
            if (t == other) return true;
        return false;
    }

    public int GetSiblingIndex()
    {
        if (parent is not null) return parent.children.IndexOf(this);
        // A root has its place in its scene's root list; without a scene the index is 0.
        return GameObject.Scene?.IndexOfRoot(GameObject) ?? 0;
    }

    public void SetSiblingIndex(int index)
    {
        World.HierarchyChanged();
        var list = parent?.children;
        if (list is null)
        {
            GameObject.Scene?.SetRootIndex(GameObject, index);
            return;
        }
        list.Remove(this);
        // Clamped after the removal, against the shortened list: index 5 for A in [A, B, C]
        // becomes 2 and gives [B, C, A]. SetAsLastSibling relies on this.
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>Finds a descendant by a path of names separated by '/'.</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            // Takes the first child of that name, active or not, and does not go back to a
            // namesake if a later part of the path fails.
            foreach (var c in t.children)
                if (c.GameObject.Name == part) { next = c; break; }
            if (next is null) return null;
            t = next;
        }
        return t;
    }

    /// <summary>
    /// Moves the object, with its subtree, under another parent, or to the roots of its present
    /// scene for null. With worldPositionStays the local values are recomputed to hold the world
    /// pose; otherwise they stay and the object moves with its new parent.
    /// </summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parent) return;
        // IsChildOf counts the transform itself, so this rejects becoming one's own parent as well
        // as a cycle.
        if (newParent is not null && newParent.IsChildOf(this))
            throw new InvalidOperationException($"\"{GameObject.Name}\" cannot become a child of its own descendant.");
        Vector3 pos = default; Quaternion rot = default; Vector3 scale = default;
        // Must be read before the link changes, as these values depend on the old parent.
        if (worldPositionStays) { pos = Position; rot = Rotation; scale = LossyScale; }

        bool wasActive = GameObject.ActiveInHierarchy;
        var oldScene = GameObject.Scene;
        // Taken while parent is still the old one. With an own count of 2 under a chain sum of 5,
        // Version is 7; moved to the root, the own count becomes 8, so Version still rises.
        ownVersion += (parent?.Version ?? 0) + 1;
        World.HierarchyChanged();
        if (parent is not null) parent.children.Remove(this);
        else oldScene?.RemoveRoot(GameObject);
        parent = newParent;
        if (newParent is not null)
        {
            newParent.children.Add(this);
            var newScene = newParent.GameObject.Scene;
            if (newScene != oldScene) Scenes.Scene.SetSceneRecursive(GameObject, newScene);
        }
        else oldScene?.AddRoot(GameObject);

        if (worldPositionStays)
        {
            // Written to the fields directly, because the change is already counted above and
            // MarkDirty follows below.
            if (parent is null) { localPosition = pos; localRotation = rot; localScale = scale; }
            else
            {
                Matrix4x4.Invert(parent.LocalToWorld, out var inv);
                localPosition = Vector3.Transform(pos, inv);
                localRotation = Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * rot);
                var ps = parent.LossyScale;
                localScale = new Vector3(Div(scale.X, ps.X), Div(scale.Y, ps.Y), Div(scale.Z, ps.Z));
            }
        }
        MarkDirty();

        // Activity depends on the ancestors, so a move can switch it. The lifecycle work comes
        // last, when links, scene and pose are in place.
        bool nowActive = GameObject.ActiveInHierarchy;
        if (wasActive != nowActive)
        {
            var lc = World.Current.Lifecycle;
            if (nowActive) lc.ActivateTree(GameObject);
            else lc.DeactivateTree(GameObject);
        }
    }

    /// <summary>
    /// A parent scale near zero cannot be divided out, so the world scale is kept as the local one:
    /// 2 under 4 gives 0.5, 2 under 0 gives 2.
    /// </summary>
    static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    void Changed()
    {
        ownVersion++;
        MarkDirty();
    }

    // A dirty transform's descendants are all dirty (a refresh cleans the ancestors first), so marking stops there.
    void MarkDirty()
    {
        if (dirty) return;
        dirty = true;
        for (int i = 0; i < children.Count; i++) children[i].MarkDirty();
    }

    void Refresh()
    {
        if (!dirty) return;
        // Vectors are rows here, so the leftmost matrix acts first: scale, then rotation, then
        // translation, then the parent's matrix. Quaternion products run the other way, with the
        // parent on the left.
        var local = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) *
                    Matrix4x4.CreateTranslation(localPosition);
        if (parent is null)
        {
            worldMatrix = local;
            worldRotation = localRotation;
        }
        else
        {
            worldMatrix = local * parent.LocalToWorld;
            // Rotation is carried beside the matrix, where scale would distort it, and normalized
            // so that rounding errors do not build up down the chain.
            worldRotation = Quaternion.Normalize(parent.Rotation * localRotation);
        }
        dirty = false;
    }

    /// <summary>
    /// World.DestroyImmediate calls this for the top object of a destroyed tree, before
    /// DestroyTree; the links inside the tree stay.
    /// </summary>
    internal void DetachFromParentForDestroy()
    {
        ownVersion += (parent?.Version ?? 0) + 1;
        if (parent is not null) parent.children.Remove(this);
        else GameObject.Scene?.RemoveRoot(GameObject);
        parent = null;
    }

    /// <summary>Sets a parent link without any lifecycle work; used while building dormant trees.</summary>
    internal void LinkParentRaw(Transform? p)
    {
        // Local values are kept and cycles are not checked. Scene root lists are not touched
        // either, so the caller must see to them.
        ownVersion += (parent?.Version ?? 0) + 1;
        World.HierarchyChanged();
        if (parent is not null) parent.children.Remove(this);
        parent = p;
        p?.children.Add(this);
        MarkDirty();
    }
}
