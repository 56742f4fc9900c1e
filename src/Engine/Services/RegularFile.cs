using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Engine.Services;

/// <summary>
/// Opens a file for reading only when it is a regular file. A named pipe, a socket or a device passes every path
/// check (it exists, it is no folder) and a plain open of a pipe blocks until some writer comes, so on Linux the file
/// is opened without blocking and its type is read from the open handle itself, leaving no gap in which the path could
/// be swapped for something else.
/// </summary>
public static partial class RegularFile
{
    private const int O_RDONLY = 0, O_WRONLY = 1, O_CREAT = 0x40, O_APPEND = 0x400, O_NONBLOCK = 0x800, O_CLOEXEC = 0x80000;
    private const int NewFileMode = 420; // rw-r--r--
    private const int AT_EMPTY_PATH = 0x1000;
    private const uint STATX_TYPE = 0x1;
    private const int STATX_SIZE_BYTES = 256, STATX_MODE_OFFSET = 28;
    private const int S_IFMT = 0xF000, S_IFREG = 0x8000;
    private const int ENOENT = 2, ENXIO = 6, EACCES = 13, ENOTDIR = 20, EISDIR = 21;

    /// <summary>A stream over the file, or null when it is not a regular file (a folder, a pipe, a socket, a device).</summary>
    /// <exception cref="FileNotFoundException">Nothing is there.</exception>
    /// <exception cref="DirectoryNotFoundException">A folder on the way is missing or is no folder.</exception>
    /// <exception cref="UnauthorizedAccessException">The file may not be read.</exception>
    /// <exception cref="IOException">The file exists but cannot be opened.</exception>
    public static FileStream? OpenRead(string path)
    {
        if (!OperatingSystem.IsLinux())
        {
            // Elsewhere only the attributes can tell; pipes at a file's place are a Unix matter.
            var attributes = File.GetAttributes(path);
            if ((attributes & (FileAttributes.Directory | FileAttributes.Device)) != 0) return null;
            return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        }

        int fd = Open(path, O_RDONLY | O_NONBLOCK | O_CLOEXEC);
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            throw errno switch
            {
                ENOENT => new FileNotFoundException($"{path}: no such file", path),
                ENOTDIR => new DirectoryNotFoundException($"{path}: a folder on the way is no folder"),
                EACCES => new UnauthorizedAccessException($"{path}: permission denied"),
                _ => new IOException($"{path}: cannot be opened (errno {errno})"),
            };
        }
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        var status = new byte[STATX_SIZE_BYTES];
        if (Statx(fd, "", AT_EMPTY_PATH, STATX_TYPE, status) != 0
            || (BitConverter.ToUInt16(status, STATX_MODE_OFFSET) & S_IFMT) != S_IFREG)
        {
            handle.Dispose();
            return null;
        }
        // Non-blocking has no effect on a regular file's reads.
        return new FileStream(handle, FileAccess.Read, bufferSize: 0);
    }

    /// <summary>A stream that appends to the file, created when missing; null when something other than a regular
    /// file is there (a folder, a pipe with a reader, a socket, a device). A pipe without a reader is refused at once
    /// with an <see cref="IOException"/>, where a plain open would wait for a reader.</summary>
    /// <exception cref="DirectoryNotFoundException">A folder on the way is missing or is no folder.</exception>
    /// <exception cref="UnauthorizedAccessException">The file may not be written.</exception>
    /// <exception cref="IOException">The file cannot be opened.</exception>
    public static FileStream? OpenAppend(string path)
    {
        if (!OperatingSystem.IsLinux())
        {
            if (File.Exists(path) && (File.GetAttributes(path) & FileAttributes.Device) != 0) return null;
            if (Directory.Exists(path)) return null;
            return new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
        }

        int fd = Open(path, O_WRONLY | O_CREAT | O_APPEND | O_NONBLOCK | O_CLOEXEC, NewFileMode);
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            if (errno == EISDIR) return null;
            throw errno switch
            {
                ENOENT or ENOTDIR => new DirectoryNotFoundException($"{path}: a folder on the way is missing or no folder"),
                ENXIO => new IOException($"{path}: it is not a regular file (a pipe or socket that nothing reads)"),
                EACCES => new UnauthorizedAccessException($"{path}: permission denied"),
                _ => new IOException($"{path}: cannot be opened (errno {errno})"),
            };
        }
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        if (!IsRegular(fd))
        {
            handle.Dispose();
            return null;
        }
        var stream = new FileStream(handle, FileAccess.Write, bufferSize: 0);
        // Writes at the stream's own position would land there even where the platform honours no append flag.
        stream.Seek(0, SeekOrigin.End);
        return stream;
    }

    private static bool IsRegular(int fd)
    {
        var status = new byte[STATX_SIZE_BYTES];
        return Statx(fd, "", AT_EMPTY_PATH, STATX_TYPE, status) == 0
               && (BitConverter.ToUInt16(status, STATX_MODE_OFFSET) & S_IFMT) == S_IFREG;
    }

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int Open(string path, int flags, int mode);

    [LibraryImport("libc", EntryPoint = "statx", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int Statx(int dirfd, string path, int flags, uint mask, Span<byte> buffer);
}
