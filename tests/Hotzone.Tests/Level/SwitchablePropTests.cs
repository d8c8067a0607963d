using System.Numerics;
using Hotzone.Engine.Core;
using Hotzone.Engine.Input;
using Hotzone.Level;
using Hotzone.Platform.FpKit;

namespace Hotzone.Tests.Level;

/// <summary>The play scene's switchable props: a lever worked with the use action starts its prop and stops it again.</summary>
public class SwitchablePropTests
{
    static GameTestHost Play() => GameTestHost.PlayScene(frameTime: 1f / 60f);

    static void Use(GameTestHost t) => t.TapKey(Key.X);

    static float Angle(Quaternion a, Quaternion b) => 2f * MathF.Acos(Math.Min(1f, MathF.Abs(Quaternion.Dot(a, b)))) * 180f / MathF.PI;

    // The player walks up to a lever and uses it: the prop turns 50 degrees a frame about its own vertical axis and the
    // handle swings over; used again, the prop stops at once back at the angles it started with.
    [Theory]
    [InlineData("Beacon Lever", "Beacon")]
    [InlineData("Vane Lever", "Weathervane")]
    public void ALeverStartsItsPropAndStopsItBackAtItsStartAngles(string leverName, string propName)
    {
        using var t = Play();
        var player = GameObject.Find("FPS Player")!;
        var lever = GameObject.Find(leverName)!.GetComponent<Lever>()!;
        var prop = GameObject.Find(propName)!.GetComponent<rotate>()!;
        var handle = lever.Handle!.Transform;
        var at = lever.Transform.Position + lever.Transform.Forward * -1.4f;
        player.GetComponent<PlayerMover>()!.MoveTo(new Vector3(at.X, 0, at.Z));
        t.Seconds(1f);
        var start = prop.Transform.Rotation;
        var restHandle = handle.LocalRotation;
        Assert.False(prop.isRotate);

        Use(t);
        Assert.True(lever.On);
        Assert.True(prop.isRotate);
        Assert.True(Angle(restHandle, handle.LocalRotation) > 60f, "the handle swings over");
        Assert.Equal(1, Engine.Audio.AudioSystem.Of(t.World).Played.Count(p => p.Clip == "hit_metal"));
        var before = prop.Transform.Rotation;
        t.Step();
        Assert.True(Angle(before * Quaternion.CreateFromAxisAngle(Vector3.UnitY, 50f * MathF.PI / 180f), prop.Transform.Rotation) < 0.01f);
        t.Step(7);
        Assert.True(Angle(start, prop.Transform.Rotation) > 1f, "turned away from the start");

        Use(t);
        Assert.False(lever.On);
        Assert.False(prop.isRotate);
        Assert.True(Angle(restHandle, handle.LocalRotation) < 0.01f);
        Assert.True(Angle(start, prop.Transform.Rotation) < 0.01f, "back at the start angles");
        t.Step(5);
        Assert.True(Angle(start, prop.Transform.Rotation) < 0.01f, "and still");
        Assert.DoesNotContain(t.LogLines, l => l.StartsWith("Lever"));
    }
}
