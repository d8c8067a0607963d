using System.Diagnostics;
using System.Runtime;

namespace Hotzone.Bench;

/// <summary>Timing helpers: warm up, then the median of repeated samples.</summary>
public static class Measure
{
    /// <summary>Median milliseconds of one call of <paramref name="action"/> over <paramref name="samples"/> samples.</summary>
    public static double MedianMs(Action action, int samples = 31, int warmup = 5)
    {
        WarmUp(action, warmup);
        var times = new double[samples];
        for (int i = 0; i < samples; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            action();
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        Array.Sort(times);
        return times[samples / 2];
    }

    /// <summary>
    /// Runs <paramref name="action"/> <paramref name="calls"/> times a round, each round followed by
    /// <see cref="WaitForQuietJit"/>, until a round leaves the JIT nothing new to compile (at least
    /// <see cref="MinWarmRounds"/> rounds, at most <see cref="MaxWarmSeconds"/>). Ahead-compiled code is only replaced
    /// by optimized code for methods called often enough after the call-counting delay, so one burst of calls would
    /// time the ahead-compiled code.
    /// </summary>
    static void WarmUp(Action action, int calls)
    {
        long start = Stopwatch.GetTimestamp();
        for (int round = 0; Stopwatch.GetElapsedTime(start).TotalSeconds < MaxWarmSeconds; round++)
        {
            long before = JitInfo.GetCompiledMethodCount();
            for (int i = 0; i < calls; i++) action();
            WaitForQuietJit(start, MaxWarmSeconds);
            if (round + 1 >= MinWarmRounds && JitInfo.GetCompiledMethodCount() == before) break;
        }
    }

    const int MinWarmRounds = 3;
    const double MaxWarmSeconds = 10;

    /// <summary>How long the JIT must have compiled nothing for <see cref="WaitForQuietJit"/> to return.</summary>
    public const double JitQuietSeconds = 0.25;

    /// <summary>
    /// Waits until the JIT has compiled nothing for <see cref="JitQuietSeconds"/> (longer than the call-counting
    /// delay, so hot methods get their optimized code meanwhile), or until <paramref name="maxSeconds"/> have passed
    /// since <paramref name="since"/> (a <see cref="Stopwatch"/> timestamp).
    /// </summary>
    public static void WaitForQuietJit(long since, double maxSeconds)
    {
        long compiled = JitInfo.GetCompiledMethodCount();
        long quiet = Stopwatch.GetTimestamp();
        while (Stopwatch.GetElapsedTime(quiet).TotalSeconds < JitQuietSeconds && Stopwatch.GetElapsedTime(since).TotalSeconds < maxSeconds)
        {
            Thread.Sleep(10);
            long now = JitInfo.GetCompiledMethodCount();
            if (now != compiled) { compiled = now; quiet = Stopwatch.GetTimestamp(); }
        }
    }

    /// <summary>Median microseconds per call, timing batches of <paramref name="batch"/> calls.</summary>
    public static double MedianUsPerCall(Action action, int batch = 1000, int samples = 21)
    {
        double ms = MedianMs(() => { for (int i = 0; i < batch; i++) action(); }, samples, 3);
        return ms * 1000.0 / batch;
    }

    /// <summary>Bytes allocated on this thread per call of <paramref name="action"/>, averaged over <paramref name="calls"/>.</summary>
    public static double BytesPerCall(Action action, int calls = 200)
    {
        for (int i = 0; i < 20; i++) action();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < calls; i++) action();
        return (GC.GetAllocatedBytesForCurrentThread() - before) / (double)calls;
    }
}
