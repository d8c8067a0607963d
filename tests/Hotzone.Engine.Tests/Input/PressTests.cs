using System.Numerics;
using Hotzone.Engine.Input;
using Hotzone.Engine.Tests.UI;
using Hotzone.Engine.UI;
using In = Hotzone.Engine.Input.Input;

namespace Hotzone.Engine.Tests.Input;

/// <summary>A press and release between two polls is one press and one release, each seen in exactly one frame.</summary>
public class PressTests
{
    /// <summary>A backend that reports given levels and edges for the next poll.</summary>
    sealed class EdgeBackend : IInputBackend
    {
        public readonly List<InputEdge> Next = new();
        public readonly HashSet<Key> Held = new();
        public void Poll(InputState state)
        {
            state.Edges.AddRange(Next);
            Next.Clear();
            foreach (var k in Held) state.Keys[(int)k] = true;
        }
        public void SetCursorCaptured(bool captured) { }
    }

    public enum Control { Key, MouseButton, GamepadButton, DrivenButton }

    static string Read(Control c) => c switch
    {
        Control.Key => $"{In.GetKey(Key.Space)}/{In.GetKeyDown(Key.Space)}/{In.GetKeyUp(Key.Space)}/{In.GetButtonDown("Jump")}/{In.GetButtonUp("Jump")}",
        Control.MouseButton => $"{In.GetMouseButton(MouseButton.Left)}/{In.GetMouseButtonDown(MouseButton.Left)}/{In.GetMouseButtonUp(MouseButton.Left)}/{In.GetButtonDown("Fire")}/{In.GetButtonUp("Fire")}",
        Control.GamepadButton => $"{In.GetGamepadButton(GamepadButton.A)}/{In.GetGamepadButtonDown(GamepadButton.A)}/False/{In.GetButtonDown("Jump")}/{In.GetButtonUp("Jump")}",
        _ => $"{In.GetButton("Melee")}/{In.GetButtonDown("Melee")}/{In.GetButtonUp("Melee")}/{In.GetButtonDown("Melee")}/{In.GetButtonUp("Melee")}",
    };

    [Theory]
    [InlineData(Control.Key)]
    [InlineData(Control.MouseButton)]
    [InlineData(Control.GamepadButton)]
    [InlineData(Control.DrivenButton)]
    public void APressAndReleaseBeforeOnePollIsSeenOnceDownThenOnceUp(Control control)
    {
        using var f = new UiFixture();
        f.Load(_ => { });
        var s = f.Input.Scripted;
        var source = new object();
        switch (control)
        {
            case Control.Key: s.Press(Key.Space); s.Release(Key.Space); break;
            case Control.MouseButton: s.Press(MouseButton.Left); s.Release(MouseButton.Left); break;
            case Control.GamepadButton: s.Press(GamepadButton.A); s.Release(GamepadButton.A); break;
            case Control.DrivenButton: f.Input.DriveButton(source, "Melee", true); f.Input.DriveButton(source, "Melee", false); break;
        }
        var seen = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            f.Host.Step();
            seen.Add(Read(control));
        }
        bool upSeen = control != Control.GamepadButton;   // the pad has no went-up query of its own
        Assert.Equal(new[] { "True/True/False/True/False", $"False/False/{upSeen}/False/True", "False/False/False/False/False" }, seen);
    }

    [Fact]
    public void DeviceEdgesOrderTheFramesAndExtraPairsMergeWithoutLosingTheLastState()
    {
        var backend = new EdgeBackend();
        using var f = new UiFixture(backend: backend);
        f.Load(_ => { });
        var seen = new List<string>();
        void Frame()
        {
            f.Host.Step();
            seen.Add($"{In.GetKey(Key.E)}{(In.GetKeyDown(Key.E) ? "+" : "")}{(In.GetKeyUp(Key.E) ? "-" : "")}");
        }
        // two taps inside one poll: one press and one release
        backend.Next.AddRange([InputEdge.Of(Key.E, true), InputEdge.Of(Key.E, false), InputEdge.Of(Key.E, true), InputEdge.Of(Key.E, false)]);
        Frame(); Frame(); Frame();
        // held, then let go and pressed again inside one poll: a release frame, then a press frame
        backend.Held.Add(Key.E);
        Frame(); Frame();
        backend.Next.AddRange([InputEdge.Of(Key.E, false), InputEdge.Of(Key.E, true)]);
        Frame(); Frame();
        // a release the device reports for a key never seen down changes nothing
        backend.Held.Clear();
        Frame();
        backend.Next.Add(InputEdge.Of(Key.E, false));
        Frame();
        // a tap, then a press that stays held, inside one poll: one press, then held
        backend.Next.AddRange([InputEdge.Of(Key.E, true), InputEdge.Of(Key.E, false), InputEdge.Of(Key.E, true)]);
        backend.Held.Add(Key.E);
        Frame(); Frame(); Frame();
        Assert.Equal(new[] { "True+", "False-", "False", "True+", "True", "False-", "True+", "False-", "False", "True+", "True", "True" }, seen);
    }

    [Fact]
    public void QuickClicksAndTouchTapsOnAButtonClickItOnceEach()
    {
        using var f = new UiFixture();
        int clicks = 0;
        f.Load(scene =>
        {
            var canvas = UiFactory.Canvas(scene);
            UiFactory.Button(canvas, "Btn_Go", "Go", UIRect.Middle, Vector2.Zero, new Vector2(200, 100)).Clicked += _ => clicks++;
        });
        var s = f.Input.Scripted;
        s.SetMousePosition(new Vector2(640, 360));
        s.Press(MouseButton.Left);
        s.Release(MouseButton.Left);
        f.Host.Step(3);
        Assert.Equal(1, clicks);
        s.TouchDown(3, new Vector2(650, 370));
        s.TouchUp(3);
        f.Host.Step(3);
        Assert.Equal(2, clicks);
    }
}
