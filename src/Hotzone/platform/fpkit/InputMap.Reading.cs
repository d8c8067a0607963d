using Hotzone.Engine.Core;
using Hotzone.Engine.Input;

namespace Hotzone.Platform.FpKit;

/// <summary>
/// Reads the virtual buttons and axes once per frame. <see cref="Refresh"/> may be called by any component that
/// needs this frame's actions before the input map's own frame step ran; it reads only once per frame.
/// Mouse and stick look are scaled by the player's <see cref="ILookPreferences"/> when the game supplies them.
/// Default bindings (content/input.json; on-screen buttons and sticks drive the same names):
/// move Horizontal/Vertical (WASD, arrows, left stick); look Mouse X/Y (only while the cursor is captured) and
/// Look X/Y (right stick, on-screen look stick); Fire (left mouse, RT); Aim (right mouse, LT); Jump (Space, A);
/// Sprint (Left Shift, LS); Crouch (C, Left Ctrl, B); Prone (Z, D-pad down); LeanLeft/LeanRight (Q/E, D-pad
/// left/right); Use (X, Y); Command (T, middle mouse, Back); Reload (R, X); Grenade (G, RB); Melee (F, LB); Camera (V, RS); SwitchWeapon (Tab,
/// D-pad up, or the mouse wheel except during a third-person free orbit); Weapon1..Weapon4 (1..4).
/// </summary>
public partial class InputMap
{
    /// <summary>Look units per second for a fully deflected look stick (the look controller scales them by its sensitivity).</summary>
    public float StickLookSpeed = 60f;
    /// <summary>Scroll wheel movement that counts as one weapon switch.</summary>
    public float WheelSwitchThreshold = 0.05f;
    /// <summary>Mouse look only counts while the cursor is captured for looking.</summary>
    public bool MouseLookNeedsCapture = true;

    /// <summary>Weapon switch direction this frame from the scroll wheel or the switch button: 1 next, -1 previous, 0 none.</summary>
    [NonSerialized] public int SwitchWeaponDirection;
    [NonSerialized] public bool JumpHeld;
    [NonSerialized] public bool CrouchHeld;

    long readFrame = -1;
    ICameraRig? rig;
    bool rigSearched;

    protected override void OnUpdate() => Refresh();

    /// <summary>Fills the flags for this frame (once per frame; later calls in the same frame do nothing).</summary>
    public void Refresh()
    {
        long frame = Time.FrameCount;
        if (frame == readFrame) return;
        readFrame = frame;

        CameraPressed = Input.GetButtonDown("Camera");
        CameraHeld = Input.GetButton("Camera");
        MoveX = Math.Clamp(Input.GetAxis("Horizontal"), -1f, 1f);
        MoveY = Math.Clamp(Input.GetAxis("Vertical"), -1f, 1f);
        FireHeld = Input.GetButton("Fire");
        FirePressed = Input.GetButtonDown("Fire");
        AimHeld = Input.GetButton("Aim");
        GrenadeHeld = Input.GetButton("Grenade");
        GrenadePressed = Input.GetButtonDown("Grenade");
        MeleePressed = Input.GetButtonDown("Melee");
        JumpPressed = Input.GetButtonDown("Jump");
        CrouchPressed = Input.GetButtonDown("Crouch");
        JumpHeld = Input.GetButton("Jump");
        CrouchHeld = Input.GetButton("Crouch");
        PronePressed = Input.GetButtonDown("Prone");
        SprintHeld = Input.GetButton("Sprint");
        LeanLeftHeld = Input.GetButton("LeanLeft");
        LeanRightHeld = Input.GetButton("LeanRight");
        UsePressed = Input.GetButtonDown("Use");
        CommandPressed = Input.GetButtonDown("Command");
        ReloadPressed = Input.GetButtonDown("Reload");

        bool mouse = !MouseLookNeedsCapture || Input.CursorCaptured;
        float dt = Time.DeltaTime;
        var prefs = World.Current.GetService<ILookPreferences>();
        float mouseScale = prefs?.MouseSensitivity ?? 1f, stickScale = (prefs?.StickSensitivity ?? 1f) * StickLookSpeed * dt;
        LookX = (mouse ? Input.GetAxis("Mouse X") * mouseScale : 0f) + Input.GetAxis("Look X") * stickScale;
        LookY = (mouse ? Input.GetAxis("Mouse Y") * mouseScale : 0f) + Input.GetAxis("Look Y") * stickScale;

        SelectWeapon = 0;
        for (int i = 1; i <= 4; i++)
            if (Input.GetButtonDown(SlotButtons[i - 1])) { SelectWeapon = i; break; }

        int dir = Input.GetButtonDown("SwitchWeapon") ? 1 : 0;
        if (!rigSearched) { rig = FindRig(); rigSearched = true; }
        bool orbiting = rig.Exists() && rig!.ThirdPersonActive && rig.Rotating;
        float wheel = Input.GetAxis("Mouse Scroll Wheel");
        if (dir == 0 && !orbiting && MathF.Abs(wheel) >= WheelSwitchThreshold) dir = wheel > 0f ? 1 : -1;
        SwitchWeaponDirection = dir;
        SwitchWeaponPressed = dir != 0;
    }

    static readonly string[] SlotButtons = ["Weapon1", "Weapon2", "Weapon3", "Weapon4"];

    ICameraRig? FindRig() => CameraRigs.Of(GameObject);
}
