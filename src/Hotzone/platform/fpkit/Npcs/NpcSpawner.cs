using Hotzone.Engine.Core;
using Hotzone.Engine.Physics;

namespace Hotzone.Platform.FpKit;

/// <summary>
/// Makes NPCs from templates: up to <see cref="Total"/> in all (0: no limit), at most <see cref="MaxAlive"/> alive at
/// once, one every <see cref="Interval"/> seconds, at its spawn points in turn. It starts when the level starts, or
/// (with <see cref="StartOnLevelStart"/> off) when the player enters a trigger collider on its object. Each copy is
/// told it was spawned, given the spawner's route (or made a hunter), starts its spawning routine and is sent running
/// to the route's first waypoint or to the player. NPCs that die leave its list.
/// </summary>
public sealed class NpcSpawner : Component
{
    /// <summary>NPC templates, copied in turn.</summary>
    public GameObject[] Npcs = [];
    /// <summary>Where the copies appear, in turn; the spawner's own place when empty.</summary>
    public Transform[] SpawnPoints = [];
    /// <summary>How many NPCs in all; 0 for no limit.</summary>
    public int Total;
    public int MaxAlive = 3;
    /// <summary>Seconds between two spawns.</summary>
    public float Interval = 5f;
    /// <summary>Seconds from the start to the first spawn.</summary>
    public float FirstDelay;
    /// <summary>Start with the level; when false, start when the player enters a trigger collider on this object.</summary>
    public bool StartOnLevelStart = true;
    /// <summary>Spawned NPCs hunt the player from anywhere and never give up.</summary>
    public bool HuntPlayer;
    /// <summary>The route the spawned NPCs take (they run to its first waypoint and stand watch there).</summary>
    public WaypointGroup? Route;
    /// <summary>One-based index of the route's waypoint the NPCs are sent to.</summary>
    public int FirstWaypoint = 1;

    /// <summary>The spawned NPCs that are alive.</summary>
    [NonSerialized] public readonly List<INpcBrain> Alive = new();
    [NonSerialized] public int SpawnedCount;
    [NonSerialized] public bool Running;
    [NonSerialized] public float NextSpawnTime;

    GameObject? holder;
    bool warned;

    /// <summary>True once <see cref="Total"/> NPCs have been made (never without a limit).</summary>
    public bool Finished => Total > 0 && SpawnedCount >= Total;

    protected override void OnStart()
    {
        if (StartOnLevelStart) Begin();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!Running && !StartOnLevelStart && other.GetComponentInParent<PlayerVitals>() is not null) Begin();
    }

    /// <summary>Starts spawning (the first NPC after <see cref="FirstDelay"/>); a second call does nothing.</summary>
    public void Begin()
    {
        if (Running) return;
        Running = true;
        NextSpawnTime = Time.Now + MathF.Max(0f, FirstDelay);
    }

    /// <summary>Takes an NPC out of the alive list (its death).</summary>
    public bool Forget(INpcBrain npc) => Alive.Remove(npc);

    protected override void OnUpdate()
    {
        if (!Running) return;
        for (int i = Alive.Count - 1; i >= 0; i--)
            if (!Alive[i].GameObject.Exists()) Alive.RemoveAt(i);
        if (Finished || Alive.Count >= MaxAlive || Time.Now < NextSpawnTime) return;
        NextSpawnTime = Time.Now + MathF.Max(0f, Interval);
        SpawnOne();
    }

    /// <summary>Makes the next NPC now (whatever the limits and the interval); returns its brain, or null.</summary>
    public INpcBrain? SpawnOne()
    {
        var template = NextTemplate();
        if (template is null)
        {
            Warn("has no NPC templates");
            return null;
        }
        var point = SpawnPoints.Length > 0 && SpawnPoints[SpawnedCount % SpawnPoints.Length].Exists()
            ? SpawnPoints[SpawnedCount % SpawnPoints.Length] : Transform;

        // The copy is made inside a dormant holder so that its fields are written before it comes alive.
        var copy = Instantiate(template, point.Position, point.Rotation, Holder().Transform);
        var npc = copy.GetComponent<INpcBrain>();
        if (npc is null)
        {
            Warn($"template \"{template.Name}\" has no NPC brain");
            DestroyImmediate(copy);
            return null;
        }
        SpawnedCount++;
        npc.Spawner = this;
        if (HuntPlayer) npc.HuntsPlayer = true;
        npc.Spawned = true;
        npc.Route = Route;
        npc.FirstWaypoint = FirstWaypoint;
        npc.StandsWatch = false;
        npc.WalksOnPatrol = false;
        copy.Transform.SetParent(null, true);
        if (!copy.Exists() || !copy.ActiveInHierarchy) return null;
        Alive.Add(npc);
        npc.StartRoutine(npc.Spawn(), "SpawnNPC");

        if (npc.HuntsPlayer)
        {
            if (npc.PlayerTransform.Exists()) npc.GoToPosition(npc.PlayerTransform.Position, true);
        }
        else if (Route.Exists() && Route.Waypoints.Count > 0)
        {
            // the waypoint the patrol starts at (one-based FirstWaypoint), kept inside the route
            int index = Math.Clamp(FirstWaypoint - 1, 0, Route.Waypoints.Count - 1);
            var waypoint = Route.Waypoints[index];
            if (waypoint.Exists()) npc.GoToPosition(waypoint.Position, true);
        }
        return npc;
    }

    GameObject? NextTemplate()
    {
        for (int i = 0; i < Npcs.Length; i++)
        {
            var t = Npcs[(SpawnedCount + i) % Npcs.Length];
            if (t.Exists()) return t;
        }
        return null;
    }

    GameObject Holder()
    {
        if (holder.Exists()) return holder;
        holder = new GameObject("Spawn Holder", GameObject.Scene);
        holder.SetActive(false);
        holder.Transform.SetParent(Transform, false);
        return holder;
    }

    void Warn(string what)
    {
        if (warned) return;
        warned = true;
        Log.Write($"NPC spawner \"{GameObject.Path}\" {what}; it makes no NPC.");
    }
}
