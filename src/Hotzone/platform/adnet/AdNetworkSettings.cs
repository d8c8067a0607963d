using Hotzone.Engine.Scenes;

namespace Hotzone.Platform.AdNet;

/// <summary>
/// How one kind of ad behaves on a simulated network: its identifier (ad unit or placement), how long a load
/// takes, how often it brings an ad, how often a loaded ad fails when shown, and for full-screen kinds how
/// long they last. Times are real seconds, rates fractions 0..1.
/// </summary>
public sealed record AdKindSettings
{
    public string Id { get; init; } = "";
    public float LoadSeconds { get; init; } = 1f;
    public float FillRate { get; init; } = 1f;
    public float FailureRate { get; init; }
    /// <summary>Interstitials: seconds before the close button appears.</summary>
    public float CloseAfterSeconds { get; init; } = 3f;
    /// <summary>Videos: the video's length.</summary>
    public float LengthSeconds { get; init; } = 10f;
    /// <summary>Videos: seconds before the skip button appears.</summary>
    public float SkipAfterSeconds { get; init; } = 5f;
}

/// <summary>The primary network: its start-up time, its banner and its interstitial ad units.</summary>
public sealed record PrimaryNetworkSettings
{
    public float InitSeconds { get; init; } = 0.3f;
    public AdKindSettings Banner { get; init; } = new();
    public AdKindSettings Interstitial { get; init; } = new();
}

/// <summary>The video network: the game it serves, its start-up time and its three placements (video is the default one).</summary>
public sealed record VideoNetworkSettings
{
    public string GameId { get; init; } = "";
    public float InitSeconds { get; init; } = 0.5f;
    public AdKindSettings Video { get; init; } = new();
    public AdKindSettings RewardedVideo { get; init; } = new();
    public AdKindSettings Banner { get; init; } = new();
}

/// <summary>A problem in the ad settings: the line, the field's path ("ads.primary.banner.fillRate") and what is wrong.</summary>
public readonly record struct AdSettingsError(int Line, string Field, string Message)
{
    public override string ToString() => $"{Line}: {Field}: {Message}";
}

/// <summary>
/// The simulated networks' behaviour, read from the "ads" object of the build settings. A value that is wrong
/// is reported and replaced by its default, so the rest still counts.
/// </summary>
public sealed record AdNetworkSettings
{
    public PrimaryNetworkSettings Primary { get; init; } = new();
    public VideoNetworkSettings Video { get; init; } = new();

    /// <summary>Limits that keep a typo from stalling the game: no load, start or video longer than this.</summary>
    public const float MaxSeconds = 120f;

    /// <summary>
    /// Reads the "ads" object; <paramref name="ads"/> null gives the defaults (no ad unit, nothing fills but the
    /// primary network's test units). A network or kind left out has no ad unit.
    /// </summary>
    public static AdNetworkSettings Read(JsonValueView? ads, List<AdSettingsError> errors)
    {
        if (ads is null) return new AdNetworkSettings();
        var r = new Reader(errors);
        if (!r.Object(ads, "ads", "primary", "video")) return new AdNetworkSettings();
        var primary = ads["primary"];
        var video = ads["video"];
        var p = new PrimaryNetworkSettings();
        if (primary is not null && r.Object(primary, "ads.primary", "initSeconds", "banner", "interstitial"))
            p = new PrimaryNetworkSettings
            {
                InitSeconds = r.Seconds(primary, "ads.primary", "initSeconds", p.InitSeconds),
                Banner = r.Kind(primary["banner"], "ads.primary.banner", "adUnitId", full: false, video: false),
                Interstitial = r.Kind(primary["interstitial"], "ads.primary.interstitial", "adUnitId", full: true, video: false),
            };
        var v = new VideoNetworkSettings();
        if (video is not null && r.Object(video, "ads.video", "gameId", "initSeconds", "video", "rewardedVideo", "banner"))
            v = new VideoNetworkSettings
            {
                GameId = r.Id(video, "ads.video", "gameId"),
                InitSeconds = r.Seconds(video, "ads.video", "initSeconds", v.InitSeconds),
                Video = r.Kind(video["video"], "ads.video.video", "placement", full: true, video: true),
                RewardedVideo = r.Kind(video["rewardedVideo"], "ads.video.rewardedVideo", "placement", full: true, video: true),
                Banner = r.Kind(video["banner"], "ads.video.banner", "placement", full: false, video: false),
            };
        if (v.Video.Id.Length > 0 && (v.Video.Id == v.RewardedVideo.Id || v.Video.Id == v.Banner.Id)
            || v.RewardedVideo.Id.Length > 0 && v.RewardedVideo.Id == v.Banner.Id)
            errors.Add(new AdSettingsError((video ?? ads).Line, "ads.video", "the three placements need three different names"));
        return new AdNetworkSettings { Primary = p, Video = v };
    }

    sealed class Reader(List<AdSettingsError> errors)
    {
        public bool Object(JsonValueView v, string field, params string[] keys)
        {
            if (!v.IsObject)
            {
                errors.Add(new AdSettingsError(v.Line, field, $"expected an object, found {v.Describe()}"));
                return false;
            }
            foreach (var p in v.Properties)
                if (Array.IndexOf(keys, p.Name) < 0)
                    errors.Add(new AdSettingsError(p.Line, $"{field}.{p.Name}", $"unknown key; expected one of {string.Join(", ", keys)}"));
            return true;
        }

        public void Missing(JsonValueView parent, string field) =>
            errors.Add(new AdSettingsError(parent.Line, field, "missing"));

        public string Id(JsonValueView parent, string field, string key)
        {
            var v = parent[key];
            if (v is null) { Missing(parent, $"{field}.{key}"); return ""; }
            if (!v.IsString || v.GetString().Trim().Length == 0)
            {
                errors.Add(new AdSettingsError(v.Line, $"{field}.{key}", $"expected a name that is not empty, found {v.Describe()}"));
                return "";
            }
            return v.GetString();
        }

        public float Number(JsonValueView parent, string field, string key, float fallback, float min, float max, string unit)
        {
            var v = parent[key];
            if (v is null) return fallback;
            if (!v.IsNumber || !double.IsFinite(v.GetDouble()) || v.GetDouble() < min || v.GetDouble() > max)
            {
                errors.Add(new AdSettingsError(v.Line, $"{field}.{key}", $"expected {unit} in {min:0.##}..{max:0.##}, found {v.Describe()}"));
                return fallback;
            }
            return (float)v.GetDouble();
        }

        public float Seconds(JsonValueView parent, string field, string key, float fallback) =>
            Number(parent, field, key, fallback, 0f, MaxSeconds, "seconds");

        public AdKindSettings Kind(JsonValueView? v, string field, string idKey, bool full, bool video)
        {
            var d = new AdKindSettings();
            if (v is null) return d;
            var keys = new List<string> { idKey, "loadSeconds", "fillRate", "failureRate" };
            if (full && !video) keys.Add("closeAfterSeconds");
            if (video) keys.AddRange(["lengthSeconds", "skipAfterSeconds"]);
            if (!Object(v, field, keys.ToArray())) return d;
            var kind = new AdKindSettings
            {
                Id = Id(v, field, idKey),
                LoadSeconds = Seconds(v, field, "loadSeconds", d.LoadSeconds),
                FillRate = Number(v, field, "fillRate", d.FillRate, 0f, 1f, "a fraction"),
                FailureRate = Number(v, field, "failureRate", d.FailureRate, 0f, 1f, "a fraction"),
                CloseAfterSeconds = Number(v, field, "closeAfterSeconds", d.CloseAfterSeconds, 0f, 30f, "seconds"),
                LengthSeconds = Number(v, field, "lengthSeconds", d.LengthSeconds, 1f, MaxSeconds, "seconds"),
                SkipAfterSeconds = Seconds(v, field, "skipAfterSeconds", d.SkipAfterSeconds),
            };
            if (video && kind.SkipAfterSeconds > kind.LengthSeconds && v["skipAfterSeconds"] is { } skip)
            {
                errors.Add(new AdSettingsError(skip.Line, $"{field}.skipAfterSeconds",
                    $"{skip.Describe()} is longer than the video ({kind.LengthSeconds:0.##} s)"));
                kind = kind with { SkipAfterSeconds = kind.LengthSeconds };
            }
            return kind;
        }
    }
}
