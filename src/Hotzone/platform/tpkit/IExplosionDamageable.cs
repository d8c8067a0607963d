using System.Numerics;
using Hotzone.Engine.Core;

namespace Hotzone.Platform.TpKit;

/// <summary>Something a blast hurts: a character health. <paramref name="damage"/> is the blast's full damage; the
/// receiver may scale it by its distance from <paramref name="centre"/>.</summary>
public interface IExplosionDamageable
{
    void ApplyExplosion(float damage, Vector3 centre, GameObject? source);
}

/// <summary>A component of a throwable that wants to know when a copy of it leaves the thrower's hand.</summary>
public interface IThrowable
{
    void OnThrown(GameObject? thrower);
}
