using System.Buffers.Binary;
using System.Collections.Concurrent;

namespace Corvellan.Platform;

/// <summary>A font file that cannot be used: missing, a collection, or not a TrueType/OpenType font.</summary>
public sealed class FontFileException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// What the game needs to know of a TrueType or OpenType font file without drawing it: which
/// characters it has (its 'cmap'), their advance widths ('hmtx') and the line metrics ('hhea').
/// Read by a small managed parser, so tests can check the game's texts against a font with no window.
/// A collection (.ttc) is read one face at a time, named "FILE.ttc#N" (N from 0): that face is copied
/// out as a font file of its own, which the backend can read; a bare collection is refused.
/// </summary>
public sealed class FontFile
{
    private static readonly ConcurrentDictionary<string, FontFile> Cache = new(StringComparer.Ordinal);

    private readonly Dictionary<int, int> _glyphOf;
    private readonly ushort[] _advances;

    private FontFile(string path, byte[] data, int unitsPerEm, int ascender, int descender, int lineGap,
        Dictionary<int, int> glyphOf, ushort[] advances)
    {
        Path = path;
        Data = data;
        UnitsPerEm = unitsPerEm;
        Ascender = ascender;
        Descender = descender;
        LineGap = lineGap;
        _glyphOf = glyphOf;
        _advances = advances;
    }

    public string Path { get; }
    /// <summary>The file's bytes, for the backend to load from memory.</summary>
    public byte[] Data { get; }
    public int UnitsPerEm { get; }
    /// <summary>Ascender, descender (negative) and line gap in font units, from 'hhea'.</summary>
    public int Ascender { get; }
    public int Descender { get; }
    public int LineGap { get; }

    /// <summary>Every character the font maps to a glyph.</summary>
    public IEnumerable<int> Codepoints => _glyphOf.Keys;

    public bool Has(int codepoint) => _glyphOf.TryGetValue(codepoint, out var g) && g != 0;

    /// <summary>Advance width of a character in font units (0 when the font lacks it).</summary>
    public int AdvanceUnits(int codepoint)
    {
        if (!_glyphOf.TryGetValue(codepoint, out var g) || _advances.Length == 0) return 0;
        return _advances[Math.Min(g, _advances.Length - 1)];
    }

    /// <summary>
    /// The pixel height (ascender to descender) at which a font of em size <paramref name="size"/> is
    /// rasterised: sizes are em sizes, as in every text engine, so a Chinese face and a Latin face at
    /// the same size look the same size.
    /// </summary>
    public int PixelHeight(int size) => Math.Max(1, (int)MathF.Round(size * (float)(Ascender - Descender) / UnitsPerEm));

    /// <summary>Pixels per font unit at em size <paramref name="size"/> (after rounding the pixel height).</summary>
    public float Scale(int size) => PixelHeight(size) / (float)Math.Max(1, Ascender - Descender);

    /// <summary>Reads (once per path) and parses a font file.</summary>
    public static FontFile Load(string path) => Cache.GetOrAdd(System.IO.Path.GetFullPath(path), Read);

    private static FontFile Read(string path)
    {
        if (path.EndsWith(".ttc", StringComparison.OrdinalIgnoreCase))
            throw new FontFileException($"Font {path} is a collection (.ttc); name one of its faces as {path}#0, or extract one to a .ttf or .otf.");
        var (file, face) = SplitFace(path);
        byte[] data;
        try { data = File.ReadAllBytes(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new FontFileException($"Font {path} cannot be read: {e.Message}", e);
        }
        try { return Parse(path, face < 0 ? data : FaceOfCollection(path, data, face)); }
        catch (Exception e) when (e is ArgumentOutOfRangeException or IndexOutOfRangeException or ArgumentException)
        {
            throw new FontFileException($"Font {path} is damaged: a table points outside the file.", e);
        }
    }

    // "FILE.ttc#N": the file and the face; any other path is the file itself (face -1).
    private static (string File, int Face) SplitFace(string path)
    {
        var hash = path.LastIndexOf('#');
        if (hash > 0 && path[..hash].EndsWith(".ttc", StringComparison.OrdinalIgnoreCase)
            && int.TryParse(path.AsSpan(hash + 1), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var face))
            return (path[..hash], face);
        return (path, -1);
    }

    /// <summary>How many faces a collection's bytes hold; 0 when they are no collection.</summary>
    public static int CollectionFaces(ReadOnlySpan<byte> data) =>
        data.Length >= 12 && BinaryPrimitives.ReadUInt32BigEndian(data) == 0x74746366
            ? (int)Math.Min(BinaryPrimitives.ReadUInt32BigEndian(data[8..]), 1024) : 0;

    /// <summary>Face <paramref name="face"/> of a collection, copied out as a font file of its own (its tables, their offsets made its own).</summary>
    public static byte[] FaceOfCollection(string name, byte[] data, int face)
    {
        var d = data.AsSpan();
        if (face < 0 || face >= CollectionFaces(d)) throw new FontFileException($"Font {name}: the collection has no face {face}.");
        var at = (long)BinaryPrimitives.ReadUInt32BigEndian(d[(12 + 4 * face)..]);
        if (at + 12 > d.Length) throw Damaged(name);
        int numTables = BinaryPrimitives.ReadUInt16BigEndian(d[((int)at + 4)..]);
        // Every table lies inside the collection, and the face's tables together are no larger than it:
        // a record that lies is the damage it is, not a copy of gigabytes.
        long size = 12 + 16 * numTables;
        if (at + size > d.Length) throw Damaged(name);
        for (var i = 0; i < numTables; i++)
        {
            var rec = d.Slice((int)at + 12 + 16 * i, 16);
            long offset = BinaryPrimitives.ReadUInt32BigEndian(rec[8..]), length = BinaryPrimitives.ReadUInt32BigEndian(rec[12..]);
            if (offset + length > d.Length) throw Damaged(name);
            size += (length + 3) & ~3L;
        }
        if (size > d.Length + 4L * numTables) throw Damaged(name);
        var output = new byte[size];
        var o = output.AsSpan();
        d.Slice((int)at, 12).CopyTo(o);
        var next = 12 + 16 * numTables;
        for (var i = 0; i < numTables; i++)
        {
            var rec = d.Slice((int)at + 12 + 16 * i, 16);
            var offset = (int)BinaryPrimitives.ReadUInt32BigEndian(rec[8..]);
            var length = (int)BinaryPrimitives.ReadUInt32BigEndian(rec[12..]);
            rec.CopyTo(o[(12 + 16 * i)..]);
            BinaryPrimitives.WriteUInt32BigEndian(o[(12 + 16 * i + 8)..], (uint)next);
            d.Slice(offset, length).CopyTo(o[next..]);
            next += (length + 3) & ~3;
        }
        return output;
    }

    private static FontFileException Damaged(string name) => new($"Font {name} is damaged: a table points outside the file.");

    /// <summary>Parses font bytes (exposed for tests).</summary>
    public static FontFile Parse(string name, byte[] data)
    {
        var d = data.AsSpan();
        if (d.Length < 12) throw new FontFileException($"Font {name} is too short to be a font.");
        var tag = BinaryPrimitives.ReadUInt32BigEndian(d);
        if (tag == 0x74746366) throw new FontFileException($"Font {name} is a collection (.ttc); extract one face to a .ttf or .otf.");
        if (tag != 0x00010000 && tag != 0x4F54544F && tag != 0x74727565)
            throw new FontFileException($"Font {name} is not a TrueType or OpenType font.");
        int numTables = BinaryPrimitives.ReadUInt16BigEndian(d[4..]);
        int head = -1, hhea = -1, hmtx = -1, cmap = -1;
        for (var i = 0; i < numTables; i++)
        {
            var rec = d.Slice(12 + i * 16, 16);
            var t = BinaryPrimitives.ReadUInt32BigEndian(rec);
            var off = (int)BinaryPrimitives.ReadUInt32BigEndian(rec[8..]);
            switch (t)
            {
                case 0x68656164: head = off; break; // head
                case 0x68686561: hhea = off; break; // hhea
                case 0x686D7478: hmtx = off; break; // hmtx
                case 0x636D6170: cmap = off; break; // cmap
            }
        }
        if (head < 0 || hhea < 0 || cmap < 0) throw new FontFileException($"Font {name} lacks a head, hhea or cmap table.");
        int upm = BinaryPrimitives.ReadUInt16BigEndian(d[(head + 18)..]);
        if (upm == 0) upm = 1000;
        int asc = BinaryPrimitives.ReadInt16BigEndian(d[(hhea + 4)..]);
        int desc = BinaryPrimitives.ReadInt16BigEndian(d[(hhea + 6)..]);
        int gap = BinaryPrimitives.ReadInt16BigEndian(d[(hhea + 8)..]);
        int nMetrics = BinaryPrimitives.ReadUInt16BigEndian(d[(hhea + 34)..]);
        var advances = new ushort[hmtx < 0 ? 0 : nMetrics];
        for (var i = 0; i < advances.Length; i++) advances[i] = BinaryPrimitives.ReadUInt16BigEndian(d[(hmtx + i * 4)..]);
        if (asc - desc <= 0) { asc = upm * 4 / 5; desc = -upm / 5; }
        return new FontFile(name, data, upm, asc, desc, gap, ReadCmap(name, d, cmap), advances);
    }

    private static Dictionary<int, int> ReadCmap(string name, ReadOnlySpan<byte> d, int cmap)
    {
        int n = BinaryPrimitives.ReadUInt16BigEndian(d[(cmap + 2)..]);
        int best = -1, bestRank = 0;
        for (var i = 0; i < n; i++)
        {
            var rec = d[(cmap + 4 + i * 8)..];
            int platform = BinaryPrimitives.ReadUInt16BigEndian(rec);
            int encoding = BinaryPrimitives.ReadUInt16BigEndian(rec[2..]);
            var off = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(rec[4..]);
            int format = BinaryPrimitives.ReadUInt16BigEndian(d[off..]);
            var unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
            if (!unicode) continue;
            var rank = format == 12 ? 2 : format == 4 ? 1 : 0;
            if (rank > bestRank) { best = off; bestRank = rank; }
        }
        if (best < 0) throw new FontFileException($"Font {name} has no Unicode character map.");
        var map = new Dictionary<int, int>();
        var sub = d[best..];
        if (bestRank == 2)
        {
            var groups = (int)BinaryPrimitives.ReadUInt32BigEndian(sub[12..]);
            // The groups of a sound map do not overlap, so they name each character once at most.
            var named = 0L;
            for (var g = 0; g < groups; g++)
            {
                var gr = sub[(16 + g * 12)..];
                var start = (int)BinaryPrimitives.ReadUInt32BigEndian(gr);
                var end = (int)BinaryPrimitives.ReadUInt32BigEndian(gr[4..]);
                var glyph = (int)BinaryPrimitives.ReadUInt32BigEndian(gr[8..]);
                if (end < start || end - start > 0x10FFFF) continue;
                named += end - start + 1;
                if (named > 0x110000) throw new FontFileException($"Font {name} is damaged: its character map names more characters than there are.");
                for (var c = start; c <= end; c++) if (glyph + c - start != 0) map[c] = glyph + c - start;
            }
            return map;
        }
        int segX2 = BinaryPrimitives.ReadUInt16BigEndian(sub[6..]);
        var ends = 14;
        var starts = ends + segX2 + 2;
        var deltas = starts + segX2;
        var ranges = deltas + segX2;
        var segmentsName = 0;
        for (var s = 0; s < segX2 / 2; s++)
        {
            int end = BinaryPrimitives.ReadUInt16BigEndian(sub[(ends + s * 2)..]);
            int start = BinaryPrimitives.ReadUInt16BigEndian(sub[(starts + s * 2)..]);
            int delta = BinaryPrimitives.ReadInt16BigEndian(sub[(deltas + s * 2)..]);
            int range = BinaryPrimitives.ReadUInt16BigEndian(sub[(ranges + s * 2)..]);
            if (start == 0xFFFF || end < start) continue;
            segmentsName += end - start + 1;
            if (segmentsName > 0x10000) throw new FontFileException($"Font {name} is damaged: its character map names more characters than there are.");
            for (var c = start; c <= end; c++)
            {
                int glyph;
                if (range == 0) glyph = (c + delta) & 0xFFFF;
                else
                {
                    var at = ranges + s * 2 + range + 2 * (c - start);
                    glyph = BinaryPrimitives.ReadUInt16BigEndian(sub[at..]);
                    if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                }
                if (glyph != 0) map[c] = glyph;
            }
        }
        return map;
    }

    public override string ToString() => System.IO.Path.GetFileName(Path);
}

/// <summary>A character of a game text that a font cannot draw.</summary>
public readonly record struct MissingGlyph(int Codepoint, string Text)
{
    public override string ToString() => $"U+{Codepoint:X4} '{char.ConvertFromUtf32(Codepoint)}' in \"{Text}\"";
}

/// <summary>
/// Checks that a font can draw every text the game can show: walk the texts (markup is removed
/// first) and list each character the font lacks. Spaces and line breaks that are never drawn as
/// glyphs (tabs, newlines, zero-width marks) are not asked for.
/// </summary>
public static class FontCheck
{
    public static IReadOnlyList<MissingGlyph> FindMissing(FontFile font, IEnumerable<string> texts, bool markup = true)
    {
        var missing = new List<MissingGlyph>();
        var seen = new HashSet<int>();
        foreach (var raw in texts)
        {
            if (string.IsNullOrEmpty(raw)) continue;
            var text = markup ? RichText.Strip(raw) : raw;
            foreach (var r in text.EnumerateRunes())
            {
                if (!NeedsGlyph(r.Value) || font.Has(r.Value)) continue;
                if (seen.Add(r.Value)) missing.Add(new MissingGlyph(r.Value, raw));
            }
        }
        return missing;
    }

    public static IReadOnlyList<MissingGlyph> FindMissing(string fontPath, IEnumerable<string> texts, bool markup = true) =>
        FindMissing(FontFile.Load(fontPath), texts, markup);

    /// <summary>Whether a character is drawn as a glyph (control characters and zero-width marks are not).</summary>
    public static bool NeedsGlyph(int cp) =>
        cp >= 0x20 && cp != 0x7F && !(cp >= 0x80 && cp < 0xA0) && cp != 0x200B && cp != 0xFEFF && cp != 0x200D && cp != 0x200C;
}
