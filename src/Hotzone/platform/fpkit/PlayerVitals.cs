using Hotzone.Engine.Core;

namespace Hotzone.Platform.FpKit;

/// <summary>Hit points of the player character, the aiming flag, and the use action.</summary>
public partial class PlayerVitals : Component
{
    public float MaxHitPoints = 100f;
    /// <summary>Current hit points; may go below zero.</summary>
    public float HitPoints = 100f;
    /// <summary>The weapons object (carries the weapon rack and the weapon sway).</summary>
    public GameObject? WeaponObject;
    /// <summary>True while aiming down the sights.</summary>
    [NonSerialized] public bool Zoomed;
    /// <summary>True when the character was taken out of its template root.</summary>
    public bool RootDetached;
}
