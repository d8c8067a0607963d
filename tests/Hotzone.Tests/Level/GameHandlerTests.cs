/*
 * Runs a GameHandler through set-up, enemy deaths, completion, failure, pause and button presses
 * in a small hand-built play scene, and checks panels, stored preferences, time scale and active
 * scene. Build loads the scene and returns a Play holding the objects to assert on. Set-up has
 * already run when Build returns, so preferences it should see must be stored before that call,
 * while those stored afterwards reach just the later steps, such as completion or a reload. The ad
 * manager sits in a static field, so tests that count requests register a recording one before
 * anything can ask for an ad.
 */
using System.Numerics;
using Hotzone.Ads;
using Hotzone.Engine.Core;
using Hotzone.Engine.Physics;
using Hotzone.Engine.Scenes;
using Hotzone.Engine.UI;
using Hotzone.Level;
using Hotzone.Platform.TpKit;
using Hotzone.State;

namespace Hotzone.Tests.Level;

public class GameHandlerTests
{
    /// <summary>A play scene with a controller, a bar, panels, three level templates and two characters.</summary>
    sealed class Play
    {
        /// <summary>
        /// The fields set to null! here are filled by the callback that Build passes to Load, so
        /// they can be used once that callback has run.
        /// </summary>
        public GameHandler Handler = null!;
        public Slider Bar = null!;
        public GameObject Controls = null!, Complete = null!, Failed = null!, Paused = null!, Throw = null!;
        public GameObject BtnSound = null!, MainSound = null!;
        public GameObject[] Characters = null!;
        public Canvas MiniMap = null!;
        /// <summary>
        /// Keyed by object name, the one thing that differs between these buttons when they are
        /// passed to ButtonHandler.
        /// </summary>
        public readonly Dictionary<string, Button> Buttons = new();
    }

    /// <summary>
    /// Makes a level that belongs to no scene. Set-up clones it, which is why the running level is
    /// called "Level3(Clone)". The root stays at the origin, so the local stand position is also
    /// the world position the player ends up at.
    /// </summary>
    static GameObject LevelTemplate(string name, int enemies, Vector3 stand)
    {
        var root = new GameObject(name, null);
        var standPos = new GameObject("PlayerStandPos", null);
        standPos.Transform.SetParent(root.Transform, false);
        standPos.Transform.LocalPosition = stand;
        var data = root.AddComponent<LevelData>();
        data.LevelNumberOfEnemies = enemies;
        data.PlayerStandPos = standPos.Transform;
        return root;
    }

    /// <summary>
    /// Level i takes its enemy count from enemies[i], or 3 when no array is given. An array shorter
    /// than levelCount throws on the missing index, so both have to be changed together.
    /// </summary>
    static Play Build(GameTestHost t, int levelCount = 3, int[]? enemies = null, Rigidbody[]? throwables = null,
        bool soundsActiveInScene = true)
    {
        // The front end must be known to the host, because set-up without a matching level and
        // "Btn_Next" can both lead there.
        t.RegisterEmpty("frontend", 0);
        var p = new Play();
        // A reload of "play" builds the scene anew through this callback and replaces the objects
        // held in p, so a test that needs the old ones must keep its own reference.
        t.Load("play", scene =>
        {
            var canvasObj = new GameObject("Canvas", scene);
            canvasObj.AddComponent<Canvas>();
            GameObject Child(string name, bool active)
            {
                var go = new GameObject(name, scene);
                go.SetActive(active);
                return go;
            }
            // The four panels start inactive, so a panel found active later was switched on by the
            // handler.
            p.Controls = Child("pnl_Controls", false);
            p.Complete = Child("pnl_Complete", false);
            p.Failed = Child("pnl_failed", false);
            p.Paused = Child("pnl_paused", false);
            p.Throw = Child("Btn_Throw", true);
            p.BtnSound = Child("_BtnSound", soundsActiveInScene);
            p.MainSound = Child("_MainSound", soundsActiveInScene);
            var barObj = new GameObject("HealthBar", scene);
            p.Bar = barObj.AddComponent<Slider>();
            // A bar at 0 fails the level, so it starts full to let the other tests run
            // undisturbed.
            p.Bar.MinValue = 0; p.Bar.MaxValue = 100; p.Bar.Value = 100;
            var mini = new GameObject("MiniMap", scene);
            p.MiniMap = mini.AddComponent<Canvas>();
            // Both start active, so set-up has to switch the unchosen one off for the character
            // tests to pass.
            p.Characters = new[] { Child("FPS Player", true), Child("FPS Player", true) };
            foreach (var name in new[] { "Btn_paused", "Btn_Resume", "Btn_Home", "Btn_Next", "Btn_Restart", "Btn_Other" })
                p.Buttons[name] = new GameObject(name, scene).AddComponent<Button>();
            var levels = new GameObject[levelCount];
            // The stand positions lie ten units apart, so the player's x tells which level was
            // used: index 2 gives x = 20.
            for (int i = 0; i < levelCount; i++)
                levels[i] = LevelTemplate($"Level{i + 1}", enemies?[i] ?? 3, new Vector3(i * 10, 0, 5));
            var handlerObj = new GameObject("GameHandler", scene);
            // Set-up works from the fields assigned below, so they must all be filled before this
            // callback returns.
            p.Handler = handlerObj.AddComponent<GameHandler>();
            p.Handler.healthSlider = p.Bar;
            p.Handler.clsUi = new _UI { pnl_Complete = p.Complete, pnl_failed = p.Failed, pnl_paused = p.Paused, pnl_Controls = p.Controls, Btn_Throw = p.Throw };
            p.Handler.clsSounds = new __Sounds { _BtnSound = p.BtnSound, _MainSound = p.MainSound };
            p.Handler.clsObjects = new _ObjectData
            {
                Levels = levels, Characters = p.Characters, _miniMapCanvas = p.MiniMap,
                ObjToThrow = throwables ?? [],
            };
        }, 1);
        return p;
    }

    /// <summary>
    /// Stored level 2 is a zero-based index: it picks the third template, with stand position (20,
    /// 0, 5) and enemies[2] = 5. No frame is stepped, so these results must be there as soon as the
    /// scene is loaded.
    /// </summary>
    [Fact]
    public void SetUpActivatesTheChosenCharacterPlacesItAndTakesTheCount()
    {
        using var t = new GameTestHost();
        t.Store.SetInt(Prefs.SelectedPlayer, 1);
        t.Store.SetInt(Prefs.SelectedLevel, 2);
        var p = Build(t, enemies: [3, 4, 5]);
        Assert.False(p.Characters[0].ActiveSelf);
        Assert.True(p.Characters[1].ActiveSelf);
        Assert.Same(p.Characters[1].Transform, p.Handler.clsObjects._Player);
        Assert.Equal(new Vector3(20, 0, 5), p.Characters[1].Transform.Position);
        Assert.Equal(5, p.Handler.clsDataTypes._CurrentEnemies);
        Assert.True(p.Handler.clsDataTypes.isGamestart && p.Handler.clsDataTypes.isTimerStart);
        Assert.True(p.Controls.ActiveSelf);
        Assert.Same(p.Handler, GameHandler._Instance);
        Assert.Equal("Level3(Clone)", p.Handler._LvlData!.GameObject.Name);
    }

    /// <summary>
    /// Build supplies two characters, so both stored values miss the valid indices 0 and 1, and 1 -
    /// expected names the one that must be off.
    /// </summary>
    [Theory]
    [InlineData(5, 0)]   // past the end of the list
    [InlineData(-3, 0)]
    public void OutOfRangeCharacterFallsBackToTheFirst(int stored, int expected)
    {
        using var t = new GameTestHost();
        t.Store.SetInt(Prefs.SelectedPlayer, stored);
        var p = Build(t);
        Assert.True(p.Characters[expected].ActiveSelf);
        Assert.False(p.Characters[1 - expected].ActiveSelf);
    }

    /// <summary>
    /// With three levels the accepted choices are 0..3, where 3 is what finishing the last level
    /// leaves behind. A choice outside them is replaced by the unlocked level, held to the last
    /// index: for selected 4 and a huge unlock value, the unlock reads as 3 and index 2, level 3,
    /// is played. The unlock value is then read first, so its log line comes before the one about
    /// the choice. With a valid choice it is not read until completion.
    /// </summary>
    [Theory]
    // selected, unlocked, level played (index), the log lines
    [InlineData(-4, 0, 0, new[] { "\"SelectedLevel\" -4 is outside 0..3; playing level 1" })]
    [InlineData(-1, 2, 2, new[] { "\"SelectedLevel\" -1 is outside 0..3; playing level 3" })]
    [InlineData(int.MinValue, 1, 1, new[] { "\"SelectedLevel\" -2147483648 is outside 0..3; playing level 2" })]
    [InlineData(int.MaxValue, 1, 1, new[] { "\"SelectedLevel\" 2147483647 is outside 0..3; playing level 2" })]
    [InlineData(4, int.MaxValue, 2, new[] { "\"CurrentLevel\" 2147483647 is past the 3 levels", "\"SelectedLevel\" 4 is outside 0..3; playing level 3" })]
    [InlineData(5, -1, 0, new[] { "\"CurrentLevel\" -1 is below 0", "\"SelectedLevel\" 5 is outside 0..3; playing level 1" })]
    [InlineData(1, -7, 1, new[] { "\"CurrentLevel\" -7 is below 0" })] // read only at completion
    [InlineData(2, 3, 2, new string[0])]
    [InlineData(0, 2, 0, new string[0])]
    public void A_stored_level_choice_outside_the_levels_plays_the_highest_unlocked_one_says_so_once_and_completes(
        int selected, int unlocked, int played, string[] lines)
    {
        using var t = new GameTestHost();
        t.Store.SetInt(Prefs.SelectedLevel, selected);
        t.Store.SetInt(Prefs.CurrentLevel, unlocked);
        // The reward of 100 would pass the integer limit by 70, so the balance has to stop at the
        // limit.
        t.Store.SetInt(Prefs.Coins, int.MaxValue - 30);
        var p = Build(t, enemies: [2, 3, 4]);
        Assert.Equal("play", SceneLoading.ActiveSceneName);
        Assert.Equal($"Level{played + 1}(Clone)", p.Handler._LvlData!.GameObject.Name);
        // The counts given are 2, 3 and 4, so level index n has n + 2 enemies, and the loop below
        // reports just that many deaths.
        Assert.Equal(played + 2, p.Handler.clsDataTypes._CurrentEnemies);
        Assert.Equal(played, t.Store.GetInt(Prefs.SelectedLevel)); // the choice is mended, so completion goes on from it

        for (int i = 0; i < played + 2; i++) p.Handler.FncCheckEnemy();
        t.Seconds(GameHandler.CompleteDelay + 0.1f);
        Assert.True(p.Complete.ActiveSelf);
        Assert.Equal(int.MaxValue, t.Store.GetInt(Prefs.Coins)); // held at the limit, never wrapped
        Assert.Equal(played + 1, t.Store.GetInt(Prefs.SelectedLevel));
        // the unlock rises by one from where it reads (0 below the range, the count above it), and only from below
        int reads = Math.Clamp(unlocked, 0, 3);
        // Unlocked -7 reads as 0, so finishing index 1 stores 1. Unlocked 3 with index 2 played
        // stays 3, because 2 is below 3. A value above the range is likewise left in the store as
        // it was, not cut down to the count.
        Assert.Equal(played >= reads ? reads + 1 : unlocked, t.Store.GetInt(Prefs.CurrentLevel));
        // Taken after completion, when the unlock has been read again, so the exact count also
        // shows that no warning is repeated.
        var said = t.LogLines.Where(l => l.StartsWith("Stored ", StringComparison.Ordinal)).ToList();
        Assert.Equal(lines.Length, said.Count);
        for (int i = 0; i < lines.Length; i++) Assert.Contains(lines[i], said[i]);
    }

    /// <summary>
    /// The choice 3 equals the level count: it lies inside the accepted range and is not mended,
    /// but indices end at 2, so set-up has no template to clone and asks for the front end. That
    /// load is still pending when Build returns, hence FinishLoads.
    /// </summary>
    [Fact]
    public void SelectedLevelPastTheEndReturnsToTheFrontEnd()
    {
        using var t = new GameTestHost();
        t.Store.SetInt(Prefs.SelectedLevel, 3);
        Build(t, levelCount: 3);
        t.FinishLoads();
        Assert.Equal("frontend", SceneLoading.ActiveSceneName);
    }

    /// <summary>
    /// The delay is checked from both sides: still closed after 1.9 seconds, open after 1.9 + 0.2 =
    /// 2.1.
    /// </summary>
    [Fact]
    public void CompletionPaysUnlocksAndSelectsTheNextLevelTwoSecondsAfterTheLastDeath()
    {
        using var t = new GameTestHost();
        var ads = new AdProbe(t);
        var p = Build(t, enemies: [2, 2, 2]);
        t.Step();
        p.Handler.FncCheckEnemy();
        p.Handler.FncCheckEnemy();
        t.Seconds(1.9f);
        Assert.False(p.Complete.ActiveSelf);
        t.Seconds(0.2f);
        Assert.True(p.Complete.ActiveSelf);
        Assert.False(p.Controls.ActiveSelf);
        Assert.False(p.MiniMap.Enabled);
        Assert.Equal(100, t.Store.GetInt(Prefs.Coins));
        Assert.Equal(1, t.Store.GetInt(Prefs.CurrentLevel));
        Assert.Equal(1, t.Store.GetInt(Prefs.SelectedLevel));
        // Completion leaves time running, unlike failure, which sets the scale to 0.
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(new[] { "ShowInterstitial" }, ads.Manager.Requests);
    }

    /// <summary>
    /// The single enemy's death starts the two-second completion, but the empty bar shows its panel
    /// after about one second. Three seconds of waiting covers both, so an unpaid balance means
    /// that failure won and the completion did not follow later.
    /// </summary>
    [Fact]
    public void LastDeathAndEmptyBarInOneFrameFailsWithoutPaying()
    {
        using var t = new GameTestHost();
        var p = Build(t, enemies: [1, 1, 1]);
        t.Step();
        p.Handler.FncCheckEnemy();
        p.Bar.Value = -20f; // clamps to the minimum 0
        t.Seconds(3f);
        Assert.True(p.Failed.ActiveSelf);
        Assert.False(p.Complete.ActiveSelf);
        Assert.Equal(0f, Time.TimeScale);
        Assert.Equal(0, t.Store.GetInt(Prefs.Coins));
        Assert.True(p.Handler.failbool);
        Assert.True(p.Handler.clsDataTypes._IsDeath);
    }

    [Fact]
    public void ABarAtZeroOnTheFirstFrameFailsAtOnceAndRequestsOneInterstitial()
    {
        using var t = new GameTestHost();
        var ads = new AdProbe(t);
        var p = Build(t);
        p.Bar.Value = 0f;
        t.Step();
        Assert.False(p.Controls.ActiveSelf);
        t.Seconds(1.05f);
        Assert.True(p.Failed.ActiveSelf);
        // The bar stays at 0 for all these frames, so a failure handled once per frame would show
        // up as extra requests.
        t.Seconds(5f);
        Assert.Equal(new[] { "ShowInterstitial" }, ads.Manager.Requests);
    }

    // A completion leaves the scene running: a health bar at 0 afterwards still fails the level, stops time and asks
    // for a second interstitial, and both requests reach the manager; the coins already paid remain.
    [Fact]
    public void AFailureAfterACompletionShowsBothPanelsAndBothRequestsReachTheManager()
    {
        using var t = new GameTestHost();
        var ads = new AdProbe(t);
        var p = Build(t, enemies: [1, 1, 1]);
        t.Step();
        p.Handler.FncCheckEnemy();
        t.Seconds(2.1f);
        Assert.True(p.Complete.ActiveSelf);
        p.Bar.Value = 0f;
        t.Seconds(1.1f);
        Assert.True(p.Failed.ActiveSelf);
        Assert.True(p.Complete.ActiveSelf);
        Assert.Equal(0f, Time.TimeScale);
        Assert.Equal(100, t.Store.GetInt(Prefs.Coins));
        Assert.Equal(new[] { "ShowInterstitial", "ShowInterstitial" }, ads.Manager.Requests);
    }

    // Fewer than ten templates: after the last one "SelectedLevel" is 3, which is not 10, so "Btn_Next" reloads the
    // play scene, and its set-up, finding no template, returns to the front end.
    [Fact]
    public void NextAfterTheLastOfFewerTemplatesReloadsThePlaySceneWhoseSetUpReturnsToTheFrontEnd()
    {
        using var t = new GameTestHost();
        var p = Build(t, levelCount: 3);
        // Stored after Build, so the running level is still index 0 with its default three
        // enemies. Completion works from the stored value instead and raises 2 to 3.
        t.Store.SetInt(Prefs.SelectedLevel, 2);
        t.Store.SetInt(Prefs.CurrentLevel, 2);
        p.Handler.FncCheckEnemy();
        p.Handler.FncCheckEnemy();
        p.Handler.FncCheckEnemy();
        t.Seconds(2.1f);
        Assert.Equal(3, t.Store.GetInt(Prefs.SelectedLevel));
        // The play scene soon gives way to the front end, so its reload is proved by counting log
        // lines and not by the active scene.
        int loadsBefore = t.LogLines.Count(l => l.StartsWith("Scene \"play\""));
        p.Handler.ButtonHandler(p.Buttons["Btn_Next"]);
        t.FinishLoads();
        Assert.Equal(loadsBefore + 1, t.LogLines.Count(l => l.StartsWith("Scene \"play\"")));
        // The first FinishLoads brings in the play scene, and this one completes the load which
        // that scene's set-up asked for.
        t.FinishLoads();
        Assert.Equal("frontend", SceneLoading.ActiveSceneName);
    }

    /// <summary>
    /// Each death lowers the count before it is tested: 0 becomes -1, which is enough to complete
    /// and clears isGamestart. Two more deaths give -3, and one after the panel gives -4. Coins
    /// stay at 100, so the reward is paid once however many deaths follow.
    /// </summary>
    [Fact]
    public void ZeroCountCompletesOnTheFirstDeathAndLaterDeathsOnlyLowerTheCount()
    {
        using var t = new GameTestHost();
        var p = Build(t, enemies: [0, 1, 1]);
        t.Step();
        p.Handler.FncCheckEnemy();
        Assert.False(p.Handler.clsDataTypes.isGamestart);
        p.Handler.FncCheckEnemy();
        p.Handler.FncCheckEnemy();
        Assert.Equal(-3, p.Handler.clsDataTypes._CurrentEnemies);
        t.Seconds(2.1f);
        p.Handler.FncCheckEnemy();
        t.Seconds(3f);
        Assert.Equal(-4, p.Handler.clsDataTypes._CurrentEnemies);
        Assert.Equal(100, t.Store.GetInt(Prefs.Coins));
    }

    /// <summary>
    /// The delay runs on scaled time. One second passes before the pause, the five paused seconds
    /// add nothing, 0.9 after resuming makes 1.9, and the last 0.2 brings it to 2.1, past the two
    /// seconds.
    /// </summary>
    [Fact]
    public void PausingDuringTheCompletionDelayHoldsItUntilResume()
    {
        using var t = new GameTestHost();
        var p = Build(t, enemies: [1, 1, 1]);
        t.Step();
        p.Handler.FncCheckEnemy();
        t.Seconds(1f);
        p.Handler.ButtonHandler(p.Buttons["Btn_paused"]);
        Assert.Equal(0f, Time.TimeScale);
        Assert.True(p.Paused.ActiveSelf);
        Assert.False(p.MiniMap.Enabled);
        t.Seconds(5f);
        Assert.False(p.Complete.ActiveSelf);
        p.Handler.ButtonHandler(p.Buttons["Btn_Resume"]);
        Assert.True(p.MiniMap.Enabled);
        Assert.True(p.Controls.ActiveSelf);
        t.Seconds(0.9f);
        Assert.False(p.Complete.ActiveSelf);
        t.Seconds(0.2f);
        Assert.True(p.Complete.ActiveSelf);
    }

    /// <summary>
    /// The unlock rises when the played index has reached it. Here index 0 is below 2, so it stays
    /// at 2, while the choice still moves from 0 to 1 and the coins are paid.
    /// </summary>
    [Fact]
    public void ReplayingAnEarlierLevelPaysAndAdvancesOnlySelectedLevel()
    {
        using var t = new GameTestHost();
        t.Store.SetInt(Prefs.CurrentLevel, 2);
        t.Store.SetInt(Prefs.SelectedLevel, 0);
        var p = Build(t, enemies: [1, 1, 1]);
        t.Step();
        p.Handler.FncCheckEnemy();
        t.Seconds(2.1f);
        Assert.Equal(100, t.Store.GetInt(Prefs.Coins));
        Assert.Equal(2, t.Store.GetInt(Prefs.CurrentLevel));
        Assert.Equal(1, t.Store.GetInt(Prefs.SelectedLevel));
    }

    /// <summary>
    /// Both values go from 2 to 3, the level count, which set-up later takes as having no level
    /// left to play.
    /// </summary>
    [Fact]
    public void CompletingTheLastLevelSelectsOnePastTheEnd()
    {
        using var t = new GameTestHost();
        t.Store.SetInt(Prefs.CurrentLevel, 2);
        t.Store.SetInt(Prefs.SelectedLevel, 2);
        var p = Build(t, enemies: [1, 1, 1]);
        t.Step();
        p.Handler.FncCheckEnemy();
        t.Seconds(2.1f);
        Assert.Equal(3, t.Store.GetInt(Prefs.CurrentLevel));
        Assert.Equal(3, t.Store.GetInt(Prefs.SelectedLevel));
    }

    /// <summary>
    /// Twelve levels are built so that index 10 does have a template: going to the front end must
    /// therefore come from the value 10 itself, not from running out of levels.
    /// </summary>
    [Theory]
    [InlineData(10, "frontend")]
    [InlineData(4, "play")]
    public void NextReturnsToTheFrontEndAtTenElseReloadsThePlayScene(int selected, string expected)
    {
        using var t = new GameTestHost();
        var p = Build(t, levelCount: 12);
        t.Store.SetInt(Prefs.SelectedLevel, selected);
        // Kept before the press, because a reload puts a new handler into p, and the old one is
        // what must be gone.
        var before = p.Handler;
        p.Handler.ButtonHandler(p.Buttons["Btn_Next"]);
        t.FinishLoads();
        Assert.Equal(expected, SceneLoading.ActiveSceneName);
        Assert.False(before.Exists());
    }

    [Fact]
    public void OtherButtonNamesDoNothing()
    {
        using var t = new GameTestHost();
        var p = Build(t);
        p.Handler.ButtonHandler(p.Buttons["Btn_Other"]);
        // A scene load would need some frames to take effect, so a few are stepped before the
        // scene is checked.
        t.Step(3);
        Assert.Equal("play", SceneLoading.ActiveSceneName);
        Assert.Equal(1f, Time.TimeScale);
    }

    /// <summary>
    /// The stored value is one-based: 0 means no throwable and n picks index n - 1, so 2 gives the
    /// second prototype. Without a throwable the button is hidden as well.
    /// </summary>
    [Theory]
    [InlineData(0, false, -1)]
    [InlineData(1, true, 0)]
    [InlineData(2, true, 1)]
    [InlineData(7, false, -1)]   // outside the list: nothing carried
    public void ThrowObjGivesTheChosenThrowableOrNothing(int stored, bool buttonShown, int index)
    {
        using var t = new GameTestHost();
        t.Store.SetInt(Prefs.SelectedThrowObj, stored);
        var protos = new[] { new GameObject("Frag", null).AddComponent<Rigidbody>(), new GameObject("Sticky", null).AddComponent<Rigidbody>() };
        var p = Build(t, throwables: protos);
        var thrower = new GameObject("thrower").AddComponent<ThrowManager>();
        // Set beforehand, so a null afterwards shows that the handler cleared it.
        thrower.ObjectToThrow = protos[0];
        p.Handler.FncThrowObj(thrower);
        Assert.Equal(buttonShown, p.Throw.ActiveSelf);
        Assert.Same(index < 0 ? null : protos[index], thrower.ObjectToThrow);
    }

    /// <summary>
    /// Seconds are rounded to a whole number before being split: 59.6 becomes 60 and shows 01:00,
    /// not 00:60. The half in 30.5 goes down to 30, and minutes may take three digits, as 6000 / 60
    /// = 100.
    /// </summary>
    [Theory]
    [InlineData(125.4f, "02:05")]
    [InlineData(59.6f, "01:00")]
    [InlineData(0f, "00:00")]
    [InlineData(30.5f, "00:30")]
    [InlineData(6000f, "100:00")]
    public void LevelTimerFormatsMinutesAndSeconds(float seconds, string expected)
    {
        using var t = new GameTestHost();
        var p = Build(t);
        p.Handler.UpdateLevelTimer(seconds);
        Assert.Equal(expected, p.Handler.T);
    }

    // 0 switches both sound objects on, 1 off; any other value leaves them as the scene has them.
    [Theory]
    [InlineData(0, false, true)]
    [InlineData(1, true, false)]
    [InlineData(5, true, true)]
    [InlineData(5, false, false)]
    [InlineData(-1, true, true)]
    public void TheStoredSoundSwitchesTheSoundObjects(int stored, bool activeInScene, bool active)
    {
        using var t = new GameTestHost();
        t.Store.SetInt(Prefs.Sound, stored);
        var p = Build(t, soundsActiveInScene: activeInScene);
        Assert.Equal(active, p.BtnSound.ActiveSelf);
        Assert.Equal(active, p.MainSound.ActiveSelf);
    }

    [Fact]
    public void SmallOperations()
    {
        using var t = new GameTestHost();
        var p = Build(t);
        // The same call switches zoom on and off, so it is made twice.
        p.Handler.FncZoomClick();
        Assert.True(p.Handler.clsDataTypes.IsZoom);
        p.Handler.FncZoomClick();
        Assert.False(p.Handler.clsDataTypes.IsZoom);
        p.Handler.FncDeciveButton(p.Throw);
        Assert.False(p.Throw.ActiveSelf);
        p.Handler.FncAciveButton(p.Throw);
        Assert.True(p.Throw.ActiveSelf);
        // The argument is the new health itself, not a change: the bar goes from 100 to 40.
        p.Handler.UpdateHealth(40f);
        Assert.Equal(40f, p.Bar.Value);
    }

    /// <summary>A registered ad manager that only records what it was asked for.</summary>
    sealed class AdProbe
    {
        public readonly RecordingAdManager Manager;
        public AdProbe(GameTestHost t)
        {
            var go = new GameObject("Ads Manager(Clone)", null);
            Manager = go.AddComponent<RecordingAdManager>();
            // Replaces whatever manager the static field held, so the probe must be made before
            // the request a test wants to count.
            AdManager._Instance = Manager;
        }
    }

    sealed class RecordingAdManager : AdManager
    {
        /// <summary>
        /// Kept in call order with repeats, so one comparison checks both which requests came and
        /// how many.
        /// </summary>
        public readonly List<string> Requests = new();
        public override void ShowInterstitial() => Requests.Add(nameof(ShowInterstitial));
    }

    [Fact]
    public void RequestsAreDroppedWhileNoManagerIsRegistered()
    {
        using var t = new GameTestHost();
        // The field is static and may outlive a test, so it is cleared here instead of being
        // assumed empty.
        AdManager._Instance = null;
        var p = Build(t, enemies: [1, 1, 1]);
        t.Step();
        p.Handler.FncCheckEnemy();
        t.Seconds(2.1f);
        Assert.True(p.Complete.ActiveSelf);
        Assert.Equal(100, t.Store.GetInt(Prefs.Coins));
    }
}
