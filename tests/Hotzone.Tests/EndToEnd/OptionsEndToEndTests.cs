using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Hotzone.Engine.Tests.Rendering;

namespace Hotzone.Tests.EndToEnd;

/// <summary>
/// The options played with real X input (xdotool on the game's own screen): instant clicks and a held drag in the
/// options, a key bound by pressing it, then a level played with that key, instantly and held. The script prints a
/// <c>locate</c> line as the cue for each action and waits for what the action does.
/// </summary>
public class OptionsEndToEndTests
{
    internal static readonly string? Xdotool = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
        .Select(dir => Path.Combine(dir, "xdotool")).FirstOrDefault(File.Exists);

    /// <summary>A window test driven by real X input: skipped without Xvfb or without xdotool.</summary>
    public sealed class XdotoolFactAttribute : FactAttribute
    {
        public XdotoolFactAttribute()
        {
            if (XvfbScreen.Executable is null) Skip = "No Xvfb on PATH: the game's window cannot open here.";
            else if (Xdotool is null) Skip = "No xdotool on PATH: the test sends real X input with it.";
        }
    }

    /// <summary>Runs xdotool on the screen, one command (its arguments) after the other.</summary>
    static void X(XvfbScreen screen, params string[] command)
    {
        var psi = new ProcessStartInfo(Xdotool!) { UseShellExecute = false, RedirectStandardError = true };
        screen.Apply(psi);
        foreach (var a in command) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        if (!p.WaitForExit(60_000)) throw new TimeoutException($"xdotool {string.Join(' ', command)} did not finish within 60 s");
    }

    static void Pause(int ms) => Thread.Sleep(ms);

    /// <summary>An instant click (press and release in one event burst) in the middle of a box.</summary>
    static void Click(XvfbScreen screen, Box box)
    {
        X(screen, "mousemove", box.Cx(), box.Cy);
        Pause(300);
        X(screen, "click", "1");
    }

    static void AimAndFire(XvfbScreen screen, bool held)
    {
        X(screen, "mousedown", "3");
        Pause(700);
        if (held)
        {
            X(screen, "keydown", "k");
            Pause(300);
            X(screen, "keyup", "k");
        }
        else X(screen, "key", "k");
        Pause(300);
        X(screen, "mouseup", "3");
    }

    sealed record Box(float X, float Y, float W, float H)
    {
        public string Cx(float f = 0.5f) => ((int)(X + W * f)).ToString(CultureInfo.InvariantCulture);
        public string Cy => ((int)(Y + H * 0.5f)).ToString(CultureInfo.InvariantCulture);
    }

    [XdotoolFact]
    public void SensitivityAndAKeyChangedWithRealInputThenALevelPlayedWithTheNewKey()
    {
        const float slideTo = 0.2f;
        var game = new GameProcess();
        File.WriteAllText(Path.Combine(game.DataDir, "settings.json"), "{\"Privacy\": 1}");
        var boxes = new Dictionary<string, Box>();
        var actions = new List<string>();
        game.Run("""
            wait 3.5
            locate Btn_Options
            wait-until active pnl_Options 60
            locate Btn_TabControls
            locate Slider_MouseSensitivity
            wait-until active BindingList 60
            locate Btn_OptionsBack
            locate Btn_Bind_Fire_1
            wait-until active pnl_Mainmenu 60
            click Btn_Options
            wait-frames 3
            screenshot {shots}/options.png
            click Btn_TabControls
            wait-frames 3
            screenshot {shots}/controls.png
            click Btn_OptionsBack
            click Btn_Play
            wait-frames 2
            click Level1
            wait-until active txt_Ammo 60
            wait 1.5
            expect text txt_Ammo "12 / ∞"
            locate txt_Ammo
            wait-until active HitMark 60
            screenshot {shots}/hit.png
            expect text txt_Ammo "11 / ∞"
            wait-until inactive HitMark 10
            wait 2.5
            locate txt_Weapon
            wait-until active HitMark 60
            screenshot {shots}/hit2.png
            expect text txt_Ammo "10 / ∞"
            """,
            onLine: (line, screen) =>
            {
                var p = line.Split(' ');
                if (p.Length != 6 || p[0] != "locate") return;
                var box = new Box(float.Parse(p[2], CultureInfo.InvariantCulture), float.Parse(p[3], CultureInfo.InvariantCulture),
                    float.Parse(p[4], CultureInfo.InvariantCulture), float.Parse(p[5], CultureInfo.InvariantCulture));
                boxes[p[1]] = box;
                switch (p[1])
                {
                    case "Btn_Options":   // an instant click
                        Click(screen, box);
                        break;
                    case "Slider_MouseSensitivity":   // a held drag along the slider, then an instant click on a tab
                        X(screen, "mousemove", box.Cx(0.05f), box.Cy);
                        Pause(300);
                        X(screen, "mousedown", "1");
                        foreach (var f in new[] { 0.1f, 0.15f, slideTo })
                        {
                            Pause(150);
                            X(screen, "mousemove", box.Cx(f), box.Cy);
                        }
                        Pause(300);
                        X(screen, "mouseup", "1");
                        Pause(300);
                        Click(screen, boxes["Btn_TabControls"]);
                        break;
                    case "Btn_Bind_Fire_1":   // the slot, then the key it takes, then back
                        Click(screen, box);
                        Pause(600);
                        X(screen, "key", "k");
                        Pause(600);
                        Click(screen, boxes["Btn_OptionsBack"]);
                        break;
                    case "txt_Ammo":   // aim (held right button) and fire with an instant press of the new key
                        AimAndFire(screen, held: false);
                        break;
                    case "txt_Weapon":   // aim and fire with the new key held down
                        AimAndFire(screen, held: true);
                        break;
                }
                actions.Add(p[1]);
            });
        Assert.True(game.ExitCode == 0, $"after {string.Join(", ", actions)}: " + game.Describe());

        // the options as stored: the dragged sensitivity and the key, and a log line for each change
        using var options = JsonDocument.Parse(File.ReadAllText(Path.Combine(game.DataDir, "options.json")));
        Assert.Equal(0.05f + slideTo * 2.95f, options.RootElement.GetProperty("MouseSensitivity").GetSingle(), 1);
        var fire = options.RootElement.GetProperty("Bindings").GetProperty("Fire");
        Assert.Equal(["K"], fire.GetProperty("Keys").EnumerateArray().Select(k => k.GetString()));
        Assert.Contains("Option MouseSensitivity: 0.5 -> ", game.Output);
        Assert.Contains("Option Bindings.Fire: default -> Left mouse, K, Pad Right Trigger.", game.Output);

        GameProcess.AssertNotBlank(game.Shot("options"));
        GameProcess.AssertNotBlank(game.Shot("controls"));
        // the hit mark at the sights: white strokes (a hit) or red ones (the kill that follows) round the centre
        foreach (var shot in new[] { "hit", "hit2" })
        {
            var png = GameProcess.AssertNotBlank(game.Shot(shot));
            int marked = 0;
            for (int y = png.Height / 2 - 30; y < png.Height / 2 + 30; y++)
            for (int x = png.Width / 2 - 30; x < png.Width / 2 + 30; x++)
            {
                var (r, g, b) = png[x, y];
                if ((r > 235 && g > 235 && b > 235) || (r > 200 && g < 90 && b < 90)) marked++;
            }
            Assert.True(marked > 20, $"{shot}: no hit mark round the sights ({marked} pixels)");
        }
    }
}

/// <summary>The window opens at the size the player left it, scaled down to fit the screen (1280 x 720 here), and keeps it.</summary>
public class WindowSizeEndToEndTests
{
    [Theory]
    [InlineData(0, 0, 1280, 720)]         // nothing stored: the default size, which fits
    [InlineData(1000, 600, 1000, 600)]    // as left last time
    [InlineData(1600, 900, 1152, 648)]    // larger than this screen: 90% of it, the same shape
    public void TheWindowOpensAtItsRememberedSizeFittedToTheScreen(int storedWidth, int storedHeight, int width, int height)
    {
        var game = new GameProcess();
        if (storedWidth > 0)
            File.WriteAllText(Path.Combine(game.DataDir, "options.json"), $"{{\"WindowWidth\": {storedWidth}, \"WindowHeight\": {storedHeight}}}");
        game.Run("""
            wait-frames 5
            screenshot {shots}/window.png
            wait 0.5
            """, "--scene demo");
        Assert.True(game.ExitCode == 0, game.Describe());
        var png = Engine.Tests.Rendering.PngImage.Load(game.Shot("window"));
        Assert.Equal((width, height), (png.Width, png.Height));
        using var options = JsonDocument.Parse(File.ReadAllText(Path.Combine(game.DataDir, "options.json")));
        Assert.Equal((width, height), (options.RootElement.GetProperty("WindowWidth").GetInt32(), options.RootElement.GetProperty("WindowHeight").GetInt32()));
    }

    [XvfbFact]
    public void FullscreenByTheKeyIsRememberedAndTheNextRunOpensFullscreen()
    {
        var game = new GameProcess();
        game.Run("""
            wait-frames 5
            tap F11
            wait 1
            """, "--scene demo");
        Assert.True(game.ExitCode == 0, game.Describe());
        Assert.Contains("Option Fullscreen: off -> on.", game.Output);
        var stored = File.ReadAllText(Path.Combine(game.DataDir, "options.json"));
        Assert.Contains("\"Fullscreen\": true", stored);
        // the next run opens fullscreen and leaves the option as it found it
        game.Run("""
            wait 1
            """, "--scene demo");
        Assert.True(game.ExitCode == 0, game.Describe());
        Assert.DoesNotContain("Option Fullscreen", game.Output);
    }
}
