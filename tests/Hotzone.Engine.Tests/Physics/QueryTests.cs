/*
 * Checks the physics queries (rays, lines, sphere casts and overlaps) along with collider updates,
 * refused shapes, layer masks and the geometry handed to navigation. Several tests share a
 * corridor of walls on the z axis, whose distances and layers make each mask and trigger setting
 * give a different answer. Other tests build their own few shapes, with faces at round distances
 * so the expected hits can be worked out by hand. Where a collider changes between queries, the
 * test shows which changes come before a step and which must count at once.
 */
using System.Numerics;
using Hotzone.Engine.Core;
using Hotzone.Engine.Physics;
using static Hotzone.Engine.Tests.PhysicsTests.PhysicsFixture;
using Q = Hotzone.Engine.Physics.Physics;

namespace Hotzone.Engine.Tests.PhysicsTests;

public class QueryTests
{
    // walls across the +z axis at these distances (front faces 0.1 nearer), on layers 0, 1, 2 in turn; one trigger at 5.5
    static readonly float[] WallZ = { 7f, 3f, 9f, 5f, 11f };

    /// <summary>
    /// The walls are created out of distance order, so a query that returned the first one created,
    /// instead of the nearest, would be caught.
    /// </summary>
    static Hotzone.Engine.Hosting.HeadlessHost Corridor()
    {
        return Host(scene =>
        {
            // The layers come out as 0, 1, 2, 0, 1. Mask 0b001 therefore selects wall0 and wall3,
            // and 0b110 selects wall1, wall2 and wall4.
            for (int i = 0; i < WallZ.Length; i++)
                Box(scene, $"wall{i}", new Vector3(0, 0, WallZ[i]), new Vector3(4, 4, 0.2f), layer: i % 3);
            Box(scene, "zone", new Vector3(0, 0, 5.5f), new Vector3(4, 4, 0.2f), layer: 0, trigger: true);
            // Stands at x = 10, far off the axis, so it must not turn up in any result along z.
            Box(scene, "aside", new Vector3(10, 0, 5f), new Vector3(1, 1, 1));
        });
    }

    [Theory]
    [InlineData(-1, QueryTriggers.Collide, new[] { "wall0", "wall1", "wall2", "wall3", "wall4", "zone" })]
    [InlineData(-1, QueryTriggers.Ignore, new[] { "wall0", "wall1", "wall2", "wall3", "wall4" })]
    [InlineData(0b001, QueryTriggers.Collide, new[] { "wall0", "wall3", "zone" })]
    [InlineData(0b110, QueryTriggers.Collide, new[] { "wall1", "wall2", "wall4" })]
    public void RaycastAllFindsEveryHitInTheMaskInTreeOrder(int mask, QueryTriggers triggers, string[] expected)
    {
        using var host = Corridor();
        var hits = Q.RaycastAll(Vector3.Zero, Vector3.UnitZ, 50f, mask, triggers);
        // Sorted on both sides, so this checks only which objects were hit; their order is checked
        // separately at the end.
        Assert.Equal(expected.Order(), hits.Select(h => h.GameObject.Name).Order());
        foreach (var h in hits)
        {
            // The front face is half the thickness of 0.2 nearer than the centre, for the zone as
            // well as the walls.
            Assert.Equal(h.Transform.Position.Z - 0.1f, h.Distance, 3);
            Assert.Equal(new Vector3(0, 0, h.Distance), h.Point);
            Assert.Equal(-Vector3.UnitZ, h.Normal);
        }

        // the order is the dynamic tree's: the same as a direct traversal with a rejecting post filter
        var sys = PhysicsSystem.For(host.World);
        // Filled by the traversal's second callback, which notes each hit and then returns false
        // to reject it. Since no hit is accepted, the search isn't shortened to the nearest one
        // and goes on to all candidates.
        var order = new List<string>();
        sys.Jw.DynamicTree.RayCast(new Jitter2.LinearMath.JVector(0, 0, 0), new Jitter2.LinearMath.JVector(0, 0, 1), 50f,
            p => PhysicsSystem.ColliderOf(p) is { } c && (mask & (1 << c.GameObject.Layer)) != 0 && (triggers == QueryTriggers.Collide || !c.IsTrigger),
            r => { order.Add(PhysicsSystem.ColliderOf(r.Entity)!.GameObject.Name); return false; }, out _, out _, out _);
        // This pins RaycastAll's order to the tree's and not to distance. A caller that wants the
        // nearest hit first has to sort.
        Assert.Equal(order, hits.Select(h => h.GameObject.Name));
    }

    [Theory]
    [InlineData(-1, QueryTriggers.Collide, "wall1", 2.9f)]
    [InlineData(0b001, QueryTriggers.Collide, "wall3", 4.9f)]
    [InlineData(0b001, QueryTriggers.Ignore, "wall3", 4.9f)]
    [InlineData(0b100, QueryTriggers.Collide, "wall2", 8.9f)]
    public void RaycastReturnsTheNearestHitInTheMask(int mask, QueryTriggers triggers, string name, float distance)
    {
        using var host = Corridor();
        // The direction has length 3 on purpose: the distance must still be in metres. Without
        // normalising, wall1 would be reported at 2.9 / 3 = 0.97.
        Assert.True(Q.Raycast(Vector3.Zero, Vector3.UnitZ * 3f, out var hit, 50f, mask, triggers));
        Assert.Equal(name, hit.GameObject.Name);
        Assert.Equal(distance, hit.Distance, 3);
        Assert.Same(hit.Collider.Transform, hit.Transform);
    }

    [Fact]
    public void RayLengthLinecastAndTriggerNearest()
    {
        using var host = Corridor();
        // The nearest face is at 2.9, so a ray of length 2.5 ends before it.
        Assert.False(Q.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 2.5f));
        Assert.True(Q.Linecast(new Vector3(0, 0, 4), new Vector3(0, 0, 6), out var hit));
        Assert.Equal("wall3", hit.GameObject.Name);
        // This line lies in the free space between wall1, which ends at 3.1, and wall3, which
        // begins at 4.9.
        Assert.False(Q.Linecast(new Vector3(0, 0, 3.5f), new Vector3(0, 0, 4.5f)));
        // from between wall3 and the zone: the zone is nearest unless triggers are ignored
        Assert.True(Q.Raycast(new Vector3(0, 0, 5.2f), Vector3.UnitZ, out hit, 50f));
        Assert.Equal("zone", hit.GameObject.Name);
        Assert.True(Q.Raycast(new Vector3(0, 0, 5.2f), Vector3.UnitZ, out hit, 50f, -1, QueryTriggers.Ignore));
        // Wall0 at z = 7 is the next solid after the zone, even though it was created first.
        Assert.Equal("wall0", hit.GameObject.Name);
    }

    [Fact]
    public void SphereCastGivesTheDistanceToFirstContact()
    {
        // Centred at 5.1 with a thickness of 0.2, so the front face is at exactly z = 5.
        using var host = Host(scene => Box(scene, "wall", new Vector3(0, 0, 5.1f), new Vector3(4, 4, 0.2f)));
        Assert.True(Q.SphereCast(Vector3.Zero, 0.3f, Vector3.UnitZ, out var hit, 20f));
        Assert.Equal("wall", hit.GameObject.Name);
        // The distance is how far the centre travels until the surface touches, 5 - 0.3 = 4.7,
        // while the hit point lies on the wall at 5.
        Assert.Equal(4.7f, hit.Distance, 2);
        Assert.Equal(5f, hit.Point.Z, 2);
        Assert.Equal(-Vector3.UnitZ, hit.Normal);
        // a ray passing beside the wall's edge still touches with the sphere
        Assert.True(Q.SphereCast(new Vector3(2.2f, 0, 0), 0.3f, Vector3.UnitZ, out hit, 20f));
        // The wall ends at x = 2. The ray at 2.2 misses it, but a radius of 0.3 reaches back to
        // 1.9.
        Assert.False(Q.Raycast(new Vector3(2.2f, 0, 0), Vector3.UnitZ, out _, 20f));
        // too short, and overlapping at the start
        Assert.False(Q.SphereCast(Vector3.Zero, 0.3f, Vector3.UnitZ, out _, 4.5f));
        // From 4.9 the sphere reaches 5.2 and already overlaps the wall. That must count as a hit
        // at distance 0, not as a miss.
        Assert.True(Q.SphereCast(new Vector3(0, 0, 4.9f), 0.3f, Vector3.UnitZ, out hit, 20f));
        Assert.Equal(0f, hit.Distance);
        // masked out
        Assert.False(Q.SphereCast(Vector3.Zero, 0.3f, Vector3.UnitZ, out _, 20f, LayerMask.GetMask(3)));
    }

    [Fact]
    public void OverlapSphereFindsTouchingCollidersOnce()
    {
        // The near box, the trigger and the ball each come within 0.7 of the origin, inside the
        // query radius of 1; the far box begins at 2.5.
        using var host = Host(scene =>
        {
            Box(scene, "near", new Vector3(1.2f, 0, 0), Vector3.One);
            Box(scene, "far", new Vector3(3f, 0, 0), Vector3.One);
            Box(scene, "trigger", new Vector3(-1.2f, 0, 0), Vector3.One, layer: 4, trigger: true);
            var go = new GameObject("ball", scene);
            go.Transform.Position = new Vector3(0, 1.2f, 0);
            go.AddComponent<SphereCollider>().Radius = 0.5f;
        });
        // Comparing whole name lists also catches a collider that is returned twice. Sorting keeps
        // the test independent of the order of results.
        Assert.Equal(new[] { "ball", "near", "trigger" }, Q.OverlapSphere(Vector3.Zero, 1f).Select(c => c.Name).Order());
        Assert.Equal(new[] { "ball", "near" }, Q.OverlapSphere(Vector3.Zero, 1f, -1, QueryTriggers.Ignore).Select(c => c.Name).Order());
        Assert.Equal(new[] { "trigger" }, Q.OverlapSphere(Vector3.Zero, 1f, LayerMask.GetMask(4)).Select(c => c.Name));
    }

    [Fact]
    public void MovedScaledAndDisabledCollidersAreFollowed()
    {
        GameObject? wall = null;
        using var host = Host(scene => wall = Box(scene, "wall", new Vector3(0, 0, 5f), new Vector3(4, 4, 0.2f)));
        wall!.Transform.Position = new Vector3(0, 0, 8f);
        // A moved or scaled transform is followed by a step before the query, so the collider can
        // take over the new pose.
        host.Step();
        Assert.True(Q.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Equal(7.9f, hit.Distance, 3);
        // Scaling z by 10 thickens the wall from 0.2 to 2, which moves its front face to 8 - 1 =
        // 7.
        wall.Transform.LocalScale = new Vector3(1, 1, 10);
        host.Step();
        Assert.True(Q.Raycast(Vector3.Zero, Vector3.UnitZ, out hit));
        Assert.Equal(7f, hit.Distance, 3);
        // No step follows from here on: enabling, disabling and deactivating must show in the very
        // next query.
        wall.GetComponent<BoxCollider>()!.Enabled = false;
        Assert.False(Q.Raycast(Vector3.Zero, Vector3.UnitZ, out _));
        wall.GetComponent<BoxCollider>()!.Enabled = true;
        Assert.True(Q.Raycast(Vector3.Zero, Vector3.UnitZ, out _));
        wall.SetActive(false);
        Assert.False(Q.Raycast(Vector3.Zero, Vector3.UnitZ, out _));
    }

    [Fact]
    public void ZeroSizeAndEmptyMeshAreRefusedWithALogLine()
    {
        using var host = Host(scene =>
        {
            // One zero extent is enough for refusal, even though the other two are valid.
            Box(scene, "flat", new Vector3(0, 0, 3), new Vector3(1, 0, 1));
            new GameObject("empty", scene).AddComponent<MeshCollider>().Mesh = new Hotzone.Engine.Rendering.Mesh { Name = "nothing" };
            new GameObject("ball", scene).AddComponent<SphereCollider>().Radius = 0f;
        });
        // Holds the messages of the build, since Host starts the capture before loading the scene.
        // Host also makes component errors throw, so refusing a shape has to be a log line and not
        // an exception.
        var log = host.World.Logger.Captured;
        Assert.Contains(log, l => l.Contains("BoxCollider on \"flat\"") && l.Contains("not added"));
        Assert.Contains(log, l => l.Contains("MeshCollider on \"empty\"") && l.Contains("no triangles"));
        Assert.Contains(log, l => l.Contains("SphereCollider on \"ball\""));
        // The ray passes through the places of all three refused shapes and must meet none of
        // them.
        Assert.False(Q.Raycast(new Vector3(0, 0, -1), Vector3.UnitZ, out _));
        // The component stays on its object and can still be found; it is only kept out of the
        // physics world.
        Assert.False(GameObject.Find("flat")!.GetComponent<BoxCollider>()!.IsRegistered);
    }

    [Fact]
    public void MeshColliderAndCapsuleAreHit()
    {
        using var host = Host(scene =>
        {
            var ramp = new GameObject("ramp", scene);
            ramp.Transform.Position = new Vector3(0, 0, 5);
            ramp.AddComponent<MeshCollider>().Mesh = Hotzone.Engine.Rendering.Primitives.Box(2, 2, 2);
            var cap = new GameObject("capsule", scene);
            cap.Transform.Position = new Vector3(5, 0, 0);
            var c = cap.AddComponent<CapsuleCollider>();
            c.Radius = 0.5f; c.Height = 4f; c.Direction = 2;
        });
        // off the diagonal edge shared by a face's two triangles (an exact edge hit may be missed)
        Assert.True(Q.Raycast(new Vector3(0.3f, 0.2f, 0), Vector3.UnitZ, out var hit));
        Assert.Equal("ramp", hit.GameObject.Name);
        // The box is 2 deep around z = 5, so its faces are at 4 and 6. The ray from z = 10 in the
        // next check meets the far face after 4 as well.
        Assert.Equal(4f, hit.Distance, 3);
        Assert.True(Q.Raycast(new Vector3(0.3f, 0.2f, 10), -Vector3.UnitZ, out hit));
        Assert.Equal(4f, hit.Distance, 3);
        // capsule lies along z: a ray along x at z = 1.8 hits its side, at z = 2.1 misses
        Assert.True(Q.Raycast(new Vector3(0, 0, 1.4f), Vector3.UnitX, out hit));
        // The straight part of the capsule runs to 4 / 2 - 0.5 = 1.5 along z, so at 1.4 the side
        // is at its full radius and the hit comes at 5 - 0.5 = 4.5. The tip is at 2, just short of
        // the ray at 2.1.
        Assert.Equal(4.5f, hit.Distance, 2);
        Assert.False(Q.Raycast(new Vector3(0, 0, 2.1f), Vector3.UnitX, out _, 20f, -1));
    }

    [Fact]
    public void LayerNamesAndMasks()
    {
        using var host = Host(_ => { });
        Layers.SetName(10, "Ragdoll");
        Assert.Equal(10, Layers.NameToLayer("Ragdoll"));
        // An unknown name gives -1, which is not a usable layer index; check for it before
        // shifting by the result.
        Assert.Equal(-1, Layers.NameToLayer("Nope"));
        // Names and indices both become bits: layer 10 and layer 0 give 1024 + 1 = 1025. "Default"
        // resolves to layer 0 without being named here.
        Assert.Equal((1 << 10) | 1, (int)LayerMask.GetMask("Ragdoll", "Default"));
        Assert.Equal((1 << 13) | (1 << 20), (int)LayerMask.GetMask(13, 20));
    }

    [Fact]
    public void NavGeometryListsStaticSolidsWithWalkableFlag()
    {
        using var host = Host(scene =>
        {
            // The marker component is what makes the floor's triangles walkable; the crate has
            // none and must come out as a plain obstacle.
            Floor(scene).AddComponent<NavWalkable>();
            Box(scene, "crate", new Vector3(0, 0.5f, 0), Vector3.One);
            Box(scene, "zone", new Vector3(3, 0.5f, 0), Vector3.One, trigger: true);
            // a character's own colliders move with it: they are not level geometry
            var character = new GameObject("character", scene);
            character.Transform.Position = new Vector3(-3, 1, 0);
            character.AddComponent<CharacterMover>();
            // The head is an ordinary solid collider without a body. Only its place under the
            // character tells it apart from level geometry, so collecting has to look at parents
            // too.
            var head = new GameObject("head", scene);
            head.Transform.SetParent(character.Transform, false);
            head.AddComponent<SphereCollider>().Radius = 0.3f;
        });
        var tris = new List<Hotzone.Engine.Navigation.NavTriangle>();
        PhysicsSystem.For(host.World).CollectStaticGeometry(tris);
        // A box has six faces of two triangles, so floor and crate give 12 + 12. The trigger zone
        // and the character's colliders add nothing.
        Assert.Equal(24, tris.Count);
        Assert.Equal(12, tris.Count(t => t.Walkable));
        // Picks the triangles with all three corners at the floor's top, y = 0. The side faces
        // drop out because they also have corners at y = -1.
        var top = tris.Where(t => t.Walkable && t.A.Y > -0.01f && t.B.Y > -0.01f && t.C.Y > -0.01f).ToList();
        Assert.Equal(2, top.Count);
        // The corner order must make the cross product point upwards, as code that derives a
        // triangle's normal from its winding would otherwise take the floor for a ceiling.
        Assert.All(top, t => Assert.True(Vector3.Cross(t.B - t.A, t.C - t.A).Y > 0));
        // Navigation asks for the provider by interface, and it has to get this world's own
        // physics system, not a second instance with other colliders.
        Assert.Same(PhysicsSystem.For(host.World), host.World.GetService<Hotzone.Engine.Navigation.INavGeometryProvider>());
    }
}
