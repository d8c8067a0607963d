using System.Numerics;
using Hotzone.Engine.Core;

namespace Hotzone.Tests.Cameras;

/// <summary>
/// The camera rig on uneven frames, where frame time (dt) and smoothed frame time (sdt) differ: each smoothing takes
/// the one its rule names, frame by frame.
/// </summary>
public class FrameTimeTests
{
    static float Dt => Time.DeltaTime;
    static float Sdt => Time.SmoothDeltaTime;

    // Away from its normal place (on a carrier) the smoothing time eases towards 0.01 by dt; the follow position
    // smooth-damps on sdt with that time, and the eye height on sdt with the walker's damping time.
    [Fact]
    public void TheFollowSmoothsOnSmoothedFrameTimeAndEasesItsSmoothingOnFrameTime()
    {
        using var f = new RigFixture();
        f.Walker.EyeHeightDampTime = 0.1f;
        f.Seconds(1.5f);
        f.Player.Transform.SetParent(new GameObject("Carrier").Transform);
        for (int i = 0; i < 14; i++)
        {
            var pos = f.Rig.tempLerpPos;
            var vel = f.Rig.dampVel;
            float lerp = f.Rig.lerpSpeedAmt, org = f.Rig.dampOrg, orgVel = f.Rig.dampVelocity;
            f.Player.Transform.Position += new Vector3(0.7f, 0, 0.2f);
            f.Walker.EyeHeight = i % 2 == 0 ? 1.0f : 1.6f;
            f.StepUneven(i);
            float s = Mathx.MoveTowards(lerp, 0.01f, Dt);
            Assert.Equal(s, f.Rig.lerpSpeedAmt, 6);
            var expected = Mathx.SmoothDamp(pos, f.Player.Transform.Position, ref vel, s, float.PositiveInfinity, Sdt);
            Assert.True(Vector3.Distance(expected, f.Rig.tempLerpPos) < 1e-5f, $"frame {i}: {f.Rig.tempLerpPos}, expected {expected}");
            Assert.Equal(Mathx.SmoothDamp(org, f.Walker.EyeHeight, ref orgVel, 0.1f, float.PositiveInfinity, Sdt), f.Rig.dampOrg, 5);
        }
    }

    // A landing dip steps by landAmt × min(0.1, dt): frames of 0.15 s step 0.1, shorter ones their own length.
    // Frames 0.15, 0.04, 0.13, 0.12, 0.2 from the scene's start (clock 0.15, 0.19, 0.32, 0.44, 0.64; the dip runs
    // from 0.15 for 0.35 s and turns at 0.325).
    [Fact]
    public void EachLandingDipStepTakesAtMostATenthOfASecondOfFrameTime()
    {
        using var f = new RigFixture();
        f.Rig.movingTime = -10f;
        float[] frames = [0.15f, 0.04f, 0.13f, 0.12f, 0.2f];
        float[] expected = [-0.1f, -0.14f, -0.24f, -0.14f, 0f];
        for (int i = 0; i < frames.Length; i++)
        {
            f.T.StepFrames(frames[i]);
            Assert.Equal(expected[i], f.Rig.landValue, 4);
            Assert.Equal(expected[i] * 0.3f, f.Sights.JumpOffset, 4);
        }
    }

    // The stance offset lerps by dt × 4 (third person: it lifts the view along the player's up axis).
    [Fact]
    public void TheStanceOffsetEasesOnFrameTime()
    {
        using var f = new RigFixture(r => r.Rig.offset = new Vector2(0.5f, 1f));
        f.Step(3);
        f.Tap();
        f.Walker.Crouched = true;
        f.Walker.Moving = true;
        for (int i = 0; i < 10; i++)
        {
            float before = f.Rig.stancePosAmt;
            f.StepUneven(i);
            Assert.Equal(Mathx.Lerp(before, 0.5f, Dt * 4f), f.Rig.stancePosAmt, 5);
        }
    }

    // In first person the angle kicks scale by clamp01(dt) × 75 and the rolls by dt × the spring-back rate.
    [Fact]
    public void KicksScaleWithFrameTime()
    {
        using var f = new RigFixture(r => r.Sights.RollReturnSpeed = 4f);
        f.Seconds(1.2f);
        for (int i = 0; i < 7; i++)
        {
            f.StepUneven(i);
            Assert.Equal(Math.Clamp(Dt, 0f, 1f) * 75f, f.Rig.deltaAmt, 5);
        }
    }

    // In third person the eased distance lerps by sdt × 9 and the line-of-sight correction smooth-damps on dt.
    [Fact]
    public void TheOrbitDistanceEasesOnSmoothedFrameTimeAndTheCorrectionOnFrameTime()
    {
        using var f = new RigFixture(wall: true);
        f.Step(3);
        f.Tap();
        for (int i = 0; i < 14; i++)
        {
            float d = f.Rig.smoothedDistance, c = f.Rig.currentDistance, v = f.Rig.distanceVelocity;
            f.StepUneven(i);
            Assert.Equal(Mathx.Lerp(d, f.Rig.zoomDistance, Sdt * 9f), f.Rig.smoothedDistance, 4);
            float target = TargetCorrection(f);
            float eased = Mathx.SmoothDamp(c, target, ref v, 0.15f, float.PositiveInfinity, Dt);
            Assert.Equal(MathF.Min(target + 0.5f, eased), f.Rig.currentDistance, 4);
        }
    }

    // The orbit rotation slerps by sdt × 0.35 × 60 ÷ time scale towards the look angles.
    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    [InlineData(2f)]
    public void TheOrbitTurnsOnSmoothedFrameTimeDividedByTheTimeScale(float scale)
    {
        using var f = new RigFixture();
        f.Step(3);
        f.Tap();
        f.Seconds(0.5f);
        Time.TimeScale = scale;
        for (int i = 0; i < 10; i++)
        {
            f.Look.Yaw += 25f;
            f.Look.Pitch = 10f + i;
            var before = f.Rig.camRotation;
            f.StepUneven(i);
            var expected = Mathx.Slerp(before, Mathx.Euler(-f.Rig.vertical, f.Rig.horizontal, 0f), Sdt * 0.35f * 60f / scale);
            Assert.True(MathF.Abs(Quaternion.Dot(expected, f.Rig.camRotation)) > 0.99999f, $"frame {i} at time scale {scale}");
        }
    }

    // The wall of the fixture stands where the orbit's sphere cast meets it: its correction for this frame.
    static float TargetCorrection(RigFixture f)
    {
        var target = f.Rig.targetPos2;
        var dir = Vector3.Normalize(f.Rig.direction);
        if (!Engine.Physics.Physics.SphereCast(target, f.Rig.sphereSizeTpCol, dir, out var hit, f.Rig.zoomDistance, f.Rig.clipMask)) return 0f;
        return hit.Distance - f.Rig.zoomDistance + f.Rig.rayTestPadding;
    }

    // The spring-back slerps the view's local rotation towards rest by dt × the spring-back rate.
    [Fact]
    public void TheSpringBackEasesOnFrameTime()
    {
        using var f = new RigFixture(r => r.Sights.RollReturnSpeed = 4f);
        f.Seconds(1.2f);
        var tilted = Mathx.Euler(20f, 10f, 5f);
        for (int i = 0; i < 7; i++)
        {
            f.CameraObj.Transform.LocalRotation = tilted;
            f.StepUneven(i);
            var expected = Mathx.Slerp(tilted, Quaternion.Identity, Dt * 4f);
            Assert.True(MathF.Abs(Quaternion.Dot(expected, f.CameraObj.Transform.LocalRotation)) > 0.999999f, $"frame {i}");
        }
    }

    // Switching back, the shoulder offset eases on sdt × 6 (its height towards 1.27) and the correction smooth-damps
    // to 0 on dt with 0.075 s.
    [Fact]
    public void TheSwitchBackEasesTheOffsetOnSmoothedFrameTimeAndTheCorrectionOnFrameTime()
    {
        using var f = new RigFixture(r => r.Rig.offset = new Vector2(0.5f, 1f), wall: true);
        f.Step(3);
        f.Tap();
        f.Seconds(3f);
        Assert.True(f.Rig.currentDistance < -1f);
        f.Tap();
        for (int i = 0; f.Rig.tpSwitching && i < 12; i++)
        {
            var o = f.Rig.offsetAmt;
            float c = f.Rig.currentDistance, v = f.Rig.distanceVelocity;
            f.StepUneven(i);
            if (!f.Rig.tpSwitching) break;
            Assert.Equal(Mathx.Lerp(o.Y, 1.27f, Sdt * 6f), f.Rig.offsetAmt.Y, 5);
            Assert.Equal(Mathx.Lerp(o.X, 0f, Sdt * 6f), f.Rig.offsetAmt.X, 5);
            Assert.Equal(Mathx.SmoothDamp(c, 0f, ref v, 0.075f, float.PositiveInfinity, Dt), f.Rig.currentDistance, 4);
        }
    }
}
