using System.Diagnostics;
using Hotzone.Engine.Rendering;

namespace Hotzone.Engine.Tests.Rendering;

/// <summary>A test that opens the real window: it needs Xvfb (preferred) or a DISPLAY, and is skipped without both.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (XvfbScreen.Executable is null && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "No DISPLAY and no Xvfb on PATH: the window cannot open here.";
    }
}

/// <summary>A window test that needs our own Xvfb screen (its size is known): skipped without Xvfb.</summary>
public sealed class XvfbFactAttribute : FactAttribute
{
    public XvfbFactAttribute()
    {
        if (XvfbScreen.Executable is null) Skip = "No Xvfb on PATH: the test needs a screen of known size.";
    }
}

/// <summary>Runs the probe executable (a real window showing one code scene) and returns its screenshot.</summary>
public static class WindowProbe
{
    public static PngImage Shoot(string scene, int frames = 8, bool fullscreen = false) => Shoot(scene, out _, frames, fullscreen);

    /// <summary>As <see cref="Shoot(string, int, bool)"/>, with the probe's printed figures ("drawcalls 12", ...) and extra arguments.</summary>
    public static PngImage Shoot(string scene, out Dictionary<string, int> figures, int frames = 8, bool fullscreen = false, params string[] extra)
    {
        var dir = Path.Combine(Path.GetTempPath(), "hotzone-window-tests");
        Directory.CreateDirectory(dir);
        var shot = Path.Combine(dir, $"{scene}-{Guid.NewGuid():N}.png");
        var probe = Path.Combine(AppContext.BaseDirectory, "Hotzone.RenderProbe.dll");
        Assert.True(File.Exists(probe), $"The probe executable is missing at {probe}.");

        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        using var screen = XvfbScreen.Executable is null ? null : XvfbScreen.Start();
        screen?.Apply(psi);
        foreach (var a in new[] { probe, "--scene", scene, "--out", shot, "--frames", frames.ToString(), "--size", "960x540", "--fullscreen", fullscreen ? "on" : "off" }) psi.ArgumentList.Add(a);
        foreach (var a in extra) psi.ArgumentList.Add(a);

        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromMinutes(3)))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail($"The window probe did not finish within three minutes. {stderr.Result}");
        }
        Assert.True(p.ExitCode == 0 && File.Exists(shot), $"The window probe failed (exit {p.ExitCode}).\n{stdout.Result}\n{stderr.Result}");
        figures = new Dictionary<string, int>();
        foreach (var line in stdout.Result.Split('\n'))
        {
            var words = line.Trim().Split(' ');
            for (int i = 0; i + 1 < words.Length; i += 2)
                if (int.TryParse(words[i + 1], out int v)) figures[words[i]] = v;
        }
        try { return PngImage.Load(shot); }
        finally { File.Delete(shot); }
    }
}

public class WindowTests
{
    static bool Near((byte r, byte g, byte b) px, Color c, int tolerance = 6) =>
        Math.Abs(px.r - c.R * 255f) <= tolerance && Math.Abs(px.g - c.G * 255f) <= tolerance && Math.Abs(px.b - c.B * 255f) <= tolerance;

    [WindowFact]
    public void A_lit_avenue_renders_sky_fog_and_many_colours()
    {
        var img = WindowProbe.Shoot("avenue");
        Assert.Equal((960, 540), (img.Width, img.Height));

        var distinct = new HashSet<int>();
        for (int y = 0; y < img.Height; y += 3)
            for (int x = 0; x < img.Width; x += 3)
            {
                var (r, g, b) = img[x, y];
                distinct.Add((r >> 3) << 10 | (g >> 3) << 5 | (b >> 3));
            }
        Assert.True(distinct.Count >= 60, $"only {distinct.Count} distinct colours: the frame looks blank or flat");

        // the top rows are open sky, cleared to the scene's sky colour
        var sky = new SceneLighting().Sky;
        Assert.True(Near(img[img.Width / 2, 2], sky), $"top centre is {img[img.Width / 2, 2]}, not the sky colour");
        // far down the avenue, at the horizon, fog has taken over: close to the fog colour
        var fog = new SceneLighting().FogColor;
        var horizon = Enumerable.Range(0, img.Height).Select(y => img[img.Width / 2, y]).Count(px => Near(px, fog, 14));
        Assert.True(horizon > 0, "no pixel down the middle is close to the fog colour");
    }

    [WindowFact]
    public void Axes_scene_keeps_handedness_and_lights_the_side_facing_the_light()
    {
        var img = WindowProbe.Shoot("axes");
        int w = img.Width, h = img.Height;
        (double x, double y, int n) Centroid(Func<(byte r, byte g, byte b), bool> match)
        {
            double sx = 0, sy = 0; int n = 0;
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                    if (match(img[x, y])) { sx += x; sy += y; n++; }
            return n == 0 ? (double.NaN, double.NaN, 0) : (sx / n, sy / n, n);
        }
        var red = Centroid(p => p.r > 200 && p.g < 60 && p.b < 60);
        var blue = Centroid(p => p.b > 200 && p.r < 60 && p.g < 60);
        var green = Centroid(p => p.g > 200 && p.r < 60 && p.b < 60);
        Assert.True(red.n > 500 && blue.n > 500 && green.n > 500, $"markers missing: red {red.n}, blue {blue.n}, green {green.n} pixels");
        Assert.True(red.x > w * 0.6, $"the box at +x is drawn at x={red.x:0} of {w}: it must be on the right");
        Assert.True(blue.x < w * 0.4, $"the box at -x is drawn at x={blue.x:0} of {w}: it must be on the left");
        Assert.True(green.y < h * 0.4, $"the box above is drawn at y={green.y:0} of {h}: it must be near the top");

        // the sky is the scene's sky colour
        Assert.True(Near(img[w - 5, 5], AxesSky), $"corner is {img[w - 5, 5]}, not the sky colour"); // top right: the debug view writes its figures top left

        // the white ball in the middle is lit from +x: its right half is brighter than its left half
        double Brightness(int x0, int x1)
        {
            double sum = 0; int n = 0;
            for (int y = h / 2 - 20; y < h / 2 + 20; y++)
                for (int x = x0; x < x1; x++)
                {
                    var (r, g, b) = img[x, y];
                    if (Near((r, g, b), AxesSky)) continue;
                    sum += r + g + b; n++;
                }
            return n == 0 ? 0 : sum / n;
        }
        double left = Brightness(w / 2 - 60, w / 2 - 10), right = Brightness(w / 2 + 10, w / 2 + 60);
        Assert.True(right > left + 100, $"lit side {right:0} is not clearly brighter than the shaded side {left:0}");
    }

    /// <summary>
    /// Figures built of parts look the same (to a level of colour) whether each batch draws its parts in one call or
    /// every part is drawn on its own, and whether what lies out of view is left out or drawn: batching and culling
    /// change the number of calls, not the picture.
    /// </summary>
    [WindowFact]
    public void Batched_and_culled_parts_draw_the_same_picture_in_fewer_calls()
    {
        var fast = WindowProbe.Shoot("parts", out var fastFigures);
        var plain = WindowProbe.Shoot("parts", out var plainFigures, extra: ["--batching", "off", "--culling", "off"]);
        var unbatched = WindowProbe.Shoot("parts", out var unbatchedFigures, extra: ["--batching", "off"]);
        int differing = 0, worst = 0;
        for (int y = 0; y < fast.Height; y++)
            for (int x = 0; x < fast.Width; x++)
            {
                if (x < 340 && y < 90) continue; // the debug view's figures
                var (r1, g1, b1) = fast[x, y];
                var (r2, g2, b2) = plain[x, y];
                int d = Math.Max(Math.Abs(r1 - r2), Math.Max(Math.Abs(g1 - g2), Math.Abs(b1 - b2)));
                worst = Math.Max(worst, d);
                if (d > 0) differing++;
                var (r3, g3, b3) = unbatched[x, y];
                Assert.True((r3, g3, b3) == (r2, g2, b2), $"culling changed the pixel at {x},{y}");
            }
        Assert.True(worst <= 2, $"a pixel differs by {worst} levels");
        Assert.True(differing < fast.Width * fast.Height / 500, $"{differing} pixels differ");
        Assert.True(fastFigures["batches"] >= 4, $"{fastFigures["batches"]} batches drawn");
        Assert.True(fastFigures["drawcalls"] * 2 < unbatchedFigures["drawcalls"], $"{fastFigures["drawcalls"]} calls batched, {unbatchedFigures["drawcalls"]} not");
        Assert.True(fastFigures["culled"] >= 6, $"only {fastFigures["culled"]} culled");
        Assert.Equal(0, plainFigures["culled"]);
    }

    /// <summary>Multisampling on and off as asked; automatic multisamples on a graphics card only.</summary>
    [WindowFact]
    public void Multisampling_follows_the_choice_and_automatic_follows_the_renderer()
    {
        WindowProbe.Shoot("axes", out var auto, frames: 2, extra: ["--msaa", "auto"]);
        WindowProbe.Shoot("axes", out var on, frames: 2, extra: ["--msaa", "on"]);
        WindowProbe.Shoot("axes", out var off, frames: 2, extra: ["--msaa", "off"]);
        Assert.Equal(1 - auto["software"], auto["multisampled"]);
        Assert.Equal(1, on["multisampled"]);
        Assert.Equal(0, off["multisampled"]);
    }

    [XvfbFact]
    public void Fullscreen_fills_the_screen_without_a_mode_change()
    {
        var img = WindowProbe.Shoot("axes", frames: 20, fullscreen: true);
        Assert.Equal((1280, 720), (img.Width, img.Height));
        Assert.True(Near(img[img.Width - 5, 5], AxesSky), "the fullscreen frame is not drawn");
    }

    static readonly Color AxesSky = new(0.50f, 0.25f, 0.60f);
}
