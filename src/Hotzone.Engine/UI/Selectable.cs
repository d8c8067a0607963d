using Hotzone.Engine.Core;

namespace Hotzone.Engine.UI;

/// <summary>A widget that takes the pointer: button, slider, on-screen controls. Non-interactable ones are skipped by hit tests.</summary>
public abstract class Selectable : Component
{
    public bool Interactable = true;

    /// <summary>Interactable, enabled and shown.</summary>
    public bool IsUsable => Interactable && IsActiveAndEnabled;

    /// <summary>A pointer went down on it (window pixels, and the widget's rectangle in window pixels).</summary>
    internal virtual void PointerDown(PointerEvent e) { }
    /// <summary>The pointer that went down on it moved or stayed down.</summary>
    internal virtual void PointerDrag(PointerEvent e) { }
    /// <summary>The pointer that went down on it was released; <paramref name="over"/> tells whether it is still over it.</summary>
    internal virtual void PointerUp(PointerEvent e, bool over) { }
}

/// <summary>A pointer event handed to a widget: the pointer position and the widget's rectangle, in window pixels.</summary>
public readonly record struct PointerEvent(int PointerId, System.Numerics.Vector2 Position, Rect WidgetRect, float Scale);
