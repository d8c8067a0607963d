using Hotzone.Engine.Core;
using Hotzone.Level;
using Hotzone.Platform.FpKit;

namespace Hotzone.Platform.TpKit;

/// <summary>
/// The character's dead flag: set once the player vitals' hit points reach 0 or below (and kept), copied into the
/// level controller's <c>IsPlayerDeath</c> every frame while a level controller exists.
/// </summary>
public sealed class HealthController : Component
{
    /// <summary>The vitals read; those on this object or above it when unset.</summary>
    public PlayerVitals? Vitals;
    [NonSerialized] public bool Dead;

    protected override void OnUpdate()
    {
        if (!Vitals.Exists()) Vitals = GetComponentInParent<PlayerVitals>();
        if (Vitals.Exists() && Vitals.HitPoints <= 0f) Dead = true;
        if (GameHandler._Instance.Exists()) GameHandler._Instance.clsDataTypes.IsPlayerDeath = Dead;
    }
}
