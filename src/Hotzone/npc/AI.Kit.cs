/*
 * Exposes the brain's fields to the first-person kit through explicit interface members, so
 * callers need an INpcBrain reference to reach them. Reads and writes go straight to the fields
 * that the sight, combat and order code polls, so a change takes effect when a routine next looks.
 * Only target assignment sets several fields together.
 */
using System.Collections;
using System.Numerics;
using Hotzone.Engine.Audio;
using Hotzone.Engine.Core;
using Hotzone.Engine.Navigation;
using Hotzone.Platform.FpKit;

namespace Hotzone.Npc;

/// <summary>What the first-person kit's NPC side reads and writes of the brain, mapped onto its fields.</summary>
public sealed partial class AI : INpcBrain
{
    int INpcBrain.Faction => factionNum;
    Transform? INpcBrain.Body => myTransform;
    float INpcBrain.EyeHeight => eyeHeight;
    Transform? INpcBrain.PlayerTransform => playerTransform;
    PlayerWalker? INpcBrain.Walker => FPSWalker;
    NpcRegistry? INpcBrain.Registry => RegistryComponent;
    /// <summary>
    /// Falls back to a component lookup because the field stays empty until OnStart or SpawnNPC
    /// fills it.
    /// </summary>
    NavMeshAgent? INpcBrain.Agent => agent.Exists() ? agent : GetComponent<NavMeshAgent>();
    Transform? INpcBrain.Model => objectWithAnims;

    bool INpcBrain.HuntsPlayer { get => huntPlayer; set => huntPlayer = value; }
    bool INpcBrain.HeardPlayer => heardPlayer;
    float INpcBrain.SneakRangeFactor => sneakRangeMod;

    /// <summary>
    /// Without an AI brain, a target other than the player's body or lean object never becomes
    /// visible in CanSeeTarget.
    /// </summary>
    void INpcBrain.SetTarget(Transform target, INpcBrain? targetBrain, float targetEyeHeight)
    {
        this.target = target;
        TargetAIComponent = targetBrain as AI;
        this.targetEyeHeight = targetEyeHeight;
    }

    Vector3 INpcBrain.AimPoint { get => lastVisibleTargetPosition; set => lastVisibleTargetPosition = value; }

    float INpcBrain.AttackedTime { set => attackedTime = value; }
    bool INpcBrain.Damaged { get => damaged; set => damaged = value; }
    bool INpcBrain.PlayerAttacked { get => playerAttacked; set => playerAttacked = value; }
    bool INpcBrain.IgnoreFriendlyFire => ignoreFriendlyFire;
    bool INpcBrain.PlayerIsBehind => playerIsBehind;

    NpcSpawner? INpcBrain.Spawner { get => SpawnerComponent; set => SpawnerComponent = value; }
    /// <summary>
    /// While false, OnEnable starts SpawnNPC itself.
    /// </summary>
    bool INpcBrain.Spawned { get => spawned; set => spawned = value; }
    WaypointGroup? INpcBrain.Route { get => patrolRoute; set => patrolRoute = value; }
    /// <summary>
    /// Counts from 1; SpawnNPC clamps it to the route, so 0 becomes 1.
    /// </summary>
    int INpcBrain.FirstWaypoint { get => firstWaypoint; set => firstWaypoint = value; }
    bool INpcBrain.StandsWatch { get => standWatch; set => standWatch = value; }
    bool INpcBrain.WalksOnPatrol { get => walkOnPatrol; set => walkOnPatrol = value; }
    /// <summary>
    /// Returns the steps unstarted; nothing happens until a routine runs them.
    /// </summary>
    IEnumerator INpcBrain.Spawn() => SpawnNPC();

    bool INpcBrain.LeadsPlayer => leadPlayer;
    bool INpcBrain.FollowsPlayer { get => followPlayer; set => followPlayer = value; }
    bool INpcBrain.OrderedMove => orderedMove;
    bool INpcBrain.Followed { get => followed; set => followed = value; }
    float INpcBrain.ArrivalDistance => pickNextDestDist;
    /// <summary>
    /// A running turn ends at its next step and lowers this again.
    /// </summary>
    bool INpcBrain.CancelRotate { set => cancelRotate = value; }
    AudioSource? INpcBrain.Voice => vocalFx;
    AudioClip? INpcBrain.MoveLine1 => moveToFx1;
    AudioClip? INpcBrain.MoveLine2 => moveToFx2;
}
