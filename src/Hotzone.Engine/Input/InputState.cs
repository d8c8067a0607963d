using System.Numerics;

namespace Hotzone.Engine.Input;

/// <summary>A touch point: its id stays the same while the finger is down.</summary>
public readonly record struct Touch(int Id, Vector2 Position);

/// <summary>The kind of device a pressable control belongs to.</summary>
public enum InputDevice : byte { Key, Mouse, Gamepad }

/// <summary>A key, mouse button or gamepad button going down or up, in the order the device reported it.</summary>
public readonly record struct InputEdge(InputDevice Device, int Code, bool Down)
{
    public static InputEdge Of(Key key, bool down) => new(InputDevice.Key, (int)key, down);
    public static InputEdge Of(MouseButton button, bool down) => new(InputDevice.Mouse, (int)button, down);
    public static InputEdge Of(GamepadButton button, bool down) => new(InputDevice.Gamepad, (int)button, down);
}

/// <summary>
/// The raw device state of one frame, as a backend reads it: the levels at the poll, and (when the backend sees
/// them) the presses and releases since the last poll in <see cref="Edges"/>, so a press and release that both fall
/// between two polls are not lost.
/// </summary>
public sealed class InputState
{
    public static readonly int KeyCount = Enum.GetValues<Key>().Length;
    public static readonly int GamepadButtonCount = Enum.GetValues<GamepadButton>().Length;
    public static readonly int GamepadAxisCount = Enum.GetValues<GamepadAxis>().Length;

    public readonly bool[] Keys = new bool[KeyCount];
    public readonly bool[] MouseButtons = new bool[3];
    public Vector2 MousePosition;
    /// <summary>Mouse movement since the last frame, window pixels, y down.</summary>
    public Vector2 MouseDelta;
    /// <summary>Wheel movement this frame, positive away from the user.</summary>
    public float Wheel;
    public bool GamepadConnected;
    public readonly bool[] GamepadButtons = new bool[GamepadButtonCount];
    public readonly float[] GamepadAxes = new float[GamepadAxisCount];
    public readonly List<Touch> Touches = new();
    /// <summary>Presses and releases since the last poll, oldest first; empty when the backend sees only levels.</summary>
    public readonly List<InputEdge> Edges = new();

    /// <summary>Whether the control is held at this poll.</summary>
    public bool IsDown(InputDevice device, int code) => device switch
    {
        InputDevice.Key => Keys[code],
        InputDevice.Mouse => MouseButtons[code],
        _ => GamepadButtons[code],
    };

    public void Clear()
    {
        Array.Clear(Keys);
        Array.Clear(MouseButtons);
        Array.Clear(GamepadButtons);
        Array.Clear(GamepadAxes);
        MouseDelta = Vector2.Zero;
        Wheel = 0f;
        GamepadConnected = false;
        Touches.Clear();
        Edges.Clear();
    }

    public void CopyTo(InputState other)
    {
        Array.Copy(Keys, other.Keys, Keys.Length);
        Array.Copy(MouseButtons, other.MouseButtons, MouseButtons.Length);
        Array.Copy(GamepadButtons, other.GamepadButtons, GamepadButtons.Length);
        Array.Copy(GamepadAxes, other.GamepadAxes, GamepadAxes.Length);
        other.MousePosition = MousePosition;
        other.MouseDelta = MouseDelta;
        other.Wheel = Wheel;
        other.GamepadConnected = GamepadConnected;
        other.Touches.Clear();
        other.Touches.AddRange(Touches);
        other.Edges.Clear();
        other.Edges.AddRange(Edges);
    }
}

/// <summary>Reads real devices into an <see cref="InputState"/> once per frame.</summary>
public interface IInputBackend
{
    /// <summary>Fills <paramref name="state"/> (already cleared) with this frame's devices.</summary>
    void Poll(InputState state);
    /// <summary>Hides and locks the cursor for looking, or frees it.</summary>
    void SetCursorCaptured(bool captured);
}
