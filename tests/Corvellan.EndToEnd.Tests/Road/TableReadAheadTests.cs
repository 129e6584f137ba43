using Corvellan.EndToEnd.Tests.Infrastructure;
using Corvellan.Game.Scenes;
using Corvellan.Platform;
using Corvellan.Platform.Raylib;

namespace Corvellan.EndToEnd.Tests.Road;

/// <summary>
/// The loading screen has the table readied while its picture stands (a table nobody sees built on a
/// worker, its pictures decoded there and uploaded a few a frame, its atlases made): the table must then
/// look as one built cold, and what was read for it must be let go when it is not used.
/// </summary>
[Collection("Display")]
public class TableReadAheadTests(Display display)
{
    private const string Journey = "wait 4.5\nkey Enter\nwait 4.5\nquit\n";

    private static RoadRun Returning(string name, bool readAhead)
    {
        var run = new RoadRun(name);
        using (var store = (SqlitePreferences)run.OpenStore()) store.SetString("Language", "En");
        run.Environment["CORVELLAN_SCENE_SHOTS"] = run.Folder;
        run.Environment["CORVELLAN_FRAME_TIMES"] = "1";
        // The same game time every frame: where the dice lie in the table's first frame follows the frames' lengths.
        run.Environment["CORVELLAN_FRAME_SECONDS"] = "0.0166667";
        if (!readAhead) run.Environment["CORVELLAN_NO_READ_AHEAD"] = "1";
        return run;
    }

    [Fact]
    public void The_table_readied_on_the_loading_screen_shows_its_first_frame_as_one_built_cold()
    {
        (Png Table, string Parts) Run(bool readAhead)
        {
            var run = Returning($"ahead-{readAhead}", readAhead).Run(display, "540x1080", Journey);
            Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Output}");
            Assert.DoesNotContain(run.Log, l => l.Contains(" ERROR ", StringComparison.Ordinal));
            Assert.Equal([SceneNames.SelectLanguage, SceneNames.Welcome, SceneNames.Loading, SceneNames.Game], run.Scenes().Select(s => s.Scene));
            var parts = run.Output.Split('\n').Single(l => l.StartsWith("parts Game:", StringComparison.Ordinal));
            return (Png.Load(Path.Combine(run.Folder, "4-Game.png")), parts);
        }
        var (ahead, aheadParts) = Run(true);
        var (cold, coldParts) = Run(false);
        // The first frame read no picture file with the read-ahead, and the cold one read them all.
        Assert.Contains("texture files 0,", aheadParts);
        Assert.DoesNotContain("texture files 0,", coldParts);
        var off = 0;
        var colours = new HashSet<(int, int, int)>();
        for (var y = 0; y < cold.Height; y++)
            for (var x = 0; x < cold.Width; x++)
            {
                colours.Add(cold.At(x, y));
                if (ahead.At(x, y) != cold.At(x, y)) off++;
            }
        Assert.True(colours.Count > 1000, $"the table's first frame shows {colours.Count} colours");
        Assert.Equal(0, off);
    }

    // The player quits while the table is being readied (the window closed on the loading screen).
    [Fact]
    public void Quitting_on_the_loading_screen_while_the_table_is_readied_ends_the_game_cleanly()
    {
        var run = Returning("ahead-quit", true).Run(display, "540x1080", "wait 4.5\nkey Enter\nwait 1.2\nquit\n");
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Output}");
        Assert.DoesNotContain(run.Log, l => l.Contains(" ERROR ", StringComparison.Ordinal));
        Assert.Equal(SceneNames.Loading, run.Scenes().Last().Scene);
    }

    // Pictures read for a scene that then does not open are let go, those still being decoded with
    // them; and a scene let go of before its pictures are asked for has none read.
    [Fact]
    public async Task Pictures_read_for_a_scene_that_does_not_open_are_all_let_go()
    {
        WindowHost.SetTraceLevel(verbose: false);
        var hud = Path.Combine(Path.GetDirectoryName(GameRun.GameAssembly())!, "Assets", "Textures", "Hud");
        var files = Directory.GetFiles(hud, "*.png").Order(StringComparer.Ordinal).Take(12).Select((p, i) => (p, i % 2 == 0)).ToList();
        Assert.Equal(12, files.Count);
        var wanted = true;
        var reading = Task.Run(() => RaylibTextures.ReadForScene(files, () => Volatile.Read(ref wanted)));
        Assert.True(SpinWait.SpinUntil(() => RaylibTextures.ReadForSceneHeld == files.Count, 10_000), $"{RaylibTextures.ReadForSceneHeld} held");
        Volatile.Write(ref wanted, false);
        Assert.Equal(files.Count, RaylibTextures.ReleaseForScene());
        await reading;
        Assert.Equal(0, RaylibTextures.ReadForSceneHeld);

        RaylibTextures.ReadForScene(files, () => false);
        Assert.Equal(0, RaylibTextures.ReadForSceneHeld);
    }
}
