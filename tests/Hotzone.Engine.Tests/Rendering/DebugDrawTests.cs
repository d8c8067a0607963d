/*
 * Checks the debug line queue: when lines enter it, how long they stay, which segments the wire
 * shapes produce, and that the on/off switch belongs to a world. A small component queues lines
 * from its update while a headless host steps at 0.1 s a frame, and the tests count the segments
 * left after each step. DebugDraw is static and acts on the current world, so the order in which
 * hosts are created and made current matters.
 */
using System.Numerics;
using Hotzone.Engine.Core;
using Hotzone.Engine.Hosting;
using Hotzone.Engine.Rendering;

namespace Hotzone.Engine.Tests.Rendering;

/// <summary>Queues a line every frame, and one lasting line on its first frame.</summary>
sealed class LineEmitter : Component
{
    /// <summary>
    /// Duration in seconds of the lasting line; a negative value means there is none to queue.
    /// </summary>
    public float Lasting = -1f;
    protected internal override void OnUpdate()
    {
        DebugDraw.Line(Vector3.Zero, Vector3.One, Color.Red);
        // Resetting to -1 queues the lasting line once; otherwise a new one would be added every
        // frame and the counts would grow.
        if (Lasting >= 0f) { DebugDraw.Line(Vector3.Zero, Vector3.UnitY, Color.Green, Lasting); Lasting = -1f; }
    }
}

public class DebugDrawTests
{
    /// <summary>
    /// The switch is set after the host is created, because a new host's world becomes the current
    /// one and starts with the view off. The caller disposes the host.
    /// </summary>
    static (HeadlessHost host, LineEmitter emitter) Setup(float lasting, bool view)
    {
        var host = new HeadlessHost(frameTime: 0.1f);
        host.World.ThrowOnComponentError = true;
        DebugDraw.Enabled = view;
        LineEmitter? e = null;
        host.LoadScene("s", scene => { e = new GameObject("emitter", scene).AddComponent<LineEmitter>(); e.Lasting = lasting; });
        return (host, e!);
    }

    [Fact]
    public void Nothing_is_queued_while_the_debug_view_is_off()
    {
        var (host, _) = Setup(5f, view: false);
        using (host)
        {
            host.Step(3);
            // Also drawn directly, outside a component's update; with the view off that is dropped
            // too.
            DebugDraw.WireSphere(Vector3.Zero, 1f, Color.White);
            Assert.Empty(DebugDraw.Queue()!.Segments);
        }
    }

    [Fact]
    public void Frame_lines_live_one_frame_and_timed_lines_their_duration_without_a_renderer()
    {
        // 0.35 lies between two 0.1 s frames, so expiry does not hang on rounding at a frame
        // boundary.
        var (host, _) = Setup(0.35f, view: true);
        using (host)
        {
            host.Step(1);
            var q = DebugDraw.Queue()!;
            Assert.Equal(2, q.Segments.Count);      // this frame's line and the lasting one
            host.Step(2);                           // 0.3 s later: the lasting line is still due
            Assert.Equal(2, q.Segments.Count);
            host.Step(2);                           // 0.5 s: it has run out
            Assert.Single(q.Segments);
            host.Step(200);                         // headless: the queue does not grow
            Assert.Single(q.Segments);
            // The survivor is the red line of the latest frame, not the green lasting one.
            Assert.Equal(Color.Red, q.Segments[0].Color);
        }
    }

    [Fact]
    public void Shapes_are_made_of_the_expected_edges()
    {
        using var host = new HeadlessHost();
        DebugDraw.Enabled = true;
        host.LoadScene("s", _ => { });
        host.Step(1);
        // No step follows, so nothing expires and the counts below add up across the shapes.
        var q = DebugDraw.Queue()!;
        // Centre and full size: the box spans 0 to 2, 0 to 4 and 0 to 6, so each corner lies
        // exactly (1, 2, 3) from the centre.
        DebugDraw.WireBox(new Vector3(1, 2, 3), new Vector3(2, 4, 6), Color.White);
        Assert.Equal(12, q.Segments.Count);
        // every edge runs along one axis between corners of the box
        foreach (var s in q.Segments)
        {
            var d = Vector3.Abs(s.B - s.A);
            Assert.True(d == new Vector3(2, 0, 0) || d == new Vector3(0, 4, 0) || d == new Vector3(0, 0, 6), $"edge {s.A} → {s.B}");
            foreach (var p in new[] { s.A, s.B })
                Assert.Equal(new Vector3(1, 2, 3), Vector3.Abs(p - new Vector3(1, 2, 3)));
        }
        DebugDraw.Cross(Vector3.Zero, 2f, Color.White);
        DebugDraw.WireSphere(new Vector3(0, 5, 0), 2f, Color.White);
        Assert.Equal(12 + 3 + 72, q.Segments.Count);
        // Skips the 12 box edges and 3 cross lines, then checks that the sphere's segments start
        // at distance 2 from its centre.
        Assert.All(q.Segments.Skip(15), s => Assert.True(MathF.Abs(Vector3.Distance(s.A, new Vector3(0, 5, 0)) - 2f) < 1e-4f));
    }

    [Fact]
    public void Each_world_has_its_own_debug_view()
    {
        using var a = new HeadlessHost();
        DebugDraw.Enabled = true;
        using var b = new HeadlessHost();
        Assert.False(DebugDraw.Enabled);
        // Toggles a while b is current. If it acted on the current world instead, a would still be
        // on in the check after MakeCurrent.
        DebugDraw.Toggle(a.World);
        a.World.MakeCurrent();
        Assert.False(DebugDraw.Enabled);
        DebugDraw.Toggle(b.World);
        b.World.MakeCurrent();
        Assert.True(DebugDraw.Enabled);
    }
}
