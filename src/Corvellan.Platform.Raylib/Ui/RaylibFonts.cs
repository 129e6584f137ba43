using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RlFont = Raylib_cs.Font;

namespace Corvellan.Platform.Raylib;

/// <summary>
/// Raylib fonts by (file, size). Each atlas holds the ten digits plus only the characters the game has
/// actually asked for (<see cref="Require"/>, fed with every text before it is drawn, or
/// <see cref="Preload"/> with the game's catalogue at start). A new character grows the atlases of that
/// file once, before the frame that shows it is drawn. Why: the Chinese faces hold a few hundred
/// characters, but a screen shows a few dozen, in one or two languages, at a handful of sizes; and the
/// table's large sizes show a handful of letters and signs beside their numbers (its atlases held the
/// whole of printable ASCII: 2.7 MB of atlases at the table in English, now 0.5 MB). Atlases of used characters stay small and drawing never
/// looks anything up twice, while a regrowth costs a one-off millisecond or so per size. The digits are
/// there from the start because the numbers on the table change in play: a balance that reaches a new
/// digit does not regrow every atlas of its face mid-round.
/// <para>Each load is checked: the file must give glyph bitmaps (a file raylib cannot read makes its text
/// draw with the built-in font, said once in the log) and every character asked for must be in the
/// file; a character the file lacks is logged once with the text that needed it.</para>
/// </summary>
public sealed class RaylibFonts : IDisposable
{
    private sealed class Face
    {
        public required string Path;
        public FontFile? File;
        // Room for a screen's characters in two languages, so that one asked for at the table does not grow the set.
        public readonly HashSet<int> Wanted = new(256);
        /// <summary>The ASCII characters in <see cref="Wanted"/>, looked up without hashing (most of every text).</summary>
        public readonly bool[] WantedAscii = new bool[0x80];
        public readonly HashSet<int> Reported = new();
        public int Generation;
    }

    private sealed class Atlas
    {
        public RlFont Font;
        public int Generation = -1;
        public bool Failed;
    }

    private readonly ILog _log;
    private readonly Dictionary<string, Face> _faces = new(StringComparer.Ordinal);
    private readonly Dictionary<(string, int), Atlas> _atlases = new();
    private int[] _scratch = new int[256];

    public RaylibFonts(ILog log) => _log = log;

    /// <summary>
    /// Whether atlases built from now on take the pictures' layout: four bytes a texel, clamped at the
    /// edges, and neither side a power of two, as the screens' pictures are. A software GL driver
    /// compiles a program of its own for each kind of texture it samples, so glyphs in the two-byte
    /// layout cost a compile of some 30 ms in the first frame that draws text, while glyphs in the
    /// pictures' layout are drawn with the program the pictures already made. Twice the memory of the
    /// two-byte layout: for the atlases of a start's first frame, where those milliseconds keep the
    /// window waiting; later atlases use the small layout again. The glyphs look the same in either.
    /// </summary>
    public bool PictureLayout { get; set; }

    /// <summary>
    /// Whether every atlas also holds the whole of printable ASCII, as the atlases once did, whatever the
    /// texts ask for: only to show that the glyphs look the same either way. Set before any text is drawn.
    /// </summary>
    public bool HoldsPrintableAscii { get; set; }

    /// <summary>How many times an atlas was built (for tests and the benchmark).</summary>
    public int Loads { get; private set; }

    /// <summary>Atlases built by every font set of the process, and the time that took (the start's log shows it).</summary>
    public static int TotalLoads { get; private set; }
    public static TimeSpan TotalBuildTime => TimeSpan.FromTicks(_buildTicks);
    private static long _buildTicks;

    /// <summary>Characters a file's atlases hold.</summary>
    public int CodepointCount(Font font) => _faces.TryGetValue(font.Path, out var f) ? f.Wanted.Count : 0;

    /// <summary>Makes sure the atlases of <paramref name="font"/> will hold every character of <paramref name="text"/>.</summary>
    public void Require(Font font, string? text)
    {
        if (string.IsNullOrEmpty(text)) return;
        var face = FaceOf(font);
        if (face.File is null) return;
        foreach (var r in text.EnumerateRunes())
        {
            var cp = r.Value;
            if (cp < 0x80 ? face.WantedAscii[cp] : face.Wanted.Contains(cp)) continue;
            if (cp == ' ' || !FontCheck.NeedsGlyph(cp)) continue;
            if (!face.File.Has(cp))
            {
                if (face.Reported.Add(cp))
                    _log.Error($"Font {Path.GetFileName(face.Path)} has no glyph for U+{cp:X4} '{char.ConvertFromUtf32(cp)}' in \"{text}\".");
                continue;
            }
            Want(face, cp);
            face.Generation++;
        }
    }

    /// <summary>Loads the characters of every text up front (the game's catalogue), so no frame pays for growth.</summary>
    public void Preload(Font font, IEnumerable<string> texts)
    {
        foreach (var t in texts) Require(font, t);
    }

    /// <summary>The raylib font of a file at an em size, built or regrown if needed; raylib's own font if the file cannot be used.</summary>
    public RlFont Get(Font font, int size)
    {
        size = Math.Clamp(size, 1, 400);
        var face = FaceOf(font);
        if (face.File is null) return RL.GetFontDefault();
        var key = (face.Path, size);
        if (!_atlases.TryGetValue(key, out var atlas)) _atlases[key] = atlas = new Atlas();
        if (atlas.Failed) return RL.GetFontDefault();
        if (atlas.Generation != face.Generation) Build(face, size, atlas);
        return atlas.Failed ? RL.GetFontDefault() : atlas.Font;
    }

    /// <summary>Reads and parses the file of <paramref name="font"/> now, if not yet done (no window needed).</summary>
    public void Open(Font font) => FaceOf(font);

    private Face FaceOf(Font font)
    {
        if (_faces.TryGetValue(font.Path, out var face)) return face;
        face = new Face { Path = font.Path };
        try
        {
            face.File = FontFile.Load(font.Path);
            for (var c = '0'; c <= '9'; c++) if (face.File.Has(c)) Want(face, c);
            if (HoldsPrintableAscii)
                for (var c = 0x21; c < 0x7F; c++) if (face.File.Has(c)) Want(face, c);
        }
        catch (FontFileException e) { _log.Error(e.Message + " Text in it draws with the built-in font."); }
        _faces[font.Path] = face;
        return face;
    }

    private static void Want(Face face, int cp)
    {
        face.Wanted.Add(cp);
        if (cp < 0x80) face.WantedAscii[cp] = true;
    }

    /// <summary>Blank pixels around each glyph in the atlas, as raylib's own text drawing expects of a font.</summary>
    private const int Padding = 4;

    private unsafe void Build(Face face, int size, Atlas atlas)
    {
        if (atlas.Font.Texture.Id != 0)
        {
            NativeCensus.FontAtlas(-1, atlas.Font.Texture);
            RL.UnloadFont(atlas.Font);
        }
        atlas.Font = default;
        var n = face.Wanted.Count;
        if (_scratch.Length < n) _scratch = new int[Math.Max(n, _scratch.Length * 2)];
        face.Wanted.CopyTo(_scratch);
        var px = face.File!.PixelHeight(size);
        Loads++;
        TotalLoads++;
        atlas.Generation = face.Generation;
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        var f = Load(face.File.Data, px, n);
        _buildTicks += System.Diagnostics.Stopwatch.GetElapsedTime(started).Ticks;
        if (f.Texture.Id == 0)
        {
            atlas.Failed = true;
            _log.Error($"Font {Path.GetFileName(face.Path)} did not load at {size} px ({n} characters); its text draws with the built-in font.");
            if (f.Glyphs != null || f.Texture.Id != 0) RL.UnloadFont(f);
            return;
        }
        RL.SetTextureFilter(f.Texture, Raylib_cs.TextureFilter.Bilinear);
        // The pictures' edges are clamped (a glyph's padding keeps its samples inside it either way).
        if (f.Texture.Format == PixelFormat.UncompressedR8G8B8A8) RL.SetTextureWrap(f.Texture, Raylib_cs.TextureWrap.Clamp);
        NativeCensus.FontAtlas(+1, f.Texture, face.Path, size, n);
        atlas.Font = f;
    }

    /// <summary>
    /// The glyph bitmaps of the first <paramref name="n"/> characters of the scratch list, rendered by
    /// raylib, packed into an atlas of our own. Why not raylib's <c>LoadFontFromMemory</c>: it guesses its
    /// atlas size from the glyphs' total width, and when the guess is a row short the glyphs that do not
    /// fit are left without a place in it (the last one even without a warning), so they draw as nothing.
    /// Here rows are laid out first and the atlas is as tall as they need.
    /// </summary>
    private unsafe RlFont Load(byte[] data, int px, int n)
    {
        GlyphInfo* glyphs;
        fixed (byte* d = data)
        fixed (int* cps = _scratch)
            glyphs = RL.LoadFontData(d, data.Length, px, cps, n, FontType.Default);
        if (glyphs == null) return default;

        // Rows, in list order, as wide as a power of two that keeps the atlas roughly square.
        long area = 0;
        var widest = 0;
        for (var i = 0; i < n; i++)
        {
            var im = glyphs[i].Image;
            area += (long)(im.Width + 2 * Padding) * (Math.Max(im.Height, px) + 2 * Padding);
            widest = Math.Max(widest, im.Width + 2 * Padding);
        }
        var width = 64;
        while (width < widest || (long)width * width < area) width *= 2;
        var recs = (Rectangle*)RL.MemAlloc((uint)(Math.Max(1, n) * sizeof(Rectangle)));
        int x = Padding, y = Padding, rowHeight = 0;
        for (var i = 0; i < n; i++)
        {
            var im = glyphs[i].Image;
            if (x + im.Width + Padding > width)
            {
                x = Padding;
                y += rowHeight + 2 * Padding;
                rowHeight = 0;
            }
            recs[i] = new Rectangle(x, y, im.Width, im.Height);
            x += im.Width + 2 * Padding;
            rowHeight = Math.Max(rowHeight, im.Height);
        }
        var height = y + rowHeight + Padding;
        // The glyphs' coverage alone, one byte a texel, drawn as white with that alpha (see CoverageAtlas);
        // where the driver cannot be told so, white beside the coverage, the layout raylib's own font
        // atlases use (twice the memory). The first frame's atlases take the pictures' layout instead.
        var alphaOnly = !PictureLayout && CoverageAtlas.Available;
        var texel = alphaOnly ? 1 : 2;
        if (PictureLayout)
        {
            // A few blank columns (or a blank row) more take each side off a power of two.
            texel = 4;
            if (IsPowerOfTwo(width)) width += Padding;
            if (IsPowerOfTwo(height)) height++;
        }

        // The atlas is put together outside the managed heap and freed as soon as it is uploaded: it is up
        // to megabytes, and the room it took in the collector's heap would stay the process's for good (the
        // game allocates too little afterwards for that room to be collected and used again).
        var length = width * height * texel;
        var p = (byte*)NativeMemory.AllocZeroed((nuint)length);
        Texture2D texture;
        try
        {
            var pixels = new Span<byte>(p, length);
            var white = texel - 1; // the colour bytes before each texel's alpha (none in a coverage atlas)
            for (var k = 0; k < pixels.Length; k += texel)
                for (var b = 0; b < white; b++) pixels[k + b] = 255;
            for (var i = 0; i < n; i++)
            {
                var im = glyphs[i].Image;
                if (im.Data == null || im.Width <= 0 || im.Height <= 0) continue;
                var src = (byte*)im.Data;
                var gray = im.Format == PixelFormat.UncompressedGrayscale;
                int ox = (int)recs[i].X, oy = (int)recs[i].Y;
                for (var row = 0; row < im.Height; row++)
                for (var col = 0; col < im.Width; col++)
                {
                    var v = gray ? src[row * im.Width + col] : src[(row * im.Width + col) * 2 + 1];
                    pixels[((oy + row) * width + ox + col) * texel + texel - 1] = v;
                }
            }
            // The glyph bitmaps are in the atlas now; drawing needs only their metrics.
            for (var i = 0; i < n; i++)
            {
                if (glyphs[i].Image.Data == null) continue;
                RL.UnloadImage(glyphs[i].Image);
                glyphs[i].Image.Data = null;
            }
            texture = RL.LoadTextureFromImage(new Image
            {
                Data = p, Width = width, Height = height, Mipmaps = 1,
                Format = texel switch
                {
                    4 => PixelFormat.UncompressedR8G8B8A8,
                    1 => PixelFormat.UncompressedGrayscale,
                    _ => PixelFormat.UncompressedGrayAlpha,
                },
            });
        }
        finally
        {
            NativeMemory.Free(p);
        }
        if (alphaOnly && texture.Id != 0) CoverageAtlas.DrawAsWhiteWithAlpha(texture.Id);
        return new RlFont
        {
            BaseSize = px, GlyphCount = n, GlyphPadding = Padding, Texture = texture, Recs = recs, Glyphs = glyphs,
        };
    }

    private static bool IsPowerOfTwo(int n) => (n & (n - 1)) == 0;

    public void Dispose()
    {
        foreach (var a in _atlases.Values)
            if (!a.Failed && a.Font.Texture.Id != 0)
            {
                NativeCensus.FontAtlas(-1, a.Font.Texture);
                RL.UnloadFont(a.Font);
            }
        _atlases.Clear();
    }
}

/// <summary>
/// A one-channel texture that samples as white with its channel as alpha: the GL's texture swizzle
/// (core since GL 3.3), set on raylib's grayscale format, which raylib itself swizzles to grey and
/// opaque. A font atlas needs nothing else, and so takes half the memory of raylib's white-and-alpha
/// layout while every drawn pixel stays the same. Where the GL library cannot be reached by name (other
/// systems) <see cref="Available"/> is false and atlases keep that layout.
/// </summary>
internal static unsafe class CoverageAtlas
{
    private const int Texture2D = 0x0DE1, SwizzleRgba = 0x8E46, One = 1, Red = 0x1903;

    private static readonly delegate* unmanaged<int, int, int*, void> TexParameteriv = Resolve();

    public static bool Available => TexParameteriv != null;

    private static delegate* unmanaged<int, int, int*, void> Resolve()
    {
        if (!OperatingSystem.IsLinux()) return null;
        if (!System.Runtime.InteropServices.NativeLibrary.TryLoad("libGL.so.1", out var gl)) return null;
        return System.Runtime.InteropServices.NativeLibrary.TryGetExport(gl, "glTexParameteriv", out var f)
            ? (delegate* unmanaged<int, int, int*, void>)f
            : null;
    }

    /// <summary>Makes the grayscale texture <paramref name="id"/> sample as (1, 1, 1, red). Call on the drawing thread.</summary>
    public static void DrawAsWhiteWithAlpha(uint id)
    {
        var swizzle = stackalloc int[] { One, One, One, Red };
        Rlgl.EnableTexture(id);
        TexParameteriv(Texture2D, SwizzleRgba, swizzle);
        Rlgl.DisableTexture();
    }
}
