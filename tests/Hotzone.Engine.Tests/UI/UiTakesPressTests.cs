using System.Numerics;
using Hotzone.Engine.Core;
using Hotzone.Engine.Input;
using Hotzone.Engine.UI;
using In = Hotzone.Engine.Input.Input;

namespace Hotzone.Engine.Tests.UI;

/// <summary>A press that lands on the UI is the UI's: the game's actions bound to it never see it; presses elsewhere reach the game.</summary>
public class UiTakesPressTests
{
    public enum Press { ClickOnResume, HeldClickOnResume, ClickOnPanel, ClickOnNothing, ClickWhileCaptured, MouseOnFireButton, TouchOnFireButton, TouchOnNothing }

    // a paused game: a pause button top right and an on-screen fire button, under a shown (not modal) pause panel
    // whose resume button sets the time running again and hides the panel
    sealed class Scene
    {
        public Button Pause = null!, Resume = null!;
        public Panel Paused = null!;
        public OnScreenButton Fire = null!;
        public int PauseClicks;
    }

    static Scene Build(UiFixture f)
    {
        var s = new Scene();
        f.Load(scene =>
        {
            var canvas = UiFactory.Canvas(scene);
            s.Pause = UiFactory.Button(canvas, "Btn_paused", "", UIRect.TopRight, new Vector2(-60, 60), new Vector2(80, 80));
            s.Fire = UiFactory.Node(canvas, "Btn_Fire", UIRect.BottomRight, new Vector2(-100, -100), new Vector2(120, 120)).AddComponent<OnScreenButton>();
            s.Paused = UiFactory.Panel(canvas, "pnl_paused", UIRect.Middle, Vector2.Zero, new Vector2(500, 400));
            s.Paused.WantsPointer = true;
            s.Resume = UiFactory.Button(s.Paused, "Btn_Resume", "RESUME", UIRect.Top, new Vector2(0, 80), new Vector2(300, 80));
        });
        s.Pause.Clicked += _ => s.PauseClicks++;
        s.Resume.Clicked += _ =>
        {
            Time.TimeScale = 1f;
            s.Paused.GameObject.SetActive(false);
        };
        Time.TimeScale = 0f;
        return s;
    }

    static Vector2 CentreOf(UiFixture f, Component c) => f.Ui.Locate(c.GameObject)!.Value.Center;

    // frames with Fire went down, frames with Fire held, frames with the left button went down or held, frames with a
    // touch seen; and whether the time runs again and the pause button was clicked
    [Theory]
    [InlineData(Press.ClickOnResume, "0 0 0 0 resumed 0")]
    [InlineData(Press.HeldClickOnResume, "0 0 0 0 resumed 0")]
    [InlineData(Press.ClickOnPanel, "0 0 0 0 paused 0")]
    [InlineData(Press.ClickOnNothing, "1 10 10 0 paused 0")]
    [InlineData(Press.ClickWhileCaptured, "1 10 10 0 resumed 0")]
    [InlineData(Press.MouseOnFireButton, "1 10 0 0 paused 0")]
    [InlineData(Press.TouchOnFireButton, "1 10 0 0 paused 0")]
    [InlineData(Press.TouchOnNothing, "0 0 0 10 paused 0")]
    public void APressOnTheUiNeverReachesTheGamesActions(Press press, string expected)
    {
        using var f = new UiFixture();
        var s = Build(f);
        var script = f.Input.Scripted;
        f.Host.Step();
        Vector2 at = press switch
        {
            Press.ClickOnResume or Press.HeldClickOnResume => CentreOf(f, s.Resume),
            Press.ClickOnPanel => CentreOf(f, s.Paused) + new Vector2(0, 120),
            Press.ClickWhileCaptured => CentreOf(f, s.Pause),
            Press.MouseOnFireButton or Press.TouchOnFireButton => CentreOf(f, s.Fire),
            _ => new Vector2(200, 360),
        };
        if (press == Press.ClickWhileCaptured)
        {
            s.Paused.GameObject.SetActive(false);
            Time.TimeScale = 1f;
            In.CursorCaptured = true;
            f.Host.Step();
            Assert.True(In.CursorCaptured);
        }
        bool touch = press is Press.TouchOnFireButton or Press.TouchOnNothing;
        int hold = press == Press.ClickOnResume ? 0 : 10;
        script.SetMousePosition(at);
        f.Host.Step();
        if (touch) script.TouchDown(4, at);
        else script.Press(MouseButton.Left);
        if (hold == 0) script.Release(MouseButton.Left);   // pressed and let go between two polls
        int fireDowns = 0, fireHeld = 0, mouse = 0, touches = 0;
        for (int frame = 0; frame < hold + 6; frame++)
        {
            if (frame == hold && hold > 0)
            {
                if (touch) script.TouchUp(4);
                else script.Release(MouseButton.Left);
            }
            f.Host.Step();
            if (In.GetButtonDown("Fire")) fireDowns++;
            if (In.GetButton("Fire")) fireHeld++;
            if (In.GetMouseButton(MouseButton.Left) || In.GetMouseButtonDown(MouseButton.Left)) mouse++;
            if (In.TouchCount > 0) touches++;
        }
        Assert.Equal(expected, $"{fireDowns} {fireHeld} {mouse} {touches} {(Time.TimeScale > 0f ? "resumed" : "paused")} {s.PauseClicks}");

        // let go, the button is the game's again: a click on nothing fires
        if (press == Press.ClickWhileCaptured) In.CursorCaptured = false;
        script.SetMousePosition(new Vector2(200, 360));
        script.Press(MouseButton.Left);
        f.Host.Step();
        Assert.True(In.GetButtonDown("Fire"));
        script.Release(MouseButton.Left);
        f.Host.Step();
    }
}
