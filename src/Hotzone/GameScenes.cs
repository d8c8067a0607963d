namespace Hotzone;

/// <summary>
/// The scenes the game's code opens, by their build index in the build list (content/build.json): the one place
/// these numbers are written in code.
/// </summary>
public static class GameScenes
{
    public const int FrontEnd = 0;
    public const int Play = 1;
    public const int ThrowableShop = 2;
    public const int CharacterShop = 3;
}
