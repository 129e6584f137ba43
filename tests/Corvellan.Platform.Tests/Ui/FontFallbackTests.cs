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
        Assert.Equal(0, asked);

        // The first readable font that has every character (the missing and the damaged one are passed over).
        var (text, font) = fallback.Fit("Saved: /home/p/存图/a.png");
        Assert.Equal("Saved: /home/p/存图/a.png", text);
        Assert.Equal(copy, font?.Path);
        // The same letters again: the answer is kept.
        Assert.Equal(copy, fallback.Fit("存图 again").Font?.Path);
        Assert.Equal(1, asked);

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
    public void The_system_fonts_are_the_users_folders_then_the_systems_plain_TrueType_faces_first_and_no_collections()
    {
        if (!OperatingSystem.IsLinux()) return;
        var data = Path.Combine(_dir, "data");
        var system = Path.Combine(_dir, "sys");
        var zed = Put("data/fonts/deep/Zed.ttf");
        var bold = Put("data/fonts/A-Bold.ttf");
        var plain = Put("data/fonts/B.ttf");
        var open = Put("data/fonts/A.otf");
        Put("data/fonts/Collection.ttc");
        Put("data/fonts/readme.txt");
        var shared = Put("sys/fonts/S.ttf");
        var env = new Dictionary<string, string?>
        {
            ["HOME"] = Path.Combine(_dir, "home"), ["XDG_DATA_HOME"] = data, ["XDG_DATA_DIRS"] = system + ":" + Path.Combine(_dir, "none"),
        };
        Assert.Equal([plain, zed, bold, open, shared], FontFallback.SystemFontFiles(k => env.GetValueOrDefault(k)));
    }
}
