/*
 * Draws characters, throwables and enemies for the house ads out of flat UI boxes, some with a
 * round or rounded sprite. Each picture opens a Group as its own small coordinate space and adds
 * Box parts to it from back to front, since a later part covers an earlier one. The group is
 * returned so that a story can Move the whole picture at once. Scenery fills an area by fractions
 * of its size, while Stage gives a fixed space for placing things in reference pixels. What is
 * built lives under the parent passed in, and nothing else is kept between calls.
 */
using System.Numerics;
using Hotzone.Characters;
using Hotzone.Engine.Animation;
using Hotzone.Engine.Core;
using Hotzone.Engine.Rendering;
using Hotzone.Engine.UI;

namespace Hotzone.Ads;

/// <summary>
/// Flat pictures of the game's characters, throwables and enemies, built from UI images for the house ads: the same
/// colours as the 3D models, front on, blocky. Every shape is placed by its top-left corner inside its parent.
/// </summary>
static class HouseAdArt
{
    public static readonly Color Orange = new(1f, 0.54f, 0.12f);
    public static readonly Color Gold = new(1f, 0.78f, 0.23f);
    /// <summary>
    /// Used for the banner's back, the interstitial's card and, at 0.9 alpha, the shade of the end
    /// card, so a change here shows in all three.
    /// </summary>
    public static readonly Color Night = new(0.08f, 0.1f, 0.14f);
    public static readonly Color Steel = new(0.13f, 0.13f, 0.15f);
    public static readonly Color Sky = new(0.91f, 0.58f, 0.35f);
    public static readonly Color Ground = new(0.23f, 0.25f, 0.28f);

    /// <summary>
    /// The building block of the pictures. Coordinates run right and down from the parent's
    /// top-left corner and may be negative, as the helmet's are, to stick out above the group.
    /// </summary>
    public static Image Box(Component parent, string name, float x, float y, float w, float h, Color color, Sprite? sprite = null)
    {
        var img = UiFactory.Image(parent, name, UIRect.TopLeft, new Vector2(x, y), new Vector2(w, h), color, sprite);
        // Decoration must not catch pointer hits meant for whatever handles presses on the ad.
        img.RaycastTarget = false;
        // The sprite is stretched to w by h, which turns the circle into an ellipse for the virus
        // body (0.9 by 0.8 of its size).
        img.PreserveAspect = false;
        return img;
    }

    /// <summary>
    /// Has no image of its own; it only gives its children a shared origin, so moving or hiding it
    /// moves or hides them together.
    /// </summary>
    public static UIRect Group(Component parent, string name, float x, float y, float w, float h) =>
        UiFactory.Node(parent, name, UIRect.TopLeft, new Vector2(x, y), new Vector2(w, h)).GetComponent<UIRect>()!;

    public static Text Words(Component parent, string name, string value, float x, float y, float w, float h, float size,
        Color color, bool bold = false, HorizontalAlignment align = HorizontalAlignment.Left) =>
        UiFactory.Text(parent, name, value, UIRect.TopLeft, new Vector2(x, y), new Vector2(w, h), size, color, align, bold: bold);

    /// <summary>Fills the parent with a sky and a ground line at <paramref name="horizon"/> (a fraction of the height).</summary>
    public static void Scenery(GameObject area, float horizon)
    {
        // The area must already carry a UIRect. Both images are created with no size, and Fill
        // then gives them their extent through the anchors.
        var r = area.GetComponent<UIRect>()!;
        var sky = UiFactory.Image(r, "Sky", UIRect.Middle, Vector2.Zero, Vector2.Zero, Sky);
        Fill(sky.GetComponent<UIRect>()!, 0f, horizon);
        var ground = UiFactory.Image(r, "Ground", UIRect.Middle, Vector2.Zero, Vector2.Zero, Ground);
        Fill(ground.GetComponent<UIRect>()!, horizon, 1f);
        sky.RaycastTarget = ground.RaycastTarget = false;
    }

    /// <summary>Stretches across the parent between two heights (fractions).</summary>
    public static void Fill(UIRect r, float top, float bottom)
    {
        // The anchors are fractions measured from the top, so (0, 0.62) covers the upper 62
        // percent. With the size delta and position at zero the edges sit exactly on the anchors
        // and follow the parent when it is resized.
        r.AnchorMin = new Vector2(0f, top);
        r.AnchorMax = new Vector2(1f, bottom);
        r.SizeDelta = Vector2.Zero;
        r.AnchoredPosition = Vector2.Zero;
    }

    /// <summary>A 1280 x 720 stage centred in the area, for pictures placed in reference pixels.</summary>
    public static UIRect Stage(GameObject area) =>
        UiFactory.Node(area.GetComponent<UIRect>()!, "Stage", UIRect.Middle, Vector2.Zero, new Vector2(Canvas.ReferenceWidth, Canvas.ReferenceHeight))
            .GetComponent<UIRect>()!;

    /// <summary>A standing character, <paramref name="height"/> tall, its top-left at (x, y); the group is 10 units wide.</summary>
    public static UIRect Figure(Component parent, HumanoidStyle s, float x, float y, float height, string name = "Figure")
    {
        // One unit u is 1/17.5 of the height for a style of height 1: at 350 tall u is 20, and the
        // soles end at 17.5 * 20 = 350. Bulk b widens the body, arms, legs and shoes but not the
        // head, neck, gear or rifle. HouseAds.FigureOf repeats this width formula to centre a
        // figure, so the two must change together.
        float u = height / 17.5f / MathF.Max(0.8f, s.Height), b = s.Bulk;
        var g = Group(parent, name, x, y, 10f * u * b, height);
        // The middle of the group; left and right parts are mirrored around it, for example the
        // legs at -2.3 to -0.2 and 0.2 to 2.3 units.
        float cx = 5f * u * b;
        // legs and shoes
        Box(g, "Leg L", cx - 2.3f * u * b, 10f * u, 2.1f * u * b, 6.5f * u, s.Pants);
        Box(g, "Leg R", cx + 0.2f * u * b, 10f * u, 2.1f * u * b, 6.5f * u, s.Pants);
        // Torn clothes show skin on the right shin, the left forearm and the belly; each patch is
        // added after the garment it has to cover.
        if (s.Torn) Box(g, "Shin", cx + 0.2f * u * b, 14f * u, 2.1f * u * b, 1.6f * u, s.Skin);
        Box(g, "Shoe L", cx - 2.5f * u * b, 16.5f * u, 2.4f * u * b, 1f * u, s.Shoes);
        Box(g, "Shoe R", cx + 0.1f * u * b, 16.5f * u, 2.4f * u * b, 1f * u, s.Shoes);
        if (s.Backpack) Box(g, "Backpack", cx - 2.9f * u * b, 4.6f * u, 5.8f * u * b, 4.2f * u, s.BackpackColor);
        // arms, then the body over their tops
        foreach (var (side, ax) in new[] { ("L", cx - 4f * u * b), ("R", cx + 2.5f * u * b) })
        {
            Box(g, "Arm " + side, ax, 4.2f * u, 1.5f * u * b, 3.2f * u, s.Shirt);
            // Starts where the upper arm ends (4.2 + 3.2 = 7.4), and the hand starts where this
            // ends (9.7), so changing one length means shifting the parts below it.
            Box(g, "Forearm " + side, ax, 7.4f * u, 1.5f * u * b, 2.3f * u, s.BareForearms || (s.Torn && side == "L") ? s.Skin : s.Shirt);
            Box(g, "Hand " + side, ax + 0.1f * u, 9.7f * u, 1.3f * u * b, 1.1f * u, s.Skin);
        }
        Box(g, "Torso", cx - 2.5f * u * b, 4f * u, 5f * u * b, 6.2f * u, s.Shirt);
        if (s.Torn) Box(g, "Rip", cx - 1.2f * u * b, 8.4f * u, 1.8f * u * b, 1.6f * u, s.Skin);
        if (s.Vest) Box(g, "Vest", cx - 2.1f * u * b, 4.5f * u, 4.2f * u * b, 4.6f * u, s.VestColor);
        Box(g, "Neck", cx - 0.8f * u, 3.4f * u, 1.6f * u, 0.8f * u, s.Skin);
        // head
        Box(g, "Head", cx - 2f * u, 0f, 4f * u, 3.8f * u, s.Skin);
        Box(g, "Eye L", cx - 1.3f * u, 1.7f * u, 0.7f * u, 0.7f * u, s.Eyes);
        Box(g, "Eye R", cx + 0.6f * u, 1.7f * u, 0.7f * u, 0.7f * u, s.Eyes);
        switch (s.Gear)
        {
            case HeadGear.Helmet: Box(g, "Helmet", cx - 2.3f * u, -0.6f * u, 4.6f * u, 1.9f * u, s.GearColor, Sprite.Rounded(0.35f)); break;
            case HeadGear.Cap:
                Box(g, "Cap", cx - 2.1f * u, -0.5f * u, 4.2f * u, 1.4f * u, s.GearColor);
                // Reaches from -0.6 to 2.5 units, past the cap's edge at 2.1, so the cap seems to
                // point to the right; the darker shade sets it off from the crown.
                Box(g, "Peak", cx - 0.6f * u, 0.6f * u, 3.1f * u, 0.5f * u, s.GearColor * 0.8f);
                break;
            case HeadGear.Beanie: Box(g, "Beanie", cx - 2.1f * u, -0.6f * u, 4.2f * u, 1.7f * u, s.GearColor, Sprite.Rounded(0.5f)); break;
            case HeadGear.Bandana:
                // The hair shows only above the band, which covers it from 0.5 units down.
                Box(g, "Hair", cx - 2f * u, 0f, 4f * u, 0.6f * u, s.Hair);
                Box(g, "Bandana", cx - 2.1f * u, 0.5f * u, 4.2f * u, 0.7f * u, s.GearColor);
                break;
            default: Box(g, "Hair", cx - 2f * u, -0.2f * u, 4f * u, 0.9f * u, s.Hair); break;
        }
        // Added last so that the weapon lies across the torso and arms.
        if (s.Rifle)
        {
            Box(g, "Rifle", cx - 3.5f * u, 8.3f * u, 8.5f * u, 0.8f * u, Steel);
            Box(g, "Stock", cx - 4.4f * u, 8.1f * u, 1.4f * u, 1.3f * u, new Color(0.36f, 0.24f, 0.14f));
        }
        return g;
    }

    /// <summary>A frag grenade, <paramref name="size"/> across.</summary>
    public static UIRect Grenade(Component parent, float x, float y, float size)
    {
        var g = Group(parent, "Grenade", x, y, size, size);
        // Fills the lower left 82 percent of the square, leaving the strip above and to the right
        // for the cap, lever and pin.
        Box(g, "Body", 0f, 0.18f * size, size * 0.82f, size * 0.82f, new Color(0.42f, 0.5f, 0.18f), Sprite.Circle);
        Box(g, "Band", 0.02f * size, 0.54f * size, size * 0.78f, size * 0.09f, new Color(0.3f, 0.36f, 0.12f));
        Box(g, "Cap", 0.29f * size, 0.08f * size, size * 0.24f, size * 0.14f, new Color(0.9f, 0.9f, 0.9f));
        Box(g, "Lever", 0.48f * size, 0.04f * size, size * 0.38f, size * 0.07f, new Color(0.78f, 0.78f, 0.8f));
        Box(g, "Pin", 0.74f * size, 0f, size * 0.18f, size * 0.18f, new Color(0.62f, 0.62f, 0.66f), Sprite.Circle);
        return g;
    }

    /// <summary>A sticky bomb: a red canister with black ends, tape and a red light.</summary>
    public static UIRect StickyBomb(Component parent, float x, float y, float size)
    {
        var g = Group(parent, "Sticky Bomb", x, y, size, size);
        Box(g, "Can", 0.22f * size, 0.16f * size, 0.56f * size, 0.8f * size, new Color(0.78f, 0.12f, 0.1f), Sprite.Rounded(0.2f));
        // Both end caps are 0.6 wide against the can's 0.56, so they overhang it by 0.02 of the
        // size on each side.
        Box(g, "Top", 0.2f * size, 0.14f * size, 0.6f * size, 0.08f * size, new Color(0.1f, 0.1f, 0.1f));
        Box(g, "Bottom", 0.2f * size, 0.9f * size, 0.6f * size, 0.08f * size, new Color(0.1f, 0.1f, 0.1f));
        Box(g, "Tape", 0.2f * size, 0.5f * size, 0.6f * size, 0.12f * size, new Color(0.8f, 0.75f, 0.3f));
        Box(g, "Light", 0.42f * size, 0.02f * size, 0.16f * size, 0.16f * size, new Color(1f, 0.2f, 0.12f), Sprite.Circle);
        return g;
    }

    /// <summary>A throwing knife lying flat, point to the right.</summary>
    public static UIRect Knife(Component parent, float x, float y, float size)
    {
        var g = Group(parent, "Knife", x, y, size, size);
        Box(g, "Handle", 0f, 0.44f * size, 0.34f * size, 0.14f * size, new Color(0.14f, 0.12f, 0.12f), Sprite.Rounded(0.5f));
        Box(g, "Guard", 0.32f * size, 0.38f * size, 0.05f * size, 0.26f * size, new Color(0.55f, 0.55f, 0.58f));
        Box(g, "Blade", 0.37f * size, 0.43f * size, 0.5f * size, 0.16f * size, new Color(0.82f, 0.84f, 0.88f));
        // Overlaps the blade from 0.8 to 0.87 in the same colour, so the rounded tip joins on
        // without a seam.
        Box(g, "Point", 0.8f * size, 0.44f * size, 0.2f * size, 0.14f * size, new Color(0.82f, 0.84f, 0.88f), Sprite.Rounded(0.9f));
        return g;
    }

    /// <summary>A virus blob: a green body with purple lumps, short legs and a glowing core.</summary>
    public static UIRect Virus(Component parent, float x, float y, float size, string name = "Virus")
    {
        var s = BlobStyle.Virus;
        var g = Group(parent, name, x, y, size, size);
        // The legs come before the body so that its round underside hides their tops.
        Box(g, "Leg L", 0.18f * size, 0.74f * size, 0.12f * size, 0.24f * size, s.Legs);
        Box(g, "Leg R", 0.7f * size, 0.74f * size, 0.12f * size, 0.24f * size, s.Legs);
        Box(g, "Body", 0.05f * size, 0.08f * size, 0.9f * size, 0.8f * size, s.Body, Sprite.Circle);
        Box(g, "Lump 1", 0.12f * size, 0.14f * size, 0.24f * size, 0.24f * size, s.Lumps, Sprite.Circle);
        Box(g, "Lump 2", 0.62f * size, 0.2f * size, 0.2f * size, 0.2f * size, s.Lumps, Sprite.Circle);
        Box(g, "Lump 3", 0.2f * size, 0.58f * size, 0.16f * size, 0.16f * size, s.Lumps, Sprite.Circle);
        Box(g, "Core", 0.42f * size, 0.4f * size, 0.18f * size, 0.18f * size, s.Core, Sprite.Circle);
        return g;
    }

    /// <summary>A pill-shaped call to action.</summary>
    public static void CallToAction(Component parent, string label, float x, float y, float w, float h, float size, Color color)
    {
        var pill = Box(parent, "Call To Action", x, y, w, h, color, Sprite.Rounded(0.5f));
        // The label is a child of the pill and is stretched over it, so the text is centred on
        // whatever size the pill has.
        var t = UiFactory.Text(pill, "Text", label, UIRect.Middle, Vector2.Zero, new Vector2(w, h), size, Color.White, bold: true);
        t.GetComponent<UIRect>()!.Stretch();
    }

    /// <summary>
    /// Takes the same top-left coordinates that Box and Group were given, so a story can reuse its
    /// starting numbers.
    /// </summary>
    public static void Move(UIRect r, float x, float y) => r.AnchoredPosition = new Vector2(x, y);
}
