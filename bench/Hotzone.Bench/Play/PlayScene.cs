using System.Numerics;
using Hotzone.Cli;
using Hotzone.Engine.Core;
using Hotzone.Engine.Hosting;
using Hotzone.Engine.Input;
using Hotzone.Engine.Navigation;
using Hotzone.Engine.Scenes;
using Hotzone.Engine.Storage;
using Hotzone.Level;
using Hotzone.Platform.FpKit;
using Hotzone.State;

namespace Hotzone.Bench.Play;

/// <summary>What a benchmark plays: the shipped scenes, set up as the game sets them up.</summary>
public enum PlayCase { FrontEnd, Level1, Level10, Stress, StressNpc }

/// <summary>
/// The real game in a world of its own, as the game's bootstrap builds it (engine systems, content, build list),
/// headless on a fixed 1/60 s or in a raylib window on real time. In play the player walks a slow circle (the
/// "Vertical" and "Look X" axes are driven) and is kept at full health, so a run stays in play however long it is.
/// The stress case is level 10 with <see cref="StressZombies"/> more chasing zombies and <see cref="StressTargets"/>
/// more training dummies spread over the walkable ground; the NPC stress case adds <see cref="StressNpcs"/> armed NPCs,
/// half riflemen of faction 2 and half shotgunners of faction 3, hostile to each other and to the player.
/// </summary>
public sealed class PlayScene : IDisposable
{
    public const int StressZombies = 100, StressTargets = 20, StressNpcs = 40;

    public World World { get; }
    public WindowHost? Window { get; }
    public PlayCase Case { get; }
    readonly InputSystem? input;
    PlayerVitals? vitals;

    PlayScene(World world, WindowHost? window, PlayCase playCase)
    {
        World = world;
        Window = window;
        Case = playCase;
        input = world.GetService<InputSystem>();
    }

    public static string ContentRoot => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>A world with the game's systems and content, before any scene loads; with <paramref name="windowed"/> a window opens first.</summary>
    public static (World world, WindowHost? window) NewWorld(bool windowed, WindowOptions? windowOptions = null)
    {
        var world = new World(new Logger { ToStandardOutput = false }, seed: 1);
        world.SetService(new AppLifetime { IsHeadless = !windowed, DataPath = "" });
        world.SetService<ISettingsStore>(new MemorySettingsStore());
        var window = windowed ? new WindowHost(world, windowOptions ?? BenchWindow.Options([])) : null;
        GameWiring.Install(world, new GameSetup { ContentRoot = ContentRoot, Windowed = windowed });
        return (world, window);
    }

    public static PlayScene Open(PlayCase playCase, bool windowed, WindowOptions? windowOptions = null)
    {
        var (world, window) = NewWorld(windowed, windowOptions);
        // every sound made ahead, as the game's window does at launch, so no case times a clip's first synthesis
        Hotzone.Sounds.GameSounds.Bank.Preload();
        var scene = new PlayScene(world, window, playCase);
        var store = world.GetService<ISettingsStore>()!;
        store.SetInt(Prefs.Privacy, 1);
        if (playCase == PlayCase.FrontEnd)
        {
            Require(world.Scenes.LoadNow(GameScenes.FrontEnd.ToString()), world, "the front end");
            return scene;
        }
        store.SetInt(Prefs.SelectedLevel, playCase == PlayCase.Level1 ? 0 : 9);
        store.SetInt(Prefs.CurrentLevel, 9);
        Require(world.Scenes.LoadNow(GameScenes.Play.ToString()), world, "the play scene");
        scene.Frame(); // starts run: the level controller has placed the player
        if (playCase is PlayCase.Stress or PlayCase.StressNpc) scene.AddCrowd(npcs: playCase == PlayCase.StressNpc);
        scene.StartWalking();
        return scene;
    }

    static void Require(bool ok, World world, string what)
    {
        if (!ok) throw new InvalidOperationException($"{what} did not load: {string.Join(" | ", world.Logger.Captured)}");
    }

    /// <summary>One frame: the window's (real time) or a headless 1/60 s.</summary>
    public void Frame()
    {
        if (vitals is not null) vitals.HitPoints = vitals.MaxHitPoints;
        if (Window is not null) Window.RunFrame();
        else
        {
            World.MakeCurrent();
            World.Frame(1f / 60f);
        }
    }

    void StartWalking()
    {
        World.MakeCurrent();
        var player = GameHandler._Instance!.clsObjects._Player!;
        vitals = player.GetComponent<PlayerVitals>();
        input?.DriveAxis(this, "Vertical", 0.6f);
        input?.DriveAxis(this, "Look X", 0.12f);
    }

    /// <summary>Zombies (chasing the player from any distance) and dummies on walkable points of a grid over the level.</summary>
    void AddCrowd(bool npcs)
    {
        World.MakeCurrent();
        var loader = World.GetService<SceneFileLoader>()!;
        var zombie = loader.LoadTemplate("templates/play/enemies/zombie.json");
        var dummy = loader.LoadTemplate("templates/play/enemies/dummy.json");
        var mesh = World.GetService<NavigationSystem>()!.NavMesh ?? throw new InvalidOperationException("the level has no navigation mesh");
        var level = GameHandler._Instance!._LvlData!.Transform;
        var player = GameHandler._Instance.clsObjects._Player!.Position;
        var spots = new List<Vector3>();
        for (float z = -36f; z <= 36f; z += 3f)
            for (float x = -36f; x <= 36f; x += 3f)
            {
                var p = new Vector3(x, 0f, z);
                if (Vector3.Distance(p, player) < 10f) continue;
                if (mesh.SamplePosition(p, 0.5f, out var hit)) spots.Add(hit.Position);
            }
        int wanted = StressZombies + StressTargets + (npcs ? StressNpcs : 0);
        if (spots.Count < wanted) throw new InvalidOperationException($"only {spots.Count} walkable spots for the crowd");
        // spread both kinds over the whole grid
        double stride = spots.Count / (double)wanted;
        for (int i = 0; i < StressZombies + StressTargets; i++)
        {
            var at = spots[(int)(i * stride)];
            if (i % 6 == 5)
                EngineObject.Instantiate(dummy, at, Quaternion.Identity, level).Name = $"Stress Dummy {i}";
            else
            {
                var z = EngineObject.Instantiate(zombie, at, Quaternion.Identity, level);
                z.Name = $"Stress Zombie {i}";
                var ai = z.GetComponent<AIController>()!;
                ai.IsUseWayPoint = false;
                z.GetComponent<NavMeshAgent>()!.Speed = 2.5f;
            }
        }
        if (!npcs) return;
        var rifleman = loader.LoadTemplate("templates/npc/hostile-rifleman.json");
        var shotgunner = loader.LoadTemplate("templates/npc/hostile-shotgunner.json");
        for (int i = 0; i < StressNpcs; i++)
        {
            var at = spots[(int)((StressZombies + StressTargets + i) * stride)];
            var npc = EngineObject.Instantiate(i % 2 == 0 ? rifleman : shotgunner, at, Quaternion.Identity, level);
            npc.Name = $"Stress NPC {i}";
        }
    }

    public void Dispose()
    {
        if (Window is not null) Window.Dispose();
        else World.Dispose();
    }
}
