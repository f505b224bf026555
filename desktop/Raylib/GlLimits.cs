using System.Runtime.InteropServices;

namespace Zandova.Desktop.Raylib;

/// <summary>What the graphics driver can do, asked once the window's context is current.</summary>
internal static partial class GlLimits
{
    private const int GL_MAX_TEXTURE_SIZE = 0x0D33;
    // Every desktop driver offers at least this; used when the driver cannot be asked.
    private const int FALLBACK_TEXTURE_SIZE = 4096;

    [LibraryImport("libGL.so.1")]
    private static partial void glGetIntegerv(int name, out int value);

    /// <summary>The largest texture side in pixels.</summary>
    public static int MaxTextureSize()
    {
        if (!OperatingSystem.IsLinux()) return FALLBACK_TEXTURE_SIZE;
        try
        {
            glGetIntegerv(GL_MAX_TEXTURE_SIZE, out int value);
            return value > 0 ? value : FALLBACK_TEXTURE_SIZE;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return FALLBACK_TEXTURE_SIZE;
        }
    }
}
