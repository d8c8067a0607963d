using System.Numerics;
using Hotzone.Engine.Core;
using Hotzone.Engine.Rendering;
using Hotzone.Engine.Scenes;
using Hotzone.Engine.UI;

namespace Hotzone.Engine.Tests.UI;

/// <summary>Counts the clicks of "Btn_Add" into the status text.</summary>
sealed class PanelCounter : Component
{
    public Text? Status;
    public int Clicks;

    public void Add()
    {
        Clicks++;
        if (Status.Exists()) Status.Value = $"Clicked {Clicks}";
    }
}

/// <summary>A panel in the middle of a canvas with a status text, an "Add" button and a button that cannot be clicked.</summary>
static class PanelScene
{
    public const string Name = "panel";

    public static void Build(Scene scene)
    {
        var canvas = UiFactory.Canvas(scene, "Canvas");
        var counter = canvas.GameObject.AddComponent<PanelCounter>();
        var panel = UiFactory.Panel(canvas, "pnl_Demo", UIRect.Middle, new Vector2(0, 30), new Vector2(760, 500));
        counter.Status = UiFactory.Text(panel, "txt_Status", "Ready", UIRect.Top, new Vector2(0, 70), new Vector2(600, 60), 40f, Color.Yellow);
        var add = UiFactory.Button(panel, "Btn_Add", "Add", UIRect.Top, new Vector2(-200, 230), new Vector2(180, 64));
        add.Bind(ClickBinding.Call(counter, nameof(PanelCounter.Add)));
        UiFactory.Button(panel, "Btn_Locked", "", UIRect.Top, new Vector2(200, 230), new Vector2(180, 64)).Interactable = false;
    }
}
