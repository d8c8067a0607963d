using Hotzone.Engine.Core;
using Hotzone.Engine.Storage;

namespace Hotzone.Engine.Hosting;

/// <summary>How one run of the game starts (the command line, parsed).</summary>
public sealed record BootOptions
{
    /// <summary>The game's name, for the log and the window title.</summary>
    public string GameName { get; init; } = "Game";
    /// <summary>The name of the game's folder in the user data folder (see <see cref="DataFolder"/>).</summary>
    public string DataFolderName { get; init; } = "game";
    public bool Headless { get; init; }
    /// <summary>Start scene by name or build index; null starts build index 0.</summary>
    public string? Scene { get; init; }
    public string? ScriptPath { get; init; }
    /// <summary>Overrides the data folder (settings, log).</summary>
    public string? DataDir { get; init; }
    /// <summary>Random seed; null picks one (and logs it).</summary>
    public int? Seed { get; init; }
    /// <summary>Quit after this many frames.</summary>
    public long? Frames { get; init; }
    public bool ValidateContent { get; init; }
    public string ContentRoot { get; init; } = Path.Combine(AppContext.BaseDirectory, "content");
    /// <summary>The headless host's fixed frame time, and the window's under <see cref="FixedStep"/>.</summary>
    public float FrameTime { get; init; } = 1f / 60f;
    /// <summary>The window host advances the clocks by <see cref="FrameTime"/> every frame instead of the real frame time.</summary>
    public bool FixedStep { get; init; }
}

/// <summary>The parts of a game the bootstrap plugs in; each is optional and its absence is reported when needed.</summary>
public sealed class GameHooks
{
    /// <summary>Installs content into a new world: build list, scene file loader, templates. Arguments: world, content root.</summary>
    public Action<World, string>? InstallContent { get; init; }
    /// <summary>Starts work a run will need on worker threads, as soon as the log is open and before the checks and the window.</summary>
    public Action<BootOptions>? StartEarly { get; init; }
    /// <summary>Checks every content file under the content root; returns one message per error.</summary>
    public Func<string, IEnumerable<string>>? ValidateContent { get; init; }
    /// <summary>The checks of the content root a start can afford (the build list, files the code names); one message per error.</summary>
    public Func<string, IEnumerable<string>>? CheckContentAtStart { get; init; }
    /// <summary>Attaches the automation script at the given path to the world; the script quits the game when it ends.</summary>
    public Action<World, string>? AttachScript { get; init; }
    /// <summary>Creates the window host (and the systems it brings) for a world.</summary>
    public Func<World, BootOptions, Host>? CreateWindowHost { get; init; }
}

/// <summary>
/// Starts a game: data folder, log, world with seed and settings store, content, start scene, optional script,
/// then the frame loop on the host the options choose. Returns the process exit code.
/// </summary>
public static class GameBootstrap
{
    public const string LogFileName = "log.txt";

    public static int Run(BootOptions options, GameHooks hooks, Logger? logger = null, TextWriter? stderr = null)
    {
        stderr ??= Console.Error;
        if (options.ValidateContent) return Validate(options, hooks, Console.Out, stderr);

        if (options.ScriptPath is { } script && !File.Exists(script))
        {
            stderr.WriteLine($"Script file not found: {script}");
            return 2;
        }

        string dataDir = DataFolder.Resolve(options.DataFolderName, options.DataDir);
        logger ??= new Logger();
        logger.OpenFile(Path.Combine(dataDir, LogFileName));
        hooks.StartEarly?.Invoke(options);
        int seed = options.Seed ?? Random.Shared.Next();
        logger.WriteLine($"{options.GameName} starting: seed {seed}, data folder {dataDir}, {(options.Headless ? "headless" : "window")}.");
        // the content is checked on a worker while the window opens hidden (see CheckedContent)
        var contentCheck = hooks.CheckContentAtStart is { } checkAtStart
            ? Task.Run(() => checkAtStart(options.ContentRoot).ToList())
            : Task.FromResult(new List<string>());

        using var world = new World(logger, seed);
        var lifetime = new AppLifetime { IsHeadless = options.Headless, IsScripted = options.ScriptPath is not null, DataPath = dataDir };
        world.SetService(lifetime);
        SettingsCommitter.Install(world, new FileSettingsStore(dataDir, logger.WriteLine));

        ConsoleCancelEventHandler onCancel = (_, e) =>
        {
            if (lifetime.QuitRequested) return; // a second Ctrl+C ends the process
            e.Cancel = true;
            lifetime.RequestQuit(130);
        };
        Console.CancelKeyPress += onCancel;
        Host? host = null;
        try
        {
            host = CreateHost(world, options, hooks, logger);
            if (!CheckedContent(contentCheck, logger)) return 1;
            if (host is null) return 1;
            host.Show();

            if (hooks.InstallContent is { } install)
            {
                try { install(world, options.ContentRoot); }
                catch (Scenes.SceneFileException e)
                {
                    foreach (var error in e.Errors) logger.WriteLine(error.ToString());
                    logger.WriteLine(CannotStartForContent(e.Errors.Count));
                    return 1;
                }
            }
            else logger.WriteLine("No content installer in this build; only scenes registered in code can load.");

            string start = options.Scene ?? "0";
            if (!world.Scenes.LoadNow(start))
            {
                logger.WriteLine($"Cannot start: the start scene \"{start}\" did not load.");
                return 1;
            }

            if (options.ScriptPath is { } path)
            {
                if (hooks.AttachScript is null)
                {
                    logger.WriteLine("This build cannot run scripts.");
                    return 1;
                }
                hooks.AttachScript(world, path);
            }

            long firstFrame = world.Clock.FrameCount;
            long? frames = options.Frames;
            host.Run(() => lifetime.QuitRequested || (frames is long n && world.Clock.FrameCount - firstFrame >= n));
            logger.WriteLine($"{options.GameName} quit after {world.Clock.FrameCount - firstFrame} frames, exit code {lifetime.ExitCode}.");
            return lifetime.ExitCode;
        }
        catch (Exception e)
        {
            logger.WriteLine($"Fatal error: {e}");
            return 1;
        }
        finally
        {
            Console.CancelKeyPress -= onCancel;
            host?.Dispose();
        }
    }

    // Content that cannot run says what is wrong and where, and nothing shows or starts: the window is still hidden.
    static bool CheckedContent(Task<List<string>> check, Logger logger)
    {
        var errors = check.GetAwaiter().GetResult();
        if (errors.Count == 0) return true;
        foreach (var line in errors) logger.WriteLine(line);
        logger.WriteLine(CannotStartForContent(errors.Count));
        return false;
    }

    static string CannotStartForContent(int errors) =>
        $"Cannot start: {errors} content error{(errors == 1 ? "" : "s")} (above); --validate-content checks every content file.";

    static Host? CreateHost(World world, BootOptions options, GameHooks hooks, Logger logger)
    {
        if (options.Headless) return new HeadlessHost(world, options.FrameTime);
        if (hooks.CreateWindowHost is null)
        {
            logger.WriteLine("This build has no window host; run with --headless.");
            return null;
        }
        try { return hooks.CreateWindowHost(world, options); }
        catch (WindowUnavailableException e)
        {
            logger.WriteLine($"Cannot open the game window: {e.Message}. Run with --headless to play without a display.");
            return null;
        }
    }

    /// <summary>--validate-content: every error on standard error, a summary on standard output; 1 when any error.</summary>
    public static int Validate(BootOptions options, GameHooks hooks, TextWriter stdout, TextWriter stderr)
    {
        if (hooks.ValidateContent is null)
        {
            stderr.WriteLine("This build cannot validate content.");
            return 1;
        }
        int errors = 0;
        try
        {
            foreach (var error in hooks.ValidateContent(options.ContentRoot))
            {
                stderr.WriteLine(error);
                errors++;
            }
        }
        catch (Exception e)
        {
            stderr.WriteLine($"Content validation failed: {e.Message}");
            return 1;
        }
        stdout.WriteLine(errors == 0
            ? $"Content under {options.ContentRoot} is valid."
            : $"{errors} content error{(errors == 1 ? "" : "s")} under {options.ContentRoot}.");
        return errors == 0 ? 0 : 1;
    }
}
