using System.Numerics;
using Hotzone.Engine.Core;
using Hotzone.Engine.Physics;
using Hotzone.Engine.Rendering;
using Hotzone.Engine.Scenes;

namespace Hotzone.Platform.FpKit;

/// <summary>
/// Bullet marks: small dark quads laid on the hit surface, facing along its normal, removed after
/// <see cref="Lifetime"/> seconds; at most <see cref="MaxMarks"/> at once per world (the oldest go first). A removed
/// mark is kept inactive and laid again by a later hit, so shooting makes no garbage.
/// </summary>
public sealed class HitMarks
{
    public const string NoHitMarkTag = "NoHitMark";
    public float Lifetime = 8f;
    public int MaxMarks = 64;
    public float Size = 0.05f;

    readonly Queue<HitMark> marks = new();
    readonly Stack<HitMark> free = new();
    static readonly Material MarkMaterial = new(new Color(0.06f, 0.05f, 0.05f)) { Name = "hit mark" };
    static Mesh? quad;

    /// <summary>The marks of the running world.</summary>
    public static HitMarks Current
    {
        get
        {
            var w = World.Current;
            var m = w.GetService<HitMarks>();
            if (m is null) w.SetService(m = new HitMarks());
            return m;
        }
    }

    public int Count
    {
        get
        {
            Prune();
            return marks.Count;
        }
    }

    /// <summary>Whether a shot hit on this collider leaves a mark: not on "NoHitMark" objects, characters, targets or moving bodies.</summary>
    public static bool Accepts(Collider c)
    {
        var go = c.GameObject;
        if (go.CompareTag(NoHitMarkTag) || c.AttachedRigidbody is not null || c is CharacterMover) return false;
        return go.GetComponentInParent<CharacterHealth>() is null && go.GetComponent<IShotTarget>() is null;
    }

    /// <summary>Lays a mark at <paramref name="point"/> facing along <paramref name="normal"/>.</summary>
    public GameObject Place(Vector3 point, Vector3 normal)
    {
        Prune();
        HitMark? mark = null;
        while (marks.Count >= Math.Max(1, MaxMarks))
        {
            var old = marks.Dequeue();
            if (old.Exists()) mark ??= old;   // the oldest is laid again
        }
        while (mark is null && free.Count > 0)
        {
            var kept = free.Pop();
            if (kept.Exists()) mark = kept;   // one of a scene that was unloaded is gone
        }
        mark ??= Make(null);
        var n = Mathx.SafeNormalize(normal);
        if (n == Vector3.Zero) n = Mathx.Up;
        var t = MathF.Abs(n.Y) < 0.95f ? Mathx.Up : Mathx.Forward;
        var fwd = Vector3.Normalize(t - n * Vector3.Dot(t, n));
        var go = mark.GameObject;
        go.Transform.Position = point + n * 0.004f;
        go.Transform.Rotation = Mathx.LookRotation(fwd, n) * Mathx.Euler(0f, Rand.Range(0f, 360f), 0f);
        float s = Size * Rand.Range(0.8f, 1.2f);
        go.Transform.LocalScale = new Vector3(s, 1f, s);
        mark.EndTime = Time.Now + Lifetime;
        go.SetActive(true);
        marks.Enqueue(mark);
        return go;
    }

    /// <summary>Makes hidden marks in <paramref name="scene"/> now until <see cref="MaxMarks"/> exist, so that laying them makes no objects during play.</summary>
    public void Reserve(Scene? scene)
    {
        Prune();
        int have = marks.Count;
        foreach (var kept in free)
            if (kept.Exists()) have++;
        for (; have < MaxMarks; have++)
        {
            var mark = Make(scene);
            mark.GameObject.SetActive(false);
            free.Push(mark);
        }
    }

    static HitMark Make(Scene? scene)
    {
        var made = scene is null ? new GameObject("HitMark") : new GameObject("HitMark", scene);
        var renderer = made.AddComponent<MeshRenderer>();
        renderer.Mesh = quad ??= Primitives.Plane(1f, 1f);
        renderer.Material = MarkMaterial;
        return made.AddComponent<HitMark>();
    }

    // marks that ended (or went with their scene) leave the queue; the ones that still exist wait to be laid again
    void Prune()
    {
        while (marks.Count > 0 && !(marks.Peek().Exists() && marks.Peek().GameObject.ActiveSelf))
        {
            var ended = marks.Dequeue();
            if (ended.Exists()) free.Push(ended);
        }
    }
}

/// <summary>One laid bullet mark: it hides itself at its end time, to be laid again.</summary>
public sealed class HitMark : Component
{
    [NonSerialized] public float EndTime;

    protected override void OnUpdate()
    {
        if (Time.Now >= EndTime) GameObject.SetActive(false);
    }
}
