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
    /// <summary>An automation script drives this run.</summary>
    public bool IsScripted { get; init; }
    /// <summary>A windowed run with no script: a person is at the controls.</summary>
    public bool IsPersonDriven => !IsHeadless && !IsScripted;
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

    /// <summary>Opens an http or https address for the person playing (see <see cref="ExternalLinks.Open"/>); headless and scripted runs log it.</summary>
    public static bool OpenUrl(string? url) => ExternalLinks.Open(World.Current, url);
}
