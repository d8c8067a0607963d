using System.Numerics;

namespace Hotzone.Engine.Input;

/// <summary>
/// Input written by code: scripts, tests and the headless host. Its keys, buttons and touches are merged over the
/// real devices each frame; mouse movement and wheel are added once, on the next poll.
/// </summary>
public sealed class ScriptedInput
{
    readonly HashSet<Key> keys = new();
    readonly HashSet<MouseButton> mouseButtons = new();
    readonly HashSet<GamepadButton> padButtons = new();
    readonly Dictionary<GamepadAxis, float> padAxes = new();
    readonly Dictionary<int, Vector2> touches = new();
    Vector2 pendingDelta;
    float pendingWheel;
    Vector2? mousePosition;

    public void Press(Key key) => keys.Add(key);
    public void Release(Key key) => keys.Remove(key);
    public bool IsHeld(Key key) => keys.Contains(key);
    public void Press(MouseButton b) => mouseButtons.Add(b);
    public void Release(MouseButton b) => mouseButtons.Remove(b);
    public void Press(GamepadButton b) => padButtons.Add(b);
    public void Release(GamepadButton b) => padButtons.Remove(b);
    public void SetGamepadAxis(GamepadAxis axis, float value) => padAxes[axis] = Math.Clamp(value, -1f, 1f);

    /// <summary>Moves the mouse by a delta (window pixels) seen on the next frame.</summary>
    public void MoveMouse(float dx, float dy)
    {
        pendingDelta += new Vector2(dx, dy);
        if (mousePosition.HasValue) mousePosition = mousePosition.Value + new Vector2(dx, dy);
    }

    /// <summary>Puts the pointer at a position (window pixels); it stays there until moved.</summary>
    public void SetMousePosition(Vector2 position) => mousePosition = position;
    public void Scroll(float amount) => pendingWheel += amount;
    public void TouchDown(int id, Vector2 position) => touches[id] = position;
    public void TouchUp(int id) => touches.Remove(id);

    public void ReleaseAll()
    {
        keys.Clear();
        mouseButtons.Clear();
        padButtons.Clear();
        padAxes.Clear();
        touches.Clear();
    }

    internal void MergeInto(InputState s)
    {
        foreach (var k in keys) s.Keys[(int)k] = true;
        foreach (var b in mouseButtons) s.MouseButtons[(int)b] = true;
        foreach (var b in padButtons) s.GamepadButtons[(int)b] = true;
        foreach (var (axis, v) in padAxes)
            if (MathF.Abs(v) > MathF.Abs(s.GamepadAxes[(int)axis])) s.GamepadAxes[(int)axis] = v;
        if (padButtons.Count > 0 || padAxes.Count > 0) s.GamepadConnected = true;
        foreach (var (id, p) in touches) s.Touches.Add(new Touch(id, p));
        if (mousePosition.HasValue) s.MousePosition = mousePosition.Value;
        s.MouseDelta += pendingDelta;
        s.Wheel += pendingWheel;
        pendingDelta = Vector2.Zero;
        pendingWheel = 0f;
    }
}
