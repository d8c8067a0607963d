using System.Numerics;
using Hotzone.Engine.Core;
using Hotzone.Engine.Physics;

namespace Hotzone.Platform.TpKit;

/// <summary>
/// A projectile flying in a straight line (or an arc with <see cref="Gravity"/>). Each fixed step it casts over the
/// step's segment (a ray, or a sphere of <see cref="Radius"/>) and stops at the first collider that is not part of the
/// <see cref="Shooter"/>: a melee enemy there is killed (<see cref="IProjectileTarget.TakeHit"/>, once per hit), a
/// small impact effect shows, and the projectile is removed. It is removed without a hit after <see cref="Range"/> metres.
/// </summary>
public sealed class Projectile : Component
{
    public float Speed = 250f;
    public float Range = 300f;
    /// <summary>Downward acceleration in m/s² (0 flies straight).</summary>
    public float Gravity;
    /// <summary>Radius of the swept sphere; 0 casts a ray.</summary>
    public float Radius;
    public int HitMask = Physics.AllLayers;
    public bool ShowImpact = true;
    /// <summary>The object whose colliders (its own and its children's) the projectile passes through.</summary>
    public GameObject? Shooter;
    /// <summary>Current velocity; set from the forward axis and <see cref="Speed"/> when left at zero.</summary>
    [NonSerialized] public Vector3 Velocity;
    [NonSerialized] public float Travelled;
    /// <summary>The collider it stopped at, once it hit.</summary>
    [NonSerialized] public Collider? HitCollider;
    [NonSerialized] public Vector3 HitPoint;

    readonly List<RaycastHit> hits = new();

    protected override void OnStart()
    {
        if (Velocity == Vector3.Zero) Velocity = Transform.Forward * Speed;
    }

    protected override void OnFixedUpdate()
    {
        if (HitCollider is not null) return;
        if (Velocity == Vector3.Zero) Velocity = Transform.Forward * Speed;
        float dt = Time.DeltaTime;
        var from = Transform.Position;
        if (Gravity != 0f) Velocity += new Vector3(0, -Gravity * dt, 0);
        var step = Velocity * dt;
        float len = step.Length();
        if (len <= 1e-6f) return;
        float left = Range - Travelled;
        if (len > left) len = MathF.Max(0f, left);
        var dir = step / step.Length();
        if (FindHit(from, dir, len, out var hit))
        {
            Hit(hit);
            return;
        }
        Transform.Position = from + dir * len;
        if (Velocity.LengthSquared() > 1e-8f) Transform.Rotation = Mathx.LookRotation(Velocity, Mathx.Up);
        Travelled += len;
        if (Travelled >= Range - 1e-4f) Destroy(GameObject);
    }

    bool FindHit(Vector3 from, Vector3 dir, float len, out RaycastHit best)
    {
        best = default;
        if (len <= 0f) return false;
        if (Radius > 0f && Physics.SphereCast(from, Radius, dir, out var sphereHit, len, HitMask, QueryTriggers.Ignore)
            && !IsShooters(sphereHit.Collider))
        {
            best = sphereHit;
            return true;
        }
        hits.Clear();
        Physics.RaycastAll(from, dir, hits, len, HitMask, QueryTriggers.Ignore);
        bool found = false;
        foreach (var h in hits)
        {
            if (!h.Collider.Exists() || IsShooters(h.Collider)) continue;
            if (!found || h.Distance < best.Distance)
            {
                best = h;
                found = true;
            }
        }
        return found;
    }

    bool IsShooters(Collider c) => Shooter.Exists() && c.Transform.IsChildOf(Shooter.Transform);

    void Hit(RaycastHit hit)
    {
        HitCollider = hit.Collider;
        HitPoint = hit.Point;
        Transform.Position = hit.Point;
        IProjectileTarget.On(hit.Collider.GameObject)?.TakeHit();
        if (ShowImpact) KitEffects.Impact(hit.Point);
        Destroy(GameObject);
    }
}

/// <summary>Launches the fast, nearly invisible projectile that rides along every hitscan shot of the player.</summary>
public static class ShotProjectiles
{
    /// <summary>Speed of shot projectiles in m/s.</summary>
    public const float DefaultSpeed = 400f;

    static readonly Lazy<Engine.Rendering.Mesh> tracer = new(() => Engine.Rendering.Primitives.Box(0.01f, 0.01f, 0.5f));
    static readonly Engine.Rendering.Material tracerMaterial = new(new Engine.Rendering.Color(1f, 0.95f, 0.7f, 0.25f))
    {
        Name = "tracer", Emission = 0.6f, Unlit = true,
    };

    /// <summary>
    /// A projectile from <paramref name="origin"/> along <paramref name="direction"/> for <paramref name="range"/> metres
    /// at <paramref name="speed"/> m/s, passing through the colliders of <paramref name="shooter"/>. Null (nothing
    /// launched) for a zero or non-finite direction, a range that is not positive, or when no world is running.
    /// </summary>
    public static Projectile? Launch(Vector3 origin, Vector3 direction, float range, GameObject? shooter, float speed = DefaultSpeed)
    {
        if (World.CurrentOrNull is null) return null;
        if (!float.IsFinite(direction.X + direction.Y + direction.Z) || direction.LengthSquared() < 1e-12f) return null;
        if (!(range > 0f) || !float.IsFinite(origin.X + origin.Y + origin.Z)) return null;
        var dir = Vector3.Normalize(direction);
        var go = new GameObject("Shot Projectile");
        go.Transform.Position = origin;
        go.Transform.Rotation = Mathx.LookRotation(dir, MathF.Abs(dir.Y) > 0.999f ? Mathx.Forward : Mathx.Up);
        var renderer = go.AddComponent<Engine.Rendering.MeshRenderer>();
        renderer.Mesh = tracer.Value;
        renderer.Material = tracerMaterial;
        var p = go.AddComponent<Projectile>();
        p.Speed = speed;
        p.Range = range;
        p.Shooter = shooter;
        p.Velocity = dir * speed;
        return p;
    }
}
