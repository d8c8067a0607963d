namespace Hotzone.Engine.Storage;

/// <summary>
/// Replaces a file so that a crash leaves either the old or the new contents: a fresh temporary file beside it
/// (never opened through whatever was at its path), written, flushed to disk, then renamed over the file.
/// </summary>
public static class AtomicFile
{
    /// <summary>Writes the file through <paramref name="write"/>; IO and access errors reach the caller, the temporary file removed.</summary>
    public static void Replace(string path, Action<Stream> write)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(folder);
        string temp = path + ".tmp";
        RemoveStale(temp);
        try
        {
            // CreateNew fails on anything already there, a planted link included: the file is always ours
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                write(stream);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            try { File.Delete(temp); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* the folder is not ours to clean */ }
            throw;
        }
    }

    static void RemoveStale(string temp)
    {
        var info = new FileInfo(temp);
        if (info.LinkTarget is not null || info.Exists) File.Delete(temp);
        else if (Directory.Exists(temp)) throw new IOException($"a folder is in the way of the temporary file {temp}");
    }
}
