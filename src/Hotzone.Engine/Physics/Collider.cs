using System.Numerics;
using Hotzone.Engine.Core;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Hotzone.Engine.Physics;

/// <summary>
/// A collision shape following its object's transform (the world scale applies). Without a <see cref="Rigidbody"/>
/// on the object or an ancestor the collider is static; a static collider whose transform moves is moved with it
/// at the next synchronization (each fixed step, and before the first query of each frame). A trigger does not
/// collide; it reports <see cref="Component.OnTriggerEnter"/> and <see cref="Component.OnTriggerExit"/> to the
/// components of both objects when a collider with a rigid body (or a character mover) enters or leaves it.
/// </summary>
public abstract class Collider : Component
{
    public bool IsTrigger;

    // registration state, kept by PhysicsSystem
    internal PhysicsSystem? system;
    internal RigidBody? body;            // own static/kinematic body, or the attached rigid body's
    internal Rigidbody? attached;
    internal readonly List<RigidBodyShape> shapes = new(1);
    internal int builtVersion = -1;
    internal Vector3 builtScale;
    internal int staticIndex = -1;
    internal Vector3 staticOffset;
    internal int id;

    /// <summary>The rigid body this collider moves with, or null for a static collider.</summary>
    public Rigidbody? AttachedRigidbody => attached;

    /// <summary>True once the collider is part of the simulation (enabled, active and valid).</summary>
    public bool IsRegistered => body is not null;

    internal int Layer => GameObject.layer;

    protected internal override void OnEnable() => PhysicsSystem.For(World.Current).AddCollider(this);
    protected internal override void OnDisable() => system?.RemoveCollider(this);

    /// <summary>
    /// Builds the shapes in the collider's own frame with <paramref name="scale"/> applied, placed by
    /// <paramref name="translation"/> and <paramref name="linear"/> (the collider frame in the body frame).
    /// Returns an error text for invalid dimensions.
    /// </summary>
    internal abstract string? BuildShapes(Vector3 scale, JVector translation, JMatrix linear, List<RigidBodyShape> into);

    /// <summary>True when the authored dimensions differ from what was built.</summary>
    internal abstract bool DimensionsChanged();

    /// <summary>Triangles of the collider in its own frame (unscaled), for the navigation bake.</summary>
    internal abstract void LocalTriangles(List<(Vector3, Vector3, Vector3)> into);

    /// <summary>Rebuilds the collider after its dimensions were changed in code.</summary>
    public void Refresh() => system?.RefreshCollider(this);

    internal static JVector Place(Vector3 localPoint, Vector3 scale, JVector translation, JMatrix linear)
    {
        var p = (localPoint * scale).ToJ();
        return JVector.Transform(p, linear) + translation;
    }

    internal static float MaxAbs(float a, float b) => MathF.Max(MathF.Abs(a), MathF.Abs(b));

    internal static void AddBox(List<(Vector3, Vector3, Vector3)> into, Vector3 center, Vector3 size)
    {
        var h = size * 0.5f;
        Vector3 V(int i) => center + new Vector3((i & 1) != 0 ? h.X : -h.X, (i & 2) != 0 ? h.Y : -h.Y, (i & 4) != 0 ? h.Z : -h.Z);
        // faces, each wound so that cross(b-a, c-a) points out
        int[] f = { 0, 2, 3, 1, /*-z*/ 4, 5, 7, 6, /*+z*/ 0, 4, 6, 2, /*-x*/ 1, 3, 7, 5, /*+x*/ 0, 1, 5, 4, /*-y*/ 2, 6, 7, 3 /*+y*/ };
        for (int i = 0; i < f.Length; i += 4)
        {
            into.Add((V(f[i]), V(f[i + 1]), V(f[i + 2])));
            into.Add((V(f[i]), V(f[i + 2]), V(f[i + 3])));
        }
    }

    internal string Describe() => $"{GetType().Name} on \"{GameObject.Path}\"";
}

/// <summary>A box of <see cref="Size"/> around <see cref="Center"/>, in the object's frame.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Center;
    public Vector3 Size = Vector3.One;
    Vector3 builtCenter, builtSize;

    internal override string? BuildShapes(Vector3 scale, JVector translation, JMatrix linear, List<RigidBodyShape> into)
    {
        var s = Vector3.Abs(Size * scale);
        if (!(s.X > 0 && s.Y > 0 && s.Z > 0) || !float.IsFinite(s.X + s.Y + s.Z))
            return $"size {Size} × scale {scale} has no volume";
        builtCenter = Center; builtSize = Size;
        into.Add(new ColliderShape(new BoxShape(s.ToJ()), this, Place(Center, scale, translation, linear), linear));
        return null;
    }

    internal override bool DimensionsChanged() => builtCenter != Center || builtSize != Size;
    internal override void LocalTriangles(List<(Vector3, Vector3, Vector3)> into) => AddBox(into, Center, Size);
}

/// <summary>A sphere of <see cref="Radius"/> around <see cref="Center"/>; the largest axis of the scale applies.</summary>
public sealed class SphereCollider : Collider
{
    public Vector3 Center;
    public float Radius = 0.5f;
    Vector3 builtCenter; float builtRadius;

    internal override string? BuildShapes(Vector3 scale, JVector translation, JMatrix linear, List<RigidBodyShape> into)
    {
        float r = Radius * MathF.Max(MathF.Abs(scale.X), MaxAbs(scale.Y, scale.Z));
        if (!(r > 0) || !float.IsFinite(r)) return $"radius {Radius} × scale {scale} is not positive";
        builtCenter = Center; builtRadius = Radius;
        into.Add(new ColliderShape(new SphereShape(r), this, Place(Center, scale, translation, linear), linear));
        return null;
    }

    internal override bool DimensionsChanged() => builtCenter != Center || builtRadius != Radius;
    internal override void LocalTriangles(List<(Vector3, Vector3, Vector3)> into) => AddBox(into, Center, new Vector3(2 * Radius));
}

/// <summary>
/// A capsule around <see cref="Center"/>: <see cref="Height"/> is the full length including the caps, along
/// <see cref="Direction"/> (0 = x, 1 = y, 2 = z).
/// </summary>
public sealed class CapsuleCollider : Collider
{
    public Vector3 Center;
    public float Radius = 0.5f;
    public float Height = 2f;
    public int Direction = 1;
    Vector3 builtCenter; float builtRadius, builtHeight; int builtDirection;

    internal override string? BuildShapes(Vector3 scale, JVector translation, JMatrix linear, List<RigidBodyShape> into)
    {
        if ((uint)Direction > 2) return $"direction {Direction} is not 0 (x), 1 (y) or 2 (z)";
        scale = Vector3.Abs(scale);
        float axisScale = Direction == 0 ? scale.X : Direction == 1 ? scale.Y : scale.Z;
        float radialScale = Direction == 0 ? MathF.Max(scale.Y, scale.Z) : Direction == 1 ? MathF.Max(scale.X, scale.Z) : MathF.Max(scale.X, scale.Y);
        float r = Radius * radialScale;
        float h = Height * axisScale;
        if (!(r > 0) || !float.IsFinite(r + h)) return $"radius {Radius} × scale {scale} is not positive";
        builtCenter = Center; builtRadius = Radius; builtHeight = Height; builtDirection = Direction;
        float length = MathF.Max(0f, h - 2 * r);
        var axis = Direction switch
        {
            0 => JMatrix.CreateRotationZ(-MathF.PI / 2),
            2 => JMatrix.CreateRotationX(MathF.PI / 2),
            _ => JMatrix.Identity,
        };
        var m = linear * axis;
        into.Add(new ColliderShape(new CapsuleShape(r, length), this, Place(Center, scale, translation, linear), m));
        return null;
    }

    internal override bool DimensionsChanged() =>
        builtCenter != Center || builtRadius != Radius || builtHeight != Height || builtDirection != Direction;

    internal override void LocalTriangles(List<(Vector3, Vector3, Vector3)> into)
    {
        var size = new Vector3(2 * Radius);
        float h = MathF.Max(Height, 2 * Radius);
        if (Direction == 0) size.X = h; else if (Direction == 2) size.Z = h; else size.Y = h;
        AddBox(into, Center, size);
    }
}

/// <summary>The triangles of a <see cref="Rendering.Mesh"/> as a static collider (never moved by a rigid body).</summary>
public sealed class MeshCollider : Collider
{
    public Rendering.Mesh? Mesh;
    Rendering.Mesh? builtMesh; int builtMeshVersion;

    internal override string? BuildShapes(Vector3 scale, JVector translation, JMatrix linear, List<RigidBodyShape> into)
    {
        var mesh = Mesh;
        if (mesh is null) return "it has no mesh";
        if (mesh.TriangleCount == 0) return $"mesh \"{mesh.Name}\" has no triangles";
        var verts = new JVector[mesh.Vertices.Length];
        for (int i = 0; i < verts.Length; i++) verts[i] = Place(mesh.Vertices[i], scale, translation, linear);
        var idx = mesh.Indices;
        for (int i = 0; i < idx.Length; i++)
            if ((uint)idx[i] >= verts.Length) return $"mesh \"{mesh.Name}\" has index {idx[i]} beyond its {verts.Length} vertices";
        var tris = new List<JTriangle>(idx.Length / 3);
        for (int i = 0; i + 2 < idx.Length; i += 3)
        {
            var a = verts[idx[i]]; var b = verts[idx[i + 1]]; var c = verts[idx[i + 2]];
            if ((b - a) % (c - a) is var n && n.LengthSquared() < 1e-14f) continue; // degenerate
            tris.Add(new JTriangle(a, b, c));
        }
        if (tris.Count == 0) return $"mesh \"{mesh.Name}\" has only degenerate triangles";
        var tm = new TriangleMesh(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(tris), true);
        for (int i = 0; i < tris.Count; i++) into.Add(new TriangleShape(tm, i));
        builtMesh = mesh; builtMeshVersion = mesh.Version;
        return null;
    }

    internal override bool DimensionsChanged() => builtMesh != Mesh || (Mesh is not null && Mesh.Version != builtMeshVersion);

    internal override void LocalTriangles(List<(Vector3, Vector3, Vector3)> into)
    {
        var mesh = Mesh;
        if (mesh is null) return;
        var v = mesh.Vertices; var idx = mesh.Indices;
        for (int i = 0; i + 2 < idx.Length; i += 3)
            if ((uint)idx[i] < v.Length && (uint)idx[i + 1] < v.Length && (uint)idx[i + 2] < v.Length)
                into.Add((v[idx[i]], v[idx[i + 1]], v[idx[i + 2]]));
    }
}
