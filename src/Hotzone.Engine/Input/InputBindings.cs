using System.Text.Json;
using System.Text.Json.Serialization;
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
    public float Sensitivity { get; set; } = 3f;
    public float Gravity { get; set; } = 3f;
    public bool Snap { get; set; } = true;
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

    public AxisBinding? FindAxis(string name) => Axes.Find(a => a.Name == name);
    public ButtonBinding? FindButton(string name) => Buttons.Find(b => b.Name == name);

    /// <summary>A deep copy: changing the copy's lists leaves this map as it is.</summary>
    public InputBindings Clone()
    {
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
        b.Axes.Add(new AxisBinding { Name = "Horizontal", Negative = { Key.A, Key.Left }, Positive = { Key.D, Key.Right }, Gamepad = GamepadAxis.LeftX });
        b.Axes.Add(new AxisBinding { Name = "Vertical", Negative = { Key.S, Key.Down }, Positive = { Key.W, Key.Up }, Gamepad = GamepadAxis.LeftY, Invert = true });
        b.Axes.Add(new AxisBinding { Name = "Mouse X", Mouse = MouseAxis.X, Sensitivity = 0.1f });
        b.Axes.Add(new AxisBinding { Name = "Mouse Y", Mouse = MouseAxis.Y, Sensitivity = 0.1f });
        b.Axes.Add(new AxisBinding { Name = "Mouse Scroll Wheel", Mouse = MouseAxis.Wheel, Sensitivity = 0.1f });
        b.Axes.Add(new AxisBinding { Name = "Look X", Gamepad = GamepadAxis.RightX });
        b.Axes.Add(new AxisBinding { Name = "Look Y", Gamepad = GamepadAxis.RightY, Invert = true });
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
        Button("Submit", [Key.Enter], pad: [GamepadButton.A]);
        return b;
    }

    // ---- file format ----

    sealed class FileModel
    {
        public List<AxisModel>? Axes { get; set; }
        public List<ButtonModel>? Buttons { get; set; }
    }

    sealed class AxisModel
    {
        public string? Name { get; set; }
        public List<string>? Positive { get; set; }
        public List<string>? Negative { get; set; }
        public string? Mouse { get; set; }
        public string? Gamepad { get; set; }
        public float? Sensitivity { get; set; }
        public float? Gravity { get; set; }
        public bool? Snap { get; set; }
        public float? DeadZone { get; set; }
        public bool? Invert { get; set; }
    }

    sealed class ButtonModel
    {
        public string? Name { get; set; }
        public List<string>? Keys { get; set; }
        public List<string>? Mouse { get; set; }
        public List<string>? Gamepad { get; set; }
    }

    static readonly JsonSerializerOptions options = new()
    {
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        PropertyNameCaseInsensitive = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    };

    /// <summary>Parses a bindings file; a bad file throws <see cref="FormatException"/> saying where and what.</summary>
    public static InputBindings Parse(string json)
    {
        FileModel? model;
        try { model = JsonSerializer.Deserialize<FileModel>(json, options); }
        catch (JsonException e)
        {
            throw new FormatException(e.LineNumber is long line ? $"line {line + 1}: {FirstSentence(e.Message)}" : FirstSentence(e.Message));
        }
        if (model is null) throw new FormatException("the file holds no bindings");
        var b = new InputBindings();
        foreach (var (a, i) in (model.Axes ?? new()).Select((a, i) => (a, i)))
        {
            string where = $"axis {i} ({(a.Name is null ? "unnamed" : $"\"{a.Name}\"")})";
            if (string.IsNullOrWhiteSpace(a.Name)) throw new FormatException($"{where}: needs a name");
            var axis = new AxisBinding { Name = a.Name, Positive = Keys(a.Positive, where), Negative = Keys(a.Negative, where) };
            if (a.Mouse is not null) axis.Mouse = Enum<MouseAxis>(a.Mouse, where, "mouse axis");
            if (a.Gamepad is not null) axis.Gamepad = Enum<GamepadAxis>(a.Gamepad, where, "gamepad axis");
            axis.Sensitivity = a.Sensitivity ?? (axis.Mouse != MouseAxis.None ? 0.1f : 3f);
            axis.Gravity = a.Gravity ?? 3f;
            axis.Snap = a.Snap ?? true;
            axis.DeadZone = a.DeadZone ?? 0.19f;
            axis.Invert = a.Invert ?? false;
            if (axis.Gravity < 0f || axis.Sensitivity < 0f && axis.Mouse == MouseAxis.None || axis.DeadZone is < 0f or >= 1f)
                throw new FormatException($"{where}: gravity and sensitivity must not be negative, dead zone lies in 0..1");
            b.Axes.Add(axis);
        }
        foreach (var (m, i) in (model.Buttons ?? new()).Select((m, i) => (m, i)))
        {
            string where = $"button {i} ({(m.Name is null ? "unnamed" : $"\"{m.Name}\"")})";
            if (string.IsNullOrWhiteSpace(m.Name)) throw new FormatException($"{where}: needs a name");
            b.Buttons.Add(new ButtonBinding
            {
                Name = m.Name,
                Keys = Keys(m.Keys, where),
                Mouse = (m.Mouse ?? new()).Select(s => Enum<MouseButton>(s, where, "mouse button")).ToList(),
                Gamepad = (m.Gamepad ?? new()).Select(s => Enum<GamepadButton>(s, where, "gamepad button")).ToList(),
            });
        }
        return b;
    }

    static string FirstSentence(string message)
    {
        int i = message.IndexOf(" Path:", StringComparison.Ordinal);
        return i > 0 ? message[..i] : message;
    }

    static List<Key> Keys(List<string>? names, string where) =>
        (names ?? new()).Select(n => InputNames.TryParseKey(n, out var k) ? k : throw new FormatException($"{where}: unknown key \"{n}\"")).ToList();

    static T Enum<T>(string name, string where, string what) where T : struct, Enum =>
        InputNames.TryParse<T>(name, out T v) ? v : throw new FormatException($"{where}: unknown {what} \"{name}\"");

    /// <summary>
    /// The player's bindings file if there is one, else the shipped defaults file, else the built-in map.
    /// A player's file that cannot be read is set aside beside itself (".bad-&lt;UTC time&gt;", never over an earlier copy) with one log line.
    /// </summary>
    public static InputBindings Load(string? userFile, string? defaultsFile, Logger? log = null)
    {
        log ??= Log.Current;
        if (userFile is not null && File.Exists(userFile))
        {
            try { return Parse(File.ReadAllText(userFile)); }
            catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
            {
                string moved;
                try { moved = $"set aside as {Path.GetFileName(Storage.AsideFiles.Move(userFile))}"; }
                catch (Exception m) when (m is IOException or UnauthorizedAccessException) { moved = $"could not be set aside ({m.Message})"; }
                log.WriteLine($"Input bindings {userFile} unreadable ({e.Message}); {moved}; default bindings loaded.");
            }
        }
        if (defaultsFile is not null && File.Exists(defaultsFile))
        {
            try { return Parse(File.ReadAllText(defaultsFile)); }
            catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
            {
                log.WriteLine($"Default input bindings {defaultsFile} unreadable ({e.Message}); built-in bindings loaded.");
            }
        }
        return Defaults();
    }
}
