using System.Runtime.InteropServices;

namespace Corvellan.Platform.Raylib;

/// <summary>
/// Gives the C heap's free memory back to the system. Pictures are decoded and uploaded through the C
/// heap (and, under a software GL driver, textures live there too); when a screen's pictures are let go,
/// glibc keeps most of what they took unless asked, so the process would stay as large as its largest
/// screen. Elsewhere (another C library, another system) this does nothing.
/// </summary>
internal static class NativeHeap
{
    [DllImport("libc.so.6", EntryPoint = "malloc_trim")]
    private static extern int MallocTrim(nuint pad);

    private static bool _unavailable = !OperatingSystem.IsLinux();

    /// <summary>Returns the free pages of every arena of the C heap to the system (a few milliseconds).</summary>
    public static void Trim()
    {
        if (_unavailable) return;
        try { MallocTrim(0); }
        catch (DllNotFoundException) { _unavailable = true; }
        catch (EntryPointNotFoundException) { _unavailable = true; }
    }
}
