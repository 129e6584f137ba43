/*
 * Runs the built server and the built game as separate processes and checks the traces a run
 * leaves behind. A test starts a ServerProcess, gives its Url to RunGame, which plays an input
 * script to its end, and then reads the game's log, the recorded addresses, the preferences
 * database and the screenshot from the test's temporary folder. These are complete only once
 * RunGame has returned, because it waits for the game to exit. Repo finds the builds and the
 * server's content from the test's own output folder, and BannerDistance tells which picture the
 * banner shows.
 */
using System.Diagnostics;
using System.Text;
using System.Text.RegularExpressions;
using Corvellan.EndToEnd.Tests.Infrastructure;
using Microsoft.Data.Sqlite;

namespace Corvellan.EndToEnd.Tests.Online;

/// <summary>The maker's server as its own process on a free port, over a content folder.</summary>
public sealed partial class ServerProcess : IDisposable
{
    private readonly Process _process;
    /// <summary>
    /// Filled by the callbacks of both output streams, which may run at the same time as each other
    /// and as a reader, so each access takes the lock.
    /// </summary>
    private readonly StringBuilder _output = new();

    /// <summary>
    /// Returns only once the server has printed the address it listens on. The port is asked for as
    /// 0, so the real one is known from that line alone.
    /// </summary>
    public ServerProcess(string content, string dataDir)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { Repo.Built("src", "Corvellan.Server", "Corvellan.Server.dll"), "--port", "0", "--content", content, "--data-dir", dataDir })
            psi.ArgumentList.Add(a);
        _process = Process.Start(psi)!;
        var listening = new TaskCompletionSource<string>();
        void Line(string? l)
        {
            if (l is null) return;
            lock (_output) _output.AppendLine(l);
            // TrySetResult lets a second matching line pass, where SetResult would throw in the
            // callback.
            if (Listening().Match(l) is { Success: true } m) listening.TrySetResult(m.Groups[1].Value);
        }
        // The handlers are attached before reading begins, so the line with the address cannot
        // slip by unseen.
        _process.OutputDataReceived += (_, e) => Line(e.Data);
        _process.ErrorDataReceived += (_, e) => Line(e.Data);
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
        if (!listening.Task.Wait(TimeSpan.FromSeconds(30))) Assert.Fail("The server did not start.\n" + Output);
        Url = listening.Task.Result;
    }

    /// <summary>
    /// The group takes the scheme, host and port without a closing slash; the tests append their
    /// paths to it.
    /// </summary>
    [GeneratedRegex(@"Corvellan server listening on (http://127\.0\.0\.1:\d+)")]
    private static partial Regex Listening();

    public string Url { get; }
    public string Output { get { lock (_output) return _output.ToString(); } }

    /// <summary>
    /// May be called more than once: a test can stop the server early and Dispose then finds it
    /// gone. The wait lets the process end before the caller goes on.
    /// </summary>
    public void Stop()
    {
        if (_process.HasExited) return;
        _process.Kill();
        _process.WaitForExit(10_000);
    }

    public void Dispose()
    {
        Stop();
        _process.Dispose();
    }
}

/// <summary>Paths of the repository and of what the build made there.</summary>
public static class Repo
{
    public static string Root
    {
        get
        {
            // Climbs from the test's output folder to the first folder that holds the solution
            // file, so the depth of the output folder does not matter.
            var d = new DirectoryInfo(AppContext.BaseDirectory);
            while (d is not null && !File.Exists(Path.Combine(d.FullName, "Corvellan.slnx"))) d = d.Parent;
            return d?.FullName ?? throw new DirectoryNotFoundException("No Corvellan.slnx above the tests.");
        }
    }

    /// <summary>A file the build put in src/PROJECT/bin/CONFIG/TFM/ (the same configuration as the tests).</summary>
    public static string Built(string src, string project, string file)
    {
        // The last two folder names of the test's output are the configuration and the framework.
        // From bin/Release/net10.0 the path takes Release and net10.0, so a Release test never
        // picks up a Debug build.
        var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        var path = Path.Combine(Root, src, project, "bin", here.Parent!.Name, here.Name, file);
        if (!File.Exists(path)) throw new FileNotFoundException($"{project} is not built.", path);
        return path;
    }

    public static string Content => Path.Combine(Root, "src", "Corvellan.Server", "Content");
}

/// <summary>
/// The real game under Xvfb pointed at the real server: the settings applied on a first run, the
/// banner's downloaded picture, a tap on it opening its page (recorded, never a browser), and with the
/// server gone the built-in picture and the home page.
/// </summary>
[Collection("Display")]
public class ServerInWindowTests(Display display) : IDisposable
{
    private const string Size = "540x1080";
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each has an empty folder and
    /// the game in it has no stored preferences yet.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("corvellan-e2e-server-").FullName;

    public void Dispose()
    {
        if (Environment.GetEnvironmentVariable("CORVELLAN_E2E_KEEP") != "1")
            try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    private string DataDir => Path.Combine(_folder, "data");
    private string Opened => Path.Combine(_folder, "opened.txt");
    private string GameLog => Path.Combine(_folder, "state", "corvellan", "corvellan.log");

    // English on the language screen, three seconds to the welcome screen, a look, a tap on the banner.
    private const string Script = """
        wait 1
        tap 0.5 0.2
        wait 5
        shot {dir}/welcome.png
        tap 0.5 0.94
        wait 1.2
        quit
        """;

    /// <summary>
    /// Plays the script to its end and fails the test on a run over 90 seconds or an exit code
    /// other than 0. The default script ends with quit; one without it would run into the time
    /// limit.
    /// </summary>
    private void RunGame(string server, string script = Script)
    {
        var scriptPath = Path.Combine(_folder, "script.txt");
        File.WriteAllText(scriptPath, script.Replace("{dir}", _folder));
        var psi = GameProgram.Start(Repo.Built("src", "Corvellan", "Corvellan.dll"));
        foreach (var a in new[] { "--server", server, "--size", Size, "--data-dir", DataDir, "--script", scriptPath, "--mute" })
            psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display.Require();
        psi.Environment["LP_NUM_THREADS"] = "4";
        psi.Environment["CORVELLAN_OPEN_URL_LOG"] = Opened;
        psi.Environment["XDG_CACHE_HOME"] = Path.Combine(_folder, "cache");
        psi.Environment["XDG_STATE_HOME"] = Path.Combine(_folder, "state");
        using var p = Process.Start(psi)!;
        // Both streams are read while the game runs, since a full pipe would block it. Only the
        // error text is kept, for the failure messages.
        var err = p.StandardError.ReadToEndAsync();
        _ = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(90_000))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail("The game did not finish within 90 s.\n" + err.Result);
        }
        Assert.True(p.ExitCode == 0, $"The game exited with {p.ExitCode}.\n{err.Result}");
    }

    /// <summary>
    /// A missing file means that no address was recorded, so it reads as an empty list.
    /// </summary>
    private string[] OpenedAddresses() => File.Exists(Opened) ? File.ReadAllLines(Opened) : [];

    /// <summary>
    /// SQLite hands integers back as long, which a cast from object to int would reject. A missing
    /// key gives null, which converts to 0.
    /// </summary>
    private int StoredInt(string key) => Convert.ToInt32(Stored(key));

    private string? StoredString(string key) => Stored(key) as string;

    private object? Stored(string key)
    {
        // ReadOnly makes a missing database an error instead of creating an empty one. Without
        // pooling the file is closed with the connection and does not stay open while the folder
        // is deleted.
        using var c = new SqliteConnection($"Data Source={Path.Combine(DataDir, "preferences.db")};Mode=ReadOnly;Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT value FROM preferences WHERE key = $k";
        cmd.Parameters.AddWithValue("$k", key);
        return cmd.ExecuteScalar();
    }

    /// <summary>A picture file of any PNG kind (the art is palette PNGs), through the game's own decoder.</summary>
    private static (int W, int H, byte[] Rgba) Picture(string file)
    {
        var bytes = File.ReadAllBytes(file);
        // Width and height are the first two fields of the IHDR body, which starts at byte 16: 8
        // bytes of signature, then 4 of length and 4 of type.
        int w = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(16)), h = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(20));
        var rgba = new byte[w * h * 4];
        new Corvellan.Platform.PngFrameDecoder().Decode(bytes, rgba, w, h);
        return (w, h, rgba);
    }

    /// <summary>
    /// How far the banner in the screenshot (the whole width at the bottom, at the built-in picture's
    /// proportions) is from a picture stretched over it: the mean difference per channel over a grid.
    /// </summary>
    private static double BannerDistance(Png shot, string file)
    {
        var (pw, ph, rgba) = Picture(file);
        // The banner is a quarter of the width high: in a 540 x 1080 screenshot 135 rows, from row
        // 945 down.
        var bannerH = shot.Width * 270 / 1080;
        var top = shot.Height - bannerH;
        double sum = 0;
        var n = 0;
        for (var gy = 0; gy < 8; gy++)
            for (var gx = 0; gx < 24; gx++)
            {
                // Samples the middle of each of 24 columns and 8 rows, the rows kept within 0.08
                // to 0.92 of the height. The first row lies at 0.1325 and the last at 0.8675, so
                // the banner's upper and lower edges do not count.
                float u = (gx + 0.5f) / 24, v = 0.08f + 0.84f * (gy + 0.5f) / 8;
                var (r, g, b) = shot.Mean((int)(u * shot.Width), top + (int)(v * bannerH), 1);
                // The same fractions index the picture at its own size, so it need not match the
                // screenshot's. At 1080 x 270 the first sample is column 22 of row 35.
                var i = ((int)(v * ph) * pw + (int)(u * pw)) * 4;
                sum += Math.Abs(r - rgba[i]) + Math.Abs(g - rgba[i + 1]) + Math.Abs(b - rgba[i + 2]);
                n += 3;
            }
        // The mean of 576 differences, 0 for equal samples and at most 255.
        return sum / n;
    }

    private static readonly string BuiltInBanner = Path.Combine(Repo.Root, "src", "Corvellan.Game", "Assets", "Textures", "Screens", "OfflineBanner.png");

    // The language chosen on the first screen (its button's height) and where the server keeps that
    // language's pictures: the banner is the one of the player's language.
    [Theory]
    [InlineData("En", 0.2, "")]
    [InlineData("Tw", 0.6, "Tw")]
    public void Online_the_first_run_takes_the_server_s_grant_and_the_banner_shows_and_opens_a_downloaded_picture(string language, double button, string folder)
    {
        using var server = new ServerProcess(Repo.Content, Path.Combine(_folder, "server-data"));
        // The invariant culture keeps the decimal point; a culture with a decimal comma would
        // write 0,6 into the script.
        RunGame(server.Url, Script.Replace("tap 0.5 0.2", "tap 0.5 " + button.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        Assert.Equal(language, StoredString("Language"));

        // The repository's settings grant 30 golden beans on a first run (the game's own default is 10).
        Assert.Equal(30, StoredInt("GoldenBeans"));

        var log = File.ReadAllText(GameLog);
        var shown = Regex.Match(log, @"Banner: showing picture (\d+)\.");
        Assert.True(shown.Success, "The banner downloaded no picture.\n" + log + "\n" + server.Output);
        // The number comes from the game's log, and the request, the opened page and the picture
        // file below must all carry the same one.
        var n = int.Parse(shown.Groups[1].Value);
        Assert.InRange(n, 1, 20);
        Assert.Contains($"GET /promotion/Corvellan/ad_{n}.png 200", server.Output);
        Assert.Equal([$"{server.Url}/promotion/Corvellan/link_{n}.html"], OpenedAddresses());

        // The picture on screen is the downloaded one, not the built-in one.
        var shot = Png.Load(Path.Combine(_folder, "welcome.png"));
        // Path.Combine skips an empty folder name, so English uses the pictures directly under
        // Corvellan and Tw those in its subfolder.
        var downloaded = BannerDistance(shot, Path.Combine(Repo.Content, "promotion", "Corvellan", folder, $"ad_{n}.png"));
        var builtIn = BannerDistance(shot, BuiltInBanner);
        // Being near the downloaded picture is not enough, as the built-in one could be near too;
        // the downloaded one must also be the nearer.
        Assert.True(downloaded < 25 && downloaded < builtIn, $"banner off the downloaded picture by {downloaded:0.#}, off the built-in one by {builtIn:0.#}");
        if (folder.Length > 0)
        {
            // The request checked above has the same address for both languages, so only the
            // pixels show which language's picture came. For English this would compare a picture
            // with itself.
            var english = BannerDistance(shot, Path.Combine(Repo.Content, "promotion", "Corvellan", $"ad_{n}.png"));
            Assert.True(downloaded < english, $"banner off the {language} picture by {downloaded:0.#}, off the English one by {english:0.#}");
        }
        Assert.DoesNotContain(server.Output.Split('\n'), l => l.Contains("Bearer"));
    }

    [Fact]
    public void With_the_server_stopped_the_built_in_picture_stays_and_a_tap_opens_the_home_page()
    {
        string url;
        using (var server = new ServerProcess(Repo.Content, Path.Combine(_folder, "server-data")))
        {
            // The server runs only to obtain a well-formed address, and is stopped before the game
            // starts so that its requests find no server.
            url = server.Url;
            server.Stop();
        }
        RunGame(url);

        // AbsoluteUri adds the closing slash that Url lacks.
        Assert.Equal([new Uri(url).AbsoluteUri], OpenedAddresses());
        Assert.Contains("Banner: ", File.ReadAllText(GameLog));
        // No settings: the game's own first grant.
        Assert.Equal(10, StoredInt("GoldenBeans"));
        var builtIn = BannerDistance(Png.Load(Path.Combine(_folder, "welcome.png")), BuiltInBanner);
        Assert.True(builtIn < 25, $"banner off the built-in picture by {builtIn:0.#}");
    }

    [Fact]
    public void With_the_switch_off_a_tap_on_the_banner_opens_nothing()
    {
        var content = Path.Combine(_folder, "content");
        // The settings are changed in a copy, so the repository's own content stays as it is for
        // the other tests.
        CopyFolder(Repo.Content, content);
        var settings = Path.Combine(content, "settings.json");
        File.WriteAllText(settings, File.ReadAllText(settings).Replace("\"isZetnaroAdBannerOnWelcomeClickable\": true", "\"isZetnaroAdBannerOnWelcomeClickable\": false"));
        // Replace changes nothing when the text is not found, so this catches a renamed or
        // reformatted setting before the game runs.
        Assert.Contains("\"isZetnaroAdBannerOnWelcomeClickable\": false", File.ReadAllText(settings));
        using var server = new ServerProcess(content, Path.Combine(_folder, "server-data"));
        RunGame(server.Url);

        Assert.Contains("isZetnaroAdBannerOnWelcomeClickable=false", File.ReadAllText(GameLog)); // the settings reached the game
        Assert.Empty(OpenedAddresses());
    }

    [Fact]
    public async Task When_the_server_names_a_newer_version_the_panel_s_button_opens_a_download_page_the_server_has()
    {
        var content = Path.Combine(_folder, "content");
        CopyFolder(Repo.Content, content);
        var settings = Path.Combine(content, "settings.json");
        // $1 puts the matched prefix back, so apkVersion keeps its name and only its value becomes
        // 9.9.9. The count below proves that all three entries were changed.
        File.WriteAllText(settings, Regex.Replace(File.ReadAllText(settings), "\"(googlePlay|apk|dev)Version\": \"[^\"]*\"", "\"$1Version\": \"9.9.9\""));
        Assert.Equal(3, Regex.Matches(File.ReadAllText(settings), "Version\": \"9\\.9\\.9\"").Count);
        using var server = new ServerProcess(content, Path.Combine(_folder, "server-data"));
        RunGame(server.Url, """
            wait 1
            tap 0.5 0.2
            wait 5
            shot {dir}/panel.png
            key Enter
            wait 1.5
            shot {dir}/download.png
            quit
            """);

        Assert.Contains("Is Old Version", File.ReadAllText(GameLog));
        var opened = Assert.Single(OpenedAddresses());
        // The slash ends the port number, so a longer port that starts with the same digits does
        // not pass.
        Assert.StartsWith(server.Url + "/", opened);
        using var http = new HttpClient();
        // The server is disposed only at the end of the test, so it can still answer for the page
        // the game opened.
        using var page = await http.GetAsync(opened);
        Assert.Equal(System.Net.HttpStatusCode.OK, page.StatusCode);
        Assert.Contains("Corvellan", await page.Content.ReadAsStringAsync());
    }

    private static void CopyFolder(string from, string to)
    {
        // Folders come first because File.Copy does not create them; the target itself is made
        // separately for a source without subfolders. File.Copy throws on an existing file, so the
        // target must be new.
        foreach (var dir in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        Directory.CreateDirectory(to);
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }
}
