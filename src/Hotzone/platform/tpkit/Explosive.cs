using System.Numerics;
using Hotzone.Engine.Core;
using Hotzone.Engine.Physics;
using Hotzone.Platform.Combat;

namespace Hotzone.Platform.TpKit;

/// <summary>
/// Blows up <see cref="FuseTime"/> seconds after it is armed (thrown, or armed by a <see cref="StickyBomb"/>), or on its
/// first impact with <see cref="DetonateOnImpact"/>. The blast kills every melee enemy whose collider bears the tag
/// "Enemy" within <see cref="Radius"/>, hurts every <see cref="IExplosionDamageable"/> there, pushes rigid bodies away
/// (the push falls off linearly to zero at the radius), shows a flash and smoke, plays "explosion" and removes the
/// explosive's object.
/// </summary>
public sealed class Explosive : Component, IThrowable
{
    public const string EnemyTag = "Enemy";

    public float Radius = 6f;
    /// <summary>Explosion damage handed to each character health in the radius.</summary>
    public float Damage = 100f;
    public float FuseTime = 2.5f;
    /// <summary>Impulse (N·s) given to a rigid body at the centre.</summary>
    public float Force = 15f;
    /// <summary>Arm when a copy is thrown; when false something else arms it (a sticky bomb on contact).</summary>
    public bool ArmWhenThrown = true;
    public bool DetonateOnImpact;
    public int Mask = Physics.AllLayers;
    public string Sound = "explosion";

    /// <summary>Who threw it (passed to the damaged healths as the source).</summary>
    [NonSerialized] public GameObject? Owner;
    [NonSerialized] public bool Armed;
    [NonSerialized] public float ArmedAt;
    [NonSerialized] public bool Detonated;

    public void OnThrown(GameObject? thrower)
    {
        Owner = thrower;
        if (ArmWhenThrown) Arm();
    }

    /// <summary>Starts the fuse (a second call keeps the first start).</summary>
    public void Arm()
    {
        if (Armed) return;
        Armed = true;
        ArmedAt = Time.Now;
    }

    protected override void OnUpdate()
    {
        if (Armed && !Detonated && Time.Now - ArmedAt >= FuseTime) Detonate();
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (!DetonateOnImpact || !Armed || Detonated) return;
        if (Owner.Exists() && collision.Transform.IsChildOf(Owner.Transform)) return;
        Detonate();
    }

    /// <summary>Blows up now (once).</summary>
    public void Detonate()
    {
        if (Detonated) return;
        Detonated = true;
        var centre = Transform.Position;
        float radius = MathF.Max(0f, Radius);
        var colliders = Physics.OverlapSphere(centre, radius, Mask, QueryTriggers.Collide);
        var enemies = new HashSet<IProjectileTarget>(ReferenceEqualityComparer.Instance);
        var healths = new HashSet<IExplosionDamageable>(ReferenceEqualityComparer.Instance);
        var bodies = new HashSet<Rigidbody>();
        foreach (var c in colliders)
        {
            if (!c.Exists() || c.Transform.IsChildOf(Transform)) continue;
            if (c.GameObject.CompareTag(EnemyTag) && IProjectileTarget.On(c.GameObject) is { } enemy) enemies.Add(enemy);
            if (c.GetComponentInParent<IExplosionDamageable>() is { } health) healths.Add(health);
            if (c.AttachedRigidbody is { IsKinematic: false } rb && !rb.Transform.IsChildOf(Transform)) bodies.Add(rb);
        }
        foreach (var e in enemies)
            if (e is EngineObject eo && eo.Exists()) e.TakeHit();
        foreach (var h in healths)
            if (h is not EngineObject eo || eo.Exists()) h.ApplyExplosion(Damage, centre, Owner.Exists() ? Owner : GameObject);
        foreach (var rb in bodies)
        {
            if (!rb.Exists()) continue;
            var away = rb.Transform.Position - centre;
            float d = away.Length();
            var dir = d > 1e-4f ? away / d : Mathx.Up;
            float falloff = radius > 0f ? Math.Clamp(1f - d / radius, 0f, 1f) : 0f;
            rb.AddForce((dir + new Vector3(0, 0.3f, 0)) * (Force * falloff), ForceMode.Impulse);
        }
        KitEffects.Blast(centre, radius);
        KitEffects.Sound(Sound, centre);
        Destroy(GameObject);
    }
}
