using Hotzone.Engine.Core;
using Hotzone.Engine.Input;
using Hotzone.Engine.Rendering;
using Hotzone.Engine.Scenes;
using Raylib_cs;

namespace Hotzone.Engine.Hosting;

/// <summary>Something that can write the current frame to a PNG file (the window host; absent when headless).</summary>
public interface IScreenCapture
{
    /// <summary>Writes the frame being drawn to <paramref name="path"/> once it is complete (at the end of this frame).</summary>
    void Screenshot(string path);
}

/// <summary>A host whose frames can run on real time or on a fixed frame time (the window host; headless frames are always fixed).</summary>
public interface IFrameTiming
{
    /// <summary>Seconds every frame advances the clocks by, whatever it really took; null for real time.</summary>
    float? FixedFrameTime { get; set; }
}

/// <summary>
/// Whether the window multisamples (4×). <see cref="Auto"/> chooses by what the display's renderer affords: on a
/// graphics card it does; on a software renderer (Mesa's llvmpipe, for one) it does not, since there it about doubles
/// the cost of every frame.
/// </summary>
public enum Multisampling { Auto, On, Off }

/// <summary>How the window starts. A size larger than the screen it opens on is scaled down to fit (<see cref="WindowFit"/>).</summary>
public sealed record WindowOptions
{
    public string Title { get; init; } = "Game";
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public bool VSync { get; init; } = true;
    /// <summary>4× multisampling: always, never, or as the renderer affords; the window opens without it when the display cannot.</summary>
    public Multisampling Multisampling { get; init; } = Multisampling.Auto;
    public bool Resizable { get; init; } = true;
    /// <summary>Frame rate cap when vsync is off; 0 for none.</summary>
    public int TargetFps { get; init; }
    public bool Fullscreen { get; init; }
    /// <summary>The window stays hidden until <see cref="Host.Show"/> or the first frame.</summary>
    public bool Hidden { get; init; }
    /// <summary>After the first frame, compile the game's code in the background (<see cref="CodeWarmup"/>).</summary>
    public bool WarmUpCode { get; init; } = true;
    /// <summary>
    /// When set, every frame advances the clocks by this many seconds, as the headless host does, whatever the real
    /// frame took: a scripted run gives the same result on a fast or a loaded machine. Null runs on real time.
    /// </summary>
    public float? FixedFrameTime { get; init; }
}

/// <summary>
/// A raylib window running the shared frame loop: the world's frame (and with it every system's draw) runs between
/// BeginDrawing and EndDrawing, on real time unless <see cref="WindowOptions.FixedFrameTime"/> is set. F11 or
/// Alt+Enter toggles borderless fullscreen, F3 the debug view. The run ends when the window is closed or as
/// <see cref="Host"/> says. The host registers itself as the world's <see cref="IScreenCapture"/> and adds the <see cref="Renderer"/>.
/// </summary>
public sealed unsafe class WindowHost : Host, IScreenCapture, IFrameTiming
{
    public Renderer Renderer { get; }
    public WindowOptions Options { get; }
    readonly List<(string path, Action<string>? done)> screenshots = new();

    public WindowHost(WindowOptions? options = null, int seed = 0, Logger? logger = null)
        : this(new World(logger, seed), options) { }

    /// <summary>
    /// Opens the window for an existing world; the renderer becomes one of its systems.
    /// Throws <see cref="WindowUnavailableException"/> when no window can open (no display).
    /// </summary>
    public WindowHost(World world, WindowOptions? options = null) : base(world)
    {
        Options = options ?? new WindowOptions();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        OpenWindow(Options);
        FixedFrameTime = Options.FixedFrameTime;
        World.SetService<IScreenCapture>(this);
        World.SetService<IFrameTiming>(this);
        World.SetService(this);
        Renderer = World.AddSystem(new Renderer(World));
        if (!Options.Hidden) Show();
    }

    bool shown;

    public override void Show()
    {
        if (shown) return;
        shown = true;
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        if (Options.Fullscreen) ToggleFullscreen();
    }

    void OpenWindow(WindowOptions o)
    {
        using var display = DisplayProbe.Connect();
        // opened hidden, so it shows only once it has the size that fits its screen
        var flags = ConfigFlags.HiddenWindow;
        if (o.Resizable) flags |= ConfigFlags.ResizableWindow;
        if (o.VSync) flags |= ConfigFlags.VSyncHint;
        bool msaa = o.Multisampling == Multisampling.On;
        Raylib.SetConfigFlags(msaa ? flags | ConfigFlags.Msaa4xHint : flags);
        Raylib.InitWindow(o.Width, o.Height, o.Title);
        if (!Raylib.IsWindowReady() && msaa)
        {
            Raylib.SetConfigFlags(flags);
            Raylib.InitWindow(o.Width, o.Height, o.Title);
            msaa = false;
        }
        if (!Raylib.IsWindowReady())
            throw new WindowUnavailableException($"no {o.Width}×{o.Height} window with OpenGL 3.3 could be opened");
        GraphicsRenderer = GraphicsInfo.Renderer();
        if (o.Multisampling == Multisampling.Auto && Multisamples(Multisampling.Auto, GraphicsRenderer))
        {
            // a graphics card affords it: open again, still hidden, with multisampling
            Raylib.CloseWindow();
            Raylib.SetConfigFlags(flags | ConfigFlags.Msaa4xHint);
            Raylib.InitWindow(o.Width, o.Height, o.Title);
            msaa = Raylib.IsWindowReady();
            if (!msaa)
            {
                Raylib.SetConfigFlags(flags);
                Raylib.InitWindow(o.Width, o.Height, o.Title);
                if (!Raylib.IsWindowReady())
                    throw new WindowUnavailableException($"no {o.Width}×{o.Height} window with OpenGL 3.3 could be opened");
            }
        }
        Multisampled = msaa;
        Raylib.SetExitKey(KeyboardKey.Null); // Escape is the game's back key
        Raylib.SetTargetFPS(o.VSync ? 0 : o.TargetFps);
        vsync = o.VSync;
        var icon = WindowIcon.Create();
        Raylib.SetWindowIcon(icon);
        Raylib.UnloadImage(icon);
        var (mw, mh) = MonitorSize;
        var (w, h) = WindowFit.Fit(o.Width, o.Height, mw, mh);
        if (w != Raylib.GetScreenWidth() || h != Raylib.GetScreenHeight()) Raylib.SetWindowSize(w, h);
        if (mw > 0 && mh > 0)
        {
            var at = Raylib.GetMonitorPosition(Raylib.GetCurrentMonitor());
            Raylib.SetWindowPosition((int)at.X + Math.Max(0, (mw - w) / 2), (int)at.Y + Math.Max(0, (mh - h) / 2));
        }
    }

    bool vsync;

    /// <summary>Whether the window was opened with multisampling (it cannot change while the window is open).</summary>
    public bool Multisampled { get; private set; }

    /// <summary>The display's renderer as the graphics driver names it ("llvmpipe (LLVM 15.0.6, 256 bits)", a card's name); "" when unknown.</summary>
    public string GraphicsRenderer { get; private set; } = "";

    /// <summary>The renderer draws on the processor, not a graphics card.</summary>
    public bool SoftwareRenderer => GraphicsInfo.IsSoftware(GraphicsRenderer);

    /// <summary>Whether a window opened with <paramref name="mode"/> on this display would multisample.</summary>
    public bool WouldMultisample(Multisampling mode) => Multisamples(mode, GraphicsRenderer);

    /// <summary>
    /// The choice of multisampling for a renderer the driver names <paramref name="renderer"/>: on and off as asked;
    /// automatic on a graphics card (or a renderer it cannot tell), off on a software renderer.
    /// </summary>
    public static bool Multisamples(Multisampling mode, string renderer) => mode switch
    {
        Multisampling.On => true,
        Multisampling.Off => false,
        _ => !GraphicsInfo.IsSoftware(renderer),
    };

    /// <summary>The size of the monitor the window is on, in pixels (0 × 0 when unknown).</summary>
    public (int Width, int Height) MonitorSize
    {
        get
        {
            int m = Raylib.GetCurrentMonitor();
            return (Raylib.GetMonitorWidth(m), Raylib.GetMonitorHeight(m));
        }
    }

    /// <summary>The window's drawing area in pixels; setting it resizes the window (leaving fullscreen alone).</summary>
    public (int Width, int Height) Size
    {
        get => (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        set
        {
            if (IsFullscreen || value.Width <= 0 || value.Height <= 0) return;
            Raylib.SetWindowSize(value.Width, value.Height);
        }
    }

    /// <summary>Waits for the vertical blank between frames; can change at any time.</summary>
    public bool VSync
    {
        get => vsync;
        set
        {
            if (value == vsync) return;
            vsync = value;
            if (value) Raylib.SetWindowState(ConfigFlags.VSyncHint);
            else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
            Raylib.SetTargetFPS(value ? 0 : Options.TargetFps);
        }
    }

    /// <summary>Goes fullscreen or back to the window, if not there already.</summary>
    public void SetFullscreen(bool on)
    {
        if (on != IsFullscreen) ToggleFullscreen();
    }

    /// <summary>
    /// Starts as <see cref="WindowOptions.FixedFrameTime"/>; a script can switch it (step "frame-time"). On a fixed
    /// frame time loads also take a fixed number of frames (<see cref="World.WaitForWorkers"/>).
    /// </summary>
    public float? FixedFrameTime
    {
        get => fixedFrameTime;
        set
        {
            fixedFrameTime = value;
            World.WaitForWorkers = value is not null;
        }
    }

    float? fixedFrameTime;

    public bool IsFullscreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    /// <summary>Borderless fullscreen on the window's monitor, and back (works under X11 without a mode change).</summary>
    public void ToggleFullscreen() => Raylib.ToggleBorderlessWindowed();

    /// <summary>Queues a PNG of this frame, written after every system has drawn and before it is shown.</summary>
    public void Screenshot(string path) => Screenshot(path, null);

    public void Screenshot(string path, Action<string>? written)
    {
        if (string.IsNullOrWhiteSpace(path)) throw new ArgumentException("Screenshot needs a file path.", nameof(path));
        screenshots.Add((Path.GetFullPath(path), written));
    }

    protected override float NextFrameTime() => FixedFrameTime ?? Raylib.GetFrameTime();

    protected override bool BeginFrame()
    {
        Show();
        if (Raylib.WindowShouldClose()) return false;
        HandleHostKeys();
        Raylib.BeginDrawing();
        return true;
    }

    protected override void EndFrame()
    {
        if (DebugDraw.Of(World).Enabled) DrawDebugReadout();
        if (screenshots.Count > 0) WriteScreenshots();
        Raylib.EndDrawing();
        if (!shownFirst)
        {
            shownFirst = true;
            var since = DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime;
            Log.Write($"First frame shown {since.TotalSeconds.ToString("0.000", System.Globalization.CultureInfo.InvariantCulture)} s after launch.");
            if (Options.WarmUpCode) CodeWarmup.Start();
        }
    }

    bool shownFirst;

    // the debug view's figures, top left over everything: frame rate, draw calls, what was culled and batched
    void DrawDebugReadout()
    {
        var r = Renderer;
        string line1 = $"{Raylib.GetFPS()} fps  {Raylib.GetFrameTime() * 1000f:0.0} ms  {(Multisampled ? "4x MSAA" : "no MSAA")}";
        string line2 = $"draw calls {r.DrawCalls}  culled {r.Culled}";
        string line3 = $"batches {r.BatchesDrawn} ({r.BatchedParts} parts)  renderers {r.RendererCount}";
        const int size = 18, pad = 6;
        int width = Math.Max(Raylib.MeasureText(line1, size), Math.Max(Raylib.MeasureText(line2, size), Raylib.MeasureText(line3, size))) + 2 * pad;
        Raylib.DrawRectangle(4, 4, width, 3 * (size + 4) + 2 * pad - 4, new Raylib_cs.Color(0, 0, 0, 170));
        Raylib.DrawText(line1, 4 + pad, 4 + pad, size, new Raylib_cs.Color(255, 255, 255, 255));
        Raylib.DrawText(line2, 4 + pad, 4 + pad + size + 4, size, new Raylib_cs.Color(255, 255, 255, 255));
        Raylib.DrawText(line3, 4 + pad, 4 + pad + 2 * (size + 4), size, new Raylib_cs.Color(255, 255, 255, 255));
    }

    // Reads the input of the frame before (still held by the input system), so a tap shorter than a frame counts too.
    void HandleHostKeys()
    {
        if (World.GetService<InputSystem>() is not { } input) return;
        // the window's own keys work whoever holds the input
        bool alt = input.DeviceKey(Key.LeftAlt) || input.DeviceKey(Key.RightAlt);
        if (input.DeviceKeyDown(Key.F11) || (alt && input.DeviceKeyDown(Key.Enter))) ToggleFullscreen();
        if (input.DeviceKeyDown(Key.F3)) DebugDraw.Toggle(World);
    }

    void WriteScreenshots()
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            foreach (var (path, done) in screenshots)
            {
                var dir = Path.GetDirectoryName(path);
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                if (Raylib.ExportImage(image, path)) done?.Invoke(path);
                else Log.Write($"Screenshot: could not write \"{path}\".");
            }
        }
        finally
        {
            screenshots.Clear();
            Raylib.UnloadImage(image);
        }
    }

    protected override void Dispose(bool disposing)
    {
        base.Dispose(disposing); // frees the renderer's GPU resources while the context is alive
        Raylib.CloseWindow();
    }
}

/// <summary>The window size that fits a screen: the asked size when it fits, else scaled down (same shape) to 90% of the screen.</summary>
public static class WindowFit
{
    public const int MinWidth = 640, MinHeight = 360;

    public static (int Width, int Height) Fit(int width, int height, int screenWidth, int screenHeight)
    {
        width = Math.Max(MinWidth, width);
        height = Math.Max(MinHeight, height);
        if (screenWidth <= 0 || screenHeight <= 0 || (width <= screenWidth && height <= screenHeight)) return (width, height);
        float k = MathF.Min(0.9f * screenWidth / width, 0.9f * screenHeight / height);
        return (Math.Max(MinWidth, (int)MathF.Floor(width * k)), Math.Max(MinHeight, (int)MathF.Floor(height * k)));
    }
}

/// <summary>The window icon, drawn in code: a target reticle on a dark tile.</summary>
internal static class WindowIcon
{
    public static Image Create()
    {
        const int size = 32;
        var img = Raylib.GenImageColor(size, size, new Raylib_cs.Color(30, 34, 40, 255));
        Raylib.ImageDrawCircle(ref img, size / 2, size / 2, 13, new Raylib_cs.Color(230, 90, 40, 255));
        Raylib.ImageDrawCircle(ref img, size / 2, size / 2, 9, new Raylib_cs.Color(30, 34, 40, 255));
        Raylib.ImageDrawCircle(ref img, size / 2, size / 2, 4, new Raylib_cs.Color(255, 200, 60, 255));
        Raylib.ImageDrawRectangle(ref img, size / 2 - 1, 1, 2, 8, new Raylib_cs.Color(240, 240, 240, 255));
        Raylib.ImageDrawRectangle(ref img, size / 2 - 1, size - 9, 2, 8, new Raylib_cs.Color(240, 240, 240, 255));
        Raylib.ImageDrawRectangle(ref img, 1, size / 2 - 1, 8, 2, new Raylib_cs.Color(240, 240, 240, 255));
        Raylib.ImageDrawRectangle(ref img, size - 9, size / 2 - 1, 8, 2, new Raylib_cs.Color(240, 240, 240, 255));
        return img;
    }
}
