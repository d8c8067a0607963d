/*
 * Simulates rigid bodies on a headless host and checks falling, contact events, pair and layer
 * filtering, triggers, forces and kinematic motion. Each test builds its scene in a callback given
 * to Host, which fills captured locals, then steps the host and reads transforms, velocities or
 * recorded events. Bodies and settings are changed between the build and the stepping, because the
 * captured objects exist only once the callback has run. Small components attached to the objects
 * keep what the engine's callbacks report, so a test can check the number and order of events
 * after the fact.
 */
using System.Numerics;
using Hotzone.Engine.Core;
using Hotzone.Engine.Physics;
using static Hotzone.Engine.Tests.PhysicsTests.PhysicsFixture;
using Q = Hotzone.Engine.Physics.Physics;

namespace Hotzone.Engine.Tests.PhysicsTests;

public class BodyTests
{
    /// <summary>
    /// Keeps callbacks as text in arrival order, so one list comparison proves which events came,
    /// in what order, and that none was repeated.
    /// </summary>
    sealed class Recorder : Component
    {
        public readonly List<string> Events = new();
        protected internal override void OnTriggerEnter(Collider other) => Events.Add("enter " + other.Name);
        protected internal override void OnTriggerExit(Collider other) => Events.Add("exit " + other.Name);
        protected internal override void OnCollisionEnter(Collision c) => Events.Add("collide " + c.GameObject.Name);
    }

    /// <summary>
    /// A unit cube from Box with a Rigidbody added, so gravity moves it. Its centre rests 0.5 above
    /// whatever surface it lands on, which is where the expected heights below come from.
    /// </summary>
    static GameObject Crate(object? _, Hotzone.Engine.Scenes.Scene scene, string name, Vector3 at)
    {
        var go = Box(scene, name, at, Vector3.One);
        go.AddComponent<Rigidbody>();
        return go;
    }

    [Fact]
    public void DynamicBoxFallsAndRestsOnTheFloorReportingTheCollisionOnce()
    {
        GameObject? crate = null;
        using var host = Host(scene =>
        {
            Floor(scene);
            crate = Crate(null, scene, "crate", new Vector3(0, 3, 0));
            crate.AddComponent<Recorder>();
        });
        // At ordinary gravity 0.3 s of fall is about 0.44 m, so the crate should be near y = 2.56.
        // The range is wide, but excludes both a crate that never moved (3) and one already landed
        // (0.5).
        host.StepSeconds(0.3f);
        Assert.InRange(crate!.Transform.Position.Y, 0.6f, 2.7f); // falling, written back to the transform
        host.StepSeconds(3f);
        Assert.Equal(0.5f, crate.Transform.Position.Y, 1);
        var rb = crate.GetComponent<Rigidbody>()!;
        Assert.True(rb.Velocity.Length() < 0.05f);
        // The crate lies on the floor for many steps, so a single entry shows that a lasting
        // contact is reported when it begins and not again on later steps.
        Assert.Equal(new[] { "collide floor" }, crate.GetComponent<Recorder>()!.Events);
        // a ray hits the body where it rests
        Assert.True(Q.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out var hit));
        Assert.Same(rb, hit.Rigidbody);
        // The resting crate's top is at y = 1, and the ray starts at y = 5, hence 4.
        Assert.Equal(4f, hit.Distance, 1);
    }

    [Fact]
    public void IgnoredPairPassesThroughWhileAThirdStillCollides()
    {
        GameObject? ghost = null, solid = null, plate = null;
        using var host = Host(scene =>
        {
            Floor(scene);
            // The plate spans y 1.4 to 1.6. A crate on it rests at 1.6 + 0.5 = 2.1, while one on
            // the floor has its top at 1.0 and fits underneath, so the two outcomes can't be
            // confused.
            plate = Box(scene, "plate", new Vector3(0, 1.5f, 0), new Vector3(6, 0.2f, 6));
            ghost = Crate(null, scene, "ghost", new Vector3(-1.5f, 3, 0));
            solid = Crate(null, scene, "solid", new Vector3(1.5f, 3, 0));
        });
        // Must come before the stepping: both crates start above the plate, and the pair has to be
        // ignored before the ghost reaches it.
        Q.IgnoreCollision(ghost!.GetComponent<Collider>()!, plate!.GetComponent<Collider>()!);
        host.StepSeconds(3f);
        Assert.Equal(0.5f, ghost.Transform.Position.Y, 1); // fell through the plate onto the floor
        Assert.Equal(2.1f, solid!.Transform.Position.Y, 1); // rests on the plate
        // Asks with the two colliders in the opposite order to the call that set them, so the
        // ignored pair must not depend on argument order.
        Assert.True(Q.GetIgnoreCollision(plate.GetComponent<Collider>()!, ghost.GetComponent<Collider>()!));
    }

    [Fact]
    public void LayerMatrixSwitchesPairsOff()
    {
        GameObject? crate = null;
        using var host = Host(scene =>
        {
            Floor(scene);
            Box(scene, "plate", new Vector3(0, 1.5f, 0), new Vector3(6, 0.2f, 6), layer: 5);
            crate = Crate(null, scene, "crate", new Vector3(0, 3, 0));
            // The layer is set after the collider and body were added, so the filter has to honour
            // a layer that changes later than the components.
            crate.Layer = 6;
        });
        PhysicsSettings.SetLayerCollision(5, 6, false);
        // Set as (5, 6) and read as (6, 5): the matrix has to be symmetric.
        Assert.False(PhysicsSettings.GetLayerCollision(6, 5));
        host.StepSeconds(3f);
        // 0.5 is the floor's resting height. Had the plate still collided, the crate would have
        // stopped at 2.1.
        Assert.Equal(0.5f, crate!.Transform.Position.Y, 1);
    }

    [Fact]
    public void TriggerEnterAndExitFireOnceEachOnBothObjects()
    {
        GameObject? zone = null, ball = null;
        using var host = Host(scene =>
        {
            zone = Box(scene, "zone", new Vector3(0, 0, 0), new Vector3(2, 2, 2), trigger: true);
            zone.AddComponent<Recorder>();
            ball = new GameObject("ball", scene);
            ball.Transform.Position = new Vector3(-4, 0, 0);
            ball.AddComponent<SphereCollider>().Radius = 0.25f;
            var rb = ball.AddComponent<Rigidbody>();
            // Without gravity the ball keeps y = 0 and crosses the zone in a straight line, as
            // there is no floor here.
            rb.UseGravity = false;
            rb.Velocity = new Vector3(4, 0, 0);
            ball.AddComponent<Recorder>();
        });
        // The zone's side is at x = -1, so the ball of radius 0.25 touches it at x = -1.25, after
        // 2.75 / 4 = 0.69 s. At 0.5 s it is still near x = -2, and neither side may have an event
        // yet.
        host.StepSeconds(0.5f);
        Assert.Empty(zone!.GetComponent<Recorder>()!.Events);
        // The ball clears the far side at x = 1.25, about 1.3 s after the start, so the 3 s total
        // leaves ample time for the exit event.
        host.StepSeconds(2.5f);
        Assert.True(ball!.Transform.Position.X > 2f);
        Assert.Equal(new[] { "enter ball", "exit ball" }, zone.GetComponent<Recorder>()!.Events);
        Assert.Equal(new[] { "enter zone", "exit zone" }, ball.GetComponent<Recorder>()!.Events);
    }

    /// <summary>
    /// Counts in plain integers because the test measures allocations: building strings and growing
    /// a list, as Recorder does, would show up as garbage of the test's own making.
    /// </summary>
    sealed class Counter : Component
    {
        public int Enters, Exits;
        protected internal override void OnTriggerEnter(Collider other) => Enters++;
        protected internal override void OnTriggerExit(Collider other) => Exits++;
    }

    /// <summary>Trigger events call the components on both sides without making garbage, crossing after crossing.</summary>
    [Fact]
    public void CrossingATriggerAgainAndAgainAllocatesNothing()
    {
        GameObject? zone = null, ball = null;
        using var host = Host(scene =>
        {
            zone = Box(scene, "zone", Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
            zone.AddComponent<Counter>();
            ball = new GameObject("ball", scene);
            ball.Transform.Position = new Vector3(-4, 0, 0);
            ball.AddComponent<SphereCollider>().Radius = 0.25f;
            // Kinematic, so the test can place the ball through its transform and neither gravity
            // nor contacts move it in between.
            ball.AddComponent<Rigidbody>().IsKinematic = true;
            ball.AddComponent<Counter>();
        });
        host.Step(2);
        // One full crossing: into the zone, then back out. Each placement is followed by three
        // steps so that its event is delivered before the next move; otherwise an enter and its
        // exit could be missed.
        void Cross()
        {
            ball!.Transform.Position = Vector3.Zero;
            host.Step(3);
            ball.Transform.Position = new Vector3(-4, 0, 0);
            host.Step(3);
        }
        // A first crossing outside the measurement, so that one-time costs such as JIT work and
        // first-use buffers are not counted.
        Cross();
        Assert.Equal(0, Hotzone.Engine.Tests.Core.Allocations.Least(Cross));
        // One crossing from the direct call plus three made inside Least gives 4. The expected
        // numbers therefore change if Least runs its action a different number of times.
        Assert.Equal((4, 4), (zone!.GetComponent<Counter>()!.Enters, zone.GetComponent<Counter>()!.Exits));
        Assert.Equal((4, 4), (ball!.GetComponent<Counter>()!.Enters, ball.GetComponent<Counter>()!.Exits));
    }

    [Fact]
    public void ForcesDragGravityFlagAndFrozenAxes()
    {
        GameObject? a = null, b = null;
        using var host = Host(scene =>
        {
            a = Crate(null, scene, "a", new Vector3(0, 10, 0));
            b = Crate(null, scene, "b", new Vector3(5, 10, 0));
        });
        var ra = a!.GetComponent<Rigidbody>()!; var rbb = b!.GetComponent<Rigidbody>()!;
        ra.UseGravity = false; rbb.UseGravity = false;
        rbb.Drag = 5f;
        // Freezing Y must swallow the upward 3 m/s given below, and freezing rotation leaves pure
        // translation to compare.
        rbb.Constraints = RigidbodyConstraints.FreezePositionY | RigidbodyConstraints.FreezeRotation;
        // Set before the impulse, since an impulse is divided by the mass at hand: 4 / 2 = 2 m/s.
        ra.Mass = 2f;
        ra.AddImpulse(new Vector3(4, 0, 0));            // 2 m/s for 2 kg
        // VelocityChange skips the mass, so b is given 2 m/s along x directly, the same starting
        // speed as a. Only the drag then separates their x velocities.
        rbb.AddForce(new Vector3(2, 3, 0), ForceMode.VelocityChange);
        host.StepSeconds(1f);
        Assert.Equal(2f, ra.Velocity.X, 1);
        // One second at a steady 2 m/s covers 2 m, so a must also have lost no noticeable speed on
        // the way.
        Assert.Equal(2f, a.Transform.Position.X, 1);
        Assert.Equal(10f, a.Transform.Position.Y, 2);
        Assert.True(rbb.Velocity.X < 0.1f);               // drag stopped it
        Assert.Equal(10f, b.Transform.Position.Y, 2);     // frozen axis
    }

    /// <summary>
    /// A kinematic body moved and turned by its transform, frame after frame: rays find it where its transform is
    /// after each step, it pushes a crate it walks into, it stops with its transform, and a long jump lands at once.
    /// </summary>
    [Fact]
    public void AKinematicBodyFollowsItsTransformPushesCratesAndJumps()
    {
        GameObject? mover = null, crate = null;
        using var host = Host(scene =>
        {
            Floor(scene);
            // A blade 0.4 m thick along x and 2 m wide along z, with its lower edge at y = 0,
            // starting well short of the crate.
            mover = Box(scene, "mover", new Vector3(-4, 1, 0), new Vector3(0.4f, 2, 2));
            var rb = mover.AddComponent<Rigidbody>();
            rb.IsKinematic = true;
            rb.UseGravity = false;
            crate = Crate(null, scene, "crate", new Vector3(0, 0.5f, 0));
        });
        var t = mover!.Transform;
        host.Step(5);
        // a blade 2 m wide along z, turned a quarter round while it walks along x
        for (int i = 0; i < 120; i++)
        {
            // 0.05 m per frame, so 120 frames carry the blade from x = -4 to x = 2, through the
            // place where the crate stands.
            t.Position += new Vector3(3f / 60f, 0, 0);
            t.Rotation = Mathx.Euler(0, MathF.Min(90f, i * 1.5f), 0);
            host.Step();
            // Looks at frames 29, 59, 89 and 119. The later check for i below 90 leaves only frame
            // 119 for the exact measurements, long after the turn reached 90 degrees at i = 60.
            if (i % 30 != 29) continue;
            var p = t.Position;
            // the blade's long side now lies along x: a ray down the middle of its face meets it 0.2 m from its axis
            Assert.True(Q.Raycast(new Vector3(p.X - 0.7f, 1f, -5f), Vector3.UnitZ, out var side), $"frame {i}");
            Assert.Same(mover, side.GameObject);
            if (i < 90) continue;
            Assert.Equal(5f - 0.2f, side.Distance, 2);
            // and it ends where its transform says, not a step behind
            Assert.True(Q.Raycast(new Vector3(p.X + 0.97f, 1f, -5f), Vector3.UnitZ, out var end) && end.GameObject == mover, $"frame {i}: short");
            // The turned blade reaches 1 m from its centre along x. Rays at 0.97 and 1.03 bracket
            // that end by 0.03 m, less than the 0.05 m moved per frame, so a body lagging one step
            // behind would fail the first of them.
            Assert.False(Q.Raycast(new Vector3(p.X + 1.03f, 1f, -5f), Vector3.UnitZ, out var past) && past.GameObject == mover, $"frame {i}: long");
        }
        Assert.True(crate!.Transform.Position.X > 2f, $"the crate was not pushed: {crate.Transform.Position}");
        var rest = t.Position;
        // The transform is left alone for 30 steps. The velocity the body had while following must
        // die out, or it would drift off its transform and keep pushing things.
        host.Step(30);
        Assert.True(mover.GetComponent<Rigidbody>()!.Velocity.Length() < 1e-3f);
        Assert.True(Q.Raycast(new Vector3(rest.X - 0.7f, 1f, -5f), Vector3.UnitZ, out var still));
        Assert.Equal(4.8f, still.Distance, 2);

        // A jump of nearly 20 m. The body must appear at the new place within two steps, and the
        // distance must not be turned into a huge velocity that would fling whatever lies between.
        t.Position = new Vector3(-15, 1, 10);
        host.Step(2);
        Assert.True(Q.Raycast(new Vector3(-15.7f, 1f, 5f), Vector3.UnitZ, out var jumped));
        Assert.Same(mover, jumped.GameObject);
        // The blade is still turned, so its near face is at z = 10 - 0.2 = 9.8, which is 4.8 from
        // the ray's start at z = 5.
        Assert.Equal(4.8f, jumped.Distance, 2);
        Assert.True(mover.GetComponent<Rigidbody>()!.Velocity.Length() < 1e-3f, "a jump is not travelled");
    }
}
