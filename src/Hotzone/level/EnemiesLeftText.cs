using Hotzone.Engine.Core;
using Hotzone.Engine.UI;

namespace Hotzone.Level;

/// <summary>Shows the level controller's count of enemies still to kill on a text (never below zero).</summary>
public sealed class EnemiesLeftText : Component
{
    public Text? Label;
    public string Prefix = "Enemies ";
    int shown = int.MinValue;

    protected override void OnUpdate()
    {
        var handler = GameHandler._Instance;
        if (!handler.Exists() || !Label.Exists()) return;
        int left = Math.Max(0, handler.clsDataTypes._CurrentEnemies);
        if (left == shown) return;
        shown = left;
        Label.Value = Prefix + left;
    }
}
