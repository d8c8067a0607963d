using System.Numerics;
using Hotzone.Engine.Animation;
using Hotzone.Engine.Audio;
using Hotzone.Engine.Core;
using Hotzone.Engine.Navigation;
using Hotzone.Engine.Physics;
using Hotzone.Engine.Scenes;
using Hotzone.Level;

namespace Hotzone.Tests;

/// <summary>
/// Copies of the shipped templates (the files the game plays), for tests that build a scene in code: each copy is
/// dormant outside every scene until it is attached, so the fields a test varies are set before it comes alive.
/// The files are read by a loader of the current world that leaves its build list alone.
/// </summary>
static class ShippedTemplates
{
    public const string ZombiePath = "templates/play/enemies/zombie.json", VirusPath = "templates/play/enemies/virus.json";
    public const string DummyPath = "templates/play/enemies/dummy.json", BarrelPath = "templates/play/enemies/barrel.json";
    public const string FragPath = "templates/play/throwables/frag.json", StickyPath = "templates/play/throwables/sticky.json",
        KnifePath = "templates/play/throwables/knife.json";

    /// <summary>The shipped throwables in identifier order (1 frag, 2 sticky, 3 knife), as the play scene lists them.</summary>
    public static readonly string[] ThrowablePaths = [FragPath, StickyPath, KnifePath];

    sealed record Loader(SceneFileLoader Files);

    static SceneFileLoader Files
    {
        get
        {
            var world = World.Current;
            if (world.GetService<Loader>() is { } l) return l.Files;
            var files = new SceneFileLoader(GameTestHost.ContentRoot, BuildSettings.Read(GameTestHost.ContentRoot).Layers, null,
                ClipLibrary.Of(world), SoundBank.Of(world));
            world.SetService(new Loader(files));
            return files;
        }
    }

    /// <summary>A dormant copy of the template at <paramref name="path"/>.</summary>
    public static GameObject Copy(string path) => Cloner.CopyDormant(Files.LoadTemplate(path));

    /// <summary>Puts a copy at a local position under <paramref name="parent"/> (null: it stays dormant outside every scene).</summary>
    static GameObject Place(GameObject copy, Transform? parent, Vector3 position)
    {
        copy.Transform.LocalPosition = position;
        copy.Transform.SetParent(parent, false);
        return copy;
    }

    /// <summary>A zombie; waypoints, when given, make it patrol them.</summary>
    public static GameObject Zombie(Transform? parent, Vector3 position = default, Transform[]? wayPoints = null,
        int? sawPlayer = null, int? attackDis = null, float? speed = null)
    {
        var z = Copy(ZombiePath);
        var ai = z.GetComponent<AIController>()!;
        if (sawPlayer is int s) ai.Dis_SawPlayer = s;
        if (attackDis is int a) ai.AttackDis = a;
        if (wayPoints is not null)
        {
            ai.IsUseWayPoint = wayPoints.Length > 0;
            ai.wayPoints = wayPoints;
        }
        if (speed is float v) z.GetComponent<NavMeshAgent>()!.Speed = v;
        return Place(z, parent, position);
    }

    /// <summary>A virus blob.</summary>
    public static GameObject Virus(Transform? parent, Vector3 position = default, float? speed = null)
    {
        var v = Copy(VirusPath);
        if (speed is float s) v.GetComponent<NavMeshAgent>()!.Speed = s;
        return Place(v, parent, position);
    }

    /// <summary>A training dummy, or with <paramref name="barrel"/> the explosive-looking barrel; null keeps the file's values.</summary>
    public static Ai_Damaged Target(Transform? parent, Vector3 position = default, bool barrel = false, float? health = null, float? damage = null)
    {
        var t = Copy(barrel ? BarrelPath : DummyPath);
        var target = t.GetComponent<Ai_Damaged>()!;
        if (health is float h) target.My_Health = h;
        if (damage is float d) target.Damage = d;
        Place(t, parent, position);
        return target;
    }

    /// <summary>A throwable's template (its dormant prototype, as the play scene's list holds it).</summary>
    public static Rigidbody Throwable(string path) => Files.LoadTemplate(path).GetComponent<Rigidbody>()!;

    /// <summary>The three throwables in identifier order.</summary>
    public static Rigidbody[] Throwables() => ThrowablePaths.Select(Throwable).ToArray();
}
