using System.Runtime.InteropServices;
using Raylib_cs;

namespace Zandova.Desktop.Raylib;

/// <summary>
/// What the window asks of the GL past Raylib (Linux, straight through libGL); elsewhere, or when libGL
/// cannot be reached, Raylib's own calls.
/// </summary>
internal static partial class GlDirect
{
    private const uint GL_COLOR_BUFFER_BIT = 0x4000;

    [LibraryImport("libGL.so.1")]
    private static partial void glClear(uint mask);

    private static bool _direct = OperatingSystem.IsLinux();

    /// <summary>
    /// Clears the current target, within the scissor, to black. Raylib's clear takes the depth buffer too,
    /// which nothing here draws with and which Mesa's software renderer writes whole every frame.
    /// </summary>
    public static void ClearBlack()
    {
        if (_direct)
        {
            try
            {
                Rlgl.ClearColor(0, 0, 0, 255);
                glClear(GL_COLOR_BUFFER_BIT);
                return;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                _direct = false;
            }
        }
        Raylib_cs.Raylib.ClearBackground(Color.Black);
    }
}
