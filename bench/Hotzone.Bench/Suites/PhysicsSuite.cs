/*
 * Measures physics queries and simulation steps in two separate headless worlds. Run first builds
 * Level and sends 256 prepared rays through it as raycasts, all-hit raycasts and sphere casts,
 * after a warm-up that runs all three. The casts are static calls that name no world, and the
 * first host is disposed before Boxes builds the second, whose physics system is then stepped
 * directly. Both scenes come from fixed numbers or seeds, so the layout repeats between runs.
 */
using System.Numerics;
using Hotzone.Engine.Core;
using Hotzone.Engine.Hosting;
using Hotzone.Engine.Physics;
using Q = Hotzone.Engine.Physics.Physics;

namespace Hotzone.Bench.Suites;

/// <summary>Casts in a level of 2,000 static colliders, and 100 dynamic boxes stepping.</summary>
public sealed class PhysicsSuite : IBenchSuite
{
    public string Name => "physics";

    public void Run(BenchReport report)
    {
        using (var host = Level())
        {
            var rng = new Random(7);
            var rays = new (Vector3, Vector3)[256];
            for (int i = 0; i < rays.Length; i++)
            {
                var o = new Vector3(rng.NextSingle() * 200 - 100, 1.6f, rng.NextSingle() * 200 - 100);
                // Y stays within ±0.1 before normalizing while X and Z span ±1, so most rays run
                // nearly level through the colliders instead of straight into the floor.
                var d = Vector3.Normalize(new Vector3(rng.NextSingle() * 2 - 1, rng.NextSingle() * 0.2f - 0.1f, rng.NextSingle() * 2 - 1));
                rays[i] = (o, d);
            }
            // Shared by the warm-up and all cast measurements, so each continues where the last
            // stopped. The mask 255 wraps it and needs exactly 256 rays.
            int k = 0;
            // One list serves all calls; Clear keeps its capacity, so once it has grown, refilling
            // it need not allocate.
            var hits = new List<RaycastHit>();
            // a game casts for minutes: let tiered JIT settle first (the shape tests start unoptimized and instrumented,
            // and would otherwise dominate whichever query happens to run first)
            var warm = System.Diagnostics.Stopwatch.StartNew();
            while (warm.ElapsedMilliseconds < 1500)
            {
                var (o, d) = rays[k++ & 255];
                Q.Raycast(o, d, out _, 50f);
                hits.Clear();
                Q.RaycastAll(o, d, hits, 50f);
                Q.SphereCast(o, 0.3f, d, out _, 10f);
            }
            report.Add("physics.raycast.median", Measure.MedianUsPerCall(() =>
            {
                var (o, d) = rays[k++ & 255];
                Q.Raycast(o, d, out _, 50f);
            }), "us");
            report.Add("physics.raycast_all.median", Measure.MedianUsPerCall(() =>
            {
                var (o, d) = rays[k++ & 255];
                hits.Clear();
                Q.RaycastAll(o, d, hits, 50f);
            }), "us");
            report.Add("physics.spherecast.median", Measure.MedianUsPerCall(() =>
            {
                var (o, d) = rays[k++ & 255];
                Q.SphereCast(o, 0.3f, d, out _, 10f);
            }), "us");
            report.Add("physics.raycast.bytes", Measure.BytesPerCall(() => Q.Raycast(rays[k++ & 255].Item1, rays[k & 255].Item2, out _, 50f)), "B");
        }

        using (var host = Boxes())
        {
            var sys = PhysicsSystem.For(host.World);
            // Steps the physics system alone, without the rest of a host frame. The boxes keep
            // moving from sample to sample, so the median covers a stretch of the fall and not one
            // repeated state.
            report.Add("physics.step.100_boxes", Measure.MedianMs(() => sys.Step(0.02f), samples: 101, warmup: 10), "ms");
        }
    }

    static HeadlessHost Level()
    {
        var host = new HeadlessHost();
        host.World.Logger.ToStandardOutput = false;
        host.LoadScene("bench", scene =>
        {
            var rng = new Random(1);
            var floor = new GameObject("floor", scene);
            floor.Transform.Position = new Vector3(0, -0.5f, 0);
            floor.AddComponent<BoxCollider>().Size = new Vector3(220, 1, 220);
            // 1,999 shapes plus the floor make 2,000 colliders.
            for (int i = 0; i < 1999; i++)
            {
                var go = new GameObject("c" + i, scene) { Layer = i % 4 };
                go.Transform.Position = new Vector3(rng.NextSingle() * 200 - 100, rng.NextSingle() * 3, rng.NextSingle() * 200 - 100);
                go.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, rng.NextSingle() * 6.28f);
                // The order of the tests decides shared multiples: i = 35 is a sphere, not a
                // capsule. That gives 400 spheres, 228 capsules and 1,371 boxes.
                if (i % 5 == 0) go.AddComponent<SphereCollider>().Radius = 0.3f + rng.NextSingle();
                else if (i % 7 == 0) go.AddComponent<CapsuleCollider>().Radius = 0.4f;
                else go.AddComponent<BoxCollider>().Size = new Vector3(0.5f + rng.NextSingle() * 3, 0.5f + rng.NextSingle() * 3, 0.5f + rng.NextSingle() * 3);
            }
        });
        host.Step(2);
        return host;
    }

    static HeadlessHost Boxes()
    {
        var host = new HeadlessHost();
        host.World.Logger.ToStandardOutput = false;
        host.LoadScene("boxes", scene =>
        {
            var floor = new GameObject("floor", scene);
            floor.Transform.Position = new Vector3(0, -0.5f, 0);
            floor.AddComponent<BoxCollider>().Size = new Vector3(60, 1, 60);
            for (int i = 0; i < 100; i++)
            {
                var go = new GameObject("box" + i, scene);
                // Ten columns 1.5 m apart and ten layers 1.1 m apart; i = 37 lands at x 3.5, y
                // 3.8, z 0.3. As 10 % 3 is 1, each box is shifted in Z against the one below, so
                // the columns are not straight.
                go.Transform.Position = new Vector3((i % 10) * 1.5f - 7, 0.5f + (i / 10) * 1.1f, (i % 3) * 0.3f);
                go.AddComponent<BoxCollider>();
                go.AddComponent<Rigidbody>();
            }
        });
        host.Step(30); // let them start falling and touching
        return host;
    }
}
