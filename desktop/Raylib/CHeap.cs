using System.Runtime.InteropServices;

namespace Zandova.Desktop.Raylib;

/// <summary>The C heap that Raylib, the GL driver and the image decoders allocate from (glibc on Linux).</summary>
public static class CHeap
{
    private const int MALLOPT_ARENA_MAX = -8;
    /// <summary>Heaps for all threads together: the main thread does nearly all the C allocation.</summary>
    public const int ARENAS = 2;

    [DllImport("libc", EntryPoint = "malloc_trim")]
    private static extern int MallocTrim(nuint pad);

    [DllImport("libc", EntryPoint = "mallopt")]
    private static extern int MallOpt(int parameter, int value);

    /// <summary>
    /// glibc gives every thread that allocates a heap of its own, up to eight per core; the decoders, the
    /// compiler's threads and the rasterizer's each keep pages in theirs that nothing else reuses. A couple
    /// of shared heaps hold the same work. Call before other threads start allocating.
    /// </summary>
    public static void LimitArenas()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { MallOpt(MALLOPT_ARENA_MAX, ARENAS); }
        catch (EntryPointNotFoundException) { }
        catch (DllNotFoundException) { }
    }

    /// <summary>
    /// Hands the C heaps' free pages back to the system. Decoding leaves them in the workers' heaps,
    /// where the window and the textures, made on the main thread, would never reuse them.
    /// </summary>
    public static void ReturnFreedMemory()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { MallocTrim(0); }
        catch (EntryPointNotFoundException) { }
        catch (DllNotFoundException) { }
    }
}
