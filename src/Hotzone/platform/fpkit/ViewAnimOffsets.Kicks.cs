using System.Numerics;
using Hotzone.Engine.Core;

namespace Hotzone.Platform.FpKit;

/// <summary>
/// Composes the view offsets every frame from the walk bob (written by the sights controller through
/// <see cref="BobPosition"/> and <see cref="BobAngles"/>) and firing kicks (<see cref="Kick"/>), which decay.
/// </summary>
public partial class ViewAnimOffsets
{
    /// <summary>Kicks decay at this rate (fraction per second, exponential).</summary>
    public float KickReturnSpeed = 14f;

    /// <summary>The bob cycle's share of the offsets (set by the sights controller).</summary>
    [NonSerialized] public Vector2 BobPosition;
    [NonSerialized] public Vector3 BobAngles;
    /// <summary>The remaining kick (angle offset components).</summary>
    [NonSerialized] public Vector3 KickAngles;

    /// <summary>True while a kick has not yet died away.</summary>
    public bool KickActive => KickAngles.LengthSquared() > 1e-8f;

    /// <summary>
    /// Adds a firing kick in the components of <see cref="CameraAngleOffset"/>: x turns the view left, y tilts it up,
    /// z rolls it; the camera rig turns the view by these each frame while they decay.
    /// </summary>
    public void Kick(Vector3 angles)
    {
        if (float.IsFinite(angles.X + angles.Y + angles.Z)) KickAngles += angles;
    }

    protected override void OnUpdate()
    {
        KickAngles *= MathF.Exp(-KickReturnSpeed * Time.DeltaTime);
        if (!KickActive) KickAngles = Vector3.Zero;
        CameraPositionOffset = BobPosition;
        CameraAngleOffset = BobAngles + KickAngles;
    }
}
