using Hotzone.Engine.Core;

namespace Hotzone.Platform.TpKit;

/// <summary>
/// A foe that one projectile, knife or blast kills: the game's melee enemies implement it on the object of their
/// collider. Blasts reach those tagged <see cref="Explosive.EnemyTag"/>.
/// </summary>
public interface IProjectileTarget
{
    void TakeHit();

    /// <summary>The live target on <paramref name="go"/>, or null.</summary>
    static IProjectileTarget? On(GameObject go) => go.GetComponent<IProjectileTarget>() is { } t && t is EngineObject o && o.Exists() ? t : null;
}
