/*
 * Checks when on-screen controls are visible and how a window is sized to its screen. The first
 * test walks one fixture through touches, mouse, keys and pad, so each stage starts from the
 * visibility the last one left. The second is a table of sizes for WindowFit.Fit.
 */
using System.Numerics;
using Hotzone.Engine.Core;
using Hotzone.Engine.Hosting;
using Hotzone.Engine.Input;
using Hotzone.Engine.Tests.UI;
using Hotzone.Engine.UI;

namespace Hotzone.Engine.Tests.Input;

public class OnScreenModeTests
{
    [Fact]
    public void AutoShowsTheControlsFromATouchUntilMouseKeyboardOrPadInput()
    {
        using var f = new UiFixture();
        GameObject? controls = null, fire = null;
        f.Load(scene =>
        {
            var canvas = UiFactory.Canvas(scene);
            controls = UiFactory.Node(canvas, "pnl_Controls", UIRect.Middle, Vector2.Zero, new Vector2(1280, 720));
            controls.AddComponent<OnScreenControlsSwitch>();
            fire = UiFactory.Node(controls.GetComponent<UIRect>()!, "Btn_Fire", UIRect.BottomRight, new Vector2(-50, -50), new Vector2(100, 100));
            fire.AddComponent<OnScreenButton>().ButtonName = "Fire";
        });
        var s = f.Input.Scripted;
        // Asks the UI for the button's place on screen, which is null while its panel is hidden,
        // although both objects stay active.
        bool Shown() => f.Ui.Locate(fire!) is not null;
        f.Host.Step();
        Assert.False(Shown());                       // auto, and no touch yet
        Assert.True(controls!.ActiveSelf);           // the object's own state is left alone
        s.TouchDown(1, new Vector2(100, 100));
        // The touch is stepped before it lifts, so the system sees a finger that is down.
        f.Host.Step();
        s.TouchUp(1);
        f.Host.Step(3);
        Assert.True(Shown());                        // stays after the finger lifts
        s.TouchDown(2, new Vector2(1180, 620));      // now the button takes the touch
        f.Host.Step();
        Assert.True(Engine.Input.Input.GetButton("Fire"));
        s.TouchUp(2);
        f.Host.Step();
        s.MoveMouse(1, 1);                           // a twitch of the mouse is not use
        f.Host.Step();
        Assert.True(Shown());
        s.Press(Key.W);
        f.Host.Step(2);
        Assert.False(Shown());
        s.Release(Key.W);
        s.TouchDown(3, new Vector2(100, 100));
        f.Host.Step(2);
        s.TouchUp(3);
        Assert.True(Shown());
        // The controls are visible again here, so hiding them now is due to the pad and not to the
        // earlier key.
        s.Press(GamepadButton.A);
        f.Host.Step(2);
        Assert.False(Shown());

        // Always shows them without a new touch, and Never keeps them hidden in spite of one.
        f.Input.OnScreenControls = OnScreenControlsMode.Always;
        f.Host.Step();
        Assert.True(Shown());
        f.Input.OnScreenControls = OnScreenControlsMode.Never;
        s.TouchDown(4, new Vector2(100, 100));
        f.Host.Step(2);
        Assert.False(Shown());
    }

    /// <summary>
    /// On 1024 by 768 the width limits: 921.6 by 518.4, cut to whole pixels. On 1366 by 768 the
    /// height limits: 691.2 high gives 1228.8 wide. The 90% applies only to a window that does not
    /// fit.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1920, 1080, 1280, 720)]   // fits: as asked
    [InlineData(1280, 720, 1280, 720, 1280, 720)]    // exactly fits
    [InlineData(1280, 720, 1024, 768, 921, 518)]     // too wide: 90% of the width, same shape
    [InlineData(1920, 1080, 1366, 768, 1228, 691)]
    [InlineData(1280, 720, 0, 0, 1280, 720)]         // screen unknown
    [InlineData(200, 100, 1920, 1080, 640, 360)]     // never below the smallest window
    public void TheWindowFitsTheScreenItOpensOn(int w, int h, int sw, int sh, int ew, int eh) =>
        Assert.Equal((ew, eh), WindowFit.Fit(w, h, sw, sh));
}
