/*
 * Runs GameBootstrap inside the test process and checks its exit codes, its log and what the hooks
 * receive. Most tests build GameHooks whose InstallContent comes from Scenes, start a run with
 * options from Headless, and then assert on locals that the scene callbacks filled in. Every run
 * logs to the captured logger and works in the instance's own data directory, which Dispose
 * removes. Two tests go another way: one supplies a window host that counts frames, and one calls
 * Validate, which needs no scene.
 */
using Hotzone.Engine.Core;
using Hotzone.Engine.Hosting;
using Hotzone.Engine.Storage;

namespace Hotzone.Tests.Cli;

/// <summary>The bootstrap run in-process with scenes built in code.</summary>
public sealed class BootstrapTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the random suffix gives each case its own
    /// store and log.
    /// </summary>
    readonly string dataDir = Path.Combine(Path.GetTempPath(), "hotzone-boot-" + Guid.NewGuid().ToString("N"));
    readonly Logger logger = new() { ToStandardOutput = false };

    public BootstrapTests() => logger.StartCapture();

    public void Dispose()
    {
        // DirectoryNotFoundException is an IOException, so a case that never created the directory
        // also ends quietly here.
        try { Directory.Delete(dataDir, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>
    /// Carries a test's callbacks into the running world; either may be null, and then that step
    /// does nothing.
    /// </summary>
    sealed class Probe : Component
    {
        public Action? Started;
        public Action? Tick;
        protected override void OnStart() => Started?.Invoke();
        protected override void OnUpdate() => Tick?.Invoke();
    }

    /// <summary>
    /// Returns the hook rather than registering at once, because the world exists only when the
    /// bootstrap calls it. The builder lambda runs when its scene loads and puts one Probe in it,
    /// so a scene that is not loaded fires no callbacks.
    /// </summary>
    static Action<World, string> Scenes(params (string Name, int Index, Action? Started, Action? Tick)[] scenes) => (world, _) =>
    {
        foreach (var s in scenes)
            world.Scenes.RegisterCodeScene(s.Name, scene =>
            {
                var probe = new GameObject("Probe", scene).AddComponent<Probe>();
                probe.Started = s.Started;
                probe.Tick = s.Tick;
            }, s.Index);
    };

    /// <summary>
    /// With frames left null there is no frame limit, so the test's own scene has to end the run.
    /// </summary>
    BootOptions Headless(long? frames = null, string? scene = null) =>
        new() { Headless = true, DataDir = dataDir, Seed = 5, Frames = frames, Scene = scene };

    [Fact]
    public void Headless_run_starts_build_index_zero_and_stops_after_the_frame_count()
    {
        int ticks = 0;
        string? started = null;
        var hooks = new GameHooks
        {
            InstallContent = Scenes(("menu", 0, () => started = SceneLoading.ActiveSceneName, () => ticks++),
                                    ("play", 1, () => started = "play", null)),
        };
        Assert.Equal(0, GameBootstrap.Run(Headless(frames: 37), hooks, logger));
        Assert.Equal("menu", started);
        // The only scene ticking is the one at index 0, so 37 frames must give exactly 37 updates.
        Assert.Equal(37, ticks);
    }

    [Fact]
    public void Scene_option_picks_the_start_scene_by_name()
    {
        string? started = null;
        var hooks = new GameHooks { InstallContent = Scenes(("menu", 0, () => started = "menu", null), ("play", 1, () => started = "play", null)) };
        Assert.Equal(0, GameBootstrap.Run(Headless(frames: 1, scene: "play"), hooks, logger));
        Assert.Equal("play", started);
    }

    /// <summary>
    /// World.Current is read inside the start callback, while the run's world is current, and the
    /// values are kept in locals for the asserts that follow the run.
    /// </summary>
    [Fact]
    public void A_quit_request_ends_the_run_with_its_exit_code_and_the_world_has_seed_store_and_log()
    {
        int ticks = 0;
        int seed = 0;
        ISettingsStore? store = null;
        var hooks = new GameHooks
        {
            InstallContent = Scenes(("menu", 0, () =>
            {
                seed = World.Current.Seed;
                store = World.Current.GetService<ISettingsStore>();
                Settings.SetInt("Coins", 100);
            }, () => { if (++ticks == 3) Application.Quit(3); })),
        };
        // No frame limit is set, so only Quit(3) on the third update can end this run; ticks
        // staying at 3 shows that no further update followed.
        Assert.Equal(3, GameBootstrap.Run(Headless(), hooks, logger));
        Assert.Equal(3, ticks);
        Assert.Equal(5, seed);
        Assert.IsType<FileSettingsStore>(store);
        // A second store opened on the same directory sees the coins only if the run wrote them to
        // disk before it returned.
        Assert.Equal(100, new FileSettingsStore(dataDir).GetInt("Coins"));
        string log = File.ReadAllText(Path.Combine(dataDir, GameBootstrap.LogFileName));
        Assert.Contains("seed 5", log);
        Assert.Contains("exit code 3", log);
        // The file must hold the same lines in the same order as the capture; the final newline is
        // trimmed first, as it would add an empty last entry.
        Assert.Equal(logger.Captured, log.TrimEnd('\n').Split('\n'));
    }

    [Fact]
    public void A_corrupt_store_is_reported_in_the_game_log_and_the_game_starts_from_defaults()
    {
        Directory.CreateDirectory(dataDir);
        // The closing brace is missing, so this is not valid JSON, although a readable 50 stands
        // in it.
        File.WriteAllText(Path.Combine(dataDir, FileSettingsStore.FileName), "{\"Coins\": 50");
        // Starts at -1 so that the 0 asserted below can only come from the start callback having
        // run and read the default.
        int coins = -1;
        var hooks = new GameHooks { InstallContent = Scenes(("menu", 0, () => coins = Settings.GetInt("Coins"), null)) };
        Assert.Equal(0, GameBootstrap.Run(Headless(frames: 2), hooks, logger));
        Assert.Equal(0, coins);
        Assert.Single(logger.Captured, l => l.Contains(".bad-") && l.Contains("defaults"));
    }

    /// <summary>
    /// Only "menu" at index 0 is registered, so neither an unknown name nor the number 7 finds a
    /// scene.
    /// </summary>
    [Theory]
    [InlineData("missing", "did not load")]
    [InlineData("7", "did not load")]
    public void A_start_scene_that_cannot_load_exits_1_with_the_reason_logged(string scene, string message)
    {
        var hooks = new GameHooks { InstallContent = Scenes(("menu", 0, null, null)) };
        Assert.Equal(1, GameBootstrap.Run(Headless(frames: 1, scene: scene), hooks, logger));
        Assert.Contains(logger.Captured, l => l.Contains(scene) && l.Contains(message));
    }

    [Fact]
    public void Without_headless_the_window_host_from_the_hooks_runs_the_loop()
    {
        CountingHost? host = null;
        var hooks = new GameHooks
        {
            InstallContent = Scenes(("menu", 0, null, null)),
            CreateWindowHost = (world, _) => host = new CountingHost(world),
        };
        Assert.Equal(0, GameBootstrap.Run(Headless(frames: 4) with { Headless = false }, hooks, logger));
        // The count comes from NextFrameTime, so the frame limit of 4 must hold for a window host
        // as well, with one call per frame.
        Assert.Equal(4, host!.Frames);

        // With no CreateWindowHost hook a windowed run cannot start: it returns 1 and the log
        // points to --headless.
        Assert.Equal(1, GameBootstrap.Run(Headless(frames: 4) with { Headless = false }, new GameHooks(), logger));
        Assert.Contains(logger.Captured, l => l.Contains("--headless"));
    }

    /// <summary>
    /// Supplies a fixed step of 0.05 s instead of reading a clock, so the run needs no display.
    /// </summary>
    sealed class CountingHost(World world) : Host(world)
    {
        public int Frames;

        protected override float NextFrameTime()
        {
            Frames++;
            return 0.05f;
        }
    }

    [Fact]
    public void Script_path_is_handed_to_the_script_hook_and_a_missing_file_is_a_usage_error()
    {
        string script = Path.Combine(Path.GetTempPath(), $"hotzone-{Guid.NewGuid():N}.txt");
        File.WriteAllText(script, "quit\n");
        try
        {
            string? attached = null;
            var hooks = new GameHooks
            {
                InstallContent = Scenes(("menu", 0, null, null)),
                AttachScript = (_, path) => attached = path,
            };
            // The hook only records the path, so the "quit" in the file is never carried out and
            // the frame limit ends the run.
            Assert.Equal(0, GameBootstrap.Run(Headless(frames: 1) with { ScriptPath = script }, hooks, logger));
            Assert.Equal(script, attached);

            var err = new StringWriter();
            // A missing script gives 2, not the 1 of a scene that fails to load, and the path goes
            // to the error writer passed in.
            Assert.Equal(2, GameBootstrap.Run(Headless(frames: 1) with { ScriptPath = script + ".gone" }, hooks, logger, err));
            Assert.Contains(script + ".gone", err.ToString());
        }
        finally { File.Delete(script); }
    }

    /// <summary>
    /// The exit code is a flag, not a count: two errors still give 1. The errors go to stderr
    /// unchanged and in order, while stdout gets the summary, here "2 content errors" or a text
    /// with "valid".
    /// </summary>
    [Theory]
    [InlineData(new string[0], 0)]
    [InlineData(new[] { "scenes/menu.json:4: object \"Canvas/Btn_Play\": unknown field \"Colour\"", "templates/x.json:1: not JSON" }, 1)]
    public void Validate_content_prints_every_error_and_fails_when_there_is_any(string[] errors, int exitCode)
    {
        string? root = null;
        var hooks = new GameHooks { ValidateContent = r => { root = r; return errors; } };
        var (stdout, stderr) = (new StringWriter(), new StringWriter());
        var options = new BootOptions { ValidateContent = true, ContentRoot = "/content/here" };
        Assert.Equal(exitCode, GameBootstrap.Validate(options, hooks, stdout, stderr));
        Assert.Equal("/content/here", root);
        Assert.Equal(errors, stderr.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(errors.Length == 0 ? "valid" : $"{errors.Length} content errors", stdout.ToString());
    }
}
