/*
 * Builds a widget showcase from code and reacts to its buttons. Build creates the canvas, adds a
 * UiDemoController to it, lays out the widgets, and only at the end gives the controller its
 * references and binds the buttons to it. A click then reaches OnButton with the clicked button,
 * whose object name picks the action. The names given in Build and the case labels in OnButton
 * must therefore stay identical, which the compiler does not check.
 */
using System.Numerics;
using Hotzone.Engine.Core;
using Hotzone.Engine.Rendering;
using Hotzone.Engine.Scenes;
using Hotzone.Engine.UI;

namespace Hotzone.Demos;

/// <summary>Answers the demo screen's buttons, switching on the clicked button's object name.</summary>
public sealed class UiDemoController : Component
{
    public Text? Status;
    public Slider? Level;
    public Image? Speaker;
    /// <summary>
    /// Counts Add clicks and is kept through Reset, so Add, Reset, Add ends on "Clicked 2".
    /// </summary>
    public int Clicks;

    public void OnButton(Button button)
    {
        // A name without a case, such as Btn_Locked, falls through and does nothing.
        switch (button.Name)
        {
            case "Btn_Add":
                Clicks++;
                // Build starts the slider at 0.25, so three clicks bring it to 1.
                if (Level.Exists()) Level.Value += 0.25f;
                if (Status.Exists()) Status.Value = $"Clicked {Clicks}";
                break;
            case "Btn_Reset":
                if (Level.Exists()) Level.Value = 0f;
                if (Status.Exists()) Status.Value = "Reset";
                break;
            case "Btn_Sound":
                // The shown sprite is itself the on/off state: SpeakerOn turns to SpeakerOff, and
                // anything else turns to SpeakerOn.
                if (Speaker.Exists()) Speaker.Sprite = Speaker.Sprite == Sprite.SpeakerOn ? Sprite.SpeakerOff : Sprite.SpeakerOn;
                break;
        }
    }
}

/// <summary>A code scene showing every widget: panel, buttons (one disabled), slider, texts, generated sprites.</summary>
public static class UiDemo
{
    public const string SceneName = "ui-demo";

    public static void Register(SceneManager scenes, int buildIndex = -1) => scenes.RegisterCodeScene(SceneName, Build, buildIndex);

    public static void Build(Scene scene)
    {
        var canvas = UiFactory.Canvas(scene, "Demo Canvas");
        // The zero size is only a placeholder, as Stretch on the next line sets the extent.
        var bg = UiFactory.Image(canvas, "Background", UIRect.Middle, Vector2.Zero, Vector2.Zero, new Color(0.12f, 0.16f, 0.22f));
        bg.GetComponent<UIRect>()!.Stretch();
        // A backdrop covering the canvas would otherwise count as a pointer target everywhere.
        bg.RaycastTarget = false;

        var controller = canvas.GameObject.AddComponent<UiDemoController>();
        UiFactory.Text(canvas, "txt_Title", "Hotzone UI", UIRect.Top, new Vector2(0, 30), new Vector2(800, 70), 56f, bold: true);

        var panel = UiFactory.Panel(canvas, "pnl_Demo", UIRect.Middle, new Vector2(0, 30), new Vector2(760, 500));
        // Offsets run from the anchor with x to the right and y down, so 24 here and -24 for the
        // top right text give the same margin, and bottom anchored widgets use a negative y to
        // move up.
        UiFactory.Text(panel, "txt_Left", "Left, top", UIRect.TopLeft, new Vector2(24, 20), new Vector2(300, 40), 20f,
            new Color(0.8f, 0.85f, 0.9f), HorizontalAlignment.Left, VerticalAlignment.Top);
        UiFactory.Text(panel, "txt_Right", "Right, top", UIRect.TopRight, new Vector2(-24, 20), new Vector2(300, 40), 20f,
            new Color(0.8f, 0.85f, 0.9f), HorizontalAlignment.Right, VerticalAlignment.Top);
        var status = UiFactory.Text(panel, "txt_Status", "Ready", UIRect.Top, new Vector2(0, 70), new Vector2(600, 60), 40f, Color.Yellow);

        var level = UiFactory.Slider(panel, "Slider_Level", UIRect.Top, new Vector2(0, 160), new Vector2(560, 30), 0f, 1f, 0.25f);
        level.Interactable = true;

        // The three buttons are 180 wide with centres 200 apart, which leaves gaps of 20.
        var add = UiFactory.Button(panel, "Btn_Add", "Add", UIRect.Top, new Vector2(-200, 230), new Vector2(180, 64));
        var reset = UiFactory.Button(panel, "Btn_Reset", "Reset", UIRect.Top, new Vector2(0, 230), new Vector2(180, 64), new Color(0.85f, 0.45f, 0.2f));
        var locked = UiFactory.Button(panel, "Btn_Locked", "", UIRect.Top, new Vector2(200, 230), new Vector2(180, 64), new Color(0.45f, 0.45f, 0.5f));
        locked.Interactable = false;
        // The label is empty because the icon is the button's face. The icon ignores the pointer
        // so that it does not cover the button beneath it.
        UiFactory.Image(locked, "Icon", UIRect.Middle, Vector2.Zero, new Vector2(44, 44), Color.White, Sprite.Lock).RaycastTarget = false;

        var sound = UiFactory.Button(panel, "Btn_Sound", "", UIRect.Bottom, new Vector2(-220, -30), new Vector2(80, 80), new Color(0.25f, 0.3f, 0.4f));
        var speaker = UiFactory.Image(sound, "Img_Sound", UIRect.Middle, Vector2.Zero, new Vector2(56, 56), Color.White, Sprite.SpeakerOn);
        // Lets clicks on the icon reach Btn_Sound; the image itself is kept because the controller
        // swaps its sprite.
        speaker.RaycastTarget = false;
        UiFactory.Image(panel, "Img_Coin", UIRect.Bottom, new Vector2(-80, -40), new Vector2(60, 60), new Color(1f, 0.8f, 0.2f), Sprite.Coin);
        UiFactory.Text(panel, "txt_Coins", "1250", UIRect.Bottom, new Vector2(30, -40), new Vector2(140, 60), 36f,
            new Color(1f, 0.85f, 0.3f), HorizontalAlignment.Left, bold: true);
        // The arrows are plain images with no click binding.
        UiFactory.Image(panel, "Img_Left", UIRect.BottomRight, new Vector2(-120, -40), new Vector2(56, 56), Color.White, Sprite.ArrowLeft);
        UiFactory.Image(panel, "Img_Right", UIRect.BottomRight, new Vector2(-50, -40), new Vector2(56, 56), Color.White, Sprite.ArrowRight);

        UiFactory.Text(canvas, "txt_Footer", "centre, bottom - small print", UIRect.Bottom, new Vector2(0, -16), new Vector2(800, 30), 16f,
            new Color(0.6f, 0.65f, 0.7f), v: VerticalAlignment.Bottom);

        // The controller was added before these widgets existed, so its references are filled in
        // here; OnButton checks each with Exists before using it.
        controller.Status = status;
        controller.Level = level;
        controller.Speaker = speaker;
        // One handler serves all four buttons, since each binding passes the button itself. A new
        // button needs an entry in this list and a case in OnButton.
        foreach (var b in new[] { add, reset, locked, sound }) b.Bind(ClickBinding.WithSelf(controller, nameof(UiDemoController.OnButton)));
    }
}
