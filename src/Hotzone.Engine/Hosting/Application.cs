using System.Diagnostics;
using Hotzone.Engine.Core;

namespace Hotzone.Engine.Hosting;

/// <summary>The running application's state as a world service: the quit request and its exit code, the data folder, the host kind.</summary>
public sealed class AppLifetime
{
    volatile bool quitRequested;

    public bool QuitRequested => quitRequested;
    /// <summary>0 unless a quit asked for another code; the first non-zero code wins.</summary>
    public int ExitCode { get; private set; }
    public bool IsHeadless { get; init; } = true;
    public string DataPath { get; init; } = "";

    public void RequestQuit(int exitCode = 0)
    {
        if (exitCode != 0 && ExitCode == 0) ExitCode = exitCode;
        quitRequested = true;
    }

    /// <summary>The world's lifetime, created on first use.</summary>
    public static AppLifetime Of(World world)
    {
        var lifetime = world.GetService<AppLifetime>();
        if (lifetime is null)
        {
            lifetime = new AppLifetime();
            world.SetService(lifetime);
        }
        return lifetime;
    }
}

/// <summary>Quitting and the application's environment, for components.</summary>
public static class Application
{
    static AppLifetime Lifetime => AppLifetime.Of(World.Current);

    /// <summary>Asks the host to stop after the current frame; the process exits with <paramref name="exitCode"/>.</summary>
    public static void Quit(int exitCode = 0) => Lifetime.RequestQuit(exitCode);

    public static bool IsQuitRequested => Lifetime.QuitRequested;
    public static bool IsHeadless => Lifetime.IsHeadless;
    /// <summary>The folder holding settings and log.</summary>
    public static string DataPath => Lifetime.DataPath;

    /// <summary>Opens a link in the desktop's browser; headless runs only log it.</summary>
    public static void OpenUrl(string url)
    {
        Log.Write($"Open URL {url}");
        if (IsHeadless) return;
        try
        {
            var psi = new ProcessStartInfo("xdg-open") { UseShellExecute = false };
            psi.ArgumentList.Add(url);
            Process.Start(psi)?.Dispose();
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Write($"Cannot open {url}: {e.Message}");
        }
    }
}
