using System.Diagnostics;
using System.Globalization;

namespace Corvellan.Platform.Raylib;

/// <summary>
/// A count of the native resources the backend holds now: GPU textures, mesh parts, decoded sounds,
/// font atlases and render targets, with their sizes. The window writes it to the verbose log every
/// half minute with the process's resident memory, so that anything made again and not released shows
/// as a count that keeps rising.
/// </summary>
public static class NativeCensus
{
    private static int _textures;
    private static long _textureBytes;
    private static int _meshParts;
    private static long _meshVertices;
    private static int _sounds;
    private static int _fontAtlases;
    private static long _fontAtlasBytes;
    private static int _renderTargets;

    public static int Textures => Volatile.Read(ref _textures);
    public static long TextureBytes => Interlocked.Read(ref _textureBytes);
    public static int MeshParts => Volatile.Read(ref _meshParts);
    public static long MeshVertices => Interlocked.Read(ref _meshVertices);
    public static int Sounds => Volatile.Read(ref _sounds);
    public static int FontAtlases => Volatile.Read(ref _fontAtlases);
    public static long FontAtlasBytes => Interlocked.Read(ref _fontAtlasBytes);
    public static int RenderTargets => Volatile.Read(ref _renderTargets);

    /// <summary>A texture made (+1) or released (-1): its bytes as RGBA, a third more with mipmaps.</summary>
    internal static void Texture(int sign, int width, int height, bool mipmapped = false)
    {
        Interlocked.Add(ref _textures, sign);
        var bytes = (long)width * height * 4;
        Interlocked.Add(ref _textureBytes, sign * (mipmapped ? bytes * 4 / 3 : bytes));
    }

    internal static void MeshPart(int sign, int vertices)
    {
        Interlocked.Add(ref _meshParts, sign);
        Interlocked.Add(ref _meshVertices, sign * (long)vertices);
    }

    internal static void Sound(int sign) => Interlocked.Add(ref _sounds, sign);

    /// <summary>A font atlas made (+1) or released (-1): one byte a texel when it holds coverage alone, two with
    /// white beside it, four in the pictures' layout.</summary>
    internal static void FontAtlas(int sign, Raylib_cs.Texture2D atlas)
    {
        Interlocked.Add(ref _fontAtlases, sign);
        var texel = atlas.Format switch
        {
            Raylib_cs.PixelFormat.UncompressedR8G8B8A8 => 4,
            Raylib_cs.PixelFormat.UncompressedGrayscale => 1,
            _ => 2,
        };
        Interlocked.Add(ref _fontAtlasBytes, sign * (long)atlas.Width * atlas.Height * texel);
    }

    internal static void RenderTarget(int sign) => Interlocked.Add(ref _renderTargets, sign);

    /// <summary>
    /// The process's resident memory, its live managed heap and the memory the garbage collector holds
    /// for it, in bytes, just after a full collection (a few milliseconds on the game's small heap), so
    /// that resident minus what the collector holds is the native memory.
    /// </summary>
    public static (long Resident, long Managed, long ManagedCommitted) ProcessMemory()
    {
        var live = GC.GetTotalMemory(forceFullCollection: true);
        var committed = GC.GetGCMemoryInfo().TotalCommittedBytes;
        using var self = Process.GetCurrentProcess();
        self.Refresh();
        return (self.WorkingSet64, live, committed);
    }

    /// <summary>One line for the log.</summary>
    public static string Line()
    {
        static string Mb(long bytes) => (bytes / 1048576.0).ToString("0.0", CultureInfo.InvariantCulture);
        var (resident, managed, committed) = ProcessMemory();
        return $"Native resources: textures {Textures} ({Mb(TextureBytes)} MB), mesh parts {MeshParts} ({MeshVertices} vertices), " +
               $"sounds {Sounds}, font atlases {FontAtlases} ({Mb(FontAtlasBytes)} MB), render targets {RenderTargets}; " +
               $"resident {Mb(resident)} MB, managed heap {Mb(managed)} MB of {Mb(committed)} MB held, native {Mb(resident - committed)} MB.";
    }
}
