/*
 * Drives the UI demo scene in process with a scripted mouse, then reads the status text, slider
 * and sprite that the clicks should change. Click points come from UiSystem.Locate on the named
 * object, so moving a button in the layout does not break the test.
 */
using System.Numerics;
using Hotzone.Demos;
using Hotzone.Engine.Core;
using Hotzone.Engine.Input;
using Hotzone.Engine.UI;

namespace Hotzone.Tests.Demos;

public class UiDemoTests
{
    [Fact]
    public void TheDemoAnswersItsButtonsByName()
    {
        using var t = new GameTestHost(1f / 60f);
        var ui = t.World.GetService<UiSystem>()!;
        ui.ScreenSize = new Vector2(1920, 1080);
        t.Load(UiDemo.SceneName, UiDemo.Build);
        // Press and release fall in separate steps, so the UI gets one frame with the button down
        // and one with it up.
        void ClickAt(Vector2 point)
        {
            t.Input.Scripted.SetMousePosition(point);
            t.Input.Scripted.Press(MouseButton.Left);
            t.Step();
            t.Input.Scripted.Release(MouseButton.Left);
            t.Step();
        }
        var status = GameObject.Find("txt_Status")!.GetComponent<Text>()!;
        var slider = GameObject.Find("Slider_Level")!.GetComponent<Slider>()!;
        var speaker = GameObject.Find("Img_Sound")!.GetComponent<Image>()!;
        ClickAt(ui.Locate(GameObject.Find("Btn_Add")!)!.Value.Center);
        Assert.Equal("Clicked 1", status.Value);
        Assert.Equal(0.5f, slider.Value);
        ClickAt(ui.Locate(GameObject.Find("Btn_Sound")!)!.Value.Center);
        Assert.Same(Sprite.SpeakerOff, speaker.Sprite);
        // The status must still read "Clicked 1" after this click.
        ClickAt(ui.Locate(GameObject.Find("Btn_Locked")!)!.Value.Center);
        Assert.Equal("Clicked 1", status.Value);
        Assert.Equal("button \"Btn_Locked\" is not interactable", ui.WhyNotClickable(GameObject.Find("Btn_Locked")!.GetComponent<Button>()!));
    }
}
