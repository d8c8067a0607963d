using System.Collections;
using System.Numerics;
using Hotzone.Engine.Audio;
using Hotzone.Engine.Core;
using Hotzone.Engine.Navigation;

namespace Hotzone.Platform.FpKit;

/// <summary>
/// What the kit's NPC side (registry, character health, spawner, move trigger, NPC attack) needs of an NPC's brain.
/// The game's brain implements it; the kit never names the brain's type. Members are grouped by the kit component
/// that uses them. The brain is a component, so the first group comes with it.
/// </summary>
public interface INpcBrain
{
    // ---- the component ----
    GameObject GameObject { get; }
    Transform Transform { get; }
    bool Enabled { get; }
    Routine StartRoutine(IEnumerator body, string? name = null);
    void StopAllRoutines();

    // ---- identity and links (registry, character health) ----
    /// <summary>1 is the player's side; 2 and 3 are hostile groups (see <see cref="NpcFactions"/>).</summary>
    int Faction { get; }
    /// <summary>The NPC's own transform (what others target).</summary>
    Transform? Body { get; }
    /// <summary>Height of the NPC's eye point above its position; others aim at this height on it.</summary>
    float EyeHeight { get; }
    /// <summary>The player object's transform, as the brain found it.</summary>
    Transform? PlayerTransform { get; }
    /// <summary>The player's walker (stance, body capsule), as the brain found it.</summary>
    PlayerWalker? Walker { get; }
    NpcRegistry? Registry { get; }
    NavMeshAgent? Agent { get; }
    /// <summary>The animated model; the NPC's own transform when it has no separate model.</summary>
    Transform? Model { get; }

    // ---- target choice (registry's nearest-target query, character health) ----
    bool HuntsPlayer { get; set; }
    bool HeardPlayer { get; }
    /// <summary>Factor on the player's detection range while the player crouches (a further 0.75 while prone).</summary>
    float SneakRangeFactor { get; }
    /// <summary>Gives the brain a target: the player's body or lean object (no brain), or another NPC with its brain.</summary>
    void SetTarget(Transform target, INpcBrain? targetBrain, float targetEyeHeight);
    /// <summary>The point the NPC turns to and fires at.</summary>
    Vector3 AimPoint { get; set; }

    // ---- damage reaction (character health) ----
    float AttackedTime { set; }
    bool Damaged { get; set; }
    bool PlayerAttacked { get; set; }
    bool IgnoreFriendlyFire { get; }
    bool PlayerIsBehind { get; }

    // ---- spawning (spawner, character health) ----
    NpcSpawner? Spawner { get; set; }
    bool Spawned { get; set; }
    WaypointGroup? Route { get; set; }
    /// <summary>One-based index of the waypoint at which the patrol starts.</summary>
    int FirstWaypoint { get; set; }
    bool StandsWatch { get; set; }
    bool WalksOnPatrol { get; set; }
    /// <summary>The spawning routine (seats the NPC on the navigation mesh and starts its behaviour).</summary>
    IEnumerator Spawn();

    // ---- orders (registry's move-followers command, move trigger) ----
    bool LeadsPlayer { get; }
    bool FollowsPlayer { get; set; }
    bool OrderedMove { get; }
    /// <summary>Set by a move trigger while it sends the NPC to its point.</summary>
    bool Followed { get; set; }
    /// <summary>Distance at which the NPC counts as arrived.</summary>
    float ArrivalDistance { get; }
    bool CancelRotate { set; }
    /// <summary>Makes <paramref name="position"/> the NPC's home point; with <paramref name="runToPos"/> it runs there and stays.</summary>
    void GoToPosition(Vector3 position, bool runToPos);
    /// <summary>A turn routine towards <paramref name="position"/>; start it on the brain under the name "RotateTowards".</summary>
    IEnumerator RotateTowards(Vector3 position, float rotationSpeed, float turnTimer, bool attacking);
    AudioSource? Voice { get; }
    AudioClip? MoveLine1 { get; }
    AudioClip? MoveLine2 { get; }

    // ---- debug view ----
    /// <summary>Queues the NPC's debug shapes (what it sees and aims at) while the debug view is on.</summary>
    void DrawDebugShapes();
}

/// <summary>Which NPC factions are hostile to which.</summary>
public static class NpcFactions
{
    /// <summary>The player's side.</summary>
    public const int Player = 1;

    /// <summary>Faction 1 fights 2 and 3; 2 fights 1 and 3; 3 fights every other value; any other faction fights none.</summary>
    public static bool IsHostile(int asking, int other) => asking switch
    {
        1 => other is 2 or 3,
        2 => other is 1 or 3,
        3 => other != 3,
        _ => false,
    };
}

/// <summary>Physics layers of the NPCs' sight test.</summary>
public static class NpcLayers
{
    /// <summary>NPC colliders.</summary>
    public const int Npc = 10;
    /// <summary>The player characters and their body capsule.</summary>
    public const int Player = 11;
    /// <summary>The player's lean collider.</summary>
    public const int PlayerLean = 13;
    /// <summary>Cover props that block sight and shots.</summary>
    public const int Cover = 20;
    /// <summary>Layers 0, 10, 11, 13 and 20: what an NPC's sight ray tests (1059841).</summary>
    public const int SightMask = (1 << 0) | (1 << Npc) | (1 << Player) | (1 << PlayerLean) | (1 << Cover);
}
