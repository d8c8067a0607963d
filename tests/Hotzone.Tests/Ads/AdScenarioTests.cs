/*
 * Plays whole situations in the shipped scenes, where the scene itself brings the ad manager.
 * Start prepares a host and loads the scene, then a test lets the manager register and load its
 * ads, brings about a level's end, a request or a click on the coin button, and checks ads,
 * panels, input and stored values together. Scripted input and the UI system stand for the player.
 * Ad times are the quick ones, but the wait before an interstitial is read from the manager that
 * the scene made.
 */
using Hotzone.Ads;
using System.Numerics;
using Hotzone.Engine.Core;
using Hotzone.Engine.Input;
using Hotzone.Engine.Scenes;
using Hotzone.Engine.UI;
using Hotzone.Level;
using Hotzone.Platform.AdNet;
using Hotzone.Platform.FpKit;
using Hotzone.State;

namespace Hotzone.Tests.Ads;

/// <summary>Ads in the shipped scenes: the manager made by the scene, interstitials after a level, free coins in the front end.</summary>
public class AdScenarioTests
{
    /// <summary>
    /// Order matters: stored values, the caller's set-up and the ad settings go in before LoadNow,
    /// because the scene's objects may read them as soon as they are created. A scene that fails to
    /// load ends the test with the log in its message. The caller disposes the host.
    /// </summary>
    static GameTestHost Start(string scene, AdNetworkSettings settings, Action<GameTestHost>? setUp = null)
    {
        var t = new GameTestHost(1f / 60f);
        t.Store.SetInt(Prefs.Privacy, 1);
        setUp?.Invoke(t);
        SimulatedAdNetworks.Of(t.World).Settings = settings;
        SceneFiles.Install(t.World, GameTestHost.ContentRoot);
        Assert.True(t.World.Scenes.LoadNow(scene), $"{scene} did not load: " + string.Join("\n", t.LogLines));
        return t;
    }

    static GameObject? Shown(string name) => GameObject.Find(name);

    public enum Ending { Completed, Failed }

    /// <summary>
    /// A fill rate of 0 is the control: panel, coins and level must come out the same with and
    /// without ads, and only the overlay and the interstitial may differ.
    /// </summary>
    [Theory]
    [InlineData(Ending.Completed, 1f)]
    [InlineData(Ending.Failed, 1f)]
    [InlineData(Ending.Completed, 0f)]
    [InlineData(Ending.Failed, 0f)]
    public void ALevelsEndShowsAnInterstitialAfterTheWaitOrWithoutAdsJustItsOwnPanel(Ending ending, float fill)
    {
        using var t = Start("play", AdFixture.Rates(AdFixture.Quick, fill));
        var h = GameHandler._Instance!;
        t.Seconds(2f); // the manager has requested its ads, the interstitial has loaded
        var manager = AdManager._Instance;
        Assert.True(manager.Exists());
        Assert.Equal(AdInitialize.ManagerCopyName, manager.Name);
        if (ending == Ending.Completed)
            for (int i = h._LvlData!.LevelNumberOfEnemies; i > 0; i--) h.FncCheckEnemy();
        else
            GameObject.FindAll<PlayerVitals>().Single(v => v.IsActiveAndEnabled).HitPoints = 0f;
        var panel = ending == Ending.Completed ? h.clsUi.pnl_Complete! : h.clsUi.pnl_failed!;
        // The panel comes about 2 s after a completed level and about 1 s after a failed one; the
        // extra 0.05 s steps just past that.
        t.Seconds(ending == Ending.Completed ? 2.05f : 1.05f);
        Assert.True(panel.ActiveSelf);
        // A failed level stops game time, so the ad in that case has to arrive by real time.
        Assert.Equal(ending == Ending.Failed ? 0f : 1f, Time.TimeScale);
        var overlay = manager.Transform.GetChild(0).GameObject;
        Assert.Equal(fill > 0f, overlay.ActiveSelf);
        // Stops shortly before the wait ends; the next 0.15 s carry it over the end.
        t.Seconds(manager.GivenDelayAfterCall - 0.1f);
        Assert.Null(Shown(AdScreen.InterstitialName));
        t.Seconds(0.15f);
        Assert.Equal(fill > 0f, Shown(AdScreen.InterstitialName) is not null);
        Assert.False(overlay.ActiveSelf);
        Assert.True(panel.ActiveSelf);
        Assert.Equal(ending == Ending.Completed ? 100 : 0, t.Store.GetInt(Prefs.Coins));
        Assert.Equal(ending == Ending.Completed ? 1 : 0, t.Store.GetInt(Prefs.CurrentLevel));
        Assert.Equal(ending == Ending.Completed ? 1 : 0, t.Store.GetInt(Prefs.SelectedLevel));
        // Without a fill there is no ad to close, and the remaining steps would find no button.
        if (fill == 0f) return;
        t.Seconds(3f);
        Assert.Null(t.World.GetService<UiSystem>()!.Click(t.World.GetService<UiSystem>()!.FindButton(AdScreen.CloseName, out _)!));
        t.Step();
        Assert.Null(Shown(AdScreen.InterstitialName));
        Assert.True(panel.ActiveSelf);
    }

    /// <summary>
    /// The key stays down for one frame and up for one frame, so that the game sees a complete
    /// press and a later tap counts as a new one.
    /// </summary>
    static void TapEscape(GameTestHost t)
    {
        t.Input.Scripted.Press(Key.Escape);
        t.Step();
        t.Input.Scripted.Release(Key.Escape);
        t.Step();
    }

    [Fact]
    public void UnderAnInterstitialInPlayTheGameSeesNoInputAndEscapeClosesItOnceItCanBeClosed()
    {
        using var t = Start("play", AdFixture.Quick);
        var h = GameHandler._Instance!;
        t.Seconds(2f);
        AdManager.RequestInterstitial();
        t.Seconds(AdManager._Instance!.GivenDelayAfterCall + 0.1f);
        Assert.NotNull(Shown(AdScreen.InterstitialName));
        var player = GameObject.FindAll<PlayerVitals>().Single(v => v.IsActiveAndEnabled).Transform;
        var weapon = GameObject.FindAll<WeaponBehaviour>().Single(w => w.IsActiveAndEnabled);
        // Taken while the ad is already up, so any later difference comes from input that got
        // through to the game.
        var (at, facing, ammo) = (player.Position, player.Rotation, weapon.Ammo);
        var s = t.Input.Scripted;
        // The ad has been up for about 0.1 s and can be closed only after 2 s, so this tap must
        // neither close it nor open the pause panel behind it.
        TapEscape(t);
        s.Press(MouseButton.Left);   // fire, held through the close
        s.Press(Key.W);
        s.SetGamepadAxis(GamepadAxis.RightX, 1f);   // look
        t.Seconds(0.5f);
        Assert.False(h.clsUi.pnl_paused!.ActiveSelf);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal((ammo, facing), (weapon.Ammo, player.Rotation));
        // Position is compared with a tolerance, unlike ammunition and rotation, so slight
        // settling of the body does not count as walking.
        Assert.True(Vector3.Distance(at, player.Position) < 0.01f, $"walked from {at} to {player.Position}");
        s.Release(Key.W);
        s.SetGamepadAxis(GamepadAxis.RightX, 0f);
        t.Seconds(2f);               // the close button shows
        Assert.NotNull(Shown(AdScreen.CloseName));
        // Escape is still down when the ad goes, and so is the fire button. Neither may reach the
        // game as a fresh press: no pause panel opens and no shot is fired until they are
        // released.
        s.Press(Key.Escape);         // closes the ad, held on for a while
        t.Seconds(0.3f);
        Assert.Null(Shown(AdScreen.InterstitialName));
        Assert.False(h.clsUi.pnl_paused.ActiveSelf);
        Assert.Equal(ammo, weapon.Ammo);
        s.Release(Key.Escape);
        s.Release(MouseButton.Left);
        // One frame with both released, so that the tap after it is a press of its own.
        t.Step();
        TapEscape(t);                // the game has its keys back
        Assert.True(h.clsUi.pnl_paused.ActiveSelf);
    }

    [Fact]
    public void UnderAVideoInTheFrontEndEscapeAsksNothingAndSkipsOnceTheSkipButtonShows()
    {
        using var t = Start("frontend", AdFixture.Quick);
        var exit = GameObject.FindAll<Hotzone.FrontEnd.Menu>().Single().clsPanels.pnl_exit!;
        var ui = t.World.GetService<UiSystem>()!;
        t.Seconds(3.2f);
        Assert.Null(ui.Click(ui.FindButton("Btn_FreeCoins", out _)!));
        t.Step();
        // Too early to skip, as the button comes after 3 s: the video goes on, and the menu does
        // not ask about leaving either.
        TapEscape(t);
        Assert.NotNull(Shown(AdScreen.VideoName));
        Assert.False(exit.ActiveSelf);
        t.Seconds(3.1f);
        t.Input.Scripted.Press(Key.Escape);
        t.Seconds(0.3f);
        Assert.Null(Shown(AdScreen.VideoName));
        Assert.False(exit.ActiveSelf);
        // A skipped video neither pays coins nor stores a result.
        Assert.Equal((0, 0), (t.Store.GetInt(Prefs.Coins), t.Store.GetInt(AdManager.RewardKey)));
        t.Input.Scripted.Release(Key.Escape);
        t.Step();
        TapEscape(t);
        Assert.True(exit.ActiveSelf);
    }

    public enum Watch { ToTheEnd, Skipped, Fails, NoneReady, BeforeTheManagerRegistered }

    [Theory]
    [InlineData(Watch.ToTheEnd, 0, 100, 1)]  // two videos watched: 50 coins each
    [InlineData(Watch.ToTheEnd, 2147483600, 2147483647, 1)]  // the balance stops at the limit, never wraps
    [InlineData(Watch.Skipped, 0, 0, 0)]
    [InlineData(Watch.Fails, 0, 0, 2)]
    [InlineData(Watch.NoneReady, 0, 0, 2)]
    [InlineData(Watch.BeforeTheManagerRegistered, 0, 0, 0)]
    public void FreeCoinsPaysFiftyForEachRewardedVideoWatchedToTheEnd(Watch watch, int start, int coins, int reward)
    {
        var settings = watch switch
        {
            Watch.Fails => AdFixture.Quick with { Video = AdFixture.Quick.Video with { RewardedVideo = AdFixture.Quick.Video.RewardedVideo with { FailureRate = 1f } } },
            Watch.NoneReady => AdFixture.Rates(AdFixture.Quick, 0f),
            _ => AdFixture.Quick,
        };
        // The starting balance is stored before the scene loads, so the coin text is built from
        // it.
        using var t = Start("frontend", settings, h => h.Store.SetInt(Prefs.Coins, start));
        var ui = t.World.GetService<UiSystem>()!;
        var coinsText = GameObject.Find("txt_Coins")!.GetComponent<Text>()!;
        void Click(string name)
        {
            var b = ui.FindButton(name, out var why);
            Assert.True(b is not null, why);
            Assert.Null(ui.Click(b!));
        }
        // 0.3 s is before the manager registers at 0.5 s, so that click finds no manager: no
        // video, no coins, and the stored result stays 0, not the 2 of a failure.
        t.Seconds(watch == Watch.BeforeTheManagerRegistered ? 0.3f : 3.2f);
        Click("Btn_FreeCoins");
        t.Step();
        Assert.Equal(watch is Watch.ToTheEnd or Watch.Skipped, Shown(AdScreen.VideoName) is not null);
        if (watch == Watch.Skipped)
        {
            t.Seconds(3.1f);
            Click(AdScreen.SkipName);
        }
        t.Seconds(8.2f);
        Assert.Null(Shown(AdScreen.VideoName));
        if (watch == Watch.ToTheEnd)
        {
            // Checked only from 0, where one video must give exactly 50; the text has to follow
            // without a reload.
            if (start == 0) Assert.Equal("50", coinsText.Value);
            t.Seconds(1.2f); // the placement has its next video
            Click("Btn_FreeCoins");
            t.Seconds(8.3f);
        }
        // The balance is checked twice, as stored and as displayed, so the two cannot drift apart.
        Assert.Equal(coins, t.Store.GetInt(Prefs.Coins));
        Assert.Equal(coins.ToString(), coinsText.Value);
        Assert.Equal(reward, t.Store.GetInt(AdManager.RewardKey));
    }
}
