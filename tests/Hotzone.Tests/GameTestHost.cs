using Hotzone.Engine.Core;
using Hotzone.Engine.Hosting;
using Hotzone.Engine.Input;
using Hotzone.Engine.Scenes;
using Hotzone.Engine.Storage;

namespace Hotzone.Tests;

/// <summary>A headless world with an in-memory settings store and a captured log.</summary>
public sealed class GameTestHost : IDisposable
{
    public HeadlessHost Host { get; }
    public MemorySettingsStore Store { get; } = new();
    public World World => Host.World;

    /// <param name="dataDir">A data folder for the files the game keeps (options, bindings); none keeps them in memory.</param>
    public GameTestHost(float frameTime = 0.02f, string? dataDir = null)
    {
        Host = new HeadlessHost(frameTime);
        World.ThrowOnComponentError = true;
        World.Logger.ToStandardOutput = false;
        World.Logger.StartCapture();
        if (dataDir is not null) World.SetService(new AppLifetime { DataPath = dataDir });
        World.SetService<ISettingsStore>(Store);
        EngineSystems.Install(World, ContentRoot, windowed: false);
        GameServices.Install(World);
    }

    /// <summary>The game's content folder as copied next to the test assembly.</summary>
    public static string ContentRoot => Path.Combine(AppContext.BaseDirectory, "content");

    public InputSystem Input => World.GetService<InputSystem>()!;

    public IReadOnlyList<string> LogLines => World.Logger.Captured;

    public Scene Load(string name, Action<Scene> build, int buildIndex = -1) => Host.LoadScene(name, build, buildIndex);

    /// <summary>Registers an empty scene so loads of that build index succeed.</summary>
    public void RegisterEmpty(string name, int buildIndex) => World.Scenes.RegisterCodeScene(name, _ => { }, buildIndex);

    public void Step(int frames = 1) => Host.Step(frames);
    public void Seconds(float s) => Host.StepSeconds(s);

    /// <summary>Runs frames until pending scene loads have swapped in; file scenes parse on a worker thread, so this waits in real time too.</summary>
    public void FinishLoads(double timeoutSeconds = 30)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (World.Scenes.IsLoading && clock.Elapsed.TotalSeconds < timeoutSeconds)
        {
            Host.Step();
            if (World.Scenes.IsLoading) Thread.Sleep(1);
        }
    }

    public void Dispose() => Host.Dispose();
}
