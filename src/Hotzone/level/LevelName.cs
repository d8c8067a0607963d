using Hotzone.Engine.Core;

namespace Hotzone.Level;

/// <summary>What the level start calls a level (on the root of its template, beside its <see cref="LevelData"/>).</summary>
public sealed class LevelName : Component
{
    /// <summary>The level's name, as "Rail Depot".</summary>
    public string Title = "";
    /// <summary>An optional last line under what to clear: who fights beside the player, what else to watch for.</summary>
    public string Hint = "";
}
