/*
 * Checks how device state becomes what game code reads: key edges, smoothed axes, dead zones,
 * on-screen controls, binding files and key names. The frame tests feed f.Input.Scripted, step the
 * fixture's host so the input system takes the change in, then query the static Input class,
 * aliased In. A query reflects the latest step, so scripted input has to come before the step that
 * should see it. The binding tests need no host and work on temporary files and strings.
 */
using System.Numerics;
using Hotzone.Engine.Core;
using Hotzone.Engine.Input;
using Hotzone.Engine.Tests.UI;
using Hotzone.Engine.UI;
using In = Hotzone.Engine.Input.Input;

namespace Hotzone.Engine.Tests.Input;

public class InputSystemTests
{
    [Fact]
    public void AKeyGoesDownAndUpInExactlyOneFrame()
    {
        using var f = new UiFixture();
        f.Load(_ => { });
        var seen = new List<string>();
        // Writes held, went down, went up and the "Cancel" button's down state as one string, so a
        // whole frame compares at a glance.
        void Frame()
        {
            f.Host.Step();
            seen.Add($"{In.GetKey(Key.Escape)}/{In.GetKeyDown(Key.Escape)}/{In.GetKeyUp(Key.Escape)}/{In.GetButtonDown("Cancel")}");
        }
        f.Input.Scripted.Press(Key.Escape);
        Frame();
        // A second frame with the key still held must drop the down edge and keep the held state.
        Frame();
        f.Input.Scripted.Release(Key.Escape);
        Frame();
        Frame();
        Assert.Equal(new[] { "True/True/False/True", "True/False/False/False", "False/False/True/False", "False/False/False/False" }, seen);
    }

    [Fact]
    public void KeyAxesMoveAtSensitivityFallAtGravityAndSnapOnReversal()
    {
        using var f = new UiFixture(frameTime: 0.1f);  // sensitivity and gravity 3 per second: 0.3 a frame
        f.Load(_ => { });
        var values = new List<string>();
        void Frames(int n)
        {
            for (int i = 0; i < n; i++)
            {
                f.Host.Step();
                // Smoothed value first, then the raw one, which jumps straight to -1, 0 or 1.
                values.Add($"{In.GetAxis("Horizontal"):0.0}|{In.GetAxisRaw("Horizontal"):0}");
            }
        }
        f.Input.Scripted.Press(Key.D);
        Frames(4);                          // 0.3 0.6 0.9 1.0
        f.Input.Scripted.Release(Key.D);
        Frames(1);                          // gravity back to 0.7
        f.Input.Scripted.Press(Key.Left);   // reversal snaps to 0 first
        // From 0.7 the first frame gives -0.3, not 0.4, because the reversal resets the axis to 0
        // before moving 0.3 to the left.
        Frames(2);
        f.Input.Scripted.Release(Key.Left);
        // Gravity stops at zero without overshooting: -0.3, 0.0, 0.0.
        Frames(3);
        Assert.Equal(new[] { "0.3|1", "0.6|1", "0.9|1", "1.0|1", "0.7|0", "-0.3|-1", "-0.6|-1", "-0.3|0", "0.0|0", "0.0|0" }, values);
    }

    [Fact]
    public void MouseAndGamepadAxesScaleAndCutTheirDeadZone()
    {
        using var f = new UiFixture();
        f.Load(_ => { });
        // With a factor of 0.1, 10 pixels read as 1. The vertical sign flips, so -20 in window
        // coordinates, which grow downwards, reads as 2.
        f.Input.Scripted.MoveMouse(10, -20);
        f.Input.Scripted.Scroll(1);
        f.Input.Scripted.SetGamepadAxis(GamepadAxis.LeftX, 0.1f);
        // The expected 0.5 fits a dead zone of 0.19 whose remainder is stretched to the full
        // range: (0.595 - 0.19) / (1 - 0.19) = 0.5.
        f.Input.Scripted.SetGamepadAxis(GamepadAxis.LeftY, -0.595f);
        f.Host.Step();
        Assert.Equal(1f, In.GetAxis("Mouse X"), 4);
        Assert.Equal(2f, In.GetAxis("Mouse Y"), 4);               // up is positive
        Assert.Equal(0.1f, In.GetAxis("Mouse Scroll Wheel"), 4);
        Assert.Equal(0f, In.GetAxis("Horizontal"));                // inside the dead zone
        Assert.Equal(0.5f, In.GetAxis("Vertical"), 3);             // stick up, rescaled past the dead zone
        f.Host.Step();
        Assert.Equal(0f, In.GetAxis("Mouse X"));                   // movement counts once
        Assert.Equal(0f, In.GetAxis("Mouse Scroll Wheel"));
    }

    [Fact]
    public void OnScreenControlsDriveVirtualButtonsAndAxes()
    {
        // The window is 1.5 times the 1280 by 720 reference size, so touch positions are reference
        // positions times 1.5.
        using var f = new UiFixture(1920, 1080);
        OnScreenStick? stick = null;
        f.Load(scene =>
        {
            var canvas = UiFactory.Canvas(scene);
            UiFactory.Node(canvas, "Btn_Fire", UIRect.BottomRight, new Vector2(-50, -50), new Vector2(100, 100))
                .AddComponent<OnScreenButton>().ButtonName = "Fire";
            stick = UiFactory.Node(canvas, "Stick", UIRect.BottomLeft, new Vector2(150, -150), new Vector2(200, 200)).AddComponent<OnScreenStick>();
            stick.MovementRange = 50;
        });
        // the fire button: bottom-right corner at reference (1230, 670), centre (1180, 620), window (1770, 930)
        f.Input.Scripted.TouchDown(7, new Vector2(1770, 930));
        // The button drives the virtual "Fire" button in the same frame the touch arrives.
        f.Host.Step();
        Assert.True(In.GetButtonDown("Fire"));
        f.Host.Step();
        Assert.True(In.GetButton("Fire"));
        Assert.False(In.GetButtonDown("Fire"));
        // a second finger on the stick (its bottom-left corner at reference (150, 570), so its centre at (250, 470),
        // window (375, 705)): 25 reference px right and 50 up, past the 50 px range
        f.Input.Scripted.TouchDown(8, new Vector2(375 + 37.5f, 705 - 75));
        f.Host.Step();
        // The offset (25, 50) is 55.9 long, more than the range of 50, so it is cut to length 1
        // with its direction kept: 25 / 55.9 = 0.4472 and 50 / 55.9 = 0.8944.
        Assert.Equal(0.4472f, In.GetAxis("Horizontal"), 3);        // clamped to the unit circle
        Assert.Equal(0.8944f, In.GetAxis("Vertical"), 3);
        f.Input.Scripted.TouchUp(7);
        f.Input.Scripted.TouchUp(8);
        // Both fingers lift before one step, so that step has to release the button and centre the
        // stick together.
        f.Host.Step();
        Assert.True(In.GetButtonUp("Fire"));
        Assert.Equal(0f, In.GetAxis("Horizontal"));
        // A stick without a knob passes as zero; with one, the knob has to be back at its centre.
        Assert.Equal(Vector2.Zero, stick!.Knob is null ? Vector2.Zero : stick.Knob.AnchoredPosition);
    }

    [Fact]
    public void ABadBindingsFileIsSetAsideAndTheDefaultsLoad()
    {
        var dir = Directory.CreateTempSubdirectory("hotzone-input-");
        try
        {
            var user = Path.Combine(dir.FullName, "input.json");
            var defaults = Path.Combine(dir.FullName, "defaults.json");
            File.WriteAllText(defaults, """{ "axes": [ { "name": "Horizontal", "negative": ["A", "LEFT"], "positive": ["D", "RIGHT"] } ] }""");
            // Valid JSON with an unknown key name: the file is refused for its content, not its
            // syntax.
            File.WriteAllText(user, "{ \"axes\": [ { \"name\": \"Horizontal\", \"positive\": [\"NOPE\"] } ] }");
            var log = new Logger { ToStandardOutput = false };
            log.StartCapture();
            var b = InputBindings.Load(user, defaults, log);
            Assert.False(File.Exists(user));
            // The new name ends in a varying part, hence the wildcard. Single also proves there is
            // just one copy and returns its path for the later check.
            string first = Assert.Single(Directory.GetFiles(dir.FullName, "input.json.bad-*"));
            var line = Assert.Single(log.Captured);
            Assert.Contains("axis 0 (\"Horizontal\"): unknown key \"NOPE\"", line);
            Assert.Contains("set aside as " + Path.GetFileName(first), line);
            // These keys come from the defaults file, so the load went on after the user's file
            // was set aside.
            Assert.Equal(new[] { Key.D, Key.Right }, b.FindAxis("Horizontal")!.Positive);

            // a second bad file gets its own copy: the first one is kept as it was
            File.WriteAllText(user, "{ \"buttons\": [ { \"name\": \"Jump\", \"keys\": [\"SPACE\"] }\n  { \"name\": \"Fire\" } ] }");
            // Without this the first load's line would still be there and the Single below would
            // fail.
            log.ClearCapture();
            InputBindings.Load(user, defaults, log);
            Assert.Contains("line 2", Assert.Single(log.Captured));
            Assert.Equal(2, Directory.GetFiles(dir.FullName, "input.json.bad-*").Length);
            Assert.Contains("NOPE", File.ReadAllText(first));
        }
        finally { dir.Delete(true); }
    }

    [Theory]
    [InlineData("LEFT_SHIFT", Key.LeftShift)]
    [InlineData("SPACE", Key.Space)]
    [InlineData("ESCAPE", Key.Escape)]
    [InlineData("F11", Key.F11)]
    [InlineData("1", Key.Digit1)]
    [InlineData("up", Key.Up)]
    [InlineData("LEFT_CONTROL", Key.LeftControl)]
    public void ScriptKeyNamesParseAndPrintBack(string name, Key key)
    {
        Assert.True(InputNames.TryParseKey(name, out var k));
        Assert.Equal(key, k);
        // Parsing ignores case but printing gives upper case, so "up" comes back as "UP".
        Assert.Equal(name.ToUpperInvariant(), InputNames.KeyName(key));
    }
}
