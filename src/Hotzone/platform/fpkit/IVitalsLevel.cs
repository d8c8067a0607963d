using Hotzone.Engine.Core;
using Hotzone.Engine.UI;

namespace Hotzone.Platform.FpKit;

/// <summary>
/// The level as the player vitals see it: its health bar, which follows the hit points. The game's level controller
/// implements it and publishes itself as the world's service.
/// </summary>
public interface IVitalsLevel
{
    Slider? HealthBar { get; }

    /// <summary>The live level of the current world, or null.</summary>
    static IVitalsLevel? Current => World.CurrentOrNull?.GetLiveService<IVitalsLevel>();
}
