using Hotzone.Engine.Core;

namespace Hotzone.Platform.FpKit;

/// <summary>The player's actions of this frame, read from the virtual buttons and axes.</summary>
public partial class InputMap : Component
{
    [NonSerialized] public bool CameraPressed;
    [NonSerialized] public bool CameraHeld;
    [NonSerialized] public float MoveX;
    [NonSerialized] public float MoveY;
    [NonSerialized] public bool FireHeld;
    [NonSerialized] public bool FirePressed;
    [NonSerialized] public bool GrenadeHeld;
    [NonSerialized] public bool GrenadePressed;
    [NonSerialized] public bool MeleePressed;
    [NonSerialized] public bool AimHeld;
    [NonSerialized] public bool JumpPressed;
    [NonSerialized] public bool CrouchPressed;
    [NonSerialized] public bool PronePressed;
    [NonSerialized] public bool SprintHeld;
    [NonSerialized] public bool LeanLeftHeld;
    [NonSerialized] public bool LeanRightHeld;
    [NonSerialized] public bool UsePressed;
    /// <summary>The squad command: send the following NPCs to the point the player aims at.</summary>
    [NonSerialized] public bool CommandPressed;
    [NonSerialized] public bool ReloadPressed;
    [NonSerialized] public bool SwitchWeaponPressed;
    /// <summary>Weapon slot chosen this frame (1-based), 0 for none.</summary>
    [NonSerialized] public int SelectWeapon;
    [NonSerialized] public float LookX;
    [NonSerialized] public float LookY;
}
