using Hotzone.Engine.Core;
using Hotzone.Engine.Hosting;
using Hotzone.Engine.Scenes;
using Hotzone.Engine.Storage;
using Hotzone.State;
using Hotzone.Demos;

namespace Hotzone.Cli;

/// <summary>The one place where the game's parts meet the bootstrap: engine systems, content, scripts and the window.</summary>
public static class GameWiring
{
    public static GameHooks Hooks(LaunchOptions? options = null) => new()
    {
        InstallContent = (world, root) =>
        {
            InstallContent(world, root);
            // --level N plays level N: the play scene reads the stored choice at set-up
            if (options?.Level is int level) world.GetService<ISettingsStore>()?.SetInt(Prefs.SelectedLevel, level - 1);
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
                Multisampling = options?.Msaa ?? window.Multisampling,
            });
        },
    };

    static void InstallContent(World world, string contentRoot)
    {
        bool windowed = !(world.GetService<AppLifetime>()?.IsHeadless ?? true);
        EngineSystems.Install(world, contentRoot, windowed);
        // a level's first frame does not wait for its navigation mesh
        if (world.GetService<Engine.Navigation.NavigationSystem>() is { } navigation) navigation.BakeOnWorker = true;
        GameServices.Install(world);
        SceneFiles.Install(world, contentRoot, GameContent.RequiredScenes);
        RenderDemo.Register(world.Scenes);
        UiDemo.Register(world.Scenes);
    }
}
