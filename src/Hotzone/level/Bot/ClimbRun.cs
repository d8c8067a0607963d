using Hotzone.Engine.Core;
using Hotzone.Engine.Hosting;
using Hotzone.Engine.Scenes;
using Hotzone.Engine.Storage;
using Hotzone.State;

namespace Hotzone.Level;

/// <summary>How one run of a level by the <see cref="PlayerBot"/> ended.</summary>
public enum ClimbOutcome { Won, Lost, TimedOut, Broken }

/// <summary>One run: the level (1 to 10), the seed, the character, the outcome, the game seconds it took and what was left.</summary>
public sealed record ClimbResult(int Level, int Seed, int Character, ClimbOutcome Outcome, float Seconds, float HitPoints,
    int EnemiesLeft, int Shots, int Throws, string Note = "")
{
    public bool Won => Outcome == ClimbOutcome.Won;
}

/// <summary>
/// Plays one level headless with the <see cref="PlayerBot"/> on the chosen character, on a fixed frame time: the play
/// scene as shipped, loaded from the content folder, with its own world and an in-memory settings store.
/// </summary>
public static class ClimbRun
{
    public static ClimbResult Play(string contentRoot, int level, int seed, int character = 0, int throwable = 1,
        float timeLimit = 240f, float frameTime = 1f / 60f, Action<PlayerBot>? tune = null, Action<World>? atEnd = null)
    {
        using var host = new HeadlessHost(frameTime, seed);
        var world = host.World;
        world.Logger.ToStandardOutput = false;
        var store = new MemorySettingsStore();
        store.SetInt(Prefs.SelectedLevel, level - 1);
        store.SetInt(Prefs.CurrentLevel, level - 1);
        store.SetInt(Prefs.SelectedPlayer, character);
        store.SetInt(Prefs.SelectedThrowObj, throwable);
        store.SetInt(Prefs.Sound, 1);
        world.SetService<ISettingsStore>(store);
        world.MakeCurrent();
        Cli.GameWiring.Install(world, new Cli.GameSetup { ContentRoot = contentRoot, DeveloperScenes = false });
        // the run waits for the navigation mesh as a fixed-step run does
        if (world.GetService<Engine.Navigation.NavigationSystem>() is { } navigation) navigation.BakeOnWorker = false;
        world.Logger.StartCapture();
        if (!world.Scenes.LoadNow("play"))
            return new(level, seed, character, ClimbOutcome.Broken, 0f, 0f, -1, 0, 0, "the play scene did not load: " + string.Join(" | ", world.Logger.Captured));
        var handler = GameHandler._Instance;
        var player = handler.Exists() ? handler.clsObjects._Player : null;
        if (!handler.Exists() || !player.Exists() || handler._LvlData is null)
            return new(level, seed, character, ClimbOutcome.Broken, 0f, 0f, -1, 0, 0, "no level controller or player");
        var bot = player.GameObject.AddComponent<PlayerBot>();
        bot.Seed = seed;
        tune?.Invoke(bot);
        var vitals = player.GetComponent<Platform.FpKit.PlayerVitals>();

        var outcome = ClimbOutcome.TimedOut;
        double start = world.Clock.Time;
        int frames = (int)(timeLimit / frameTime);
        for (int i = 0; i < frames; i++)
        {
            host.Step();
            if (!handler.Exists()) { outcome = ClimbOutcome.Broken; break; }
            if (handler.failbool) { outcome = ClimbOutcome.Lost; break; }
            if (handler.clsDataTypes._CurrentEnemies <= 0) { outcome = ClimbOutcome.Won; break; }
        }
        float seconds = (float)(world.Clock.Time - start);
        atEnd?.Invoke(world);
        return new(level, seed, character, outcome, seconds, vitals?.HitPoints ?? 0f,
            handler.Exists() ? Math.Max(0, handler.clsDataTypes._CurrentEnemies) : -1, bot.Shots, bot.Throws);
    }
}
