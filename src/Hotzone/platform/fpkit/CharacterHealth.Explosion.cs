/*
 * Routes blasts into ApplyDamage flagged as explosions, which lower hit points without turning the
 * NPC on its attacker.
 */
using System.Numerics;
using Hotzone.Engine.Core;
using Hotzone.Platform.Combat;

namespace Hotzone.Platform.FpKit;

public partial class CharacterHealth : IExplosionDamageable
{
    /// <summary>Blast damage from the third-person kit's explosives.</summary>
    public void ApplyExplosion(float damage, Vector3 centre, GameObject? source)
    {
        // ApplyDamage throws on NaN or negative amounts, and zero would still count as a hit.
        if (float.IsNaN(damage) || damage <= 0f) return;
        bool fromPlayer = source.Exists() && source.GetComponentInParent<PlayerVitals>() is not null;
        ApplyDamage(damage, source.Exists() ? source.Transform : null, fromPlayer, explosion: true);
    }
}
