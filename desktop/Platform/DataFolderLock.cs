using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;
using Tmds.Linux;

namespace Zandova.Desktop.Platform;

/// <summary>
/// One game at a time on a data folder: two copies would each save over the other's progress. The lock is
/// the system's (on Linux an exclusive flock on the folder itself, elsewhere a lock file), so a copy that
/// dies releases it.
/// </summary>
public sealed partial class DataFolderLock : IDisposable
{
    /// <summary>Where folders cannot be locked, this file in the data folder is.</summary>
    public const string FILE_NAME = "zandova.lock";

    private readonly int _fd = -1;
    private readonly SafeFileHandle? _file;

    private DataFolderLock(int fd, SafeFileHandle? file)
    {
        _fd = fd;
        _file = file;
    }

    /// <summary>
    /// Takes the lock on <paramref name="folder"/> (which exists). Throws AlreadyRunningException when another
    /// copy holds it. A folder that cannot be locked at all (a file system without locks) runs unlocked.
    /// </summary>
    public static DataFolderLock Take(string folder) => OperatingSystem.IsLinux() ? TakeLinux(folder) : TakeFile(folder);

    // Tmds.LibC ships for Linux only: what names it stays in methods only Linux runs.
    private static DataFolderLock TakeLinux(string folder)
    {
        int fd = OpenFolder(folder);
        if (fd < 0) return new DataFolderLock(-1, null);
        int result;
        do result = flock(fd, LOCK_EX | LOCK_NB);
        while (result != 0 && Marshal.GetLastPInvokeError() == LibC.EINTR);
        if (result == 0) return new DataFolderLock(fd, null);
        int errno = Marshal.GetLastPInvokeError();
        LibC.close(fd);
        if (errno == LibC.EWOULDBLOCK) throw new AlreadyRunningException(folder);
        return new DataFolderLock(-1, null);
    }

    private static DataFolderLock TakeFile(string folder)
    {
        try
        {
            return new DataFolderLock(-1, File.OpenHandle(Path.Combine(folder, FILE_NAME), FileMode.OpenOrCreate,
                FileAccess.ReadWrite, FileShare.None));
        }
        catch (IOException e) when (OperatingSystem.IsWindows()
            ? (e.HResult & 0xFFFF) is ERROR_SHARING_VIOLATION or ERROR_LOCK_VIOLATION
            : e.HResult is EWOULDBLOCK_BSD or EWOULDBLOCK_LINUX)
        {
            throw new AlreadyRunningException(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new DataFolderLock(-1, null);
        }
    }

    public void Dispose()
    {
        if (_fd >= 0) CloseLinux(_fd); // closing drops the lock
        _file?.Dispose();
    }

    private static void CloseLinux(int fd) => LibC.close(fd);

    private const int LOCK_EX = 2, LOCK_NB = 4;
    private const int ERROR_SHARING_VIOLATION = 32, ERROR_LOCK_VIOLATION = 33;
    // Elsewhere .NET locks with flock and reports a held lock with its errno.
    private const int EWOULDBLOCK_BSD = 35, EWOULDBLOCK_LINUX = 11;

    [LibraryImport("libc", SetLastError = true)]
    private static partial int flock(int fd, int operation);

    private static unsafe int OpenFolder(string folder)
    {
        var bytes = System.Text.Encoding.UTF8.GetBytes(folder + "\0");
        int fd;
        fixed (byte* p = bytes)
        {
            do fd = LibC.open(p, LibC.O_RDONLY | LibC.O_DIRECTORY | LibC.O_CLOEXEC);
            while (fd < 0 && LibC.errno == LibC.EINTR);
        }
        return fd;
    }
}

/// <summary>Another copy of the game holds the data folder: the one line the player sees, and exit 1.</summary>
public sealed class AlreadyRunningException(string folder)
    : DataFolderException($"ZANDOVA is already running with this data folder ({folder}); switch to that window, or quit it first.");
