using System.Numerics;
using Hotzone.Engine.Animation;
using Hotzone.Engine.Core;
using Hotzone.Engine.Navigation;
using Hotzone.Level;
using Hotzone.Platform.TpKit;
using Hotzone.Tests.TpKit;

namespace Hotzone.Tests.Level;

public class MeleeEnemyTests
{
    static GameObject Marker(PlayFixture f, string name, Vector3 at)
    {
        var go = new GameObject(name, f.Scene);
        go.Transform.Position = at;
        return go;
    }

    public enum Expect { Patrol, WalkAtPlayer, StandStill, Chase, Attack }

    // The zombie stands at the origin; the player is straight ahead at `distance` (3D distance, same height).
    [Theory]
    [InlineData(15f, true, 15, 2, Expect.Patrol)]          // exactly at the sight range: not in range
    [InlineData(14.9f, true, 15, 2, Expect.Chase)]
    [InlineData(2f, true, 15, 2, Expect.Chase)]             // exactly at the attack range: chases
    [InlineData(1.9f, true, 15, 2, Expect.Attack)]
    [InlineData(20f, false, 15, 2, Expect.WalkAtPlayer)]    // no waypoints: walks at the player from any distance
    [InlineData(3f, false, 2, 5, Expect.StandStill)]        // outside sight, within attack range, no waypoints
    public void RangesDecideBetweenPatrolChaseAndAttack(float distance, bool withWayPoint, int sight, int attack, Expect expect)
    {
        AIController ai = null!;
        GameObject point = null!;
        using var f = PlayFixture.Build(new Vector3(0, 0, distance), p =>
        {
            point = Marker(p, "WayPoint", new Vector3(-10, 0, -10));
            ai = ShippedTemplates.Zombie(p.Content, Vector3.Zero, withWayPoint ? [point.Transform] : null, sight, attack)
                .GetComponent<AIController>()!;
        });
        ai.Transform.Position = Vector3.Zero;   // exactly, not where the agent seated it on the mesh grid
        f.Step();
        var anim = ai.GetComponent<Animator>()!;
        var nav = ai.nav!;
        Assert.Same(anim, ai.anim);
        Assert.Equal(distance, ai.Playerdis);
        Assert.Equal(expect is Expect.Chase or Expect.Attack, ai.isPlayerInRange);
        switch (expect)
        {
            case Expect.Patrol:
                Assert.Equal(point.Transform.Position, nav.Destination);
                Assert.True(anim.GetBool("IsWalk"));
                break;
            case Expect.WalkAtPlayer:
            case Expect.Chase:
                Assert.Equal(f.Player.Transform.Position, nav.Destination);
                Assert.True(anim.GetBool("IsWalk"));
                Assert.False(anim.GetBool("IsAttack"));
                Assert.False(nav.IsStopped);
                Assert.False(ai.attackanimbool);
                break;
            case Expect.StandStill:
                Assert.False(nav.HasPath);
                Assert.False(anim.GetBool("IsWalk"));
                break;
            case Expect.Attack:
                Assert.True(anim.GetBool("IsAttack"));
                Assert.False(anim.GetBool("IsWalk"));
                Assert.True(nav.IsStopped);
                Assert.True(ai.attackanimbool);
                break;
        }
    }

    static float FlatAngle(Vector3 a, Vector3 b)
    {
        a.Y = 0; b.Y = 0;
        return MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(a), Vector3.Normalize(b)), -1f, 1f)) * 180f / MathF.PI;
    }

    /// <summary>Notes, in the late frame step (after the enemies' frame steps, before the agents move), where the player lies.</summary>
    sealed class Bearing : Component
    {
        public Transform? From, To;
        public Vector3 Direction;
        protected override void OnLateUpdate() => Direction = To!.Position - From!.Position;
    }

    // A zombie runs at the player; the player steps aside into attack range. In every attacking frame the zombie
    // turns to face the player, and its stopped agent, still braking from the run, leaves that facing alone.
    [Fact]
    public void AnAttackingZombieFacesThePlayerWhileItsAgentBrakes()
    {
        AIController ai = null!;
        Bearing bearing = null!;
        using var f = PlayFixture.Build(new Vector3(0, 0, 8), p =>
        {
            ai = ShippedTemplates.Zombie(p.Content, Vector3.Zero, speed: 3f).GetComponent<AIController>()!;
            bearing = new GameObject("Bearing", p.Scene).AddComponent<Bearing>();
        });
        bearing.From = ai.Transform;
        bearing.To = f.Player.Transform;
        f.Seconds(0.6f);
        Assert.True(ai.nav!.Velocity.Length() > 2f);
        var heading = ai.nav.Velocity;
        var side = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, heading));
        f.Player.Transform.Position = ai.Transform.Position + side * 1.5f + Vector3.Normalize(heading) * 0.3f;
        bool braked = false;
        for (int i = 0; i < 20; i++)
        {
            f.Step();
            Assert.True(ai.nav.IsStopped);
            braked |= ai.nav.Velocity.Length() > 0.1f;
            float off = FlatAngle(ai.Transform.Forward, bearing.Direction);
            Assert.True(off < 0.1f, $"frame {i}: facing {off} degrees away from the player");
        }
        Assert.True(braked, "the agent should still have been braking in the first attacking frames");
    }

    [Fact]
    public void ReachingTheLastOfThreeWaypointsSendsTheEnemyBackToTheFirstInTheSameFrame()
    {
        AIController ai = null!;
        Transform[] points = null!;
        using var f = PlayFixture.Build(new Vector3(30, 0, 30), p =>
        {
            points = [Marker(p, "P0", new Vector3(-6, 0, 0)).Transform, Marker(p, "P1", new Vector3(0, 0, 6)).Transform,
                Marker(p, "P2", new Vector3(0, 0, 0)).Transform];
            ai = ShippedTemplates.Zombie(p.Content, Vector3.Zero, points, sawPlayer: 5).GetComponent<AIController>()!;
        });
        f.Step();                       // start: index 0, walking to P0
        Assert.Equal(0, ai.currentPoint);
        Assert.Equal(points[0].Position, ai.nav!.Destination);
        ai.Transform.Position = Vector3.Zero;
        ai.nav.Warp(Vector3.Zero);
        ai.currentPoint = 2;            // standing on P2 with P2 as its goal
        f.Step();
        Assert.Equal(0, ai.currentPoint);
        Assert.Equal(points[0].Position, ai.nav.Destination);
    }

    [Fact]
    public void PatrolWalksTheWaypointsInALoop()
    {
        AIController ai = null!;
        using var f = PlayFixture.Build(new Vector3(30, 0, 30), p =>
        {
            Transform[] points = [Marker(p, "P0", new Vector3(5, 0, 0)).Transform, Marker(p, "P1", new Vector3(5, 0, 5)).Transform,
                Marker(p, "P2", new Vector3(0, 0, 5)).Transform];
            ai = ShippedTemplates.Zombie(p.Content, Vector3.Zero, points, sawPlayer: 5, speed: 3f).GetComponent<AIController>()!;
        });
        var seen = new List<int> { 0 };
        for (int i = 0; i < 1000 && seen.Count < 5; i++)
        {
            f.Step();
            if (ai.currentPoint != seen[^1]) seen.Add(ai.currentPoint);
        }
        Assert.Equal(new[] { 0, 1, 2, 0, 1 }, seen);
    }

    [Fact]
    public void ASingleWaypointKeepsIndexZeroAndStaysTheDestination()
    {
        AIController ai = null!;
        GameObject point = null!;
        using var f = PlayFixture.Build(new Vector3(30, 0, 30), p =>
        {
            point = Marker(p, "P0", new Vector3(4, 0, 0));
            ai = ShippedTemplates.Zombie(p.Content, Vector3.Zero, [point.Transform], sawPlayer: 5, speed: 3f).GetComponent<AIController>()!;
        });
        for (int i = 0; i < 150; i++)
        {
            f.Step();
            Assert.Equal(0, ai.currentPoint);
            Assert.Equal(point.Transform.Position, ai.nav!.Destination);
        }
        Assert.True(Vector3.Distance(ai.Transform.Position, point.Transform.Position) < 1f);
    }

    /// <summary>
    /// A player walking away and across, then standing: an enemy whose agent keeps its path while the player moves a
    /// little heads for the player's position in every frame and strikes at the same moments as one that plans a
    /// path every frame, with a fraction of the searches.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void KeepingThePathWhileThePlayerMovesALittleChangesNeitherDestinationsNorStrikes(bool virus)
    {
        var (everyFrame, everyFramePlans) = Chase(virus, repath: 0f);
        var (kept, keptPlans) = Chase(virus, repath: 0.25f);
        Assert.True(everyFrame.Count >= 5, $"{everyFrame.Count} strikes");
        Assert.Equal(everyFrame, kept);
        Assert.True(keptPlans * 8 < everyFramePlans, $"{keptPlans} path searches against {everyFramePlans}");
    }

    /// <summary>The frames in which the player lost hit points, and the enemy's path searches.</summary>
    static (List<int> strikes, int plans) Chase(bool virus, float repath)
    {
        AIController ai = null!;
        using var f = PlayFixture.Build(new Vector3(0, 0, 6f), p =>
        {
            var enemy = virus ? ShippedTemplates.Virus(p.Content, Vector3.Zero, speed: 2.5f) : ShippedTemplates.Zombie(p.Content, Vector3.Zero, speed: 2.5f);
            ai = enemy.GetComponent<AIController>()!;
        });
        var nav = ai.GetComponent<NavMeshAgent>()!;
        nav.RepathDistance = repath;
        f.Vitals.HitPoints = 1000f;
        var strikes = new List<int>();
        var player = f.Player.Transform;
        for (int frame = 0; frame < 60 * 9; frame++)
        {
            // away for two seconds, across for two, then standing
            if (frame < 120) player.Position += new Vector3(0f, 0f, 0.8f * f.T.Host.FrameTime);
            else if (frame < 240) player.Position += new Vector3(0.8f * f.T.Host.FrameTime, 0f, 0f);
            float before = f.Vitals.HitPoints;
            f.Step();
            if (f.Vitals.HitPoints < before) strikes.Add(frame);
            float d = Vector3.Distance(ai.Transform.Position, player.Position);
            if (d > ai.AttackDis + 0.1f) Assert.Equal(player.Position, nav.Destination);
        }
        return (strikes, nav.PathsPlanned);
    }

    [Fact]
    public void ThreeAndAHalfSecondsInAttackRangeCostThreeHitsAndHitPointsGoBelowZero()
    {
        using var f = PlayFixture.Build(new Vector3(0, 0, 1.5f), p => ShippedTemplates.Zombie(p.Content, Vector3.Zero));
        f.Vitals.HitPoints = 30f;
        f.Step();
        f.Seconds(0.9f);
        Assert.Equal(30f, f.Vitals.HitPoints);
        f.Seconds(2.6f);
        Assert.Equal(-30f, f.Vitals.HitPoints);
    }

    [Fact]
    public void AZombieKilledDuringItsAttackStillLandsTheHitAndIsRemovedTwoSecondsAfterDeath()
    {
        AIController ai = null!;
        using var f = PlayFixture.Build(new Vector3(0, 0, 1.5f),
            p => ai = ShippedTemplates.Zombie(p.Content, Vector3.Zero).GetComponent<AIController>()!);
        f.Step();                               // the attack starts: hit due in 1 s
        Assert.True(ai.attackanimbool);
        f.Seconds(0.5f);
        var shot = ShotProjectiles.Launch(f.Player.Transform.Position + new Vector3(0, 1, 0), new Vector3(0, 0, -1), 50f, f.Player);
        Assert.NotNull(shot);
        f.Step(3);
        Assert.True(ai.IsDeath);
        Assert.Equal(1, f.Deaths);
        Assert.Equal(100f, f.Vitals.HitPoints);
        f.Seconds(0.5f);
        Assert.Equal(80f, f.Vitals.HitPoints);  // the pending hit lands after death
        f.Seconds(1.3f);
        Assert.True(ai.GameObject.Exists());
        f.Seconds(0.3f);
        Assert.False(ai.GameObject.Exists());
        Assert.Equal(1, f.Deaths);
        Assert.Equal(80f, f.Vitals.HitPoints);
    }

    // Killed half-way, or in the very frame its hit falls due (its frame step runs before that frame's delayed calls):
    // the virus goes at the end of the frame and its pending hit goes with it.
    [Theory]
    [InlineData(0.5)]
    [InlineData(1.0)]
    public void AVirusIsRemovedAtOnceAndItsPendingHitGoesWithIt(double killAfter)
    {
        AIController ai = null!;
        ClockAction killer = null!;
        using var f = PlayFixture.Build(new Vector3(0, 0, 1.5f), p =>
        {
            ai = ShippedTemplates.Virus(p.Content, Vector3.Zero).GetComponent<AIController>()!;
            killer = new GameObject("Killer", p.Scene).AddComponent<ClockAction>();
        });
        f.Step();
        Assert.True(ai.attackanimbool);
        Assert.Null(ai.anim);
        killer.At = Time.NowPrecise + killAfter;
        killer.Act = ai.FncTakeDamage;
        f.Seconds(1.2f);
        Assert.True(ai.IsDeath);
        Assert.False(ai.GameObject.Exists());
        Assert.Equal(1, f.Deaths);
        f.Seconds(1f);
        Assert.Equal(100f, f.Vitals.HitPoints);
    }

    [Fact]
    public void AVirusHomesInAndStrikes()
    {
        AIController ai = null!;
        using var f = PlayFixture.Build(new Vector3(0, 0, 10f),
            p => ai = ShippedTemplates.Virus(p.Content, Vector3.Zero).GetComponent<AIController>()!);
        f.Seconds(2.5f);
        Assert.True(Vector3.Distance(ai.Transform.Position, f.Player.Transform.Position) <= 2.05f);
        f.Seconds(2f);
        Assert.True(f.Vitals.HitPoints <= 80f);
    }

    // A projectile and a blast reach the enemy in the same frame: it dies and is counted once.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AProjectileAndAnExplosionInOneFrameKillAndCountOnce(bool virus)
    {
        AIController ai = null!;
        Explosive bomb = null!;
        using var f = PlayFixture.Build(new Vector3(0, 0, 30f), p =>
        {
            var enemy = virus ? ShippedTemplates.Virus(p.Content, Vector3.Zero) : ShippedTemplates.Zombie(p.Content, Vector3.Zero);
            ai = enemy.GetComponent<AIController>()!;
            var b = new GameObject("Bomb", p.Scene);
            b.Transform.Position = new Vector3(2, 0.3f, 0);
            bomb = b.AddComponent<Explosive>();
            bomb.FuseTime = 0.01f;
        });
        f.Step();
        var body = ai.GetComponent<Engine.Physics.Collider>();
        var shooter = new GameObject("Shooter");
        shooter.Transform.Position = new Vector3(-2, 0.5f, 0);
        var shot = ShotProjectiles.Launch(shooter.Transform.Position, Vector3.UnitX, 20f, shooter)!;
        f.Step();                     // the projectile starts; the fuse is armed in this frame
        bomb.Arm();
        Assert.False(ai.IsDeath);
        f.Step();                     // the projectile's first step hits; the fuse runs out in the same frame
        Assert.True(bomb.Detonated);
        Assert.False(shot.Exists());
        Assert.Same(body, shot.HitCollider);
        Assert.True(ai.IsDeath);
        Assert.Equal(1, f.Deaths);
        f.Seconds(3f);
        Assert.Equal(1, f.Deaths);
    }

    [Fact]
    public void TargetWearsDownLogsAndIsCountedOnceWhenItDies()
    {
        Ai_Damaged target = null!;
        using var f = PlayFixture.Build(new Vector3(0, 0, 30f),
            p => target = ShippedTemplates.Target(p.Content, Vector3.Zero, health: 100, damage: 40));
        f.Step();
        int first = f.T.LogLines.Count;
        target.Get_Damage();
        Assert.Equal(60f, target.My_Health);
        target.Get_Damage();
        Assert.Equal(20f, target.My_Health);
        Assert.Equal(0, f.Deaths);
        target.Get_Damage();
        Assert.Equal(-20f, target.My_Health);
        Assert.True(target.Im_Hit);
        Assert.Equal(new[] { " 1", " 2", " 1", " 2", " 1", " 2", " 3" }, f.T.LogLines.Skip(first));
        Assert.Equal(1, f.Deaths);
        f.Step();
        Assert.False(target.GameObject.Exists());
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-5f)]
    public void ATargetWithoutHealthNeverDiesAndLogsTheFirstLineAlone(float health)
    {
        Ai_Damaged target = null!;
        using var f = PlayFixture.Build(new Vector3(0, 0, 30f),
            p => target = ShippedTemplates.Target(p.Content, Vector3.Zero, barrel: true, health: health, damage: 40));
        f.Step();
        int first = f.T.LogLines.Count;
        for (int i = 0; i < 3; i++) target.Get_Damage();
        f.Step();
        Assert.Equal(new[] { " 1", " 1", " 1" }, f.T.LogLines.Skip(first));
        Assert.Equal(health, target.My_Health);
        Assert.True(target.GameObject.Exists());
        Assert.Equal(0, f.Deaths);
    }

    // The hit's 1 s and the removal's 2 s are game time: both wait while the time scale is 0.
    [Fact]
    public void TheHitAndTheRemovalWaitWhileTheTimeScaleIsZero()
    {
        AIController ai = null!;
        using var f = PlayFixture.Build(new Vector3(0, 0, 1.5f), p => ai = ShippedTemplates.Zombie(p.Content, Vector3.Zero).GetComponent<AIController>()!);
        f.Step();
        Assert.True(ai.attackanimbool);
        Time.TimeScale = 0f;
        f.Seconds(2f);
        Assert.Equal(100f, f.Vitals.HitPoints);
        Time.TimeScale = 1f;
        f.Seconds(1.05f);
        Assert.Equal(80f, f.Vitals.HitPoints);
        ai.FncTakeDamage();
        Time.TimeScale = 0f;
        f.Seconds(3f);
        Assert.True(ai.GameObject.Exists());
        Time.TimeScale = 1f;
        f.Seconds(2.05f);
        Assert.False(ai.GameObject.Exists());
    }

    // A normal-mode enemy without an animator stands and faces the player in attack range but never strikes, and
    // dies without a "Die" trigger; with one, death fires "Die". Either way its agent stops and it is counted once.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void DeathStopsTheAgentFiresDieWhenThereIsAnAnimatorAndAnEnemyWithoutOneNeverStrikes(bool animator)
    {
        AIController ai = null!;
        using var f = PlayFixture.Build(new Vector3(0, 0, 1.5f), p =>
        {
            ai = ShippedTemplates.Zombie(p.Content, new Vector3(0, 0, -6), speed: 3f).GetComponent<AIController>()!;
        });
        // the scene is live and the model built; the enemy has not started yet
        if (!animator) EngineObject.DestroyImmediate(ai.GetComponent<Animator>()!);
        f.Seconds(4.5f);
        Assert.Equal(animator, ai.anim is not null);
        Assert.True(ai.nav!.IsStopped);       // in attack range
        Assert.True(FlatAngle(ai.Transform.Forward, f.Player.Transform.Position - ai.Transform.Position) < 1f);
        Assert.Equal(animator, f.Vitals.HitPoints < 100f);

        // now kill it while it walks after the player
        f.Player.Transform.Position = new Vector3(0, 0, 8);
        f.Seconds(0.3f);
        Assert.False(ai.nav.IsStopped);
        ai.FncTakeDamage();
        Assert.True(ai.nav.IsStopped);
        Assert.Equal(1, f.Deaths);
        if (animator) Assert.True(ai.anim!.IsTriggerSet("Die") || ai.anim.GetCurrentState(0).Name == "die");
        f.Step(10);
        if (animator) Assert.Equal("die", ai.anim!.GetCurrentState(0).Name);
        var at = ai.Transform.Position;
        f.Seconds(1f);
        Assert.True(Vector3.Distance(at, ai.Transform.Position) < 0.05f, "a dead enemy stays where it fell");
        ai.FncTakeDamage();
        Assert.Equal(1, f.Deaths);
    }

    public enum After { Chase, OutOfSight, OutOfSightOnWaypoints }

    // From an attack (agent stopped, "IsAttack" set) the player steps away: chasing clears "IsAttack"; out of sight,
    // walking at the player or patrolling sets "IsWalk" alone and keeps "IsAttack". Every way resumes the agent.
    [Theory]
    [InlineData(After.Chase)]
    [InlineData(After.OutOfSight)]
    [InlineData(After.OutOfSightOnWaypoints)]
    public void LeavingAnAttackResumesTheAgentAndOnlyAChaseClearsIsAttack(After after)
    {
        AIController ai = null!;
        using var f = PlayFixture.Build(new Vector3(0, 0, 1.5f), p =>
        {
            var point = Marker(p, "P0", new Vector3(-8, 0, -8));
            ai = ShippedTemplates.Zombie(p.Content, Vector3.Zero, after == After.OutOfSightOnWaypoints ? [point.Transform] : null,
                sawPlayer: 10).GetComponent<AIController>()!;
        });
        f.Step(2);
        var anim = ai.anim!;
        Assert.True(anim.GetBool("IsAttack"));
        Assert.True(ai.nav!.IsStopped);
        f.Player.Transform.Position = ai.Transform.Position + new Vector3(0, 0, after == After.Chase ? 5f : 20f);
        f.Step();
        Assert.False(ai.nav.IsStopped);
        Assert.True(anim.GetBool("IsWalk"));
        Assert.Equal(after != After.Chase, anim.GetBool("IsAttack"));
    }

    // Distances are straight-line 3D, height included: a player 1 m ahead but 1.9 m up is 2.15 m away, outside the
    // attack range of 2, so the zombie chases; 0.5 m up it is 1.12 m away and attacks.
    [Theory]
    [InlineData(1.9f, false)]
    [InlineData(0.5f, true)]
    public void TheDistanceToThePlayerCountsHeight(float height, bool attacks)
    {
        AIController ai = null!;
        using var f = PlayFixture.Build(new Vector3(0, height, 1f), p => ai = ShippedTemplates.Zombie(p.Content, Vector3.Zero).GetComponent<AIController>()!);
        ai.Transform.Position = Vector3.Zero;
        f.Step();
        Assert.Equal(MathF.Sqrt(1f + height * height), ai.Playerdis, 4);
        Assert.Equal(attacks, ai.anim!.GetBool("IsAttack"));
        Assert.Equal(attacks, ai.nav!.IsStopped);
    }

    // A virus exactly at its attack range neither moves on nor strikes; inside it strikes for exactly 20 a second.
    [Fact]
    public void AVirusExactlyAtItsAttackRangeDoesNothingAndInsideStrikesForTwentyEach()
    {
        AIController ai = null!;
        using var f = PlayFixture.Build(new Vector3(0, 0, 2f), p => ai = ShippedTemplates.Virus(p.Content, Vector3.Zero).GetComponent<AIController>()!);
        ai.Transform.Position = Vector3.Zero;
        f.Step();                      // measured from the origin: exactly 2
        Assert.False(ai.attackanimbool);
        Assert.False(ai.nav!.HasPath);
        f.Player.Transform.Position = ai.Transform.Position + new Vector3(0, 0, 1.5f);
        f.Step();
        Assert.True(ai.attackanimbool);
        f.Seconds(1.05f);
        Assert.Equal(80f, f.Vitals.HitPoints);
        f.Seconds(1.05f);
        Assert.Equal(60f, f.Vitals.HitPoints);
    }

    // A waypoint counts as reached only strictly inside Dis_nextpos (1 here): at 1.0 and beyond the index stays.
    [Theory]
    [InlineData(0.9f, 1)]
    [InlineData(1.0f, 0)]
    [InlineData(1.9f, 0)]
    public void AWaypointIsReachedOnlyStrictlyInsideItsDistance(float away, int index)
    {
        AIController ai = null!;
        using var f = PlayFixture.Build(new Vector3(30, 0, 30), p =>
        {
            Transform[] points = [Marker(p, "P0", new Vector3(away, 0, 0)).Transform, Marker(p, "P1", new Vector3(0, 0, 8)).Transform];
            ai = ShippedTemplates.Zombie(p.Content, Vector3.Zero, points, sawPlayer: 5).GetComponent<AIController>()!;
        });
        ai.Transform.Position = Vector3.Zero;
        f.Step();
        Assert.Equal(index, ai.currentPoint);
    }

    // A target brought exactly to 0 dies in that hit.
    [Fact]
    public void ATargetBroughtExactlyToZeroDies()
    {
        Ai_Damaged target = null!;
        using var f = PlayFixture.Build(new Vector3(0, 0, 30f),
            p => target = ShippedTemplates.Target(p.Content, Vector3.Zero, health: 80, damage: 40));
        f.Step();
        target.Get_Damage();
        Assert.Equal(0, f.Deaths);
        target.Get_Damage();
        Assert.Equal(0f, target.My_Health);
        Assert.Equal(1, f.Deaths);
        f.Step();
        Assert.False(target.GameObject.Exists());
    }

    // Without player vitals a hit does nothing but still clears the pending flag, so strikes go on being scheduled;
    // an "FPS Player" that is missing at start is looked up every frame and hurt once it appears.
    [Fact]
    public void HitsWithoutVitalsOrBeforeTheFPSPlayerExistsDoNothingAndTheEnemyKeepsTrying()
    {
        AIController ai = null!;
        using var f = PlayFixture.Build(new Vector3(0, 0, 1.5f), p =>
        {
            p.Player.Name = "Somebody";
            ai = ShippedTemplates.Zombie(p.Content, Vector3.Zero).GetComponent<AIController>()!;
        });
        f.Step();
        Assert.Null(ai.PlayerFPS);
        Assert.True(ai.attackanimbool);
        f.Seconds(2.5f);                  // two hits on nobody
        Assert.Equal(100f, f.Vitals.HitPoints);
        Assert.True(ai.IsInvoking("DecPlayerHealth"));    // the flag was cleared, so the next one is scheduled
        f.Player.Name = AIController.PlayerObjectName;
        f.Step();
        Assert.Same(f.Player, ai.PlayerFPS);
        f.Seconds(1.1f);
        Assert.Equal(80f, f.Vitals.HitPoints);
        EngineObject.DestroyImmediate(f.Vitals);
        f.Seconds(2.2f);
        Assert.True(ai.IsInvoking("DecPlayerHealth"));
        Assert.DoesNotContain(f.T.LogLines, l => l.StartsWith("Error in"));
    }
}
