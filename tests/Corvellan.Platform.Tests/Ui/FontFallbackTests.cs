using Corvellan.Platform;

namespace Corvellan.Platform.Tests.RetainedUi;

/// <summary>The game's own font files, as the font tests read them from the source tree.</summary>
internal static class GameFontFiles
{
    private static readonly string AssetFonts = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory,
        "..", "..", "..", "..", "..", "src", "Corvellan.Game", "Assets", "Fonts"));
    public static readonly string Latin = Path.Combine(AssetFonts, "DejaVuSans-Bold-Subset.ttf");
    public static readonly string Chinese = Path.Combine(AssetFonts, "NotoSansCJKsc-Regular-Subset.ttf");
}

public sealed class FontFallbackTests : IDisposable
{
    private static readonly string Latin = GameFontFiles.Latin;
    private static readonly string Chinese = GameFontFiles.Chinese;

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

public sealed class HostileFontFolderTests : IDisposable
{
    private static readonly string Latin = GameFontFiles.Latin;
    private static readonly string Chinese = GameFontFiles.Chinese;

    private readonly string _dir = Directory.CreateTempSubdirectory("corvellan-hostile-fonts-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string Put(string name, byte[] bytes)
    {
        var path = Path.Combine(_dir, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    private static void U32(byte[] b, int at, uint v) => System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(at), v);

    // A collection of one face (the Chinese font) whose header is as given, before any patch.
    private static byte[] OneFaceCollection()
    {
        var font = File.ReadAllBytes(Chinese);
        var n = font[4] << 8 | font[5];
        var head = 16;
        var output = new byte[head + font.Length];
        "ttcf"u8.CopyTo(output);
        U32(output, 4, 0x00010000);
        U32(output, 8, 1);
        U32(output, 12, (uint)head);
        font.CopyTo(output, head);
        // The face's offsets count from the collection's start.
        for (var i = 0; i < n; i++)
        {
            var at = head + 12 + 16 * i + 8;
            U32(output, at, System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(output.AsSpan(at)) + (uint)head);
        }
        return output;
    }

    // The smallest font the parser takes, its character map <paramref name="count"/> groups (format 12) or
    // segments (format 4), each of every character the format holds.
    private static byte[] MapFont(int format, int count)
    {
        byte[] cmap;
        if (format == 12)
        {
            cmap = new byte[12 + 16 + 12 * count];
            U32(cmap, 16, (uint)(16 + 12 * count));
            U32(cmap, 24, (uint)count);
            for (var g = 0; g < count; g++)
            {
                U32(cmap, 28 + 12 * g + 4, 0x10FFFF);
                U32(cmap, 28 + 12 * g + 8, 1);
            }
        }
        else
        {
            // Segments of 0..FFFE, the closing FFFF one after them.
            var segs = count + 1;
            cmap = new byte[12 + 16 + 8 * segs];
            void U16(int at, int v) { cmap[at] = (byte)(v >> 8); cmap[at + 1] = (byte)v; }
            U16(14, cmap.Length - 12);
            U16(18, 2 * segs);
            for (var s = 0; s < segs; s++)
            {
                var last = s == count;
                U16(26 + 2 * s, last ? 0xFFFF : 0xFFFE); // end
                U16(26 + 2 * segs + 2 + 2 * s, last ? 0xFFFF : 0); // start
                U16(26 + 4 * segs + 2 + 2 * s, 1); // delta
            }
        }
        cmap[3] = 1; // one encoding record
        cmap[5] = 3; cmap[7] = (byte)(format == 12 ? 10 : 1); // Windows, Unicode
        U32(cmap, 8, 12);
        cmap[13] = (byte)format;
        var headT = new byte[54];
        headT[18] = 0x04; // 1024 units per em
        var hhea = new byte[36];
        hhea[4] = 0x03; // ascender 768
        var tables = new (string Tag, byte[] Data)[] { ("cmap", cmap), ("head", headT), ("hhea", hhea) };
        var font = new byte[12 + 16 * tables.Length + tables.Sum(t => (t.Data.Length + 3) & ~3)];
        U32(font, 0, 0x00010000);
        font[5] = (byte)tables.Length;
        var next = 12 + 16 * tables.Length;
        for (var i = 0; i < tables.Length; i++)
        {
            System.Text.Encoding.ASCII.GetBytes(tables[i].Tag).CopyTo(font, 12 + 16 * i);
            U32(font, 12 + 16 * i + 8, (uint)next);
            U32(font, 12 + 16 * i + 12, (uint)tables[i].Data.Length);
            tables[i].Data.CopyTo(font, next);
            next += (tables[i].Data.Length + 3) & ~3;
        }
        return font;
    }

    [Fact]
    public async Task Fonts_that_lie_or_are_no_fonts_at_all_are_passed_over_and_the_search_goes_on_to_one_that_serves()
    {
        if (!OperatingSystem.IsLinux()) return;
        var chinese = File.ReadAllBytes(Chinese);
        var lyingCount = OneFaceCollection();
        U32(lyingCount, 8, 0xFFFFFFFF); // a thousand faces and more, read from the bytes of the one there is
        U32(lyingCount, 12, 0xFFFFFFF0); // and that one past the file's end
        var hugeTable = OneFaceCollection();
        U32(hugeTable, 16 + 12 + 12, 0x7FFFFFFF); // the first table two gigabytes long
        var twoTablesOfAGigabyte = OneFaceCollection();
        U32(twoTablesOfAGigabyte, 16 + 12 + 12, 0x40000000);
        U32(twoTablesOfAGigabyte, 16 + 12 + 16 + 12, 0x40000000);
        var candidates = new List<string>
        {
            Put("empty.ttf", []),
            Put("cut.ttf", chinese[..200]),
            Put("count.ttc", lyingCount),
            Put("huge-table.ttc", hugeTable),
            Put("two-gigabytes.ttc", twoTablesOfAGigabyte),
            Put("garbage.otf", Enumerable.Range(0, 4096).Select(i => (byte)(i * 7919)).ToArray()),
        };
        // Larger than any font is read: sparse, so it takes no room on the disk.
        using (var huge = File.Create(Path.Combine(_dir, "huge.ttf"))) huge.SetLength(FontFallback.MaxFileBytes + 1);
        candidates.Add(Path.Combine(_dir, "huge.ttf"));
        // A device that never ends and a pipe that never opens, under a font's name.
        var zero = Path.Combine(_dir, "zero.ttf");
        File.CreateSymbolicLink(zero, "/dev/zero");
        candidates.Add(zero);
        var pipe = Path.Combine(_dir, "pipe.ttf");
        using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", pipe)) mkfifo.WaitForExit();
        Assert.True(File.Exists(pipe));
        candidates.Add(pipe);
        var good = Put("good.ttf", chinese);
        candidates.Add(good);

        var fallback = new FontFallback(new Font(Latin), [], () => candidates);
        var search = Task.Run(() => fallback.Fit("/home/存图"));
        // A search stuck on one of them never comes back: a minute is far more than reading these takes.
        var (text, font) = await search.WaitAsync(TimeSpan.FromMinutes(1)); // a TimeoutException: stuck on a file that is no font
        Assert.Equal(("/home/存图", good), (text, font?.Path));
        // Named as faces, the damaged collections are refused as damaged, not thrown at the caller otherwise.
        foreach (var name in new[] { "count.ttc#0", "huge-table.ttc#0", "two-gigabytes.ttc#0" })
            Assert.Throws<FontFileException>(() => FontFile.Load(Path.Combine(_dir, name)));
    }

    // A map that names every character again and again would keep the search reading it for minutes.
    [Theory]
    [InlineData(12)]
    [InlineData(4)]
    public void A_character_map_that_claims_more_characters_than_there_are_is_damaged(int format)
    {
        Assert.Contains("damaged", Assert.Throws<FontFileException>(() => FontFile.Parse("lying.ttf", MapFont(format, 64))).Message);
        // Told once, the same map is read.
        var honest = FontFile.Parse("honest.ttf", MapFont(format, 1));
        Assert.True(honest.Has('A') && honest.Has(0xFFFE) && honest.Has(0x10FFFF) == (format == 12));
    }
}

public sealed class FontFolderWalkTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("corvellan-font-folders-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void Folders_that_link_back_into_themselves_list_each_font_once()
    {
        if (!OperatingSystem.IsLinux()) return;
        var fonts = Path.Combine(_dir, "data", "fonts");
        Directory.CreateDirectory(Path.Combine(fonts, "a"));
        File.WriteAllBytes(Path.Combine(fonts, "a", "F.ttf"), [1]);
        File.WriteAllBytes(Path.Combine(fonts, "G.ttf"), [1]);
        // Two links back to the top: followed blindly, each level doubles the fonts listed.
        Directory.CreateSymbolicLink(Path.Combine(fonts, "a", "up"), fonts);
        Directory.CreateSymbolicLink(Path.Combine(fonts, "a", "again"), fonts);
        // ~/.fonts as a link to the XDG folder, and two links that lead to each other.
        Directory.CreateDirectory(Path.Combine(_dir, "home"));
        Directory.CreateSymbolicLink(Path.Combine(_dir, "home", ".fonts"), fonts);
        Directory.CreateSymbolicLink(Path.Combine(fonts, "loop1"), Path.Combine(fonts, "loop2"));
        Directory.CreateSymbolicLink(Path.Combine(fonts, "loop2"), Path.Combine(fonts, "loop1"));
        var env = new Dictionary<string, string?> { ["HOME"] = Path.Combine(_dir, "home"), ["XDG_DATA_HOME"] = Path.Combine(_dir, "data"), ["XDG_DATA_DIRS"] = Path.Combine(_dir, "none") };
        var listed = FontFallback.SystemFontFiles(k => env.GetValueOrDefault(k)).ToList();
        Assert.Equal([Path.Combine(fonts, "G.ttf"), Path.Combine(fonts, "a", "F.ttf")], listed);
    }
}
