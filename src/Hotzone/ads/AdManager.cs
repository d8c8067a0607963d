using System.Collections;
using Hotzone.Engine.Core;
using Hotzone.Engine.Storage;
using Hotzone.Platform.AdNet;

namespace Hotzone.Ads;

/// <summary>
/// The single ad manager of a run: it starts both ad networks, puts their banners up, keeps an interstitial
/// loaded, shows an interstitial on request after <see cref="GivenDelayAfterCall"/> seconds of real time behind
/// its waiting overlay (its first child), and plays rewarded videos whose outcome it stores under "reward".
/// Callers reach it through <see cref="_Instance"/>, which is empty until the ads have been requested.
/// </summary>
public class AdManager : Component
{
    /// <summary>Game seconds from creation to <see cref="Requestads"/>.</summary>
    public const float RequestDelay = 0.5f;
    /// <summary>Real seconds between two maintenance passes.</summary>
    public const float MaintenancePeriod = 5f;
    /// <summary>Game seconds between two looks for the video network's banner.</summary>
    public const float BannerRetryPeriod = 0.5f;
    public const string TestBannerId = PrimaryTestAds.BannerId;
    public const string TestInterstitialId = PrimaryTestAds.InterstitialId;
    /// <summary>The stored key of the last rewarded video's outcome.</summary>
    public const string RewardKey = "reward";
    /// <summary>Stored "reward": the video was watched to the end.</summary>
    public const int RewardFinished = 1;
    /// <summary>Stored "reward": no video was ready, or it failed.</summary>
    public const int RewardNotShown = 2;

    public string BannerId = "";
    public bool AutoLoadPrimaryBanner;
    public bool AutoLoadReelBanner;
    [NonSerialized] public IBannerAd? bannerViewVar;
    public string? InterstitialId;
    [NonSerialized] public IInterstitialAd? interstitial;
    public string ReelId = "";
    public string zoneId = "rewardedVideo";
    public string placementId = "bannerad";
    public bool Reeladstestads;
    public bool Primarytestads;
    public float GivenDelayAfterCall;
    [NonSerialized] public RewardedVideoAd? rewardVideo;
    public float TimeCount;
    public float Totaltime;
    public bool Runtimer;
    public int AddValue;

    /// <summary>The live ad manager, published in the current world; empty until it has made its ad requests.</summary>
    public static AdManager? _Instance
    {
        get => World.CurrentOrNull?.GetService<AdManager>();
        set => World.Current.SetOrRemoveService(value);
    }

    /// <summary>The live manager, or null when there is none (or it was destroyed).</summary>
    public static AdManager? Live => _Instance.Exists() ? _Instance : null;

    /// <summary>Asks the live manager for an interstitial; dropped while there is none.</summary>
    public static void RequestInterstitial() => Live?.ShowInterstitial();

    IPrimaryAdNetwork? primary;
    IVideoAdNetwork? video;
    IPrimaryAdNetwork Primary => primary ??= World.Current.GetService<IPrimaryAdNetwork>() ?? SimulatedAdNetworks.Of(World.Current).Primary;
    IVideoAdNetwork Video => video ??= World.Current.GetService<IVideoAdNetwork>() ?? SimulatedAdNetworks.Of(World.Current).Video;

    /// <summary>The waiting overlay: the first child of the manager's object.</summary>
    GameObject? Overlay => Transform.ChildCount > 0 ? Transform.GetChild(0).GameObject : null;

    protected override void OnCreate()
    {
        SurviveLoads(GameObject);
        InitalizeSDK();
    }

    void InitalizeSDK()
    {
        Primary.Initialize(() => { });
        CheckForTestAds();
        Invoke(nameof(Requestads), RequestDelay);
    }

    void CheckForTestAds()
    {
        if (!Primarytestads) return;
        BannerId = TestBannerId;
        InterstitialId = TestInterstitialId;
    }

    void Requestads()
    {
        _Instance = this;
        rewardVideo = Primary.RewardedVideo;
        if (AutoLoadPrimaryBanner) bannerViewVar = RequestBanner();
        if (AutoLoadReelBanner)
        {
            Video.SetBannerPosition(AdPosition.TopLeft);
            StartRoutine(ShowBannerWhenReady(), nameof(ShowBannerWhenReady));
        }
        if (InterstitialId is not null) interstitial = Primary.CreateInterstitial(InterstitialId);
        LoadInterstitial();
        Video.Initialize(ReelId, Reeladstestads);
    }

    IBannerAd RequestBanner()
    {
        var banner = Primary.CreateBanner(BannerId, AdSize.Banner, AdPosition.TopLeft);
        banner.Load(new AdRequest());
        banner.Show();
        return banner;
    }

    IEnumerator ShowBannerWhenReady()
    {
        while (!Video.IsReady(placementId)) yield return Wait.Seconds(BannerRetryPeriod);
        Video.ShowBanner(placementId);
    }

    bool InterstitialLoaded => interstitial is not null && interstitial.IsLoaded;

    /// <summary>The video network has an ad for its default placement, after one renewed start if it had none.</summary>
    bool VideoReadyAfterRetry()
    {
        if (Video.IsReady()) return true;
        Video.Initialize(ReelId, Reeladstestads);
        return Video.IsReady();
    }

    void StartWaiting(int kind)
    {
        Overlay.SetActiveIfExists(true);
        AddValue = kind;
        Runtimer = true;
    }

    /// <summary>Shows an interstitial from whichever network has one, after the wait; with none available nothing happens.</summary>
    public virtual void ShowInterstitial()
    {
        if (InterstitialLoaded) StartWaiting(0);
        else if (VideoReadyAfterRetry()) StartWaiting(1);
    }

    /// <summary>Like <see cref="ShowInterstitial"/>, asking the video network only.</summary>
    public virtual void ShowReelAds()
    {
        if (VideoReadyAfterRetry()) StartWaiting(1);
    }

    protected override void OnUpdate()
    {
        float dt = Time.RealDeltaTime;
        TimeCount += dt;
        if (Runtimer)
        {
            Totaltime += dt;
            if (Totaltime >= GivenDelayAfterCall)
            {
                Totaltime = 0f;
                Runtimer = false;
                CalculateTime(AddValue);
                AddValue = 0;
            }
        }
        if (TimeCount >= MaintenancePeriod)
        {
            if (!Video.IsReady()) Video.Initialize(ReelId, Reeladstestads);
            if (!InterstitialLoaded) LoadInterstitial();
            TimeCount = 0f;
        }
    }

    void CalculateTime(int n)
    {
        if (n == 0) DislayPrimaryIntestestetial();
        else if (n == 1) DislayReelintestestetial();
    }

    void DislayPrimaryIntestestetial()
    {
        interstitial?.Show();
        Overlay.SetActiveIfExists(false);
    }

    void DislayReelintestestetial()
    {
        Video.Show();
        Overlay.SetActiveIfExists(false);
    }

    /// <summary>Plays a rewarded video if the video network has one; its outcome is stored under "reward".</summary>
    public virtual void ShowReelRewardedvideo() => ShowReelRewardedvideo(null);

    /// <summary>
    /// As <see cref="ShowReelRewardedvideo()"/>; <paramref name="onResult"/> also hears how the video it started
    /// ended (after "reward" is stored). With no video ready it is not called.
    /// </summary>
    public void ShowReelRewardedvideo(Action<ShowResult>? onResult)
    {
        if (Video.IsReady())
            Video.Show(zoneId, new ShowOptions
            {
                ResultCallback = result =>
                {
                    ReelShowResult(result);
                    onResult?.Invoke(result);
                },
            });
        else Settings.SetInt(RewardKey, RewardNotShown);
    }

    static void ReelShowResult(ShowResult result)
    {
        if (result == ShowResult.Failed) Settings.SetInt(RewardKey, RewardNotShown);
        else if (result == ShowResult.Finished) Settings.SetInt(RewardKey, RewardFinished);
    }

    /// <summary>Shows a new primary-network banner; one shown before stays, no longer referenced.</summary>
    public virtual void ShowBanner() => bannerViewVar = RequestBanner();

    /// <summary>Removes the banner shown last.</summary>
    public virtual void HideBanner() => bannerViewVar?.Destroy();

    public void LoadInterstitial() => interstitial?.Load(new AdRequest());
}
