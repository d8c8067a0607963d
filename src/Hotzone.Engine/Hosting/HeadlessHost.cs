using Hotzone.Engine.Core;
using Hotzone.Engine.Scenes;

namespace Hotzone.Engine.Hosting;

/// <summary>No window, no audio device: the shared frame loop on a fixed frame time. Tests and benchmarks run on it.</summary>
public sealed class HeadlessHost : IDisposable
{
    public World World { get; }
    public float FrameTime { get; set; }

    public HeadlessHost(float frameTime = 1f / 60f, int seed = 0, Logger? logger = null)
    {
        FrameTime = frameTime;
        World = new World(logger, seed);
    }

    public Scene ActiveScene => World.Scenes.Active;

    /// <summary>Builds a scene in code, makes it live at once, and returns it.</summary>
    public Scene LoadScene(string name, Action<Scene> build, int buildIndex = -1)
    {
        World.MakeCurrent();
        World.Scenes.RegisterCodeScene(name, build, buildIndex);
        if (!World.Scenes.LoadNow(name)) throw new InvalidOperationException($"Scene \"{name}\" failed to load.");
        return World.Scenes.Active;
    }

    public void Step(int frames = 1)
    {
        World.MakeCurrent();
        for (int i = 0; i < frames; i++) World.Frame(FrameTime);
    }

    /// <summary>Steps whole frames until <paramref name="seconds"/> of real (unscaled) time have passed.</summary>
    public void StepSeconds(float seconds)
    {
        int frames = (int)MathF.Ceiling(seconds / FrameTime - 1e-3f);
        Step(frames);
    }

    public void Dispose() => World.Dispose();
}
