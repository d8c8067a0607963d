using System.Numerics;
using Hotzone.Engine.Core;
using Hotzone.Engine.Input;
using Hotzone.Engine.Rendering;
using Hotzone.Engine.UI;

using Hotzone.Platform.FpKit;

namespace Hotzone.Demos;

/// <summary>
/// A panel listing <see cref="ControlsTable"/> (keyboard and mouse, gamepad, touch, debug keys), on its own canvas.
/// Shown for the first <see cref="ShowSeconds"/> seconds, toggled by <see cref="ToggleKey"/>. <see cref="PauseKey"/>
/// pauses the game (time scale 0) with the panel shown and the pointer released, and resumes it.
/// </summary>
public sealed class HelpOverlay : Component
{
    public float ShowSeconds = 6f;
    public Key ToggleKey = Key.F1;
    public Key PauseKey = Key.Escape;
    public int SortOrder = 40;

    [NonSerialized] public Panel? HelpPanel;
    [NonSerialized] public Text? Title;
    [NonSerialized] public bool Paused;
    float hideAt;
    bool autoHide = true;

    public bool Shown => HelpPanel.Exists() && HelpPanel.GameObject.ActiveSelf;

    protected override void OnCreate()
    {
        var canvas = GameObject.AddComponent<Canvas>();
        canvas.SortOrder = SortOrder;
        HelpPanel = Build(canvas);
        hideAt = Time.Now + ShowSeconds;
        Show(ShowSeconds > 0f);
        autoHide = ShowSeconds > 0f;
    }

    static readonly float[] ColumnX = [24f, 384f, 664f, 934f];
    static readonly float[] ColumnWidth = [350f, 270f, 260f, 210f];

    Panel Build(Canvas canvas)
    {
        // below the ad banner strip at the top-left
        var panel = UiFactory.Panel(canvas, "pnl_Help", UIRect.Top, new Vector2(0f, 58f), new Vector2(1160f, 632f),
            new Color(0.06f, 0.08f, 0.11f, 0.9f));
        Title = UiFactory.Text(panel, "txt_HelpTitle", "", UIRect.Top, new Vector2(0f, 14f), new Vector2(1100f, 40f), 28f, bold: true);
        float y = 64f;
        Row(panel, "Help_Header", y, ["action", "keyboard and mouse", "gamepad", "touch"], new Color(1f, 0.82f, 0.35f), bold: true);
        y += 30f;
        int i = 0;
        foreach (var e in ControlsTable.Entries)
        {
            Row(panel, "Help_" + i++, y, [e.Action, e.KeyboardMouse, e.Gamepad, e.Touch], new Color(0.9f, 0.92f, 0.95f), bold: false);
            y += 25f;
        }
        y += 14f;
        for (int k = 0; k < ControlsTable.DebugKeys.Count; k++)
        {
            var d = ControlsTable.DebugKeys[k];
            float x = k % 2 == 0 ? 24f : 584f;
            UiFactory.Text(panel, "Help_Debug_" + k, $"{d.Keys}: {d.Effect}", UIRect.TopLeft, new Vector2(x, y + (k / 2) * 25f),
                new Vector2(550f, 24f), 16f, new Color(0.65f, 0.8f, 1f), HorizontalAlignment.Left);
        }
        return panel;
    }

    static void Row(Panel panel, string name, float y, string[] cells, Color color, bool bold)
    {
        for (int c = 0; c < cells.Length; c++)
            UiFactory.Text(panel, $"{name}_{c}", cells[c], UIRect.TopLeft, new Vector2(ColumnX[c], y), new Vector2(ColumnWidth[c], 24f),
                16f, color, HorizontalAlignment.Left, bold: bold);
    }

    protected override void OnUpdate()
    {
        if (Input.GetKeyDown(PauseKey)) SetPaused(!Paused);
        else if (Input.GetKeyDown(ToggleKey) && !Paused) Show(!Shown);
        if (autoHide && !Paused && Time.Now >= hideAt) Show(false);
    }

    /// <summary>Shows or hides the panel (it stays until toggled again).</summary>
    public void Show(bool on)
    {
        autoHide = false;
        if (!HelpPanel.Exists()) return;
        // informational while playing: touches pass through to the controls; paused, it takes the pointer
        HelpPanel.WantsPointer = Paused;
        HelpPanel.RaycastTarget = Paused;
        if (Title.Exists()) Title.Value = Paused ? "Paused - Escape resumes" : "Firing range - controls (F1 hides this)";
        HelpPanel.GameObject.SetActive(on);
    }

    public void SetPaused(bool paused)
    {
        Paused = paused;
        Time.TimeScale = paused ? 0f : 1f;
        Show(paused);
    }

    protected override void OnDestroy()
    {
        if (Paused) Time.TimeScale = 1f;
    }
}
