using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Vortello.Engine.Persistence;

/// <summary>Something other than a regular file has a store's name: a named pipe, a device, a socket or a folder.</summary>
public sealed class NotAFileException(string path, string what) : IOException($"{Path.GetFileName(path)} is {what}, not a file")
{
    /// <summary>What stands there, as the player is told ("a named pipe").</summary>
    public string What { get; } = what;
}

/// <summary>Opening the data folder's files so that no kind of file can block the game.</summary>
public static partial class SafeFile
{
    /// <summary>
    /// Opens a regular file for reading without blocking: a named pipe would otherwise hold the
    /// open until something writes to it, which no signal interrupts. A link is followed (a store
    /// the player linked on purpose is read through it).
    /// </summary>
    /// <exception cref="NotAFileException">The name holds a pipe, a device, a socket or a folder.</exception>
    public static FileStream OpenRead(string path) => Open(path, write: false);

    /// <summary>Opens a regular file for appending (made when missing), without blocking, positioned at its end.</summary>
    /// <exception cref="NotAFileException">The name holds a pipe, a device, a socket or a folder.</exception>
    public static FileStream OpenAppend(string path)
    {
        if (!NameTaken(path))
        {
            try
            {
                new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.ReadWrite).Dispose();
            }
            catch (IOException) when (NameTaken(path))
            {
                // Made meanwhile by someone else: opened below like any existing file.
            }
        }
        var fs = Open(path, write: true);
        fs.Seek(0, SeekOrigin.End);
        return fs;
    }

    private static bool Posix => OperatingSystem.IsLinux() || OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD();

    private static FileStream Open(string path, bool write)
    {
        if (!Posix) return Managed(path, write);
        bool linux = OperatingSystem.IsLinux();
        int nonBlock = linux ? 0x800 : 0x4, append = linux ? 0x400 : 0x8;
        int cloexec = linux ? 0x80000 : OperatingSystem.IsMacOS() ? 0x1000000 : 0x100000;
        int flags = (write ? 1 /* O_WRONLY */ | append : 0) | nonBlock | cloexec;
        int fd;
        try
        {
            fd = open(path, flags);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return Managed(path, write);
        }
        if (fd < 0) throw ErrorFor(path, Marshal.GetLastPInvokeError());
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        try
        {
            bool known = KindOf(fd, out string? kind);
            if (kind != null) throw new NotAFileException(path, kind);
            var fs = new FileStream(handle, write ? FileAccess.Write : FileAccess.Read, bufferSize: 0);
            // Without a way to ask for the kind, a file that cannot seek is a pipe, a socket or a terminal.
            if (!known && !fs.CanSeek)
            {
                fs.Dispose();
                throw new NotAFileException(path, "not a regular file");
            }
            return fs;
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    private static FileStream Managed(string path, bool write) => write
        ? new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)
        : new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);

    private static Exception ErrorFor(string path, int errno)
    {
        const int ENOENT = 2, ENXIO = 6, EACCES = 13, EISDIR = 21;
        return errno switch
        {
            ENOENT => new FileNotFoundException($"Could not find file '{path}'.", path),
            // Opening a pipe that nothing reads, for writing.
            ENXIO => new NotAFileException(path, "a named pipe"),
            EISDIR => new NotAFileException(path, "a folder"),
            EACCES => new UnauthorizedAccessException($"Access to the path '{path}' is denied."),
            _ => new IOException($"{Marshal.GetPInvokeErrorMessage(errno)} : '{path}'", errno),
        };
    }

    /// <summary>
    /// The kind of an open file when it is not a regular one (null for a regular file); answers
    /// false when the system cannot tell (then <paramref name="kind"/> is null too).
    /// </summary>
    private static bool KindOf(int fd, out string? kind)
    {
        kind = null;
        if (!OperatingSystem.IsLinux()) return false;
        // statx's record has the same layout on every Linux architecture; the mode is 16 bits at byte 28.
        var buffer = new byte[256];
        try
        {
            if (statx(fd, "", 0x1000 /* AT_EMPTY_PATH */, 0x1 /* STATX_TYPE */, buffer) != 0) return false;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
        int mode = BitConverter.ToUInt16(buffer, 28) & 0xF000;
        kind = mode switch
        {
            0x8000 => null,
            0x1000 => "a named pipe",
            0x2000 or 0x6000 => "a device",
            0x4000 => "a folder",
            0xC000 => "a socket",
            _ => "not a regular file",
        };
        return true;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", SetLastError = true)]
    private static extern int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, [Out] byte[] buffer);

    [DllImport("libc", SetLastError = true)]
    private static extern int fsync(int fd);

    [DllImport("libc", SetLastError = true)]
    private static extern int close(int fd);
}
