/*
 * Checks the parts around the walker: the third-person body and view, teleporting, changing
 * characters, view bob and shifting the world. Each test takes a settled MovementFixture, sends
 * keys or mouse movement, or calls a component directly, and then lets time run. The waits matter,
 * because changes of view and speed take time to finish; where a test steps a single frame, it is
 * the immediate effect that counts.
 */
using System.Numerics;
using Hotzone.Engine.Core;
using Hotzone.Engine.Input;
using Hotzone.Engine.Physics;
using Hotzone.Engine.Rendering;
using Hotzone.Platform.FpKit;

namespace Hotzone.Tests.FpKit;

public class MovementRigTests
{
    [Fact]
    public void TheBodyRegistersWithTheRigAndShowsOnlyInThirdPerson()
    {
        using var f = new MovementFixture();
        var body = f.Player.GetComponentInChildren<ThirdPersonBody>()!;
        Assert.Same(body, f.Camera.BodyComponent);
        Assert.Same(body.GameObject, f.Camera.BodyObj);
        var renderers = body.GameObject.GetComponentsInChildren<MeshRenderer>();
        Assert.NotEmpty(renderers);
        Assert.All(renderers, r => Assert.False(r.Enabled));

        f.Tap(Key.V);
        // Going out gets 0.5 s and coming back 1.5 s. The body's renderers and the camera position
        // are checked after these waits, when the change of view must be complete.
        f.T.Seconds(0.5f);
        Assert.True(f.Camera.thirdPersonActive);
        Assert.True(f.Look.ThirdPerson);
        Assert.All(renderers, r => Assert.True(r.Enabled));
        // the orbiting view stands behind and above the character
        var cam = Camera.Main!.Transform.Position;
        Assert.True(Vector3.Distance(cam, f.Position) > 1.5f, $"camera {cam}");

        Assert.False(f.Camera.constantLooking);
        // In third person constantLooking follows the left button, on while it is held and off
        // after its release; the two steps give the change time to arrive.
        f.Keys.Press(MouseButton.Left);
        f.T.Step(2);
        Assert.True(f.Camera.constantLooking);
        f.Keys.Release(MouseButton.Left);
        f.T.Step(2);
        Assert.False(f.Camera.constantLooking);

        f.Tap(Key.V);   // a tap switches back to first person
        f.T.Seconds(1.5f);
        Assert.False(f.Camera.thirdPersonActive);
        Assert.False(f.Look.ThirdPerson);
        Assert.True(body.SwitchTime > 0f);
        Assert.All(renderers, r => Assert.False(r.Enabled));
        cam = Camera.Main!.Transform.Position;
        Assert.True(Vector3.Distance(cam, f.Position + new Vector3(0f, f.Walker.EyeHeight, 0f)) < 0.05f, $"camera {cam}");
    }

    [Fact]
    public void LookingAroundInThirdPersonKeepsItsYawWhenSwitchingBack()
    {
        using var f = new MovementFixture();
        f.Tap(Key.V);
        f.T.Seconds(0.5f);
        f.Keys.MoveMouse(300f, 0f);   // 30 degrees at the default 0.1 degrees per count
        f.T.Step();
        f.Keys.Press(Key.W);          // steered: the character turns to the view
        f.T.Seconds(1f);
        f.Keys.Release(Key.W);
        f.Tap(Key.V);
        f.T.Seconds(1.5f);
        Assert.False(f.Camera.thirdPersonActive);
        Assert.Equal(30f, f.Look.Yaw, 0);
        Assert.Equal(30f, f.Player.Transform.EulerAngles.Y, 0);
        Assert.Equal(30f, f.Look.Transform.EulerAngles.Y, 0);
    }

    [Fact]
    public void ThePlayerMoverTeleportsAndTheViewSnaps()
    {
        using var f = new MovementFixture();
        f.T.Seconds(1f);
        var mover = f.Player.GetComponent<PlayerMover>()!;
        var to = new Vector3(20f, 0.05f, -15f);
        mover.MoveTo(to, Mathx.Euler(0f, 90f, 0f));
        Assert.Equal(Time.Now, f.Camera.movingTime);
        // Just one frame passes before the camera is checked. The new place is 25 m from the old
        // one, so a camera that eased across would still be far from the eye point.
        f.T.Step();
        Assert.True(Vector3.Distance(f.Position, to) < 0.1f, $"player {f.Position}");
        Assert.Equal(90f, f.Look.Yaw, 1);
        var cam = Camera.Main!.Transform.Position;
        Assert.True(Vector3.Distance(cam, f.Position + new Vector3(0f, f.Walker.EyeHeight, 0f)) < 0.05f, $"camera {cam} right after the move");
        f.Keys.Press(Key.W);   // forward is now +x
        f.T.Seconds(1f);
        Assert.True(f.Position.X > to.X + 1.5f, $"player {f.Position}");
    }

    [Fact]
    public void SwitchingCharactersKeepsOneActiveFPSPlayerWithItsOwnCamera()
    {
        using var f = new MovementFixture();
        f.Rig.Activate(2);
        f.T.Seconds(1f);
        // The characters share one name, so this lookup gives Characters[2] only if the one that
        // was active before no longer answers to it.
        Assert.Same(f.Rig.Characters[2], GameObject.Find("FPS Player"));
        Assert.Same(f.Rig.Characters[2].GetComponentInChildren<Camera>(), Camera.Main);
        Assert.True(f.Camera.Enabled, string.Join("\n", f.T.LogLines));
        Assert.InRange(f.Position.Y, -0.05f, 0.05f);
        f.Keys.Press(Key.W);
        f.T.Seconds(1f);
        Assert.True(f.Position.Z > 1.5f);
    }

    [Fact]
    public void WalkBobRisesWithSpeedAndSwaysTheView()
    {
        using var f = new MovementFixture();
        var sights = f.Player.GetComponent<SightsController>()!;
        var offsets = f.Look.GetComponent<ViewAnimOffsets>()!;
        Assert.Equal(Vector2.Zero, sights.CameraPositionBob);
        f.Keys.Press(Key.W);
        f.T.Seconds(1f);
        // CameraPositionBob.Y is the strength of the bob and grows with speed. The movement it
        // causes is in CameraPositionOffset, which swings to and fro, so below it is sampled over
        // 60 frames and its range is measured.
        float walk = sights.CameraPositionBob.Y;
        Assert.True(walk > 0.5f);
        var seen = new List<float>();
        for (int i = 0; i < 60; i++) { f.T.Step(); seen.Add(offsets.CameraPositionOffset.Y); }
        Assert.True(seen.Max() - seen.Min() > 0.02f, "the bob cycle moves the view");
        f.Keys.Press(Key.LeftShift);
        f.T.Seconds(1f);
        Assert.True(sights.CameraPositionBob.Y > walk * 1.5f);
        f.Keys.Release(Key.W);
        f.Keys.Release(Key.LeftShift);
        f.T.Seconds(1.5f);
        Assert.Equal(0f, sights.CameraPositionBob.Y, 2);

        f.Keys.MoveMouse(40f, 0f);
        f.T.Step();
        Assert.True(sights.SideSway > 0f);
        // A kick runs out by itself: it is active at once, before any frame is stepped, and over
        // within a second.
        offsets.Kick(new Vector3(0f, 1f, 0f));
        Assert.True(offsets.KickActive);
        f.T.Seconds(1f);
        Assert.False(offsets.KickActive);
    }

    [Fact]
    public void RecentringShiftsTheSceneAndIsRecorded()
    {
        using var f = new MovementFixture();
        var recentre = f.Player.GetComponent<WorldRecentre>()!;
        var floor = GameObject.Find("Floor")!;
        var before = f.Position;
        // Floor and player must move by the same -5 m. Their places relative to each other then
        // stay as they were, and the character still stands at floor height half a second later.
        recentre.Shift(new Vector3(-5f, 0f, 0f));
        Assert.Equal(Time.Now, recentre.LastRecentreTime);
        Assert.Equal(-5f, floor.Transform.Position.X, 3);
        Assert.Equal(before.X - 5f, f.Position.X, 3);
        f.T.Seconds(0.5f);
        Assert.InRange(f.Position.Y, -0.05f, 0.05f);
    }
}

/// <summary>
/// Covers the case where the orbiting view has no room behind the character. The body must hide
/// while the camera is inside it and return when the space is free again, although third person
/// stays on throughout.
/// </summary>
public class ThirdPersonBodyViewTests
{
    [Fact]
    public void AViewPulledIntoTheBodyAgainstAWallHidesTheBodyAndShowsItAgainInTheOpen()
    {
        GameObject? wall = null;
        using var f = new MovementFixture(scene =>
        {
            wall = new GameObject("Wall", scene);
            // The wall's near face is at -0.9 + 0.2 = -0.7, close behind the character, which
            // leaves the view too little room to stand back.
            wall.Transform.Position = new Vector3(0f, 1.5f, -0.9f);
            wall.AddComponent<BoxCollider>().Size = new Vector3(8f, 3f, 0.4f);
        });
        var body = f.Player.GetComponentInChildren<ThirdPersonBody>()!;
        f.T.Seconds(0.5f);
        f.Tap(Key.V);
        f.T.Seconds(2f);
        Assert.True(f.Camera.thirdPersonActive);
        Assert.False(body.Shown, "the view sits inside the body: the body is hidden");
        // Removes the wall at once, so the whole two seconds that follow are there for the view to
        // move out again.
        EngineObject.DestroyImmediate(wall);
        f.T.Seconds(2f);
        Assert.True(body.Shown);
    }
}
