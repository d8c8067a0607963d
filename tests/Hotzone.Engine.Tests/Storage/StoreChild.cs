using System.Diagnostics;
using Hotzone.Engine.Core;
using Hotzone.Engine.Hosting;
using Hotzone.Engine.Storage;

namespace Hotzone.Engine.Tests.Storage;

/// <summary>
/// Entry point of the test assembly, run as a child process by the settings tests:
///   boot-set DATADIR|- KEY VALUE ...   starts the game headless, writes the settings from a component, quits
///   boot-get DATADIR|- KEY ...         starts the game headless, prints "setting VALUE" per key, quits
///   burst DATADIR KEYS                 writes round after round (key i = round * 1000 + i), a commit a round, until killed
/// A data folder of "-" leaves it to the data folder rules (XDG_DATA_HOME).
/// </summary>
public static class StoreChild
{
    public const string SettingPrefix = "setting ";

    public static int Main(string[] args)
    {
        if (args.Length < 2) return 64;
        string? dataDir = args[1] == "-" ? null : args[1];
        switch (args[0])
        {
            case "boot-set":
                return Boot(dataDir, () =>
                {
                    for (int i = 2; i + 1 < args.Length; i += 2) Settings.SetInt(args[i], int.Parse(args[i + 1]));
                });
            case "boot-get":
                return Boot(dataDir, () =>
                {
                    for (int i = 2; i < args.Length; i++) Console.Out.WriteLine(SettingPrefix + Settings.GetInt(args[i]));
                });
            case "burst":
                Burst(args[1], int.Parse(args[2]));
                return 0;
            default:
                return 64;
        }
    }

    static int Boot(string? dataDir, Action act)
    {
        var hooks = new GameHooks
        {
            InstallContent = (world, _) => world.Scenes.RegisterCodeScene("start", scene =>
            {
                var go = new GameObject("Actor", scene);
                go.AddComponent<ActOnStart>().Act = act;
            }, buildIndex: 0),
        };
        var logger = new Logger { ToStandardOutput = false };
        return GameBootstrap.Run(new BootOptions { Headless = true, DataDir = dataDir, Seed = 1, Frames = 100 }, hooks, logger);
    }

    sealed class ActOnStart : Component
    {
        public Action? Act;

        protected internal override void OnStart()
        {
            Act?.Invoke();
            Application.Quit();
        }
    }

    static void Burst(string dataDir, int keys)
    {
        var store = new FileSettingsStore(dataDir);
        for (int round = 1; ; round++)
        {
            for (int i = 0; i < keys; i++) store.SetInt(Key(i), round * 1000 + i);
            // one commit a round, as the frame loop commits once a frame
            if (round == 1) store.Flush();
            else store.Commit();
            if (round == 1)
            {
                Console.Out.WriteLine("writing");
                Console.Out.Flush();
            }
        }
    }

    public static string Key(int i) => $"key \"{i}\"";

    /// <summary>The test assembly run as a child: "dotnet Hotzone.Engine.Tests.dll ARGS".</summary>
    public static ProcessStartInfo StartInfo(params string[] args)
    {
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet";
        var psi = new ProcessStartInfo(dotnet)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(typeof(StoreChild).Assembly.Location);
        foreach (var a in args) psi.ArgumentList.Add(a);
        return psi;
    }

    /// <summary>Runs a child to its end; returns exit code and standard output.</summary>
    public static (int ExitCode, string Output, string Error) Run(IDictionary<string, string>? env, params string[] args)
    {
        var psi = StartInfo(args);
        if (env is not null) foreach (var (k, v) in env) psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        var stderr = p.StandardError.ReadToEndAsync();
        string stdout = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(180_000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"child {string.Join(' ', args)} did not finish within 180 s");
        }
        return (p.ExitCode, stdout, stderr.Result);
    }
}
