/*
 * Runs NPCs in a built world and checks what passes between the AI and the kit components around
 * it: who is blamed for damage, who is registered or forgotten, and who obeys a move order. Damage
 * and firing tests use Prepared, which yields a quiet NPC whose fields are then set by hand.
 * Spawner, trigger and squad command tests let the NPCs act for themselves and read the results
 * after stepping the world. Fields that shape an NPC's start go into the callback given to w.Npc
 * or onto the spawner before the first step, since the NPC acts on them once the world runs.
 */
using System.Numerics;
using Hotzone.Engine.Animation;
using Hotzone.Engine.Core;
using Hotzone.Engine.Input;
using Hotzone.Engine.Physics;
using Hotzone.Npc;
using Hotzone.Platform.FpKit;
using Hotzone.Platform.TpKit;

namespace Hotzone.Tests.Npc;

/// <summary>The first-person kit's NPC side with the brain: character health, NPC attack, spawner, move trigger and the squad command.</summary>
public class NpcKitTests
{
    /// <summary>
    /// Yields an NPC marked as spawned and settled for 0.2 s. Unlike the combat tests' helper it
    /// sets no target, which the damage test relies on when it expects target to stay null.
    /// </summary>
    static AI Prepared(NpcWorld w, string template, Vector3 at, float yaw = 0f, Action<AI>? set = null)
    {
        var ai = w.Npc(template, at, a => { a.spawned = true; set?.Invoke(a); }, yaw);
        w.Seconds(0.2f);
        return ai;
    }

    /// <summary>
    /// PlayerExplosion uses the same attacker transform as Player and differs in the explosion flag
    /// alone; Unknown passes a null attacker.
    /// </summary>
    public enum Source { Player, PlayerExplosion, OtherFaction, SameFaction, Unknown }

    // who hits, hit points before the hit as a fraction, what is already set -> turned on the attacker
    [Theory]
    [InlineData(Source.Player, 0.6f, "", true)]
    [InlineData(Source.Player, 0.7f, "", false)]                      // only once already below 0.65
    [InlineData(Source.Player, 0.6f, "ignoreFriendlyFire", false)]
    [InlineData(Source.Player, 0.6f, "damaged", false)]
    [InlineData(Source.Player, 0.6f, "huntPlayer", false)]
    [InlineData(Source.PlayerExplosion, 0.6f, "", false)]             // explosions never turn it
    [InlineData(Source.OtherFaction, 0.6f, "", true)]
    [InlineData(Source.SameFaction, 0.6f, "", false)]
    [InlineData(Source.Unknown, 0.6f, "", false)]
    public void DamageTurnsAnNpcOnItsAttackerOnlyBelowTheThresholdAndNotByExplosions(Source source, float before, string preset, bool turned)
    {
        using var w = NpcWorld.Build(new Vector3(0, 0, -20));
        var victim = Prepared(w, NpcWorld.Friendly, Vector3.Zero, set: a =>
        {
            a.ignoreFriendlyFire = preset == "ignoreFriendlyFire";
            a.damaged = preset == "damaged";
            a.huntPlayer = preset == "huntPlayer";
        });
        // The attacker is the same rifleman in both NPC cases. Only its faction number changes, 1
        // matching the victim and 2 opposing it, so the outcome cannot come from the template.
        var other = Prepared(w, NpcWorld.Rifleman, new Vector3(10, 0, 0), set: a => a.factionNum = source == Source.SameFaction ? 1 : 2);
        var health = victim.HealthComponent!;
        // Sets the hit points just before the blow, because the threshold looks at what the victim
        // had before this hit: 0.7 is still above 0.65, 0.6 is below.
        health.HitPoints = before * health.MaxHitPoints;
        Transform? attacker = source switch
        {
            Source.Player or Source.PlayerExplosion => w.Player.Transform,
            Source.OtherFaction or Source.SameFaction => other.Transform,
            _ => null,
        };
        // A time far from the clock, so that equality with w.Now afterwards proves this hit wrote
        // it.
        victim.attackedTime = -16f;
        health.ApplyDamage(5f, attacker, fromPlayer: source is Source.Player or Source.PlayerExplosion, explosion: source == Source.PlayerExplosion);
        // The time is stamped in every case, including those where the NPC does not turn on its
        // attacker.
        Assert.Equal(w.Now, victim.attackedTime);
        // Turning raises damaged; in the case where it was raised beforehand it simply stays up,
        // hence the second half of the condition.
        Assert.Equal(turned || preset == "damaged", victim.damaged);
        if (!turned) { Assert.Null(victim.target); return; }
        if (source == Source.Player)
        {
            Assert.Same(w.Player.Transform, victim.target);
            Assert.True(victim.playerAttacked);
            Assert.Null(victim.TargetAIComponent);
            // The player carries no AI to read an eye height from, so a quarter of the body height
            // is used instead, compared to four decimals.
            Assert.Equal(0.25f * w.Walker.BodyHeight, victim.targetEyeHeight, 4);
        }
        else
        {
            // For an NPC attacker the AI component is kept beside the transform, and the aim
            // height comes from that NPC's own eyeHeight.
            Assert.Same(other.Transform, victim.target);
            Assert.Same(other, victim.TargetAIComponent);
            Assert.Equal(other.eyeHeight, victim.targetEyeHeight);
        }
    }

    [Fact]
    public void ThePlayersShotAndGrenadeReachAnNpcsHealthWithThePlayerAsAttacker()
    {
        using var w = NpcWorld.Build(Vector3.Zero);
        var npc = Prepared(w, NpcWorld.Rifleman, new Vector3(0, 0, 6), 180f);
        var hits = new List<DamageInfo>();
        // Collects the damage records as health raises them, so attacker and flags can be checked
        // for each hit separately.
        npc.HealthComponent!.Damaged += (_, d) => hits.Add(d);
        w.Seconds(1f);
        Assert.True(w.Rack.CurrentWeapon!.PullTrigger(fresh: true));
        var shot = Assert.Single(hits);
        Assert.Same(w.Player.Transform, shot.Attacker);
        Assert.True(shot.FromPlayer);
        Assert.False(shot.Explosion);

        var grenade = new GameObject("Grenade", w.Scene);
        // One metre to the side of the NPC and close to the floor, so the blast reaches it without
        // a direct hit.
        grenade.Transform.Position = new Vector3(1, 0.3f, 6);
        var blast = grenade.AddComponent<Explosive>();
        blast.Damage = 10f;
        // The owner is what credits the blast: it comes out as the attacker's transform and the
        // FromPlayer flag on the record.
        blast.Owner = w.Player;
        blast.Detonate();
        // Read without a step in between, so the blast's damage has to arrive inside Detonate
        // itself.
        Assert.Equal(2, hits.Count);
        Assert.True(hits[1].FromPlayer && hits[1].Explosion);
        Assert.Same(w.Player.Transform, hits[1].Attacker);
    }

    [Fact]
    public void DeathTakesTheNpcOutOfTheRegistryAndItsSpawnerAndLeavesAFallingCorpseThatIsRemovedLater()
    {
        using var w = NpcWorld.Build(new Vector3(0, 0, -60));
        var spawner = new GameObject("Spawner", w.Scene).AddComponent<NpcSpawner>();
        spawner.Npcs = [w.Loader.LoadTemplate(NpcWorld.Rifleman)];
        spawner.MaxAlive = 1;
        // A total of one means no replacement can follow, so an empty Alive list reflects the
        // death alone.
        spawner.Total = 1;
        w.Seconds(1f);
        var npc = (AI)Assert.Single(spawner.Alive);
        Assert.Contains(npc, w.Registry!.Npcs);
        var health = npc.HealthComponent!;
        health.CorpseLifetime = 1.5f;
        var agent = w.Agent(npc);
        health.ApplyDamage(1000f, w.Player.Transform, true, false);
        Assert.True(health.Dead);
        // No step has run since the damage, so registry, spawner and agent must all be updated
        // within ApplyDamage.
        Assert.DoesNotContain(npc, w.Registry.Npcs);
        Assert.Empty(spawner.Alive);
        Assert.True(agent.IsStopped);
        var corpse = health.Corpse!;
        Assert.True(corpse.Exists());
        // The animator is fetched from the corpse, which outlives the NPC's own object: that one
        // is gone after the next step.
        var model = corpse.GetComponentInChildren<Animator>()!;
        w.Step();
        Assert.False(npc.GameObject.Exists());
        w.Seconds(0.3f);
        Assert.Equal("die", model.GetCurrentState().Name);
        // With the earlier step and 0.3 s this makes a little over 1.6 s since death, past the
        // corpse's lifetime of 1.5 s.
        w.Seconds(1.3f);
        Assert.False(corpse.Exists());
    }

    [Fact]
    public void NpcShotsHurtThePlayerThroughTheVitalsAndOtherNpcsWithTheShooterAsAttacker()
    {
        using var w = NpcWorld.Build(new Vector3(0, 0, 10));
        var shooter = Prepared(w, NpcWorld.Rifleman, Vector3.Zero);
        var attack = shooter.AttackComponent!;
        // No spread, so the shot goes exactly where it is aimed and the loss of hit points can be
        // computed.
        attack.Spread = 0f;
        // The attack aims at lastVisibleTargetPosition, so writing it by hand stands in for a
        // sighting. One metre up puts the aim on the body and not at the feet.
        shooter.lastVisibleTargetPosition = w.Player.Transform.Position + new Vector3(0, 1f, 0);
        Assert.True(attack.Fire());
        Assert.Equal(100f - attack.Damage, w.Vitals.HitPoints);
        Assert.Equal(shooter.Transform.Position, w.Vitals.LastDamageFrom);

        // Off to the side of the line to the player, so that the second shot cannot strike the
        // wrong one.
        var victim = Prepared(w, NpcWorld.Friendly, new Vector3(8, 0, 0));
        DamageInfo? got = null;
        victim.HealthComponent!.Damaged += (_, d) => got = d;
        shooter.lastVisibleTargetPosition = victim.Transform.Position + new Vector3(0, 1f, 0);
        // Gives the first shot time to finish; a call made while it was still in progress would
        // return false.
        w.Seconds(0.5f);
        Assert.True(attack.Fire());
        Assert.NotNull(got);
        Assert.Same(shooter.Transform, got!.Value.Attacker);
        Assert.False(got.Value.FromPlayer || got.Value.Explosion);
    }

    [Fact]
    public void NothingIsFiredWhileTheShotIsInProgressOrWhileReloading()
    {
        using var w = NpcWorld.Build(new Vector3(0, 0, 10));
        var shooter = Prepared(w, NpcWorld.Rifleman, Vector3.Zero);
        var attack = shooter.AttackComponent!;
        // Two rounds at four per second and a one-second reload give this course: fired at 0 s,
        // refused at once, fired at 0.3 s, which empties the magazine and starts the reload,
        // refused at 0.8 s, fired again at 1.4 s.
        attack.MagazineSize = 2;
        attack.Ammo = 2;
        attack.FireRate = 4f;
        attack.ReloadTime = 1f;
        shooter.lastVisibleTargetPosition = w.Player.Transform.Position + Vector3.UnitY;
        Assert.True(attack.Fire());
        Assert.False(attack.Fire());            // the previous shot is still in progress (0.25 s)
        w.Seconds(0.3f);
        Assert.True(attack.Fire());
        Assert.True(attack.IsReloading);
        w.Seconds(0.5f);
        Assert.False(attack.Fire());
        w.Seconds(0.6f);
        Assert.True(attack.Fire());
        // Five calls were made and three fired; a refused call must not raise the count.
        Assert.Equal(3, attack.ShotsFired);
    }

    [Fact]
    public void AShotgunBlastCountsAsOneHitWithAllItsPelletsAndAMeleeBlowOnlyReachesSoFar()
    {
        using var w = NpcWorld.Build(new Vector3(0, 0, 4));
        var shotgun = Prepared(w, NpcWorld.Shotgunner, Vector3.Zero);
        var attack = shotgun.AttackComponent!;
        attack.Spread = 0f;
        shotgun.lastVisibleTargetPosition = w.Player.Transform.Position + Vector3.UnitY;
        attack.Fire();
        // Without spread all pellets land, so the loss is pellets times damage, while Hits below
        // rises by one for the whole blast.
        Assert.Equal(100f - attack.Pellets * attack.Damage, w.Vitals.HitPoints);
        Assert.Equal(1, attack.Hits);

        // Turns the same component into a melee attack, so Hits carries on from 1.
        attack.Melee = true;
        attack.Range = 1.5f;
        w.Seconds(1f);
        attack.Fire();
        Assert.Equal(1, attack.Hits);            // the player is 4 m away
        // At 1.2 m the player is inside the reach of 1.5 m, and the aim point has to be moved
        // along with him.
        w.PlacePlayer(new Vector3(0, 0, 1.2f));
        shotgun.lastVisibleTargetPosition = w.Player.Transform.Position + Vector3.UnitY;
        w.Seconds(1f);
        attack.Fire();
        Assert.Equal(2, attack.Hits);
    }

    [Fact]
    public void TheSpawnerKeepsItsLimitsWritesTheFieldsAndSendsEachNpcToItsRouteWhereItStandsWatch()
    {
        using var w = NpcWorld.Build(new Vector3(0, 0, -80));
        var route = w.Route("Route", new Vector3(10, 0, 10), new Vector3(20, 0, 10));
        var spawner = new GameObject("Spawner", w.Scene).AddComponent<NpcSpawner>();
        spawner.Transform.Position = new Vector3(-10, 0, 0);
        spawner.Npcs = [w.Loader.LoadTemplate(NpcWorld.Rifleman)];
        // Three in all, two alive at once, one per second: the first comes within two steps, the
        // second after about a second, and the third has to wait for a death.
        spawner.Total = 3;
        spawner.MaxAlive = 2;
        spawner.Interval = 1f;
        spawner.Route = route;
        spawner.FirstWaypoint = 1;
        w.Step(2);
        Assert.Equal(1, spawner.SpawnedCount);
        w.Seconds(1.1f);
        Assert.Equal(2, spawner.SpawnedCount);
        w.Seconds(3f);
        Assert.Equal(2, spawner.SpawnedCount);        // at most two alive at once
        foreach (var npc in spawner.Alive.Cast<AI>())
        {
            Assert.True(npc.spawned);
            Assert.Same(spawner, npc.SpawnerComponent);
            Assert.Same(route, npc.patrolRoute);
            Assert.Equal(1, npc.firstWaypoint);
            Assert.False(npc.standWatch || npc.walkOnPatrol);
            Assert.True(npc.orderedMove);
            // FirstWaypoint counts from one, so 1 means Waypoints[0]. The spawner makes that point
            // the NPC's start position and sends it there under a move order.
            Assert.Equal(route.Waypoints[0].Position, npc.startPosition);
            Assert.Equal(3, npc.GetComponents<Hotzone.Engine.Audio.AudioSource>().Count);   // one enabling: two brain sources and the gun's
        }
        // The walk from the spawner at (-10, 0) to the waypoint at (10, 10) is about 22 m, so the
        // NPC needs these extra seconds to arrive.
        w.Seconds(5f);
        var first = (AI)spawner.Alive[0];
        Assert.True(Vector3.Distance(first.Transform.Position, route.Waypoints[0].Position) < first.pickNextDestDist);
        var there = first.Transform.Position;
        w.Seconds(3f);
        Assert.True(Vector3.Distance(first.Transform.Position, there) < 0.5f, "it did not stand watch at the first waypoint");

        // Kills with no attacker given: the free place matters here, not who caused it.
        first.HealthComponent!.ApplyDamage(1000f, null, false, false);
        w.Seconds(1.1f);
        Assert.Equal(3, spawner.SpawnedCount);        // the dead one was forgotten, so a third came
        // Finished means that the total has been spawned; NPCs may still be alive.
        Assert.True(spawner.Finished);
        w.Seconds(5f);
        Assert.Equal(3, spawner.SpawnedCount);
    }

    [Fact]
    public void AHuntingSpawnerStartsWhenThePlayerEntersItsTriggerAndItsNpcsHuntThePlayer()
    {
        using var w = NpcWorld.Build(new Vector3(0, 0, -60));
        var go = new GameObject("Spawner", w.Scene);
        go.Transform.Position = new Vector3(0, 1, -20);
        var box = go.AddComponent<BoxCollider>();
        box.Size = new Vector3(6, 2, 6);
        box.IsTrigger = true;
        var spawner = go.AddComponent<NpcSpawner>();
        spawner.Npcs = [w.Loader.LoadTemplate(NpcWorld.Shotgunner)];
        spawner.StartOnLevelStart = false;
        spawner.HuntPlayer = true;
        var point = new GameObject("Far Point", w.Scene).Transform;
        // The spawn point is 100 m from where the player will stand, so the NPC has to pick its
        // target by hunting and not by ordinary sight.
        point.Position = new Vector3(60, 0, 60);
        spawner.SpawnPoints = [point];
        w.Seconds(2f);
        Assert.False(spawner.Running);
        // Puts the player in the middle of the trigger box. Until then the spawner must stay idle,
        // because StartOnLevelStart is off.
        w.PlacePlayer(new Vector3(0, 0, -20));
        w.Seconds(0.5f);
        Assert.True(spawner.Running);
        var npc = (AI)Assert.Single(spawner.Alive);
        w.Seconds(1f);
        Assert.True(npc.huntPlayer);
        Assert.Equal(2, npc.factionNum);
        Assert.Same(w.Player.Transform, npc.target);
        Assert.True(Vector3.Distance(w.Agent(npc).Destination, w.Player.Transform.Position) < 1f);
    }

    [Fact]
    public void AMoveTriggerSendsAWatchingFollowerToItsPointWhileAPatrollingFollowerKeepsPatrolling()
    {
        using var w = NpcWorld.Build(new Vector3(0, 0, -30));
        var route = w.Route("Route", new Vector3(-20, 0, 0), new Vector3(-20, 0, 16));
        var watcher = w.Npc(NpcWorld.Friendly, new Vector3(4, 0, -28), a => { a.standWatch = true; a.followPlayer = true; });
        // Both NPCs follow the player and get the same order; the patrol route is what makes this
        // one end up differently.
        var patroller = w.Npc(NpcWorld.Friendly, new Vector3(-20, 0, 0), a => { a.patrolRoute = route; a.followPlayer = true; });
        var go = new GameObject("Move Trigger", w.Scene);
        go.Transform.Position = new Vector3(0, 1, -10);
        var box = go.AddComponent<BoxCollider>();
        box.Size = new Vector3(6, 2, 6);
        box.IsTrigger = true;
        var trigger = go.AddComponent<MoveTrigger>();
        var point = new GameObject("Point", w.Scene).Transform;
        point.Position = new Vector3(15, 0, 15);
        trigger.Point = point;
        trigger.Npcs = [watcher.GameObject, patroller.GameObject];
        w.Seconds(1.5f);
        w.PlacePlayer(new Vector3(0, 0, -10));
        w.Seconds(0.3f);
        Assert.True(trigger.Triggered);
        Assert.True(watcher.followed && patroller.followed);
        Assert.True(watcher.orderedMove && patroller.orderedMove);
        // Records the moment when the watcher's followed flag drops, which marks its arrival, and
        // requires it to be turning on that same step. The loop stops after 900 steps, or sooner
        // if the trigger disables itself.
        float turnedAt = -1f;
        for (int i = 0; i < 900 && trigger.Enabled; i++)
        {
            w.Step();
            if (!watcher.followed && turnedAt < 0f) { turnedAt = w.Now; Assert.True(watcher.turning); }
        }
        Assert.True(turnedAt > 0f, "the watcher never arrived");
        Assert.True(Vector3.Distance(watcher.Transform.Position, point.Position) <= watcher.pickNextDestDist);
        Assert.True(patroller.followed, "the patroller went to the point");
        // The patroller still counts as followed, and the trigger is still enabled with it.
        Assert.True(trigger.Enabled);
        Assert.True(Vector3.Distance(patroller.Transform.Position, point.Position) > 10f);
        var there = watcher.Transform.Position;
        w.Seconds(4f);
        Assert.True(Vector3.Distance(watcher.Transform.Position, there) < 0.5f, "the watcher did not stay");
    }

    [Fact]
    public void TheCommandControlSendsFollowersToTheAimedPointAndMarksIt()
    {
        using var w = NpcWorld.Build(Vector3.Zero);
        var follower = w.Npc(NpcWorld.Friendly, new Vector3(3, 0, -3), a => { a.standWatch = true; a.followPlayer = true; });
        // The wall is 1 m thick and centred at z = 20, so its near face stands at 19.5, just
        // inside the upper bound allowed for the point.
        w.Wall(new Vector3(0, 1.5f, 20), new Vector3(10, 3, 1));
        w.Seconds(1.5f);
        var command = w.Player.GetComponent<SquadCommand>()!;
        var input = w.T.Input;
        // Press and release each get a step of their own, so the control sees a key going down and
        // coming up again.
        input.Scripted.Press(Key.T);
        w.Step();
        input.Scripted.Release(Key.T);
        w.Step();
        Assert.Equal(1, command.LastSent);
        Assert.InRange(command.LastPoint.Z, 15f, 19.6f);
        Assert.InRange(command.LastPoint.Y, -0.1f, 0.3f);      // on the floor at the wall's foot, where the follower can stand
        Assert.Equal(command.LastPoint, follower.startPosition);
        Assert.True(follower.orderedMove);
        Assert.False(follower.followPlayer);
        Assert.True(command.Marker!.Visible && command.Marker.SentSomeone);
        w.Seconds(3.5f);
        // The marker hides itself; after 3.5 s it must be gone, which also lets the next command
        // show it anew.
        Assert.False(command.Marker.Visible);

        // Command returns how many NPCs were sent. The follower no longer follows, but its open
        // move order still makes it eligible.
        Assert.Equal(1, command.Command());                 // an NPC under a move order is sent again
        follower.orderedMove = false;
        Assert.Equal(0, command.Command());                 // nobody follows or is under an order now
        Assert.True(command.Marker.Visible && !command.Marker.SentSomeone);
        w.Player.GetComponentInChildren<LookController>()!.Yaw = 180f;   // look back over the open floor
        w.Seconds(0.5f);
        // A result of -1 means that no point was found, as distinct from 0, where a point was
        // marked but nobody could be sent.
        Assert.Equal(-1, command.Command());                // nothing within reach behind: no order
    }
}
