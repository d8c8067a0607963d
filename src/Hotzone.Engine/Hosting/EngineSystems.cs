using Hotzone.Engine.Animation;
using Hotzone.Engine.Audio;
using Hotzone.Engine.Core;
using Hotzone.Engine.Hosting.Automation;
using Hotzone.Engine.Input;
using Hotzone.Engine.Navigation;
using Hotzone.Engine.Physics;
using Hotzone.Engine.Scenes;
using Hotzone.Engine.UI;

namespace Hotzone.Engine.Hosting;

/// <summary>Adds the engine's systems to a world; <see cref="FrameOrder"/> is the one place that orders them.</summary>
public static class EngineSystems
{
    /// <summary>
    /// The order in which a frame calls the systems within each of its phases (<see cref="World.Frame"/>), whoever
    /// adds them and whenever: input is polled first; physics steps; navigation moves the agents before the animators
    /// pose them; the renderer draws 3D and debug shapes before the UI draws over them; the mixer takes the frame's
    /// sounds; the script runner acts on the finished frame, and its quit reaches the host last.
    /// </summary>
    public static IReadOnlyList<Type> FrameOrder { get; } =
    [
        typeof(InputSystem), typeof(PhysicsSystem), typeof(NavigationSystem), typeof(AnimationSystem),
        typeof(Rendering.Renderer), typeof(UiSystem), typeof(AudioSystem), typeof(ScriptRunner), typeof(ScriptQuitBridge),
    ];

    /// <summary>A system's place in <see cref="FrameOrder"/>; systems not listed come after all listed ones.</summary>
    public static int RankOf(Type systemType)
    {
        for (int i = 0; i < FrameOrder.Count; i++)
            if (FrameOrder[i] == systemType) return i;
        return FrameOrder.Count;
    }

    /// <summary>
    /// Installs the systems. With a window the devices are real (raylib input, audio device, UI drawing); headless
    /// runs get scripted input and a silent mixer. The window host adds the renderer itself, as it needs the window.
    /// <paramref name="contentRoot"/> becomes the world's <see cref="ContentFolder"/>.
    /// </summary>
    public static void Install(World world, string contentRoot, bool windowed)
    {
        ContentFolder.Set(world, contentRoot);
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
