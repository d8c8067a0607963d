using System.Diagnostics;
namespace Hotzone.Bench.Play;

/// <summary>Frame times of a run: warm up, then time each frame, with the bytes allocated, the frames that allocated and collections seen.</summary>
public sealed class FrameSampler
{
    public readonly List<double> FrameMs = new();
    public double WallSeconds { get; private set; }
    public long Bytes { get; private set; }
    public int Collections { get; private set; }
    /// <summary>Timed frames that allocated anything: 0 when no frame makes garbage, a few when a pool or list grew once.</summary>
    public int AllocatingFrames { get; private set; }
    public int Frames => FrameMs.Count;

    /// <summary>Runs <paramref name="warmup"/> untimed frames, then <paramref name="frames"/> timed ones (or until <paramref name="maxSeconds"/>); <paramref name="beforeTimed"/> runs between the two.</summary>
    public static FrameSampler Run(Action frame, int warmup, int frames, double maxSeconds = double.PositiveInfinity, Action? beforeTimed = null)
    {
        for (int i = 0; i < warmup; i++) frame();
        var s = new FrameSampler();
        s.FrameMs.Capacity = frames;
        beforeTimed?.Invoke();
        int gc0 = GC.CollectionCount(0);
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < frames; i++)
        {
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            frame();
            long t1 = Stopwatch.GetTimestamp();
            if (GC.GetAllocatedBytesForCurrentThread() != b0) s.AllocatingFrames++;
            s.FrameMs.Add((t1 - t0) * 1000.0 / Stopwatch.Frequency);
            if ((t1 - start) / (double)Stopwatch.Frequency > maxSeconds) break;
        }
        s.WallSeconds = Stopwatch.GetElapsedTime(start).TotalSeconds;
        s.Bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
        s.Collections = GC.CollectionCount(0) - gc0;
        return s;
    }

    public double Percentile(double p)
    {
        if (FrameMs.Count == 0) return 0;
        var sorted = FrameMs.ToArray();
        Array.Sort(sorted);
        return sorted[Math.Min(sorted.Length - 1, (int)(p * sorted.Length))];
    }

    public double Median => Percentile(0.5);
    public double Mean => FrameMs.Count == 0 ? 0 : FrameMs.Average();
    public double Max => FrameMs.Count == 0 ? 0 : FrameMs.Max();
    public double BytesPerFrame => Frames == 0 ? 0 : Bytes / (double)Frames;
}
