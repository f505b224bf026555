using System.ComponentModel;
using System.Runtime.InteropServices;
using System.Runtime.Versioning;

namespace Zandova.Desktop.Platform;

/// <summary>The Windows steps of <see cref="AtomicFile"/>.</summary>
[SupportedOSPlatform("windows")]
internal static partial class WindowsFiles
{
    private const uint MOVEFILE_REPLACE_EXISTING = 0x1, MOVEFILE_WRITE_THROUGH = 0x8;
    private const int ERROR_ACCESS_DENIED = 5, ERROR_SHARING_VIOLATION = 32;

    [LibraryImport("kernel32.dll", EntryPoint = "MoveFileExW", SetLastError = true, StringMarshalling = StringMarshalling.Utf16)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool MoveFileEx(string existing, string replacement, uint flags);

    /// <summary>
    /// Replaces <paramref name="path"/> with <paramref name="temp"/> and returns once the rename is on the
    /// disk: Windows has no folder to flush, the move itself is written through.
    /// </summary>
    public static void Replace(string temp, string path)
    {
        if (MoveFileEx(Path.GetFullPath(temp), Path.GetFullPath(path), MOVEFILE_REPLACE_EXISTING | MOVEFILE_WRITE_THROUGH)) return;
        int error = Marshal.GetLastPInvokeError();
        var message = $"{new Win32Exception(error).Message}: '{path}'";
        throw error is ERROR_ACCESS_DENIED ? new UnauthorizedAccessException(message) : new IOException(message, error == ERROR_SHARING_VIOLATION ? error : 0);
    }
}
