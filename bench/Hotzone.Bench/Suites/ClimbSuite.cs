/*
 * Parent and child are the same program here. Run lists every level and seed pair, and RunChild
 * starts one process for each, with --one in its arguments. That child takes the early branch of
 * Run, plays one game and writes its result as one line of eight fields, which the parent parses
 * back by position. The parent then groups the results by level, writes the table to standard
 * error and sends the figures to the report. The order of the printed fields must match the
 * indexes read in RunChild.
 */
using System.Diagnostics;
using System.Globalization;
using Hotzone.Level;

namespace Hotzone.Bench.Suites;

/// <summary>
/// How hard each level is: the scripted player plays every level with several seeds, headless, and the suite prints
/// a table of win rates and times. Options after the suite name: <c>--seeds N</c> (default 6), <c>--levels A-B</c>
/// (default 1-10), <c>--character C</c> (0 Ranger, 1 Scout, 2 Heavy; default 0), <c>--throwable T</c> (0 none,
/// 1 frag, 2 sticky, 3 knife; default 1), <c>--jobs J</c> (parallel processes, default half the cores),
/// <c>--runs</c> (one line per run). Figures: <c>climb.levelN.win</c> (fraction) and <c>climb.levelN.time</c>
/// (median seconds of the won runs).
/// </summary>
public sealed class ClimbSuite : IBenchSuite
{
    /// <summary>
    /// Also the word Run searches the command line for, and RunChild passes it as a literal, so the
    /// two must stay equal.
    /// </summary>
    public string Name => "climb";

    public void Run(BenchReport report)
    {
        var args = Environment.GetCommandLineArgs().SkipWhile(a => a != Name).Skip(1).ToArray();
        int seeds = Option(args, "--seeds", 6), character = Option(args, "--character", 0), throwable = Option(args, "--throwable", 1);
        // The floor of 1 matters on a single core, where 1 / 2 gives 0, a degree of parallelism
        // that ParallelOptions rejects.
        int jobs = Option(args, "--jobs", Math.Max(1, Environment.ProcessorCount / 2));
        var (first, last) = Range(args, "--levels", 1, 10);
        string content = Path.Combine(AppContext.BaseDirectory, "content");

        // one run a line: a child process of this bench plays it (the game's screens are one per process)
        if (args.Contains("--one"))
        {
            // Only the first level of the range is played; RunChild passes the same level at both
            // ends, such as 3-3.
            var r = ClimbRun.Play(content, first, Option(args, "--seed", 1), character, throwable);
            if (r.Note.Length > 0) Console.Error.WriteLine(r.Note);
            // The invariant culture keeps the decimal point that RunChild parses. Rounding happens
            // here, so 41.27 seconds reaches the parent as 41.3.
            Console.Out.WriteLine(string.Join(' ', r.Level, r.Seed, r.Outcome, r.Seconds.ToString("0.0", CultureInfo.InvariantCulture),
                r.HitPoints.ToString("0", CultureInfo.InvariantCulture), r.EnemiesLeft, r.Shots, r.Throws));
            return;
        }

        var work = new List<(int Level, int Seed)>();
        // Seeds depend only on level and index (level 3, second run: 3002), so repeated
        // invocations play the same seeds and can be compared.
        for (int level = first; level <= last; level++)
            for (int s = 1; s <= seeds; s++) work.Add((level, 1000 * level + s));
        var results = new List<ClimbResult>();
        var clock = Stopwatch.StartNew();
        Parallel.ForEach(work, new ParallelOptions { MaxDegreeOfParallelism = jobs }, w =>
        {
            var r = RunChild(w.Level, w.Seed, character, throwable);
            // Bodies run on several threads and List is not thread-safe. Results arrive in order
            // of completion, hence the sort by level further down.
            lock (results) results.Add(r);
            if (args.Contains("--runs"))
                Console.Error.WriteLine($"level {r.Level} seed {r.Seed}: {r.Outcome} {r.Seconds:0.0} s, {r.HitPoints:0} HP, {r.EnemiesLeft} left, {r.Shots} shots, {r.Throws} throws {r.Note}");
        });
        Console.Error.WriteLine($"climb: {work.Count} runs in {clock.Elapsed.TotalSeconds:0} s (character {character}, throwable {throwable})");
        Console.Error.WriteLine("level  won  rate   median s  (won)  lost  timed out  HP left (won)");
        foreach (var g in results.GroupBy(r => r.Level).OrderBy(g => g.Key))
        {
            var won = g.Where(r => r.Won).ToList();
            // The divisor counts broken runs too, so a child that failed lowers the rate although
            // neither the lost nor the timed-out column shows it.
            double rate = won.Count / (double)g.Count();
            // Median needs at least one value, so a level without a win reports NaN as its time.
            double time = won.Count == 0 ? double.NaN : Median(won.Select(r => (double)r.Seconds));
            double hp = won.Count == 0 ? double.NaN : Median(won.Select(r => (double)r.HitPoints));
            Console.Error.WriteLine($"{g.Key,5}  {won.Count,2}/{g.Count(),-2} {rate,5:P0}  {time,8:0.0}  {g.Count(r => r.Outcome == ClimbOutcome.Lost),11}  {g.Count(r => r.Outcome == ClimbOutcome.TimedOut),9}  {hp,7:0}");
            report.Add($"climb.level{g.Key}.win", rate, "fraction");
            report.Add($"climb.level{g.Key}.time", time, "s");
        }
    }

    static ClimbResult RunChild(int level, int seed, int character, int throwable)
    {
        var self = Environment.ProcessPath!;
        var psi = new ProcessStartInfo(self) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Started through the dotnet host, the process path is the host itself, which needs the
        // assembly path as its first argument.
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") psi.ArgumentList.Add(typeof(ClimbSuite).Assembly.Location);
        foreach (var a in new[] { "climb", "--one", "--levels", $"{level}-{level}", "--seed", seed.ToString(), "--character", character.ToString(), "--throwable", throwable.ToString() })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        string output = p.StandardOutput.ReadToEnd();
        string errors = p.StandardError.ReadToEnd();
        p.WaitForExit();
        var f = output.Trim().Split(' ');
        // A failed exit, missing fields or an unknown outcome yields a Broken result carrying the
        // child's error text, so one bad run does not end the suite.
        if (p.ExitCode != 0 || f.Length < 8 || !Enum.TryParse<ClimbOutcome>(f[2], out var outcome))
            return new(level, seed, character, ClimbOutcome.Broken, 0f, 0f, -1, 0, 0, errors.Trim());
        float F(int i) => float.Parse(f[i], CultureInfo.InvariantCulture);
        return new(level, seed, character, outcome, F(3), F(4), int.Parse(f[5]), int.Parse(f[6]), int.Parse(f[7]));
    }

    /// <summary>
    /// An even count averages the middle two: 10, 20, 30, 40 gives 25.
    /// </summary>
    static double Median(IEnumerable<double> values)
    {
        var v = values.OrderBy(x => x).ToArray();
        return v.Length % 2 == 1 ? v[v.Length / 2] : (v[v.Length / 2 - 1] + v[v.Length / 2]) / 2;
    }

    /// <summary>
    /// A missing option, a missing value or one that is not an integer gives the fallback silently.
    /// </summary>
    static int Option(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out var v) ? v : fallback;
    }

    /// <summary>
    /// "3-5" gives (3, 5) and "4" gives (4, 4). Unlike Option, text that is not a number throws.
    /// </summary>
    static (int, int) Range(string[] args, string name, int first, int last)
    {
        int i = Array.IndexOf(args, name);
        if (i < 0 || i + 1 >= args.Length) return (first, last);
        var parts = args[i + 1].Split('-');
        int a = int.Parse(parts[0]);
        return (a, parts.Length > 1 ? int.Parse(parts[1]) : a);
    }
}
