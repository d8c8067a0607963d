/*
 * Checks the conversion between the engine's space, where a camera looks along +z, and raylib's
 * right-handed one, where it looks along -z. Points convert by negating z; rotations and matrices
 * must then convert so that transforming and mirroring give the same result in either order. The
 * tests state that rule for quaternions, for matrices and for the camera frame, and check that
 * converting back restores the input.
 */
using System.Numerics;
using Hotzone.Engine.Core;
using Hotzone.Engine.Rendering;

namespace Hotzone.Engine.Tests.Rendering;

public class RaylibSpaceTests
{
    static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(1f, 2f, 3f)]
    [InlineData(-4f, 0.5f, -7f)]
    [InlineData(0f, 0f, 0f)]
    public void Points_mirror_z_and_come_back(float x, float y, float z)
    {
        var p = new Vector3(x, y, z);
        Assert.Equal(new Vector3(x, y, -z), RaylibSpace.ToRaylib(p));
        Assert.Equal(p, RaylibSpace.FromRaylib(RaylibSpace.ToRaylib(p)));
    }

    /// <summary>
    /// Single-axis turns first, where a wrong sign is easy to trace, then mixed ones.
    /// </summary>
    public static TheoryData<float, float, float> Rotations => new()
    {
        { 0f, 90f, 0f }, { 30f, 0f, 0f }, { 0f, 0f, 45f }, { 20f, -135f, 10f }, { -60f, 200f, 33f },
    };

    [Theory, MemberData(nameof(Rotations))]
    public void A_rotation_maps_to_the_same_turn_in_raylib_space_and_back(float pitch, float yaw, float roll)
    {
        var q = Mathx.Euler(pitch, yaw, roll);
        var rq = RaylibSpace.ToRaylib(q);
        foreach (var v in new[] { Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, new Vector3(1, -2, 3) })
            // rotating then mirroring equals mirroring then applying the converted rotation
            Near(RaylibSpace.ToRaylib(Vector3.Transform(v, q)), Vector3.Transform(RaylibSpace.ToRaylib(v), rq));
        var back = RaylibSpace.FromRaylib(rq);
        // The absolute value is needed because q and -q are the same rotation, and the round trip
        // may return either.
        Assert.True(MathF.Abs(Quaternion.Dot(back, q)) > 0.99999f, $"round trip gave {back} for {q}");
        // The result must stay a unit quaternion, or using it would scale as well as turn.
        Assert.True(MathF.Abs(rq.Length() - 1f) < 1e-5f);
    }

    [Theory, MemberData(nameof(Rotations))]
    public void A_model_matrix_places_mirrored_vertices_where_the_engine_places_them(float pitch, float yaw, float roll)
    {
        // Row vectors apply this left to right: scale, turn, then move. The uneven scale exposes a
        // conversion that holds for pure rotations only.
        var m = Matrix4x4.CreateScale(1.5f, 0.5f, 2f) * Matrix4x4.CreateFromQuaternion(Mathx.Euler(pitch, yaw, roll)) * Matrix4x4.CreateTranslation(3f, -1f, 8f);
        var rm = RaylibSpace.ToRaylib(m);
        foreach (var v in new[] { Vector3.Zero, Vector3.UnitZ, new Vector3(0.3f, 2f, -1f) })
            Near(RaylibSpace.ToRaylib(Vector3.Transform(v, m)), Vector3.Transform(RaylibSpace.ToRaylib(v), rm));
        // Exact equality works because mirroring changes signs and rounds nothing.
        Assert.Equal(m, RaylibSpace.FromRaylib(rm));
        // a rotation matrix converts like its quaternion
        var q = Mathx.Euler(pitch, yaw, roll);
        var a = RaylibSpace.ToRaylib(Matrix4x4.CreateFromQuaternion(q));
        var b = Matrix4x4.CreateFromQuaternion(RaylibSpace.ToRaylib(q));
        for (int i = 0; i < 4; i++)
            for (int j = 0; j < 4; j++)
                Assert.True(MathF.Abs(a[i, j] - b[i, j]) < 1e-5f, $"element {i},{j}: {a[i, j]} vs {b[i, j]}");
    }

    [Fact]
    public void The_raylib_layout_puts_the_translation_where_raylib_reads_it()
    {
        // raylib keeps column-vector matrices: the translation sits in the last column (m12, m13, m14)
        var r = RaylibSpace.ToRaylibLayout(Matrix4x4.CreateTranslation(1f, 2f, 3f));
        Assert.Equal((1f, 2f, 3f), (r.M14, r.M24, r.M34));
        Assert.Equal((0f, 0f, 0f), (r.M41, r.M42, r.M43));
    }

    [Fact]
    public void A_camera_looking_along_plus_z_looks_along_minus_z_in_raylib_with_plus_x_on_its_right()
    {
        var (pos, target, up) = RaylibSpace.CameraFrame(new Vector3(1f, 2f, 3f), Quaternion.Identity);
        Near(new Vector3(1f, 2f, -3f), pos);
        // The target lies one unit ahead of the position, so the difference is the forward
        // direction itself.
        Near(new Vector3(0f, 0f, -1f), target - pos);
        Near(Vector3.UnitY, up);
        // raylib (right-handed) puts the screen's right along cross(forward, up)
        Near(Vector3.UnitX, Vector3.Cross(target - pos, up));
    }

    [Fact]
    public void A_turned_camera_keeps_its_right_side_after_conversion()
    {
        // yaw 90: the engine camera looks along +x with -z on its right
        var rot = Mathx.Euler(0f, 90f, 0f);
        // The engine's right side is (0, 0, -1) here and mirrors to (0, 0, 1). That equals
        // cross((1, 0, 0), (0, 1, 0)), so the picture is not flipped left to right.
        var (pos, target, up) = RaylibSpace.CameraFrame(Vector3.Zero, rot);
        var engineForward = Vector3.Transform(Vector3.UnitZ, rot);
        var engineRight = Vector3.Transform(Vector3.UnitX, rot);
        Near(RaylibSpace.ToRaylib(engineForward), target - pos);
        Near(RaylibSpace.ToRaylib(engineRight), Vector3.Cross(target - pos, up));
    }
}
