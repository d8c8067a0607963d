using System.Numerics;
using Hotzone.Cameras;
using Hotzone.Engine.Core;

namespace Hotzone.Tests.Cameras;

public class FirstPersonViewTests
{
    static void Near(Vector3 expected, Vector3 actual, float tol = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    static readonly Vector3 Eye = new(0, 1.6f, 0);

    [Fact]
    public void FollowSnapsDuringTheFirstThreeQuartersOfASecondAndAfterAForcedMove()
    {
        using var f = new RigFixture();
        f.Step(5);
        f.Player.Transform.Position = new Vector3(5, 0, 0);
        f.Step();
        Near(new Vector3(5, 0, 0) + Eye, f.CameraPosition);

        f.Seconds(1.5f);
        f.Player.Transform.Position = new Vector3(10, 0, 0);
        f.Step();
        Assert.True(f.CameraPosition.X < 9.5f, $"smoothing should lag, camera at {f.CameraPosition}");
        Assert.Equal(f.Rig.camSmoothSpeed, f.Rig.lerpSpeedAmt, 4);

        f.Seconds(1f);
        f.Rig.movingTime = Time.Now;
        f.Player.Transform.Position = new Vector3(20, 0, 0);
        f.Step();
        Near(new Vector3(20, 0, 0) + Eye, f.CameraPosition);
        Assert.Equal(0f, f.Rig.lerpSpeedAmt);
        // the snap ends 0.75 s after the stamp
        f.Seconds(0.8f);
        f.Player.Transform.Position = new Vector3(30, 0, 0);
        f.Step();
        Assert.True(f.CameraPosition.X < 29.9f);
    }

    [Fact]
    public void ARecentringSnapsTheSmoothedPositionForATenthOfASecondTimesTheTimeScale()
    {
        using var f = new RigFixture();
        f.Seconds(1.5f);
        f.Player.Transform.Position = new Vector3(50, 0, 0);
        f.Recentre.LastRecentreTime = Time.Now;
        f.Step();
        Near(new Vector3(50, 0, 0) + Eye, f.CameraPosition);
    }

    [Fact]
    public void AwayFromItsNormalPlaceTheSmoothingEasesTowardsOneHundredth()
    {
        using var f = new RigFixture();
        f.Seconds(1.5f);
        Assert.Equal(0.075f, f.Rig.lerpSpeedAmt, 4);
        var carrier = new GameObject("Boat");
        f.Player.Transform.SetParent(carrier.Transform);
        f.Step();
        Assert.Equal(0.075f - 0.02f, f.Rig.lerpSpeedAmt, 4);
        f.Seconds(0.2f);
        Assert.Equal(0.01f, f.Rig.lerpSpeedAmt, 4);
    }

    // The first second counts from the scene's load, not from the clock's start.
    [Theory]
    [InlineData(0f)]
    [InlineData(2f)]
    public void SpringBackRateIsThirtyTwoDuringTheFirstSecond(float clockAtLoad)
    {
        using var f = new RigFixture(r => { r.Sights.RollReturnSpeed = 4f; r.Sights.SwimRollReturnSpeed = 2f; }, clockAtLoad: clockAtLoad);
        f.Seconds(0.5f);
        Assert.Equal(32f, f.Rig.returnSpeedAmt);
        f.Seconds(0.6f);
        Assert.Equal(4f, f.Rig.returnSpeedAmt);
        f.Rig.viewUnderwater = true;
        f.Step();
        Assert.Equal(2f, f.Rig.returnSpeedAmt);
    }

    [Theory]
    [InlineData(true, 1f, 0f)]
    [InlineData(true, 0.5f, -500f)]
    [InlineData(false, 0.5f, -250f)]
    [InlineData(false, 1f, -2f)]
    public void LookRollFactorsFollowTheTimeScale(bool sprinting, float timeScale, float expected)
    {
        // slow-motion look roll 1, look roll 0.02
        using var f = new RigFixture(r => { r.Sights.SlowMotionLookRoll = 1f; r.Sights.LookRoll = 0.02f; });
        f.Walker.Sprinting = sprinting;
        f.Step(3);
        Time.TimeScale = timeScale;
        f.Step();
        Assert.Equal(expected, f.Rig.lookRollAmt, 3);
        Assert.Equal(sprinting ? f.Sights.SprintStrafeRoll : f.Sights.WalkStrafeRoll, f.Rig.rollAmt);
    }

    [Fact]
    public void LandingDipFallsThenRisesOverItsLengthAndIsAThirdWhileZoomed()
    {
        using var f = new RigFixture();
        f.Rig.movingTime = -10f; // no forced move: the dip reaches the weapon
        var values = new List<float>();
        for (int i = 0; i < 25; i++)
        {
            f.Step();
            values.Add(f.Rig.landValue);
            Assert.Equal(f.Rig.landValue * 0.3f, f.Sights.JumpOffset, 5);
        }
        int lowest = values.IndexOf(values.Min());
        Assert.InRange(values.Min(), -0.2f, -0.1f);
        for (int i = 1; i <= lowest; i++) Assert.True(values[i] < values[i - 1]);
        Assert.True(values[lowest + 1] > values[lowest]);
        Assert.Equal(0f, values[^1]);
        // the dip lasts 0.35 s of clock: frames of 0.02 s, the first at clock 0.02
        Assert.Equal(0f, values[(int)(0.36f / 0.02f)]);

        f.Walker.Jumping = true;
        f.Seconds(0.5f);
        f.Walker.Jumping = false;
        f.Vitals.Zoomed = true;
        f.Step(3);
        Assert.Equal(f.Rig.landValue * 0.1f, f.Sights.JumpOffset, 5);
        Assert.True(f.Rig.landValue < 0f);
    }

    [Fact]
    public void AtTimeScaleZeroTheViewHoldsButTheDipStillWritesTheWeaponOffset()
    {
        using var f = new RigFixture();
        f.Seconds(1f);
        var before = f.CameraPosition;
        var rot = f.CameraObj.Transform.Rotation;
        Time.TimeScale = 0f;
        // what would move and turn the view: a lower eye, an animation kick, a lean
        f.Walker.EyeHeight = 0.5f;
        f.Rig.CameraAnglesAnim = new Vector3(5, 5, 5);
        f.Walker.LeanAmount = 1f;
        f.Sights.JumpOffset = 99f;
        f.Step(5);
        Assert.Equal(before, f.CameraPosition);
        Assert.Equal(rot, f.CameraObj.Transform.Rotation);
        Assert.Equal(f.Rig.gunDown, f.Sights.JumpOffset);
        Assert.NotEqual(99f, f.Sights.JumpOffset);
    }

    [Theory]
    [InlineData(350f, -25f, 85f, 85f)]
    [InlineData(-370f, -360f, 360f, -10f)]
    [InlineData(30f, -25f, 85f, 30f)]
    [InlineData(-30f, -25f, 85f, -25f)]
    [InlineData(725f, -360f, 360f, 5f)]
    public void ClampAngleTakesTheRemainderThenClamps(float angle, float min, float max, float expected) =>
        Assert.Equal(expected, CameraControl.ClampAngle(angle, min, max), 4);

    static float Angle(Quaternion a, Quaternion b) => 2f * MathF.Acos(Math.Min(1f, MathF.Abs(Quaternion.Dot(a, b)))) * 180f / MathF.PI;

    // A landing in the first 0.75 s of the clock, or within 0.75 s of a forced move, dips nothing on the weapon;
    // one later does.
    [Theory]
    [InlineData(0f, false, false)]      // the scene's first landing, at clock 0.02
    [InlineData(2f, true, false)]       // a landing right after the player mover's stamp
    [InlineData(2f, false, true)]       // a landing at clock 2 with no forced move
    public void TheWeaponDipIsHeldForThreeQuartersOfASecondAfterAForcedMove(float landAt, bool forcedMove, bool dips)
    {
        using var f = new RigFixture();
        if (landAt > 0f)
        {
            f.Walker.Jumping = true;
            f.Seconds(landAt);
            if (forcedMove) f.Rig.movingTime = Time.Now;
            f.Walker.Jumping = false;
        }
        var offsets = new List<float>();
        for (int i = 0; i < 10; i++)
        {
            f.Step();
            Assert.True(f.Rig.landValue < 0f || i > 8);
            offsets.Add(f.Sights.JumpOffset);
        }
        if (dips) Assert.All(offsets.Take(8), o => Assert.True(o < 0f));
        else Assert.All(offsets, o => Assert.Equal(0f, o));
    }

    // For 0.1 × time scale seconds of clock after a recentring the follow position snaps to the player: three frames
    // of 0.03 s real time (0.09 × time scale of clock), not the fourth.
    [Theory]
    [InlineData(0.5f)]
    [InlineData(2f)]
    public void TheRecentringSnapWindowScalesWithTheTimeScale(float scale)
    {
        using var f = new RigFixture();
        f.Seconds(1.5f);
        Time.TimeScale = scale;
        f.Recentre.LastRecentreTime = Time.Now;
        for (int frame = 1; frame <= 4; frame++)
        {
            f.Player.Transform.Position += new Vector3(10, 0, 0);
            f.T.StepFrames(0.03f);
            bool snapped = f.Rig.tempLerpPos == f.Player.Transform.Position;
            Assert.True(snapped == frame <= 3, $"frame {frame} at time scale {scale}: follow at {f.Rig.tempLerpPos}");
        }
    }

    // The normal place: with the root-detached flag, no parent at all; without it, the walker's main object as parent.
    [Theory]
    [InlineData(false, "main", 0.075f)]
    [InlineData(false, "none", 0.01f)]
    [InlineData(false, "other", 0.01f)]
    [InlineData(true, "none", 0.075f)]
    [InlineData(true, "main", 0.01f)]
    public void TheSmoothingGoalFollowsThePlayersPlaceInTheHierarchy(bool rootDetached, string parent, float goal)
    {
        using var f = new RigFixture();
        f.Vitals.RootDetached = rootDetached;
        f.Player.Transform.SetParent(parent switch
        {
            "main" => f.Root.Transform,
            "other" => new GameObject("Boat").Transform,
            _ => null,
        });
        f.Seconds(1.5f);
        Assert.Equal(goal, f.Rig.lerpSpeedAmt, 4);
    }

    // Under water the look roll is the swim look roll × −100 (walking); sprinting keeps the slow-motion rule.
    [Theory]
    [InlineData(false, 1f, -3f)]
    [InlineData(false, 0.5f, -3f)]
    [InlineData(true, 0.5f, -5f)]
    public void UnderWaterTheLookRollIsTheSwimRoll(bool sprinting, float timeScale, float expected)
    {
        using var f = new RigFixture(r => { r.Sights.SwimLookRoll = 0.03f; r.Sights.SlowMotionLookRoll = 0.01f; r.Sights.LookRoll = 0.02f; });
        f.Rig.viewUnderwater = true;
        f.Walker.Sprinting = sprinting;
        f.Step(3);
        Time.TimeScale = timeScale;
        f.Step();
        Assert.Equal(expected, f.Rig.lookRollAmt, 3);
    }

    // The third-person stance offset along the player's up axis: half of offsetAmt.y crouched and moving, none
    // crouched and still, −0.7 prone, −0.3 swimming while aiming.
    [Theory]
    [InlineData(true, true, false, false, false, 0.5f)]
    [InlineData(true, false, false, false, false, 0f)]
    [InlineData(false, false, true, false, false, -0.7f)]
    [InlineData(false, false, false, true, true, -0.3f)]
    [InlineData(false, false, false, true, false, 0f)]
    public void TheStanceOffsetLiftsOrLowersTheThirdPersonView(bool crouched, bool moving, bool prone, bool swimming, bool zoomed, float factor)
    {
        using var f = new RigFixture(r => r.Rig.offset = new Vector2(0f, 2f));
        f.Step(3);
        f.Tap();
        f.Walker.Crouched = crouched;
        f.Walker.Moving = moving;
        f.Walker.Prone = prone;
        f.Walker.Swimming = swimming;
        f.Vitals.Zoomed = zoomed;
        f.Seconds(3f);
        Assert.Equal(2f * factor, f.Rig.stancePosAmt, 3);
        Assert.True(Vector3.Distance(f.Rig.tempLerpPos + f.Player.Transform.Up * f.Rig.stancePosAmt, f.Rig.camPos) < 1e-4f);
    }

    // With the real camera controller: before its resting state has passed 0.99 of its normalized time an angle
    // offset kicks the view; afterwards the rig zeroes it first.
    [Theory]
    [InlineData(0.5f, true)]
    [InlineData(1.5f, false)]
    public void CameraAnglesAnimIsZeroedOnceTheAnimatorsStatePassesPointNineNine(float at, bool kicks)
    {
        using var f = new RigFixture(r => r.CameraObj.AddComponent<Engine.Animation.Animator>().Controller =
            Engine.Animation.AnimatorControllers.Load(Path.Combine(GameTestHost.ContentRoot, "animators/camera.controller.json"),
                Engine.Animation.ClipLibrary.Of(r.T.World)));
        f.Seconds(at);
        Assert.Equal(kicks, f.Rig.AnimatorComponent!.GetCurrentState(0).NormalizedTime <= 0.99f);
        var rest = f.CameraObj.Transform.LocalRotation;
        f.Rig.CameraAnglesAnim = new Vector3(4f, 0f, 0f);
        f.Step();
        Assert.Equal(kicks ? 6f : 0f, Angle(rest, f.CameraObj.Transform.LocalRotation), 1);   // 4 × deltaAmt 1.5
        Assert.Equal(Vector3.Zero, f.Rig.CameraAnglesAnim);
    }

    // One frame of kicks from rest: pitch pairs the y components of the view offsets and the bob, yaw the x ones; the
    // roll takes the z ones, 3 × the lean, the strafe roll and the sway's look roll, each × dt × the spring-back rate.
    public static TheoryData<Vector3, Vector3, float, float, float, Vector3> Kicks => new()
    {
        // offsets, bob, lean, strafe, sway -> (pitch, yaw, roll) in degrees
        { new Vector3(2, 3, 0), new Vector3(1, 2, 1), 0f, 0f, 0f, new Vector3(-9f, -3f, 0f) },
        { new Vector3(0, 0, 4), new Vector3(1, 1, 0.5f), 0f, 0f, 0f, new Vector3(0f, 0f, -3f) },
        { Vector3.Zero, Vector3.One, 1f, 0f, 0f, new Vector3(0f, 0f, -3f * 0.08f) },
        { Vector3.Zero, Vector3.One, 0f, 1f, 0f, new Vector3(0f, 0f, -1f * 0.08f) },
        { Vector3.Zero, Vector3.One, 0f, 0f, 10f, new Vector3(0f, 0f, 10f * 2f * 0.08f) },
    };

    [Theory]
    [MemberData(nameof(Kicks))]
    public void OneFrameOfKicksPairsTheirComponents(Vector3 offsets, Vector3 bob, float lean, float strafe, float sway, Vector3 expected)
    {
        // spring-back rate 4 and frames of 0.02 s: roll terms × 0.08; deltaAmt 1.5; look roll 0.02 × −100 = −2
        using var f = new RigFixture(r => { r.Sights.RollReturnSpeed = 4f; r.Sights.WalkStrafeRoll = 1f; r.Sights.LookRoll = 0.02f; });
        f.Sights.CameraAngleBob = bob;
        f.Seconds(2f);
        var rest = f.CameraObj.Transform.LocalRotation;
        Assert.True(Angle(Quaternion.Identity, rest) < 1e-3f);
        f.Offsets.CameraAngleOffset = offsets;
        f.Walker.LeanAmount = lean;
        f.Walker.StrafeInput = strafe;
        f.Sights.SideSway = sway;
        f.Step();
        Assert.True(Angle(Mathx.Euler(expected.X, expected.Y, expected.Z), f.CameraObj.Transform.LocalRotation) < 0.01f,
            $"turned to {f.CameraObj.Transform.LocalEulerAngles}, expected {expected}");
    }

    // The forced-move snap lasts 0.75 s of clock after the player mover's stamp.
    [Theory]
    [InlineData(0.6f, true)]
    [InlineData(0.8f, false)]
    public void AForcedMoveSnapsTheFollowForThreeQuartersOfASecond(float after, bool snaps)
    {
        using var f = new RigFixture();
        f.Seconds(1.5f);
        f.Rig.movingTime = Time.Now;
        f.Seconds(after);
        f.Player.Transform.Position += new Vector3(8, 0, 0);
        f.Step();
        Assert.Equal(snaps, f.Rig.lerpSpeedAmt == 0f);
        Assert.Equal(snaps, Vector3.Distance(f.Player.Transform.Position + Eye, f.CameraPosition) < 1e-3f);
    }

    // In first person the eye height goes along world up, also while the player is tilted; the position bob goes
    // along the player's right axis.
    [Fact]
    public void TheEyeHeightIsAlongWorldUpAndTheBobAlongThePlayersRight()
    {
        using var f = new RigFixture();
        f.Player.Transform.Rotation = Mathx.Euler(0f, 90f, 30f);
        f.Offsets.CameraPositionOffset = new Vector2(0.2f, 0f);
        f.Sights.CameraPositionBob = new Vector2(0.5f, 0f);
        f.Seconds(1.5f);
        Near(f.Player.Transform.Position + Eye + f.Player.Transform.Right * 0.1f, f.CameraPosition);
    }

    // Falling 1.25 or more (or jumping) counts as airborne: once the dip has run out the latch lets go, and touching
    // ground again starts a new dip; a fall of 1.2 never left the ground.
    [Theory]
    [InlineData(1.25f, true)]
    [InlineData(1.2f, false)]
    public void AFallOfOneAndAQuarterIsAirborneAndLandingAgainDips(float falling, bool dipsAgain)
    {
        using var f = new RigFixture();
        f.Seconds(1f);
        Assert.Equal(0f, f.Rig.landValue);
        f.Walker.FallingDistance = falling;
        f.Step(3);
        f.Walker.FallingDistance = 0f;
        f.Step();
        Assert.Equal(dipsAgain, f.Rig.landValue < 0f);
    }
}
