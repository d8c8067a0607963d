using Hotzone.Engine.Animation;
using Hotzone.Engine.Audio;
using Hotzone.Engine.Core;
using Hotzone.Engine.Hosting.Automation;
using Hotzone.Engine.Input;
using Hotzone.Engine.Navigation;
using Hotzone.Engine.Physics;
using Hotzone.Engine.UI;

namespace Hotzone.Engine.Hosting;

/// <summary>Adds the engine's systems to a world in frame order: input, physics, navigation, animation, UI, audio.</summary>
public static class EngineSystems
{
    /// <summary>
    /// Installs the systems. With a window the devices are real (raylib input, audio device, UI drawing); headless
    /// runs get scripted input and a silent mixer. The renderer, when there is one, was added by the window host
    /// before this, so 3D draws before the UI.
    /// </summary>
    public static void Install(World world, string contentRoot, bool windowed)
    {
        var dataPath = world.GetService<AppLifetime>()?.DataPath;
        var bindings = InputBindings.Load(
            string.IsNullOrEmpty(dataPath) ? null : Path.Combine(dataPath, "input.json"),
            Path.Combine(contentRoot, "input.json"), world.Logger);
        var input = world.AddSystem(new InputSystem(world, bindings, windowed ? new RaylibInputBackend() : null));
        PhysicsSystem.For(world);
        if (world.GetService<NavigationSystem>() is null) world.AddSystem(new NavigationSystem());
        AnimationSystem.Of(world);
        var ui = world.AddSystem(new UiSystem(world, input));
        if (windowed)
        {
            ui.Renderer = new RaylibUiRenderer(Path.Combine(contentRoot, "fonts"));
            AudioSystem.AddWithDevice(world);
        }
        else AudioSystem.Of(world);
    }

    /// <summary>Runs a script against the world: parse errors end the run with code 2; the script's end quits with its exit code.</summary>
    public static void AttachScript(World world, string path, TextWriter? errors = null)
    {
        Script script;
        try { script = Script.FromFile(path); }
        catch (ScriptParseException e)
        {
            foreach (var line in e.Errors) (errors ?? Console.Error).WriteLine(line);
            AppLifetime.Of(world).RequestQuit(2);
            return;
        }
        var runner = new ScriptRunner(world, script);
        var capture = world.GetService<IScreenCapture>();
        if (capture is not null)
            runner.Screenshot = file =>
            {
                capture.Screenshot(file);
                return true;
            };
        world.AddSystem(runner);
        world.AddSystem(new ScriptQuitBridge(runner, AppLifetime.Of(world)));
    }

    sealed class ScriptQuitBridge(ScriptRunner runner, AppLifetime lifetime) : IEngineSystem
    {
        public void EndFrame()
        {
            if (runner.QuitRequested && !lifetime.QuitRequested) lifetime.RequestQuit(runner.ExitCode);
        }
    }
}
