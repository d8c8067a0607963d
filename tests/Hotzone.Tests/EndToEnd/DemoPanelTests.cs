/*
 * Loads the demo scene from the content files in process and clicks its buttons through UiSystem,
 * without mouse positions. FindButton hands back a reason when it finds no usable button, and that
 * reason becomes the failure message.
 */
using Hotzone.Engine.Audio;
using Hotzone.Engine.Core;
using Hotzone.Engine.Scenes;
using Hotzone.Engine.UI;

namespace Hotzone.Tests.EndToEnd;

public class DemoPanelTests
{
    [Fact]
    public void EachClickPlaysTheClickSoundAndTheButtonsDriveTheStatusAndTheSlider()
    {
        using var t = new GameTestHost();
        SceneFiles.Install(t.World, GameTestHost.ContentRoot);
        Assert.True(t.World.Scenes.LoadNow("demo"), string.Join("\n", t.LogLines));
        t.Step();
        var ui = t.World.GetService<UiSystem>()!;
        var add = ui.FindButton("Btn_Add", out var why);
        Assert.True(add is not null, why);
        ui.Click(add!);
        // Both clicks come before a single step, and each must still count: two sounds and
        // "Clicked 2".
        ui.Click(add!);
        t.Step();
        Assert.Equal(2, AudioSystem.Of(t.World).Played.Count(p => p.Clip == "ui_click"));
        var status = GameObject.Find("txt_Status")!.GetComponent<Text>()!;
        var level = GameObject.Find("Slider_Level")!.GetComponent<Slider>()!;
        Assert.Equal("Clicked 2", status.Value);
        Assert.Equal(0.6f, level.Value, 3);

        var reset = ui.FindButton("Btn_Reset", out why);
        Assert.True(reset is not null, why);
        ui.Click(reset!);
        t.Step();
        // Played keeps the earlier entries, so the two Add clicks and this Reset make 3.
        Assert.Equal(3, AudioSystem.Of(t.World).Played.Count(p => p.Clip == "ui_click"));
        Assert.Equal("Reset", status.Value);
        Assert.Equal(0f, level.Value);
    }
}
