/*
 * Parses the command line, then exits with 2 and the usage on standard error if it is wrong, with
 * 0 after printing help, or else with the engine run's own code.
 */
using Hotzone.Cli;
using Hotzone.Engine.Hosting;

namespace Hotzone;

public static class Program
{
    public static int Main(string[] args)
    {
        var parsed = LaunchOptions.Parse(args);
        if (parsed.Options is not { } options)
        {
            Console.Error.WriteLine($"Hotzone: {parsed.Error}");
            Console.Error.Write(LaunchOptions.Usage);
            return 2;
        }
        if (options.Help)
        {
            Console.Out.Write(LaunchOptions.Usage);
            return 0;
        }
        return GameBootstrap.Run(options.ToBootOptions(), GameWiring.Hooks(options));
    }
}
