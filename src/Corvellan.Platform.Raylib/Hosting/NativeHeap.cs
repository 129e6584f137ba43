using System.Runtime.InteropServices;

namespace Corvellan.Platform.Raylib;

/// <summary>
/// Gives the C heap's free memory back to the system. Pictures are decoded and uploaded through the C
/// heap (and, under a software GL driver, textures live there too); when a screen's pictures are let go,
/// glibc keeps most of what they took unless asked, so the process would stay as large as its largest
/// screen. Elsewhere (another C library, another system) this does nothing.
/// </summary>
public static class NativeHeap
{
    [DllImport("libc.so.6", EntryPoint = "malloc_trim")]
    private static extern int MallocTrim(nuint pad);

    [DllImport("libc.so.6", EntryPoint = "mallopt")]
    private static extern int MallOpt(int parameter, int value);

    private const int MmapThresholdParameter = -3; // M_MMAP_THRESHOLD

    /// <summary>Blocks of this size or more get mappings of their own, returned to the system when freed.</summary>
    public const int LargeBlock = 128 * 1024;

    private static bool _unavailable = !OperatingSystem.IsLinux();

    /// <summary>
    /// Makes every block of <see cref="LargeBlock"/> bytes or more (a decoded picture, a texture, a
    /// font atlas, the GL driver's buffers) a mapping of its own, given back to the system the moment it
    /// is freed. Without it glibc raises that limit to the largest block freed so far (a full-screen
    /// picture: megabytes), after which such blocks come from the heaps of the threads that asked, and
    /// the pictures decoded on worker threads leave those heaps holding tens of megabytes that
    /// <see cref="Trim"/> cannot return. Call it once, first thing, before pictures are read.
    /// </summary>
    public static void ReleaseLargeBlocksAtOnce()
    {
        if (_unavailable) return;
        try { MallOpt(MmapThresholdParameter, LargeBlock); }
        catch (DllNotFoundException) { _unavailable = true; }
        catch (EntryPointNotFoundException) { _unavailable = true; }
    }

    /// <summary>Returns the free pages of every arena of the C heap to the system (a few milliseconds).</summary>
    public static void Trim()
    {
        if (_unavailable) return;
        try { MallocTrim(0); }
        catch (DllNotFoundException) { _unavailable = true; }
        catch (EntryPointNotFoundException) { _unavailable = true; }
    }
}
