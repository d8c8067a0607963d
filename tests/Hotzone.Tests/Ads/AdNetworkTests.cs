/*
 * Exercises the simulated ad networks directly, with no ad manager between. A test takes the
 * primary or the video network from the fixture, asks for ads and advances time past their load
 * times, then checks both the network's own state and the objects on the screen. The primary
 * network hands out banner and interstitial objects that are loaded one by one, while the video
 * network is initialized once for a game and then loads its placements itself. Full-screen ads of
 * both share one screen. Several tests stop game time first, which must not slow the networks.
 */
using Hotzone.Engine.Core;
using Hotzone.Engine.UI;
using Hotzone.Platform.AdNet;

namespace Hotzone.Tests.Ads;

/// <summary>The two simulated ad networks as the ad manager uses them: loads that take time, fill or not, and ads a player sees.</summary>
public class AdNetworkTests
{
    /// <summary>
    /// Quick changes times and rates but keeps the shipped identifiers, so these are units and a
    /// game the networks know.
    /// </summary>
    static string BannerUnit => AdFixture.Quick.Primary.Banner.Id;
    static string InterstitialUnit => AdFixture.Quick.Primary.Interstitial.Id;
    static string GameId => AdFixture.Quick.Video.GameId;
    const string Rewarded = "rewardedVideo";

    [Fact]
    public void ABannerAppearsOnceLoadedAndShownAtItsCornerInRealTimeAndDestroyRemovesIt()
    {
        using var f = new AdFixture();
        Time.TimeScale = 0f; // the networks run on real time
        var banner = f.Networks.Primary.CreateBanner(BannerUnit, AdSize.Banner, AdPosition.TopLeft);
        banner.Load(new AdRequest());
        f.Seconds(0.4f);
        // Show before the load is done is remembered: no second call follows, and the banner
        // appears by itself once its 0.5 s are over.
        banner.Show();
        Assert.False(banner.IsVisible); // still loading
        f.Seconds(0.2f);
        Assert.True(banner.IsVisible);
        Assert.Equal(new Rect(0, 0, 320, 50), f.Ui.Locate(AdFixture.Shown(AdScreen.BannerName)!));
        banner.Destroy();
        // The object leaves the scene by the next frame, so the search by name has to come after a
        // step.
        f.Step();
        Assert.False(banner.IsVisible);
        Assert.Null(AdFixture.Shown(AdScreen.BannerName));
    }

    [Theory]
    [InlineData("test-primary-banner-0001", 0f, true)]   // the published test unit fills whatever the rate
    [InlineData("hotzone-banner-main", 1f, true)]
    [InlineData("hotzone-banner-main", 0f, false)]        // no fill
    [InlineData("not-an-ad-unit", 1f, false)]             // unknown: never fills
    public void ABannerFillsByItsAdUnitAndRate(string adUnit, float fill, bool shown)
    {
        using var f = new AdFixture(s => AdFixture.Rates(s, fill));
        var banner = f.Networks.Primary.CreateBanner(adUnit, AdSize.Banner, AdPosition.TopLeft);
        banner.Load(new AdRequest());
        banner.Show();
        f.Seconds(2f);
        // Loads a second time so that the outcome does not hang on one request. For the unknown
        // unit it also shows that the log complains once, not once per load.
        banner.Load(new AdRequest());
        f.Seconds(2f);
        Assert.Equal(shown, banner.IsVisible);
        Assert.Equal(adUnit == "not-an-ad-unit" ? 1 : 0, f.T.LogLines.Count(l => l.Contains("never fills")));
    }

    [Fact]
    public void AnInterstitialIsLoadedAfterItsLatencyUsedUpByAShowAndClosableAfterItsTime()
    {
        using var f = new AdFixture();
        Time.TimeScale = 0f;
        var ad = f.Networks.Primary.CreateInterstitial(InterstitialUnit);
        // Unlike a banner, an interstitial does not remember an early Show: after it loads below,
        // it waits for another call.
        ad.Show(); // nothing loaded: nothing happens
        Assert.Null(AdFixture.Shown(AdScreen.InterstitialName));
        ad.Load(new AdRequest());
        f.Seconds(0.9f);
        Assert.False(ad.IsLoaded);
        f.Seconds(0.2f);
        Assert.True(ad.IsLoaded);
        ad.Show();
        // The ad is used up by the call itself, before a frame has drawn it.
        Assert.False(ad.IsLoaded);
        f.Step();
        Assert.NotNull(AdFixture.Shown(AdScreen.InterstitialName));
        Assert.Null(AdFixture.Shown(AdScreen.CloseName));
        // The countdown starts at the full 2 s after which the close button replaces it.
        Assert.Equal("2", AdFixture.Shown("Ad Countdown")!.GetComponentInChildren<Text>()!.Value);
        // With the step above, 1.92 s have passed here and 2.07 s after the next wait, on either
        // side of the 2 s limit.
        f.Seconds(1.9f);
        Assert.Null(AdFixture.Shown(AdScreen.CloseName));
        f.Seconds(0.15f);
        f.Click(AdScreen.CloseName);
        f.Step();
        Assert.Null(AdFixture.Shown(AdScreen.InterstitialName));
        // Closing must also give the screen back, or the next full-screen ad would be refused.
        Assert.False(f.Networks.Screen.Busy);
    }

    [Fact]
    public void AFailingInterstitialShowsNothingAndIsUsedUp()
    {
        using var f = new AdFixture(s => AdFixture.Rates(s, 1f, failure: 1f));
        var ad = f.Networks.Primary.CreateInterstitial(InterstitialUnit);
        ad.Load(new AdRequest());
        f.Seconds(1.1f);
        // The failure rate plays no part in loading: the ad reports itself loaded and fails only
        // when shown, and is spent all the same.
        Assert.True(ad.IsLoaded);
        ad.Show();
        f.Step();
        Assert.False(ad.IsLoaded);
        Assert.Null(AdFixture.Shown(AdScreen.InterstitialName));
        Assert.Contains(f.T.LogLines, l => l.Contains("failed to show"));
    }

    [Theory]
    [InlineData("hotzone-reel-game", false, 1f, true)]
    [InlineData("hotzone-reel-game", false, 0f, false)]
    [InlineData("hotzone-reel-game", true, 0f, true)]  // test mode always fills
    [InlineData("another-game", true, 1f, false)]      // a game the network does not know never starts
    public void TheVideoNetworkStartsForItsGameAndLoadsEveryPlacement(string gameId, bool testMode, float fill, bool ready)
    {
        using var f = new AdFixture(s => AdFixture.Rates(s, fill));
        var video = f.Networks.Video;
        video.Initialize(gameId, testMode);
        // The network needs 0.2 s to start, so 0.15 s is too early. The following 1.2 s cover the
        // rest of the start and the 1 s load of the slowest placements.
        f.Seconds(0.15f);
        Assert.False(video.Initialized);
        f.Seconds(1.2f);
        Assert.Equal(ready, video.IsReady());
        Assert.Equal(ready, video.IsReady(Rewarded));
        Assert.Equal(ready, video.IsReady("bannerad"));
        // A placement nobody has defined is simply not ready, even when the network has started
        // and fills.
        Assert.False(video.IsReady("no-such-placement"));
        video.Initialize(gameId, testMode); // again at any time: asks again for what is not ready
        f.Seconds(1.5f);
        Assert.Equal(ready, video.IsReady());
    }

    public enum Ending { WatchedToTheEnd, SkipButton, PlaybackFails, NotReady }

    [Theory]
    [InlineData(Ending.WatchedToTheEnd, ShowResult.Finished)]
    [InlineData(Ending.SkipButton, ShowResult.Skipped)]
    [InlineData(Ending.PlaybackFails, ShowResult.Failed)]
    [InlineData(Ending.NotReady, ShowResult.Failed)]
    public void ARewardedVideoTellsItsHandlerOnceHowItEnded(Ending ending, ShowResult expected)
    {
        // Only PlaybackFails needs other rates. NotReady gets its result by leaving out Initialize
        // below.
        using var f = new AdFixture(s => ending == Ending.PlaybackFails ? AdFixture.Rates(s, 1f, failure: 1f) : s);
        var video = f.Networks.Video;
        Time.TimeScale = 0f;
        if (ending != Ending.NotReady)
        {
            video.Initialize(GameId, false);
            f.Seconds(1.3f);
            Assert.True(video.IsReady(Rewarded));
        }
        var heard = new List<ShowResult>();
        // The handler gathers its calls in a list, so that a second call would show up as a second
        // entry and not overwrite the first.
        video.Show(Rewarded, new ShowOptions { ResultCallback = heard.Add });
        f.Step();
        if (ending is Ending.WatchedToTheEnd or Ending.SkipButton)
        {
            Assert.NotNull(AdFixture.Shown(AdScreen.VideoName));
            Assert.Null(AdFixture.Shown(AdScreen.SkipName));
            // About 3.07 s have played, 0.38 of the 8 s, and the skip button came at 3 s. The
            // handler must still be silent, as the video has not ended.
            f.Seconds(3.05f);
            var progress = AdFixture.Shown("Ad Progress")!.GetComponent<Slider>()!;
            Assert.InRange(progress.Value, 0.37f, 0.41f); // 3 s of 8
            Assert.Empty(heard);
            if (ending == Ending.SkipButton) f.Click(AdScreen.SkipName);
            else f.Seconds(5f);
        }
        // A full second more gives a wrong second call time to arrive before the list is compared.
        f.Seconds(1f);
        Assert.Equal(new[] { expected }, heard);
        Assert.Null(AdFixture.Shown(AdScreen.VideoName));
        if (ending != Ending.NotReady)
        {
            f.Seconds(1.1f); // the placement loads its next ad
            Assert.True(video.IsReady(Rewarded));
        }
    }

    [Fact]
    public void OneFullScreenAdAtATime()
    {
        using var f = new AdFixture();
        var ad = f.Networks.Primary.CreateInterstitial(InterstitialUnit);
        ad.Load(new AdRequest());
        f.Networks.Video.Initialize(GameId, false);
        f.Seconds(1.3f);
        f.Networks.Video.Show();
        f.Step();
        Assert.NotNull(AdFixture.Shown(AdScreen.VideoName));
        // Two ways of being refused while the default video holds the screen: the interstitial
        // does nothing and stays loaded for later, the rewarded video tells its handler Failed.
        ad.Show();
        var heard = new List<ShowResult>();
        f.Networks.Video.Show(Rewarded, new ShowOptions { ResultCallback = heard.Add });
        f.Step();
        Assert.True(ad.IsLoaded);
        Assert.Equal(new[] { ShowResult.Failed }, heard);
        f.Seconds(6f); // the default video ends by itself
        Assert.Null(AdFixture.Shown(AdScreen.VideoName));
        // The 6 s video has only just ended and its successor needs 1 s to load, so the placement
        // is not ready yet.
        Assert.False(f.Networks.Video.IsReady());
    }

    [Fact]
    public void TheVideoNetworksBannerShowsAtTheSetPosition()
    {
        using var f = new AdFixture();
        var video = f.Networks.Video;
        video.Initialize(GameId, false);
        // This early call is dropped, not remembered as on the primary network: the banner is
        // ready after 0.7 s, yet nothing stands there at 1 s.
        video.ShowBanner("bannerad"); // not ready yet: nothing
        f.Seconds(1f);
        Assert.Null(AdFixture.Shown(AdScreen.VideoBannerName));
        video.SetBannerPosition(AdPosition.TopLeft);
        video.ShowBanner("bannerad");
        f.Step();
        Assert.True(video.BannerVisible);
        Assert.Equal(new Rect(0, 0, 320, 50), f.Ui.Locate(AdFixture.Shown(AdScreen.VideoBannerName)!));
    }

    /// <summary>
    /// Gives the fill outcome of 24 banners at a rate of one half, in the order they were made, for
    /// a world seeded with the given number.
    /// </summary>
    static bool[] Fills(int seed)
    {
        using var f = new AdFixture(s => AdFixture.Rates(s, 0.5f), seed: seed);
        // ToList is needed: the query would otherwise run again at each use and make new banners,
        // and the final Select would read ones that were never loaded.
        var banners = Enumerable.Range(0, 24).Select(_ => f.Networks.Primary.CreateBanner(BannerUnit, AdSize.Banner, AdPosition.TopLeft)).ToList();
        foreach (var b in banners)
        {
            b.Load(new AdRequest());
            b.Show();
        }
        f.Seconds(1f);
        var next = f.T.World.Random.Next();
        // The world's generator must still give the first number of a fresh Random with the same
        // seed; one draw by the ads from it would shift the sequence.
        Assert.Equal(new Random(seed).Next(), next); // the ads draw from a stream of their own
        return banners.Select(b => b.IsVisible).ToArray();
    }

    [Fact]
    public void TheSameSeedGivesTheSameFillsAndTheGamesOwnDrawsStayUntouched()
    {
        var first = Fills(7);
        Assert.Equal(first, Fills(7));
        // Both outcomes have to occur, or the equality above would also hold for networks that
        // ignore the rate and the seed.
        Assert.Contains(true, first);
        Assert.Contains(false, first);
    }
}
