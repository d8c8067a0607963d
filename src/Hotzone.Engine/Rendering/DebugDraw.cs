using System.Numerics;
using Hotzone.Engine.Core;

namespace Hotzone.Engine.Rendering;

/// <summary>
/// Debug shapes in world space, queued for this frame (or for a duration in real seconds) and drawn after the
/// 3D pass while the debug view is on (F3 in the window). While it is off every call returns at once.
/// Without a renderer (headless) the queue still empties itself frame by frame. The view and its queue belong to
/// the world running on the calling thread.
/// </summary>
public static class DebugDraw
{
    /// <summary>The current world's debug view: shapes are only queued and drawn while this is on. Off outside a world.</summary>
    public static bool Enabled
    {
        get => World.CurrentOrNull is { } world && Of(world).Enabled;
        set => Of(World.Current).Enabled = value;
    }

    /// <summary>Turns the debug view of <paramref name="world"/> on or off.</summary>
    public static void Toggle(World world)
    {
        var view = Of(world);
        view.Enabled = !view.Enabled;
    }

    public static void Line(Vector3 a, Vector3 b, Color color, float duration = 0f)
    {
        if (!Enabled) return;
        Queue()?.Add(a, b, color, duration);
    }

    public static void Ray(Vector3 origin, Vector3 direction, Color color, float duration = 0f)
    {
        if (!Enabled) return;
        Queue()?.Add(origin, origin + direction, color, duration);
    }

    /// <summary>Three great circles of the sphere, one per axis plane.</summary>
    public static void WireSphere(Vector3 center, float radius, Color color, float duration = 0f)
    {
        if (!Enabled || Queue() is not { } q) return;
        const int segments = 24;
        for (int i = 0; i < segments; i++)
        {
            float a0 = 2f * MathF.PI * i / segments, a1 = 2f * MathF.PI * (i + 1) / segments;
            float c0 = MathF.Cos(a0) * radius, s0 = MathF.Sin(a0) * radius, c1 = MathF.Cos(a1) * radius, s1 = MathF.Sin(a1) * radius;
            q.Add(center + new Vector3(c0, s0, 0), center + new Vector3(c1, s1, 0), color, duration);
            q.Add(center + new Vector3(c0, 0, s0), center + new Vector3(c1, 0, s1), color, duration);
            q.Add(center + new Vector3(0, c0, s0), center + new Vector3(0, c1, s1), color, duration);
        }
    }

    public static void WireBox(Vector3 center, Vector3 size, Color color, float duration = 0f) =>
        WireBox(center, size, Quaternion.Identity, color, duration);

    /// <summary>The twelve edges of a box of full <paramref name="size"/>, turned by <paramref name="rotation"/>.</summary>
    public static void WireBox(Vector3 center, Vector3 size, Quaternion rotation, Color color, float duration = 0f)
    {
        if (!Enabled || Queue() is not { } q) return;
        var h = size / 2f;
        Span<Vector3> c = stackalloc Vector3[8];
        for (int i = 0; i < 8; i++)
            c[i] = center + Vector3.Transform(new Vector3((i & 1) != 0 ? h.X : -h.X, (i & 2) != 0 ? h.Y : -h.Y, (i & 4) != 0 ? h.Z : -h.Z), rotation);
        for (int i = 0; i < 8; i++)
            for (int bit = 1; bit < 8; bit <<= 1)
                if ((i & bit) == 0) q.Add(c[i], c[i | bit], color, duration);
    }

    /// <summary>Three axis-aligned strokes of full length <paramref name="size"/> through <paramref name="center"/>.</summary>
    public static void Cross(Vector3 center, float size, Color color, float duration = 0f)
    {
        if (!Enabled || Queue() is not { } q) return;
        float h = size / 2f;
        q.Add(center - new Vector3(h, 0, 0), center + new Vector3(h, 0, 0), color, duration);
        q.Add(center - new Vector3(0, h, 0), center + new Vector3(0, h, 0), color, duration);
        q.Add(center - new Vector3(0, 0, h), center + new Vector3(0, 0, h), color, duration);
    }

    /// <summary>The queue of the running world on this thread, or null outside a world.</summary>
    internal static DebugLineQueue? Queue() => World.CurrentOrNull is { } world ? Of(world) : null;

    internal static DebugLineQueue Of(World world)
    {
        var view = world.GetService<DebugLineQueue>();
        if (view is null) world.SetService(view = new DebugLineQueue(world));
        return view;
    }
}

/// <summary>
/// A world's debug view: whether it is on, and the line segments waiting to be drawn, each kept for the frame it was
/// queued in or until its real time runs out.
/// </summary>
internal sealed class DebugLineQueue(World world)
{
    public readonly record struct Segment(Vector3 A, Vector3 B, Color Color, long Frame, double Expires);

    public readonly World World = world;
    public bool Enabled;
    readonly List<Segment> segments = new();
    long prunedFrame = -1;

    public IReadOnlyList<Segment> Segments => segments;

    public void Add(Vector3 a, Vector3 b, Color color, float duration)
    {
        var clock = World.Clock;
        if (clock.FrameCount != prunedFrame) Prune(clock.FrameCount);
        segments.Add(new Segment(a, b, color, clock.FrameCount, clock.RealTime + Math.Max(0f, duration)));
    }

    /// <summary>Drops the segments of frames before <paramref name="frame"/> whose time has run out.</summary>
    public void Prune(long frame)
    {
        prunedFrame = frame;
        if (segments.Count == 0) return;
        double now = World.Clock.RealTime;
        // in place, without a predicate: one that caught the frame would cost an object each frame
        int kept = 0;
        for (int i = 0; i < segments.Count; i++)
        {
            var s = segments[i];
            if (s.Frame < frame && s.Expires <= now) continue;
            segments[kept++] = s;
        }
        segments.RemoveRange(kept, segments.Count - kept);
    }
}
