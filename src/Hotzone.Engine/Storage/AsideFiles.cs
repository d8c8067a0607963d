namespace Hotzone.Engine.Storage;

/// <summary>
/// Sets a file aside beside itself for recovery, as <c>NAME.bad-&lt;UTC time&gt;</c> (then <c>-1</c>, <c>-2</c>, ...),
/// under a name no earlier copy holds: a set-aside copy never overwrites another.
/// </summary>
public static class AsideFiles
{
    const int MaxTries = 1000;

    /// <summary>Moves <paramref name="path"/> aside; returns where it went. Throws IOException or UnauthorizedAccessException when it cannot.</summary>
    public static string Move(string path) => Place(path, target => File.Move(path, target, overwrite: false));

    /// <summary>Copies <paramref name="path"/> aside, leaving it in place; returns the copy's path.</summary>
    public static string Copy(string path) => Place(path, target => File.Copy(path, target, overwrite: false));

    static string Place(string path, Action<string> put)
    {
        string stem = $"{path}.bad-{DateTime.UtcNow:yyyyMMdd'T'HHmmss'Z'}";
        for (int n = 0; ; n++)
        {
            string target = n == 0 ? stem : $"{stem}-{n}";
            if (Exists(target)) continue;
            try
            {
                put(target);
                return target;
            }
            // someone took the name between the test and the move: try the next one
            catch (IOException) when (Exists(target) && n < MaxTries) { }
        }
    }

    /// <summary>True when anything at all is at the path, a dangling link included.</summary>
    internal static bool Exists(string path) => File.Exists(path) || Directory.Exists(path) || new FileInfo(path).LinkTarget is not null;
}
