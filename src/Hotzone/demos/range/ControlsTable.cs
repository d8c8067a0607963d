using System.Text;
using Hotzone.Platform.FpKit;

namespace Hotzone.Demos;

/// <summary>One action and what drives it on each kind of device ("-" where a device has none).</summary>
public sealed record ControlEntry(string Action, string KeyboardMouse, string Gamepad, string Touch);

/// <summary>A key that is not a game action: help, debug view, fullscreen, back.</summary>
public sealed record DebugKey(string Keys, string Effect);

/// <summary>
/// The one list of the player's controls: the help overlay renders it and README.md's "Controls" section is a copy
/// of <see cref="Markdown"/> (a test checks that every entry is there).
/// </summary>
public static class ControlsTable
{
    public static readonly IReadOnlyList<ControlEntry> Entries =
    [
        new("Move", "W A S D / arrow keys", "left stick", "move stick (bottom left)"),
        new("Look", "mouse", "right stick", "look pad (right side)"),
        new("Fire", "left mouse button", "right trigger", "Fire"),
        new("Aim / scope", "right mouse button (hold)", "left trigger (hold)", "Aim (hold)"),
        new("Jump", "Space", "A", "Jump"),
        new("Sprint", "Left Shift (hold)", "left stick press (hold)", "-"),
        new("Crouch", "C / Left Ctrl", "B", "Crouch"),
        new("Prone", "Z", "D-pad down", "-"),
        new("Lean left / right", "Q / E (hold)", "D-pad left / right (hold)", "-"),
        new("Use (a lever; a friendly soldier: follow me / stay here)", "X", "Y", "Use"),
        new("Squad command (send followers where you aim)", "T / middle mouse button", "Back", "Squad"),
        new("Reload", "R", "X", "Reload"),
        new("Throw grenade", "G", "right bumper", "Grenade"),
        new("Melee", "F", "left bumper", "-"),
        new("Next weapon", "Tab / mouse wheel", "D-pad up", "Switch"),
        new("Weapon 1-4 (pistol, rifle, shotgun, sniper)", "1 2 3 4", "-", "-"),
        new("First / third person (hold: orbit)", "V", "right stick press", "Camera"),
        new("Next character (firing range)", "F2", "-", "-"),
    ];

    public static readonly IReadOnlyList<DebugKey> DebugKeys =
    [
        new("F1", "show or hide the controls help (firing range)"),
        new("F3", "debug view (colliders, casts, what each NPC sees)"),
        new("F11 / Alt+Enter", "fullscreen on or off"),
        new("Escape", "pause in play; home in shops; exit question in the front end"),
    ];

    /// <summary>The README's controls tables: keyboard and mouse, gamepad, touch, debug keys.</summary>
    public static string Markdown()
    {
        var sb = new StringBuilder();
        void Table(string title, string column, Func<ControlEntry, string> pick)
        {
            sb.Append("### ").Append(title).Append("\n\n");
            sb.Append("| action | ").Append(column).Append(" |\n|---|---|\n");
            foreach (var e in Entries)
                if (pick(e) != "-") sb.Append("| ").Append(e.Action).Append(" | ").Append(pick(e)).Append(" |\n");
            sb.Append('\n');
        }
        Table("Keyboard and mouse", "keys", e => e.KeyboardMouse);
        Table("Gamepad", "control", e => e.Gamepad);
        Table("Touch (on-screen)", "on-screen control", e => e.Touch);
        sb.Append("### Debug keys\n\n| key | effect |\n|---|---|\n");
        foreach (var d in DebugKeys) sb.Append("| ").Append(d.Keys).Append(" | ").Append(d.Effect).Append(" |\n");
        return sb.ToString();
    }
}
