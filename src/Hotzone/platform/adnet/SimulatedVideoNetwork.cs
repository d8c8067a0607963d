/*
 * Keeps a table of placements and moves each from loading to ready to shown. Initialize queues a
 * delayed start that checks the game identifier, fills the table and loads every placement;
 * IsReady and the show methods then look placements up in it. Delays, chances, settings and the
 * screen come from the shared host. Since loads and starts end later, each carries the generation
 * it began in and does nothing if a newer start has replaced it.
 */
using Hotzone.Engine.Core;

namespace Hotzone.Platform.AdNet;

/// <summary>
/// The simulated video network. Started for the game identifier of the settings, it loads its three placements
/// (the default video, the rewarded video, the banner); a placement that has shown its ad loads the next one.
/// In test mode every placement fills and nothing fails. Another game identifier never starts (said once in the log).
/// </summary>
public sealed class SimulatedVideoNetwork : IVideoAdNetwork
{
    readonly SimulatedAdNetworks host;
    readonly Dictionary<string, Placement> placements = new(StringComparer.Ordinal);
    string? gameId;
    bool testMode, starting;
    /// <summary>
    /// Raised by each new start. If game A starts as 1 and game B as 2 before A's delay ends, A's
    /// queued step finds 1 against 2 and stops.
    /// </summary>
    long generation;
    AdPosition bannerPosition = AdPosition.Bottom;
    GameObject? bannerView;

    internal SimulatedVideoNetwork(SimulatedAdNetworks host) => this.host = host;

    /// <summary>Started for a known game.</summary>
    public bool Initialized { get; private set; }
    public bool TestMode => testMode;
    public AdPosition BannerPosition => bannerPosition;
    public bool BannerVisible => bannerView.Exists() && bannerView.ActiveInHierarchy;

    sealed class Placement(string id, AdFormat format)
    {
        public readonly string Id = id;
        public readonly AdFormat Format = format;
        public bool Loading, Ready;
        public int Creative;
    }

    /// <summary>How a placement's kind of ad behaves now (the settings may change between loads).</summary>
    AdKindSettings KindOf(Placement p) => p.Format switch
    {
        AdFormat.Video => host.Settings.Video.Video,
        AdFormat.RewardedVideo => host.Settings.Video.RewardedVideo,
        _ => host.Settings.Video.Banner,
    };

    public void Initialize(string gameId, bool testMode)
    {
        // Taken over even when the call goes no further than the next check, so a repeated call
        // can switch the mode of a running network; pending loads read it when they end.
        this.testMode = testMode;
        // Same game again: during start-up there is nothing to do, and once started only
        // placements neither loading nor ready load anew.
        if (gameId == this.gameId && (starting || Initialized))
        {
            if (Initialized) foreach (var p in placements.Values) Load(p);
            return;
        }
        this.gameId = gameId;
        Initialized = false;
        starting = true;
        placements.Clear();
        long mine = ++generation;
        var settings = host.Settings.Video;
        host.After(settings.InitSeconds, () =>
        {
            if (mine != generation) return;
            starting = false;
            // Compared with the settings as they are when the delay ends, not when Initialize was
            // called.
            if (string.IsNullOrEmpty(gameId) || gameId != host.Settings.Video.GameId)
            {
                host.WarnOnce("video " + gameId, $"Ad network: no video game \"{gameId}\" in the build settings; no video ads.");
                // With starting and Initialized both false, a later call for this identifier goes
                // through the whole start again.
                this.gameId = null;
                return;
            }
            Initialized = true;
            var s = host.Settings.Video;
            Add(new Placement(s.Video.Id, AdFormat.Video));
            Add(new Placement(s.RewardedVideo.Id, AdFormat.RewardedVideo));
            Add(new Placement(s.Banner.Id, AdFormat.Banner));
            foreach (var p in placements.Values) Load(p);
        });
    }

    void Add(Placement p)
    {
        // Placements without an identifier are left out. If two share one, the first added wins,
        // in the order video, rewarded video, banner.
        if (p.Id.Length > 0) placements.TryAdd(p.Id, p);
    }

    void Load(Placement p)
    {
        if (p.Loading || p.Ready) return;
        p.Loading = true;
        long mine = generation;
        // Rates are fixed when the load begins. A load that brings no ad is not repeated by
        // itself; a later Initialize for the same game asks again.
        var kind = KindOf(p);
        host.After(kind.LoadSeconds, () =>
        {
            if (mine != generation) return;
            p.Loading = false;
            if (!testMode && !host.Chance(kind.FillRate)) return;
            p.Ready = true;
            p.Creative = host.PickCreative(p.Format);
        });
    }

    Placement? Find(string? id) => id is not null && placements.TryGetValue(id, out var p) ? p : null;
    Placement? Default => Find(host.Settings.Video.Video.Id);

    public bool IsReady() => Default is { Ready: true };

    public bool IsReady(string placementId) => Find(placementId) is { Ready: true };

    public void Show()
    {
        if (Default is not { Ready: true } p || host.Screen.Busy) return;
        Play(p, null);
    }

    public void Show(string placementId, ShowOptions options)
    {
        var callback = options?.ResultCallback;
        if (Find(placementId) is not { Ready: true } p || p.Format == AdFormat.Banner || host.Screen.Busy)
        {
            // Queued rather than called directly, so the handler runs only after Show has
            // returned, as it does for a failed play.
            if (callback is not null) host.After(0f, () => callback(ShowResult.Failed));
            return;
        }
        Play(p, callback);
    }

    void Play(Placement p, Action<ShowResult>? callback)
    {
        // Cleared first, because Load skips a placement that is still ready.
        p.Ready = false;
        var kind = KindOf(p);
        if (!testMode && !host.Chance(1f - kind.FailureRate))
        {
            host.Log($"Ad network: video placement \"{p.Id}\" failed to play.");
            Load(p);
            if (callback is not null) host.After(0f, () => callback(ShowResult.Failed));
            return;
        }
        host.Screen.ShowVideo(p.Format, p.Creative, kind, testMode, result =>
        {
            // The next load is queued before the handler runs, so the handler finds the placement
            // loading and not yet ready.
            Load(p);
            callback?.Invoke(result);
        });
    }

    /// <summary>
    /// Read only when a banner is shown; the call does not move one already on screen.
    /// </summary>
    public void SetBannerPosition(AdPosition position) => bannerPosition = position;

    public void ShowBanner(string placementId)
    {
        if (Find(placementId) is not { Ready: true, Format: AdFormat.Banner } p) return;
        // Only the failure branch loads again here; after a successful show the placement stays
        // empty until Initialize is called again.
        p.Ready = false;
        if (!testMode && !host.Chance(1f - KindOf(p).FailureRate))
        {
            host.Log($"Ad network: banner placement \"{p.Id}\" failed to show.");
            Load(p);
            return;
        }
        // The old view goes only once the new ad has passed its failure draw, so a failed banner
        // leaves the previous one up.
        if (bannerView.Exists()) EngineObject.Destroy(bannerView);
        bannerView = host.Screen.ShowBanner(AdScreen.VideoBannerName, AdSize.Banner, bannerPosition, p.Creative, testMode);
    }
}
