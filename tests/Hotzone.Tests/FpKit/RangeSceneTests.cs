/*
 * Plays the real "range" scene from its files through scripted keys, mouse and touches, and checks
 * what the player would see. RangeScene builds a host, loads the scene and finds the installed
 * rig; each test makes its own, so no state passes between them. Input only takes effect when the
 * host is stepped, so each press is followed by steps or seconds of simulated time before anything
 * is asserted. Many waits are cut close to a delay of the scene, and changing a step or a wait can
 * move a check across that limit.
 */
using System.Numerics;
using Hotzone.Engine.Core;
using Hotzone.Engine.Input;
using Hotzone.Engine.Scenes;
using Hotzone.Engine.UI;
using Hotzone.Level;
using Hotzone.Demos;
using Hotzone.Platform.FpKit;

namespace Hotzone.Tests.FpKit;

/// <summary>The shipped firing range, loaded through the scene files, driven by scripted input.</summary>
sealed class RangeScene : IDisposable
{
    public GameTestHost T { get; } = new(1f / 60f);
    public RangeRigInstaller Installer { get; }

    public RangeScene()
    {
        // The scene files must be installed before LoadNow, which is given only a name. One step
        // then runs before the installer's rig is read.
        SceneFiles.Install(T.World, GameTestHost.ContentRoot);
        Assert.True(T.World.Scenes.LoadNow("range"), "the range scene did not load");
        T.Step();
        Installer = GameObject.FindFirst<RangeRigInstaller>()!;
        Assert.NotNull(Installer.Rig);
    }

    public InputSystem Input => T.Input;
    /// <summary>
    /// Read anew on each use, so after F2 it gives the character now in play; a kept reference
    /// would stay with the one switched off.
    /// </summary>
    public GameObject Player => Installer.Active!;
    public WeaponRack Rack => Installer.Rack!;
    public TargetSpawner Spawner(string name) => GameObject.Find(name)!.GetComponent<TargetSpawner>()!;

    /// <summary>
    /// Press and release each get a step of their own, so the key is seen down for one frame and is
    /// up again before the next Tap.
    /// </summary>
    public void Tap(Key key)
    {
        Input.Scripted.Press(key);
        T.Step();
        Input.Scripted.Release(key);
        T.Step();
    }

    /// <summary>The centre of a shown widget, in window pixels.</summary>
    public Vector2 Centre(string name)
    {
        var rect = T.World.GetService<UiSystem>()!.Locate(GameObject.Find(name)!);
        Assert.True(rect.HasValue, $"{name} is not shown");
        return rect.Value.Center;
    }

    public void Dispose() => T.Dispose();
}

public class RangeSceneTests
{
    [Fact]
    public void HoldingWWalksThePlayerDownTheRangeAndTheCharacterKeepsStanding()
    {
        using var r = new RangeScene();
        r.T.Seconds(0.5f);
        var start = r.Player.Transform.Position;
        r.Input.Scripted.Press(Key.W);
        r.T.Seconds(1f);
        r.Input.Scripted.Release(Key.W);
        r.T.Seconds(0.3f);
        var end = r.Player.Transform.Position;
        // The range runs along +Z: a second of walking must cover more than 2 units that way and
        // drift at most 0.3 sideways.
        Assert.True(end.Z - start.Z > 2f, $"walked from {start} to {end}");
        Assert.InRange(end.X - start.X, -0.3f, 0.3f);
        Assert.InRange(end.Y, -0.05f, 0.1f);   // on the floor, not sunk or floating
    }

    [Fact]
    public void APistolShotAtTheDummyInFrontTakesOneHitOffItsHealth()
    {
        using var r = new RangeScene();
        var dummy = r.Spawner("Lane 3 Near").Current!;
        Assert.Equal(100f, dummy.My_Health);
        r.T.Seconds(1f);
        // The button is held over two steps, yet the dummy may lose only one Damage, so a pistol
        // that fired on each held frame would fail.
        r.Input.Scripted.Press(MouseButton.Left);
        r.T.Step(2);
        r.Input.Scripted.Release(MouseButton.Left);
        r.T.Seconds(0.2f);
        Assert.Equal(100f - dummy.Damage, dummy.My_Health);
        Assert.Equal(11, r.Rack.CurrentWeapon!.Ammo);
    }

    [Fact]
    public void Key4DrawsTheSniperRifleWhichIsReadyOnlyAfterItsReadyTimeAndTheReadoutNamesIt()
    {
        using var r = new RangeScene();
        r.T.Seconds(0.5f);
        Assert.Equal("Pistol", r.Rack.CurrentWeapon!.DisplayName);
        r.Tap(Key.Digit4);
        var sniper = r.Rack.CurrentWeapon!;
        Assert.Equal("SniperRifle", sniper.DisplayName);
        Assert.False(r.Rack.IsReady);
        // Tap has already used two steps, about 0.03 s. The first check therefore falls some 0.17
        // s before the rifle is ready and the second about 0.13 s after.
        r.T.Seconds(sniper.ReadyTime - 0.2f);
        Assert.False(r.Rack.IsReady);
        r.T.Seconds(0.3f);
        Assert.True(r.Rack.IsReady);
        // The readout is not DisplayName as it stands: "SniperRifle" has to appear with a space.
        Assert.Equal("Sniper Rifle", GameObject.Find("txt_Weapon")!.GetComponent<Text>()!.Value);
        Assert.Equal("5 / 30", GameObject.Find("txt_Ammo")!.GetComponent<Text>()!.Value);
    }

    [Fact]
    public void ADestroyedTargetIsReplacedWithAFreshOneAfterTheRespawnDelay()
    {
        using var r = new RangeScene();
        // The damage is dealt by direct calls, so neither aim nor ammunition matters here. The
        // loop also ends if the target stops existing before its health is read again.
        var spawner = r.Spawner("Lane 2 Barrel");
        var first = spawner.Current!;
        while (first.Exists() && first.My_Health > 0f) first.Get_Damage();
        r.T.Step();
        Assert.False(first.Exists());
        // With the step above, this check comes about 0.28 s before the delay runs out, and the
        // next one about 0.22 s after it.
        r.T.Seconds(spawner.RespawnDelay - 0.3f);
        Assert.False(spawner.Current.Exists());
        r.T.Seconds(0.5f);
        var second = spawner.Current;
        Assert.True(second.Exists());
        Assert.Equal(spawner.Health, second.My_Health);
        Assert.Equal(spawner.Transform.Position, second.Transform.Position);
        // The first target counts too, so one replacement makes 2.
        Assert.Equal(2, spawner.Spawned);
    }

    [Fact]
    public void MovingTargetsMoveAndTheirTargetsMoveWithThem()
    {
        using var r = new RangeScene();
        var slide = r.Spawner("Sliding Dummy").Current!;
        var arm = r.Spawner("Arm Dummy").Current!;
        var (s0, a0) = (slide.Transform.Position, arm.Transform.Position);
        // Distance is taken between two instants, not along the path. A target that happened to be
        // back at its start after 1.5 s would read as unmoved, so a new speed or path may need
        // another wait.
        r.T.Seconds(1.5f);
        Assert.True(Vector3.Distance(s0, slide.Transform.Position) > 1f, $"slider {s0} -> {slide.Transform.Position}");
        Assert.True(Vector3.Distance(a0, arm.Transform.Position) > 1f, $"arm {a0} -> {arm.Transform.Position}");
        Assert.InRange(arm.Transform.Position.Y, -0.01f, 0.01f);   // carried round on the floor
    }

    [Fact]
    public void F2MakesTheNextCharacterTheOnlyActiveOneWhereTheLastOneStood()
    {
        using var r = new RangeScene();
        // Walking off first makes the handover spot differ from the starting spot; otherwise a
        // character put at the start would pass too.
        r.Input.Scripted.Press(Key.W);
        r.T.Seconds(0.6f);
        r.Input.Scripted.Release(Key.W);
        r.T.Seconds(0.3f);
        var before = r.Player.Transform.Position;
        var names = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            r.Tap(Key.F2);
            Assert.Single(r.Installer.Rig!.Characters, c => c.ActiveSelf);
            Assert.Equal("FPS Player", GameObject.Find("FPS Player")!.Name);
            // Compared with the one position taken before the loop, so small shifts from several
            // swaps cannot add up unseen.
            Assert.True(Vector3.Distance(before, r.Player.Transform.Position) < 0.05f);
            names.Add(GameObject.Find("txt_Character")!.GetComponent<Text>()!.Value);
        }
        // The third press comes round to Ranger, so the list of characters has to wrap.
        Assert.Equal(["Scout", "Heavy", "Ranger"], names);
    }

    [Fact]
    public void TheHelpShowsAtFirstHidesByItselfTogglesWithF1AndEscapePauses()
    {
        using var r = new RangeScene();
        var help = GameObject.FindFirst<HelpOverlay>()!;
        Assert.True(help.Shown);
        r.T.Seconds(help.ShowSeconds + 0.2f);
        Assert.False(help.Shown);
        r.Tap(Key.F1);
        Assert.True(help.Shown);
        r.T.Seconds(help.ShowSeconds + 1f);
        Assert.True(help.Shown);   // shown by hand: it stays
        r.Tap(Key.F1);
        Assert.False(help.Shown);

        r.Tap(Key.Escape);
        Assert.True(help.Paused && help.Shown);
        Assert.Equal(0f, Time.TimeScale);
        Assert.True(r.T.World.GetService<UiSystem>()!.WantsPointer);
        // Time stands still here, so this tap also shows that input is still handled at a
        // TimeScale of 0.
        r.Tap(Key.Escape);
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(help.Shown);
    }

    [Fact]
    public void TouchControlsFireMoveAndLook()
    {
        using var r = new RangeScene();
        r.T.Seconds(1f);
        var ui = r.T.World.GetService<UiSystem>()!;
        Assert.Null(ui.Locate(GameObject.Find("Btn_Fire")!));   // no touch yet: the controls stay out of the view
        // This touch only brings the controls into view. Without it Centre would fail below, since
        // Locate gives no place for a widget that is not shown.
        r.Input.Scripted.TouchDown(9, new Vector2(640f, 200f));
        r.T.Step();
        r.Input.Scripted.TouchUp(9);
        r.T.Step();
        var pistol = r.Rack.CurrentWeapon!;
        r.Input.Scripted.TouchDown(1, r.Centre("Btn_Fire"));
        r.T.Step(2);
        r.Input.Scripted.TouchUp(1);
        r.T.Step(2);
        Assert.Equal(pistol.MagazineSize - 1, pistol.Ammo);

        var start = r.Player.Transform.Position;
        var stick = r.Centre("Stick_Move");
        r.Input.Scripted.TouchDown(2, stick);
        r.T.Step();
        // A second TouchDown with the same id moves that finger. Window y grows downwards, so
        // subtracting 80 drags it up.
        r.Input.Scripted.TouchDown(2, stick - new Vector2(0f, 80f));   // dragged up: forward
        r.T.Seconds(0.8f);
        r.Input.Scripted.TouchUp(2);
        r.T.Seconds(0.3f);
        Assert.True(r.Player.Transform.Position.Z - start.Z > 1f, $"{start} -> {r.Player.Transform.Position}");

        var look = r.Player.GetComponentInChildren<LookController>()!;
        float yaw = look.Yaw;
        var pad = r.Centre("Pad_Look");
        r.Input.Scripted.TouchDown(3, pad);
        r.T.Step();
        r.Input.Scripted.TouchDown(3, pad + new Vector2(100f, 0f));   // dragged right: turn right
        r.T.Seconds(0.5f);
        r.Input.Scripted.TouchUp(3);
        r.T.Step();
        // Adding 360 keeps a turn across the wrap positive: from 350 to 10 gives 20, which passes.
        // A left turn from 10 to 350 gives 700, whose remainder lies outside the range.
        Assert.True(Mathx.Remainder(look.Yaw - yaw + 360f, 360f) is > 5f and < 180f, $"yaw {yaw} -> {look.Yaw}");
    }
}
