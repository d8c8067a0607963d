using System.Numerics;
using Hotzone.Engine.Core;
using Hotzone.Engine.Input;
using Hotzone.Engine.UI;
using Hotzone.Level;
using Hotzone.Platform.FpKit;
using Hotzone.State;

namespace Hotzone.Tests.Level;

/// <summary>The use prompt in the shipped play scene at level 1, standing in front of one of its levers.</summary>
public class UsePromptTests
{
    sealed class AtLever : IDisposable
    {
        public readonly GameTestHost T = GameTestHost.PlayScene(frameTime: 1f / 60f);
        public readonly PlayerVitals Vitals;
        public readonly UsePrompt Prompt;
        public readonly Lever Lever;

        public AtLever(string lever = "Beacon Lever")
        {
            var player = GameObject.Find("FPS Player")!;
            Vitals = player.GetComponent<PlayerVitals>()!;
            Prompt = player.GetComponent<UsePrompt>()!;
            Lever = GameObject.Find(lever)!.GetComponent<Lever>()!;
            var at = Lever.Transform.Position + Lever.Transform.Forward * -1.4f;
            player.GetComponent<PlayerMover>()!.MoveTo(new Vector3(at.X, 0, at.Z));
            T.Seconds(1f);
        }

        public string Says => Prompt.Shown ? $"{Prompt.KeyText!.Value}  {Prompt.ActionText!.Value}" : "";
        public LookController Look => Vitals.GetComponentInChildren<LookController>()!;
        public UiSystem Ui => T.World.GetService<UiSystem>()!;

        public void Button(string name, bool down)
        {
            T.Input.DriveButton(this, name, down);
            T.Step();
        }

        public void Dispose() => T.Dispose();
    }

    // What the lever says comes from its content: the beacon's says what it does on each side, the weathervane's
    // keeps the default. Looking away from it hides the prompt; looking back shows it again.
    [Theory]
    [InlineData("Beacon Lever", "X  Start beacon", "X  Stop beacon")]
    [InlineData("Vane Lever", "X  Pull lever", "X  Pull lever")]
    public void AimingAtALeverNamesTheUseKeyAndWhatAUseDoes(string lever, string off, string on)
    {
        using var p = new AtLever(lever);
        Assert.Equal(off, p.Says);
        p.T.TapKey(Key.X);
        Assert.True(p.Lever.On);
        Assert.Equal(on, p.Says);
        p.Look.Pitch = -60f;                       // up into the sky: nothing to use
        p.T.Step(2);
        Assert.False(p.Prompt.Shown);
        p.Look.Pitch = 0f;
        p.T.Step(2);
        Assert.Equal(on, p.Says);
    }

    // The control is the one the options bind now, of the device last used.
    [Fact]
    public void TheControlFollowsTheOptionsAndTheDeviceInUse()
    {
        using var p = new AtLever();
        var options = OptionsService.Of(p.T.World);
        var use = options.Bindings!.Find("Use")!;
        Assert.True(options.Rebind(use, gamepad: false, 0, InputControl.Of(Key.K)));
        p.T.Step();
        Assert.Equal("K  Start beacon", p.Says);

        p.T.Input.Scripted.Press(GamepadButton.Y);    // used with the pad
        p.T.Step();
        p.T.Input.Scripted.Release(GamepadButton.Y);
        p.T.Step();
        Assert.Equal("Pad Y  Stop beacon", p.Says);
        Assert.True(options.Rebind(use, gamepad: true, 0, InputControl.Of(GamepadButton.LeftBumper)));
        p.T.Step();
        Assert.Equal("Pad Left Bumper  Stop beacon", p.Says);

        p.T.TapKey(Key.F9);                            // back on the keyboard (a key bound to nothing)
        Assert.Equal("K  Stop beacon", p.Says);
    }

    // With touch in use the prompt names the on-screen USE button, and a finger on that button works the lever. With
    // the on-screen controls switched off, or once a key is pressed, it names the key again.
    [Fact]
    public void WithTouchInUseItNamesTheUseButtonThatWorksTheLever()
    {
        using var p = new AtLever();
        var input = p.T.Input;
        void Tap(int id, Vector2 at)
        {
            input.Scripted.TouchDown(id, at);
            p.T.Step();
            input.Scripted.TouchUp(id);
            p.T.Step();
        }
        Assert.Equal("X  Start beacon", p.Says);
        Assert.Null(p.Ui.Locate(GameObject.Find("Btn_Use")!));            // hidden until a touch arrives (auto)

        Tap(1, new Vector2(640f, 40f));                                    // a finger on the view, above the sights
        Assert.False(p.Lever.On);
        Assert.Equal("USE  Start beacon", p.Says);
        var button = p.Ui.Locate(GameObject.Find("Btn_Use")!);
        Assert.True(button is not null, "the USE button is not on screen with touch in use");
        Tap(2, button!.Value.Center);
        Assert.True(p.Lever.On, "the USE button did not pull the lever");
        Assert.Equal("USE  Stop beacon", p.Says);

        input.OnScreenControls = OnScreenControlsMode.Never;
        p.T.Step();
        Assert.Equal("X  Stop beacon", p.Says);
        input.OnScreenControls = OnScreenControlsMode.Auto;
        p.T.Step();
        Assert.Equal("USE  Stop beacon", p.Says);
        p.T.TapKey(Key.F9);                                                // a key: touch no longer in use
        Assert.Equal("X  Stop beacon", p.Says);
    }

    [Fact]
    public void ItHidesUnderAPanelUnderTheScopeAndOnceThePlayerIsDead()
    {
        using var p = new AtLever();
        Assert.True(p.Prompt.Shown);
        var handler = GameHandler._Instance!;
        handler.ButtonHandler(GameObject.Find("Btn_paused")!.GetComponent<Button>()!);
        p.T.Step();
        Assert.False(p.Prompt.Shown, "shown over the pause panel");
        handler.ButtonHandler(GameObject.Find("Btn_Resume")!.GetComponent<Button>()!);
        p.T.Step();
        Assert.True(p.Prompt.Shown);

        p.Button("Weapon4", true);                     // the sniper rifle, aimed: the scope is up
        p.Button("Weapon4", false);
        p.T.Seconds(1.5f);
        p.Button("Aim", true);
        p.T.Seconds(0.5f);
        Assert.True(p.Vitals.Rack!.ScopeViewActive);
        Assert.False(p.Prompt.Shown, "shown under the scope");
        p.Button("Aim", false);
        p.T.Seconds(0.5f);
        Assert.True(p.Prompt.Shown);

        p.Vitals.HitPoints = 0f;                       // before the failure panel comes up
        p.T.Step();
        Assert.False(p.Prompt.Shown, "shown to a dead player");
    }

    // Below the sights: clear of the cross-hair at the widest spread, of the kill mark at its largest and of the
    // ammunition readout, even with a long control name.
    [Fact]
    public void ItLeavesTheCrossHairTheHitMarksAndTheReadoutClear()
    {
        using var p = new AtLever();
        var options = OptionsService.Of(p.T.World);
        options.Rebind(options.Bindings!.Find("Use")!, gamepad: false, 0, InputControl.Of(MouseButton.Middle));
        p.Button("Weapon3", true);                     // the shotgun: the widest cross-hair
        p.Button("Weapon3", false);
        p.T.Seconds(1.5f);
        var hud = GameObject.Find("CombatHud")!.GetComponent<CombatHud>()!;
        hud.LastKillTime = Time.Now;
        p.T.Step();
        Assert.Equal("Middle mouse  Start beacon", p.Says);

        var crosshair = p.Vitals.Rack!.GetComponent<Crosshair>()!.Root!;
        var others = crosshair.GetComponentsInChildren<Image>().Select(i => i.GameObject)
            .Append(hud.HitMark!.GameObject).Append(hud.AmmoText!.GameObject).Append(hud.WeaponText!.GameObject).ToList();
        var mine = new Graphic[] { p.Prompt.Plate!, p.Prompt.KeyCap!, p.Prompt.KeyText!, p.Prompt.ActionText! }.Select(g => p.Ui.Locate(g.GameObject)!.Value).ToList();
        foreach (var other in others)
        {
            var r = p.Ui.Locate(other);
            Assert.True(r is not null, $"{other.Name} is not on screen");
            foreach (var m in mine)
            {
                var overlap = m.Intersect(r!.Value);
                Assert.True(overlap.Width <= 0f || overlap.Height <= 0f, $"the prompt {m} covers {other.Name} {r}");
            }
        }
    }

    // Frame to frame the prompt only reads: no allocation while it shows the same thing, nor while hidden.
    [Fact]
    public void FrameToFrameItAllocatesNothing()
    {
        using var p = new AtLever();
        Assert.True(p.Prompt.Shown);
        for (int i = 0; i < 3; i++) p.Prompt.Refresh();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) p.Prompt.Refresh();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        p.Look.Pitch = -60f;
        p.T.Step(2);
        Assert.False(p.Prompt.Shown);
        before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) p.Prompt.Refresh();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
