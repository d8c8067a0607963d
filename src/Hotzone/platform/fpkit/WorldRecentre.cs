using Hotzone.Engine.Core;

namespace Hotzone.Platform.FpKit;

/// <summary>Shifts the world back towards the origin when the player walks far; records when it last did.</summary>
public partial class WorldRecentre : Component
{
    [NonSerialized] public float LastRecentreTime = -1000f;
}
