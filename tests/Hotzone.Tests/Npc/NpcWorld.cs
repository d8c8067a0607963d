using System.Numerics;
using Hotzone.Engine.Core;
using Hotzone.Engine.Navigation;
using Hotzone.Engine.Physics;
using Hotzone.Engine.Rendering;
using Hotzone.Engine.Scenes;
using Hotzone.Npc;
using Hotzone.Platform.FpKit;

namespace Hotzone.Tests.Npc;

/// <summary>
/// A headless scene for NPC tests: a 200 m walkable floor (baked when the scene loads), the scene object "NPC Manager"
/// with the registry, and the shipped player rig (its first character active, its camera rig naming it)
/// standing at <see cref="Build"/>'s position and facing +z. NPCs are copies of the shipped templates, set up by the
/// test before they come alive.
/// </summary>
sealed class NpcWorld : IDisposable
{
    public const string Friendly = "templates/npc/friendly-soldier.json";
    public const string Rifleman = "templates/npc/hostile-rifleman.json";
    public const string Shotgunner = "templates/npc/hostile-shotgunner.json";

    public GameTestHost T { get; }
    public SceneFileLoader Loader { get; }
    public Scene Scene = null!;
    public NpcRegistry? Registry;
    public PlayerRig Rig = null!;
    public GameObject Player = null!;
    public PlayerWalker Walker = null!;
    public PlayerVitals Vitals = null!;
    public WeaponRack Rack = null!;
    GameObject holder = null!;

    NpcWorld(float frameTime)
    {
        T = new GameTestHost(frameTime);
        Loader = T.Files;
    }

    public static NpcWorld Build(Vector3 playerAt, Action<NpcWorld>? content = null, bool manager = true, float frameTime = 0.02f)
    {
        var w = new NpcWorld(frameTime);
        w.T.Load("npc-test", scene =>
        {
            w.Scene = scene;
            var floor = new GameObject("Floor", scene);
            floor.Transform.Position = new Vector3(0, -0.5f, 0);
            floor.AddComponent<BoxCollider>().Size = new Vector3(200, 1, 200);
            floor.AddComponent<NavWalkable>();
            if (manager) w.Registry = new GameObject(NpcRegistry.ObjectName, scene).AddComponent<NpcRegistry>();
            w.holder = new GameObject("Dormant", scene);
            w.holder.SetActive(false);
            w.Rig = w.T.PlayerRig(playerAt);
            w.Player = w.Rig.Characters[0];
            w.Walker = w.Player.GetComponent<PlayerWalker>()!;
            w.Vitals = w.Player.GetComponent<PlayerVitals>()!;
            w.Rack = w.Player.GetComponentInChildren<WeaponRack>()!;
            content?.Invoke(w);
        });
        w.T.Step();
        return w;
    }

    /// <summary>A copy of an NPC template at <paramref name="at"/> facing <paramref name="yaw"/>; <paramref name="set"/> runs before it comes alive.</summary>
    public AI Npc(string template, Vector3 at, Action<AI>? set = null, float yaw = 0f, bool live = true)
    {
        var copy = EngineObject.Instantiate(Loader.LoadTemplate(template), at, Mathx.Euler(0f, yaw, 0f), holder.Transform);
        var ai = copy.GetComponent<AI>()!;
        set?.Invoke(ai);
        if (live) copy.Transform.SetParent(null, true);
        return ai;
    }

    /// <summary>Brings a copy made with <c>live: false</c> to life.</summary>
    public static void Live(AI ai) => ai.Transform.SetParent(null, true);

    /// <summary>A static box (a wall) on the default layer.</summary>
    public GameObject Wall(Vector3 center, Vector3 size, int layer = 0)
    {
        var go = new GameObject("Wall", Scene) { Layer = layer };
        go.Transform.Position = center;
        go.AddComponent<BoxCollider>().Size = size;
        return go;
    }

    public WaypointGroup Route(string name, params Vector3[] points)
    {
        var go = new GameObject(name, Scene);
        var group = go.AddComponent<WaypointGroup>();
        for (int i = 0; i < points.Length; i++)
        {
            var p = new GameObject($"Waypoint {i + 1}", Scene);
            p.Transform.SetParent(go.Transform, false);
            p.Transform.Position = points[i];
        }
        return group;
    }

    /// <summary>Puts the player (the rig's character) at <paramref name="at"/>, facing <paramref name="yaw"/>.</summary>
    public void PlacePlayer(Vector3 at, float yaw = 0f)
    {
        Player.Transform.Position = at;
        Player.Transform.Rotation = Mathx.Euler(0f, yaw, 0f);
        Physics.SyncTransforms();
    }

    public void Step(int frames = 1) => T.Step(frames);
    public void Seconds(float s) => T.Seconds(s);
    public float Now => Time.Now;
    public NavMeshAgent Agent(AI ai) => ai.GetComponent<NavMeshAgent>()!;
    public int Count(string line) => T.LogLines.Count(l => l.Contains(line, StringComparison.Ordinal));

    public void Dispose() => T.Dispose();
}
