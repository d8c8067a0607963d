using Hotzone.Engine.Core;

namespace Hotzone.Platform.TpKit;

/// <summary>
/// The level as the third-person kit sees it: the zoom button and toggle, the player's death flag, and the choice of
/// what a thrower throws. The game's level controller implements it and publishes itself as the world's service.
/// </summary>
public interface IShooterLevel
{
    /// <summary>The button that toggles the scope; shown only while the sniper rifle is equipped.</summary>
    GameObject? ZoomButton { get; }
    /// <summary>The zoom toggle: the scope view stays on while it is true.</summary>
    bool ZoomOn { get; }
    /// <summary>The player character's dead flag, copied in every frame.</summary>
    bool PlayerDead { set; }
    /// <summary>Sets <paramref name="thrower"/>'s object to throw from the level's choice (or clears it).</summary>
    void ChooseThrowable(ThrowManager thrower);

    /// <summary>The live level of the current world, or null.</summary>
    static IShooterLevel? Current => World.CurrentOrNull?.GetLiveService<IShooterLevel>();
}
