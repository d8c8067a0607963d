using Hotzone.Engine.Core;
using Hotzone.Engine.Input;
using Hotzone.Engine.UI;
using Hotzone.Level;
using Hotzone.Platform.FpKit;
using Hotzone.State;

namespace Hotzone.Tests.Level;

public class PauseKeyTests
{
    static GameTestHost Play()
    {
        var t = GameTestHost.PlayScene();
        t.Seconds(0.5f);
        return t;
    }

    static void Back(GameTestHost t) => t.TapKey(Key.Escape);

    static GameObject Panel(string name) => GameObject.Find("HUD Canvas")!.Transform.Find(name)!.GameObject;

    static WeaponBehaviour Weapon() => GameObject.Find("FPS Player")!.GetComponentInChildren<WeaponRack>()!.CurrentWeapon!;

    /// <summary>Holds the pad's trigger for <paramref name="frames"/> frames, then lets it go for one.</summary>
    static void PullTrigger(GameTestHost t, int frames = 1)
    {
        t.Input.Scripted.Press(GamepadButton.RightTrigger);
        t.Step(frames);
        t.Input.Scripted.Release(GamepadButton.RightTrigger);
        t.Step();
    }

    [Fact]
    public void TheBackKeyPausesAndResumesTheRealPlayScene()
    {
        using var t = Play();
        var paused = Panel("pnl_paused");
        Back(t);
        Assert.Equal(0f, Time.TimeScale);
        Assert.True(paused.ActiveSelf);
        Back(t);
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(paused.ActiveSelf);
    }

    // Paused by the back key, the resume button clicked with the mouse (quick, and held) resumes without a shot;
    // once playing, the same button of the captured mouse fires.
    [Fact]
    public void ClickingResumeWithTheMouseFiresNoShot()
    {
        using var t = Play();
        var weapon = Weapon();
        var ui = t.World.GetService<UiSystem>()!;
        var script = t.Input.Scripted;
        int ammo = weapon.Ammo;
        foreach (int hold in new[] { 0, 15 })
        {
            Back(t);
            Assert.Equal(0f, Time.TimeScale);
            t.Step();
            Assert.False(t.Input.CursorCaptured);
            script.SetMousePosition(ui.Locate(Panel("pnl_paused").Transform.Find("Card/Btn_Resume")!.GameObject)!.Value.Center);
            t.Step();
            script.Press(MouseButton.Left);
            if (hold == 0) script.Release(MouseButton.Left);
            t.Step(hold);
            script.Release(MouseButton.Left);
            t.Step(10);
            Assert.Equal(1f, Time.TimeScale);
            Assert.Equal(ammo, weapon.Ammo);
        }
        Assert.True(t.Input.CursorCaptured);
        script.Press(MouseButton.Left);
        t.Step();
        script.Release(MouseButton.Left);
        t.Step();
        Assert.Equal(ammo - 1, weapon.Ammo);
    }

    // While the game stands still (paused), the pad's trigger and the reload key take no weapon action; once play
    // resumes the same trigger fires.
    [Fact]
    public void APausedGameTakesNoShotOrReloadFromThePad()
    {
        using var t = Play();
        var weapon = Weapon();
        PullTrigger(t);
        t.Seconds(1f);
        int ammo = weapon.Ammo;
        Assert.True(ammo < weapon.MagazineSize);
        Back(t);
        Assert.Equal(0f, Time.TimeScale);
        foreach (int hold in new[] { 1, 15 }) PullTrigger(t, hold);
        t.TapKey(Key.R);
        Assert.Equal(ammo, weapon.Ammo);
        Assert.False(weapon.Reloading);
        Back(t);
        Assert.Equal(1f, Time.TimeScale);
        t.Seconds(0.5f);
        PullTrigger(t);
        Assert.Equal(ammo - 1, weapon.Ammo);
    }

    // The last enemy dies as the health bar reaches 0: the failure stops time 1 s later, with the completion still
    // pending. Behind the failure panel the back key can neither pause nor resume, so the completion never runs.
    [Fact]
    public void BehindTheFailurePanelTheBackKeyDoesNothing()
    {
        using var t = Play();
        var handler = GameHandler._Instance!;
        int enemies = handler.clsDataTypes._CurrentEnemies;
        for (int i = 0; i < enemies; i++) handler.FncCheckEnemy();
        GameObject.Find("FPS Player")!.GetComponent<PlayerVitals>()!.HitPoints = 0f;
        t.Seconds(1.5f);
        Assert.True(Panel("pnl_failed").ActiveSelf);
        Assert.Equal(0f, Time.TimeScale);
        Back(t);
        Back(t);
        t.Seconds(3f);
        Assert.Equal(0f, Time.TimeScale);
        Assert.False(Panel("pnl_paused").ActiveSelf);
        Assert.False(Panel("pnl_Complete").ActiveSelf);
        Assert.Equal(0, t.Store.GetInt(Prefs.Coins));
    }

    // Completed, the scene runs on behind the completion panel; the back key does not pause it.
    [Fact]
    public void BehindTheCompletionPanelTheBackKeyDoesNotPause()
    {
        using var t = Play();
        var handler = GameHandler._Instance!;
        int enemies = handler.clsDataTypes._CurrentEnemies;
        for (int i = 0; i < enemies; i++) handler.FncCheckEnemy();
        t.Seconds(2.5f);
        Assert.True(Panel("pnl_Complete").ActiveSelf);
        Back(t);
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(Panel("pnl_paused").ActiveSelf);
    }
}
