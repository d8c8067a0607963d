using System.Numerics;
using Hotzone.Engine.Core;
using Hotzone.Engine.Rendering;
using Hotzone.Engine.UI;

namespace Hotzone.FrontEnd;

/// <summary>The look of the screens built in code (options, privacy policy): colours and placed widgets, top-left based.</summary>
internal static class ScreenKit
{
    public static readonly Color Card = Color.FromBytes(24, 32, 48, 245);
    public static readonly Color Shade = Color.FromBytes(8, 11, 17, 215);
    public static readonly Color Accent = Color.FromBytes(255, 138, 31);
    public static readonly Color TextColor = Color.FromBytes(232, 236, 242);
    public static readonly Color Dim = Color.FromBytes(150, 160, 175);
    public static readonly Color ButtonGrey = Color.FromBytes(74, 83, 97);
    public static readonly Color ButtonBlue = Color.FromBytes(47, 111, 208);
    public static readonly Color ButtonGreen = Color.FromBytes(47, 158, 85);
    public static readonly Color Warning = Color.FromBytes(255, 120, 70);
    public static readonly Color Waiting = Color.FromBytes(240, 190, 50);
    public static readonly Color RowTint = Color.FromBytes(255, 255, 255, 14);

    /// <summary>A placed object: its top-left corner at <paramref name="at"/> inside the parent, <paramref name="size"/> big.</summary>
    public static GameObject At(Component parent, string name, Vector2 at, Vector2 size) =>
        UiFactory.Node(parent, name, UIRect.TopLeft, at, size);

    public static Text Label(Component parent, string name, string value, Vector2 at, Vector2 size, float fontSize = 22f,
        Color? color = null, HorizontalAlignment h = HorizontalAlignment.Left, bool bold = false)
    {
        var t = At(parent, name, at, size).AddComponent<Text>();
        t.Value = value;
        t.FontSize = fontSize;
        t.Color = color ?? TextColor;
        t.Horizontal = h;
        t.Bold = bold;
        return t;
    }

    public static Button Button(Component parent, string name, string label, Vector2 at, Vector2 size, Color color, Action onClick,
        float fontSize = 22f)
    {
        var b = UiFactory.Button(parent, name, label.Length == 0 ? " " : label, UIRect.TopLeft, at, size, color, fontSize);
        b.GetComponent<Image>()!.Sprite = Sprite.Rounded(0.25f);
        b.Clicked += _ => onClick();
        return b;
    }

    /// <summary>The label of a button made by <see cref="Button"/>.</summary>
    public static Text LabelOf(Button b) => b.Transform.Find("Text")!.GameObject.GetComponent<Text>()!;

    public static Slider Slider(Component parent, string name, Vector2 at, Vector2 size, float min, float max, Action<float> changed)
    {
        var s = UiFactory.Slider(parent, name, UIRect.TopLeft, at, size, min, max, min, Accent);
        s.Interactable = true;
        s.ValueChanged += changed;
        return s;
    }

    /// <summary>The highest a card's top comes on the reference screen: clear of the 50 px ad banner strip.</summary>
    public const float CardTop = 62f;

    /// <summary>A full-screen shade that takes the pointer, with a card of <paramref name="size"/> in its middle.</summary>
    public static Panel CardOn(GameObject screen, Vector2 size)
    {
        if (screen.GetComponent<UIRect>() is null) screen.AddComponent<UIRect>().Stretch();
        var shade = screen.GetComponent<Panel>() ?? screen.AddComponent<Panel>();
        shade.Color = Shade;
        shade.Sprite = null;
        shade.WantsPointer = true;
        // centred, but lowered so that its top stays below CardTop on the reference screen: the ad banner strip
        // holds the screen's top-left corner
        float lower = MathF.Max(0f, CardTop - (Canvas.ReferenceHeight - size.Y) * 0.5f);
        var card = UiFactory.Panel(shade, "Card", UIRect.Middle, new Vector2(0f, lower), size, Card);
        card.Sprite = Sprite.Rounded(0.04f);
        return card;
    }
}
