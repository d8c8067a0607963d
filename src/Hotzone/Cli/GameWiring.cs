using Hotzone.Engine.Core;
using Hotzone.Engine.Hosting;
using Hotzone.Engine.Rendering;
using Hotzone.Engine.UI;

namespace Hotzone.Cli;

/// <summary>The one place where the game's parts meet the bootstrap: engine systems, content, scripts and the window.</summary>
public static class GameWiring
{
    public static GameHooks Hooks() => new()
    {
        InstallContent = InstallContent,
        ValidateContent = null,
        AttachScript = (world, path) => EngineSystems.AttachScript(world, path),
        CreateWindowHost = (world, options) => new WindowHost(world, new WindowOptions()),
    };

    static void InstallContent(World world, string contentRoot)
    {
        bool windowed = !(world.GetService<AppLifetime>()?.IsHeadless ?? true);
        EngineSystems.Install(world, contentRoot, windowed);
        RenderDemo.Register(world.Scenes);
        UiDemo.Register(world.Scenes);
        Demos.DemoScene.Register(world.Scenes);
    }
}
