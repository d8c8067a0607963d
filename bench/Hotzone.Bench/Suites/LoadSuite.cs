using System.Diagnostics;
using System.Globalization;
using Hotzone.Bench.Play;
using Hotzone.Engine.Core;
using Hotzone.Engine.Storage;
using Hotzone.FrontEnd;
using Hotzone.State;

namespace Hotzone.Bench.Suites;

/// <summary>
/// Loading, in the game's window (vsync off): "launch" starts the game process from the bench, on the front end, and
/// takes the time from the process start to its first drawn frame (the game's own log line) and the whole run of
/// one frame; "level1" and "level10" press the level from the front end as its button does and take the time to the
/// first playable frame (the first frame after the play scene went live), the longest frame on the way, and how
/// many frames the loading bar stood still at the start, after the front end's splash (3.5 s). Each level load runs
/// <see cref="Rounds"/> times, each in a new window.
/// Without arguments it runs all three. Needs a display: run it under xvfb-run.
/// </summary>
public sealed class LoadSuite : IBenchSuite
{
    public string Name => "load";

    const int Rounds = 3;
    const int PlayBuildIndex = GameScenes.Play;

    public void Run(BenchReport report)
    {
        var args = report.Args.Where(a => !a.Contains('=')).ToArray();
        if (args.Length == 0) args = ["launch", "level1", "level10"];
        // one connection held throughout, so the display does not reset between the windows
        using var display = Engine.Hosting.DisplayProbe.Connect();
        if (args.Contains("launch")) Launch(report);
        foreach (var (name, level) in new[] { ("level1", 0), ("level10", 9) })
            if (args.Contains(name)) LevelLoad(report, name, level);
    }

    static void Launch(BenchReport report)
    {
        var exe = Path.Combine(AppContext.BaseDirectory, "Hotzone");
        var shown = new List<double>();
        var whole = new List<double>();
        for (int i = 0; i < 5; i++)
        {
            var data = Directory.CreateTempSubdirectory("hotzone-bench-");
            try
            {
                var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
                foreach (var a in new[] { "--frames", "1", "--seed", "1", "--data-dir", data.FullName }) psi.ArgumentList.Add(a);
                var clock = Stopwatch.StartNew();
                using var p = Process.Start(psi)!;
                var output = p.StandardOutput.ReadToEndAsync();
                _ = p.StandardError.ReadToEndAsync();
                p.WaitForExit();
                whole.Add(clock.Elapsed.TotalMilliseconds);
                // "First frame shown 0.412 s after launch."
                foreach (var line in output.Result.Split('\n'))
                {
                    const string mark = "First frame shown ";
                    int at = line.IndexOf(mark, StringComparison.Ordinal);
                    if (at < 0) continue;
                    var rest = line[(at + mark.Length)..];
                    if (double.TryParse(rest[..rest.IndexOf(' ')], CultureInfo.InvariantCulture, out double s)) shown.Add(s * 1000);
                }
            }
            finally { data.Delete(recursive: true); }
        }
        if (shown.Count > 0) report.Add("load.launch.first_frame", Median(shown), "ms");
        report.Add("load.launch.one_frame_run", Median(whole), "ms");
    }

    static void LevelLoad(BenchReport report, string name, int level)
    {
        var toPlayable = new List<double>();
        var longest = new List<double>();
        var stillFrames = new List<double>();
        for (int round = 0; round < Rounds; round++)
        {
            using var scene = PlayScene.Open(PlayCase.FrontEnd, windowed: true, BenchWindow.Options(report.Args));
            var world = scene.World;
            // the front end as a player meets it: the splash's three seconds pass before a level can be chosen
            var splash = Stopwatch.StartNew();
            while (splash.Elapsed.TotalSeconds < 3.5) scene.Frame();
            world.MakeCurrent();
            var store = world.GetService<ISettingsStore>()!;
            store.SetInt(Prefs.CurrentLevel, 9);
            store.SetInt(Prefs.SelectedLevel, level);
            var menu = Menu._Instance ?? throw new InvalidOperationException("no main menu");
            var bar = menu.clsPanels._ProgressBar;

            var profile = BenchProfile.Attach(world);
            BenchProfile? worstProfile = null;
            long start = Stopwatch.GetTimestamp();
            menu.FncLoadLevel(PlayBuildIndex);
            double worst = 0;
            int still = 0;
            bool moved = false, live = false;
            for (int frame = 0; frame < 600; frame++)
            {
                long t0 = Stopwatch.GetTimestamp();
                profile.Reset();
                scene.Frame();
                double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                if (ms > worst)
                {
                    worst = ms;
                    worstProfile = profile;
                    profile = BenchProfile.Attach(world);
                }
                if (live) break; // this was the first frame of the live play scene
                live = world.Scenes.Active.BuildIndex == PlayBuildIndex && !world.Scenes.IsLoading;
                if (!moved && !live)
                {
                    if (bar.Exists() && bar.Value > 0f) moved = true;
                    else still++;
                }
            }
            toPlayable.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            if (round == Rounds - 1) worstProfile?.Report(report, $"load.{name}.longest_frame");
            longest.Add(worst);
            stillFrames.Add(still);
        }
        report.Add($"load.{name}.to_playable", Median(toPlayable), "ms");
        report.Add($"load.{name}.longest_frame", Median(longest), "ms");
        report.Add($"load.{name}.bar_still_frames", Median(stillFrames), "frames");
    }

    static double Median(List<double> values)
    {
        var a = values.ToArray();
        Array.Sort(a);
        return a.Length == 0 ? 0 : a[a.Length / 2];
    }
}
