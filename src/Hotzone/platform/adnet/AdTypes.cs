namespace Hotzone.Platform.AdNet;

/// <summary>A banner's size in reference pixels of the UI (the 1280 x 720 canvas).</summary>
public readonly record struct AdSize(float Width, float Height)
{
    /// <summary>The networks' standard banner, 320 x 50.</summary>
    public static readonly AdSize Banner = new(320f, 50f);
}

/// <summary>Where a banner sits on the screen.</summary>
public enum AdPosition { TopLeft, Top, TopRight, BottomLeft, Bottom, BottomRight }

/// <summary>An ad request: empty, without targeting. A new one is built for every load.</summary>
public sealed class AdRequest
{
}

/// <summary>How a video shown with options ended.</summary>
public enum ShowResult { Failed, Skipped, Finished }

/// <summary>Options of a video shown for a placement: the handler that hears, once, how the video ended.</summary>
public sealed class ShowOptions
{
    public Action<ShowResult>? ResultCallback { get; init; }
}

/// <summary>The shapes an ad takes on screen; a creative is drawn for one of them.</summary>
public enum AdFormat { Banner, Interstitial, Video, RewardedVideo }

/// <summary>
/// The primary network's shared rewarded-video object: one per network, handed out to whoever asks. This game
/// keeps the reference and plays its rewarded videos through the video network.
/// </summary>
public sealed class RewardedVideoAd
{
    internal RewardedVideoAd() { }
}

/// <summary>The primary network's published test ad units: they always fill.</summary>
public static class PrimaryTestAds
{
    public const string BannerId = "test-primary-banner-0001";
    public const string InterstitialId = "test-primary-interstitial-0001";

    public static bool IsTestUnit(string? adUnitId) => adUnitId is BannerId or InterstitialId;
}
