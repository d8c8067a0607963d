using Hotzone.Engine.Core;
using Hotzone.Platform.FpKit;
using Hotzone.Platform.TpKit;
using Hotzone.State;

namespace Hotzone;

/// <summary>
/// The game's own services on a world: the link from the first-person kit's shots to the third-person kit's
/// projectiles, and the player's options (after the engine systems, which they apply to).
/// </summary>
public static class GameServices
{
    public static void Install(World world)
    {
        if (world.GetService<IShotListener>() is null) world.SetService<IShotListener>(new ShotProjectileListener());
        OptionsService.Install(world);
    }
}
