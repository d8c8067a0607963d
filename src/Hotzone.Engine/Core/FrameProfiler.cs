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
    string[] systemNames = [];

    /// <summary>Frames timed since the last reset.</summary>
    public long Frames { get; private set; }

    public void Reset()
    {
        Array.Clear(ticks);
        Frames = 0;
    }

    /// <summary>Each part with its mean milliseconds per frame: the phases first, then the systems by type name.</summary>
    public IReadOnlyList<(string name, double msPerFrame)> Parts()
    {
        var parts = new List<(string, double)>();
        double perFrame = Frames == 0 ? 0 : 1000.0 / Stopwatch.Frequency / Frames;
        foreach (var phase in Enum.GetValues<FramePhase>()) parts.Add((phase.ToString(), ticks[(int)phase] * perFrame));
        for (int i = 0; i < systemNames.Length; i++) parts.Add((systemNames[i], ticks[PhaseCount + i] * perFrame));
        return parts;
    }

    internal void BeginFrame(IReadOnlyList<IEngineSystem> systems)
    {
        Frames++;
        if (systemNames.Length == systems.Count) return;
        systemNames = new string[systems.Count];
        for (int i = 0; i < systems.Count; i++) systemNames[i] = systems[i].GetType().Name;
        if (ticks.Length < PhaseCount + systems.Count) Array.Resize(ref ticks, PhaseCount + systems.Count);
    }

    /// <summary>Adds the time since <paramref name="since"/> to a phase; returns now.</summary>
    internal long Lap(FramePhase phase, long since) => Add((int)phase, since);

    /// <summary>Adds the time since <paramref name="since"/> to a system; returns now.</summary>
    internal long LapSystem(int system, long since) => Add(PhaseCount + system, since);

    long Add(int slot, long since)
    {
        long now = Stopwatch.GetTimestamp();
        if (slot < ticks.Length) ticks[slot] += now - since;
        return now;
    }
}
