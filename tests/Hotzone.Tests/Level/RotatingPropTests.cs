using System.Numerics;
using Hotzone.Engine.Core;
using Hotzone.Level;

namespace Hotzone.Tests.Level;

public class RotatingPropTests
{
    static float AngleBetween(Quaternion a, Quaternion b) => Mathx.Angle(a, b);

    [Fact]
    public void RotationTurnsByItsAnglesEveryFrameAlsoAtTimeScaleZero()
    {
        using var t = new GameTestHost();
        Rotation? spin = null, still = null;
        t.Load("s", scene =>
        {
            spin = new GameObject("Dish", scene).AddComponent<Rotation>();
            spin.Yangel = 2f;
            spin.IsRotation = true;
            still = new GameObject("Still", scene).AddComponent<Rotation>();
            still.IsRotation = true; // all three angles 0
        });
        t.Step();
        var start = spin!.Transform.Rotation;
        Time.TimeScale = 0f;
        t.Step(10);
        Assert.Equal(20f, AngleBetween(start, spin.Transform.Rotation), 2);
        Assert.Equal(0f, AngleBetween(Quaternion.Identity, still!.Transform.Rotation), 3);
        spin.IsRotation = false;
        var stopped = spin.Transform.Rotation;
        t.Step(3);
        Assert.Equal(stopped, spin.Transform.Rotation);
    }

    [Fact]
    public void RotateTurnsFiftyDegreesAFrameWhileOnAndCancelRestoresTheStartAngles()
    {
        using var t = new GameTestHost();
        rotate? r = null;
        t.Load("s", scene =>
        {
            var go = new GameObject("Sign", scene);
            go.Transform.EulerAngles = new Vector3(0, 30, 0);
            r = go.AddComponent<rotate>();
        });
        t.Step();
        Assert.False(r!.isRotate);
        var start = r.Transform.Rotation;
        // cancel before any turning changes nothing
        r.Fn_RotateCancle();
        Assert.True(AngleBetween(start, r.Transform.Rotation) < 0.01f);

        r.FnRotate();
        r.Fn_Rotate(); // already turning: no change
        Time.TimeScale = 0f;
        t.Step();
        Assert.Equal(50f, AngleBetween(start, r.Transform.Rotation), 2);
        t.Step();
        Assert.Equal(100f, AngleBetween(start, r.Transform.Rotation), 2);
        r.Fn_RotateCancle();
        Assert.False(r.isRotate);
        Assert.True(AngleBetween(start, r.Transform.Rotation) < 0.01f);
        t.Step(2);
        Assert.True(AngleBetween(start, r.Transform.Rotation) < 0.01f);
    }
}
