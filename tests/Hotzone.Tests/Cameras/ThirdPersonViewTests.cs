using System.Numerics;
using Hotzone.Engine.Core;

namespace Hotzone.Tests.Cameras;

public class ThirdPersonViewTests
{
    [Fact]
    public void APressSwitchesToThirdPersonAtOnceAndItsReleaseDoesNotSwitchBack()
    {
        using var f = new RigFixture();
        f.Step(3);
        f.Press();
        Assert.True(f.Rig.thirdPersonActive);
        Assert.True(f.Rig.tpState);
        f.Step(3);
        f.Release();
        f.Step(3);
        Assert.True(f.Rig.thirdPersonActive);
        Assert.False(f.Rig.tpSwitching);
    }

    [Fact]
    public void TheFirstThirdPersonFrameStartsAtTheEntryDistances()
    {
        foreach (bool sprinting in new[] { false, true })
        {
            using var f = new RigFixture();
            f.Walker.Sprinting = sprinting;
            f.Step(3);
            f.Press();
            Assert.Equal(6.5f, f.Rig.zoomDistance, 4);
            // entry at 0.45 (0.30 sprinting), then this frame's easing: lerp by sdt × 9 towards 6.5
            float entry = sprinting ? 0.30f : 0.45f;
            Assert.Equal(entry + (6.5f - entry) * 0.02f * 9f, f.Rig.smoothedDistance, 3);
        }
    }

    [Fact]
    public void AQuickTapSwitchesBackAndTheSwitchCompletesBelowPointEightFiveWithEveryDistanceZero()
    {
        using var f = new RigFixture();
        f.Step(3);
        f.Tap();
        f.Seconds(2f);
        Assert.True(f.Rig.smoothedDistance > 6f);
        f.Tap();
        Assert.True(f.Rig.tpSwitching);
        float previous = f.Rig.smoothedDistance;
        int frames = 0;
        while (f.Rig.thirdPersonActive && frames++ < 500)
        {
            previous = f.Rig.smoothedDistance;
            f.Step();
        }
        Assert.False(f.Rig.thirdPersonActive);
        Assert.True(previous >= 0.85f);
        Assert.Equal(0f, f.Rig.smoothedDistance);
        Assert.Equal(0f, f.Rig.currentDistance);
        Assert.Equal(0f, f.Rig.zoomDistance);
        Assert.False(f.Rig.tpSwitching);
        Assert.True(f.Rig.tpState); // the tear-down follows in the next first-person frame
        f.Step();
        Assert.False(f.Rig.tpState);
        Assert.True(f.Sway.Enabled);
    }

    [Fact]
    public void AHeldPressTogglesNothingAndOrbitsFreelyUntilReleased()
    {
        using var f = new RigFixture();
        f.Step(3);
        f.Tap();
        f.Seconds(1f);
        f.Press();
        f.Seconds(0.1f);
        Assert.False(f.Rig.rotating);
        f.Seconds(0.2f);
        Assert.True(f.Rig.rotating);
        f.Seconds(0.5f); // held past thirty frames' worth of time
        f.Release();
        Assert.False(f.Rig.rotating);
        Assert.False(f.Rig.tpSwitching);
        Assert.True(f.Rig.thirdPersonActive);
    }

    [Fact]
    public void HoldingWhileAimingDoesNotOrbit()
    {
        using var f = new RigFixture();
        f.Step(3);
        f.Tap();
        f.Vitals.Zoomed = true;
        f.Press();
        f.Seconds(0.5f);
        Assert.False(f.Rig.rotating);
    }

    [Fact]
    public void WithoutFirstPersonATapDoesNothingButTheScopeStillCutsAndReturns()
    {
        using var f = new RigFixture(r => r.Rig.allowFirstPerson = false);
        f.Step(3);
        f.Tap();
        f.Seconds(0.5f);
        f.Tap();
        f.Seconds(0.5f);
        Assert.True(f.Rig.thirdPersonActive);
        Assert.False(f.Rig.tpSwitching);

        f.Weapon.Scoped = true;
        f.Weapon.ReadyTime = 0.4f;
        f.Rack.SwitchTime = Time.Now;
        f.Vitals.Zoomed = true;
        f.Seconds(0.2f);
        Assert.True(f.Rig.thirdPersonActive); // not ready yet
        f.Seconds(0.3f);
        Assert.False(f.Rig.thirdPersonActive);
        Assert.True(f.Rig.tpScopeState);
        f.Vitals.Zoomed = false;
        f.Step();
        Assert.True(f.Rig.thirdPersonActive);
        Assert.False(f.Rig.tpScopeState);
    }

    [Fact]
    public void AWallPullsTheViewInAndTheSumSettlesAtTwoAndAHalf()
    {
        // player at the origin looking along +z; the view orbits behind it, where a wall stands 3.3 m away
        using var f = new RigFixture(wall: true);
        f.Step(3);
        f.Tap();
        f.Seconds(4f);
        Assert.Equal(6.5f, f.Rig.smoothedDistance, 2);
        Assert.Equal(-4.0f, f.Rig.currentDistance, 2);
        Assert.Equal(2.5f, f.Rig.currentDistance + f.Rig.smoothedDistance, 2);
        // the view sits in front of the wall
        Assert.True(f.CameraPosition.Z > -3.3f, $"view at {f.CameraPosition}");
        Assert.True(f.CameraPosition.Z < -2.0f, $"view at {f.CameraPosition}");

        var wall = GameObject.Find("Wall")!;
        wall.Tag = "NoHitMark";
        f.Step();
        float afterOne = f.Rig.currentDistance;
        Assert.True(afterOne > -4.0f && afterOne < 0f, "the correction eases back, it does not jump");
        f.Seconds(1.5f);
        Assert.Equal(0f, f.Rig.currentDistance, 2);
    }

    [Fact]
    public void TheScrollAxisZoomsOnlyInFreeOrbitAndNotWhileAiming()
    {
        using var f = new RigFixture();
        f.Step(3);
        f.Tap();
        f.Seconds(1f);
        float start = f.Rig.zoomDistance;
        f.T.Input.Scripted.Scroll(1f);
        f.Step();
        Assert.Equal(start, f.Rig.zoomDistance);

        f.Press();
        f.Seconds(0.3f);
        Assert.True(f.Rig.rotating);
        f.T.Input.Scripted.Scroll(1f); // axis 0.1 this frame: 0.5 nearer
        f.Step();
        Assert.Equal(start - 0.5f, f.Rig.zoomDistance, 3);
        f.T.Input.Scripted.Scroll(-100f);
        f.Step();
        Assert.Equal(f.Rig.maxZoom, f.Rig.zoomDistance, 3);
        f.Seconds(0.4f); // held past thirty frames' worth, so the release is no tap
        f.Release();
        Assert.True(f.Rig.thirdPersonActive && !f.Rig.tpSwitching);

        f.Vitals.Zoomed = true;
        f.Step();
        Assert.Equal(f.Rig.minZoom, f.Rig.zoomDistance, 3); // aiming with a ready weapon
        f.T.Input.Scripted.Scroll(1f);
        f.Step();
        Assert.Equal(f.Rig.minZoom, f.Rig.zoomDistance, 3);
        f.Vitals.Zoomed = false;
        f.Step();
        Assert.Equal(f.Rig.maxZoom, f.Rig.zoomDistance, 3); // the distance from before aiming returns
    }

    [Fact]
    public void StandingStillOrbitsIdlyAndMovingReturnsToSteeredPlacement()
    {
        using var f = new RigFixture();
        f.Step(3);
        f.Tap();
        f.Seconds(1f);
        Assert.True(f.Rig.idleRotating);
        Assert.True(f.Look.IdleOrbit);
        f.InputMap.MoveY = 1f;
        f.Step();
        Assert.False(f.Rig.idleRotating);
        Assert.True(f.Rig.angleState);
        Assert.False(f.Look.IdleOrbit);
        Assert.Equal(f.Pivot.Transform.Position, f.CameraPosition);
    }
}
