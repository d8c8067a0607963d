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

    [Fact]
    public void SpringBackRateIsThirtyTwoDuringTheFirstSecond()
    {
        using var f = new RigFixture(r => { r.Sights.RollReturnSpeed = 4f; r.Sights.SwimRollReturnSpeed = 2f; });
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
}
