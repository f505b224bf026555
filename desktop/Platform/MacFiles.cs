using System.Runtime.InteropServices;
using System.Runtime.Versioning;
using Microsoft.Win32.SafeHandles;

namespace Zandova.Desktop.Platform;

/// <summary>The macOS steps of <see cref="AtomicFile"/>, straight to libSystem.</summary>
[SupportedOSPlatform("macos")]
internal static partial class MacFiles
{
    private const int F_FULLFSYNC = 51, O_RDONLY = 0, O_NONBLOCK = 0x4, O_NOFOLLOW = 0x100, O_CLOEXEC = 0x1000000;
    private const int ENOENT = 2, EPERM = 1, EACCES = 13, EINTR = 4, ELOOP = 62;

    // fcntl and open are variadic; F_FULLFSYNC and O_RDONLY take no third argument, so the fixed two are
    // all there is to pass (a variadic one would go on the stack on arm64, not in a register).
    [LibraryImport("libc", SetLastError = true)]
    private static partial int fcntl(SafeFileHandle fd, int command);

    [LibraryImport("libc", EntryPoint = "fcntl", SetLastError = true)]
    private static partial int fcntl(int fd, int command);

    [LibraryImport("libc", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int open(string path, int flags);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int fsync(int fd);

    [LibraryImport("libc")]
    private static partial int close(int fd);

    /// <summary>
    /// <see cref="AtomicFile.ReadAllBytes"/> on macOS: opened without following a link or blocking on a
    /// pipe, and read only when it is a regular file.
    /// </summary>
    public static byte[]? Read(string path, int maxBytes)
    {
        int fd;
        do fd = open(path, O_RDONLY | O_NOFOLLOW | O_NONBLOCK | O_CLOEXEC);
        while (fd < 0 && Marshal.GetLastPInvokeError() == EINTR);
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            if (errno == ENOENT) return null;
            if (errno == ELOOP) throw new InvalidDataException("a symbolic link, not a file");
            // There but not ours to read (permission, I/O error): not damage.
            throw new UnreadableFileException(path, errno is EACCES or EPERM ? "Permission denied" : Marshal.GetPInvokeErrorMessage(errno));
        }
        using var handle = new SafeFileHandle(fd, ownsHandle: true);
        if (Directory.Exists(path)) throw new InvalidDataException("not a regular file");
        try
        {
            using var stream = new FileStream(handle, FileAccess.Read, bufferSize: 0);
            // Pipes and devices do not seek; regular files do.
            if (!stream.CanSeek) throw new InvalidDataException("not a regular file");
            if (stream.Length > maxBytes) throw new InvalidDataException($"larger than {maxBytes} bytes");
            var buffer = new byte[maxBytes + 1];
            int total = 0, n;
            while (total < buffer.Length && (n = stream.Read(buffer, total, buffer.Length - total)) > 0) total += n;
            if (total > maxBytes) throw new InvalidDataException($"larger than {maxBytes} bytes");
            return buffer.AsSpan(0, total).ToArray();
        }
        catch (IOException e)
        {
            throw new UnreadableFileException(path, e.Message.TrimEnd('.'), e);
        }
    }

    /// <summary>Asks the drive to write its cache out too; file systems that cannot keep what fsync already did.</summary>
    public static void FullSync(SafeFileHandle file) => fcntl(file, F_FULLFSYNC);

    public static void SyncFolder(string folder)
    {
        int fd = open(folder, O_RDONLY);
        if (fd < 0) return;
        if (fcntl(fd, F_FULLFSYNC) != 0) fsync(fd);
        close(fd);
    }
}
