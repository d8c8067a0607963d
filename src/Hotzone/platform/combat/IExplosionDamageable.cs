using System.Numerics;
using Hotzone.Engine.Core;

namespace Hotzone.Platform.Combat;

/// <summary>
/// Something a blast hurts: a character health. The third-person kit's explosives call it; the first-person kit's
/// character health answers.
/// </summary>
public interface IExplosionDamageable
{
    /// <summary>
    /// A blast of <paramref name="damage"/> (its full damage; the receiver may scale it by its distance from
    /// <paramref name="centre"/>) set off by <paramref name="source"/>.
    /// </summary>
    void ApplyExplosion(float damage, Vector3 centre, GameObject? source);
}
