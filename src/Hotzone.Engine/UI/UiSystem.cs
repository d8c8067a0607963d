using System.Numerics;
using Hotzone.Engine.Core;
using Hotzone.Engine.Input;
using Hotzone.Engine.Rendering;

namespace Hotzone.Engine.UI;

/// <summary>
/// A laid-out UI object: its rectangle in window pixels, its canvas and its place in drawing order, and the
/// rectangle it is clipped to (inside a scroll view), if any.
/// </summary>
public readonly record struct UiNode(GameObject Object, Rect Rect, Canvas Canvas, Rect? Clip = null)
{
    /// <summary>Whether the point lies on the part of the object that shows.</summary>
    public bool Shows(System.Numerics.Vector2 point) => Rect.Contains(point) && (Clip is not { } c || c.Contains(point));
}

/// <summary>Draws the UI; the window host supplies one, headless runs without.</summary>
public interface IUiRenderer
{
    /// <summary>The window's size in pixels, read once per frame.</summary>
    Vector2 ScreenSize { get; }
    void DrawImage(Rect rect, Sprite? sprite, Color color, bool preserveAspect, float rotation = 0f);
    void DrawText(Rect rect, Text text, Color color, float scale);
    /// <summary>Limits what follows to a rectangle (window pixels), or lifts the limit (null).</summary>
    void SetClip(Rect? clip) { }
    /// <summary>The width in window pixels of one line of text drawn at <paramref name="fontSize"/> × <paramref name="scale"/>; null when it cannot measure.</summary>
    float? MeasureText(string value, float fontSize, bool bold, float scale) => null;
}

/// <summary>
/// Lays out the canvases against their reference resolution for <see cref="ScreenSize"/>, routes pointer presses
/// and touches to the topmost usable widget, and draws the canvases (lowest sort order first, then hierarchy
/// order: later siblings on top). Layout and hit tests are plain code; only the renderer touches raylib.
/// A press that lands on the UI (a usable widget, or a graphic that blocks the pointer) is taken from the game's
/// reads until it is let go; presses elsewhere reach the game. The topmost shown modal panel
/// (<see cref="Panel.Modal"/>) holds the world's input while it shows.
/// </summary>
public sealed class UiSystem : IEngineSystem
{
    readonly World world;
    readonly InputSystem? input;
    readonly List<UiNode> nodes = new();
    readonly List<(Canvas canvas, int order)> roots = new();

    readonly Dictionary<int, Selectable> pressed = new();
    readonly List<int> released = new();
    Button? hovered;
    Panel? modal;
    const int MousePointer = -1;

    public UiSystem(World world, InputSystem? input = null)
    {
        this.world = world;
        this.input = input;
        foreach (var c in world.Registry.FindAll<Canvas>()) AddCanvas(c);
        foreach (var p in world.Registry.FindAll<Panel>()) if (p.IsActiveAndEnabled) AddPanel(p);
        if (input is not null)
        {
            input.Polled += ProcessPointers;
            input.PointerWanted = () => WantsPointer;
        }
    }

    /// <summary>The window size in pixels (set by the renderer each frame; settable headless).</summary>
    public Vector2 ScreenSize { get; set; } = new(Canvas.ReferenceWidth, Canvas.ReferenceHeight);
    public IUiRenderer? Renderer { get; set; }
    /// <summary>Window pixels per reference pixel.</summary>
    public float Scale => Canvas.ScaleFor(ScreenSize.X, ScreenSize.Y);
    /// <summary>
    /// The width in reference pixels of one line of text: measured by the renderer when there is one, else estimated
    /// (headless: about 0.56 em a character). It allocates; measure when a text changes, not every frame.
    /// </summary>
    public float MeasureText(string value, float fontSize, bool bold = false)
    {
        float scale = Scale;
        if (Renderer is { } r && scale > 0f && r.MeasureText(value, fontSize, bold, scale) is { } width) return width / scale;
        return value.Length * fontSize * 0.56f;
    }

    /// <summary>Layouts made so far (see <see cref="Layout"/>).</summary>
    public int LayoutsMade { get; private set; }
    /// <summary>The mouse is over a UI element that takes the pointer (as of the last input poll).</summary>
    public bool PointerOverUi { get; private set; }

    /// <summary>A shown panel asks for the pointer: look capture is released.</summary>
    public bool WantsPointer
    {
        get
        {
            for (int i = 0; i < panels.Count; i++)
            {
                var p = panels[i];
                if (p.WantsPointer && p.IsActiveAndEnabled && IsShown(p.GameObject)) return true;
            }
            return false;
        }
    }

    /// <summary>Laid out as <see cref="Layout"/> walks: active, below an enabled canvas, with no disabled canvas on the way.</summary>
    static bool IsShown(GameObject go)
    {
        if (!go.ActiveInHierarchy) return false;
        bool underCanvas = false;
        for (var t = go.Transform; t is not null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<Canvas>();
            if (c is null) continue;
            if (!c.Enabled) return false;
            underCanvas = true;
        }
        return underCanvas;
    }

    /// <summary>The modal panel that holds the input (as of the last input poll), or null.</summary>
    public Panel? ModalPanel => modal;

    readonly List<Panel> panels = new();

    internal void AddPanel(Panel p)
    {
        if (!panels.Contains(p)) panels.Add(p);
    }

    internal void RemovePanel(Panel p) => panels.Remove(p);

    // ---- layout ----

    readonly List<Canvas> canvases = new();
    long canvasSequence;
    bool layoutPinned;
    // the last layout: its frame, the hierarchy and window it was made for, and whether the frame's drawing made it
    long layoutFrame = -1;
    int layoutVersion = -1;
    Vector2 layoutSize;
    bool layoutDrawn;

    internal void AddCanvas(Canvas c)
    {
        c.sequence = ++canvasSequence;
        if (!canvases.Contains(c)) canvases.Add(c);
    }

    internal void RemoveCanvas(Canvas c) => canvases.Remove(c);

    /// <summary>
    /// Every shown UI object in drawing order, with its rectangle in window pixels. Laid out once per frame: the
    /// drawing lays out, and the next frame's input and queries use that until something is activated,
    /// deactivated, moved in the hierarchy, added or destroyed (which lays out afresh); headless the first query
    /// of a frame lays out.
    /// </summary>
    public IReadOnlyList<UiNode> Layout()
    {
        if (layoutPinned || LayoutIsCurrent()) return nodes;
        LayOutAll(drawn: false);
        return nodes;
    }

    bool LayoutIsCurrent()
    {
        long frame = world.Clock.FrameCount;
        return layoutVersion == world.HierarchyVersion && layoutSize == ScreenSize
            && (layoutFrame == frame || (layoutDrawn && layoutFrame == frame - 1));
    }

    void LayOutAll(bool drawn)
    {
        LayoutsMade++;
        nodes.Clear();
        roots.Clear();
        foreach (var c in canvases)
            if (c.Exists() && c.IsActiveAndEnabled && IsRoot(c)) roots.Add((c, 0));
        roots.Sort((a, b) => a.canvas.SortOrder != b.canvas.SortOrder ? a.canvas.SortOrder.CompareTo(b.canvas.SortOrder) : a.canvas.sequence.CompareTo(b.canvas.sequence));
        float scale = Scale;
        var reference = new Rect(0f, 0f, ScreenSize.X / scale, ScreenSize.Y / scale);
        foreach (var (canvas, _) in roots)
        {
            var go = canvas.GameObject;
            nodes.Add(new UiNode(go, reference.Scaled(scale), canvas));
            var children = go.Transform.children;
            for (int i = 0; i < children.Count; i++) LayOut(children[i].GameObject, reference, canvas, scale, null);
        }
        layoutFrame = world.Clock.FrameCount;
        layoutVersion = world.HierarchyVersion;
        layoutSize = ScreenSize;
        layoutDrawn = drawn;
    }

    static bool IsRoot(Canvas c)
    {
        for (var t = c.Transform.Parent; t is not null; t = t.Parent)
            if (t.GameObject.GetComponent<Canvas>() is not null) return false;
        return true;
    }

    void LayOut(GameObject go, Rect parent, Canvas canvas, float scale, Rect? clip)
    {
        if (go.IsDestroyed || !go.ActiveSelf) return;
        UIRect? ui = null;
        Slider? slider = null;
        ScrollView? scroll = null;
        bool canvasSeen = false;
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case Canvas c when !canvasSeen:
                    if (!c.Enabled) return;
                    canvasSeen = true;
                    break;
                case UIRect r: ui ??= r; break;
                case Slider sl: slider ??= sl; break;
                case ScrollView sv: scroll ??= sv; break;
            }
        }
        var rect = ui is null ? parent : ui.Resolve(parent);
        slider?.UpdateFill();
        var shown = rect.Scaled(scale);
        nodes.Add(new UiNode(go, shown, canvas, clip));
        if (scroll is not null)
        {
            scroll.Fit(rect);
            clip = clip is { } c ? c.Intersect(shown) : shown;
        }
        var children = go.Transform.children;
        for (int i = 0; i < children.Count; i++) LayOut(children[i].GameObject, rect, canvas, scale, clip);
    }

    /// <summary>The object's rectangle on screen in window pixels, or null when it is not shown under an enabled canvas.</summary>
    public Rect? Locate(GameObject go)
    {
        if (!go.Exists() || !go.ActiveInHierarchy) return null;
        var list = Layout();
        for (int i = 0; i < list.Count; i++)
            if (list[i].Object == go) return list[i].Rect;
        return null;
    }

    // ---- hit testing ----

    /// <summary>
    /// The topmost usable widget under <paramref name="point"/> (window pixels), or null. Widgets and raycast-target
    /// graphics are tried from the top: a graphic belongs to the nearest widget above it in the hierarchy; an
    /// unusable widget is passed through; a raycast-target graphic of no widget blocks everything below it.
    /// </summary>
    public Selectable? HitTest(Vector2 point) => HitTest(point, out _);

    Selectable? HitTest(Vector2 point, out bool overUi)
    {
        overUi = false;
        var list = Layout();
        for (int i = list.Count - 1; i >= 0; i--)
        {
            var n = list[i];
            if (!n.Shows(point)) continue;
            var go = n.Object;
            if (modal is not null && !IsUnder(go, modal.GameObject)) continue;
            var own = go.GetComponent<Selectable>();
            bool target = own is not null;
            if (!target)
            {
                var comps = go.components;
                for (int k = 0; k < comps.Count; k++)
                    if (comps[k] is Graphic { RaycastTarget: true } g && g.IsActiveAndEnabled) { target = true; break; }
            }
            if (!target) continue;
            var widget = own ?? WidgetAbove(go, n.Canvas);
            if (widget is null) { overUi = true; return null; }
            if (widget.IsUsable) { overUi = true; return widget; }
        }
        return null;
    }

    static Selectable? WidgetAbove(GameObject go, Canvas canvas)
    {
        for (var t = go.Transform.Parent; t is not null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<Selectable>() is { } s) return s;
            if (t.GameObject == canvas.GameObject) break;
        }
        return null;
    }

    Rect RectOf(GameObject go) => Locate(go) ?? default;

    static bool IsUnder(GameObject go, GameObject root)
    {
        for (var t = go.Transform; t is not null; t = t.Parent)
            if (t.GameObject == root) return true;
        return false;
    }

    // ---- modal panels ----

    // Takes the input for the topmost shown modal panel (letting go of what pointers hold elsewhere), gives it back
    // when none shows, and lets the back key click the panel's cancel button.
    void UpdateModal()
    {
        var top = TopModal();
        if (top != modal)
        {
            modal = top;
            if (top is null) input!.EndCapture(this);
            else
            {
                input!.Capture(this);
                LetGoOutside(top.GameObject);
            }
        }
        if (modal?.CancelButton is { } cancel && input!.DeviceKeyDown(Key.Escape)
            && IsUnder(cancel.GameObject, modal.GameObject) && WhyNotClickable(cancel) is null)
            cancel.RaiseClick();
    }

    Panel? TopModal()
    {
        bool any = false;
        for (int i = 0; i < panels.Count && !any; i++) any = panels[i].Modal && panels[i].IsActiveAndEnabled;
        if (!any) return null;
        var list = Layout();
        for (int i = list.Count - 1; i >= 0; i--)
            if (list[i].Object.GetComponent<Panel>() is { Modal: true } p && p.IsActiveAndEnabled) return p;
        return null;
    }

    void LetGoOutside(GameObject root)
    {
        released.Clear();
        foreach (var (id, sel) in pressed)
            if (!sel.Exists() || !IsUnder(sel.GameObject, root)) released.Add(id);
        foreach (var id in released)
        {
            pressed.Remove(id, out var sel);
            if (sel.Exists()) sel.PointerUp(new PointerEvent(id, default, default, Scale), false);
        }
    }

    void ProcessPointers()
    {
        if (input is null) return;
        if (Renderer is not null) ScreenSize = Renderer.ScreenSize;
        UpdateModal();
        // nothing to point with: no free mouse, no touches now or a frame ago, nothing held
        bool idle = input.CursorCaptured && input.State.Touches.Count == 0 && input.Previous.Touches.Count == 0 && pressed.Count == 0;
        if ((canvases.Count == 0 && pressed.Count == 0) || idle)
        {
            PointerOverUi = false;
            if (hovered.Exists()) hovered.Hovered = false;
            hovered = null;
            return;
        }
        try
        {
            PointerPass();
        }
        finally { layoutPinned = false; }
    }

    // Lays out once for the whole pass; what handlers change shows from the next layout on.
    void PointerPass()
    {
        Layout();
        layoutPinned = true;
        var state = input!.State;
        float scale = Scale;

        // the mouse: hover, press, drag, release (not while it is captured for looking)
        bool mouseFree = !input.CursorCaptured;
        var mouse = state.MousePosition;
        bool over = false;
        Selectable? under = mouseFree ? HitTest(mouse, out over) : null;
        PointerOverUi = mouseFree && over;
        var hoverNow = under as Button;
        if (hovered != hoverNow)
        {
            if (hovered.Exists()) hovered.Hovered = false;
            hovered = hoverNow;
            if (hoverNow is not null) hoverNow.Hovered = true;
        }
        if (mouseFree && state.Wheel != 0f) ScrollAt(mouse, state.Wheel);
        bool down = state.MouseButtons[(int)MouseButton.Left], wasDown = input.Previous.MouseButtons[(int)MouseButton.Left];
        bool wentDown = down && !wasDown && mouseFree;
        // a press that lands on the UI is the UI's: the game's actions bound to the button do not see it
        if (wentDown && over) input.TakePress(MouseButton.Left);
        Pointer(MousePointer, mouse, wentDown, down, under, scale);

        // touches, by id
        foreach (var t in state.Touches)
        {
            bool isNew = true;
            foreach (var p in input.Previous.Touches) if (p.Id == t.Id) { isNew = false; break; }
            Selectable? hit = null;
            if (isNew)
            {
                hit = HitTest(t.Position, out bool onUi);
                if (onUi) input.TakeTouch(t.Id);
            }
            Pointer(t.Id, t.Position, isNew, true, hit, scale);
        }
        released.Clear();
        foreach (var (id, sel) in pressed)
        {
            if (id == MousePointer) continue;
            bool still = false;
            foreach (var t in state.Touches) if (t.Id == id) { still = true; break; }
            if (!still) released.Add(id);
        }
        foreach (var id in released)
        {
            Vector2 last = default;
            foreach (var p in input.Previous.Touches) if (p.Id == id) last = p.Position;
            Release(id, last, scale);
        }
    }

    void Pointer(int id, Vector2 pos, bool wentDown, bool held, Selectable? hit, float scale)
    {
        if (wentDown && hit is not null)
        {
            pressed[id] = hit;
            hit.PointerDown(new PointerEvent(id, pos, RectOf(hit.GameObject), scale));
            return;
        }
        if (!pressed.TryGetValue(id, out var sel)) return;
        if (!sel.Exists() || !sel.IsUsable)
        {
            pressed.Remove(id);
            if (sel.Exists()) sel.PointerUp(new PointerEvent(id, pos, default, scale), false);
            return;
        }
        if (held) sel.PointerDrag(new PointerEvent(id, pos, RectOf(sel.GameObject), scale));
        else Release(id, pos, scale);
    }

    void Release(int id, Vector2 pos, float scale)
    {
        if (!pressed.Remove(id, out var sel) || !sel.Exists()) return;
        sel.PointerUp(new PointerEvent(id, pos, RectOf(sel.GameObject), scale), HitTest(pos) == sel);
    }

    // the wheel scrolls the topmost scroll view under the pointer
    void ScrollAt(System.Numerics.Vector2 point, float wheel)
    {
        for (int i = nodes.Count - 1; i >= 0; i--)
        {
            var n = nodes[i];
            if (n.Object.GetComponent<ScrollView>() is { } sv && sv.IsUsable && n.Shows(point)
                && (modal is null || IsUnder(n.Object, modal.GameObject)))
            {
                sv.ScrollBy(-wheel * sv.WheelStep);
                return;
            }
        }
    }

    // ---- clicks by code ----

    /// <summary>Clicks a button as a pointer would; returns why it cannot be clicked, or null when it was.</summary>
    public string? Click(Button button)
    {
        var why = WhyNotClickable(button);
        if (why is not null) return why;
        button.RaiseClick();
        return null;
    }

    /// <summary>
    /// True when a pointer could press <paramref name="widget"/> now: it is usable and is the topmost usable widget at
    /// the centre of its rectangle (no panel or widget above covers it there).
    /// </summary>
    public bool IsReachable(Selectable? widget)
    {
        if (!widget.Exists() || !widget.IsUsable || Locate(widget.GameObject) is not { } rect) return false;
        return HitTest(rect.Center) == widget;
    }

    /// <summary>
    /// Why a pointer could not click this button now, or null when it could. A shown modal panel owns the pointer, so a
    /// button outside it cannot be clicked while it shows.
    /// </summary>
    public string? WhyNotClickable(Button button)
    {
        if (!button.Exists()) return "the button is missing";
        if (!button.GameObject.ActiveInHierarchy) return $"button \"{button.Name}\" is not active";
        if (!button.Enabled) return $"button \"{button.Name}\" is disabled";
        if (!button.Interactable) return $"button \"{button.Name}\" is not interactable";
        if (Locate(button.GameObject) is null) return $"button \"{button.Name}\" is not under an enabled canvas";
        if (TopModal() is { } over && !IsUnder(button.GameObject, over.GameObject))
            return $"button \"{button.Name}\" is covered by the modal panel \"{over.Name}\"";
        return null;
    }

    /// <summary>The clickable button whose object has this name (active ones first); else null and the reason.</summary>
    public Button? FindButton(string name, out string? reason)
    {
        var candidates = new List<Button>();
        foreach (var root in world.Scenes.Active.RootObjects) Collect(root, name, candidates);
        foreach (var root in world.Scenes.Persistent.RootObjects) Collect(root, name, candidates);
        reason = candidates.Count == 0 ? $"no button named \"{name}\"" : null;
        foreach (var b in candidates.OrderBy(b => b.GameObject.ActiveInHierarchy ? 0 : 1))
        {
            var why = WhyNotClickable(b);
            if (why is null) { reason = null; return b; }
            reason ??= why;
        }
        return null;
    }

    static void Collect(GameObject go, string name, List<Button> into)
    {
        if (go.IsDestroyed) return;
        if (go.Name == name && go.GetComponent<Button>() is { } b) into.Add(b);
        foreach (var child in go.Transform.Children) Collect(child.GameObject, name, into);
    }

    // ---- drawing ----

    public void Draw()
    {
        var r = Renderer;
        if (r is null) return;
        ScreenSize = r.ScreenSize;
        float scale = Scale;
        Rect? clip = null;
        if (!layoutPinned) LayOutAll(drawn: true);
        for (int i = 0; i < nodes.Count; i++)
        {
            var n = nodes[i];
            var go = n.Object;
            if (n.Clip != clip)
            {
                clip = n.Clip;
                r.SetClip(clip);
            }
            var button = go.GetComponent<Button>();
            var tinted = button?.Graphic;
            var comps = go.components;
            for (int k = 0; k < comps.Count; k++)
            {
                if (comps[k] is not Graphic g || !g.IsActiveAndEnabled) continue;
                var color = g.Color;
                if (tinted == g) color = Multiply(color, button!.CurrentTint);
                if (color.A <= 0f) continue;
                if (g is Image img) r.DrawImage(n.Rect, img.Sprite, color, img.PreserveAspect, img.Rotation);
                else if (g is Text t && t.Value.Length > 0)
                {
                    if (t.ShadowColor.A > 0f)
                    {
                        var shadow = t.ShadowColor with { A = t.ShadowColor.A * color.A };
                        var rect = n.Rect with { X = n.Rect.X + t.ShadowOffset.X * scale, Y = n.Rect.Y + t.ShadowOffset.Y * scale };
                        r.DrawText(rect, t, shadow, scale);
                    }
                    r.DrawText(n.Rect, t, color, scale);
                }
            }
        }
        if (clip is not null) r.SetClip(null);
    }

    public static Color Multiply(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
}
