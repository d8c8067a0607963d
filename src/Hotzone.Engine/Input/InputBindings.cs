/*
 * Maps named axes and buttons to keys, mouse and gamepad controls, and reads that map from JSON.
 * Load is the way in: it tries the player's file, then the defaults file, and ends at the map
 * built by Defaults. Parse checks a whole file strictly and stops at the first error, so a caller
 * gets a complete map or an InputBindingsException, never a half-read one. The static helpers
 * below Parse turn missing, mistyped or unknown values into defaults or into that exception, which
 * is what lets Load fall back. A file replaces the map as a whole; nothing is merged in from
 * Defaults.
 */
using Hotzone.Engine.Core;

namespace Hotzone.Engine.Input;

/// <summary>
/// A virtual axis. Keys give -1/0/1, moved towards at <see cref="Sensitivity"/> units per second and back to 0 at
/// <see cref="Gravity"/>; with <see cref="Snap"/> a reversal starts from 0. The mouse gives its movement times
/// <see cref="Sensitivity"/> (X right, Y up, wheel away from the user positive); a gamepad axis is cut at
/// <see cref="DeadZone"/> and rescaled. The axis reads the source with the largest magnitude.
/// </summary>
public sealed class AxisBinding
{
    public string Name { get; set; } = "";
    public List<Key> Positive { get; set; } = new();
    public List<Key> Negative { get; set; } = new();
    public MouseAxis Mouse { get; set; }
    public GamepadAxis? Gamepad { get; set; }
    /// <summary>
    /// In units per second for keys: at 3, a held key takes the axis from 0 to 1 in a third of a
    /// second. For a mouse axis it is a plain factor instead, which is why those use a much smaller
    /// value.
    /// </summary>
    public float Sensitivity { get; set; } = 3f;
    public float Gravity { get; set; } = 3f;
    public bool Snap { get; set; } = true;
    /// <summary>
    /// Parse accepts 0 up to but not including 1; the setter itself checks nothing, so code that
    /// builds a binding by hand must keep to that range.
    /// </summary>
    public float DeadZone { get; set; } = 0.19f;
    public bool Invert { get; set; }
}

/// <summary>A virtual button, down while any of its keys, mouse buttons or gamepad buttons is held.</summary>
public sealed class ButtonBinding
{
    public string Name { get; set; } = "";
    public List<Key> Keys { get; set; } = new();
    public List<MouseButton> Mouse { get; set; } = new();
    public List<GamepadButton> Gamepad { get; set; } = new();
}

/// <summary>The input map: virtual axes and buttons by name, read from an input settings file (JSON).</summary>
public sealed class InputBindings
{
    public List<AxisBinding> Axes { get; } = new();
    public List<ButtonBinding> Buttons { get; } = new();

    /// <summary>
    /// Names are compared exactly, case included, unlike the field names in the file. Parse does
    /// not refuse two axes of the same name; the first in the list is the one found. Null when
    /// there is none.
    /// </summary>
    public AxisBinding? FindAxis(string name) => Axes.Find(a => a.Name == name);
    public ButtonBinding? FindButton(string name) => Buttons.Find(b => b.Name == name);

    /// <summary>A deep copy: changing the copy's lists leaves this map as it is.</summary>
    public InputBindings Clone()
    {
        // Properties are copied one by one, so a property added to either binding class must be
        // added here too, or the copy silently holds its default.
        var c = new InputBindings();
        foreach (var a in Axes)
            c.Axes.Add(new AxisBinding
            {
                Name = a.Name, Positive = a.Positive.ToList(), Negative = a.Negative.ToList(), Mouse = a.Mouse, Gamepad = a.Gamepad,
                Sensitivity = a.Sensitivity, Gravity = a.Gravity, Snap = a.Snap, DeadZone = a.DeadZone, Invert = a.Invert,
            });
        foreach (var b in Buttons)
            c.Buttons.Add(new ButtonBinding { Name = b.Name, Keys = b.Keys.ToList(), Mouse = b.Mouse.ToList(), Gamepad = b.Gamepad.ToList() });
        return c;
    }

    /// <summary>The built-in map, used when no file can be read.</summary>
    public static InputBindings Defaults()
    {
        var b = new InputBindings();
        // The braces after Negative and Positive add to the lists the property initialisers made
        // rather than assigning new ones, so those initialisers must stay non-null.
        b.Axes.Add(new AxisBinding { Name = "Horizontal", Negative = { Key.A, Key.Left }, Positive = { Key.D, Key.Right }, Gamepad = GamepadAxis.LeftX });
        b.Axes.Add(new AxisBinding { Name = "Vertical", Negative = { Key.S, Key.Down }, Positive = { Key.W, Key.Up }, Gamepad = GamepadAxis.LeftY, Invert = true });
        // The factor has to be given here because the class default of 3 is meant for keys; Parse
        // picks 0.1 by itself for a mouse axis. A movement of 20 gives 2.
        b.Axes.Add(new AxisBinding { Name = "Mouse X", Mouse = MouseAxis.X, Sensitivity = 0.1f });
        b.Axes.Add(new AxisBinding { Name = "Mouse Y", Mouse = MouseAxis.Y, Sensitivity = 0.1f });
        b.Axes.Add(new AxisBinding { Name = "Mouse Scroll Wheel", Mouse = MouseAxis.Wheel, Sensitivity = 0.1f });
        b.Axes.Add(new AxisBinding { Name = "Look X", Gamepad = GamepadAxis.RightX });
        b.Axes.Add(new AxisBinding { Name = "Look Y", Gamepad = GamepadAxis.RightY, Invert = true });
        // Each call builds its own lists, and an omitted mouse or pad argument becomes an empty
        // list rather than null, so readers can loop over them without a check.
        void Button(string name, Key[] keys, MouseButton[]? mouse = null, GamepadButton[]? pad = null) =>
            b.Buttons.Add(new ButtonBinding { Name = name, Keys = keys.ToList(), Mouse = (mouse ?? []).ToList(), Gamepad = (pad ?? []).ToList() });
        Button("Fire", [], [MouseButton.Left], [GamepadButton.RightTrigger]);
        Button("Aim", [], [MouseButton.Right], [GamepadButton.LeftTrigger]);
        Button("Jump", [Key.Space], pad: [GamepadButton.A]);
        Button("Sprint", [Key.LeftShift], pad: [GamepadButton.LeftStick]);
        Button("Crouch", [Key.C, Key.LeftControl], pad: [GamepadButton.B]);
        Button("Prone", [Key.Z], pad: [GamepadButton.DPadDown]);
        Button("LeanLeft", [Key.Q], pad: [GamepadButton.DPadLeft]);
        Button("LeanRight", [Key.E], pad: [GamepadButton.DPadRight]);
        Button("Use", [Key.X], pad: [GamepadButton.Y]);
        Button("Command", [Key.T], [MouseButton.Middle], [GamepadButton.Back]);
        Button("Reload", [Key.R], pad: [GamepadButton.X]);
        Button("Grenade", [Key.G], pad: [GamepadButton.RightBumper]);
        Button("Melee", [Key.F], pad: [GamepadButton.LeftBumper]);
        Button("Camera", [Key.V], pad: [GamepadButton.RightStick]);
        Button("SwitchWeapon", [Key.Tab], pad: [GamepadButton.DPadUp]);
        Button("Weapon1", [Key.Digit1]);
        Button("Weapon2", [Key.Digit2]);
        Button("Weapon3", [Key.Digit3]);
        Button("Weapon4", [Key.Digit4]);
        Button("Cancel", [Key.Escape], pad: [GamepadButton.Start]);
        // Pad button A is bound to Jump as well, so one press puts both names down.
        Button("Submit", [Key.Enter], pad: [GamepadButton.A]);
        return b;
    }

    // ---- file format ----

    static readonly string[] FileKeys = ["axes", "buttons"];
    /// <summary>
    /// Serves both as the list of accepted fields and as the text of the error for an unknown one.
    /// A new field must be added here as well as read in Parse, or files using it are refused.
    /// </summary>
    static readonly string[] AxisKeys = ["name", "positive", "negative", "mouse", "gamepad", "sensitivity", "gravity", "snap", "deadZone", "invert"];
    static readonly string[] ButtonKeys = ["name", "keys", "mouse", "gamepad"];

    /// <summary>Parses a bindings file; a bad file throws <see cref="InputBindingsException"/> saying where (line, entry) and what.</summary>
    public static InputBindings Parse(string json)
    {
        Scenes.JsonValueView root;
        // The JSON reader's own exception is translated because Load falls back only on
        // InputBindingsException and file access errors; anything else would pass through it to
        // the caller.
        try { root = Scenes.JsonTree.Parse(json); }
        catch (Scenes.SceneValueException e) { throw new InputBindingsException(e.Line, "", e.Message); }
        if (!root.IsObject) throw new InputBindingsException(root.Line, "", $"expected {{\"axes\": [...], \"buttons\": [...]}}, found {root.Describe()}");
        // Unknown fields are refused before anything is read, so a misspelt "sensitivty" is
        // reported instead of quietly leaving the default in force.
        Only(root, "", FileKeys);
        var b = new InputBindings();
        // A missing or null list counts as empty, so a file holding just {} parses to a map
        // without axes or buttons.
        var axes = Items(root, "axes");
        for (int i = 0; i < axes.Count; i++)
        {
            var a = axes[i];
            // Built before the name is checked, so that even an entry without a valid name can be
            // pointed to by its index, counted from 0.
            string where = Where("axis", i, a);
            Only(a, where, AxisKeys);
            var axis = new AxisBinding { Name = Name(a, where), Positive = Keys(a, "positive", where), Negative = Keys(a, "negative", where) };
            // Only an absent field leaves the property alone. A JSON null still reaches Enum,
            // which takes nothing but strings, whereas lists, numbers and flags treat null as
            // absent.
            if (Get(a, "mouse") is { } mouse) axis.Mouse = Enum<MouseAxis>(mouse, where, "mouse axis");
            if (Get(a, "gamepad") is { } pad) axis.Gamepad = Enum<GamepadAxis>(pad, where, "gamepad axis");
            // The default depends on the mouse axis, so this must come after it is read: with
            // "mouse": "X" and no sensitivity the result is 0.1, with keys or a gamepad alone it
            // is 3.
            axis.Sensitivity = Number(a, "sensitivity", where) ?? (axis.Mouse != MouseAxis.None ? 0.1f : 3f);
            axis.Gravity = Number(a, "gravity", where) ?? 3f;
            axis.Snap = Flag(a, "snap", where) ?? true;
            axis.DeadZone = Number(a, "deadZone", where) ?? 0.19f;
            axis.Invert = Flag(a, "invert", where) ?? false;
            // The && binds tighter than the ||, so a negative sensitivity is refused only on an
            // axis without a mouse source. A dead zone of 0 or 0.99 passes, 1 does not.
            if (axis.Gravity < 0f || axis.Sensitivity < 0f && axis.Mouse == MouseAxis.None || axis.DeadZone is < 0f or >= 1f)
                throw new InputBindingsException(a.Line, where, "gravity and sensitivity must not be negative, dead zone lies in 0..1");
            b.Axes.Add(axis);
        }
        var buttons = Items(root, "buttons");
        for (int i = 0; i < buttons.Count; i++)
        {
            var m = buttons[i];
            string where = Where("button", i, m);
            Only(m, where, ButtonKeys);
            b.Buttons.Add(new ButtonBinding
            {
                Name = Name(m, where),
                Keys = Keys(m, "keys", where),
                Mouse = Strings(m, "mouse", where).Select(n => Enum<MouseButton>(n, where, "mouse button")).ToList(),
                Gamepad = Strings(m, "gamepad", where).Select(n => Enum<GamepadButton>(n, where, "gamepad button")).ToList(),
            });
        }
        return b;
    }

    /// <summary>A property by name, whatever its case (the file format has always allowed either).</summary>
    static Scenes.JsonValueView? Get(Scenes.JsonValueView obj, string key) =>
        obj.Properties.FirstOrDefault(p => string.Equals(p.Name, key, StringComparison.OrdinalIgnoreCase)).Value;

    static void Only(Scenes.JsonValueView obj, string where, string[] keys)
    {
        foreach (var p in obj.Properties)
            if (!keys.Contains(p.Name, StringComparer.OrdinalIgnoreCase))
                throw new InputBindingsException(p.Line, where, $"unknown field \"{p.Name}\"; expected {string.Join(", ", keys)}");
    }

    /// <summary>
    /// Checks that all entries are objects before returning, which Parse relies on when it reads
    /// their properties. No entry has been identified yet, so errors name the list key instead.
    /// </summary>
    static IReadOnlyList<Scenes.JsonValueView> Items(Scenes.JsonValueView root, string key)
    {
        var v = Get(root, key);
        if (v is null || v.IsNull) return [];
        if (!v.IsArray) throw new InputBindingsException(v.Line, key, $"expected an array, found {v.Describe()}");
        foreach (var item in v.Items)
            if (!item.IsObject) throw new InputBindingsException(item.Line, key, $"expected an object per entry, found {item.Describe()}");
        return v.Items;
    }

    static string Where(string kind, int index, Scenes.JsonValueView entry) =>
        Get(entry, "name") is { IsString: true } n ? $"{kind} {index} (\"{n.GetString()}\")" : $"{kind} {index} (unnamed)";

    static string Name(Scenes.JsonValueView entry, string where)
    {
        // The error points at the name's own line when the field is there but blank or not a
        // string, else at the entry's line.
        var n = Get(entry, "name");
        if (n is { IsString: true } && !string.IsNullOrWhiteSpace(n.GetString())) return n.GetString();
        throw new InputBindingsException((n ?? entry).Line, where, "needs a name");
    }

    static List<string> Strings(Scenes.JsonValueView entry, string key, string where)
    {
        var v = Get(entry, key);
        if (v is null || v.IsNull) return [];
        if (!v.IsArray) throw new InputBindingsException(v.Line, where, $"{key}: expected an array of names, found {v.Describe()}");
        // ToList runs the lazy Select here, so a wrong entry throws from this method and not later
        // in the caller.
        return v.Items.Select(x => x.IsString ? x.GetString() : throw new InputBindingsException(x.Line, where, $"{key}: expected a name, found {x.Describe()}")).ToList();
    }

    static List<Key> Keys(Scenes.JsonValueView entry, string key, string where)
    {
        // Strings returns bare text without lines, so the array is fetched again for error
        // reporting. Names and items match index for index, and v cannot be null inside the loop
        // because a missing array gives no names.
        var v = Get(entry, key);
        var names = Strings(entry, key, where);
        var keys = new List<Key>();
        for (int i = 0; i < names.Count; i++)
            keys.Add(InputNames.TryParseKey(names[i], out var k) ? k : throw new InputBindingsException(v!.Items[i].Line, where, $"unknown key \"{names[i]}\""));
        return keys;
    }

    /// <summary>
    /// Null means absent, letting the caller choose the default with ??; a value of the wrong type
    /// is an error, rethrown with the field's name and line.
    /// </summary>
    static float? Number(Scenes.JsonValueView entry, string key, string where)
    {
        var v = Get(entry, key);
        if (v is null || v.IsNull) return null;
        try { return v.GetFloat(); }
        catch (Scenes.SceneValueException e) { throw new InputBindingsException(v.Line, where, $"{key}: {e.Message}"); }
    }

    static bool? Flag(Scenes.JsonValueView entry, string key, string where)
    {
        var v = Get(entry, key);
        if (v is null || v.IsNull) return null;
        try { return v.GetBool(); }
        catch (Scenes.SceneValueException e) { throw new InputBindingsException(v.Line, where, $"{key}: {e.Message}"); }
    }

    static T Enum<T>(Scenes.JsonValueView v, string where, string what) where T : struct, Enum =>
        v.IsString ? Enum<T>(v.GetString(), where, what, v.Line) : throw new InputBindingsException(v.Line, where, $"expected a {what} name, found {v.Describe()}");

    /// <summary>
    /// Callers that hold only the text leave line at 0, and the message then starts with the entry:
    /// button 0 ("Fire"): unknown mouse button "Lft".
    /// </summary>
    static T Enum<T>(string name, string where, string what, int line = 0) where T : struct, Enum =>
        InputNames.TryParse<T>(name, out T v) ? v : throw new InputBindingsException(line, where, $"unknown {what} \"{name}\"");

    /// <summary>
    /// The player's bindings file if there is one, else the shipped defaults file, else the built-in map.
    /// A player's file that cannot be read is set aside beside itself (".bad-&lt;UTC time&gt;", never over an earlier copy) with one log line.
    /// </summary>
    public static InputBindings Load(string? userFile, string? defaultsFile, Logger? log = null)
    {
        log ??= Log.Current;
        if (userFile is not null && File.Exists(userFile))
        {
            // Reading and parsing share one try, so an unreadable file and a malformed one are
            // handled alike.
            try { return Parse(File.ReadAllText(userFile)); }
            catch (Exception e) when (e is InputBindingsException or IOException or UnauthorizedAccessException)
            {
                string moved;
                // Moving the file can fail too; catching that here keeps the fallback going, and
                // the log line then tells why the file stayed.
                try { moved = $"set aside as {Path.GetFileName(Storage.AsideFiles.Move(userFile))}"; }
                catch (Exception m) when (m is IOException or UnauthorizedAccessException) { moved = $"could not be set aside ({m.Message})"; }
                log.WriteLine($"Input bindings {userFile} unreadable ({e.Message}); {moved}; default bindings loaded.");
            }
        }
        if (defaultsFile is not null && File.Exists(defaultsFile))
        {
            // Unlike the player's file, a bad defaults file is left where it is and only logged.
            try { return Parse(File.ReadAllText(defaultsFile)); }
            catch (Exception e) when (e is InputBindingsException or IOException or UnauthorizedAccessException)
            {
                log.WriteLine($"Default input bindings {defaultsFile} unreadable ({e.Message}); built-in bindings loaded.");
            }
        }
        return Defaults();
    }
}

/// <summary>A bindings file that cannot be read: <see cref="Line"/> (0 when unknown), the entry and what is wrong.</summary>
public sealed class InputBindingsException(int line, string where, string reason)
    : FormatException(line > 0 ? $"line {line}: {(where.Length > 0 ? where + ": " : "")}{reason}" : $"{(where.Length > 0 ? where + ": " : "")}{reason}")
{
    public int Line { get; } = line;
    public string Where { get; } = where;
    public string Reason { get; } = reason;
}
