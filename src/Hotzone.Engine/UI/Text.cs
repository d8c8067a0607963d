namespace Hotzone.Engine.UI;

public enum HorizontalAlignment { Left, Center, Right }
public enum VerticalAlignment { Top, Middle, Bottom }

/// <summary>A line (or lines, split at '\n') of text in its rectangle. Font size is in reference pixels.</summary>
public sealed class Text : Graphic
{
    public string Value = "";
    public float FontSize = 24f;
    public bool Bold;
    public HorizontalAlignment Horizontal = HorizontalAlignment.Center;
    public VerticalAlignment Vertical = VerticalAlignment.Middle;
    /// <summary>A line wider than the rectangle is drawn smaller until it fits (down to half the font size), not past its edges.</summary>
    public bool ShrinkToFit;
    /// <summary>A drop shadow drawn under the text (none while transparent), for text over a bright or busy picture.</summary>
    public Rendering.Color ShadowColor;
    /// <summary>Where the shadow lies from the text, in reference pixels (x right, y down).</summary>
    public System.Numerics.Vector2 ShadowOffset = new(2f, 2f);

    public Text() => RaycastTarget = false;
}
