/*
 * Drives a headless UI scene through scripted devices and checks what the game can read while a
 * modal panel is shown and after it closes. Build makes the scene with the panel hidden; the tests
 * show and hide it with SetActive and then step the host, because the readings are checked after a
 * frame has run. Hold and Read are a matched pair over Control: one works a device, the other asks
 * the static input class what the game sees of it. The first test is one long sequence whose
 * stages inherit what earlier ones left held, so its steps cannot be reordered.
 */
using System.Numerics;
using Hotzone.Engine.Core;
using Hotzone.Engine.Input;
using Hotzone.Engine.UI;
using In = Hotzone.Engine.Input.Input;

namespace Hotzone.Engine.Tests.UI;

/// <summary>A shown modal panel owns the input: the game reads nothing, only the panel's widgets take the pointer.</summary>
public class ModalPanelTests
{
    sealed class Scene
    {
        /// <summary>
        /// These stay null until the callback that Build hands to Load has run.
        /// </summary>
        public Button Under = null!, Info = null!, Close = null!;
        public Panel Modal = null!;
        public OnScreenStick Stick = null!;
        public int UnderClicks, InfoClicks, CloseClicks;
    }

    // a game button and a stick beside a modal panel (inactive at first) with its own two buttons
    static Scene Build(UiFixture f)
    {
        var s = new Scene();
        f.Load(scene =>
        {
            var canvas = UiFactory.Canvas(scene);
            s.Under = UiFactory.Button(canvas, "Btn_Pause", "", UIRect.TopLeft, new Vector2(10, 10), new Vector2(100, 60));
            s.Stick = UiFactory.Node(canvas, "Stick", UIRect.BottomLeft, new Vector2(150, -150), new Vector2(200, 200)).AddComponent<OnScreenStick>();
            var top = UiFactory.Canvas(scene, "Top", sortOrder: 10);
            s.Modal = UiFactory.Panel(top, "pnl_Modal", UIRect.Middle, Vector2.Zero, new Vector2(800, 500));
            s.Modal.Modal = true;
            s.Info = UiFactory.Button(s.Modal, "Btn_Info", "", UIRect.TopLeft, new Vector2(100, 100), new Vector2(100, 50));
            s.Close = UiFactory.Button(s.Modal, "Btn_Close", "", UIRect.TopRight, new Vector2(-100, 100), new Vector2(50, 50));
            s.Modal.CancelButton = s.Close;
            // Close is already the CancelButton but starts hidden, so a test can check that Escape
            // does nothing until the button is shown.
            s.Close.GameObject.SetActive(false);
            s.Modal.GameObject.SetActive(false);
        });
        s.Under.Clicked += _ => s.UnderClicks++;
        s.Info.Clicked += _ => s.InfoClicks++;
        // Hiding the panel is this handler's work, so an Escape that clicks Close also ends the
        // modal state.
        s.Close.Clicked += _ => { s.CloseClicks++; s.Modal.GameObject.SetActive(false); };
        return s;
    }

    /// <summary>
    /// Throws if the object has no place in the layout, as when it is inactive, because Locate then
    /// gives null.
    /// </summary>
    static Vector2 CentreOf(UiFixture f, Component c) => f.Ui.Locate(c.GameObject)!.Value.Center;

    [Fact]
    public void WhileItShowsTheGameReadsNothingAndOnlyItsOwnButtonsWorkByMouseTouchAndEscape()
    {
        using var f = new UiFixture();
        var s = Build(f);
        var script = f.Input.Scripted;
        In.CursorCaptured = true;
        // The stick is 200 wide, so 60 right of its centre is far enough to push Horizontal past
        // the 0.5 checked below.
        script.TouchDown(1, CentreOf(f, s.Stick) + new Vector2(60, 0));   // a finger on the stick
        script.Press(Key.W);
        f.Host.Step();
        Assert.True(In.CursorCaptured);
        Assert.Equal(1f, In.GetAxisRaw("Vertical"));
        Assert.True(In.GetAxis("Horizontal") > 0.5f);

        s.Modal.GameObject.SetActive(true);
        f.Host.Step();
        Assert.Same(s.Modal, f.Ui.ModalPanel);
        Assert.Equal(Vector2.Zero, s.Stick.Value);   // what pointers held elsewhere is let go
        // every device, held and fresh, over the game's button
        script.SetMousePosition(CentreOf(f, s.Under));
        // W and finger 1 are still down from before the panel; these presses add fresh ones, so
        // both kinds are tested together.
        script.Press(Key.Escape);
        script.Press(Key.Space);
        script.Press(MouseButton.Left);
        script.Press(GamepadButton.RightTrigger);
        script.SetGamepadAxis(GamepadAxis.LeftX, 1f);
        script.MoveMouse(40, 25);
        script.Scroll(2f);
        script.TouchDown(2, CentreOf(f, s.Under));
        // The token names who drives the button and the axis. Look X is left at 1 and is let go
        // only by ReleaseAll(source) further down.
        var source = new object();
        f.Input.DriveButton(source, "Melee", true);   // an on-screen tap
        // Down and up both come before the next frame, so this covers a tap shorter than a frame.
        f.Input.DriveButton(source, "Melee", false);
        f.Input.DriveAxis(source, "Look X", 1f);
        // The first frame would show a leaked press edge, the later ones a leaked held state.
        for (int frame = 0; frame < 3; frame++)
        {
            f.Host.Step();
            // All readings go into one string, so a failure shows every leak at once. The order
            // here must match the expected text below.
            string seen = $"{In.GetKey(Key.W)} {In.GetKeyDown(Key.Escape)} {In.GetKey(Key.Space)} {In.GetMouseButton(MouseButton.Left)} "
                + $"{In.GetGamepadButton(GamepadButton.RightTrigger)} {In.GetGamepadAxis(GamepadAxis.LeftX)} {In.GetButton("Jump")} "
                + $"{In.GetButton("Fire")} {In.GetButton("Melee")} {In.GetButtonDown("Cancel")} {In.GetAxis("Vertical")} {In.GetAxis("Horizontal")} "
                + $"{In.GetAxis("Mouse X")} {In.GetAxis("Look X")} {In.GetAxis("Mouse Scroll Wheel")} {In.MouseDelta} {In.MouseWheel} {In.TouchCount} {In.CursorCaptured}";
            Assert.Equal("False False False False False 0 False False False False 0 0 0 0 0 <0, 0> 0 0 False", seen);
        }
        Assert.True(f.Input.DeviceKey(Key.W));        // the devices themselves are still read
        // The panel spans 240 to 1040 by 110 to 610 and the button only 10 to 110 by 10 to 70.
        // Nothing covers the button, so it is the modal state that makes it unreachable.
        Assert.False(f.Ui.IsReachable(s.Under));
        // Everything is let go first, so that the click below is a fresh press and is still
        // refused.
        script.ReleaseAll();
        f.Input.ReleaseAll(source);
        f.Host.Step();
        f.ClickAt(CentreOf(f, s.Under));
        Assert.Equal((0, 0), (s.UnderClicks, s.InfoClicks));
        Assert.Equal(Vector2.Zero, s.Stick.Value);

        // its own buttons: a click, a held click, a touch tap; Escape before the close button shows does nothing
        f.ClickAt(CentreOf(f, s.Info));
        script.Press(MouseButton.Left);
        // A press held for 20 frames must still give exactly one click, on release.
        f.Host.Step(20);
        script.Release(MouseButton.Left);
        f.Host.Step();
        script.TouchDown(3, CentreOf(f, s.Info));
        // The finger is lifted before any frame has seen it down, and the tap must still count.
        script.TouchUp(3);
        f.Host.Step(2);
        // One each from the plain click, the held click and the tap.
        Assert.Equal(3, s.InfoClicks);
        script.Press(Key.Escape);
        f.Host.Step();
        script.Release(Key.Escape);
        f.Host.Step();
        Assert.Equal(0, s.CloseClicks);
        Assert.True(s.Modal.GameObject.ActiveSelf);
        s.Close.GameObject.SetActive(true);
        script.Press(Key.Escape);
        // Escape stays held from here on: it clicks Close, which hides the panel, and the frames
        // below run with the key still down.
        f.Host.Step();
        Assert.Equal(1, s.CloseClicks);

        // closed: the input comes back, Escape held through the close is no fresh press
        for (int frame = 0; frame < 3; frame++)
        {
            f.Host.Step();
            Assert.Null(f.Ui.ModalPanel);
            Assert.False(In.GetKey(Key.Escape) || In.GetKeyDown(Key.Escape) || In.GetKeyUp(Key.Escape) || In.GetButton("Cancel"));
        }
        // Capture was asked for once, before the panel was shown, and read false meanwhile; the
        // request was kept and applies again without being repeated.
        Assert.True(In.CursorCaptured);
        script.Release(Key.Escape);
        f.Host.Step();
        // Only now, after a release seen by a frame, does Escape count as a new press.
        script.Press(Key.Escape);
        f.Host.Step();
        Assert.True(In.GetKeyDown(Key.Escape));
        Assert.True(In.GetButtonDown("Cancel"));
        In.CursorCaptured = false;
        f.Host.Step();
        f.ClickAt(CentreOf(f, s.Under));
        Assert.Equal(1, s.UnderClicks);
    }

    /// <summary>
    /// The ways of holding something down. Touch is the default arm in both Hold and Read, so a new
    /// value needs its own arm in each.
    /// </summary>
    public enum Control { Key, MouseButton, GamepadButton, DrivenButton, Touch }

    /// <summary>
    /// Changes the device state only; the caller must step the host before the game can read it.
    /// The source matters only for DrivenButton and must be the same object for press and release.
    /// </summary>
    static void Hold(UiFixture f, Control c, bool down, object source)
    {
        var s = f.Input.Scripted;
        switch (c)
        {
            case Control.Key: if (down) s.Press(Key.Space); else s.Release(Key.Space); break;
            case Control.MouseButton: if (down) s.Press(MouseButton.Left); else s.Release(MouseButton.Left); break;
            case Control.GamepadButton: if (down) s.Press(GamepadButton.A); else s.Release(GamepadButton.A); break;
            case Control.DrivenButton: f.Input.DriveButton(source, "Jump", down); break;
            // This point lies inside the panel but on neither of its buttons, and away from the
            // stick, so the touch works no widget.
            default: if (down) s.TouchDown(7, new Vector2(640, 600)); else s.TouchUp(7); break;
        }
    }

    // the game's reading of the control: held / went down
    static (bool held, bool down) Read(Control c) => c switch
    {
        Control.Key => (In.GetKey(Key.Space) || In.GetButton("Jump"), In.GetKeyDown(Key.Space) || In.GetButtonDown("Jump")),
        Control.MouseButton => (In.GetMouseButton(MouseButton.Left) || In.GetButton("Fire"), In.GetMouseButtonDown(MouseButton.Left) || In.GetButtonDown("Fire")),
        Control.GamepadButton => (In.GetGamepadButton(GamepadButton.A) || In.GetButton("Jump"), In.GetGamepadButtonDown(GamepadButton.A) || In.GetButtonDown("Jump")),
        Control.DrivenButton => (In.GetButton("Jump"), In.GetButtonDown("Jump")),
        _ => (In.TouchCount > 0, false),
    };

    /// <summary>
    /// The hold starts either before the panel is shown or while it is showing. In both cases the
    /// game must not see it after the close until the control has been released and pressed anew.
    /// </summary>
    [Theory]
    [InlineData(Control.Key, true)]
    [InlineData(Control.Key, false)]
    [InlineData(Control.MouseButton, true)]
    [InlineData(Control.MouseButton, false)]
    [InlineData(Control.GamepadButton, true)]
    [InlineData(Control.GamepadButton, false)]
    [InlineData(Control.DrivenButton, true)]
    [InlineData(Control.DrivenButton, false)]
    [InlineData(Control.Touch, true)]
    [InlineData(Control.Touch, false)]
    public void AControlHeldThroughTheCloseReadsReleasedUntilPressedAgain(Control control, bool heldBefore)
    {
        using var f = new UiFixture();
        var s = Build(f);
        var source = new object();
        f.Host.Step();
        if (heldBefore)
        {
            Hold(f, control, true, source);
            f.Host.Step();
            Assert.True(Read(control).held);
        }
        s.Modal.GameObject.SetActive(true);
        f.Host.Step();
        if (!heldBefore) Hold(f, control, true, source);
        f.Host.Step(3);
        Assert.Equal((false, false), Read(control));
        s.Modal.GameObject.SetActive(false);
        // The control is physically still down here, so without the rule it would look to the game
        // like a new press.
        for (int frame = 0; frame < 3; frame++)
        {
            f.Host.Step();
            Assert.Equal((false, false), Read(control));
        }
        // The release must pass unseen as well; it only makes the next press count.
        Hold(f, control, false, source);
        f.Host.Step();
        Assert.Equal((false, false), Read(control));
        Hold(f, control, true, source);
        f.Host.Step();
        // Read has no press edge for touches and gives false there, hence the exception for Touch.
        Assert.Equal((true, control != Control.Touch), Read(control));
    }
}
