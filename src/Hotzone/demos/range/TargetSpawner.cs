using System.Numerics;
using Hotzone.Engine.Core;
using Hotzone.Level;

namespace Hotzone.Demos;

/// <summary>
/// Keeps one target (a copy of <see cref="Target"/>, a target template with <see cref="Ai_Damaged"/>) standing under its
/// object: it places one at start and a fresh one <see cref="RespawnDelay"/> seconds after the last was destroyed, so
/// the range never runs out. The target moves with this object (an arm or a slide).
/// </summary>
public sealed class TargetSpawner : Component
{
    /// <summary>The target template.</summary>
    public GameObject? Target;
    /// <summary>The copies' health and damage per hit; 0 keeps the template's.</summary>
    public float Health;
    public float Damage;
    public float RespawnDelay = 3f;

    /// <summary>The standing target, or null (destroyed) while a new one is due.</summary>
    [NonSerialized] public Ai_Damaged? Current;
    /// <summary>Targets placed so far.</summary>
    [NonSerialized] public int Spawned;
    [NonSerialized] public float RespawnAt = float.NaN;

    protected override void OnStart() => Spawn();

    protected override void OnUpdate()
    {
        if (Current.Exists() || !Target.Exists()) return;
        if (float.IsNaN(RespawnAt)) RespawnAt = Time.Now + MathF.Max(0f, RespawnDelay);
        else if (Time.Now >= RespawnAt) Spawn();
    }

    /// <summary>Places a new target at this object (the old one, if any, stays); null without a target template that is one.</summary>
    public Ai_Damaged? Spawn()
    {
        RespawnAt = float.NaN;
        if (!Target.Exists() || Target.GetComponent<Ai_Damaged>() is null)
        {
            Log.Current.WriteOnce("spawner " + GameObject.Path, $"Target spawner on \"{GameObject.Path}\": no target template with an Ai_Damaged; nothing is placed.");
            return null;
        }
        var copy = Instantiate(Target, Transform.Position, Transform.Rotation, Transform);
        copy.Name = Target.Name;
        copy.Transform.LocalPosition = Vector3.Zero;
        copy.Transform.LocalRotation = Quaternion.Identity;
        Current = copy.GetComponent<Ai_Damaged>()!;
        if (Health > 0f && float.IsFinite(Health)) Current.My_Health = Health;
        if (Damage > 0f && float.IsFinite(Damage)) Current.Damage = Damage;
        Spawned++;
        return Current;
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
