using Hotzone.Engine.Core;

namespace Hotzone.Engine.Hosting;

/// <summary>Drives a world's frame loop until asked to stop: the window host or the headless loop.</summary>
public interface IHost
{
    /// <summary>Runs frames until <paramref name="shouldQuit"/> returns true (checked before every frame) or the host itself ends (window closed).</summary>
    void Run(World world, Func<bool> shouldQuit);
}

/// <summary>The frame loop without window or audio device, on a fixed frame time.</summary>
public sealed class HeadlessLoop(float frameTime = 1f / 60f) : IHost
{
    public float FrameTime { get; } = frameTime;

    public void Run(World world, Func<bool> shouldQuit)
    {
        world.MakeCurrent();
        while (!shouldQuit()) world.Frame(FrameTime);
    }
}
