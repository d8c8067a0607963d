/*
 * Puts one extreme value into the settings store and then walks through the game as a player
 * would: menu, privacy panel, level choice, play scene, completion and both shops. Cases pairs the
 * keys with the values, and each case gets a host and store of its own. PlayAndComplete finishes a
 * level through the controller and compares coins and progress with what was stored just before.
 * The small helpers load scenes, click through the UI system and search the visible texts for
 * negative numbers.
 */
using System.Text.RegularExpressions;
using Hotzone.Engine.Core;
using Hotzone.Engine.Scenes;
using Hotzone.Engine.UI;
using Hotzone.FrontEnd;
using Hotzone.Level;
using Hotzone.Platform.AdNet;
using Hotzone.State;

namespace Hotzone.Tests.Integration;

/// <summary>
/// Every stored key the game reads, holding an extreme value, run through the shipped front end, the play
/// scene and the shops: no exception, no negative number on screen, and a level that can be played.
/// </summary>
public class StoredExtremesTests
{
    /// <summary>
    /// Both ends of int, the neighbours -1 and 0, and 11, which lies past the ten level buttons the
    /// test counts.
    /// </summary>
    static readonly int[] Extremes = [int.MinValue, -1, 0, 11, int.MaxValue];

    static readonly string[] Keys =
    [
        Prefs.Coins, Prefs.Privacy, Prefs.Sound, Prefs.CurrentLevel, Prefs.SelectedLevel,
        Prefs.ThrowObjID + "Sticky Bomb", Prefs.SelectedThrowObj, Prefs.PlayerID + "Scout", Prefs.SelectedPlayer,
    ];

    public static TheoryData<string, int> Cases()
    {
        // Nine keys times five values make 45 cases.
        var data = new TheoryData<string, int>();
        foreach (var key in Keys)
            foreach (var value in Extremes) data.Add(key, value);
        return data;
    }

    /// <summary>
    /// Matches a minus sign with a digit after it, spaces allowed between: "-5" and "- 5" match, "a
    /// - b" does not. A range such as "1-3" matches too, so a screen showing one would fail.
    /// </summary>
    static readonly Regex Negative = new(@"-\s*\d", RegexOptions.Compiled);

    [Theory]
    [MemberData(nameof(Cases))]
    public void An_extreme_stored_value_leaves_every_screen_sane_and_a_level_playable(string key, int value)
    {
        using var t = new GameTestHost(1f / 60f);
        // Stored before any scene loads, so the first read already meets the extreme value.
        t.Store.SetInt(key, value);
        SceneFiles.Install(t.World, GameTestHost.ContentRoot);

        if (key == Prefs.SelectedLevel)
        {
            // the choice as a previous run left it: the play scene reads it before any button rewrites it
            Load(t, "play");
            PlayAndComplete(t, key, value);
            CloseTheInterstitial(t);                   // it stays over the next scene until closed
        }

        Load(t, "frontend");
        t.Seconds(3.1f); // the splash
        var menu = Menu._Instance!;
        if (menu.clsPanels.pnl_Privacy!.ActiveSelf) Click(t, FindButton(t, "Btn_Agree"));
        AssertNothingNegativeShown(t, key, value);
        Click(t, FindButton(t, "Btn_Play"));
        var levels = menu.clsPanels.pnl_levelSelection!.GetComponentsInChildren<LevelHandler>();
        Assert.Equal(10, levels.Count);
        // LevelId counts from 1, while PlayAndComplete checks the stored choice as an index from
        // 0.
        var first = levels.Single(l => l.LevelId == 1).GetComponent<Button>()!;
        Assert.True(first.Interactable, "level 1 is locked");
        Click(t, first);
        // The click only starts the load, and the file parses on a worker thread, so the active
        // scene is checked after the swap.
        t.FinishLoads();
        Assert.Equal("play", SceneLoading.ActiveSceneName);
        PlayAndComplete(t, key, value);

        foreach (var shop in new[] { "character shop", "throwable shop" })
        {
            Load(t, shop);
            AssertNothingNegativeShown(t, key, value);
        }
        // Capture began when the host was made, so this covers the log of the whole walk.
        Assert.DoesNotContain(t.LogLines, l => l.StartsWith("Error", StringComparison.Ordinal));
    }

    /// <summary>
    /// Needs the play scene active. It counts the enemies down by direct calls instead of fighting,
    /// waits out the completion delay, then checks reward and progress.
    /// </summary>
    static void PlayAndComplete(GameTestHost t, string key, int value)
    {
        t.Step(2);
        var h = GameHandler._Instance;
        Assert.True(h.Exists(), "no level controller");
        Assert.True(h!._LvlData.Exists(), $"no level set up for {key} = {value}");
        Assert.True(h.clsUi.pnl_Controls!.ActiveSelf, "the play controls are hidden");
        AssertNothingNegativeShown(t, key, value);

        int coins = t.Store.GetInt(Prefs.Coins);
        int played = t.Store.GetInt(Prefs.SelectedLevel);
        Assert.InRange(played, 0, h.clsObjects.Levels.Length - 1);
        // Kept for the last check: a value already above the number of levels, such as
        // int.MaxValue, may stay as it is, while others must reach played + 1.
        int unlocked = t.Store.GetInt(Prefs.CurrentLevel);
        do h.FncCheckEnemy(); while (h.clsDataTypes._CurrentEnemies > 0);
        t.Seconds(GameHandler.CompleteDelay + 0.1f);
        Assert.True(h.clsUi.pnl_Complete!.ActiveSelf, "the level did not complete");
        AssertNothingNegativeShown(t, key, value);

        // The sum is made in long and then clamped, so coins at int.MaxValue must stay there; an
        // int sum would wrap to a negative number.
        Assert.Equal((int)Math.Clamp((long)coins + GameHandler.CoinsPerLevel, int.MinValue, int.MaxValue), t.Store.GetInt(Prefs.Coins));
        Assert.Equal(played + 1, t.Store.GetInt(Prefs.SelectedLevel));
        // the next level is open: what the level buttons will show
        Assert.True(t.Store.GetInt(Prefs.CurrentLevel) >= played + 1 || unlocked > h.clsObjects.Levels.Length,
            $"\"CurrentLevel\" {t.Store.GetInt(Prefs.CurrentLevel)} after completing level index {played}");
    }

    /// <summary>Waits for the interstitial a completion brings and closes it once its close button shows, as a player would.</summary>
    static void CloseTheInterstitial(GameTestHost t)
    {
        var ui = t.World.GetService<UiSystem>()!;
        Button? close = null;
        // At 1/60 s a frame, 60 * 8 steps are 8 s of game time.
        for (int i = 0; i < 60 * 8 && close is null; i++)
        {
            t.Step();
            close = ui.FindButton(AdScreen.CloseName, out _);
        }
        Assert.True(close is not null, "no interstitial to close 8 s after the completion");
        Click(t, close!);
        t.Step();
    }

    static void Load(GameTestHost t, string scene)
    {
        Assert.True(t.World.Scenes.LoadNow(scene), $"scene \"{scene}\" did not load: " + string.Join("\n", t.LogLines));
        t.Step();
    }

    /// <summary>
    /// Inactive objects are searched too, and Single throws when the name is missing or occurs
    /// twice.
    /// </summary>
    static Button FindButton(GameTestHost t, string name) =>
        t.World.Scenes.Active.RootObjects.SelectMany(r => r.GetComponentsInChildren<Button>(true)).Single(b => b.Name == name);

    /// <summary>
    /// The UI system returns null for a click that went through, otherwise the reason, which
    /// becomes the failure message.
    /// </summary>
    static void Click(GameTestHost t, Button b)
    {
        var why = t.World.GetService<UiSystem>()!.Click(b);
        Assert.True(why is null, why);
    }

    /// <summary>
    /// Inactive objects are left out here, so a text on a hidden panel cannot fail the check.
    /// </summary>
    static void AssertNothingNegativeShown(GameTestHost t, string key, int value)
    {
        foreach (var text in t.World.Scenes.Active.RootObjects.SelectMany(r => r.GetComponentsInChildren<Text>()))
            Assert.False(Negative.IsMatch(text.Value), $"{key} = {value}: \"{text.GameObject.Path}\" shows \"{text.Value}\"");
    }
}
