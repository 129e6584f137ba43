using Corvellan.EndToEnd.Tests.Infrastructure;

namespace Corvellan.EndToEnd.Tests.Window;

/// <summary>The window backend's 3D pass and input mapping, on screenshots of real windows.</summary>
[Collection("Display")]
public class WindowRenderingTests(Display display)
{
    private const string ShotAndQuit = "wait 0.4\nshot {dir}/frame.png\nquit\n";

    private static bool Dominant(char channel, (int R, int G, int B) c) => channel switch
    {
        'R' => c.R > 120 && c.R > c.G + 60 && c.R > c.B + 60,
        'G' => c.G > 100 && c.G > c.R + 50 && c.G > c.B + 50,
        'B' => c.B > 100 && c.B > c.R + 50 && c.B > c.G + 30,
        _ => false,
    };

    /// <summary>How many pixels of the row through (x, y) around x share the colour test.</summary>
    private static int RunLength(Png png, int x, int y, Func<(int R, int G, int B), bool> same)
    {
        var left = x;
        while (left > 0 && same(png.At(left - 1, y))) left--;
        var right = x;
        while (right < png.Width - 1 && same(png.At(right + 1, y))) right++;
        return right - left + 1;
    }

    // The test scenes speak the game's script language with two commands of their own; a bad line of
    // either kind ends the run before the window opens.
    [Theory]
    [InlineData("wait 0.2\nwindow 900\n", 2, "window takes a width and a height")]
    [InlineData("window 900 0\n", 1, "a window side is a whole number")]
    [InlineData("await-tap soon\n", 1, "\"soon\" is not a number")]
    [InlineData("wait 0.1\nwait 0.1\ntap 0.5 2\n", 3, "X and Y are fractions of the screen")]
    [InlineData("shake 1\n", 1, "unknown command \"shake\"")]
    public void A_malformed_script_line_stops_the_scene_with_its_number_and_exit_code_3(string script, int line, string message)
    {
        using var run = SceneRun.Start(display, "lit-boxes", "540x1080", script);
        Assert.Equal(3, run.WaitForExit());
        Assert.Contains($"input script line {line}: {message}", run.Output);
        Assert.False(File.Exists(run.ProbePath), "the scene did not start");
    }

    [Theory]
    [InlineData("540x1080")]
    [InlineData("1080x1620")]
    public void Lit_boxes_land_where_the_camera_says_right_is_plus_x_and_far_is_smaller(string size)
    {
        using var run = SceneRun.Start(display, "lit-boxes", size, ShotAndQuit);
        run.WaitForSuccess();
        var png = Png.Load(run.Shot("frame"));
        var screen = run.WaitForProbe("screen");
        Assert.Equal((int)screen[0], png.Width);
        Assert.Equal((int)screen[1], png.Height);

        var expected = new Dictionary<string, char> { ["RedRight"] = 'R', ["GreenLeft"] = 'G', ["BlueFar"] = 'B', ["BlueNear"] = 'B' };
        var centres = new Dictionary<string, (int X, int Y)>();
        foreach (var (name, channel) in expected)
        {
            var at = run.WaitForProbe("at " + name);
            // Screen points are from the bottom-left; the picture's rows from the top.
            var (x, y) = ((int)at[0], png.Height - 1 - (int)at[1]);
            centres[name] = (x, y);
            var colour = png.Mean(x, y);
            Assert.True(Dominant(channel, colour), $"{name} at {x},{y} shows {colour}");
        }
        // The left-handed world: +X on the right of a camera looking along +Z.
        Assert.True(centres["RedRight"].X > png.Width / 2 && centres["GreenLeft"].X < png.Width / 2);
        // +Z is farther: the far box is drawn smaller than the near one of the same size.
        var blue = (Func<(int R, int G, int B), bool>)(c => c.B > 60 && c.B > c.R + 30);
        var far = RunLength(png, centres["BlueFar"].X, centres["BlueFar"].Y, blue);
        var near = RunLength(png, centres["BlueNear"].X, centres["BlueNear"].Y, blue);
        Assert.True(far * 2 < near, $"far box {far} px wide, near box {near} px");
        // The lit box is shaded: its underside, turned from the light, is darker than its lit front, yet
        // the ambient fill keeps it from black.
        var (rx, ry) = centres["RedRight"];
        var front = png.Mean(rx, ry);
        var under = png.Mean(rx, ry + (int)(65 * png.Height / 1080f));
        Assert.True(front.R - under.R > 60 && under.R > 25, $"red box front {front}, underside {under}");
    }

    // Flat parts take their light once a vertex and plain ones read no texture: the picture must be the
    // one that shading every lit pixel gives, to within a rounding step.
    [Fact]
    public void Flat_and_plain_parts_look_as_they_do_shaded_per_pixel()
    {
        Png Shot(params string[] args)
        {
            using var run = SceneRun.Start(display, "lit-parts", "540x1080", ShotAndQuit, extraArgs: args);
            run.WaitForSuccess();
            return Png.Load(run.Shot("frame"));
        }
        var cheap = Shot();
        var perPixel = Shot("--per-pixel-light");
        var background = perPixel.At(2, 2);
        int drawn = 0, worst = 0, off = 0;
        for (var y = 0; y < perPixel.Height; y++)
            for (var x = 0; x < perPixel.Width; x++)
            {
                var (a, c) = (cheap.At(x, y), perPixel.At(x, y));
                if (c != background) drawn++;
                var d = Math.Max(Math.Abs(a.R - c.R), Math.Max(Math.Abs(a.G - c.G), Math.Abs(a.B - c.B)));
                worst = Math.Max(worst, d);
                if (d > 0) off++;
            }
        Assert.True(drawn > perPixel.Width * perPixel.Height / 6, $"only {drawn} pixels show the parts");
        Assert.True(worst <= 1 && off < drawn / 100, $"{off} pixels differ, by up to {worst}");
    }

    // A glyph is drawn over its own texels only, not over the blank padding raylib's quad takes in: the
    // text must come out as raylib's own drawing gives it, pixel for pixel (three scripts; outlined, bold).
    [Theory]
    [InlineData("ui-text")]
    [InlineData("ui-outline")]
    public void Text_looks_as_raylibs_own_glyph_quads_draw_it(string scene)
    {
        var (inked, off) = ShotAgainstSwitched(scene, "--padded-glyphs");
        Assert.True(inked > 2000, $"only {inked} pixels of text");
        Assert.Equal(0, off);
    }

    // Untinted pictures drawn by the program that only samples them must give raylib's own pixels
    // (opaque, translucent and tinted pictures overlapping each other and a lit part).
    [Fact]
    public void Pictures_look_as_raylibs_own_program_draws_them()
    {
        var (drawn, off) = ShotAgainstSwitched("pictures", "--raylib-pictures");
        Assert.True(drawn > 540 * 1080 / 20, $"only {drawn} pixels show the scene");
        Assert.Equal(0, off);
    }

    // The first frame's atlases take the pictures' layout (four bytes a texel, clamped, wider or
    // taller by blank texels): the text must not change by a pixel against the later atlases, which
    // hold the glyphs' coverage alone (three scripts; outlined, bold).
    [Theory]
    [InlineData("ui-text")]
    [InlineData("ui-outline")]
    public void Text_from_atlases_in_the_pictures_layout_looks_as_from_coverage_atlases(string scene)
    {
        var (inked, off) = ShotAgainstSwitched(scene, "--picture-layout-atlases");
        Assert.True(inked > 2000, $"only {inked} pixels of text");
        Assert.Equal(0, off);
    }

    // An atlas holds the characters its face's texts asked for (and the digits), placed in the order they
    // were asked: the text must not change by a pixel against atlases that also hold the whole of
    // printable ASCII, where every glyph sits elsewhere and the atlas has other sides (three scripts;
    // outlined, bold).
    [Theory]
    [InlineData("ui-text")]
    [InlineData("ui-outline")]
    public void Text_from_atlases_of_the_asked_characters_looks_as_from_atlases_of_all_ascii(string scene)
    {
        var (inked, off) = ShotAgainstSwitched(scene, "--ascii-atlases");
        Assert.True(inked > 2000, $"only {inked} pixels of text");
        Assert.Equal(0, off);
    }

    // On a screen without meshes the host readies the 3D pass a piece a frame by drawing into a corner
    // that the frame then clears: every frame of the warm-up must be the frame drawn without it. On a
    // blank screen nothing else would cover that corner.
    [Fact]
    public void Readying_the_3D_pass_on_a_screen_without_meshes_leaves_every_frame_as_it_was()
    {
        const int frames = 24;
        // A shot ends a frame's commands: one shot a frame.
        var script = string.Concat(Enumerable.Range(0, frames).Select(i => $"shot {{dir}}/f{i}.png\n")) + "quit\n";
        (Png[] Shots, float Readied) Run(params string[] args)
        {
            using var run = SceneRun.Start(display, "blank", "540x1080", script, extraArgs: args);
            run.WaitForSuccess();
            return (Enumerable.Range(0, frames).Select(i => Png.Load(run.Shot($"f{i}"))).ToArray(), run.WaitForProbe("3D pass readied")[0]);
        }
        var (warmed, readied) = Run();
        var (plain, notReadied) = Run("--no-warm-up");
        Assert.Equal(1, readied);
        Assert.Equal(0, notReadied);
        // The corner the warm-up draws into is black, not the white its opaque draws would leave there.
        Assert.Equal((0, 0, 0), plain[0].At(0, plain[0].Height - 1));
        for (var f = 0; f < frames; f++)
        {
            var off = 0;
            for (var y = 0; y < plain[f].Height; y++)
                for (var x = 0; x < plain[f].Width; x++)
                    if (warmed[f].At(x, y) != plain[f].At(x, y)) off++;
            Assert.True(off == 0, $"frame {f}: {off} pixels differ");
        }
    }

    /// <summary>
    /// The scene shot at 540x1080 as it is and again with one switch of the scenes program: how many
    /// pixels of the switched shot differ from its corner's colour, and how many differ between the two.
    /// </summary>
    private (int Drawn, int Off) ShotAgainstSwitched(string scene, string option)
    {
        Png Shot(params string[] args)
        {
            using var run = SceneRun.Start(display, scene, "540x1080", ShotAndQuit, extraArgs: args);
            run.WaitForSuccess();
            return Png.Load(run.Shot("frame"));
        }
        var normal = Shot();
        var switched = Shot(option);
        var background = switched.At(1, 1);
        int drawn = 0, off = 0;
        for (var y = 0; y < switched.Height; y++)
            for (var x = 0; x < switched.Width; x++)
            {
                if (switched.At(x, y) != background) drawn++;
                if (normal.At(x, y) != switched.At(x, y)) off++;
            }
        return (drawn, off);
    }

    [Fact]
    public void Meshes_wholly_outside_the_view_are_left_out_and_one_partly_inside_is_drawn()
    {
        using var run = SceneRun.Start(display, "lit-parts", "540x1080", ShotAndQuit);
        run.WaitForSuccess();
        // Left of the view, behind the camera, beyond the far plane.
        Assert.Equal(3, run.WaitForProbe("culled")[0]);
        // The box past the right edge still shows its sliver there.
        var png = Png.Load(run.Shot("frame"));
        var yellow = 0;
        for (var y = 0; y < png.Height; y++)
            if (png.At(png.Width - 2, y) is var (r, g, b) && r > 220 && g > 190 && b < 60) yellow++;
        Assert.True(yellow > 50, $"the sliver at the right edge is {yellow} pixels tall");
    }

    [Fact]
    public void A_see_through_pane_shows_what_is_behind_it_back_to_front()
    {
        using var run = SceneRun.Start(display, "see-through", "540x1080", ShotAndQuit);
        run.WaitForSuccess();
        var png = Png.Load(run.Shot("frame"));
        var yellow = run.WaitForProbe("at YellowBehind");
        var pane = run.WaitForProbe("at Pane");
        var red = run.WaitForProbe("at RedPaneBehind");
        int Row(float[] p) => png.Height - 1 - (int)p[1];

        // The yellow box's left edge sticks out from behind the pane: plain yellow there.
        var bare = png.Mean((int)yellow[0] - 50, Row(yellow));
        Assert.True(bare.R > 200 && bare.G > 170 && bare.B < 80, $"bare yellow shows {bare}");
        // Where the pane covers it, both show: yellow's red and green, the pane's blue.
        var covered = png.Mean((int)yellow[0] + 40, Row(yellow));
        Assert.True(covered.R > 90 && covered.G > 90 && covered.B > 90 && covered.B < 220, $"yellow behind the pane shows {covered}");
        // The pane over the background alone is a dark translucent blue, not opaque blue.
        var overBackground = png.Mean((int)pane[0] + 120, Row(pane) - 250);
        Assert.True(overBackground.B > 90 && overBackground.B < 200 && overBackground.R < 60, $"pane over the background shows {overBackground}");
        // A red pane behind the blue one: drawn first, so the overlap is purple, not plain blue or red.
        var overlap = png.Mean((int)red[0] - 20, Row(red) - 60);
        Assert.True(overlap.R > 60 && overlap.B > 90, $"the two panes' overlap shows {overlap}");
    }

    [Fact]
    public void A_second_camera_draws_its_own_layer_into_a_small_corner_viewport_undistorted()
    {
        using var run = SceneRun.Start(display, "two-cameras", "540x1080", ShotAndQuit);
        run.WaitForSuccess();
        var png = Png.Load(run.Shot("frame"));
        // Viewport (0.6, 0.72, 0.36, 0.24) from the bottom-left: x 324..518, rows from the top 43..302.
        int x0 = 324, x1 = 518, top = 1080 - (int)(1080 * 0.96f), bottom = 1080 - (int)(1080 * 0.72f);
        foreach (var (x, y) in new[] { (x0 + 4, top + 4), (x1 - 4, top + 4), (x0 + 4, bottom - 4), (x1 - 4, bottom - 4) })
            Assert.True(Dominant('G', png.At(x, y)), $"viewport corner {x},{y} shows {png.At(x, y)}");
        foreach (var (x, y) in new[] { (x0 - 6, (top + bottom) / 2), ((x0 + x1) / 2, top - 6), ((x0 + x1) / 2, bottom + 6) })
            Assert.False(Dominant('G', png.At(x, y)), $"outside the viewport {x},{y} shows {png.At(x, y)}");

        // The white cube sits where the sub camera says, square: the projection has the viewport's aspect.
        var white = run.WaitForProbe("at WhiteSub");
        var (cx, cy) = ((int)white[0], png.Height - 1 - (int)white[1]);
        Func<(int R, int G, int B), bool> isWhite = c => c.R > 220 && c.G > 220 && c.B > 220;
        Assert.True(isWhite(png.At(cx, cy)), $"the sub camera's cube centre shows {png.At(cx, cy)}");
        var wide = RunLength(png, cx, cy, isWhite);
        var tall = 0;
        for (var y = 0; y < png.Height; y++) if (isWhite(png.At(cx, y))) tall++;
        Assert.InRange(wide - tall, -3, 3);
        // The main camera's red cube does not leak into the corner, nor the white one into the main view.
        Assert.True(Dominant('R', png.At(270, 540)), $"main view centre shows {png.At(270, 540)}");
        for (var y = bottom + 2; y < png.Height; y += 7)
            Assert.False(isWhite(png.At(cx, y)), "the sub camera's layer shows in the main view");
    }

    [Fact]
    public void A_tap_on_a_resized_landscape_window_lands_on_the_right_logical_point()
    {
        // The window is made landscape by the script: the portrait picture is letterboxed in its middle.
        var script = "window 900 600\nawait-tap 40\nwait 0.3\nshot {dir}/frame.png\nquit\n";
        using var run = SceneRun.Start(display, "tap-marker", "540x1080", script, devices: true);
        var win = run.WaitForProbe("window", v => v[2] == 900 && v[3] == 600);
        var box = run.WaitForProbe("letterbox", v => v[2] < 400);
        Assert.Equal(300, box[2], 1f);   // 600 / 1080 of 540
        Assert.Equal(300, box[0], 1f);   // bars of 300 on each side

        // A point three quarters across and a quarter down the picture: the blue (top-right) tile.
        var (lx, lyTop) = (540 * 0.75f, 1080 * 0.25f);
        var scale = box[2] / 540;
        XTest.Click(display.Require(), (int)(win[0] + box[0] + lx * scale), (int)(win[1] + box[1] + lyTop * scale));
        run.WaitForSuccess();

        var touch = run.WaitForProbe("touch");
        Assert.Equal(lx, touch[0], 3f);
        Assert.Equal(1080 - lyTop, touch[1], 3f);
        var png = Png.Load(run.Shot("frame"));
        Assert.Equal(540, png.Width);
        var marker = png.Mean((int)lx, (int)lyTop, 3);
        Assert.True(marker.R > 230 && marker.G > 230 && marker.B > 230, $"no marker at the tap: {marker}");
        // A wrong mapping (for example y not turned over) would have put it on the red tile instead.
        Assert.True(png.Mean((int)lx, (int)(1080 - lyTop), 3).R < 230);
    }

    [Fact]
    public void A_frame_drawn_straight_into_the_window_and_one_drawn_through_the_letterbox_make_the_same_screenshot()
    {
        // At the logical size the window is drawn into directly and the screenshot read from it; while
        // letterboxed, through a render target that is let go again when the window is back.
        var script = "wait 0.3\nshot {dir}/straight.png\nwindow 900 600\nwait 0.5\nshot {dir}/boxed.png\n"
            + "window 540 1080\nwait 0.5\nshot {dir}/back.png\nquit\n";
        using var run = SceneRun.Start(display, "showcase", "540x1080", script);
        run.WaitForSuccess();
        Assert.Equal([0f, 1f, 0f], run.ProbeAll("target").Select(v => v[0]));
        var straight = Png.Load(run.Shot("straight"));
        Assert.Equal((540, 1080), (straight.Width, straight.Height));
        foreach (var other in new[] { "boxed", "back" })
        {
            var png = Png.Load(run.Shot(other));
            Assert.Equal((540, 1080), (png.Width, png.Height));
            // The two framebuffers round blended colours alike but for a step of one here and there.
            var worst = 0;
            for (var y = 0; y < png.Height; y++)
                for (var x = 0; x < png.Width; x++)
                {
                    var (a, b) = (png.At(x, y), straight.At(x, y));
                    worst = Math.Max(worst, Math.Max(Math.Abs(a.R - b.R), Math.Max(Math.Abs(a.G - b.G), Math.Abs(a.B - b.B))));
                }
            Assert.True(worst <= 1, $"{other}: a pixel differs by {worst} from the frame drawn straight into the window");
        }
        // The right way up: the backdrop (dark red) shows above the felt (green) over more than a
        // quarter of the height and below it over less than an eighth; turned over, the other way round.
        var above = straight.Mean(270, 200, 4);
        Assert.True(above.R > above.G + 30 && above.R > above.B + 30, $"above the felt {above}");
        var near = straight.Mean(270, 900, 4);
        Assert.True(near.G > near.R + 40 && near.G > near.B + 20, $"the felt's near part {near}");
    }

    [Fact]
    public void A_texture_on_a_3d_quad_and_a_ui_picture_is_uploaded_once_and_again_when_its_pixels_change()
    {
        using var run = SceneRun.Start(display, "shared-texture", "540x1080", "wait 20\n");
        run.WaitForSuccess();
        // Two textures (the shared one and the band's): two uploads; the change re-uploads one.
        Assert.Equal([2f], run.WaitForProbe("uploads-after-first"));
        Assert.Equal([3f], run.WaitForProbe("uploads-after-change"));
        foreach (var (shot, channel) in new[] { ("red", 'R'), ("green", 'G') })
        {
            var png = Png.Load(run.Shot(shot));
            // The 3D quad on the left, the UI picture on the right: both show the texture's present pixels.
            foreach (var x in new[] { 135, 405 })
                Assert.True(Dominant(channel, png.Mean(x, 540, 4)), $"{shot} frame at x {x}: {png.Mean(x, 540, 4)}");
            Assert.True(Dominant('B', png.Mean(270, 20, 4)), $"{shot} frame: the band");
        }
    }

    [Fact]
    public void A_scene_built_again_and_again_holds_no_more_textures_or_meshes_than_the_first_time()
    {
        using var run = SceneRun.Start(display, "reloads", "540x1080", "wait 30\n");
        run.WaitForSuccess();
        // A picture file is uploaded once for every build; pixels and meshes of a build that is gone are released.
        var first = run.WaitForProbe("census 2");
        foreach (var n in new[] { 3, 4, 5, 6 })
            Assert.Equal(first, run.WaitForProbe("census " + n));
        Assert.True(first[0] >= 2 && first[1] >= 2, string.Join(" ", first));
    }

    [Fact]
    public void A_picture_kept_without_its_unseen_full_size_draws_the_same_pixels_for_a_quarter_less_and_blurs_where_it_is_seen()
    {
        (float Kb, Png Shot) Run(string scene)
        {
            using var run = SceneRun.Start(display, scene, "540x1080", "wait 20\n");
            run.WaitForSuccess();
            return (run.WaitForProbe("texture bytes")[0], Png.Load(run.Shot("shot")));
        }
        static int Differing(Png a, Png b)
        {
            var n = 0;
            for (var y = 0; y < a.Height; y++)
                for (var x = 0; x < a.Width; x++)
                    if (a.At(x, y) != b.At(x, y)) n++;
            return n;
        }
        var kept = Run("levels-kept");
        var leftOut = Run("levels-left-out");
        // 256 x 256 texels at four bytes: the full-size level's 256 KB are not held.
        Assert.Equal(256f, kept.Kb - leftOut.Kb);
        Assert.Equal(0, Differing(kept.Shot, leftOut.Shot));
        var box = kept.Shot.Mean(270, 540, 3);
        Assert.True(box.R > box.G + 40 && box.G > 60, $"the far box shows the checks' pink: {box}");
        // Seen larger than its size, the picture without its full size is not the same: the comparison above can fail.
        var nearKept = Run("levels-kept-near");
        var nearLeftOut = Run("levels-left-out-near");
        Assert.Equal(256f, nearKept.Kb - nearLeftOut.Kb);
        Assert.True(Differing(nearKept.Shot, nearLeftOut.Shot) > 10000);
    }

    [Theory]
    [InlineData(540, 1080, 540, 1080, 10, 1)]
    [InlineData(1080, 2160, 540, 1080, 10, 2)]
    [InlineData(1080, 2160, 500, 1000, 10, 2)]
    [InlineData(1080, 2160, 270, 540, 10, 3)]
    [InlineData(1080, 2160, 800, 1200, 10, 1)]
    [InlineData(1080, 2160, 1081, 2160, 10, 0)]
    [InlineData(1080, 2160, 1080, 2161, 10, 0)]
    [InlineData(1080, 2160, 1200, 1200, 10, 0)]
    [InlineData(1080, 2160, 0, 0, 10, 0)]
    [InlineData(1080, 2160, 10, 20, 4, 2)]
    public void Levels_are_left_out_only_on_screens_no_larger_than_measured_one_more_for_each_halving(int upW, int upH, int w, int h, int levels, int expected) =>
        Assert.Equal(expected, Corvellan.Platform.Raylib.RaylibTextures.LevelsLeftOut((upW, upH), (w, h), levels));

    [Fact]
    public void A_picture_without_a_measured_screen_keeps_every_level() =>
        Assert.Equal(0, Corvellan.Platform.Raylib.RaylibTextures.LevelsLeftOut(null, (100, 200), 10));

    [Fact]
    public void A_picture_let_go_while_hidden_is_freed_and_drawn_the_same_when_it_shows_again()
    {
        using var run = SceneRun.Start(display, "picture-let-go-and-back", "540x1080", "wait 20\n");
        run.WaitForSuccess();
        var shown = run.WaitForProbe("census shown")[0];
        Assert.Equal(shown - 1, run.WaitForProbe("census let go")[0]);
        Assert.Equal(shown, run.WaitForProbe("census shown again")[0]);
        var (before, after) = (Png.Load(run.Shot("shown")), Png.Load(run.Shot("shown-again")));
        var differing = 0;
        for (var y = 0; y < before.Height; y++)
            for (var x = 0; x < before.Width; x++)
                if (before.At(x, y) != after.At(x, y)) differing++;
        Assert.Equal(0, differing);
        // The picture's box is on the screen in both (purple and white, lit; not the dark backdrop).
        var box = before.Mean(200, 540, 3);
        Assert.True(box.R > box.G + 10 && box.B > box.G + 30, $"the picture's box {box}");
    }

    [Fact]
    public void A_picture_whose_file_is_damaged_while_its_upload_is_let_go_draws_white_when_it_shows_again()
    {
        using var run = SceneRun.Start(display, "picture-let-go-and-damaged", "540x1080", "wait 20\n");
        // The scenes program ends with 3 when an error was logged: the picture's, as below.
        Assert.Equal(3, run.WaitForExit());
        // Let go twice, and a texture that never loaded let go too: one upload fewer, no more.
        var shown = run.WaitForProbe("census shown")[0];
        Assert.Equal(shown - 1, run.WaitForProbe("census let go")[0]);
        // Shown again, the picture cannot be read: the game goes on, says so once, and the box draws white.
        Assert.Equal(shown - 1, run.WaitForProbe("census shown again")[0]);
        Assert.Single(run.Output.Split('\n'), l => l.Contains("could not be loaded", StringComparison.Ordinal));
        var box = Png.Load(run.Shot("shown-again")).Mean(200, 540, 3);
        // Grey where the purple checks were (their face is in the shade), lighter than the dark backdrop.
        Assert.True(box.G > 60 && Math.Abs(box.R - box.G) < 12 && Math.Abs(box.B - box.G) < 16, $"the box, white and lit: {box}");
    }

    [Fact]
    public void The_pictures_of_files_that_no_scene_shows_any_more_are_released_when_the_scene_changes()
    {
        using var run = SceneRun.Start(display, "pictures-let-go", "540x1080", "wait 30\n");
        run.WaitForSuccess();
        // Two files and one picture of pixels before; after, the pixels of the new scene alone.
        var with = run.WaitForProbe("census with files");
        var without = run.WaitForProbe("census without files");
        Assert.Equal(with[0] - 2, without[0]);
    }
}
