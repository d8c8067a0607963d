using System.Numerics;
using Hotzone.Bench.Play;
using Hotzone.Engine.Core;
using Hotzone.Engine.Navigation;
using Hotzone.Engine.Physics;
using Hotzone.Engine.Rendering;
using Hotzone.Engine.Scenes;
using Hotzone.Npc;
using Hotzone.Platform.FpKit;

namespace Hotzone.Bench.Suites;

/// <summary>
/// NPC brains at scale, headless on 1/60 s frames: a 200 m level with 40 NPCs of the two hostile factions (20 red
/// riflemen north of a long wall, 20 purple riflemen and shotgunners south of it, half of each side walking routes
/// along the wall) and 20 friendly soldiers behind a second wall, the player far behind them. Every NPC has a hostile
/// NPC in range but out of sight, so each brain step casts its sight ray and asks the registry.
/// "watch": that steady state, 1,800 frames after 5 s of spawning; "battle": the walls removed, 600 frames of
/// fighting. Prints the frame (median, mean), the routine phase of the frame loop (where the brains run: their
/// routines, sight rays and registry queries), bytes allocated per frame, and the cost of one sight test and one
/// nearest-target query.
/// </summary>
public sealed class NpcSuite : IBenchSuite
{
    public string Name => "npc";

    const int Hostiles = 20, Friends = 20;

    public void Run(BenchReport report)
    {
        var (world, _) = PlayScene.NewWorld(windowed: false);
        using var disposeWorld = world;
        var files = SceneFiles.Install(world, PlayScene.ContentRoot);
        var walls = new List<GameObject>();
        var npcs = new List<AI>();
        world.Scenes.RegisterCodeScene("npc-bench", scene => Build(scene, files, walls, npcs));
        if (!world.Scenes.LoadNow("npc-bench")) throw new InvalidOperationException("the NPC bench scene did not load");

        var profiler = new FrameProfiler();
        world.Profiler = profiler;
        void Frame() => world.Frame(1f / 60f);

        for (int i = 0; i < 300; i++) Frame();                       // spawning and settling
        if (npcs.Any(n => n.spawnTime <= 0f)) throw new InvalidOperationException("not every NPC spawned");
        var watch = FrameSampler.Run(Frame, 60, 1800, beforeTimed: profiler.Reset);
        Figures(report, "npc.watch", watch, profiler);
        report.Add("npc.watch.npcs_with_target", npcs.Count(n => n.target.Exists()), "npcs");
        report.Add("npc.watch.shots", npcs.Sum(n => n.AttackComponent!.ShotsFired), "shots");

        var probe = npcs.First(n => n.factionNum == 2);
        report.Add("npc.sight_test", Measure.MedianUsPerCall(probe.CanSeeTarget, 2000), "us");
        var registry = NpcRegistry.Find()!;
        var keep = (probe.target, probe.TargetAIComponent, probe.targetEyeHeight, probe.lastVisibleTargetPosition);
        report.Add("npc.registry_query_60", Measure.MedianUsPerCall(() =>
            registry.FindNearestTarget(probe.GameObject, probe, probe.Transform.Position, probe.attackRangeAmt, probe.factionNum), 2000), "us");
        (probe.target, probe.TargetAIComponent, probe.targetEyeHeight, probe.lastVisibleTargetPosition) = keep;

        foreach (var w in walls) EngineObject.DestroyImmediate(w);
        Physics.SyncTransforms();
        for (int i = 0; i < 60; i++) Frame();
        var battle = FrameSampler.Run(Frame, 0, 600, beforeTimed: profiler.Reset);
        Figures(report, "npc.battle", battle, profiler);
        report.Add("npc.battle.shots", npcs.Sum(n => n.AttackComponent!.ShotsFired), "shots");
        report.Add("npc.battle.hits", npcs.Sum(n => n.AttackComponent!.Hits), "hits");
        report.Add("npc.battle.alive", registry.Npcs.Count, "npcs");
    }

    static void Figures(BenchReport report, string prefix, FrameSampler s, FrameProfiler profiler)
    {
        report.Add($"{prefix}.frame_median", s.Median, "ms");
        report.Add($"{prefix}.frame_mean", s.Mean, "ms");
        foreach (var (part, ms, bytes) in profiler.Parts())
        {
            if (part == nameof(FramePhase.Routines))
            {
                report.Add($"{prefix}.brains", ms, "ms");
                report.Add($"{prefix}.brains.alloc", bytes, "bytes/frame");
            }
            else
            {
                if (ms >= 0.005) report.Add($"{prefix}.part.{part}", ms, "ms");
                if (bytes > 0) report.Add($"{prefix}.part.{part}.alloc", bytes, "bytes/frame");
            }
        }
        report.Add($"{prefix}.alloc", s.BytesPerFrame, "bytes/frame");
        report.Add($"{prefix}.alloc_frames", s.AllocatingFrames, "frames");
        report.Add($"{prefix}.gc0", s.Collections, "collections");
    }

    static void Build(Scene scene, SceneFileLoader files, List<GameObject> walls, List<AI> npcs)
    {
        var floor = new GameObject("Floor", scene);
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(200, 1, 200);
        floor.AddComponent<NavWalkable>();
        new GameObject(NpcRegistry.ObjectName, scene).AddComponent<NpcRegistry>();
        walls.Add(Wall(scene, new Vector3(0, 1.5f, 0), new Vector3(196, 3, 1)));
        walls.Add(Wall(scene, new Vector3(0, 1.5f, -24), new Vector3(196, 3, 1)));

        var rig = EngineObject.Instantiate(files.LoadTemplate("templates/play/player-rig.json"));
        rig.Transform.Position = new Vector3(0, 0, -90);
        PlayerRig.Of(rig).Activate(0);

        var rifleman = files.LoadTemplate("templates/npc/hostile-rifleman.json");
        var shotgunner = files.LoadTemplate("templates/npc/hostile-shotgunner.json");
        var friendly = files.LoadTemplate("templates/npc/friendly-soldier.json");
        var holder = new GameObject("Dormant", scene);
        holder.SetActive(false);
        for (int i = 0; i < Hostiles; i++)
        {
            float x = -90f + i * 9f;
            npcs.Add(Npc(scene, holder, rifleman, new Vector3(x, 0, 8), 180f, 2, i % 2 == 0 ? Route(scene, $"Red Route {i}", x, 6) : null));
            npcs.Add(Npc(scene, holder, i % 2 == 0 ? shotgunner : rifleman, new Vector3(x, 0, -8), 0f, 3, i % 2 == 1 ? Route(scene, $"Purple Route {i}", x, -6) : null));
        }
        for (int i = 0; i < Friends; i++)
            npcs.Add(Npc(scene, holder, friendly, new Vector3(-90f + i * 9f, 0, -40), 0f, 1, null));
    }

    static GameObject Wall(Scene scene, Vector3 at, Vector3 size)
    {
        var wall = new GameObject("Wall", scene);
        wall.Transform.Position = at;
        wall.AddComponent<BoxCollider>().Size = size;
        wall.AddComponent<MeshRenderer>().Mesh = Primitives.Box(size);
        return wall;
    }

    static WaypointGroup Route(Scene scene, string name, float x, float z)
    {
        var go = new GameObject(name, scene);
        var group = go.AddComponent<WaypointGroup>();
        foreach (var dx in new[] { -4f, 4f })
        {
            var p = new GameObject("Waypoint", scene);
            p.Transform.SetParent(go.Transform, false);
            p.Transform.Position = new Vector3(x + dx, 0, z);
        }
        return group;
    }

    static AI Npc(Scene scene, GameObject holder, GameObject template, Vector3 at, float yaw, int faction, WaypointGroup? route)
    {
        var copy = EngineObject.Instantiate(template, at, Mathx.Euler(0f, yaw, 0f), holder.Transform);
        var ai = copy.GetComponent<AI>()!;
        ai.factionNum = faction;
        ai.patrolRoute = route;
        ai.standWatch = route is null;
        ai.attackRange = 40f;
        copy.Transform.SetParent(null, true);
        return ai;
    }
}
