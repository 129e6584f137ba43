/*
 * Checks the text side of the UI: RichText markup, the line breaking, fitting and alignment of
 * TextLayout, and the loading and coverage checks of font files. The breaking and fitting tests
 * pass in their own ITextMeasurer with simple widths, so expected results can be worked out by
 * hand and need no font. The font tests read the game's real fonts through AssetFonts, or write
 * broken ones to a temporary folder.
 */
using Corvellan.Platform;

namespace Corvellan.Platform.Tests.RetainedUi;

public class TextTests
{
    /// <summary>
    /// Five levels up lead from the framework, configuration and bin folders through the project
    /// and tests folders to the root, so the fonts are found only with that output depth.
    /// </summary>
    private static readonly string AssetFonts = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory,
        "..", "..", "..", "..", "..", "src", "Corvellan.Game", "Assets", "Fonts"));

    /// <summary>
    /// Expected spans are written as colour:text and joined by |, with - for no colour; a lone -
    /// stands for one uncoloured span over the whole text. A closing tag returns to the enclosing
    /// colour, as d does after c. A bad opening tag stays as text, but closing tags are dropped
    /// even when no colour is open. Bold starts a new span, whereas italics and size do not.
    /// </summary>
    [Theory]
    [InlineData("plain", "plain", "-")]
    [InlineData("<color=red>-12</color> beans", "-12 beans", "FF0000FF:-12|-: beans")]
    [InlineData("a<color=#00ccff>b<color=\"#fff\">c</color>d</color>e", "abcde", "-:a|00CCFFFF:b|FFFFFFFF:c|00CCFFFF:d|-:e")]
    [InlineData("<b>Tie</b> <i>x</i><size=20>y</size>", "Tie xy", "-:Tie|-: xy")]
    [InlineData("<color=nocolour>x</color> 1 < 2 </color>", "<color=nocolour>x 1 < 2 ", "-")]
    [InlineData("<color=#12345>x", "<color=#12345>x", "-")]
    [InlineData("庄家<color=#ff006680>赢</color>", "庄家赢", "-:庄家|FF006680:赢")]
    public void Markup_is_parsed_into_coloured_spans_and_bad_tags_stay_as_text(string input, string plain, string spans)
    {
        var rt = new RichText();
        rt.Parse(input);
        Assert.Equal(plain, rt.Plain.ToString());
        // Rounded, since a cast alone would cut a channel that lands just under a whole number.
        string Hex(Color c) => $"{(int)MathF.Round(c.R * 255):X2}{(int)MathF.Round(c.G * 255):X2}{(int)MathF.Round(c.B * 255):X2}{(int)MathF.Round(c.A * 255):X2}";
        var got = string.Join("|", rt.Spans.Select(s => $"{(s.Color is { } c ? Hex(c) : "-")}:{plain.Substring(s.Start, s.Length)}"));
        if (spans == "-") Assert.Equal($"-:{plain}", got);
        else Assert.Equal(spans, got);
        // The lengths must add up to the whole text, so uncoloured stretches need spans too.
        Assert.Equal(plain.Length, rt.Spans.Sum(s => s.Length));
        var bold = new RichText();
        bold.Parse("<b>Tie</b> x");
        Assert.Equal(new[] { true, false }, bold.Spans.Select(s => s.Bold));
    }

    /// <summary>Every character is 10 pixels wide (Chinese 20), lines 12 high: easy numbers.</summary>
    private sealed class FixedMeasurer : ITextMeasurer
    {
        public float Advance(Font? font, int size, int cp) => TextLayout.IsWide(cp) ? 20 : 10;
        public float LineHeight(Font? font, int size) => 12;
    }

    /// <summary>
    /// With 80 pixels, "one two" takes 70 and " three" would make it 130; the space at the break
    /// belongs to neither line. In the comma case 金豆不足了 fills exactly 100, but the comma may not
    /// start a line, so 了 moves down with it.
    /// </summary>
    [Theory]
    [InlineData("one two three", 80f, true, "one two|three")]
    [InlineData("one two three", 80f, false, "one two three")]
    [InlineData("a\nb c", 500f, true, "a|b c")]
    [InlineData("abcdefghijkl", 50f, true, "abcde|fghij|kl")]             // a word longer than the line
    [InlineData("没有金豆了请观看视频", 100f, true, "没有金豆了|请观看视频")] // Chinese breaks between any two
    [InlineData("金豆不足了，请看", 100f, true, "金豆不足|了，请看")] // no comma at a line start
    [InlineData("押注Crab和Fish", 100f, true, "押注Crab和|Fish")]          // Latin words stay whole
    [InlineData("", 100f, true, "")]
    public void Lines_break_at_spaces_for_latin_and_between_characters_for_chinese(string text, float width, bool wrap, string expected)
    {
        var lines = new List<TextLine>();
        TextLayout.BreakLines(text, null, 10, width, wrap, new FixedMeasurer(), lines);
        Assert.Equal(expected, string.Join("|", lines.Select(l => text.Substring(l.Start, l.Length))));
        Assert.All(lines, l => Assert.True(!wrap || l.Width <= width || !l.ToString().Contains(' ')));
    }

    /// <summary>Characters six tenths of the size wide, rounded as the font metrics are.</summary>
    private sealed class ScalingMeasurer : ITextMeasurer
    {
        public float Advance(Font? font, int size, int cp) => MathF.Round(size * 0.6f);
        public float LineHeight(Font? font, int size) => size;
    }

    [Theory]
    [InlineData("12345", 40, 10, 200f, 40)]   // 5 × 24 = 120: fits, untouched
    [InlineData("1234567890", 40, 10, 200f, 34)] // 10 × round(20.4) = 200; at 35, 10 × 21
    [InlineData("1234567890", 40, 10, 100f, 17)] // 10 × round(10.2) = 100; at 18, 10 × 11
    [InlineData("1234567890", 40, 20, 100f, 20)] // never below the floor, even when that is too wide
    [InlineData("", 40, 10, 0f, 40)]
    public void A_line_is_fitted_at_the_largest_size_whose_width_it_keeps(string text, int size, int min, float width, int expected)
    {
        var m = new ScalingMeasurer();
        var got = TextLayout.FitOneLine(text, null, size, min, width, m);
        Assert.Equal(expected, got);
        // At the floor the width may be exceeded, and at the full size nothing larger is tried, so
        // only a result between them must fit while one size more does not: 34 gives 200 pixels,
        // 35 gives 210.
        if (got > min && got < size)
        {
            Assert.True(TextLayout.Measure(text, null, got, width, false, m).Width <= width);
            Assert.True(TextLayout.Measure(text, null, got + 1, width, false, m).Width > width);
        }
    }

    [Fact]
    public void Alignment_places_lines_in_all_nine_positions()
    {
        var r = new Rect(10, 20, 100, 60);
        var cases = new (TextAnchor A, float Left, float Top)[]
        {
            (TextAnchor.UpperLeft, 10, 20), (TextAnchor.UpperCenter, 40, 20), (TextAnchor.UpperRight, 70, 20),
            (TextAnchor.MiddleLeft, 10, 38), (TextAnchor.MiddleCenter, 40, 38), (TextAnchor.MiddleRight, 70, 38),
            (TextAnchor.LowerLeft, 10, 56), (TextAnchor.LowerCenter, 40, 56), (TextAnchor.LowerRight, 70, 56),
        };
        foreach (var (a, left, top) in cases)
            Assert.Equal((left, top), (TextLayout.LineLeft(r, a, 40), TextLayout.BlockTop(r, a, 2, 12)));
    }

    [Fact]
    public void The_game_fonts_cover_ascii_and_the_check_names_a_missing_character()
    {
        var cjk = FontFile.Load(Path.Combine(AssetFonts, "NotoSansCJKsc-Regular-Subset.ttf"));
        var texts = new[] { "简体中文 繁體中文", "<color=red>金豆</color> 0123456789 +-", "游戏 遊戲 贏 赢！" };
        Assert.Empty(FontCheck.FindMissing(cjk, texts));
        for (var c = 0x20; c < 0x7F; c++) Assert.True(cjk.Has(c), $"U+{c:X4}");
        var missing = FontCheck.FindMissing(cjk, ["OK 齉"]);
        Assert.Equal(0x9F49, Assert.Single(missing).Codepoint);
        // Metrics come out as a text engine expects: the em is the font size.
        Assert.Equal(1000, cjk.UnitsPerEm);
        Assert.Equal(1000, cjk.AdvanceUnits('金'));
        // A null font falls back to DefaultFont. An advance of 1000 units in an em of 1000 gives
        // 40 pixels at size 40.
        var m = new TextMeasurer { DefaultFont = new Font(Path.Combine(AssetFonts, "NotoSansCJKsc-Regular-Subset.ttf")) };
        Assert.Equal(40, m.Advance(null, 40, '金'));
        Assert.InRange(m.Advance(null, 40, 'i'), 5, 20);
    }

    [Fact]
    public void Collections_and_non_fonts_are_refused_with_a_clear_error()
    {
        var dir = Directory.CreateTempSubdirectory("fontcheck");
        try
        {
            var fake = Path.Combine(dir.FullName, "fake.ttf");
            // The first four bytes mark a TrueType collection, which is refused with its own
            // message rather than as an unknown file.
            File.WriteAllBytes(fake, "ttcf\0\0\0\0\0\0\0\0"u8.ToArray());
            Assert.Contains("collection", Assert.Throws<FontFileException>(() => FontFile.Load(fake)).Message);
            File.WriteAllText(fake + "2", "hello, not a font at all");
            Assert.Contains("not a TrueType", Assert.Throws<FontFileException>(() => FontFile.Load(fake + "2")).Message);
            Assert.Contains("cannot be read", Assert.Throws<FontFileException>(() => FontFile.Load(Path.Combine(dir.FullName, "none.ttf"))).Message);
            // A truncated real font: tables point past the end.
            var real = File.ReadAllBytes(Path.Combine(AssetFonts, "DejaVuSans-Bold-Subset.ttf"));
            File.WriteAllBytes(fake + "3", real[..400]);
            Assert.Throws<FontFileException>(() => FontFile.Load(fake + "3"));
        }
        finally { dir.Delete(true); }
    }
}
