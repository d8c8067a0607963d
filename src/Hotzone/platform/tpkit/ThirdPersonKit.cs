using Hotzone.Engine.Core;

namespace Hotzone.Platform.TpKit;

/// <summary>The third-person kit's parts of a player character: throw manager, health controller, shooter manager and input.</summary>
public static class ThirdPersonKit
{
    public static ThrowManager AddTo(GameObject character)
    {
        var thrower = character.AddComponent<ThrowManager>();
        character.AddComponent<HealthController>();
        character.AddComponent<ShooterManager>();
        character.AddComponent<ShooterInput>();
        return thrower;
    }
}
