/*
 * Holds the player's settings as plain fields and moves them to and from a JSON file. Read starts
 * from an object with the defaults and sends each property to a small parser, which either stores
 * the value and returns null or leaves the field alone and returns the reason. Write saves the
 * same names, taken with nameof, so renaming a field also renames its key in the file. Ranges are
 * checked only in Read; code that sets a field directly has to respect them itself. Values and
 * Describe turn the settings into text.
 */
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using Hotzone.Engine.Input;

namespace Hotzone.State;

/// <summary>Whether the window draws with multisampling: the renderer's choice, or forced on or off.</summary>
public enum MultisamplingMode { Auto, On, Off }

/// <summary>
/// The player's options, kept in <c>options.json</c> in the data folder (beside the stored progress, under keys of
/// their own). Each value has a default and a range; <see cref="Read"/> falls back to the default for every value
/// it cannot use and says which. Key bindings are kept as the actions the player changed.
/// </summary>
public sealed class GameOptions
{
    public const string FileName = "options.json";

    /// <summary>
    /// The initial values here are the defaults: Read begins with a new object, and a rejected
    /// value leaves its field as it was.
    /// </summary>
    public float MasterVolume = 1f;
    public float MusicVolume = 0.7f;
    public float EffectsVolume = 1f;
    /// <summary>Multiplies mouse look; 0.5 turns 0.1° per mouse count.</summary>
    public float MouseSensitivity = 0.5f;
    /// <summary>Multiplies stick look; 0.75 turns 90° a second at full deflection.</summary>
    public float StickSensitivity = 0.75f;
    public bool InvertLook;
    /// <summary>Vertical field of view of the view in degrees.</summary>
    public float FieldOfView = 60f;
    public bool Fullscreen;
    public bool VSync = true;
    public MultisamplingMode Multisampling;
    public OnScreenControlsMode OnScreenControls;
    /// <summary>The window's last size; 0 × 0 opens at the default size that fits the screen.</summary>
    public int WindowWidth;
    /// <summary>
    /// Width and height are either both 0 or both set; Read restores this when a file breaks it.
    /// </summary>
    public int WindowHeight;
    /// <summary>
    /// Keyed by action id and holding just the changed actions. A missing entry means the default
    /// controls, whereas an entry with empty lists means the action is unbound.
    /// </summary>
    public Dictionary<string, ActionBinding> Bindings = new(StringComparer.Ordinal);

    /// <summary>
    /// Both ends of each range are allowed values.
    /// </summary>
    public static readonly (float Min, float Max) VolumeRange = (0f, 1f);
    public static readonly (float Min, float Max) MouseRange = (0.05f, 3f);
    public static readonly (float Min, float Max) StickRange = (0.1f, 3f);
    public static readonly (float Min, float Max) FieldOfViewRange = (50f, 100f);
    /// <summary>
    /// The upper limit for each window side; the lower one, 320, is in Side.
    /// </summary>
    public const int MaxWindowSide = 16384;

    public GameOptions Clone()
    {
        var c = (GameOptions)MemberwiseClone();
        // MemberwiseClone copies only the reference to the dictionary, so without this line a
        // binding changed in the clone would change here too. The ActionBinding objects stay
        // shared: replace them rather than altering their lists.
        c.Bindings = new Dictionary<string, ActionBinding>(Bindings, StringComparer.Ordinal);
        return c;
    }

    /// <summary>The options as name and shown value, in file order (for the change log).</summary>
    public IEnumerable<(string Name, string Value)> Values()
    {
        // An iterator reads each field when it is asked for, so to compare before and after a
        // change, store the results or clone the options first.
        yield return (nameof(MasterVolume), F(MasterVolume));
        yield return (nameof(MusicVolume), F(MusicVolume));
        yield return (nameof(EffectsVolume), F(EffectsVolume));
        yield return (nameof(MouseSensitivity), F(MouseSensitivity));
        yield return (nameof(StickSensitivity), F(StickSensitivity));
        yield return (nameof(InvertLook), InvertLook ? "on" : "off");
        yield return (nameof(FieldOfView), F(FieldOfView));
        yield return (nameof(Fullscreen), Fullscreen ? "on" : "off");
        yield return (nameof(VSync), VSync ? "on" : "off");
        yield return (nameof(Multisampling), Multisampling.ToString());
        yield return (nameof(OnScreenControls), OnScreenControls.ToString());
        yield return ("WindowSize", $"{WindowWidth}x{WindowHeight}");
        // Sorted by id, so the listing does not depend on the order in which bindings were
        // changed.
        foreach (var (id, b) in Bindings.OrderBy(kv => kv.Key, StringComparer.Ordinal))
            yield return ("Bindings." + id, Describe(b));
    }

    /// <summary>
    /// Lists keyboard and mouse labels before gamepad ones, as in "Space, Pad A".
    /// </summary>
    public static string Describe(ActionBinding b)
    {
        var parts = b.Desktop.Concat(b.Gamepad).Select(c => c.Label).ToList();
        return parts.Count == 0 ? "unbound" : string.Join(", ", parts);
    }

    /// <summary>
    /// At most three decimals with a point in any locale: 0.75 gives "0.75" and 1 gives "1".
    /// </summary>
    static string F(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);

    // ---- the file ----

    static readonly JsonDocumentOptions ReadOptions = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };
    static readonly JsonWriterOptions WriteOptions = new() { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>
    /// Reads an options file. A value of the wrong type or outside its range keeps its default and is listed in
    /// <paramref name="bad"/> ("FieldOfView (500: outside 50..100)"); unknown keys are listed too. Throws
    /// <see cref="JsonException"/> when the file is not a JSON object at all.
    /// </summary>
    public static GameOptions Read(ReadOnlySpan<byte> json, List<string> bad)
    {
        var o = new GameOptions();
        // Parse needs memory it can hold on to, which a span cannot give, hence the copy. The
        // elements are valid only until the document is disposed, so the parsers copy out what
        // they keep.
        using var doc = JsonDocument.Parse(json.ToArray(), ReadOptions);
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException($"expected a JSON object, found {doc.RootElement.ValueKind}");
        foreach (var p in doc.RootElement.EnumerateObject())
        {
            var v = p.Value;
            // Names must match in case too: "mastervolume" counts as unknown. A MasterVolume of 2
            // is reported as "MasterVolume (2: outside 0..1)". If a name occurs twice, the last
            // usable value wins.
            string? why = p.Name switch
            {
                nameof(MasterVolume) => Number(v, VolumeRange, ref o.MasterVolume),
                nameof(MusicVolume) => Number(v, VolumeRange, ref o.MusicVolume),
                nameof(EffectsVolume) => Number(v, VolumeRange, ref o.EffectsVolume),
                nameof(MouseSensitivity) => Number(v, MouseRange, ref o.MouseSensitivity),
                nameof(StickSensitivity) => Number(v, StickRange, ref o.StickSensitivity),
                nameof(FieldOfView) => Number(v, FieldOfViewRange, ref o.FieldOfView),
                nameof(InvertLook) => Flag(v, ref o.InvertLook),
                nameof(Fullscreen) => Flag(v, ref o.Fullscreen),
                nameof(VSync) => Flag(v, ref o.VSync),
                nameof(Multisampling) => Choice(v, ref o.Multisampling),
                nameof(OnScreenControls) => Choice(v, ref o.OnScreenControls),
                nameof(WindowWidth) => Side(v, ref o.WindowWidth),
                nameof(WindowHeight) => Side(v, ref o.WindowHeight),
                nameof(Bindings) => ReadBindings(v, o.Bindings, bad),
                _ => "unknown option",
            };
            if (why is not null) bad.Add($"{p.Name} ({why})");
        }
        // Checked after the loop because the two sides may come in any order and either may have
        // been refused. A width of 1280 with a height of 100 leaves 1280 x 0, which becomes 0 x 0.
        if ((o.WindowWidth == 0) != (o.WindowHeight == 0))
        {
            bad.Add($"WindowWidth/WindowHeight ({o.WindowWidth}x{o.WindowHeight}: both or neither)");
            o.WindowWidth = o.WindowHeight = 0;
        }
        return o;
    }

    /// <summary>
    /// Quotes the value as it stands in the file, cut after 30 characters to keep the message
    /// short.
    /// </summary>
    static string Shown(JsonElement v)
    {
        var s = v.GetRawText();
        return s.Length <= 30 ? s : s[..30] + "...";
    }

    static string? Number(JsonElement v, (float Min, float Max) range, ref float into)
    {
        // The kind is tested first because TryGetDouble throws on anything but a number. A number
        // too large for a double may come out as infinity, which IsFinite refuses.
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out double d) || !double.IsFinite(d)) return $"{Shown(v)}: not a number";
        // The limits are floats: 0.05f is slightly more than 0.05 as a double, so without the
        // tolerance a file holding exactly 0.05 would be refused. The clamp then brings the result
        // back within the limits.
        if (d < range.Min - 1e-6 || d > range.Max + 1e-6) return $"{Shown(v)}: outside {F(range.Min)}..{F(range.Max)}";
        into = Math.Clamp((float)d, range.Min, range.Max);
        return null;
    }

    /// <summary>
    /// Only the JSON literals count; "true" in quotes or 1 is refused.
    /// </summary>
    static string? Flag(JsonElement v, ref bool into)
    {
        if (v.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) return $"{Shown(v)}: not true or false";
        into = v.GetBoolean();
        return null;
    }

    static string? Choice<T>(JsonElement v, ref T into) where T : struct, Enum
    {
        // TryParse also accepts digits, so "7" would yield a value with no name; IsDefined turns
        // that away. Case is ignored, so "auto" works.
        if (v.ValueKind == JsonValueKind.String && Enum.TryParse(v.GetString(), ignoreCase: true, out T e) && Enum.IsDefined(e))
        {
            into = e;
            return null;
        }
        return $"{Shown(v)}: not one of {string.Join(", ", Enum.GetNames<T>())}";
    }

    static string? Side(JsonElement v, ref int into)
    {
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int n)) return $"{Shown(v)}: not a whole number";
        // 0 is let through because it means that no size is stored.
        if (n != 0 && (n < 320 || n > MaxWindowSide)) return $"{n}: outside 320..{MaxWindowSide}";
        into = n;
        return null;
    }

    /// <summary>
    /// A bad action is added to the list here and the others are still read; a reason is returned
    /// only when the whole value is not an object. Action ids are not checked against the input
    /// map, which is left to BindingChoices.Load.
    /// </summary>
    static string? ReadBindings(JsonElement v, Dictionary<string, ActionBinding> into, List<string> bad)
    {
        if (v.ValueKind != JsonValueKind.Object) return $"{Shown(v)}: not an object of actions";
        foreach (var action in v.EnumerateObject())
        {
            var why = ReadBinding(action.Value, out var binding);
            if (why is null) into[action.Name] = binding!;
            else bad.Add($"Bindings.{action.Name} ({why})");
        }
        return null;
    }

    /// <summary>
    /// One bad name or list rejects the whole action, so it is never half bound. A list that is
    /// absent counts as empty. The binding is non-null exactly when the result is null.
    /// </summary>
    static string? ReadBinding(JsonElement v, out ActionBinding? binding)
    {
        binding = null;
        if (v.ValueKind != JsonValueKind.Object) return $"{Shown(v)}: not an object";
        var desktop = new List<InputControl>();
        var pad = new List<InputControl>();
        foreach (var p in v.EnumerateObject())
        {
            if (p.Value.ValueKind != JsonValueKind.Array) return $"{p.Name}: not a list";
            foreach (var item in p.Value.EnumerateArray())
            {
                // An item that is not a string is tried by its raw text, so 5 is looked up just
                // like "5".
                string name = item.ValueKind == JsonValueKind.String ? item.GetString()! : item.GetRawText();
                switch (p.Name)
                {
                    case "Keys" when InputNames.TryParseKey(name, out var k) && k != Key.None: desktop.Add(InputControl.Of(k)); break;
                    case "Mouse" when InputNames.TryParse<MouseButton>(name, out var m): desktop.Add(InputControl.Of(m)); break;
                    case "Gamepad" when InputNames.TryParse<GamepadButton>(name, out var g): pad.Add(InputControl.Of(g)); break;
                    // Reached when the list name is known but the guard above failed, so it must
                    // stay below the guarded cases.
                    case "Keys" or "Mouse" or "Gamepad": return $"unknown {p.Name.ToLowerInvariant()} name \"{name}\"";
                    default: return $"unknown list \"{p.Name}\"";
                }
            }
        }
        // Distinct compares device and code, so a control listed twice in the file takes one slot.
        binding = new ActionBinding(desktop.Distinct().ToList(), pad.Distinct().ToList());
        return null;
    }

    /// <summary>
    /// Leaves the stream open for the caller, since disposing the JSON writer does not close it.
    /// </summary>
    public void Write(Stream stream)
    {
        using var w = new Utf8JsonWriter(stream, WriteOptions);
        w.WriteStartObject();
        // Rounding happens on the double: 0.7f widens to 0.69999998..., and three decimals bring
        // back 0.7 for the file.
        w.WriteNumber(nameof(MasterVolume), Math.Round(MasterVolume, 3));
        w.WriteNumber(nameof(MusicVolume), Math.Round(MusicVolume, 3));
        w.WriteNumber(nameof(EffectsVolume), Math.Round(EffectsVolume, 3));
        w.WriteNumber(nameof(MouseSensitivity), Math.Round(MouseSensitivity, 3));
        w.WriteNumber(nameof(StickSensitivity), Math.Round(StickSensitivity, 3));
        w.WriteBoolean(nameof(InvertLook), InvertLook);
        w.WriteNumber(nameof(FieldOfView), Math.Round(FieldOfView, 2));
        w.WriteBoolean(nameof(Fullscreen), Fullscreen);
        w.WriteBoolean(nameof(VSync), VSync);
        w.WriteString(nameof(Multisampling), Multisampling.ToString());
        w.WriteString(nameof(OnScreenControls), OnScreenControls.ToString());
        w.WriteNumber(nameof(WindowWidth), WindowWidth);
        w.WriteNumber(nameof(WindowHeight), WindowHeight);
        w.WriteStartObject(nameof(Bindings));
        foreach (var (id, b) in Bindings.OrderBy(kv => kv.Key, StringComparer.Ordinal))
        {
            w.WriteStartObject(id);
            // Desktop controls are split by device, keys before mouse buttons. Read follows the
            // file's order, so a list that mixed them comes back with its keys first, the order
            // BindingChoices.Default also uses.
            WriteList(w, "Keys", b.Desktop.Where(c => c.Device == InputDevice.Key));
            WriteList(w, "Mouse", b.Desktop.Where(c => c.Device == InputDevice.Mouse));
            WriteList(w, "Gamepad", b.Gamepad);
            w.WriteEndObject();
        }
        w.WriteEndObject();
        w.WriteEndObject();
        // The writer buffers its output, so it must be flushed before the newline goes straight to
        // the stream; otherwise the newline would land ahead of the buffered text.
        w.Flush();
        stream.Write("\n"u8);
    }

    /// <summary>
    /// An empty list is written too, so an unbound action stays in the file instead of falling back
    /// to its default.
    /// </summary>
    static void WriteList(Utf8JsonWriter w, string name, IEnumerable<InputControl> controls)
    {
        w.WriteStartArray(name);
        foreach (var c in controls) w.WriteStringValue(c.FileName);
        w.WriteEndArray();
    }
}
