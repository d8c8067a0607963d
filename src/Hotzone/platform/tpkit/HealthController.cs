using Hotzone.Engine.Core;
using Hotzone.Platform.Combat;

namespace Hotzone.Platform.TpKit;

/// <summary>
/// The character's dead flag: set once the hit points of the character (<see cref="IHitPoints"/>, on this object or
/// above it) reach 0 or below (and kept), copied into the level's <see cref="IShooterLevel.PlayerDead"/> every frame
/// while a level exists.
/// </summary>
public sealed class HealthController : Component
{
    [NonSerialized] public bool Dead;
    IHitPoints? vitals;

    protected override void OnUpdate()
    {
        if (vitals is not EngineObject live || !live.Exists()) vitals = GetComponentInParent<IHitPoints>();
        if (vitals is not null && vitals.HitPoints <= 0f) Dead = true;
        if (IShooterLevel.Current is { } level) level.PlayerDead = Dead;
    }
}
