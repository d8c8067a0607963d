using Hotzone.Engine.Core;

namespace Hotzone.Platform.FpKit;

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
