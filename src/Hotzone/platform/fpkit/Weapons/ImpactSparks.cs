using System.Numerics;
using Hotzone.Engine.Core;
using Hotzone.Engine.Rendering;
using Hotzone.Engine.Scenes;

namespace Hotzone.Platform.FpKit;

/// <summary>
/// A small burst of bright chips (or dark red drops on flesh) flying off a hit point, gone after <see cref="Lifetime"/>
/// seconds. A burst that ended is kept inactive and used again by the next hit, so shooting makes no garbage.
/// </summary>
public sealed class ImpactSparks : Component
{
    public const float DefaultLifetime = 0.25f;
    /// <summary>Seconds an ended burst stays out before it goes back to be used again.</summary>
    const float Tail = 0.05f;
    public float Lifetime = DefaultLifetime;
    [NonSerialized] public float EndTime;
    readonly List<(Transform chip, Vector3 velocity)> chips = new();
    int live;

    static Mesh? chipMesh;
    static readonly Material SparkMaterial = new(new Color(1f, 0.8f, 0.35f)) { Name = "spark", Emission = 1f, Unlit = true };
    static readonly Material FleshMaterial = new(new Color(0.45f, 0.03f, 0.03f)) { Name = "blood" };

    /// <summary>The ended bursts of a world, waiting to be used again.</summary>
    sealed class Pool
    {
        public readonly Stack<ImpactSparks> Free = new();
        /// <summary>Every burst made (some may have gone with their scene).</summary>
        public readonly List<ImpactSparks> Made = new();
        /// <summary>Bursts claimed by <see cref="Reserve"/> and not given back.</summary>
        public int Wanted;
    }

    static readonly Predicate<ImpactSparks> Gone = s => !s.Exists();

    /// <summary>Seconds a burst of the default lifetime is out of the pool.</summary>
    public static float DefaultSpan => DefaultLifetime + Tail;

    /// <summary>
    /// Claims <paramref name="bursts"/> more bursts of <paramref name="chips"/> chips for the running world and makes
    /// them now (ended, hidden, in <paramref name="scene"/>) where fewer exist, so that as many at once make no objects
    /// during play. <see cref="Release"/> gives the claim back; made bursts stay for later hits.
    /// </summary>
    public static void Reserve(int bursts, int chips, Scene? scene)
    {
        var pool = PoolOf(World.Current);
        pool.Wanted += Math.Max(0, bursts);
        pool.Made.RemoveAll(Gone);
        while (pool.Made.Count < pool.Wanted)
        {
            var s = Make(pool, scene);
            s.AddChips(chips);
            s.GameObject.SetActive(false);
            pool.Free.Push(s);
        }
    }

    public static void Release(int bursts)
    {
        if (World.CurrentOrNull?.GetService<Pool>() is { } pool) pool.Wanted = Math.Max(0, pool.Wanted - Math.Max(0, bursts));
    }

    static ImpactSparks Make(Pool pool, Scene? scene)
    {
        var s = (scene is null ? new GameObject("Sparks") : new GameObject("Sparks", scene)).AddComponent<ImpactSparks>();
        pool.Made.Add(s);
        return s;
    }

    static Pool PoolOf(World world)
    {
        var pool = world.GetService<Pool>();
        if (pool is null) world.SetService(pool = new Pool());
        return pool;
    }

    /// <summary>Starts a burst at <paramref name="point"/> spraying around <paramref name="normal"/>.</summary>
    public static ImpactSparks Spawn(Vector3 point, Vector3 normal, bool flesh, int count = 6)
    {
        var pool = PoolOf(World.Current);
        var free = pool.Free;
        ImpactSparks? s = null;
        while (s is null && free.Count > 0)
        {
            var kept = free.Pop();
            if (kept.Exists()) s = kept;   // one of a scene that was unloaded is gone
        }
        s ??= Make(pool, null);
        s.Begin(point, normal, flesh, count);
        return s;
    }

    void Begin(Vector3 point, Vector3 normal, bool flesh, int count)
    {
        var go = GameObject;
        go.Name = flesh ? "Blood" : "Sparks";
        go.Transform.Position = point;
        EndTime = Time.Now + Lifetime;
        var n = Mathx.SafeNormalize(normal);
        AddChips(count);
        live = Math.Max(0, count);
        for (int i = 0; i < chips.Count; i++)
        {
            var chip = chips[i].chip;
            bool used = i < live;
            chip.GameObject.SetActive(used);
            if (!used) continue;
            chip.LocalPosition = Vector3.Zero;
            chip.LocalScale = Vector3.One;
            chip.GameObject.GetComponent<MeshRenderer>()!.Material = flesh ? FleshMaterial : SparkMaterial;
            var v = n * Rand.Range(1f, 3f) + new Vector3(Rand.Range(-1f, 1f), Rand.Range(-0.5f, 1.5f), Rand.Range(-1f, 1f)) * 1.5f;
            chips[i] = (chip, v);
        }
        go.SetActive(true);
    }

    void AddChips(int count)
    {
        chipMesh ??= Primitives.Box(0.015f, 0.015f, 0.015f);
        while (chips.Count < count)
        {
            var chip = new GameObject("Chip", GameObject.Scene);
            chip.Transform.SetParent(Transform, false);
            chip.AddComponent<MeshRenderer>().Mesh = chipMesh;
            chips.Add((chip.Transform, Vector3.Zero));
        }
    }

    protected override void OnUpdate()
    {
        if (Time.Now >= EndTime + Tail)
        {
            GameObject.SetActive(false);
            PoolOf(World.Current).Free.Push(this);
            return;
        }
        float dt = Time.DeltaTime;
        float k = Mathx.Clamp01((EndTime - Time.Now) / MathF.Max(1e-3f, Lifetime));
        for (int i = 0; i < live; i++)
        {
            var (chip, v) = chips[i];
            v.Y -= 9.81f * dt;
            chips[i] = (chip, v);
            chip.LocalPosition += v * dt;
            chip.LocalScale = Vector3.One * k;
        }
    }
}
