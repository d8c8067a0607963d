using Hotzone.Engine.Animation;
using Hotzone.Engine.Core;

namespace Hotzone.Platform.FpKit;

public partial class CharacterHealth
{
    /// <summary>Below this fraction of the initial hit points (before a hit) a hit turns the NPC on its attacker.</summary>
    public const float TurnOnAttackerBelow = 0.65f;

    /// <summary>Seconds the corpse of a dead NPC lies before it is removed.</summary>
    public float CorpseLifetime = 10f;

    /// <summary>The corpse left by the NPC's death (its model, falling), until it is removed.</summary>
    [NonSerialized] public GameObject? Corpse;

    INpcBrain? brain;
    bool brainSearched;

    /// <summary>The brain of this NPC (on the same object), or null for a character without one.</summary>
    public INpcBrain? Brain
    {
        get
        {
            if (!brainSearched) { brain = GetComponent<INpcBrain>(); brainSearched = true; }
            return brain;
        }
    }

    /// <summary>
    /// Every hit stamps the brain's attacked time. A hit that lands while the hit points are already below 0.65 of
    /// the initial value, on an NPC not yet turned by damage and not hunting, turns it on a known attacker, unless the
    /// hit came from an explosion: on the player (unless the NPC ignores friendly fire), or on an NPC of another faction.
    /// </summary>
    void ReactToDamage(in DamageInfo hit)
    {
        var npc = Brain;
        if (npc is null) return;
        npc.AttackedTime = Time.Now;
        if (npc.Damaged || npc.HuntsPlayer || hit.Explosion || !hit.Attacker.Exists()) return;
        if (!(hit.HitPointsBefore < TurnOnAttackerBelow * MaxHitPoints)) return;
        if (hit.FromPlayer)
        {
            if (npc.IgnoreFriendlyFire) return;
            var player = npc.PlayerTransform.Exists() ? npc.PlayerTransform : hit.Attacker;
            npc.SetTarget(player, null, 0.25f * (npc.Walker?.BodyHeight ?? 0f));
            npc.PlayerAttacked = true;
            npc.Damaged = true;
            return;
        }
        var attacker = hit.Attacker.GetComponentInParent<INpcBrain>();
        if (attacker is null || ReferenceEquals(attacker, npc) || attacker.Faction == npc.Faction) return;
        npc.SetTarget(hit.Attacker, attacker, attacker.EyeHeight);
        npc.Damaged = true;
    }

    /// <summary>
    /// The death of an NPC: out of the registry and (when spawned) out of its spawner, the agent stopped, the brain's
    /// routines stopped, the model left behind as a falling corpse that is removed after <see cref="CorpseLifetime"/>,
    /// and the NPC's object destroyed.
    /// </summary>
    void EndNpc()
    {
        var npc = Brain;
        if (npc is null) return;
        (npc.Registry ?? NpcRegistry.Find())?.Unregister(npc);
        if (npc.Spawned && npc.Spawner.Exists()) npc.Spawner.Forget(npc);
        if (npc.Agent.Exists()) npc.Agent.IsStopped = true;
        npc.StopAllRoutines();
        Corpse = LeaveCorpse(npc.Model);
        Destroy(GameObject);
    }

    GameObject? LeaveCorpse(Transform? model)
    {
        if (!model.Exists() || model == Transform || !model.IsChildOf(Transform)) return null;
        var corpse = new GameObject(GameObject.Name + " Corpse", GameObject.Scene);
        corpse.Transform.SetPositionAndRotation(Transform.Position, Transform.Rotation);
        model.SetParent(corpse.Transform, true);
        var animator = model.GetComponentInChildren<Animator>();
        if (animator is not null && animator.HasParameter("Die")) animator.SetTrigger("Die");
        Destroy(corpse, MathF.Max(0f, CorpseLifetime));
        return corpse;
    }
}
