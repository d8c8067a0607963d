/*
 * Drives the Menu component through a hand-built front end: first-run notice and splash, the back
 * key, screen changes, sound, the coin balance, store links and the loading progress figures.
 * Build creates the objects, hands them to Menu through its cls fields and steps one frame, so
 * Menu has started when a test receives the Front. Tests therefore put stored values and services
 * in place before Build, then call Menu's handlers and read the panels, the store and the log.
 * Button presses go through FncButtonHandler, which tells the buttons apart by the object passed
 * in.
 */
using Hotzone.Ads;
using Hotzone.Engine.Audio;
using Hotzone.Engine.Core;
using Hotzone.Engine.Hosting;
using Hotzone.Engine.Input;
using Hotzone.Engine.UI;
using Hotzone.FrontEnd;
using Hotzone.State;

namespace Hotzone.Tests.FrontEnd;

public class MenuTests
{
    /// <summary>
    /// Keeps direct references to the built objects, so a test can still inspect a panel after the
    /// menu has switched it off.
    /// </summary>
    sealed class Front
    {
        public Menu Menu = null!;
        public GameObject Main = null!, Levels = null!, Exit = null!, Privacy = null!, Loading = null!, Splash = null!;
        public GameObject MainSound = null!, ButtonSound = null!;
        public Text Coins = null!, Progress = null!;
        public Slider Bar = null!;
        public Image SoundIcon = null!;
        public Sprite On = null!, Off = null!;
        public readonly Dictionary<string, Button> Buttons = new();
    }

    /// <summary>
    /// The two flags choose the state saved in the scene, which lets a test tell what Menu sets
    /// itself from what it leaves alone. Values that Menu reads at start, such as coins, sound and
    /// privacy, must be in the store before this call.
    /// </summary>
    static Front Build(GameTestHost t, bool privacyActiveInScene = false, bool soundsActiveInScene = true)
    {
        // Registered ahead of the front end so that the scene loads started by the buttons have
        // somewhere to go; level loads use index 1.
        t.RegisterEmpty("play", 1);
        t.RegisterEmpty("character shop", 3);
        var f = new Front();
        t.Load("frontend", scene =>
        {
            GameObject Obj(string name, bool active)
            {
                var go = new GameObject(name, scene);
                go.SetActive(active);
                return go;
            }
            f.Main = Obj("pnl_Mainmenu", true);
            f.Levels = Obj("pnl_levelSelection", false);
            f.Exit = Obj("pnl_exit", false);
            f.Privacy = Obj("pnl_Privacy", privacyActiveInScene);
            f.Loading = Obj("pnl_Loading", false);
            f.Splash = Obj("pnl_splash", false);
            f.MainSound = Obj("MainSound", soundsActiveInScene);
            f.ButtonSound = Obj("ButtonSound", soundsActiveInScene);
            f.ButtonSound.AddComponent<AudioSource>().Clip = Hotzone.Sounds.GameSounds.Bank.Get("ui_click");
            f.Coins = Obj("txt_Coins", true).AddComponent<Text>();
            f.Progress = Obj("txt_progress", true).AddComponent<Text>();
            f.Bar = Obj("ProgressBar", true).AddComponent<Slider>();
            f.SoundIcon = Obj("Img_Sound", true).AddComponent<Image>();
            f.On = Sprite.SpeakerOn;
            f.Off = Sprite.SpeakerOff;
            foreach (var name in new[] { "Btn_Play", "Btn_LvlBack", "Btn_TrowObj", "Btn_FreeCoins", "Btn_Moregame", "Btn_RateUs",
                         "Btn_PrivacyPolicy", "Btn_Agree", "Btn_Disagree", "Btn_ReadPolicy", "Btn_No", "Btn_yes", "Btn_Unknown" })
                f.Buttons[name] = Obj(name, true).AddComponent<Button>();
            // Added last, and its references are assigned before the callback ends. Menu must not
            // need them while it is being added, since they are still unset at that moment.
            f.Menu = Obj("Menu", true).AddComponent<Menu>();
            f.Menu.clsPanels = new _Panels
            {
                pnl_Mainmenu = f.Main, pnl_levelSelection = f.Levels, pnl_exit = f.Exit, pnl_Privacy = f.Privacy,
                pnl_Loading = f.Loading, pnl_splash = f.Splash, _ProgressBar = f.Bar,
            };
            f.Menu.clsText = new _Text { txt_Coins = f.Coins, txt_progress = f.Progress };
            f.Menu.clsImages = new _Image { _SoundOn = f.On, _SoundOff = f.Off, Img_Sound = f.SoundIcon };
            f.Menu.clsSound = new _sounds { _MainSound = f.MainSound, _ButtonSound = f.ButtonSound };
        }, 0);
        // Gives Menu its first frame. The assertions that follow Build directly depend on it.
        t.Step();
        return f;
    }

    [Fact]
    public void FirstRunWritesPrivacyBeforeTheAnswerAndShowsSplashAndNoticeTogether()
    {
        using var t = new GameTestHost();
        t.Store.SetInt(Prefs.Coins, 250);
        var f = Build(t);
        // The flag is already 1 although nobody has answered, so the notice counts as seen from
        // the moment it is shown.
        Assert.Equal(1, t.Store.GetInt(Prefs.Privacy));
        Assert.True(f.Privacy.ActiveSelf);
        Assert.True(f.Splash.ActiveSelf);
        Assert.Equal("250", f.Coins.Value);
        // With game time stopped, a splash timed by the scaled clock would never end, and the
        // check after 3.1 seconds would fail.
        Time.TimeScale = 0f; // the splash runs on real time
        t.Seconds(3.1f);
        Assert.False(f.Splash.ActiveSelf);
        Assert.True(f.Privacy.ActiveSelf);
        // Disagreeing closes the notice and leads to the main menu, and the stored flag keeps its
        // value of 1.
        f.Menu.FncButtonHandler(f.Buttons["Btn_Disagree"]);
        Assert.False(f.Privacy.ActiveSelf);
        Assert.True(f.Main.ActiveSelf);
        Assert.Equal(1, t.Store.GetInt(Prefs.Privacy));
    }

    [Fact]
    public void NoticeAlreadySeenIsHiddenEvenWhenTheSceneShowsIt()
    {
        using var t = new GameTestHost();
        t.Store.SetInt(Prefs.Privacy, 1);
        // The scene has the notice switched on here, so Menu has to switch it off actively; merely
        // not opening it would fail.
        var f = Build(t, privacyActiveInScene: true);
        Assert.False(f.Privacy.ActiveSelf);
    }

    [Fact]
    public void BackKeyOpensTheExitQuestionAtAnyTime()
    {
        using var t = new GameTestHost();
        var f = Build(t);
        // Establishes that the splash is still up when the key is pressed, which is the "any time"
        // of the test name.
        Assert.True(f.Splash.ActiveSelf);
        t.Input.Scripted.Press(Key.Escape);
        t.Step();
        Assert.True(f.Exit.ActiveSelf);
        f.Menu.FncButtonHandler(f.Buttons["Btn_No"]);
        Assert.False(f.Exit.ActiveSelf);
    }

    /// <summary>
    /// Progress is divided by 0.9 and capped at 1: 0.45 gives 0.5, and 0.95 would give about 1.06
    /// but shows as 100%. The percentage is rounded from that fraction, not from the raw progress:
    /// 0.3 / 0.9 is 0.3333, shown as 33%.
    /// </summary>
    [Theory]
    [InlineData(0.45f, 0.5f, "50%")]
    [InlineData(0.9f, 1f, "100%")]
    [InlineData(0.95f, 1f, "100%")]
    [InlineData(0f, 0f, "0%")]
    [InlineData(0.1125f, 0.125f, "12%")]  // exactly 12.5 in float: the half goes to the even neighbour
    [InlineData(0.3f, 0.33333f, "33%")]
    public void ProgressShowsAsAFractionOfPointNineAndAWholePercentage(float progress, float bar, string text)
    {
        // Compared to four decimals, because thirds have no exact float value.
        Assert.Equal(bar, LoadingProgress.Fraction(progress), 4);
        Assert.Equal(text, LoadingProgress.Percent(progress));
    }

    [Fact]
    public void LoadingALevelShowsTheLoadingScreenAndSwapsScenes()
    {
        using var t = new GameTestHost();
        var f = Build(t);
        f.Menu.FncButtonHandler(f.Buttons["Btn_Play"]);
        Assert.True(f.Levels.ActiveSelf);
        Assert.False(f.Main.ActiveSelf);
        // The argument is a build index: 1 is where Build registered "play". The level panel gives
        // way to the loading panel within the call, before any frame runs.
        f.Menu.FncLoadLevel(1);
        Assert.False(f.Levels.ActiveSelf);
        Assert.True(f.Loading.ActiveSelf);
        t.FinishLoads();
        Assert.Equal("play", SceneLoading.ActiveSceneName);
    }

    [Fact]
    public void ThrowObjButtonLoadsWithoutTheLoadingScreen()
    {
        using var t = new GameTestHost();
        var f = Build(t);
        // Leads to "character shop", not straight to a throwable screen, and the loading panel
        // stays off throughout.
        f.Menu.FncButtonHandler(f.Buttons["Btn_TrowObj"]);
        Assert.False(f.Loading.ActiveSelf);
        t.FinishLoads();
        Assert.Equal("character shop", SceneLoading.ActiveSceneName);
    }

    [Fact]
    public void TogglingSoundTwiceRestoresTheValueAndTheIcon()
    {
        using var t = new GameTestHost();
        var f = Build(t);
        // Nothing is stored yet, and a missing value counts as sound on.
        Assert.True(f.Menu.clsDataTypes.IsSound);
        Assert.Same(f.On, f.SoundIcon.Sprite);
        f.Menu.FncSoundHandler();
        // The stored number is inverted against the flag: 1 means off and 0 means on.
        Assert.Equal(1, t.Store.GetInt(Prefs.Sound));
        Assert.Same(f.Off, f.SoundIcon.Sprite);
        Assert.False(f.MainSound.ActiveSelf);
        Assert.False(f.ButtonSound.ActiveSelf);
        f.Menu.FncSoundHandler();
        Assert.Equal(0, t.Store.GetInt(Prefs.Sound));
        Assert.Same(f.On, f.SoundIcon.Sprite);
        Assert.True(f.MainSound.ActiveSelf);
    }

    // 0 switches the sound objects on and 1 off (with the flag and the icon); another value leaves the scene's state.
    // A click plays while the click object is on, and stays silent without a log line while it is off.
    [Theory]
    [InlineData(0, false, true, true)]
    [InlineData(1, true, false, false)]
    [InlineData(5, true, true, false)]
    [InlineData(5, false, false, false)]
    public void StoredSoundSetsUpTheSoundObjectsAndTheClick(int stored, bool activeInScene, bool active, bool isSound)
    {
        using var t = new GameTestHost();
        t.Store.SetInt(Prefs.Sound, stored);
        var f = Build(t, soundsActiveInScene: activeInScene);
        Assert.Equal(active, f.MainSound.ActiveSelf);
        Assert.Equal(active, f.ButtonSound.ActiveSelf);
        Assert.Equal(isSound, f.Menu.clsDataTypes.IsSound);
        // For other stored numbers the icon is not checked; the test fixes just the objects and
        // the flag there.
        if (stored is 0 or 1) Assert.Same(isSound ? f.On : f.Off, f.SoundIcon.Sprite);
        // In the row with 5 and active objects the click is heard although IsSound is false: the
        // click object's state decides, not the flag.
        f.Menu.FncButtonSound();
        t.Step();
        Assert.Equal(active ? 1 : 0, AudioSystem.Of(t.World).Played.Count(p => p.Clip == "ui_click"));
        Assert.DoesNotContain(t.LogLines, l => l.Contains("cannot play"));
    }

    [Fact]
    public void BalanceTextIsSetOnceAtStart()
    {
        using var t = new GameTestHost();
        t.Store.SetInt(Prefs.Coins, 10);
        var f = Build(t);
        // Changed behind the menu's back. Five frames later the text still shows 10, so code that
        // alters coins while the menu is open has to refresh the text itself.
        t.Store.SetInt(Prefs.Coins, 999);
        t.Step(5);
        Assert.Equal("10", f.Coins.Value);
    }

    [Fact]
    public void MenuButtonsMoveBetweenScreensAndStoreLinksAreOpenedChecked()
    {
        using var t = new GameTestHost();
        // Both services are set before Build, so they are in place whenever the menu asks for
        // them.
        var opened = new List<string>();
        t.World.SetService(new AppLifetime { IsHeadless = false }); // a person at the window
        t.World.SetService<ILinkOpener>(new RecordingOpener(opened));
        {
            var f = Build(t);
            f.Menu.FncButtonHandler(f.Buttons["Btn_PrivacyPolicy"]);
            Assert.True(f.Privacy.ActiveSelf);
            Assert.False(f.Main.ActiveSelf);
            f.Menu.FncButtonHandler(f.Buttons["Btn_Agree"]);
            Assert.True(f.Main.ActiveSelf);
            f.Menu.FncButtonHandler(f.Buttons["Btn_Moregame"]);
            f.Menu.FncButtonHandler(f.Buttons["Btn_RateUs"]);
            Assert.Equal(2, opened.Count);
            Assert.All(opened, u => Assert.StartsWith("https://", u));
            // The manager is reached through a static field, which is not part of the test's own
            // world, so it is cleared explicitly to make the free-coins button run without one.
            AdManager._Instance = null;
            GameObject[] panels = [f.Main, f.Levels, f.Exit, f.Privacy, f.Loading, f.MainSound, f.ButtonSound];
            // Two more panels are opened so that the snapshot holds both open and closed ones; a
            // handler that closes or opens panels by mistake then changes it.
            f.Levels.SetActive(true);
            f.Exit.SetActive(true);
            var before = panels.Select(p => p.ActiveSelf).ToArray();
            f.Menu.FncButtonHandler(f.Buttons["Btn_FreeCoins"]); // dropped without a manager
            f.Menu.FncButtonHandler(f.Buttons["Btn_Unknown"]);
            t.Step();
            Assert.Equal(before, panels.Select(p => p.ActiveSelf).ToArray());
            // Neither button may start a scene change: the active scene is the same and no load is
            // pending.
            Assert.Equal("frontend", SceneLoading.ActiveSceneName);
            Assert.False(t.World.Scenes.IsLoading);
            Assert.Equal(2, opened.Count);
            Assert.DoesNotContain(t.LogLines, l => l.Contains("Link") || l.Contains("hotzone.example"));
        }
    }

    [Fact]
    public void InAHeadlessRunTheStoreLinksAreLoggedNotOpened()
    {
        using var t = new GameTestHost(); // no lifetime set: a headless run
        var opened = new List<string>();
        t.World.SetService<ILinkOpener>(new RecordingOpener(opened));
        var f = Build(t);
        f.Menu.FncButtonHandler(f.Buttons["Btn_Moregame"]);
        f.Menu.FncButtonHandler(f.Buttons["Btn_RateUs"]);
        Assert.Empty(opened);
        // Splitting at the first ": " with a limit of two keeps the whole address in the second
        // part. The sequences are compared in order, so the lines must follow the order of the two
        // presses.
        Assert.Equal(new[] { BuildSettings.Current.MoreGamesUrl, BuildSettings.Current.RateUsUrl },
            t.LogLines.Where(l => l.StartsWith("Link not opened in a headless run: ")).Select(l => l.Split(": ", 2)[1]));
    }

    /// <summary>
    /// Stands in for the real opener, so no browser starts during a test run. It writes into the
    /// caller's list, which lets the test count the addresses and read them back.
    /// </summary>
    sealed class RecordingOpener(List<string> opened) : ILinkOpener
    {
        public bool Open(Uri address)
        {
            opened.Add(address.AbsoluteUri);
            return true;
        }
    }
}
