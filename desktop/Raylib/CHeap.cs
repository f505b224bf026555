using System.Runtime.InteropServices;

namespace Zandova.Desktop.Raylib;

/// <summary>The C heap that Raylib, the GL driver and the image decoders allocate from (glibc on Linux).</summary>
public static class CHeap
{
    private const int MALLOPT_TRIM_THRESHOLD = -1;
    private const int MALLOPT_MMAP_THRESHOLD = -3;
    private const int MALLOPT_ARENA_MAX = -8;
    /// <summary>Heaps for all threads together: the main thread does nearly all the C allocation.</summary>
    public const int ARENAS = 2;
    /// <summary>Blocks this large or larger get pages of their own, handed back the moment they are freed.</summary>
    public const int MMAP_THRESHOLD = 128 * 1024;
    /// <summary>Free memory at the heap's top kept for the next frame rather than handed back and faulted in again.</summary>
    public const int TRIM_THRESHOLD = 32 * 1024 * 1024;

    [DllImport("libc", EntryPoint = "malloc_trim")]
    private static extern int MallocTrim(nuint pad);

    [DllImport("libc", EntryPoint = "mallopt")]
    private static extern int MallOpt(int parameter, int value);

    /// <summary>
    /// glibc gives every thread that allocates a heap of its own, up to eight per core; the decoders, the
    /// compiler's threads and the rasterizer's each keep pages in theirs that nothing else reuses. A couple
    /// of shared heaps hold the same work. glibc also raises its threshold for pages of their own to the
    /// largest block freed so far: after the decoded pictures, every texture and font atlas and every
    /// loader's scratch would come from the heaps, whose holes the next, larger block cannot use. A fixed
    /// threshold keeps them out. Call before other threads start allocating.
    /// </summary>
    public static void Configure()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            MallOpt(MALLOPT_ARENA_MAX, ARENAS);
            MallOpt(MALLOPT_MMAP_THRESHOLD, MMAP_THRESHOLD);
            MallOpt(MALLOPT_TRIM_THRESHOLD, TRIM_THRESHOLD);
        }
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
