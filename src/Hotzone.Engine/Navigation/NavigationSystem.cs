using System.Diagnostics;
using System.Numerics;
using Hotzone.Engine.Core;
using Hotzone.Engine.Rendering;
using Hotzone.Engine.Scenes;

namespace Hotzone.Engine.Navigation;

/// <summary>
/// Bakes the navigation mesh when a scene loads (from the world's <see cref="INavGeometryProvider"/>) and moves the
/// enabled <see cref="NavMeshAgent"/>s after the late frame steps on the scaled frame time (time scale 0 freezes them).
/// With <see cref="BakeOnWorker"/> a scene that loaded during frames is baked on a worker thread instead of in the
/// frame it goes live: its agents are off the mesh until the bake is done (a few frames), then are seated and plan
/// the destinations they were given meanwhile; a world that waits for its workers (<see cref="World.WaitForWorkers"/>)
/// bakes in that frame instead.
/// Add it with <c>world.AddSystem(new NavigationSystem())</c>; agents find it as a service.
/// </summary>
public sealed class NavigationSystem : IEngineSystem
{
    readonly List<NavMeshAgent> agents = new();
    // spatial hash of agent positions, rebuilt twice per step
    int[] buckets = new int[256];
    int[] nextInBucket = new int[64];
    Vector3[] snapshot = new Vector3[64];
    readonly List<NavTriangle> triangles = new();
    float hashCell = 2f;

    public NavigationSystem(NavMeshBakeSettings? settings = null) => Settings = settings ?? new NavMeshBakeSettings();

    public NavMeshBakeSettings Settings { get; }
    /// <summary>Seconds an agent may be held at a mesh edge before it plans its path again.</summary>
    public float ReplanAfterBlocked { get; set; } = 0.3f;
    /// <summary>The current mesh, or null before a bake, without a geometry provider, or after a failed bake.</summary>
    public NavMesh? NavMesh { get; private set; }
    public IReadOnlyList<NavMeshAgent> Agents => agents;
    /// <summary>Wall time of the last bake in milliseconds.</summary>
    public double LastBakeMilliseconds { get; private set; }
    /// <summary>Bake a scene that loaded during frames on a worker thread, so that its first frame does not wait for it.</summary>
    public bool BakeOnWorker { get; set; }
    /// <summary>A bake on a worker thread is running; until it is done there is no mesh.</summary>
    public bool IsBaking => pendingBake is not null;

    Task<(NavMesh? mesh, double ms, string? error)>? pendingBake;

    public void SceneLoaded(Scene scene)
    {
        if (BakeOnWorker && scene.LoadedDuringFrames && !World.Current.WaitForWorkers) RebakeOnWorker();
        else Rebake();
    }

    /// <summary>Collects the static geometry now and bakes it on a worker thread; the mesh comes when it is done.</summary>
    public void RebakeOnWorker()
    {
        pendingBake = null;
        var provider = World.Current.GetService<INavGeometryProvider>();
        var geometry = new List<NavTriangle>();
        if (provider is not null)
        {
            try { provider.CollectStaticGeometry(geometry); }
            catch (Exception e)
            {
                Log.Write($"Navigation bake: reading the static geometry failed: {e.Message}");
                SetMesh(null);
                return;
            }
        }
        SetMesh(null);
        if (provider is null) return;
        var settings = Settings.Clone();
        pendingBake = Task.Run(() =>
        {
            long t0 = Stopwatch.GetTimestamp();
            try { return ((NavMesh?)NavMeshBaker.Bake(geometry, settings), Stopwatch.GetElapsedTime(t0).TotalMilliseconds, (string?)null); }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException)
            {
                return (null, Stopwatch.GetElapsedTime(t0).TotalMilliseconds, e.Message);
            }
        });
    }

    /// <summary>A finished bake on the worker becomes the mesh: agents are seated and plan where they were sent.</summary>
    void TakeFinishedBake()
    {
        var task = pendingBake;
        if (task is null || !task.IsCompleted) return;
        pendingBake = null;
        var (mesh, ms, error) = task.Result;
        LastBakeMilliseconds = ms;
        if (error is not null) Log.Write(error);
        if (mesh is { SkippedTriangles: > 0 })
            Log.Write($"Navigation bake: skipped {mesh.SkippedTriangles} triangles with coordinates that are not finite numbers.");
        SetMesh(mesh);
        for (int i = 0; i < agents.Count; i++) agents[i].PlanIfSentMeanwhile();
    }

    /// <summary>Bakes again from the world's geometry provider and seats every agent afresh.</summary>
    public void Rebake()
    {
        pendingBake = null;
        var provider = World.Current.GetService<INavGeometryProvider>();
        triangles.Clear();
        if (provider is null)
        {
            SetMesh(null);
            return;
        }
        try
        {
            provider.CollectStaticGeometry(triangles);
        }
        catch (Exception e)
        {
            Log.Write($"Navigation bake: reading the static geometry failed: {e.Message}");
            SetMesh(null);
            return;
        }
        Bake(triangles);
    }

    /// <summary>Bakes from the given triangles and seats every agent afresh. A bad setting or an oversized level is logged and leaves no mesh.</summary>
    public void Bake(IReadOnlyList<NavTriangle> geometry)
    {
        long t0 = Stopwatch.GetTimestamp();
        NavMesh? mesh;
        try
        {
            mesh = NavMeshBaker.Bake(geometry, Settings);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            Log.Write(e.Message);
            mesh = null;
        }
        LastBakeMilliseconds = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        if (mesh is { SkippedTriangles: > 0 })
            Log.Write($"Navigation bake: skipped {mesh.SkippedTriangles} triangles with coordinates that are not finite numbers.");
        SetMesh(mesh);
    }

    void SetMesh(NavMesh? mesh)
    {
        NavMesh = mesh;
        for (int i = 0; i < agents.Count; i++) agents[i].Seat();
    }

    internal void Register(NavMeshAgent agent)
    {
        if (agent.listIndex >= 0) return;
        agent.listIndex = agents.Count;
        agents.Add(agent);
    }

    internal void Unregister(NavMeshAgent agent)
    {
        int i = agent.listIndex;
        if (i < 0 || i >= agents.Count || agents[i] != agent) return;
        var last = agents[^1];
        agents[i] = last;
        last.listIndex = i;
        agents.RemoveAt(agents.Count - 1);
        agent.listIndex = -1;
    }

    public void AfterLateUpdate()
    {
        TakeFinishedBake();
        Step(World.Current.Clock.DeltaTime);
    }

    /// <summary>Moves every agent by <paramref name="dt"/> game seconds; nothing moves when it is 0.</summary>
    public void Step(float dt)
    {
        var mesh = NavMesh;
        if (mesh is null || dt <= 0f || agents.Count == 0) return;
        int n = agents.Count;
        EnsureCapacity(n);

        // 1. steering with separation from neighbours (positions at the start of the step)
        for (int i = 0; i < n; i++) agents[i].SyncFromTransform();
        BuildHash();
        for (int i = 0; i < n; i++)
        {
            var a = agents[i];
            if (!a.IsOnNavMesh) { a.velocity = a.desiredVelocity = Vector3.Zero; continue; }
            var want = a.Steer(dt);
            var sep = Separation(i, a);
            float cap = MathF.Max(a.Speed, 0f);
            var total = want + sep * cap;
            float len = total.Length();
            if (len > cap && len > 0f) total *= cap / len;
            a.desiredVelocity = total;
            a.velocity = Mathx.MoveTowards(a.velocity, total, MathF.Max(a.Acceleration, 0f) * dt);
            a.velocity.Y = 0f;
            var target = a.position + a.velocity * dt;
            var before = a.position;
            mesh.MoveOnSurface(ref a.cell, ref a.position, target);
            var moved = a.position - before;
            moved.Y = 0f;
            var wanted = a.velocity * dt;
            if (Vector3.DistanceSquared(moved, wanted) > 1e-8f) a.velocity = moved / dt;
            // pressed against an edge (pushed off the path by others): plan again from here
            if (a.HasPath && !a.IsStopped && moved.LengthSquared() < 0.25f * wanted.LengthSquared()) a.blockedTime += dt;
            else a.blockedTime = 0f;
            if (a.blockedTime > ReplanAfterBlocked)
            {
                a.blockedTime = 0f;
                a.Plan();
            }
        }

        // 2. push overlapping agents apart (positions after the move)
        BuildHash();
        for (int i = 0; i < n; i++)
        {
            var a = agents[i];
            if (!a.IsOnNavMesh) continue;
            var push = Overlap(i, a);
            if (push != Vector3.Zero) mesh.MoveOnSurface(ref a.cell, ref a.position, a.position + push);
        }

        for (int i = 0; i < n; i++)
        {
            var a = agents[i];
            if (!a.IsOnNavMesh) continue;
            a.TurnTowardsMotion(dt);
            a.WriteTransform();
        }
    }

    void EnsureCapacity(int n)
    {
        if (snapshot.Length < n)
        {
            snapshot = new Vector3[Math.Max(n, snapshot.Length * 2)];
            nextInBucket = new int[snapshot.Length];
        }
        int want = 256;
        while (want < n * 2) want <<= 1;
        if (buckets.Length < want) buckets = new int[want];
    }

    void BuildHash()
    {
        float maxR = 0.1f;
        for (int i = 0; i < agents.Count; i++) maxR = MathF.Max(maxR, agents[i].Radius);
        hashCell = MathF.Max(1f, 3f * maxR);
        Array.Fill(buckets, -1);
        for (int i = 0; i < agents.Count; i++)
        {
            var a = agents[i];
            snapshot[i] = a.position;
            if (!a.IsOnNavMesh) { nextInBucket[i] = -1; continue; }
            int b = Bucket(Key(a.position.X), Key(a.position.Z));
            nextInBucket[i] = buckets[b];
            buckets[b] = i;
        }
    }

    int Key(float v) => (int)MathF.Floor(v / hashCell);
    int Bucket(int kx, int kz) => (int)((uint)(kx * 73856093 ^ kz * 19349663) & (uint)(buckets.Length - 1));

    /// <summary>Sum of pushes away from neighbours within a radius of their touching distance, each at most 1.</summary>
    Vector3 Separation(int self, NavMeshAgent a)
    {
        var p = snapshot[self];
        var sum = Vector3.Zero;
        int kx = Key(p.X), kz = Key(p.Z);
        for (int dz = -1; dz <= 1; dz++)
            for (int dx = -1; dx <= 1; dx++)
                for (int j = buckets[Bucket(kx + dx, kz + dz)]; j != -1; j = nextInBucket[j])
                {
                    if (j == self) continue;
                    var b = agents[j];
                    var d = p - snapshot[j];
                    if (MathF.Abs(d.Y) > MathF.Max(a.Height, b.Height)) continue;
                    d.Y = 0f;
                    float touch = a.Radius + b.Radius;
                    float range = touch + MathF.Max(a.Radius, b.Radius);
                    float dist2 = d.LengthSquared();
                    if (dist2 >= range * range) continue;
                    float dist = MathF.Sqrt(dist2);
                    var dir = dist > 1e-4f ? d / dist : Tiebreak(self, j);
                    sum += dir * MathF.Min(1f, (range - dist) / MathF.Max(range - touch, 1e-3f));
                }
        return sum;
    }

    /// <summary>Half of each overlap with a neighbour, so that two touching agents end apart.</summary>
    Vector3 Overlap(int self, NavMeshAgent a)
    {
        var p = snapshot[self];
        var sum = Vector3.Zero;
        int kx = Key(p.X), kz = Key(p.Z);
        for (int dz = -1; dz <= 1; dz++)
            for (int dx = -1; dx <= 1; dx++)
                for (int j = buckets[Bucket(kx + dx, kz + dz)]; j != -1; j = nextInBucket[j])
                {
                    if (j == self) continue;
                    var b = agents[j];
                    var d = p - snapshot[j];
                    if (MathF.Abs(d.Y) > MathF.Max(a.Height, b.Height)) continue;
                    d.Y = 0f;
                    float touch = a.Radius + b.Radius;
                    float dist2 = d.LengthSquared();
                    if (dist2 >= touch * touch) continue;
                    float dist = MathF.Sqrt(dist2);
                    var dir = dist > 1e-4f ? d / dist : Tiebreak(self, j);
                    sum += dir * ((touch - dist) * 0.5f);
                }
        return sum;
    }

    static Vector3 Tiebreak(int self, int other)
    {
        float ang = (self * 2.3999632f) - (other * 0.7f);
        return new Vector3(MathF.Cos(ang), 0f, MathF.Sin(ang));
    }

    /// <summary>Emits the mesh outline and each agent's remaining path as lines (for the renderer's debug draw).</summary>
    public void DrawDebug(Action<Vector3, Vector3, Color> line)
    {
        ArgumentNullException.ThrowIfNull(line);
        NavMesh?.DrawDebug(line);
        var lift = new Vector3(0f, 0.1f, 0f);
        for (int i = 0; i < agents.Count; i++)
        {
            var a = agents[i];
            if (!a.HasPath) continue;
            var c = a.PathCorners;
            var from = a.NextPosition;
            for (int k = Math.Max(a.corner, 0); k < c.Count; k++)
            {
                line(from + lift, c[k] + lift, Color.Yellow);
                from = c[k];
            }
        }
    }
}
