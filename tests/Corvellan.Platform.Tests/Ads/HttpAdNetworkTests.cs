/*
 * Runs the HTTP ad client through its normal life on the headless host: initialising, loading,
 * showing, closing and reporting to the loopback server. Most tests follow the same path: they set
 * the server's answers, let AdRig initialise and load, show the advert, run frames, then compare
 * the recorded events with the requests the server saw. Host.Advance moves the playback by a given
 * time, while Until runs frames for as long as real network answers take. The remaining tests
 * cover the language of the fills, input while an advert is up, links that do not open, missing
 * adverts, the application key and the download folder.
 */
using Corvellan.Tests.Fixtures;

namespace Corvellan.Platform.Tests.Ads;

public sealed class HttpAdNetworkTests
{
    /// <summary>
    /// Keeps the order and the repeats of the recorded events and drops those not listed. A
    /// comparison with its result therefore checks order and count at once, and listing a name that
    /// is absent from the expected array asserts that the event was not raised.
    /// </summary>
    private static string[] Only(AdRig rig, params string[] names) => rig.Names.Where(names.Contains).ToArray();

    // The fill asks in the language the game names as each load starts; the media address the server
    // answers with names the file of that language, so it is fetched as it is.
    [Theory]
    [InlineData(null, null, null)]
    [InlineData("zh-TW", "zh-TW", "zh-CN")]
    [InlineData("", null, null)]
    public void Fills_ask_in_the_language_named_as_the_load_starts(string? first, string? asked, string? then)
    {
        // The first row sets no language function at all; the second changes the language between
        // two loads.
        using var rig = new AdRig();
        rig.Server.Interstitial = AdFill.Picture();
        var language = first;
        // The function reads the local variable each time it is called, so assigning the variable
        // later is how the player's change of language is played.
        if (first is not null) rig.Network.Language = () => language;
        rig.InitAndSettle();
        rig.LoadInterstitial();
        Assert.True(rig.Network.IsInterstitialReady, rig.Explain());
        if (then is not null) language = then;
        // Showing uses up the loaded picture, so the load that follows has to ask the server again
        // instead of finding one ready.
        rig.Network.ShowInterstitial();
        rig.Host.Frame();
        rig.Network.LoadInterstitial();
        Assert.True(rig.Until(() => rig.Server.Fills("interstitial") == 2), rig.Explain());
        var fills = rig.Server.Requests.Where(r => r.Path == "v1/fill" && r.Query == "kind=interstitial").Select(r => r.Language).ToArray();
        // For the row that changes its language this expects zh-TW, then zh-CN; without a change,
        // both fills carry the same value.
        Assert.Equal(new[] { asked, then ?? asked }, fills);
        Assert.All(rig.Server.Requests.Where(r => r.Path.StartsWith("v1/media/", StringComparison.Ordinal)), r => Assert.Null(r.Language));
    }

    // A video loaded before the player chose another language is let go and fetched again in the new
    // one; a video on screen when the language changes plays on and earns its reward; the next one comes
    // in the newest language.
    [Fact]
    public void A_rewarded_video_loaded_in_the_language_before_is_fetched_again_and_one_on_screen_plays_on()
    {
        using var rig = new AdRig();
        var language = "en";
        rig.Network.Language = () => language;
        rig.Server.Rewarded = AdFill.Video(TestPictures.RewardedVideo(seconds: 2), id: "video-en");
        rig.InitAndSettle();
        Assert.True(rig.Network.IsRewardedVideoAvailable, rig.Explain());

        rig.Server.Rewarded = AdFill.Video(TestPictures.RewardedVideo(seconds: 2), id: "video-cn");
        language = "zh-CN";
        // The old video is given up within this call: the next check runs without a frame in
        // between. The replacement arrives later, over the network.
        rig.Network.FollowLanguage();
        Assert.False(rig.Network.IsRewardedVideoAvailable);
        Assert.True(rig.Until(() => rig.Network.IsRewardedVideoAvailable), rig.Explain());
        Assert.Single(Directory.GetFiles(rig.Network.DownloadFolder!)); // the first one's file is gone

        rig.Network.ShowRewardedVideo();
        Assert.True(rig.Until(() => rig.Names.Contains("RewardedVideoOpened")), rig.Explain());
        // Chosen again while it plays: it plays on, to its reward.
        rig.Server.Rewarded = AdFill.Video(TestPictures.RewardedVideo(seconds: 2), id: "video-tw");
        language = "zh-TW";
        // This time the video is on screen, so the call must not take it away. The new language
        // has to wait for the next load.
        rig.Network.FollowLanguage();
        Assert.True(rig.Network.IsShowingFullScreen);
        Assert.True(rig.Until(() => rig.Names.Contains("RewardedAdClosed"), 15), rig.Explain());
        Assert.Contains("RewardedAdRewarded", rig.Names);
        // Both reports name the video that played, although the server already had another one to
        // offer by then.
        Assert.Equal("video-cn", Assert.Single(rig.Server.Reports("reward")).Json["id"]);
        Assert.Equal("video-cn", Assert.Single(rig.Server.Reports("impression")).Json["id"]);

        // Three fills: the first load, the one after the first change, and the one that starts by
        // itself after the close. A fill started by the change during playback would make a
        // fourth.
        Assert.True(rig.Until(() => rig.Server.Fills("rewarded") == 3 && rig.Network.IsRewardedVideoAvailable), rig.Explain());
        var fills = rig.Server.Requests.Where(r => r.Path == "v1/fill" && r.Query == "kind=rewarded").Select(r => r.Language).ToArray();
        Assert.Equal(new string?[] { "en", "zh-CN", "zh-TW" }, fills);
    }

    // The interstitial likewise, also when the language changes while it loads.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_interstitial_loaded_or_loading_in_the_language_before_is_fetched_again_in_the_new_one(bool whileLoading)
    {
        // Both rows must end alike, with two fills and the picture of the new language on screen;
        // they differ in whether the first picture had arrived when the language changed.
        using var rig = new AdRig();
        var language = "en";
        rig.Network.Language = () => language;
        rig.InitAndSettle();
        rig.Server.Interstitial = AdFill.Picture(id: "picture-en");
        if (whileLoading)
        {
            // No call to FollowLanguage here: the client has to notice by itself that the load
            // under way was started in another language. Which picture the first request gets may
            // depend on timing, so the count of two fills is what shows that it was fetched again.
            rig.Network.LoadInterstitial();
            rig.Server.Interstitial = AdFill.Picture(id: "picture-tw");
            language = "zh-TW";
            Assert.True(rig.Until(() => rig.Server.Fills("interstitial") == 2 && rig.Network.IsInterstitialReady), rig.Explain());
        }
        else
        {
            rig.LoadInterstitial();
            Assert.True(rig.Network.IsInterstitialReady, rig.Explain());
            rig.Server.Interstitial = AdFill.Picture(id: "picture-tw");
            language = "zh-TW";
            // A finished picture is dropped at once, and a new load starts without the game asking
            // for one.
            rig.Network.FollowLanguage();
            Assert.False(rig.Network.IsInterstitialReady);
            Assert.True(rig.Until(() => rig.Network.IsInterstitialReady), rig.Explain());
        }
        rig.Network.ShowInterstitial();
        rig.Host.Frame();
        Assert.True(rig.Until(() => rig.Server.Reports("impression").Count == 1), rig.Explain());
        // The impression names the creative that was really shown, which proves that the picture
        // on screen is the new one.
        Assert.Equal("picture-tw", rig.Server.Reports("impression")[0].Json["id"]);
        var fills = rig.Server.Requests.Where(r => r.Path == "v1/fill" && r.Query == "kind=interstitial").Select(r => r.Language).ToArray();
        Assert.Equal(new string?[] { "en", "zh-TW" }, fills);
    }

    /// <summary>
    /// Follows one interstitial from load to close. Its close button is held back for 3 seconds,
    /// and the test stops at 2.5 and at 3 seconds to look at both sides of that limit.
    /// </summary>
    [Fact]
    public void An_interstitial_opens_shows_and_closes_on_its_button_only_after_its_seconds()
    {
        using var rig = new AdRig();
        rig.Server.Interstitial = AdFill.Picture(closeAfterSeconds: 3);
        rig.InitAndSettle();
        rig.LoadInterstitial();
        Assert.True(rig.Network.IsInterstitialReady, rig.Explain());

        rig.Network.ShowInterstitial();
        rig.Host.Frame();
        Assert.True(rig.Network.IsShowingFullScreen);
        // InterstitialClosed is asked for but not expected, so a close that came too early would
        // show up here.
        Assert.Equal(["InterstitialOpened", "InterstitialAdOpened", "InterstitialShowSucceeded", "InterstitialAdShowSucceeded"],
            Only(rig, "InterstitialOpened", "InterstitialAdOpened", "InterstitialShowSucceeded", "InterstitialAdShowSucceeded", "InterstitialClosed"));
        // An advert is used up when it opens, not when it closes.
        Assert.False(rig.Network.IsInterstitialReady);

        // Before its seconds: no close button, and neither Escape nor a tap where it will be closes it.
        rig.Host.Advance(2.5);
        Assert.False(rig.Overlay.CloseShown);
        // Half a second is left of the 3, and the countdown rounds up, so it reads 1 and not 0
        // while the button is still missing.
        Assert.Equal(1, rig.Overlay.SecondsLeft);
        rig.Host.Key("Escape");
        rig.Tap(rig.Overlay.Layout().Close.Center);
        Assert.True(rig.Network.IsShowingFullScreen);
        Assert.DoesNotContain("InterstitialClosed", rig.Names);

        // Brings the time to exactly 3 seconds, at which the button must already be there.
        rig.Host.Advance(0.5);
        Assert.True(rig.Overlay.CloseShown);
        rig.Tap(rig.Overlay.Layout().Close.Center);
        rig.Host.Frame();
        Assert.False(rig.Network.IsShowingFullScreen);
        Assert.Equal(["InterstitialClosed", "InterstitialAdClosed"], Only(rig, "InterstitialClosed", "InterstitialAdClosed"));
        // This event comes after the close because it waits for the network; once it is seen, the
        // report can be looked up on the server.
        Assert.True(rig.Until(() => rig.Names.Contains("ImpressionSuccess")), rig.Explain());
        var impression = Assert.Single(rig.Server.Reports("impression"));
        Assert.Equal("house-007", impression.Json["id"]);
        Assert.Equal("interstitial", impression.Json["kind"]);
        // Each request of this run, for fills, media and reports alike, carries the key, while no
        // log line may contain it.
        Assert.All(rig.Server.Requests, r => Assert.Equal("9f4a2c60e", r.AppKey));
        Assert.DoesNotContain(rig.Log.Lines, l => l.Contains("9f4a2c60e"));
    }

    /// <summary>
    /// The order matters to the game: the server must have the reward report before the game hears
    /// of the reward, and the advert closes only after that.
    /// </summary>
    [Fact]
    public void A_rewarded_video_watched_to_its_end_reports_the_reward_before_the_rewarded_events_then_closes()
    {
        using var rig = new AdRig();
        rig.Server.Rewarded = AdFill.Video(TestPictures.RewardedVideo(seconds: 3));
        rig.InitAndSettle();
        Assert.True(rig.Network.IsRewardedVideoAvailable, rig.Explain());
        // Starts at -1, so that a handler that never ran differs from one that ran before any
        // report had arrived (0).
        var reportsAtReward = -1;
        // The rig runs this while the event is being raised, so it captures the number of reports
        // at that moment; counting after the close could not show which came first.
        rig.At["RewardedAdRewarded"] = () => reportsAtReward = rig.Server.Reports("reward").Count;

        rig.Network.ShowRewardedVideo();
        Assert.True(rig.Until(() => rig.Names.Contains("RewardedVideoOpened")), rig.Explain());
        Assert.True(rig.Network.IsShowingFullScreen);
        Assert.Equal(3, rig.Overlay.SecondsLeft);
        rig.Host.Advance(1.5);
        // Of 3 seconds 1.5 are left, which rounds up to 2.
        Assert.Equal(2, rig.Overlay.SecondsLeft);
        Assert.True(rig.Until(() => rig.Names.Contains("RewardedAdClosed"), 15), rig.Explain());

        Assert.Equal(["RewardedVideoOpened", "RewardedAdOpened", "RewardedVideoStarted", "RewardedVideoEnded",
                "RewardedVideoRewarded", "RewardedAdRewarded", "RewardedVideoClosed", "RewardedAdClosed"],
            Only(rig, "RewardedVideoOpened", "RewardedAdOpened", "RewardedVideoStarted", "RewardedVideoEnded",
                "RewardedVideoRewarded", "RewardedAdRewarded", "RewardedVideoClosed", "RewardedAdClosed"));
        Assert.Equal(1, reportsAtReward);
        var reward = Assert.Single(rig.Server.Reports("reward"));
        Assert.Equal("house-010", reward.Json["id"]);
        // The report carries the seconds as text with a decimal point, so it is parsed in the
        // invariant culture; a machine set to a decimal comma would misread it. The comparison
        // allows for rounding at two decimals.
        Assert.Equal(3.0, double.Parse(reward.Json["watchedSeconds"], System.Globalization.CultureInfo.InvariantCulture), 2);
        Assert.Contains("rewardAmount: 10", rig.Args("RewardedAdRewarded"));
        Assert.Equal(["play", "stop"], rig.Host.Audio.Events.Select(e => e.Kind).ToArray()); // its sound track
        Assert.False(rig.Network.IsShowingFullScreen);
        // The next video loads by itself after the close.
        Assert.True(rig.Until(() => rig.Server.Fills("rewarded") == 2 && rig.Network.IsRewardedVideoAvailable), rig.Explain());
    }

    /// <summary>
    /// The video lasts 8 seconds and its close button comes after 5 seconds of playback, so there
    /// is a span in which the player can leave without having earned the reward.
    /// </summary>
    [Fact]
    public void A_rewarded_video_closed_early_grants_nothing_and_cannot_be_closed_before_its_button()
    {
        using var rig = new AdRig();
        rig.Server.Rewarded = AdFill.Video(TestPictures.RewardedVideo(seconds: 8));
        rig.InitAndSettle();
        rig.Network.ShowRewardedVideo();
        Assert.True(rig.Until(() => rig.Names.Contains("RewardedVideoOpened")), rig.Explain());

        // Paused with the app, the video stands still; then it goes on.
        rig.Host.Advance(1);
        // The position is taken before the pause; 3 seconds of frames later it must be the same to
        // three decimals.
        var at = rig.Overlay.Elapsed;
        rig.Network.OnApplicationPause(true);
        rig.Host.Advance(3);
        Assert.Equal(at, rig.Overlay.Elapsed, 3);
        rig.Network.OnApplicationPause(false);

        // About 1 + 3 = 4 seconds have played, so there is no button yet. If the 3 paused seconds
        // counted, it would be 7 and the button would already show.
        rig.Host.Advance(3);
        Assert.False(rig.Overlay.CloseShown);
        rig.Host.Key("Escape");
        Assert.True(rig.Network.IsShowingFullScreen);
        // Takes the playback to about 5.2 seconds, just past the limit, with well over two seconds
        // of video still to come.
        rig.Host.Advance(1.2);
        Assert.True(rig.Overlay.CloseShown, $"close after 5 s of playback ({rig.Overlay.Elapsed} s)");
        rig.Host.Key("Escape");
        rig.Host.Frame();

        Assert.False(rig.Network.IsShowingFullScreen);
        // The ended and rewarded events are asked for but not expected: closing early must not
        // pass for watching to the end.
        Assert.Equal(["RewardedVideoOpened", "RewardedAdOpened", "RewardedVideoClosed", "RewardedAdClosed"],
            Only(rig, "RewardedVideoOpened", "RewardedAdOpened", "RewardedVideoEnded", "RewardedVideoRewarded", "RewardedAdRewarded",
                "RewardedVideoClosed", "RewardedAdClosed"));
        // Longer than what was left of the video, so a playback still running unseen would reach
        // its end here and send a report.
        rig.Host.Advance(10);
        Assert.DoesNotContain("RewardedAdRewarded", rig.Names);
        Assert.Empty(rig.Server.Reports("reward"));
        // The sound must stand still with the picture and stop when the advert closes.
        Assert.Equal(["play", "pause", "resume", "stop"], rig.Host.Audio.Events.Select(e => e.Kind).ToArray());
    }

    /// <summary>Counts what reaches the game: taps on a full-screen GUI button and Space presses.</summary>
    private sealed class Table : Component
    {
        public int Taps, Keys;
        public override void OnTick() { if (Input.GetKeyDown("Space")) Keys++; }
        public override void OnGui(Gui gui) { if (gui.Button(new Rect(0, 0, Screen.Width, Screen.Height), "")) Taps++; }
    }

    /// <summary>
    /// Input is sent to the game before, during and after the advert. The first round proves that
    /// the counters work, without which the unchanged counts during the advert would mean nothing.
    /// </summary>
    [Fact]
    public void While_an_advert_covers_the_game_the_game_gets_no_input_and_a_tap_on_the_picture_follows_its_address()
    {
        using var rig = new AdRig();
        var table = new Table();
        rig.Host.LoadScene(b => b.Create("Table").AddComponent(table), "Table");
        rig.Server.Interstitial = AdFill.Picture(closeAfterSeconds: 0, clickUrl: "https://www.zentaro.example/promotion/link_7.html");
        rig.Init();
        rig.LoadInterstitial();
        rig.TapAt(100, 500);
        rig.Host.Key("Space");
        Assert.Equal((1, 1), (table.Taps, table.Keys));

        rig.Network.ShowInterstitial();
        rig.Host.Frame();
        // The advert takes this tap: it opens the address and counts as a click, while the game's
        // button beneath it, which fills the screen, must not see it.
        rig.Tap(rig.Overlay.Layout().Picture.Center);
        rig.Host.Key("Space");
        rig.Host.Frame();
        Assert.Equal((1, 1), (table.Taps, table.Keys));
        Assert.Equal(["https://www.zentaro.example/promotion/link_7.html"], rig.App.Opened);
        Assert.Equal(["InterstitialClicked", "InterstitialAdClicked"], Only(rig, "InterstitialClicked", "InterstitialAdClicked"));
        Assert.True(rig.Until(() => rig.Server.Reports("click").Count == 1), rig.Explain());
        Assert.Equal("house-007", rig.Server.Reports("click")[0].Json["id"]);

        rig.Host.Key("Escape"); // its close button shows at once
        rig.Host.Frame();
        Assert.False(rig.Network.IsShowingFullScreen);
        // With the advert gone, taps reach the game again, so the count goes from 1 to 2.
        rig.TapAt(100, 500);
        Assert.Equal(2, table.Taps);
    }

    /// <summary>
    /// Either way the player is shown the address once and the click counts once. The alert then
    /// lies over the advert, so two presses of Escape are needed, each closing only the topmost of
    /// the two.
    /// </summary>
    [Theory]
    // No opener could be started, or one started and found no browser.
    [InlineData(false)]
    [InlineData(true)]
    public void A_tap_on_an_advert_no_browser_opens_tells_the_player_and_the_alert_over_the_advert_answers_the_keys_first(bool refusedLater)
    {
        const string address = "https://www.zentaro.example/promotion/link_7.html";
        using var rig = new AdRig();
        var told = new List<string>();
        // As the game does: the address in an alert.
        rig.Network.LinkNotOpened = a => { told.Add(a); rig.Host.Engine.Alert.Show("", a, "OK"); };
        // With this option the client's continuation does not run inside SetResult on the test's
        // own thread; its effect is awaited with Until instead.
        var opener = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        // A pending task stands for an opener that has started but not yet answered; Opens = false
        // refuses on the spot.
        if (refusedLater) rig.App.Opening = opener.Task;
        else rig.App.Opens = false;
        rig.Server.Interstitial = AdFill.Picture(closeAfterSeconds: 0, clickUrl: address);
        rig.Init();
        rig.LoadInterstitial();
        rig.Network.ShowInterstitial();
        rig.Host.Frame();
        rig.Tap(rig.Overlay.Layout().Picture.Center);
        if (refusedLater)
        {
            // While the opener has not answered, nobody may be told that it failed.
            rig.Host.Frame();
            Assert.Empty(told);
            opener.SetResult(false);
        }
        Assert.True(rig.Until(() => told.Count > 0), rig.Explain());
        Assert.Equal([address], told);
        Assert.Equal([address], rig.App.Opened);
        Assert.Contains(rig.Log.Lines, l => l.Contains("could not be opened; the player is shown it.", StringComparison.Ordinal));
        // The tap is the click, whether the opener refused at once or later: counted and reported once.
        Assert.Equal(["InterstitialClicked", "InterstitialAdClicked"], Only(rig, "InterstitialClicked", "InterstitialAdClicked"));
        Assert.True(rig.Until(() => rig.Server.Reports("click").Count == 1), rig.Explain());

        // Escape closes the alert, which is over the advert; the next one the advert.
        rig.Host.Key("Escape");
        rig.Host.Frame();
        Assert.False(rig.Host.Engine.Alert.IsShowing);
        Assert.True(rig.Network.IsShowingFullScreen);
        rig.Host.Key("Escape");
        rig.Host.Frame();
        Assert.False(rig.Network.IsShowingFullScreen);
    }

    public static TheoryData<string> NothingToShow => new() { "no fill", "no server", "no network" };

    /// <summary>
    /// Takes three ways of having no advert through the same checks. Loads and shows must each fail
    /// with an event, so that a game waiting for an answer gets one.
    /// </summary>
    [Theory]
    [MemberData(nameof(NothingToShow))]
    public void With_nothing_to_show_nothing_is_available_and_every_ask_fails_with_its_reason(string why)
    {
        using var rig = new AdRig(server: why != "no server", reachable: why != "no network");
        // Only "no fill" empties the server. In the other two cases it has adverts to give, so the
        // failure can only come from the missing address or the missing connection.
        rig.Server.Interstitial = why == "no fill" ? AdFill.None : AdFill.Picture();
        rig.Server.Rewarded = why == "no fill" ? AdFill.None : AdFill.Video();
        rig.InitAndSettle();
        rig.LoadInterstitial();
        // Code 509 stands for having no advert to offer, with or without a server; 1000 is again
        // the code for a request that could not succeed.
        var (code, text) = why switch
        {
            "no fill" => (509, "the ad server has nothing to show"),
            "no server" => (509, "no ad server is configured"),
            _ => (1000, "the internet is not reachable"),
        };

        Assert.False(rig.Network.IsRewardedVideoAvailable);
        Assert.False(rig.Network.IsInterstitialReady);
        Assert.Contains($"code: {code}, description: {text}", rig.Args("InterstitialLoadFailed"));
        Assert.Contains($"code: {code}", rig.Args("InterstitialAdLoadFailed"));
        Assert.Contains($"code: {code}, description: {text}", rig.Args("RewardedVideoLoadFailedDemandOnly"));
        Assert.Equal("False", rig.Args("RewardedVideoAvailabilityChanged"));
        Assert.Contains("RewardedAdUnavailable", rig.Names);
        Assert.Contains(rig.Log.Lines, l => l.StartsWith("WARN Ad network: interstitial load failed: " + text, StringComparison.Ordinal));
        // One fill for each kind when the server answers that it has nothing. Without an address
        // or a connection the client must not even try, so the count is 0.
        Assert.Equal(why == "no fill" ? 2 : 0, rig.Server.Requests.Count);

        // A show that has nothing loaded fails with a code of its own, 520, whatever the reason
        // was for the failed load.
        rig.Network.ShowInterstitial();
        rig.Network.ShowRewardedVideo();
        rig.Host.Frame();
        Assert.False(rig.Network.IsShowingFullScreen);
        Assert.Contains("code: 520", rig.Args("InterstitialAdShowFailed"));
        Assert.Contains("code: 520", rig.Args("RewardedVideoShowFailed"));
        Assert.Contains("code: 520", rig.Args("RewardedAdShowFailed"));
    }

    /// <summary>
    /// Covers a load asked for too early, which fails with code 1002 and sends no request, and then
    /// the choice of network by server address.
    /// </summary>
    [Fact]
    public void Before_init_nothing_loads_and_an_ad_server_address_that_is_not_http_is_refused()
    {
        using var rig = new AdRig();
        rig.Server.Interstitial = AdFill.Picture();
        rig.Network.LoadInterstitial();
        rig.Host.Frame();
        Assert.Contains("code: 1002", rig.Args("InterstitialLoadFailed"));
        Assert.Empty(rig.Server.Requests);

        var log = new MemoryLog();
        var host = new HeadlessHost(log: log);
        // No address at all is an ordinary setting and gives the silent network without an error
        // line. The wrong scheme and the missing scheme give the same network but log one error
        // each, hence the count of 2.
        Assert.IsType<NoAdNetwork>(HttpAdNetwork.ForServer(host.Engine, null));
        Assert.IsType<NoAdNetwork>(HttpAdNetwork.ForServer(host.Engine, "ftp://ads.example/"));
        Assert.IsType<NoAdNetwork>(HttpAdNetwork.ForServer(host.Engine, "ads.example"));
        Assert.Equal(2, log.Lines.Count(l => l.StartsWith("ERROR Ad network:", StringComparison.Ordinal) && l.Contains("adverts are off")));
        using var real = Assert.IsType<HttpAdNetwork>(HttpAdNetwork.ForServer(host.Engine, "https://ads.example/ads"));
        // The slash is added because relative paths are resolved against this address: without it
        // the last segment would be replaced by the request's path instead of being kept in front
        // of it.
        Assert.Equal("https://ads.example/ads/", real.Server!.AbsoluteUri);
    }

    /// <summary>
    /// The key identifies the game to its ad server. Media may leave that server in two ways, by a
    /// foreign address in the fill or by a redirect, and the two kinds of advert try one way each.
    /// </summary>
    [Fact]
    public void The_application_key_goes_to_the_ad_server_only_not_to_media_elsewhere_nor_along_a_redirect()
    {
        // Another host (another port: another origin) serves the media.
        using var elsewhere = new LoopbackAdServer { Interstitial = AdFill.Picture(), Rewarded = AdFill.Video() };
        using var rig = new AdRig();
        rig.Server.Interstitial = AdFill.Picture() with { MediaAddress = elsewhere.Url + "/v1/media/house-007.png" };
        rig.Server.Rewarded = AdFill.Video() with { MediaRedirect = elsewhere.Url + "/v1/media/house-010.avi" };
        rig.InitAndSettle();
        rig.LoadInterstitial();

        Assert.True(rig.Network.IsInterstitialReady, rig.Explain());
        Assert.True(rig.Network.IsRewardedVideoAvailable, rig.Explain());
        Assert.All(rig.Server.Requests.Where(r => r.Path == "v1/fill"), r => Assert.Equal("9f4a2c60e", r.AppKey));
        // The first hop of the redirect is on the ad server and carries the key; the other host never gets it.
        Assert.Equal([("v1/media/house-010.avi", "9f4a2c60e")], rig.Server.Requests.Where(r => r.Path.StartsWith("v1/media/", StringComparison.Ordinal)).Select(r => (r.Path, r.AppKey)));
        // One picture and one video arrived there, so the check for a missing key below is not
        // passing on an empty list.
        Assert.Equal(2, elsewhere.Requests.Count);
        Assert.All(elsewhere.Requests, r => Assert.Null(r.AppKey));
    }

    [Fact]
    public void A_handler_that_throws_does_not_keep_the_next_event_back()
    {
        // The rig otherwise rethrows faults, which would end the test at the failing handler; here
        // the host has to log the fault and go on.
        using var rig = new AdRig(faults: FaultPolicy.LogAndContinue);
        rig.Server.Interstitial = AdFill.Picture();
        // The two success events are raised one after the other, so a throw in the first is what
        // could keep the second from being raised.
        rig.Network.Events.InterstitialShowSucceeded += () => throw new InvalidOperationException("a game handler fails");
        rig.Init();
        rig.LoadInterstitial();
        rig.Network.ShowInterstitial();
        rig.Host.Frame();
        Assert.Contains("InterstitialAdShowSucceeded", rig.Names);
        Assert.Contains(rig.Log.Lines, l => l.StartsWith("ERROR Fault in asynchronous completion", StringComparison.Ordinal) && l.Contains("a game handler fails"));
    }

    [Fact]
    public void Downloads_live_in_a_folder_of_the_run_that_goes_with_it_and_leftovers_of_ended_runs_are_removed()
    {
        // A run that ended without tidying up (no process has that number). Other game runs on this
        // machine sweep such folders too, so one may take it away before its file is written: plant again.
        var leftover = new DirectoryInfo(Path.Combine(Path.GetTempPath(), $"corvellan-ads-2147483000-{Guid.NewGuid():N}"));
        // The loop has no condition of its own: it ends when the file is written. After 50 failed
        // attempts the filter no longer matches and the exception fails the test.
        for (var attempt = 0; ; attempt++)
        {
            try
            {
                leftover.Create();
                File.WriteAllBytes(Path.Combine(leftover.FullName, "creative-1.avi"), [1, 2, 3]);
                break;
            }
            catch (DirectoryNotFoundException) when (attempt < 50) { }
        }
        // Declared outside the block, so that the folder can still be looked up after the rig has
        // been disposed.
        string folder;
        using (var rig = new AdRig())
        {
            rig.Server.Rewarded = AdFill.Video();
            rig.InitAndSettle();
            Assert.True(rig.Network.IsRewardedVideoAvailable, rig.Explain());
            Assert.False(Directory.Exists(leftover.FullName), "the ended run's folder is gone");
            folder = rig.Network.DownloadFolder!;
            // The process number in the name is what tells a live run's folder from a leftover
            // one.
            Assert.StartsWith($"corvellan-ads-{Environment.ProcessId}-", Path.GetFileName(folder));
            // Proves that the folder was in use, so its absence after the block means that it was
            // removed together with its file.
            Assert.Single(Directory.GetFiles(folder, "*.avi"));
        }
        Assert.False(Directory.Exists(folder), "the run's folder goes when the network does");
    }
}
