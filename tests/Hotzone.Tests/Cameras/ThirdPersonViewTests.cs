using System.Numerics;
using Hotzone.Engine.Core;
using Hotzone.Engine.Physics;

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
        // the completing frame eased the distance from there to below 0.85 (towards the switch distance, 0.65)
        Assert.True(Mathx.Lerp(previous, 0.65f, 0.02f * 9f) < 0.85f);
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

    static float Angle(Quaternion a, Quaternion b) => 2f * MathF.Acos(Math.Min(1f, MathF.Abs(Quaternion.Dot(a, b)))) * 180f / MathF.PI;

    // A box 1.5 m behind the player, in front of the wall: tagged "Usable" or "NoHitMark" it pulls nothing in and
    // hides the wall behind it; untagged, the view comes in to it.
    [Theory]
    [InlineData("Usable", 0f)]
    [InlineData("NoHitMark", 0f)]
    [InlineData("Untagged", -5.9f)]
    public void AnIgnoredObjectInFrontOfAWallHidesTheWallFromTheLineOfSight(string tag, float correction)
    {
        using var f = new RigFixture(r =>
        {
            var box = new GameObject("Crate", r.Root.Scene) { Layer = RigFixture.WallLayer, Tag = tag };
            box.Transform.Position = new Vector3(0, 1.6f, -1.5f);
            box.AddComponent<BoxCollider>().Size = new Vector3(4, 4, 0.2f);
        }, wall: true);
        f.Step(3);
        f.Tap();
        f.Seconds(4f);
        // the sphere (0.3) meets the crate's near face, 1.4 m behind the eye, after 1.1 m: 1.1 − 6.5 − 0.5
        Assert.Equal(correction, f.Rig.currentDistance, 1);
    }

    // Aiming brings the view to minZoom only once the weapon is ready (switch time + ready time) and not in a swing.
    [Fact]
    public void TheAimingZoomWaitsForAReadyWeaponAndNoMeleeSwing()
    {
        using var f = new RigFixture();
        f.Step(3);
        f.Tap();
        f.Seconds(1f);
        float wanted = f.Rig.zoomDistance;
        f.Weapon.ReadyTime = 0.3f;
        f.Rack.SwitchTime = Time.Now;
        f.Weapon.MeleeSwingDelay = 0.5f;
        f.Vitals.Zoomed = true;
        f.Seconds(0.2f);
        Assert.Equal(wanted, f.Rig.zoomDistance);      // not ready
        f.Seconds(0.2f);
        Assert.Equal(wanted, f.Rig.zoomDistance);      // ready, but swinging
        f.Weapon.MeleeSwingDelay = 0f;
        f.Step();
        Assert.Equal(f.Rig.minZoom, f.Rig.zoomDistance);
        Assert.Equal(wanted, f.Rig.previousZoomDist);
    }

    public enum Exit { Move, Fire, Grenade, Melee, Released, Offhand, ConstantLooking, Aiming }

    // Idle orbit ends with any input that steers the view; the camera snaps back onto the pivot.
    [Theory]
    [InlineData(Exit.Move)]
    [InlineData(Exit.Fire)]
    [InlineData(Exit.Grenade)]
    [InlineData(Exit.Melee)]
    [InlineData(Exit.Released)]
    [InlineData(Exit.Offhand)]
    [InlineData(Exit.ConstantLooking)]
    [InlineData(Exit.Aiming)]
    public void EachSteeringInputEndsTheIdleOrbit(Exit exit)
    {
        using var f = new RigFixture();
        f.Step(3);
        f.Tap();
        f.Seconds(1f);
        Assert.True(f.Rig.idleRotating);
        Assert.False(f.Rig.angleState);
        switch (exit)
        {
            case Exit.Move: f.InputMap.MoveX = 0.5f; break;
            case Exit.Fire: f.InputMap.FireHeld = true; break;
            case Exit.Grenade: f.InputMap.GrenadeHeld = true; break;
            case Exit.Melee: f.InputMap.MeleePressed = true; break;
            case Exit.Released: f.Weapon.ReleaseTimer = Time.Now + 0.05f; break;
            case Exit.Offhand: f.Rack.OffhandThrowActive = true; break;
            case Exit.ConstantLooking: f.Rig.constantLooking = true; break;
            case Exit.Aiming: f.Vitals.Zoomed = true; break;
        }
        f.Step();
        Assert.False(f.Rig.idleRotating);
        Assert.True(f.Rig.angleState);
        Assert.False(f.Look.IdleOrbit);
        Assert.Equal(f.Pivot.Transform.Rotation, f.CameraObj.Transform.Rotation);
    }

    // A release 0.1 s past the trigger's release timer is idle again (the timer + 0.1 is not above the clock).
    [Fact]
    public void TheIdleOrbitReturnsATenthOfASecondAfterTheTriggerWasReleased()
    {
        using var f = new RigFixture();
        f.Step(3);
        f.Tap();
        f.Seconds(1f);
        f.Weapon.ReleaseTimer = Time.Now;
        f.Seconds(0.08f);
        Assert.False(f.Rig.idleRotating);
        f.Seconds(0.04f);
        Assert.True(f.Rig.idleRotating);
    }

    // At 0.02 s frames thirty frame times make 0.6 s: a press held 0.35 s starts a free orbit and, on release, still
    // counts as a tap that switches back.
    [Fact]
    public void APressBetweenPointTwoSecondsAndThirtyFramesOrbitsAndTogglesOnRelease()
    {
        using var f = new RigFixture();
        f.Step(3);
        f.Tap();
        f.Seconds(1f);
        f.Press();
        f.Seconds(0.35f);
        Assert.True(f.Rig.rotating);
        f.Release();
        Assert.False(f.Rig.rotating);
        Assert.True(f.Rig.tpSwitching);
    }

    // Entering third person takes the pivot's world yaw into the look controller; the orbit starts from its rotation.
    [Fact]
    public void TheEntryTakesThePivotsYawAndRotation()
    {
        using var f = new RigFixture();
        f.Step(3);
        f.Player.Transform.Rotation = Mathx.Euler(0f, 40f, 0f);
        f.Step();
        f.Press();
        Assert.Equal(40f, f.Look.Yaw, 2);
        Assert.Equal(Time.Now, f.Look.LastMovedTime, 4);
        Assert.False(f.Sway.Enabled);
    }

    // Back in first person the look controller takes the orbit's angles with every recoil and delta cleared, the
    // pivot and the camera turn to them, and the sway comes back at rest.
    [Fact]
    public void TheExitHandsTheOrbitAnglesBackToTheLookControllerAndResetsTheSway()
    {
        using var f = new RigFixture();
        f.Step(3);
        f.Tap();
        f.Look.Yaw = 30f;
        f.Look.Pitch = 12f;
        f.Seconds(1f);
        f.Look.RecoilPitch = 0f;
        f.Tap();
        f.Look.RecoilYaw = 3f;
        f.Look.HorizontalLookDelta = 2f;
        f.Look.XAxisRotation = Mathx.Euler(5f, 0f, 0f);
        f.Look.YAxisRotation = Mathx.Euler(0f, 5f, 0f);
        f.Look.BaseRotation = Mathx.Euler(0f, 0f, 5f);
        f.Sway.LocalRaise = 0.3f;
        f.Sway.LocalSide = -0.2f;
        for (int i = 0; i < 500 && f.Rig.tpState; i++) f.Step();
        Assert.False(f.Rig.tpState);
        Assert.Equal(30f, f.Look.Yaw, 3);
        Assert.Equal(12f, f.Look.Pitch, 3);
        Assert.Equal((0f, 0f, 0f), (f.Look.RecoilPitch, f.Look.RecoilYaw, f.Look.HorizontalLookDelta));
        Assert.Equal(Quaternion.Identity, f.Look.XAxisRotation);
        Assert.Equal(Quaternion.Identity, f.Look.YAxisRotation);
        Assert.Equal(Quaternion.Identity, f.Look.BaseRotation);
        Assert.True(f.Look.Enabled);   // switched off and on again by the exit (the fixture had it off)
        Assert.True(f.Sway.Enabled);
        Assert.Equal((0f, 0f), (f.Sway.LocalRaise, f.Sway.LocalSide));
        Assert.True(Angle(Mathx.Euler(-12f, 30f, 0f), f.Pivot.Transform.Rotation) < 0.01f, $"pivot at {f.Pivot.Transform.EulerAngles}");
    }

    // In third person the weapons object takes the main camera's rotation (as the camera stands when the step begins),
    // and the pitch read from the look controller
    // (with its recoil) is clamped to [verticalMin, verticalMax] after the remainder by 360.
    [Theory]
    [InlineData(350f, 0f, 85f)]
    [InlineData(-40f, 0f, -25f)]
    [InlineData(20f, 5f, 25f)]
    [InlineData(80f, 10f, 85f)]
    public void TheOrbitPitchIsClampedAndTheWeaponsTurnWithTheCamera(float pitch, float recoil, float vertical)
    {
        using var f = new RigFixture();
        f.Step(3);
        f.Tap();
        f.Look.Pitch = pitch;
        f.Look.RecoilPitch = recoil;
        f.InputMap.MoveY = 1f;   // steered: the camera rides on the pivot
        for (int i = 0; i < 5; i++)
        {
            var camera = f.CameraObj.Transform.Rotation;
            f.Step();
            Assert.Equal(vertical, f.Rig.vertical, 3);
            Assert.True(Angle(camera, f.Weapons.Transform.Rotation) < 0.01f);
            Assert.True(Angle(camera, f.CameraObj.Transform.Rotation) > 0.01f || i > 0, "the camera turns on in this frame");
        }
    }

    // The view settles behind the player at the orbit distance, the shoulder offset to the player's left (−right ×
    // offset.x) and offset.y above the player's feet (third person follows the feet, not the eye).
    [Fact]
    public void TheViewSettlesBehindWithTheShoulderOffsetToTheLeftAndAbove()
    {
        using var f = new RigFixture(r => r.Rig.offset = new Vector2(0.5f, 1.2f));
        f.Step(3);
        f.Tap();
        f.Seconds(4f);
        var expected = new Vector3(-0.5f, 1.2f, -6.5f);
        Assert.True(Vector3.Distance(expected, f.CameraPosition) < 0.02f, $"view at {f.CameraPosition}");
    }

    // The line-of-sight sphere (0.3) starts 1.25 × offset.y above the follow position (1.5 here): a low wall whose top
    // is at 1.15 passes under it, a wall up to 1.3 pulls the view in.
    [Theory]
    [InlineData(1.15f, false)]
    [InlineData(1.3f, true)]
    public void TheLineOfSightStartsAboveThePlayerByTheShoulderHeight(float wallTop, bool pulledIn)
    {
        using var f = new RigFixture(r =>
        {
            r.Rig.offset = new Vector2(0f, 1.2f);
            var wall = new GameObject("Low Wall", r.Root.Scene) { Layer = RigFixture.WallLayer };
            wall.Transform.Position = new Vector3(0, wallTop / 2f, -3f);
            wall.AddComponent<BoxCollider>().Size = new Vector3(10, wallTop, 0.4f);
        });
        f.Step(3);
        f.Tap();
        f.Seconds(3f);
        Assert.Equal(pulledIn, f.Rig.currentDistance < -1f);
    }

    // A release is a tap while the clock is within thirty times the release frame's own frame time of the press: a
    // press held 0.37 s (steady 0.01 s frames) released on a 0.02 s frame (0.6 s of window) still toggles.
    [Fact]
    public void TheTapWindowIsThirtyTimesTheReleaseFramesFrameTime()
    {
        using var f = new RigFixture();
        f.Step(3);
        f.Tap();
        f.Seconds(1f);
        f.InputMap.CameraPressed = true;
        f.InputMap.CameraHeld = true;
        f.T.StepFrames(0.01f);
        f.InputMap.CameraPressed = false;
        f.T.StepFrames(Enumerable.Repeat(0.01f, 36).ToArray());
        f.InputMap.CameraHeld = false;
        f.T.StepFrames(0.02f);
        Assert.True(f.Rig.tpSwitching);
    }

    // Standing still in third person clears the sights' sideways sway and raise every frame; moving keeps them.
    [Theory]
    [InlineData(false, 0f)]
    [InlineData(true, 0.4f)]
    public void StandingStillInThirdPersonClearsTheSightsSway(bool moving, float kept)
    {
        using var f = new RigFixture();
        f.Step(3);
        f.Tap();
        f.Walker.Moving = moving;
        f.Sights.SideSway = 0.4f;
        f.Sights.Raise = 0.4f;
        f.Step();
        Assert.Equal((kept, kept), (f.Sights.SideSway, f.Sights.Raise));
    }
}
