using System.Numerics;
using Hotzone.Engine.Core;

namespace Hotzone.Platform.FpKit;

/// <summary>
/// Walk bob and weapon sway values of the character. The bob amounts (<see cref="CameraPositionBob"/>,
/// <see cref="CameraAngleBob"/>) are 0 standing still and rise with speed; the bob cycle itself goes into the look
/// pivot's view offsets. <see cref="SideSway"/> follows horizontal look movement, <see cref="Raise"/> vertical look
/// movement and the fall speed. <see cref="JumpOffset"/> is written by the camera rig.
/// </summary>
public partial class SightsController
{
    /// <summary>Bob cycles per metre walked (one cycle = two steps).</summary>
    public float BobCyclesPerMetre = 0.6f;
    /// <summary>Bob position amplitude: x sideways, y up (metres).</summary>
    public Vector2 BobPositionAmount = new(0.03f, 0.04f);
    /// <summary>Bob angle amplitude in the view offset components (small: the rig turns the view by them every frame).</summary>
    public Vector3 BobAngleAmount = new(0.01f, 0.015f, 0.01f);
    /// <summary>Speed at which the bob amount reaches 1; sprinting goes beyond it.</summary>
    public float BobFullSpeed = 3f;
    /// <summary>Rate at which the bob amounts follow speed (per second).</summary>
    public float BobEase = 8f;
    public float SideSwayAmount = 0.25f;
    public float SideSwayMax = 1.5f;
    public float RaiseAmount = 0.25f;
    public float RaiseMax = 1.5f;
    public float SwayEase = 10f;

    [NonSerialized] public PlayerWalker? WalkerComponent;
    [NonSerialized] public LookController? LookComponent;
    [NonSerialized] public ViewAnimOffsets? OffsetsComponent;
    /// <summary>The bob cycle phase (radians).</summary>
    [NonSerialized] public float BobPhase;
    /// <summary>The eased bob amount (0 still, 1 at <see cref="BobFullSpeed"/>).</summary>
    [NonSerialized] public float BobAmount;

    protected override void OnCreate()
    {
        CameraPositionBob = Vector2.Zero;
        CameraAngleBob = Vector3.Zero;
    }

    protected override void OnStart()
    {
        WalkerComponent = GetComponent<PlayerWalker>();
        LookComponent = GameObject.GetComponentInChildren<LookController>();
        OffsetsComponent = LookComponent?.GetComponent<ViewAnimOffsets>() ?? GameObject.GetComponentInChildren<ViewAnimOffsets>();
    }

    protected override void OnUpdate()
    {
        float dt = Time.DeltaTime;
        if (dt <= 0f) return;
        var walker = WalkerComponent;
        bool moving = walker is not null && walker.Moving && (walker.Grounded || walker.Swimming);
        float speed = moving ? walker!.PlanarSpeed : 0f;
        float goal = moving ? Math.Clamp(speed / MathF.Max(0.01f, BobFullSpeed), 0f, 2f) : 0f;
        BobAmount = Mathx.Lerp(BobAmount, goal, dt * BobEase);
        if (BobAmount < 1e-3f && !moving) BobAmount = 0f;
        if (moving) BobPhase = Mathx.Remainder(BobPhase + speed * BobCyclesPerMetre * MathF.Tau * dt, MathF.Tau);

        var offsets = OffsetsComponent;
        bool kick = offsets is not null && offsets.KickActive;
        CameraPositionBob = new Vector2(BobAmount, BobAmount);
        float angleBob = kick ? MathF.Max(1f, BobAmount) : BobAmount;
        CameraAngleBob = new Vector3(angleBob, angleBob, angleBob);
        if (offsets is not null)
        {
            float s = MathF.Sin(BobPhase), c2 = MathF.Cos(2f * BobPhase);
            float fade = Mathx.Clamp01(BobAmount * 4f);
            offsets.BobPosition = new Vector2(s * BobPositionAmount.X, (c2 - 1f) * 0.5f * BobPositionAmount.Y) * fade;
            // angle offsets act as per-frame impulses in the rig: feed the cycle's rate of change
            offsets.BobAngles = new Vector3(MathF.Cos(BobPhase) * BobAngleAmount.X, -MathF.Sin(2f * BobPhase) * BobAngleAmount.Y,
                MathF.Cos(BobPhase) * BobAngleAmount.Z) * fade;
        }

        var look = LookComponent;
        float h = look?.HorizontalLookDelta ?? 0f, v = look?.VerticalLookDelta ?? 0f;
        float fall = walker is not null && !walker.Grounded && !walker.Swimming ? -walker.Velocity.Y * 0.05f : 0f;
        SideSway = Mathx.Lerp(SideSway, Math.Clamp(h * SideSwayAmount, -SideSwayMax, SideSwayMax), dt * SwayEase);
        Raise = Mathx.Lerp(Raise, Math.Clamp(v * RaiseAmount + fall, -RaiseMax, RaiseMax), dt * SwayEase);
    }
}
