/*
 * Tests how an NPC moves when it has no one to fight: along a route, at a post, behind the player
 * or on an order. Some cases let the NPC's own routine run for simulated seconds and look at where
 * it ends up. Others set spawned to keep that routine off, arrange exact positions and times, and
 * advance Patrol or StandWatch by one MoveNext, which makes a single decision. The second way is
 * needed for boundaries, because a walking NPC would not stop at an exact distance.
 */
using System.Numerics;
using Hotzone.Engine.Core;
using Hotzone.Npc;
using Hotzone.Platform.FpKit;

namespace Hotzone.Tests.Npc;

/// <summary>Standing watch, patrolling, following and move orders. The player stands far behind, out of every range.</summary>
public class NpcWatchTests
{
    static readonly Vector3 Far = new(0, 0, -150);

    /// <summary>
    /// Neighbouring points are 12 m apart, far more than the 2.5 m arrival distance, so reaching
    /// one waypoint cannot count as reaching the next.
    /// </summary>
    static readonly Vector3[] Square = [new(0, 0, 10), new(12, 0, 10), new(12, 0, 22), new(0, 0, 22)];

    /// <summary>
    /// Gives a zero-based index, whereas firstWaypoint counts from 1. It needs a patrolRoute, and
    /// the caller checks for a null curWayPoint first.
    /// </summary>
    static int Index(AI ai) => ai.patrolRoute!.IndexOf(ai.curWayPoint);

    [Fact]
    public void APatrolWalksTheRouteForthAndBack()
    {
        using var w = NpcWorld.Build(Far);
        var route = w.Route("Route", Square);
        var ai = w.Npc(NpcWorld.Rifleman, new Vector3(0, 0, 4), a => { a.patrolRoute = route; a.walkOnPatrol = false; });
        var seen = new List<int>();
        // At 0.02 s a frame, 2400 frames cap the walk at 48 s, so a stuck NPC fails the test
        // instead of hanging it.
        for (int i = 0; i < 2400 && seen.Count < 8; i++)
        {
            w.Step();
            int n = ai.curWayPoint is null ? -1 : Index(ai);
            // Records a waypoint only when it changes, since the NPC heads for the same one over
            // many frames.
            if (n >= 0 && (seen.Count == 0 || seen[^1] != n)) seen.Add(n);
        }
        Assert.Equal([0, 1, 2, 3, 2, 1, 0, 1], seen);
        Assert.Equal(ai.runSpeed, w.Agent(ai).Speed);
    }

    /// <summary>
    /// Feeds the method its own result. Index 2 leads to 3 on the way out and to 1 on the way back,
    /// so the arguments alone cannot decide: the AI keeps its direction between calls.
    /// </summary>
    [Fact]
    public void PickNextWaypointTurnsAtBothEnds()
    {
        using var w = NpcWorld.Build(Far);
        var route = w.Route("Route", Square);
        var ai = w.Npc(NpcWorld.Rifleman, new Vector3(0, 0, 4), a => { a.spawned = true; a.patrolRoute = route; });
        var order = new List<int>();
        var cur = route.Waypoints[0];
        for (int i = 0; i < 9; i++)
        {
            order.Add(route.IndexOf(cur));
            cur = ai.PickNextWaypoint(cur, route.IndexOf(cur))!;
        }
        Assert.Equal([0, 1, 2, 3, 2, 1, 0, 1, 2], order);
    }

    [Fact]
    public void AOneWayPatrolStopsAtTheLastWaypointAndStandsWatchThere()
    {
        using var w = NpcWorld.Build(Far);
        var route = w.Route("Route", Square);
        var ai = w.Npc(NpcWorld.Rifleman, new Vector3(0, 0, 4), a => { a.patrolRoute = route; a.patrolOnce = true; a.walkOnPatrol = false; });
        w.Seconds(20f);
        var last = route.Waypoints[3].Position;
        Assert.Same(route.Waypoints[3], ai.curWayPoint);
        // The last waypoint becomes the home point. The NPC halts within pickNextDestDist of it,
        // not on the spot, so the position is checked with that tolerance.
        Assert.Equal(last, ai.startPosition);
        var p = ai.Transform.Position;
        Assert.True(Vector3.Distance(p, last) < ai.pickNextDestDist, $"at {p}");
        w.Seconds(5f);
        Assert.True(Vector3.Distance(ai.Transform.Position, p) < 0.3f, "it walked on");
        Assert.Equal(0, ai.AnimatorComponent!.GetInteger("AnimState"));
    }

    [Theory]
    [InlineData(2.5f, false)]    // exactly at the arrival distance: not yet reached
    [InlineData(2.49f, true)]
    public void ArrivalAtAWaypointIsStrict(float distance, bool reached)
    {
        using var w = NpcWorld.Build(Far);
        var route = w.Route("Route", new Vector3(distance, 0, 0), new Vector3(distance, 0, 12));
        var ai = w.Npc(NpcWorld.Rifleman, Vector3.Zero, a => { a.spawned = true; a.patrolRoute = route; });
        w.Seconds(0.2f);
        ai.spawnTime = w.Now - 5f;
        ai.curWayPoint = route.Waypoints[0];
        // The NPC has been live for 0.2 s, so it is put back on the origin; a shift of even 1 cm
        // would turn the 2.49 row into a different case.
        ai.Transform.Position = Vector3.Zero;
        var step = ai.Patrol();
        // Runs the routine up to its first yield, which is one arrival check and, if the waypoint
        // is reached, the step to the next.
        step.MoveNext();
        Assert.Same(route.Waypoints[reached ? 1 : 0], ai.curWayPoint);
    }

    [Fact]
    public void NoMovementDecisionIsTakenForTwoSecondsAfterAShot()
    {
        using var w = NpcWorld.Build(Far);
        var ai = w.Npc(NpcWorld.Rifleman, Vector3.Zero, a => a.standWatch = true);
        w.Seconds(1f);
        var agent = w.Agent(ai);
        // attackTime lies 2 s ahead, as after a shot. The order given next is held back at 1.8 s
        // and carried out by 2.8 s, at walking speed because run is false.
        ai.attackTime = w.Now + 2f;
        ai.GoToPosition(new Vector3(0, 0, 8), false);
        w.Seconds(1.8f);
        Assert.True(Vector3.Distance(ai.Transform.Position, Vector3.Zero) < 0.2f);
        Assert.NotEqual(new Vector3(0, 0, 8), agent.Destination);
        w.Seconds(1f);
        Assert.Equal(new Vector3(0, 0, 8), agent.Destination);
        Assert.Equal(ai.walkSpeed, agent.Speed);
    }

    [Fact]
    public void WithinSixSecondsOfAHitTheRangeIsSixTimesLonger()
    {
        using var w = NpcWorld.Build(Far);
        var ai = w.Npc(NpcWorld.Rifleman, Vector3.Zero, a => { a.standWatch = true; a.attackRange = 30f; }, yaw: 180);
        w.Seconds(1f);
        ai.attackedTime = w.Now;
        // The range changes when the routine next makes a decision, so some time has to pass
        // first. The checks then fall 0.35 s, 5.75 s and 6.35 s after the hit: 30 x 6 = 180 for
        // the first two, and 30 again for the third.
        w.Seconds(0.35f);
        Assert.Equal(180f, ai.attackRangeAmt);
        w.Seconds(5.4f);
        Assert.Equal(180f, ai.attackRangeAmt);
        w.Seconds(0.6f);
        Assert.Equal(30f, ai.attackRangeAmt);
    }

    /// <summary>
    /// Selects the routine under test. Both cases have a route, and standWatch decides whether it
    /// is walked.
    /// </summary>
    public enum Loop { Patrol, Watch }

    [Theory]
    [InlineData(Loop.Patrol, true)]
    [InlineData(Loop.Patrol, false)]
    [InlineData(Loop.Watch, true)]
    [InlineData(Loop.Watch, false)]
    public void GoToPositionRunsThereAndStaysOrOnlyMovesTheHomePoint(Loop loop, bool run)
    {
        using var w = NpcWorld.Build(Far);
        var route = w.Route("Route", Square);
        var ai = w.Npc(NpcWorld.Rifleman, new Vector3(0, 0, 4), a => { a.patrolRoute = route; a.standWatch = loop == Loop.Watch; });
        w.Seconds(3f);
        var p = new Vector3(-14, 0, 0);
        ai.GoToPosition(p, run);
        Assert.True(ai.cancelRotate);
        Assert.Equal(run, ai.orderedMove);
        // The NPC may already be standing when the loop ends, so the highest speed on the way
        // shows whether it ran or walked.
        float fastest = 0f;
        for (int i = 0; i < 600; i++)
        {
            w.Step();
            fastest = MathF.Max(fastest, ai.speedAmt);
        }
        bool atPoint = Vector3.Distance(ai.Transform.Position, p) < ai.pickNextDestDist;
        // Only a patrol given a walking order carries on with its route. The other three
        // combinations go to the point and stay, though the home point moves there in all four.
        bool patrols = loop == Loop.Patrol && !run;
        Assert.Equal(!patrols, atPoint);
        if (!patrols) Assert.Equal(run ? ai.runSpeed : ai.walkSpeed, fastest);
        // and it stays: a patrol given a running order stands watch there from then on
        var there = ai.Transform.Position;
        w.Seconds(6f);
        Assert.Equal(patrols, Vector3.Distance(ai.Transform.Position, there) > 1f);
        Assert.Equal(p, ai.startPosition);
    }

    // distance to the player, seconds since the NPC last chose to run, speed before -> speed, halted
    [Theory]
    [InlineData(6f, 99f, 1.5f, 5f, false)]     // beyond twice the arrival distance: runs
    [InlineData(4f, 1f, 5f, 5f, false)]        // between: keeps running if it chose to run less than 2 s ago
    [InlineData(4f, 3f, 5f, 1.5f, false)]      // ... else walks
    [InlineData(2.5f, 1f, 5f, 0f, true)]       // within the arrival distance: stops
    public void AFollowingNpcRunsWalksOrStopsByTheDistanceToThePlayer(float distance, float sinceRun, float before, float speed, bool halted)
    {
        using var w = NpcWorld.Build(Far);
        // The speeds are fixed here so that the rows can name them. With an arrival distance of
        // 2.5 m, running starts beyond 5 m. At exactly 2.5 m the NPC stops, whereas a waypoint at
        // that distance is not yet reached.
        var ai = w.Npc(NpcWorld.Friendly, Vector3.Zero, a => { a.spawned = true; a.followPlayer = true; a.runSpeed = 5f; a.walkSpeed = 1.5f; });
        w.Seconds(0.2f);
        ai.spawnTime = w.Now - 5f;
        ai.Transform.Position = Vector3.Zero;
        w.PlacePlayer(new Vector3(0, 0, distance));
        ai.lastRunTime = w.Now - sinceRun;
        ai.speedAmt = before;
        var step = ai.StandWatch();
        step.MoveNext();
        Assert.Equal(speed, ai.speedAmt);
        var agent = w.Agent(ai);
        Assert.Equal(halted, agent.IsStopped);
        if (!halted) Assert.Equal(w.Player.Transform.Position, agent.Destination);
        // Choosing to run stamps lastRunTime, which is what keeps the NPC running for the next 2 s
        // when it comes closer than 5 m.
        if (distance == 6f) Assert.Equal(w.Now, ai.lastRunTime);
    }

    [Fact]
    public void AFirstWaypointOutsideTheRouteStartsAtTheNearestEndAndSaysSo()
    {
        using var w = NpcWorld.Build(Far);
        var route = w.Route("Route", Square);
        var ai = w.Npc(NpcWorld.Rifleman, new Vector3(0, 0, 4), a => { a.patrolRoute = route; a.firstWaypoint = 9; });
        w.Seconds(0.5f);
        // Counting from 1, the value 9 is pulled back to 4, which is index 3. The message must
        // appear once, not again with later decisions.
        Assert.Equal(4, ai.firstWaypoint);
        Assert.Same(route.Waypoints[3], ai.curWayPoint);
        Assert.Equal(1, w.Count("firstWaypoint 9 lies outside its route of 4 waypoints"));
    }

    [Fact]
    public void AWaypointThatLeftTheRouteIsReplacedByTheNearestOne()
    {
        using var w = NpcWorld.Build(Far);
        var route = w.Route("Route", Square);
        var ai = w.Npc(NpcWorld.Rifleman, new Vector3(0, 0, 4), a => a.patrolRoute = route);
        w.Seconds(0.5f);
        var stray = new GameObject("Stray", w.Scene);
        stray.Transform.Position = new Vector3(30, 0, 30);
        ai.curWayPoint = stray.Transform;
        // From here Waypoints[2] is about 5.1 m away and Waypoints[1] about 7.1 m, so the nearest
        // is clear, and it is still too far off to count as reached.
        ai.Transform.Position = new Vector3(11, 0, 17);
        w.Seconds(0.4f);
        Assert.Same(route.Waypoints[2], ai.curWayPoint);
    }

    /// <summary>
    /// With one waypoint there is no next one to pick, so curWayPoint has to stay as it is and the
    /// NPC has to go idle instead of walking on the spot.
    /// </summary>
    [Fact]
    public void ASingleWaypointRouteMakesTheNpcStandThereAndKeepLookingOut()
    {
        using var w = NpcWorld.Build(Far);
        var route = w.Route("Route", new Vector3(0, 0, 10));
        var ai = w.Npc(NpcWorld.Rifleman, new Vector3(0, 0, 2), a => a.patrolRoute = route);
        w.Seconds(8f);
        var there = ai.Transform.Position;
        Assert.True(Vector3.Distance(there, route.Waypoints[0].Position) < ai.pickNextDestDist);
        Assert.Same(route.Waypoints[0], ai.curWayPoint);
        Assert.Equal(route.Waypoints[0].Position, ai.startPosition);
        w.Seconds(3f);
        Assert.Equal(0, ai.AnimatorComponent!.GetInteger("AnimState"));
        // A stepInterval of -1 goes with standing still, as does AnimState 0.
        Assert.Equal(-1f, ai.stepInterval);
        Assert.True(Vector3.Distance(ai.Transform.Position, there) < 0.3f);
        // still patrolling: it picks up a target that comes into range
        w.PlacePlayer(new Vector3(0, 0, 18));
        w.Seconds(1f);
        Assert.Same(w.Player.Transform, ai.target);
    }
}
