using System.Numerics;
using Hotzone.Engine.Core;
using Hotzone.Engine.Physics;

namespace Hotzone.Platform.FpKit;

/// <summary>
/// One ray of a player's shot (a shotgun blast gives one per pellet): from <see cref="Origin"/> along the unit
/// <see cref="Direction"/> up to <see cref="Range"/> metres. <see cref="Hit"/> tells whether the hitscan met a
/// collider; <see cref="HitInfo"/> is that first hit.
/// </summary>
public readonly record struct ShotInfo(
    Vector3 Origin, Vector3 Direction, float Range, WeaponBehaviour Weapon, GameObject? Shooter, bool Hit, RaycastHit HitInfo);

/// <summary>
/// Hears every shot ray of the player's weapons: a projectile launcher flies a projectile along the same line.
/// Listeners are found on the weapon rack (<see cref="WeaponRack.AddShotListener"/>), among the components of the
/// player object, and as the world service <c>IShotListener</c>.
/// </summary>
public interface IShotListener
{
    void OnShot(in ShotInfo shot);
}
