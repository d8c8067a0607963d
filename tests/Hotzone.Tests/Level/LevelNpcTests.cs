/*
 * Checks the armed NPCs of the shipped content, first as bare templates and then in loaded levels.
 * The level tests start the play scene through LoadLevel, let it run so that NPCs can register and
 * reach the navigation mesh, and then look at the registry, the spawners and the mini-map. NPCs
 * are found below the running level held by the static GameHandler instance, so the scene must be
 * loaded first.
 */
using System.Numerics;
using Hotzone.Engine.Core;
using Hotzone.Engine.Navigation;
using Hotzone.Engine.Scenes;
using Hotzone.Level;
using Hotzone.Platform.FpKit;
using Hotzone.State;
using AI = Hotzone.Npc.AI;

namespace Hotzone.Tests.Level;

/// <summary>The armed NPCs of the shipped levels: valid templates, and in every level they register and spawn.</summary>
public class LevelNpcTests
{
    /// <summary>
    /// Stores the zero-based level before loading, since set-up reads it then. A failed load
    /// reports the log lines, and the caller disposes the host.
    /// </summary>
    static GameTestHost LoadLevel(int level)
    {
        var t = new GameTestHost(1f / 60f);
        t.Store.SetInt(Prefs.SelectedLevel, level);
        SceneFiles.Install(t.World, GameTestHost.ContentRoot);
        Assert.True(t.World.Scenes.LoadNow("play"), string.Join("\n", t.LogLines));
        return t;
    }

    [Theory]
    [InlineData("friendly-soldier", 1, true)]
    [InlineData("hostile-rifleman", 2, false)]
    [InlineData("hostile-shotgunner", 3, false)]
    public void TheNpcTemplatesTheLevelsPlaceAreWhole(string template, int faction, bool followsOnUse)
    {
        using var t = new GameTestHost(1f / 60f);
        var root = t.Files.LoadTemplate($"templates/npc/{template}.json");
        var ai = root.GetComponent<AI>();
        Assert.NotNull(ai);
        Assert.Equal(faction, ai!.factionNum);
        Assert.Equal(followsOnUse, ai.followOnUse);
        // The shoot range may not exceed the attack range, and must be above zero.
        Assert.True(ai.shootRange > 0f && ai.attackRange >= ai.shootRange, $"{template}: shoot range {ai.shootRange}, attack range {ai.attackRange}");
        Assert.NotNull(ai.objectWithAnims);
        Assert.NotNull(root.GetComponent<NavMeshAgent>());
        Assert.NotNull(root.GetComponent<Engine.Physics.CapsuleCollider>());
        // The property pattern also fails on null, so a missing component and one without hit
        // points are caught alike.
        Assert.True(root.GetComponent<CharacterHealth>() is { HitPoints: > 0f }, $"{template} has no hit points");
        Assert.True(root.GetComponent<NpcAttack>() is { Damage: > 0f }, $"{template} does no damage");
        // the NPC layer is what shots and sight rays meet
        Assert.True(t.Files.Layers.TryGet("NPC", out int npcLayer) && root.Layer == npcLayer, $"{template} on layer {root.Layer}");
        Assert.NotNull(ai.objectWithAnims!.GetComponent<Engine.Animation.Animator>());
    }

    /// <summary>
    /// Zero-based indices, so these are the second to the tenth level; the first is left out
    /// because the test requires NPCs to be placed.
    /// </summary>
    public static TheoryData<int> LevelsWithNpcs => new() { 1, 2, 3, 4, 5, 6, 7, 8, 9 };

    [Theory]
    [MemberData(nameof(LevelsWithNpcs))]
    public void TheLevelsNpcsRegisterAndSpawnOntoTheMesh(int level)
    {
        using var t = LoadLevel(level);
        var data = GameHandler._Instance!._LvlData!;
        // Collected before time runs, inactive ones included, so an NPC that dies or vanishes in
        // the next three seconds is still in the list and gets reported.
        var placed = data.GetComponentsInChildren<AI>(true);
        Assert.NotEmpty(placed);
        t.Seconds(3f);
        var registry = NpcRegistry.Find();
        Assert.NotNull(registry);
        foreach (var npc in placed)
        {
            Assert.True(npc.Exists() && npc.HealthComponent is { Dead: false }, $"level {level + 1}: {npc.Name} died before the fight");
            Assert.True(registry!.Npcs.Contains(npc), $"level {level + 1}: {npc.Name} is not registered");
            Assert.True(npc.agent is { IsOnNavMesh: true }, $"level {level + 1}: {npc.Name} is not on the navigation mesh at {npc.Transform.Position}");
        }
        // the squad is the player's and follows on use; everyone else is hostile
        var squad = placed.Where(n => n.Transform.Parent!.Name == "Squad").ToList();
        Assert.NotEmpty(squad);
        Assert.All(squad, n => Assert.True(n.factionNum == NpcFactions.Player && n.followOnUse, $"{n.Name} is not of the squad"));
        Assert.All(placed.Except(squad), n => Assert.True(n.factionNum is 2 or 3, $"{n.Name} of faction {n.factionNum}"));
        // their deaths do not count towards the level's enemies
        int left = GameHandler._Instance.clsDataTypes._CurrentEnemies;
        // The damage is marked as the player's, so the unchanged count covers kills that the
        // player makes.
        foreach (var npc in placed.Except(squad)) npc.HealthComponent!.ApplyDamage(1000f, null, fromPlayer: true, explosion: false);
        t.Seconds(0.5f);
        Assert.All(placed.Except(squad), n => Assert.True(n.HealthComponent!.Dead));
        Assert.Equal(left, GameHandler._Instance.clsDataTypes._CurrentEnemies);
    }

    [Fact]
    public void HunterSpawnersSendHuntersThatRegisterAndComeForThePlayer()
    {
        using var t = LoadLevel(7);
        var data = GameHandler._Instance!._LvlData!;
        var spawner = data.GetComponentsInChildren<NpcSpawner>(true).First(s => s.Name == "Hunters");
        Assert.True(spawner.HuntPlayer);
        // the player stands still here: the level's patrols must not end it before the wave
        GameHandler._Instance.clsObjects._Player!.GetComponent<PlayerVitals>()!.HitPoints = 1e6f;
        // The wait follows the spawner's own delay, with one second to spare for the hunter to
        // appear and register.
        t.Seconds(spawner.FirstDelay + 1f);
        Assert.True(spawner.Alive.Count >= 1, "no hunter came");
        var hunter = (AI)spawner.Alive[0];
        Assert.Contains(hunter, NpcRegistry.Find()!.Npcs);
        Assert.True(hunter.huntPlayer && hunter.agent is { IsOnNavMesh: true });
        var player = GameHandler._Instance.clsObjects._Player!;
        float before = Vector3.Distance(hunter.Transform.Position, player.Position);
        t.Seconds(4f);
        // Coming more than 5 units nearer in four seconds rules out mere drifting on the spot.
        Assert.True(Vector3.Distance(hunter.Transform.Position, player.Position) < before - 5f, "the hunter does not come for the player");
    }

    [Theory]
    [InlineData(3)]
    [InlineData(7)]
    public void TheMiniMapShowsTheNpcsBySide(int level)
    {
        using var t = LoadLevel(level);
        t.Seconds(1f);
        var map = GameObject.FindAll<MiniMap>().Single();
        // Widened so that NPCs far from the player fall within the map too, since the loop below
        // expects a dot for each one.
        map.Range = 200f;
        t.Seconds(0.5f);
        var data = GameHandler._Instance!._LvlData!;
        var npcs = data.GetComponentsInChildren<AI>(true);
        foreach (var npc in npcs)
        {
            Assert.True(map.Dots.TryGetValue(npc, out var dot), $"no dot for {npc.Name}");
            // The player's faction takes the friend colour, faction 3 the raider colour, and the
            // rest the foe colour, so a hostile of faction 2 is drawn as a foe.
            var side = npc.factionNum switch { NpcFactions.Player => map.FriendColor, 3 => map.RaiderColor, _ => map.FoeColor };
            Assert.True(side == dot!.Color, $"{npc.Name} of faction {npc.factionNum} drawn in {dot.Color}");
            Assert.Equal(Engine.UI.Sprite.RoundedRect, dot.Sprite);
        }
        // a dead soldier loses its dot
        var foe = npcs.First(n => n.factionNum != NpcFactions.Player);
        foe.HealthComponent!.ApplyDamage(1000f, null, fromPlayer: true, explosion: false);
        // Gives the map time to update after the death. The friendly dot checked below must
        // remain, so clearing the whole map would not pass.
        t.Seconds(0.5f);
        Assert.False(map.Dots.ContainsKey(foe));
        Assert.Contains(npcs.First(n => n.factionNum == NpcFactions.Player), map.Dots.Keys);
    }
}
