using Hotzone.Platform.FpKit;

namespace Hotzone.Platform.TpKit;

/// <summary>Launches a third-person projectile along every hitscan shot of the player, so that shots kill melee enemies.</summary>
public sealed class ShotProjectileListener : IShotListener
{
    public void OnShot(in ShotInfo shot) => ShotProjectiles.Launch(shot.Origin, shot.Direction, shot.Range, shot.Shooter);
}
