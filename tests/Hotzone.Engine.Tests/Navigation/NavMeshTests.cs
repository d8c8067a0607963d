/*
 * Checks the navigation bake, path search, raycast and position sampling against small levels
 * whose right answers can be worked out by hand. A test builds triangles with NavTestGeometry,
 * bakes them through Bake or NavMeshBaker, then queries the mesh and compares the result with the
 * box sizes and the agent limits. The expected distances come from the shared Settings, so
 * changing a value there moves the numbers in many tests. Clearance is measured against the
 * Obstacles list of the geometry, which holds non-walkable boxes but not walkable boxes, ramps or
 * bare quads.
 */
using System.Numerics;
using Hotzone.Engine.Navigation;

namespace Hotzone.Engine.Tests.Navigation;

public class NavMeshTests
{
    /// <summary>
    /// A radius of 0.5 is two cells of 0.25, so an eroded edge lies 0.5 m from a wall or floor
    /// edge. The ramp, stair and bridge tests also pick their sizes to fall on one side or the
    /// other of the slope, step and height limits here.
    /// </summary>
    static readonly NavMeshBakeSettings Settings = new() { CellSize = 0.25f, AgentRadius = 0.5f, AgentHeight = 2f, StepHeight = 0.4f, MaxSlope = 45f };

    static NavMesh Bake(NavTestGeometry g) => NavMeshBaker.Bake(g.Triangles, Settings);

    /// <summary>Smallest horizontal distance between a segment and a box footprint (0 when they cross).</summary>
    static float SegmentToFootprint(Vector3 a, Vector3 b, Vector3 min, Vector3 max)
    {
        // The minimum is taken over 401 evenly spaced points, both ends included. On a 28 m
        // segment they lie 0.07 m apart.
        float best = float.MaxValue;
        const int samples = 400;
        for (int i = 0; i <= samples; i++)
        {
            var p = Vector3.Lerp(a, b, i / (float)samples);
            // Zero while the point is between the two faces, otherwise the distance to the nearer
            // one. For a box from x = 10 to 12, a point at 9.5 gives max(0.5, -2.5) = 0.5, and one
            // at 11 gives 0. Height is ignored.
            float dx = MathF.Max(0f, MathF.Max(min.X - p.X, p.X - max.X));
            float dz = MathF.Max(0f, MathF.Max(min.Z - p.Z, p.Z - max.Z));
            best = MathF.Min(best, MathF.Sqrt(dx * dx + dz * dz));
        }
        return best;
    }

    /// <summary>
    /// Several tests rely on these coordinates. The long wall leaves a 5 m gap at both ends of the
    /// 30 m floor, and the lane at z = 3 runs clear of it.
    /// </summary>
    static NavTestGeometry Yard()
    {
        var g = new NavTestGeometry().Floor(0, 0, 30, 30);
        g.Box(new(10, 0, 5), new(12, 2, 25));      // a long wall across the middle
        g.Box(new(18, -0.1f, 12), new(21, 1.5f, 15)); // a block sunk a little into the floor
        g.Box(new(4, 0, 20), new(6, 3, 22));
        return g;
    }

    /// <summary>
    /// The straight line between the two points of each case runs through a box: the first two
    /// cross the long wall, the third the sunken block, the fourth the small box at z = 20 to 22. A
    /// path that ignored obstacles would fail in all four.
    /// </summary>
    [Theory]
    [InlineData(5f, 15f, 25f, 15f)]
    [InlineData(2f, 2f, 28f, 28f)]
    [InlineData(15f, 13.5f, 25f, 13.5f)]
    [InlineData(5f, 26f, 5f, 18f)]
    public void PathsGoRoundObstaclesKeepingTheRadius(float x0, float z0, float x1, float z1)
    {
        var g = Yard();
        var mesh = Bake(g);
        var path = new NavPath();
        Assert.True(mesh.CalculatePath(new(x0, 0, z0), new(x1, 0, z1), path));
        Assert.Equal(NavPathStatus.Complete, path.Status);
        Assert.True(path.CornerCount >= 2);
        Assert.True(Vector3.Distance(path[0], new(x0, 0, z0)) < 0.2f);
        Assert.True(Vector3.Distance(path[path.CornerCount - 1], new(x1, 0, z1)) < 0.2f);
        // Corners are checked in pairs because the clearance rule covers the whole segment, not
        // just its ends. The 0.01 m of slack absorbs rounding.
        for (int i = 1; i < path.CornerCount; i++)
            foreach (var (min, max) in g.Obstacles)
                Assert.True(SegmentToFootprint(path[i - 1], path[i], min, max) >= Settings.AgentRadius - 0.01f,
                    $"segment {path[i - 1]} → {path[i]} comes within the radius of the box {min}..{max}");
    }

    [Fact]
    public void OpenGroundGivesAStraightPathAndAWallBendsIt()
    {
        var mesh = Bake(Yard());
        var path = new NavPath();
        // Nothing stands between these points, so only the start and the end may remain as
        // corners.
        Assert.True(mesh.CalculatePath(new(2, 0, 2), new(8, 0, 17), path));
        Assert.Equal(2, path.CornerCount);

        // The same path object is passed again, so the corners and length checked below must
        // belong to this second query alone.
        Assert.True(mesh.CalculatePath(new(5, 0, 15), new(25, 0, 15), path));
        Assert.True(path.CornerCount >= 3);
        // round the near end of the 2 m thick wall, the radius off its corners, not a zig-zag
        Vector3 c1 = new(9.5f, 0, 25.5f), c2 = new(12.5f, 0, 25.5f);
        // The legs are about 11.4, 3 and 16.3 m, so around is about 30.7 m. The range below allows
        // little under that, and 1.5 m over it for a route that follows the grid.
        float around = Vector3.Distance(new(5, 0, 15), c1) + Vector3.Distance(c1, c2) + Vector3.Distance(c2, new(25, 0, 15));
        Assert.InRange(path.Length, around - 0.1f, around + 1.5f);
    }

    [Fact]
    public void NoPathIntoAClosedRoomOnlyToTheNearestReachablePoint()
    {
        var g = new NavTestGeometry().Floor(0, 0, 30, 30);
        // a room of four walls, 8 × 8 m inside
        g.Box(new(10, 0, 10), new(20, 3, 11)).Box(new(10, 0, 19), new(20, 3, 20))
         .Box(new(10, 0, 10), new(11, 3, 20)).Box(new(19, 0, 10), new(20, 3, 20));
        var mesh = Bake(g);
        Assert.True(mesh.SamplePosition(new(3, 0, 3), 1f, out var outside));
        Assert.True(mesh.SamplePosition(new(15, 0, 15), 1f, out var inside));
        // Different regions mean that no walkable link joins the two areas, which is what makes
        // the path below partial.
        Assert.NotEqual(outside.Region, inside.Region);

        var path = new NavPath();
        // CalculatePath returns true for an unreachable target as well, so the status has to be
        // checked to tell a full path from a partial one.
        Assert.True(mesh.CalculatePath(new(3, 0, 3), new(15, 0, 15), path));
        Assert.Equal(NavPathStatus.Partial, path.Status);
        // The outer wall face is at 10 and the eroded edge at 9.5, so the closest reachable point
        // is about 5.5 m from the room's centre at 15.
        var end = path[path.CornerCount - 1];
        Assert.True(mesh.SamplePosition(end, 0.1f, out var endHit));
        Assert.Equal(outside.Region, endHit.Region);
        // the nearest outside point lies just outside the wall, the radius away from it
        Assert.InRange(Vector3.Distance(end, new(15, 0, 15)), 5.4f, 6.5f);

        // and nothing from inside gets out
        Assert.True(mesh.CalculatePath(new(15, 0, 15), new(3, 0, 3), path));
        Assert.Equal(NavPathStatus.Partial, path.Status);
        // The inner wall faces towards the target are at 11, so an end beyond 11 on both axes has
        // not crossed either wall.
        Assert.True(path[path.CornerCount - 1].X > 11f && path[path.CornerCount - 1].Z > 11f);
    }

    [Theory]
    [InlineData("ramp 20°", true)]
    [InlineData("ramp 40°", true)]
    [InlineData("ramp 60°", false)]
    [InlineData("stairs 0.25", true)]
    [InlineData("stairs 0.6", false)]
    public void RampsAndStairsConnectFloorsOnlyWithinTheLimits(string kind, bool connects)
    {
        // a platform 2.5 m high, open space under it is left out (too low), reached from the ground along +x
        var g = new NavTestGeometry().Floor(0, 0, 40, 10);
        float h = 2.5f;
        float platformX;
        if (kind.StartsWith("ramp"))
        {
            // Cuts off "ramp " and the degree sign, leaving "20". The run is then 2.5 / tan 20°,
            // about 6.87 m, which puts the platform edge at x = 11.87.
            float deg = float.Parse(kind[5..^1], System.Globalization.CultureInfo.InvariantCulture);
            float run = h / MathF.Tan(deg * MathF.PI / 180f);
            g.Ramp(5, 5 + run, 3, 7, 0, h);
            platformX = 5 + run;
        }
        else
        {
            float rise = float.Parse(kind[7..], System.Globalization.CultureInfo.InvariantCulture);
            int steps = (int)MathF.Round(h / rise);
            // The platform itself serves as the last step, hence one step fewer. A rise of 0.25
            // gives 10 steps: nine are built, up to 2.25 m, and the platform at 2.5 m is the
            // tenth.
            g.Stairs(5, 3, 7, steps - 1, rise, 0.4f);
            platformX = 5 + (steps - 1) * 0.4f;
            // The height must be a whole number of rises, or the last step would differ from the
            // rest. A rise of 0.6 rounds to 4 steps, so the platform drops to 2.4 m.
            h = steps * rise;
        }
        g.Box(new(platformX, 0, 2), new(platformX + 8, h, 8), walkable: true);
        var mesh = Bake(g);
        var top = new Vector3(platformX + 4, h, 5);
        Assert.True(mesh.SamplePosition(top, 0.5f, out var topHit), "the platform top is walkable");
        Assert.Equal(h, topHit.Position.Y, 0.05f);

        var path = new NavPath();
        Assert.True(mesh.CalculatePath(new(2, 0, 5), top, path));
        Assert.Equal(connects ? NavPathStatus.Complete : NavPathStatus.Partial, path.Status);
        // When the way up is too steep or too high, the path must stop near ground level and not
        // part of the way up.
        if (connects) Assert.Equal(h, path[path.CornerCount - 1].Y, 0.05f);
        else Assert.True(path[path.CornerCount - 1].Y < 0.5f);
    }

    [Fact]
    public void FloorsAboveOneAnotherAreSeparateCells()
    {
        // a bridge deck 3 m over the floor, reached by a ramp; the floor runs on under it
        var g = new NavTestGeometry().Floor(0, 0, 30, 10);
        g.Ramp(2, 10, 4, 6, 0, 3);
        g.Quad(new(10, 3, 2), new(10, 3, 8), new(20, 3, 8), new(20, 3, 2), true);
        // A non-walkable sheet just below the deck. It leaves 2.9 m over the floor, more than the
        // 2 m agent height, so the floor beneath stays walkable.
        g.Quad(new(10, 2.9f, 2), new(10, 2.9f, 8), new(20, 2.9f, 8), new(20, 2.9f, 2), false);
        var mesh = Bake(g);
        // The probes are 3 m apart in height and reach only 0.5 m, so each can find just its own
        // level.
        Assert.True(mesh.SamplePosition(new(15, 0.2f, 5), 0.5f, out var under));
        Assert.True(mesh.SamplePosition(new(15, 3.2f, 5), 0.5f, out var deck));
        Assert.Equal(0f, under.Position.Y, 0.05f);
        Assert.Equal(3f, deck.Position.Y, 0.05f);
        Assert.NotEqual(under.Cell, deck.Cell);

        var path = new NavPath();
        Assert.True(mesh.CalculatePath(new(15, 0, 5), new(15, 3, 5), path));
        Assert.Equal(NavPathStatus.Complete, path.Status);
        // The points are 3 m apart in a straight line, so a length over 15 m shows that the path
        // did not jump between levels.
        Assert.True(path.Length > 15f, "goes round by the ramp");
        Assert.False(mesh.Raycast(new(12, 0, 5), new(25, 0, 5), out _), "the floor under the deck is open");
    }

    [Fact]
    public void RaycastStopsAtTheErodedEdgeOfAnObstacle()
    {
        var mesh = Bake(Yard());
        Assert.True(mesh.Raycast(new(5, 0, 15), new(25, 0, 15), out var hit));
        // The wall face is at x = 10, and less the radius the ray should stop at 9.5. The lower
        // bound leaves room for less than one cell.
        Assert.InRange(hit.Position.X, 9.3f, 9.51f);
        // With no hit, Raycast returns false and still fills in the position, which is then the
        // end of the ray.
        Assert.False(mesh.Raycast(new(5, 0, 3), new(25, 0, 3), out var clear));
        Assert.Equal(25f, clear.Position.X, 0.01f);
    }

    [Fact]
    public void SampledPointsKeepTheRadiusFromWallsAndLevelEdges()
    {
        var mesh = Bake(Yard());
        // This point is only 0.1 m from the wall, inside the eroded strip, so sampling has to move
        // it back to 9.5 or less.
        Assert.True(mesh.SamplePosition(new(9.9f, 0, 15), 2f, out var nearWall));
        Assert.InRange(nearWall.Position.X, 9f, 9.5f);
        Assert.True(mesh.SamplePosition(new(-3f, 0, 15), 5f, out var nearEdge));
        Assert.InRange(nearEdge.Position.X, 0.5f, 0.8f);
        // The nearest floor is 2 m below the wall top, outside the 1 m reach, so a hit could only
        // come from the top itself.
        Assert.False(mesh.SamplePosition(new(11f, 2f, 15), 1f, out _), "the wall top is an obstacle");
        Assert.False(mesh.SamplePosition(new(-30f, 0, 15), 5f, out _));
    }

    [Theory]
    [InlineData(nameof(NavMeshBakeSettings.CellSize), 0f)]
    [InlineData(nameof(NavMeshBakeSettings.AgentHeight), -1f)]
    [InlineData(nameof(NavMeshBakeSettings.MaxSlope), 90f)]
    [InlineData(nameof(NavMeshBakeSettings.StepHeight), float.NaN)]
    public void BadSettingsAreNamed(string field, float value)
    {
        // A new instance is needed because one field is overwritten by reflection, and the shared
        // Settings must stay as they are for the other tests.
        var s = new NavMeshBakeSettings();
        typeof(NavMeshBakeSettings).GetField(field)!.SetValue(s, value);
        var e = Assert.Throws<ArgumentException>(() => NavMeshBaker.Bake(Yard().Triangles, s));
        Assert.Contains(field, e.Message);
    }

    [Fact]
    public void BrokenTrianglesAreSkippedAndCounted()
    {
        var g = Yard();
        // One NaN coordinate spoils the triangle. The bake must count it and still produce the
        // floor from the rest.
        g.Triangles.Add(new NavTriangle(new(float.NaN, 0, 0), new(1, 0, 0), new(0, 0, 1), true));
        var mesh = Bake(g);
        Assert.Equal(1, mesh.SkippedTriangles);
        Assert.True(mesh.SamplePosition(new(3, 0, 3), 0.5f, out _));
    }

    [Fact]
    public void JumpPointPathsAreAsShortAsPlainSearchAndStayClear()
    {
        // The fixed seed repeats the same boxes and point pairs on each run. Adding or removing a
        // draw shifts all the values after it.
        var rng = new Random(3);
        var g = new NavTestGeometry().Floor(0, 0, 60, 60);
        for (int i = 0; i < 40; i++)
        {
            float x = rng.NextSingle() * 55f, z = rng.NextSingle() * 55f;
            g.Box(new(x, 0, z), new(x + 1 + rng.NextSingle() * 4f, 2, z + 1 + rng.NextSingle() * 4f));
        }
        var jps = Bake(g);
        var plain = Bake(g);
        plain.UseJumpPoints = false;
        var a = new NavPath();
        var b = new NavPath();
        int compared = 0;
        for (int i = 0; i < 60; i++)
        {
            var from = new Vector3(rng.NextSingle() * 60f, 0, rng.NextSingle() * 60f);
            var to = new Vector3(rng.NextSingle() * 60f, 0, rng.NextSingle() * 60f);
            // Random points may fall inside a box or in a pocket cut off by others. Such pairs are
            // skipped, since only a shared region guarantees a complete path to compare.
            if (!jps.SamplePosition(from, 0.3f, out var f) || !jps.SamplePosition(to, 0.3f, out var t) || f.Region != t.Region) continue;
            Assert.True(jps.CalculatePath(f.Position, t.Position, a));
            Assert.True(plain.CalculatePath(f.Position, t.Position, b));
            Assert.Equal(NavPathStatus.Complete, a.Status);
            // Both searches may differ by 3 % plus 0.3 m either way: a 40 m plain path accepts
            // 38.5 to 41.5 m.
            Assert.InRange(a.Length, b.Length * 0.97f - 0.3f, b.Length * 1.03f + 0.3f);
            for (int k = 1; k < a.CornerCount; k++)
            {
                Assert.False(jps.Raycast(a[k - 1], a[k], out _), $"segment {a[k - 1]} → {a[k]} leaves the mesh");
                foreach (var (min, max) in g.Obstacles)
                    Assert.True(SegmentToFootprint(a[k - 1], a[k], min, max) >= Settings.AgentRadius - 0.01f);
            }
            compared++;
        }
        // Without this the test would pass even if nearly all pairs had been skipped.
        Assert.True(compared > 30);
    }

    [Fact]
    public void TheDebugViewOutlinesTheErodedArea()
    {
        var mesh = Bake(new NavTestGeometry().Floor(0, 0, 10, 10));
        float length = 0f;
        mesh.DrawDebug((a, b, _) =>
        {
            Assert.Equal(0.05f, a.Y, 0.001f);
            // Sums the drawn segments, so an extra inner line or one drawn twice would push the
            // total past the expected 36 m.
            length += Vector3.Distance(a, b);
        });
        // 10 m square less the radius all round
        Assert.Equal(4 * 9f, length, 0.3f);
    }

    [Fact]
    public void SolidBoxesHoldNoFloorInsideWhicheverWayTheSourceWinds()
    {
        var g = new NavTestGeometry().Floor(0, 0, 20, 20);
        g.Box(new(5, 0, 5), new(13, 3, 13), walkable: true);   // a tall solid platform, room for an agent inside
        g.Box(new(15, -0.2f, 2), new(18, 2.5f, 5));           // an obstacle sunk into the floor
        var mesh = Bake(g);
        Assert.False(mesh.SamplePosition(new(9, 0, 9), 0.5f, out _));
        Assert.False(mesh.SamplePosition(new(16.5f, 0, 3.5f), 0.5f, out _));
        Assert.True(mesh.SamplePosition(new(9, 3, 9), 0.1f, out var top));
        Assert.Equal(1, mesh.RegionCount - 1); // the floor and the platform top

        // Swapping B and C reverses each triangle's facing, floor included. The with expression
        // makes copies, so the source list is left unchanged.
        var flipped = g.Triangles.Select(t => t with { B = t.C, C = t.B }).ToList();
        var again = NavMeshBaker.Bake(flipped, Settings);
        Assert.Equal(mesh.CellCount, again.CellCount);
        Assert.True(again.SamplePosition(new(9, 3, 9), 0.1f, out var top2));
        Assert.Equal(top.Position, top2.Position);
    }

    /// <summary>Bands of rows bake on their own threads; the mesh is the same cell for cell however many there are.</summary>
    [Fact]
    public void TheBakeIsTheSameOnOneThreadOrMany()
    {
        // floors on two levels, a ramp, stairs, boxes across band edges, a sloped roof
        var g = new NavTestGeometry().Floor(0, 0, 50, 47);
        g.Ramp(2, 10, 4, 6, 0, 3);
        g.Quad(new(10, 3, 2), new(10, 3, 8), new(20, 3, 8), new(20, 3, 2), true);
        g.Stairs(30, 20, 24, 6, 0.2f, 0.4f);
        for (int i = 0; i < 12; i++) g.Box(new(3 + i * 3.7f, 0, 10 + i * 2.9f), new(5 + i * 3.7f, 1 + i % 3, 12.5f + i * 2.9f));
        g.Quad(new(35, 0, 35), new(35, 2, 45), new(45, 2, 45), new(45, 0, 35), true);
        // The single-thread bake is the reference. Its arrays are compared element by element, so
        // a difference in order alone would fail too.
        var one = NavMeshBaker.Bake(g.Triangles, Settings, 1).Content;
        foreach (int threads in new[] { 2, 3, 7, 16 })
        {
            var many = NavMeshBaker.Bake(g.Triangles, Settings, threads).Content;
            Assert.Equal(one.columns, many.columns);
            Assert.Equal(one.heights, many.heights);
            Assert.Equal(one.x, many.x);
            Assert.Equal(one.z, many.z);
            Assert.Equal(one.links, many.links);
            Assert.Equal(one.regions, many.regions);
        }
        // The bare floor alone is 200 × 188 = 37,600 cells, so a count below 10,000 would mean the
        // comparison had covered too little.
        Assert.True(one.heights.Length > 10_000, $"{one.heights.Length} cells");
    }

    [Fact]
    public void ALevelOfClosedSolidsAloneIsReadRightWhicheverWayItWinds()
    {
        // no open floor: a raised slab, stairs up onto it and a tall block on it; the walkable tops face up and down alike
        var g = new NavTestGeometry();
        g.Box(new(0, -0.6f, 0), new(30, 6, 12), walkable: true);
        g.Stairs(30, 2, 6, 8, 0.25f, 0.6f);
        g.Box(new(30, -0.6f, 2), new(34.8f, 0, 6), walkable: true);
        g.Box(new(10, 6, 4), new(14, 9, 8));
        // The second source is the same level with each triangle reversed, and both must give the
        // same answers.
        foreach (var source in new[] { g.Triangles, g.Triangles.Select(t => t with { B = t.C, C = t.B }).ToList() })
        {
            var mesh = NavMeshBaker.Bake(source, Settings);
            Assert.True(mesh.SamplePosition(new(5, 6, 6), 0.1f, out var top), "no floor on the slab's top");
            // The 3 is an int and so means decimal places, unlike the float tolerances used in
            // other tests.
            Assert.Equal(6f, top.Position.Y, 3);
            Assert.False(mesh.SamplePosition(new(5, -0.6f, 6), 0.3f, out _), "a floor at the slab's underside");
            // The point is at the middle of the block's base, 2 m from its sides, so the 0.3 m
            // reach cannot touch the open slab around it.
            Assert.False(mesh.SamplePosition(new(12, 6, 6), 0.3f, out _), "a floor under the block");
        }
    }
}
