/*
 * Runs the game scene on a headless host with a scripted ad network and checks how the ad scripts
 * react to it. Each test builds its own BeansFixture, then drives it by raising network events,
 * tapping or calling a button, advancing the clock or pausing the app. Results are read from the
 * log, the network's recorded calls, the bean count, the music and the alerts. Log and calls pile
 * up from the moment the scene loads, so a test that wants only later effects takes a baseline
 * first.
 */
using Corvellan.Game.Online;
using Corvellan.Platform;

namespace Corvellan.Game.Tests.Online;

public class AdNetworkScriptTests
{
    /// <summary>
    /// Shows up in HandlerLines in two forms, "7 / no fill" and "code: 7, description: no fill", so
    /// a change here must be made in both.
    /// </summary>
    private static readonly AdError Error = new(7, "no fill");
    private static readonly AdImpression Impression = new("interstitial", "0", "{\"revenue\":0}");

    /// <summary>The line every handler writes when its event comes with the arguments of <see cref="Argument"/>.</summary>
    private static readonly string[] HandlerLines =
    [
        "r1", "r2", "r3 ---> True", "r4", "r5", "r6 ---> 10 / Golden beans", "r7 ---> 7 / no fill", "r8 ---> Golden beans",
        "rd1 ---> inst-1", "rd2 ---> inst-1", "rd3 ---> inst-1", "rd4 ---> inst-1", "rd5 ---> inst-1 / 7 / no fill",
        "rd6 ---> inst-1", "rd7 ---> inst-1 / 7 / no fill",
        "o1", "o2", "o3 ---> 7 / no fill", "o4 ---> 5 / 9", "o5 ---> 7 / no fill", "o6 ---> True",
        "i1", "i2 ---> 7 / no fill", "i3", "i4 ---> 7 / no fill", "i5", "i6", "i7",
        "id1 ---> inst-1", "id2 ---> inst-1 / 7 / no fill", "id3 ---> inst-1 / 7 / no fill", "id4 ---> inst-1",
        "id5 ---> inst-1", "id6 ---> inst-1",
        "b1", "b2 ---> 7 / no fill", "b3", "b4", "b5", "b6",
        "impression1 ---> adUnit: interstitial, instanceId: 0 / {\"revenue\":0}",
        "impression2 ---> adUnit: interstitial, instanceId: 0 / {\"revenue\":0}",
        "ar1 ---> " + ScriptedAdNetwork.Info, "ar2 ---> " + ScriptedAdNetwork.Info, "ar3 ---> " + ScriptedAdNetwork.Info, "ar4",
        "ar5 ---> code: 7, description: no fill / " + ScriptedAdNetwork.Info,
        "ar6 ---> " + ScriptedAdNetwork.Placement + " / " + ScriptedAdNetwork.Info,
        "ar7 ---> " + ScriptedAdNetwork.Placement + " / " + ScriptedAdNetwork.Info,
        "ai1 ---> " + ScriptedAdNetwork.Info, "ai2 ---> code: 7, description: no fill", "ai3 ---> " + ScriptedAdNetwork.Info,
        "ai4 ---> " + ScriptedAdNetwork.Info, "ai5 ---> " + ScriptedAdNetwork.Info, "ai6 ---> 7 / " + ScriptedAdNetwork.Info,
        "ai7 ---> " + ScriptedAdNetwork.Info,
        "ab1 ---> " + ScriptedAdNetwork.Info, "ab2 ---> code: 7, description: no fill", "ab3 ---> " + ScriptedAdNetwork.Info,
        "ab4 ---> " + ScriptedAdNetwork.Info, "ab5 ---> " + ScriptedAdNetwork.Info, "ab6 ---> " + ScriptedAdNetwork.Info,
    ];

    /// <summary>
    /// Picks a value by parameter type alone, so two events taking the same type get the same value
    /// and only the prefix of their log lines tells them apart. The dictionary's 5 and 9 become "o4
    /// ---&gt; 5 / 9". A type not listed throws, so a new kind of event fails the test until it
    /// gets a value here.
    /// </summary>
    private static object Argument(Type t) =>
        t == typeof(bool) ? true
        : t == typeof(string) ? "inst-1"
        : t == typeof(AdError) ? Error
        : t == typeof(AdInfo) ? ScriptedAdNetwork.Info
        : t == typeof(AdPlacement) ? ScriptedAdNetwork.Placement
        : t == typeof(AdImpression) ? Impression
        : t == typeof(IReadOnlyDictionary<string, object>) ? new Dictionary<string, object> { ["credits"] = 5, ["totalCredits"] = 9 }
        : throw new InvalidOperationException("no argument of type " + t);

    /// <summary>Raises every event of the network once, in the order the events are declared.</summary>
    private static int RaiseAll(AdEvents events)
    {
        // Reflection finds the raisers by their name prefix, so a newly added Raise method is
        // picked up without an edit here and changes the returned count. The callers' checks look
        // for lines and count them, and so do not depend on the order of the raises.
        var raises = typeof(AdEvents).GetMethods().Where(m => m.Name.StartsWith("Raise", StringComparison.Ordinal)).ToArray();
        // An exception thrown by a handler surfaces here wrapped in a TargetInvocationException.
        foreach (var m in raises) m.Invoke(events, m.GetParameters().Select(p => Argument(p.ParameterType)).ToArray());
        return raises.Length;
    }

    [Fact]
    public void Every_event_has_its_handler_and_log_line_while_enabled_and_none_once_disabled_or_gone()
    {
        var f = new BeansFixture();
        // Lines written while the scene was loading are left out by counting from here.
        var from = f.Log.Lines.Count;
        // One raise for each entry of HandlerLines; a new event needs its line there and a higher
        // number in the three checks.
        Assert.Equal(62, RaiseAll(f.Network.Events));
        var lines = f.LinesSince(from).ToList();
        foreach (var line in HandlerLines) Assert.Contains(line, lines);
        // The loop above proves that each of the 62 different lines is present, so a total of
        // exactly 62 also proves that none was written twice. A handler subscribed twice would
        // push it higher.
        Assert.Equal(62, lines.Count(l => HandlerLines.Contains(l)));

        // Disabled: no handler runs; enabled again: each runs once, not twice.
        f.Ads.Enabled = false;
        from = f.Log.Lines.Count;
        RaiseAll(f.Network.Events);
        Assert.DoesNotContain(f.LinesSince(from), l => HandlerLines.Contains(l));
        f.Ads.Enabled = true;
        from = f.Log.Lines.Count;
        RaiseAll(f.Network.Events);
        Assert.Equal(62, f.LinesSince(from).Count(l => HandlerLines.Contains(l)));

        // The scene replaced: the handlers of the components that went are gone too.
        f.Host.Register("Elsewhere", b => b.Create("Nothing"));
        // The fixture, not the scene, holds the network, so its events can still be raised after
        // the switch, and a subscription left behind would show as a log line.
        f.E.Scenes.LoadNow("Elsewhere");
        from = f.Log.Lines.Count;
        RaiseAll(f.Network.Events);
        Assert.DoesNotContain(f.LinesSince(from), l => HandlerLines.Contains(l));
    }

    [Fact]
    public void The_network_is_started_once_with_the_builds_key_and_says_so()
    {
        var f = new BeansFixture();
        // Compares the sequence, so validation must come before the start. The scripted Init
        // raises InitializationCompleted before it returns, which means a listener attached after
        // the call would miss it.
        Assert.Equal(["validate", "init key-of-this-build"], f.Network.Calls.Where(c => c is "validate" || c.StartsWith("init", StringComparison.Ordinal)));
        Assert.Equal(1, f.Count("sdkInit"));
        Assert.Equal(1, f.Count("Ad network plug-in version: scripted 1"));
        // The table opened again: the starter came along and does not start the network twice.
        f.E.Scenes.LoadNow(Scenes.GameScene.Name);
        f.Host.Advance(0.5);
        // Counts over the fixture's whole life: the first scene's start is the 1, and a second
        // start after the reload would make it 2.
        Assert.Equal(1, f.Network.Count("init key-of-this-build"));
    }

    // O opened, R rewarded (both events), r only the network-wide rewarded event, C closed.
    [Theory]
    [InlineData("ORC", 1)]
    [InlineData("OC", 0)]          // closed before the reward
    [InlineData("OCR", 0)]         // a reward reported after the close
    [InlineData("OCROC", 0)]       // ... is cleared by the next opening
    [InlineData("OrC", 0)]         // the network-wide rewarded event only logs
    [InlineData("ORRC", 1)]
    [InlineData("ORCORC", 2)]
    public void A_rewarded_video_grants_beans_only_when_rewarded_before_it_closed(string order, int grants)
    {
        var f = new BeansFixture(beans: 3);
        // The music begins only some time after the table opens; without this wait, silence during
        // an advert would prove nothing about pausing.
        f.UntilMusic();
        var open = false;
        foreach (var step in order)
        {
            // The expected state, kept apart from the game's: O sets it, C clears it, and R or r
            // leave it alone. For "OCR" it runs true, false, false.
            open = step == 'O' || (open && step != 'C');
            switch (step)
            {
                case 'O': f.Network.RewardedOpened(); break;
                case 'R': f.Network.RewardedRewarded(); break;
                case 'r': f.Network.Events.RaiseRewardedVideoRewarded(ScriptedAdNetwork.Placement); break;
                case 'C': f.Network.RewardedClosed(); break;
            }
            // Checked before the next frame runs, so the flag and the music must change inside the
            // event call itself.
            Assert.Equal(open, f.Ads.isPlayingRewardedVedio);
            Assert.Equal(!open, f.Music.IsPlaying); // paused while the advert shows
            f.Host.Frame();
        }
        // With "ORCORC" this is 3 plus twice the configured amount, while "ORRC" adds it once,
        // because two rewards before one close count as one.
        var beans = 3 + grants * f.PerVideo;
        // The count in memory, the stored preference and the text on screen must agree.
        Assert.Equal((beans, beans, beans.ToString()), (f.Beans.goldenBeans, f.Prefs.GetInt("GoldenBeans"), f.Beans.CountText));
        // A grant leaves the button disabled, while a video closed without one leaves it usable.
        Assert.Equal(grants == 0, f.Beans.VideoButtonEnabled);
    }

    // o opened, s shown (both events), S only the network-wide shown event, c closed.
    [Theory]
    [InlineData("osc", 1)]
    [InlineData("oc", 0)]
    [InlineData("oSc", 0)]
    [InlineData("oscosc", 2)]
    public void A_closed_interstitial_resumes_the_music_reports_a_displayed_one_and_loads_the_next(string order, int reported)
    {
        var f = new BeansFixture();
        f.UntilMusic();
        // The scene has already asked for one interstitial at its start, so only the loads beyond
        // this number belong to the closes.
        var loads = f.Network.Count("load interstitial");
        foreach (var step in order)
        {
            switch (step)
            {
                case 'o': f.Network.InterstitialOpened(); break;
                case 's': f.Network.InterstitialShown(); break;
                case 'S': f.Network.Events.RaiseInterstitialShowSucceeded(); break;
                case 'c': f.Network.InterstitialClosed(); break;
            }
            // Music may play only straight after a close; opening stops it and a shown event must
            // not bring it back.
            Assert.Equal(step == 'c', f.Music.IsPlaying);
        }
        Assert.Equal(reported, f.Count("IsAdsInterstitial ===> dealwithInterstitialCallback : True"));
        // Each close loads one more, reported or not: "oc" reports 0 and loads 1, "oscosc" reports
        // 2 and loads 2.
        Assert.Equal(order.Count(c => c == 'c'), f.Network.Count("load interstitial") - loads);
    }

    [Fact]
    public void An_interstitial_is_asked_for_at_the_start_and_shown_three_seconds_after_the_table_opens()
    {
        var f = new BeansFixture();
        Assert.Equal(1, f.Network.Count("load interstitial"));
        Assert.Equal(1, f.Count("ji1---> 載入插屏"));
        Assert.Equal(1, f.Count("ji3 ---> 插屏準未準備好")); // the first tick's ask: nothing loaded yet
        f.Network.IsInterstitialReady = true;                  // it loads
        // Together with the frame the fixture already ran, this stops at about 2.87 seconds, just
        // short of the three; the 0.2 below carries it to about 3.07.
        f.Host.Advance(2.85);
        Assert.Equal(0, f.Network.Count("show interstitial"));
        f.Host.Advance(0.2);
        Assert.Equal(1, f.Network.Count("show interstitial"));
        Assert.Equal(1, f.Count("ji2 ---> 插屏準備好"));
        // The scripted network stays ready after a show, so a repeated attempt would be recorded
        // as a second call.
        f.Host.Advance(5);
        Assert.Equal(1, f.Network.Count("show interstitial"));  // once
    }

    // What is on when the app comes back to the foreground, and whether an interstitial shows then.
    [Theory]
    [InlineData("ready", true)]
    [InlineData("none ready", false)]
    [InlineData("rewarded video open", false)]
    [InlineData("rewarded video closed", true)]
    [InlineData("house video playing", false)]
    public void Coming_back_to_the_foreground_shows_an_interstitial_only_when_no_rewarded_video_plays(string state, bool shown)
    {
        var f = new BeansFixture();
        f.Host.Advance(3.5);                                     // past the start's interstitial (none was ready)
        f.Network.IsInterstitialReady = state != "none ready";
        // Both rewarded states start with an opening; the closed one adds its close on the next
        // line.
        if (state.StartsWith("rewarded", StringComparison.Ordinal)) f.Network.RewardedOpened();
        if (state == "rewarded video closed") f.Network.RewardedClosed();
        if (state == "house video playing")
        {
            // A request made before the clip is prepared does not play it, so the wait has to come
            // first.
            f.UntilPrepared();
            f.Beans.dealwithRewardVideoUnAvailable();
            Assert.True(f.Video.isPlaying);
        }
        var from = f.Log.Lines.Count;
        f.E.SetPaused(true);
        f.E.SetPaused(false);
        // Nothing was ready during the start's own attempt, so a recorded show can only come from
        // the pause and return.
        Assert.Equal(shown ? 1 : 0, f.Network.Count("show interstitial"));
        Assert.Equal(["pause True", "pause False"], f.Network.Calls.Where(c => c.StartsWith("pause", StringComparison.Ordinal)));
        var lines = f.LinesSince(from).ToList();
        Assert.Contains(lines, l => l.EndsWith("True", StringComparison.Ordinal) && l.Contains("OnApplicationPause", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.EndsWith("False", StringComparison.Ordinal) && l.Contains("OnApplicationPause", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("En", "Please check your network connection!")]
    [InlineData("Cn", "请检查网络连接！")]
    [InlineData("Tw", "請檢查網絡連接！")]
    [InlineData("Fr", "Please check your network connection!")] // a damaged language: English, not an empty box
    public void The_video_button_without_a_network_shows_one_alert_at_a_time_in_the_stored_language(string language, string text)
    {
        var f = new BeansFixture(language: language, online: false);
        // An advert is on offer and the house video is prepared below, so only the missing
        // connection can explain that neither plays.
        f.Network.IsRewardedVideoAvailable = true;
        f.UntilPrepared();
        // Three clicks with the first alert still open must raise only one; after the dismissal a
        // further click raises the second.
        for (var i = 0; i < 3; i++) f.Beans.VideoButtonClick();
        Assert.Equal(1, f.Alert.Shown);
        Assert.Equal(("", text, "OK"), (f.Alert.Current!.Title, f.Alert.Current.Text, f.Alert.Current.Button));
        f.Alert.Dismiss();
        f.Beans.VideoButtonClick();
        Assert.Equal(2, f.Alert.Shown);
        Assert.Equal(0, f.Network.Count("show rewarded"));
        Assert.False(f.Video.isPlaying);
    }

    [Fact]
    public void The_video_button_shows_the_networks_rewarded_video_when_it_has_one_else_the_house_video()
    {
        var f = new BeansFixture();
        f.UntilPrepared();
        f.Network.IsRewardedVideoAvailable = true;
        f.TapVideoButton();
        // The scripted network only records the request and raises no opening event, so no advert
        // counts as playing when the second tap comes.
        Assert.Equal(1, f.Network.Count("show rewarded"));
        Assert.Equal(1, f.Count("jr1 ---> 獎勵影片可用"));
        Assert.False(f.Video.isPlaying);

        f.Network.IsRewardedVideoAvailable = false;
        f.TapVideoButton();
        Assert.Equal(1, f.Count("jr2 ---> 獎勵影片不可用"));
        Assert.True(f.Video.isPlaying);
    }

    [Fact]
    public void The_banner_controls_log_and_pass_on_and_the_companions_log_what_they_are_told()
    {
        var f = new BeansFixture();
        f.Ads.LoadBannerButtonTopClicked();
        f.Ads.LoadBannerButtonBottomClicked();
        f.Ads.DestroyBannerButtonClicked();
        Assert.Equal(["banner Top", "banner Bottom", "destroy banner"], f.Network.Calls.Where(c => c.Contains("banner", StringComparison.Ordinal)));
        // Count compares whole lines, so these texts must match to the letter; the bottom and
        // destroy lines share the prefix jb2.
        Assert.Equal((1, 1, 1), (f.Count("jb1 ---> Top"), f.Count("jb2 ---> Bottom"), f.Count("jb2 ---> Destory")));
        f.E.FindComponent<IsAdsBanner>()!.dealwithBannerCallback(false);
        f.E.FindComponent<InterstitialCallbackScript>()!.dealwithInterstitialCallback(true);
        Assert.Equal(1, f.Count("IsAdsBanner ===> dealwithBannerCallback : False"));
        Assert.Equal(1, f.Count("InterstitialCallbackScript ===> dealwithInterstitialCallback : True"));
    }
}
