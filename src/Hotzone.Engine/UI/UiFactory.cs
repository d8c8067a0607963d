/*
 * Builds ready-made widgets as scene objects, so callers need not add and wire components by hand.
 * Canvas makes the root; the widget methods go through Node, which creates the object in its
 * parent's scene, parents it and places its rectangle, and then add their components. Button and
 * Slider also build a child from the Text and Image methods. Positions and sizes are in the
 * canvas's reference pixels.
 */
using System.Numerics;
using Hotzone.Engine.Core;
using Hotzone.Engine.Rendering;
using Hotzone.Engine.Scenes;

namespace Hotzone.Engine.UI;

/// <summary>Builds widget objects in code (demo screens, tests, code-built HUDs).</summary>
public static class UiFactory
{
    /// <summary>
    /// A higher sortOrder is drawn later and hit-tested first; equal orders follow the order in
    /// which the UI system registered the canvases.
    /// </summary>
    public static Canvas Canvas(Scene scene, string name = "Canvas", int sortOrder = 0)
    {
        var go = new GameObject(name, scene);
        var c = go.AddComponent<Canvas>();
        c.SortOrder = sortOrder;
        return c;
    }

    /// <summary>An empty widget object placed in <paramref name="parent"/>.</summary>
    public static GameObject Node(Component parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var go = new GameObject(name, parent.GameObject.Scene);
        go.Transform.SetParent(parent.Transform, false);
        // The anchor also becomes the pivot: with anchor (1,0), position (-20,10) and width 100 in
        // a 1280-wide parent, the widget spans x 1160 to 1260.
        go.AddComponent<UIRect>().Place(anchor, position, size);
        return go;
    }

    public static Panel Panel(Component parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color? color = null)
    {
        var p = Node(parent, name, anchor, position, size).AddComponent<Panel>();
        // Without a colour the panel keeps its component's own default.
        if (color.HasValue) p.Color = color.Value;
        return p;
    }

    public static Image Image(Component parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color color, Sprite? sprite = null)
    {
        var img = Node(parent, name, anchor, position, size).AddComponent<Image>();
        img.Color = color;
        img.Sprite = sprite;
        return img;
    }

    public static Text Text(Component parent, string name, string value, Vector2 anchor, Vector2 position, Vector2 size,
        float fontSize = 24f, Color? color = null, HorizontalAlignment h = HorizontalAlignment.Center,
        VerticalAlignment v = VerticalAlignment.Middle, bool bold = false)
    {
        var t = Node(parent, name, anchor, position, size).AddComponent<Text>();
        t.Value = value;
        t.FontSize = fontSize;
        t.Color = color ?? Color.White;
        t.Horizontal = h;
        t.Vertical = v;
        t.Bold = bold;
        return t;
    }

    /// <summary>A button with a rounded background and a centred label child named "Text".</summary>
    public static Button Button(Component parent, string name, string label, Vector2 anchor, Vector2 position, Vector2 size,
        Color? color = null, float fontSize = 26f)
    {
        var go = Node(parent, name, anchor, position, size);
        var bg = go.AddComponent<Image>();
        bg.Color = color ?? new Color(0.2f, 0.45f, 0.85f);
        bg.Sprite = Sprite.RoundedRect;
        var b = go.AddComponent<Button>();
        if (label.Length > 0)
        {
            var t = Text(bg, "Text", label, UIRect.Middle, Vector2.Zero, size, fontSize, bold: true);
            // Replaces the fixed placement just made, so the label follows the button if its
            // rectangle is resized later.
            t.GetComponent<UIRect>()!.Stretch();
        }
        return b;
    }

    /// <summary>A slider with a background and a fill child named "Fill".</summary>
    public static Slider Slider(Component parent, string name, Vector2 anchor, Vector2 position, Vector2 size,
        float min = 0f, float max = 1f, float value = 0f, Color? fill = null)
    {
        var go = Node(parent, name, anchor, position, size);
        var bg = go.AddComponent<Image>();
        bg.Color = new Color(0.15f, 0.15f, 0.18f);
        bg.Sprite = Sprite.Rounded(0.5f);
        var s = go.AddComponent<Slider>();
        s.MinValue = min;
        s.MaxValue = max;
        var f = Image(bg, "Fill", UIRect.Left, Vector2.Zero, size, fill ?? new Color(0.3f, 0.85f, 0.4f), Sprite.Rounded(0.5f));
        f.RaycastTarget = false;
        // Each layout rewrites this rectangle's anchors and size from the value, so the placement
        // given above does not last.
        s.Fill = f.GetComponent<UIRect>();
        // Set after the range because the setter clamps: 50 in 0..100 would be stored as 1 under
        // the default maximum.
        s.Value = value;
        return s;
    }
}
