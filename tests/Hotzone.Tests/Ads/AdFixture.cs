using Hotzone.Ads;
using Hotzone.Engine.Core;
using Hotzone.Engine.Scenes;
using Hotzone.Engine.UI;
using Hotzone.Platform.AdNet;

namespace Hotzone.Tests.Ads;

/// <summary>A headless world with the game's ad networks on quick, certain settings (the shipped identifiers) and an empty scene.</summary>
sealed class AdFixture : IDisposable
{
    public GameTestHost T { get; }
    public SimulatedAdNetworks Networks { get; }
    public UiSystem Ui => T.World.GetService<UiSystem>()!;

    public AdFixture(Func<AdNetworkSettings, AdNetworkSettings>? adjust = null, float frameTime = 0.02f, int seed = 0)
    {
        T = new GameTestHost(frameTime);
        T.World.Reseed(seed);
        Networks = SimulatedAdNetworks.Of(T.World);
        Networks.Settings = adjust is null ? Quick : adjust(Quick);
        T.Load("ads", _ => { });
    }

    public static AdNetworkSettings Shipped =>
        Hotzone.State.BuildSettings.Load(Path.Combine(GameTestHost.ContentRoot, Hotzone.State.BuildSettings.FileName)).Ads;

    /// <summary>The shipped ad units and game with short times: primary start 0.1 s, banner 0.5 s, interstitial 1 s (close after 2 s);
    /// video start 0.2 s, every placement 1 s (banner 0.5 s); videos 6 s skippable after 2 s, rewarded 8 s after 3 s.</summary>
    public static AdNetworkSettings Quick
    {
        get
        {
            var s = Shipped;
            return new AdNetworkSettings
            {
                Primary = s.Primary with
                {
                    InitSeconds = 0.1f,
                    Banner = Certain(s.Primary.Banner) with { LoadSeconds = 0.5f },
                    Interstitial = Certain(s.Primary.Interstitial) with { LoadSeconds = 1f, CloseAfterSeconds = 2f },
                },
                Video = s.Video with
                {
                    InitSeconds = 0.2f,
                    Video = Certain(s.Video.Video) with { LoadSeconds = 1f, LengthSeconds = 6f, SkipAfterSeconds = 2f },
                    RewardedVideo = Certain(s.Video.RewardedVideo) with { LoadSeconds = 1f, LengthSeconds = 8f, SkipAfterSeconds = 3f },
                    Banner = Certain(s.Video.Banner) with { LoadSeconds = 0.5f },
                },
            };
        }
    }

    static AdKindSettings Certain(AdKindSettings k) => k with { FillRate = 1f, FailureRate = 0f };

    /// <summary>Every kind of ad with these rates.</summary>
    public static AdNetworkSettings Rates(AdNetworkSettings s, float fill, float failure = 0f)
    {
        AdKindSettings R(AdKindSettings k) => k with { FillRate = fill, FailureRate = failure };
        return s with
        {
            Primary = s.Primary with { Banner = R(s.Primary.Banner), Interstitial = R(s.Primary.Interstitial) },
            Video = s.Video with { Video = R(s.Video.Video), RewardedVideo = R(s.Video.RewardedVideo), Banner = R(s.Video.Banner) },
        };
    }

    /// <summary>A copy of the shipped manager template, its fields set by <paramref name="set"/> before it is created.</summary>
    public AdManager CreateManager(Action<AdManager>? set = null)
    {
        var proto = new SceneFileLoader(GameTestHost.ContentRoot).LoadTemplate("templates/ads/ads-manager.json");
        proto.SetActive(false);
        var copy = EngineObject.Instantiate(proto);
        var m = copy.GetComponent<AdManager>()!;
        set?.Invoke(m);
        copy.SetActive(true);
        return m;
    }

    public GameObject Overlay(AdManager m) => m.Transform.GetChild(0).GameObject;

    /// <summary>The active object of that name (an ad the networks show), or null.</summary>
    public static GameObject? Shown(string name) => GameObject.Find(name);

    /// <summary>The active button of that name under the ad screen, clicked as a pointer would.</summary>
    public void Click(string name)
    {
        var b = Ui.FindButton(name, out var reason);
        Assert.True(b is not null, reason);
        Assert.Null(Ui.Click(b!));
    }

    public void Step(int frames = 1) => T.Step(frames);
    public void Seconds(float s) => T.Seconds(s);

    public void Dispose() => T.Dispose();
}
