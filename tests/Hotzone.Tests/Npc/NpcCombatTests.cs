/*
 * Drives one NPC at a time through engagements, shot cycles and turns in a small built world, then
 * checks the public state its AI leaves behind. Most tests take an AI from Fighter with the player
 * already set as target, then start AttackTarget, Shoot or RotateTowards as a routine, or advance
 * the enumerator by hand. The hunter test and the lost-target test use w.Npc directly and let the
 * NPC's own behaviour run. World time moves through w.Seconds and w.Step, so each asserted window
 * is in world seconds with a little room for frame length.
 */
using System.Numerics;
using Hotzone.Engine.Audio;
using Hotzone.Engine.Core;
using Hotzone.Engine.Physics;
using Hotzone.Npc;

namespace Hotzone.Tests.Npc;

/// <summary>Engagements, shot cycles and turns.</summary>
public class NpcCombatTests
{
    /// <summary>A prepared NPC (no routines of its own) past its spawn grace, its target the player.</summary>
    static AI Fighter(NpcWorld w, Vector3 at, float yaw, Action<AI>? set = null, string template = NpcWorld.Rifleman)
    {
        // Marks the NPC as spawned before the test's own callback runs, so a test can still
        // override that field.
        var ai = w.Npc(template, at, a => { a.spawned = true; set?.Invoke(a); }, yaw);
        w.Seconds(0.2f);
        // Backdating the spawn gets past the grace without simulating five seconds, so the level
        // clock has advanced by just 0.2 s. The first test needs that small figure.
        ai.spawnTime = w.Now - 5f;
        ai.target = w.Player.Transform;
        ai.targetEyeHeight = 0.25f * w.Walker.BodyHeight;
        return ai;
    }

    /// <summary>
    /// Yaw error in degrees between the NPC's forward direction and the place where it last saw its
    /// target. The height difference is dropped, so a target higher or lower than the eye adds
    /// nothing to the angle.
    /// </summary>
    static float AngleToPlayer(NpcWorld w, AI ai)
    {
        var v = ai.lastVisibleTargetPosition - (ai.Transform.Position + ai.Transform.Up * ai.eyeHeight);
        return Mathx.Angle(new Vector3(v.X, 0f, v.Z), ai.Transform.Forward);
    }

    [Fact]
    public void AnEngagementStartedHalfASecondAfterTheLevelLoadedWaitsOneSecondFirst()
    {
        using var w = NpcWorld.Build(new Vector3(0, 0, 10));
        // These 0.28 s and the 0.2 s inside Fighter put the level time at about half a second,
        // which the range check confirms before the engagement starts.
        w.Seconds(0.28f);
        var ai = Fighter(w, Vector3.Zero, 0f);
        Assert.InRange(w.T.World.Clock.TimeSinceSceneLoad, 0.49f, 0.52f);
        float started = w.Now;
        ai.StartRoutine(ai.AttackTarget(), nameof(AI.AttackTarget));
        w.Seconds(0.95f);
        Assert.False(ai.alertTaunt);
        w.Seconds(0.1f);
        Assert.True(ai.alertTaunt);
        // The alert cry stamps lastTauntTime, so this pins the wait itself to one second plus a
        // frame or so, tighter than the two flag checks at 0.95 s and 1.05 s.
        Assert.InRange(ai.lastTauntTime - started, 1f, 1.03f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheAlertComesFirstAndTauntsOnlyFollowAfterTheTauntDelay(bool withAlerts)
    {
        using var w = NpcWorld.Build(new Vector3(0, 0, 30));
        var ai = Fighter(w, Vector3.Zero, 0f, a =>
        {
            // A chance of 1 takes luck out of the taunts, so the gaps between lines depend on the
            // 2 s delay.
            a.tauntChance = 1f;
            a.tauntDelay = 2f;
            if (!withAlerts) a.alertSnds.Clear();
        });
        w.Seconds(2f);                          // past the first taunt delay of the game clock
        var audio = AudioSystem.Of(w.T.World);
        audio.ClearPlayLog();
        ai.StartRoutine(ai.AttackTarget(), nameof(AI.AttackTarget));
        w.Seconds(5f);
        // The play log identifies clips by name, so the alert and taunt names serve as a filter
        // that keeps gunfire and other sounds out of the count.
        var lines = ai.alertSnds.Concat(ai.tauntSnds).Select(c => c.Name).ToHashSet();
        var said = audio.Played.Where(p => lines.Contains(p.Clip)).ToList();
        Assert.True(said.Count >= 2, $"said {said.Count}");
        bool IsAlert(PlayRecord p) => ai.alertSnds.Any(c => c.Name == p.Clip);
        if (withAlerts)
        {
            Assert.True(IsAlert(said[0]));
            Assert.Single(said, IsAlert);
            Assert.True(said[1].Time - said[0].Time > 2.0, $"a taunt {said[1].Time - said[0].Time:0.00} s after the alert");
        }
        else
        {
            Assert.DoesNotContain(said, IsAlert);
            // The engagement began five seconds before now, so a difference of -5.0 to -4.9 means
            // the line was spoken within its first tenth of a second.
            Assert.InRange(said[0].Time - w.Now, -5.0, -4.9);      // the first step taunts at once
        }
        // Pairs each line with the one after it; every gap must exceed tauntDelay, whichever kind
        // of line comes first.
        Assert.All(said.Zip(said.Skip(1)), p => Assert.True(p.Second.Time - p.First.Time > 2.0));
    }

    [Theory]
    [InlineData(16f, false)]     // seen beyond shootRange 15: runs at it and does not fire
    [InlineData(14f, true)]      // within: stands and turns
    public void ATargetBeyondShootingRangeIsChasedAndOneWithinIsFacedStandingStill(float distance, bool stands)
    {
        using var w = NpcWorld.Build(new Vector3(0, 0, distance));
        // The NPC starts 20 degrees off target, so in the near case it has a turn to make and
        // cannot fire on its first step.
        var ai = Fighter(w, Vector3.Zero, 20f, a => a.shootRange = 15f);
        // By now about 1.2 s have passed since the level loaded. An engagement started much
        // earlier would spend its first step on the opening wait instead of choosing between
        // chasing and standing.
        w.Seconds(1f);
        // Advancing the enumerator once by hand, without the routine scheduler, exposes the state
        // exactly as the first step leaves it.
        var step = ai.AttackTarget();
        step.MoveNext();
        Assert.True(ai.targetVisible);
        var agent = w.Agent(ai);
        Assert.Equal(stands, ai.turning);
        Assert.Equal(0, ai.AttackComponent!.ShotsFired);
        Assert.True(ai.attackFinished);
        if (stands) Assert.Equal(0f, agent.Speed);
        else
        {
            Assert.Equal(w.Player.Transform.Position, agent.Destination);
            Assert.False(agent.IsStopped);
            Assert.Equal(ai.runSpeed, agent.Speed);
        }
    }

    [Fact]
    public void TheNpcTurnsAtRateTwentyAndFiresOnlyOnceItFacesItsTargetWithinThreeDegrees()
    {
        using var w = NpcWorld.Build(new Vector3(0, 0, 10));
        // Five degrees lies outside the three-degree firing limit but needs a short turn only.
        var ai = Fighter(w, Vector3.Zero, 5f);
        w.Seconds(1f);
        ai.StartRoutine(ai.AttackTarget(), nameof(AI.AttackTarget));
        Assert.True(ai.turning);
        Assert.True(ai.attackFinished);            // 5 degrees off: no shot on the first step
        float? angleAtShot = null;
        // Looks after every step so that the angle is read on the very frame in which
        // attackFinished drops; the 200 steps cap the wait if no shot comes.
        for (int i = 0; i < 200 && angleAtShot is null; i++)
        {
            w.Step();
            if (!ai.attackFinished) angleAtShot = AngleToPlayer(w, ai);
        }
        Assert.NotNull(angleAtShot);
        Assert.True(angleAtShot < 3f, $"fired {angleAtShot} degrees off");
        Assert.Equal(3, ai.AnimatorComponent!.GetInteger("AnimState"));
        // attackFinished drops when the wind-up starts, before the gun fires, so the shot count is
        // read 0.4 s later.
        w.Seconds(0.4f);
        Assert.Equal(1, ai.AttackComponent!.ShotsFired);
    }

    [Fact]
    public void AShotCycleWindsUpFiresHoldsTheAttackForTwoSecondsAndRecovers()
    {
        using var w = NpcWorld.Build(new Vector3(0, 0, 10));
        // A wind-up of 0.35 s falls between the two checks below: no shot at 0.3 s, one shot at
        // 0.4 s.
        var ai = Fighter(w, Vector3.Zero, 0f, a => { a.delayShootTime = 0.35f; a.shotDuration = 0f; });
        w.Seconds(1f);
        float start = w.Now;
        ai.StartRoutine(ai.Shoot(), nameof(AI.Shoot));
        Assert.False(ai.attackFinished);
        Assert.True(w.Agent(ai).IsStopped);
        w.Seconds(0.3f);
        Assert.Equal(0, ai.AttackComponent!.ShotsFired);
        w.Seconds(0.1f);
        Assert.Equal(1, ai.AttackComponent.ShotsFired);
        // attackTime is set ahead of the clock: 0.35 s of wind-up plus the two-second hold gives
        // 2.35 s after the start, and the window allows for frame rounding.
        Assert.InRange(ai.attackTime - start, 2.34f, 2.42f);
        while (!ai.attackFinished && w.Now - start < 3f) w.Step();
        // attackFinished returns while attackTime still lies ahead, at about 2.35 s, so the end of
        // the cycle and the end of the hold are separate moments.
        Assert.InRange(w.Now - start, 0.69f, 1.47f);
        Assert.Equal(0, ai.AnimatorComponent!.GetInteger("AnimState"));
    }

    [Fact]
    public void CancelAttackTauntCutsATauntOffAtTheShot()
    {
        using var w = NpcWorld.Build(new Vector3(0, 0, 10));
        var ai = Fighter(w, Vector3.Zero, 0f, a => a.cancelAttackTaunt = true);
        w.Seconds(1f);
        Hotzone.Platform.FpKit.NpcVoice.Say(ai.vocalFx!, ai.tauntSnds[0]);
        Assert.True(ai.vocalFx!.IsPlaying);
        ai.StartRoutine(ai.Shoot(), nameof(AI.Shoot));
        // The taunt must survive the wind-up and be gone 0.1 s later, which ties the cut to the
        // shot and not to the start of Shoot.
        w.Seconds(0.3f);
        Assert.True(ai.vocalFx.IsPlaying);
        w.Seconds(0.1f);
        Assert.False(ai.vocalFx.IsPlaying);
    }

    [Fact]
    public void AHunterRunsAtThePlayerFromAnywhereAndNeverGivesUp()
    {
        using var w = NpcWorld.Build(new Vector3(0, 0, -80));
        // Faction 3 is given on purpose: a hunter must end up in faction 2 whatever it was set to.
        // The two start 160 m apart, far beyond the rifleman's ordinary range of 40.
        var ai = w.Npc(NpcWorld.Rifleman, new Vector3(0, 0, 80), a => { a.huntPlayer = true; a.factionNum = 3; });
        w.Seconds(1.5f);
        Assert.Equal(2, ai.factionNum);
        Assert.Equal(2048f, ai.attackRange);
        Assert.Equal(40f, ai.attackRangeAmt);        // its sight keeps the range it had when enabled
        var agent = w.Agent(ai);
        // The player jumps 60 m sideways every three seconds, and the agent's destination must
        // follow to the nearest metre, so a destination fixed at the start would fail.
        for (int i = 0; i < 4; i++)
        {
            var p = new Vector3(i % 2 == 0 ? 30 : -30, 0, -80);
            w.PlacePlayer(p);
            w.Seconds(3f);
            Assert.Same(w.Player.Transform, ai.target);
            Assert.Equal(p.X, agent.Destination.X, 0);
        }
        Assert.True(ai.Transform.Position.Z < 30f, $"it did not come closer: {ai.Transform.Position}");
    }

    [Fact]
    public void ATargetUnseenForSixSecondsIsGivenUpAndTheNextEngagementCriesTheAlertAgain()
    {
        using var w = NpcWorld.Build(new Vector3(0, 0, 20));
        // With no taunts to say, the clip left on the voice source at the end can be checked as an
        // alert.
        var ai = w.Npc(NpcWorld.Rifleman, Vector3.Zero, a => { a.standWatch = true; a.tauntSnds.Clear(); });
        w.Seconds(2.5f);
        Assert.True(ai.alertTaunt);
        var agent = w.Agent(ai);
        agent.Enabled = false;                                  // it cannot go round the wall
        var wall = w.Wall(new Vector3(0, 1.5f, 10), new Vector3(6, 3, 0.5f));
        // Brings physics up to date with the wall just placed, so that it blocks sight from the
        // first step of the loop.
        Physics.SyncTransforms();
        float start = w.Now, lastSighting = w.Now, seen = ai.timeout;
        while (ai.target is not null && w.Now - start < 12f)
        {
            w.Step();
            if (ai.timeout > seen) { seen = ai.timeout; lastSighting = w.Now; }   // every sighting renews the search
        }
        Assert.Null(ai.target);
        // Measured from the last sighting and not from when the wall went up, because a sighting
        // made in between restarts the six seconds.
        Assert.InRange(w.Now - lastSighting, 6f, 6.4f);
        // These flags must fall together with the target; alertTaunt left up would keep the next
        // engagement from crying its alert.
        Assert.False(ai.alertTaunt || ai.heardPlayer || ai.heardTarget);
        float alertAt = ai.lastTauntTime;

        EngineObject.DestroyImmediate(wall);
        agent.Enabled = true;
        w.Seconds(2f);
        Assert.True(ai.alertTaunt);
        Assert.True(ai.lastTauntTime > alertAt);
        Assert.Contains(ai.vocalFx!.Clip!, ai.alertSnds);
    }

    [Fact]
    public void ATargetBeyondRangeAtTheStartOfAStepEndsTheEngagementAtWalkingSpeed()
    {
        using var w = NpcWorld.Build(new Vector3(0, 0, 60));
        var ai = Fighter(w, Vector3.Zero, 0f);
        w.Seconds(1f);
        // A speed unlike walkSpeed, so that the reset on giving up can be seen.
        ai.speedAmt = 5f;
        var step = ai.AttackTarget();
        // At 60 m the target is out of range, so the routine ends on its first step without
        // yielding once.
        Assert.False(step.MoveNext());
        Assert.Null(ai.target);
        Assert.Equal(ai.walkSpeed, ai.speedAmt);
    }

    [Fact]
    public void ATurnEndsAfterItsTimeUnaligned()
    {
        using var w = NpcWorld.Build(new Vector3(0, 0, -50));
        var ai = Fighter(w, Vector3.Zero, 0f);
        // The aim point lies at a yaw of 135 degrees. A rate of 0.05 is too slow to reach it
        // within the limit of 2 s, so the time limit has to end the turn.
        ai.StartRoutine(ai.RotateTowards(new Vector3(10, 0, -10), 0.05f, 2f, false), AI.RotateRoutine);
        w.Seconds(1.9f);
        Assert.True(ai.turning);
        w.Seconds(0.2f);
        Assert.False(ai.turning);
        Assert.False(ai.cancelRotate);
        float yaw = ai.Transform.EulerAngles.Y;
        Assert.InRange(yaw, 1f, 100f);              // turned part of the way towards 135 degrees, not all of it
    }

    [Fact]
    public void GoToPositionEndsARunningTurnOnTheNextFrame()
    {
        using var w = NpcWorld.Build(new Vector3(0, 0, -50));
        var ai = Fighter(w, Vector3.Zero, 0f);
        ai.StartRoutine(ai.RotateTowards(new Vector3(10, 0, -10), 1f, 2f, false), AI.RotateRoutine);
        w.Step(3);
        Assert.True(ai.turning);
        ai.GoToPosition(new Vector3(5, 0, 5), false);
        w.Step();
        Assert.False(ai.turning);
        // The cancel flag must be down again once the turn has ended, or it would be left standing
        // for the next one.
        Assert.False(ai.cancelRotate);
    }

    [Fact]
    public void AnAimPointStraightAlongAnAxisEndsTheTurnAtOnce()
    {
        using var w = NpcWorld.Build(new Vector3(0, 0, -50));
        // Facing 30 degrees away from the aim point gives the turn real work to do, so an
        // unchanged rotation shows that it was skipped and not already complete.
        var ai = Fighter(w, Vector3.Zero, 30f);
        ai.Transform.Position = new Vector3(2, 0, 3);
        var before = ai.Transform.Rotation;
        ai.StartRoutine(ai.RotateTowards(new Vector3(2, 1, 13), 20f, 2f, false), AI.RotateRoutine);   // x offset exactly 0
        Assert.False(ai.turning);
        Assert.Equal(before, ai.Transform.Rotation);
        // With offsets of 7 on x and 10 on z the same NPC does start turning, so the early end
        // above came from the zero offset and not from the NPC's state.
        ai.StartRoutine(ai.RotateTowards(new Vector3(9, 1, 13), 20f, 2f, false), AI.RotateRoutine);
        Assert.True(ai.turning);
    }
}
