namespace Hotzone.Engine.Scenes;

/// <summary>Paths that content files give, relative to the content folder; a path that leaves the folder is refused.</summary>
public static class ContentPaths
{
    /// <summary>The full path of <paramref name="path"/> under <paramref name="root"/>, or null when it leads outside the folder.</summary>
    public static string? Inside(string root, string path)
    {
        var fullRoot = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        string full;
        try { full = Path.GetFullPath(Path.IsPathRooted(path) ? path : Path.Combine(fullRoot, path)); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { return null; }
        var comparison = OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        bool inside = full.Length > fullRoot.Length && full.StartsWith(fullRoot, comparison) &&
                      (full[fullRoot.Length] == Path.DirectorySeparatorChar || full[fullRoot.Length] == Path.AltDirectorySeparatorChar);
        return inside ? full : null;
    }

    /// <summary>The message for a path that leaves the content folder.</summary>
    public static string Leaves(string what, string path) =>
        $"{what} \"{path}\" leads outside the content folder; paths are relative to it and stay inside";
}
