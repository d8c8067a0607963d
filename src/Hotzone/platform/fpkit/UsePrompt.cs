using System.Numerics;
using Hotzone.Engine.Core;
using Hotzone.Engine.Input;
using Hotzone.Engine.Rendering;
using Hotzone.Engine.UI;

namespace Hotzone.Platform.FpKit;

/// <summary>
/// The use prompt of a player character: while the use action would work something (what
/// <see cref="PlayerVitals.AimedUsePrompt"/> finds with the use action's own ray), a line below the sights names the
/// control bound to <see cref="Action"/> and what a use does: "X  Pull lever", "X  Follow me". The control is the
/// first keyboard or mouse control of the input map's binding, its first gamepad button while the gamepad is in
/// use, or the label of the on-screen button that drives the action while touch is in use and the on-screen controls
/// show ("USE  Pull lever"); it follows the map as the options rebind it. Hidden while a panel takes the pointer, while the scope is up,
/// once the player is dead and whenever nothing usable is aimed at. Built on a canvas of its own under the character
/// when created; it rewrites its texts only when what they say changes.
/// </summary>
public sealed class UsePrompt : Component
{
    /// <summary>The virtual button of the use action, whose control the prompt names.</summary>
    public string Action = "Use";
    /// <summary>Centre of the prompt from the screen centre (reference pixels; below the sights, clear of the cross-hair and the hit marks).</summary>
    public Vector2 Offset = new(0f, 88f);
    public float FontSize = 19f;
    public int SortOrder = 30;
    public Color TextColor = new(1f, 1f, 1f, 0.95f);
    public Color KeyColor = new(1f, 0.88f, 0.45f);
    public Color PlateColor = new(0.05f, 0.06f, 0.07f, 0.55f);

    [NonSerialized] public GameObject? Root;
    [NonSerialized] public Text? KeyText;
    [NonSerialized] public Text? ActionText;
    [NonSerialized] public Image? Plate;
    [NonSerialized] public Image? KeyCap;

    PlayerVitals? vitals;
    InputBindings? shownMap;
    bool shownPad, shownTouch;
    OnScreenButton? touchButton;
    readonly List<OnScreenButton> found = [];
    string? shownPrompt;

    /// <summary>The prompt is on screen (its canvas is active).</summary>
    public bool Shown => Root.Exists() && Root.ActiveSelf;

    protected override void OnCreate()
    {
        vitals = GetComponent<PlayerVitals>() ?? GetComponentInParent<PlayerVitals>();
        Root = new GameObject("Use Prompt", GameObject.Scene);
        Root.Transform.SetParent(Transform, false);
        var canvas = Root.AddComponent<Canvas>();
        canvas.SortOrder = SortOrder;
        Plate = UiFactory.Image(canvas, "Plate", UIRect.Middle, Offset, Vector2.One, PlateColor, Sprite.Rounded(0.45f));
        KeyCap = UiFactory.Image(canvas, "KeyCap", UIRect.Middle, Offset, Vector2.One, KeyColor with { A = 0.18f }, Sprite.Rounded(0.35f));
        KeyText = UiFactory.Text(canvas, "txt_UseKey", "", UIRect.Middle, Offset, Vector2.One, FontSize, KeyColor, bold: true);
        ActionText = UiFactory.Text(canvas, "txt_UseAction", "", UIRect.Middle, Offset, Vector2.One, FontSize, TextColor,
            HorizontalAlignment.Left, bold: true);
        foreach (var g in new Graphic[] { Plate, KeyCap, KeyText, ActionText }) g.RaycastTarget = false;
        Root.SetActive(false);
    }

    protected override void OnDisable()
    {
        if (Root.Exists()) Root.SetActive(false);
    }

    protected override void OnLateUpdate() => Refresh();

    /// <summary>One frame of the prompt: what the use action would do now, shown or hidden.</summary>
    internal void Refresh()
    {
        string? prompt = Wanted() ? vitals!.AimedUsePrompt() : null;
        if (prompt is not null) Show(prompt);
        if (Root.Exists() && Root.ActiveSelf != (prompt is not null)) Root.SetActive(prompt is not null);
    }

    bool Wanted()
    {
        if (vitals is null || vitals.Dead) return false;
        var rack = vitals.Rack;
        if (rack is not null && rack.ScopeViewActive) return false;
        var world = World.Current;
        if (world.GetService<UiSystem>() is { WantsPointer: true }) return false;
        return world.GetService<InputSystem>() is not { Captured: true };
    }

    void Show(string prompt)
    {
        var input = World.Current.GetService<InputSystem>();
        var map = input?.Bindings;
        bool pad = input is { GamepadInUse: true };
        bool touch = input is { TouchInUse: true, OnScreenControlsShown: true };
        if (ReferenceEquals(prompt, shownPrompt) && map == shownMap && pad == shownPad && touch == shownTouch) return;
        shownPrompt = prompt;
        shownMap = map;
        shownPad = pad;
        shownTouch = touch;
        string? touchLabel = touch ? TouchLabel() : null;
        Lay(touchLabel ?? ControlLabel(map?.FindButton(Action), pad), prompt);
    }

    /// <summary>The label of the shown on-screen button that drives <see cref="Action"/>; null when there is none.</summary>
    string? TouchLabel()
    {
        if (!touchButton.Exists() || !touchButton.GameObject.ActiveInHierarchy || touchButton.ButtonName != Action)
        {
            touchButton = null;
            GameObject.FindAll(found);
            foreach (var b in found)
                if (b.ButtonName == Action && b.GameObject.ActiveInHierarchy) { touchButton = b; break; }
            found.Clear();
        }
        var label = touchButton?.GetComponentInChildren<Text>()?.Value;
        return string.IsNullOrEmpty(label) ? null : label;
    }

    /// <summary>What the player presses: the binding's first control of the device in use, else of the other one.</summary>
    static string ControlLabel(ButtonBinding? b, bool pad)
    {
        if (b is null) return "";
        string? desktop = b.Keys.Count > 0 ? InputNames.Label(b.Keys[0]) : b.Mouse.Count > 0 ? InputNames.Label(b.Mouse[0]) : null;
        string? gamepad = b.Gamepad.Count > 0 ? InputNames.Label(b.Gamepad[0]) : null;
        return (pad ? gamepad ?? desktop : desktop ?? gamepad) ?? "";
    }

    void Lay(string key, string action)
    {
        if (KeyText.Exists()) KeyText.Value = key;
        if (ActionText.Exists()) ActionText.Value = action;
        var ui = World.Current.GetService<UiSystem>();
        float Width(string s) => s.Length == 0 ? 0f : ui?.MeasureText(s, FontSize, bold: true) ?? 0f;   // nothing is drawn without a UI
        float height = FontSize * 1.75f, pad = FontSize * 0.55f;
        float keyWidth = key.Length == 0 ? 0f : MathF.Max(height * 0.9f, Width(key) + pad * 1.4f);
        float gap = key.Length == 0 ? 0f : pad;
        float actionWidth = Width(action);
        float width = pad + keyWidth + gap + actionWidth + pad;
        float left = Offset.X - width * 0.5f + pad;
        var keyCentre = new Vector2(left + keyWidth * 0.5f, Offset.Y);
        Place(Plate, Offset, new Vector2(width, height));
        Place(KeyCap, keyCentre, new Vector2(keyWidth, height - pad * 0.8f));
        Place(KeyText, keyCentre, new Vector2(keyWidth, height));
        // left-aligned from its start, with a little room to spare
        Place(ActionText, new Vector2(left + keyWidth + gap + actionWidth * 0.55f, Offset.Y), new Vector2(actionWidth * 1.1f, height));
        if (KeyCap.Exists()) KeyCap.GameObject.SetActive(key.Length > 0);
    }

    static void Place(Component? c, Vector2 centre, Vector2 size)
    {
        if (c.Exists()) c.GetComponent<UIRect>()?.Place(UIRect.Middle, centre, size);
    }
}
