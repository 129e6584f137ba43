/*
 * Follows a player from the language screen to Welcome or the adverts wall and on through Loading
 * to the table, with the download, failed-to-start and offline paths beside it. A test builds a
 * RoadFixture, which sets the stored language and network state before a scene opens; Open loads a
 * scene and runs its first tick, and Advance, Frame or RunUntilScene then move game time on.
 * Assertions read the store, the log, the recorded clicks and the scene's objects. Waits are
 * measured in the host's game seconds; the version check also waits in real time, for a fetch over
 * the loopback.
 */
using Corvellan.Game.Online;
using Corvellan.Game.Scenes;
using Corvellan.Game.Screens;
using Corvellan.Game.Table;
using Corvellan.Platform;
using Corvellan.Tests.Fixtures;

namespace Corvellan.Game.Tests.Road;

/// <summary>The language screen, the move to the welcome screen or the adverts wall, and the road from play to the table.</summary>
public class RoadTests
{
    [Theory]
    [InlineData("LanguageEn", "En")]
    [InlineData("LanguageCn", "Cn")]
    [InlineData("LanguageTw", "Tw")]
    public void On_a_first_run_the_panel_waits_for_a_language_then_the_click_sounds_and_Welcome_opens_3_s_later(string button, string code)
    {
        var f = new RoadFixture(language: null);
        f.Open(SceneNames.SelectLanguage);
        var panel = f.E.FindObject("LanguagePanel")!;
        Assert.True(panel.ActiveSelf);
        // Nothing happens, network or not, until a language is chosen.
        f.Host.Advance(5);
        Assert.Equal(SceneNames.SelectLanguage, f.Scene);
        Assert.Empty(f.Clicks);
        // The first-run defaults are in the store before anything reads them.
        Assert.Equal("1", f.Prefs.GetString("backgroundMusic"));
        Assert.Equal("Black", f.Prefs.GetString("Theme"));

        f.Tap(button);
        Assert.Equal(code, f.Prefs.GetString("Language"));
        Assert.False(panel.ActiveSelf);
        // Gives the screen a tick to react to the stored choice; the click recorded by then is the
        // start of the wait measured below.
        f.Host.Frame();
        var clicked = Assert.Single(f.Clicks);
        var took = f.RunUntilScene(SceneNames.Welcome, 4);
        // Two measures of one wait: from the click itself, and from the point after the tap's
        // frame, which can be a little shorter, hence the lower bound of 2.9.
        Assert.InRange(f.Host.Now - clicked, 2.95, 3.1);
        Assert.InRange(took, 2.9, 3.1);
    }

    [Theory]
    [InlineData("LanguageEn", "Loading …")]
    [InlineData("LanguageCn", "载入中 …")]
    [InlineData("LanguageTw", "載入中 …")]
    public void Between_the_choice_and_the_next_screen_the_language_screen_says_in_the_chosen_language_that_it_is_loading(string button, string loading)
    {
        var f = new RoadFixture(language: null);
        f.Open(SceneNames.SelectLanguage);
        var leaving = f.E.FindObject("LeavingMessage")!.GetComponent<UiText>()!;
        f.Host.Advance(1);
        Assert.Equal("", leaving.Text); // nothing while the panel asks
        f.Tap(button);
        f.Host.Frame();
        Assert.Equal(loading, leaving.Text);
        Assert.True(leaving.IsActiveAndEnabled);
        // Ends inside the wait of three seconds, so the text is checked late in it; the limit of 1
        // s below covers the rest.
        f.Host.Advance(2.5);
        Assert.Equal(SceneNames.SelectLanguage, f.Scene);
        Assert.Equal(loading, leaving.Text); // all through the wait
        f.RunUntilScene(SceneNames.Welcome, 1);
    }

    [Fact]
    public void A_returning_player_without_network_sees_the_advice_alone_and_the_loading_line_once_the_network_is_back()
    {
        // A stored language would normally send the player on at once; offline, the loading line
        // must stay empty because the screen isn't leaving yet.
        var f = new RoadFixture(language: "En", online: false);
        f.Open(SceneNames.SelectLanguage);
        f.Host.Advance(2);
        var leaving = f.E.FindObject("LeavingMessage")!.GetComponent<UiText>()!;
        Assert.Equal("", leaving.Text);
        f.App.IsInternetReachable = true;
        f.Host.Advance(0.05);
        Assert.Equal("Loading …", leaving.Text);
        // The wait starts when the network returns, not when the scene opened, so up to 3.1 s are
        // allowed here although two have gone by.
        f.RunUntilScene(SceneNames.Welcome, 3.1);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("En")]
    public void The_pictures_read_while_the_window_opens_are_those_the_language_screen_shows(string? stored)
    {
        var f = new RoadFixture(language: stored);
        f.Open(SceneNames.SelectLanguage);
        f.Host.Frame();
        // Paths of the pictures on active images. OfType<string> drops images without a sprite or
        // path, and the set merges a picture used twice.
        var shown = f.E.Components.OfType<UiImage>().Where(i => i.IsActiveAndEnabled)
            .Select(i => i.Sprite?.Texture.Path).OfType<string>().ToHashSet();
        // Before the store is open: those shown whatever it holds; once open, exactly those shown.
        var always = GameScenes.FirstPictures(SceneNames.SelectLanguage);
        var early = GameScenes.FirstPictures(SceneNames.SelectLanguage, f.Prefs);
        Assert.All(early, p => Assert.True(File.Exists(p), p));
        // Subset takes the larger set first: what is known without the store must be among the
        // pictures shown.
        Assert.Subset(shown, always.ToHashSet());
        Assert.Equal(shown, early.ToHashSet());
        // A first run shows the panel and its buttons; with a stored language only the backdrop shows.
        Assert.Equal(stored is null ? 5 : 1, shown.Count);
        Assert.Single(always);
        Assert.Empty(GameScenes.FirstPictures(SceneNames.Welcome, f.Prefs)); // not known ahead: read when built
        // Built as its first frame shows it (what is read ahead is what is active once built): with a
        // stored language the panel is inactive before any tick.
        var built = new RoadFixture(language: stored);
        // Host.Load is called directly because Open would also run the first tick.
        built.Host.Load(SceneNames.SelectLanguage);
        Assert.Equal(stored is null, built.E.FindObject("LanguagePanel")!.ActiveSelf);
    }

    [Theory]
    [InlineData("Xx")]
    [InlineData("en")]
    [InlineData("")]
    public void A_stored_language_that_is_none_of_the_three_asks_again_and_the_choice_replaces_it(string stored)
    {
        var f = new RoadFixture(language: stored);
        f.Open(SceneNames.SelectLanguage);
        Assert.True(f.E.FindObject("LanguagePanel")!.ActiveSelf);
        // Longer than the three-second wait, so a value taken as a language by mistake would have
        // changed the scene by now.
        f.Host.Advance(5);
        Assert.Equal(SceneNames.SelectLanguage, f.Scene);
        f.Tap("LanguageEn");
        Assert.Equal("En", f.Prefs.GetString("Language"));
        f.RunUntilScene(SceneNames.Welcome, 4);
    }

    [Fact]
    public void The_arrows_choose_a_language_and_Enter_picks_it()
    {
        var f = new RoadFixture(language: null);
        f.Open(SceneNames.SelectLanguage);
        f.Host.Key("Enter"); // nothing chosen yet: nothing happens
        Assert.False(f.Prefs.HasKey("Language"));
        f.Host.Key("Down");
        f.Host.Key("Down");
        f.Host.Key("Down");
        f.Host.Key("Up");
        // The keys go En, Cn, Tw and back up to Cn. White marks the chosen button and the others
        // are tinted; with nothing chosen, the three are white.
        Assert.Equal(Color.White, f.Button("LanguageCn").NormalColor);
        Assert.NotEqual(Color.White, f.Button("LanguageEn").NormalColor);
        f.Host.Key("Enter");
        Assert.Equal("Cn", f.Prefs.GetString("Language"));
        f.RunUntilScene(SceneNames.Welcome, 4);
    }

    [Fact]
    public void While_the_quit_panel_asks_the_arrows_leave_the_languages_behind_it_alone()
    {
        var f = new RoadFixture(language: null);
        f.Open(SceneNames.SelectLanguage);
        f.Host.Key("Escape");
        Assert.True(f.E.FindComponent<QuitConfirm>()!.IsShowing);
        f.Host.Key("Down");
        f.Host.Key("Tab");
        Assert.All(new[] { "LanguageEn", "LanguageCn", "LanguageTw" }, n => Assert.Equal(Color.White, f.Button(n).NormalColor));

        f.Host.Key("Escape"); // keep playing: still nothing chosen, so Enter picks nothing
        Assert.False(f.E.FindComponent<QuitConfirm>()!.IsShowing);
        f.Host.Key("Enter");
        Assert.False(f.Prefs.HasKey("Language"));
        // From nothing chosen, Down lands on the first button, En. Had Down or Tab counted behind
        // the panel, it would have landed further along.
        f.Host.Key("Down");
        Assert.Equal(Color.White, f.Button("LanguageEn").NormalColor);
        Assert.NotEqual(Color.White, f.Button("LanguageCn").NormalColor);
    }

    [Fact]
    public void With_a_stored_language_the_panel_never_shows_and_the_click_sounds_at_once()
    {
        var f = new RoadFixture(language: "Tw");
        f.Open(SceneNames.SelectLanguage);
        Assert.False(f.E.FindObject("LanguagePanel")!.ActiveSelf);
        f.Host.Frame();
        Assert.Single(f.Clicks);
        Assert.InRange(f.RunUntilScene(SceneNames.Welcome, 4), 2.9, 3.1);
        Assert.Equal("Tw", f.Prefs.GetString("Language"));
    }

    [Fact]
    public void Without_network_the_screen_waits_with_the_advice_and_moves_on_by_itself_when_it_returns()
    {
        var f = new RoadFixture(language: "Cn", online: false);
        f.Open(SceneNames.SelectLanguage);
        // Ten times the usual wait, to show that time alone doesn't move the screen on while
        // offline.
        f.Host.Advance(30);
        Assert.Equal(SceneNames.SelectLanguage, f.Scene);
        var label = f.E.FindObject("NetworkErrorMessage")!.GetComponent<UiText>()!;
        Assert.Equal("请检查网络连接！", label.Text);
        Assert.Empty(f.Clicks);

        f.App.IsInternetReachable = true;
        f.Host.Advance(0.05);
        // The click comes when the network returns, not when the screen opens, and the three
        // seconds start there.
        Assert.Single(f.Clicks);
        // The advice stays until the scene changes.
        Assert.Equal("请检查网络连接！", label.Text);
        f.RunUntilScene(SceneNames.Welcome, 3.1);
    }

    [Fact]
    public void The_adverts_wall_opens_instead_of_Welcome_when_the_remote_settings_ask_and_goes_on_to_Welcome()
    {
        var f = new RoadFixture(language: "En");
        f.Open(SceneNames.SelectLanguage);
        // Set after the screen's first tick, during the wait: the choice between Welcome and the
        // wall is made later than that, so a setting that arrives meanwhile still counts.
        f.Find<RemoteCfg>().isShowZentaroAdsWall = true;
        f.RunUntilScene(SceneNames.ZentaroAds, 4);
        for (var i = 1; i <= 4; i++) Assert.NotNull(f.E.FindObject($"Wall{i}"));
        f.Host.Frame();
        f.Tap("Continue");
        f.RunUntilScene(SceneNames.Welcome, 1);
    }

    // The wall's pictures carry words: those of the player's language, the English ones for any other value.
    [Theory]
    [InlineData("En", "")]
    [InlineData("Cn", "Cn")]
    [InlineData("Tw", "Tw")]
    [InlineData("Xx", "")]
    [InlineData(null, "")]
    public void The_adverts_wall_shows_the_pictures_of_the_player_s_language(string? language, string suffix)
    {
        var f = new RoadFixture(language: language);
        f.Open(SceneNames.ZentaroAds);
        f.Host.Frame();
        for (var i = 1; i <= 4; i++)
        {
            var texture = f.E.FindObject($"Wall{i}")!.GetComponent<UiImage>()!.Texture!;
            Assert.Equal(($"Wall{i}{suffix}", 1000, 560), (texture.Name, texture.Width, texture.Height));
        }
    }

    [Theory]
    [InlineData("En")]
    [InlineData("Cn")]
    [InlineData("Tw")]
    public void Play_writes_the_table_as_the_next_scene_and_goes_through_three_seconds_of_loading_with_one_music_player_all_along(string language)
    {
        var f = new RoadFixture(language: language);
        f.Open(SceneNames.SelectLanguage);
        f.RunUntilScene(SceneNames.Welcome, 4);
        f.Host.Frame();
        f.Tap("loginBtn");
        // The target is stored by the press itself, before the scene changes half a second later;
        // Loading reads it from the store to know where to go.
        Assert.Equal(SceneNames.Game, f.Prefs.GetString("GoTo"));
        Assert.InRange(f.RunUntilScene(SceneNames.Loading, 1), 0.4, 0.6);
        var loading = f.Find<Loading>();
        f.Host.Frame();
        Assert.NotNull(loading.loadingTexture);
        Assert.InRange(f.RunUntilScene(SceneNames.Game, 4), 2.9, 3.1);
        // The music started on the language screen came along; the table made no second one.
        Assert.Single(f.E.FindComponents<BackgroundMusicScript>());
        Assert.Equal(1, f.E.Roots.Count(r => r.Name == "CrossScenesOjbect"));
        // The table speaks the language chosen on the way: its captions and the shaking notice.
        f.Host.Frame();
        // A table built directly in the same language serves as the reference, so the captions
        // reached by the road are compared without repeating the texts here.
        var table = new Flow.GameFixture(language: language);
        Assert.Equal(table.Gui.Captions.Banker, f.Find<GameGUI>().Captions.Banker);
        Assert.Equal(table.Gui.KeyHint, f.Find<GameGUI>().KeyHint);
        Assert.Equal(table.Notice.tryHoldText, f.Find<ScreenMessage>().tryHoldText);
        // Guards the comparison above, which two empty texts would also pass.
        Assert.NotEqual("", f.Find<ScreenMessage>().tryHoldText);
    }

    // A fresh store (--scene Loading on a first run), a hand-edited one, the loading screen itself, a
    // name in the wrong case: after the three seconds the table opens, and the log says why.
    [Theory]
    [InlineData(null, "no scene is stored")]
    [InlineData("", "no scene is stored")]
    [InlineData("Nowhere", "\"Nowhere\", does not exist")]
    [InlineData("game", "\"game\", does not exist")]
    [InlineData("Loading", "is the loading screen itself")]
    [InlineData("FailedToStart", "\"FailedToStart\", is not a screen to go on to")]
    [InlineData("GameOutlines", "\"GameOutlines\", is not a screen to go on to")]
    public void Loading_without_a_scene_to_go_on_to_opens_the_table_and_says_why(string? goTo, string why)
    {
        var f = new RoadFixture(language: "En");
        if (goTo is not null) f.Prefs.SetString("GoTo", goTo);
        f.Open(SceneNames.Loading);
        Assert.InRange(f.RunUntilScene(SceneNames.Game, 4), 2.9, 3.1);
        var line = Assert.Single(f.Log.Lines, l => l.StartsWith("WARN Loading: ", StringComparison.Ordinal));
        Assert.Contains(why, line);
        Assert.EndsWith("\"Game\" opens instead.", line);
        // The store keeps what it held: the next play button writes the scene as ever.
        Assert.Equal(goTo ?? "", f.Prefs.GetString("GoTo"));
        // GetString gives an empty string for a missing key, so HasKey is what tells a store left
        // without the key from one holding an empty value.
        Assert.Equal(goTo is not null, f.Prefs.HasKey("GoTo"));
    }

    /// <summary>
    /// Notes down the scenes it is asked to ready and loads nothing, so a test can check both the
    /// name and the number of requests.
    /// </summary>
    private sealed class AskedAhead : ISceneReadAhead
    {
        public List<string> Scenes { get; } = new();
        public void Begin(string scene) => Scenes.Add(scene);
    }

    // The host readies the scene the loading screen opens after its picture (the table, read ahead), so it
    // must be asked for that very scene, once, as the picture shows; the warning for a stored scene it cannot
    // open is still given once, when it opens the table instead.
    [Theory]
    [InlineData(SceneNames.Welcome, SceneNames.Welcome, false)]
    [InlineData(null, SceneNames.Game, true)]
    [InlineData("Nowhere", SceneNames.Game, true)]
    public void Loading_has_the_host_ready_the_scene_it_opens_next_while_its_picture_stands(string? goTo, string next, bool warned)
    {
        var f = new RoadFixture(language: "En");
        if (goTo is not null) f.Prefs.SetString("GoTo", goTo);
        var ahead = new AskedAhead();
        // Must be in place before the scene opens, since the request is made by the end of the
        // loading screen's first tick.
        f.E.SetService<ISceneReadAhead>(ahead);
        f.Open(SceneNames.Loading);
        Assert.Equal([next], ahead.Scenes);
        // The scene is already settled for the host here, but the warning waits until the table is
        // opened in its place.
        Assert.DoesNotContain(f.Log.Lines, l => l.StartsWith("WARN Loading: ", StringComparison.Ordinal));
        f.RunUntilScene(next, 4);
        Assert.Equal([next], ahead.Scenes);
        Assert.Equal(warned ? 1 : 0, f.Log.Lines.Count(l => l.StartsWith("WARN Loading: ", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData(SceneNames.Welcome)]
    [InlineData(SceneNames.Statistics)]
    public void Loading_goes_on_to_any_of_the_players_screens_stored_for_after_it(string goTo)
    {
        var f = new RoadFixture(language: "En");
        f.Prefs.SetString("GoTo", goTo);
        f.Open(SceneNames.Loading);
        Assert.InRange(f.RunUntilScene(goTo, 4), 2.9, 3.1);
        // Welcome and Statistics are accepted as stored, so the fallback to the table and its
        // warning stay out of it.
        Assert.DoesNotContain(f.Log.Lines, l => l.StartsWith("WARN Loading: ", StringComparison.Ordinal));
    }

    [Fact]
    public void Loading_picks_each_of_its_three_pictures_through_the_engine_s_seeded_random_source()
    {
        // Twelve seeds must between them yield the three pictures. As the seeds are fixed, the
        // outcome is repeatable, not a matter of chance from run to run.
        var chosen = new HashSet<int>();
        for (var seed = 1; seed <= 12; seed++)
        {
            var f = new RoadFixture(language: "En", seed: seed);
            f.Prefs.SetString("GoTo", SceneNames.Welcome);
            f.Open(SceneNames.Loading);
            var l = f.Find<Loading>();
            chosen.Add(l.Chosen);
            Assert.Same(l.Chosen switch { 0 => l.ADTextureA, 1 => l.ADTextureB, _ => l.ADTextureC }, l.loadingTexture);
            // The same seed chooses the same picture.
            var again = new RoadFixture(language: "En", seed: seed);
            // No GoTo is stored this time, and the picture is still the same: it depends on the
            // seed, not on the target.
            again.Open(SceneNames.Loading);
            Assert.Equal(l.Chosen, again.Find<Loading>().Chosen);
        }
        Assert.Equal([0, 1, 2], chosen.Order());
    }

    [Fact]
    public void GoTo_pressed_twice_within_half_a_second_changes_the_scene_once_half_a_second_after_the_first()
    {
        var f = new RoadFixture(language: "En");
        f.Open(SceneNames.Welcome);
        // Despite the variable's name this is the component on the info object; its page is
        // replaced so that the test knows where it leads.
        var help = f.E.FindObject("info")!.GetComponent<GoTo>()!;
        help.page = SceneNames.Download;
        var loads = f.E.Scenes.LoadCount;
        var start = f.Host.Now;
        help.goTo();
        f.Host.Advance(0.3);
        help.goTo();
        // Both presses click, but just the first starts the scene change.
        Assert.Equal(2, f.Clicks.Length);
        f.RunUntilScene(SceneNames.Download, 1);
        // Counted from the first press. If the second press at 0.3 s restarted the delay, this
        // would be about 0.8.
        Assert.InRange(f.Host.Now - start, 0.49, 0.55);
        // Leaves time for a second scene change to show up in LoadCount.
        f.Host.Advance(1);
        Assert.Equal(loads + 1, f.E.Scenes.LoadCount);
        Assert.Equal(SceneNames.Download, f.Scene);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_question_whether_to_quit_asked_while_the_language_screen_moves_on_holds_the_next_screen_until_it_is_answered(bool quit)
    {
        var f = new RoadFixture(language: "En");
        f.Open(SceneNames.SelectLanguage);
        f.Host.Advance(1);
        f.Host.Key("Escape");
        var confirm = f.Find<QuitConfirm>();
        Assert.True(confirm.IsShowing);
        // With the 1 s before it this is twice the wait, so the screen is held by the question and
        // not by time left to run.
        f.Host.Advance(5);
        Assert.Equal(SceneNames.SelectLanguage, f.Scene);
        Assert.True(confirm.IsShowing);
        if (quit)
        {
            f.Host.Key("Enter");
            // QuitRequested holds the exit code: 0 for a player's quit, null while none was asked
            // for.
            Assert.Equal(0, f.E.QuitRequested);
            return;
        }
        f.Tap("KeepPlaying");
        // The wait ran out behind the question, so the answer lets the next screen open almost at
        // once instead of starting three new seconds.
        Assert.InRange(f.RunUntilScene(SceneNames.Welcome, 0.2), 0, 0.1);
        Assert.Null(f.E.QuitRequested);
    }

    [Fact]
    public void Escape_on_Welcome_asks_before_quitting_and_Escape_on_the_download_screen_goes_back()
    {
        var f = new RoadFixture(language: "En");
        f.Open(SceneNames.Welcome);
        f.Host.Key("Escape");
        Assert.True(f.Find<QuitConfirm>().IsShowing);
        f.Host.Key("Enter");
        Assert.Equal(0, f.E.QuitRequested);

        // A second fixture, because the first has already been asked to quit.
        var g = new RoadFixture(language: "En");
        g.Open(SceneNames.Welcome);
        g.E.Scenes.Load(SceneNames.Download);
        g.Host.Frame();
        g.Host.Frame();
        g.Host.Key("Escape");
        g.RunUntilScene(SceneNames.Welcome, 0.2);
        // Enter on the welcome screen is the play button.
        g.Host.Frame();
        g.Host.Key("Enter");
        g.RunUntilScene(SceneNames.Loading, 1);
    }

    /// <summary>
    /// The app is current if its version equals one of the three fetched ones, compared as text.
    /// The second row passes on devVersion alone, and in the third 1.4.0 matches none of 1.5.0,
    /// 1.4.1 and 1.6.0.
    /// </summary>
    [Theory]
    [InlineData("1.4.0", "1.4.0", "1.4.0", "1.4.0", true)]
    [InlineData("1.4.0", "1.5.0", "1.5.0", "1.4.0", true)] // the version under development only
    [InlineData("1.4.0", "1.5.0", "1.4.1", "1.6.0", false)]
    [InlineData("1.4.0-rc", "1.4.0-RC", "1.4.0-Rc", "1.4.0-rC", false)] // letter case counts
    // The longest versions the settings take, in wide letters.
    [InlineData("0.1.0", "WWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWW",
        "MMMMMMMMMMMMMMMMMMMMMMMMMMMMMMMMMMMMMMMMMMMMMMMMMMMMMMMMMMMMMMMW", "2.0.0", false)]
    public void The_version_check_compares_exactly_and_the_fetched_versions_show_the_panel_for_an_old_app(
        string app, string play, string apk, string dev, bool current)
    {
        // In the $$ raw string single braces are plain JSON and double braces insert the values.
        using var server = LoopbackServer.Settings($$"""{"googlePlayVersion":"{{play}}","apkVersion":"{{apk}}","devVersion":"{{dev}}"}""", "tok-road");
        var f = new RoadFixture(language: "En");
        // The version and the settings service are set before Open, because the first check, with
        // the app's own version, has run by the time Open returns.
        f.App.Version = app;
        f.E.SetService<IRemoteSettings>(new HttpRemoteSettings(new Uri(server.Url), f.App, f.Log, TimeSpan.FromSeconds(20)));
        f.Open(SceneNames.Welcome);
        var cfg = f.Find<RemoteCfg>();
        var panel = f.E.FindObject("NewVersionPanel")!;
        // Before the fetch the record holds the app's own version: current, the panel hidden.
        Assert.False(panel.ActiveSelf);
        Assert.Equal("Version " + app, Text(f, "VersionText"));
        Assert.Contains($"INFO Version:{app} / {app} / {app} / {app}", f.Log.Lines);
        Assert.Equal(1, f.LogCount("Is Current Version"));

        // The fetched versions arrive a moment later and are compared once more.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // The fetch runs in real time while game time moves by frames, so the loop sleeps between
        // frames. Its 30 s exceed the request's 20 s timeout, so a slow fetch ends by itself
        // before the loop gives up.
        while (!cfg.Applied && clock.Elapsed < TimeSpan.FromSeconds(30)) { f.Host.Frame(); Thread.Sleep(2); }
        Assert.True(cfg.Applied);
        f.Host.Frame();
        f.Host.Frame();
        Assert.Equal(!current, panel.ActiveSelf);
        Assert.Contains($"INFO Version:{app} / {play} / {apk} / {dev}", f.Log.Lines);
        // A current app logs the line twice, before and after the fetch; an old one logs it once,
        // from the comparison with its own version, and then Is Old Version.
        Assert.Equal(current ? 2 : 1, f.LogCount("Is Current Version"));
        Assert.Equal(current ? 0 : 1, f.LogCount("Is Old Version"));
        if (current) return;
        Assert.Equal("Update Required", Text(f, "newVersionTitle"));
        Assert.Equal("Your version number: " + app, Text(f, "updateMessages1"));
        Assert.Equal($"Current release number: {play} / {apk}", Text(f, "updateMessages2"));
        Assert.Equal("Please click the link below to update, thank you!", Text(f, "updateMessages3"));
        // Each version line fits its width on one line; the app's own, short, keeps its size.
        foreach (var name in new[] { "newVersionTitle", "updateMessages1", "updateMessages2" })
        {
            var label = f.E.FindObject(name)!.GetComponent<UiText>()!;
            var width = label.GetComponent<UiRect>()!.Size.X;
            Assert.True(TextLayout.Measure(label.Text, label.Font, label.FontSize, width, false, f.E.Ui.Measurer).Width <= width, $"{name} at {label.FontSize}");
        }
        // 0.042 of 1080 is 45.36, cut to 45. The full size stands because this app version is
        // short, unlike the long ones in the line below it.
        Assert.Equal((int)(0.042f * f.E.Screen.Width), f.E.FindObject("updateMessages1")!.GetComponent<UiText>()!.FontSize);

        // Its button opens the download page on the maker's site and the download screen.
        f.Tap("DownloadBtn");
        Assert.Equal([DownloadPage.Address(BuildSettings.Default)], f.App.Opened);
        Assert.StartsWith(BuildSettings.Default.WebSiteUrl + "/", f.App.Opened[0]);
        f.RunUntilScene(SceneNames.Download, 1);
        // The download screen also shows the address, for a desktop where no browser came up.
        Assert.Equal(f.App.Opened[0], Text(f, "addressText"));
    }

    /// <summary>
    /// A missing object or label ends the test with an exception here, not with an empty text.
    /// </summary>
    private static string Text(RoadFixture f, string name) => f.E.FindObject(name)!.GetComponent<UiText>()!.Text;

    [Theory]
    [InlineData(null, "Corvellan cannot start", "✕ Quit Game")]
    [InlineData("Cn", "游戏无法启动", "✕ 退出游戏")]
    [InlineData("Tw", "遊戲無法啟動", "✕ 退出遊戲")]
    [InlineData("Xx", "Corvellan cannot start", "✕ Quit Game")]
    public void The_failed_to_start_screen_says_why_in_the_stored_language_and_its_button_quits_with_code_2(string? language, string reason, string button)
    {
        var f = new RoadFixture(language);
        if (language == "Xx") f.Prefs.SetString("Language", "Xx");
        // Registered before Open, because the screen builds its message from this service when it
        // starts.
        f.E.SetService(FailedToStartReason.DataDirUnusable("/nowhere/data"));
        f.Open(SceneNames.FailedToStart);
        var text = Text(f, "FailedText");
        Assert.StartsWith(reason, text);
        Assert.Contains("/nowhere/data", text);
        Assert.Contains("--data-dir DIR", text);
        Assert.Equal(button, f.E.FindObject("Button")!.FindChild("Text")!.GetComponent<UiText>()!.Text);
        Assert.Null(f.E.QuitRequested);
        f.Tap("Button");
        // Code 2 sets a failed start apart from a player's quit, which asks for 0.
        Assert.Equal(2, f.E.QuitRequested);
    }

    [Fact]
    public void The_network_watch_shows_one_alert_at_a_time_while_offline_and_stops_when_the_network_returns()
    {
        var f = new RoadFixture(language: "Tw", online: false);
        f.Open(SceneNames.Welcome);
        var watch = f.Find<CheckNeworkStatus>();
        Assert.False(watch.okTaggle); // armed on the welcome screen
        f.Host.Advance(2); // a hundred physics ticks
        // Offline for the whole time, yet one alert was shown: the next waits until the current
        // one is dismissed, as happens below.
        Assert.Equal(1, f.Alert.Shown);
        Assert.Equal("請檢查網絡連接！", f.Alert.Current!.Text);
        Assert.Equal("OK", f.Alert.Current.Button);
        f.Alert.Dismiss();
        f.Host.Advance(0.05);
        Assert.Equal(2, f.Alert.Shown);

        // Back online: the watch ends although the alert is still up.
        f.App.IsInternetReachable = true;
        f.Host.Advance(0.05);
        // okTaggle turning true marks the end of the watch. It isn't armed again on this screen,
        // so the later loss of network brings no third alert.
        Assert.True(watch.okTaggle);
        f.Alert.Dismiss();
        f.App.IsInternetReachable = false;
        f.Host.Advance(1);
        Assert.Equal(2, f.Alert.Shown);
        Assert.False(f.Alert.IsShowing);
    }
}
