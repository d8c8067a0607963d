using System.Numerics;
using Hotzone.Engine.Core;

namespace Hotzone.Engine.Input;

/// <summary>When the on-screen (touch) controls show: auto shows them from the first touch until mouse, keyboard or gamepad input.</summary>
public enum OnScreenControlsMode { Auto, Always, Never }

/// <summary>
/// Polls the devices once per frame (in <see cref="BeginFrame"/>), merges the scripted input over them, lets the UI
/// process pointers, then evaluates the virtual buttons and axes of the input map. Virtual buttons and axes can
/// also be driven by code (on-screen controls, scripts) under a source object.
/// While something holds the input (<see cref="Capture"/>, a modal panel), the game's reads (keys, buttons, axes,
/// pointer, touches) see nothing; <see cref="State"/> and the device reads still see the devices.
/// A press the UI takes (<see cref="TakePress"/>, <see cref="TakeTouch"/>) is kept from the game until it is let go.
/// </summary>
public sealed class InputSystem : IEngineSystem
{
    InputState current = new(), previous = new();
    readonly Dictionary<string, float> keyAxis = new(StringComparer.Ordinal);
    readonly Dictionary<string, (float value, float raw)> axes = new(StringComparer.Ordinal);
    readonly Dictionary<(object source, string name), float> drivenAxes = new();
    readonly HashSet<(object source, string name)> drivenButtons = new();
    // driven down since the last evaluation, and of those the ones already let go again (seen down once)
    readonly HashSet<(object source, string name)> drivenFresh = new(), drivenTapped = new();
    readonly PressTracker presses = new();
    HashSet<string> buttonsDown = new(StringComparer.Ordinal), buttonsWereDown = new(StringComparer.Ordinal);
    readonly World world;
    bool captureApplied;
    // what the game reads: the devices' state, or a filtered copy of it while the input is held or controls held
    // through a hold still wait to be let go
    InputState view, viewPrevious;
    readonly InputState filteredA = new(), filteredB = new();
    readonly HashSet<object> holders = new(ReferenceEqualityComparer.Instance);
    readonly bool[] heldKeys = new bool[InputState.KeyCount], heldMouse = new bool[3], heldPad = new bool[InputState.GamepadButtonCount];
    readonly HashSet<int> heldTouches = new();
    readonly List<int> liftedTouches = new();
    readonly HashSet<(object source, string name)> heldDriven = new();
    int heldCount;

    public InputSystem(World world, InputBindings? bindings = null, IInputBackend? backend = null)
    {
        this.world = world;
        view = current;
        viewPrevious = previous;
        Bindings = bindings ?? InputBindings.Defaults();
        Backend = backend;
    }

    /// <summary>Real devices; null reads none (headless).</summary>
    public IInputBackend? Backend { get; set; }
    public ScriptedInput Scripted { get; } = new();
    /// <summary>The input map; assign it again after changing its lists.</summary>
    public InputBindings Bindings
    {
        get => bindings;
        set
        {
            bindings = value;
            knownButtons.Clear();
            knownAxes.Clear();
            foreach (var b in value.Buttons) knownButtons.Add(b.Name);
            foreach (var a in value.Axes) knownAxes.Add(a.Name);
        }
    }

    InputBindings bindings = null!;
    readonly HashSet<string> knownButtons = new(StringComparer.Ordinal), knownAxes = new(StringComparer.Ordinal);

    /// <summary>Called each frame after the devices are read and before the virtual buttons and axes are evaluated (the UI's pointer pass).</summary>
    public event Action? Polled;

    /// <summary>True while the UI wants the pointer; look capture is released then.</summary>
    public Func<bool>? PointerWanted { get; set; }

    /// <summary>Capture the mouse for looking (requested by game code; honoured only while no UI wants the pointer).</summary>
    public bool CursorCaptureRequested { get; set; }
    /// <summary>Whether the cursor is captured now.</summary>
    public bool CursorCaptured => captureApplied;

    /// <summary>The devices this frame and the frame before, whoever holds the input (the UI's pointer pass reads these).</summary>
    public InputState State => current;
    public InputState Previous => previous;

    /// <summary>
    /// <paramref name="holder"/> takes the input from the next evaluation on: the game reads no key, button, axis,
    /// mouse movement, wheel or touch, and the cursor is freed. Once no holder is left, every control held through
    /// the hold reads released until it is let go, so nothing pressed before or under the hold acts afterwards.
    /// </summary>
    public void Capture(object holder) => holders.Add(holder);
    public void EndCapture(object holder) => holders.Remove(holder);
    /// <summary>Something holds the input now.</summary>
    public bool Captured => holders.Count > 0;

    /// <summary>
    /// The UI took this press of <paramref name="button"/>: the game reads the button released (no went-down, not
    /// held) until it is let go. Called from <see cref="Polled"/>, it applies from this frame's evaluation on.
    /// </summary>
    public void TakePress(MouseButton button)
    {
        heldMouse[(int)button] = true;
        heldCount++;
    }

    /// <summary>The UI took this touch: the game does not see it until it is lifted.</summary>
    public void TakeTouch(int id)
    {
        heldTouches.Add(id);
        heldCount++;
    }

    /// <summary>A key held on the device, whoever holds the input (window keys such as the fullscreen toggle).</summary>
    public bool DeviceKey(Key k) => current.Keys[(int)k];
    /// <summary>A key went down on the device this frame, whoever holds the input.</summary>
    public bool DeviceKeyDown(Key k) => current.Keys[(int)k] && !previous.Keys[(int)k];

    public OnScreenControlsMode OnScreenControls { get; set; }
    /// <summary>The last input came from a touch (until mouse, keyboard or gamepad input comes).</summary>
    public bool TouchInUse { get; private set; }
    /// <summary>The last input came from a gamepad (a button went down or a stick left its rest), until a key, mouse or touch input comes.</summary>
    public bool GamepadInUse { get; private set; }
    /// <summary>How far a stick leaves its rest before it counts as using the gamepad.</summary>
    public float StickUseThreshold { get; set; } = 0.5f;
    /// <summary>Whether the on-screen controls should be drawn now.</summary>
    public bool OnScreenControlsShown => OnScreenControls switch
    {
        OnScreenControlsMode.Always => true,
        OnScreenControlsMode.Never => false,
        _ => TouchInUse,
    };

    /// <summary>Mouse movement (window pixels in one frame) that counts as using the mouse.</summary>
    public float MouseUseThreshold { get; set; } = 3f;

    public void BeginFrame()
    {
        (previous, current) = (current, previous);
        current.Clear();
        Backend?.Poll(current);
        Scripted.MergeInto(current);
        presses.Apply(current);
        NoteDevice();
        Polled?.Invoke();
        MakeView();
        EvaluateButtons();
        EvaluateAxes(world.Clock.RealDeltaTime);
        bool capture = CursorCaptureRequested && !Captured && !(PointerWanted?.Invoke() ?? false);
        if (capture != captureApplied)
        {
            captureApplied = capture;
            Backend?.SetCursorCaptured(capture);
        }
    }

    // The game's view of this frame: the devices as they are, or a copy with what the game may not see taken out.
    void MakeView()
    {
        viewPrevious = view;
        bool captured = Captured;
        if (!captured && heldCount == 0)
        {
            view = current;
            return;
        }
        var v = ReferenceEquals(viewPrevious, filteredA) ? filteredB : filteredA;
        current.CopyTo(v);
        v.Edges.Clear();
        heldCount = 0;
        heldCount += Hold(v.Keys, heldKeys, captured);
        heldCount += Hold(v.MouseButtons, heldMouse, captured);
        heldCount += Hold(v.GamepadButtons, heldPad, captured);
        if (captured)
        {
            foreach (var t in v.Touches) heldTouches.Add(t.Id);
            foreach (var d in drivenButtons) heldDriven.Add(d);
            Array.Clear(v.GamepadAxes);
            v.MouseDelta = Vector2.Zero;
            v.Wheel = 0f;
        }
        else heldDriven.IntersectWith(drivenButtons);
        HideHeldTouches(v.Touches);
        heldCount += heldTouches.Count + heldDriven.Count;
        view = v;
    }

    // Forgets the held touches that were lifted and takes the others out.
    void HideHeldTouches(List<Touch> touches)
    {
        if (heldTouches.Count == 0) return;
        liftedTouches.Clear();
        foreach (var id in heldTouches)
        {
            bool down = false;
            foreach (var t in touches) down |= t.Id == id;
            if (!down) liftedTouches.Add(id);
        }
        foreach (var id in liftedTouches) heldTouches.Remove(id);
        for (int i = touches.Count - 1; i >= 0; i--)
            if (heldTouches.Contains(touches[i].Id)) touches.RemoveAt(i);
    }

    // Marks what is down as held while captured; lets go of what the device released; hides what stays held.
    static int Hold(bool[] levels, bool[] held, bool captured)
    {
        int count = 0;
        for (int i = 0; i < levels.Length; i++)
        {
            if (captured) held[i] |= levels[i];
            else if (!levels[i]) held[i] = false;
            if (!held[i]) continue;
            levels[i] = false;
            count++;
        }
        return count;
    }

    void NoteDevice()
    {
        NotePad();
        if (current.Touches.Count > 0) { TouchInUse = true; return; }
        if (!TouchInUse) return;
        bool other = current.MouseDelta.LengthSquared() >= MouseUseThreshold * MouseUseThreshold || current.Wheel != 0f;
        for (int i = 0; !other && i < current.Keys.Length; i++) other = current.Keys[i] && !previous.Keys[i];
        for (int i = 0; !other && i < current.MouseButtons.Length; i++) other = current.MouseButtons[i] && !previous.MouseButtons[i];
        for (int i = 0; !other && i < current.GamepadButtons.Length; i++) other = current.GamepadButtons[i] && !previous.GamepadButtons[i];
        if (other) TouchInUse = false;
    }

    void NotePad()
    {
        bool pad = false;
        for (int i = 0; !pad && i < current.GamepadButtons.Length; i++) pad = current.GamepadButtons[i] && !previous.GamepadButtons[i];
        for (int i = 0; !pad && i <= (int)GamepadAxis.RightY; i++) pad = MathF.Abs(current.GamepadAxes[i]) >= StickUseThreshold;
        if (pad) { GamepadInUse = true; return; }
        if (!GamepadInUse) return;
        bool other = current.Touches.Count > 0 || current.MouseDelta.LengthSquared() >= MouseUseThreshold * MouseUseThreshold || current.Wheel != 0f;
        for (int i = 0; !other && i < current.Keys.Length; i++) other = current.Keys[i] && !previous.Keys[i];
        for (int i = 0; !other && i < current.MouseButtons.Length; i++) other = current.MouseButtons[i] && !previous.MouseButtons[i];
        if (other) GamepadInUse = false;
    }

    // ---- keys, mouse, gamepad, touches ----

    /// <summary>What the game reads this frame: the devices, less what a holder of the input keeps from it.</summary>
    public InputState View => view;

    public bool GetKey(Key k) => view.Keys[(int)k];
    public bool GetKeyDown(Key k) => view.Keys[(int)k] && !viewPrevious.Keys[(int)k];
    public bool GetKeyUp(Key k) => !view.Keys[(int)k] && viewPrevious.Keys[(int)k];
    public bool GetMouseButton(MouseButton b) => view.MouseButtons[(int)b];
    public bool GetMouseButtonDown(MouseButton b) => view.MouseButtons[(int)b] && !viewPrevious.MouseButtons[(int)b];
    public bool GetMouseButtonUp(MouseButton b) => !view.MouseButtons[(int)b] && viewPrevious.MouseButtons[(int)b];
    public bool GetGamepadButton(GamepadButton b) => view.GamepadButtons[(int)b];
    public bool GetGamepadButtonDown(GamepadButton b) => view.GamepadButtons[(int)b] && !viewPrevious.GamepadButtons[(int)b];
    public float GetGamepadAxis(GamepadAxis a) => view.GamepadAxes[(int)a];

    // ---- virtual buttons ----

    public bool GetButton(string name) { Check(name, button: true); return buttonsDown.Contains(name); }
    public bool GetButtonDown(string name) { Check(name, button: true); return buttonsDown.Contains(name) && !buttonsWereDown.Contains(name); }
    public bool GetButtonUp(string name) { Check(name, button: true); return !buttonsDown.Contains(name) && buttonsWereDown.Contains(name); }

    /// <summary>
    /// Holds (or lets go of) a virtual button on behalf of <paramref name="source"/>; seen from the next evaluation.
    /// Let go before that evaluation, it still reads down for one frame.
    /// </summary>
    public void DriveButton(object source, string name, bool down)
    {
        knownButtons.Add(name);
        var key = (source, name);
        if (down)
        {
            if (drivenButtons.Add(key)) drivenFresh.Add(key);
        }
        else if (drivenButtons.Remove(key) && drivenFresh.Contains(key)) drivenTapped.Add(key);
    }

    void EvaluateButtons()
    {
        (buttonsWereDown, buttonsDown) = (buttonsDown, buttonsWereDown);
        buttonsDown.Clear();
        foreach (var b in Bindings.Buttons)
        {
            bool down = false;
            foreach (var k in b.Keys) down |= view.Keys[(int)k];
            foreach (var m in b.Mouse) down |= view.MouseButtons[(int)m];
            foreach (var g in b.Gamepad) down |= view.GamepadButtons[(int)g];
            if (down) buttonsDown.Add(b.Name);
        }
        if (!Captured)
        {
            foreach (var d in drivenButtons) if (!heldDriven.Contains(d)) buttonsDown.Add(d.name);
            foreach (var d in drivenTapped) if (!heldDriven.Contains(d)) buttonsDown.Add(d.name);
        }
        drivenFresh.Clear();
        drivenTapped.Clear();
    }

    // ---- virtual axes ----

    /// <summary>The axis value, smoothed for keys (-1..1 for keys and sticks; mouse axes unbounded).</summary>
    public float GetAxis(string name) { Check(name, button: false); return axes.TryGetValue(name, out var v) ? v.value : 0f; }
    /// <summary>The axis without key smoothing: keys give exactly -1, 0 or 1.</summary>
    public float GetAxisRaw(string name) { Check(name, button: false); return axes.TryGetValue(name, out var v) ? v.raw : 0f; }

    /// <summary>Sets a virtual axis on behalf of <paramref name="source"/> until released; the largest magnitude of all sources wins.</summary>
    public void DriveAxis(object source, string name, float value)
    {
        knownAxes.Add(name);
        drivenAxes[(source, name)] = value;
    }
    public void ReleaseAxis(object source, string name) => drivenAxes.Remove((source, name));

    /// <summary>Lets go of everything <paramref name="source"/> drives.</summary>
    public void ReleaseAll(object source)
    {
        foreach (var key in drivenButtons)
            if (ReferenceEquals(key.source, source) && drivenFresh.Contains(key)) drivenTapped.Add(key);
        drivenButtons.RemoveWhere(p => ReferenceEquals(p.source, source));
        foreach (var key in drivenAxes.Keys.Where(k => ReferenceEquals(k.source, source)).ToList()) drivenAxes.Remove(key);
    }

    void EvaluateAxes(float dt)
    {
        axes.Clear();
        if (Captured)
        {
            keyAxis.Clear();
            return;
        }
        foreach (var a in Bindings.Axes)
        {
            float target = 0f;
            foreach (var k in a.Positive) if (view.Keys[(int)k]) { target += 1f; break; }
            foreach (var k in a.Negative) if (view.Keys[(int)k]) { target -= 1f; break; }
            float smooth = keyAxis.GetValueOrDefault(a.Name);
            if (target != 0f)
            {
                if (a.Snap && smooth * target < 0f) smooth = 0f;
                smooth = a.Sensitivity <= 0f ? target : Mathx.MoveTowards(smooth, target, a.Sensitivity * dt);
            }
            else smooth = a.Gravity <= 0f ? 0f : Mathx.MoveTowards(smooth, 0f, a.Gravity * dt);
            keyAxis[a.Name] = smooth;

            float device = 0f;
            float sign = a.Invert ? -1f : 1f;
            switch (a.Mouse)
            {
                case MouseAxis.X: device = view.MouseDelta.X * a.Sensitivity * sign; break;
                case MouseAxis.Y: device = -view.MouseDelta.Y * a.Sensitivity * sign; break;
                case MouseAxis.Wheel: device = view.Wheel * a.Sensitivity * sign; break;
            }
            if (a.Gamepad is GamepadAxis g && view.GamepadConnected)
            {
                float v = view.GamepadAxes[(int)g];
                float m = MathF.Abs(v);
                float pad = m <= a.DeadZone ? 0f : MathF.Sign(v) * MathF.Min(1f, (m - a.DeadZone) / (1f - a.DeadZone)) * sign;
                if (MathF.Abs(pad) > MathF.Abs(device)) device = pad;
            }
            Merge(a.Name, Larger(smooth, device), Larger(target, device));
        }
        foreach (var ((_, name), v) in drivenAxes) Merge(name, v, v);
    }

    void Merge(string name, float value, float raw)
    {
        if (axes.TryGetValue(name, out var old)) axes[name] = (Larger(old.value, value), Larger(old.raw, raw));
        else axes[name] = (value, raw);
    }

    static float Larger(float a, float b) => MathF.Abs(b) > MathF.Abs(a) ? b : a;

    void Check(string name, bool button)
    {
        if ((button ? knownButtons : knownAxes).Contains(name)) return;
        (button ? knownButtons : knownAxes).Add(name);   // said once
        world.Logger.WriteLine($"Input: no virtual {(button ? "button" : "axis")} named \"{name}\" in the bindings.");
    }
}

/// <summary>The running world's input, for components. Without an input system everything reads as released and zero.</summary>
public static class Input
{
    static InputSystem? S => World.CurrentOrNull?.GetService<InputSystem>();

    public static bool GetKey(Key key) => S?.GetKey(key) ?? false;
    /// <summary>The key went down this frame (true in exactly one frame per press).</summary>
    public static bool GetKeyDown(Key key) => S?.GetKeyDown(key) ?? false;
    public static bool GetKeyUp(Key key) => S?.GetKeyUp(key) ?? false;
    public static bool GetMouseButton(MouseButton b) => S?.GetMouseButton(b) ?? false;
    public static bool GetMouseButtonDown(MouseButton b) => S?.GetMouseButtonDown(b) ?? false;
    public static bool GetMouseButtonUp(MouseButton b) => S?.GetMouseButtonUp(b) ?? false;
    public static Vector2 MousePosition => S?.View.MousePosition ?? Vector2.Zero;
    public static Vector2 MouseDelta => S?.View.MouseDelta ?? Vector2.Zero;
    public static float MouseWheel => S?.View.Wheel ?? 0f;
    public static bool GamepadConnected => S?.View.GamepadConnected ?? false;
    public static bool GetGamepadButton(GamepadButton b) => S?.GetGamepadButton(b) ?? false;
    public static bool GetGamepadButtonDown(GamepadButton b) => S?.GetGamepadButtonDown(b) ?? false;
    public static float GetGamepadAxis(GamepadAxis a) => S?.GetGamepadAxis(a) ?? 0f;
    public static int TouchCount => S?.View.Touches.Count ?? 0;
    public static Touch GetTouch(int index) => S?.View.Touches[index] ?? throw new ArgumentOutOfRangeException(nameof(index));

    public static float GetAxis(string name) => S?.GetAxis(name) ?? 0f;
    public static float GetAxisRaw(string name) => S?.GetAxisRaw(name) ?? 0f;
    public static bool GetButton(string name) => S?.GetButton(name) ?? false;
    public static bool GetButtonDown(string name) => S?.GetButtonDown(name) ?? false;
    public static bool GetButtonUp(string name) => S?.GetButtonUp(name) ?? false;

    /// <summary>Game code asks for the mouse to be captured for looking; it is released while a UI panel wants the pointer.</summary>
    public static bool CursorCaptured
    {
        get => S?.CursorCaptured ?? false;
        set { if (S is { } s) s.CursorCaptureRequested = value; }
    }
}
