/*
 * Times navigation on one seeded level of box triangles. Run bakes the level, gathers 512 points
 * in the region found near its centre, and measures path queries between pairs of them. It then
 * passes the same triangles and points to RunAgents, which steps a navigation system in a headless
 * world with 200 agents. The fixed seeds keep layout, points and goals the same between runs, so
 * an added or reordered random draw changes the workload. Progress goes to standard error and the
 * figures go to the report.
 */
using System.Diagnostics;
using System.Numerics;
using Hotzone.Engine.Core;
using Hotzone.Engine.Hosting;
using Hotzone.Engine.Navigation;

namespace Hotzone.Bench.Suites;

/// <summary>Navigation: path queries, the bake and 200 moving agents on a 200 m × 200 m level with a few hundred boxes.</summary>
public sealed class NavSuite : IBenchSuite
{
    public string Name => "nav";

    /// <summary>
    /// Offers the triangles of the bake to the agents' world, so both work on the same level; it
    /// appends to the given list and leaves earlier entries in place.
    /// </summary>
    sealed class Geometry(List<NavTriangle> triangles) : INavGeometryProvider
    {
        public void CollectStaticGeometry(List<NavTriangle> into) => into.AddRange(triangles);
    }

    public void Run(BenchReport report)
    {
        var triangles = BuildLevel(boxes: 300, seed: 7);
        var settings = new NavMeshBakeSettings();

        NavMesh mesh = NavMeshBaker.Bake(triangles, settings);
        Console.Error.WriteLine($"nav: {triangles.Count} triangles, {mesh.Width}×{mesh.Depth} columns, {mesh.CellCount} cells, {mesh.RegionCount} regions");
        // The lambda assigns its result to mesh, so all queries below run on the last mesh baked
        // here.
        report.Add("nav.bake", Measure.MedianMs(() => mesh = NavMeshBaker.Bake(triangles, settings), samples: 5, warmup: 1), "ms");

        // path queries between random points of the main region
        var rng = new Random(11);
        var points = new List<Vector3>();
        int mainRegion = -1;
        if (mesh.SamplePosition(new Vector3(100, 0, 100), 20f, out var centre)) mainRegion = centre.Region;
        // Draws until 512 points are accepted. A draw counts only if the mesh has a spot within
        // 0.5 m in the main region, and the snapped position is stored, so start and goal of a
        // query share a region.
        while (points.Count < 512)
        {
            var p = new Vector3(rng.NextSingle() * 200f, 0f, rng.NextSingle() * 200f);
            if (mesh.SamplePosition(p, 0.5f, out var hit) && hit.Region == mainRegion) points.Add(hit.Position);
        }
        var path = new NavPath();
        int k = 0;
        // Walks through the points with a stride: k = 0 pairs 0 with 3, k = 1 pairs 1 with 10. The
        // index difference 6k + 3 is odd, so a query never pairs an index with itself. The mask
        // 511 relies on there being exactly 512 points.
        void Query()
        {
            var a = points[k & 511];
            var b = points[(k * 7 + 3) & 511];
            k++;
            mesh.CalculatePath(a, b, path);
        }
        long cellsSum = 0; var sw = Stopwatch.StartNew();
        for (int i = 0; i < 200; i++) { Query(); cellsSum += mesh.LastSearchCells; }
        // Total milliseconds × 1000 / 200 queries is × 5, so 40 ms in total prints as 200 us.
        Console.Error.WriteLine($"nav: {cellsSum / 200} cells expanded per query on average, {sw.Elapsed.TotalMilliseconds * 5:0} us per query");
        // each query timed on its own: median and 90th percentile; and the mean over batches
        for (int i = 0; i < 200; i++) Query();
        // With 4001 sorted samples the median is index 2000, the exact middle, and the 90th
        // percentile is index 3600.
        var single = new double[4001];
        for (int i = 0; i < single.Length; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            Query();
            single[i] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
        }
        Array.Sort(single);
        report.Add("nav.path_query", single[single.Length / 2], "us");
        report.Add("nav.path_query_p90", single[single.Length * 9 / 10], "us");
        report.Add("nav.path_query_mean", Measure.MedianUsPerCall(Query, batch: 200, samples: 21), "us");
        report.Add("nav.path_query_alloc", Measure.BytesPerCall(Query, calls: 500), "B");

        // short queries: within 30 m, what a chasing enemy asks for
        var shortPairs = new List<(Vector3, Vector3)>();
        // Takes for each i the first later point under 30 m away in a straight line, then breaks,
        // so one start gives at most one pair. The walked path can be longer than 30 m.
        for (int i = 0; i < 512 && shortPairs.Count < 256; i++)
            for (int j = i + 1; j < 512 && shortPairs.Count < 256; j++)
                if (Vector3.Distance(points[i], points[j]) < 30f) { shortPairs.Add((points[i], points[j])); break; }
        int q = 0;
        report.Add("nav.path_query_30m", Measure.MedianUsPerCall(() =>
        {
            var (a, b) = shortPairs[q++ % shortPairs.Count];
            mesh.CalculatePath(a, b, path);
        }, batch: 500, samples: 21), "us");

        RunAgents(report, triangles, points);
    }

    static void RunAgents(BenchReport report, List<NavTriangle> triangles, List<Vector3> points)
    {
        using var host = new HeadlessHost(1f / 60f);
        host.World.SetService<INavGeometryProvider>(new Geometry(triangles));
        var nav = host.World.AddSystem(new NavigationSystem());
        var agents = new List<NavMeshAgent>();
        host.LoadScene("bench", scene =>
        {
            for (int i = 0; i < 200; i++)
            {
                var go = new GameObject($"agent {i}", scene);
                go.Transform.Position = points[i];
                agents.Add(go.AddComponent<NavMeshAgent>());
            }
        });
        var rng = new Random(5);
        foreach (var a in agents) a.SetDestination(points[rng.Next(points.Count)]);

        // frames of the navigation system alone; arrivals get a new goal between the timed steps
        var times = new double[600];
        long allocated = 0;
        // The first 60 frames run untimed; frame f is stored at f - 60, which fills the 600 slots
        // exactly.
        for (int f = 0; f < 60 + times.Length; f++)
        {
            // New goals are set before the byte and time readings are taken, so the cost of
            // SetDestination itself stays out of both figures.
            foreach (var a in agents)
                if (a.RemainingDistance <= 0.5f) a.SetDestination(points[rng.Next(points.Count)]);
            // Counts this thread only; anything allocated on another thread during the step would
            // not show.
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            nav.Step(1f / 60f);
            double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            if (f >= 60)
            {
                times[f - 60] = ms;
                allocated += GC.GetAllocatedBytesForCurrentThread() - bytes;
            }
        }
        Array.Sort(times);
        int moving = 0;
        // Compares squared speed, so 0.01 means faster than 0.1 m/s.
        foreach (var a in agents) if (a.Velocity.LengthSquared() > 0.01f) moving++;
        Console.Error.WriteLine($"nav: {moving} of {agents.Count} agents moving at the end");
        report.Add("nav.agents200_frame", times[times.Length / 2], "ms");
        report.Add("nav.agents200_alloc", allocated / (double)times.Length, "B");
    }

    /// <summary>A 200 m floor with boxes of 1–6 m at random spots, a few of them walls.</summary>
    static List<NavTriangle> BuildLevel(int boxes, int seed)
    {
        var list = new List<NavTriangle>();
        // Splits the quad along a–c. Both triangles keep the corner order, so they face the same
        // way; corners must be given in order around the edge.
        void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, bool walkable)
        {
            list.Add(new NavTriangle(a, b, c, walkable));
            list.Add(new NavTriangle(a, c, d, walkable));
        }
        Quad(new(0, 0, 0), new(0, 0, 200), new(200, 0, 200), new(200, 0, 0), true);
        var rng = new Random(seed);
        // Corner numbers for P, one row per box side: bit 0 picks max X, bit 1 max Y, bit 2 max Z.
        // Corner 5 is thus max X, min Y, max Z.
        int[][] faces = [[0, 1, 3, 2], [4, 6, 7, 5], [0, 4, 5, 1], [2, 3, 7, 6], [0, 2, 6, 4], [1, 5, 7, 3]];
        for (int i = 0; i < boxes; i++)
        {
            float sx = 1f + rng.NextSingle() * 5f, sz = 1f + rng.NextSingle() * 5f;
            if (i % 10 == 0) { if (rng.Next(2) == 0) sx = 15f; else sz = 15f; }
            // The range shrinks by the box size, so even a 15 m wall stays on the floor.
            float x = rng.NextSingle() * (200f - sx), z = rng.NextSingle() * (200f - sz);
            float h = 1f + rng.NextSingle() * 3f;
            var min = new Vector3(x, 0f, z);
            var max = new Vector3(x + sx, h, z + sz);
            Vector3 P(int c) => new((c & 1) == 0 ? min.X : max.X, (c & 2) == 0 ? min.Y : max.Y, (c & 4) == 0 ? min.Z : max.Z);
            var centre = (min + max) * 0.5f;
            foreach (var f in faces)
            {
                Vector3 a = P(f[0]), b = P(f[1]), c = P(f[2]), d = P(f[3]);
                // Turns each side outward: if the normal points towards the box centre, swapping b
                // and d reverses the winding. Row 0, 1, 3, 2 (the min Z side) gives a normal along
                // +Z and is swapped.
                if (Vector3.Dot(Vector3.Cross(b - a, c - a), (a + c) * 0.5f - centre) < 0f) (b, d) = (d, b);
                Quad(a, b, c, d, false);
            }
        }
        return list;
    }
}
