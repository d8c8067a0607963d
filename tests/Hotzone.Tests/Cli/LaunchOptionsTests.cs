/*
 * Checks the path from command-line words to a running game's settings: LaunchOptions.Parse turns
 * the arguments into either Options or an Error, and ToBootOptions converts the options for the
 * engine. Good input is compared as whole values, so a flag that also changed an unrelated setting
 * would show. Bad input must leave Options null and give a message that starts with the offending
 * argument. One test goes further and runs the content hook in a bare World to see the chosen
 * level reach the settings store.
 */
using Hotzone.Cli;

namespace Hotzone.Tests.Cli;

public class LaunchOptionsTests
{
    [Fact]
    public void Every_flag_parses_into_the_options_and_on_into_the_boot_options()
    {
        // Passed as an array because the script path contains a space, which the Split used by the
        // other tests would break. The row also shows that -12 after --seed is taken as its value,
        // not as an option, and that OFF matches in upper case.
        var r = LaunchOptions.Parse(["--headless", "--scene", "play", "--script", "a b.txt", "--data-dir", "/tmp/d",
            "--seed", "-12", "--frames", "600", "--validate-content", "--fixed-step", "--msaa", "OFF"]);
        Assert.Null(r.Error);
        var o = r.Options!;
        Assert.Equal(new LaunchOptions
        {
            Headless = true, Scene = "play", ScriptPath = "a b.txt", DataDir = "/tmp/d", Seed = -12, Frames = 600,
            ValidateContent = true, FixedStep = true, Msaa = Engine.Hosting.Multisampling.Off,
        }, o);
        var boot = o.ToBootOptions();
        Assert.Equal((true, "play", "a b.txt", "/tmp/d", (int?)-12, (long?)600, true, true),
            (boot.Headless, boot.Scene, boot.ScriptPath, boot.DataDir, boot.Seed, boot.Frames, boot.ValidateContent, boot.FixedStep));
        Assert.Equal(("Hotzone", "hotzone"), (boot.GameName, boot.DataFolderName));
    }

    [Fact]
    public void No_arguments_mean_the_window_game_from_build_index_zero()
    {
        var o = LaunchOptions.Parse([]).Options!;
        Assert.Equal(new LaunchOptions(), o);
        Assert.Null(o.ToBootOptions().Scene);
    }

    /// <summary>
    /// Only the first equals sign separates flag from value, so --scene=a=b gives "a=b". The seeds
    /// include both ends of the 32-bit range.
    /// </summary>
    [Theory]
    [InlineData("--seed=7 --scene=1", 7, "1")]
    [InlineData("--scene=a=b --seed 2147483647", int.MaxValue, "a=b")]
    [InlineData("--seed -2147483648 --scene front", int.MinValue, "front")]
    public void Values_may_follow_an_equals_sign(string line, int seed, string scene)
    {
        var o = LaunchOptions.Parse(line.Split(' ')).Options!;
        Assert.Equal((seed, scene), (o.Seed, o.Scene));
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    [InlineData("--headless --help")]
    public void Help_is_recognised(string line) => Assert.True(LaunchOptions.Parse(line.Split(' ')).Options!.Help);

    /// <summary>
    /// The expected texts are prefixes, so some rows stop before the "got" part. 2147483648 is one
    /// above int.MaxValue, and --seed 1 --seed=2 shows that both spellings count as the same flag.
    /// </summary>
    [Theory]
    [InlineData("--fullscreen", "unknown option --fullscreen")]
    [InlineData("-x", "unknown option -x")]
    [InlineData("level1", "unexpected argument \"level1\"")]
    [InlineData("--seed", "--seed needs a value")]
    [InlineData("--seed abc", "--seed expects a 32-bit integer, got \"abc\"")]
    [InlineData("--seed 2147483648", "--seed expects a 32-bit integer")]
    [InlineData("--seed 1.5", "--seed expects a 32-bit integer")]
    [InlineData("--frames 0", "--frames expects a whole number of at least 1, got \"0\"")]
    [InlineData("--frames -5", "--frames expects a whole number of at least 1")]
    [InlineData("--frames ten", "--frames expects a whole number")]
    [InlineData("--scene=", "--scene needs a non-empty value")]
    [InlineData("--headless=yes", "--headless takes no value")]
    [InlineData("--headless --headless", "--headless is given twice")]
    [InlineData("--seed 1 --seed=2", "--seed is given twice")]
    [InlineData("--level 0", "--level expects a level number of at least 1, got \"0\"")]
    [InlineData("--level two", "--level expects a level number")]
    [InlineData("--level 2 --scene 0", "--level and --scene cannot be combined")]
    [InlineData("--msaa 4", "--msaa expects auto, on or off, got \"4\"")]
    [InlineData("--msaa yes", "--msaa expects auto, on or off")]
    public void Bad_command_lines_name_the_argument_and_the_reason(string line, string error)
    {
        var r = LaunchOptions.Parse(line.Split(' '));
        Assert.Null(r.Options);
        Assert.StartsWith(error, r.Error);
    }

    [Fact]
    public void Level_starts_in_the_play_scene_and_stores_the_level_counting_from_zero()
    {
        // Players count levels from 1 and the store counts from 0: --level 3 keeps Level at 3,
        // selects scene "1" and must end up stored as 2.
        var options = LaunchOptions.Parse(["--level", "3"]).Options!;
        Assert.Equal(3, options.Level);
        Assert.Equal("1", options.ToBootOptions().Scene);
        using var world = new Hotzone.Engine.Core.World();
        world.Logger.ToStandardOutput = false;
        var store = new Hotzone.Engine.Storage.MemorySettingsStore();
        // The store has to be registered before the hook runs, since the selected level is read
        // back from this same instance.
        world.SetService<Hotzone.Engine.Storage.ISettingsStore>(store);
        world.SetService(new Hotzone.Engine.Hosting.AppLifetime { IsHeadless = true });
        GameWiring.Hooks(options).InstallContent!(world, GameTestHost.ContentRoot);
        Assert.Equal(2, store.GetInt(Hotzone.State.Prefs.SelectedLevel));
    }

    [Fact]
    public void Usage_lists_every_flag()
    {
        foreach (var flag in new[] { "--headless", "--scene", "--script", "--data-dir", "--seed", "--frames", "--validate-content", "--msaa", "--help" })
            Assert.Contains(flag, LaunchOptions.Usage);
    }
}
