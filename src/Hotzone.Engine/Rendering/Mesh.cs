using System.Numerics;

namespace Hotzone.Engine.Rendering;

/// <summary>
/// Triangle geometry on the CPU, in the engine's left-handed space. For every triangle (a, b, c) the
/// plain cross product of (b - a) and (c - a) points out of the surface; the renderer adapts the winding
/// when it converts to its own space. The renderer uploads a mesh on first draw. Primitives are in <see cref="Primitives"/>.
/// Meshes are shared assets: do not change one after it was first drawn without calling <see cref="MarkChanged"/>.
/// </summary>
public sealed class Mesh
{
    public string Name { get; set; } = "mesh";
    public Vector3[] Vertices { get; set; } = [];
    public Vector3[] Normals { get; set; } = [];
    public Vector2[] UVs { get; set; } = [];
    /// <summary>Optional per-vertex colours, multiplied with the material colour.</summary>
    public Color[]? Colors { get; set; }
    public int[] Indices { get; set; } = [];
    public int Version { get; private set; }
    /// <summary>For a merged mesh: the part each vertex belongs to (see <see cref="RenderBatch"/>).</summary>
    internal float[]? PartIndices { get; set; }

    public int TriangleCount => Indices.Length / 3;

    public void MarkChanged() => Version++;

    int sphereVersion = -1;
    int sphereVertexCount = -1;
    Vector3 sphereCenter;
    float sphereRadius;

    /// <summary>A sphere around every vertex (the bounding box's centre and half diagonal), kept until the mesh changes.</summary>
    public (Vector3 center, float radius) BoundingSphere
    {
        get
        {
            if (sphereVersion != Version || sphereVertexCount != Vertices.Length)
            {
                var (min, max) = Bounds;
                sphereCenter = (min + max) * 0.5f;
                sphereRadius = (max - min).Length() * 0.5f;
                sphereVersion = Version;
                sphereVertexCount = Vertices.Length;
            }
            return (sphereCenter, sphereRadius);
        }
    }

    public (Vector3 min, Vector3 max) Bounds
    {
        get
        {
            if (Vertices.Length == 0) return (Vector3.Zero, Vector3.Zero);
            var min = Vertices[0]; var max = Vertices[0];
            foreach (var v in Vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
            return (min, max);
        }
    }
}
