/*
 * Supplies the game's own ads by format and index. Count tells how many there are, and Build fills
 * an area with one: banners and interstitials draw a Still once and return null, while videos
 * build a story and return a step to be called with the elapsed time and the full length. Each
 * step turns these into a fraction f and sets positions, visibility and captions from it, keeping
 * no running state, so it may be called at any time in any order. The pictures come from
 * HouseAdArt, and every story ends by showing its EndCard from f = 0.76.
 */
using System.Numerics;
using Hotzone.Characters;
using Hotzone.Engine.Animation;
using Hotzone.Engine.Core;
using Hotzone.Engine.Rendering;
using Hotzone.Engine.UI;
using Hotzone.Platform.AdNet;
using static Hotzone.Ads.HouseAdArt;

namespace Hotzone.Ads;

/// <summary>
/// The game's own ads, which the simulated networks show: stills of its fighters, throwables and enemies for banners
/// and interstitials, and three short animated stories for videos (a grenade against the horde, a virus swarm held
/// off, the three fighters), each ending on the game's card.
/// </summary>
public sealed class HouseAds : IAdCreatives
{
    /// <summary>
    /// Draws a picture into a square of the given size whose top-left corner is (x, y), so that
    /// stills can swap pictures without changing their layout.
    /// </summary>
    delegate UIRect Art(Component parent, float x, float y, float size);

    /// <summary>A still: <paramref name="Banner"/> is the one line a banner has room for (the first line of <paramref name="Line"/> when null).</summary>
    sealed record Still(string Title, string Line, string Action, Art Picture, Color Accent, string? Banner = null);

    /// <summary>
    /// Must stay above Stills: static fields are initialised in textual order, and the stills below
    /// would otherwise copy the default colour.
    /// </summary>
    static readonly Color Green = new(0.23f, 0.65f, 0.34f);

    static Art FigureOf(HumanoidStyle style) => (p, x, y, size) =>
    {
        // Must match the group width in HouseAdArt.Figure, as the figure is centred in the square
        // by it. At size 420 with height and bulk 1 the width is 240, so the figure is shifted
        // right by 90.
        float width = 10f * size / 17.5f / MathF.Max(0.8f, style.Height) * style.Bulk;
        return Figure(p, style, x + (size - width) * 0.5f, y, size);
    };

    /// <summary>
    /// A banner shows only the first row of the text, so an entry whose sentence runs on into the
    /// second row brings its own banner line. Virus needs a lambda because its optional name
    /// parameter keeps it from converting to Art directly.
    /// </summary>
    static readonly Still[] Stills =
    [
        new("RANGER", "Balanced and steady.\nYour first fighter.", "PLAY", FigureOf(CharacterStyles.PlayerRanger), Green),
        new("SCOUT", "Fast, light, fearless.\nWaiting in the shop.", "SHOP", FigureOf(CharacterStyles.PlayerScout), Orange),
        new("HEAVY", "Armoured and tough.\nWaiting in the shop.", "SHOP", FigureOf(CharacterStyles.PlayerHeavy), Orange),
        new("FRAG GRENADE", "Big blast, wide radius.\nPull the pin, press G.", "PLAY", Grenade, Green),
        new("STICKY BOMB", "Sticks to what it hits,\nthen goes off.", "SHOP", StickyBomb, Orange, "It sticks, then it blows."),
        new("THROWING KNIFE", "Quiet and deadly\nat range.", "SHOP", Knife, Orange, "Quiet and deadly at range."),
        new("VIRUS SWARM", "They home in on you.\nKeep moving. Keep firing.", "PLAY", (p, x, y, s) => Virus(p, x, y, s), Green),
        new("THE HORDE", "Ten levels. One zone.\nHow long can you last?", "PLAY", FigureOf(CharacterStyles.Zombie), Green),
    ];

    static readonly Func<GameObject, Action<float, float>>[] Stories = [GrenadeStory, SwarmStory, FightersStory];

    /// <summary>
    /// Both video formats share the stories and the other formats share the stills; Build must
    /// split the formats the same way.
    /// </summary>
    public int Count(AdFormat format) => format is AdFormat.Video or AdFormat.RewardedVideo ? Stories.Length : Stills.Length;

    /// <summary>
    /// The index must not be negative; a large one wraps round, so 10 with eight stills picks
    /// number 2, the heavy. New children are added to the area and none are removed.
    /// </summary>
    public Action<float, float>? Build(AdFormat format, int index, GameObject area)
    {
        switch (format)
        {
            case AdFormat.Banner: Banner(Stills[index % Stills.Length], area); return null;
            case AdFormat.Interstitial: Interstitial(Stills[index % Stills.Length], area); return null;
            default: return Stories[index % Stories.Length](area);
        }
    }

    // ---- stills ----

    static void Banner(Still ad, GameObject area)
    {
        var r = area.GetComponent<UIRect>()!;
        var back = UiFactory.Image(r, "Back", UIRect.Middle, Vector2.Zero, Vector2.Zero, Night);
        back.GetComponent<UIRect>()!.Stretch();
        back.RaycastTarget = false;
        // The layout is for a 320 x 50 area and is placed in it directly, without a Stage: this
        // strip takes the last 3 units, and the picture ends at 45, just above it.
        Box(r, "Accent", 0f, 47f, 320f, 3f, ad.Accent);
        ad.Picture(r, 26f, 3f, 42f);
        Words(r, "Title", ad.Title, 76f, 4f, 172f, 22f, 16f, Color.White, bold: true);
        Words(r, "Line", ad.Banner ?? ad.Line.Split('\n')[0], 76f, 26f, 176f, 18f, 11f, new Color(0.78f, 0.82f, 0.88f));
        CallToAction(r, ad.Action, 254f, 12f, 58f, 26f, 13f, ad.Accent);
    }

    static void Interstitial(Still ad, GameObject area)
    {
        Scenery(area, 0.62f);
        var stage = Stage(area);
        // Added before the picture so that the feet stand in front of it; both are centred on x =
        // 300.
        Box(stage, "Shadow", 150f, 560f, 300f, 30f, new Color(0f, 0f, 0f, 0.28f), Sprite.Rounded(1f));
        ad.Picture(stage, 90f, 150f, 420f);
        Box(stage, "Card", 600f, 160f, 600f, 400f, Night, Sprite.Rounded(0.06f));
        Words(stage, "Brand", "HOTZONE", 640f, 190f, 520f, 30f, 24f, Orange, bold: true);
        Words(stage, "Title", ad.Title, 640f, 226f, 540f, 80f, 60f, Color.White, bold: true);
        Words(stage, "Line", ad.Line, 640f, 318f, 540f, 90f, 28f, new Color(0.8f, 0.84f, 0.9f));
        // Only the exact text "PLAY" gives the first label; any other action leads to the shop
        // wording.
        CallToAction(stage, ad.Action == "PLAY" ? "PLAY NOW" : "OPEN THE SHOP", 640f, 450f, 320f, 74f, 30f, ad.Accent);
    }

    // ---- stories ----

    static float Phase(float f, float from, float to) => Math.Clamp((f - from) / (to - from), 0f, 1f);

    /// <summary>The game's card over everything, shown for the last part of a story.</summary>
    static GameObject EndCard(GameObject area, string line, string action)
    {
        // Hangs on the area rather than the stage so that it also covers what lies outside the
        // 1280 x 720 space. Callers create it last to keep it in front, and switching this one
        // object shows or hides the whole card.
        var shade = UiFactory.Image(area.GetComponent<UIRect>()!, "End Card", UIRect.Middle, Vector2.Zero, Vector2.Zero, Night.WithAlpha(0.9f));
        shade.GetComponent<UIRect>()!.Stretch();
        shade.RaycastTarget = false;
        var stage = Stage(shade.GameObject);
        Words(stage, "Brand", "HOTZONE", 0f, 200f, 1280f, 130f, 110f, Orange, bold: true, HorizontalAlignment.Center);
        Words(stage, "Line", line, 0f, 340f, 1280f, 50f, 32f, Color.White, align: HorizontalAlignment.Center);
        CallToAction(stage, action, 480f, 430f, 320f, 74f, 30f, Green);
        shade.GameObject.SetActive(false);
        return shade.GameObject;
    }

    static Text Caption(UIRect stage) =>
        Words(stage, "Caption", "", 0f, 70f, 1280f, 80f, 56f, Color.White, bold: true, HorizontalAlignment.Center);

    static void Say(Text caption, string line)
    {
        // The steps call this on every update, so the text is assigned only when it really
        // changes.
        if (caption.Value != line) caption.Value = line;
    }

    /// <summary>A zombie shambles in; the ranger lobs a grenade; the blast clears the road.</summary>
    static Action<float, float> GrenadeStory(GameObject area)
    {
        Scenery(area, 0.62f);
        var stage = Stage(area);
        Figure(stage, CharacterStyles.PlayerRanger, 150f, 230f, 340f, "Ranger");
        var zombie = Figure(stage, CharacterStyles.Zombie, 1100f, 250f, 320f, "Zombie");
        var grenade = Grenade(stage, 320f, 380f, 46f);
        // Largest first, so the smaller gold and white discs lie on top. ToArray matters: without
        // it each pass over the query in the step would build new boxes.
        var blasts = new[] { (Orange, 1f), (Gold, 0.7f), (Color.White, 0.4f) }
            .Select(b => (img: Box(stage, "Blast", 0f, 0f, 0f, 0f, b.Item1, Sprite.Circle), scale: b.Item2)).ToArray();
        var caption = Caption(stage);
        var end = EndCard(area, "Ten levels. One zone. Play free.", "PLAY NOW");
        return (t, length) =>
        {
            // A length of zero or less counts as finished and goes straight to the end card.
            float f = length > 0f ? t / length : 1f;
            float walk = Phase(f, 0f, 0.5f);
            // The zombie stays until 0.57, just after the blast starts at 0.56, so it vanishes
            // behind the flash.
            zombie.GameObject.SetActive(f < 0.57f);
            // The walk follows f, but the bob follows t, so its pace doesn't depend on the length
            // of the video.
            Move(zombie, Mathx.Lerp(1100f, 720f, walk), 250f + MathF.Sin(t * 7f) * 5f);
            float arc = Phase(f, 0.45f, 0.56f);
            grenade.GameObject.SetActive(f >= 0.45f && f < 0.56f);
            // A half sine lifts the throw by up to 230 while the last term lets it land 70 lower:
            // halfway, at arc 0.5, y is 380 - 230 + 35 = 185.
            Move(grenade, Mathx.Lerp(330f, 780f, arc), 380f - MathF.Sin(arc * MathF.PI) * 230f + arc * 70f);
            float boom = Phase(f, 0.56f, 0.74f);
            foreach (var (img, scale) in blasts)
            {
                img.GameObject.SetActive(f >= 0.56f && f < 0.74f);
                // The square root makes the blast burst open and then slow down: a quarter of the
                // way in, the orange disc is already 290 wide, half of the way from 60 to 520.
                float size = Mathx.Lerp(60f, 520f * scale, MathF.Sqrt(boom));
                var r = img.GetComponent<UIRect>()!;
                r.SizeDelta = new Vector2(size, size);
                Move(r, 800f - size * 0.5f, 440f - size * 0.5f);
                img.Color = img.Color.WithAlpha(1f - boom * boom);
            }
            Say(caption, f < 0.45f ? "THE HORDE IS COMING" : f < 0.56f ? "PULL THE PIN" : "BOOM.");
            end.SetActive(f >= 0.76f);
        };
    }

    /// <summary>A swarm of viruses rolls in on the heavy, who pops them one by one.</summary>
    static Action<float, float> SwarmStory(GameObject area)
    {
        Scenery(area, 0.62f);
        var stage = Stage(area);
        Figure(stage, CharacterStyles.PlayerHeavy, 140f, 230f, 340f, "Heavy");
        var flash = Box(stage, "Muzzle Flash", 370f, 378f, 34f, 34f, Gold, Sprite.Star);
        // Each virus pops 0.09 after the one before, from 0.18 to 0.63, so the last burst is over
        // by 0.69, before the end card. ToArray keeps the step from building the swarm again.
        var viruses = Enumerable.Range(0, 6).Select(i =>
            (v: Virus(stage, 0f, 0f, 90f + (i % 3) * 14f, $"Virus {i + 1}"), start: 1000f + i * 90f, y: 420f + (i % 3) * 48f, pop: 0.18f + i * 0.09f,
             burst: Box(stage, $"Pop {i + 1}", 0f, 0f, 0f, 0f, new Color(0.62f, 0.3f, 0.6f), Sprite.Star))).ToArray();
        var caption = Caption(stage);
        var end = EndCard(area, "Hold the line. Ten levels to clear.", "PLAY NOW");
        return (t, length) =>
        {
            float f = length > 0f ? t / length : 1f;
            bool firing = false;
            foreach (var (v, start, y, pop, burst) in viruses)
            {
                // The walk would take until 0.12 after the pop, so no virus gets to 480; the
                // first, starting at 1000, is 60 percent of the way, at 688, when it bursts.
                float x = Mathx.Lerp(start, 480f, Phase(f, 0f, pop + 0.12f));
                v.GameObject.SetActive(f < pop);
                Move(v, x, y + MathF.Abs(MathF.Sin(t * 6f + start)) * -12f);
                float b = Phase(f, pop, pop + 0.06f);
                burst.GameObject.SetActive(f >= pop && b < 1f);
                float size = 40f + 140f * b;
                burst.GetComponent<UIRect>()!.SizeDelta = new Vector2(size, size);
                Move(burst.GetComponent<UIRect>()!, x + 50f - size * 0.5f, y + 45f - size * 0.5f);
                // Any virus within 0.02 of its pop lights the flash, which gives one short blink
                // per shot.
                firing |= f >= pop - 0.02f && f < pop;
            }
            flash.GameObject.SetActive(firing);
            Say(caption, f < 0.16f ? "VIRUS SWARM" : "HOLD THE LINE");
            end.SetActive(f >= 0.76f);
        };
    }

    /// <summary>The three fighters rise into the light, one after another.</summary>
    static Action<float, float> FightersStory(GameObject area)
    {
        var back = UiFactory.Image(area.GetComponent<UIRect>()!, "Back", UIRect.Middle, Vector2.Zero, Vector2.Zero, new Color(0.12f, 0.14f, 0.19f));
        back.GetComponent<UIRect>()!.Stretch();
        back.RaycastTarget = false;
        var stage = Stage(area);
        var fighters = new[] { ("RANGER", CharacterStyles.PlayerRanger), ("SCOUT", CharacterStyles.PlayerScout), ("HEAVY", CharacterStyles.PlayerHeavy) }
            .Select((c, i) =>
            {
                // The fighters start at 0.05, 0.23 and 0.41 and rise for 0.12 each, so one is up
                // before the next begins. They start at y = 720, the lower edge of the stage.
                float x = 200f + i * 340f;
                Box(stage, "Light", x - 20f, 560f, 260f, 40f, new Color(1f, 0.85f, 0.6f, 0.25f), Sprite.Rounded(1f));
                var fig = FigureOf(c.Item2)(stage, x, 720f, 320f);
                var name = Words(stage, "Name", c.Item1, x - 40f, 600f, 300f, 50f, 40f, Orange, bold: true, HorizontalAlignment.Center);
                return (fig, name, at: 0.05f + i * 0.18f);
            }).ToArray();
        var caption = Caption(stage);
        var end = EndCard(area, "Three fighters. Which one are you?", "OPEN THE SHOP");
        return (t, length) =>
        {
            float f = length > 0f ? t / length : 1f;
            foreach (var (fig, name, at) in fighters)
            {
                float rise = Phase(f, at, at + 0.12f);
                // Keeps the figure's own x, which FigureOf worked out from its width. The rise
                // eases out: at half time it has covered 75 percent, so y is 367.5.
                Move(fig, fig.AnchoredPosition.X, Mathx.Lerp(720f, 250f, 1f - (1f - rise) * (1f - rise)));
                name.GameObject.SetActive(rise >= 1f);
            }
            Say(caption, "CHOOSE YOUR FIGHTER");
            end.SetActive(f >= 0.76f);
        };
    }
}
