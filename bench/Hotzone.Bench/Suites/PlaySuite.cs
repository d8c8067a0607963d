using Hotzone.Bench.Play;
using Hotzone.Engine.Core;

namespace Hotzone.Bench.Suites;

/// <summary>
/// The real play scene headless: levels 1 and 10, the stress level (level 10 with 100 more chasing zombies and 20
/// dummies) and the NPC stress level (the same with 40 armed NPCs in two hostile factions), each 10 s of warm-up, then
/// with pauses that let the JIT finish recompiling the hot code, then 1,800 frames of 1/60 s. Prints ms per frame (median,
/// 95th percentile, mean, max), the mean ms of each frame phase and engine system, bytes allocated per frame, the
/// frames that allocated at all, collections, and the speed against real time; and the warm-up frames' mean ms (the
/// cost of the first seconds, while code still compiles). Arguments pick cases: level1, level10, stress, stress-npc.
/// </summary>
public sealed class PlaySuite : IBenchSuite
{
    public string Name => "play";

    const int Warmup = 600, Frames = 1800;

    public void Run(BenchReport report)
    {
        foreach (var (name, playCase) in Cases.Pick(report.Args, Cases.Play))
        {
            using var scene = PlayScene.Open(playCase, windowed: false);
            var profile = BenchProfile.Attach(scene.World);
            var s = FrameSampler.Run(scene.Frame, Warmup, Frames, beforeTimed: profile.Reset, settleJit: true);
            string p = $"play.{name}";
            report.Add($"{p}.frame_median", s.Median, "ms");
            report.Add($"{p}.frame_p95", s.Percentile(0.95), "ms");
            report.Add($"{p}.frame_mean", s.Mean, "ms");
            report.Add($"{p}.frame_max", s.Max, "ms");
            profile.Report(report, p);
            report.Add($"{p}.alloc", s.BytesPerFrame, "bytes/frame");
            report.Add($"{p}.alloc_frames", s.AllocatingFrames, "frames");
            report.Add($"{p}.gc0", s.Collections, "collections");
            report.Add($"{p}.realtime", s.Frames / 60.0 / s.WallSeconds, "x");
            report.Add($"{p}.warmup_mean", s.WarmupMeanMs, "ms");
        }
    }
}

/// <summary>The named cases the frame suites run, and the pick by command-line arguments.</summary>
public static class Cases
{
    public static readonly (string name, PlayCase playCase)[] Play =
        [("level1", PlayCase.Level1), ("level10", PlayCase.Level10), ("stress", PlayCase.Stress), ("stress-npc", PlayCase.StressNpc)];

    public static readonly (string name, PlayCase playCase)[] Windowed =
        [("frontend", PlayCase.FrontEnd), ("level1", PlayCase.Level1), ("level10", PlayCase.Level10), ("stress", PlayCase.Stress)];

    /// <summary>The cases named in <paramref name="args"/>, or all of them when none is named.</summary>
    public static IEnumerable<(string name, PlayCase playCase)> Pick(IReadOnlyList<string> args, (string name, PlayCase playCase)[] all)
    {
        var named = all.Where(c => args.Contains(c.name)).ToArray();
        return named.Length > 0 ? named : all;
    }
}
