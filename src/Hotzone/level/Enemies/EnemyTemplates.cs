using System.Numerics;
using Hotzone.Characters;
using Hotzone.Engine.Animation;
using Hotzone.Engine.Audio;
using Hotzone.Engine.Core;
using Hotzone.Engine.Navigation;
using Hotzone.Engine.Physics;

namespace Hotzone.Level.Enemies;

/// <summary>
/// Builders of melee enemies. Each builds a dormant object tree outside every scene, or under
/// <paramref name="parent"/> when given (a level template, or a live object: then it comes alive at once).
/// The object that carries the <see cref="AIController"/> also carries its navigation agent, its collider (on a
/// kinematic body, so that the navigation bake does not take it for an obstacle) and the tag "Enemy".
/// </summary>
public static class EnemyTemplates
{
    public const string EnemyTag = "Enemy";
    /// <summary>An enemy's agent keeps its path while the player moves less than this (metres) since it was planned.</summary>
    public const float RepathDistance = 0.25f;

    /// <summary>
    /// A zombie in normal mode: the zombie model with its animator (bools "IsWalk", "IsAttack", trigger "Die") on the
    /// enemy object itself. With waypoints it patrols them in order; without, it walks at the player.
    /// </summary>
    public static GameObject Zombie(Transform? parent = null, Vector3 position = default, Transform[]? wayPoints = null,
        int sawPlayer = 15, int attackDis = 2, int nextPos = 1, float speed = 1.8f, string name = "Zombie")
    {
        CheckDistances(name, sawPlayer, attackDis, nextPos, speed);
        var points = CheckWayPoints(name, wayPoints);
        var root = CharacterModels.Build(CharacterKind.Zombie, null, null, name);
        root.Tag = EnemyTag;
        root.Transform.LocalPosition = position;
        var agent = root.AddComponent<NavMeshAgent>();
        agent.Speed = speed;
        agent.Acceleration = 10f;
        agent.AngularSpeed = 360f;
        agent.Radius = 0.35f;
        agent.Height = 1.8f;
        agent.RepathDistance = RepathDistance;
        Body(root);
        var col = root.AddComponent<CapsuleCollider>();
        col.Center = new Vector3(0, 0.9f, 0);
        col.Radius = 0.35f;
        col.Height = 1.8f;
        Voice(root, ["zombie_groan_1", "zombie_groan_2", "zombie_groan_3"]);
        var ai = root.AddComponent<AIController>();
        ai.IsVirus = false;
        ai.Dis_SawPlayer = sawPlayer;
        ai.AttackDis = attackDis;
        ai.Dis_nextpos = nextPos;
        ai.IsUseWayPoint = points.Length > 0;
        ai.wayPoints = points;
        root.Transform.SetParent(parent, false);
        return root;
    }

    /// <summary>
    /// A virus blob: virus mode (homes in, no animator on the enemy object; the blob model below it crawls on its
    /// own animator), a faster agent.
    /// </summary>
    public static GameObject Virus(Transform? parent = null, Vector3 position = default, int attackDis = 2,
        float speed = 4.5f, string name = "Virus")
    {
        CheckDistances(name, 1, attackDis, 1, speed);
        var root = new GameObject(name, null) { Tag = EnemyTag };
        root.Transform.LocalPosition = position;
        CharacterModels.Build(CharacterKind.Virus, root.Transform, null, "Blob");
        var agent = root.AddComponent<NavMeshAgent>();
        agent.Speed = speed;
        agent.Acceleration = 20f;
        agent.AngularSpeed = 540f;
        agent.Radius = 0.3f;
        agent.Height = 0.7f;
        agent.RepathDistance = RepathDistance;
        Body(root);
        var col = root.AddComponent<SphereCollider>();
        col.Center = new Vector3(0, 0.32f, 0);
        col.Radius = 0.35f;
        Voice(root, ["blob_squelch"]);
        var ai = root.AddComponent<AIController>();
        ai.IsVirus = true;
        ai.AttackDis = attackDis;
        ai.Dis_SawPlayer = 0;
        ai.Dis_nextpos = 1;
        root.Transform.SetParent(parent, false);
        return root;
    }

    static void Body(GameObject root)
    {
        var rb = root.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        rb.UseGravity = false;
    }

    static void Voice(GameObject root, string[] clips)
    {
        var source = root.AddComponent<AudioSource>();
        source.SpatialBlend = 1f;
        source.MinDistance = 2f;
        source.MaxDistance = 30f;
        source.Rolloff = AudioRolloff.Linear;
        root.AddComponent<EnemyVoice>().Clips = clips;
    }

    static void CheckDistances(string name, int sawPlayer, int attackDis, int nextPos, float speed)
    {
        if (sawPlayer < 0) throw new ArgumentOutOfRangeException(nameof(sawPlayer), sawPlayer, $"Enemy \"{name}\": sight range must not be negative.");
        if (attackDis < 0) throw new ArgumentOutOfRangeException(nameof(attackDis), attackDis, $"Enemy \"{name}\": attack range must not be negative.");
        if (nextPos <= 0) throw new ArgumentOutOfRangeException(nameof(nextPos), nextPos, $"Enemy \"{name}\": waypoint reach distance must be positive.");
        if (!(speed > 0f) || !float.IsFinite(speed)) throw new ArgumentOutOfRangeException(nameof(speed), speed, $"Enemy \"{name}\": speed must be positive.");
    }

    static Transform[] CheckWayPoints(string name, Transform[]? wayPoints)
    {
        if (wayPoints is null) return [];
        for (int i = 0; i < wayPoints.Length; i++)
            if (!wayPoints[i].Exists())
                throw new ArgumentException($"Enemy \"{name}\": waypoint {i} is missing.", nameof(wayPoints));
        return (Transform[])wayPoints.Clone();
    }
}
