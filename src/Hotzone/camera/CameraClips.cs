using System.Numerics;
using Hotzone.Engine.Animation;

namespace Hotzone.Cameras;

/// <summary>
/// The view camera's clips: camera_rest, camera_land (landing dip) and camera_fire (fire kick). They drive a
/// Vector3 of angle offsets (pitch, yaw, roll; a positive pitch turns the view down) on a component of the
/// camera object, <see cref="AnglesField"/> by default; the values are per-frame kicks that end at zero.
/// </summary>
public static class CameraClips
{
    public const string AnglesField = "CameraAnglesAnim";

    public static IEnumerable<AnimationClip> All(string field = AnglesField) => [Rest(field), Land(field), Fire(field)];

    public static AnimationClip Rest(string field = AnglesField) =>
        new AnimationClip("camera_rest", 1f, loop: true).SetVector(null, field, 0f, Vector3.Zero).SetVector(null, field, 1f, Vector3.Zero);

    /// <summary>The view dips down as the legs take the landing, then comes back.</summary>
    public static AnimationClip Land(string field = AnglesField) =>
        new AnimationClip("camera_land", 0.35f, loop: false)
            .SetVector(null, field, 0f, Vector3.Zero)
            .SetVector(null, field, 0.06f, new Vector3(0.6f, 0f, 0.08f))
            .SetVector(null, field, 0.18f, new Vector3(0.2f, 0f, -0.04f))
            .SetVector(null, field, 0.35f, Vector3.Zero);

    /// <summary>A sharp upward kick with a little roll.</summary>
    public static AnimationClip Fire(string field = AnglesField) =>
        new AnimationClip("camera_fire", 0.18f, loop: false)
            .SetVector(null, field, 0f, Vector3.Zero)
            .SetVector(null, field, 0.03f, new Vector3(-0.9f, 0.12f, 0.3f))
            .SetVector(null, field, 0.09f, new Vector3(-0.2f, 0.02f, 0.05f))
            .SetVector(null, field, 0.18f, Vector3.Zero);
}
