using Hotzone.Engine.Hosting;
using Hotzone.Engine.Rendering;

namespace Hotzone.Bench.Play;

/// <summary>
/// The window the benchmarks draw in: the game's 1280×720 window without vsync, multisampled as the game chooses
/// unless an argument "msaa=on", "msaa=off" or "msaa=auto" forces it; and the renderer's figures per frame.
/// </summary>
public static class BenchWindow
{
    public static WindowOptions Options(IReadOnlyList<string> args)
    {
        var mode = Multisampling.Auto;
        foreach (var a in args)
            if (a.StartsWith("msaa=", StringComparison.Ordinal)) mode = Enum.Parse<Multisampling>(a[5..], ignoreCase: true);
        return new WindowOptions { Title = "Hotzone bench", VSync = false, Resizable = false, Multisampling = mode };
    }

    /// <summary>Adds up the renderer's figures of each frame: draw calls, culled, batches.</summary>
    public sealed class Figures(Renderer renderer)
    {
        long frames, calls, culled, batches;

        public void AfterFrame()
        {
            frames++;
            calls += renderer.DrawCalls;
            culled += renderer.Culled;
            batches += renderer.BatchesDrawn;
        }

        public void Report(BenchReport report, string prefix, WindowHost host)
        {
            double n = Math.Max(1, frames);
            report.Add($"{prefix}.draw_calls", calls / n, "calls");
            report.Add($"{prefix}.culled", culled / n, "renderers");
            report.Add($"{prefix}.batches", batches / n, "batches");
            report.Add($"{prefix}.msaa", host.Multisampled ? 4 : 0, "samples");
        }
    }
}
