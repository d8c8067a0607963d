using Hotzone.Engine.Core;

namespace Hotzone.Engine.UI;

/// <summary>
/// A horizontal bar showing <see cref="Value"/> between <see cref="MinValue"/> and <see cref="MaxValue"/> through its
/// fill image, whose rectangle is stretched from the left to the value's fraction. Dragging changes the value
/// only when <see cref="Selectable.Interactable"/> is set (off by default: bars are mostly displays).
/// </summary>
public sealed class Slider : Selectable
{
    public float MinValue;
    public float MaxValue = 1f;
    public bool WholeNumbers;
    /// <summary>The fill's rectangle; the slider sets its anchors.</summary>
    public UIRect? Fill;
    [Serialized] float value;

    public event Action<float>? ValueChanged;

    public Slider() => Interactable = false;

    public float Value
    {
        get => Clamp(value);
        set
        {
            float v = Clamp(value);
            if (v == this.value) return;
            this.value = v;
            ValueChanged?.Invoke(v);
        }
    }

    /// <summary>The value as a fraction 0..1 of the range.</summary>
    public float Normalized
    {
        get => MaxValue == MinValue ? 0f : (Value - MinValue) / (MaxValue - MinValue);
        set => Value = MinValue + Math.Clamp(value, 0f, 1f) * (MaxValue - MinValue);
    }

    float Clamp(float v)
    {
        float lo = MathF.Min(MinValue, MaxValue), hi = MathF.Max(MinValue, MaxValue);
        if (float.IsNaN(v)) v = lo;
        v = Math.Clamp(v, lo, hi);
        return WholeNumbers ? MathF.Round(v) : v;
    }

    /// <summary>Puts the fill's right edge at the value (called before layout).</summary>
    internal void UpdateFill()
    {
        if (!Fill.Exists()) return;
        Fill.AnchorMin = new System.Numerics.Vector2(0f, 0f);
        Fill.AnchorMax = new System.Numerics.Vector2(Normalized, 1f);
        Fill.SizeDelta = System.Numerics.Vector2.Zero;
        Fill.AnchoredPosition = System.Numerics.Vector2.Zero;
        Fill.Pivot = new System.Numerics.Vector2(0f, 0.5f);
    }

    internal override void PointerDown(PointerEvent e) => DragTo(e);
    internal override void PointerDrag(PointerEvent e) => DragTo(e);

    void DragTo(PointerEvent e)
    {
        if (!IsUsable || e.WidgetRect.Width <= 0f) return;
        Normalized = (e.Position.X - e.WidgetRect.X) / e.WidgetRect.Width;
    }
}
