/*
 * Checks for each primitive shape that its triangles face away from the inside and that their
 * normals agree with the winding.
 */
using System.Numerics;
using Hotzone.Engine.Rendering;

namespace Hotzone.Engine.Tests.Core;

public class PrimitiveTests
{
    public static TheoryData<string> Shapes => new() { "box", "sphere", "cylinder", "capsule", "ramp" };

    /// <summary>
    /// Any name without a case of its own gives the ramp.
    /// </summary>
    static Mesh Make(string name) => name switch
    {
        "box" => Primitives.Box(1, 2, 3),
        "sphere" => Primitives.Sphere(1),
        "cylinder" => Primitives.Cylinder(0.5f, 2),
        "capsule" => Primitives.Capsule(0.5f, 2),
        _ => Primitives.Ramp(new Vector3(2, 1, 3)),
    };

    [Theory, MemberData(nameof(Shapes))]
    public void EveryTriangleFacesOutward(string shape)
    {
        var m = Make(shape);
        var centre = Primitives.InteriorPoint(m);
        Assert.True(m.TriangleCount > 0);
        for (int i = 0; i < m.Indices.Length; i += 3)
        {
            var a = m.Vertices[m.Indices[i]]; var b = m.Vertices[m.Indices[i + 1]]; var c = m.Vertices[m.Indices[i + 2]];
            // The cross product's direction follows from the corner order a, b, c. A positive dot
            // product with the line from the interior point to the triangle's centroid means it
            // faces outward.
            var n = Vector3.Cross(b - a, c - a);
            Assert.True(Vector3.Dot(n, (a + b + c) / 3f - centre) > 0f, $"{shape} triangle {i / 3} faces inward");
            Assert.True(Vector3.Dot(n, m.Normals[m.Indices[i]]) > 0f, $"{shape} normal {i / 3} disagrees with winding");
        }
    }
}
