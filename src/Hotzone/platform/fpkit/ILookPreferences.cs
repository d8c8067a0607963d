namespace Hotzone.Platform.FpKit;

/// <summary>
/// The player's look preferences, which the game supplies as a world service; without one the kit's authored
/// values hold (sensitivities 1, the look controller's own invert flag, the camera's own field of view).
/// </summary>
public interface ILookPreferences
{
    /// <summary>Multiplies mouse look.</summary>
    float MouseSensitivity { get; }
    /// <summary>Multiplies stick and on-screen pad look.</summary>
    float StickSensitivity { get; }
    /// <summary>Moving the mouse or stick up looks down.</summary>
    bool InvertLook { get; }
    /// <summary>The view's vertical field of view in degrees when not aiming; 0 keeps the camera's own.</summary>
    float FieldOfView { get; }
}
