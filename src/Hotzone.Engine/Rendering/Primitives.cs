using System.Numerics;

namespace Hotzone.Engine.Rendering;

/// <summary>Low-poly primitive meshes (flat shaded: each face has its own vertices), centred on the origin unless said.</summary>
public static class Primitives
{
    sealed class Builder
    {
        public readonly List<Vector3> V = new();
        public readonly List<Vector3> N = new();
        public readonly List<Vector2> UV = new();
        public readonly List<int> I = new();

        /// <summary>A flat triangle; its normal follows the outward rule (cross of b-a and c-a).</summary>
        public void Tri(Vector3 a, Vector3 b, Vector3 c, Vector2 ua = default, Vector2 ub = default, Vector2 uc = default)
        {
            var n = Vector3.Cross(b - a, c - a);
            n = n.LengthSquared() > 1e-20f ? Vector3.Normalize(n) : Vector3.UnitY;
            int i = V.Count;
            V.Add(a); V.Add(b); V.Add(c);
            N.Add(n); N.Add(n); N.Add(n);
            UV.Add(ua); UV.Add(ub); UV.Add(uc);
            I.Add(i); I.Add(i + 1); I.Add(i + 2);
        }

        /// <summary>A quad a-b-c-d going round so that the outward rule holds for (a, b, c).</summary>
        public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
        {
            Tri(a, b, c, new(0, 0), new(1, 0), new(1, 1));
            Tri(a, c, d, new(0, 0), new(1, 1), new(0, 1));
        }

        public Mesh Build(string name) => new()
        {
            Name = name, Vertices = V.ToArray(), Normals = N.ToArray(), UVs = UV.ToArray(), Indices = I.ToArray(),
        };
    }

    /// <summary>An axis-aligned box of the given full size.</summary>
    public static Mesh Box(Vector3 size)
    {
        var h = size / 2f;
        var b = new Builder();
        Vector3 P(float x, float y, float z) => new(x * h.X, y * h.Y, z * h.Z);
        // each face: corners ordered so that cross(b-a, c-a) points outward
        b.Quad(P(1, -1, -1), P(1, 1, -1), P(1, 1, 1), P(1, -1, 1));     // +x
        b.Quad(P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1), P(-1, -1, -1)); // -x
        b.Quad(P(-1, 1, -1), P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1));     // +y
        b.Quad(P(-1, -1, 1), P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1)); // -y
        b.Quad(P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), P(-1, -1, 1));     // +z
        b.Quad(P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1), P(1, -1, -1)); // -z
        return FixOutward(b.Build("box"));
    }

    public static Mesh Box(float x, float y, float z) => Box(new Vector3(x, y, z));

    /// <summary>A horizontal plane of the given width (x) and depth (z), facing up.</summary>
    public static Mesh Plane(float width, float depth)
    {
        float w = width / 2f, d = depth / 2f;
        var b = new Builder();
        b.Quad(new(-w, 0, -d), new(-w, 0, d), new(w, 0, d), new(w, 0, -d));
        return b.Build("plane");
    }

    /// <summary>A ramp (wedge) of full size: the floor spans x and z, the slope rises towards +z to the given height.</summary>
    public static Mesh Ramp(Vector3 size)
    {
        var h = size / 2f;
        var b = new Builder();
        Vector3 p0 = new(-h.X, -h.Y, -h.Z), p1 = new(h.X, -h.Y, -h.Z), p2 = new(h.X, -h.Y, h.Z), p3 = new(-h.X, -h.Y, h.Z);
        Vector3 t2 = new(h.X, h.Y, h.Z), t3 = new(-h.X, h.Y, h.Z);
        b.Quad(p3, p0, p1, p2);      // bottom
        b.Quad(p2, t2, t3, p3);      // back wall (+z)
        b.Quad(p0, t3, t2, p1);      // slope
        b.Tri(p1, t2, p2);           // +x side
        b.Tri(p0, p3, t3);           // -x side
        return FixOutward(b.Build("ramp"));
    }

    /// <summary>A sphere of the given radius as a low-poly UV sphere.</summary>
    public static Mesh Sphere(float radius, int segments = 12, int rings = 8)
    {
        var b = new Builder();
        Vector3 P(int ring, int seg)
        {
            float theta = MathF.PI * ring / rings;
            float phi = 2f * MathF.PI * seg / segments;
            return new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi)) * radius;
        }
        for (int r = 0; r < rings; r++)
        for (int s = 0; s < segments; s++)
        {
            var a = P(r, s); var c = P(r + 1, s); var d = P(r + 1, s + 1); var e = P(r, s + 1);
            if (r != 0) b.Tri(a, e, d);
            if (r != rings - 1) b.Tri(a, d, c);
        }
        return FixOutward(b.Build("sphere"));
    }

    /// <summary>An upright cylinder of the given radius and full height.</summary>
    public static Mesh Cylinder(float radius, float height, int segments = 12)
    {
        var b = new Builder();
        float h = height / 2f;
        for (int s = 0; s < segments; s++)
        {
            float a0 = 2f * MathF.PI * s / segments, a1 = 2f * MathF.PI * (s + 1) / segments;
            var p0 = new Vector3(MathF.Cos(a0) * radius, 0, MathF.Sin(a0) * radius);
            var p1 = new Vector3(MathF.Cos(a1) * radius, 0, MathF.Sin(a1) * radius);
            b.Quad(p0 + new Vector3(0, -h, 0), p0 + new Vector3(0, h, 0), p1 + new Vector3(0, h, 0), p1 + new Vector3(0, -h, 0));
            b.Tri(new Vector3(0, h, 0), p1 + new Vector3(0, h, 0), p0 + new Vector3(0, h, 0));
            b.Tri(new Vector3(0, -h, 0), p0 + new Vector3(0, -h, 0), p1 + new Vector3(0, -h, 0));
        }
        return FixOutward(b.Build("cylinder"));
    }

    /// <summary>An upright capsule of the given radius and full height (including the caps).</summary>
    public static Mesh Capsule(float radius, float height, int segments = 12, int capRings = 4)
    {
        float half = MathF.Max(0f, height / 2f - radius);
        var b = new Builder();
        int rings = capRings * 2;
        Vector3 P(int ring, int seg)
        {
            float theta = MathF.PI * ring / rings;
            float phi = 2f * MathF.PI * seg / segments;
            var p = new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi)) * radius;
            p.Y += ring <= capRings ? half : -half;
            return p;
        }
        for (int r = 0; r < rings; r++)
        for (int s = 0; s < segments; s++)
        {
            var a = P(r, s); var c = P(r + 1, s); var d = P(r + 1, s + 1); var e = P(r, s + 1);
            if (r != 0) b.Tri(a, e, d);
            if (r != rings - 1) b.Tri(a, d, c);
        }
        // the straight band between the two caps
        if (half > 0f)
            for (int s = 0; s < segments; s++)
            {
                float a0 = 2f * MathF.PI * s / segments, a1 = 2f * MathF.PI * (s + 1) / segments;
                var p0 = new Vector3(MathF.Cos(a0) * radius, 0, MathF.Sin(a0) * radius);
                var p1 = new Vector3(MathF.Cos(a1) * radius, 0, MathF.Sin(a1) * radius);
                b.Quad(p0 + new Vector3(0, -half, 0), p0 + new Vector3(0, half, 0), p1 + new Vector3(0, half, 0), p1 + new Vector3(0, -half, 0));
            }
        return FixOutward(b.Build("capsule"));
    }

    /// <summary>A part of a combined mesh: a mesh placed by a local transform, optionally coloured.</summary>
    public readonly record struct Part(Mesh Mesh, Matrix4x4 Placement, Color? Color = null);

    /// <summary>Joins parts into one mesh (vertex colours carry the part colours).</summary>
    public static Mesh Combine(string name, IEnumerable<Part> parts)
    {
        var v = new List<Vector3>(); var n = new List<Vector3>(); var uv = new List<Vector2>(); var col = new List<Color>(); var idx = new List<int>();
        foreach (var part in parts)
        {
            int start = v.Count;
            Matrix4x4.Invert(part.Placement, out var inv);
            var normalMatrix = Matrix4x4.Transpose(inv);
            bool flip = part.Placement.GetDeterminant() < 0f;
            for (int i = 0; i < part.Mesh.Vertices.Length; i++)
            {
                v.Add(Vector3.Transform(part.Mesh.Vertices[i], part.Placement));
                n.Add(Vector3.Normalize(Vector3.TransformNormal(part.Mesh.Normals[i], normalMatrix)));
                uv.Add(i < part.Mesh.UVs.Length ? part.Mesh.UVs[i] : default);
                col.Add(part.Color ?? (part.Mesh.Colors is { } mc && i < mc.Length ? mc[i] : Color.White));
            }
            var src = part.Mesh.Indices;
            for (int i = 0; i < src.Length; i += 3)
            {
                idx.Add(start + src[i]);
                idx.Add(start + (flip ? src[i + 2] : src[i + 1]));
                idx.Add(start + (flip ? src[i + 1] : src[i + 2]));
            }
        }
        return new Mesh { Name = name, Vertices = v.ToArray(), Normals = n.ToArray(), UVs = uv.ToArray(), Colors = col.ToArray(), Indices = idx.ToArray() };
    }

    /// <summary>The mean of the distinct vertex positions: inside every convex primitive here.</summary>
    internal static Vector3 InteriorPoint(Mesh m)
    {
        var distinct = new HashSet<Vector3>(m.Vertices);
        var sum = Vector3.Zero;
        foreach (var v in distinct) sum += v;
        return distinct.Count == 0 ? sum : sum / distinct.Count;
    }

    /// <summary>Turns every triangle of a convex mesh around the origin so that its normal points away from the centre.</summary>
    static Mesh FixOutward(Mesh m)
    {
        var centre = InteriorPoint(m);
        var idx = m.Indices;
        var nrm = m.Normals;
        var vtx = m.Vertices;
        for (int i = 0; i < idx.Length; i += 3)
        {
            var a = vtx[idx[i]]; var b = vtx[idx[i + 1]]; var c = vtx[idx[i + 2]];
            var n = Vector3.Cross(b - a, c - a);
            var mid = (a + b + c) / 3f;
            if (Vector3.Dot(n, mid - centre) < 0f)
            {
                (idx[i + 1], idx[i + 2]) = (idx[i + 2], idx[i + 1]);
                var fixedN = -nrm[idx[i]];
                nrm[idx[i]] = fixedN; nrm[idx[i + 1]] = fixedN; nrm[idx[i + 2]] = fixedN;
            }
        }
        return m;
    }
}
