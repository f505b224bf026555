using System.Runtime.InteropServices;

namespace Zandova.Desktop.Raylib;

/// <summary>
/// One-channel textures read as white with the channel for alpha (a font atlas): half the memory of the
/// white-plus-alpha pairs Raylib makes, the same colours sampled. Needs the GL's texture swizzle, set here
/// straight through libGL (Linux); elsewhere <see cref="TrySwizzle"/> says no and the caller keeps the pairs.
/// </summary>
internal static partial class AlphaTexture
{
    private const int GL_TEXTURE_2D = 0x0DE1;
    private const int GL_TEXTURE_SWIZZLE_RGBA = 0x8E46;
    private const int GL_ONE = 1;
    private const int GL_RED = 0x1903;

    [LibraryImport("libGL.so.1")]
    private static partial void glBindTexture(int target, uint texture);

    [LibraryImport("libGL.so.1")]
    private static unsafe partial void glTexParameteriv(int target, int name, int* values);

    [LibraryImport("libGL.so.1")]
    private static unsafe partial void glGetTexParameteriv(int target, int name, int* values);

    /// <summary>Makes texture <paramref name="id"/> (one red channel) sample as (1, 1, 1, red); false when the GL could not.</summary>
    public static unsafe bool TrySwizzle(uint id)
    {
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            int* wanted = stackalloc int[] { GL_ONE, GL_ONE, GL_ONE, GL_RED };
            int* got = stackalloc int[4];
            glBindTexture(GL_TEXTURE_2D, id);
            glTexParameteriv(GL_TEXTURE_2D, GL_TEXTURE_SWIZZLE_RGBA, wanted);
            glGetTexParameteriv(GL_TEXTURE_2D, GL_TEXTURE_SWIZZLE_RGBA, got);
            glBindTexture(GL_TEXTURE_2D, 0);
            // A GL without the swizzle leaves the texture as it was: red, red, red, one.
            return got[0] == GL_ONE && got[1] == GL_ONE && got[2] == GL_ONE && got[3] == GL_RED;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }
}
