namespace Hotzone.Engine.Input;

/// <summary>Keyboard keys. Scripts and binding files name them in upper case with underscores (LEFT_SHIFT, SPACE, 1).</summary>
public enum Key
{
    None,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    Space, Escape, Enter, Tab, Backspace, Insert, Delete,
    Up, Down, Left, Right, PageUp, PageDown, Home, End,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Minus, Equal, Comma, Period, Slash, Semicolon, Apostrophe, Grave, LeftBracket, RightBracket, Backslash,
}

public enum MouseButton { Left, Right, Middle }

public enum GamepadButton
{
    A, B, X, Y, LeftBumper, RightBumper, Back, Start, LeftStick, RightStick,
    DPadUp, DPadDown, DPadLeft, DPadRight, LeftTrigger, RightTrigger,
}

public enum GamepadAxis { LeftX, LeftY, RightX, RightY, LeftTrigger, RightTrigger }

/// <summary>The mouse movements a virtual axis can read.</summary>
public enum MouseAxis { None, X, Y, Wheel }

/// <summary>Names of keys and buttons as scripts and binding files write them.</summary>
public static class InputNames
{
    static string Fold(string s) => s.Replace("_", "").Replace("-", "").Replace(" ", "").ToUpperInvariant();

    static readonly Dictionary<string, Key> keys = BuildKeys();

    static Dictionary<string, Key> BuildKeys()
    {
        var d = new Dictionary<string, Key>(StringComparer.Ordinal);
        foreach (Key k in Enum.GetValues<Key>())
        {
            if (k == Key.None) continue;
            d[Fold(k.ToString())] = k;
        }
        for (int i = 0; i <= 9; i++) d[i.ToString()] = Key.Digit0 + i;
        d["ESC"] = Key.Escape;
        d["RETURN"] = Key.Enter;
        d["CTRL"] = d["LCTRL"] = d["LEFTCTRL"] = Key.LeftControl;
        d["SHIFT"] = d["LSHIFT"] = Key.LeftShift;
        d["ALT"] = d["LALT"] = Key.LeftAlt;
        d["UPARROW"] = Key.Up; d["DOWNARROW"] = Key.Down; d["LEFTARROW"] = Key.Left; d["RIGHTARROW"] = Key.Right;
        return d;
    }

    public static bool TryParseKey(string name, out Key key) => keys.TryGetValue(Fold(name), out key);

    /// <summary>The script name of a key (LEFT_SHIFT, SPACE, 1).</summary>
    public static string KeyName(Key key)
    {
        if (key is >= Key.Digit0 and <= Key.Digit9) return ((int)(key - Key.Digit0)).ToString();
        var s = key.ToString();
        var b = new System.Text.StringBuilder();
        for (int i = 0; i < s.Length; i++)
        {
            if (i > 0 && char.IsUpper(s[i]) && !char.IsDigit(s[i - 1]) && !char.IsUpper(s[i - 1])) b.Append('_');
            b.Append(char.ToUpperInvariant(s[i]));
        }
        return b.ToString();
    }

    /// <summary>How a player reads a key: "X", "Space", "Left Shift", "5", "/".</summary>
    public static string Label(Key key) => key switch
    {
        >= Key.Digit0 and <= Key.Digit9 => ((int)(key - Key.Digit0)).ToString(),
        Key.LeftShift => "Left Shift", Key.RightShift => "Right Shift", Key.LeftControl => "Left Ctrl", Key.RightControl => "Right Ctrl",
        Key.LeftAlt => "Left Alt", Key.RightAlt => "Right Alt", Key.PageUp => "Page Up", Key.PageDown => "Page Down",
        Key.Minus => "-", Key.Equal => "=", Key.Comma => ",", Key.Period => ".", Key.Slash => "/", Key.Semicolon => ";",
        Key.Apostrophe => "'", Key.Grave => "`", Key.LeftBracket => "[", Key.RightBracket => "]", Key.Backslash => "\\",
        _ => key.ToString(),
    };

    /// <summary>How a player reads a mouse button: "Left mouse".</summary>
    public static string Label(MouseButton button) => button + " mouse";

    /// <summary>How a player reads a gamepad button: "Pad Y", "Pad Left Bumper".</summary>
    public static string Label(GamepadButton button) => "Pad " + Spaced(button.ToString());

    /// <summary>A run-together name with a space before each word: "LeftBumper" reads "Left Bumper".</summary>
    public static string Spaced(string s)
    {
        var b = new System.Text.StringBuilder(s.Length + 4);
        for (int i = 0; i < s.Length; i++)
        {
            if (i > 0 && char.IsUpper(s[i]) && !char.IsUpper(s[i - 1])) b.Append(' ');
            b.Append(s[i]);
        }
        return b.ToString();
    }

    public static bool TryParse<T>(string name, out T value) where T : struct, Enum
    {
        foreach (T v in Enum.GetValues<T>())
            if (Fold(v.ToString()) == Fold(name)) { value = v; return true; }
        value = default;
        return false;
    }
}
