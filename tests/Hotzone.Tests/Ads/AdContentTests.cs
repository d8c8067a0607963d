/*
 * Loads the game's real scene and template files in a test host and checks the ad manager and the
 * space left for the banner. Host prepares the world and Load brings up a scene and steps it. The
 * layout check works without drawing: All walks the object tree, Resolve computes each rectangle,
 * Inked narrows texts to their letters, Needed picks what matters, and Overlaps compares it with
 * the banner.
 */
using Hotzone.Ads;
using Hotzone.Engine.Core;
using Hotzone.Engine.Scenes;
using Hotzone.Engine.UI;
using Hotzone.FrontEnd;
using Hotzone.Level;
using Hotzone.Platform.AdNet;
using Hotzone.State;

namespace Hotzone.Tests.Ads;

/// <summary>The shipped ad content: one manager whatever scene starts, its template and settings agreeing, screens the banner leaves usable.</summary>
public class AdContentTests
{
    /// <summary>
    /// The scene loaded first and the one loaded after it. The banner test uses only the first of
    /// the pair.
    /// </summary>
    public static readonly TheoryData<string, string> StartScenes = new()
    {
        { "frontend", "play" },
        { "play", "frontend" },
        { "throwable shop", "character shop" },
        { "character shop", "frontend" },
        { "range", "play" },
    };

    /// <summary>
    /// The preference is stored before any scene loads, so the scenes' start-up code already finds
    /// it. The caller disposes the host.
    /// </summary>
    static GameTestHost Host()
    {
        var t = new GameTestHost(1f / 60f);
        t.Store.SetInt(Prefs.Privacy, 1);
        SceneFiles.Install(t.World, GameTestHost.ContentRoot);
        return t;
    }

    /// <summary>
    /// A failed load reports the host's log in the assertion. The three steps let start-up code run
    /// before a test looks at the scene.
    /// </summary>
    static void Load(GameTestHost t, string scene)
    {
        Assert.True(t.World.Scenes.LoadNow(scene), $"{scene} did not load: " + string.Join("\n", t.LogLines));
        t.Step(3);
    }

    [Theory]
    [MemberData(nameof(StartScenes))]
    public void WhicheverSceneStartsFirstMakesTheOneManagerOfTheRun(string first, string next)
    {
        using var t = Host();
        Load(t, first);
        var managers = GameObject.FindAll<AdManager>();
        var m = Assert.Single(managers);
        Assert.Equal(AdInitialize.ManagerCopyName, m.Name);
        // Living in the persistent scene is what lets the manager outlast the next load.
        Assert.Same(t.World.Scenes.Persistent, m.GameObject.Scene);
        Load(t, next);
        // Gives the second scene time to run its own start-up before the managers are counted
        // again.
        t.Seconds(0.6f);
        Assert.Same(m, Assert.Single(GameObject.FindAll<AdManager>()));
        Assert.Same(m, AdManager._Instance);
    }

    [Fact]
    public void TheManagersTemplateAsksForTheAdUnitsAndGameOfTheBuildSettings()
    {
        using var t = Host();
        var proto = new SceneFileLoader(GameTestHost.ContentRoot).LoadTemplate("templates/ads/ads-manager.json");
        // Ties the template to the first test: a copy is named after its template plus "(Clone)",
        // so renaming the template alone breaks the match.
        Assert.Equal(AdInitialize.ManagerCopyName, proto.Name + "(Clone)");
        var m = proto.GetComponent<AdManager>()!;
        var ads = AdFixture.Shipped;
        Assert.Equal(ads.Primary.Banner.Id, m.BannerId);
        Assert.Equal(ads.Primary.Interstitial.Id, m.InterstitialId);
        Assert.Equal(ads.Video.GameId, m.ReelId);
        Assert.Equal(ads.Video.RewardedVideo.Id, m.zoneId);
        Assert.Equal(ads.Video.Banner.Id, m.placementId);
        // The literals pin the ids themselves. Changing template and settings together would
        // satisfy the comparisons above but not these.
        Assert.Equal("rewardedVideo", m.zoneId);
        Assert.Equal("bannerad", m.placementId);
        // Taken by position, so the overlay has to remain the template's first child. It must
        // start inactive.
        var overlay = proto.Transform.GetChild(0).GameObject;
        Assert.False(overlay.ActiveSelf);
        Assert.NotNull(overlay.GetComponent<Panel>());
        Assert.Empty(Hotzone.State.BuildSettings.Checker.Check(Path.Combine(GameTestHost.ContentRoot, Hotzone.State.BuildSettings.FileName)));
    }

    /// <summary>The object's rectangle in reference pixels as its canvas lays it out, shown or not.</summary>
    static Rect? Resolve(GameObject go)
    {
        // Climbs from the object to the root, so index 0 is the object itself. The canvas is
        // overwritten on the way up, which leaves the outermost one.
        var chain = new List<GameObject>();
        GameObject? canvas = null;
        for (var tr = go.Transform; tr is not null; tr = tr.Parent)
        {
            if (tr.GameObject.GetComponent<Canvas>() is not null) canvas = tr.GameObject;
            chain.Add(tr.GameObject);
        }
        if (canvas is null) return null;
        var rect = new Rect(0, 0, Canvas.ReferenceWidth, Canvas.ReferenceHeight);
        // Goes back down from just below the canvas, each UIRect resolving inside the rectangle so
        // far. Objects without one pass their parent's rectangle on, and for the canvas itself the
        // loop does not run.
        for (int i = chain.IndexOf(canvas) - 1; i >= 0; i--)
            if (chain[i].GetComponent<UIRect>() is { } r) rect = r.Resolve(rect);
        return rect;
    }

    /// <summary>
    /// A text's rectangle narrowed to where its letters go (its widest line at 0.65 em a character, wider than the bold
    /// font's letters, placed as it is aligned); other objects keep their rectangle.
    /// </summary>
    static Rect? Inked(GameObject go, Rect? rect)
    {
        if (rect is not { } r || go.GetComponent<Text>() is not { } text) return rect;
        // Seven characters at font size 40 give 7 * 40 * 0.65 = 182. In a box from x = 100 to 400
        // they start at 100 aligned left, 218 aligned right and 159 centred. The minimum keeps
        // long lines within the box, and the height is not narrowed.
        float width = MathF.Min(r.Width, text.Value.Split('\n').Max(l => l.Length) * text.FontSize * 0.65f);
        float x = text.Horizontal switch
        {
            HorizontalAlignment.Left => r.X,
            HorizontalAlignment.Right => r.Right - width,
            _ => r.X + (r.Width - width) * 0.5f,
        };
        return new Rect(x, r.Y, width, r.Height);
    }

    /// <summary>
    /// The comparisons are strict, so rectangles that only share an edge do not overlap.
    /// </summary>
    static bool Overlaps(Rect a, Rect b) => a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom;

    static IEnumerable<GameObject> All(GameObject root) =>
        new[] { root }.Concat(root.Transform.Children.SelectMany(c => All(c.GameObject)));

    /// <summary>
    /// What the player reads or uses: buttons, the mini-map, the coin balance, every text that says something and
    /// every panel that is not a full-screen backdrop (a card, a bar).
    /// </summary>
    static bool Needed(GameObject go, Rect? rect) =>
        go.GetComponent<Button>() is not null || go.GetComponent<MiniMap>() is not null
        || go.Name.Contains("coin", StringComparison.OrdinalIgnoreCase)
        || go.GetComponent<Text>() is { Value.Length: > 0 }
        || (go.GetComponent<Panel>() is not null && rect is { } r && (r.Width < Canvas.ReferenceWidth || r.Height < Canvas.ReferenceHeight));

    [Theory]
    [MemberData(nameof(StartScenes))]
    public void TheBannerCoversNothingThePlayerReadsOrUses(string scene, string _)
    {
        using var t = Host();
        Load(t, scene);
        // The banner's place is the top left corner of the reference canvas, in the same pixels
        // that Resolve returns.
        var banner = new Rect(0, 0, AdSize.Banner.Width, AdSize.Banner.Height);
        // screens that build their cards when first shown (options, privacy policy)
        foreach (var screen in t.World.Scenes.Active.RootObjects.SelectMany(r => r.GetComponentsInChildren<Component>(true))
                     .Where(c => c is OptionsScreen or PolicyScreen).ToList())
            screen.GameObject.SetActive(true);
        // The screens just activated build their cards during this step, so it must come before
        // the tree is walked.
        t.Step();
        // Only the active scene is searched, so the manager's own overlay in the persistent scene
        // is not counted. Objects outside a canvas have a null rectangle and drop out at the
        // overlap test.
        var covered = t.World.Scenes.Active.RootObjects.SelectMany(All)
            .Select(go => (go, rect: Inked(go, Resolve(go))))
            .Where(x => Needed(x.go, x.rect))
            .Where(x => x.rect is { } r && Overlaps(r, banner))
            .Select(x => $"{x.go.Path} {x.rect}")
            .ToList();
        Assert.True(covered.Count == 0, "under the banner: " + string.Join(", ", covered));
    }
}
