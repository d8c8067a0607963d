using System.Numerics;
using Hotzone.Engine.Animation;
using Hotzone.Engine.Core;
using Hotzone.Engine.Navigation;
using Hotzone.Engine.Physics;

namespace Hotzone.Demos;

/// <summary>
/// A character of the physics demo on a <see cref="NavMeshAgent"/>: walks or runs where it is sent, wanders between
/// random points of its own mesh region when <see cref="Wander"/> is on and nobody sent it anywhere, plays idle, walk
/// or run on the model's animator by its speed (the npc controller's int "AnimState", the zombie's bool "IsWalk"),
/// and shoves the dynamic bodies it walks into.
/// </summary>
public sealed class DemoAgent : Component
{
    /// <summary>Clicks on the floor send selected agents.</summary>
    public bool Selected = true;
    /// <summary>Picks random points of its region on its own while it has nothing to do.</summary>
    public bool Wander;
    public float WalkSpeed = 2f;
    public float RunSpeed = 5f;
    /// <summary>Seconds an idle wanderer stands before it picks the next point (a random time in this range).</summary>
    public Vector2 WanderPause = new(1.5f, 4f);
    /// <summary>Velocity given to a dynamic body walked into, as a fraction of the agent's speed.</summary>
    public float PushFactor = 0.8f;
    /// <summary>Reach of the shove in front of the agent.</summary>
    public float PushRadius = 0.55f;

    NavMeshAgent? agent;
    Animator? animator;
    float idleFor, pause;

    /// <summary>The agent's current ground speed in m/s.</summary>
    public float GroundSpeed
    {
        get
        {
            if (agent is null) return 0f;
            var v = agent.Velocity;
            return MathF.Sqrt(v.X * v.X + v.Z * v.Z);
        }
    }

    /// <summary>0 idle, 1 walk, 2 run: what the animator is told for the current speed.</summary>
    public int Gait => GaitFor(GroundSpeed, WalkSpeed, RunSpeed);

    public static int GaitFor(float speed, float walkSpeed, float runSpeed) =>
        speed < 0.15f ? 0 : speed < (walkSpeed + runSpeed) * 0.5f ? 1 : 2;

    public NavMeshAgent? Agent => agent ??= GetComponent<NavMeshAgent>();

    protected override void OnStart()
    {
        agent = GetComponent<NavMeshAgent>();
        animator = GetComponentInChildren<Animator>();
        if (agent is null) Log.Write($"DemoAgent on \"{GameObject.Name}\" has no NavMeshAgent; it stands still.");
        else agent.Speed = WalkSpeed;
        pause = NextPause();
    }

    /// <summary>Sends the agent to a point, running or walking; a wanderer waits there before it wanders on.</summary>
    public bool GoTo(Vector3 point, bool run)
    {
        if (Agent is not { } a) return false;
        a.Speed = run ? RunSpeed : WalkSpeed;
        a.IsStopped = false;
        idleFor = 0f;
        pause = NextPause();
        return a.SetDestination(point);
    }

    /// <summary>The mesh region the agent stands in, or -1 off the mesh.</summary>
    public int Region
    {
        get
        {
            var mesh = World.Current.GetService<NavigationSystem>()?.NavMesh;
            if (Agent is not { IsOnNavMesh: true } a || mesh is null) return -1;
            return mesh.SamplePosition(a.NextPosition, 0.5f, out var hit) ? hit.Region : -1;
        }
    }

    /// <summary>A random point of the walkable area in <paramref name="region"/> (any region when negative), or null.</summary>
    public static Vector3? RandomPoint(NavMesh mesh, int region, int tries = 64)
    {
        if (mesh.CellCount == 0) return null;
        for (int i = 0; i < tries; i++)
        {
            int cell = Rand.Range(0, mesh.CellCount);
            if (region < 0 || mesh.CellRegion(cell) == region) return mesh.CellCenter(cell);
        }
        return null;
    }

    bool Busy => agent is { HasPath: true } a && a.RemainingDistance > a.StoppingDistance + 0.05f;

    protected override void OnUpdate()
    {
        if (agent is null) return;
        float speed = GroundSpeed;
        Animate(speed);
        if (!Wander) return;
        if (Busy || speed > 0.15f) { idleFor = 0f; return; }
        idleFor += Time.DeltaTime;
        if (idleFor < pause) return;
        var mesh = World.Current.GetService<NavigationSystem>()?.NavMesh;
        if (mesh is not null && RandomPoint(mesh, Region) is { } p) GoTo(p, run: false);
        idleFor = 0f;
    }

    void Animate(float speed)
    {
        if (!animator.Exists() || animator!.Controller is null) return;
        int gait = GaitFor(speed, WalkSpeed, RunSpeed);
        if (animator.HasParameter("AnimState")) animator.SetInteger("AnimState", gait);
        if (animator.HasParameter("IsWalk")) animator.SetBool("IsWalk", gait > 0);
    }

    protected override void OnFixedUpdate()
    {
        if (agent is null || PushFactor <= 0f) return;
        var v = agent.Velocity;
        v.Y = 0f;
        float speed = v.Length();
        if (speed < 0.3f) return;
        var dir = v / speed;
        var centre = Transform.Position + dir * (agent.Radius * 0.6f) + new Vector3(0f, 0.5f, 0f);
        foreach (var c in Physics.OverlapSphere(centre, PushRadius, Physics.AllLayers, QueryTriggers.Ignore))
        {
            if (c.AttachedRigidbody is not { IsKinematic: false } rb) continue;
            float along = Vector3.Dot(rb.Velocity, dir);
            float want = speed * PushFactor;
            if (along < want) rb.AddForce(dir * (want - along), ForceMode.VelocityChange);
        }
    }

    float NextPause() => Rand.Range(WanderPause.X, MathF.Max(WanderPause.X, WanderPause.Y));
}
