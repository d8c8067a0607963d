namespace Hotzone.Engine.Storage;

/// <summary>Where a game keeps its settings and log: <c>$XDG_DATA_HOME/NAME/</c>, else <c>~/.local/share/NAME/</c>.</summary>
public static class DataFolder
{
    /// <summary>
    /// The data folder named <paramref name="appFolderName"/> (the game's); <paramref name="overrideDir"/> (from
    /// <c>--data-dir</c>) wins when given.
    /// </summary>
    public static string Resolve(string appFolderName, string? overrideDir = null)
    {
        if (string.IsNullOrWhiteSpace(appFolderName) || appFolderName.IndexOfAny(['/', '\\']) >= 0 || appFolderName is "." or "..")
            throw new ArgumentException($"\"{appFolderName}\" is not a folder name.", nameof(appFolderName));
        if (!string.IsNullOrEmpty(overrideDir)) return Path.GetFullPath(overrideDir);
        // The XDG rules ignore a relative XDG_DATA_HOME.
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, appFolderName);
        string home = Environment.GetEnvironmentVariable("HOME") is { Length: > 0 } h
            ? h
            : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", appFolderName);
    }
}
