/*
 * Copies a mesh's arrays into flat streams for upload, mirroring z on the way and leaving the
 * source mesh untouched. Convert first rejects bad indices, then decides which optional arrays are
 * usable and whether 16-bit indices can address the vertices. Both layouts write vertices through
 * the local Put, which alone applies the z mirror, while RaylibSpace.FlipWinding reorders each
 * triangle to match. FaceNormal supplies normals, in engine space, when the mesh has none that
 * fit.
 */
using System.Numerics;

namespace Hotzone.Engine.Rendering;

/// <summary>A mesh's vertex streams in raylib space, ready for upload.</summary>
internal sealed class RaylibMeshData
{
    public int VertexCount;
    public float[] Positions = [];
    public float[] Normals = [];
    public float[] TexCoords = [];
    public byte[] Colors = [];
    /// <summary>Second texture coordinates: a merged mesh's part index in x; null for other meshes.</summary>
    public float[]? TexCoords2;
    /// <summary>16-bit indices, or null when the vertices are laid out triangle by triangle (more than 65535 vertices).</summary>
    public ushort[]? Indices;
    public int TriangleCount;
}

/// <summary>Turns an engine mesh into raylib vertex streams: z mirrored, winding flipped.</summary>
internal static class MeshConversion
{
    public static RaylibMeshData Convert(Mesh mesh)
    {
        var v = mesh.Vertices;
        var idx = mesh.Indices;
        if (idx.Length % 3 != 0)
            throw new ArgumentException($"Mesh \"{mesh.Name}\": {idx.Length} indices is not a whole number of triangles.");
        // The unsigned cast turns a negative index into a huge value, so one comparison rejects
        // both ends of the range before anything is read through the index.
        for (int i = 0; i < idx.Length; i++)
            if ((uint)idx[i] >= (uint)v.Length)
                throw new ArgumentException($"Mesh \"{mesh.Name}\": index {i} is {idx[i]}, but there are {v.Length} vertices.");
        // An optional array counts only if it has one entry per vertex; otherwise it is ignored
        // without an error: normals come from the faces, UVs stay zero, colours become white and
        // parts are dropped.
        bool hasNormals = mesh.Normals.Length == v.Length;
        bool hasUVs = mesh.UVs.Length == v.Length;
        var colors = mesh.Colors is { } c && c.Length == v.Length ? c : null;
        var parts = mesh.PartIndices is { } pi && pi.Length == v.Length ? pi : null;

        // 65536 vertices still fit, because the highest index is then 65535.
        bool indexed = v.Length <= ushort.MaxValue + 1;
        int n = indexed ? v.Length : idx.Length;
        var d = new RaylibMeshData
        {
            VertexCount = n, TriangleCount = idx.Length / 3,
            Positions = new float[n * 3], Normals = new float[n * 3], TexCoords = new float[n * 2], Colors = new byte[n * 4],
            TexCoords2 = parts is null ? null : new float[n * 2],
        };

        void Put(int dst, int src, Vector3 faceNormal)
        {
            var p = v[src];
            d.Positions[dst * 3] = p.X; d.Positions[dst * 3 + 1] = p.Y; d.Positions[dst * 3 + 2] = -p.Z;
            var nr = hasNormals ? mesh.Normals[src] : faceNormal;
            d.Normals[dst * 3] = nr.X; d.Normals[dst * 3 + 1] = nr.Y; d.Normals[dst * 3 + 2] = -nr.Z;
            if (hasUVs) { d.TexCoords[dst * 2] = mesh.UVs[src].X; d.TexCoords[dst * 2 + 1] = mesh.UVs[src].Y; }
            var col = RaylibSpace.ToRaylib(colors is null ? Color.White : colors[src]);
            d.Colors[dst * 4] = col.R; d.Colors[dst * 4 + 1] = col.G; d.Colors[dst * 4 + 2] = col.B; d.Colors[dst * 4 + 3] = col.A;
            if (parts is not null) d.TexCoords2![dst * 2] = parts[src];
        }

        if (indexed)
        {
            // without authored normals a shared vertex takes the normal of the last triangle using it
            var faceNormals = hasNormals ? null : new Vector3[v.Length];
            if (faceNormals is not null)
                for (int t = 0; t < idx.Length; t += 3)
                {
                    var fn = FaceNormal(v[idx[t]], v[idx[t + 1]], v[idx[t + 2]]);
                    faceNormals[idx[t]] = faceNormals[idx[t + 1]] = faceNormals[idx[t + 2]] = fn;
                }
            // The UnitY fallback is reached only when the mesh has its own normals, and Put then
            // ignores it.
            for (int i = 0; i < v.Length; i++) Put(i, i, faceNormals?[i] ?? Vector3.UnitY);
            d.Indices = new ushort[idx.Length];
            for (int t = 0; t < idx.Length; t += 3)
            {
                var (a, b, cc) = RaylibSpace.FlipWinding(idx[t], idx[t + 1], idx[t + 2]);
                d.Indices[t] = (ushort)a; d.Indices[t + 1] = (ushort)b; d.Indices[t + 2] = (ushort)cc;
            }
        }
        else
        {
            // Each corner gets its own vertex, so Indices stays null and a vertex shared by four
            // triangles is written four times.
            for (int t = 0; t < idx.Length; t += 3)
            {
                var fn = FaceNormal(v[idx[t]], v[idx[t + 1]], v[idx[t + 2]]);
                var (a, b, cc) = RaylibSpace.FlipWinding(idx[t], idx[t + 1], idx[t + 2]);
                Put(t, a, fn); Put(t + 1, b, fn); Put(t + 2, cc, fn);
            }
        }
        return d;
    }

    static Vector3 FaceNormal(Vector3 a, Vector3 b, Vector3 c)
    {
        var n = Vector3.Cross(b - a, c - a);
        // A triangle with almost no area has no usable direction; normalizing a zero cross product
        // would give NaN, so it points up instead.
        return n.LengthSquared() > 1e-20f ? Vector3.Normalize(n) : Vector3.UnitY;
    }
}
