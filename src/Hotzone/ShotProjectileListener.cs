using Hotzone.Platform.FpKit;
using Hotzone.Platform.TpKit;

namespace Hotzone;

/// <summary>Launches a third-person projectile along every hitscan shot of the player, so that shots kill melee enemies.</summary>
public sealed class ShotProjectileListener : IShotListener
{
    /// <summary>Speed of the shot projectiles in m/s.</summary>
    public float Speed { get; init; } = ShotProjectiles.DefaultSpeed;

    public void OnShot(in ShotInfo shot) => ShotProjectiles.Launch(shot.Origin, shot.Direction, shot.Range, shot.Shooter, Speed);
}
