/*
 * Turns the argument list into an immutable options record, or into the first error met. Parse
 * walks the arguments once, splitting off inline values, refusing repeats and copying the record
 * with each accepted setting; the outcome travels in a ParseResult. ToBootOptions then hands on
 * what the engine's start-up takes, while GameWiring.Hooks reads the level, bot and multisampling
 * choices from the record itself.
 */
using System.Globalization;
using Hotzone.Engine.Hosting;

namespace Hotzone.Cli;

/// <summary>The game's command line.</summary>
public sealed record LaunchOptions
{
    public bool Headless { get; init; }
    public string? Scene { get; init; }
    /// <summary>Level number counting from 1, as the level buttons count: start in the play scene at that level.</summary>
    public int? Level { get; init; }
    public string? ScriptPath { get; init; }
    public string? DataDir { get; init; }
    public int? Seed { get; init; }
    public long? Frames { get; init; }
    public bool ValidateContent { get; init; }
    /// <summary>The window advances game time by a fixed 1/60 s per frame, as headless runs do.</summary>
    public bool FixedStep { get; init; }
    /// <summary>Multisampling for this run, over the stored option; null keeps the option.</summary>
    public Multisampling? Msaa { get; init; }
    public bool Help { get; init; }
    /// <summary>A scripted player plays the play scene's levels.</summary>
    public bool Bot { get; init; }

    /// <summary>
    /// Ends with its own line break, so callers print it with Write. A new option has to be added
    /// here, in Parse's switch and, if it takes a value, in Parse's takesValue test.
    /// </summary>
    public const string Usage = """
        usage: Hotzone [options]

          --headless          run without window or audio, on a fixed frame time of 1/60 s
          --fixed-step        in the window too, advance time by a fixed 1/60 s per frame
                              (a script then gives the same result on a fast or a slow machine)
          --scene NAME        start in this scene (name or build index; default: build index 0)
          --level N           start in the play scene at level N (1..10), storing N - 1 as the selected level
          --script FILE       drive the game with an automation script; its end quits the game
          --data-dir DIR      keep settings and log in DIR (default: $XDG_DATA_HOME/hotzone,
                              else ~/.local/share/hotzone)
          --seed N            random seed (32-bit integer; default: a fresh one, written to the log)
          --frames N          quit after N frames (N >= 1)
          --msaa MODE         4x multisampling: auto (as the renderer affords: off on a software renderer),
                              on or off; for this run, over the stored option
          --validate-content  check every content file, print each error, exit 1 when any
          --bot               a scripted player plays the levels (aims, fires, takes cover, throws);
                              the log says how each level ended
          --help              show this text

        Exit codes: 0 normal quit, 1 failure (start scene, script step, content errors), 2 bad command line.

        """;

    /// <summary>Parses the arguments; accepts "--flag value" and "--flag=value". On failure the error says which argument and why.</summary>
    public static ParseResult Parse(IReadOnlyList<string> args)
    {
        var o = new LaunchOptions();
        // Holds the flags already met, so that a repeat is an error instead of the last one
        // silently winning.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string flag = arg;
            string? inline = null;
            // Only the first "=" splits, so "--script=a=b" gives the value "a=b". With eq > 2 at
            // least one character must follow the dashes: "--=x" stays whole and ends as an
            // unknown option, as does "-h=x", which has a single dash.
            int eq = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                flag = arg[..eq];
                inline = arg[(eq + 1)..];
            }
            if (!flag.StartsWith('-')) return ParseResult.Fail($"unexpected argument \"{arg}\"");
            // "-h" is recorded as "--help", so giving both counts as a repeat.
            if (!seen.Add(flag == "-h" ? "--help" : flag)) return ParseResult.Fail($"{flag} is given twice");

            // A value option missing from this list would reach the switch with a null value.
            bool takesValue = flag is "--scene" or "--level" or "--script" or "--data-dir" or "--seed" or "--frames" or "--msaa";
            // Tests for null, not for empty text: "--bot=" is refused too.
            if (!takesValue && inline is not null) return ParseResult.Fail($"{flag} takes no value");
            string? value = null;
            // The next argument is taken as the value whatever it looks like, and ++i keeps the
            // loop from reading it again. That lets "--seed -5" work, but also makes "--scene
            // --bot" name a scene "--bot".
            if (takesValue)
            {
                if (inline is not null) value = inline;
                else if (i + 1 < args.Count) value = args[++i];
                else return ParseResult.Fail($"{flag} needs a value");
                if (value.Length == 0) return ParseResult.Fail($"{flag} needs a non-empty value");
            }

            switch (flag)
            {
                case "--headless": o = o with { Headless = true }; break;
                case "--validate-content": o = o with { ValidateContent = true }; break;
                case "--fixed-step": o = o with { FixedStep = true }; break;
                case "--bot": o = o with { Bot = true }; break;
                case "--help" or "-h": o = o with { Help = true }; break;
                case "--scene": o = o with { Scene = value }; break;
                case "--level":
                    // NumberStyles.None admits digits only, so "+3", " 3" and "-1" fail like "0"
                    // does.
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int level) || level < 1)
                        return ParseResult.Fail($"--level expects a level number of at least 1, got \"{value}\"");
                    o = o with { Level = level };
                    break;
                case "--script": o = o with { ScriptPath = value }; break;
                case "--data-dir": o = o with { DataDir = value }; break;
                case "--seed":
                    // A leading sign is allowed here, as negative seeds are valid; a number beyond
                    // 32 bits fails to parse.
                    if (!int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int seed))
                        return ParseResult.Fail($"--seed expects a 32-bit integer, got \"{value}\"");
                    o = o with { Seed = seed };
                    break;
                case "--frames":
                    if (!long.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out long frames) || frames < 1)
                        return ParseResult.Fail($"--frames expects a whole number of at least 1, got \"{value}\"");
                    o = o with { Frames = frames };
                    break;
                case "--msaa":
                    // Enum.TryParse also accepts numbers, so the int test turns away input such as
                    // "1" and leaves only the names, in either case.
                    if (!Enum.TryParse<Multisampling>(value, ignoreCase: true, out var msaa) || !Enum.IsDefined(msaa) || int.TryParse(value, out _))
                        return ParseResult.Fail($"--msaa expects auto, on or off, got \"{value}\"");
                    o = o with { Msaa = msaa };
                    break;
                default:
                    return ParseResult.Fail($"unknown option {flag}");
            }
        }
        // Checked after the loop so that the order of the two flags does not matter; both choose
        // the start scene.
        if (o.Level is not null && o.Scene is not null) return ParseResult.Fail("--level and --scene cannot be combined");
        return new ParseResult(o, null);
    }

    /// <summary>The game's name in the log and the window title, and its folder in the user data folder.</summary>
    public const string GameName = "Hotzone", DataFolderName = "hotzone";


    /// <summary>
    /// An explicit scene passes through as given; a level alone becomes the play scene's build
    /// index as text. With "--level 3" the scene is "1", and GameWiring.Install stores 2 as the
    /// selected level.
    /// </summary>
    public BootOptions ToBootOptions() => new()
    {
        GameName = GameName,
        DataFolderName = DataFolderName,
        Headless = Headless,
        Scene = Scene ?? (Level is null ? null : GameScenes.Play.ToString(System.Globalization.CultureInfo.InvariantCulture)),
        ScriptPath = ScriptPath,
        DataDir = DataDir,
        Seed = Seed,
        Frames = Frames,
        ValidateContent = ValidateContent,
        FixedStep = FixedStep,
    };
}

/// <summary>Parsed options, or the reason the command line is wrong.</summary>
public sealed record ParseResult(LaunchOptions? Options, string? Error)
{
    /// <summary>
    /// Leaves Options null, which is what Program.Main tests; a successful Parse leaves Error null
    /// instead.
    /// </summary>
    public static ParseResult Fail(string error) => new(null, error);
}
