using System.Numerics;
using Hotzone.Engine.Core;

namespace Hotzone.Engine.UI;

/// <summary>An axis-aligned rectangle; y grows downwards (screen convention).</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;
    public float Bottom => Y + Height;
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);
    public Vector2 Size => new(Width, Height);
    public bool Contains(Vector2 p) => p.X >= X && p.X < X + Width && p.Y >= Y && p.Y < Y + Height;
    public Rect Scaled(float k) => new(X * k, Y * k, Width * k, Height * k);

    /// <summary>The overlap of the two rectangles (empty, at the nearer corner, when they do not meet).</summary>
    public Rect Intersect(Rect o)
    {
        float x = MathF.Max(X, o.X), y = MathF.Max(Y, o.Y);
        return new Rect(x, y, MathF.Max(0f, MathF.Min(Right, o.Right) - x), MathF.Max(0f, MathF.Min(Bottom, o.Bottom) - y));
    }
    public override string ToString() => $"({X:0.##}, {Y:0.##}, {Width:0.##} x {Height:0.##})";
}

/// <summary>
/// Layout of a widget inside its parent's rectangle, in reference pixels of the canvas (1280x720 reference).
/// Anchors are fractions of the parent rectangle, (0,0) top-left and (1,1) bottom-right. The pivot is a fraction
/// of the widget's own rectangle; <see cref="AnchoredPosition"/> moves the pivot from the anchor point
/// (y positive downwards); <see cref="SizeDelta"/> is added to the anchored span. An object without one fills its parent.
/// </summary>
public sealed class UIRect : Component
{
    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    public Vector2 Pivot = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition;
    public Vector2 SizeDelta = new(100f, 100f);

    /// <summary>This rectangle inside <paramref name="parent"/> (both in reference pixels).</summary>
    public Rect Resolve(Rect parent)
    {
        var pMin = new Vector2(parent.X, parent.Y);
        var pSize = parent.Size;
        var aMin = pMin + AnchorMin * pSize;
        var aMax = pMin + AnchorMax * pSize;
        var size = aMax - aMin + SizeDelta;
        var pivotPoint = aMin + (aMax - aMin) * Pivot + AnchoredPosition;
        var origin = pivotPoint - Pivot * size;
        return new Rect(origin.X, origin.Y, MathF.Max(0f, size.X), MathF.Max(0f, size.Y));
    }

    /// <summary>Fixed size at an anchor point: anchors and pivot at <paramref name="anchor"/>, offset from it.</summary>
    public UIRect Place(Vector2 anchor, Vector2 position, Vector2 size)
    {
        AnchorMin = AnchorMax = Pivot = anchor;
        AnchoredPosition = position;
        SizeDelta = size;
        return this;
    }

    /// <summary>Stretches over the parent, inset by <paramref name="inset"/> on every side.</summary>
    public UIRect Stretch(float inset = 0f)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f);
        AnchoredPosition = Vector2.Zero;
        SizeDelta = new Vector2(-2f * inset);
        return this;
    }

    public static readonly Vector2 TopLeft = new(0, 0), Top = new(0.5f, 0), TopRight = new(1, 0),
        Left = new(0, 0.5f), Middle = new(0.5f, 0.5f), Right = new(1, 0.5f),
        BottomLeft = new(0, 1), Bottom = new(0.5f, 1), BottomRight = new(1, 1);
}
