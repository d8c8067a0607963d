namespace Hotzone.State;

/// <summary>The names of the stored keys. Each constant is named as its value.</summary>
public static class Prefs
{
    public const string Coins = "Coins";
    public const string Privacy = "Privacy";
    public const string Sound = "Sound";
    public const string CurrentLevel = "CurrentLevel";
    public const string SelectedLevel = "SelectedLevel";
    public const string ThrowObjID = "ThrowObjID";
    public const string SelectedThrowObj = "SelectedThrowObj";
    public const string PlayerID = "PlayerID";
    public const string SelectedPlayer = "SelectedPlayer";
}
