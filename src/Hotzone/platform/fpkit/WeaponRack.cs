using Hotzone.Engine.Core;

namespace Hotzone.Platform.FpKit;

/// <summary>The weapons of a player character, on the weapons object: the current weapon and switching.</summary>
public partial class WeaponRack : Component
{
    [NonSerialized] public WeaponBehaviour? CurrentWeapon;
    /// <summary>Clock time of the last weapon switch.</summary>
    [NonSerialized] public float SwitchTime;
    /// <summary>True while an off-hand throw is under way.</summary>
    [NonSerialized] public bool OffhandThrowActive;
}
