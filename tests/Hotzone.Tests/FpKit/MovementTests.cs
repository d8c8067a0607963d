/*
 * Drives the player's walker and look controller with scripted keys and mouse, and compares
 * position, posture and camera with the walker's own settings. Each test begins with the character
 * settled on the fixture's floor, and some add a ledge, wall, ceiling or pool. Most hold a key for
 * a fixed time and then measure; where the moment of an event is not known beforehand, a loop
 * steps frames up to a limit, and the checks after it fail if the event never came.
 */
using System.Numerics;
using Hotzone.Engine.Core;
using Hotzone.Engine.Input;
using Hotzone.Engine.Physics;
using Hotzone.Platform.FpKit;

namespace Hotzone.Tests.FpKit;

public class MovementTests
{
    [Fact]
    public void TheRigStandsOnTheFloorWithOneActiveCharacterAndTheCameraAtEyeHeight()
    {
        using var f = new MovementFixture();
        Assert.Equal(3, f.Rig.Characters.Count);
        Assert.All(f.Rig.Characters, c => Assert.Equal("FPS Player", c.Name));
        Assert.Same(f.Rig.Characters[0], GameObject.Find("FPS Player"));
        Assert.Equal(f.Rig.Root, f.Walker.MainObject);
        Assert.True(f.Camera.Enabled, string.Join("\n", f.T.LogLines));
        Assert.InRange(f.Position.Y, -0.05f, 0.05f);
        Assert.False(f.Walker.Jumping);
        Assert.Equal(0f, f.Walker.FallingDistance);
        // DropTime lies far in the past as long as there has been no drop. The fixture lets the
        // rig settle from 0.05 m up, and that must not count as one.
        Assert.True(f.Walker.DropTime < -100f);

        f.T.Seconds(2f);
        var cam = Engine.Rendering.Camera.Main!.Transform.Position;
        var eye = f.Position + new Vector3(0f, f.Walker.EyeHeight, 0f);
        Assert.True(Vector3.Distance(cam, eye) < 0.02f, $"camera {cam}, eye {eye}");
        Assert.Equal(1.6f, f.Walker.EyeHeight, 3);
        Assert.Equal(1.8f, f.Walker.BodyHeight, 3);
    }

    [Fact]
    public void WalkingForwardMovesAtWalkSpeedAndTheCameraFollows()
    {
        using var f = new MovementFixture();
        f.Keys.Press(Key.W);
        f.T.Seconds(1f);
        Assert.True(f.Walker.Moving);
        Assert.False(f.Walker.Sprinting);
        // The first second is left for getting up to speed. Over exactly one further second the
        // distance covered equals the speed, so it can be compared with WalkSpeed directly.
        float z0 = f.Position.Z;
        f.T.Seconds(1f);
        Assert.Equal(f.Walker.WalkSpeed, f.Position.Z - z0, 1);
        Assert.InRange(MathF.Abs(f.Position.X), 0f, 0.01f);
        f.Keys.Release(Key.W);
        f.T.Seconds(1.5f);
        Assert.False(f.Walker.Moving);
        var cam = Engine.Rendering.Camera.Main!.Transform.Position;
        Assert.True(Vector3.Distance(cam, f.Position + new Vector3(0f, f.Walker.EyeHeight, 0f)) < 0.05f, $"camera {cam}, player {f.Position}");
    }

    [Theory]
    [InlineData(Key.D, 1f)]
    [InlineData(Key.A, -1f)]
    public void StrafingSetsStrafeInputAndMovesSideways(Key key, float sign)
    {
        using var f = new MovementFixture();
        f.Keys.Press(key);
        f.T.Seconds(1f);
        Assert.Equal(sign, f.Walker.StrafeInput, 2);
        Assert.True(f.Walker.Moving);
        Assert.True(f.Position.X * sign > 1.5f, $"position {f.Position}");
        Assert.InRange(MathF.Abs(f.Position.Z), 0f, 0.01f);
    }

    [Fact]
    public void SprintingIsFasterOnlyForwardsAndNotWhileCrouched()
    {
        using var f = new MovementFixture();
        f.Keys.Press(Key.W);
        f.Keys.Press(Key.LeftShift);
        f.T.Seconds(1f);
        Assert.True(f.Walker.Sprinting);
        float z0 = f.Position.Z;
        f.T.Seconds(1f);
        Assert.Equal(f.Walker.SprintSpeed, f.Position.Z - z0, 1);

        f.Keys.Release(Key.W);
        f.Keys.Press(Key.S);
        f.T.Seconds(0.5f);
        Assert.False(f.Walker.Sprinting);
        f.Keys.Release(Key.S);

        // Shift is let go before the crouch, because sprinting forwards would make the character
        // stand up. It was held while walking backwards, which shows that the key alone does not
        // bring on a sprint.
        f.Keys.Release(Key.LeftShift);
        f.Tap(Key.C);
        Assert.True(f.Walker.Crouched);
        f.Keys.Press(Key.W);
        f.T.Seconds(0.2f);
        f.Keys.Press(Key.LeftShift);   // sprinting from a crouch stands up first
        f.T.Seconds(1f);
        Assert.False(f.Walker.Crouched);
        Assert.True(f.Walker.Sprinting);
    }

    [Fact]
    public void JumpingLeavesTheGroundAndLandsAgain()
    {
        using var f = new MovementFixture();
        f.Keys.Press(Key.Space);
        f.T.Step();
        f.Keys.Release(Key.Space);
        float top = 0f;
        bool sawJumping = false;
        for (int i = 0; i < 20; i++)
        {
            f.T.Step();
            top = MathF.Max(top, f.Position.Y);
            sawJumping |= f.Walker.Jumping;
        }
        Assert.True(sawJumping);
        // The highest point over 20 frames: at least 0.5 m shows a real jump, and JumpHeight with
        // 5 cm to spare is the ceiling.
        Assert.InRange(top, 0.5f, f.Walker.JumpHeight + 0.05f);
        f.T.Seconds(1f);
        Assert.False(f.Walker.Jumping);
        Assert.True(f.Walker.Grounded);
        Assert.InRange(f.Position.Y, -0.05f, 0.05f);
        Assert.Equal(0f, f.Walker.FallingDistance);
    }

    [Fact]
    public void FallingOffALedgeGrowsTheFallingDistanceUntilLanding()
    {
        // a 4 m high platform whose edge is 1 m ahead; the ground below
        using var f = new MovementFixture(scene =>
        {
            var ground = new GameObject("Ground", scene);
            // The top of this ground is at -4.5 + 0.5 = -4. It begins at z = 0, under the
            // platform, so the character cannot miss it on going over the edge at z = 1.
            ground.Transform.Position = new Vector3(0f, -4.5f, 20f);
            ground.AddComponent<BoxCollider>().Size = new Vector3(60f, 1f, 40f);
        }, floorSize: 2f);
        Assert.True(f.Walker.Grounded);
        f.Keys.Press(Key.W);
        float most = 0f;
        bool sawPartway = false;
        // Stops once the character is grounded after falling more than 3 m, or after 150 frames.
        // The condition on most is needed because the character is also grounded at the start, on
        // the platform.
        for (int i = 0; i < 150 && !(most > 3f && f.Walker.Grounded); i++)
        {
            f.T.Step();
            most = MathF.Max(most, f.Walker.FallingDistance);
            // A value in between shows that the distance grows during the fall and is not just
            // filled in on landing.
            sawPartway |= f.Walker.FallingDistance is > 0.5f and < 3.5f;
        }
        f.Keys.Release(Key.W);
        Assert.True(sawPartway);
        // counted from where the capsule left the ground: rolling over the edge it leaves up to a radius lower
        Assert.InRange(most, 4f - f.Walker.Radius - 0.05f, 4.05f);
        Assert.False(f.Walker.Jumping);
        // One frame after landing FallingDistance is back at 0, while LastFallDistance keeps the
        // full height for code that reads it later.
        f.T.Step();
        Assert.True(f.Walker.Grounded);
        Assert.Equal(0f, f.Walker.FallingDistance);
        Assert.Equal(most, f.Walker.LastFallDistance, 3);
        Assert.InRange(f.Position.Y, -4.05f, -3.95f);
    }

    [Theory]
    [InlineData(Key.C, 1.0f, 1.2f)]
    [InlineData(Key.LeftControl, 1.0f, 1.2f)]
    [InlineData(Key.Z, 0.4f, 0.8f)]
    public void CrouchAndProneLowerTheEyeAndTheCapsuleSmoothlyAndToggleBack(Key key, float eye, float capsule)
    {
        using var f = new MovementFixture();
        f.Keys.Press(key);
        f.T.Step();
        f.Keys.Release(key);
        f.T.Step();
        Assert.True(key == Key.Z ? f.Walker.Prone : f.Walker.Crouched);
        // Two frames after the press the eye must have left 1.6 but not arrived; for a crouch to
        // 1.0 that means between 1.01 and 1.59.
        Assert.InRange(f.Walker.EyeHeight, eye + 0.01f, 1.6f - 0.01f);   // on its way, not a jump
        f.T.Seconds(1f);
        Assert.Equal(eye, f.Walker.EyeHeight, 3);
        Assert.Equal(capsule, f.Walker.BodyHeight, 3);
        // The centre stays at half the height, 0.6 for a capsule of 1.2, so the capsule shrinks
        // from the top and its lower end stays at the feet.
        Assert.Equal(capsule * 0.5f, f.Walker.BodyCapsule!.Center.Y, 3);
        Assert.InRange(f.Position.Y, -0.05f, 0.05f);
        var cam = Engine.Rendering.Camera.Main!.Transform.Position;
        Assert.Equal(f.Position.Y + eye, cam.Y, 1);

        f.Tap(key);
        f.T.Seconds(1f);
        Assert.False(f.Walker.Crouched || f.Walker.Prone);
        Assert.Equal(1.6f, f.Walker.EyeHeight, 3);
        Assert.Equal(1.8f, f.Walker.BodyHeight, 3);
    }

    [Fact]
    public void StandingUpNeedsHeadroom()
    {
        // a ceiling 1.5 m above the floor, over the player
        using var f = new MovementFixture();
        f.Tap(Key.C);
        f.T.Seconds(1f);
        // Added only after the crouch, since its underside at 1.5 m would cut into a standing
        // capsule of 1.8 m. The crouched one, at 1.2 m, fits below it.
        var ceiling = new GameObject("Ceiling");
        ceiling.Transform.Position = new Vector3(0f, 2f, 0f);
        ceiling.AddComponent<BoxCollider>().Size = new Vector3(4f, 1f, 4f);
        f.T.Step();
        f.Tap(Key.C);
        f.T.Seconds(0.5f);
        Assert.True(f.Walker.Crouched);
        Assert.Equal(1.2f, f.Walker.BodyHeight, 3);
    }

    [Theory]
    [InlineData(Key.E, 1f)]
    [InlineData(Key.Q, -1f)]
    public void LeaningMovesTheLeanObjectSideways(Key key, float sign)
    {
        using var f = new MovementFixture();
        var lean = f.Walker.LeanObject!;
        Assert.NotNull(f.Walker.LeanCollider);
        f.Keys.Press(key);
        f.T.Seconds(1f);
        Assert.Equal(sign, f.Walker.LeanAmount, 3);
        Assert.Equal(sign * f.Walker.LeanDistance, f.Walker.LeanOffset, 3);
        // Measured in the character's own space, where x is sideways, so the check does not depend
        // on where the character stands or faces.
        var local = f.Player.Transform.InverseTransformPoint(lean.Transform.Position);
        Assert.Equal(f.Walker.LeanOffset, local.X, 3);
        var cam = Engine.Rendering.Camera.Main!.Transform.Position;
        Assert.Equal(f.Walker.LeanOffset, f.Player.Transform.InverseTransformPoint(cam).X, 1);
        f.Keys.Release(key);
        f.T.Seconds(1f);
        Assert.Equal(0f, f.Walker.LeanAmount);
        Assert.Equal(0f, f.Walker.LeanOffset);
    }

    [Fact]
    public void AWallLimitsTheLean()
    {
        using var f = new MovementFixture(scene =>
        {
            var wall = new GameObject("Wall", scene);
            wall.Transform.Position = new Vector3(0.6f, 1f, 0f);   // face 0.1 m from the capsule
            wall.AddComponent<BoxCollider>().Size = new Vector3(0.2f, 2f, 4f);
        });
        f.Keys.Press(Key.E);
        f.T.Seconds(1f);
        // LeanAmount tells how far the lean has been carried out and reaches 1 even here. The wall
        // shortens LeanOffset, the distance in metres: it may be at most 0.4, short of the wall's
        // face at x = 0.5.
        Assert.Equal(1f, f.Walker.LeanAmount, 3);
        Assert.InRange(f.Walker.LeanOffset, 0.1f, 0.45f - 0.05f);
    }

    [Fact]
    public void AWaterZoneMakesTheCharacterSwimAndFloat()
    {
        WaterZone water = null!;
        using var f = new MovementFixture(scene =>
        {
            var go = new GameObject("Water", scene);
            // The pool spans z from 5 to 15 and y from 0 to 3, so swimming should begin near z = 5
            // and the surface lies at 3.
            go.Transform.Position = new Vector3(0f, 1.5f, 10f);
            go.AddComponent<BoxCollider>().Size = new Vector3(10f, 3f, 10f);
            water = go.AddComponent<WaterZone>();
        });
        f.Keys.Press(Key.W);
        for (int i = 0; i < 300 && !f.Walker.Swimming; i++) f.T.Step();
        Assert.True(f.Walker.Swimming);
        Assert.InRange(f.Position.Z, 4.9f, 6f);
        f.T.Seconds(1f);
        f.Keys.Release(Key.W);
        // W is already released, but no frame has been stepped since, so PlanarSpeed is still the
        // speed of swimming forwards.
        Assert.True(f.Walker.PlanarSpeed < f.Walker.WalkSpeed);
        Assert.Equal(3f, f.Walker.WaterSurface, 2);
        f.T.Seconds(4f);
        Assert.True(f.Walker.Swimming);
        // Position is at the feet, so FloatDepth is how far they hang below the surface.
        Assert.Equal(3f - f.Walker.FloatDepth, f.Position.Y, 1);   // buoyant: floats above the bottom
        Assert.False(f.Camera.viewUnderwater);
        // diving puts the view under the surface
        f.Keys.Press(Key.C);
        f.T.Seconds(1.5f);
        f.Keys.Release(Key.C);
        Assert.True(f.Camera.viewUnderwater, $"player {f.Position}, camera {f.Camera.Transform.Position}, swimming {f.Walker.Swimming}");
        // swimming out (back to the shore)
        f.Keys.Press(Key.S);
        // Gives up after 600 frames, so a character stuck in the water fails the next check
        // instead of hanging the test.
        for (int i = 0; i < 600 && f.Walker.Swimming; i++) f.T.Step();
        f.Keys.Release(Key.S);
        Assert.False(f.Walker.Swimming);
    }

    [Fact]
    public void TheLookControllerAccumulatesMouseInputAndClampsPitch()
    {
        using var f = new MovementFixture();
        var look = f.Look;
        Assert.True(Input.CursorCaptured);
        // right: yaw +, 0.1 per pixel times the player's default mouse sensitivity 0.5 times sensitivity 2
        f.Keys.MoveMouse(100f, 0f);
        f.T.Step();
        Assert.Equal(10f, look.Yaw, 2);
        Assert.Equal(10f, look.HorizontalLookDelta, 2);
        f.Keys.MoveMouse(0f, -50f);    // up: pitch up
        f.T.Step();
        Assert.Equal(5f, look.Pitch, 2);
        // A frame without mouse movement: HorizontalLookDelta is per frame and falls back to 0,
        // while the yaw of 10 degrees stays.
        f.T.Step();
        Assert.Equal(0f, look.HorizontalLookDelta);
        Assert.Equal(10f, f.Player.Transform.EulerAngles.Y, 1);
        // the pivot looks up: its forward has a positive y
        Assert.True(look.Transform.Forward.Y > 0.07f, $"pivot forward {look.Transform.Forward}");
        // At 0.1 degrees per count this asks for 500 degrees, and the next movement for 1000 the
        // other way. Both go far past the limits, so the pitch must equal them exactly.
        f.Keys.MoveMouse(0f, -5000f);
        f.T.Step();
        Assert.Equal(look.MaxPitch, look.Pitch);
        f.Keys.MoveMouse(0f, 10000f);
        f.T.Step();
        Assert.Equal(look.MinPitch, look.Pitch);

        look.AddRecoil(5f, 0f);
        // Recoil is kept apart from the pitch and dies away by itself, to under 1% of its first
        // value within a second.
        float before = look.RecoilPitch;
        f.T.Seconds(1f);
        Assert.True(look.RecoilPitch < before * 0.01f);
    }

    [Fact]
    public void WalkingAfterTurningGoesTheNewWay()
    {
        using var f = new MovementFixture();
        // Turning right by 90 degrees makes +X the new forward, so z must hardly change.
        f.Keys.MoveMouse(900f, 0f);   // 90 degrees right
        f.T.Step();
        f.Keys.Press(Key.W);
        f.T.Seconds(1f);
        Assert.True(f.Position.X > 1.5f && MathF.Abs(f.Position.Z) < 0.05f, $"position {f.Position}");
    }
}
