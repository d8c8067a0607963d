/*
 * Runs the demo scene in the real game process, once in a window and once headless. The first run
 * compares screenshots taken before and after a click; the second proves that a failed expectation
 * reaches the caller as an exit code and an error line, which the other scripted tests rely on
 * when they assert exit code 0.
 */
namespace Hotzone.Tests.EndToEnd;

public class DemoEndToEndTests
{
    [XvfbFact]
    public void ClickingADemoButtonByNameChangesTheTextAndTheScreenshotShowsTheScene()
    {
        var game = new GameProcess().Run("""
            wait-frames 10
            expect text txt_Status "Ready"
            screenshot {shots}/before.png
            click Btn_Add
            wait-frames 2
            expect text txt_Status "Clicked 1"
            screenshot {shots}/after.png
            wait-frames 2
            """, "--scene demo");
        Assert.True(game.ExitCode == 0, game.Describe());
        var before = GameProcess.AssertNotBlank(game.Shot("before"));
        var after = GameProcess.AssertNotBlank(game.Shot("after"));
        // the slider's fill grew with the click: more of its row is the fill's green
        int Green(Engine.Tests.Rendering.PngImage img)
        {
            int n = 0;
            // Counts along one pixel row, 161, across 360 columns; the slider must stay on that
            // row for the count to mean anything.
            for (int x = 40; x < 400; x++)
            {
                var (r, g, b) = img[x, 161];
                if (g > 180 && r < 120 && b < 140) n++;
            }
            return n;
        }
        Assert.True(Green(after) > Green(before) + 20, $"slider fill {Green(before)} -> {Green(after)}");
    }

    [Fact]
    public void AFailingStepStopsTheRunWithItsLineAndANonZeroExit()
    {
        var game = new GameProcess().Run("""
            wait-frames 2
            expect text txt_Status "Nope"
            """, "--scene demo", headless: true);
        Assert.NotEqual(0, game.ExitCode);
        // The failing expect is the script's second line, hence ":2:" in the error output.
        Assert.Contains(":2:", game.Errors);
    }
}
