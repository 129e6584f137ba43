using Corvellan.EndToEnd.Tests.Infrastructure;
using Corvellan.EndToEnd.Tests.Road;
using Corvellan.Game.Scenes;

namespace Corvellan.EndToEnd.Tests.Window;

/// <summary>
/// What the player and the one who runs a script are told in the real window: F12's notice on the
/// screen, a script's screenshot that cannot be written on the error output, and the loading screen
/// that has nowhere stored to go on to. Screenshots stay under bin/.../road/ to be looked at.
/// </summary>
[Collection("Display")]
public class NoticeWindowTests(Display display)
{
    [Fact]
    public void F12_shows_where_its_picture_went_for_three_seconds_in_letters_a_font_has_and_a_script_shot_that_cannot_be_written_says_why_on_the_error_output()
    {
        var run = new RoadRun("notices-f12");
        var home = Path.Combine(run.Folder, "home");
        Directory.CreateDirectory(home);
        run.Environment["HOME"] = home;
        run.Environment["XDG_CONFIG_HOME"] = Path.Combine(home, ".config");
        // A pictures folder named in letters the game's faces lack, and a font of the desktop that has them.
        const string folder = "Bilder Ünïcødé";
        Directory.CreateDirectory(Path.Combine(home, ".config"));
        File.WriteAllText(Path.Combine(home, ".config", "user-dirs.dirs"), $"XDG_PICTURES_DIR=\"$HOME/{folder}\"\n");
        const string desktopFont = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
        Assert.True(File.Exists(desktopFont), $"the test needs {desktopFont} (Debian: fonts-dejavu-core)");
        var fonts = Path.Combine(run.Folder, "share", "fonts");
        Directory.CreateDirectory(fonts);
        File.Copy(desktopFont, Path.Combine(fonts, "DejaVuSans.ttf"));
        run.Environment["XDG_DATA_DIRS"] = Path.Combine(run.Folder, "share");
        var unwritable = Path.Combine(run.Folder, "a-file");
        File.WriteAllText(unwritable, "kept");
        run.Run(display, "540x1080", $"""
            wait 2
            shot {"{dir}"}/00-before.png
            key F12
            wait 0.5
            shot {"{dir}"}/01-notice.png
            wait 3.5
            shot {"{dir}"}/02-after.png
            shot {unwritable}/inside.png
            quit
            """, "--scene", SceneNames.Welcome);

        // The script's shot that could not be written: exit code 1, its reason on the error output.
        Assert.True(run.ExitCode == 1, $"exit {run.ExitCode}\n{run.Output}");
        var told = Assert.Single(run.Errors.Split('\n'), l => l.StartsWith("The screenshot", StringComparison.Ordinal));
        Assert.StartsWith($"The screenshot \"{unwritable}/inside.png\" could not be written: ", told);
        Assert.Equal("kept", File.ReadAllText(unwritable));

        // F12's picture is in the pictures folder, the log says where, and it shows the screen without the notice.
        var saved = Assert.Single(Directory.GetFiles(Path.Combine(home, folder), "Corvellan-*.png"));
        Assert.Contains(run.Log, l => l.EndsWith("INFO Screenshot saved to " + saved, StringComparison.Ordinal));
        Assert.Contains(run.Log, l => l.EndsWith("INFO The screenshot notice is drawn with DejaVuSans.ttf: the game's faces lack some of its letters.", StringComparison.Ordinal));
        var before = Png.Load(run.Shot("00-before"));
        var notice = Png.Load(run.Shot("01-notice"));
        var after = Png.Load(run.Shot("02-after"));
        var picture = Png.Load(saved);
        // The notice is a dark panel at the top, between the corners; its inside is read left of where its
        // lines start (the path's lines, centred, are as long as the path makes them).
        var (x0, y0, x1, y1) = (0.265f, 0.04f, 0.275f, 0.06f);
        var plain = GameWindowRun.Mean(before, x0, y0, x1, y1);
        Assert.True(Sum(GameWindowRun.Mean(notice, x0, y0, x1, y1)) < Sum(plain) - 90, $"{GameWindowRun.Mean(notice, x0, y0, x1, y1)} against {plain}");
        Assert.True(Math.Abs(Sum(GameWindowRun.Mean(after, x0, y0, x1, y1)) - Sum(plain)) < 30, "the notice is still up after 4 s");
        Assert.True(Math.Abs(Sum(GameWindowRun.Mean(picture, x0, y0, x1, y1)) - Sum(plain)) < 30, "the notice is in the picture");
    }

    [Fact]
    public void The_loading_screen_on_a_first_run_goes_on_to_the_table()
    {
        var run = new RoadRun("notices-loading");
        run.Run(display, "540x1080", $"wait 1.5\nshot {"{dir}"}/00-loading.png\nwait 3\nshot {"{dir}"}/01-table.png\nquit\n",
            "--scene", SceneNames.Loading);
        Assert.True(run.ExitCode == 0, run.Output);
        Assert.Equal([SceneNames.Loading, SceneNames.Game], run.Scenes().Select(s => s.Scene));
        Assert.Contains(run.Log, l => l.Contains("WARN Loading: no scene is stored", StringComparison.Ordinal));
    }

    // An opener that finds no browser (xdg-open's exit code 3 on a desktop without one) stands in for
    // the system's, first on the game's PATH: the address it was given is shown in an alert.
    [Theory]
    [InlineData(SceneNames.Information, "WebSite", "Cn")]
    [InlineData(SceneNames.Welcome, "AdBanner", "En")]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void A_link_no_browser_opens_shows_its_address_in_an_alert(string scene, string button, string language)
    {
        var run = new RoadRun($"notices-link-{scene}");
        var bin = Path.Combine(run.Folder, "bin");
        Directory.CreateDirectory(bin);
        var opened = Path.Combine(run.Folder, "opened.txt");
        var opener = Path.Combine(bin, "xdg-open");
        File.WriteAllText(opener, $"#!/bin/sh\nprintf '%s\\n' \"$1\" >> '{opened}'\necho \"xdg-open: no method available for opening '$1'\" >&2\nexit 3\n");
        File.SetUnixFileMode(opener, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        run.Environment["PATH"] = bin + ":" + System.Environment.GetEnvironmentVariable("PATH");
        using (var store = (Corvellan.Platform.SqlitePreferences)run.OpenStore()) store.SetString("Language", language);
        var (x, y) = RoadRun.Centre(540, 1080, scene, button, language);
        run.Run(display, "540x1080", $"wait 2\ntap {RoadRun.F(x)} {RoadRun.F(y)}\nwait 1.5\nshot {"{dir}"}/00-alert.png\nquit\n", "--scene", scene);

        Assert.True(run.ExitCode == 0, run.Output);
        var address = Assert.Single(File.ReadAllLines(opened));
        Assert.StartsWith("https://", address);
        Assert.Contains(run.Log, l => l.EndsWith($"ERROR xdg-open could not open {address} (exit code 3): no browser or mail program took it.", StringComparison.Ordinal));
        // The game's own address (the opener's has the slash a bare host gets).
        Assert.Contains(run.Log, l => l.Contains($"WARN The address {address.TrimEnd('/')} was not opened; the player is shown it.", StringComparison.Ordinal));
        // The alert dims the screen around its ivory panel.
        var shot = Png.Load(run.Shot("00-alert"));
        var corner = GameWindowRun.Mean(shot, 0.02f, 0.3f, 0.06f, 0.34f);
        var plainRun = new RoadRun($"notices-link-{scene}-plain");
        using (var store = (Corvellan.Platform.SqlitePreferences)plainRun.OpenStore()) store.SetString("Language", language);
        plainRun.Run(display, "540x1080", $"wait 2\nshot {"{dir}"}/00-plain.png\nquit\n", "--scene", scene);
        var plain = GameWindowRun.Mean(Png.Load(plainRun.Shot("00-plain")), 0.02f, 0.3f, 0.06f, 0.34f);
        Assert.True(Sum(corner) < Sum(plain) * 0.75, $"{corner} against {plain}");
        Assert.True(Sum(GameWindowRun.Mean(shot, 0.45f, 0.49f, 0.55f, 0.51f)) > 600, "no ivory panel in the middle");
    }

    private static int Sum((int R, int G, int B) c) => c.R + c.G + c.B;
}
