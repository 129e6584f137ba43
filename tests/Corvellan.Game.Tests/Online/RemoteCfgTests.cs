/*
 * Checks how RemoteCfg turns a server's answer into game settings, the first golden-bean grant and
 * log lines. Host builds a headless engine over the given store, and Small or GameScene.Build puts
 * the components into it. From there a test takes one of two paths: RunUntilApplied drives frames
 * while HttpRemoteSettings talks to a loopback server on a worker, or ApplyRemoteSettings is
 * called directly with parsed JSON and no server. The settings service is set on the engine before
 * the scene is loaded, and LateService replaces it where the moment of the answer matters.
 */
using System.Diagnostics;
using Corvellan.Game.Online;
using Corvellan.Game.Round;
using Corvellan.Game.Scenes;
using Corvellan.Platform;
using Corvellan.Tests.Fixtures;

namespace Corvellan.Game.Tests.Online;

public class RemoteCfgTests
{
    /// <summary>
    /// Given out at sign-in by the loopback server; tests search the log for it, so it has to be a
    /// text that no log line holds by chance.
    /// </summary>
    private const string Token = "tok-5be2d1";

    /// <summary>
    /// With a null server no settings service is set here, which serves both the tests that call
    /// ApplyRemoteSettings themselves and the "no server" case.
    /// </summary>
    private static HeadlessHost Host(MemoryPreferences prefs, LoopbackServer? server, MemoryLog log, TimeSpan? timeout = null)
    {
        // This version is what the three version fields are expected to hold when no remote
        // version is accepted.
        var app = new FixedAppServices { Version = "1.0.0" };
        var host = new HeadlessHost(1080, 2160, prefs, log: log, app: app);
        if (server is not null)
            host.Engine.SetService<IRemoteSettings>(new HttpRemoteSettings(new Uri(server.Url), app, log, timeout ?? TimeSpan.FromSeconds(10)));
        return host;
    }

    /// <summary>
    /// The smallest scene that can receive a grant: the bean counter and the settings record. The
    /// component is caught inside the build callback, so the method relies on LoadScene running
    /// that callback before it returns.
    /// </summary>
    private static RemoteCfg Small(HeadlessHost host)
    {
        RemoteCfg? cfg = null;
        host.LoadScene(b =>
        {
            b.Create("GoldenBeans").AddComponent<GoldenBeansScript>();
            cfg = b.Create("RemoteCfg").AddComponent<RemoteCfg>();
        });
        return cfg!;
    }

    // Frames go on while the request runs on a worker; the answer lands on the main thread.
    private static void RunUntilApplied(HeadlessHost host, RemoteCfg cfg)
    {
        // Measured in real time, not game time, because the request runs on a worker that frames
        // do not speed up; the short sleep leaves it room to run. The 10 seconds must stay above
        // the time-outs of the tests that wait for one.
        var clock = Stopwatch.StartNew();
        while (!cfg.Applied && clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            host.Frame();
            Thread.Sleep(2);
        }
        Assert.True(cfg.Applied, "the settings were never applied");
        // One frame more, so that the assertions look at the scene after a full frame with the
        // settings in place.
        host.Frame();
    }

    /// <summary>
    /// Follows the fetched values the whole way: into the record, the store, the open bean counter
    /// and its caption, and then into the reward.
    /// </summary>
    [Fact]
    public void Fetched_values_are_applied_and_a_first_grant_reaches_the_open_game_scene_at_once()
    {
        // Every value differs from the default (amounts 10, 10 and 60, flags false and true), so a
        // key that was not applied makes its assertion fail.
        using var server = LoopbackServer.Settings(
            """{"googlePlayVersion":"1.1.0","apkVersion":"1.0.9","devVersion":"1.2.0-dev","initGoldenBeans":25,"goldenBeansPreVideo":7,"videoAllowInterval":30,"isShowZentaroAdsWall":true,"isZetnaroAdBannerOnWelcomeClickable":false}""",
            Token);
        var prefs = new MemoryPreferences();
        var log = new MemoryLog();
        var host = Host(prefs, server, log);
        host.LoadScene(GameScene.Build, GameScene.Name);
        var beans = host.Engine.FindComponent<GoldenBeansScript>()!;
        var cfg = host.Engine.FindComponent<RemoteCfg>()!;
        Assert.Equal(0, beans.goldenBeans); // created before any grant

        RunUntilApplied(host, cfg);

        Assert.Equal(("1.1.0", "1.0.9", "1.2.0-dev"), (cfg.googlePlayVersion, cfg.apkVersion, cfg.devVersion));
        Assert.Equal((25, 7, 30), (cfg.initGoldenBeans, cfg.goldenBeansPreVideo, cfg.videoAllowInterval));
        Assert.True(cfg.isShowZentaroAdsWall);
        Assert.False(cfg.isZetnaroAdBannerOnWelcomeClickable);
        Assert.Equal(25, prefs.GetInt("GoldenBeans"));
        // The counter was created with 0, so 25 here shows that the grant reaches the live
        // component and not just the store.
        Assert.Equal(25, beans.goldenBeans);
        Assert.Equal("25", beans.CountText);
        Assert.True(beans.MinusOneGoldenBean());
        Assert.Equal(24, prefs.GetInt("GoldenBeans"));
        // The beans found the record on creation and read the fetched values at the reward.
        beans.dealwithRewardVideoCallback(false);
        // 25 granted, less the one taken, leaves 24; the fetched 7 for a video makes 31. The
        // countdown starts at the fetched 30, not the default 60.
        Assert.Equal((31, 30), (beans.goldenBeans, beans.videoCountdown));
        Assert.DoesNotContain(log.Lines, l => l.Contains(Token));
    }

    /// <summary>
    /// Uses a real SQLite store on disk, to show that the grant can be spent in the same scene and
    /// that the remaining count survives closing the store.
    /// </summary>
    [Fact]
    public void On_a_fresh_store_the_first_grant_lets_the_first_round_start_from_the_open_game_scene()
    {
        using var server = LoopbackServer.Settings("""{"initGoldenBeans":12}""", Token);
        // A new GUID for each run keeps the store fresh, since a stock left by an earlier run
        // would prevent the grant.
        var dir = Path.Combine(Path.GetTempPath(), "corvellan-grant-" + Guid.NewGuid().ToString("N"));
        try
        {
            var log = new MemoryLog();
            // The store is closed at the end of this block, before it is opened again below, so
            // the last count is read back from disk and not from the first instance.
            using (var store = SqlitePreferences.Open(dir, log, () => DateTime.UnixEpoch))
            {
                var app = new FixedAppServices { Version = "1.0.0" };
                var host = new HeadlessHost(1080, 2160, store, log: log, app: app);
                host.Engine.SetService<IRemoteSettings>(new HttpRemoteSettings(new Uri(server.Url), app, log, TimeSpan.FromSeconds(2)));
                host.LoadScene(GameScene.Build, GameScene.Name);
                var beans = host.Engine.FindComponent<GoldenBeansScript>()!;
                var flow = host.Engine.FindComponent<GameFlow>()!;
                Assert.False(store.HasKey("GoldenBeans"));
                RunUntilApplied(host, host.Engine.FindComponent<RemoteCfg>()!);
                Assert.Equal((12, "12"), (beans.goldenBeans, beans.CountText));

                // The player taps the cup: the round takes a bean and starts shaking.
                var cup = new Corvellan.Game.Table.HudLayout(1080, 2160).cupButtonRect;
                // The layout is computed for the same 1080 by 2160 screen as the host; with
                // another size the tap could miss the cup.
                host.TapGui(cup.Center.X, cup.Center.Y);
                host.Advance(0.2);
                Assert.False(flow.isReadyToShake);
                Assert.Equal((11, "11"), (beans.goldenBeans, beans.CountText));
            }
            using var reopened = SqlitePreferences.Open(dir, new MemoryLog(), () => DateTime.UnixEpoch);
            Assert.Equal(11, reopened.GetInt("GoldenBeans"));
        }
        finally
        {
            // Disposed connections stay in the pool and can keep the database file open, which on
            // Windows would make the delete below fail.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// Each row has exactly one negative amount. In the first, -5 is refused and the default 10 is
    /// granted; in the second, 4 is granted while -1 leaves 10 per video; in the third, -30 leaves
    /// the interval at 60 while 0 is accepted, being the lowest valid amount.
    /// </summary>
    [Theory]
    [InlineData("""{"initGoldenBeans":-5}""", 10, 10, 60)]
    [InlineData("""{"initGoldenBeans":4,"goldenBeansPreVideo":-1}""", 4, 10, 60)]
    [InlineData("""{"videoAllowInterval":-30,"goldenBeansPreVideo":0}""", 10, 0, 60)]
    public void Remote_amounts_below_0_keep_the_fields_value_and_are_logged(string json, int stock, int perVideo, int interval)
    {
        var prefs = new MemoryPreferences();
        var log = new MemoryLog();
        var cfg = Small(Host(prefs, null, log));

        cfg.ApplyRemoteSettings(RemoteValues.Parse(json));

        Assert.Equal((stock, perVideo, interval), (prefs.GetInt("GoldenBeans"), cfg.goldenBeansPreVideo, cfg.videoAllowInterval));
        // Exactly one warning: the valid amounts in the same answer, 0 included, must not be
        // logged as refused.
        Assert.Single(log.Lines, l => l.StartsWith("WARN Remote settings: ", StringComparison.Ordinal) && l.Contains("is below 0; it keeps"));
    }

    /// <summary>
    /// The rows cover an empty text, an overlong one, line breaks, a space and a NUL. The verbatim
    /// strings hold JSON escapes, which the parser turns into the real control characters.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("9.9.9-xxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxx")] // a page of text, cut short here
    [InlineData(@"1.2\n\n\n3")]
    [InlineData("1.2 beta")]
    [InlineData(@"1.2\u0000")]
    public void A_version_that_is_no_short_word_keeps_the_app_s_own_and_is_logged(string version)
    {
        var log = new MemoryLog();
        var cfg = Small(Host(new MemoryPreferences(), null, log));

        // The same bad version goes in under two keys beside one good one, hence two warnings, and
        // a devVersion that is still applied.
        cfg.ApplyRemoteSettings(RemoteValues.Parse($$"""{"googlePlayVersion":"{{version}}","apkVersion":"{{version}}","devVersion":"1.3.0-dev"}"""));

        Assert.Equal(("1.0.0", "1.0.0", "1.3.0-dev"), (cfg.googlePlayVersion, cfg.apkVersion, cfg.devVersion));
        Assert.Equal(2, log.Lines.Count(l => l.StartsWith("WARN Remote settings: ", StringComparison.Ordinal) && l.Contains("is no version")));
    }

    [Fact]
    public void The_log_gets_the_keys_applied_and_their_values_never_the_answer_itself()
    {
        var log = new MemoryLog();
        var cfg = Small(Host(new MemoryPreferences(), null, log));
        var huge = new string('9', 5000);
        // The token sits under a key the settings do not use, as if the server echoed the request;
        // logging the raw answer would expose it.
        cfg.ApplyRemoteSettings(RemoteValues.Parse(
            $$"""{"apkVersion":"2.0","googlePlayVersion":"{{huge}}","videoAllowInterval":"soon","echo":{"Authorization":"Bearer {{Token}}"},"isShowZentaroAdsWall":true}"""));

        var line = Assert.Single(log.Lines, l => l.Contains("Remote settings applied:"));
        Assert.Contains("apkVersion=\"2.0\"", line);
        Assert.Contains("isShowZentaroAdsWall=true", line);
        Assert.Contains(log.Lines, l => l.Contains("googlePlayVersion = \"99999") && l.Contains("(5000 characters) is no version")); // refused, and cut in the log
        Assert.DoesNotContain("videoAllowInterval", line); // of the wrong type: not applied
        // The limit of 400 characters would be broken by any line that wrote out the 5000 nines in
        // full.
        Assert.All(log.Lines, l => Assert.True(l.Length < 400 && !l.Contains(Token) && !l.Contains("Authorization"), l));
    }

    /// <summary>
    /// The stored kind decides, not whether the text looks like a number: "12" does not count as a
    /// stock, and the grant replaces it with the integer 25.
    /// </summary>
    [Fact]
    public void A_stock_stored_as_text_is_no_stock_and_the_first_grant_is_made()
    {
        var prefs = new MemoryPreferences();
        prefs.SetString("GoldenBeans", "12");
        var cfg = Small(Host(prefs, null, new MemoryLog()));

        cfg.ApplyRemoteSettings(RemoteValues.Parse("""{"initGoldenBeans":25}"""));

        Assert.Equal((PreferenceKind.Integer, 25), (prefs.KindOf("GoldenBeans"), prefs.GetInt("GoldenBeans")));
        Assert.Equal(25, cfg.Engine.FindComponent<GoldenBeansScript>()!.goldenBeans);
    }

    /// <summary>
    /// A stored 0 is a stock that has been spent, not a missing one, so it is not refilled; only an
    /// absent key brings the grant.
    /// </summary>
    [Theory]
    [InlineData(null, 25)]
    [InlineData(0, 0)]
    [InlineData(3, 3)]
    public void The_first_run_grant_is_made_only_when_no_stock_is_stored(int? stored, int expected)
    {
        using var server = LoopbackServer.Settings("""{"initGoldenBeans":25}""", Token);
        var prefs = new MemoryPreferences();
        if (stored is { } s) prefs.SetInt("GoldenBeans", s);
        var host = Host(prefs, server, new MemoryLog());
        var cfg = Small(host);

        RunUntilApplied(host, cfg);

        Assert.Equal(25, cfg.initGoldenBeans);
        Assert.Equal(expected, prefs.GetInt("GoldenBeans"));
        Assert.Equal(expected, host.Engine.FindComponent<GoldenBeansScript>()!.goldenBeans);
    }

    /// <summary>
    /// Applied must turn true even when nothing usable came, because the first grant is made then
    /// too, from the default 10.
    /// </summary>
    [Theory]
    [InlineData("missing keys")]
    [InlineData("wrong types")]
    [InlineData("malformed")]
    [InlineData("never answers")]
    [InlineData("sign-in refused")]
    [InlineData("no server")]
    public void A_bad_answer_leaves_the_defaults_and_the_game_running(string kind)
    {
        // Sign-in is the POST and the settings fetch is any other method. Order matters: the
        // refused sign-in has to come before the arm that hands every other POST a token. "never
        // answers" falls through to the hang; "no server" never gets here, as the host is given no
        // server.
        using var server = new LoopbackServer(r => (kind, r.Method) switch
        {
            ("sign-in refused", "POST") => new LoopbackAnswer(500, ""),
            (_, "POST") => LoopbackAnswer.Json($"{{\"token\":\"{Token}\"}}"),
            ("missing keys", _) => LoopbackAnswer.Json("""{"unrelated":1}"""),
            ("wrong types", _) => LoopbackAnswer.Json("""{"initGoldenBeans":"25","videoAllowInterval":true,"apkVersion":2,"isShowZentaroAdsWall":"True"}"""),
            ("malformed", _) => LoopbackAnswer.Json("""{"initGoldenBeans":25"""),
            _ => LoopbackAnswer.Hang,
        });
        var prefs = new MemoryPreferences();
        // Only the server that never answers waits for the time-out; the others answer at once, however busy the machine.
        var host = Host(prefs, kind == "no server" ? null : server, new MemoryLog(), TimeSpan.FromSeconds(kind == "never answers" ? 0.5 : 5));
        var cfg = Small(host);

        RunUntilApplied(host, cfg);
        host.Advance(1); // the game goes on

        Assert.Equal(("1.0.0", "1.0.0", "1.0.0"), (cfg.googlePlayVersion, cfg.apkVersion, cfg.devVersion));
        Assert.Equal((10, 10, 60), (cfg.initGoldenBeans, cfg.goldenBeansPreVideo, cfg.videoAllowInterval));
        Assert.False(cfg.isShowZentaroAdsWall);
        Assert.True(cfg.isZetnaroAdBannerOnWelcomeClickable);
        Assert.Equal(10, prefs.GetInt("GoldenBeans"));
        Assert.Equal(10, host.Engine.FindComponent<GoldenBeansScript>()!.goldenBeans);
    }

    // A service whose one fetch answers when the test says so, whatever became of the caller.
    private sealed class LateService : IRemoteSettings
    {
        /// <summary>
        /// Completed by the test itself, which fixes the answer's arrival after the scene change
        /// instead of leaving it to timing.
        /// </summary>
        public readonly TaskCompletionSource<RemoteValues?> Answer = new();
        /// <summary>
        /// Lets the test wait until the fetch is pending; leaving the scene earlier would not
        /// exercise a late answer.
        /// </summary>
        public int Fetches;
        public bool CheckConnectivity() => true;
        public Task<bool> InitializeAsync(CancellationToken cancel = default) => Task.FromResult(true);
        public bool IsSignedIn => true;
        public Task<bool> SignInAnonymouslyAsync(CancellationToken cancel = default) => Task.FromResult(true);
        /// <summary>
        /// The cancellation token is ignored on purpose of the test: the answer still arrives after
        /// the caller has gone.
        /// </summary>
        public Task<RemoteValues?> FetchAsync(CancellationToken cancel = default)
        {
            Fetches++;
            return Answer.Task;
        }
    }

    [Fact]
    public void An_answer_arriving_after_the_scene_is_gone_is_dropped()
    {
        var prefs = new MemoryPreferences();
        var log = new MemoryLog();
        var host = new HeadlessHost(1080, 2160, prefs, log: log, app: new FixedAppServices());
        var service = new LateService();
        host.Engine.SetService<IRemoteSettings>(service);
        var cfg = Small(host);
        Assert.True(host.RunUntil(() => service.Fetches == 1, 1)); // the fetch starts
        host.Register("Other", b => b.Create("Nothing"));
        host.Load("Other");
        Assert.True(cfg.Owner.IsDestroyed);

        // The answer comes now, and the engine hands it to the gone component on the main thread.
        service.Answer.SetResult(RemoteValues.Parse("""{"initGoldenBeans":25,"videoAllowInterval":5}"""));
        host.Frame();

        Assert.Contains(log.Lines, l => l.Contains("an answer came after its scene was gone; dropped", StringComparison.Ordinal));
        Assert.False(cfg.Applied);
        Assert.Equal(60, cfg.videoAllowInterval);
        // Neither the answer's 25 nor the default 10 was granted, so a later run on this store
        // still counts as the first.
        Assert.False(prefs.HasKey("GoldenBeans"));
    }
}
