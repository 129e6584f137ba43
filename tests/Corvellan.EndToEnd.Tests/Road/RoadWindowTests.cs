using Corvellan.EndToEnd.Tests.Infrastructure;
using Corvellan.Game.Scenes;
using Corvellan.Game.Table;
using Corvellan.Platform;
using Corvellan.Tests.Fixtures;
using static Corvellan.EndToEnd.Tests.Road.RoadRun;

namespace Corvellan.EndToEnd.Tests.Road;

/// <summary>
/// From the first start to the table in the real game window: the language panel, the welcome
/// screen, the loading screen, the table; a second start, a start without network, the adverts wall,
/// --scene, and the failed-to-start screen. Screenshots stay under bin/.../road/ to be looked at.
/// </summary>
[Collection("Display")]
public class RoadWindowTests(Display display)
{
    [Theory]
    [InlineData("En", 1080, 2160)]
    [InlineData("Cn", 1080, 1920)]
    [InlineData("Tw", 1080, 1620)]
    public void A_first_run_asks_for_the_language_then_goes_through_welcome_and_loading_to_the_table(string code, int w, int h)
    {
        var run = new RoadRun($"first-{code}-{w}x{h}");
        var (lx, ly) = Centre(w, h, SceneNames.SelectLanguage, "Language" + code, language: null);
        var (px, py) = Centre(w, h, SceneNames.Welcome, "loginBtn");
        var cup = new HudLayout(w, h).cupButtonRect;
        var script = $"""
            wait 1
            shot {"{dir}"}/00-panel.png
            tap {F(lx)} {F(ly)}
            wait 3.6
            shot {"{dir}"}/01-welcome.png
            tap {F(px)} {F(py)}
            wait 1.5
            shot {"{dir}"}/02-loading.png
            wait 3.5
            shot {"{dir}"}/03-table.png
            tap {F((cup.X + cup.Width / 2) / w)} {F((cup.Y + cup.Height / 2) / h)}
            wait 2.4
            shot {"{dir}"}/04-shaking.png
            quit
            """;
        run.Run(display, $"{w}x{h}", script);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Output}");
        var log = run.Log;
        Assert.DoesNotContain(log, l => l.Contains(" ERROR ", StringComparison.Ordinal));

        // The README's command (no --scene) starts on the language screen.
        var scenes = run.Scenes();
        Assert.Equal([SceneNames.SelectLanguage, SceneNames.Welcome, SceneNames.Loading, SceneNames.Game], scenes.Select(s => s.Scene));
        // Welcome three seconds after the choice; the table three seconds after the loading screen opened.
        var chosen = DateTime.Parse(log.First(l => l.Contains($"Language \"{code}\" chosen", StringComparison.Ordinal))[..24],
            System.Globalization.CultureInfo.InvariantCulture, System.Globalization.DateTimeStyles.AdjustToUniversal);
        Assert.InRange((scenes[1].At - chosen).TotalSeconds, 2.9, 3.6);
        Assert.InRange((scenes[3].At - scenes[2].At).TotalSeconds, 2.9, 3.6);
        // The click went to the sound device without a fault; the version label was filled.
        Assert.DoesNotContain(log, l => l.Contains("Sound Click", StringComparison.Ordinal));
        Assert.Contains(log, l => l.Contains("INFO Version:", StringComparison.Ordinal));

        using (var store = (SqlitePreferences)run.OpenStore())
        {
            Assert.Equal(code, store.GetString("Language"));
            Assert.Equal(SceneNames.Game, store.GetString("GoTo"));
            Assert.Equal("True", store.GetString("IsSoundEffect"));
        }

        // The panel's button was where the tap went (its gold), and gone on the welcome screen.
        var panel = Png.Load(run.Shot("00-panel"));
        var welcome = Png.Load(run.Shot("01-welcome"));
        var (r, g, b) = panel.Mean((int)(0.76f * w), (int)(ly * h), 3);
        Assert.True(r > 180 && g > 130 && b < 120, $"no language button at the tap: ({r}, {g}, {b})");
        foreach (var name in new[] { "02-loading", "03-table", "04-shaking" }) Assert.True(File.Exists(run.Shot(name)), name);
        Assert.NotEqual(panel.Mean(w / 2, (int)(ly * h), 3), welcome.Mean(w / 2, (int)(ly * h), 3));

        // A second run on the same folder never shows the panel and goes to the welcome screen by itself.
        var second = new RoadRun($"second-{code}") { Data = run.Data };
        second.Run(display, $"{w}x{h}", $"wait 0.8\nshot {{dir}}/00-start.png\nwait 3.5\nquit\n");
        Assert.Equal([SceneNames.SelectLanguage, SceneNames.Welcome], second.Scenes().Select(s => s.Scene));
        var start = Png.Load(second.Shot("00-start"));
        var (r2, g2, b2) = start.Mean((int)(0.76f * w), (int)(ly * h), 3);
        Assert.False(r2 > 180 && g2 > 130 && b2 < 120, "the language panel showed on a second run");
    }

    [Fact]
    public void Offline_the_language_screen_waits_with_the_no_network_advice()
    {
        var run = new RoadRun("offline");
        using (var store = (SqlitePreferences)run.OpenStore()) store.SetString("Language", "En");
        run.Run(display, "1080x2160", "wait 6\nshot {dir}/00-waiting.png\nquit\n", "--offline");
        Assert.True(run.ExitCode == 0, run.Output);
        Assert.Equal([SceneNames.SelectLanguage], run.Scenes().Select(s => s.Scene));
        // The advice: light text across the middle of its label, near the bottom of the screen.
        var png = Png.Load(run.Shot("00-waiting"));
        var light = 0;
        for (var x = 100; x < 980; x += 2)
            for (var y = (int)(0.8 * 2160); y < (int)(0.88 * 2160); y += 2)
            {
                var (r, g, b) = png.At(x, y);
                if (r > 220 && g > 210 && b > 190) light++;
            }
        Assert.True(light > 200, $"no advice text on the waiting screen ({light} light pixels)");
    }

    [Fact]
    public void The_remote_settings_open_the_adverts_wall_instead_of_welcome()
    {
        using var server = LoopbackServer.Settings("""{"isShowZentaroAdsWall":true}""", "tok-wall");
        var run = new RoadRun("adverts-wall");
        using (var store = (SqlitePreferences)run.OpenStore()) store.SetString("Language", "Cn");
        var (cx, cy) = Centre(1080, 2160, SceneNames.ZentaroAds, "Continue", "Cn");
        run.Run(display, "1080x2160", $"wait 4.5\nshot {{dir}}/00-wall.png\ntap {F(cx)} {F(cy)}\nwait 1.5\nquit\n",
            "--remote-settings", server.Url);
        Assert.True(run.ExitCode == 0, run.Output);
        Assert.Equal([SceneNames.SelectLanguage, SceneNames.ZentaroAds, SceneNames.Welcome], run.Scenes().Select(s => s.Scene));
    }

    [Theory]
    [InlineData(SceneNames.Game)]
    [InlineData(SceneNames.Welcome)]
    [InlineData(SceneNames.Download)]
    public void Scene_opens_any_scene_directly(string scene)
    {
        var run = new RoadRun("scene-" + scene);
        run.Run(display, "540x1080", "wait 1\nquit\n", "--scene", scene);
        Assert.True(run.ExitCode == 0, run.Output);
        Assert.Equal(scene, run.Scenes()[0].Scene);
    }

    [Fact]
    public void An_unusable_data_directory_shows_why_in_the_window_and_its_button_quits_with_exit_code_2()
    {
        var run = new RoadRun("failed-to-start");
        var file = Path.Combine(run.Folder, "a-file");
        File.WriteAllText(file, "not a folder");
        run.Data = Path.Combine(file, "data");
        var (bx, by) = Centre(1080, 2160, SceneNames.FailedToStart, "Button");
        run.Run(display, "1080x2160", $"wait 1\nshot {{dir}}/00-failed.png\ntap {F(bx)} {F(by)}\nwait 3\nshot {{dir}}/01-after.png\nquit\n");
        Assert.Equal(2, run.ExitCode);
        Assert.Contains("--data-dir", run.Output);
        Assert.Equal([SceneNames.FailedToStart], run.Scenes().Select(s => s.Scene));
        Assert.True(File.Exists(run.Shot("00-failed")));
        // The button ended the run: the script's later screenshot was never taken.
        Assert.False(File.Exists(run.Shot("01-after")));
        Assert.Equal("not a folder", File.ReadAllText(file));
    }

    [Fact]
    public void A_data_directory_held_by_another_copy_shows_why_in_the_one_window_that_opens_with_exit_code_2()
    {
        var run = new RoadRun("already-running");
        using (var store = (SqlitePreferences)run.OpenStore()) store.SetString("Language", "Tw");
        using var held = DataDirectoryLock.Acquire(run.Data); // flock: the game, another process, finds it taken
        var (bx, by) = Centre(1080, 2160, SceneNames.FailedToStart, "Button", "Tw");
        run.Run(display, "1080x2160", $"wait 1\nshot {{dir}}/00-failed.png\ntap {F(bx)} {F(by)}\nwait 3\nshot {{dir}}/01-after.png\nquit\n");
        Assert.Equal(2, run.ExitCode);
        Assert.Contains("already running", run.Output);
        // Only the failed-to-start scene was built: the game's own first scene never opened.
        Assert.Equal([SceneNames.FailedToStart], run.Scenes().Select(s => s.Scene));
        Assert.True(File.Exists(run.Shot("00-failed")));
        Assert.False(File.Exists(run.Shot("01-after")));
    }
}
