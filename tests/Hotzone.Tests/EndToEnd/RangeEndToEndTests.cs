/*
 * Drives the real game through the range scene with a script that walks, fires, changes weapons,
 * aims and switches the view. The script checks the texts on screen as it goes, and the test then
 * compares two of its screenshots to see that the scope darkens the side of the picture.
 */
namespace Hotzone.Tests.EndToEnd;

public class RangeEndToEndTests
{
    [XvfbFact]
    public void TheRangeWalksFiresSwitchesWeaponsAndShowsEachStep()
    {
        // One shot takes the pistol from 12 to 11. Pauses follow each weapon change and aim, so
        // the next check or screenshot sees the finished state.
        var game = new GameProcess().Run("""
            wait 1
            screenshot {shots}/help.png
            tap F1
            wait 0.3
            expect inactive pnl_Help
            expect text txt_Weapon "Pistol"
            expect text txt_Ammo "12 / ∞"
            hold W 0.8
            screenshot {shots}/walk.png
            button Fire down
            wait 0.1
            button Fire up
            wait 0.3
            expect text txt_Ammo "11 / ∞"
            tap 2
            wait 0.7
            expect text txt_Weapon "Rifle"
            tap 4
            wait 1.4
            expect text txt_Weapon "Sniper Rifle"
            button Aim down
            wait 0.8
            screenshot {shots}/scope.png
            button Aim up
            tap V
            wait 1
            screenshot {shots}/third.png
            quit
            """, "--scene range");
        Assert.True(game.ExitCode == 0, game.Describe());
        foreach (var shot in new[] { "help", "walk", "scope", "third" }) GameProcess.AssertNotBlank(game.Shot(shot));

        // the scope darkens the screen outside its round window: the corners are near black while aiming only
        var walk = Engine.Tests.Rendering.PngImage.Load(game.Shot("walk"));
        var scope = Engine.Tests.Rendering.PngImage.Load(game.Shot("scope"));
        // Samples every tenth pixel of a block at the left, 42 rows by 24 columns or 1008 samples.
        // A sample is dark when its channels add up to less than 60, so (20, 20, 20) just misses.
        static int Dark(Engine.Tests.Rendering.PngImage img)
        {
            int n = 0;
            for (int y = 150; y < 570; y += 10)
            for (int x = 10; x < 250; x += 10)
            {
                var (r, g, b) = img[x, y];
                if (r + g + b < 60) n++;
            }
            return n;
        }
        // Measured against the walking shot, so scenery that is dark anyway does not pass for the
        // scope.
        Assert.True(Dark(scope) > Dark(walk) + 300, $"dark samples left of the view: walking {Dark(walk)}, scoped {Dark(scope)}");
    }
}
