using System.Numerics;
using Hotzone.Engine.Audio;
using Hotzone.Engine.Core;
using Hotzone.Engine.Rendering;
using Hotzone.Engine.Scenes;
using Hotzone.Engine.UI;

namespace Hotzone.Demos;

/// <summary>Answers the demo panel: each click plays the click sound, and the buttons change the status text and the slider.</summary>
public sealed class DemoPanel : Component
{
    public Text? Status;
    public Slider? Level;
    public AudioSource? Click;
    [NonSerialized] public int Clicks;

    public void OnButton(Button button)
    {
        Click?.PlayOneShot(SoundBank.Get("ui_click"));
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

/// <summary>The engine demo: lit meshes and fog from the render demo, with a panel of buttons, a slider and texts over it.</summary>
public static class DemoScene
{
    public const string SceneName = "demo";

    public static void Register(SceneManager scenes) => scenes.RegisterCodeScene(SceneName, Build);

    public static void Build(Scene scene)
    {
        RenderDemo.Build(scene);

        var canvas = UiFactory.Canvas(scene, "Demo Canvas");
        var panel = UiFactory.Panel(canvas, "pnl_Demo", UIRect.TopLeft, new Vector2(24, 24), new Vector2(380, 300),
            new Color(0.08f, 0.1f, 0.14f, 0.82f));
        UiFactory.Text(panel, "txt_Title", "Hotzone engine demo", UIRect.Top, new Vector2(0, 14), new Vector2(360, 40), 26f, bold: true);
        var status = UiFactory.Text(panel, "txt_Status", "Ready", UIRect.Top, new Vector2(0, 64), new Vector2(340, 40), 30f, Color.Yellow);
        var level = UiFactory.Slider(panel, "Slider_Level", UIRect.Top, new Vector2(0, 124), new Vector2(320, 26), 0f, 1f, 0.2f);
        var add = UiFactory.Button(panel, "Btn_Add", "Add", UIRect.Top, new Vector2(-90, 180), new Vector2(150, 56));
        var reset = UiFactory.Button(panel, "Btn_Reset", "Reset", UIRect.Top, new Vector2(90, 180), new Vector2(150, 56),
            new Color(0.85f, 0.45f, 0.2f));
        UiFactory.Text(panel, "txt_Help", "F3 debug view   F11 fullscreen", UIRect.Bottom, new Vector2(0, -12), new Vector2(360, 26), 16f,
            new Color(0.7f, 0.75f, 0.8f), v: VerticalAlignment.Bottom);

        var controller = canvas.GameObject.AddComponent<DemoPanel>();
        controller.Status = status;
        controller.Level = level;
        controller.Click = canvas.GameObject.AddComponent<AudioSource>();
        foreach (var b in new[] { add, reset }) b.Bind(ClickBinding.WithSelf(controller, nameof(DemoPanel.OnButton)));
    }
}
