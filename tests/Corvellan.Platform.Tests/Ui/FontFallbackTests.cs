using Corvellan.Platform;

namespace Corvellan.Platform.Tests.RetainedUi;

public sealed class FontFallbackTests : IDisposable
{
    private static readonly string AssetFonts = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory,
        "..", "..", "..", "..", "..", "src", "Corvellan.Game", "Assets", "Fonts"));
    private static readonly string Latin = Path.Combine(AssetFonts, "DejaVuSans-Bold-Subset.ttf");
    private static readonly string Chinese = Path.Combine(AssetFonts, "NotoSansCJKsc-Regular-Subset.ttf");

    private readonly string _dir = Directory.CreateTempSubdirectory("corvellan-fallback-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string Put(string relative, string? copyOf = null, byte[]? bytes = null)
    {
        var path = Path.Combine(_dir, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        if (copyOf is not null) File.Copy(copyOf, path);
        else File.WriteAllBytes(path, bytes ?? [1, 2, 3]);
        return path;
    }

    [Fact]
    public void A_text_the_face_cannot_draw_takes_the_first_font_that_has_it_all_else_the_closest_with_the_rest_spelled_out()
    {
        // The fixture's faces: the Latin one lacks these letters, the Chinese one has both Chinese ones, none has Ж.
        Assert.False(FontFile.Load(Latin).Has('存') || FontFile.Load(Latin).Has('图'));
        Assert.True(FontFile.Load(Chinese).Has('存') && FontFile.Load(Chinese).Has('图'));
        Assert.False(FontFile.Load(Latin).Has('Ж') || FontFile.Load(Chinese).Has('Ж'));

        var damaged = Put("a/damaged.ttf");
        var copy = Put("b/copy.ttf", copyOf: Chinese);
        var asked = 0;
        var fallback = new FontFallback(new Font(Latin), [], () => { asked++; return [Path.Combine(_dir, "gone.ttf"), damaged, copy]; });

        // Its own face draws it: the system's fonts are not even listed.
        Assert.Equal(("Saved: /home/p/Pictures/a.png", (Font?)null), fallback.Fit("Saved: /home/p/Pictures/a.png"));
        Assert.True(fallback.FitsAtOnce("Saved: /home/p/Pictures/a.png"));
        // Letters not looked up yet need the search; asking so does not search.
        Assert.False(fallback.FitsAtOnce("Saved: /home/p/存图/a.png"));
        Assert.Equal(0, asked);

        // The first readable font that has every character (the missing and the damaged one are passed over).
        var (text, font) = fallback.Fit("Saved: /home/p/存图/a.png");
        Assert.Equal("Saved: /home/p/存图/a.png", text);
        Assert.Equal(copy, font?.Path);
        // The same letters again: the answer is kept.
        Assert.Equal(copy, fallback.Fit("存图 again").Font?.Path);
        Assert.True(fallback.FitsAtOnce("图, 存"));
        Assert.Equal(copy, fallback.Fit("图, 存").Font?.Path);
        Assert.Equal(1, asked);
        Assert.False(fallback.FitsAtOnce("存图Ж"));

        // None has them all: the one that lacks fewest, and what it lacks written as its code, never as "?".
        (text, font) = fallback.Fit("/home/Ж/存图");
        Assert.Equal("/home/[U+0416]/存图", text);
        Assert.Equal(copy, font?.Path);
        // The game's own faces come before the system's.
        var own = new Font(Chinese);
        Assert.Same(own, new FontFallback(new Font(Latin), [own], () => [copy]).Fit("存").Font);
        // With nothing better than the face, the face stays and only its missing letters are spelled out.
        Assert.Equal(("a[U+0416]b", (Font?)null), new FontFallback(new Font(Latin), [], () => [damaged]).Fit("aЖb"));
    }

    [Fact]
    public void A_font_that_would_lose_a_letter_the_face_draws_is_passed_over_however_many_it_adds()
    {
        // A desktop's Latin and Cyrillic face, without Chinese.
        const string desktop = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
        Assert.True(File.Exists(desktop), $"the test needs {desktop} (Debian: fonts-dejavu-core)");
        Assert.False(FontFile.Load(desktop).Has('存'));
        var fallback = new FontFallback(new Font(Chinese), [], () => [desktop]);
        // Six letters the game's face lacks against four the desktop's lacks: the Chinese message stays
        // in the game's face, and the path's letters it lacks are spelled out.
        Assert.DoesNotContain("Привет", c => FontFile.Load(Chinese).Has(c));
        Assert.Equal(("已保存：/home/[U+041F][U+0440][U+0438][U+0432][U+0435][U+0442]", (Font?)null), fallback.Fit("已保存：/home/Привет"));
    }

    // A collection of whole fonts, as the desktop keeps its Chinese faces: each face's tables copied
    // after the header, their offsets counted from the start of the collection.
    private static byte[] Collection(params string[] fonts)
    {
        var faces = fonts.Select(File.ReadAllBytes).ToArray();
        var output = new List<byte>();
        void U32(uint v) => output.AddRange([(byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v]);
        output.AddRange("ttcf"u8.ToArray());
        U32(0x00010000);
        U32((uint)faces.Length);
        var heads = 12 + 4 * faces.Length;
        var at = heads;
        foreach (var f in faces) { U32((uint)at); at += 12 + 16 * (f[4] << 8 | f[5]); }
        var tables = at;
        foreach (var f in faces)
        {
            var n = f[4] << 8 | f[5];
            output.AddRange(f.AsSpan(0, 12).ToArray());
            for (var i = 0; i < n; i++)
            {
                var rec = f.AsSpan(12 + 16 * i, 16);
                var length = (int)System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(rec[12..]);
                output.AddRange(rec[..8].ToArray());
                U32((uint)tables);
                U32((uint)length);
                tables += (length + 3) & ~3;
            }
        }
        foreach (var f in faces)
        {
            var n = f[4] << 8 | f[5];
            for (var i = 0; i < n; i++)
            {
                var rec = f.AsSpan(12 + 16 * i, 16);
                var offset = (int)System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(rec[8..]);
                var length = (int)System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(rec[12..]);
                output.AddRange(f.AsSpan(offset, length).ToArray());
                output.AddRange(new byte[((length + 3) & ~3) - length]);
            }
        }
        return output.ToArray();
    }

    [Fact]
    public void A_face_of_a_collection_serves_as_a_font_of_its_own()
    {
        var collection = Put("fonts/Both.ttc", bytes: Collection(Latin, Chinese));
        Assert.Equal(2, FontFile.CollectionFaces(File.ReadAllBytes(collection)));
        // The bare collection is no font; its second face, copied out, is the Chinese font again.
        Assert.Contains("collection", Assert.Throws<FontFileException>(() => FontFile.Load(collection)).Message);
        var face = FontFile.Load(collection + "#1");
        var original = FontFile.Load(Chinese);
        Assert.Equal(original.Codepoints.Order(), face.Codepoints.Order());
        Assert.Equal((original.UnitsPerEm, original.Ascender, original.AdvanceUnits('存')), (face.UnitsPerEm, face.Ascender, face.AdvanceUnits('存')));
        Assert.Throws<FontFileException>(() => FontFile.Load(collection + "#2"));

        // The fallback tries every face: the first lacks the Chinese letters, the second has them.
        var (text, font) = new FontFallback(new Font(Latin), [], () => [collection]).Fit("/home/存图");
        Assert.Equal("/home/存图", text);
        Assert.Equal(collection + "#1", font?.Path);
    }

    [Fact]
    public void The_system_fonts_are_the_users_folders_then_the_systems_plain_TrueType_faces_first_then_collections()
    {
        if (!OperatingSystem.IsLinux()) return;
        var data = Path.Combine(_dir, "data");
        var system = Path.Combine(_dir, "sys");
        var zed = Put("data/fonts/deep/Zed.ttf");
        var bold = Put("data/fonts/A-Bold.ttf");
        var plain = Put("data/fonts/B.ttf");
        var open = Put("data/fonts/A.otf");
        var collection = Put("data/fonts/Collection.ttc");
        Put("data/fonts/readme.txt");
        var shared = Put("sys/fonts/S.ttf");
        var env = new Dictionary<string, string?>
        {
            ["HOME"] = Path.Combine(_dir, "home"), ["XDG_DATA_HOME"] = data, ["XDG_DATA_DIRS"] = system + ":" + Path.Combine(_dir, "none"),
        };
        Assert.Equal([plain, zed, bold, open, collection, shared], FontFallback.SystemFontFiles(k => env.GetValueOrDefault(k)));
    }
}
