/*
 * Starts the built game assembly in a child process through the dotnet host and checks what a user
 * would see: exit code, stdout and stderr. Both RunGame overloads end in the same launch code,
 * which returns the three values together once the child has exited. The cases cover bad
 * arguments, the help text and a start without a display.
 */
using System.Diagnostics;
using Hotzone.Cli;

namespace Hotzone.Tests.Cli;

/// <summary>The game executable as a user starts it.</summary>
public class GameProcessTests
{
    static (int ExitCode, string Output, string Error) RunGame(params string[] args) => RunGame(null, args);

    static (int ExitCode, string Output, string Error) RunGame(Action<ProcessStartInfo>? setUp, params string[] args)
    {
        // The variable is used only if it names an existing file; otherwise "dotnet" is looked up
        // on the PATH.
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet";
        var psi = new ProcessStartInfo(dotnet)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(typeof(Program).Assembly.Location);
        foreach (var a in args) psi.ArgumentList.Add(a);
        // Runs last before the start, so a test can still change the child's environment without
        // touching that of the test process.
        setUp?.Invoke(psi);
        using var p = Process.Start(psi)!;
        // Stderr is drained in the background while stdout is read; reading them one after the
        // other could block both processes once the unread pipe filled up.
        var stderr = p.StandardError.ReadToEndAsync();
        string stdout = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(180_000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the game did not exit within 180 s");
        }
        return (p.ExitCode, stdout, stderr.Result);
    }

    /// <summary>
    /// The bar separates arguments: "--headless|--frames" becomes two, which leaves --frames last
    /// and without its value.
    /// </summary>
    [Theory]
    [InlineData("--no-such-flag", "unknown option --no-such-flag")]
    [InlineData("--seed|many", "--seed expects a 32-bit integer")]
    [InlineData("--headless|--frames", "--frames needs a value")]
    public void A_bad_command_line_exits_2_with_the_reason_and_the_usage_on_stderr(string args, string reason)
    {
        var r = RunGame(args.Split('|'));
        Assert.Equal(2, r.ExitCode);
        Assert.Contains(reason, r.Error);
        // Line endings are normalised because the child's console output may use those of the
        // platform.
        Assert.Contains(LaunchOptions.Usage.Trim(), r.Error.ReplaceLineEndings("\n"));
        Assert.Equal("", r.Output);
    }

    [Fact]
    public void Help_prints_the_usage_on_stdout_and_exits_0()
    {
        var r = RunGame("--help");
        Assert.Equal(0, r.ExitCode);
        Assert.Equal(LaunchOptions.Usage, r.Output.ReplaceLineEndings("\n"));
        Assert.Equal("", r.Error);
    }

    [Fact]
    public void Without_a_display_the_game_says_why_in_one_line_names_headless_and_exits_1()
    {
        string data = Path.Combine(Path.GetTempPath(), "hotzone-nodisplay-" + Guid.NewGuid().ToString("N"));
        try
        {
            var r = RunGame(psi =>
            {
                // Both variables have to go, since either one could lead the child to a display.
                psi.Environment.Remove("DISPLAY");
                psi.Environment.Remove("WAYLAND_DISPLAY");
            }, "--data-dir", data, "--frames", "5");
            Assert.Equal(1, r.ExitCode);
            var lines = (r.Output + r.Error).Split('\n', StringSplitOptions.RemoveEmptyEntries);
            // The two streams are joined, so the message may come on either, but exactly one line
            // may mention DISPLAY.
            var why = Assert.Single(lines, l => l.Contains("DISPLAY"));
            Assert.Contains("window", why);
            Assert.Contains("--headless", why);
            // Lines starting with "at " are .NET stack frames, so this rules out an unhandled
            // exception as the explanation.
            Assert.DoesNotContain(lines, l => l.TrimStart().StartsWith("at ", StringComparison.Ordinal) || l.Contains("Fatal"));
        }
        finally
        {
            if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
        }
    }
}
