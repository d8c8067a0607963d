/*
 * Pins the conventions and edge cases of the math helpers: rotation directions and order, angle
 * read-back, damping, remainders, interpolation and closest points. Most rotations are compared by
 * turning a sample vector, which works even where two quaternions differ in sign but turn alike.
 * The segment test measures its result against a brute-force search.
 */
using System.Numerics;
using Hotzone.Engine.Core;

namespace Hotzone.Engine.Tests.Core;

public class MathTests
{
    static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    [Fact]
    public void PositivePitchTurnsForwardDownAndYawTurnsRight()
    {
        Near(new Vector3(0, -1, 0), Mathx.Rotate(Mathx.Euler(90, 0, 0), Mathx.Forward));
        Near(new Vector3(1, 0, 0), Mathx.Rotate(Mathx.Euler(0, 90, 0), Mathx.Forward));
        // positive roll turns the right axis up? z rotation maps x towards y
        Near(new Vector3(0, 1, 0), Mathx.Rotate(Mathx.Euler(0, 0, 90), Mathx.Right));
    }

    [Fact]
    public void EulerAppliesRollThenPitchThenYaw()
    {
        var q = Mathx.Euler(30, 40, 50);
        // The right-hand factor acts on the vector first, so this product rolls by 50, pitches by
        // 30 and then yaws by 40.
        var manual = Mathx.Euler(0, 40, 0) * Mathx.Euler(30, 0, 0) * Mathx.Euler(0, 0, 50);
        var v = new Vector3(0.3f, -0.7f, 0.2f);
        Near(Mathx.Rotate(manual, v), Mathx.Rotate(q, v));
        // roll applied first: rolling the up axis then pitching differs from the other order
        var otherOrder = Mathx.Euler(0, 0, 50) * Mathx.Euler(30, 0, 0);
        Assert.True(Vector3.Distance(Mathx.Rotate(otherOrder, v), Mathx.Rotate(Mathx.Euler(30, 0, 50), v)) > 0.01f);
    }

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(350, 5, 0)]
    [InlineData(0, 270, 180)]
    [InlineData(80, 359, 1)]
    [InlineData(300, 120, 250)]
    public void EulerRoundTripsIntoZeroTo360(float x, float y, float z)
    {
        var e = Mathx.ToEuler(Mathx.Euler(x, y, z));
        // The bound just under 360 keeps the range half open: a full turn has to read back as 0.
        foreach (var c in new[] { e.X, e.Y, e.Z }) Assert.InRange(c, 0f, 359.9999f);
        var v = new Vector3(1, 2, 3);
        Near(Mathx.Rotate(Mathx.Euler(x, y, z), v), Mathx.Rotate(Mathx.Euler(e), v), 1e-3f);
        // With a pitch between 90 and 270 the same rotation can be written with other angles, so x
        // is compared only outside that range.
        if (x < 90 || x > 270) Assert.Equal(x, e.X, 2);
    }

    [Fact]
    public void NegativeAnglesReadBackPositive()
    {
        var e = Mathx.ToEuler(Mathx.Euler(-10, -90, 0));
        Assert.Equal(350f, e.X, 2);
        Assert.Equal(270f, e.Y, 2);
    }

    [Fact]
    public void SmoothDampApproachesWithoutOvershootAndSnapsAtZeroTime()
    {
        float v = 0, x = 0;
        float prev = 0;
        // 600 steps of 1/60 s make 10 s, over thirty smoothing times, which is enough to settle on
        // the target to three decimals.
        for (int i = 0; i < 600; i++)
        {
            x = Mathx.SmoothDamp(x, 10f, ref v, 0.3f, 1f / 60f);
            Assert.True(x <= 10f + 1e-5f, "overshoot");
            Assert.True(x >= prev - 1e-6f, "went backwards");
            prev = x;
        }
        Assert.Equal(10f, x, 3);

        float v2 = 0;
        Assert.Equal(5f, Mathx.SmoothDamp(0f, 5f, ref v2, 0f, 1f / 60f), 3);

        var vel = Vector3.Zero;
        var p = Mathx.SmoothDamp(Vector3.Zero, new Vector3(3, 0, 4), ref vel, 0f, 1f / 60f);
        Near(new Vector3(3, 0, 4), p, 1e-3f);
    }

    [Fact]
    public void SmoothDampHonoursTheSpeedLimit()
    {
        float v = 0;
        float x = Mathx.SmoothDamp(0f, 100f, ref v, 0.1f, 2f, 0.1f);
        Assert.True(x <= 0.2f + 1e-4f, $"moved {x} with a limit of 2 units/s for 0.1 s");
    }

    /// <summary>
    /// The divisor's sign has no influence: -370 over 360 leaves -10, and 725 over -360 leaves 5.
    /// </summary>
    [Theory]
    [InlineData(-370, 360, -10)]
    [InlineData(370, 360, 10)]
    [InlineData(-10, 360, -10)]
    [InlineData(725, -360, 5)]
    public void RemainderKeepsTheDividendsSign(float a, float b, float expected) =>
        Assert.Equal(expected, Mathx.Remainder(a, b), 4);

    [Fact]
    public void ClampedInterpolationAndMoveTowards()
    {
        // The factor is clamped to 0..1, so 2 gives the end value and -1 the start.
        Assert.Equal(10f, Mathx.Lerp(0, 10, 2));
        Assert.Equal(0f, Mathx.Lerp(0, 10, -1));
        Assert.Equal(1f, Mathx.MoveTowards(0, 10, 1));
        // Only 0.5 is left, less than the step of 1, so the result stops on the target.
        Assert.Equal(10f, Mathx.MoveTowards(9.5f, 10, 1));
        Assert.Equal(90f, Mathx.Angle(Mathx.Forward, Mathx.Right), 3);
        // A factor of 5 is clamped as well and ends at the full 90 degrees.
        var s = Mathx.Slerp(Quaternion.Identity, Mathx.Euler(0, 90, 0), 5f);
        Assert.Equal(0f, Mathx.Angle(s, Mathx.Euler(0, 90, 0)), 2);
    }

    [Fact]
    public void LookRotationPointsForwardAlongTheGivenDirection()
    {
        var dir = Vector3.Normalize(new Vector3(1, -1, 2));
        var q = Mathx.LookRotation(dir, Mathx.Up);
        Near(dir, Mathx.Rotate(q, Mathx.Forward));
        Assert.True(Mathx.Rotate(q, Mathx.Up).Y > 0f);
        // The direction is parallel to the up axis here, yet the result must still point along it.
        Near(Mathx.Up, Mathx.Rotate(Mathx.LookRotation(Mathx.Up), Mathx.Forward));
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 2f, 0f, 1f, 1f, 0f, 1f, 3f, 0f)]     // parallel, side by side
    [InlineData(0f, 0f, 0f, 2f, 0f, 0f, 1f, -1f, 1f, 1f, 1f, 1f)]    // crossing above
    [InlineData(0f, 0f, 0f, 1f, 0f, 0f, 3f, 0f, 0f, 5f, 1f, 0f)]     // nearest at end points
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, -1f, 1f, 0f, 1f, 1f, 0f)]    // a point against a segment
    [InlineData(0f, 0f, 0f, 0f, 3f, 0f, 0f, 1f, 0f, 0f, 2f, 0f)]     // overlapping on one line
    public void ClosestPointsOfTwoSegmentsAreAsCloseAsAnyPair(float a, float b, float c, float d, float e, float f,
        float g, float h, float i, float j, float k, float l)
    {
        // The twelve numbers are four points in turn: both ends of the first segment, then both
        // ends of the second.
        Vector3 p0 = new(a, b, c), p1 = new(d, e, f), q0 = new(g, h, i), q1 = new(j, k, l);
        var (onP, onQ) = Mathx.ClosestPointsOnSegments(p0, p1, q0, q1);
        float best = float.MaxValue;
        for (int s = 0; s <= 200; s++)
            for (int t = 0; t <= 200; t++)
                best = MathF.Min(best, Vector3.Distance(Vector3.Lerp(p0, p1, s / 200f), Vector3.Lerp(q0, q1, t / 200f)));
        // The 201 by 201 grid can miss the true minimum, so the result may beat it by up to 0.02
        // but may exceed it only by rounding.
        Assert.InRange(Vector3.Distance(onP, onQ), best - 0.02f, best + 1e-4f);
        // the points lie on their segments
        Assert.True(Vector3.Distance(p0, onP) + Vector3.Distance(onP, p1) <= Vector3.Distance(p0, p1) + 1e-4f);
        // The two partial distances add up to the segment's length only for a point on it;
        // elsewhere the sum is larger.
        Assert.True(Vector3.Distance(q0, onQ) + Vector3.Distance(onQ, q1) <= Vector3.Distance(q0, q1) + 1e-4f);
    }
}
