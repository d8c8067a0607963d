/*
 * Checks how the ad manager turns game requests into ads, on simulated networks with quick
 * settings. A test creates the manager from the shipped template, sets its fields before it
 * becomes active, then advances the world by frames of 0.02 s unless told otherwise. The manager
 * registers and asks for ads 0.5 s after creation, so its interstitial is ready at about 1.5 s and
 * its video at about 1.7 s (0.2 s start, 1 s load). A request then starts a wait behind the
 * overlay: Runtimer tells that it runs, Totaltime how long it has run, and AddValue which kind was
 * chosen, 0 for the interstitial and 1 for the video.
 */
using Hotzone.Ads;
using Hotzone.Engine.Core;
using Hotzone.Engine.UI;
using Hotzone.Platform.AdNet;

namespace Hotzone.Tests.Ads;

/// <summary>The ad manager on the simulated networks: requests, the wait behind the overlay, banners, rewarded videos, upkeep.</summary>
public class AdManagerTests
{
    [Fact]
    public void ItRegistersHalfASecondAfterCreationAndSurvivesSceneLoads()
    {
        using var f = new AdFixture();
        var m = f.CreateManager();
        // 0.46 s is just short of the half second and 0.06 s more crosses it, so the two checks
        // bracket the moment of registration.
        f.Seconds(0.46f);
        Assert.Null(AdManager._Instance);
        AdManager.RequestInterstitial(); // dropped
        f.Seconds(0.06f);
        Assert.Same(m, AdManager._Instance);
        // A request made before registration is not kept for later: had it been, the wait would be
        // running now.
        Assert.False(m.Runtimer);
        f.T.Load("next", _ => { });
        f.Step();
        Assert.True(m.Exists());
        Assert.Same(m, AdManager._Instance);
    }

    [Fact]
    public void WithNoWaitTheAdIsDisplayedAtTheNextPassAndTheOverlayIsHiddenAgain()
    {
        using var f = new AdFixture();
        var m = f.CreateManager(m => m.GivenDelayAfterCall = 0f);
        f.Seconds(1.7f); // requested at 0.5 s, the interstitial loads in 1 s
        // The call itself only chooses the kind and starts the wait. Even with a wait of 0 the
        // display belongs to the manager's next pass, so the checks before Step see the overlay
        // and no ad.
        m.ShowInterstitial();
        Assert.True(f.Overlay(m).ActiveSelf);
        Assert.True(m.Runtimer);
        Assert.Equal(0, m.AddValue);
        Assert.Null(AdFixture.Shown(AdScreen.InterstitialName));
        f.Step();
        Assert.NotNull(AdFixture.Shown(AdScreen.InterstitialName));
        Assert.False(f.Overlay(m).ActiveSelf);
        Assert.False(m.Runtimer);
        Assert.Equal(0f, m.Totaltime);
    }

    /// <summary>
    /// The wait is 5 s in total, counted from the first request at 2 s. The second request comes
    /// 1.6 s later and changes AddValue from 1 to 0 without restarting the count, so the ad is due
    /// 3.4 s after it: absent after 3.3 s, there after 3.45 s.
    /// </summary>
    [Fact]
    public void ASecondRequestDuringTheWaitTakesOverTheKindAndKeepsTheTimeWaited()
    {
        // the video network is ready at 1.7 s, the interstitial only at 3.5 s
        using var f = new AdFixture(s => s with { Primary = s.Primary with { Interstitial = s.Primary.Interstitial with { LoadSeconds = 3f } } });
        var m = f.CreateManager(m => m.GivenDelayAfterCall = 5f);
        f.Seconds(2f);
        m.ShowInterstitial();
        Assert.Equal(1, m.AddValue);
        f.Seconds(1.6f);
        Assert.True(m.interstitial!.IsLoaded);
        m.ShowInterstitial();
        Assert.Equal(0, m.AddValue);
        Assert.InRange(m.Totaltime, 1.55f, 1.65f);
        f.Seconds(3.3f);
        Assert.Null(AdFixture.Shown(AdScreen.InterstitialName));
        f.Seconds(0.15f);
        Assert.NotNull(AdFixture.Shown(AdScreen.InterstitialName));
        Assert.Null(AdFixture.Shown(AdScreen.VideoName));
        Assert.True(f.Networks.Video.IsReady()); // the video ad was not used
    }

    [Fact]
    public void AnInterstitialShowsAfterItsWaitInRealTimeWhileTheGameIsPaused()
    {
        using var f = new AdFixture();
        var m = f.CreateManager(m => m.GivenDelayAfterCall = 1f);
        f.Seconds(1.7f);
        // The scale is set to 0 before the request, so a wait counted in game time would never
        // reach its 1 s.
        Time.TimeScale = 0f;
        m.ShowInterstitial();
        f.Seconds(0.96f);
        Assert.Null(AdFixture.Shown(AdScreen.InterstitialName));
        Assert.True(f.Overlay(m).ActiveSelf);
        f.Seconds(0.06f);
        Assert.NotNull(AdFixture.Shown(AdScreen.InterstitialName));
        Assert.False(f.Overlay(m).ActiveSelf);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void WithNoAdAnywhereARequestDoesNothingAndTheOverlayStaysHidden(bool videoOnly)
    {
        using var f = new AdFixture(s => AdFixture.Rates(s, 0f));
        var m = f.CreateManager(m => m.GivenDelayAfterCall = 0.5f);
        f.Seconds(2f);
        if (videoOnly) m.ShowReelAds();
        else m.ShowInterstitial();
        Assert.False(m.Runtimer);
        Assert.False(f.Overlay(m).ActiveSelf);
        // Eight seconds is longer than the upkeep period, so a later pass is covered too: with a
        // fill rate of 0 it finds nothing either, and the refused request does not come back to
        // life.
        f.Seconds(8f);
        Assert.Null(AdFixture.Shown(AdScreen.InterstitialName));
        Assert.Null(AdFixture.Shown(AdScreen.VideoName));
        Assert.False(f.Overlay(m).ActiveSelf);
    }

    [Fact]
    public void ShowReelAdsAsksOnlyTheVideoNetwork()
    {
        using var f = new AdFixture();
        var m = f.CreateManager(m => m.GivenDelayAfterCall = 0f);
        f.Seconds(2f);
        // The interstitial is ready as well, so AddValue 1 shows a real choice and not a fallback.
        // That it is still loaded after the video appears shows that it was not spent.
        Assert.True(m.interstitial!.IsLoaded);
        m.ShowReelAds();
        Assert.Equal(1, m.AddValue);
        f.Step();
        Assert.NotNull(AdFixture.Shown(AdScreen.VideoName));
        Assert.True(m.interstitial.IsLoaded);
    }

    [Fact]
    public void WithBothBannerFlagsBothBannersStandAtTheTopLeft()
    {
        using var f = new AdFixture();
        f.CreateManager(m => m.AutoLoadReelBanner = true);
        // The banner is ready at about 1.2 s (0.5 s registration, 0.2 s start, 0.5 s load); the
        // rest leaves room for the half-second polling.
        f.Seconds(2.2f); // the video network's banner is looked for every 0.5 s
        Assert.Equal(AdPosition.TopLeft, f.Networks.Video.BannerPosition);
        Assert.Equal(new Rect(0, 0, 320, 50), f.Ui.Locate(AdFixture.Shown(AdScreen.BannerName)!));
        Assert.Equal(new Rect(0, 0, 320, 50), f.Ui.Locate(AdFixture.Shown(AdScreen.VideoBannerName)!));
    }

    [Fact]
    public void TwoShowBannersMakeTwoBannersAndHideBannerRemovesOnlyTheSecond()
    {
        using var f = new AdFixture();
        // Without this the manager would make a banner of its own and the count of two would not
        // hold.
        var m = f.CreateManager(m => m.AutoLoadPrimaryBanner = false);
        f.Seconds(0.6f);
        m.HideBanner(); // no banner yet: nothing
        m.ShowBanner();
        var first = m.bannerViewVar!;
        // The second call overwrites bannerViewVar, so the first banner is out of HideBanner's
        // reach from here on. The test keeps its own references in order to see both.
        m.ShowBanner();
        var second = m.bannerViewVar!;
        f.Seconds(0.6f);
        Assert.True(first.IsVisible);
        Assert.True(second.IsVisible);
        m.HideBanner();
        f.Step();
        Assert.True(first.IsVisible);
        Assert.False(second.IsVisible);
    }

    [Fact]
    public void TestAdsReplaceBothPrimaryIdentifiersBeforeAnyRequest()
    {
        // nothing fills but the published test units
        using var f = new AdFixture(s => AdFixture.Rates(s, 0f));
        var m = f.CreateManager(m => m.Primarytestads = true);
        // The identifiers are checked before any time passes: they have to be swapped by the end
        // of creation, since the requests at 0.5 s use them.
        Assert.Equal(AdManager.TestBannerId, m.BannerId);
        Assert.Equal(AdManager.TestInterstitialId, m.InterstitialId);
        f.Seconds(1.7f);
        Assert.Equal(AdManager.TestBannerId, m.bannerViewVar!.AdUnitId);
        Assert.True(m.bannerViewVar.IsVisible);
        Assert.Equal(AdManager.TestInterstitialId, m.interstitial!.AdUnitId);
        Assert.True(m.interstitial.IsLoaded);
        Assert.NotNull(AdFixture.Shown("Test Badge"));
    }

    [Fact]
    public void WithoutAnInterstitialIdentifierThereIsNoInterstitialAndTheVideoNetworkServes()
    {
        using var f = new AdFixture();
        var m = f.CreateManager(m => m.InterstitialId = null);
        // At 2 s the video is ready, so a null interstitial makes the request fall through to the
        // video network, not fail.
        f.Seconds(2f);
        Assert.Null(m.interstitial);
        m.ShowInterstitial();
        Assert.Equal(1, m.AddValue);
    }

    public enum Outcome { Finished, Skipped, Failed, NotReady }

    /// <summary>
    /// The stored number is 1 for a video watched to the end and 2 for one that failed or was not
    /// ready. A skip writes nothing, so the value 7 put there beforehand stays and tells "not
    /// written" from a written 0.
    /// </summary>
    [Theory]
    [InlineData(Outcome.Finished, 1)]
    [InlineData(Outcome.Skipped, 7)]  // unchanged
    [InlineData(Outcome.Failed, 2)]
    [InlineData(Outcome.NotReady, 2)]
    public void ARewardedVideosOutcomeIsStoredUnderReward(Outcome outcome, int stored)
    {
        // Failed and NotReady differ in where things go wrong: a failure rate of 1 lets the video
        // load and then breaks its showing, while a fill rate of 0 means that it never loads.
        using var f = new AdFixture(s => outcome switch
        {
            Outcome.Failed => s with { Video = s.Video with { RewardedVideo = s.Video.RewardedVideo with { FailureRate = 1f } } },
            Outcome.NotReady => AdFixture.Rates(s, 0f),
            _ => s,
        });
        var m = f.CreateManager();
        f.T.Store.SetInt(AdManager.RewardKey, 7);
        f.Seconds(2f);
        m.ShowReelRewardedvideo();
        if (outcome == Outcome.NotReady) Assert.Equal(2, f.T.Store.GetInt(AdManager.RewardKey)); // at once
        f.Step();
        Assert.Equal(outcome is Outcome.Finished or Outcome.Skipped, AdFixture.Shown(AdScreen.VideoName) is not null);
        // A rewarded video goes straight to the network: neither the wait nor the overlay is used,
        // whatever the outcome.
        Assert.False(m.Runtimer);
        Assert.False(f.Overlay(m).ActiveSelf);
        if (outcome == Outcome.Skipped)
        {
            // The skip button comes after 3 s of the video, so the click needs the extra 0.1 s.
            f.Seconds(3.1f);
            f.Click(AdScreen.SkipName);
        }
        f.Seconds(8.1f);
        Assert.Null(AdFixture.Shown(AdScreen.VideoName));
        Assert.Equal(stored, f.T.Store.GetInt(AdManager.RewardKey));
    }

    [Fact]
    public void AnInterstitialDisplayedInTheFrameOfAnUpkeepPassIsReplacedAtOnce()
    {
        // frames of a quarter second add up exactly: the wait and the upkeep period end in the same frame
        using var f = new AdFixture(frameTime: 0.25f);
        var m = f.CreateManager(m => m.GivenDelayAfterCall = 1f);
        f.Seconds(2f);
        Assert.True(m.interstitial!.IsLoaded);
        m.ShowInterstitial();
        // Leaves 1 s to the next upkeep pass, the same as the wait just started, so both fall due
        // in the fourth frame of 0.25 s.
        m.TimeCount = AdManager.MaintenancePeriod - 1f;
        f.Step(4);
        Assert.NotNull(AdFixture.Shown(AdScreen.InterstitialName));
        Assert.Equal(0f, m.TimeCount);
        // The order inside the frame matters. If upkeep ran before the display, it would find the
        // interstitial still loaded, ask for nothing, and leave the manager without one until the
        // next period.
        Assert.False(m.interstitial.IsLoaded);
        f.Step(4); // the upkeep of that frame, after the display, asked for a new one (1 s)
        Assert.True(m.interstitial.IsLoaded);
    }

    [Fact]
    public void UpkeepRunsEveryFiveSecondsOfRealTimeAlsoWhileTheGameIsPaused()
    {
        using var f = new AdFixture(s => AdFixture.Rates(s, 0f));
        var m = f.CreateManager();
        f.Seconds(0.6f);
        Time.TimeScale = 0f;
        f.Seconds(2f);
        Assert.False(f.Networks.Video.IsReady());
        // New settings do not revive requests that already went unfilled, as the checks at 4.9 s
        // show; only the next pass brings ads.
        f.Networks.Settings = AdFixture.Quick; // the networks would fill now, once asked again
        f.Seconds(2.3f);
        Assert.False(f.Networks.Video.IsReady());
        Assert.False(m.interstitial!.IsLoaded);
        // 0.6 + 2 + 2.3 s have passed, so TimeCount has been running since creation, not since
        // registration, and goes on at a time scale of 0.
        Assert.InRange(m.TimeCount, 4.85f, 4.95f);
        f.Seconds(0.14f); // 5 s: upkeep asks both networks again
        Assert.InRange(m.TimeCount, 0f, 0.14f);
        f.Seconds(1.1f);
        Assert.True(f.Networks.Video.IsReady());
        Assert.True(m.interstitial.IsLoaded);
        // With the fill rate back at 0 nothing can refill the interstitial while it is being used
        // up, so the load seen later must come from the upkeep pass.
        f.Networks.Settings = AdFixture.Rates(AdFixture.Quick, 0f);
        m.ShowInterstitial(); // upkeep loads a new interstitial once the shown one is used up
        f.Seconds(1.1f);
        Assert.False(m.interstitial.IsLoaded);
        f.Networks.Settings = AdFixture.Quick;
        // Runs to 0.05 s before the next pass and then 0.9 s on, which is 0.85 s into the 1 s
        // load; the 0.3 s after that completes it. Max keeps the first part from going negative
        // when the pass is nearer than 0.05 s.
        f.Seconds(MathF.Max(0f, AdManager.MaintenancePeriod - m.TimeCount - 0.05f) + 0.9f); // the upkeep's load takes 1 s
        Assert.False(m.interstitial.IsLoaded);
        f.Seconds(0.3f);
        Assert.True(m.interstitial.IsLoaded);
    }
}
