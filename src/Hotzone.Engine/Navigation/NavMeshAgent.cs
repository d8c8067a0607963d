using System.Numerics;
using Hotzone.Engine.Core;

namespace Hotzone.Engine.Navigation;

/// <summary>
/// Moves its object over the baked navigation mesh towards a destination: follows the path corners with
/// acceleration and braking, keeps apart from other agents, stays on the walkable cells at floor height and turns
/// towards its motion. The <see cref="NavigationSystem"/> moves agents after the late frame steps, on the scaled
/// frame time. Enabling seats the agent on the nearest mesh point within <see cref="SeatDistance"/>; when there is
/// none it is not on the mesh (<see cref="IsOnNavMesh"/> false) and does not move. Disabling takes it off the mesh
/// and drops its path.
/// A destination in another region or off the mesh plans a partial path to the nearest reachable point of the
/// agent's own region: <see cref="SetDestination"/> then returns true and <see cref="PathStatus"/> is Partial.
/// </summary>
public sealed class NavMeshAgent : Component
{
    /// <summary>Top speed in m/s.</summary>
    public float Speed = 3.5f;
    /// <summary>Largest change of velocity in m/s².</summary>
    public float Acceleration = 8f;
    /// <summary>Turn speed in degrees per second.</summary>
    public float AngularSpeed = 120f;
    /// <summary>The agent stops once the remaining distance is at most this.</summary>
    public float StoppingDistance;
    /// <summary>Radius used to keep agents apart (the mesh itself is eroded by the bake's agent radius).</summary>
    public float Radius = 0.5f;
    public float Height = 2f;
    /// <summary>Height of the object's origin above the surface point.</summary>
    public float BaseOffset;
    /// <summary>Slow down towards the end of the path so as to stop there.</summary>
    public bool AutoBraking = true;
    /// <summary>Turn the object towards the direction of motion (not while stopped: a braking agent keeps the facing it is given).</summary>
    public bool UpdateRotation = true;
    /// <summary>Move the object; when false only <see cref="NextPosition"/> moves.</summary>
    public bool UpdatePosition = true;
    /// <summary>How far from the mesh enabling, warping or moving the object may seat the agent.</summary>
    public float SeatDistance = 1f;
    /// <summary>
    /// For a destination set again and again to a moving target: one within this many metres of the point the path
    /// was planned for keeps the path, until <see cref="RepathInterval"/> has passed since that plan or the agent
    /// comes that close to the path's end. 0 plans on every set.
    /// </summary>
    public float RepathDistance;
    /// <summary>Game seconds after which a destination set again is planned for afresh, however little it moved (see <see cref="RepathDistance"/>).</summary>
    public float RepathInterval = 0.25f;

    internal NavigationSystem? system;
    internal int listIndex = -1;
    internal int cell = -1;
    internal NavMesh? mesh;
    internal Vector3 position, velocity, desiredVelocity, lastWritten, separation;
    internal bool hasWritten;
    internal float blockedTime;
    internal int corner;
    readonly NavPath path = new();
    bool hasPath, stopped, sentOffMesh;
    Vector3 destination, plannedFor;
    double plannedAt;

    /// <summary>The requested destination; setting it plans a path (see <see cref="SetDestination"/>).</summary>
    public Vector3 Destination
    {
        get => destination;
        set => SetDestination(value);
    }

    /// <summary>Stop flag: a stopped agent brakes and stands, keeping its path and leaving its facing alone; clearing it resumes.</summary>
    public bool IsStopped
    {
        get => stopped;
        set => stopped = value;
    }

    public bool HasPath => hasPath;
    /// <summary>Path searches this agent has made.</summary>
    public int PathsPlanned { get; private set; }
    /// <summary>Always false: paths are planned at once.</summary>
    public bool PathPending => false;
    public bool IsOnNavMesh => cell >= 0 && mesh is not null && system is not null && ReferenceEquals(system.NavMesh, mesh);
    public NavPathStatus PathStatus => hasPath ? path.Status : NavPathStatus.Invalid;
    /// <summary>The planned corners, start to end (empty without a path).</summary>
    public IReadOnlyList<Vector3> PathCorners => path.Corners;
    public NavPath Path => path;
    public Vector3 Velocity => velocity;
    /// <summary>The velocity the agent wants this frame (path steering and separation), before acceleration limits.</summary>
    public Vector3 DesiredVelocity => desiredVelocity;
    /// <summary>The agent's position on the mesh surface (without <see cref="BaseOffset"/>).</summary>
    public Vector3 NextPosition => position;

    /// <summary>Distance along the path from the agent to the path's end; 0 without a path.</summary>
    public float RemainingDistance
    {
        get
        {
            if (!hasPath) return 0f;
            var c = path.corners;
            if (corner >= c.Count) return 0f;
            float sum = FlatDistance(position, c[corner]);
            for (int i = corner + 1; i < c.Count; i++) sum += Vector3.Distance(c[i - 1], c[i]);
            return sum;
        }
    }

    /// <summary>
    /// Plans a path from the agent to <paramref name="target"/>. False when the agent is not on the mesh (nothing
    /// changes then but the stored destination). A target off the mesh or in another region gives a partial path to
    /// the nearest reachable point of the agent's region and returns true.
    /// </summary>
    public bool SetDestination(Vector3 target)
    {
        destination = target;
        sentOffMesh = !IsOnNavMesh;
        if (sentOffMesh) return false;
        if (hasPath && RepathDistance > 0f && Vector3.DistanceSquared(target, plannedFor) <= RepathDistance * RepathDistance
            && Now - plannedAt < RepathInterval)
            return true;
        return Plan();
    }

    /// <summary>Plans a path to the destination now.</summary>
    internal bool Plan()
    {
        PathsPlanned++;
        plannedFor = destination;
        plannedAt = Now;
        if (!mesh!.CalculatePath(cell, position, destination, path))
        {
            ClearPath();
            return false;
        }
        hasPath = true;
        corner = path.corners.Count > 1 ? 1 : 0;
        return true;
    }

    static double Now => World.CurrentOrNull?.Clock.Time ?? 0;

    public void ResetPath()
    {
        sentOffMesh = false;
        ClearPath();
    }

    /// <summary>An agent sent somewhere while it was off the mesh plans there once it is on one.</summary>
    internal void PlanIfSentMeanwhile()
    {
        if (!sentOffMesh || !IsOnNavMesh) return;
        sentOffMesh = false;
        Plan();
    }

    /// <summary>Moves the agent to the mesh point nearest to <paramref name="point"/> (within <see cref="SeatDistance"/>), dropping its path.</summary>
    public bool Warp(Vector3 point)
    {
        ClearPath();
        velocity = Vector3.Zero;
        return SeatAt(point);
    }

    void ClearPath()
    {
        hasPath = false;
        path.Clear();
        corner = 0;
    }

    protected internal override void OnEnable()
    {
        system = World.Current.GetService<NavigationSystem>();
        system?.Register(this);
        velocity = Vector3.Zero;
        Seat();
    }

    protected internal override void OnDisable()
    {
        system?.Unregister(this);
        cell = -1;
        mesh = null;
        velocity = desiredVelocity = Vector3.Zero;
        ClearPath();
    }

    /// <summary>Seats the agent from its object's position (enabling, a new bake).</summary>
    internal void Seat() => SeatAt(Transform.Position - new Vector3(0f, BaseOffset, 0f));

    bool SeatAt(Vector3 feet)
    {
        cell = -1;
        mesh = system?.NavMesh;
        if (mesh is null || !mesh.SamplePosition(feet, SeatDistance, out var hit)) return false;
        cell = hit.Cell;
        position = hit.Position;
        WriteTransform();
        return true;
    }

    internal void WriteTransform()
    {
        if (!UpdatePosition) return;
        var p = position + new Vector3(0f, BaseOffset, 0f);
        Transform.Position = p;
        lastWritten = Transform.Position;
        hasWritten = true;
    }

    /// <summary>Takes over a position that something else gave the object since the agent last moved it.</summary>
    internal void SyncFromTransform()
    {
        if (!UpdatePosition || !hasWritten) return;
        var now = Transform.Position;
        if (Vector3.DistanceSquared(now, lastWritten) < 1e-8f) return;
        bool keepPath = hasPath;
        if (!SeatAt(now - new Vector3(0f, BaseOffset, 0f)))
        {
            ClearPath();
            velocity = Vector3.Zero;
        }
        else if (keepPath) Plan();
    }

    /// <summary>Path steering: the wanted velocity along the corners, with braking at the end.</summary>
    internal Vector3 Steer(float dt)
    {
        if (!hasPath || stopped) return Vector3.Zero;
        var c = path.corners;
        float reach = MathF.Max(0.15f, Speed * dt);
        while (corner < c.Count - 1 && FlatDistance(position, c[corner]) <= reach) corner++;
        if (corner >= c.Count) return Vector3.Zero;
        float remaining = RemainingDistance;
        // a path kept for a destination that moved on is planned again before the agent reaches its old end
        if (remaining <= RepathDistance && destination != plannedFor)
        {
            if (!Plan() || corner >= c.Count) return Vector3.Zero;
            remaining = RemainingDistance;
        }
        float stopAt = MathF.Max(StoppingDistance, 0.01f);
        if (remaining <= stopAt) return Vector3.Zero;
        var to = c[corner] - position;
        to.Y = 0f;
        float len = to.Length();
        if (len < 1e-6f) return Vector3.Zero;
        float speed = MathF.Max(Speed, 0f);
        bool lastLeg = corner == c.Count - 1;
        if (AutoBraking || lastLeg)
        {
            float brake = remaining - StoppingDistance;
            if (AutoBraking) speed = MathF.Min(speed, MathF.Sqrt(2f * MathF.Max(Acceleration, 0.01f) * MathF.Max(brake, 0f)));
            // never step past the end in one frame
            if (dt > 0f) speed = MathF.Min(speed, MathF.Max(brake, 0f) / dt);
        }
        return to / len * speed;
    }

    internal void TurnTowardsMotion(float dt)
    {
        if (!UpdateRotation || stopped) return;
        var v = new Vector3(velocity.X, 0f, velocity.Z);
        if (v.LengthSquared() < 1e-4f) return;
        var f = Transform.Forward;
        float current = MathF.Atan2(f.X, f.Z) * (180f / MathF.PI);
        float target = MathF.Atan2(v.X, v.Z) * (180f / MathF.PI);
        float yaw = Mathx.MoveTowardsAngle(current, target, MathF.Max(AngularSpeed, 0f) * dt) * (MathF.PI / 180f);
        Transform.Rotation = Mathx.LookRotation(new Vector3(MathF.Sin(yaw), 0f, MathF.Cos(yaw)), Mathx.Up);
    }

    static float FlatDistance(Vector3 a, Vector3 b)
    {
        float dx = a.X - b.X, dz = a.Z - b.Z;
        return MathF.Sqrt(dx * dx + dz * dz);
    }
}
