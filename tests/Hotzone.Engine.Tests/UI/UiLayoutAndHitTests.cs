/*
 * Checks the UI system against small scenes: where rectangles land, which widget a point hits,
 * when a click counts, when the captured mouse is let go, and how often layout is done. Each test
 * makes its own UiFixture, loads widgets in a callback that stores them in locals, then queries
 * the UI system directly or steps the host and looks at the effects. Positions are in canvas
 * units, which equal pixels at the fixture's default 1280 x 720. The nested backend and renderers
 * put nothing on a screen; they note what the engine asks of them.
 */
using System.Numerics;
using Hotzone.Engine.Core;
using Hotzone.Engine.Rendering;
using Hotzone.Engine.Tests.Core;
using Hotzone.Engine.UI;

namespace Hotzone.Engine.Tests.UI;

public class UiLayoutAndHitTests
{
    // A 200x80 button 100 right and 50 below the centre, and a 100x50 badge 20 in from the top-right corner.
    [Theory]
    [InlineData(1280, 720, 640, 370, 200, 80, 1160, 20, 100, 50)]
    [InlineData(1920, 1080, 960, 555, 300, 120, 1740, 30, 150, 75)]
    [InlineData(800, 600, 400, 306.25, 125, 50, 725, 12.5, 62.5, 31.25)]
    public void RectanglesScaleWithTheWindowAndAClickAtTheCentreHits(float w, float h,
        float bx, float by, float bw, float bh, float cx, float cy, float cw, float ch)
    {
        // One scale serves both axes. At 800 x 600 it is 800 / 1280 = 0.625, not 600 / 720. The
        // button is then 200 * 0.625 = 125 wide and 50 high, its left edge at 400 + 62.5 - 62.5 =
        // 400 and its top at 300 + 31.25 - 25 = 306.25.
        using var f = new UiFixture(w, h);
        Button? button = null;
        GameObject? badge = null;
        int clicks = 0;
        f.Load(scene =>
        {
            var canvas = UiFactory.Canvas(scene);
            button = UiFactory.Button(canvas, "Btn_Go", "Go", UIRect.Middle, new Vector2(100, 50), new Vector2(200, 80));
            // The offset is measured between the top-right corners of node and canvas: at 1280
            // wide the right edge is at 1280 - 20 = 1260 and the left at 1160.
            badge = UiFactory.Node(canvas, "Badge", UIRect.TopRight, new Vector2(-20, 20), new Vector2(100, 50));
        });
        button!.Clicked += _ => clicks++;

        // No frame has run since loading, so Locate has to lay out on demand.
        Assert.Equal(new Rect(bx, by, bw, bh), f.Ui.Locate(button.GameObject));
        Assert.Equal(new Rect(cx, cy, cw, ch), f.Ui.Locate(badge!));
        // The factory makes the label as the button's first child.
        var label = button.GameObject.Transform.GetChild(0).GameObject;
        Assert.Equal(new Rect(bx, by, bw, bh), f.Ui.Locate(label)); // a stretched child fills its parent

        f.ClickAt(new Vector2(bx + bw / 2, by + bh / 2));
        Assert.Equal(1, clicks);
        f.ClickAt(new Vector2(bx - 2, by + bh / 2)); // just outside
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void TheTopmostUsableWidgetTakesThePointer()
    {
        using var f = new UiFixture();
        Button? low = null, high = null, other = null;
        Panel? blocker = null;
        Canvas? front = null, back = null;
        f.Load(scene =>
        {
            front = UiFactory.Canvas(scene, "Front", sortOrder: 5);   // first in the hierarchy, but sorted above
            other = UiFactory.Button(front, "Btn_Front", "", UIRect.TopLeft, new Vector2(600, 0), new Vector2(200, 200));
            back = UiFactory.Canvas(scene, "Back");
            low = UiFactory.Button(back, "Btn_Low", "", UIRect.TopLeft, Vector2.Zero, new Vector2(200, 200));
            high = UiFactory.Button(back, "Btn_High", "", UIRect.TopLeft, new Vector2(100, 0), new Vector2(200, 200));
            UiFactory.Button(back, "Btn_Under", "", UIRect.TopLeft, new Vector2(600, 0), new Vector2(200, 200));
            blocker = UiFactory.Panel(back, "pnl_Block", UIRect.TopLeft, new Vector2(0, 300), new Vector2(400, 200));
            // Placed relative to the panel, so on screen it covers 0 to 100 by 300 to 400.
            UiFactory.Button(blocker, "Btn_InPanel", "", UIRect.TopLeft, new Vector2(0, 0), new Vector2(100, 100));
        });
        // Btn_Low spans 0 to 200 and Btn_High 100 to 300, so x = 150 lies on both and x = 50 on
        // Btn_Low alone.
        var overlap = new Vector2(150, 100);
        Assert.Same(high, f.Ui.HitTest(overlap));                    // later sibling on top
        Assert.Same(low, f.Ui.HitTest(new Vector2(50, 100)));
        Assert.Same(other, f.Ui.HitTest(new Vector2(700, 100)));      // higher sort order wins over a later canvas

        high!.Interactable = false;
        Assert.Same(low, f.Ui.HitTest(overlap));                     // a non-interactable one is passed through
        high.Interactable = true;
        high.Enabled = false;
        Assert.Same(low, f.Ui.HitTest(overlap));                     // so is a disabled one
        high.Enabled = true;

        // This point is on the button inside the panel; the next one, 300 by 400, meets only the
        // bare panel, and a blocking panel gives null, not itself.
        Assert.Equal("Btn_InPanel", f.Ui.HitTest(new Vector2(50, 350))!.Name);
        Assert.Null(f.Ui.HitTest(new Vector2(300, 400)));            // the panel blocks what lies under it
        blocker!.RaycastTarget = false;
        Assert.Null(f.Ui.HitTest(new Vector2(300, 400)));            // nothing under it anyway

        front!.Enabled = false;                                      // a hidden canvas takes nothing
        // Btn_Under has the same rectangle as Btn_Front and was hidden by it until now.
        Assert.Equal("Btn_Under", f.Ui.HitTest(new Vector2(700, 100))!.Name);
        // An inactive canvas object takes its whole subtree out of both hit testing and layout.
        back!.GameObject.SetActive(false);
        Assert.Null(f.Ui.HitTest(overlap));
        Assert.Null(f.Ui.Locate(low!.GameObject));
    }

    /// <summary>
    /// The button spans 10 to 70. Panel lays a 400 x 400 panel over it from the corner, while
    /// PanelBesideIt starts the same panel at 200, clear of it. The other values switch off the
    /// button or its canvas.
    /// </summary>
    public enum Cover { None, Panel, Inactive, NotInteractable, CanvasOff, PanelBesideIt }

    // A button is reachable while a pointer could press it: usable and the topmost widget at its centre.
    [Theory]
    [InlineData(Cover.None, true)]
    [InlineData(Cover.Panel, false)]
    [InlineData(Cover.Inactive, false)]
    [InlineData(Cover.NotInteractable, false)]
    [InlineData(Cover.CanvasOff, false)]
    [InlineData(Cover.PanelBesideIt, true)]
    public void AButtonIsReachableOnlyWhileAPointerCouldPressIt(Cover cover, bool reachable)
    {
        using var f = new UiFixture();
        Button button = null!;
        Canvas canvas = null!;
        f.Load(scene =>
        {
            canvas = UiFactory.Canvas(scene);
            button = UiFactory.Button(canvas, "Btn_Pause", "", UIRect.TopLeft, new Vector2(10, 10), new Vector2(60, 60));
            // Made after the button, so that as a later sibling it lies on top.
            if (cover is Cover.Panel or Cover.PanelBesideIt)
                UiFactory.Panel(canvas, "pnl_over", UIRect.TopLeft, cover == Cover.Panel ? Vector2.Zero : new Vector2(200, 0),
                    new Vector2(400, 400));
        });
        // These changes come after loading and no frame follows, so IsReachable must see them at
        // once.
        if (cover == Cover.Inactive) button.GameObject.SetActive(false);
        if (cover == Cover.NotInteractable) button.Interactable = false;
        if (cover == Cover.CanvasOff) canvas.Enabled = false;
        Assert.Equal(reachable, f.Ui.IsReachable(button));
    }

    [Fact]
    public void AClickNeedsPressAndReleaseOnTheSameButton()
    {
        using var f = new UiFixture();
        Button? a = null;
        int clicks = 0;
        f.Load(scene =>
        {
            var canvas = UiFactory.Canvas(scene);
            a = UiFactory.Button(canvas, "Btn_A", "", UIRect.TopLeft, Vector2.Zero, new Vector2(100, 100));
            UiFactory.Button(canvas, "Btn_B", "", UIRect.TopLeft, new Vector2(200, 0), new Vector2(100, 100));
        });
        a!.Clicked += _ => clicks++;
        f.Input.Scripted.SetMousePosition(new Vector2(50, 50));
        f.Input.Scripted.Press(Hotzone.Engine.Input.MouseButton.Left);
        // This frame lets the press land on Btn_A before the mouse moves away.
        f.Host.Step();
        Assert.Equal(new Color(0.72f, 0.72f, 0.72f), a.CurrentTint);   // pressed look
        // Btn_B spans 200 to 300, so the release falls on it while the press belongs to Btn_A, and
        // Btn_A must not count a click.
        f.Input.Scripted.SetMousePosition(new Vector2(250, 50));
        f.Input.Scripted.Release(Hotzone.Engine.Input.MouseButton.Left);
        f.Host.Step();
        Assert.Equal(0, clicks);
        f.ClickAt(new Vector2(50, 50));
        Assert.Equal(1, clicks);
        Assert.Equal(a.HoverTint, a.CurrentTint);                       // the mouse rests on it
        // The mouse still rests on the button, so the disabled tint checked below has to win over
        // the hover tint.
        a.Interactable = false;
        f.ClickAt(new Vector2(50, 50));
        Assert.Equal(1, clicks);
        Assert.Equal(a.DisabledTint, a.CurrentTint);
    }

    [Fact]
    public void AShownPanelThatWantsThePointerReleasesTheCapturedMouse()
    {
        var backend = new RecordingBackend();
        using var f = new UiFixture(backend: backend);
        Panel? pause = null;
        f.Load(scene =>
        {
            var canvas = UiFactory.Canvas(scene);
            // An ordinary panel that is shown throughout; it must not release the mouse, since it
            // does not ask for the pointer.
            UiFactory.Panel(canvas, "pnl_Controls", UIRect.Bottom, Vector2.Zero, new Vector2(400, 100));
            pause = UiFactory.Panel(canvas, "pnl_paused", UIRect.Middle, Vector2.Zero, new Vector2(400, 300));
            pause.WantsPointer = true;
            pause.GameObject.SetActive(false);
        });
        // Asked for once and never again in this test: the recapture after the panel is hidden
        // must come from the remembered request.
        Hotzone.Engine.Input.Input.CursorCaptured = true;
        f.Host.Step();
        Assert.True(f.Input.CursorCaptured);
        Assert.False(f.Ui.WantsPointer);
        pause!.GameObject.SetActive(true);
        f.Host.Step();
        Assert.True(f.Ui.WantsPointer);
        Assert.False(f.Input.CursorCaptured);
        pause.GameObject.SetActive(false);
        f.Host.Step();
        Assert.True(f.Input.CursorCaptured);
        // Capture, release and recapture reach the backend in this order, with no further calls.
        Assert.Equal(new[] { true, false, true }, backend.CaptureCalls);
    }

    /// <summary>
    /// Feeds no device state and keeps each capture request in order, so a test can compare the
    /// whole sequence.
    /// </summary>
    sealed class RecordingBackend : Hotzone.Engine.Input.IInputBackend
    {
        public readonly List<bool> CaptureCalls = new();
        public void Poll(Hotzone.Engine.Input.InputState state) { }
        public void SetCursorCaptured(bool captured) => CaptureCalls.Add(captured);
    }

    /// <summary>
    /// Keeps the last rectangle drawn for each text, keyed by the text's value, so two texts with
    /// the same value would overwrite each other. With Record off it does nothing, which also keeps
    /// its own allocations out of the allocation test.
    /// </summary>
    sealed class CountingRenderer : IUiRenderer
    {
        public readonly Dictionary<string, Rect> Drawn = new();
        public bool Record;
        public Vector2 ScreenSize => new(1280, 720);
        public void DrawImage(Rect rect, Sprite? sprite, Color color, bool preserveAspect, float rotation = 0f) { }
        public void DrawText(Rect rect, Text text, Color color, float scale)
        {
            if (Record) Drawn[text.Value] = rect;
        }
    }

    /// <summary>
    /// The list is in drawing order and is not cleared between frames, so a test that counts
    /// entries must step just one frame.
    /// </summary>
    sealed class TextLog : IUiRenderer
    {
        public readonly List<(Rect Rect, Color Color, float Scale)> Texts = new();
        public Vector2 ScreenSize => new(1280, 720);
        public void DrawImage(Rect rect, Sprite? sprite, Color color, bool preserveAspect, float rotation = 0f) { }
        public void DrawText(Rect rect, Text text, Color color, float scale) => Texts.Add((rect, color, scale));
    }

    [Fact]
    public void AShadowedTextDrawsItsShadowFirstOffsetAndFadingWithTheText()
    {
        using var f = new UiFixture();
        var log = new TextLog();
        f.Ui.Renderer = log;
        Text? plain = null, shadowed = null;
        f.Load(scene =>
        {
            var canvas = UiFactory.Canvas(scene);
            plain = UiFactory.Text(canvas, "txt_Plain", "plain", UIRect.TopLeft, Vector2.Zero, new Vector2(100, 20), 12f).GetComponent<Text>();
            shadowed = UiFactory.Text(canvas, "txt_Shadowed", "shadowed", UIRect.TopLeft, new Vector2(0, 40), new Vector2(100, 20), 12f).GetComponent<Text>();
        });
        shadowed!.ShadowColor = new Color(0f, 0f, 0f, 0.8f);
        shadowed.ShadowOffset = new Vector2(3f, 2f);
        shadowed.Color = new Color(1f, 1f, 0f, 0.5f);
        f.Host.Step();
        // One entry for the plain text and two for the shadowed one, whose shadow comes first so
        // that the text is painted over it.
        Assert.Equal(3, log.Texts.Count);
        var (under, over) = (log.Texts[1], log.Texts[2]);
        Assert.Equal(over.Color, shadowed.Color);
        // The shadow's alpha is multiplied by the text's: 0.8 * 0.5 = 0.4.
        Assert.Equal(new Color(0f, 0f, 0f, 0.4f), under.Color);
        // The offset is in canvas units and grows with the drawing scale; it is compared to three
        // decimals.
        Assert.Equal(3f * over.Scale, under.Rect.X - over.Rect.X, 3);
        Assert.Equal(2f * over.Scale, under.Rect.Y - over.Rect.Y, 3);
        Assert.Equal(over.Rect.Size, under.Rect.Size);
        Assert.Equal(plain!.Color, log.Texts[0].Color);
    }

    /// <summary>
    /// Writes the position in every update, even when X has not changed. The ten counted frames
    /// below therefore also show that this write costs no extra layout.
    /// </summary>
    sealed class Mover : Component
    {
        public UIRect? Target;
        public float X;
        protected internal override void OnUpdate() => Target!.AnchoredPosition = new Vector2(X, 0);
    }

    /// <summary>
    /// However many queries a frame makes, the UI is laid out once: by the drawing, whose layout the next frame's
    /// input and queries reuse; an activation lays out afresh at the next query, and a widget moved by code in a frame
    /// step is drawn where it now is in that same frame.
    /// </summary>
    [Fact]
    public void TheUiIsLaidOutOncePerFrameAndAgainAfterAChange()
    {
        using var f = new UiFixture();
        var renderer = new CountingRenderer();
        f.Ui.Renderer = renderer;
        Button? a = null;
        GameObject? extra = null;
        Mover? mover = null;
        f.Load(scene =>
        {
            var canvas = UiFactory.Canvas(scene);
            a = UiFactory.Button(canvas, "Btn_A", "A", UIRect.TopLeft, Vector2.Zero, new Vector2(100, 100));
            extra = UiFactory.Button(canvas, "Btn_Extra", "Extra", UIRect.TopLeft, new Vector2(300, 0), new Vector2(100, 100)).GameObject;
            extra.SetActive(false);
            var label = UiFactory.Text(canvas, "txt_Moving", "moving", UIRect.TopLeft, Vector2.Zero, new Vector2(50, 20), 12f);
            mover = new GameObject("Mover", scene).AddComponent<Mover>();
            mover.Target = label.GetComponent<UIRect>();
        });
        f.Input.Scripted.SetMousePosition(new Vector2(50, 50));
        f.Host.Step(3);
        // Counting starts here, so layouts made by loading and the first frames are left out.
        int before = f.Ui.LayoutsMade;
        for (int i = 0; i < 10; i++)
        {
            f.Host.Step();
            Assert.NotNull(f.Ui.Locate(a!.GameObject));
            Assert.Same(a, f.Ui.HitTest(new Vector2(50, 50)));
            Assert.False(f.Ui.WantsPointer);
        }
        // Ten frames with three queries each add only ten layouts, because the queries reuse the
        // one their frame made.
        Assert.Equal(before + 10, f.Ui.LayoutsMade);

        extra!.SetActive(true);                              // seen by the next query, not a frame later
        Assert.NotNull(f.Ui.Locate(extra));
        // The activation costs one layout more, made by the Locate call above without a frame
        // being stepped.
        Assert.Equal(before + 11, f.Ui.LayoutsMade);

        mover!.X = 200f;
        // Switched on only now, so the dictionary holds nothing but what this one frame drew.
        renderer.Record = true;
        f.Host.Step();
        Assert.Equal(200f, renderer.Drawn["moving"].X);
    }

    /// <summary>Whether a panel that wants the pointer is shown follows every way of hiding it.</summary>
    [Theory]
    [InlineData("shown", true)]
    [InlineData("parent inactive", false)]
    [InlineData("panel disabled", false)]
    [InlineData("nested canvas disabled", false)]
    [InlineData("root canvas disabled", false)]
    [InlineData("no canvas", false)]
    [InlineData("not wanting", false)]
    public void APanelWantsThePointerOnlyWhileItIsShown(string how, bool wants)
    {
        using var f = new UiFixture();
        Panel? panel = null;
        Canvas? root = null, nested = null;
        GameObject? group = null;
        f.Load(scene =>
        {
            root = UiFactory.Canvas(scene);
            var holder = UiFactory.Node(root, "Holder", UIRect.Middle, Vector2.Zero, new Vector2(600, 400));
            // The chain is root canvas, Holder with its own canvas, Group, panel; the cases below
            // each break it at a different level.
            nested = holder.AddComponent<Canvas>();
            group = UiFactory.Node(holder.Transform, "Group", UIRect.Middle, Vector2.Zero, new Vector2(500, 300));
            panel = UiFactory.Panel(group.Transform, "pnl_paused", UIRect.Middle, Vector2.Zero, new Vector2(400, 300));
            panel.WantsPointer = true;
        });
        // The panel is shown for one frame first, so a layout already exists, and each change
        // below must be noticed without another frame.
        f.Host.Step();
        // The case "shown" matches no arm and leaves the scene as it is.
        switch (how)
        {
            case "parent inactive": group!.SetActive(false); break;
            case "panel disabled": panel!.Enabled = false; break;
            case "nested canvas disabled": nested!.Enabled = false; break;
            case "root canvas disabled": root!.Enabled = false; break;
            // Without a parent the panel is still active and enabled but no longer under a canvas,
            // so it must not count as shown.
            case "no canvas": panel!.Transform.SetParent(null); break;
            case "not wanting": panel!.WantsPointer = false; break;
        }
        Assert.Equal(wants, f.Ui.WantsPointer);
        // The answer must agree with the layout itself: a panel wanting the pointer is listed
        // there exactly when WantsPointer is true.
        Assert.Equal(wants, f.Ui.Layout().Any(n => n.Object.GetComponent<Panel>() is { WantsPointer: true } p && p.IsActiveAndEnabled));
    }

    [Fact]
    public void LayingOutAndDrawingAllocateNothingFromFrameToFrame()
    {
        using var f = new UiFixture();
        f.Ui.Renderer = new CountingRenderer();
        f.Load(scene =>
        {
            var canvas = UiFactory.Canvas(scene);
            for (int i = 0; i < 8; i++)
            {
                // Buttons stand 110 apart and the last ends at 7 * 110 + 100 = 870, so all eight
                // are on screen. Each has a label and a nested panel, which gives the layout some
                // depth.
                var b = UiFactory.Button(canvas, "Btn_" + i, "Label " + i, UIRect.TopLeft, new Vector2(i * 110, 0), new Vector2(100, 60));
                UiFactory.Panel(b, "pnl_" + i, UIRect.Bottom, Vector2.Zero, new Vector2(90, 20));
            }
        });
        // The mouse rests on the first button, so hovering is part of the measured frames.
        f.Input.Scripted.SetMousePosition(new Vector2(50, 30));
        // Thirty frames run unmeasured first, so that one-time allocations are over before the
        // measurement.
        f.Host.Step(30);
        Assert.Equal(0, Allocations.Least(() => f.Host.Step(30)));
    }
}
