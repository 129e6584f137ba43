using System.Text;
using RL = Raylib_cs.Raylib;
using RlFont = Raylib_cs.Font;

namespace Corvellan.Platform.Raylib;

/// <summary>
/// Raylib fonts by (file, size). Each atlas holds printable ASCII plus only the characters the game has
/// actually asked for (<see cref="Require"/>, fed with every text before it is drawn, or
/// <see cref="Preload"/> with the game's catalogue at start). A new character grows the atlases of that
/// file once, before the frame that shows it is drawn. Why: the Chinese faces hold a few hundred
/// characters, but a screen shows a few dozen, in one or two languages, at a handful of sizes; atlases
/// of used characters stay small (kilobytes to a few megabytes) and drawing never looks anything up
/// twice, while a regrowth costs a one-off millisecond or so per size.
/// <para>Each load is checked: the font must really be the file (not raylib's built-in fallback, which
/// has base size 10 and 224 glyphs) and every character asked for must be in the file; a character
/// the file lacks is logged once with the text that needed it.</para>
/// </summary>
public sealed class RaylibFonts : IDisposable
{
    private sealed class Face
    {
        public required string Path;
        public FontFile? File;
        public readonly HashSet<int> Wanted = new();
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

    /// <summary>How many times an atlas was built (for tests and the benchmark).</summary>
    public int Loads { get; private set; }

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
            if (cp < 0x7F || face.Wanted.Contains(cp) || !FontCheck.NeedsGlyph(cp)) continue;
            if (!face.File.Has(cp))
            {
                if (face.Reported.Add(cp))
                    _log.Error($"Font {Path.GetFileName(face.Path)} has no glyph for U+{cp:X4} '{char.ConvertFromUtf32(cp)}' in \"{text}\".");
                continue;
            }
            face.Wanted.Add(cp);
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

    private Face FaceOf(Font font)
    {
        if (_faces.TryGetValue(font.Path, out var face)) return face;
        face = new Face { Path = font.Path };
        try
        {
            face.File = FontFile.Load(font.Path);
            for (var c = 0x20; c < 0x7F; c++) if (face.File.Has(c)) face.Wanted.Add(c);
        }
        catch (FontFileException e) { _log.Error(e.Message + " Text in it draws with the built-in font."); }
        _faces[font.Path] = face;
        return face;
    }

    private unsafe void Build(Face face, int size, Atlas atlas)
    {
        if (atlas.Font.Texture.Id != 0) RL.UnloadFont(atlas.Font);
        atlas.Font = default;
        var n = face.Wanted.Count;
        if (_scratch.Length < n) _scratch = new int[Math.Max(n, _scratch.Length * 2)];
        face.Wanted.CopyTo(_scratch);
        var px = face.File!.PixelHeight(size);
        var ext = face.Path.EndsWith(".otf", StringComparison.OrdinalIgnoreCase) ? ".otf" : ".ttf";
        var data = face.File.Data;
        var f = RL.LoadFontFromMemory(ext, data, px, _scratch, n);
        Loads++;
        atlas.Generation = face.Generation;
        var fallback = RL.GetFontDefault();
        if (f.Texture.Id == 0 || f.Texture.Id == fallback.Texture.Id || f.BaseSize != px || f.GlyphCount != n)
        {
            atlas.Failed = true;
            _log.Error($"Font {Path.GetFileName(face.Path)} did not load at {size} px (base size {f.BaseSize}, {f.GlyphCount} glyphs " +
                       $"of {n}); its text draws with the built-in font.");
            if (f.Texture.Id != 0 && f.Texture.Id != fallback.Texture.Id) RL.UnloadFont(f);
            return;
        }
        RL.SetTextureFilter(f.Texture, Raylib_cs.TextureFilter.Bilinear);
        atlas.Font = f;
    }

    public void Dispose()
    {
        foreach (var a in _atlases.Values)
            if (!a.Failed && a.Font.Texture.Id != 0) RL.UnloadFont(a.Font);
        _atlases.Clear();
    }
}
