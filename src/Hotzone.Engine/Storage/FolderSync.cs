using System.Runtime.InteropServices;

namespace Hotzone.Engine.Storage;

/// <summary>
/// Flushes a folder's entries to disk (fsync on the folder), so a rename inside it survives a power cut.
/// On systems without folder handles (Windows) the rename is already durable and this does nothing.
/// </summary>
internal static partial class FolderSync
{
    const int ORdOnly = 0;
    const int OCloExec = 0x80000; // Linux
    const int ODirectoryLinux = 0x10000;
    const int ODirectoryMac = 0x100000;
    const int OCloExecMac = 0x1000000;

    /// <summary>Flushes the folder; false when the system refuses (or has no folder handles).</summary>
    public static bool TryFlush(string folder)
    {
        int flags;
        if (OperatingSystem.IsLinux()) flags = ORdOnly | ODirectoryLinux | OCloExec;
        else if (OperatingSystem.IsMacOS()) flags = ORdOnly | ODirectoryMac | OCloExecMac;
        else return false;
        int fd = Open(folder, flags);
        if (fd < 0) return false;
        try { return FSync(fd) == 0; }
        finally { _ = Close(fd); }
    }

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static partial int FSync(int fd);

    [LibraryImport("libc", EntryPoint = "close", SetLastError = true)]
    private static partial int Close(int fd);
}
