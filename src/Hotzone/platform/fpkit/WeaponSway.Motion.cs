using System.Numerics;
using Hotzone.Engine.Core;
using Hotzone.Engine.Rendering;

namespace Hotzone.Platform.FpKit;

/// <summary>
/// Keeps the weapons object with the first-person view: after the camera rig has placed the camera, the object
/// takes the camera's rotation and sits at the camera plus <see cref="RestOffset"/> plus the sway
/// (<see cref="LocalSide"/>, <see cref="LocalRaise"/>, the walk bob and the landing dip), all in camera space.
/// The camera rig disables it in third person.
/// </summary>
public partial class WeaponSway
{
    /// <summary>Weapons position relative to the camera at rest (camera space, metres).</summary>
    public Vector3 RestOffset = Vector3.Zero;
    /// <summary>Metres of side and raise per unit of the sights controller's sway values.</summary>
    public float SwayScale = 0.02f;
    public float MaxSway = 0.06f;
    /// <summary>Metres of bob per unit of the view bob offset.</summary>
    public float BobScale = 0.5f;
    public float Ease = 8f;

    [NonSerialized] public ICameraRig? CameraComponent;
    [NonSerialized] public SightsController? SightsComponent;
    [NonSerialized] public ViewAnimOffsets? OffsetsComponent;

    protected override void OnStart()
    {
        var character = Transform.Parent?.GameObject;
        CameraComponent = CameraRigs.Of(character);
        SightsComponent = character?.GetComponent<SightsController>();
        OffsetsComponent = character?.GetComponentInChildren<ViewAnimOffsets>();
    }

    protected override void OnLateUpdate()
    {
        float dt = Time.DeltaTime;
        var sights = SightsComponent;
        float side = -(sights?.SideSway ?? 0f) * SwayScale;
        float raise = -(sights?.Raise ?? 0f) * SwayScale;
        LocalSide = Mathx.Lerp(LocalSide, Math.Clamp(side, -MaxSway, MaxSway), dt * Ease);
        LocalRaise = Mathx.Lerp(LocalRaise, Math.Clamp(raise, -MaxSway, MaxSway), dt * Ease);

        var cam = CameraComponent?.Transform;
        if (cam is null) return;
        var bob = OffsetsComponent?.BobPosition ?? Vector2.Zero;
        float dip = sights?.JumpOffset ?? 0f;
        var local = RestOffset + new Vector3(LocalSide - bob.X * BobScale, LocalRaise - bob.Y * BobScale + dip, 0f);
        Transform.Rotation = cam.Rotation;
        Transform.Position = cam.Position + Vector3.Transform(local, cam.Rotation);
    }
}
