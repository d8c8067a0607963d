using System.Numerics;
using Hotzone.Engine.Navigation;

namespace Hotzone.Engine.Tests.Navigation;

/// <summary>A hand-built level for the bake: floors, boxes, ramps and stairs as triangles.</summary>
sealed class NavTestGeometry : INavGeometryProvider
{
    public readonly List<NavTriangle> Triangles = new();
    public readonly List<(Vector3 Min, Vector3 Max)> Obstacles = new();

    public void CollectStaticGeometry(List<NavTriangle> into) => into.AddRange(Triangles);

    /// <summary>Two triangles a-b-c and a-c-d; for a floor, wind them so that cross(b − a, c − a) points up.</summary>
    public NavTestGeometry Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, bool walkable)
    {
        Triangles.Add(new NavTriangle(a, b, c, walkable));
        Triangles.Add(new NavTriangle(a, c, d, walkable));
        return this;
    }

    public NavTestGeometry Floor(float minX, float minZ, float maxX, float maxZ, float y = 0f) =>
        Quad(new(minX, y, minZ), new(minX, y, maxZ), new(maxX, y, maxZ), new(maxX, y, minZ), true);

    /// <summary>A closed box; an obstacle unless <paramref name="walkable"/> (then its top is walkable).</summary>
    public NavTestGeometry Box(Vector3 min, Vector3 max, bool walkable = false)
    {
        if (!walkable) Obstacles.Add((min, max));
        Vector3 P(int i) => new((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);
        int[][] faces = [[0, 1, 3, 2], [4, 6, 7, 5], [0, 4, 5, 1], [2, 3, 7, 6], [0, 2, 6, 4], [1, 5, 7, 3]];
        var centre = (min + max) * 0.5f;
        foreach (var f in faces)
        {
            Vector3 a = P(f[0]), b = P(f[1]), c = P(f[2]), d = P(f[3]);
            // wind each face outwards, as meshes and colliders do
            if (Vector3.Dot(Vector3.Cross(b - a, c - a), (a + c) * 0.5f - centre) < 0f) (b, d) = (d, b);
            Quad(a, b, c, d, walkable);
        }
        return this;
    }

    /// <summary>A walkable ramp along +x from (x0, y0) to (x1, y1), between z0 and z1.</summary>
    public NavTestGeometry Ramp(float x0, float x1, float z0, float z1, float y0, float y1) =>
        Quad(new(x0, y0, z0), new(x0, y0, z1), new(x1, y1, z1), new(x1, y1, z0), true);

    /// <summary>Walkable stairs along +x from x0: <paramref name="steps"/> solid steps of the given rise and depth.</summary>
    public NavTestGeometry Stairs(float x0, float z0, float z1, int steps, float rise, float depth)
    {
        for (int i = 0; i < steps; i++)
            Box(new(x0 + i * depth, 0f, z0), new(x0 + (i + 1) * depth, (i + 1) * rise, z1), walkable: true);
        return this;
    }
}
