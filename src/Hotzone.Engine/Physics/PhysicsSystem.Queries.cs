/*
 * Answers ray, sphere-sweep and overlap queries against the Jitter2 tree, raises trigger enter and
 * exit events, and gathers static triangles for navigation. A query first syncs moved transforms,
 * then stores its mask, trigger mode and exclusion in fields that QueryAccepts reads for each
 * candidate. Those fields, walkStack and candidates are shared, so one query has to finish before
 * another starts. Step calls UpdateTriggers after the simulation; it compares the pairs
 * overlapping now with those of the previous step and sends events only for the differences.
 */
using System.Numerics;
using Hotzone.Engine.Core;
using Hotzone.Engine.Navigation;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Hotzone.Engine.Physics;

public sealed partial class PhysicsSystem
{
    const float InfiniteDistance = 1e7f;

    // query state (queries run on the main thread only)
    int queryMask;
    QueryTriggers queryTriggers;
    Collider? queryExclude;
    int[] walkStack = new int[64];
    readonly List<IDynamicTreeProxy> candidates = new(128);

    /// <summary>
    /// Layers are bits of the mask: mask 8 accepts only layer 3, and -1 has every bit set. The test
    /// is != 0 because layer 31 is the sign bit and makes the result negative. A null queryExclude
    /// excludes nothing.
    /// </summary>
    internal bool QueryAccepts(IDynamicTreeProxy p)
    {
        var c = ColliderOf(p);
        return c is not null && c.body is not null && (queryMask & (1 << c.Layer)) != 0 &&
               (queryTriggers == QueryTriggers.Collide || !c.IsTrigger) && c != queryExclude;
    }

    /// <summary>
    /// Keeps the search bound finite: 50 stays 50, while infinity and 2e7 both become 1e7.
    /// </summary>
    static float Limit(float maxDistance) => float.IsFinite(maxDistance) ? MathF.Min(maxDistance, InfiniteDistance) : InfiniteDistance;

    bool Prepare(Vector3 origin, Vector3 direction, float maxDistance, int mask, QueryTriggers triggers, out Vector3 dir)
    {
        EnsureSynced();
        dir = default;
        float len = direction.Length();
        // The negated comparisons refuse NaN along with zero. One sum checks three coordinates,
        // since a NaN or infinity in any of them keeps it from being finite.
        if (!(len > 1e-12f) || !(maxDistance > 0) || !float.IsFinite(origin.X + origin.Y + origin.Z)) return false;
        // Unit length makes lambda a distance in world units: direction (0, 0, 4) becomes (0, 0,
        // 1).
        dir = direction / len;
        queryMask = mask; queryTriggers = triggers; queryExclude = null;
        return true;
    }

    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = -1, QueryTriggers triggers = QueryTriggers.Collide)
    {
        hit = default;
        if (!Prepare(origin, direction, maxDistance, layerMask, triggers, out var dir)) return false;
        var walk = new TreeWalk(Jw.DynamicTree, origin, dir, 0f, ref walkStack);
        if (!walk.Nearest(this, Limit(maxDistance), out var proxy, out var n, out var lambda)) return false;
        hit = new RaycastHit { Collider = ColliderOf(proxy)!, Point = origin + dir * lambda, Normal = n.ToV(), Distance = lambda };
        return true;
    }

    /// <summary>Every hit along the ray, appended to <paramref name="into"/> in the order of the dynamic tree's traversal (not sorted by distance).</summary>
    public int RaycastAll(Vector3 origin, Vector3 direction, List<RaycastHit> into, float maxDistance = float.PositiveInfinity,
        int layerMask = -1, QueryTriggers triggers = QueryTriggers.Collide)
    {
        if (!Prepare(origin, direction, maxDistance, layerMask, triggers, out var dir)) return 0;
        int before = into.Count;
        var walk = new TreeWalk(Jw.DynamicTree, origin, dir, 0f, ref walkStack);
        walk.All(this, Limit(maxDistance), into);
        // Counts only what this call appended; entries the caller already had in the list stay.
        return into.Count - before;
    }

    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = -1, QueryTriggers triggers = QueryTriggers.Collide)
    {
        hit = default;
        // A zero, negative or NaN radius falls back to a plain ray.
        if (!(radius > 0)) return Raycast(origin, direction, out hit, maxDistance, layerMask, triggers);
        if (!Prepare(origin, direction, maxDistance, layerMask, triggers, out var dir)) return false;
        var walk = new TreeWalk(Jw.DynamicTree, origin, dir, radius, ref walkStack);
        if (!walk.SweepSphere(this, Limit(maxDistance), out var proxy, out var pointB, out var normal, out var lambda))
            return false;
        var n = -normal.ToV();
        // An overlap at the start has no usable contact, so the hit gets distance 0, the origin as
        // its point and a normal facing back along the sweep. This also keeps a near-zero normal
        // away from Normalize, which would give NaN.
        bool overlap = lambda <= 0f || n.LengthSquared() < 1e-12f;
        hit = new RaycastHit
        {
            Collider = ColliderOf(proxy)!,
            Distance = overlap ? 0f : lambda,
            Point = overlap ? origin : pointB.ToV(),
            Normal = overlap ? -dir : Vector3.Normalize(n),
        };
        return true;
    }

    /// <summary>Colliders whose shapes overlap the sphere, each once.</summary>
    public Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = -1, QueryTriggers triggers = QueryTriggers.Collide)
    {
        var list = new List<Collider>();
        OverlapSphere(center, radius, list, layerMask, triggers);
        return list.ToArray();
    }

    public int OverlapSphere(Vector3 center, float radius, List<Collider> into, int layerMask = -1, QueryTriggers triggers = QueryTriggers.Collide)
    {
        EnsureSynced();
        if (!(radius >= 0) || !float.IsFinite(center.X + center.Y + center.Z)) return 0;
        queryMask = layerMask; queryTriggers = triggers; queryExclude = null;
        int before = into.Count;
        var box = new JBoundingBox((center - new Vector3(radius)).ToJ(), (center + new Vector3(radius)).ToJ());
        candidates.Clear();
        // The tree compares bounding boxes only, so a collider near a corner of the box can be a
        // candidate without touching the sphere; the narrow phase below decides.
        Jw.DynamicTree.Query(candidates, in box);
        // Radius 0 is accepted above, and the floor gives the narrow phase a sphere with some
        // extent.
        var sphere = SupportPrimitives.CreateSphere(MathF.Max(radius, 1e-4f));
        var ori = JQuaternion.Identity;
        var pos = center.ToJ();
        foreach (var p in candidates)
        {
            if (!QueryAccepts(p) || p is not RigidBodyShape shape) continue;
            var c = ColliderOf(p)!;
            // A collider with several shapes is reported once. The search starts at before, so a
            // collider the caller had already listed can still be added by this call.
            if (Contains(into, before, c)) continue;
            var body = shape.RigidBody;
            var bo = body.Orientation; var bp = body.Position;
            if (NarrowPhase.Overlap(in sphere, in shape, in ori, in bo, in pos, in bp)) into.Add(c);
        }
        candidates.Clear();
        return into.Count - before;
    }

    static bool Contains(List<Collider> list, int from, Collider c)
    {
        for (int i = from; i < list.Count; i++)
            if (list[i] == c) return true;
        return false;
    }

    // ---- triggers ----

    // room made ahead: the pairs of a crowded level would otherwise grow these in play
    Dictionary<long, (Collider, Collider)> insideNow = new(TriggerPairRoom), insideBefore = new(TriggerPairRoom);
    readonly List<(Collider, Collider)> entered = new(TriggerPairRoom), exited = new(TriggerPairRoom);
    const int TriggerPairRoom = 128;

    bool TriggerPairCounts(Collider trigger, Collider other)
    {
        if (other == trigger || other.body is null) return false;
        // The null check matters: two static colliders both have a null attached and would
        // otherwise count as parts of the same body.
        if (trigger.attached is not null && trigger.attached == other.attached) return false;
        // At least one side must belong to a rigid body or be a mover: a static trigger touching a
        // static wall gives no events, but a mover entering it does.
        bool moving = trigger.attached is not null || other.attached is not null || trigger is CharacterMover || other is CharacterMover;
        return moving && LayersCollide(trigger.Layer, other.Layer) && !IsCollisionIgnored(trigger, other);
    }

    void UpdateTriggers()
    {
        insideNow.Clear();
        for (int i = 0; i < triggers.Count; i++)
        {
            var t = triggers[i];
            if (t.body is null || !t.IsTrigger) continue;
            foreach (var s in t.shapes)
            {
                var box = s.WorldBoundingBox;
                candidates.Clear();
                Jw.DynamicTree.Query(candidates, in box);
                foreach (var p in candidates)
                {
                    var o = ColliderOf(p);
                    if (o is null || p is not RigidBodyShape ps || !TriggerPairCounts(t, o)) continue;
                    // PairKey ignores order, so two triggers that find each other, or several
                    // shapes of one collider, give a single entry.
                    long key = PairKey(t, o);
                    if (insideNow.ContainsKey(key)) continue;
                    if (ShapesOverlap(s, ps)) insideNow[key] = (t, o);
                }
            }
        }
        candidates.Clear();
        // A pair in both sets has stayed inside and sends nothing; one only in insideNow enters,
        // one only in insideBefore exits. The swap then keeps the current pairs for the next step
        // and reuses the other dictionary.
        foreach (var (k, pair) in insideNow)
            if (!insideBefore.ContainsKey(k)) entered.Add(pair);
        foreach (var (k, pair) in insideBefore)
            if (!insideNow.ContainsKey(k)) exited.Add(pair);
        (insideBefore, insideNow) = (insideNow, insideBefore);
        // Callbacks run after the swap and after candidates is cleared, so they may query, or
        // remove colliders through ForgetTriggerPairs, without disturbing the loops above. Both
        // colliders of a pair are told, exits before enters.
        foreach (var (a, b) in exited) { Send(a, ContactEvent.TriggerExit, b, null); Send(b, ContactEvent.TriggerExit, a, null); }
        foreach (var (a, b) in entered) { Send(a, ContactEvent.TriggerEnter, b, null); Send(b, ContactEvent.TriggerEnter, a, null); }
        entered.Clear();
        exited.Clear();
    }

    static bool ShapesOverlap(RigidBodyShape a, RigidBodyShape b)
    {
        var ba = a.RigidBody; var bb = b.RigidBody;
        var oa = ba.Orientation; var ob = bb.Orientation; var pa = ba.Position; var pb = bb.Position;
        return NarrowPhase.Overlap(in a, in b, in oa, in ob, in pa, in pb);
    }

    /// <summary>A collider that goes away leaves its trigger pairs without an exit event.</summary>
    void ForgetTriggerPairs(Collider c)
    {
        // Without this removal the next UpdateTriggers would miss the pair and report an exit. The
        // key list is created only at the first match, so a collider in no pair costs no
        // allocation.
        if (insideBefore.Count == 0) return;
        List<long>? drop = null;
        foreach (var (k, (a, b)) in insideBefore)
            if (a == c || b == c) (drop ??= new()).Add(k);
        if (drop is not null) foreach (var k in drop) insideBefore.Remove(k);
    }

    // ---- navigation geometry ----

    /// <summary>
    /// World-space triangles of every registered static, non-trigger collider: boxes as 12 triangles, meshes as their
    /// triangles, spheres and capsules as their bounding box. Walkable when the object has a <see cref="NavWalkable"/>.
    /// Colliders carried by a character (on or under a <see cref="CharacterMover"/>) move with it and are left out.
    /// </summary>
    public void CollectStaticGeometry(List<NavTriangle> into)
    {
        EnsureSynced();
        var local = new List<(Vector3, Vector3, Vector3)>();
        foreach (var c in statics)
        {
            if (c.IsTrigger || c.body is null || c.GetComponentInParent<CharacterMover>() is not null) continue;
            local.Clear();
            c.LocalTriangles(local);
            // Vertices go through the current transform, not the body's pose, because AddStatic
            // may have shifted the body to the collider's centre.
            var m = c.Transform.LocalToWorld;
            // Looks on the collider's own object only; a NavWalkable on a parent does not count.
            bool walkable = c.GetComponent<NavWalkable>() is not null;
            foreach (var (a, b, d) in local)
                into.Add(new NavTriangle(Vector3.Transform(a, m), Vector3.Transform(b, m), Vector3.Transform(d, m), walkable));
        }
    }
}
