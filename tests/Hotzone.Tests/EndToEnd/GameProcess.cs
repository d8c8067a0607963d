using System.Diagnostics;
using Hotzone.Engine.Tests.Rendering;

namespace Hotzone.Tests.EndToEnd;

/// <summary>An end-to-end test: the real game in a window under Xvfb; skipped (with the reason) without Xvfb.</summary>
public sealed class XvfbFactAttribute : FactAttribute
{
    public XvfbFactAttribute()
    {
        if (XvfbScreen.Executable is null) Skip = "No Xvfb on PATH: the game's window cannot open here.";
    }
}

/// <summary>Runs the game executable with a script, in its own data folder, and collects what it printed.</summary>
public sealed class GameProcess
{
    public string DataDir { get; } = Path.Combine(Path.GetTempPath(), "hotzone-e2e", Guid.NewGuid().ToString("N"));
    public string ShotDir => Path.Combine(DataDir, "shots");
    public int ExitCode { get; private set; }
    public string Output { get; private set; } = "";
    public string Errors { get; private set; } = "";

    public GameProcess() => Directory.CreateDirectory(ShotDir);

    public string Shot(string name) => Path.Combine(ShotDir, name + ".png");

    /// <summary>Runs the game with a script, windowed under Xvfb unless <paramref name="headless"/>.</summary>
    /// <param name="script">The script; its text may use {shots} for the screenshot folder.</param>
    /// <param name="flags">More command-line flags.</param>
    /// <param name="headless">Runs without a window.</param>
    /// <param name="timeoutSeconds">Only a guard against a hung game: a loaded machine takes longer.</param>
    /// <param name="realTime">
    /// The window runs on real time; otherwise it steps a fixed 1/60 s per frame (<c>--fixed-step</c>), so the
    /// script's waits mean the same game time on a fast or a loaded machine.
    /// </param>
    /// <param name="onLine">
    /// Called with each line the game prints, while it runs, and with the game's X screen: a test drives the game
    /// with real X input there when the script prints its cue (a <c>locate</c> line, say).
    /// </param>
    public GameProcess Run(string script, string flags = "", bool headless = false, int timeoutSeconds = 600, bool realTime = false,
        Action<string, XvfbScreen>? onLine = null)
    {
        var scriptPath = Path.Combine(DataDir, "run.script");
        File.WriteAllText(scriptPath, script.Replace("{shots}", ShotDir));
        var game = Path.Combine(AppContext.BaseDirectory, "Hotzone.dll");
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = DataDir,
        };
        using var screen = headless ? null : XvfbScreen.Start();
        screen?.Apply(psi);
        // A fixed-step run does not depend on drawing speed: two software-renderer threads per game keep
        // parallel runs from swamping the machine.
        if (!headless && !realTime && Environment.GetEnvironmentVariable("LP_NUM_THREADS") is null)
            psi.Environment["LP_NUM_THREADS"] = "2";
        psi.ArgumentList.Add(game);
        psi.ArgumentList.Add("--script");
        psi.ArgumentList.Add(scriptPath);
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(DataDir);
        psi.ArgumentList.Add("--seed");
        psi.ArgumentList.Add("7");
        if (headless) psi.ArgumentList.Add("--headless");
        else if (!realTime) psi.ArgumentList.Add("--fixed-step");
        foreach (var f in flags.Split(' ', StringSplitOptions.RemoveEmptyEntries)) psi.ArgumentList.Add(f);
        using var p = Process.Start(psi)!;
        var stderr = p.StandardError.ReadToEndAsync();
        var stdout = Task.Run(() =>
        {
            var all = new System.Text.StringBuilder();
            for (string? line; (line = p.StandardOutput.ReadLine()) is not null;)
            {
                all.AppendLine(line);
                if (onLine is not null && screen is not null) onLine(line, screen);
            }
            return all.ToString();
        });
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"The game did not finish within {timeoutSeconds} s.\n{stdout.Result}\n{stderr.Result}");
        }
        ExitCode = p.ExitCode;
        stdout.Wait(TimeSpan.FromSeconds(180));
        Output = stdout.IsCompleted ? stdout.Result : "(the output did not end)";
        Errors = stderr.Result;
        return this;
    }

    public string Describe() => $"exit {ExitCode}\n--- stdout\n{Output}\n--- stderr\n{string.Join('\n', Errors.Split('\n').Where(l => !l.StartsWith("ALSA")))}";

    /// <summary>Loads a screenshot and checks it shows a real picture: many colours, not one flat fill.</summary>
    public static PngImage AssertNotBlank(string path)
    {
        Assert.True(File.Exists(path), $"no screenshot at {path}");
        var png = PngImage.Load(path);
        var colours = new HashSet<(byte, byte, byte)>();
        for (int y = 0; y < png.Height; y += 7)
        for (int x = 0; x < png.Width; x += 7)
            colours.Add(png[x, y]);
        Assert.True(colours.Count > 50, $"{path} looks blank: {colours.Count} distinct colours");
        return png;
    }
}
