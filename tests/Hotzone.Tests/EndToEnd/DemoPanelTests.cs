using Hotzone.Engine.Audio;
using Hotzone.Engine.Core;
using Hotzone.Engine.Scenes;
using Hotzone.Engine.UI;

namespace Hotzone.Tests.EndToEnd;

public class DemoPanelTests
{
    [Fact]
    public void EachClickPlaysTheClickSound()
    {
        using var t = new GameTestHost();
        SceneFiles.Install(t.World, GameTestHost.ContentRoot);
        Assert.True(t.World.Scenes.LoadNow("demo"), string.Join("\n", t.LogLines));
        t.Step();
        var ui = t.World.GetService<UiSystem>()!;
        var add = ui.FindButton("Btn_Add", out var why);
        Assert.True(add is not null, why);
        ui.Click(add!);
        ui.Click(add!);
        t.Step();
        Assert.Equal(2, AudioSystem.Of(t.World).Played.Count(p => p.Clip == "ui_click"));
        Assert.Equal("Clicked 2", GameObject.Find("txt_Status")!.GetComponent<Text>()!.Value);
    }
}
