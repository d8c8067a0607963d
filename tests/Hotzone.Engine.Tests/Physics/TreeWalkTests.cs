/*
 * Builds one scene of 400 scattered colliders plus a floor, then fires 1500 rays, collect-all rays
 * and sphere sweeps through both PhysicsSystem and the Jitter2 tree it wraps. Both sides get the
 * same origin, layer mask, trigger rule and length limit, and their answers are compared without
 * tolerance. Level and queries come from two seeded generators, so a failure repeats on the next
 * run. Hit counters at the end show that the comparisons met real hits.
 */
using System.Numerics;
using Hotzone.Engine.Core;
using Hotzone.Engine.Physics;
using Jitter2.Collision;
using Jitter2.LinearMath;
using static Hotzone.Engine.Tests.PhysicsTests.PhysicsFixture;

namespace Hotzone.Engine.Tests.PhysicsTests;

/// <summary>The queries walk the dynamic tree themselves; they must agree exactly with Jitter2's own casts.</summary>
public class TreeWalkTests
{
    [Fact]
    public void CastsMatchJitterCastsExactlyInAClutteredLevel()
    {
        using var host = Host(scene =>
        {
            var rng = new Random(5);
            Box(scene, "floor", new Vector3(0, -0.5f, 0), new Vector3(70, 1, 70));
            for (int i = 0; i < 400; i++)
            {
                // Layers cycle through 0 to 3, so the masks used below each select a known share
                // of the clutter.
                var go = new GameObject("c" + i, scene) { Layer = i % 4 };
                go.Transform.Position = new Vector3(rng.NextSingle() * 60 - 30, rng.NextSingle() * 3, rng.NextSingle() * 60 - 30);
                go.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, rng.NextSingle() * 6.28f);
                // The order of the tests decides the shape: i = 35 divides by both 5 and 7 and
                // becomes a sphere.
                if (i % 5 == 0) go.AddComponent<SphereCollider>().Radius = 0.3f + rng.NextSingle();
                else if (i % 7 == 0) go.AddComponent<CapsuleCollider>().Radius = 0.4f;
                else go.AddComponent<BoxCollider>().Size = new Vector3(0.5f + rng.NextSingle() * 3, 0.5f + rng.NextSingle() * 3, 0.5f + rng.NextSingle() * 3);
                if (i % 11 == 0) go.GetComponent<Collider>()!.IsTrigger = true;
            }
        });
        var sys = PhysicsSystem.For(host.World);
        var tree = sys.Jw.DynamicTree;
        var r = new Random(9);
        // All layers, layer 0 alone, layers 0 and 2, layers 1 and 3.
        int[] masks = { -1, 0b0001, 0b0101, 0b1010 };
        var mine = new List<RaycastHit>();
        var theirs = new List<(Collider, float, Vector3)>();
        int rayHits = 0, sphereOverlaps = 0;
        for (int i = 0; i < 1500; i++)
        {
            // origins inside and between colliders; some directions along the axes (slab faces parallel to the ray)
            var o = new Vector3(r.NextSingle() * 60 - 30, r.NextSingle() * 4, r.NextSingle() * 60 - 30);
            // The axis-like directions keep z at 1, so d cannot be zero there and dividing by its
            // length stays valid.
            var d = i % 3 == 0 ? new Vector3(r.Next(3) - 1, r.Next(3) - 1, 1) : new Vector3(r.NextSingle() * 2 - 1, r.NextSingle() * 2 - 1, r.NextSingle() * 2 - 1);
            var dn = d / d.Length();
            int mask = masks[i & 3];
            var triggers = i % 2 == 0 ? QueryTriggers.Collide : QueryTriggers.Ignore;
            float max = i % 5 == 0 ? float.PositiveInfinity : 20f;
            // Restates the mask and trigger rules independently of the engine, as the filter for
            // Jitter2's side.
            bool Accepts(IDynamicTreeProxy p) => PhysicsSystem.ColliderOf(p) is { } c && (mask & (1 << c.GameObject.Layer)) != 0 &&
                                                 (triggers == QueryTriggers.Collide || !c.IsTrigger);
            var oj = new JVector(o.X, o.Y, o.Z); var dj = new JVector(dn.X, dn.Y, dn.Z);
            // Jitter2 is given a finite length, so an infinite range becomes 1e7 on its side.
            float lim = float.IsFinite(max) ? max : 1e7f;

            // Takes d unnormalised while Jitter2 gets dn, so equal distances also show that the
            // engine measures in world units.
            bool got = sys.Raycast(o, d, out var hit, max, mask, triggers);
            bool want = tree.RayCast(oj, dj, lim, p => Accepts(p), null, out var wp, out var wn, out var wl);
            Assert.Equal(want, got);
            if (got)
            {
                rayHits++;
                Assert.Same(PhysicsSystem.ColliderOf(wp), hit.Collider);
                Assert.Equal(wl, hit.Distance);
                Assert.Equal(new Vector3(wn.X, wn.Y, wn.Z), hit.Normal);
            }

            mine.Clear(); theirs.Clear();
            sys.RaycastAll(o, d, mine, max, mask, triggers);
            // Returning false from the post-filter rejects the hit after recording it, so the cast
            // goes on to the next one. The lists are then compared in order.
            tree.RayCast(oj, dj, lim, p => Accepts(p), h => { theirs.Add((PhysicsSystem.ColliderOf(h.Entity)!, h.Lambda, new Vector3(h.Normal.X, h.Normal.Y, h.Normal.Z))); return false; },
                out _, out _, out _);
            Assert.Equal(theirs, mine.Select(h => (h.Collider, h.Distance, h.Normal)));

            float radius = 0.05f + r.NextSingle() * 1.5f;
            got = sys.SphereCast(o, radius, d, out hit, max, mask, triggers);
            want = tree.SweepCastSphere(radius, in oj, in dj, lim, p => Accepts(p), null, out wp, out _, out var pointB, out wn, out wl);
            Assert.Equal(want, got);
            if (got)
            {
                Assert.Same(PhysicsSystem.ColliderOf(wp), hit.Collider); // among shapes overlapping at the start too
                // A sweep that starts inside a shape reports distance 0; only its collider is
                // compared, and the case is counted.
                if (hit.Distance == 0) sphereOverlaps++;
                else Assert.Equal((wl, new Vector3(pointB.X, pointB.Y, pointB.Z)), (hit.Distance, hit.Point));
            }
        }
        // Without these floors the test could pass on queries that all miss.
        Assert.InRange(rayHits, 300, 1500);
        Assert.InRange(sphereOverlaps, 50, 1500);
    }
}
