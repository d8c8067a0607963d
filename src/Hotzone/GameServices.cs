using Hotzone.Ads;
using Hotzone.Characters;
using Hotzone.Engine.Core;
using Hotzone.Platform.AdNet;
using Hotzone.Platform.FpKit;
using Hotzone.Platform.TpKit;
using Hotzone.Sounds;
using Hotzone.State;

namespace Hotzone;

/// <summary>
/// The game's own services on a world: its character models and clips, its sounds, the link from the first-person
/// kit's shots to the third-person kit's projectiles, the player's options, and the two ad networks with the build's
/// ad settings and the game's house ads. Install them after the engine systems (which the options apply to) and
/// before the content, whose files name models, clips and sounds.
/// </summary>
public static class GameServices
{
    public static void Install(World world)
    {
        CharacterModels.Install(world);
        world.SetService(GameSounds.Bank);
        if (world.GetService<IShotListener>() is null) world.SetService<IShotListener>(new ShotProjectileListener());
        OptionsService.Install(world);
        if (world.GetService<SimulatedAdNetworks>() is null) SimulatedAdNetworks.Install(world, BuildSettings.Current.Ads, new HouseAds());
    }
}
