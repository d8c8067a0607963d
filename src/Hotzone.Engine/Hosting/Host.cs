using Hotzone.Engine.Core;
using Hotzone.Engine.Scenes;

namespace Hotzone.Engine.Hosting;

/// <summary>
/// Drives one world's frame loop. The headless and the window host derive from it and override only what differs:
/// where a frame's time comes from, and what happens around a frame (the window polls its keys, draws and shows it).
/// </summary>
public abstract class Host : IDisposable
{
    bool quitRequested, disposed;

    protected Host(World world) => World = world ?? throw new ArgumentNullException(nameof(world));

    public World World { get; }

    public Scene ActiveScene => World.Scenes.Active;

    /// <summary>True once <see cref="RequestQuit"/> was called: the run ends before the next frame.</summary>
    public bool QuitRequested => quitRequested;

    /// <summary>Ends the run after the current frame.</summary>
    public void RequestQuit() => quitRequested = true;

    /// <summary>Builds a scene in code, makes it live at once, and returns it.</summary>
    public Scene LoadScene(string name, Action<Scene> build, int buildIndex = -1)
    {
        World.MakeCurrent();
        World.Scenes.RegisterCodeScene(name, build, buildIndex);
        if (!World.Scenes.LoadNow(name)) throw new InvalidOperationException($"Scene \"{name}\" failed to load.");
        return World.Scenes.Active;
    }

    /// <summary>Shows what the host shows (a window opened hidden, <see cref="WindowOptions.Hidden"/>); nothing when it shows nothing.</summary>
    public virtual void Show() { }

    /// <summary>The (unscaled) seconds the next frame advances the clocks by.</summary>
    protected abstract float NextFrameTime();

    /// <summary>Before a frame: false ends the run without running it (the window was closed).</summary>
    protected virtual bool BeginFrame() => true;

    /// <summary>After the world's frame (the window shows it here).</summary>
    protected virtual void EndFrame() { }

    /// <summary>One frame; false once the run should end (nothing is run then).</summary>
    public bool RunFrame()
    {
        if (disposed || quitRequested || !BeginFrame()) return false;
        World.MakeCurrent();
        World.Frame(NextFrameTime());
        EndFrame();
        return true;
    }

    /// <summary>Runs frames until <paramref name="shouldQuit"/> returns true (asked before every frame), <see cref="RequestQuit"/> is called or the host itself ends.</summary>
    public void Run(Func<bool>? shouldQuit = null)
    {
        while (shouldQuit?.Invoke() != true && RunFrame()) { }
    }

    /// <summary>Runs <paramref name="frames"/> frames (fewer when the run ends first).</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
            if (!RunFrame()) return;
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    /// <summary>Releases the world; a derived host releases its own resources around this.</summary>
    protected virtual void Dispose(bool disposing) => World.Dispose();
}
