using System.Diagnostics;

namespace Hotzone.Engine.Core;

/// <summary>The component phases of a frame that <see cref="FrameProfiler"/> times on their own.</summary>
public enum FramePhase
{
    Clock,
    FixedSteps,
    Starts,
    Updates,
    Routines,
    LateUpdates,
    EndOfFrame,
}

/// <summary>
/// Where a world's frames spend their time: each component phase of the frame loop and each engine system (all its
/// hooks together), summed over the frames since the last <see cref="Reset"/>. Attach one with
/// <see cref="World.Profiler"/>; without one the frame loop takes no timestamps. Allocates nothing per frame.
/// </summary>
public sealed class FrameProfiler
{
    static readonly int PhaseCount = Enum.GetValues<FramePhase>().Length;
    long[] ticks = new long[PhaseCount + 8];
    long[] bytes = new long[PhaseCount + 8];
    string[] systemNames = [];
    long lastBytes;

    /// <summary>Frames timed since the last reset.</summary>
    public long Frames { get; private set; }

    public void Reset()
    {
        Array.Clear(ticks);
        Array.Clear(bytes);
        Frames = 0;
    }

    /// <summary>
    /// Each part with its mean milliseconds and bytes allocated (on the frame's thread) per frame: the phases first,
    /// then the systems by type name.
    /// </summary>
    public IReadOnlyList<(string name, double msPerFrame, double bytesPerFrame)> Parts()
    {
        var parts = new List<(string, double, double)>();
        double perFrame = Frames == 0 ? 0 : 1000.0 / Stopwatch.Frequency / Frames;
        double bytesPerFrame = Frames == 0 ? 0 : 1.0 / Frames;
        foreach (var phase in Enum.GetValues<FramePhase>())
            parts.Add((phase.ToString(), ticks[(int)phase] * perFrame, bytes[(int)phase] * bytesPerFrame));
        for (int i = 0; i < systemNames.Length; i++)
            parts.Add((systemNames[i], ticks[PhaseCount + i] * perFrame, bytes[PhaseCount + i] * bytesPerFrame));
        return parts;
    }

    internal void BeginFrame(IReadOnlyList<IEngineSystem> systems)
    {
        Frames++;
        if (systemNames.Length != systems.Count)
        {
            systemNames = new string[systems.Count];
            for (int i = 0; i < systems.Count; i++) systemNames[i] = systems[i].GetType().Name;
            if (ticks.Length < PhaseCount + systems.Count)
            {
                Array.Resize(ref ticks, PhaseCount + systems.Count);
                Array.Resize(ref bytes, PhaseCount + systems.Count);
            }
        }
        lastBytes = GC.GetAllocatedBytesForCurrentThread();
    }

    /// <summary>Adds the time since <paramref name="since"/> to a phase; returns now.</summary>
    internal long Lap(FramePhase phase, long since) => Add((int)phase, since);

    /// <summary>Adds the time since <paramref name="since"/> to a system; returns now.</summary>
    internal long LapSystem(int system, long since) => Add(PhaseCount + system, since);

    long Add(int slot, long since)
    {
        long now = Stopwatch.GetTimestamp();
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        if (slot < ticks.Length)
        {
            ticks[slot] += now - since;
            bytes[slot] += allocated - lastBytes;
        }
        lastBytes = allocated;
        return now;
    }
}
