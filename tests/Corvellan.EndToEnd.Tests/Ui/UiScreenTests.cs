namespace Corvellan.EndToEnd.Tests.Ui;

/// <summary>What the 2D side draws, seen on screenshots of the real window (colours of regions).</summary>
[Collection("UiWindow")]
public class UiScreenTests
{
    private static bool Red((int R, int G, int B) c) => c.R > 180 && c.G < 80 && c.B < 80;
    private static bool Blue((int R, int G, int B) c) => c.B > 180 && c.R < 80 && c.G < 100;
    private static bool Green((int R, int G, int B) c) => c.G > 170 && c.R < 80 && c.B < 100;
    private static bool Yellow((int R, int G, int B) c) => c.R > 200 && c.G > 170 && c.B < 80;
    private static bool Grey((int R, int G, int B) c) => Math.Abs(c.R - 77) < 12 && Math.Abs(c.G - 77) < 12 && Math.Abs(c.B - 77) < 12;
    private static bool Bright((int R, int G, int B) c) => c.R > 200 && c.G > 200 && c.B > 200;

    [Fact]
    public void Overlapping_gui_buttons_a_tap_reaches_only_the_front_one()
    {
        using var run = new UiRun();
        // Red (front) spans x 0.1-0.6, y 0.2-0.4; blue (back) x 0.4-0.9, y 0.3-0.5. Tap the overlap.
        run.Run("ui-depth", "wait 0.3\ntap 0.5 0.35\nwait 0.2\nshot {dir}/overlap.png\ntap 0.8 0.45\nwait 0.2\nshot {dir}/back.png\n");
        var overlap = Picture.Load(run.Shot("overlap"));
        Assert.True(overlap.Share(0.45f, 0.32f, 0.55f, 0.38f, Red) > 0.95f, "the front button is drawn over the back one");
        Assert.True(overlap.Share(0.62f, 0.42f, 0.88f, 0.48f, Blue) > 0.95f);
        Assert.True(overlap.Share(0.01f, 0.01f, 0.19f, 0.09f, Green) > 0.95f, "the front button fired");
        Assert.True(overlap.Share(0.81f, 0.01f, 0.99f, 0.09f, Grey) > 0.95f, "the back button did not fire");
        var back = Picture.Load(run.Shot("back"));
        Assert.True(back.Share(0.81f, 0.01f, 0.99f, 0.09f, Yellow) > 0.95f, "a tap on the back button alone reaches it");
    }

    [Fact]
    public void A_shadow_label_shows_a_dark_copy_below_and_right_of_the_coloured_text()
    {
        using var run = new UiRun();
        run.Run("ui-shadow", "wait 0.3\nshot {dir}/shadow.png\n");
        var p = Picture.Load(run.Shot("shadow"));
        static bool Cyan((int R, int G, int B) c) => c.R < 60 && c.G > 170 && c.B > 220;
        static bool Black((int R, int G, int B) c) => c.R < 25 && c.G < 25 && c.B < 25;
        Assert.True(p.Share(0.1f, 0.4f, 0.9f, 0.6f, Cyan) > 0.04f, "the coloured number is drawn");
        Assert.True(p.Share(0.1f, 0.4f, 0.9f, 0.6f, Black) > 0.01f, "its shadow shows");
        // Along rows through the text, the last cyan pixel is followed by black: the shadow sits to the right.
        int rows = 0, shadowed = 0;
        for (var y = (int)(0.42f * p.Height); y < (int)(0.5f * p.Height); y++)
        {
            var lastCyan = -1;
            for (var x = 0; x < p.Width; x++) if (Cyan(p[x, y])) lastCyan = x;
            if (lastCyan < 0) continue;
            rows++;
            for (var x = lastCyan + 1; x < Math.Min(p.Width, lastCyan + 12); x++) if (Black(p[x, y])) { shadowed++; break; }
        }
        Assert.True(rows > 20, $"only {rows} rows through the number");
        Assert.True(shadowed > rows * 0.6, $"{shadowed} of {rows} rows end in shadow");
    }

    [Fact]
    public void Outlined_cream_text_reads_over_a_cream_ground()
    {
        using var run = new UiRun();
        run.Run("ui-outline", "wait 0.3\nshot {dir}/outline.png\n");
        var p = Picture.Load(run.Shot("outline"));
        static bool Dark((int R, int G, int B) c) => c.R < 70 && c.G < 60 && c.B < 60;
        // Without its outline the text would leave no dark pixel at all on this ground.
        Assert.True(p.Share(0.1f, 0.4f, 0.9f, 0.6f, Dark) > 0.03f, "the outline shows round the letters");
        Assert.Equal(0f, p.Share(0f, 0f, 1f, 0.3f, Dark));
        // Along rows through the text, cream letters sit between dark edges.
        static bool Cream((int R, int G, int B) c) => c.R > 230 && c.G > 220 && c.B > 190;
        int rows = 0, framed = 0;
        for (var y = (int)(0.47f * p.Height); y < (int)(0.53f * p.Height); y++)
        {
            var darkRun = false;
            var sawCreamAfterDark = false;
            for (var x = (int)(0.1f * p.Width); x < (int)(0.9f * p.Width); x++)
            {
                if (Dark(p[x, y])) { if (sawCreamAfterDark) { framed++; break; } darkRun = true; }
                else if (darkRun && Cream(p[x, y])) sawCreamAfterDark = true;
            }
            rows++;
        }
        Assert.True(framed > rows / 2, $"{framed} of {rows} rows show cream between dark edges");
    }

    [Fact]
    public void English_simplified_and_traditional_chinese_are_drawn_without_missing_glyphs()
    {
        using var run = new UiRun();
        // A glyph missing from the font is logged as an error and the scene then exits with a failure.
        run.Run("ui-text", "wait 0.3\nshot {dir}/text.png\n");
        Assert.DoesNotContain("no glyph", run.Output);
        Assert.DoesNotContain("did not load", run.Output);
        var p = Picture.Load(run.Shot("text"));
        // Each band carries ink; the Chinese bands are denser than a row of '?' would be.
        foreach (var top in new[] { 0.1f, 0.35f, 0.6f })
        {
            var ink = p.Share(0.05f, top, 0.95f, top + 0.1f, Bright);
            Assert.True(ink > 0.03f, $"band at {top}: ink {ink}");
        }
        Assert.True(p.Share(0.05f, 0.85f, 0.95f, 0.99f, Grey) > 0.99f, "nothing drawn below the texts");
    }

    // Later atlases hold the coverage alone (one byte a texel). Also with the atlases in the pictures' layout (four bytes a texel, a few blank columns or a row
    // more to take each side off a power of two), as a start's first frame builds them.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Every_character_of_a_long_bold_notice_has_its_place_in_the_atlas_at_every_size(bool pictureLayout)
    {
        using var run = new UiRun();
        run.Run("ui-atlas", "wait 0.3\nshot {dir}/atlas.png\n", "1080x2160", pictureLayout ? ["--picture-layout-atlases"] : []);
        var layouts = run.Probe("layout");
        Assert.Equal(153, layouts.Length);
        if (pictureLayout) Assert.All(layouts, l => Assert.Equal(4f, l));
        else Assert.All(layouts, l => Assert.Equal(1f, l % 10)); // the glyphs' coverage alone, on a desktop GL
        var misplaced = run.Probe("misplaced");
        Assert.Equal(153, misplaced.Length);
        var sizes = Enumerable.Range(0, misplaced.Length).Where(i => misplaced[i] > 0).Select(i => $"{i + 8} px: {misplaced[i]}");
        Assert.True(misplaced.All(c => c == 0), "characters without a place in the atlas at " + string.Join(", ", sizes));
        // The last character the atlas took, drawn alone at the notice's size, shows its strokes.
        var p = Picture.Load(run.Shot("atlas"));
        var ink = p.Share(0.3f, 0.55f, 0.7f, 0.75f, Bright);
        Assert.True(ink > 0.003f, $"the notice's last character is not drawn (ink {ink})");
        Assert.True(p.Share(0.3f, 0.55f, 0.7f, 0.75f, c => !Bright(c) && !Grey(c)) < 0.05f, "something else than the glyph is drawn in its box");
    }

    [Fact]
    public void A_retained_ui_image_is_placed_by_its_pivot()
    {
        using var run = new UiRun();
        run.Run("ui-pivot", "wait 0.3\nshot {dir}/pivot.png\n");
        var p = Picture.Load(run.Shot("pivot"));
        // 0.2 W square (0.1 H on a 1:2 screen), pivot bottom-right at the centre: x 0.3-0.5, y from the top 0.4-0.5.
        Assert.True(p.Share(0.31f, 0.41f, 0.49f, 0.49f, Red) > 0.98f);
        foreach (var (x0, y0) in new[] { (0.51f, 0.41f), (0.31f, 0.51f), (0.41f, 0.31f) }) // right, below, above
            Assert.True(p.Share(x0, y0, x0 + 0.08f, y0 + 0.08f, Grey) > 0.98f, $"grey at {x0},{y0}");
    }

    [Fact]
    public void The_alert_blocks_taps_below_it_until_its_button_dismisses_it()
    {
        using var run = new UiRun();
        // A shot is taken at the end of its frame: the key waits for the next one.
        run.Run("ui-alert", "wait 0.3\ntap 0.5 0.1\nwait 0.1\ntap 0.1 0.45\nwait 0.2\nshot {dir}/blocked.png\nwait 0.1\nkey Escape\nwait 0.2\nshot {dir}/gone.png\ntap 0.5 0.1\nwait 0.2\nshot {dir}/after.png\n");
        var panel = run.Probe("alert-panel");
        var blocked = Picture.Load(run.Shot("blocked"));
        Assert.True(blocked.Share(0.1f, 0.0f, 0.9f, 0.05f, Green) < 0.01f, "no tap reached the buttons under the alert");
        Assert.True(blocked.Share(0.02f, 0.8f, 0.98f, 0.95f, c => c.R < 40 && c.G < 40 && c.B < 40) > 0.95f, "the backdrop is dimmed");
        var inPanel = blocked.Share(panel[0] + 0.05f, panel[1] + 0.02f, panel[2] - 0.05f, panel[1] + 0.04f, c => c.R > 230 && c.G > 225 && c.B > 200);
        Assert.True(inPanel > 0.9f, $"the panel is ivory ({inPanel})");
        var gone = Picture.Load(run.Shot("gone"));
        Assert.True(gone.Share(0.02f, 0.8f, 0.98f, 0.95f, Grey) > 0.95f, "Escape dismissed the alert");
        var after = Picture.Load(run.Shot("after"));
        Assert.True(after.Share(0.1f, 0.0f, 0.9f, 0.05f, Green) > 0.95f, "once it is gone, taps reach the buttons again");
    }

    [Fact]
    public void The_alert_button_dismisses_it()
    {
        using var run = new UiRun();
        // The button's centre is computed by the same layout the scene probes; tap it there.
        run.Run("ui-alert", "wait 0.3\ntap 0.5 0.5824074\nwait 0.2\nshot {dir}/gone.png\n");
        var button = run.Probe("alert-button");
        Assert.Equal(0.5824074f, button[1], 3);
        var gone = Picture.Load(run.Shot("gone"));
        Assert.True(gone.Share(0.02f, 0.8f, 0.98f, 0.95f, Grey) > 0.95f, "the alert is gone");
        Assert.True(gone.Share(0.1f, 0.0f, 0.9f, 0.05f, Green) < 0.01f, "the tap on the alert's button did not reach what was under it");
    }

    [Fact]
    public void The_alert_centres_every_line_of_a_text_that_wraps()
    {
        using var run = new UiRun();
        run.Run("ui-alert", "wait 0.3\nshot {dir}/alert.png\n");
        var t = run.Probe("alert-text").Select(v => (int)MathF.Round(v)).ToArray();
        var shot = Picture.Load(run.Shot("alert"));
        static bool Ink((int R, int G, int B) c) => c.R < 150 && c.G < 150 && c.B < 150;
        // The text's lines are the runs of rows with ink in them; each line's ink as far from the
        // rectangle's left edge as from its right one.
        var lines = new List<(int Top, int Left, int Right)>();
        var inLine = false;
        for (var y = t[1]; y < t[3]; y++)
        {
            int left = int.MaxValue, right = int.MinValue;
            for (var x = t[0]; x < t[2]; x++)
                if (Ink(shot[x, y])) { left = Math.Min(left, x); right = Math.Max(right, x); }
            if (left > right) { inLine = false; continue; }
            if (!inLine) lines.Add((y, left, right));
            else lines[^1] = (lines[^1].Top, Math.Min(lines[^1].Left, left), Math.Max(lines[^1].Right, right));
            inLine = true;
        }
        Assert.True(lines.Count >= 2, $"the text wraps ({lines.Count} lines in {string.Join(",", t)})");
        foreach (var (top, left, right) in lines)
        {
            var before = left - t[0];
            var after = t[2] - 1 - right;
            // Lines are centred by their glyphs' advances; the ink of a closing "." or "。" stands left
            // in its advance, a few pixels of the 24-pixel text.
            Assert.True(Math.Abs(before - after) <= 8, $"the line at y {top} is {before} px from the left edge and {after} px from the right");
        }
    }
}

[CollectionDefinition("UiWindow", DisableParallelization = true)]
public sealed class UiWindowCollection;
