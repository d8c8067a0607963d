namespace Hotzone.Engine.Storage;

/// <summary>Where the game keeps its settings and log: <c>$XDG_DATA_HOME/hotzone/</c>, else <c>~/.local/share/hotzone/</c>.</summary>
public static class DataFolder
{
    public const string AppFolderName = "hotzone";

    /// <summary>The data folder; <paramref name="overrideDir"/> (from <c>--data-dir</c>) wins when given.</summary>
    public static string Resolve(string? overrideDir = null)
    {
        if (!string.IsNullOrEmpty(overrideDir)) return Path.GetFullPath(overrideDir);
        // The XDG rules ignore a relative XDG_DATA_HOME.
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, AppFolderName);
        string home = Environment.GetEnvironmentVariable("HOME") is { Length: > 0 } h
            ? h
            : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", AppFolderName);
    }
}
