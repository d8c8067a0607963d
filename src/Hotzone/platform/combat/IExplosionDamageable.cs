using System.Numerics;
using Hotzone.Engine.Core;

namespace Hotzone.Platform.Combat;

/// <summary>
/// Something a blast hurts: a character health. <paramref name="damage"/> is the blast's full damage; the receiver may
/// scale it by its distance from <paramref name="centre"/>. The third-person kit's explosives call it; the
/// first-person kit's character health answers.
/// </summary>
public interface IExplosionDamageable
{
    void ApplyExplosion(float damage, Vector3 centre, GameObject? source);
}
