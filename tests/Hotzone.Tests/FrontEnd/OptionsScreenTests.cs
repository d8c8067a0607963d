/*
 * Runs the real scene files, not hand-built ones, and works them through named buttons, scripted
 * keys and the mouse. Open prepares a host, loads one scene and waits until the splash has gone;
 * Click then finds a button by name, presses it and steps a frame, so checks see the screen after
 * it has reacted. Together the tests cover rebinding, a dragged slider, options reached from
 * pause, the scrolling policy text and the character showcase. Objects are looked up by name, so
 * renaming one in the scene files breaks these tests.
 */
using System.Numerics;
using Hotzone.Engine.Core;
using Hotzone.Engine.Input;
using Hotzone.Engine.Scenes;
using Hotzone.Engine.Storage;
using Hotzone.Engine.UI;
using Hotzone.FrontEnd;
using Hotzone.State;

namespace Hotzone.Tests.FrontEnd;

/// <summary>The options screen of the shipped front end and play scene, driven through its buttons.</summary>
public class OptionsScreenTests
{
    /// <summary>
    /// The caller owns the returned host and must dispose it. Anything the scene reads while
    /// loading cannot be set through this helper, since the load is already over when it returns.
    /// </summary>
    static GameTestHost Open(string scene)
    {
        var t = new GameTestHost();
        // Marks the privacy notice as seen, so it does not open over the main menu.
        t.Store.SetInt(Prefs.Privacy, 1);
        SceneFiles.Install(t.World, GameTestHost.ContentRoot);
        Assert.True(t.World.Scenes.LoadNow(scene), $"scene \"{scene}\" did not load");
        // Outlasts the splash, which runs for a little over three seconds at most.
        t.Seconds(3.5f);
        return t;
    }

    static UiSystem Ui(GameTestHost t) => t.World.GetService<UiSystem>()!;

    static void Click(GameTestHost t, string name)
    {
        var b = Ui(t).FindButton(name, out var reason);
        // The reason given by the search becomes the failure message, so a missing or unreachable
        // button explains itself.
        Assert.True(b is not null, reason);
        // Click returns null when the press went through; any other result fails the test here and
        // not at a later, less clear check.
        Assert.Null(Ui(t).Click(b));
        t.Step();
    }

    /// <summary>
    /// A panel counts as shown when the search by name finds it, so the negative checks depend on
    /// Find passing over objects that are switched off.
    /// </summary>
    static bool Active(string name) => GameObject.Find(name).Exists();

    [Fact]
    public void TheMainMenuOpensTheOptionsWhereAKeyIsRebound()
    {
        using var t = Open("frontend");
        Click(t, "Btn_Options");
        Assert.True(Active("pnl_Options"));
        Assert.False(Active("pnl_Mainmenu"));
        Assert.True(Active("Slider_MouseSensitivity"));
        Click(t, "Btn_TabControls");
        Assert.False(Active("Slider_MouseSensitivity"));
        Click(t, "Btn_Bind_Jump_0");
        // The slot is now waiting: the next key press becomes its binding and does not act as game
        // input.
        Assert.Equal("press a key", LabelOf("Btn_Bind_Jump_0"));
        t.Input.Scripted.Press(Key.F);   // Melee's key: taken, and the clash shows
        t.Step();
        t.Input.Scripted.Release(Key.F);
        t.Step();
        Assert.Equal("F", LabelOf("Btn_Bind_Jump_0"));
        // The whole key list is compared, so the new key must replace Space and not be added
        // beside it.
        Assert.Equal([Key.F], t.Input.Bindings.FindButton("Jump")!.Keys);
        Assert.Contains("F is bound to Jump and Melee", GameObject.Find("txt_Conflicts")!.GetComponent<Text>()!.Value);
        // Restores the default key and, because F then belongs to Melee alone, empties the
        // conflict text too.
        Click(t, "Btn_ResetBindings");
        Assert.Equal("Space", LabelOf("Btn_Bind_Jump_0"));
        Assert.Equal("", GameObject.Find("txt_Conflicts")!.GetComponent<Text>()!.Value);
        Click(t, "Btn_OptionsBack");
        Assert.False(Active("pnl_Options"));
        Assert.True(Active("pnl_Mainmenu"));
    }

    [Fact]
    public void ASliderDraggedByThePointerChangesTheOptionAtOnce()
    {
        using var t = Open("frontend");
        Click(t, "Btn_Options");
        var slider = GameObject.Find("Slider_MasterVolume")!;
        var rect = Ui(t).Locate(slider)!.Value;
        // A point a quarter of the way along the slider should give 0.25, read from the pointer
        // position and not from a drag distance.
        t.Input.Scripted.SetMousePosition(new Vector2(rect.X + rect.Width * 0.25f, rect.Center.Y));
        t.Input.Scripted.Press(MouseButton.Left);
        t.Input.Scripted.Release(MouseButton.Left);   // a click shorter than a frame
        t.Step(2);
        // Two decimals are enough, since the pointer position may not land on exactly a quarter.
        Assert.Equal(0.25f, OptionsService.Of(t.World).Current.MasterVolume, 2);
        Assert.Equal(0.25f, Engine.Audio.AudioSystem.Of(t.World).Mixer.MasterVolume, 2);
        Assert.Equal("25%", GameObject.Find("Value_MasterVolume")!.GetComponent<Text>()!.Value);
        // The option itself has already changed; the log line waits until the value has been still
        // for SettleSeconds. A single line must then report the whole change from 1 to 0.25.
        t.Seconds(OptionsService.SettleSeconds + 0.1f);
        Assert.Single(t.LogLines, l => l.StartsWith("Option MasterVolume: 1 -> 0.25"));
    }

    [Fact]
    public void InPlayThePausePanelOpensTheOptionsAndTheBackKeyReturnsToItWithoutResuming()
    {
        using var t = Open("play");
        Click(t, "Btn_paused");
        Assert.Equal(0f, t.World.Clock.TimeScale);
        Click(t, "Btn_Options");
        Assert.True(Active("pnl_Options"));
        Assert.False(Active("pnl_paused"));
        // Key down and key up get a frame apiece, so the three calls below count as three separate
        // presses.
        void Escape()
        {
            t.Input.Scripted.Press(Key.Escape);
            t.Step();
            t.Input.Scripted.Release(Key.Escape);
            t.Step();
        }
        // the back key first cancels a slot waiting for its key, then closes the options
        Click(t, "Btn_TabControls");
        Click(t, "Btn_Bind_Reload_0");
        // Three presses peel off one layer at a time: the waiting slot, which keeps R, then the
        // options panel, then the pause panel. Time stays at 0 until the last one, so closing the
        // options must not resume the game.
        Escape();
        Assert.True(Active("pnl_Options"));
        Assert.Equal("R", LabelOf("Btn_Bind_Reload_0"));
        Escape();
        Assert.False(Active("pnl_Options"));
        Assert.True(Active("pnl_paused"));
        Assert.Equal(0f, t.World.Clock.TimeScale);
        Escape();
        Assert.False(Active("pnl_paused"));
        Assert.Equal(1f, t.World.Clock.TimeScale);
    }

    [Fact]
    public void ReadPolicyShowsTheFullPolicyOverTheMenuAndItScrolls()
    {
        using var t = Open("frontend");
        Click(t, "Btn_PrivacyPolicy");      // the notice, as the menu's link shows it
        Click(t, "Btn_ReadPolicy");
        // The menu stays active underneath, unlike with the options panel, which replaces it.
        Assert.True(Active("pnl_Mainmenu"));
        Assert.True(Active("pnl_Policy"));
        var screen = GameObject.Find("pnl_Policy")!.GetComponent<PolicyScreen>()!;
        string all = string.Join("\n", screen.GetComponentsInChildren<Text>().Select(x => x.Value));
        foreach (var must in new[] { "settings.json", "options.json", "NOTHING LEAVES THIS COMPUTER", "simulated" })
            Assert.Contains(must, all);
        var lines = screen.GetComponentsInChildren<Text>().Where(x => x.GameObject.Name.StartsWith("txt_Policy_", StringComparison.Ordinal)).ToList();
        Assert.True(lines.Single(x => x.Value == "WHAT THE GAME KEEPS").Bold);                       // a line in capitals is a heading
        Assert.False(lines.First(x => x.Value.StartsWith("Hotzone is a game", StringComparison.Ordinal)).Bold);
        // Checked before scrolling, because text that fits the view could not move and the offset
        // check below would fail for the wrong reason.
        Assert.True(screen.Scroll!.MaxOffset > 100f, $"the policy does not need to scroll ({screen.Scroll.MaxOffset})");
        var rect = Ui(t).Locate(screen.Scroll.GameObject)!.Value;
        // The pointer is placed over the scroll area first, so the wheel acts on that area. A
        // negative wheel step moves the text down and raises Offset.
        t.Input.Scripted.SetMousePosition(rect.Center);
        t.Input.Scripted.Scroll(-3);
        t.Step(2);
        Assert.True(screen.Scroll.Offset > 100f);
        Click(t, "Btn_PolicyBack");
        Assert.False(Active("pnl_Policy"));
        Assert.True(Active("pnl_Mainmenu"));
    }

    /// <summary>
    /// The companion is the one before the chosen character in the order Ranger, Scout, Heavy,
    /// wrapping at the start: 0 pairs with Heavy, 1 with Ranger, 2 with Scout. An index of 7 is
    /// handled as 0.
    /// </summary>
    [Theory]
    [InlineData(0, "PlayerRanger", "PlayerHeavy")]
    [InlineData(1, "PlayerScout", "PlayerRanger")]
    [InlineData(2, "PlayerHeavy", "PlayerScout")]
    [InlineData(7, "PlayerRanger", "PlayerHeavy")]   // outside the list: the first, as play does
    public void TheShowcaseShowsTheChosenCharacterAndAnotherBesideIt(int chosen, string hero, string other)
    {
        // Built by hand instead of through Open, because the chosen character must be stored
        // before the scene loads.
        var t = new GameTestHost();
        using var _ = t;
        t.Store.SetInt(Prefs.Privacy, 1);
        t.Store.SetInt(Prefs.SelectedPlayer, chosen);
        SceneFiles.Install(t.World, GameTestHost.ContentRoot);
        Assert.True(t.World.Scenes.LoadNow("frontend"));
        Assert.Equal(hero, GameObject.Find("Hero")!.GetComponent<Engine.Animation.CharacterModel>()!.Kind);
        // "Heavy" is just the name of the second stand in the scene; the model on it changes with
        // the choice.
        Assert.Equal(other, GameObject.Find("Heavy")!.GetComponent<Engine.Animation.CharacterModel>()!.Kind);
    }

    /// <summary>
    /// Reads the child named "Text". The button itself must be on a visible tab, or the search by
    /// name returns null and the call throws.
    /// </summary>
    static string LabelOf(string button) => GameObject.Find(button)!.Transform.Find("Text")!.GameObject.GetComponent<Text>()!.Value;
}
