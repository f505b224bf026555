using System.Runtime.InteropServices;

namespace Zandova.Desktop.Raylib;

/// <summary>
/// On X11 the window's input method parses the locale's whole compose table as it opens (thousands of
/// lines read a character at a time, twice): 10 to 40 ms before the first frame. The game reads keys and
/// the odd plain character ('+', '-'), never composed text, so unless the player names a compose file of
/// their own, the window opens with an empty one.
/// </summary>
internal static partial class ComposeTable
{
    public const string VARIABLE = "XCOMPOSEFILE";
    public const string EMPTY = "/dev/null";

    [LibraryImport("libc", EntryPoint = "getenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint GetEnv(string name);

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);

    /// <summary>
    /// Before the first window opens. Set in the C library's environment, which libX11 reads; the .NET
    /// environment that started processes inherit is left as it was.
    /// </summary>
    public static void LeaveOut()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return;
        try
        {
            if (GetEnv(VARIABLE) == 0) SetEnv(VARIABLE, EMPTY, 0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }
}
