using System.Numerics;
using Hotzone.Engine.Core;
using Hotzone.Engine.Navigation;
using Hotzone.Engine.Rendering;
using Hotzone.Engine.Scenes;
using Hotzone.Level;
using Hotzone.Platform.FpKit;
using Hotzone.State;

namespace Hotzone.Tests.Level;

/// <summary>The ten places of the shipped levels: each bakes a navigation mesh that joins the stand position to every
/// enemy and waypoint, and each is a place of its own.</summary>
public class LevelPlacesTests
{
    public static TheoryData<int> Levels => new() { 0, 1, 2, 3, 4, 5, 6, 7, 8, 9 };

    static GameTestHost LoadLevel(int level)
    {
        var t = new GameTestHost(1f / 60f);
        t.Store.SetInt(Prefs.SelectedLevel, level);
        t.Store.SetInt(Prefs.CurrentLevel, level);
        SceneFiles.Install(t.World, GameTestHost.ContentRoot);
        Assert.True(t.World.Scenes.LoadNow("play"), "the play scene did not load: " + string.Join("\n", t.LogLines));
        return t;
    }

    /// <summary>Where an agent starting at <paramref name="from"/> can get to: null when it reaches <paramref name="to"/>, else why not.</summary>
    internal static string? Unreachable(NavMesh mesh, Vector3 from, Vector3 to, float within = 1f)
    {
        var path = new NavPath();
        if (!mesh.CalculatePath(from, to, path)) return "the start is off the mesh";
        if (path.Status != NavPathStatus.Complete) return $"only a partial path, ending at {path[path.CornerCount - 1]}";
        var end = path[path.CornerCount - 1];
        float flat = Vector2.Distance(new Vector2(end.X, end.Z), new Vector2(to.X, to.Z));
        if (flat > within || MathF.Abs(end.Y - to.Y) > 1f) return $"the path ends {flat:0.0} m away at {end}";
        return null;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void EveryEnemyNpcAndWaypointIsReachableFromTheStandPosition(int level)
    {
        using var t = LoadLevel(level);
        var h = GameHandler._Instance!;
        var mesh = t.World.GetService<NavigationSystem>()!.NavMesh!;
        Assert.True(mesh is { CellCount: > 0 }, $"level {level + 1} baked no navigation mesh");
        var stand = h._LvlData!.PlayerStandPos!.Position;
        Assert.True(mesh!.SamplePosition(stand, 0.5f, out _), $"level {level + 1}: the stand position {stand} is not on the mesh");

        var problems = new List<string>();
        void Check(string what, Vector3 p, float within = 1f)
        {
            if (Unreachable(mesh, stand, p, within) is { } why) problems.Add($"{what} at {p}: {why}");
        }
        void OnMesh(string what, Vector3 p)
        {
            // a mover that starts inside something solid (a tree, a wall) stands in a hole of the mesh
            if (!mesh.SamplePosition(p, 0.35f, out _)) problems.Add($"{what} at {p} starts off the mesh (inside something?)");
        }
        foreach (var e in h._LvlData.GetComponentsInChildren<AIController>(true))
        {
            Check(e.Name, e.Transform.Position);
            OnMesh(e.Name, e.Transform.Position);
            foreach (var w in e.wayPoints) Check($"{e.Name} waypoint {w.Name}", w.Position);
        }
        // the armed NPCs: where they stand, the routes they walk, where spawners put them and move triggers send them
        foreach (var npc in h._LvlData.GetComponentsInChildren<global::Hotzone.Npc.AI>(true))
        {
            Check(npc.Name, npc.Transform.Position);
            OnMesh(npc.Name, npc.Transform.Position);
        }
        foreach (var route in h._LvlData.GetComponentsInChildren<WaypointGroup>(true))
            foreach (var w in route.Waypoints) Check($"route {route.Name} {w.Name}", w.Position);
        foreach (var spawner in h._LvlData.GetComponentsInChildren<NpcSpawner>(true))
            foreach (var p in spawner.SpawnPoints) Check($"spawner {spawner.Name} point {p.Name}", p.Position);
        foreach (var trigger in h._LvlData.GetComponentsInChildren<MoveTrigger>(true))
            Check($"move trigger {trigger.Name} point", trigger.Point!.Position);
        // a target stands still and is an obstacle itself: the player must be able to walk up to it
        foreach (var target in h._LvlData.GetComponentsInChildren<Ai_Damaged>(true)) Check(target.Name, target.Transform.Position, 2f);
        Assert.True(problems.Count == 0, $"level {level + 1}:\n" + string.Join("\n", problems));
    }

    [Fact]
    public void EachLevelIsAPlaceOfItsOwn()
    {
        var seen = new Dictionary<string, int>();
        var skies = new Dictionary<Color, int>();
        for (int level = 0; level < 10; level++)
        {
            using var t = LoadLevel(level);
            var data = GameHandler._Instance!._LvlData!;
            var places = data.Transform.Children.Where(c => c.GameObject.Name == "Place").ToList();
            Assert.True(places.Count == 1, $"level {level + 1} has {places.Count} children named \"Place\"");
            var place = places[0].GameObject;
            var layout = string.Join(",", place.Transform.Children.Select(c => c.GameObject.Name));
            Assert.True(seen.TryAdd(layout, level), $"level {level + 1} repeats the place of level {seen.GetValueOrDefault(layout) + 1}");

            // the sky, fog and sun come from the place, and only one of each is in the scene
            var lightings = GameObject.FindAll<SceneLighting>();
            Assert.Single(lightings);
            Assert.True(lightings[0].Transform.IsChildOf(place.Transform), $"level {level + 1}: the scene lighting is not the place's own");
            Assert.True(skies.TryAdd(lightings[0].Sky, level), $"level {level + 1} has the sky of level {skies.GetValueOrDefault(lightings[0].Sky) + 1}");
            var suns = GameObject.FindAll<DirectionalLight>();
            Assert.Single(suns);
            Assert.True(suns[0].Transform.IsChildOf(place.Transform), $"level {level + 1}: the sun is not the place's own");
        }
    }
}

/// <summary>The level start on the HUD: the level's number and name and what to clear, for a few seconds.</summary>
public class LevelIntroTests
{
    [Theory]
    [InlineData(0, "LEVEL 1: MAIN STREET", "Clear 1 zombie and 5 targets")]
    [InlineData(3, "LEVEL 4: UNDERPASS", "Clear 7 zombies and 2 targets")]
    [InlineData(5, "LEVEL 6: CHECKPOINT", "Clear 7 zombies, 5 viruses and 2 targets")]
    [InlineData(6, "LEVEL 7: ROOFTOPS", "Clear 5 zombies, 9 viruses and 2 targets")]
    public void TheLevelStartNamesTheLevelAndWhatToClearThenFades(int level, string title, string objective)
    {
        using var t = new GameTestHost(1f / 60f);
        t.Store.SetInt(Prefs.SelectedLevel, level);
        SceneFiles.Install(t.World, GameTestHost.ContentRoot);
        Assert.True(t.World.Scenes.LoadNow("play"));
        t.Step(2);
        var intro = GameObject.FindAll<LevelIntro>().Single();
        Assert.True(intro.GameObject.ActiveInHierarchy);
        Assert.Equal(title, intro.TitleText!.Value);
        Assert.Equal(objective, intro.ObjectiveText!.Value);
        Assert.NotEqual("", intro.HintText!.Value);

        // paused, it waits; in play it goes after its time and the fade
        Time.TimeScale = 0f;
        t.Seconds(6f);
        Assert.True(intro.GameObject.ActiveInHierarchy);
        Time.TimeScale = 1f;
        t.Seconds(intro.ShowTime - 0.2f);
        Assert.True(intro.GameObject.ActiveInHierarchy);
        t.Seconds(0.2f + intro.FadeTime / 2);
        Assert.True(intro.TitleText.Color.A < 0.9f, "the title does not fade");
        t.Seconds(intro.FadeTime);
        Assert.False(intro.GameObject.ActiveInHierarchy);
    }

    [Theory]
    [MemberData(nameof(LevelPlacesTests.Levels), MemberType = typeof(LevelPlacesTests))]
    public void WhatToClearAddsUpToTheCount(int level)
    {
        using var t = new GameTestHost(1f / 60f);
        t.Store.SetInt(Prefs.SelectedLevel, level);
        SceneFiles.Install(t.World, GameTestHost.ContentRoot);
        Assert.True(t.World.Scenes.LoadNow("play"));
        var data = GameHandler._Instance!._LvlData!;
        string objective = LevelIntro.Objective(data);
        int sum = System.Text.RegularExpressions.Regex.Matches(objective, @"\d+").Sum(m => int.Parse(m.Value));
        Assert.Equal(data.LevelNumberOfEnemies, sum);
        // the plain "Clear N enemies" is what a count that is not the level's enemies falls back to
        Assert.DoesNotMatch("enem(y|ies)", objective);
        Assert.False(string.IsNullOrEmpty(data.GetComponent<LevelName>()?.Title), $"level {level + 1} has no name");
    }
}
