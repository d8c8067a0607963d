using System.Numerics;
using Hotzone.Cli;
using Hotzone.Engine.Core;
using Hotzone.Engine.Hosting;
using Hotzone.Engine.Input;
using Hotzone.Engine.Scenes;
using Hotzone.Engine.Storage;
using Hotzone.Platform.FpKit;

namespace Hotzone.Tests;

/// <summary>
/// A headless world with an in-memory settings store and a captured log, with the game put on it by the game's own
/// wiring (<see cref="GameWiring.Install"/>); its test options leave out the content's build list, so tests build
/// their scenes in code or install the files when they load the shipped scenes.
/// </summary>
public sealed class GameTestHost : IDisposable
{
    public HeadlessHost Host { get; }
    public MemorySettingsStore Store { get; } = new();
    public World World => Host.World;

    /// <param name="frameTime">The fixed frame time the host steps.</param>
    /// <param name="dataDir">A data folder for the files the game keeps (options, bindings); none keeps them in memory.</param>
    public GameTestHost(float frameTime = 0.02f, string? dataDir = null)
    {
        Host = new HeadlessHost(frameTime);
        World.ThrowOnComponentError = true;
        World.Logger.ToStandardOutput = false;
        World.Logger.StartCapture();
        if (dataDir is not null) World.SetService(new AppLifetime { DataPath = dataDir });
        World.SetService<ISettingsStore>(Store);
        GameWiring.Install(World, new GameSetup { ContentRoot = ContentRoot, FileScenes = false, DeveloperScenes = false });
    }

    /// <summary>The game's content folder as copied next to the test assembly.</summary>
    public static string ContentRoot => Path.Combine(AppContext.BaseDirectory, "content");

    public InputSystem Input => World.GetService<InputSystem>()!;

    public IReadOnlyList<string> LogLines => World.Logger.Captured;

    public Scene Load(string name, Action<Scene> build, int buildIndex = -1) => Host.LoadScene(name, build, buildIndex);

    /// <summary>Registers an empty scene so loads of that build index succeed.</summary>
    public void RegisterEmpty(string name, int buildIndex) => World.Scenes.RegisterCodeScene(name, _ => { }, buildIndex);

    SceneFileLoader? files;

    /// <summary>The shipped content's file loader (installed on first use).</summary>
    public SceneFileLoader Files => files ??= SceneFiles.Install(World, ContentRoot);

    /// <summary>
    /// A copy of the shipped player rig template (three characters, as the play scene has them) in the scene being
    /// built, or the active one, with its root at <paramref name="position"/> and character <paramref name="active"/> active.
    /// </summary>
    public PlayerRig PlayerRig(Vector3 position = default, int active = 0)
    {
        var root = EngineObject.Instantiate(Files.LoadTemplate("templates/play/player-rig.json"));
        root.Name = "Player Rig";
        root.Transform.Position = position;
        var rig = Platform.FpKit.PlayerRig.Of(root);
        rig.Activate(active);
        return rig;
    }

    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>The shipped play scene at the stored level <paramref name="level"/>, loaded from its file.</summary>
    public static GameTestHost PlayScene(int level = 0, float frameTime = 0.02f)
    {
        var t = new GameTestHost(frameTime);
        SceneFiles.Install(t.World, ContentRoot);
        t.Store.SetInt(global::Hotzone.State.Prefs.SelectedLevel, level);
        Assert.True(t.World.Scenes.LoadNow("play"), string.Join("\n", t.LogLines));
        return t;
    }

    /// <summary>A key pressed for one frame, then released for one.</summary>
    public void TapKey(Key key)
    {
        Input.Scripted.Press(key);
        Step();
        Input.Scripted.Release(key);
        Step();
    }

    /// <summary>Uneven real frame times, each repeated in turn: frame time and smoothed frame time differ on them.</summary>
    public static readonly float[] Uneven = [0.012f, 0.047f, 0.021f, 0.09f, 0.016f, 0.033f, 0.06f];

    /// <summary>One frame of each given real frame time (the fixed frame time stays for later steps).</summary>
    public void StepFrames(params float[] frameTimes)
    {
        float keep = Host.FrameTime;
        try
        {
            foreach (var dt in frameTimes)
            {
                Host.FrameTime = dt;
                Host.Step();
            }
        }
        finally { Host.FrameTime = keep; }
    }
    public void Seconds(float s) => Host.StepSeconds(s);

    /// <summary>
    /// Runs frames until pending scene loads have swapped in. File scenes parse on a worker thread, so this waits in
    /// real time too; the limit only guards against a hung load (a loaded machine can take long).
    /// </summary>
    public void FinishLoads(double timeoutSeconds = 180)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (World.Scenes.IsLoading)
        {
            if (clock.Elapsed.TotalSeconds >= timeoutSeconds)
                throw new TimeoutException($"A scene load from \"{World.Scenes.ActiveName}\" was still pending after {clock.Elapsed.TotalSeconds:0} s " +
                                           $"(limit {timeoutSeconds:0} s; the scene file parses on a worker thread).");
            Host.Step();
            if (World.Scenes.IsLoading) Thread.Sleep(1);
        }
    }

    public void Dispose() => Host.Dispose();
}
