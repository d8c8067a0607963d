/*
 * Checks agents walking on a baked navigation mesh: arrival, repathing, stopping, seating on the
 * mesh, avoidance, ramps, rebakes and baking on a worker. Most tests build a Level, which
 * registers box-and-floor geometry, adds the navigation system and loads a scene whose callback
 * places the agents. They then give destinations and step the host at 60 frames a second, reading
 * positions, velocity and path state in between. Expected distances follow from the Yard layout
 * and the agent's radius, so a change to the layout shifts the numbers in several tests.
 */
using System.Numerics;
using Hotzone.Engine.Core;
using Hotzone.Engine.Hosting;
using Hotzone.Engine.Navigation;

namespace Hotzone.Engine.Tests.Navigation;

public class NavMeshAgentTests
{
    /// <summary>
    /// Owns the host and sets it up in a fixed order: geometry service, navigation system, then the
    /// scene. The mesh is baked as the scene loads, so the geometry has to be there by then.
    /// </summary>
    sealed class Level : IDisposable
    {
        public readonly HeadlessHost Host = new(1f / 60f);
        public readonly NavigationSystem Nav;
        public readonly NavTestGeometry Geometry;

        public Level(NavTestGeometry geometry, Action<Level>? build = null)
        {
            Geometry = geometry;
            Host.World.ThrowOnComponentError = true;
            Host.World.SetService<INavGeometryProvider>(geometry);
            Nav = Host.World.AddSystem(new NavigationSystem());
            Host.LoadScene("nav", scene =>
            {
                // Set just while the callback runs, so that Agent puts its objects into the scene
                // being built.
                building = scene;
                build?.Invoke(this);
            });
            building = null;
        }

        Hotzone.Engine.Scenes.Scene? building;

        public NavMeshAgent Agent(string name, Vector3 at)
        {
            // Outside the build callback there is no scene to name, and the object goes wherever
            // the engine puts new objects.
            var go = building is null ? new GameObject(name) : new GameObject(name, building);
            // The position is set before the component is added, so the agent never starts out
            // from the origin.
            go.Transform.Position = at;
            return go.AddComponent<NavMeshAgent>();
        }

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// A 30 by 30 floor with a wall 2 m high from x 10 to 12 and z 5 to 25. The 5 m gaps at both
    /// ends keep the two sides joined, so crossing means walking round an end.
    /// </summary>
    static NavTestGeometry Yard()
    {
        var g = new NavTestGeometry().Floor(0, 0, 30, 30);
        g.Box(new(10, 0, 5), new(12, 2, 25));
        return g;
    }

    static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 0.01f, $"expected {expected}, got {actual}");

    /// <summary>
    /// Distance on the ground plane; height is left out because agents are set onto the mesh
    /// surface.
    /// </summary>
    static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new(a.X, a.Z), new(b.X, b.Z));

    [Theory]
    [InlineData(0f)]
    [InlineData(1.5f)]
    public void AnAgentReachesItsDestinationWithinStoppingDistanceAndStops(float stopping)
    {
        NavMeshAgent? agent = null;
        using var level = new Level(Yard(), l => agent = l.Agent("walker", new(5, 0, 15)));
        agent!.StoppingDistance = stopping;
        agent.Speed = 4f;
        var goal = new Vector3(25, 0, 15);
        Assert.True(agent.SetDestination(goal));
        Assert.True(agent.HasPath);
        Assert.False(agent.PathPending);
        // The straight line is exactly 20 m and runs through the wall, so a longer remaining
        // distance means the path goes round it.
        Assert.True(agent.RemainingDistance > 20f);

        float minWallGap = float.MaxValue;
        // Twenty seconds of frames, ample for the detour at 4 m/s, with time left to come to rest.
        for (int i = 0; i < 60 * 20; i++)
        {
            level.Host.Step();
            var p = agent.Transform.Position;
            // Distance to the wall along each axis, zero within its span. At (9, 15) this gives gx
            // 1 and gz 0, so a gap of 1; at (9, 4) both are 1 and the gap is 1.41.
            float gx = MathF.Max(0f, MathF.Max(10 - p.X, p.X - 12)), gz = MathF.Max(0f, MathF.Max(5 - p.Z, p.Z - 25));
            minWallGap = MathF.Min(minWallGap, MathF.Sqrt(gx * gx + gz * gz));
        }
        var end = agent.Transform.Position;
        Assert.InRange(Flat(end, goal), 0f, stopping + 0.1f);
        Assert.True(agent.RemainingDistance <= stopping + 0.1f);
        Assert.True(agent.Velocity.Length() < 0.01f);
        Assert.True(minWallGap >= agent.Radius - 0.01f, $"came within {minWallGap} m of the wall");
        Assert.True(agent.Transform.Forward.X > 0.5f, "turned towards its motion");
        // A further second must not move it at all, hence the exact comparison.
        level.Host.StepSeconds(1f);
        Assert.Equal(end, agent.Transform.Position);
    }

    /// <summary>
    /// A destination set every frame to a target that moves: small moves keep the path for the interval, a far move
    /// plans at once, the agent never walks to a stale end, and without a repath distance every set plans.
    /// </summary>
    [Fact]
    public void AFollowedTargetIsPlannedForWhenItMovedFarEnoughOrAfterTheInterval()
    {
        NavMeshAgent? agent = null, eager = null;
        using var level = new Level(Yard(), l =>
        {
            agent = l.Agent("follower", new(5, 0, 15));
            eager = l.Agent("eager", new(5, 0, 12));
        });
        agent!.RepathDistance = 0.5f;
        agent.RepathInterval = 0.5f;
        // At 1 m/s neither agent gets more than about 2 m along its route during the counted
        // frames, so nearing the end of a path cannot add a plan.
        agent.Speed = eager!.Speed = 1f;
        var target = new Vector3(25, 0, 15);
        void Frame()
        {
            agent.Destination = target;
            // Goals 4 m apart keep the two agents from competing for one spot.
            eager.Destination = target - new Vector3(0f, 0f, 4f);
            level.Host.Step();
            // The property returns the point just set even when the agent keeps walking a path
            // planned for an earlier one.
            Assert.Equal(target, agent.Destination);
        }

        Frame();
        // Read after the first frame, so the checks below count additional plans.
        int plans = agent.PathsPlanned;
        for (int i = 0; i < 10; i++) Frame();                // standing still for 1/6 s: nothing to plan
        Assert.Equal(plans, agent.PathsPlanned);
        for (int i = 0; i < 10; i++) { target.Z += 0.03f; Frame(); } // 0.3 m in 1/6 s: the path stays
        Assert.Equal(plans, agent.PathsPlanned);
        // Added to the 0.3 m already crept, this passes the 0.5 m repath distance in a single set.
        target.Z += 0.3f;                                    // now 0.6 m from the planned point
        Frame();
        Assert.Equal(plans + 1, agent.PathsPlanned);
        plans = agent.PathsPlanned;
        // The creep adds up to just 0.18 m, so distance cannot trigger a plan; 36 frames hold one
        // interval of 30 frames.
        for (int i = 0; i < 36; i++) { target.Z += 0.005f; Frame(); } // creeping for 0.6 s: planned once after 0.5 s
        Assert.Equal(plans + 1, agent.PathsPlanned);
        plans = agent.PathsPlanned;
        for (int i = 0; i < 60; i++) Frame();                // still for a second: planned afresh every half second
        Assert.Equal(plans + 2, agent.PathsPlanned);
        // One plan per call of Frame so far: 1 + 10 + 10 + 1 + 36 + 60 = 118.
        Assert.Equal(118, eager.PathsPlanned);                // without a repath distance every set plans

        // walking on to a target that moved a little: the agent ends at the new point, not the planned one
        target += new Vector3(-0.3f, 0f, 0.2f);
        // The last shift is about 0.36 m, under the repath distance, so the agent must still end
        // at the new point. Thirty seconds at 1 m/s cover the way round the wall.
        for (int i = 0; i < 60 * 30; i++) Frame();
        Assert.InRange(Flat(agent.Transform.Position, target), 0f, 0.1f);
        Assert.InRange(Flat(eager.Transform.Position, target - new Vector3(0f, 0f, 4f)), 0f, 0.1f);
    }

    [Fact]
    public void AKeptPathIsPlannedAgainBeforeTheAgentBrakesAtItsOldEnd()
    {
        NavMeshAgent? agent = null;
        // Starts on the open side beyond the wall, 1 m from the target, so the path is short and
        // straight.
        using var level = new Level(Yard(), l => agent = l.Agent("follower", new(19, 0, 15)));
        agent!.RepathDistance = 0.5f;
        agent.Speed = 4f;
        agent.Acceleration = 40f;
        var target = new Vector3(20, 0, 15);
        agent.Destination = target;
        level.Host.Step(3);
        target.X += 0.4f;                                    // kept: within the repath distance, well inside the interval
        float slowest = float.MaxValue, fastest = 0f;
        // Sampling ends 0.3 m from the target to leave out the proper final braking. The old end
        // lies 0.4 m short of it, so braking there would still be measured.
        for (int i = 0; i < 60 && Flat(agent.Transform.Position, target) > 0.3f; i++)
        {
            agent.Destination = target;
            level.Host.Step();
            float speed = agent.Velocity.Length();
            fastest = MathF.Max(fastest, speed);
            // Starting up is slow as well, so the minimum counts only after 1.5 m/s has been
            // reached.
            if (fastest > 1.5f) slowest = MathF.Min(slowest, speed); // once it is under way
        }
        Assert.True(slowest > 1f, $"slowed to {slowest} m/s on the way");
        level.Host.Step(60);
        Assert.InRange(Flat(agent.Transform.Position, target), 0f, 0.1f);
    }

    [Fact]
    public void TheStopFlagBrakesAndResumingGoesOn()
    {
        NavMeshAgent? agent = null;
        using var level = new Level(Yard(), l => agent = l.Agent("walker", new(2, 0, 2)));
        agent!.SetDestination(new(8, 0, 28));
        level.Host.StepSeconds(1f);
        agent.IsStopped = true;
        // while it brakes, a stopped agent leaves the facing its owner gives it
        var facing = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.PI / 2f);
        // Set after the stop flag, facing sideways to the motion, so any turning by the agent
        // would show in the dot product.
        agent.Transform.Rotation = facing;
        level.Host.Step();
        // Proves the facing was checked while the agent still moved, when it would otherwise turn
        // towards its motion.
        Assert.True(agent.Velocity.Length() > 0.5f, "still braking");
        Assert.True(Quaternion.Dot(facing, agent.Transform.Rotation) > 0.99999f, $"turned to {agent.Transform.Forward}");
        level.Host.StepSeconds(1.5f);
        Assert.True(Quaternion.Dot(facing, agent.Transform.Rotation) > 0.99999f, $"turned to {agent.Transform.Forward}");
        var held = agent.Transform.Position;
        Assert.True(agent.Velocity.Length() < 0.01f);
        level.Host.StepSeconds(0.5f);
        Assert.Equal(held, agent.Transform.Position);
        // Stopping keeps the path, which is why clearing the flag is enough to go on without a new
        // destination.
        Assert.True(agent.HasPath);
        agent.IsStopped = false;
        level.Host.StepSeconds(0.5f);
        Assert.True(Flat(agent.Transform.Position, held) > 0.5f);
    }

    [Fact]
    public void AnAgentOffTheMeshIsNotOnItAndDoesNotMove()
    {
        NavMeshAgent? agent = null;
        // The floor ends at 30, so no mesh is within reach of this point.
        using var level = new Level(Yard(), l => agent = l.Agent("lost", new(60, 0, 60)));
        Assert.False(agent!.IsOnNavMesh);
        Assert.False(agent.SetDestination(new(5, 0, 5)));
        Assert.False(agent.HasPath);
        level.Host.StepSeconds(1f);
        // Compared exactly: an agent without a seat must leave the object's position untouched.
        Assert.Equal(new Vector3(60, 0, 60), agent.Transform.Position);
        Assert.Equal(Vector3.Zero, agent.Velocity);
    }

    [Fact]
    public void DisablingTakesTheAgentOffTheMeshAndEnablingSeatsItAgain()
    {
        NavMeshAgent? agent = null;
        using var level = new Level(Yard(), l => agent = l.Agent("npc", new(5, 0.4f, 5)));
        Assert.True(agent!.IsOnNavMesh);
        // Seating pulls the object down from 0.4 to the floor.
        Assert.Equal(0f, agent.Transform.Position.Y, 0.01f);

        agent.SetDestination(new(5, 0, 25));
        agent.Enabled = false;
        Assert.False(agent.IsOnNavMesh);
        Assert.False(agent.HasPath);
        agent.Transform.Position = new Vector3(20, 0.6f, 20);
        level.Host.StepSeconds(0.5f);
        // A disabled agent neither walks nor snaps, so the height of 0.6 stays.
        Assert.Equal(new Vector3(20, 0.6f, 20), agent.Transform.Position);

        agent.Enabled = true;
        // No frame is run in between: enabling seats the agent within the assignment.
        Assert.True(agent.IsOnNavMesh);
        AssertNear(new Vector3(20, 0, 20), agent.Transform.Position);

        // re-seating from inside the wall finds nothing within reach
        agent.Enabled = false;
        agent.Transform.Position = new Vector3(11, 2f, 15);
        agent.Enabled = true;
        Assert.False(agent.IsOnNavMesh);
        level.Host.StepSeconds(0.5f);
        // A failed seating leaves the object where its owner put it.
        Assert.Equal(new Vector3(11, 2f, 15), agent.Transform.Position);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(6)]
    public void AgentsSentToOnePointKeepApart(int count)
    {
        var agents = new List<NavMeshAgent>();
        var goal = new Vector3(6, 0, 15);
        using var level = new Level(Yard(), l =>
        {
            for (int i = 0; i < count; i++)
            {
                // Spreads the agents evenly on a circle of 3 m round the goal: opposite each other
                // for two, 60 degrees apart for six. All start on the near side of the wall.
                float ang = i * 2f * MathF.PI / count + 0.3f;
                agents.Add(l.Agent($"a{i}", goal + new Vector3(MathF.Cos(ang), 0, MathF.Sin(ang)) * 3f));
            }
        });
        foreach (var a in agents) Assert.True(a.SetDestination(goal));
        float closest = float.MaxValue;
        for (int f = 0; f < 60 * 6; f++)
        {
            level.Host.Step();
            for (int i = 0; i < count; i++)
                for (int j = i + 1; j < count; j++)
                    closest = MathF.Min(closest, Flat(agents[i].Transform.Position, agents[j].Transform.Position));
        }
        // Two agents just touch at twice the radius; a tenth of that is allowed as overlap under
        // pressure.
        Assert.True(closest >= 0.9f * 2f * agents[0].Radius, $"two came within {closest} m");
        float nearest = agents.Min(a => Flat(a.Transform.Position, goal));
        Assert.True(nearest < 0.6f, "one of them got there");
        // The wall begins at x 10 and agents keep 0.5 m from it, so 9.5 is the furthest a centre
        // may be pushed.
        foreach (var a in agents) Assert.True(a.IsOnNavMesh && a.Transform.Position.X <= 9.5f + 0.01f, "nobody is pushed into the wall");
    }

    [Fact]
    public void TimeScaleZeroFreezesAgents()
    {
        NavMeshAgent? agent = null;
        using var level = new Level(Yard(), l => agent = l.Agent("walker", new(2, 0, 2)));
        agent!.SetDestination(new(8, 0, 28));
        level.Host.StepSeconds(0.5f);
        // Frames still run during the next second, but they carry no scaled time, so position and
        // rotation must stay exactly equal.
        level.Host.World.Clock.TimeScale = 0f;
        var held = agent.Transform.Position;
        var heldRotation = agent.Transform.Rotation;
        level.Host.StepSeconds(1f);
        Assert.Equal(held, agent.Transform.Position);
        Assert.Equal(heldRotation, agent.Transform.Rotation);
        level.Host.World.Clock.TimeScale = 1f;
        // No new destination is given: the path has to outlast the freeze.
        level.Host.StepSeconds(0.5f);
        Assert.True(Flat(agent.Transform.Position, held) > 0.5f);
    }

    [Fact]
    public void ADestinationInAClosedRoomLeadsToTheNearestPointOutside()
    {
        var g = new NavTestGeometry().Floor(0, 0, 30, 30);
        // Four walls 1 m thick close off a room from 11 to 19 on both axes, and the goal lies in
        // its middle.
        g.Box(new(10, 0, 10), new(20, 3, 11)).Box(new(10, 0, 19), new(20, 3, 20))
         .Box(new(10, 0, 10), new(11, 3, 20)).Box(new(19, 0, 10), new(20, 3, 20));
        NavMeshAgent? agent = null;
        using var level = new Level(g, l => agent = l.Agent("walker", new(15, 0, 3)));
        Assert.True(agent!.SetDestination(new(15, 0, 15)));
        // SetDestination still returns true; the status is what tells a caller that the path stops
        // short.
        Assert.Equal(NavPathStatus.Partial, agent.PathStatus);
        level.Host.StepSeconds(5f);
        var p = agent.Transform.Position;
        // The outer wall face is at z 10, and keeping 0.5 m away puts the nearest standing point
        // at about 9.5.
        Assert.InRange(p.Z, 9f, 9.6f);
        Assert.Equal(15f, p.X, 0.3f);
    }

    [Fact]
    public void AnAgentFollowsTheFloorUpARampAndWarpDropsItsPath()
    {
        var g = new NavTestGeometry().Floor(0, 0, 30, 10);
        // The ramp joins the floor to the top of the walkable box at height 2, the one way up for
        // the agent.
        g.Ramp(5, 10, 3, 7, 0, 2);
        g.Box(new(10, 0, 2), new(18, 2, 8), walkable: true);
        NavMeshAgent? agent = null;
        using var level = new Level(g, l => agent = l.Agent("climber", new(2, 0, 5)));
        // The object stands this far above the mesh: 2 + 1 = 3 on the box, and 0 + 1 = 1 after the
        // warp to the floor.
        agent!.BaseOffset = 1f;
        Assert.True(agent.SetDestination(new(15, 2, 5)));
        level.Host.StepSeconds(8f);
        Assert.Equal(new Vector3(15, 3, 5).X, agent.Transform.Position.X, 0.1f);
        Assert.Equal(3f, agent.Transform.Position.Y, 0.05f);

        Assert.True(agent.Warp(new(2, 0, 5)));
        Assert.False(agent.HasPath);
        AssertNear(new Vector3(2, 1, 5), agent.Transform.Position);
        // The floor is 10 deep, so z 50 has no mesh near it. The failed warp also takes the agent
        // off the mesh it stood on.
        Assert.False(agent.Warp(new(2, 0, 50)));
        Assert.False(agent.IsOnNavMesh);
    }

    [Fact]
    public void MovingTheObjectMovesTheAgentAndARebakeSeatsAgentsAfresh()
    {
        NavMeshAgent? agent = null;
        using var level = new Level(Yard(), l => agent = l.Agent("npc", new(2, 0, 2)));
        Assert.True(agent!.SetDestination(new(5, 0, 28)));
        level.Host.Step();
        // Moved to the far side of the wall and off the ground, so the old path is of no use and
        // the height needs correcting.
        agent.Transform.Position = new Vector3(20, 0.5f, 20);
        level.Host.Step();
        Assert.True(agent.IsOnNavMesh);
        // The step that re-seats the agent may also move it a little, hence the tolerance.
        Assert.True(Flat(agent.Transform.Position, new(20, 0, 20)) < 0.2f);
        Assert.Equal(0f, agent.Transform.Position.Y, 0.01f);
        Assert.True(agent.HasPath, "the path is planned again from the new place");
        level.Host.StepSeconds(12f);
        Assert.True(Flat(agent.Transform.Position, new(5, 0, 28)) < 0.1f);

        // a box dropped where the agent stands: after the rebake it is off the mesh
        level.Geometry.Box(new(3, 0, 26), new(7, 2, 30));
        // The bake is complete when the call returns, so the agent's new state can be read without
        // a step.
        level.Nav.Rebake();
        Assert.False(agent.IsOnNavMesh);
    }

    [Fact]
    public void WithoutGeometryThereIsNoMeshAndAgentsStayPut()
    {
        // Uses a bare host because Level would register geometry.
        using var host = new HeadlessHost();
        host.World.ThrowOnComponentError = true;
        var nav = host.World.AddSystem(new NavigationSystem());
        NavMeshAgent? agent = null;
        host.LoadScene("empty", scene =>
        {
            var go = new GameObject("npc", scene);
            go.Transform.Position = new Vector3(1, 0, 1);
            agent = go.AddComponent<NavMeshAgent>();
        });
        Assert.Null(nav.NavMesh);
        Assert.False(agent!.IsOnNavMesh);
        Assert.False(agent.SetDestination(new(5, 0, 5)));
        host.StepSeconds(0.5f);
        Assert.Equal(new Vector3(1, 0, 1), agent.Transform.Position);
    }

    /// <summary>
    /// Baked on a worker, a scene loaded during frames goes live at once without a mesh; once the bake is done its
    /// agents are seated and go where they were sent meanwhile. A scene loaded at once is baked at once.
    /// </summary>
    [Fact]
    public void ABakeOnTheWorkerSeatsTheAgentsAndPlansWhereTheyWereSent()
    {
        using var level = new Level(Yard());
        level.Nav.BakeOnWorker = true;
        // Has to be off before the load; a waiting world would finish the bake within the frame
        // and leave nothing pending to test.
        level.Host.World.WaitForWorkers = false;               // frames go on while the worker bakes, as on real time
        Assert.NotNull(level.Nav.NavMesh);                     // loaded at once: baked at once
        NavMeshAgent? agent = null;
        level.Host.World.Scenes.RegisterCodeScene("later", scene =>
        {
            var go = new GameObject("walker", scene);
            go.Transform.Position = new(2, 0, 2);
            agent = go.AddComponent<NavMeshAgent>();
        });
        level.Host.World.Scenes.LoadAsync("later");
        level.Host.Step(3);                                    // built, then live
        Assert.Equal("later", level.Host.World.Scenes.ActiveName);
        var goal = new Vector3(25, 0, 15);
        // The call reports failure, but the goal is remembered and planned for once the mesh
        // arrives, as the checks after the bake show.
        Assert.False(agent!.SetDestination(goal));             // no mesh yet
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // Frames keep running so the world can take up the finished bake, and the sleep leaves
        // time to the worker. The limit of 180 seconds turns a stuck bake into a failed assertion
        // instead of a hang.
        while (level.Nav.IsBaking && clock.Elapsed.TotalSeconds < 180) { level.Host.Step(); Thread.Sleep(1); }
        Assert.False(level.Nav.IsBaking, $"the nav mesh was still baking on its worker after {clock.Elapsed.TotalSeconds:0} s");
        Assert.True(agent.IsOnNavMesh);
        Assert.True(agent.HasPath);
        Assert.Equal(goal, agent.Destination);
        level.Host.StepSeconds(15f);
        Assert.InRange(Flat(agent.Transform.Position, goal), 0f, 0.1f);
    }

    [Fact]
    public void AWorldThatWaitsForItsWorkersBakesInTheFrameTheSceneGoesLive()
    {
        using var level = new Level(Yard());
        // WaitForWorkers is left as the host sets it, in contrast to the test above, so the same
        // three frames must end with the mesh ready.
        level.Nav.BakeOnWorker = true;
        NavMeshAgent? agent = null;
        level.Host.World.Scenes.RegisterCodeScene("later", scene =>
        {
            var go = new GameObject("walker", scene);
            go.Transform.Position = new(2, 0, 2);
            agent = go.AddComponent<NavMeshAgent>();
        });
        level.Host.World.Scenes.LoadAsync("later");
        level.Host.Step(3);
        Assert.False(level.Nav.IsBaking);
        // True without any further step: the agent is already seated when the scene goes live.
        Assert.True(agent!.SetDestination(new Vector3(25, 0, 15)));
    }
}
