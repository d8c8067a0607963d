namespace Hotzone.Platform.AdNet;

/// <summary>The primary ad network: banners and interstitials addressed by ad-unit identifiers.</summary>
public interface IPrimaryAdNetwork
{
    /// <summary>Starts the network; <paramref name="onComplete"/> runs on the main thread once it has started.</summary>
    void Initialize(Action onComplete);

    /// <summary>A banner for the ad unit, of the given size at the given place; it shows nothing until loaded and shown.</summary>
    IBannerAd CreateBanner(string adUnitId, AdSize size, AdPosition position);

    IInterstitialAd CreateInterstitial(string adUnitId);

    /// <summary>The network's shared rewarded-video object (the same one every time).</summary>
    RewardedVideoAd RewardedVideo { get; }
}

/// <summary>A banner of the primary network.</summary>
public interface IBannerAd
{
    string AdUnitId { get; }
    /// <summary>Asks the network for an ad; the answer comes later (or never, without a fill).</summary>
    void Load(AdRequest request);
    /// <summary>Puts the banner on screen: it becomes visible once loaded.</summary>
    void Show();
    /// <summary>Removes the banner for good.</summary>
    void Destroy();
    /// <summary>On screen now.</summary>
    bool IsVisible { get; }
}

/// <summary>A full-screen ad of the primary network.</summary>
public interface IInterstitialAd
{
    string AdUnitId { get; }
    /// <summary>Asks for an ad; readiness is polled through <see cref="IsLoaded"/>.</summary>
    void Load(AdRequest request);
    /// <summary>An ad can be shown now; false again once it has been shown.</summary>
    bool IsLoaded { get; }
    /// <summary>Shows the loaded ad full screen; does nothing when none is loaded.</summary>
    void Show();
}

/// <summary>The video ad network: video ads, rewarded videos and a banner, addressed by a game identifier and placements.</summary>
public interface IVideoAdNetwork
{
    /// <summary>Starts the network for a game; may be called again at any time (it then asks again for what is not ready).</summary>
    void Initialize(string gameId, bool testMode);

    /// <summary>An ad for the default placement can be shown now.</summary>
    bool IsReady();

    /// <summary>An ad for this placement can be shown now.</summary>
    bool IsReady(string placementId);

    /// <summary>Shows a video ad for the default placement.</summary>
    void Show();

    /// <summary>Shows an ad for the placement; the options' handler hears once, when the video ends, how it ended.</summary>
    void Show(string placementId, ShowOptions options);

    void SetBannerPosition(AdPosition position);

    /// <summary>Shows the banner of a banner placement at the set position.</summary>
    void ShowBanner(string placementId);
}
