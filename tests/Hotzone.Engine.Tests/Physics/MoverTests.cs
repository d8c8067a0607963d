/*
 * Drives a CharacterMover through small levels and checks climbing, sliding, grounding, ceilings,
 * slopes, thin walls, floor seams and being pushed by kinematic bodies. Walker builds the level
 * and a capsule of fixed size and returns both the host and the mover; the test then disposes the
 * host. Walk makes one Move per frame followed by one host step, so displacements are per frame
 * and not velocities. Expected positions come from the level's box faces less the capsule's
 * radius, with a little room for its skin.
 */
using System.Numerics;
using Hotzone.Engine.Core;
using Hotzone.Engine.Hosting;
using Hotzone.Engine.Physics;
using static Hotzone.Engine.Tests.PhysicsTests.PhysicsFixture;
using Q = Hotzone.Engine.Physics.Physics;

namespace Hotzone.Engine.Tests.PhysicsTests;

public class MoverTests
{
    /// <summary>
    /// Has to match the 1/60 s step given to the headless host by the fixture, or distance walked
    /// would no longer be speed times seconds.
    /// </summary>
    const float Dt = 1f / 60f;

    /// <summary>
    /// Builds the level first, then a capsule 1.8 m high whose centre is raised by half of that, so
    /// the object's position is at its feet and position Y reads as ground height. The caller owns
    /// the returned host and must dispose it.
    /// </summary>
    static (HeadlessHost, CharacterMover) Walker(Action<Hotzone.Engine.Scenes.Scene> level, Vector3 start)
    {
        CharacterMover? mover = null;
        var host = Host(scene =>
        {
            level(scene);
            var go = new GameObject("player", scene);
            go.Transform.Position = start;
            mover = go.AddComponent<CharacterMover>();
            mover.Radius = 0.4f; mover.Height = 1.8f; mover.Center = new Vector3(0, 0.9f, 0);
            mover.StepOffset = 0.4f; mover.SlopeLimit = 45f;
        });
        return (host, mover!);
    }

    /// <summary>Walks with gravity for the given seconds at a horizontal velocity, one move per frame.</summary>
    static void Walk(HeadlessHost host, CharacterMover m, Vector3 velocity, float seconds)
    {
        // The frame count is truncated, so a time that isn't a whole number of frames walks
        // slightly less.
        for (int i = 0; i < (int)(seconds * 60); i++)
        {
            // The downward part is a constant 0.011 + 0.05 = about 0.061 m per frame. It doesn't
            // build up as real gravity would; it presses the capsule to the ground in each move so
            // that grounding and steps down are noticed.
            m.Move(velocity * Dt + new Vector3(0, -9.81f * Dt * Dt * 4, 0) + new Vector3(0, -0.05f, 0));
            host.Step();
        }
    }

    [Theory]
    [InlineData(0.3f, true)]
    [InlineData(0.5f, false)]
    public void ClimbsStepsUpToTheStepOffset(float stepHeight, bool climbs)
    {
        // The step's front face is at z = 3 and its top at stepHeight. The two cases lie on either
        // side of the 0.4 step offset set by Walker.
        var (host, m) = Walker(s => { Floor(s); Box(s, "step", new Vector3(0, stepHeight / 2, 5), new Vector3(4, stepHeight, 4)); }, new Vector3(0, 0, 0));
        using (host)
        {
            Walk(host, m, new Vector3(0, 0, 3), 2f);
            var p = m.Transform.Position;
            if (climbs)
            {
                // Two seconds at 3 m/s reach z = 6 when nothing blocks, so passing 4 means the
                // capsule is well onto the step, which ends at z = 7.
                Assert.True(p.Z > 4f, $"at {p}");
                Assert.Equal(stepHeight, p.Y, 1);
            }
            else
            {
                Assert.InRange(p.Z, 2.5f, 2.61f); // against the face at 3, less the radius
                Assert.Equal(0f, p.Y, 1);
                Assert.True(m.CollidedSides);
            }
            Assert.True(m.IsGrounded);
        }
    }

    [Fact]
    public void SlidesAlongAWallAtFortyFiveDegreesAndStopsHeadOn()
    {
        // The wall is 0.4 thick around z = 3, so its face is at 2.8 and a capsule of radius 0.4
        // stops at about 2.4.
        var (host, m) = Walker(s => { Floor(s); Box(s, "wall", new Vector3(0, 1.5f, 3), new Vector3(20, 3, 0.4f)); }, Vector3.Zero);
        using (host)
        {
            Walk(host, m, new Vector3(0, 0, 4), 1.5f);          // head-on
            var p = m.Transform.Position;
            Assert.InRange(p.Z, 2.35f, 2.41f);
            // A head-on stop must not leak into sideways motion, hence the tight check on X.
            Assert.Equal(0f, p.X, 3);
            Assert.True(m.CollidedSides);
            Walk(host, m, new Vector3(3, 0, 3), 1f);            // at 45°: slides along x at 3 m/s
            var q = m.Transform.Position;
            // The wall removes the z part of the velocity and must leave the whole x part: 3 m/s
            // for 1 s is 3 m. A mover that lost speed along the wall would fall short.
            Assert.Equal(3f, q.X - p.X, 1);
            Assert.InRange(q.Z, 2.35f, 2.41f);
        }
    }

    [Fact]
    public void GroundedOnTheFloorNotInTheAirAndCeilingReported()
    {
        var (host, m) = Walker(s => { Floor(s); Box(s, "ceiling", new Vector3(0, 3f, 0), new Vector3(4, 0.2f, 4)); }, new Vector3(0, 1.5f, 0));
        using (host)
        {
            m.Move(new Vector3(0, -0.01f, 0));
            // The floor is still about 1.5 m below, so a small downward move that meets no ground
            // must leave the mover ungrounded.
            Assert.False(m.IsGrounded);
            // At about 0.061 m per frame, 60 frames allow some 3.6 m of descent, enough to land
            // from 1.5 m.
            Walk(host, m, Vector3.Zero, 1f);
            Assert.True(m.IsGrounded);
            Assert.Equal(0f, m.Transform.Position.Y, 1);
            float y = m.Transform.Position.Y;
            Walk(host, m, new Vector3(0.5f, 0, 0), 0.5f);   // no jitter on a flat floor
            // Compared to four decimals, because the downward push in each frame must not make the
            // resting height creep or flicker while walking.
            Assert.Equal(y, m.Transform.Position.Y, 4);
            // The head is at about 1.8 and the ceiling's underside at 2.9, so a rise of 2 m is cut
            // short after about 1.1 m. The returned flags and the mover's own properties must
            // agree on it.
            var flags = m.Move(new Vector3(0, 2f, 0));
            Assert.True((flags & CollisionFlags.Above) != 0);
            Assert.True(m.CollidedAbove);
            Assert.False(m.IsGrounded);
            // Position plus height is the top of the capsule: close under 2.9, but never through
            // it.
            Assert.InRange(m.Transform.Position.Y + 1.8f, 2.8f, 2.9f);
        }
    }

    [Theory]
    [InlineData(60f, false)]
    [InlineData(30f, true)]
    public void WalksUpSlopesOnlyWithinTheSlopeLimit(float degrees, bool climbs)
    {
        var (host, m) = Walker(s =>
        {
            Floor(s);
            var ramp = Box(s, "ramp", new Vector3(0, 0, 6), new Vector3(4, 0.5f, 12));
            // Turning the ramp about its centre sinks the near half below the floor. At 30 degrees
            // the upper face comes out of the floor near z = 5.5.
            ramp.Transform.Rotation = Mathx.Euler(-degrees, 0, 0); // rises towards +z
        }, Vector3.Zero);
        using (host)
        {
            Walk(host, m, new Vector3(0, 0, 3), 3f);
            // Walking 9 m at 30 degrees leaves about 3.5 m on the ramp, a rise of roughly 2 m, so
            // 1.5 is a cautious bound. The 60 degree ramp exceeds the 45 degree limit, and there
            // the mover may gain only a little height at the foot.
            if (climbs) Assert.True(m.Transform.Position.Y > 1.5f, $"y {m.Transform.Position.Y}");
            else Assert.True(m.Transform.Position.Y < 0.45f, $"y {m.Transform.Position.Y}");
        }
    }

    [Fact]
    public void NoTunnellingThroughAThinWallAtTenMetresPerSecond()
    {
        var (host, m) = Walker(s => { Floor(s); Box(s, "thin", new Vector3(0, 1, 3), new Vector3(6, 2, 0.02f)); }, Vector3.Zero);
        using (host)
        {
            // Each move covers 10 / 60 = 0.167 m, over eight times the wall's thickness of 0.02,
            // so testing for overlap only at the end of a move would be a poor guard.
            Walk(host, m, new Vector3(0, 0, 10), 1f);
            // The face is at 2.99, so the capsule stops near 2.59, just under this bound of 2.61.
            Assert.True(m.Transform.Position.Z < 3f - 0.39f);
        }
    }

    [Fact]
    public void NoSnagOnSeamsBetweenAdjacentFloorBoxes()
    {
        var (host, m) = Walker(s =>
        {
            // Unit boxes with their tops at y = 0, meeting at z = 0.5, 1.5 and so on. The inner
            // side faces at these seams must not act as walls.
            for (int i = 0; i < 10; i++) Box(s, $"tile{i}", new Vector3(0, -0.5f, i), new Vector3(1, 1, 1));
        }, new Vector3(0, 0, 0));
        using (host)
        {
            Walk(host, m, new Vector3(0, 0, 4), 1.5f);
            // The full 4 x 1.5 = 6 m, across six seams; a single snag would shorten it.
            Assert.Equal(6f, m.Transform.Position.Z, 1);
            // The capsule floats one skin width above the ground, and crossing seams must not lift
            // it.
            Assert.Equal(m.SkinWidth, m.Transform.Position.Y, 2);
        }
    }

    [Fact]
    public void IsHitByRaysHonoursIgnoreCollisionAndPushesBodies()
    {
        GameObject? crate = null, npc = null;
        var (host, m) = Walker(s =>
        {
            Floor(s);
            npc = Box(s, "npc", new Vector3(0, 1, 2), new Vector3(1, 2, 1));
            crate = Box(s, "crate", new Vector3(3, 0.5f, 0), Vector3.One);
            crate.AddComponent<Rigidbody>();
        }, Vector3.Zero);
        using (host)
        {
            Assert.True(Q.Raycast(new Vector3(-5, 1, 0), Vector3.UnitX, out var hit));
            // The hit's collider is the mover itself: CharacterMover serves as a collider, which
            // is also why it can be passed to IgnoreCollision.
            Assert.Same(m, hit.Collider);
            Q.IgnoreCollision(npc!.GetComponent<Collider>()!, m);
            Walk(host, m, new Vector3(0, 0, 3), 1.5f);
            // The NPC fills z 1.5 to 2.5, so being beyond 3.5 means the capsule has left it
            // completely.
            Assert.True(m.Transform.Position.Z > 3.5f);       // walked through the NPC
            // Walks back to about z = 0, in line with the crate, since the next walk along x would
            // otherwise pass beside it.
            Walk(host, m, new Vector3(0, 0, -3), 1.5f);
            float before = crate!.Transform.Position.X;
            Walk(host, m, new Vector3(3, 0, 0), 1.5f);
            // The crate's near face is at x = 2.5, which the capsule touches from x = 2.1. A 4.5 m
            // walk could push it over 2 m, so half a metre leaves room for friction and
            // resistance.
            Assert.True(crate.Transform.Position.X > before + 0.5f);
        }
    }

    /// <summary>
    /// LyingCapsule and TurnedBody end up as the same shape in the world, one through the
    /// collider's Direction and the other through the body's rotation, so both ways of orienting an
    /// axis are covered.
    /// </summary>
    public enum Pusher { UprightCapsule, LyingCapsule, TurnedBody, Sphere, Box }

    /// <summary>
    /// A kinematic body moved into the capsule: the next move pushes the capsule out to its skin, away from the
    /// body's nearest point. The lying ones reach the capsule with an end, so their axis decides where it goes.
    /// </summary>
    [Theory]
    [InlineData(Pusher.UprightCapsule)]
    [InlineData(Pusher.LyingCapsule)]
    [InlineData(Pusher.TurnedBody)]
    [InlineData(Pusher.Sphere)]
    [InlineData(Pusher.Box)]
    public void ABodyMovedIntoTheCapsuleIsLeftAtSkinDistance(Pusher kind)
    {
        GameObject? body = null;
        // the pusher's core: the segment (or point) its surface lies 0.35 m around, relative to its object
        Vector3 core0 = new(0, 0.9f, 0), core1 = new(0, 0.9f, 0);
        // Offset along z for the lying shapes. With 1.3 the near end of their core is at z = 1.3 -
        // 0.9 = 0.4, so the capsule is met by a rounded end and pushed diagonally.
        float z = 0f;
        var (host, m) = Walker(s =>
        {
            Floor(s);
            body = new GameObject("pusher", s);
            var rb = body.AddComponent<Rigidbody>();
            rb.IsKinematic = true;
            rb.UseGravity = false;
            switch (kind)
            {
                case Pusher.UprightCapsule:
                    var c = body.AddComponent<CapsuleCollider>();
                    // The core is the capsule's axis without its caps: half of 1.8 less 0.35 is
                    // 0.55, so it runs from 0.9 - 0.55 = 0.35 to 1.45.
                    c.Center = new Vector3(0, 0.9f, 0); c.Radius = 0.35f; c.Height = 1.8f;
                    (core0, core1) = (new(0, 0.35f, 0), new(0, 1.45f, 0));
                    break;
                case Pusher.LyingCapsule:
                    var l = body.AddComponent<CapsuleCollider>();
                    // Direction 2 lays the axis along z. Half of 2.5 less 0.35 gives core ends at
                    // -0.9 and 0.9.
                    l.Center = new Vector3(0, 0.9f, 0); l.Radius = 0.35f; l.Height = 2.5f; l.Direction = 2;
                    (core0, core1, z) = (new(0, 0.9f, -0.9f), new(0, 0.9f, 0.9f), 1.3f);
                    break;
                case Pusher.TurnedBody:
                    var t = body.AddComponent<CapsuleCollider>();
                    // Center is left unset here: an offset would be swung round by the body's
                    // rotation. The height of 0.9 goes into the body's position instead.
                    t.Radius = 0.35f; t.Height = 2.5f;
                    body.Transform.Rotation = Mathx.Euler(90f, 0f, 0f); // the capsule's axis lies along z
                    (core0, core1, z) = (new(0, 0.9f, -0.9f), new(0, 0.9f, 0.9f), 1.3f);
                    break;
                case Pusher.Sphere:
                    var sp = body.AddComponent<SphereCollider>();
                    sp.Center = new Vector3(0, 0.9f, 0); sp.Radius = 0.35f;
                    break;
                default:
                    var b = body.AddComponent<BoxCollider>();
                    b.Center = new Vector3(0, 0.9f, 0); b.Size = new Vector3(0.7f, 1.8f, 0.7f);
                    break;
            }
            // Starts at x = 3, out of the mover's reach, so the capsule can settle before it is
            // disturbed.
            body.Transform.Position = new Vector3(3, kind == Pusher.TurnedBody ? 0.9f : 0f, z);
            // The body's position already holds the 0.9 height in this case, and Gap's callers add
            // that position to the core, so it has to be taken out here or it would count twice.
            if (kind == Pusher.TurnedBody) (core0, core1) = (core0 - new Vector3(0, 0.9f, 0), core1 - new Vector3(0, 0.9f, 0));
        }, Vector3.Zero);
        using (host)
        {
            Walk(host, m, Vector3.Zero, 0.2f);
            var start = m.Transform.Position;
            // 0.15 m into the capsule's side (the mover is 0.4 m round, the pusher 0.35 m)
            body!.Transform.Position = new Vector3(0.6f, body.Transform.Position.Y, z);
            host.Step(3);                                      // a physics step takes the body there
            // A zero move, so any change of position comes from being pushed out of the overlap
            // and not from walking.
            m.Move(Vector3.Zero);
            var p = m.Transform.Position;
            Assert.True(Vector3.Distance(p, start) > 0.03f, $"not pushed away: {p}");
            // The push has to be sideways: the capsule may neither be lifted over the pusher nor
            // pressed into the floor.
            Assert.InRange(p.Y - start.Y, -0.02f, 0.02f);
            // A box has no round core, so its gap is taken along x from its face at 0.6 - 0.35 =
            // 0.25 to the capsule's near side at p.X + radius. The other shapes use the distance
            // between axes.
            float gap = kind == Pusher.Box
                ? 0.6f - 0.35f - p.X - m.Radius
                : Gap(p, m, body.Transform.Position + core0, body.Transform.Position + core1);
            Assert.InRange(gap, m.SkinWidth - 0.01f, m.SkinWidth + 0.02f);
        }

        // surface to surface, from the mover's axis to the pusher's core
        static float Gap(Vector3 p, CharacterMover m, Vector3 c0, Vector3 c1)
        {
            // Half the length of the mover's own axis without its caps: 0.9 - 0.4 = 0.5.
            float half = m.Height / 2 - m.Radius;
            var (a, b) = Mathx.ClosestPointsOnSegments(p + m.Center - new Vector3(0, half, 0), p + m.Center + new Vector3(0, half, 0), c0, c1);
            // Taking off both radii turns the distance between axes into one between surfaces; a
            // negative result means they still overlap. A sphere works too, as a segment whose two
            // ends coincide.
            return Vector3.Distance(a, b) - m.Radius - 0.35f;
        }
    }
}
