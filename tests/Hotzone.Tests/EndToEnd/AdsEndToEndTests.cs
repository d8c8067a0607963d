/*
 * Plays one scripted session of the real game through the banner, rewarded and interstitial ads,
 * then inspects its screenshots. The script checks coins and panels while the game runs, and the
 * C# code looks at pixels once the process has ended. The steps build on each other: the coin
 * total carries from the videos into the level, so they cannot be reordered freely.
 */
namespace Hotzone.Tests.EndToEnd;

/// <summary>The ads as a player meets them: a banner over the front end, free coins for a video, an interstitial after a level.</summary>
public class AdsEndToEndTests
{
    /// <summary>The networks' "Ad" badge, drawn in this gold at the top-left of every ad.</summary>
    static void AssertAdBadgeAt(string shot, int x, int y)
    {
        var png = GameProcess.AssertNotBlank(shot);
        var (r, g, b) = png[x, y];
        // The green range does the sorting: white and pure yellow (green 255) are too high, pure
        // red (green 0) too low. Only a gold between 171 and 224 passes.
        Assert.True(r > 220 && g is > 170 and < 225 && b < 90, $"{shot}: no ad badge at ({x}, {y}): {(r, g, b)}");
    }

    [XvfbFact]
    public void ABannerFreeCoinsForAVideoWatchedNotForOneSkippedAndAnInterstitialAfterLevelOne()
    {
        // The parts are joined with newlines because a raw string has none at its end; without
        // them the last command of one part would run into the first of the next. Coins go from 0
        // to 50 for the watched video, stay at 50 after the skipped one, and must be 150 once
        // level one is cleared, so the level adds 100.
        var game = new GameProcess().Run(string.Join("\n", """
            wait-until inactive pnl_splash 10
            click Btn_Agree
            wait-until active AdBanner 10
            wait 1
            screenshot {shots}/01-front-banner.png
            expect text txt_Coins "0"
            click Btn_FreeCoins
            wait-until active AdVideo 5
            wait 1
            screenshot {shots}/02-rewarded.png
            expect inactive AdSkip
            # the video owns the keys: no exit question under it, no skip before the skip button shows
            tap ESCAPE
            wait-frames 2
            expect inactive pnl_exit
            expect active AdVideo
            wait-until inactive AdVideo 30
            expect setting reward 1
            expect setting Coins 50
            expect text txt_Coins "50"
            screenshot {shots}/03-paid.png
            wait 2.5
            click Btn_FreeCoins
            wait-until active AdSkip 10
            screenshot {shots}/04-skip.png
            click AdSkip
            wait-until inactive AdVideo 5
            expect setting Coins 50
            expect setting reward 1
            expect text txt_Coins "50"
            click Btn_Play
            screenshot {shots}/05-levels.png
            click Level1
            wait-until active pnl_Controls 30
            wait 0.5
            screenshot {shots}/06-level1.png
            """, PlayScripts.ClearLevelOne, """
            expect setting Coins 150
            wait-until active AdInterstitial 10
            screenshot {shots}/08-interstitial.png
            wait-until active AdClose 10
            click AdClose
            wait-until inactive AdInterstitial 5
            expect active pnl_Complete
            screenshot {shots}/09-closed.png
            """));
        Assert.True(game.ExitCode == 0, game.Describe());
        // The banner's badge sits at (4, 8) in the front end and in level one alike; the
        // full-screen ads have theirs at (23, 33).
        AssertAdBadgeAt(game.Shot("01-front-banner"), 4, 8);
        AssertAdBadgeAt(game.Shot("02-rewarded"), 23, 33);
        AssertAdBadgeAt(game.Shot("06-level1"), 4, 8);
        AssertAdBadgeAt(game.Shot("08-interstitial"), 23, 33);
        foreach (var shot in new[] { "03-paid", "04-skip", "05-levels", "09-closed" }) GameProcess.AssertNotBlank(game.Shot(shot));
    }
}
