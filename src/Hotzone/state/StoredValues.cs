using Hotzone.Engine.Core;
using Hotzone.Engine.Storage;

namespace Hotzone.State;

/// <summary>
/// The stored values read so that no stored number can break the game: coin sums that saturate at the 32-bit
/// limits instead of wrapping, a balance that never shows below 0, and a level unlock and choice that always
/// leave a playable level. Values inside their range follow the usual rules unchanged.
/// </summary>
public static class StoredValues
{
    /// <summary><paramref name="a"/> + <paramref name="b"/>, held at the 32-bit limits.</summary>
    public static int SaturatingAdd(int a, int b) => (int)Math.Clamp((long)a + b, int.MinValue, int.MaxValue);

    /// <summary><paramref name="a"/> − <paramref name="b"/>, held at the 32-bit limits.</summary>
    public static int SaturatingSubtract(int a, int b) => (int)Math.Clamp((long)a - b, int.MinValue, int.MaxValue);

    /// <summary>The coin balance as the screens show it: a stored balance below 0 shows 0.</summary>
    public static string CoinsText(int coins) => Math.Max(0, coins).ToString();

    /// <summary>The stored "Coins" as the screens show it.</summary>
    public static string CoinsText() => CoinsText(Settings.GetInt(Prefs.Coins));

    /// <summary>
    /// The highest unlocked level index for a game of <paramref name="levelCount"/> levels: the stored
    /// "CurrentLevel" when it lies in 0..levelCount (the count itself: every level passed). Below 0 only the first
    /// level is open; above the count every level is; either says so once in the log.
    /// </summary>
    public static int UnlockedLevel(int levelCount)
    {
        int stored = Settings.GetInt(Prefs.CurrentLevel);
        int count = Math.Max(0, levelCount);
        if (stored < 0)
        {
            ReportOnce($"Stored \"{Prefs.CurrentLevel}\" {stored} is below 0; only level 1 is unlocked.");
            return 0;
        }
        if (stored > count)
        {
            ReportOnce($"Stored \"{Prefs.CurrentLevel}\" {stored} is past the {count} levels; every level is unlocked.");
            return count;
        }
        return stored;
    }

    /// <summary>True when level index <paramref name="index"/> (0-based) may be played: never false for the first level.</summary>
    public static bool IsUnlocked(int index, int unlockedLevel) => index <= 0 || index <= unlockedLevel;

    /// <summary>
    /// The level the play scene sets up for a game of <paramref name="levelCount"/> levels: the stored
    /// "SelectedLevel" in 0..count − 1, or <paramref name="levelCount"/> itself (one past the last: back to the front
    /// end). Any other value plays the highest unlocked level instead, stores that choice and says so once.
    /// </summary>
    public static int SelectedLevel(int levelCount)
    {
        int stored = Settings.GetInt(Prefs.SelectedLevel);
        if (stored >= 0 && stored <= levelCount) return stored;
        if (levelCount <= 0) return 0;
        int level = Math.Min(UnlockedLevel(levelCount), levelCount - 1);
        ReportOnce($"Stored \"{Prefs.SelectedLevel}\" {stored} is outside 0..{levelCount}; playing level {level + 1}, the highest unlocked, instead.");
        Settings.SetInt(Prefs.SelectedLevel, level);
        return level;
    }

    /// <summary>One log line per message in a world's life, however many screens or buttons find the same value.</summary>
    static void ReportOnce(string message)
    {
        var world = World.CurrentOrNull;
        if (world is null)
        {
            Log.Write(message);
            return;
        }
        var reported = world.GetService<Reported>();
        if (reported is null) world.SetService(reported = new Reported());
        if (reported.Messages.Add(message)) world.Logger.WriteLine(message);
    }

    sealed class Reported
    {
        public readonly HashSet<string> Messages = new(StringComparer.Ordinal);
    }
}
