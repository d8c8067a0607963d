/*
 * Runs the real game on the physics-demo scene, takes one screenshot before the gather and one
 * with the debug view on, then compares how many pixels have the colour of the mesh outline.
 */
using Hotzone.Engine.Tests.Rendering;

namespace Hotzone.Tests.EndToEnd;

public class PhysicsDemoEndToEndTests
{
    [XvfbFact]
    public void GatheringWithTheDebugViewOnShowsTheSceneAndTheMeshOutline()
    {
        var game = new GameProcess().Run("""
            wait 1
            screenshot {shots}/plain.png
            click Btn_Gather
            wait 4
            tap F3
            wait-frames 3
            screenshot {shots}/debug.png
            """, "--scene physics-demo");
        Assert.True(game.ExitCode == 0, game.Describe());
        var plain = GameProcess.AssertNotBlank(game.Shot("plain"));
        var debug = GameProcess.AssertNotBlank(game.Shot("debug"));
        Assert.Contains("agents gather", game.Output);
        // the outline of the walkable area is drawn in its region colour (light red for the main region)
        static int Outline(PngImage img)
        {
            int n = 0;
            for (int y = 0; y < img.Height; y++)
            for (int x = 0; x < img.Width; x++)
            {
                var (r, g, b) = img[x, y];
                // Strong red with middling green and blue counts, so (230, 80, 80) is an outline
                // pixel, while white fails on green and pure red fails because its green is not
                // above 40.
                if (r > 200 && g is > 40 and < 120 && b is > 40 and < 120) n++;
            }
            return n;
        }
        int before = Outline(plain), after = Outline(debug);
        // The plain shot is the baseline, so reddish scenery present in both cancels out.
        Assert.True(after > before + 500, $"outline pixels: {before} without the debug view, {after} with it");
    }
}
