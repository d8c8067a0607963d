using Hotzone.Engine.Hosting;

namespace Hotzone.Cli;

/// <summary>
/// The one place where the game's parts meet the bootstrap. A hook left null is reported when a run needs it:
/// content installation (scene files and build list), content validation, the script runner and the window host.
/// </summary>
public static class GameWiring
{
    public static GameHooks Hooks() => new()
    {
        InstallContent = null,    // (world, contentRoot) => SceneFiles.Install(world, contentRoot)
        ValidateContent = null,   // contentRoot => SceneFiles.ValidateAll(contentRoot) as messages
        AttachScript = null,      // (world, path) => attach the script runner
        CreateWindowHost = null,  // (world, options) => the raylib window host
    };
}
