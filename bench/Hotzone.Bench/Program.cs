using System.Reflection;

namespace Hotzone.Bench;

/// <summary>A named group of measurements: <c>dotnet run -c Release --project bench/Hotzone.Bench -- SUITE</c>.</summary>
public interface IBenchSuite
{
    string Name { get; }
    void Run(BenchReport report);
}

/// <summary>Collects figures; each prints as one line "name value unit" on standard output.</summary>
public sealed class BenchReport
{
    /// <summary>The arguments after the suite name (suites that run cases pick them by name).</summary>
    public IReadOnlyList<string> Args { get; init; } = [];

    public void Add(string name, double value, string unit)
    {
        // small figures keep their significant digits
        string format = value != 0 && Math.Abs(value) < 0.1 ? "0.######" : "0.###";
        Console.Out.WriteLine($"{name} {value.ToString(format, System.Globalization.CultureInfo.InvariantCulture)} {unit}");
    }
}

public static class Program
{
    public static int Main(string[] args)
    {
        var suites = Assembly.GetExecutingAssembly().GetTypes()
            .Where(t => typeof(IBenchSuite).IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface)
            .Select(t => (IBenchSuite)Activator.CreateInstance(t)!)
            .ToDictionary(s => s.Name);
        if (args.Length == 0 || !suites.TryGetValue(args[0], out var suite))
        {
            Console.Error.WriteLine($"usage: Hotzone.Bench SUITE [CASE ...]   (suites: {string.Join(", ", suites.Keys.Order())})");
            return 2;
        }
        // Everything but the figures goes to standard error.
        var stdout = Console.Out;
        suite.Run(new BenchReport { Args = args[1..] });
        stdout.Flush();
        return 0;
    }
}
