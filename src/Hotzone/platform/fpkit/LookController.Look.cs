using System.Numerics;
using Hotzone.Engine.Core;
using Hotzone.Engine.Input;

namespace Hotzone.Platform.FpKit;

/// <summary>
/// Accumulates yaw and pitch from the character's input map and, in first person, turns the look pivot to the
/// world rotation <c>BaseRotation × Euler(-(Pitch + RecoilPitch), Yaw + RecoilYaw, 0)</c>. In third person
/// (<see cref="ThirdPerson"/>, set by the camera rig) it keeps accumulating but leaves the pivot to the rig.
/// Requests mouse capture while it is active.
/// </summary>
public partial class LookController
{
    /// <summary>Recoil decays back towards 0 at this rate (fraction per second, exponential).</summary>
    public float RecoilReturnSpeed = 8f;
    /// <summary>Set to false to leave the cursor free (menus over the view).</summary>
    public bool CaptureCursor = true;

    [NonSerialized] public InputMap? InputComponent;
    /// <summary>Vertical look movement of this frame (degrees).</summary>
    [NonSerialized] public float VerticalLookDelta;

    long tickFrame = -1;

    protected override void OnCreate() => InputComponent ??= GameObject.GetComponentInParent<InputMap>();

    protected override void OnEnable()
    {
        if (CaptureCursor) Input.CursorCaptured = true;
    }

    protected override void OnDisable()
    {
        if (CaptureCursor) Input.CursorCaptured = false;
    }

    protected override void OnUpdate()
    {
        Tick();
        Apply();
    }

    /// <summary>Accumulates this frame's look input (once per frame; the walker may call it first).</summary>
    public void Tick()
    {
        long frame = Time.FrameCount;
        if (frame == tickFrame) return;
        tickFrame = frame;
        if (CaptureCursor) Input.CursorCaptured = true;

        float dt = Time.DeltaTime;
        var input = InputComponent;
        float lx = 0f, ly = 0f;
        if (input is not null && Time.TimeScale > 0f)
        {
            input.Refresh();
            lx = input.LookX;
            ly = input.LookY;
        }
        float dx = lx * Sensitivity;
        bool invert = World.Current.GetService<ILookPreferences>()?.InvertLook ?? InvertY;
        float dy = ly * Sensitivity * (invert ? -1f : 1f);
        HorizontalLookDelta = dx;
        VerticalLookDelta = dy;
        if (dx != 0f || dy != 0f) LastMovedTime = Time.Now;

        Yaw = Mathx.Remainder(Yaw + dx, 360f);
        Pitch = Math.Clamp(Pitch + dy, MinPitch, MaxPitch);

        float k = MathF.Exp(-RecoilReturnSpeed * dt);
        RecoilPitch *= k;
        RecoilYaw *= k;
        if (MathF.Abs(RecoilPitch) < 1e-4f) RecoilPitch = 0f;
        if (MathF.Abs(RecoilYaw) < 1e-4f) RecoilYaw = 0f;
    }

    /// <summary>Total pitch in use (accumulator plus recoil), clamped.</summary>
    public float ViewPitch => Math.Clamp(Pitch + RecoilPitch, MinPitch, MaxPitch);
    /// <summary>Total yaw in use (accumulator plus recoil).</summary>
    public float ViewYaw => Yaw + RecoilYaw;

    /// <summary>Turns the pivot in first person; nothing while the rig runs the third-person view.</summary>
    public void Apply()
    {
        XAxisRotation = Mathx.Euler(-ViewPitch, 0f, 0f);
        YAxisRotation = Mathx.Euler(0f, ViewYaw, 0f);
        if (ThirdPerson) return;
        Transform.Rotation = BaseRotation * Mathx.Euler(-ViewPitch, ViewYaw, 0f);
    }

    /// <summary>Kicks the view: pitch up and yaw right in degrees; both decay back at <see cref="RecoilReturnSpeed"/>.</summary>
    public void AddRecoil(float pitch, float yaw)
    {
        if (!float.IsFinite(pitch) || !float.IsFinite(yaw)) return;
        RecoilPitch += pitch;
        RecoilYaw += yaw;
    }
}
