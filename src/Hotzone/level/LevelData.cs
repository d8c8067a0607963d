using Hotzone.Engine.Core;

namespace Hotzone.Level;

/// <summary>On the root of each level template: how many reported deaths complete it and where the player starts.</summary>
public sealed class LevelData : Component
{
    public int LevelNumberOfEnemies;
    public Transform? PlayerStandPos;
}
