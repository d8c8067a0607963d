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
    /// <summary>Mean ms of the untimed warm-up frames (pauses left out): what the first seconds of a run cost while code still compiles.</summary>
    public double WarmupMeanMs { get; private set; }

    /// <summary>
    /// Runs <paramref name="warmup"/> untimed frames, then <paramref name="frames"/> timed ones (or until <paramref name="maxSeconds"/>);
    /// <paramref name="beforeTimed"/> runs between the two. With <paramref name="settleJit"/> the warm-up pauses after every
    /// <see cref="SettleChunk"/> frames until the JIT has compiled nothing for <see cref="Measure.JitQuietSeconds"/>: tiered
    /// compilation recompiles hot code in the background on wall time, so on a busy machine frames timed right after a
    /// short warm-up measure the compiler rather than the frame. The pauses leave the frames (and so the game time) as they are.
    /// </summary>
    public static FrameSampler Run(Action frame, int warmup, int frames, double maxSeconds = double.PositiveInfinity, Action? beforeTimed = null,
        bool settleJit = false)
    {
        var s = new FrameSampler();
        long warmTicks = 0;
        long settleStart = Stopwatch.GetTimestamp();
        for (int done = 0; done < warmup;)
        {
            int n = settleJit ? Math.Min(SettleChunk, warmup - done) : warmup - done;
            long w0 = Stopwatch.GetTimestamp();
            for (int i = 0; i < n; i++) frame();
            warmTicks += Stopwatch.GetTimestamp() - w0;
            done += n;
            if (settleJit) Measure.WaitForQuietJit(settleStart, MaxSettleSeconds);
        }
        s.WarmupMeanMs = warmup == 0 ? 0 : warmTicks * 1000.0 / Stopwatch.Frequency / warmup;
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

    /// <summary>Warm-up frames between two waits for the JIT.</summary>
    public const int SettleChunk = 30;
    /// <summary>The longest all the waits of one warm-up take together, in seconds.</summary>
    public const double MaxSettleSeconds = 20;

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
