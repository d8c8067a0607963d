/*
 * Plays the real game from start to finish with text scripts and checks the outcome of each run.
 * PlayScripts builds the shared route through level 1, and the test classes wrap it with their own
 * setup and expectations before passing the text to GameProcess. The turns in that route are
 * relative and add up to zero (-28 + 47 - 27 + 17 - 9), so it must begin with the view straight
 * down the road. The expect lines run inside the game, so the tests assert a zero exit code first
 * and then check that the screenshots are not blank.
 */
namespace Hotzone.Tests.EndToEnd;

// The game as a player plays it: the real executable in a window under Xvfb, driven by scripts. Each run is a class
// of its own, so the runs go side by side.

static class PlayScripts
{
    /// <summary>Turns the view by <paramref name="frames"/> half degrees (the look stick at a third, at the default stick sensitivity).</summary>
    static string Turn(int frames) =>
        $"axis \"Look X\" {(frames < 0 ? "-" : "")}0.333333\nwait-frames {Math.Abs(frames)}\naxis \"Look X\" 0\nwait 0.3";

    /// <summary>
    /// Builds n pairs of a tap and a 0.25 pause, so Taps(6) spends about 1.5 s on one target. The
    /// route sends more taps than the 4 hits a target takes, which leaves room for misses.
    /// </summary>
    static string Taps(int n) => string.Join("\n", Enumerable.Repeat("button Fire tap\nwait 0.25", n));

    /// <summary>
    /// Clears level 1 with the rifle, aimed down the sights, one shot at a time: four targets spread across the
    /// street (turning to each, 4 hits apiece), then the zombie coming down the middle of it and the target behind.
    /// </summary>
    public static readonly string ClearLevelOne = string.Join("\n",
        "tap 2", "wait 1.0", "button Aim down", "wait 0.4",
        Turn(-28), Taps(6),   // the target left of the road, 10 m off (yaw -14°)
        Turn(47), Taps(6),    // right, 15 m (9.5°)
        Turn(-27), Taps(6),   // left, 21 m (-4°)
        Turn(17), Taps(8),    // right, 26 m (4.4°)
        Turn(-9), Taps(28),   // straight down the road: the zombie coming up it and the last target, 36 m off
        "button Aim up", "wait-until active pnl_Complete 15", "wait 0.3");
}

public class LevelOneEndToEndTests
{
    [XvfbFact]
    public void LevelOnePlayedToCompletionPaysUnlocksAndSelectsTheNext()
    {
        // The blank first line of the literal supplies the line break after the shared route.
        // Without it the route's last command and the screenshot command would run together on one
        // line. SelectedLevel counts from 0, so 1 here means that level 2 is now selected.
        var game = new GameProcess().Run(PlayScripts.ClearLevelOne + """

            screenshot {shots}/complete.png
            expect active pnl_Complete
            expect inactive pnl_failed
            expect text txt_Reward "+100"
            expect setting Coins 100
            expect setting CurrentLevel 1
            expect setting SelectedLevel 1
            """, "--level 1");
        Assert.True(game.ExitCode == 0, game.Describe());
        GameProcess.AssertNotBlank(game.Shot("complete"));
    }
}

public class VirusLevelEndToEndTests
{
    [XvfbFact]
    public void StandingStillInAVirusLevelFailsTheLevelAndStopsTheGame()
    {
        // The script sends no input at all, so the failure has to come from the level itself.
        // Coins and CurrentLevel staying at 0 show that a lost level neither pays nor unlocks, and
        // SelectedLevel 3 is the fourth level counted from 0.
        var game = new GameProcess().Run("""
            wait-until active pnl_failed 45
            wait 0.3
            screenshot {shots}/failed.png
            expect inactive pnl_Complete
            expect inactive pnl_Controls
            expect setting Coins 0
            expect setting CurrentLevel 0
            expect setting SelectedLevel 3
            """, "--level 4");
        Assert.True(game.ExitCode == 0, game.Describe());
        GameProcess.AssertNotBlank(game.Shot("failed"));
    }
}

public class GrenadeEndToEndTests
{
    [XvfbFact]
    public void ALevelClearedWithAGrenadeAndShots()
    {
        // The throwable is set before the scene is loaded again, and the throw button must then be
        // active. Looking down for 150 frames and back up for 150 at the same rate restores the
        // level view that the shared route needs. The counter reads 5 after the grenade because
        // one of the six enemies is gone. The blank lines at the joins keep the last command of
        // one piece apart from the first of the next.
        var game = new GameProcess().Run("""
            set-setting SelectedThrowObj 1
            load-scene 1
            wait 0.5
            expect active Btn_Throw
            # the zombie comes down the road; a few metres off, a grenade dropped at the feet gets it (a grenade
            # thrown far rolls on down the street)
            wait 24
            axis "Look Y" -0.333333
            wait-frames 150
            axis "Look Y" 0
            tap G
            wait 3.2
            screenshot {shots}/grenade.png
            expect text EnemiesLeft "Enemies 5"
            axis "Look Y" 0.333333
            wait-frames 150
            axis "Look Y" 0
            wait 0.3

            """ + PlayScripts.ClearLevelOne + """

            expect setting Coins 100
            """, "--level 1");
        Assert.True(game.ExitCode == 0, game.Describe());
        GameProcess.AssertNotBlank(game.Shot("grenade"));
    }
}

public class FreshInstallEndToEndTests
{
    [XvfbFact]
    public void AFreshInstallFromTheMenuThroughTwoLevelsAndBothShops()
    {
        // The three pieces are joined with line breaks, so they need no blank lines at their
        // edges. The run depends on its order: level 1 pays the 100 coins that the character shop
        // then takes back to 0, and it opens Level2 while Level3 stays locked. The throwable
        // picked in the second shop is what makes the throw button active in level 2.
        var steps = string.Join("\n", """
            wait 0.5
            screenshot {shots}/01-splash.png
            expect active pnl_splash
            expect active pnl_Privacy
            expect setting Privacy 1
            wait 3
            expect inactive pnl_splash
            screenshot {shots}/02-privacy.png
            click Btn_Agree
            expect inactive pnl_Privacy
            expect text txt_Coins "0"
            screenshot {shots}/03-menu.png
            click Btn_Play
            expect active pnl_levelSelection
            expect active Canvas/pnl_levelSelection/Levels/Level2/Lock
            screenshot {shots}/04-levels.png
            click Level1
            expect active pnl_Loading
            expect setting SelectedLevel 0
            wait-until active pnl_Controls 30
            wait 0.5
            expect scene play
            screenshot {shots}/05-level1.png
            """, PlayScripts.ClearLevelOne, """
            expect setting Coins 100
            expect setting CurrentLevel 1
            expect setting SelectedLevel 1
            wait-until active AdInterstitial 10
            screenshot {shots}/06a-interstitial.png
            # the close button shows after the interstitial's 3 s countdown
            wait-frames 190
            expect active AdClose
            click AdClose
            wait-until inactive AdInterstitial 1
            wait-frames 2
            screenshot {shots}/06-complete.png
            click Btn_Home
            wait-until active pnl_Mainmenu 30
            wait 3.2
            wait 0.5
            expect scene frontend
            expect text txt_Coins "100"
            screenshot {shots}/07-menu-100.png
            click Btn_Play
            expect inactive Canvas/pnl_levelSelection/Levels/Level2/Lock
            expect active Canvas/pnl_levelSelection/Levels/Level3/Lock
            screenshot {shots}/08-levels-unlocked.png
            click Btn_LvlBack
            click Btn_TrowObj
            wait 3
            expect scene "character shop"
            screenshot {shots}/09-character-shop.png
            click Btn_Right
            expect active Btn_Buy
            click Btn_Buy
            expect setting Coins 0
            expect setting PlayerIDScout 1
            expect active Btn_Play
            screenshot {shots}/10-bought.png
            click Btn_Play
            wait 3
            expect scene "throwable shop"
            expect setting SelectedPlayer 1
            screenshot {shots}/11-throwable-shop.png
            click Btn_Play
            expect setting SelectedThrowObj 1
            wait 3
            expect scene frontend
            wait 3.2
            click Btn_Play
            click Level2
            wait-until active pnl_Controls 30
            wait 1
            expect scene play
            expect setting SelectedLevel 1
            expect active Btn_Throw
            screenshot {shots}/12-level2.png
            tap V
            wait 1.5
            screenshot {shots}/13-level2-third-person.png
            """);
        // No arguments are passed, unlike in the other runs, so the game begins at its splash
        // screen.
        var game = new GameProcess().Run(steps);
        Assert.True(game.ExitCode == 0, game.Describe());
        // These names must match the screenshot commands in the script. A shot added there is not
        // checked until it is listed here as well.
        foreach (var shot in new[] { "01-splash", "02-privacy", "03-menu", "04-levels", "05-level1", "06a-interstitial", "06-complete", "07-menu-100",
                     "08-levels-unlocked", "09-character-shop", "10-bought", "11-throwable-shop", "12-level2", "13-level2-third-person" })
            GameProcess.AssertNotBlank(game.Shot(shot));
    }
}
