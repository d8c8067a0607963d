using Hotzone.Engine.Core;

namespace Hotzone.Platform.FpKit;

/// <summary>One hit on a <see cref="CharacterHealth"/>, as its damage listeners see it.</summary>
public readonly record struct DamageInfo(float Amount, Transform? Attacker, bool FromPlayer, bool Explosion, float HitPointsBefore);

/// <summary>
/// Hit points of an NPC. Damage lowers them; the first time they reach zero the character is dead and
/// <see cref="Died"/> is raised. <see cref="Damaged"/> runs on every hit while alive. On an NPC with a brain
/// (<see cref="INpcBrain"/>) each hit also runs the damage reaction, and death ends the NPC (see the partial file).
/// </summary>
public partial class CharacterHealth : Component
{
    /// <summary>Hit points at full health (the initial value).</summary>
    public float MaxHitPoints = 100f;
    public float HitPoints = 100f;
    [NonSerialized] public bool Dead;
    /// <summary>Clock time of the last hit; far in the past before any.</summary>
    [NonSerialized] public float LastDamageTime = -1000f;
    /// <summary>Who dealt the last hit (may be gone).</summary>
    [NonSerialized] public Transform? LastAttacker;

    /// <summary>Every hit while alive, after the hit points were lowered.</summary>
    public event Action<CharacterHealth, DamageInfo>? Damaged;
    /// <summary>Once, when the hit points first reach zero.</summary>
    public event Action<CharacterHealth>? Died;

    public float Fraction => MaxHitPoints > 0f ? HitPoints / MaxHitPoints : 0f;

    /// <summary>
    /// Takes <paramref name="amount"/> hit points (none once dead). <paramref name="attacker"/> is the transform of
    /// whoever dealt it, <paramref name="fromPlayer"/> whether that was the player, <paramref name="explosion"/>
    /// whether it was blast damage.
    /// </summary>
    public void ApplyDamage(float amount, Transform? attacker, bool fromPlayer, bool explosion)
    {
        if (float.IsNaN(amount) || amount < 0f)
            throw new ArgumentOutOfRangeException(nameof(amount), amount, $"Damage to \"{GameObject.Path}\" must be zero or more.");
        if (Dead) return;
        float before = HitPoints;
        HitPoints -= amount;
        LastDamageTime = Time.Now;
        LastAttacker = attacker;
        var info = new DamageInfo(amount, attacker, fromPlayer, explosion, before);
        ReactToDamage(info);
        Damaged?.Invoke(this, info);
        if (HitPoints <= 0f && !Dead)
        {
            Dead = true;
            Died?.Invoke(this);
            EndNpc();
        }
    }

    /// <summary>Gives back hit points up to <see cref="MaxHitPoints"/>; the dead stay dead.</summary>
    public void Heal(float amount)
    {
        if (float.IsNaN(amount) || amount < 0f)
            throw new ArgumentOutOfRangeException(nameof(amount), amount, $"Healing of \"{GameObject.Path}\" must be zero or more.");
        if (Dead) return;
        HitPoints = MathF.Min(MaxHitPoints, HitPoints + amount);
    }
}
