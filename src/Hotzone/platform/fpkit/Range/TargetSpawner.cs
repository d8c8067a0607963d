using System.Numerics;
using Hotzone.Engine.Core;
using Hotzone.Level;
using Hotzone.Level.Enemies;

namespace Hotzone.Platform.FpKit;

public enum RangeTargetKind { Dummy, Barrel }

/// <summary>
/// Keeps one target (a training dummy or a barrel with <see cref="Ai_Damaged"/>) standing under its object: it places
/// one at start and a fresh one <see cref="RespawnDelay"/> seconds after the last was destroyed, so the range never
/// runs out. The target moves with this object (an arm or a slide).
/// </summary>
public sealed class TargetSpawner : Component
{
    public RangeTargetKind Kind;
    public float Health = 100f;
    public float Damage = 25f;
    public float RespawnDelay = 3f;

    /// <summary>The standing target, or null (destroyed) while a new one is due.</summary>
    [NonSerialized] public Ai_Damaged? Current;
    /// <summary>Targets placed so far.</summary>
    [NonSerialized] public int Spawned;
    [NonSerialized] public float RespawnAt = float.NaN;
    GameObject? prototype;

    protected override void OnStart() => Spawn();

    protected override void OnUpdate()
    {
        if (Current.Exists()) return;
        if (float.IsNaN(RespawnAt)) RespawnAt = Time.Now + MathF.Max(0f, RespawnDelay);
        else if (Time.Now >= RespawnAt) Spawn();
    }

    /// <summary>Places a new target at this object (the old one, if any, stays).</summary>
    public Ai_Damaged Spawn()
    {
        if (!prototype.Exists())
        {
            float health = float.IsFinite(Health) ? Health : 100f, damage = float.IsFinite(Damage) ? Damage : 25f;
            prototype = Kind == RangeTargetKind.Barrel
                ? TargetTemplates.ExplosiveBarrel(null, default, health, damage)
                : TargetTemplates.TrainingDummy(null, default, health, damage);
        }
        var copy = Instantiate(prototype, Transform.Position, Transform.Rotation, Transform);
        copy.Name = prototype.Name;
        copy.Transform.LocalPosition = Vector3.Zero;
        copy.Transform.LocalRotation = Quaternion.Identity;
        Current = copy.GetComponent<Ai_Damaged>();
        Spawned++;
        RespawnAt = float.NaN;
        return Current!;
    }

    protected override void OnDestroy()
    {
        if (prototype.Exists()) DestroyImmediate(prototype);
    }
}

/// <summary>Slides its object back and forth by <see cref="Offset"/> from where it started, once there and back per <see cref="Period"/> seconds.</summary>
public sealed class SlidingMover : Component
{
    public Vector3 Offset = new(4f, 0f, 0f);
    public float Period = 6f;

    [NonSerialized] public Vector3 Origin;

    protected override void OnStart() => Origin = Transform.LocalPosition;

    protected override void OnUpdate()
    {
        if (!(Period > 0f)) return;
        float phase = Mathx.Remainder(Time.TimeSinceSceneLoad, Period) / Period;
        Transform.LocalPosition = Origin + Offset * (0.5f - 0.5f * MathF.Cos(phase * 2f * MathF.PI));
    }
}
