using Hotzone.Engine.Audio;
using Hotzone.Engine.Core;
using Hotzone.Engine.UI;

namespace Hotzone.Demos;

/// <summary>Answers the panel of the demo scene (content/scenes/demo.json): each click plays the click sound, and the buttons change the status text and the slider.</summary>
public sealed class DemoPanel : Component
{
    public Text? Status;
    public Slider? Level;
    public AudioSource? Click;
    [NonSerialized] public int Clicks;

    public void OnButton(Button button)
    {
        Click?.PlayOneShot(SoundBank.Current.Get("ui_click"));
        switch (button.Name)
        {
            case "Btn_Add":
                Clicks++;
                if (Level.Exists()) Level.Value += 0.2f;
                if (Status.Exists()) Status.Value = $"Clicked {Clicks}";
                break;
            case "Btn_Reset":
                Clicks = 0;
                if (Level.Exists()) Level.Value = 0f;
                if (Status.Exists()) Status.Value = "Reset";
                break;
        }
    }
}
