using Hotzone.Engine.Core;

namespace Hotzone.Engine.Hosting;

/// <summary>No window, no audio device: the frame loop on a fixed frame time. Tests and benchmarks run on it.</summary>
public sealed class HeadlessHost : Host
{
    public float FrameTime { get; set; }

    public HeadlessHost(float frameTime = 1f / 60f, int seed = 0, Logger? logger = null)
        : this(new World(logger, seed), frameTime) { }

    /// <summary>Runs an existing world headless; its loads take the same number of frames on every run (<see cref="World.WaitForWorkers"/>).</summary>
    public HeadlessHost(World world, float frameTime = 1f / 60f) : base(world)
    {
        FrameTime = frameTime;
        world.WaitForWorkers = true;
    }

    protected override float NextFrameTime() => FrameTime;

    /// <summary>Steps whole frames until <paramref name="seconds"/> of real (unscaled) time have passed.</summary>
    public void StepSeconds(float seconds) => Step((int)MathF.Ceiling(seconds / FrameTime - 1e-3f));
}
