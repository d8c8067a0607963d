using Hotzone.Engine.Core;
using Hotzone.Engine.Input;
using Hotzone.Engine.Scenes;
using Hotzone.State;

namespace Hotzone.Tests.Level;

public class PauseKeyTests
{
    [Fact]
    public void TheBackKeyPausesAndResumesTheRealPlayScene()
    {
        using var t = new GameTestHost();
        SceneFiles.Install(t.World, GameTestHost.ContentRoot);
        t.Store.SetInt(Prefs.SelectedLevel, 0);
        Assert.True(t.World.Scenes.LoadNow("play"));
        t.Seconds(0.5f);
        var paused = GameObject.Find("HUD Canvas")!.Transform.Find("pnl_paused")!.GameObject;
        t.Input.Scripted.Press(Key.Escape);
        t.Step();
        t.Input.Scripted.Release(Key.Escape);
        t.Step();
        Assert.Equal(0f, Time.TimeScale);
        Assert.True(paused.ActiveSelf);
        t.Input.Scripted.Press(Key.Escape);
        t.Step();
        t.Input.Scripted.Release(Key.Escape);
        t.Step();
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(paused.ActiveSelf);
    }
}
