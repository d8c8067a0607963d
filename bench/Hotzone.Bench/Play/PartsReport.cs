using Hotzone.Engine.Core;

namespace Hotzone.Bench.Play;

/// <summary>Prints a frame profile: each phase and system with its mean ms and bytes per frame.</summary>
public static class PartsReport
{
    public static void Add(BenchReport report, string prefix, FrameProfiler profiler)
    {
        foreach (var (part, ms, bytes) in profiler.Parts())
        {
            if (ms >= 0.0005) report.Add($"{prefix}.part.{part}", ms, "ms");
            if (bytes > 0) report.Add($"{prefix}.part.{part}.alloc", bytes, "bytes/frame");
        }
    }
}
