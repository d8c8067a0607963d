using Hotzone.Engine.Core;

namespace Hotzone.Engine.Rendering;

/// <summary>
/// Draws the mesh renderers on its object and below it (down to the next batch) in one draw call: their meshes are
/// merged into one, each part still placed by its own transform, coloured by its own material and tint, and hidden
/// while its renderer is; a character model or a prop of many parts costs one call. A part the merged draw cannot
/// show as it is (a patterned or see-through material, or a mesh changed since) is drawn on its own that frame,
/// so the picture is the same as without the batch. The renderers are gathered when the batch is enabled, at most
/// <see cref="MaxParts"/> of them; renderers added below later are drawn on their own.
/// </summary>
public sealed class RenderBatch : Component
{
    /// <summary>The most parts one batch draws.</summary>
    public const int MaxParts = LitShader.MaxParts;

    internal readonly List<MeshRenderer> members = new();
    /// <summary>Each member's mesh and its version when gathered: what the merged mesh holds.</summary>
    internal Mesh[] meshes = [];
    internal int[] versions = [];
    internal Mesh? merged;
    internal int renderSlot = -1;

    /// <summary>The renderers this batch draws.</summary>
    public IReadOnlyList<MeshRenderer> Members => members;

    protected internal override void OnEnable()
    {
        Gather();
        Renderer.Current?.Register(this);
    }

    protected internal override void OnDisable()
    {
        Renderer.Current?.Unregister(this);
        foreach (var m in members)
            if (ReferenceEquals(m.batch, this)) m.batch = null;
        members.Clear();
        merged = null;
    }

    void Gather()
    {
        members.Clear();
        Collect(Transform, root: true);
        meshes = new Mesh[members.Count];
        versions = new int[members.Count];
        for (int i = 0; i < members.Count; i++)
        {
            var m = members[i];
            m.batch = this;
            m.batchIndex = i;
            meshes[i] = m.Mesh!;
            versions[i] = m.Mesh!.Version;
        }
        merged = null;
    }

    void Collect(Transform t, bool root)
    {
        var go = t.GameObject;
        if (!root && go.GetComponent<RenderBatch>() is not null) return;
        foreach (var c in go.components)
            if (c is MeshRenderer { Mesh: not null, batch: null } r && members.Count < MaxParts) members.Add(r);
        foreach (var child in t.children) Collect(child, false);
    }

    /// <summary>The member meshes as one: every vertex keeps its part's own space and carries the part's index.</summary>
    internal static Mesh Merge(IReadOnlyList<Mesh> parts)
    {
        int vertices = 0, indices = 0;
        foreach (var p in parts) { vertices += p.Vertices.Length; indices += p.Indices.Length; }
        var v = new System.Numerics.Vector3[vertices];
        var n = new System.Numerics.Vector3[vertices];
        var uv = new System.Numerics.Vector2[vertices];
        var col = new Color[vertices];
        var part = new float[vertices];
        var idx = new int[indices];
        int vo = 0, io = 0;
        for (int k = 0; k < parts.Count; k++)
        {
            var p = parts[k];
            int count = p.Vertices.Length;
            p.Vertices.CopyTo(v, vo);
            var normals = p.Normals.Length == count ? p.Normals : FaceNormals(p);
            for (int i = 0; i < count; i++)
            {
                n[vo + i] = normals[i];
                uv[vo + i] = i < p.UVs.Length ? p.UVs[i] : default;
                col[vo + i] = p.Colors is { } c && i < c.Length ? c[i] : Color.White;
                part[vo + i] = k;
            }
            foreach (int i in p.Indices) idx[io++] = vo + i;
            vo += count;
        }
        return new Mesh { Name = "batch", Vertices = v, Normals = n, UVs = uv, Colors = col, Indices = idx, PartIndices = part };
    }

    // as an upload without normals: a shared vertex takes the normal of the last triangle using it
    static System.Numerics.Vector3[] FaceNormals(Mesh m)
    {
        var normals = new System.Numerics.Vector3[m.Vertices.Length];
        Array.Fill(normals, System.Numerics.Vector3.UnitY);
        var idx = m.Indices;
        for (int t = 0; t + 2 < idx.Length; t += 3)
        {
            if ((uint)idx[t] >= (uint)normals.Length || (uint)idx[t + 1] >= (uint)normals.Length || (uint)idx[t + 2] >= (uint)normals.Length) continue;
            var a = m.Vertices[idx[t]];
            var c = System.Numerics.Vector3.Cross(m.Vertices[idx[t + 1]] - a, m.Vertices[idx[t + 2]] - a);
            var fn = c.LengthSquared() > 1e-20f ? System.Numerics.Vector3.Normalize(c) : System.Numerics.Vector3.UnitY;
            normals[idx[t]] = normals[idx[t + 1]] = normals[idx[t + 2]] = fn;
        }
        return normals;
    }
}
