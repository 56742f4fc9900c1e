using System.Runtime.InteropServices;

namespace Engine.Services;

public sealed partial class Preferences
{
    private const int O_RDONLY = 0;

    /// <summary>Flushes a folder's entries (the rename of the store's file) to disk. True when flushed; false where the
    /// platform or the file system cannot flush a folder (Windows, some network file systems) or the folder cannot be
    /// opened. Never throws: the file is written already, only the rename's durability across a power cut is at stake.</summary>
    internal static bool FlushFolder(string folder)
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsBrowser()) return false;
        int fd = OpenFolder(folder, O_RDONLY);
        if (fd < 0) return false;
        try { return Fsync(fd) == 0; }
        finally { _ = Close(fd); }
    }

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int OpenFolder(string path, int flags);

    [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static partial int Fsync(int fd);

    [LibraryImport("libc", EntryPoint = "close", SetLastError = true)]
    private static partial int Close(int fd);
}
