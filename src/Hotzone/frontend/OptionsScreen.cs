/*
 * Builds a two-tab options panel once and keeps its widgets in step with the options service. A
 * user's change goes from a widget callback into Options, and Refresh copies the current options
 * back to the widgets with the refreshing flag raised, so that its own writes are not stored
 * again. Rebinding turns on the capture field: StartCapture fills it, OnUpdate polls for a
 * control, a cancel, a clear or the timeout, and hiding the screen, changing tab or resetting
 * drops it. OnLateUpdate then handles the back key, with justCancelled telling it that Escape was
 * already spent on a capture.
 */
using System.Globalization;
using System.Numerics;
using Hotzone.Engine.Core;
using Hotzone.Engine.Hosting;
using Hotzone.Engine.Input;
using Hotzone.Engine.UI;
using Hotzone.State;

namespace Hotzone.FrontEnd;

/// <summary>
/// The options screen, on the panel object "pnl_Options": opened by a "Btn_Options" button (main menu, pause panel),
/// closed by its "Btn_OptionsBack", which shows <see cref="ReturnTo"/> again. Two tabs: general (volumes, look,
/// display, on-screen controls) and controls (every rebindable action with two keyboard-and-mouse slots and a
/// gamepad slot, conflicts shown, a reset). Its widgets are built in code the first time it opens; every change
/// goes to the <see cref="OptionsService"/>, which applies it at once.
/// </summary>
public sealed class OptionsScreen : Component
{
    /// <summary>The panel hidden while the options show, and shown again when they close.</summary>
    public GameObject? ReturnTo;
    /// <summary>The back key closes the screen (in play); the front end's back key asks to exit instead.</summary>
    public bool BackKeyCloses;
    /// <summary>The object whose click sound the screen's buttons play.</summary>
    public GameObject? ClickSound;
    /// <summary>Seconds a binding slot waits for a key or button before it gives up.</summary>
    public float CaptureSeconds = 8f;

    const string Unbound = "-";
    /// <summary>
    /// Enum order is also the polling order in OnUpdate: if two keys go down in one frame, the one
    /// with the lower enum value is bound.
    /// </summary>
    static readonly Key[] AllKeys = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();
    static readonly MouseButton[] AllMouse = Enum.GetValues<MouseButton>();
    static readonly GamepadButton[] AllPad = Enum.GetValues<GamepadButton>();
    // keys that keep their own meaning while a slot waits: the window's, the back key (cancels), Backspace/Delete (clear)
    static readonly HashSet<Key> Reserved = [Key.F3, Key.F11, Key.Escape, Key.Backspace, Key.Delete];

    [NonSerialized] public GameObject? General;
    [NonSerialized] public GameObject? Controls;
    [NonSerialized] public ScrollView? BindingList;
    readonly List<SlotRow> rows = new();
    /// <summary>
    /// Keyed by option name. Refresh and ShowValues use the same strings, and SetSlider skips a
    /// name it does not find, so a renamed row silently stops following its option.
    /// </summary>
    readonly Dictionary<string, (Slider slider, Text value)> sliders = new();
    readonly Dictionary<string, Button> switches = new();
    Text? conflicts, hint, restartNote;
    Button? tabGeneral, tabControls, reset;
    bool built, refreshing;
    (SlotRow row, bool gamepad, int slot, double since)? capture;

    /// <summary>
    /// Slots holds three buttons: 0 and 1 are the keyboard-and-mouse slots, 2 is the gamepad slot.
    /// </summary>
    sealed record SlotRow(RebindAction Action, Button[] Slots, Image Back);

    static OptionsService Options => OptionsService.Of(World.Current);

    /// <summary>True while a binding slot waits for its key or button.</summary>
    public bool Capturing => capture is not null;

    protected override void OnCreate() => Build();

    protected override void OnEnable()
    {
        // Returns at once when the widgets exist; otherwise they must be made before Refresh,
        // which does nothing on an unbuilt screen.
        Build();
        Refresh();
    }

    /// <summary>
    /// A capture left in place would go on waiting when the screen is shown again.
    /// </summary>
    protected override void OnDisable() => capture = null;

    // ---- opening and closing ----

    /// <summary>Shows the options (general tab) in place of <see cref="ReturnTo"/>.</summary>
    public void Open()
    {
        ReturnTo.SetActiveIfExists(false);
        GameObject.SetActive(true);
        // The screen reopens on the general tab, whichever tab was showing when it closed.
        ShowGeneral();
    }

    /// <summary>Closes the options and shows <see cref="ReturnTo"/> again.</summary>
    public void Close()
    {
        capture = null;
        GameObject.SetActive(false);
        ReturnTo.SetActiveIfExists(true);
    }

    public void ShowGeneral() => ShowTab(general: true);
    public void ShowControls() => ShowTab(general: false);

    void ShowTab(bool general)
    {
        Build();
        // Dropped before Refresh, so the waiting slot is redrawn with its control's label instead
        // of the prompt.
        capture = null;
        General.SetActiveIfExists(general);
        Controls.SetActiveIfExists(!general);
        if (tabGeneral.Exists()) tabGeneral.GetComponent<Image>()!.Color = general ? ScreenKit.Accent : ScreenKit.ButtonGrey;
        if (tabControls.Exists()) tabControls.GetComponent<Image>()!.Color = general ? ScreenKit.ButtonGrey : ScreenKit.Accent;
        Refresh();
    }

    void Click() => FrontEnd.ClickSound.PlayOn(ClickSound);

    // ---- building ----

    void Build()
    {
        if (built) return;
        // Raised before the first widget is made, so a nested call returns above instead of
        // building a second set. It also means that a build which throws is not tried again.
        built = true;
        var card = ScreenKit.CardOn(GameObject, new Vector2(1120f, 624f));
        ScreenKit.Label(card, "txt_OptionsTitle", "OPTIONS", new(0f, 18f), new(1120f, 56f), 40f, ScreenKit.Accent, HorizontalAlignment.Center, bold: true);
        tabGeneral = ScreenKit.Button(card, "Btn_TabGeneral", "GENERAL", new(340f, 84f), new(210f, 46f), ScreenKit.Accent, () => { Click(); ShowGeneral(); });
        tabControls = ScreenKit.Button(card, "Btn_TabControls", "CONTROLS", new(570f, 84f), new(210f, 46f), ScreenKit.ButtonGrey, () => { Click(); ShowControls(); });
        // Both tabs take the same rectangle on the card; ShowTab shows one and hides the other.
        General = ScreenKit.At(card, "General", new(0f, 150f), new(1120f, 400f));
        Controls = ScreenKit.At(card, "Controls", new(0f, 150f), new(1120f, 400f));
        BuildGeneral(General.GetComponent<UIRect>()!);
        BuildControls(Controls.GetComponent<UIRect>()!);
        ScreenKit.Button(card, "Btn_OptionsBack", "BACK", new(800f, 552f), new(260f, 56f), ScreenKit.ButtonGreen, () => { Click(); Close(); }, 26f);
        // A child of the Controls tab, so it hides with it. The tab starts at 150 on the card, so
        // 402 here lands at 552, level with the back button.
        reset = ScreenKit.Button(Controls.GetComponent<UIRect>()!, "Btn_ResetBindings", "RESET CONTROLS", new(60f, 402f), new(300f, 56f), ScreenKit.ButtonGrey, () =>
        {
            Click();
            capture = null;
            Options.ResetBindings();
            Refresh();
        });
    }

    void BuildGeneral(UIRect at)
    {
        // The local functions below share this cursor and move it down as they add rows, so the
        // order of the calls is the layout. The left column ends at 388 (two headers of 38, six
        // rows of 52), inside the tab's height of 400.
        float y = 0f;
        void Header(float x, string title)
        {
            ScreenKit.Label(at, "Header_" + title, title, new(x, y), new(460f, 30f), 20f, ScreenKit.Accent, bold: true);
            y += 38f;
        }
        void SliderRow(float x, string name, string label, (float Min, float Max) range, Action<GameOptions, float> set)
        {
            ScreenKit.Label(at, "Label_" + name, label, new(x, y), new(210f, 40f));
            var s = ScreenKit.Slider(at, "Slider_" + name, new(x + 210f, y + 10f), new(220f, 20f), range.Min, range.Max, v =>
            {
                // A value written by Refresh already comes from the options, so storing it again
                // is skipped; the text beside the slider is still brought up to date.
                if (!refreshing) Options.Change(o => set(o, v));
                ShowValues();
            });
            var value = ScreenKit.Label(at, "Value_" + name, "", new(x + 430f, y), new(70f, 40f), 20f, ScreenKit.Dim, HorizontalAlignment.Right);
            sliders[name] = (s, value);
            y += 52f;
        }
        void SwitchRow(float x, string name, string label, Action onClick)
        {
            ScreenKit.Label(at, "Label_" + name, label, new(x, y), new(210f, 40f));
            // Made without a label: Refresh writes label and colour. It runs after the click too,
            // because onClick changes the option and not the button.
            switches[name] = ScreenKit.Button(at, "Btn_" + name, "", new(x + 210f, y + 2f), new(280f, 38f), ScreenKit.ButtonGrey, () =>
            {
                Click();
                onClick();
                Refresh();
            }, 18f);
            y += 52f;
        }

        const float left = 50f, right = 590f;
        Header(left, "SOUND");
        SliderRow(left, "MasterVolume", "Master volume", GameOptions.VolumeRange, (o, v) => o.MasterVolume = v);
        SliderRow(left, "MusicVolume", "Music", GameOptions.VolumeRange, (o, v) => o.MusicVolume = v);
        SliderRow(left, "EffectsVolume", "Effects", GameOptions.VolumeRange, (o, v) => o.EffectsVolume = v);
        Header(left, "LOOK");
        SliderRow(left, "MouseSensitivity", "Mouse sensitivity", GameOptions.MouseRange, (o, v) => o.MouseSensitivity = v);
        SliderRow(left, "StickSensitivity", "Stick sensitivity", GameOptions.StickRange, (o, v) => o.StickSensitivity = v);
        SwitchRow(left, "InvertLook", "Invert look", () => Options.Change(o => o.InvertLook = !o.InvertLook));

        // Back to the top for the right column.
        y = 0f;
        Header(right, "DISPLAY");
        // Rounded before it is stored, so a slider at 72.4 sets 72. The slider itself keeps its
        // fraction until a Refresh writes the stored value back.
        SliderRow(right, "FieldOfView", "Field of view", GameOptions.FieldOfViewRange, (o, v) => o.FieldOfView = MathF.Round(v));
        SwitchRow(right, "Fullscreen", "Fullscreen", () => Options.Change(o => o.Fullscreen = !o.Fullscreen));
        SwitchRow(right, "VSync", "Vertical sync", () => Options.Change(o => o.VSync = !o.VSync));
        SwitchRow(right, "Multisampling", "Multisampling", () => Options.Change(o => o.Multisampling = Next(o.Multisampling)));
        // The cursor is already 52 past the top of the multisampling row, so -12 puts the note 40
        // below that top, right under the button's lower edge (2 + 38).
        restartNote = ScreenKit.Label(at, "txt_RestartNote", "", new(right + 210f, y - 12f), new(280f, 20f), 15f, ScreenKit.Dim);
        // The note is 20 high and began 12 above the cursor, so 8 more clears it before the next
        // header.
        y += 8f;
        Header(right, "TOUCH");
        SwitchRow(right, "OnScreenControls", "On-screen controls", () => Options.Change(o => o.OnScreenControls = Next(o.OnScreenControls)));
    }

    /// <summary>
    /// Steps to the next enum value and wraps at the end: with three values the indexes go 0, 1, 2,
    /// 0. A value the enum does not define gives IndexOf -1 and so lands on the first one.
    /// </summary>
    static T Next<T>(T value) where T : struct, Enum
    {
        var all = Enum.GetValues<T>();
        return all[(Array.IndexOf(all, value) + 1) % all.Length];
    }

    void BuildControls(UIRect at)
    {
        // Left edges in the tab's space. The rows lie inside the list, which starts at 40, so the
        // slot buttons subtract 40: the column at 390 is 350 within a row.
        float[] columns = [50f, 390f, 600f, 810f];
        string[] heads = ["ACTION", "KEY / MOUSE", "ALTERNATE", "GAMEPAD"];
        for (int c = 0; c < 4; c++)
            ScreenKit.Label(at, "Head_" + c, heads[c], new(columns[c] + (c == 0 ? 10f : 0f), 0f), new(200f, 28f), 18f, ScreenKit.Accent,
                c == 0 ? HorizontalAlignment.Left : HorizontalAlignment.Center, bold: true);
        var view = ScreenKit.At(at, "BindingList", new(40f, 34f), new(1040f, 286f));
        var viewBack = view.AddComponent<Image>();
        viewBack.Color = new Engine.Rendering.Color(0f, 0f, 0f, 0.18f);
        viewBack.Sprite = Sprite.Rounded(0.02f);
        BindingList = view.AddComponent<ScrollView>();
        var content = UiFactory.Node(BindingList, "Content", UIRect.Top, Vector2.Zero, new Vector2(0f, 0f)).GetComponent<UIRect>()!;
        BindingList.Content = content;
        var bar = UiFactory.Image(BindingList, "Bar", UIRect.TopRight, Vector2.Zero, new Vector2(6f, 40f), ScreenKit.Dim, Sprite.Rounded(0.5f));
        bar.RaycastTarget = false;
        BindingList.Bar = bar.GetComponent<UIRect>();

        // Without bindings the list stays empty, and since Build runs once, no rows are added
        // later.
        var actions = Options.Bindings?.Actions ?? [];
        const float rowHeight = 46f;
        for (int i = 0; i < actions.Count; i++)
        {
            var action = actions[i];
            float y = i * rowHeight;
            var back = UiFactory.Image(content, "Row_" + action.Id, UIRect.TopLeft, new(0f, y), new(1030f, rowHeight - 4f),
                i % 2 == 0 ? ScreenKit.RowTint : new Engine.Rendering.Color(0f, 0f, 0f, 0f), Sprite.Rounded(0.2f));
            back.RaycastTarget = false;
            ScreenKit.Label(back, "Label", action.Label, new(20f, 0f), new(320f, rowHeight - 4f), 20f);
            var slots = new Button[3];
            for (int s = 0; s < 3; s++)
            {
                bool pad = s == 2;
                // Buttons 0 and 1 map to desktop slots 0 and 1, button 2 to gamepad slot 0. Both
                // variables are declared inside the loop, so the click handler of a button
                // captures its own pair.
                int slot = pad ? 0 : s;
                var b = ScreenKit.Button(back, $"Btn_Bind_{action.Id}_{s}", Unbound, new(columns[s + 1] - 40f, 4f), new(200f, rowHeight - 12f),
                    ScreenKit.ButtonGrey, () => { }, 17f);
                // Wired here and not through the empty handler above; StartCapture plays the click
                // sound itself.
                b.Clicked += _ => StartCapture(action, pad, slot);
                slots[s] = b;
                // An action that takes no gamepad button shows a fixed text instead. The hidden
                // button still goes into slots, because RefreshBindings indexes all three.
                if (pad && !action.TakesGamepad)
                {
                    b.GameObject.SetActive(false);
                    ScreenKit.Label(back, "Stick", "Left stick", new(columns[s + 1] - 40f, 4f), new(200f, rowHeight - 12f), 17f, ScreenKit.Dim,
                        HorizontalAlignment.Center);
                }
            }
            rows.Add(new SlotRow(action, slots, back));
        }
        // The content is as tall as its rows, which gives the view its scrolling range: 20 actions
        // make 920 against a view of 286.
        content.SizeDelta = new Vector2(0f, actions.Count * rowHeight);
        conflicts = ScreenKit.Label(at, "txt_Conflicts", "", new(50f, 328f), new(1020f, 26f), 18f, ScreenKit.Warning);
        hint = ScreenKit.Label(at, "txt_BindHint", "", new(50f, 356f), new(1020f, 26f), 16f, ScreenKit.Dim);
    }

    // ---- showing the options ----

    /// <summary>Writes every widget from the options in force.</summary>
    public void Refresh()
    {
        if (!built) return;
        var o = Options.Current;
        // Lowered in the finally block: if a write threw and the flag stayed up, later slider
        // moves by the user would not be stored.
        refreshing = true;
        try
        {
            SetSlider("MasterVolume", o.MasterVolume);
            SetSlider("MusicVolume", o.MusicVolume);
            SetSlider("EffectsVolume", o.EffectsVolume);
            SetSlider("MouseSensitivity", o.MouseSensitivity);
            SetSlider("StickSensitivity", o.StickSensitivity);
            SetSlider("FieldOfView", o.FieldOfView);
        }
        finally { refreshing = false; }
        // Called outside the guarded block so the texts are right even if no slider reported a
        // change.
        ShowValues();
        SetSwitch("InvertLook", o.InvertLook ? "ON" : "OFF", o.InvertLook);
        SetSwitch("Fullscreen", o.Fullscreen ? "ON" : "OFF", o.Fullscreen);
        SetSwitch("VSync", o.VSync ? "ON" : "OFF", o.VSync);
        // The automatic mode counts as on for the colour; the switch turns grey for Off alone.
        SetSwitch("Multisampling", o.Multisampling switch
        {
            MultisamplingMode.On => "ON",
            MultisamplingMode.Off => "OFF",
            _ => "AUTO (RENDERER CHOOSES)",
        }, o.Multisampling != MultisamplingMode.Off);
        SetSwitch("OnScreenControls", o.OnScreenControls switch
        {
            OnScreenControlsMode.Always => "ALWAYS",
            OnScreenControlsMode.Never => "NEVER",
            _ => "AUTO (ON TOUCH)",
        }, o.OnScreenControls != OnScreenControlsMode.Never);
        if (restartNote.Exists())
        {
            var host = World.Current.GetService<WindowHost>();
            // Compares the window's present state with what the chosen mode would give, not the
            // modes themselves, so a switch to automatic shows the note only if the outcome
            // differs. Without a window host the note stays empty.
            restartNote.Value = host is not null && host.Multisampled != host.WouldMultisample(Options.WindowOptions().Multisampling)
                ? "applies at the next start" : "";
        }
        RefreshBindings();
    }

    void SetSlider(string name, float value)
    {
        if (sliders.TryGetValue(name, out var s)) s.slider.Value = value;
    }

    /// <summary>
    /// Reads the sliders and not the options, so the texts follow a drag. Volumes are fractions
    /// shown as percentages: 0.426 becomes "43%".
    /// </summary>
    void ShowValues()
    {
        foreach (var (name, (slider, text)) in sliders)
            text.Value = name switch
            {
                "FieldOfView" => slider.Value.ToString("0", CultureInfo.InvariantCulture) + "°",
                "MouseSensitivity" or "StickSensitivity" => slider.Value.ToString("0.00", CultureInfo.InvariantCulture),
                _ => (int)MathF.Round(slider.Value * 100f) + "%",
            };
    }

    void SetSwitch(string name, string label, bool on)
    {
        if (!switches.TryGetValue(name, out var b)) return;
        ScreenKit.LabelOf(b).Value = label;
        b.GetComponent<Image>()!.Color = on ? ScreenKit.ButtonBlue : ScreenKit.ButtonGrey;
    }

    void RefreshBindings()
    {
        var choices = Options.Bindings;
        if (choices is null) return;
        // Maps a shared control to the actions bound to it. Taken once per refresh and used for
        // both the slot colours and the conflict line.
        var clashes = choices.Conflicts();
        foreach (var row in rows)
        {
            var b = choices.Current(row.Action);
            for (int s = 0; s < 3; s++)
            {
                bool pad = s == 2;
                var list = pad ? b.Gamepad : b.Desktop;
                int index = pad ? 0 : s;
                // The list can be shorter than the slots: with one key bound, slot 0 shows it and
                // slot 1 shows the unbound mark.
                InputControl? c = index < list.Count ? list[index] : null;
                var button = row.Slots[s];
                // A gamepad capture carries slot 0 like the first key slot, so the gamepad flag
                // has to be turned into button index 2 before comparing.
                bool waiting = capture is { } k && k.row == row && (k.gamepad ? 2 : k.slot) == s;
                string label = waiting ? (pad ? "press a pad button" : "press a key")
                    : !pad || row.Action.TakesGamepad ? c?.Label ?? Unbound : "";
                ScreenKit.LabelOf(button).Value = label;
                var image = button.GetComponent<Image>()!;
                // Waiting wins over a clash, and a clash over the plain colour.
                image.Color = waiting ? ScreenKit.Waiting
                    : c is { } ctl && clashes.ContainsKey(ctl) ? ScreenKit.Warning
                    : !pad || row.Action.TakesGamepad ? ScreenKit.ButtonGrey : new Engine.Rendering.Color(0f, 0f, 0f, 0f);
            }
        }
        // Names at most three clashes to fit the line; five give three names and "(+2 more)".
        if (conflicts.Exists())
            conflicts.Value = clashes.Count == 0 ? "" : string.Join("   ", clashes.Take(3).Select(kv =>
                $"{kv.Key.Label} is bound to {string.Join(" and ", kv.Value.Select(a => a.Label))}")) + (clashes.Count > 3 ? $"   (+{clashes.Count - 3} more)" : "");
        if (hint.Exists())
            hint.Value = capture is null
                ? "Click a slot to change it. Actions keep working while two share a control; the clash shows in orange."
                : "Press the new key or button. Escape cancels, Backspace clears the slot.";
    }

    // ---- rebinding ----

    void StartCapture(RebindAction action, bool gamepad, int slot)
    {
        Click();
        var row = rows.FirstOrDefault(r => r.Action == action);
        if (row is null) return;
        // Replaces a capture already waiting on another slot. The time stamp serves both the
        // timeout and the check that skips the click's own frame.
        capture = (row, gamepad, slot, World.Current.Clock.RealTime);
        RefreshBindings();
    }

    protected override void OnUpdate()
    {
        if (capture is not { } c) return;
        var input = World.Current.GetService<InputSystem>();
        if (input is null) return;
        // Tested before the timeout and the control scan, so Escape cancels in any kind of slot.
        // The flag must be set because capture is null again by the time OnLateUpdate runs.
        if (input.GetKeyDown(Key.Escape))
        {
            justCancelled = true;
            EndCapture();
            return;
        }
        // Giving up leaves the binding as it was.
        if (World.Current.Clock.RealTime - c.since > CaptureSeconds) { EndCapture(); return; }
        if (input.GetKeyDown(Key.Backspace) || input.GetKeyDown(Key.Delete)) { EndCapture(clear: true); return; }
        // the frame the slot was clicked in still holds that click
        if (World.Current.Clock.RealTime <= c.since) return;
        // A gamepad slot ignores keys and mouse buttons, apart from the cancel and clear keys
        // handled above.
        if (c.gamepad)
        {
            foreach (var b in AllPad)
                if (input.GetGamepadButtonDown(b)) { Bind(InputControl.Of(b)); return; }
            return;
        }
        foreach (var k in AllKeys)
            if (!Reserved.Contains(k) && input.GetKeyDown(k)) { Bind(InputControl.Of(k)); return; }
        // Keys are scanned first, so a key wins over a mouse button pressed in the same frame.
        if (c.row.Action.TakesMouse)
            foreach (var m in AllMouse)
                if (input.GetMouseButtonDown(m)) { Bind(InputControl.Of(m)); return; }
    }

    void Bind(InputControl control)
    {
        if (capture is not { } c) return;
        // Stored before EndCapture, which forgets the slot and redraws the labels from the
        // bindings.
        Options.Rebind(c.row.Action, c.gamepad, c.slot, control);
        EndCapture();
    }

    void EndCapture(bool clear = false)
    {
        // A null control empties the slot. This has to come before capture is dropped, since
        // capture says which slot it is.
        if (capture is { } c && clear) Options.Rebind(c.row.Action, c.gamepad, c.slot, null);
        capture = null;
        RefreshBindings();
    }

    protected override void OnLateUpdate()
    {
        // late, so a back key that a pause key or menu saw this frame does not act twice
        if (BackKeyCloses && !Capturing && Input.GetKeyDown(Key.Escape) && !justCancelled) Close();
        // Reset at the end of each late update, so a cancel blocks closing for its own frame and
        // the next Escape works.
        justCancelled = false;
    }

    bool justCancelled;
}
