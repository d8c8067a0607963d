/*
 * Loads the real play scene from the content files into a headless host and checks its level
 * set-up, wiring, control layout, completion reward, character choice and click sounds. The tests
 * start from LoadPlay, which stores the player's choices before the scene loads, and then reach
 * the scene through GameHandler._Instance and its groups of objects, UI and data. Small helpers
 * find components in the level copy and buttons under a panel, and check a button's binding.
 * Pausing works through the static Time.TimeScale, so the tests that pause also resume and check
 * that it is back at 1.
 */
using System.Numerics;
using Hotzone.Engine.Core;
using Hotzone.Engine.Scenes;
using Hotzone.Engine.UI;
using Hotzone.Level;
using Hotzone.Platform.FpKit;
using Hotzone.Platform.TpKit;
using Hotzone.State;

namespace Hotzone.Tests.Level;

/// <summary>The shipped play scene with its ten levels, loaded headless from the content files.</summary>
public class PlayContentTests
{
    /// <summary>
    /// The choices go into the store before LoadNow because set-up reads them while the scene
    /// loads. By the time this returns set-up has run: callers use GameHandler._Instance and its
    /// level data without a step. The caller owns the host and must dispose it.
    /// </summary>
    static GameTestHost LoadPlay(int level, int player = 0, int coins = 0, int throwable = 1, int sound = 0)
    {
        var t = new GameTestHost(1f / 60f);
        t.Store.SetInt(Prefs.SelectedLevel, level);
        t.Store.SetInt(Prefs.CurrentLevel, level);
        t.Store.SetInt(Prefs.SelectedPlayer, player);
        t.Store.SetInt(Prefs.SelectedThrowObj, throwable);
        t.Store.SetInt(Prefs.Coins, coins);
        t.Store.SetInt(Prefs.Sound, sound);
        SceneFiles.Install(t.World, GameTestHost.ContentRoot);
        Assert.True(t.World.Scenes.LoadNow("play"), "the play scene did not load: " + string.Join("\n", t.LogLines));
        return t;
    }

    /// <summary>
    /// Looks only below the current level's copy, inactive objects included, so a count taken from
    /// it can be compared with the handler's own.
    /// </summary>
    static List<T> InLevel<T>(GameHandler h) where T : Component => h._LvlData!.GetComponentsInChildren<T>(true);

    /// <summary>
    /// Searches below one parent because names such as Btn_Home and Btn_Restart occur on several
    /// panels. Inactive objects count too, so buttons of a closed panel are found; with duplicates
    /// under the same parent the first one is returned.
    /// </summary>
    static Button ButtonUnder(GameObject? parent, string name)
    {
        Assert.True(parent.Exists(), $"no parent for {name}");
        var b = parent!.GetComponentsInChildren<Button>(true).FirstOrDefault(x => x.Name == name);
        Assert.True(b is not null, $"no button \"{name}\" under \"{parent.Name}\"");
        return b!;
    }

    /// <summary>
    /// Checks the first binding only. Comparing the method name is not enough, so Resolve must also
    /// give a result without an error, which fails a binding that names the right method but cannot
    /// be called.
    /// </summary>
    static void AssertBoundToHandler(Button b, GameHandler h)
    {
        Assert.True(b.OnClick.Count > 0, $"button \"{b.Name}\" has no click binding");
        var binding = b.OnClick[0];
        Assert.Same(h, binding.Target);
        Assert.Equal(nameof(GameHandler.ButtonHandler), binding.Method);
        Assert.Equal(BindingArgument.Self, binding.Argument);
        Assert.NotNull(binding.Resolve(out var error));
        Assert.Null(error);
    }

    [Theory]
    [InlineData(0)] [InlineData(1)] [InlineData(2)] [InlineData(3)] [InlineData(4)]
    [InlineData(5)] [InlineData(6)] [InlineData(7)] [InlineData(8)] [InlineData(9)]
    public void EveryLevelSetsUpCountsItsEnemiesAndPlays(int level)
    {
        // Spreads the three characters over the ten levels; level 7, for example, is played with
        // character 1.
        int player = level % 3;
        using var t = LoadPlay(level, player);
        var h = GameHandler._Instance;
        Assert.True(h.Exists(), "no level controller");
        Assert.NotNull(h!._LvlData);
        // Stored levels count from 0 and object names from 1, so level 0 must have loaded an
        // object whose name starts with "Level1".
        Assert.StartsWith($"Level{level + 1}", h._LvlData!.Name);

        // the rig: three characters in shop order, the chosen one active and placed on the stand position
        var chars = h.clsObjects.Characters;
        Assert.Equal(3, chars.Length);
        Assert.All(chars, c => Assert.Equal("FPS Player", c.Name));
        Assert.All(chars, c =>
        {
            Assert.NotNull(c.GetComponent<ThrowManager>());
            Assert.NotNull(c.GetComponent<HealthController>());
            Assert.NotNull(c.GetComponent<ShooterManager>());
            Assert.NotNull(c.GetComponent<ShooterInput>());
            Assert.NotNull(c.GetComponent<PlayerVitals>());
        });
        // Collects the indices of all active characters, so a second active one fails the test
        // just as a missing one does.
        Assert.Equal(new[] { player }, Enumerable.Range(0, 3).Where(i => chars[i].ActiveSelf));
        Assert.Same(chars[player].Transform, h.clsObjects._Player);
        var stand = h._LvlData.PlayerStandPos!.Position;
        Assert.True(Vector3.Distance(stand, h.clsObjects._Player!.Position) < 1e-3f, $"player at {h.clsObjects._Player.Position}, stand at {stand}");

        // the count is every enemy that reports its death
        var melee = InLevel<AIController>(h);
        var targets = InLevel<Ai_Damaged>(h);
        // Both kinds of enemy lower the same counter when they die, and the level completes once
        // it runs out. A counter above the number of enemies present would leave the level
        // impossible to finish.
        Assert.Equal(melee.Count + targets.Count, h.clsDataTypes._CurrentEnemies);
        Assert.Equal(h._LvlData.LevelNumberOfEnemies, h.clsDataTypes._CurrentEnemies);
        Assert.Contains(melee, e => e.IsVirus || !e.IsUseWayPoint);
        foreach (var e in melee)
        {
            Assert.Equal("Enemy", e.GameObject.Tag);
            Assert.NotNull(e.GetComponent<Engine.Physics.Collider>());
            // a chase keeps its path while the player moves a little, as the tested templates do
            Assert.Equal(0.25f, e.GetComponent<Engine.Navigation.NavMeshAgent>()!.RepathDistance);
            if (!e.IsUseWayPoint) continue;
            // Only enemies that walk waypoints get this far. Their points must belong to the
            // loaded copy of the level, because a reference to anything outside it would send the
            // enemy to places that are not part of this level.
            Assert.NotEmpty(e.wayPoints);
            Assert.All(e.wayPoints, w => Assert.True(w.Exists() && w.IsChildOf(h._LvlData.Transform), $"{e.Name}: waypoint outside the level copy"));
        }
        Assert.All(targets, x => Assert.NotNull(x.GetComponent<Engine.Physics.Collider>()));

        // panels and controls at set-up
        Assert.False(h.clsUi.pnl_failed!.ActiveSelf);
        Assert.False(h.clsUi.pnl_Complete!.ActiveSelf);
        Assert.False(h.clsUi.pnl_paused!.ActiveSelf);
        Assert.True(h.clsUi.pnl_Controls!.ActiveSelf);
        Assert.All(new[] { h.clsUi.pnl_failed, h.clsUi.pnl_Complete, h.clsUi.pnl_paused },
            p => Assert.True(p!.GetComponent<Panel>() is { WantsPointer: true }, $"{p.Name} does not want the pointer"));
        Assert.False(h.clsObjects.Btn_Zoom!.ActiveSelf);
        var zoom = h.clsObjects.Btn_Zoom.GetComponent<Button>()!;
        // Unlike the panel buttons, zoom is bound to its own method, and the binding has to be in
        // place while the button is still hidden.
        Assert.Same(h, zoom.OnClick[0].Target);
        Assert.Equal(nameof(GameHandler.FncZoomClick), zoom.OnClick[0].Method);
        Assert.NotNull(h.healthSlider);
        Assert.Equal(0f, h.healthSlider!.MinValue);
        Assert.Equal(100f, h.healthSlider.MaxValue);

        // throwables in the shop's order
        Assert.Equal(["Frag Grenade", "Sticky Bomb", "Throwing Knife"], h.clsObjects.ObjToThrow.Select(r => r.GameObject.Name));

        // a few seconds of play, with the pause and resume buttons clicked on the way
        t.Seconds(1.5f);
        // Depends on LoadPlay's default throwable of 1.
        Assert.True(h.clsUi.Btn_Throw!.ActiveSelf, "a carried throwable shows the throw button");
        var ui = t.World.GetService<UiSystem>()!;
        var pause = ui.FindButton("Btn_paused", out var why);
        Assert.True(pause is not null, why);
        // Click gives null when the click went through. No step follows before the asserts, so the
        // pause must take effect within the click itself.
        Assert.Null(ui.Click(pause!));
        Assert.True(h.clsUi.pnl_paused.ActiveSelf);
        Assert.Equal(0f, Time.TimeScale);
        Assert.Null(ui.Click(ButtonUnder(h.clsUi.pnl_paused, "Btn_Resume")));
        Assert.False(h.clsUi.pnl_paused.ActiveSelf);
        Assert.Equal(1f, Time.TimeScale);
        t.Seconds(1.5f);
        // Errors that are only logged would not fail the test by themselves, so the log is
        // searched for them at the end.
        Assert.DoesNotContain(t.LogLines, l => l.StartsWith("Error in") || l.Contains("not called"));
    }

    // Every on-screen control, those that only some weapons show (ZOOM, GRENADE) too, has a place of its own: a
    // finger meant for one never lands on another, and none sits under the pause button or the weapon readout.
    [Fact]
    public void TheOnScreenControlsOverlapNeitherEachOtherNorThePauseButtonOrTheReadout()
    {
        using var t = LoadPlay(0);
        var h = GameHandler._Instance!;
        // Forces the touch controls on, so that their layout does not depend on the input the
        // headless host reports.
        t.Input.OnScreenControls = Hotzone.Engine.Input.OnScreenControlsMode.Always;
        var controls = h.clsUi.pnl_Controls!;
        t.Step();
        foreach (var tr in controls.Transform.Children) tr.GameObject.SetActive(true);   // laid out now, before a frame sets them again
        var ui = t.World.GetService<UiSystem>()!;
        // Gathers every selectable under the controls, inactive ones included, and adds the pause
        // button and ammo text, which are looked up separately by name.
        var widgets = controls.GetComponentsInChildren<Selectable>(true).Select(s => s.GameObject)
            .Append(GameObject.Find("Btn_paused")!)
            .Append(GameObject.Find("CombatHud")!.GetComponent<CombatHud>()!.AmmoText!.GameObject)
            .Select(go => (go.Name, Rect: ui.Locate(go)))
            .ToList();
        // Guards against an empty or incomplete list, with which the pair check below would pass
        // without comparing the real controls.
        Assert.Contains(widgets, w => w.Name == "Btn_Use");
        foreach (var (name, rect) in widgets) Assert.True(rect is not null, $"{name} is not on screen");
        // Starting j at i + 1 compares each pair once and never a control with itself.
        for (int i = 0; i < widgets.Count; i++)
            for (int j = i + 1; j < widgets.Count; j++)
            {
                var overlap = widgets[i].Rect!.Value.Intersect(widgets[j].Rect!.Value);
                // An overlap needs both a positive width and a positive height, so two controls
                // that merely share an edge, with an overlap 0 wide, still pass.
                Assert.True(overlap.Width <= 0f || overlap.Height <= 0f, $"{widgets[i].Name} {widgets[i].Rect} overlaps {widgets[j].Name} {widgets[j].Rect}");
            }
    }

    [Fact]
    public void EveryPanelButtonIsBoundToTheButtonHandlerWithItself()
    {
        using var t = LoadPlay(0);
        var h = GameHandler._Instance!;
        // The pause button is not sought under the controls panel but from that panel's parent
        // downwards.
        AssertBoundToHandler(ButtonUnder(h.clsUi.pnl_Controls!.Transform.Parent!.GameObject, "Btn_paused"), h);
        foreach (var name in new[] { "Btn_Resume", "Btn_Home", "Btn_Restart" }) AssertBoundToHandler(ButtonUnder(h.clsUi.pnl_paused, name), h);
        foreach (var name in new[] { "Btn_Restart", "Btn_Home" }) AssertBoundToHandler(ButtonUnder(h.clsUi.pnl_failed, name), h);
        foreach (var name in new[] { "Btn_Next", "Btn_Home", "Btn_Restart" }) AssertBoundToHandler(ButtonUnder(h.clsUi.pnl_Complete, name), h);
    }

    [Fact]
    public void KillingEveryEnemyOfTheFirstLevelCompletesItAndPays100Coins()
    {
        using var t = LoadPlay(0, coins: 40);
        var h = GameHandler._Instance!;
        t.Seconds(0.5f);
        // One call has to be enough for each AIController, as the counter must reach 0 below. An
        // Ai_Damaged target may need several hits, so it is hit until its object is gone; the cap
        // of 50 stops a target that never dies from hanging the test.
        foreach (var e in InLevel<AIController>(h)) e.FncTakeDamage();
        foreach (var target in InLevel<Ai_Damaged>(h))
            for (int i = 0; i < 50 && target.Exists(); i++) target.Get_Damage();
        Assert.True(h.clsDataTypes._CurrentEnemies <= 0);
        Assert.False(h.clsUi.pnl_Complete!.ActiveSelf, "completion waits 2 s");
        // Just past the 2 s delay, so the completion has run.
        t.Seconds(2.2f);
        Assert.True(h.clsUi.pnl_Complete.ActiveSelf);
        Assert.False(h.clsUi.pnl_Controls!.ActiveSelf);
        Assert.False(h.clsObjects._miniMapCanvas!.Enabled);
        // The 40 coins stored at the start plus the reward of 100. The level preferences move on
        // from 0 to 1 at the same time, and the summary panel must show the same reward and
        // balance as the store.
        Assert.Equal(140, t.Store.GetInt(Prefs.Coins));
        Assert.Equal(1, t.Store.GetInt(Prefs.SelectedLevel));
        Assert.Equal(1, t.Store.GetInt(Prefs.CurrentLevel));
        var summary = h.clsUi.pnl_Complete.GetComponent<CompletionSummary>()!;
        Assert.Equal("+100", summary.RewardText!.Value);
        Assert.Equal("140", summary.BalanceText!.Value);
        Assert.Empty(InLevel<Ai_Damaged>(h));
    }

    /// <summary>
    /// Indexed by the stored player number, in the same order as the handler's Characters array.
    /// </summary>
    static readonly string[] CharacterKinds = ["PlayerRanger", "PlayerScout", "PlayerHeavy"];

    // The scene file itself names the characters (the rig template's three "FPS Player"s, in PlayerID order) and the
    // controlled character; set-up only activates the stored choice and points _Player at it.
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void TheSceneNamesItsCharactersAndSetUpActivatesTheChosenOne(int player)
    {
        // Reads the raw file first, so that the references are proved to be in the content and not
        // merely filled in by set-up. The options are needed because the parser by default rejects
        // comments and trailing commas.
        using (var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(GameTestHost.ContentRoot, "scenes/play.json")),
                   new System.Text.Json.JsonDocumentOptions { CommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true }))
        {
            var objects = doc.RootElement.GetProperty("objects").EnumerateArray().ToList();
            Assert.Contains(objects, o => o.TryGetProperty("template", out var t) && t.GetString() == "templates/play/player-rig.json");
            // Single throws unless there is exactly one match, so a duplicate GameHandler object
            // or component fails here too.
            var handler = objects.Single(o => o.TryGetProperty("name", out var n) && n.GetString() == "GameHandler")
                .GetProperty("components").EnumerateArray().Single(c => c.GetProperty("type").GetString() == "GameHandler");
            var data = handler.GetProperty("clsObjects");
            // The three characters share one name, so the index in brackets is what tells the
            // references apart.
            Assert.Equal(["Player Rig/FPS Player[0]", "Player Rig/FPS Player[1]", "Player Rig/FPS Player[2]"],
                data.GetProperty("Characters").EnumerateArray().Select(r => r.GetProperty("ref").GetString()));
            // The file points at character 0 whichever player is tested; for players 1 and 2 the
            // later check on _Player passes only if set-up has changed it.
            Assert.Equal("Player Rig/FPS Player[0]", data.GetProperty("_Player").GetProperty("ref").GetString());
        }

        using var t = LoadPlay(0, player);
        var h = GameHandler._Instance!;
        var rig = t.World.Scenes.Active.RootObjects.Single(r => r.Name == "Player Rig");
        // Compares whole sequences: the rig must have these characters as its only children, in
        // the same order.
        Assert.Equal(rig.Transform.Children.Select(c => c.GameObject), h.clsObjects.Characters);
        // For player 1 the loop expects inactive, active, inactive and weapon counts of 0, 3, 0.
        for (int i = 0; i < 3; i++)
        {
            var c = h.clsObjects.Characters[i];
            Assert.Equal("FPS Player", c.Name);
            Assert.Equal(CharacterKinds[i], c.Transform.Find("Body")!.GameObject.GetComponent<Engine.Animation.CharacterModel>()!.Kind);
            Assert.Equal(i == player, c.ActiveSelf);
            // only the chosen one came alive and built its weapons: the Ranger four, the Scout and the Heavy three
            Assert.Equal(i != player ? 0 : i == 0 ? 4 : 3, c.GetComponentsInChildren<WeaponBehaviour>(true).Count);
        }
        Assert.Same(h.clsObjects.Characters[player].Transform, h.clsObjects._Player);
        // All three share the name, so Find has to return the active one.
        Assert.Same(h.clsObjects._Player!.GameObject, GameObject.Find("FPS Player"));
        // The main camera must be the one carried by the chosen character, or the view would
        // follow a rig that is switched off.
        Assert.Same(h.clsObjects._Player.GameObject.GetComponentInChildren<global::Hotzone.Cameras.CameraControl>(), Engine.Rendering.Camera.Main!.GetComponent<global::Hotzone.Cameras.CameraControl>());
        t.Seconds(1f);
        Assert.DoesNotContain(t.LogLines, l => l.StartsWith("Error in") || l.Contains("is missing"));
    }

    // The HUD's buttons click through the play scene's click-sound object: heard while the sound is on (0, or another
    // value, which leaves the scene's active object), silent and without a log line while it is off (1).
    [Theory]
    [InlineData(0, 2)]
    [InlineData(1, 0)]
    [InlineData(7, 2)]
    public void HudButtonsClickWhileTheSoundIsOnAndStaySilentWithoutALogLineWhileItIsOff(int sound, int clicks)
    {
        using var t = LoadPlay(0, sound: sound);
        t.Step();
        var ui = t.World.GetService<UiSystem>()!;
        // The order matters: Btn_Resume sits on the pause panel, which the first click opens. Two
        // clicks give the expected count of 2 when the sound is on.
        foreach (var name in new[] { "Btn_paused", "Btn_Resume" })
        {
            var button = ui.FindButton(name, out var why);
            Assert.True(button is not null, why);
            Assert.Null(ui.Click(button!));
            // Runs a frame even while the game is paused, before the next button is looked up.
            t.Step();
        }
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(clicks, Engine.Audio.AudioSystem.Of(t.World).Played.Count(p => p.Clip == "ui_click"));
        Assert.DoesNotContain(t.LogLines, l => l.Contains("cannot play"));
    }
}
