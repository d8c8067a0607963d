using System.Numerics;
using Hotzone.Engine.Core;
using Hotzone.Engine.Input;

namespace Hotzone.Engine.UI;

/// <summary>Holds a virtual button of the input map down while a pointer presses it.</summary>
public sealed class OnScreenButton : Selectable
{
    public string ButtonName = "Fire";

    static InputSystem? InputOf() => World.CurrentOrNull?.GetService<InputSystem>();

    internal override void PointerDown(PointerEvent e) => InputOf()?.DriveButton(this, ButtonName, true);
    internal override void PointerUp(PointerEvent e, bool over) => InputOf()?.DriveButton(this, ButtonName, false);
    protected internal override void OnDisable() => InputOf()?.ReleaseAll(this);
}

/// <summary>
/// A thumb stick: dragging from its centre drives two virtual axes in -1..1 (right and up positive), full at
/// <see cref="MovementRange"/> reference pixels; the knob follows the finger. Releasing returns both to 0.
/// </summary>
public sealed class OnScreenStick : Selectable
{
    public string HorizontalAxis = "Horizontal";
    public string VerticalAxis = "Vertical";
    public float MovementRange = 60f;
    public UIRect? Knob;

    public Vector2 Value { get; private set; }

    static InputSystem? InputOf() => World.CurrentOrNull?.GetService<InputSystem>();

    internal override void PointerDown(PointerEvent e) => Move(e);
    internal override void PointerDrag(PointerEvent e) => Move(e);
    internal override void PointerUp(PointerEvent e, bool over) => Centre();
    protected internal override void OnDisable() => Centre();

    void Move(PointerEvent e)
    {
        float range = MathF.Max(1f, MovementRange) * e.Scale;
        var offset = (e.Position - e.WidgetRect.Center) / range;
        if (offset.LengthSquared() > 1f) offset = Vector2.Normalize(offset);
        Value = new Vector2(offset.X, -offset.Y);
        var input = InputOf();
        input?.DriveAxis(this, HorizontalAxis, Value.X);
        input?.DriveAxis(this, VerticalAxis, Value.Y);
        if (Knob.Exists()) Knob.AnchoredPosition = offset * MovementRange;
    }

    void Centre()
    {
        Value = Vector2.Zero;
        InputOf()?.ReleaseAll(this);
        if (Knob.Exists()) Knob.AnchoredPosition = Vector2.Zero;
    }
}

/// <summary>
/// Shows its object's on-screen controls only when the input system says so (<see cref="InputSystem.OnScreenControls"/>):
/// it switches a canvas on its object, so the object's own active state (which game code may set) is left alone.
/// </summary>
public sealed class OnScreenControlsSwitch : Component
{
    Canvas? canvas;

    protected internal override void OnCreate() => canvas = GetComponent<Canvas>() ?? GameObject.AddComponent<Canvas>();

    protected internal override void OnEnable() => Apply();
    protected internal override void OnUpdate() => Apply();

    void Apply()
    {
        bool shown = World.CurrentOrNull?.GetService<InputSystem>()?.OnScreenControlsShown ?? true;
        if (canvas.Exists() && canvas.Enabled != shown) canvas.Enabled = shown;
    }
}
