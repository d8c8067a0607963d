using System.Numerics;

namespace Hotzone.Engine.Input;

/// <summary>
/// Input written by code: scripts, tests and the headless host. Its keys, buttons and touches are merged over the
/// real devices each frame; mouse movement and wheel are added once, on the next poll. A press and release made
/// before the same poll still count (as on a real device): the key reads down for a frame, a touch lasts one poll.
/// </summary>
public sealed class ScriptedInput
{
    readonly HashSet<Key> keys = new();
    readonly HashSet<MouseButton> mouseButtons = new();
    readonly HashSet<GamepadButton> padButtons = new();
    readonly Dictionary<GamepadAxis, float> padAxes = new();
    readonly Dictionary<int, Vector2> touches = new();
    readonly List<InputEdge> edges = new();
    readonly HashSet<int> freshTouches = new(), liftedTouches = new();
    Vector2 pendingDelta;
    float pendingWheel;
    Vector2? mousePosition;

    public void Press(Key key) { if (keys.Add(key)) edges.Add(InputEdge.Of(key, true)); }
    public void Release(Key key) { if (keys.Remove(key)) edges.Add(InputEdge.Of(key, false)); }
    public bool IsHeld(Key key) => keys.Contains(key);
    public void Press(MouseButton b) { if (mouseButtons.Add(b)) edges.Add(InputEdge.Of(b, true)); }
    public void Release(MouseButton b) { if (mouseButtons.Remove(b)) edges.Add(InputEdge.Of(b, false)); }
    public void Press(GamepadButton b) { if (padButtons.Add(b)) edges.Add(InputEdge.Of(b, true)); }
    public void Release(GamepadButton b) { if (padButtons.Remove(b)) edges.Add(InputEdge.Of(b, false)); }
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
    public void TouchDown(int id, Vector2 position)
    {
        if (touches.TryAdd(id, position)) freshTouches.Add(id);
        else touches[id] = position;
        liftedTouches.Remove(id);
    }

    /// <summary>Lifts a touch; one put down since the last poll is still seen by that poll.</summary>
    public void TouchUp(int id)
    {
        if (freshTouches.Contains(id)) liftedTouches.Add(id);
        else touches.Remove(id);
    }

    public void ReleaseAll()
    {
        foreach (var k in keys) edges.Add(InputEdge.Of(k, false));
        foreach (var b in mouseButtons) edges.Add(InputEdge.Of(b, false));
        foreach (var b in padButtons) edges.Add(InputEdge.Of(b, false));
        keys.Clear();
        mouseButtons.Clear();
        padButtons.Clear();
        padAxes.Clear();
        touches.Clear();
        freshTouches.Clear();
        liftedTouches.Clear();
    }

    internal void MergeInto(InputState s)
    {
        // a control the device already holds keeps its own edges: the script's would read as a release
        foreach (var e in edges)
            if (!s.IsDown(e.Device, e.Code)) s.Edges.Add(e);
        edges.Clear();
        foreach (var k in keys) s.Keys[(int)k] = true;
        foreach (var b in mouseButtons) s.MouseButtons[(int)b] = true;
        foreach (var b in padButtons) s.GamepadButtons[(int)b] = true;
        foreach (var (axis, v) in padAxes)
            if (MathF.Abs(v) > MathF.Abs(s.GamepadAxes[(int)axis])) s.GamepadAxes[(int)axis] = v;
        if (padButtons.Count > 0 || padAxes.Count > 0) s.GamepadConnected = true;
        foreach (var (id, p) in touches) s.Touches.Add(new Touch(id, p));
        foreach (var id in liftedTouches) touches.Remove(id);
        liftedTouches.Clear();
        freshTouches.Clear();
        if (mousePosition.HasValue) s.MousePosition = mousePosition.Value;
        s.MouseDelta += pendingDelta;
        s.Wheel += pendingWheel;
        pendingDelta = Vector2.Zero;
        pendingWheel = 0f;
    }
}
