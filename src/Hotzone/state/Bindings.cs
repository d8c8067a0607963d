using Hotzone.Engine.Input;

namespace Hotzone.State;

/// <summary>One key, mouse button or gamepad button that an action can be bound to.</summary>
public readonly record struct InputControl(InputDevice Device, int Code)
{
    public static InputControl Of(Key k) => new(InputDevice.Key, (int)k);
    public static InputControl Of(MouseButton b) => new(InputDevice.Mouse, (int)b);
    public static InputControl Of(GamepadButton b) => new(InputDevice.Gamepad, (int)b);

    /// <summary>How the player reads it: "Space", "Left mouse", "Pad A".</summary>
    public string Label => Device switch
    {
        InputDevice.Key => InputNames.Label((Key)Code),
        InputDevice.Mouse => InputNames.Label((MouseButton)Code),
        _ => InputNames.Label((GamepadButton)Code),
    };

    /// <summary>The name in binding files: key names as scripts write them, mouse and gamepad buttons by name.</summary>
    public string FileName => Device == InputDevice.Key ? InputNames.KeyName((Key)Code) : Device == InputDevice.Mouse
        ? ((MouseButton)Code).ToString() : ((GamepadButton)Code).ToString();
}

/// <summary>What an action of the input map answers to: keyboard and mouse controls, and gamepad buttons.</summary>
public sealed record ActionBinding(IReadOnlyList<InputControl> Desktop, IReadOnlyList<InputControl> Gamepad)
{
    public bool SameAs(ActionBinding other) => Desktop.SequenceEqual(other.Desktop) && Gamepad.SequenceEqual(other.Gamepad);
}

/// <summary>
/// An action the player can rebind: a virtual button of the input map, or one direction of a key axis (moving
/// forward is the positive keys of "Vertical"). Axis directions take keys only; their stick is not rebound.
/// </summary>
public sealed record RebindAction(string Id, string Label, string Target, int AxisSign)
{
    public bool IsAxis => AxisSign != 0;
    public bool TakesMouse => !IsAxis;
    public bool TakesGamepad => !IsAxis;
}

/// <summary>
/// The rebindable actions of an input map and the player's choices for them, kept as changes over the map they
/// were made on, so actions that a later version adds keep their defaults. Pure: the options apply the result.
/// </summary>
public sealed class BindingChoices
{
    /// <summary>Virtual buttons of the menus, not of play: not offered for rebinding.</summary>
    public static readonly IReadOnlySet<string> MenuButtons = new HashSet<string>(StringComparer.Ordinal) { "Cancel", "Submit" };

    static readonly Dictionary<string, string> Labels = new(StringComparer.Ordinal)
    {
        ["MoveForward"] = "Move forward", ["MoveBack"] = "Move back", ["MoveLeft"] = "Move left", ["MoveRight"] = "Move right",
        ["Fire"] = "Fire", ["Aim"] = "Aim / scope", ["Jump"] = "Jump", ["Sprint"] = "Sprint", ["Crouch"] = "Crouch",
        ["Prone"] = "Prone", ["LeanLeft"] = "Lean left", ["LeanRight"] = "Lean right", ["Use"] = "Use", ["Reload"] = "Reload",
        ["Grenade"] = "Throw grenade", ["Melee"] = "Melee", ["Camera"] = "First / third person", ["SwitchWeapon"] = "Next weapon",
        ["Weapon1"] = "Pistol", ["Weapon2"] = "Rifle", ["Weapon3"] = "Shotgun", ["Weapon4"] = "Sniper rifle",
        ["Command"] = "Command squad",
    };

    readonly InputBindings defaults;
    readonly Dictionary<string, ActionBinding> changed = new(StringComparer.Ordinal);

    public IReadOnlyList<RebindAction> Actions { get; }

    /// <param name="defaults">The map the choices change (the shipped bindings); it is never modified.</param>
    public BindingChoices(InputBindings defaults)
    {
        this.defaults = defaults;
        var list = new List<RebindAction>();
        void Axis(string id, string axis, int sign)
        {
            if (defaults.FindAxis(axis) is { } a && (sign > 0 ? a.Positive : a.Negative).Count > 0) list.Add(new(id, Labels[id], axis, sign));
        }
        Axis("MoveForward", "Vertical", 1);
        Axis("MoveBack", "Vertical", -1);
        Axis("MoveLeft", "Horizontal", -1);
        Axis("MoveRight", "Horizontal", 1);
        foreach (var b in defaults.Buttons)
            if (!MenuButtons.Contains(b.Name))
                list.Add(new(b.Name, Labels.TryGetValue(b.Name, out var l) ? l : InputNames.Spaced(b.Name), b.Name, 0));
        Actions = list;
    }

    public RebindAction? Find(string id) => Actions.FirstOrDefault(a => a.Id == id);

    /// <summary>The actions the player changed, with what they answer to now.</summary>
    public IReadOnlyDictionary<string, ActionBinding> Changed => changed;

    public ActionBinding Default(RebindAction action)
    {
        if (action.IsAxis)
        {
            var a = defaults.FindAxis(action.Target)!;
            return new((action.AxisSign > 0 ? a.Positive : a.Negative).Select(InputControl.Of).ToList(), []);
        }
        var b = defaults.FindButton(action.Target)!;
        return new(b.Keys.Select(InputControl.Of).Concat(b.Mouse.Select(InputControl.Of)).ToList(), b.Gamepad.Select(InputControl.Of).ToList());
    }

    public ActionBinding Current(RebindAction action) => changed.TryGetValue(action.Id, out var c) ? c : Default(action);

    /// <summary>
    /// Sets or clears (null) slot <paramref name="slot"/> of the action's keyboard-and-mouse or gamepad controls.
    /// A slot past the end adds a control; a control the slot list already holds is not added twice.
    /// Returns false when the action does not take that kind of control.
    /// </summary>
    public bool Set(RebindAction action, bool gamepad, int slot, InputControl? control)
    {
        if (control is { } c && (gamepad ? c.Device != InputDevice.Gamepad : c.Device == InputDevice.Gamepad)) return false;
        if (control is { Device: InputDevice.Mouse } && !action.TakesMouse) return false;
        if (gamepad && !action.TakesGamepad) return false;
        var now = Current(action);
        var list = (gamepad ? now.Gamepad : now.Desktop).ToList();
        if (control is { } ctl)
        {
            int at = list.IndexOf(ctl);
            if (at >= 0 && at != slot) list.RemoveAt(at);
            if (slot < list.Count) list[slot] = ctl;
            else list.Add(ctl);
        }
        else if (slot < list.Count) list.RemoveAt(slot);
        var next = gamepad ? now with { Gamepad = list } : now with { Desktop = list };
        if (next.SameAs(Default(action))) changed.Remove(action.Id);
        else changed[action.Id] = next;
        return true;
    }

    public void ResetAll() => changed.Clear();

    /// <summary>Replaces the choices (read from the options file); entries for actions this map lacks are returned, not kept.</summary>
    public List<string> Load(IReadOnlyDictionary<string, ActionBinding> choices)
    {
        changed.Clear();
        var unknown = new List<string>();
        foreach (var (id, binding) in choices)
        {
            var action = Find(id);
            if (action is null || (action.IsAxis && (binding.Gamepad.Count > 0 || binding.Desktop.Any(c => c.Device != InputDevice.Key))))
            {
                unknown.Add(id);
                continue;
            }
            if (!binding.SameAs(Default(action))) changed[id] = binding;
        }
        return unknown;
    }

    /// <summary>The map with the choices applied: a copy of the defaults.</summary>
    public InputBindings Apply()
    {
        var map = defaults.Clone();
        foreach (var (id, binding) in changed)
        {
            var action = Find(id)!;
            var keys = binding.Desktop.Where(c => c.Device == InputDevice.Key).Select(c => (Key)c.Code).ToList();
            if (action.IsAxis)
            {
                var a = map.FindAxis(action.Target)!;
                if (action.AxisSign > 0) a.Positive = keys;
                else a.Negative = keys;
                continue;
            }
            var b = map.FindButton(action.Target)!;
            b.Keys = keys;
            b.Mouse = binding.Desktop.Where(c => c.Device == InputDevice.Mouse).Select(c => (MouseButton)c.Code).ToList();
            b.Gamepad = binding.Gamepad.Select(c => (GamepadButton)c.Code).ToList();
        }
        return map;
    }

    /// <summary>Controls bound to more than one action, with those actions in list order.</summary>
    public IReadOnlyDictionary<InputControl, List<RebindAction>> Conflicts()
    {
        var users = new Dictionary<InputControl, List<RebindAction>>();
        foreach (var action in Actions)
        {
            var b = Current(action);
            foreach (var c in b.Desktop.Concat(b.Gamepad))
            {
                if (!users.TryGetValue(c, out var list)) users[c] = list = new();
                if (!list.Contains(action)) list.Add(action);
            }
        }
        return users.Where(kv => kv.Value.Count > 1).ToDictionary(kv => kv.Key, kv => kv.Value);
    }
}
