using Hotzone.Engine.Core;
using Hotzone.Engine.Hosting;
using Hotzone.Engine.Scenes;
using Hotzone.Engine.Storage;
using Hotzone.State;
using Hotzone.Demos;

namespace Hotzone.Cli;

/// <summary>How the game's parts go onto a world: the game's run uses the defaults; tests and benchmarks choose.</summary>
public sealed record GameSetup
{
    /// <summary>The content folder (scenes, templates, controllers, bindings, fonts).</summary>
    public required string ContentRoot { get; init; }
    /// <summary>Real devices (raylib input, audio device, UI drawing) instead of scripted input and a silent mixer.</summary>
    public bool Windowed { get; init; }
    /// <summary>The content's build list and scene file loader; tests that build their scenes in code leave them out.</summary>
    public bool FileScenes { get; init; } = true;
    /// <summary>The scenes built in code for developers ("render-demo", "ui-demo").</summary>
    public bool DeveloperScenes { get; init; } = true;
    /// <summary>Level to play, counting from 1 (stored as the selected level, which the play scene reads).</summary>
    public int? Level { get; init; }
    /// <summary>A scripted player plays every play scene that loads (<see cref="Level.PlayerBotInstaller"/>).</summary>
    public bool Bot { get; init; }
}

/// <summary>
/// The one place where the game's parts meet: engine systems, the game's services, content, scripts and the window.
/// The game's run, the tests' host and the benchmarks all put the game on a world through <see cref="Install"/>.
/// </summary>
public static class GameWiring
{
    /// <summary>Puts the game onto <paramref name="world"/> (which already has its settings store and lifetime).</summary>
    public static void Install(World world, GameSetup setup)
    {
        EngineSystems.Install(world, setup.ContentRoot, setup.Windowed);
        // a level's first frame does not wait for its navigation mesh (on a fixed step it does: WaitForWorkers)
        if (world.GetService<Engine.Navigation.NavigationSystem>() is { } navigation) navigation.BakeOnWorker = true;
        GameServices.Install(world);
        if (setup.FileScenes) SceneFiles.Install(world, setup.ContentRoot, GameContent.RequiredScenes);
        if (setup.DeveloperScenes)
        {
            RenderDemo.Register(world.Scenes);
            UiDemo.Register(world.Scenes);
        }
        // --level N plays level N: the play scene reads the stored choice at set-up
        if (setup.Level is int level) world.GetService<ISettingsStore>()?.SetInt(Prefs.SelectedLevel, level - 1);
        if (setup.Bot) world.AddSystem(new Level.PlayerBotInstaller());
    }

    public static GameHooks Hooks(LaunchOptions? options = null) => new()
    {
        InstallContent = (world, root) => Install(world, new GameSetup
        {
            ContentRoot = root,
            Windowed = !(world.GetService<AppLifetime>()?.IsHeadless ?? true),
            Level = options?.Level,
            Bot = options?.Bot == true,
        }),
        // a window's run synthesizes every sound on workers while the window opens, the front end's first, not in the
        // frame that first plays it (the static bank is made off the main thread too)
        StartEarly = boot =>
        {
            if (!boot.Headless) _ = Task.Run(() => Sounds.GameSounds.Bank.PreloadInBackground(Sounds.GameSounds.FrontEnd));
        },
        ValidateContent = GameContent.Validate,
        CheckContentAtStart = root => GameContent.CheckAtStart(root).Select(e => e.ToString()),
        AttachScript = (world, path) => EngineSystems.AttachScript(world, path),
        // the window opens as the player left it: size, fullscreen, vsync, multisampling (unless --msaa says otherwise)
        CreateWindowHost = (world, boot) =>
        {
            var window = OptionsService.Of(world).WindowOptions();
            return new WindowHost(world, window with
            {
                Title = boot.GameName,
                FixedFrameTime = boot.FixedStep ? boot.FrameTime : null,
                // shown once the start's content check has passed
                Hidden = true,
                Multisampling = options?.Msaa ?? window.Multisampling,
            });
        },
    };
}
