using Hotzone.Engine.Core;
using Hotzone.Engine.Input;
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
