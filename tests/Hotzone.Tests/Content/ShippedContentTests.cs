/*
 * Checks the content folder the game ships with, reading it from GameTestHost.ContentRoot in each
 * test. One test wants an empty error list from the validation hook, one loads the build-list
 * scenes in turn and runs each for a second, and one compares scene names with the indexes held as
 * constants in GameScenes.
 */
using Hotzone.Cli;
using Hotzone.Engine.Core;
using Hotzone.Engine.Scenes;

namespace Hotzone.Tests.Content;

public class ShippedContentTests
{
    [Fact]
    public void EveryContentFileValidates()
    {
        var errors = GameWiring.Hooks().ValidateContent!(GameTestHost.ContentRoot).ToList();
        Assert.True(errors.Count == 0, string.Join("\n", errors));
    }

    [Fact]
    public void EverySceneOfTheBuildListLoadsAndRunsHeadless()
    {
        using var t = new GameTestHost();
        SceneFiles.Install(t.World, GameTestHost.ContentRoot);
        var entries = t.World.Scenes.BuildList;
        Assert.NotEmpty(entries);
        Assert.Contains(entries, e => e.Index == 0);
        foreach (var entry in entries)
        {
            Assert.True(t.World.Scenes.LoadNow(entry.Name), $"scene {entry.Index} \"{entry.Name}\" did not load");
            t.Seconds(1f);
            Assert.DoesNotContain(t.LogLines, l => l.StartsWith("Error in"));
        }
    }

    [Theory]
    [InlineData(GameScenes.FrontEnd, "frontend")]
    [InlineData(GameScenes.Play, "play")]
    [InlineData(GameScenes.ThrowableShop, "throwable shop")]
    [InlineData(GameScenes.CharacterShop, "character shop")]
    public void TheBuildListHoldsTheScenesTheCodeOpensAtTheirIndexes(int index, string name)
    {
        // SingleOrDefault throws when two scenes share an index and gives null when none has it,
        // so a missing scene fails as a null name.
        var entry = BuildSettings.Read(GameTestHost.ContentRoot).Scenes.SingleOrDefault(e => e.Index == index);
        Assert.Equal(name, entry?.Name);
    }
}
