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

    /// <summary>A texture made (+1) or released (-1), named by what it shows: its bytes as RGBA, every level it holds.</summary>
    internal static void Texture(int sign, Raylib_cs.Texture2D texture, string name)
    {
        Interlocked.Add(ref _textures, sign);
        Interlocked.Add(ref _textureBytes, sign * LevelBytes(texture, 4));
        Note(sign, texture, new Held(name, "picture", texture.Width, texture.Height, Math.Max(1, texture.Mipmaps), LevelBytes(texture, 4)));
    }

    /// <summary>The bytes of every level of <paramref name="texture"/> at <paramref name="texel"/> bytes a texel.</summary>
    internal static long LevelBytes(Raylib_cs.Texture2D texture, int texel)
    {
        long bytes = 0;
        for (var l = 0; l < Math.Max(1, texture.Mipmaps); l++)
            bytes += (long)Math.Max(1, texture.Width >> l) * Math.Max(1, texture.Height >> l) * texel;
        return bytes;
    }

    /// <summary>One texture held: a font atlas is named by its face's file, size and count only when the inventory is written.</summary>
    private readonly record struct Held(string Name, string Kind, int Width, int Height, int Levels, long Bytes, int Size = 0, int Characters = 0)
    {
        public string Shown => Size > 0 ? $"{Path.GetFileNameWithoutExtension(Name)} {Size} px, {Characters} characters" : Name;
    }

    // A plain map under a lock: a texture released and another made reuse its slot, so that an atlas regrown
    // in a frame at the table allocates nothing here.
    private static readonly Dictionary<uint, Held> Live = new();

    private static void Note(int sign, Raylib_cs.Texture2D texture, in Held held)
    {
        if (texture.Id == 0) return;
        lock (Live)
        {
            if (sign > 0) Live[texture.Id] = held;
            else Live.Remove(texture.Id);
        }
    }

    /// <summary>
    /// Every texture and font atlas held now, one line each, largest first: what it shows, its size, its
    /// levels and its bytes (four a texel for pictures, as the GL driver keeps them).
    /// </summary>
    public static IReadOnlyList<string> Inventory()
    {
        List<Held> held;
        lock (Live) held = Live.Values.ToList();
        held = held.OrderByDescending(h => h.Bytes).ThenBy(h => h.Shown, StringComparer.Ordinal).ToList();
        var lines = new List<string>(held.Count + 1);
        static string Kb(long bytes) => (bytes / 1024.0).ToString("0.0", CultureInfo.InvariantCulture);
        lines.Add($"{held.Count} textures held, {Kb(held.Sum(h => h.Bytes))} KB:");
        foreach (var h in held)
            lines.Add($"  {h.Shown} ({h.Kind}) {h.Width}x{h.Height}, {h.Levels} level{(h.Levels == 1 ? "" : "s")}, {Kb(h.Bytes)} KB");
        return lines;
    }

    internal static void MeshPart(int sign, int vertices)
    {
        Interlocked.Add(ref _meshParts, sign);
        Interlocked.Add(ref _meshVertices, sign * (long)vertices);
    }

    internal static void Sound(int sign) => Interlocked.Add(ref _sounds, sign);

    /// <summary>A font atlas made (+1) or released (-1): one byte a texel when it holds coverage alone, two with
    /// white beside it, four in the pictures' layout; named by its face's file, its size in pixels and its characters.</summary>
    internal static void FontAtlas(int sign, Raylib_cs.Texture2D atlas, string facePath = "", int size = 0, int characters = 0)
    {
        Interlocked.Add(ref _fontAtlases, sign);
        var texel = atlas.Format switch
        {
            Raylib_cs.PixelFormat.UncompressedR8G8B8A8 => 4,
            Raylib_cs.PixelFormat.UncompressedGrayscale => 1,
            _ => 2,
        };
        Interlocked.Add(ref _fontAtlasBytes, sign * (long)atlas.Width * atlas.Height * texel);
        Note(sign, atlas, new Held(facePath, "font atlas", atlas.Width, atlas.Height, 1, (long)atlas.Width * atlas.Height * texel, size, characters));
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
