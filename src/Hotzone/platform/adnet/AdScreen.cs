/*
 * Builds ad banners and full-screen ads as UI nodes under one lazily created canvas and plays them
 * on time handed in from outside. ShowInterstitial and ShowVideo both go through Open, which
 * builds the panel and makes it the current ad; they then add their own controls and run Step once
 * with zero time. From there Tick has to be called with each frame's real time: it advances the
 * registered creative animations and then steps the current ad. End closes that ad, by button or
 * by time. Banners are handed to the caller, and nothing here removes them.
 */
using System.Numerics;
using Hotzone.Engine.Core;
using Hotzone.Engine.Rendering;
using Hotzone.Engine.UI;

namespace Hotzone.Platform.AdNet;

/// <summary>
/// Where the simulated networks draw: one canvas above the game's (it survives scene loads) holding the banners
/// and at most one full-screen ad at a time. Everything here runs on real time, so ads play on while the game
/// is paused. A full-screen ad owns the input while it shows.
/// </summary>
public sealed class AdScreen
{
    /// <summary>Draws above every canvas of the game.</summary>
    public const int SortOrder = 1000;

    public const string BannerName = "AdBanner";
    public const string VideoBannerName = "AdVideoBanner";
    public const string InterstitialName = "AdInterstitial";
    public const string VideoName = "AdVideo";
    public const string CloseName = "AdClose";
    public const string SkipName = "AdSkip";

    static readonly Color Backdrop = new(0.03f, 0.04f, 0.06f, 1f);
    static readonly Color Badge = new(0.98f, 0.78f, 0.18f);
    static readonly Color BadgeText = new(0.12f, 0.1f, 0.05f);
    static readonly Color Control = new(0.08f, 0.09f, 0.12f, 0.82f);

    readonly World world;
    /// <summary>
    /// Asked anew for each ad built, so a change of creatives shows from the next ad on.
    /// </summary>
    readonly Func<IAdCreatives> creatives;
    Canvas? canvas;
    /// <summary>
    /// One entry per creative that moves. Nobody unregisters: Tick drops an entry once its root is
    /// gone.
    /// </summary>
    readonly List<Animated> animated = new();
    /// <summary>
    /// Set by Open and cleared by End; Busy and FullScreenAd are read straight from it.
    /// </summary>
    FullScreen? current;

    /// <summary>
    /// Root is the creative's own area inside the banner or panel. Length is 0 for banners and
    /// interstitials, which have no set end.
    /// </summary>
    sealed class Animated(GameObject root, Action<float, float> animate, float length)
    {
        public readonly GameObject Root = root;
        public readonly Action<float, float> Animate = animate;
        public readonly float Length = length;
        public float Seconds;
    }

    internal AdScreen(World world, Func<IAdCreatives> creatives)
    {
        this.world = world;
        this.creatives = creatives;
    }

    /// <summary>A full-screen ad is up; no second one can be shown until it closes.</summary>
    public bool Busy => current is not null;

    /// <summary>The full-screen ad on screen, if any (its root object).</summary>
    public GameObject? FullScreenAd => current?.Root;

    Canvas Canvas
    {
        get
        {
            // Tests existence, not just null, so a canvas that has been destroyed is built again
            // at the next ad.
            if (canvas.Exists()) return canvas;
            var go = new GameObject("Ad Network Screen", world.Scenes.Persistent);
            canvas = go.AddComponent<Canvas>();
            canvas.SortOrder = SortOrder;
            return canvas;
        }
    }

    // ---- banners ----

    /// <summary>A banner strip with creative <paramref name="creative"/>, placed at <paramref name="position"/>.</summary>
    internal GameObject ShowBanner(string name, AdSize size, AdPosition position, int creative, bool test)
    {
        var anchor = Anchor(position);
        var strip = UiFactory.Node(Canvas, name, anchor, Vector2.Zero, new Vector2(size.Width, size.Height));
        strip.AddComponent<Image>().Color = Backdrop; // takes the pointer: nothing under a banner can be clicked through it
        Creative(strip, AdFormat.Banner, creative, 0f);
        var badge = UiFactory.Image(strip.GetComponent<UIRect>()!, "Ad Badge", UIRect.TopLeft, new Vector2(2f, 2f), new Vector2(22f, 13f), Badge, Sprite.Rounded(0.3f));
        UiFactory.Text(badge, "Text", "Ad", UIRect.Middle, Vector2.Zero, new Vector2(22f, 13f), 10f, BadgeText, bold: true);
        if (test) TestBadge(strip, new Vector2(-2f, 2f), 10f);
        return strip;
    }

    /// <summary>
    /// TopLeft has no case of its own: it shares the default with any value not listed.
    /// </summary>
    static Vector2 Anchor(AdPosition p) => p switch
    {
        AdPosition.Top => UIRect.Top,
        AdPosition.TopRight => UIRect.TopRight,
        AdPosition.BottomLeft => UIRect.BottomLeft,
        AdPosition.Bottom => UIRect.Bottom,
        AdPosition.BottomRight => UIRect.BottomRight,
        _ => UIRect.TopLeft,
    };

    // ---- full screen ----

    /// <summary>An interstitial: the creative over the whole screen; a close button appears after <paramref name="closeAfter"/> seconds.</summary>
    internal void ShowInterstitial(int creative, float closeAfter, bool test)
    {
        var fs = Open(InterstitialName, AdFormat.Interstitial, creative, 0f, test);
        fs.CloseAfter = closeAfter;
        // The countdown has the close button's place and size, since Step shows exactly one of the
        // two.
        fs.Countdown = Label(fs.Root, "Ad Countdown", UIRect.TopRight, new Vector2(-24f, 24f), new Vector2(56f, 56f), 26f, circle: true);
        fs.Close = UiFactory.Button(fs.Panel, CloseName, "X", UIRect.TopRight, new Vector2(-24f, 24f), new Vector2(56f, 56f), Control, 28f);
        fs.Close.GetComponent<Image>()!.Sprite = Sprite.Circle;
        // OnEnd stays null for an interstitial, so this result is reported to nobody; Busy turning
        // false is the sign that it closed.
        fs.Close.Clicked += _ => End(fs, ShowResult.Finished);
        fs.Panel.CancelButton = fs.Close;
        // Needs Close and Countdown set. It settles the first look before any Tick: with
        // closeAfter 3 the button is hidden and the label reads 3; with 0 the button is there at
        // once.
        Step(fs, 0f);
    }

    /// <summary>
    /// A video: the creative plays for the kind's length under a progress bar; a skip button appears after its skip
    /// time. <paramref name="ended"/> hears once how it ended (skipped or finished).
    /// </summary>
    internal void ShowVideo(AdFormat format, int creative, AdKindSettings kind, bool test, Action<ShowResult> ended)
    {
        var fs = Open(VideoName, format, creative, kind.LengthSeconds, test);
        fs.Length = kind.LengthSeconds;
        fs.SkipAfter = kind.SkipAfterSeconds;
        bool rewarded = format == AdFormat.RewardedVideo;
        var panel = fs.Panel;
        fs.Progress = UiFactory.Slider(panel, "Ad Progress", UIRect.Bottom, new Vector2(0f, -14f), new Vector2(1240f, 8f),
            fill: new Color(0.98f, 0.78f, 0.18f));
        var bar = fs.Progress.GetComponent<UIRect>()!;
        // Anchored to both side edges, the bar takes its width from the panel: SizeDelta's -40
        // makes it 40 units narrower, in place of the 1240 given at creation.
        bar.AnchorMin = new Vector2(0f, 1f);
        bar.AnchorMax = new Vector2(1f, 1f);
        bar.SizeDelta = new Vector2(-40f, 8f);
        fs.Countdown = Label(fs.Root, "Ad Countdown", UIRect.BottomRight, new Vector2(-20f, -36f), new Vector2(rewarded ? 300f : 180f, 48f), 20f);
        fs.Skip = UiFactory.Button(panel, SkipName, rewarded ? "SKIP (NO REWARD)" : "SKIP  >", UIRect.BottomRight, new Vector2(-20f, -36f),
            new Vector2(rewarded ? 300f : 180f, 48f), Control, 20f);
        fs.Skip.Clicked += _ => End(fs, ShowResult.Skipped);
        panel.CancelButton = fs.Skip;
        if (rewarded) fs.Reward = Label(fs.Root, "Ad Reward", UIRect.TopRight, new Vector2(-20f, 20f), new Vector2(300f, 44f), 20f);
        // Must be set before the first Step, because a length of 0 ends the ad inside that very
        // call.
        fs.OnEnd = ended;
        Step(fs, 0f);
    }

    /// <summary>
    /// State of one full-screen ad. A Progress that is not null marks a video, and Step relies on
    /// that to know which controls exist. Shown and ShownSkip hold the whole seconds last handled;
    /// displayed counts are at least 1, so the initial -1 forces the first text to be written.
    /// </summary>
    sealed class FullScreen(GameObject root, Panel panel)
    {
        public readonly GameObject Root = root;
        public readonly Panel Panel = panel;
        public float Seconds, CloseAfter, Length, SkipAfter;
        public Text? Countdown, Reward;
        public Button? Close, Skip;
        public Slider? Progress;
        public Action<ShowResult>? OnEnd;
        public int Shown = -1, ShownSkip = -1;
        public bool Ended;
    }

    /// <summary>
    /// Builds what both full-screen kinds share and makes it current. Expects Busy to be false, as
    /// only the ad held in current is stepped.
    /// </summary>
    FullScreen Open(string name, AdFormat format, int creative, float length, bool test)
    {
        var panel = UiFactory.Panel(Canvas, name, UIRect.Middle, Vector2.Zero, Vector2.Zero, Backdrop);
        panel.GetComponent<UIRect>()!.Stretch();
        panel.Sprite = null;
        panel.WantsPointer = true;
        panel.Modal = true; // the game underneath sees no input; Escape works the close or skip button once it shows
        var fs = new FullScreen(panel.GameObject, panel);
        Creative(panel.GameObject, format, creative, length);
        var badge = UiFactory.Image(panel, "Ad Badge", UIRect.TopLeft, new Vector2(20f, 20f), new Vector2(44f, 26f), Badge, Sprite.Rounded(0.3f));
        UiFactory.Text(badge, "Text", "Ad", UIRect.Middle, Vector2.Zero, new Vector2(44f, 26f), 16f, BadgeText, bold: true);
        // The "Ad" badge spans 20 to 64 across, so 72 leaves a gap of 8 beside it.
        if (test) TestBadge(panel.GameObject, new Vector2(72f, 20f), 16f, UIRect.TopLeft);
        current = fs;
        return fs;
    }

    void Creative(GameObject owner, AdFormat format, int index, float length)
    {
        var area = UiFactory.Node(owner.GetComponent<UIRect>()!, "Creative", UIRect.Middle, Vector2.Zero, Vector2.Zero);
        area.GetComponent<UIRect>()!.Stretch();
        var source = creatives();
        int count = Math.Max(1, source.Count(format));
        // Wraps any index into 0..count-1, negative ones too: with 3 creatives, -1 gives -1, then
        // 2, then 2. The minimum count of 1 avoids a division by zero when the source has none.
        var animate = source.Build(format, ((index % count) + count) % count, area);
        if (animate is null) return;
        // Puts the creative in its opening pose now, not at the next Tick.
        animate(0f, length);
        animated.Add(new Animated(area, animate, length));
    }

    /// <summary>
    /// Returns the inner text, not its background. Step hides a label through the text's parent, so
    /// the text must stay a direct child of the background.
    /// </summary>
    static Text Label(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, float fontSize, bool circle = false)
    {
        var bg = UiFactory.Image(parent.GetComponent<UIRect>()!, name, anchor, position, size, Control, circle ? Sprite.Circle : Sprite.Rounded(0.3f));
        bg.RaycastTarget = false;
        var t = UiFactory.Text(bg, "Text", "", UIRect.Middle, Vector2.Zero, size, fontSize, bold: true);
        t.GetComponent<UIRect>()!.Stretch();
        return t;
    }

    static void TestBadge(GameObject parent, Vector2 position, float fontSize, Vector2? anchor = null)
    {
        var a = anchor ?? UIRect.TopRight;
        var size = new Vector2(fontSize * 5.2f, fontSize * 1.5f);
        var bg = UiFactory.Image(parent.GetComponent<UIRect>()!, "Test Badge", a, position, size, new Color(0.85f, 0.15f, 0.2f), Sprite.Rounded(0.3f));
        bg.RaycastTarget = false;
        UiFactory.Text(bg, "Text", "TEST AD", UIRect.Middle, Vector2.Zero, size, fontSize, bold: true);
    }

    // ---- the clock ----

    /// <summary>Advances the animations and the full-screen ad by a frame's real time.</summary>
    internal void Tick(float realDelta)
    {
        // Runs backwards because RemoveAt shifts the later entries down.
        for (int i = animated.Count - 1; i >= 0; i--)
        {
            var a = animated[i];
            if (!a.Root.Exists()) { animated.RemoveAt(i); continue; }
            a.Seconds += realDelta;
            a.Animate(a.Seconds, a.Length);
        }
        // Comes after the loop, so an ad opened from an end callback gets its first time at the
        // next Tick.
        if (current is { } fs) Step(fs, realDelta);
    }

    void Step(FullScreen fs, float dt)
    {
        fs.Seconds += dt;
        if (fs.Progress is not null)
        {
            // Leaving here keeps the fraction below under 1 and avoids dividing by a zero length.
            // When SkipAfter equals Length, the video ends before the skip button ever shows.
            if (fs.Seconds >= fs.Length) { End(fs, ShowResult.Finished); return; }
            fs.Progress.Normalized = fs.Seconds / fs.Length;
            bool canSkip = fs.Seconds >= fs.SkipAfter;
            fs.Skip!.GameObject.SetActive(canSkip);
            // Rounded up, so the label never reads 0: with a skip time of 5, at 4.2 s the
            // remaining 0.8 shows as 1, and at 5 s the button takes over.
            int left = (int)MathF.Ceiling(fs.SkipAfter - fs.Seconds);
            fs.Countdown!.Transform.Parent!.GameObject.SetActive(!canSkip);
            if (fs.Reward is not null)
            {
                int toReward = (int)MathF.Ceiling(fs.Length - fs.Seconds);
                // The text is written only when the whole second changes, not every frame.
                if (toReward != fs.Shown) fs.Reward.Value = $"Reward in {toReward} s";
                fs.Shown = toReward;
            }
            if (!canSkip && left != fs.ShownSkip) fs.Countdown.Value = $"Skip in {left}";
            fs.ShownSkip = left;
            // A video has no Close button, so it must not reach the interstitial part below.
            return;
        }
        bool closable = fs.Seconds >= fs.CloseAfter;
        fs.Close!.GameObject.SetActive(closable);
        fs.Countdown!.Transform.Parent!.GameObject.SetActive(!closable);
        int wait = (int)MathF.Ceiling(fs.CloseAfter - fs.Seconds);
        if (!closable && wait != fs.Shown)
        {
            fs.Countdown.Value = wait.ToString(System.Globalization.CultureInfo.InvariantCulture);
            fs.Shown = wait;
        }
    }

    /// <summary>
    /// Reached from a button click or from Step; the Ended flag lets only the first count, so OnEnd
    /// is called at most once. It runs last, when current is already cleared, so the callback finds
    /// Busy false and can open the next ad.
    /// </summary>
    void End(FullScreen fs, ShowResult result)
    {
        if (fs.Ended) return;
        fs.Ended = true;
        if (current == fs) current = null;
        EngineObject.Destroy(fs.Root);
        fs.OnEnd?.Invoke(result);
    }
}
