/*
 * Checks how renderers are grouped into batches and merged into one mesh, which spheres a view
 * volume keeps, and how the graphics renderer's name decides software detection and multisampling.
 * The batch tests load a scene in a headless host and read the membership afterwards, from the
 * batch's list and from the renderer's own batch field. The merge, frustum and name tests call the
 * engine's functions directly and need no host.
 */
using System.Numerics;
using Hotzone.Engine.Core;
using Hotzone.Engine.Hosting;
using Hotzone.Engine.Rendering;

namespace Hotzone.Engine.Tests.Rendering;

/// <summary>What a batch gathers and merges, and the view volume's test; headless (the window test compares pictures).</summary>
public class BatchAndFrustumTests
{
    /// <summary>
    /// Makes a child without a scene of its own and hangs it below the parent. The mesh is assigned
    /// after AddComponent, so a renderer exists for a moment without one.
    /// </summary>
    static MeshRenderer Part(Transform parent, string name, Mesh mesh)
    {
        var go = new GameObject(name, null);
        go.Transform.SetParent(parent, false);
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        return r;
    }

    [Fact]
    public void A_batch_gathers_the_renderers_below_it_down_to_the_next_batch_and_lets_go_when_disabled()
    {
        using var host = new HeadlessHost();
        host.World.ThrowOnComponentError = true;
        // Added before the scene loads, so its batch count follows the batches as they are enabled
        // and disabled.
        var renderer = host.World.AddSystem(new Renderer(host.World));
        RenderBatch batch = null!, inner = null!;
        MeshRenderer body = null!, hidden = null!, innerPart = null!, own = null!;
        var box = Primitives.Box(1, 1, 1);
        host.LoadScene("s", scene =>
        {
            var root = new GameObject("Model", scene);
            own = root.AddComponent<MeshRenderer>();
            own.Mesh = box;
            batch = root.AddComponent<RenderBatch>();
            body = Part(root.Transform, "Body", box);
            hidden = Part(body.Transform, "Hidden", Primitives.Sphere(0.5f));
            hidden.GameObject.SetActive(false);                     // gathered all the same: it may show later
            Part(root.Transform, "Empty", box).Mesh = null;         // nothing to draw, not gathered
            var prop = new GameObject("Prop", null);
            prop.Transform.SetParent(root.Transform, false);
            inner = prop.AddComponent<RenderBatch>();
            innerPart = Part(prop.Transform, "PropPart", box);
        });
        // The order is part of the check: the batch's own object first, then parent before child.
        // PropPart is missing because the nearest batch above it is the inner one.
        Assert.Equal(new[] { own, body, hidden }, batch.Members);
        Assert.Equal(new[] { innerPart }, inner.Members);
        Assert.Equal(2, renderer.BatchCount);

        batch.Enabled = false;                                     // its renderers draw on their own again
        Assert.Empty(batch.Members);
        // Only the outer batch is gone; the inner one keeps its own registration.
        Assert.Equal(1, renderer.BatchCount);
        Assert.Null(body.batch);
        batch.Enabled = true;
        // Enabling gathers again, so the back reference on the part is restored as well as the
        // list.
        Assert.Same(batch, body.batch);

        // a copy gathers its own parts
        var copy = EngineObject.Instantiate(batch.GameObject).GetComponent<RenderBatch>()!;
        // Three again: own, Body and Hidden. The copied Prop brings a copied inner batch, which
        // makes the total below 2 + 2 = 4.
        Assert.Equal(3, copy.Members.Count);
        Assert.DoesNotContain(copy.Members, m => batch.Members.Contains(m));
        Assert.Equal(4, renderer.BatchCount);
    }

    [Fact]
    public void A_batch_takes_no_more_than_its_parts_the_rest_draw_on_their_own()
    {
        using var host = new HeadlessHost();
        RenderBatch batch = null!;
        var parts = new List<MeshRenderer>();
        host.LoadScene("s", scene =>
        {
            var root = new GameObject("Crowd", scene);
            batch = root.AddComponent<RenderBatch>();
            // Five more than the limit, each a direct child, so the creation order is also the
            // order in which they are gathered.
            for (int i = 0; i < RenderBatch.MaxParts + 5; i++) parts.Add(Part(root.Transform, "p" + i, Primitives.Box(1, 1, 1)));
        });
        Assert.Equal(RenderBatch.MaxParts, batch.Members.Count);
        // The first MaxParts renderers are taken; the last five have no batch reference, which is
        // what leaves them to draw themselves.
        Assert.All(parts.Skip(RenderBatch.MaxParts), p => Assert.Null(p.batch));
    }

    [Fact]
    public void The_merged_mesh_keeps_each_parts_own_space_colours_and_index()
    {
        var box = Primitives.Box(1, 2, 3);
        // Combine gives this mesh vertex colours, which lets the test tell coloured parts from
        // plain ones after the merge.
        var post = Primitives.Combine("post", [new Primitives.Part(Primitives.Box(0.1f, 0.5f, 0.1f), Matrix4x4.Identity, Color.Green)]);
        // The same box goes in twice and must still come out as two parts, numbered 0 and 2.
        var merged = RenderBatch.Merge([box, post, box]);
        // Vertices lie in input order: the first box at 0 to n - 1, the post at n to n + m - 1,
        // the second box from n + m to the end.
        int n = box.Vertices.Length, m = post.Vertices.Length;
        Assert.Equal(2 * n + m, merged.Vertices.Length);
        Assert.Equal(2 * box.Indices.Length + post.Indices.Length, merged.Indices.Length);
        Assert.Equal(box.Vertices, merged.Vertices[..n]);
        Assert.Equal(post.Vertices, merged.Vertices[n..(n + m)]);
        Assert.Equal(box.Normals, merged.Normals[(n + m)..]);
        // The part number is stored on each vertex as a float and is the position in the input
        // list.
        Assert.All(merged.PartIndices![..n], p => Assert.Equal(0f, p));
        Assert.All(merged.PartIndices![n..(n + m)], p => Assert.Equal(1f, p));
        Assert.All(merged.PartIndices![(n + m)..], p => Assert.Equal(2f, p));
        Assert.All(merged.Colors![n..(n + m)], c => Assert.Equal(Color.Green, c));
        // A part without colours of its own is filled with white, so one colour array can serve
        // the whole mesh.
        Assert.All(merged.Colors![..n], c => Assert.Equal(Color.White, c));
        // the third part's triangles point at its own vertices
        Assert.All(merged.Indices[(box.Indices.Length + post.Indices.Length)..], i => Assert.InRange(i, n + m, 2 * n + m - 1));
    }

    // A camera at the origin looking down -z (raylib's convention), 90° up and down, square, near 1, far 100.
    [Theory]
    [InlineData(0f, 0f, -10f, 0.1f, true)]     // straight ahead
    [InlineData(0f, 0f, 10f, 1f, false)]       // behind
    [InlineData(0f, 0f, 10f, 12f, true)]       // behind, but big enough to reach in
    [InlineData(-12f, 0f, -10f, 1f, false)]    // left of the 45° edge
    [InlineData(-10.5f, 0f, -10f, 1f, true)]   // its edge crosses the left plane
    [InlineData(0f, 11.5f, -10f, 1f, false)]   // above
    [InlineData(0f, 0f, -0.5f, 0.2f, false)]   // nearer than the near plane
    [InlineData(0f, 0f, -1.5f, 0.1f, true)]    // just beyond it
    [InlineData(0f, 0f, -101f, 0.5f, false)]   // beyond the far plane
    [InlineData(0f, 0f, -101f, 2f, true)]
    public void The_view_volume_keeps_what_it_touches(float x, float y, float z, float radius, bool inside)
    {
        // At z = -10 the side planes stand 10 from the axis. A centre at x = -12 is 2 / √2 = 1.41
        // from the plane, so radius 1 stays outside; at -10.5 it is 0.35 and crosses. For the
        // large sphere behind, the near plane at z = -1 is 11 away, less than its radius of 12.
        var view = Matrix4x4.CreateLookAt(Vector3.Zero, -Vector3.UnitZ, Vector3.UnitY);
        // With row vectors the view matrix comes first in the product, then the projection.
        Assert.Equal(inside, new Frustum(view * OpenGlPerspective(90f, 1f, 1f, 100f)).Intersects(new Vector3(x, y, z), radius));
    }

    /// <summary>raylib's (OpenGL's) perspective matrix, depth -w..w, in the row-vector layout.</summary>
    static Matrix4x4 OpenGlPerspective(float fovDegrees, float aspect, float near, float far)
    {
        // Dividing by 360 instead of 180 halves the angle as it turns into radians: 90° gives tan
        // 45° = 1, so f is 1.
        float f = 1f / MathF.Tan(fovDegrees * MathF.PI / 360f);
        // The -1 makes w equal to -z. With near 1 and far 100, z = -1 gives depth -1 for w = 1,
        // and z = -100 gives depth 100 for w = 100. System.Numerics' own perspective methods map
        // depth to 0..w instead.
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2 * far * near / (near - far), 0);
    }

    /// <summary>
    /// One hardware name also contains "LLVM", so matching that word alone would be wrong. An empty
    /// name counts as hardware.
    /// </summary>
    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData("softpipe", true)]
    [InlineData("Software Rasterizer", true)]
    [InlineData("Microsoft Basic Render Driver", true)]
    [InlineData("Google SwiftShader", true)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", false)]
    [InlineData("AMD Radeon RX 6600 (radeonsi, navi23, LLVM 15.0.7, DRM 3.49)", false)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    [InlineData("", false)]
    public void A_software_renderer_is_known_by_its_name(string renderer, bool software) =>
        Assert.Equal(software, Hotzone.Engine.Hosting.GraphicsInfo.IsSoftware(renderer));

    /// <summary>
    /// Auto turns multisampling off just for names known as software, so an empty name still gets
    /// it. On and Off ignore the name.
    /// </summary>
    [Theory]
    [InlineData(Hotzone.Engine.Hosting.Multisampling.Auto, "llvmpipe (LLVM 15.0.6, 256 bits)", false)]
    [InlineData(Hotzone.Engine.Hosting.Multisampling.Auto, "NVIDIA GeForce RTX 3060/PCIe/SSE2", true)]
    [InlineData(Hotzone.Engine.Hosting.Multisampling.Auto, "", true)]
    [InlineData(Hotzone.Engine.Hosting.Multisampling.On, "llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData(Hotzone.Engine.Hosting.Multisampling.Off, "NVIDIA GeForce RTX 3060/PCIe/SSE2", false)]
    public void Multisampling_is_automatic_by_the_renderer_unless_forced(Hotzone.Engine.Hosting.Multisampling mode, string renderer, bool multisamples) =>
        Assert.Equal(multisamples, Hotzone.Engine.Hosting.WindowHost.Multisamples(mode, renderer));
}
