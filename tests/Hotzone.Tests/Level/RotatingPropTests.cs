/*
 * Tests two components that turn props. Rotation adds its three angles each frame while IsRotation
 * is set; rotate turns 50 degrees a frame about its own y axis once started, and Fn_RotateCancle
 * stops it and puts the start angles back. Both go by frames and not by scaled time, so tests set
 * Time.TimeScale to 0 and still expect the full turn. Each test steps once before it records a
 * starting rotation.
 */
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
        // Recorded after the first step, so that frame's turn is left out: 10 further frames of 2
        // degrees make 20.
        var start = spin!.Transform.Rotation;
        Time.TimeScale = 0f;
        t.Step(10);
        Assert.Equal(20f, AngleBetween(start, spin.Transform.Rotation), 2);
        Assert.Equal(0f, AngleBetween(Quaternion.Identity, still!.Transform.Rotation), 3);
        spin.IsRotation = false;
        // With the flag cleared the rotation must stay exactly equal, not just close.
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
        // A second start while turning must neither double the 50 degrees per frame nor replace
        // the angles that cancel restores.
        r.Fn_Rotate(); // already turning: no change
        Time.TimeScale = 0f;
        t.Step();
        Assert.Equal(50f, AngleBetween(start, r.Transform.Rotation), 2);
        t.Step();
        Assert.Equal(100f, AngleBetween(start, r.Transform.Rotation), 2);
        r.Fn_RotateCancle();
        Assert.False(r.isRotate);
        Assert.True(AngleBetween(start, r.Transform.Rotation) < 0.01f);
        // Further frames show that cancel ended the turning and did not just reset the angles
        // once.
        t.Step(2);
        Assert.True(AngleBetween(start, r.Transform.Rotation) < 0.01f);
    }

    // A turn multiplies the object's local rotation on the right by the Euler rotation of the angles (roll, then pitch,
    // then yaw): about its own axes, whatever its parent's turn. Both props are checked on a tilted object under a
    // turned parent; rotate turns about its own y and its cancel restores the start's world-space angles.
    [Theory]
    [InlineData(10f, 0f, 0f)]
    [InlineData(0f, 0f, 15f)]
    [InlineData(10f, 20f, 30f)]
    public void TurnsAreAboutTheObjectsOwnAxesInRollPitchYawOrder(float x, float y, float z)
    {
        using var t = new GameTestHost();
        Rotation spin = null!;
        rotate sign = null!;
        t.Load("s", scene =>
        {
            var parent = new GameObject("Mast", scene);
            parent.Transform.Rotation = Mathx.Euler(0f, 70f, 25f);
            GameObject Tilted(string name)
            {
                var go = new GameObject(name, scene);
                go.Transform.SetParent(parent.Transform, false);
                go.Transform.LocalRotation = Mathx.Euler(35f, -20f, 10f);
                return go;
            }
            spin = Tilted("Dish").AddComponent<Rotation>();
            spin.Xangel = x; spin.Yangel = y; spin.Zangel = z;
            spin.IsRotation = true;
            sign = Tilted("Sign").AddComponent<rotate>();
        });
        t.Step();
        // Local rotations keep the parent's turn out of the comparison; the world-space angles are
        // kept as well because those are what cancel restores.
        var spinBefore = spin.Transform.LocalRotation;
        var signBefore = sign.Transform.LocalRotation;
        var signStart = sign.Transform.EulerAngles;
        sign.FnRotate();
        t.Step();
        // Multiplying on the right applies the new turn in the object's own axes. With the factors
        // swapped it would turn about the parent's axes, which differ here because the object is
        // tilted.
        Assert.True(AngleBetween(spinBefore * Mathx.Euler(x, y, z), spin.Transform.LocalRotation) < 0.01f);
        Assert.True(AngleBetween(signBefore * Mathx.Euler(0f, 50f, 0f), sign.Transform.LocalRotation) < 0.01f);
        // Brings the sign to four turning frames, 200 degrees in all, before the cancel.
        t.Step(3);
        sign.Fn_RotateCancle();
        Assert.True(Vector3.Distance(signStart, sign.Transform.EulerAngles) < 0.01f, $"{sign.Transform.EulerAngles} against {signStart}");
        // The parent has not moved, so restoring the world-space angles must bring back the local
        // rotation too.
        Assert.True(AngleBetween(signBefore, sign.Transform.LocalRotation) < 0.01f);
    }
}
