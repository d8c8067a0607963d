namespace Hotzone.Engine.Storage;

/// <summary>
/// Replaces a file so that a crash leaves either the old or the new contents: a fresh temporary file beside it
/// (never opened through whatever was at its path), written, flushed to disk, renamed over the file, and the
/// folder flushed so the rename itself is on disk.
/// </summary>
public static class AtomicFile
{
    /// <summary>Where <see cref="Replace"/> writes before it renames.</summary>
    public static string TempPathOf(string path) => path + ".tmp";

    /// <summary>Writes the file through <paramref name="write"/>; IO and access errors reach the caller, the temporary file removed.</summary>
    public static void Replace(string path, Action<Stream> write)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(folder);
        string temp = FreshTempPath(path);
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
        // Best effort: some file systems refuse to flush a folder; the rename has happened all the same.
        FolderSync.TryFlush(folder);
    }

    /// <summary>
    /// The temporary path with nothing at it: a stale file or link there is removed (a link itself, never its
    /// target), an empty folder too; when a folder with contents is in the way a fresh unique name is used.
    /// </summary>
    static string FreshTempPath(string path)
    {
        string temp = TempPathOf(path);
        var info = new FileInfo(temp);
        if (info.LinkTarget is not null || info.Exists) File.Delete(temp);
        else if (Directory.Exists(temp))
        {
            try { Directory.Delete(temp, recursive: false); }
            catch (IOException) { return $"{path}.{Guid.NewGuid():N}.tmp"; }
        }
        return temp;
    }
}
