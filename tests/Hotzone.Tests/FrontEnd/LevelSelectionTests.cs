/*
 * Checks how the level selection panel unlocks its buttons from the stored "CurrentLevel", how a
 * press stores the chosen level, and how LoadingScene picks a scene. Build loads a small front end
 * whose panel starts inactive, so a test can fill the store first and then open the panel, which
 * makes the handlers number and lock themselves. The assertions follow SetActive directly with no
 * frame stepped between, so that work must be finished when the activation returns. The store
 * belongs to the test's own GameTestHost, which is disposed at the end of the test.
 */
using Hotzone.Engine.Core;
using Hotzone.Engine.UI;
using Hotzone.FrontEnd;
using Hotzone.State;

namespace Hotzone.Tests.FrontEnd;

public class LevelSelectionTests
{
    /// <summary>
    /// Returns the handlers in creation order, which stops matching the on-screen order once a test
    /// moves a sibling. The tuple is filled inside the load callback, so the panel is non-null only
    /// because Load has run the callback by the time it returns.
    /// </summary>
    static (GameObject panel, LevelHandler[] buttons) Build(GameTestHost t, int count, bool decoyFirst = false)
    {
        LevelHandler[] handlers = [];
        GameObject? panel = null;
        t.RegisterEmpty("play", 1);
        t.Load("frontend", scene =>
        {
            panel = new GameObject("pnl_levelSelection", scene);
            // Switched off before any child is attached, so the handlers do not open during the
            // load; the test decides when that happens.
            panel.SetActive(false);
            var grid = new GameObject("Grid", scene);
            grid.Transform.SetParent(panel.Transform, false);
            // Takes sibling index 0 in the grid and pushes every button one place down, although
            // it is not a button itself.
            if (decoyFirst) new GameObject("Title", scene).Transform.SetParent(grid.Transform, false);
            handlers = Enumerable.Range(1, count).Select(i =>
            {
                var b = new GameObject($"Level{i}", scene);
                b.Transform.SetParent(grid.Transform, false);
                b.AddComponent<Button>();
                new GameObject("Lock", scene).Transform.SetParent(b.Transform, false);
                return b.AddComponent<LevelHandler>();
            }).ToArray();
        }, 0);
        return (panel!, handlers);
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(3, 4)]
    [InlineData(9, 10)]
    public void ButtonsUpToCurrentLevelPlusOneAreOpen(int current, int open)
    {
        using var t = new GameTestHost();
        t.Store.SetInt(Prefs.CurrentLevel, current);
        var (panel, buttons) = Build(t, 10);
        panel.SetActive(true);
        for (int i = 0; i < 10; i++)
        {
            // The index counts from 0 and levels from 1: with a stored 3, indices 0 to 3 are open,
            // which are levels 1 to 4. A stored 9 opens all ten.
            bool isOpen = i < open;
            Assert.Equal(i + 1, buttons[i].LevelId);
            Assert.Equal(isOpen, buttons[i]._myButton!.Interactable);
            Assert.Equal(!isOpen, buttons[i]._lockImage!.ActiveSelf);
        }
    }

    /// <summary>
    /// Ten is the edge: it equals the level count, opens everything and logs nothing, while 11
    /// opens the same ten and is logged. The int.MaxValue row guards the "plus one", which would
    /// wrap to a negative number in unchecked arithmetic and lock level one.
    /// </summary>
    [Theory]
    [InlineData(10, 10, null)]
    [InlineData(-1, 1, "\"CurrentLevel\" -1 is below 0; only level 1 is unlocked.")]
    [InlineData(int.MinValue, 1, "\"CurrentLevel\" -2147483648 is below 0; only level 1 is unlocked.")]
    [InlineData(11, 10, "\"CurrentLevel\" 11 is past the 10 levels; every level is unlocked.")]
    [InlineData(int.MaxValue, 10, "\"CurrentLevel\" 2147483647 is past the 10 levels; every level is unlocked.")]
    public void A_stored_unlock_outside_the_levels_never_locks_level_one_and_says_so_once(int current, int open, string? line)
    {
        using var t = new GameTestHost();
        t.Store.SetInt(Prefs.CurrentLevel, current);
        var (panel, buttons) = Build(t, 10);
        panel.SetActive(true);
        panel.SetActive(false);
        panel.SetActive(true); // opened twice: still one line
        Assert.Equal(Enumerable.Range(0, 10).Select(i => i < open), buttons.Select(b => b._myButton!.Interactable));
        Assert.Equal(Enumerable.Range(0, 10).Select(i => i >= open), buttons.Select(b => b._lockImage!.ActiveSelf));
        // The filter takes every line that mentions the key, so a second report from the second
        // opening would make the sequences differ.
        Assert.Equal(line is null ? [] : [line], t.LogLines.Where(l => l.Contains("CurrentLevel")).Select(l => l.Replace("Stored ", "")));
        Assert.Equal(current, t.Store.GetInt(Prefs.CurrentLevel)); // reading mends nothing
    }

    [Fact]
    public void LocksAreRecomputedEachTimeThePanelOpens()
    {
        using var t = new GameTestHost();
        var (panel, buttons) = Build(t, 3);
        panel.SetActive(true);
        Assert.False(buttons[1]._myButton!.Interactable);
        panel.SetActive(false);
        // Changed while the panel is closed, so button 2 can open only if the store is read again
        // on activation.
        t.Store.SetInt(Prefs.CurrentLevel, 1);
        panel.SetActive(true);
        Assert.True(buttons[1]._myButton!.Interactable);
    }

    [Fact]
    public void SiblingOrderNumbersTheLevels()
    {
        using var t = new GameTestHost();
        var (panel, buttons) = Build(t, 3, decoyFirst: true);
        // The order becomes Title, Level3, Level1, Level2. LevelId is the sibling index plus one,
        // so Level3 at index 1 gets 2, Level1 gets 3 and Level2 gets 4; the title uses up number
        // 1.
        buttons[2].Transform.SetSiblingIndex(1);
        panel.SetActive(true);
        Assert.Equal(3, buttons[0].LevelId);
        Assert.Equal(2, buttons[2].LevelId);
        Assert.Equal(4, buttons[1].LevelId);
    }

    [Fact]
    public void PressingTheFirstButtonStoresLevelZero()
    {
        using var t = new GameTestHost();
        // Starts at a value other than 0, so the final 0 proves a write and cannot be the default
        // of a missing key.
        t.Store.SetInt(Prefs.SelectedLevel, 5);
        var (panel, buttons) = Build(t, 3);
        panel.SetActive(true);
        buttons[0].FncOnClickEvent();
        Assert.Equal(0, t.Store.GetInt(Prefs.SelectedLevel));
    }

    // The scene named "1" sits at build index 5; build index 1 is the play scene.
    [Theory]
    [InlineData("1")]
    [InlineData("bonus")]
    public void LoadingSceneLoadsTheSceneOfItsNameNeverByIndex(string name)
    {
        using var t = new GameTestHost();
        t.RegisterEmpty("play", 1);
        t.RegisterEmpty(name, 5);
        LoadingScene loader = null!;
        t.Load("frontend", scene => loader = new GameObject("Loader", scene).AddComponent<LoadingScene>(), 0);
        // Set after the component exists and before the load call, which takes its target from
        // this field.
        loader.levelName = name;
        loader.FncLoadLevel();
        t.FinishLoads();
        Assert.Equal(name, SceneLoading.ActiveSceneName);
    }
}
