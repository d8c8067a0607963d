/*
 * Hands out banner and interstitial objects whose loads end later, through the delayed-action
 * queue of the shared host. Load asks Behaviour for the unit's rates, and the queued step draws
 * the fill chance and picks a creative; Show then puts that creative on the host's screen. A
 * banner draws its failure chance when the load ends, an interstitial when it is shown. Settings,
 * random stream, log and screen belong to the host, so the order of draws here affects the other
 * ads too.
 */
using Hotzone.Engine.Core;

namespace Hotzone.Platform.AdNet;

/// <summary>
/// The simulated primary network. An ad unit behaves as the settings' banner or interstitial of that identifier;
/// the published test units always fill and never fail; any other identifier never fills (said once in the log).
/// </summary>
public sealed class SimulatedPrimaryNetwork : IPrimaryAdNetwork
{
    readonly SimulatedAdNetworks host;

    internal SimulatedPrimaryNetwork(SimulatedAdNetworks host) => this.host = host;

    /// <summary>The start-up has completed.</summary>
    public bool Initialized { get; private set; }

    public RewardedVideoAd RewardedVideo { get; } = new();

    public void Initialize(Action onComplete) =>
        host.After(host.Settings.Primary.InitSeconds, () =>
        {
            // Set before the handler runs, so code inside it already sees the network as started.
            Initialized = true;
            onComplete();
        });

    public IBannerAd CreateBanner(string adUnitId, AdSize size, AdPosition position) => new Banner(this, adUnitId ?? "", size, position);

    public IInterstitialAd CreateInterstitial(string adUnitId) => new Interstitial(this, adUnitId ?? "");

    /// <summary>How an ad unit behaves: the configured kind, the test unit's sure fill, or null for an unknown unit.</summary>
    AdKindSettings? Behaviour(string adUnitId, AdKindSettings configured, string testUnit, string what)
    {
        // The copy changes only the two rates: load and close times still come from the configured
        // kind, whose own values stay untouched.
        if (adUnitId == testUnit) return configured with { FillRate = 1f, FailureRate = 0f };
        // The length test keeps an empty identifier (null becomes empty on creation) from matching
        // a kind configured with an empty one.
        if (adUnitId.Length > 0 && adUnitId == configured.Id) return configured;
        host.WarnOnce("primary " + adUnitId, $"Ad network: no {what} ad unit \"{adUnitId}\" in the build settings; it never fills.");
        return null;
    }

    sealed class Banner(SimulatedPrimaryNetwork network, string adUnitId, AdSize size, AdPosition position) : IBannerAd
    {
        bool loading, wanted, destroyed;
        /// <summary>
        /// Creative indexes, -1 for none: creative is the last one loaded, shown the one the
        /// current view was built from.
        /// </summary>
        int creative = -1, shown = -1;
        bool test => adUnitId == PrimaryTestAds.BannerId;
        GameObject? view;

        public string AdUnitId => adUnitId;
        public bool IsVisible => view.Exists() && view.ActiveInHierarchy;

        public void Load(AdRequest request)
        {
            // One load at a time, but a banner already on screen may load again to get a new
            // creative.
            if (destroyed || loading) return;
            var host = network.host;
            var kind = network.Behaviour(adUnitId, host.Settings.Primary.Banner, PrimaryTestAds.BannerId, "banner");
            if (kind is null) return;
            loading = true;
            host.After(kind.LoadSeconds, () =>
            {
                loading = false;
                // Checked again because Destroy may have come while the load was pending; a
                // destroyed banner then draws no random number.
                if (destroyed || !host.Chance(kind.FillRate)) return;
                // A failure rate of 0.2 passes for draws below 0.8, and a rate of 0 passes without
                // drawing. On failure creative keeps its old value, so a banner on screen stays.
                if (!host.Chance(1f - kind.FailureRate))
                {
                    host.Log($"Ad network: banner \"{adUnitId}\" failed to show.");
                    return;
                }
                creative = host.PickCreative(AdFormat.Banner);
                Refresh();
            });
        }

        public void Show()
        {
            wanted = true;
            Refresh();
        }

        public void Destroy()
        {
            destroyed = true;
            if (view.Exists()) EngineObject.Destroy(view);
            view = null;
        }

        void Refresh()
        {
            // Called from both Show and the end of a load, so either may come first. Drawing the
            // same index again keeps the existing view.
            if (destroyed || !wanted || creative < 0 || creative == shown) return;
            if (view.Exists()) EngineObject.Destroy(view);
            view = network.host.Screen.ShowBanner(AdScreen.BannerName, size, position, creative, test);
            shown = creative;
        }
    }

    sealed class Interstitial(SimulatedPrimaryNetwork network, string adUnitId) : IInterstitialAd
    {
        bool loading, loaded;
        int creative;

        public string AdUnitId => adUnitId;
        public bool IsLoaded => loaded;

        public void Load(AdRequest request)
        {
            if (loading || loaded) return;
            var host = network.host;
            var kind = network.Behaviour(adUnitId, host.Settings.Primary.Interstitial, PrimaryTestAds.InterstitialId, "interstitial");
            if (kind is null) return;
            loading = true;
            host.After(kind.LoadSeconds, () =>
            {
                loading = false;
                if (!host.Chance(kind.FillRate)) return;
                loaded = true;
                creative = host.PickCreative(AdFormat.Interstitial);
            });
        }

        public void Show()
        {
            var host = network.host;
            // While another ad occupies the screen the loaded one is kept, so Show can be tried
            // again later.
            if (!loaded || host.Screen.Busy) return;
            // Spent before the failure draw: an ad that fails to show is used up as well, and
            // needs a new Load.
            loaded = false;
            // Asked again because the settings may have changed since the load; a unit no longer
            // known falls back to default settings.
            var kind = network.Behaviour(adUnitId, host.Settings.Primary.Interstitial, PrimaryTestAds.InterstitialId, "interstitial")
                ?? new AdKindSettings();
            if (!host.Chance(1f - kind.FailureRate))
            {
                host.Log($"Ad network: interstitial \"{adUnitId}\" failed to show.");
                return;
            }
            host.Screen.ShowInterstitial(creative, kind.CloseAfterSeconds, adUnitId == PrimaryTestAds.InterstitialId);
        }
    }
}
