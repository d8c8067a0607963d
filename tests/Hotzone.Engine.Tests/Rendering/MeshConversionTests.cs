/*
 * Checks the conversion of engine meshes into the flat arrays raylib takes. Conversion mirrors z,
 * which turns each triangle inside out, so the winding has to be reversed with it. The tests prove
 * this geometrically on several primitives, then value by value on a single triangle, and last
 * check that bad index lists are refused.
 */
using System.Numerics;
using Hotzone.Engine.Rendering;

namespace Hotzone.Engine.Tests.Rendering;

public class MeshConversionTests
{
    public static TheoryData<string> Meshes => new() { "box", "sphere", "cylinder", "capsule", "ramp", "plane", "combined", "huge" };

    static Mesh Make(string name) => name switch
    {
        "box" => Primitives.Box(1, 2, 3),
        "sphere" => Primitives.Sphere(1),
        "cylinder" => Primitives.Cylinder(0.5f, 2),
        "capsule" => Primitives.Capsule(0.5f, 2),
        "ramp" => Primitives.Ramp(new Vector3(2, 1, 3)),
        "plane" => Primitives.Plane(4, 4),
        // a part placed with a mirroring scale, so Combine has flipped it once already
        "combined" => Primitives.Combine("c", [new Primitives.Part(Primitives.Box(1, 1, 1), Matrix4x4.CreateScale(-1f, 1f, 1f) * Matrix4x4.CreateTranslation(2, 0, 0))]),
        // more vertices than 16-bit indices reach: laid out triangle by triangle
        _ => Primitives.Sphere(1f, 260, 130),
    };

    /// <summary>
    /// Reads vertex i from an array packed as x, y, z triples.
    /// </summary>
    static Vector3 V(float[] a, int i) => new(a[i * 3], a[i * 3 + 1], a[i * 3 + 2]);

    [Theory, MemberData(nameof(Meshes))]
    public void Converted_triangles_are_counter_clockwise_seen_from_outside(string name)
    {
        var mesh = Make(name);
        var d = MeshConversion.Convert(mesh);
        Assert.Equal(mesh.TriangleCount, d.TriangleCount);
        // Null indices mean the vertices are unrolled: triangle t then uses vertices 3t, 3t + 1
        // and 3t + 2, which the fallbacks in the loop supply.
        Assert.Equal(name == "huge", d.Indices is null);
        // the interior point of the mesh, in raylib space
        var centre = RaylibSpace.ToRaylib(Primitives.InteriorPoint(mesh));
        for (int t = 0; t < d.TriangleCount; t++)
        {
            int ia = d.Indices?[t * 3] ?? t * 3, ib = d.Indices?[t * 3 + 1] ?? t * 3 + 1, ic = d.Indices?[t * 3 + 2] ?? t * 3 + 2;
            Vector3 a = V(d.Positions, ia), b = V(d.Positions, ib), c = V(d.Positions, ic);
            // right-handed, counter-clockwise front faces: cross(b - a, c - a) points at the viewer, i.e. outward
            var front = Vector3.Cross(b - a, c - a);
            // The comparison is strict, so a triangle without area fails as well: its cross
            // product is zero.
            Assert.True(Vector3.Dot(front, V(d.Normals, ia)) > 0f, $"{name} triangle {t}: winding disagrees with its normal");
            // A flat plane encloses nothing, so it has no inside to face away from.
            if (name != "plane")
                Assert.True(Vector3.Dot(front, (a + b + c) / 3f - centre) > 0f, $"{name} triangle {t} faces inward after conversion");
        }
    }

    [Fact]
    public void Positions_normals_and_colours_are_carried_over()
    {
        var mesh = new Mesh
        {
            Name = "tri", Vertices = [new(0, 0, 1), new(1, 0, 1), new(0, 1, 1)], Normals = [new(0, 0, -1), new(0, 0, -1), new(0, 0, -1)],
            UVs = [new(0, 0), new(1, 0), new(0, 1)], Colors = [Color.Red, Color.Green, Color.Blue], Indices = [0, 1, 2],
        };
        var d = MeshConversion.Convert(mesh);
        Assert.Equal(new Vector3(1, 0, -1), V(d.Positions, 1));
        Assert.Equal(new Vector3(0, 0, 1), V(d.Normals, 0));
        // The winding is reversed in the indices alone. Vertices keep their order, so vertex 1 is
        // still the green one at bytes 4 to 7, and its u is still at element 2.
        Assert.Equal(new ushort[] { 0, 2, 1 }, d.Indices);
        Assert.Equal(new byte[] { 0, 255, 0, 255 }, d.Colors[4..8]);
        Assert.Equal(1f, d.TexCoords[2]);
    }

    /// <summary>
    /// The first list has two entries, so it ends mid-triangle. In the second, position 2 holds 7,
    /// but three vertices allow only 0 to 2.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 1 }, "not a whole number of triangles")]
    [InlineData(new[] { 0, 1, 7 }, "index 2 is 7")]
    public void Malformed_meshes_are_refused_with_their_name(int[] indices, string message)
    {
        // The message must quote the mesh's name, so the failing asset can be found.
        var mesh = new Mesh { Name = "broken", Vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY], Indices = indices };
        var e = Assert.Throws<ArgumentException>(() => MeshConversion.Convert(mesh));
        Assert.Contains("\"broken\"", e.Message);
        Assert.Contains(message, e.Message);
    }
}
