using System.Numerics;
using Hotzone.Engine.Core;
using Hotzone.Engine.Physics;

namespace Hotzone.Platform.TpKit;

/// <summary>
/// A thrown knife: while in flight it looks ahead along its velocity each fixed step and kills the first melee enemy
/// it meets (<see cref="IProjectileTarget.TakeHit"/>), sticking in it; hitting anything else spends it, and it drops.
/// No blast. The knife is removed <see cref="Lifetime"/> seconds after the throw.
/// </summary>
public sealed class ThrownKnife : Component, IThrowable
{
    public float Lifetime = 6f;
    public int HitMask = Physics.AllLayers;
    public string HitSound = "knife_hit";
    [NonSerialized] public GameObject? Thrower;
    [NonSerialized] public bool Spent;
    /// <summary>The melee enemy it killed, if any.</summary>
    [NonSerialized] public IProjectileTarget? Victim;
    [NonSerialized] public bool Thrown;

    readonly List<RaycastHit> hits = new();
    Rigidbody? body;
    Transform? stuckTo;
    Vector3 stuckLocal;

    public void OnThrown(GameObject? thrower)
    {
        Thrower = thrower;
        Thrown = true;
        Destroy(GameObject, Lifetime);
    }

    protected override void OnFixedUpdate()
    {
        if (!Thrown || Spent) return;
        body ??= GetComponent<Rigidbody>();
        if (body is null) return;
        var v = body.Velocity;
        float len = v.Length() * Time.DeltaTime + 0.2f;
        if (v.LengthSquared() < 1e-4f) return;
        var dir = Vector3.Normalize(v);
        hits.Clear();
        Physics.RaycastAll(Transform.Position, dir, hits, len, HitMask, QueryTriggers.Ignore);
        RaycastHit? best = null;
        foreach (var h in hits)
        {
            if (!h.Collider.Exists() || Ignored(h.Collider)) continue;
            if (best is null || h.Distance < best.Value.Distance) best = h;
        }
        if (best is { } hit) Strike(hit.Collider, hit.Point);
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (!Thrown || Spent || Ignored(collision.Collider)) return;
        Strike(collision.Collider, Transform.Position);
    }

    bool Ignored(Collider c) => c.Transform.IsChildOf(Transform) || (Thrower.Exists() && c.Transform.IsChildOf(Thrower.Transform));

    void Strike(Collider other, Vector3 point)
    {
        Spent = true;
        var enemy = IProjectileTarget.On(other.GameObject);
        if (enemy is null) return;
        Victim = enemy;
        enemy.TakeHit();
        KitEffects.Sound(HitSound, point);
        body ??= GetComponent<Rigidbody>();
        if (body is not null)
        {
            body.Velocity = Vector3.Zero;
            body.IsKinematic = true;
        }
        stuckTo = other.Transform;
        Transform.Position = point;
        Matrix4x4.Invert(stuckTo.LocalToWorld, out var toLocal);
        stuckLocal = Vector3.Transform(point, toLocal);
    }

    protected override void OnLateUpdate()
    {
        if (stuckTo.Exists()) Transform.Position = Vector3.Transform(stuckLocal, stuckTo.LocalToWorld);
    }
}
