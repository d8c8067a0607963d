using System.Diagnostics;

namespace Hotzone.Engine.Tests.Rendering;

/// <summary>
/// A virtual X screen of its own for one window test. Xvfb picks a free display itself (<c>-displayfd</c>) and
/// reports it once it listens, so screens started at the same moment by parallel tests never race for a number,
/// as guessing one and starting (what <c>xvfb-run -a</c> does) can.
/// </summary>
public sealed class XvfbScreen : IDisposable
{
    /// <summary>The Xvfb executable on PATH, or null when this machine has none.</summary>
    public static readonly string? Executable = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
        .Select(dir => Path.Combine(dir, "Xvfb")).FirstOrDefault(File.Exists);

    readonly Process server;

    /// <summary>The value for DISPLAY, like ":12".</summary>
    public string Display { get; }

    XvfbScreen(Process server, string display)
    {
        this.server = server;
        Display = display;
    }

    /// <summary>Starts a screen of the given size; a start that fails or does not report in time is tried again, up to three times.</summary>
    public static XvfbScreen Start(int width = 1280, int height = 720)
    {
        if (Executable is null) throw new InvalidOperationException("Xvfb is not on PATH.");
        string? last = null;
        for (int attempt = 0; attempt < 3; attempt++)
        {
            var psi = new ProcessStartInfo(Executable) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { "-displayfd", "1", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp", "-noreset" })
                psi.ArgumentList.Add(a);
            var p = Process.Start(psi)!;
            var errors = p.StandardError.ReadToEndAsync();
            var line = p.StandardOutput.ReadLineAsync();
            if (line.Wait(TimeSpan.FromSeconds(60)) && int.TryParse(line.Result, out int display))
                return new XvfbScreen(p, ":" + display);
            Stop(p);
            last = errors.IsCompleted ? errors.Result : "no display reported within 60 s";
        }
        throw new InvalidOperationException($"Xvfb did not start: {last}");
    }

    /// <summary>Points a process start at this screen.</summary>
    public void Apply(ProcessStartInfo psi) => psi.Environment["DISPLAY"] = Display;

    static void Stop(Process p)
    {
        try
        {
            if (!p.HasExited) p.Kill();
            p.WaitForExit(5000);
        }
        catch (InvalidOperationException) { }
        p.Dispose();
    }

    public void Dispose() => Stop(server);
}
