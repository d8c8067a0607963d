using System.Numerics;
using Hotzone.Engine.Core;

namespace Hotzone.Engine.UI;

/// <summary>
/// A scrolling viewport: what lies under its object is clipped to its rectangle (drawing and pointers alike), and
/// its <see cref="Content"/> child, laid from the top with the height of its <see cref="UIRect.SizeDelta"/>, moves
/// up by <see cref="Offset"/>. The wheel over it and a drag on its free space scroll it; <see cref="Bar"/>, when
/// set, is placed as the thumb of a scroll bar down its right edge.
/// </summary>
public sealed class ScrollView : Selectable
{
    public UIRect? Content;
    public UIRect? Bar;
    /// <summary>Reference pixels one wheel notch scrolls.</summary>
    public float WheelStep = 60f;
    /// <summary>Width of the scroll bar's thumb (reference pixels).</summary>
    public float BarWidth = 6f;

    /// <summary>How far the content is scrolled, in reference pixels from the top.</summary>
    [NonSerialized] public float Offset;
    /// <summary>The furthest <see cref="Offset"/> can go (content height minus viewport height, from the last layout).</summary>
    [NonSerialized] public float MaxOffset;

    float dragStartY, dragStartOffset;

    public void ScrollBy(float amount) => Offset = Math.Clamp(Offset + amount, 0f, MaxOffset);

    /// <summary>Puts the content and the thumb for a viewport rectangle (reference pixels); called before its children are laid out.</summary>
    internal void Fit(Rect viewport)
    {
        if (!Content.Exists()) return;
        float height = MathF.Max(0f, Content.SizeDelta.Y);
        MaxOffset = MathF.Max(0f, height - viewport.Height);
        Offset = Math.Clamp(Offset, 0f, MaxOffset);
        Content.AnchorMin = new Vector2(0f, 0f);
        Content.AnchorMax = new Vector2(1f, 0f);
        Content.Pivot = new Vector2(0.5f, 0f);
        Content.SizeDelta = new Vector2(Content.SizeDelta.X, height);
        Content.AnchoredPosition = new Vector2(0f, -Offset);
        if (!Bar.Exists()) return;
        Bar.GameObject.SetActive(MaxOffset > 0f);
        float thumb = height <= 0f ? viewport.Height : MathF.Max(24f, viewport.Height * viewport.Height / height);
        float travel = viewport.Height - thumb;
        Bar.AnchorMin = Bar.AnchorMax = Bar.Pivot = new Vector2(1f, 0f);
        Bar.SizeDelta = new Vector2(BarWidth, thumb);
        Bar.AnchoredPosition = new Vector2(0f, MaxOffset <= 0f ? 0f : travel * Offset / MaxOffset);
    }

    internal override void PointerDown(PointerEvent e)
    {
        dragStartY = e.Position.Y;
        dragStartOffset = Offset;
    }

    internal override void PointerDrag(PointerEvent e)
    {
        float scale = MathF.Max(1e-4f, e.Scale);
        Offset = Math.Clamp(dragStartOffset - (e.Position.Y - dragStartY) / scale, 0f, MaxOffset);
    }
}
