using System.Numerics;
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

/// <summary>One weapon: firing, readiness, ammunition.</summary>
public partial class WeaponBehaviour : Component
{
    /// <summary>Seconds after a switch before the weapon can fire or aim.</summary>
    public float ReadyTime = 0.4f;
    /// <summary>Aiming this weapon in third person cuts to the first-person view (scoped weapons).</summary>
    public bool Scoped;
    public bool SilentShots;
    /// <summary>Clock time at which the current burst of fire started.</summary>
    [NonSerialized] public float FireStartTime = -1000f;
    /// <summary>Clock time of the last release of the trigger.</summary>
    [NonSerialized] public float ReleaseTimer = -1000f;
    /// <summary>Remaining delay of a melee swing; 0 when none is under way.</summary>
    [NonSerialized] public float MeleeSwingDelay;
}

/// <summary>Sways the weapons object with look and movement.</summary>
public partial class WeaponSway : Component
{
    [NonSerialized] public float LocalSide;
    [NonSerialized] public float LocalRaise;
}

/// <summary>Position and angle offsets of the view that animations (landing, firing kicks, bob) drive.</summary>
public partial class ViewAnimOffsets : Component
{
    /// <summary>Camera position offsets (x sideways, y up).</summary>
    [NonSerialized] public Vector2 CameraPositionOffset;
    /// <summary>Camera angle offsets (x, y, z).</summary>
    [NonSerialized] public Vector3 CameraAngleOffset;
}

/// <summary>Shifts the world back towards the origin when the player walks far; records when it last did.</summary>
public partial class WorldRecentre : Component
{
    [NonSerialized] public float LastRecentreTime = -1000f;
}
