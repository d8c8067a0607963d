/*
 * Runs the NPC arena scene frame by frame and checks how its factions, the player, a spawner and
 * the use prompt act on one another. Each test builds its own Arena, which loads the scene, steps
 * one frame and looks up the handler, player and registry that the test then drives. The tests
 * pose the player with Place, give orders or fire, and let game time pass with T.Seconds or Until.
 * Outcomes are read from live components, so a check has to come after the frames that produce its
 * result. Faction 1 is the player's squad, while factions 2 and 3 are hostile to it.
 */
using System.Numerics;
using Hotzone.Engine.Core;
using Hotzone.Engine.Physics;
using Hotzone.Level;
using Hotzone.Npc;
using Hotzone.Platform.FpKit;
using Hotzone.Platform.TpKit;
using Hotzone.State;

namespace Hotzone.Tests.Npc;

/// <summary>Scenarios on the shipped NPC arena scene, loaded headless from its content file.</summary>
public class NpcArenaTests
{
    /// <summary>
    /// Owns the test host and must be disposed with it, hence the using in each test. The null!
    /// fields are filled by the constructor and depend on one another: Player comes from Handler,
    /// and Vitals and Look come from Player.
    /// </summary>
    sealed class Arena : IDisposable
    {
        public readonly GameTestHost T = new(1f / 60f);
        public GameHandler Handler = null!;
        public GameObject Player = null!;
        public PlayerVitals Vitals = null!;
        public LookController Look = null!;
        public NpcRegistry Registry = null!;

        public Arena()
        {
            T.Store.SetInt(Prefs.SelectedLevel, 4);      // any stored level plays the arena
            _ = T.Files;
            // A failed load puts the host's log lines in the assertion message, since the reason
            // would otherwise be lost.
            Assert.True(T.World.Scenes.LoadNow("npc-arena"), "the arena did not load:\n" + string.Join("\n", T.LogLines));
            T.Step();
            Handler = GameHandler._Instance!;
            Player = Handler.clsObjects._Player!.GameObject;
            Vitals = Player.GetComponent<PlayerVitals>()!;
            Look = Player.GetComponentInChildren<LookController>()!;
            Registry = NpcRegistry.Find()!;
        }

        /// <summary>
        /// For names known to be in the scene: a missing object or one without an AI ends in a null
        /// reference here.
        /// </summary>
        public AI Npc(string name) => GameObject.Find(name)!.GetComponent<AI>()!;
        /// <summary>
        /// Lazy: each enumeration reads the registry again, so an NPC that has left it drops out.
        /// Callers that need a fixed set take a list.
        /// </summary>
        public IEnumerable<AI> Faction(int f) => Registry.Npcs.OfType<AI>().Where(a => a.factionNum == f);

        /// <summary>
        /// Moves the player at once, without walking. The sync makes physics queries see the new
        /// position before the next step.
        /// </summary>
        public void Place(Vector3 at, float yaw, float pitch = 0f)
        {
            Player.Transform.Position = at;
            Look.Yaw = yaw;
            Look.Pitch = pitch;
            Physics.SyncTransforms();
        }

        /// <summary>Steps until <paramref name="done"/> holds or <paramref name="seconds"/> pass; returns whether it held.</summary>
        public bool Until(Func<bool> done, float seconds)
        {
            // The deadline is in game time, which moves on through T.Step, so 3 seconds at 1/60 s
            // a frame is about 180 steps. A condition that already holds returns without stepping.
            float end = Time.Now + seconds;
            while (Time.Now < end)
            {
                if (done()) return true;
                T.Step();
            }
            // The last step may cross the deadline and also fulfil the condition, so it is tested
            // once more.
            return done();
        }

        public void Dispose() => T.Dispose();
    }

    [Fact]
    public void TheArenaSetsUpItsSidesOnTheNavigationMesh()
    {
        using var a = new Arena();
        a.T.Seconds(1f);
        // The level's enemy count is 3 although factions 2 and 3 hold six NPCs together, so it
        // can't be derived from the registry.
        Assert.Equal(3, a.Handler.clsDataTypes._CurrentEnemies);
        Assert.Equal(9, a.Registry.Npcs.Count);
        Assert.Equal((3, 3, 3), (a.Faction(1).Count(), a.Faction(2).Count(), a.Faction(3).Count()));
        // A spawnTime above zero shows that the spawn routine ran; it stays 0 on an NPC whose
        // set-up stopped short.
        Assert.All(a.Registry.Npcs.OfType<AI>(), n => Assert.True(n.spawnTime > 0f, $"{n.Name} did not spawn"));
        Assert.All(a.Faction(2), n => Assert.NotNull(n.curWayPoint));
        Assert.DoesNotContain(a.T.LogLines, l => l.Contains("Navmesh") || l.Contains("stays idle"));
    }

    [Fact]
    public void ARedPatrolSeesThePlayerEngagesAndHurtsThemThroughTheVitalsAndTheHealthBar()
    {
        using var a = new Arena();
        a.T.Seconds(1f);
        a.Place(new Vector3(-20, 0, 8), 0f);
        var red = a.Faction(2).ToList();
        Assert.True(a.Until(() => a.Vitals.HitPoints < 100f, 25f), "the patrol never hurt the player");
        Assert.Contains(red, n => n.target == a.Player.Transform);
        Assert.Contains(red, n => n.AttackComponent!.Hits > 0);
        Assert.True(Vector3.Distance(a.Vitals.LastDamageFrom!.Value, red.First(n => n.AttackComponent!.Hits > 0).Transform.Position) < 60f);
        // Gives the health bar a frame to take over the new value; both sides are then read after
        // the same step.
        a.T.Step();
        Assert.Equal(a.Vitals.HitPoints, a.Handler.healthSlider!.Value);
    }

    [Fact]
    public void AFriendlyFollowerFightsHostileNpcsAndNeverThePlayer()
    {
        using var a = new Arena();
        a.T.Seconds(1f);
        a.Vitals.HitPoints = a.Vitals.MaxHitPoints = 100000f;      // the player outlasts the fight
        var friend = a.Npc("Squad 1");
        friend.CommandNPC();
        Assert.True(friend.followPlayer);
        float hostileDamage = 0f;
        // Filtering on the attacker keeps damage dealt by other squad members out of the sum.
        foreach (var h in a.Faction(2).Concat(a.Faction(3)))
            h.HealthComponent!.Damaged += (_, d) => { if (d.Attacker == friend.Transform) hostileDamage += d.Amount; };
        a.Place(new Vector3(12, 0, 2), 30f);
        friend.Transform.Position = new Vector3(11, 0, 0);
        bool targetedPlayer = false;
        a.Until(() =>
        {
            // Latched on every frame, because a brief switch to the player would be missed by a
            // check after the fight.
            targetedPlayer |= friend.target == a.Player.Transform;
            // Three hits' worth of damage is enough; the follower's own death also ends the wait.
            return hostileDamage >= 3f * friend.AttackComponent!.Damage || !friend.GameObject.Exists();
        }, 30f);
        Assert.False(targetedPlayer);
        Assert.True(hostileDamage > 0f, "the follower never hurt a hostile NPC");
        if (friend.GameObject.Exists())
            Assert.Equal(friend.AttackComponent!.Hits * friend.AttackComponent.Damage, hostileDamage, 1);   // every hit of its was on a hostile
    }

    [Fact]
    public void AFriendlySoldierShotByThePlayerTurnsOnThePlayer()
    {
        using var a = new Arena();
        a.T.Seconds(1f);
        var friend = a.Npc("Squad 2");
        var at = friend.Transform.Position;
        a.Place(at + new Vector3(0, 0, -6), 0f, -4f);
        var rack = a.Player.GetComponentInChildren<WeaponRack>()!;
        for (int shots = 0; shots < 12 && !friend.playerAttacked; shots++)
        {
            // Waits until 0.05 s past the weapon's next shot time, and at least 0.05 s. With the
            // next shot 0.4 s away that is 0.45 s; with it 0.2 s in the past, the minimum applies.
            a.T.Seconds(MathF.Max(0.05f, rack.CurrentWeapon!.NextShotTime - Time.Now + 0.05f));
            rack.CurrentWeapon!.PullTrigger(fresh: true);
            a.T.Step();
        }
        Assert.True(friend.playerAttacked, $"hit points {friend.HealthComponent!.HitPoints}");
        Assert.Same(a.Player.Transform, friend.target);
        // Taken after the shooting, so only damage from here on counts as the soldier's answer.
        float before = a.Vitals.HitPoints;
        Assert.True(a.Until(() => a.Vitals.HitPoints < before, 10f), "the hurt soldier did not fire at the player");
    }

    [Fact]
    public void AHunterFindsThePlayerFromAcrossTheMap()
    {
        using var a = new Arena();
        a.T.Seconds(1f);
        a.Vitals.HitPoints = a.Vitals.MaxHitPoints = 100000f;
        var spawner = GameObject.Find("Hunter Spawner")!.GetComponent<NpcSpawner>()!;
        Assert.False(spawner.Running);
        a.Place(new Vector3(-10, 0, 0), 180f);                   // crossing the middle starts it
        Assert.True(a.Until(() => spawner.Alive.Count > 0, 3f));
        var hunter = (AI)spawner.Alive[0];
        a.Place(new Vector3(40, 0, -44), 0f);
        Assert.True(Vector3.Distance(hunter.Transform.Position, a.Player.Transform.Position) > 80f);
        a.T.Seconds(4f);
        a.Place(new Vector3(-40, 0, -44), 0f);                  // the player moves on: the hunter follows
        // The hunter's death ends the wait as well, so the next assertion tells a dead hunter from
        // one that arrived.
        Assert.True(a.Until(() => !hunter.GameObject.Exists() ||
            (hunter.targetVisible && Vector3.Distance(hunter.Transform.Position, a.Player.Transform.Position) < hunter.shootRange), 40f),
            $"the hunter stopped at {hunter.Transform.Position}");
        Assert.True(hunter.GameObject.Exists(), "the hunter died on the way");
        Assert.True(hunter.huntPlayer);
    }

    [Fact]
    public void TheCommandSendsTheSquadWhereThePlayerAimsAndTheyStandWatchThere()
    {
        using var a = new Arena();
        GameObject.Find("Red Patrol")!.SetActive(false);        // nobody to fight: the squad's orders alone
        GameObject.Find("Purple Group")!.SetActive(false);
        a.T.Seconds(1f);
        var squad = new[] { a.Npc("Squad 1"), a.Npc("Squad 2"), a.Npc("Squad 3") };
        a.Place(new Vector3(0, 0, -44), 180f);
        foreach (var s in squad) s.CommandNPC();
        Assert.All(squad, s => Assert.True(s.followPlayer));
        a.Place(new Vector3(0, 0, -44), 60f, -12f);             // aim at the ground to the north-east
        a.T.Step();
        var command = a.Player.GetComponent<SquadCommand>()!;
        Assert.Equal(3, command.Command());
        var point = command.LastPoint;
        Assert.InRange(Vector3.Distance(point, a.Player.Transform.Position), 5f, 12f);
        Assert.All(squad, s => Assert.True(s.orderedMove && !s.followPlayer));
        float fastest = 0f;
        Assert.True(a.Until(() =>
        {
            // Keeps the peak over all frames, as the speed on arrival alone would not show that
            // they ran. Agents are matched to the squad by transform; Max throws if none match.
            fastest = MathF.Max(fastest, a.T.World.GetService<Engine.Navigation.NavigationSystem>()!.Agents.Where(g => squad.Any(s => s.Transform == g.Transform)).Max(g => g.Speed));
            return squad.All(s => Vector3.Distance(s.Transform.Position, point) < s.pickNextDestDist);
        }, 15f),
            string.Join(", ", squad.Select(s => $"{s.Name} at {Vector3.Distance(s.Transform.Position, point):0.0} m")));
        Assert.Equal(squad[0].runSpeed, fastest);                  // they ran there
        a.T.Seconds(0.5f);
        // Recorded half a second after arrival, so the last of the approach is not mistaken for
        // leaving the post.
        var there = squad.Select(s => s.Transform.Position).ToArray();
        a.Place(new Vector3(-20, 0, -44), 90f);                  // the player walks off: they stay
        a.T.Seconds(4f);
        for (int i = 0; i < squad.Length; i++)
            Assert.True(Vector3.Distance(squad[i].Transform.Position, there[i]) < 0.6f, $"{squad[i].Name} left its post");
    }

    [Fact]
    public void AnNpcKilledByAGrenadeLeavesTheRegistryAndItsSpawnerAndTheLevelCountStays()
    {
        using var a = new Arena();
        a.T.Seconds(1f);
        var spawner = GameObject.Find("Hunter Spawner")!.GetComponent<NpcSpawner>()!;
        // Starts the spawner directly, without the player having to cross the middle.
        spawner.Begin();
        Assert.True(a.Until(() => spawner.Alive.Count > 0, 2f));
        var hunter = (AI)spawner.Alive[0];
        a.T.Seconds(0.5f);
        // Read while the hunter is alive, so an unchanged value at the end shows that its death
        // did not lower the count.
        int counted = a.Handler.clsDataTypes._CurrentEnemies;
        var frag = EngineObject.Instantiate(a.T.Files.LoadTemplate("templates/play/throwables/frag.json"),
            hunter.Transform.Position + new Vector3(0.5f, 0.3f, 0), Quaternion.Identity);
        var blast = frag.GetComponentInChildren<Explosive>()!;
        blast.Owner = a.Player;
        blast.Detonate();
        // Death is visible as soon as Detonate returns, whereas the object, registry and spawner
        // entries are checked after a further step.
        Assert.True(hunter.HealthComponent!.Dead);
        a.T.Step();
        Assert.False(hunter.GameObject.Exists());
        Assert.DoesNotContain(hunter, a.Registry.Npcs);
        Assert.DoesNotContain(hunter, spawner.Alive);
        a.T.Seconds(1f);
        Assert.Equal(counted, a.Handler.clsDataTypes._CurrentEnemies);
    }

    // The squad stands 2.4 m in front of the player's start. The use prompt offers a squadmate's order and follows
    // it; an NPC that would take no order (hostile, or one that does not follow on use) offers nothing.
    [Theory]
    [InlineData(1, true, "X  Follow me", "X  Hold here")]
    [InlineData(1, false, "", "")]
    [InlineData(2, true, "", "")]
    public void TheUsePromptOffersASquadmatesOrderAndNothingOnOthers(int faction, bool followOnUse, string first, string then)
    {
        using var a = new Arena();
        a.T.Seconds(1f);
        var npc = a.Npc("Squad 1");
        npc.followOnUse = followOnUse;
        if (faction != 1) npc.ChangeFaction(faction);
        var prompt = a.Player.GetComponent<UsePrompt>()!;
        string Says() => prompt.Shown ? $"{prompt.KeyText!.Value}  {prompt.ActionText!.Value}" : "";
        a.T.Step(2);
        Assert.Equal(first, Says());
        a.T.TapKey(Engine.Input.Key.X);
        // Both conditions are needed: the use key makes an NPC follow only if it is in faction 1
        // and has followOnUse set.
        Assert.Equal(followOnUse && faction == 1, npc.followPlayer);
        Assert.Equal(then, Says());
        a.T.Seconds(0.6f);
        a.T.TapKey(Engine.Input.Key.X);
        // The second use undoes the first, so a squadmate's prompt goes from "Follow me" to "Hold
        // here" and back.
        Assert.Equal(first, Says());
    }
}
