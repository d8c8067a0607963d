/*
 * Fills an InputState from raylib once per poll, translating between raylib's key and button codes
 * and the engine's own enums. Two tables built once serve the keyboard: one from engine key to
 * raylib key for reading levels, and its inverse for turning event codes back into engine keys.
 * Poll first collects the edges since the last poll, then overwrites the levels with what is down
 * now, so a consumer such as PressTracker can combine both. The hook is tried on the first poll,
 * not at construction.
 */
using Raylib_cs;
using RKey = Raylib_cs.KeyboardKey;
using RMouse = Raylib_cs.MouseButton;
using RPad = Raylib_cs.GamepadButton;
using RAxis = Raylib_cs.GamepadAxis;

namespace Hotzone.Engine.Input;

/// <summary>
/// Real keyboard, mouse and first gamepad through raylib (window host only). Besides the levels at each poll it
/// reports every key and mouse-button press and release in between (see <see cref="GlfwEventHook"/>); without the
/// hook it still sees key presses from raylib's queue. Gamepads are read as levels only.
/// </summary>
public sealed class RaylibInputBackend : IInputBackend
{
    /// <summary>
    /// Must stay above ourKey: static initialisers run in textual order, and the reverse map is
    /// built from this one.
    /// </summary>
    static readonly RKey[] keyMap = BuildKeyMap();
    static readonly Key[] ourKey = BuildReverseMap();
    /// <summary>
    /// Codes outside the table, negative ones included, become Key.None. Held in a field so that
    /// polls reuse one delegate.
    /// </summary>
    readonly Func<int, Key> keyOf = code => code >= 0 && code < ourKey.Length ? ourKey[code] : Key.None;
    bool hookTried;

    /// <summary>
    /// Slots with no engine key keep the default Key.None. For example raylib's A is 65, so slot 65
    /// holds Key.A.
    /// </summary>
    static Key[] BuildReverseMap()
    {
        var m = new Key[512];
        for (int i = 1; i < keyMap.Length; i++)
            if (keyMap[i] != RKey.Null && (int)keyMap[i] < m.Length) m[(int)keyMap[i]] = (Key)i;
        return m;
    }

    /// <summary>
    /// The three loops need letters, digits and function keys to be consecutive in both enums:
    /// Digit0 + 5 pairs with Zero + 5. Keys not assigned here stay RKey.Null, which Poll and the
    /// reverse map skip.
    /// </summary>
    static RKey[] BuildKeyMap()
    {
        var m = new RKey[InputState.KeyCount];
        for (int i = 0; i < 26; i++) m[(int)Key.A + i] = RKey.A + i;
        for (int i = 0; i < 10; i++) m[(int)Key.Digit0 + i] = RKey.Zero + i;
        for (int i = 0; i < 12; i++) m[(int)Key.F1 + i] = RKey.F1 + i;
        m[(int)Key.Space] = RKey.Space; m[(int)Key.Escape] = RKey.Escape; m[(int)Key.Enter] = RKey.Enter;
        m[(int)Key.Tab] = RKey.Tab; m[(int)Key.Backspace] = RKey.Backspace; m[(int)Key.Insert] = RKey.Insert;
        m[(int)Key.Delete] = RKey.Delete; m[(int)Key.Up] = RKey.Up; m[(int)Key.Down] = RKey.Down;
        m[(int)Key.Left] = RKey.Left; m[(int)Key.Right] = RKey.Right; m[(int)Key.PageUp] = RKey.PageUp;
        m[(int)Key.PageDown] = RKey.PageDown; m[(int)Key.Home] = RKey.Home; m[(int)Key.End] = RKey.End;
        m[(int)Key.LeftShift] = RKey.LeftShift; m[(int)Key.RightShift] = RKey.RightShift;
        m[(int)Key.LeftControl] = RKey.LeftControl; m[(int)Key.RightControl] = RKey.RightControl;
        m[(int)Key.LeftAlt] = RKey.LeftAlt; m[(int)Key.RightAlt] = RKey.RightAlt;
        m[(int)Key.Minus] = RKey.Minus; m[(int)Key.Equal] = RKey.Equal; m[(int)Key.Comma] = RKey.Comma;
        m[(int)Key.Period] = RKey.Period; m[(int)Key.Slash] = RKey.Slash; m[(int)Key.Semicolon] = RKey.Semicolon;
        m[(int)Key.Apostrophe] = RKey.Apostrophe; m[(int)Key.Grave] = RKey.Grave;
        m[(int)Key.LeftBracket] = RKey.LeftBracket; m[(int)Key.RightBracket] = RKey.RightBracket;
        m[(int)Key.Backslash] = RKey.Backslash;
        return m;
    }

    /// <summary>
    /// Face buttons pair by position, with A at the bottom and Y at the top. Raylib's Trigger1 is
    /// the bumper and Trigger2 the trigger, which is also readable as an axis.
    /// </summary>
    static readonly (GamepadButton ours, RPad theirs)[] padMap =
    {
        (GamepadButton.A, RPad.RightFaceDown), (GamepadButton.B, RPad.RightFaceRight),
        (GamepadButton.X, RPad.RightFaceLeft), (GamepadButton.Y, RPad.RightFaceUp),
        (GamepadButton.LeftBumper, RPad.LeftTrigger1), (GamepadButton.RightBumper, RPad.RightTrigger1),
        (GamepadButton.LeftTrigger, RPad.LeftTrigger2), (GamepadButton.RightTrigger, RPad.RightTrigger2),
        (GamepadButton.Back, RPad.MiddleLeft), (GamepadButton.Start, RPad.MiddleRight),
        (GamepadButton.LeftStick, RPad.LeftThumb), (GamepadButton.RightStick, RPad.RightThumb),
        (GamepadButton.DPadUp, RPad.LeftFaceUp), (GamepadButton.DPadDown, RPad.LeftFaceDown),
        (GamepadButton.DPadLeft, RPad.LeftFaceLeft), (GamepadButton.DPadRight, RPad.LeftFaceRight),
    };

    public void Poll(InputState state)
    {
        if (!hookTried)
        {
            // Set before the attempt, so a failed install is neither retried nor logged again.
            hookTried = true;
            if (GlfwEventHook.TryInstall() is { } why)
                Core.Log.Write($"Input: presses shorter than a frame are seen for keys only ({why}).");
        }
        // The raylib queue yields presses only and returns 0 when empty. A short tap still ends:
        // the down edge is followed by an up level, which PressTracker shows as one frame down,
        // then up.
        if (GlfwEventHook.IsInstalled) GlfwEventHook.Drain(state.Edges, keyOf);
        else
            for (int code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
                if (keyOf(code) is var k && k != Key.None) state.Edges.Add(InputEdge.Of(k, true));
        for (int i = 1; i < keyMap.Length; i++)
            if (keyMap[i] != RKey.Null) state.Keys[i] = Raylib.IsKeyDown(keyMap[i]);
        state.MouseButtons[(int)MouseButton.Left] = Raylib.IsMouseButtonDown(RMouse.Left);
        state.MouseButtons[(int)MouseButton.Right] = Raylib.IsMouseButtonDown(RMouse.Right);
        state.MouseButtons[(int)MouseButton.Middle] = Raylib.IsMouseButtonDown(RMouse.Middle);
        state.MousePosition = Raylib.GetMousePosition();
        state.MouseDelta = Raylib.GetMouseDelta();
        state.Wheel = Raylib.GetMouseWheelMove();
        // Without a pad nothing is written, so the pad fields keep what the state held on entry.
        if (Raylib.IsGamepadAvailable(0))
        {
            state.GamepadConnected = true;
            foreach (var (ours, theirs) in padMap) state.GamepadButtons[(int)ours] = Raylib.IsGamepadButtonDown(0, theirs);
            // The cast relies on GamepadAxis listing its axes in raylib's order.
            for (int a = 0; a < InputState.GamepadAxisCount; a++) state.GamepadAxes[a] = Raylib.GetGamepadAxisMovement(0, (RAxis)a);
        }
        // On the desktop raylib reports the left mouse button as touch 0 as well; the mouse already covers it.
    }

    public void SetCursorCaptured(bool captured)
    {
        if (captured) Raylib.DisableCursor();
        else Raylib.EnableCursor();
    }
}
