using System.Runtime.InteropServices;

namespace Zandova.Desktop.Raylib;

/// <summary>
/// Shows just a part of the back buffer in the window (GLX_MESA_copy_sub_buffer), so a frame that changed a
/// small rectangle copies that rectangle and not the whole window. What the back buffer holds elsewhere
/// does not matter, so it works whatever the driver keeps between presents. Without the extension (another
/// GL, Wayland, another system) <see cref="Available"/> is false and the window is presented whole.
/// </summary>
internal sealed unsafe class SubBufferPresent
{
    private const string GL = "libGL.so.1";
    private const string X11 = "libX11.so.6";

    [DllImport(GL)] private static extern nint glXGetCurrentDisplay();
    [DllImport(GL)] private static extern nuint glXGetCurrentDrawable();
    [DllImport(GL)] private static extern nint glXQueryExtensionsString(nint display, int screen);
    [DllImport(GL)] private static extern nint glXGetProcAddressARB(byte* name);
    [DllImport(X11)] private static extern int XDefaultScreen(nint display);
    [DllImport(GL)] private static extern void glXQueryDrawable(nint display, nuint drawable, int attribute, uint* value);

    private readonly nint _display;
    private readonly nuint _drawable;
    private readonly delegate* unmanaged<nint, nuint, int, int, int, int, void> _copy;

    private SubBufferPresent(nint display, nuint drawable, nint copy)
    {
        _display = display;
        _drawable = drawable;
        _copy = (delegate* unmanaged<nint, nuint, int, int, int, int, void>)copy;
    }

    public bool Available => _copy != null;

    /// <summary>
    /// For the window whose GL context is current; unavailable when there is no GLX here, or when
    /// <paramref name="whole"/> asks for whole frames (for a driver whose partial copies show wrong).
    /// </summary>
    public static SubBufferPresent ForCurrentWindow(bool whole)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return new(0, 0, 0);
        if (whole) return new(0, 0, 0);
        try
        {
            var display = glXGetCurrentDisplay();
            var drawable = glXGetCurrentDrawable();
            if (display == 0 || drawable == 0) return new(0, 0, 0);
            var extensions = Marshal.PtrToStringAnsi(glXQueryExtensionsString(display, XDefaultScreen(display))) ?? "";
            if (!HasExtension(extensions, "GLX_MESA_copy_sub_buffer")) return new(0, 0, 0);
            nint copy;
            fixed (byte* name = "glXCopySubBufferMESA\0"u8) copy = glXGetProcAddressARB(name);
            return new(display, drawable, copy);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return new(0, 0, 0);
        }
    }

    internal static bool HasExtension(string extensions, string name)
    {
        foreach (var part in extensions.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            if (part == name) return true;
        return false;
    }

    /// <summary>
    /// Whether the window's drawable is still <paramref name="width"/> by <paramref name="height"/>: while a
    /// resize is on its way it is not, and a copy outside it would be an X error that ends the process.
    /// </summary>
    public bool Fits(int width, int height)
    {
        uint w = 0, h = 0;
        glXQueryDrawable(_display, _drawable, 0x801D, &w); // GLX_WIDTH
        glXQueryDrawable(_display, _drawable, 0x801E, &h); // GLX_HEIGHT
        return w == width && h == height;
    }

    /// <summary>Copies a rectangle of the back buffer (top-left origin) to the window; the GL work before it is flushed.</summary>
    public void Copy(int x, int y, int width, int height, int framebufferHeight)
    {
        _copy(_display, _drawable, x, framebufferHeight - (y + height), width, height);
    }
}
