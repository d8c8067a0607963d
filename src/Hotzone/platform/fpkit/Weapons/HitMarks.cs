using System.Numerics;
using Hotzone.Engine.Core;
using Hotzone.Engine.Physics;
using Hotzone.Engine.Rendering;

namespace Hotzone.Platform.FpKit;

/// <summary>
/// Bullet marks: small dark quads laid on the hit surface, facing along its normal, removed after
/// <see cref="Lifetime"/> seconds; at most <see cref="MaxMarks"/> at once per world (the oldest go first).
/// </summary>
public sealed class HitMarks
{
    public const string NoHitMarkTag = "NoHitMark";
    public float Lifetime = 8f;
    public int MaxMarks = 64;
    public float Size = 0.05f;

    readonly Queue<GameObject> marks = new();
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
        while (marks.Count >= Math.Max(1, MaxMarks))
        {
            var old = marks.Dequeue();
            if (old.Exists()) EngineObject.Destroy(old);
        }
        var n = Mathx.SafeNormalize(normal);
        if (n == Vector3.Zero) n = Mathx.Up;
        var t = MathF.Abs(n.Y) < 0.95f ? Mathx.Up : Mathx.Forward;
        var fwd = Vector3.Normalize(t - n * Vector3.Dot(t, n));
        var go = new GameObject("HitMark");
        go.Transform.Position = point + n * 0.004f;
        go.Transform.Rotation = Mathx.LookRotation(fwd, n) * Mathx.Euler(0f, Rand.Range(0f, 360f), 0f);
        float s = Size * Rand.Range(0.8f, 1.2f);
        go.Transform.LocalScale = new Vector3(s, 1f, s);
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = quad ??= Primitives.Plane(1f, 1f);
        r.Material = MarkMaterial;
        EngineObject.Destroy(go, Lifetime);
        marks.Enqueue(go);
        return go;
    }

    void Prune()
    {
        while (marks.Count > 0 && !marks.Peek().Exists()) marks.Dequeue();
    }
}
