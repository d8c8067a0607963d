using Hotzone.Engine.Core;

namespace Hotzone.Ads;

/// <summary>
/// The single ad manager, reached through <see cref="_Instance"/>. Callers use the static request
/// helpers, which drop a request while no manager has registered.
/// </summary>
public class AdManager : Component
{
    /// <summary>The live ad manager, published in the current world; empty until it has made its ad requests.</summary>
    public static AdManager? _Instance
    {
        get => World.CurrentOrNull?.GetService<AdManager>();
        set => World.Current.SetOrRemoveService(value);
    }

    /// <summary>Requests made on this manager, in order (what a caller asked for, not what was shown).</summary>
    public readonly List<string> Requests = new();

    public virtual void ShowInterstitial() => Requests.Add(nameof(ShowInterstitial));
    public virtual void ShowReelRewardedvideo() => Requests.Add(nameof(ShowReelRewardedvideo));
    public virtual void ShowReelAds() => Requests.Add(nameof(ShowReelAds));
    public virtual void ShowBanner() => Requests.Add(nameof(ShowBanner));
    public virtual void HideBanner() => Requests.Add(nameof(HideBanner));

    /// <summary>The live manager, or null when there is none (or it was destroyed).</summary>
    public static AdManager? Live => _Instance.Exists() ? _Instance : null;

    /// <summary>Asks the live manager for an interstitial; dropped while there is none.</summary>
    public static void RequestInterstitial() => Live?.ShowInterstitial();

    /// <summary>Asks the live manager for a rewarded video; dropped while there is none.</summary>
    public static void RequestRewardedVideo() => Live?.ShowReelRewardedvideo();
}
