using Hotzone.Engine.Core;

namespace Hotzone.Bench.Play;

/// <summary>A frame profile attached to a world: each phase and system with its mean ms and bytes per frame.</summary>
public sealed class BenchProfile
{
    readonly FrameProfiler profiler = new();

    public static BenchProfile Attach(World world)
    {
        var p = new BenchProfile();
        world.Profiler = p.profiler;
        return p;
    }

    public void Reset() => profiler.Reset();

    public void Report(BenchReport report, string prefix)
    {
        foreach (var (part, ms, bytes) in profiler.Parts())
        {
            if (ms >= 0.0005) report.Add($"{prefix}.part.{part}", ms, "ms");
            if (bytes > 0) report.Add($"{prefix}.part.{part}.alloc", bytes, "bytes/frame");
        }
    }
}
