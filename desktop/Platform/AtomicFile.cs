using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;
using Tmds.Linux;

namespace Zandova.Desktop.Platform;

/// <summary>
/// Small files the game keeps in its folders (preferences, schedules, answers, reports): written whole
/// or not at all, read only when they are plain files of a sane size, and moved aside when they can no
/// longer be read.
/// </summary>
public static partial class AtomicFile
{
    /// <summary>Our temporary files are named <c>&lt;file&gt;.&lt;unique&gt;.tmp</c> beside their target.</summary>
    public const string TEMP_SUFFIX = ".tmp";

    /// <summary>Read limit of <see cref="ReadAllBytes"/> unless told otherwise: far above any file of ours.</summary>
    public const int DEFAULT_READ_LIMIT = 4 * 1024 * 1024;

    /// <summary>
    /// Writes <paramref name="bytes"/> to a fresh temporary file beside <paramref name="path"/>, flushes it
    /// to disk and renames it over the target, so a kill leaves the old file or the new one, never half.
    /// The temporary file is created exclusively under a unique name, so nothing already there (a link
    /// planted at a guessable name, say) is written through. Throws IOException or
    /// UnauthorizedAccessException when the write fails; the target is then untouched.
    /// </summary>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        var temp = $"{path}.{Guid.NewGuid():N}{TEMP_SUFFIX}";
        try
        {
            // FileShare.None holds an exclusive lock while we write, which RemoveStaleTemporaries respects.
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                FlushToDisk(stream);
            }
            Replace(temp, path);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
        SyncFolder(Path.GetDirectoryName(Path.GetFullPath(path)));
    }

    /// <summary>
    /// Reads a small file of ours: only a regular file, never through a symbolic link, never blocking on a
    /// pipe or device, and never more than <paramref name="maxBytes"/>. Null when there is no file.
    /// Throws InvalidDataException when something else is there (the caller treats the file as damaged),
    /// UnreadableFileException when a file is there but cannot be opened or read (not damage: whatever it
    /// holds may be fine, so it must be neither moved aside nor written over).
    /// </summary>
    public static byte[]? ReadAllBytes(string path, int maxBytes = DEFAULT_READ_LIMIT)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(maxBytes);
        return OperatingSystem.IsLinux() ? ReadLinux(path, maxBytes) : ReadPortable(path, maxBytes);
    }

    /// <summary>
    /// <see cref="ReadAllBytes"/> for a file that keeps the player's progress: one that is there but cannot be
    /// read stops the program with a DataFolderException of one line, before anything is moved or written.
    /// </summary>
    public static byte[]? ReadKept(string path, int maxBytes = DEFAULT_READ_LIMIT)
    {
        try
        {
            return ReadAllBytes(path, maxBytes);
        }
        catch (UnreadableFileException e)
        {
            throw new DataFolderException($"{path} cannot be read ({e.Reason}); nothing was moved or written.", e);
        }
    }

    /// <summary>
    /// Moves a damaged file to <c>&lt;file&gt;.bad-&lt;UTC yyyyMMddTHHmmssZ&gt;</c> (with a counter when taken);
    /// the new path, or null when it could not be moved.
    /// </summary>
    public static string? MoveAside(string path)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var target = $"{path}.bad-{stamp}";
        for (var n = 1; File.Exists(target) || Directory.Exists(target); n++) target = $"{path}.bad-{stamp}-{n}";
        try
        {
            // A folder where a file belongs is damage too; File.Move refuses folders.
            if (Directory.Exists(path) && new DirectoryInfo(path).LinkTarget is null) Directory.Move(path, target);
            else File.Move(path, target);
            return target;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>
    /// Deletes temporary files of ours that a killed writer left in <paramref name="folder"/>; a file some
    /// writer still holds is left alone. Best effort; the number deleted.
    /// </summary>
    public static int RemoveStaleTemporaries(string folder)
    {
        int removed = 0;
        IEnumerable<string> candidates;
        try
        {
            candidates = Directory.EnumerateFiles(folder, "*" + TEMP_SUFFIX);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return 0;
        }
        try
        {
            foreach (var file in candidates)
            {
                if (!OurTemporaryName().IsMatch(Path.GetFileName(file)) || InUse(file)) continue;
                if (TryDelete(file)) removed++;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return removed;
    }

    [GeneratedRegex(@"^.+\.[0-9a-f]{32}\.tmp$", RegexOptions.CultureInvariant)]
    private static partial Regex OurTemporaryName();

    private static bool TryDelete(string path)
    {
        try
        {
            File.Delete(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    // ---- Linux: open without following links or blocking, check the kind, read a bounded amount -------------

    private const int LOCK_EX = 2, LOCK_NB = 4;

    [LibraryImport("libc", SetLastError = true)]
    private static partial int flock(int fd, int operation);

    private static unsafe byte[]? ReadLinux(string path, int maxBytes)
    {
        int fd = OpenNoFollow(path, out int errno);
        if (fd < 0)
        {
            if (errno == LibC.ENOENT) return null;
            if (errno == LibC.ELOOP) throw new InvalidDataException("a symbolic link, not a file");
            // A socket or a device without a driver: something other than a file of ours.
            if (errno == LibC.ENXIO || errno == LibC.ENODEV) throw new InvalidDataException("not a regular file");
            throw Unreadable(errno, path);
        }
        try
        {
            stat st;
            if (LibC.fstat(fd, &st) != 0) throw Unreadable(LibC.errno, path);
            if (!LibC.S_ISREG(st.st_mode)) throw new InvalidDataException("not a regular file");
            if ((long)st.st_size > maxBytes) throw new InvalidDataException($"larger than {maxBytes} bytes");

            // The size can change under us: read until the end, but never past the limit.
            var buffer = new byte[Math.Min((long)st.st_size, maxBytes) + 1];
            int total = 0;
            while (true)
            {
                if (total == buffer.Length)
                {
                    if (buffer.Length > maxBytes) throw new InvalidDataException($"larger than {maxBytes} bytes");
                    Array.Resize(ref buffer, (int)Math.Min((long)buffer.Length * 2, (long)maxBytes + 1));
                }
                long n;
                fixed (byte* p = &buffer[total]) n = LibC.read(fd, p, buffer.Length - total);
                if (n < 0)
                {
                    int e = LibC.errno;
                    if (e == LibC.EINTR) continue;
                    throw Unreadable(e, path);
                }
                if (n == 0) break;
                total += (int)n;
            }
            if (total > maxBytes) throw new InvalidDataException($"larger than {maxBytes} bytes");
            return buffer.AsSpan(0, total).ToArray();
        }
        finally
        {
            LibC.close(fd);
        }
    }

    private static unsafe int OpenNoFollow(string path, out int errno)
    {
        var bytes = System.Text.Encoding.UTF8.GetBytes(path + "\0");
        int fd;
        fixed (byte* p = bytes)
        {
            do fd = LibC.open(p, LibC.O_RDONLY | LibC.O_NOFOLLOW | LibC.O_NONBLOCK | LibC.O_CLOEXEC);
            while (fd < 0 && LibC.errno == LibC.EINTR);
        }
        errno = fd < 0 ? LibC.errno : 0;
        return fd;
    }

    /// <summary>Whether a writer still holds the file (our writers lock their temporaries exclusively).</summary>
    private static bool InUse(string path) => OperatingSystem.IsLinux() ? InUseLinux(path) : InUsePortable(path);

    private static unsafe bool InUseLinux(string path)
    {
        int fd = OpenNoFollow(path, out _);
        if (fd < 0) return false; // a link or something gone: nothing of ours is writing through it
        try
        {
            stat st;
            if (LibC.fstat(fd, &st) != 0 || !LibC.S_ISREG(st.st_mode)) return false;
            return flock(fd, LOCK_EX | LOCK_NB) != 0;
        }
        finally
        {
            LibC.close(fd); // closing also drops our lock
        }
    }

    /// <summary>
    /// Makes a rename in <paramref name="folder"/> durable; best effort. Windows has no folder flush: its
    /// rename is written through instead (<see cref="Replace"/>).
    /// </summary>
    private static void SyncFolder(string? folder)
    {
        if (folder is null) return;
        // Each branch in a method of its own: Tmds.LibC ships for Linux only, and a method that names it
        // cannot even be compiled elsewhere.
        if (OperatingSystem.IsLinux()) SyncFolderLinux(folder);
        else if (OperatingSystem.IsMacOS()) MacFiles.SyncFolder(folder);
    }

    private static unsafe void SyncFolderLinux(string folder)
    {
        var bytes = System.Text.Encoding.UTF8.GetBytes(folder + "\0");
        fixed (byte* p = bytes)
        {
            int fd = LibC.open(p, LibC.O_RDONLY | LibC.O_DIRECTORY | LibC.O_CLOEXEC);
            if (fd < 0) return;
            LibC.fsync(fd);
            LibC.close(fd);
        }
    }

    private static UnreadableFileException Unreadable(int errno, string path) =>
        new(path, Marshal.GetPInvokeErrorMessage(errno));

    // ---- elsewhere: the same rules with what .NET offers -----------------------------------------------------

    /// <summary>
    /// The file's bytes on the disk itself: fsync on Linux, FlushFileBuffers on Windows (both what .NET's
    /// flush does), and F_FULLFSYNC on macOS, where fsync stops at the drive's cache.
    /// </summary>
    private static void FlushToDisk(FileStream stream)
    {
        stream.Flush(flushToDisk: true);
        if (OperatingSystem.IsMacOS()) MacFiles.FullSync(stream.SafeFileHandle);
    }

    /// <summary>Renames <paramref name="temp"/> over <paramref name="path"/>; on Windows written through to the disk before it returns.</summary>
    private static void Replace(string temp, string path)
    {
        if (OperatingSystem.IsWindows()) WindowsFiles.Replace(temp, path);
        else File.Move(temp, path, overwrite: true);
    }

    // Our writers hold their temporaries with FileShare.None: a share lock on Windows, flock on macOS.
    private static bool InUsePortable(string path)
    {
        try
        {
            if (new FileInfo(path).LinkTarget is not null) return false;
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.None);
            return false;
        }
        catch (FileNotFoundException)
        {
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return true;
        }
    }

    private static byte[]? ReadPortable(string path, int maxBytes)
    {
        if (OperatingSystem.IsMacOS()) return MacFiles.Read(path, maxBytes);
        var info = new FileInfo(path);
        if (!info.Exists)
        {
            if (info.LinkTarget is not null || Directory.Exists(path)) throw new InvalidDataException("not a regular file");
            return null;
        }
        if (info.LinkTarget is not null) throw new InvalidDataException("a symbolic link, not a file");
        if (info.Length > maxBytes) throw new InvalidDataException($"larger than {maxBytes} bytes");
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            var buffer = new byte[maxBytes + 1];
            int total = 0, n;
            while (total < buffer.Length && (n = stream.Read(buffer, total, buffer.Length - total)) > 0) total += n;
            if (total > maxBytes) throw new InvalidDataException($"larger than {maxBytes} bytes");
            return buffer.AsSpan(0, total).ToArray();
        }
        catch (FileNotFoundException)
        {
            return null; // gone between the look and the open
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new UnreadableFileException(path, e is UnauthorizedAccessException ? "Permission denied" : e.Message.TrimEnd('.'), e);
        }
    }
}

/// <summary>
/// A file is there but cannot be opened or read (permission, I/O error). Not damage: moving it aside or
/// writing over it could lose what it holds.
/// </summary>
public sealed class UnreadableFileException(string path, string reason, Exception? inner = null)
    : IOException($"{reason}: '{path}'", inner)
{
    /// <summary>The system's words for the failure, such as "Permission denied".</summary>
    public string Reason => reason;
}
