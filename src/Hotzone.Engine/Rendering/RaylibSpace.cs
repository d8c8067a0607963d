using System.Numerics;

namespace Hotzone.Engine.Rendering;

/// <summary>
/// The one place where the engine's left-handed space (x right, y up, z forward) meets raylib's right-handed
/// space: z is mirrored. Matrices here are in System.Numerics' row-vector convention; <see cref="ToRaylibLayout"/>
/// gives the layout raylib's matrix arguments expect.
/// </summary>
public static class RaylibSpace
{
    /// <summary>The mirror itself, scale (1, 1, -1); it is its own inverse.</summary>
    public static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(1f, 1f, -1f);

    public static Vector3 ToRaylib(Vector3 v) => new(v.X, v.Y, -v.Z);
    public static Vector3 FromRaylib(Vector3 v) => new(v.X, v.Y, -v.Z);

    /// <summary>A rotation conjugated by the mirror: the same turn seen in raylib space.</summary>
    public static Quaternion ToRaylib(Quaternion q) => new(-q.X, -q.Y, q.Z, q.W);
    public static Quaternion FromRaylib(Quaternion q) => new(-q.X, -q.Y, q.Z, q.W);

    /// <summary>An engine transform matrix as the matching raylib-space matrix (Mirror · m · Mirror).</summary>
    public static Matrix4x4 ToRaylib(in Matrix4x4 m)
    {
        var r = m;
        r.M13 = -r.M13; r.M23 = -r.M23; r.M43 = -r.M43;
        r.M31 = -r.M31; r.M32 = -r.M32; r.M34 = -r.M34;
        return r;
    }

    public static Matrix4x4 FromRaylib(in Matrix4x4 m) => ToRaylib(m);

    /// <summary>raylib's matrices are column-vector matrices stored in System.Numerics' fields: the transpose.</summary>
    public static Matrix4x4 ToRaylibLayout(in Matrix4x4 m) => Matrix4x4.Transpose(m);

    /// <summary>The index order of an engine triangle (a, b, c) once mirrored: (a, c, b), so it stays counter-clockwise seen from outside.</summary>
    public static (int a, int b, int c) FlipWinding(int a, int b, int c) => (a, c, b);

    /// <summary>raylib camera values for an engine camera at <paramref name="position"/> with the given rotation.</summary>
    public static (Vector3 position, Vector3 target, Vector3 up) CameraFrame(Vector3 position, Quaternion rotation)
    {
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        return (ToRaylib(position), ToRaylib(position + forward), ToRaylib(up));
    }

    public static Raylib_cs.Color ToRaylib(Color c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.R * 255f), 0, 255), (byte)Math.Clamp((int)MathF.Round(c.G * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.B * 255f), 0, 255), (byte)Math.Clamp((int)MathF.Round(c.A * 255f), 0, 255));
}
