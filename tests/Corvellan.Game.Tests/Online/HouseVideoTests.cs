using System.Numerics;
using Corvellan.Game.Online;
using Corvellan.Game.Table;
using Corvellan.Platform;

namespace Corvellan.Game.Tests.Online;

public class HouseVideoTests
{
    private static (BeansFixture F, GatedDecoder Decoder) Table(double seconds = 12.9)
    {
        var decoder = new GatedDecoder();
        var f = new BeansFixture(beans: 2, houseVideo: p => { p.Source = TestVideos.File(seconds); p.Decoder = decoder; });
        return (f, decoder);
    }

    private static void Hidden(BeansFixture f, bool hidden)
    {
        Assert.Equal(!hidden, f.Gui.GuiVisible);
        Assert.Equal(!hidden, f.E.FindObject("SubCam")!.ActiveSelf);
        Assert.Equal(!hidden, f.E.FindObject("GoldenBeansPanel")!.ActiveSelf);
        Assert.All(f.E.FindComponents<PileUpTower>(), t => Assert.Equal(!hidden, t.guiVisible));
        Assert.Equal(hidden, f.E.FindObject("HouseVideoBackground")!.ActiveSelf);
        Assert.Equal(!hidden, f.Music.IsPlaying);
    }

    [Fact]
    public void A_video_of_12_9_seconds_counts_from_12s_hides_the_table_grants_once_at_its_end_and_is_ready_again()
    {
        var (f, decoder) = Table();
        decoder.Open();
        f.UntilPrepared();
        f.UntilMusic();
        Assert.Equal(12, f.Video.remainingSeconds);
        Hidden(f, false);

        f.TapVideoButton();
        Assert.True(f.Video.isPlaying);
        Assert.Equal("12s", f.Video.CountdownText);
        Hidden(f, true);
        var shown = new List<string> { f.Video.CountdownText };
        var start = f.Host.Now;
        while (f.Video.isPlaying && f.Host.Now - start < 20)
        {
            f.Host.Frame();
            if (shown[^1] != f.Video.CountdownText) shown.Add(f.Video.CountdownText);
            // Clicks on the covered table reach nothing: the reward comes only at the video's end.
            if (f.Host.Now - start is > 5 and < 5.1) f.TapVideoButton();
        }
        var ended = f.Host.Now - start;
        Assert.InRange(ended, 12.85, 13.0);
        Assert.Equal(Enumerable.Range(0, 13).Reverse().Select(s => s + "s").Append(""), shown);
        Hidden(f, false);
        Assert.Equal(2 + f.PerVideo, f.Beans.goldenBeans);
        Assert.Equal(1, f.Count("完結 Loop Point Reached"));
        Assert.False(f.Beans.VideoButtonEnabled); // the reward's countdown holds the button

        // Prepared again without being asked, counting from the start once more.
        f.UntilPrepared();
        Assert.Equal(12, f.Video.remainingSeconds);
        f.Host.Advance(2);
        Assert.Equal("", f.Video.CountdownText);
    }

    // p the player finishes preparing, P a request to play, e the video runs to its end,
    // x the player reports an error (before preparing: the file cannot be read; while playing: a damaged picture).
    [Theory]
    [InlineData("PP", 2, 0, 0)]
    [InlineData("PPpPe", 2, 0, 1)]
    [InlineData("pPe", 0, 0, 1)]
    [InlineData("pPePe", 0, 0, 2)]
    [InlineData("pPPe", 0, 0, 1)]     // a request while it plays changes nothing
    [InlineData("xP", 0, 1, 0)]
    [InlineData("xPP", 0, 2, 0)]      // stopped for good
    [InlineData("pPxeP", 0, 1, 1)]    // an error while it plays: it still ends and grants, then it is stopped
    public void The_house_video_plays_when_prepared_grants_at_each_end_and_stops_for_good_on_an_error(
        string order, int notReady, int failed, int grants)
    {
        var (f, decoder) = Table(seconds: 2.0);
        foreach (var step in order)
        {
            switch (step)
            {
                case 'p':
                    decoder.Open();
                    f.UntilPrepared();
                    break;
                case 'P':
                    f.Beans.dealwithRewardVideoUnAvailable();
                    break;
                case 'e':
                    Assert.True(f.Host.RunUntil(() => !f.Video.isPlaying, 4), "the video never ended");
                    f.Host.Frame();
                    if (!decoder.Fail) f.UntilPrepared();
                    break;
                case 'x':
                    decoder.Fail = true;
                    decoder.Open();
                    // The player reports the error from its decoding worker: give the worker real time
                    // between frames, as a busy machine needs, instead of racing frames ahead of it.
                    var clock = System.Diagnostics.Stopwatch.StartNew();
                    while (!f.Video.hasError && clock.Elapsed < TimeSpan.FromSeconds(20))
                    {
                        f.Host.Frame();
                        if (!f.Video.hasError) Thread.Sleep(2);
                    }
                    Assert.True(f.Video.hasError, "no error came");
                    break;
            }
        }
        Assert.Equal(notReady, f.Count("未準備好"));
        Assert.Equal(failed, f.Count("出現錯誤"));
        Assert.Equal(2 + grants * f.PerVideo, f.Beans.goldenBeans);
        // A request that cannot play says so to the player.
        Assert.Equal(failed > 0, f.Alert.Current?.Text == "Sorry！Failed to load reward video. It is recommended to restart the game completely");
        Assert.False(f.Video.isPlaying && order[^1] != 'P');
        decoder.Open(); // lets a preparation still held go
    }

    // Each language's clip of its own length, so that the seconds counted tell which one is prepared.
    private static readonly Dictionary<string, double> ClipSeconds = new() { ["En"] = 12.9, ["Cn"] = 8.5, ["Tw"] = 6.2 };

    private static (BeansFixture F, GatedDecoder Decoder) TableInLanguages(string language)
    {
        var decoder = new GatedDecoder();
        var f = new BeansFixture(beans: 2, language: language, houseVideo: p =>
        {
            p.Decoder = decoder;
            var video = p.Owner.GetComponent<ZentaroRewardedVideo>()!;
            video.sourceFor = code => TestVideos.File(ClipSeconds[code]);
            p.Source = video.sourceFor(language);
        });
        return (f, decoder);
    }

    /// <summary>Opens the options menu and taps a language cell (0 "Cn", 1 "En", 2 "Tw").</summary>
    private static void ChooseInOptions(BeansFixture f, int cell)
    {
        var menu = f.E.FindComponent<Corvellan.Game.Screens.OptionInGame>()!;
        menu.showingOptPanel = true;
        f.Host.Frame();
        var g = menu.settingsGroupRect;
        var w = f.Host.Screen.Width;
        f.Host.TapGui(g.X + (0.075f + cell * 0.25f + 0.125f) * w, g.Y + (0.38f + 0.075f) * w);
    }

    [Fact]
    public void A_language_chosen_in_the_options_prepares_that_language_s_clip_at_once()
    {
        var (f, decoder) = TableInLanguages("En");
        decoder.Open();
        f.UntilPrepared();
        Assert.Equal(12, f.Video.remainingSeconds);
        foreach (var (cell, code, seconds) in new[] { (0, "Cn", 8), (2, "Tw", 6), (1, "En", 12) })
        {
            var told = f.Network.Count("follow language");
            ChooseInOptions(f, cell);
            Assert.Equal(code, f.Prefs.GetString("Language"));
            // The network's loaded adverts follow too.
            Assert.Equal(told + 1, f.Network.Count("follow language"));
            Assert.Equal(TestVideos.File(ClipSeconds[code]), f.Video.Player!.Source);
            f.UntilPrepared();
            Assert.Equal(seconds, f.Video.remainingSeconds);
        }
        // A setting that leaves the language as it is prepares nothing again.
        ChooseInOptions(f, 1);
        Assert.True(f.Video.Player!.IsPrepared);
    }

    [Fact]
    public void A_language_chosen_while_the_first_clip_is_still_being_prepared_is_the_one_prepared()
    {
        var (f, decoder) = TableInLanguages("En");
        Assert.True(f.Video.Player!.IsPreparing);
        ChooseInOptions(f, 2);
        decoder.Open();
        f.UntilPrepared();
        f.Host.Advance(0.5); // the first preparation's late end changes nothing
        Assert.Equal((6, TestVideos.File(6.2)), (f.Video.remainingSeconds, f.Video.Player!.Source));
        f.Beans.dealwithRewardVideoUnAvailable();
        Assert.Equal(("6s", true), (f.Video.CountdownText, f.Video.isPlaying));
    }

    [Fact]
    public void A_video_playing_when_the_language_changes_plays_on_and_its_end_prepares_the_new_clip()
    {
        var (f, decoder) = TableInLanguages("Tw");
        decoder.Open();
        f.UntilPrepared();
        f.Beans.dealwithRewardVideoUnAvailable();
        f.Host.Advance(2);
        f.Prefs.SetString("Language", "Cn");
        f.Video.ChangeLanguage();
        Assert.Equal((true, TestVideos.File(6.2)), (f.Video.isPlaying, f.Video.Player!.Source));
        Assert.True(f.Host.RunUntil(() => !f.Video.isPlaying, 6), "the video never ended");
        Assert.Equal(2 + f.PerVideo, f.Beans.goldenBeans);
        Assert.Equal(TestVideos.File(8.5), f.Video.Player!.Source);
        f.UntilPrepared();
        Assert.Equal(8, f.Video.remainingSeconds);
    }

    [Theory]
    [InlineData(1080, 1920, 1080, 1080, 607)]
    [InlineData(1080, 540, 960, 1080, 1920)]
    [InlineData(720, 540, 960, 720, 1280)]
    [InlineData(1000, 540, 960, 843, 1500)] // a 3:2 screen: fitted to its height, none of the video cut off
    public void The_video_picture_spans_the_screen_width_and_keeps_its_proportions(int screenWidth, float w, float h, float wantW, float wantH)
    {
        var log = new MemoryLog();
        var host = new HeadlessHost(screenWidth, screenWidth == 1000 ? 1500 : 2 * screenWidth, log: log);
        UiRect? rect = null;
        host.LoadScene(b =>
        {
            var o = b.Create("Picture");
            rect = o.AddComponent<UiRect>(r => r.Size = new Vector2(w, h));
            o.AddComponent<ResizeRewardedVideoRawImage>();
        });
        host.Frame();
        Assert.Equal(new Vector2(wantW, wantH), rect!.Size);
        Assert.Contains($"INFO {wantW} (影片縮放後闊高) {wantH}", log.Lines);
    }

    [Theory]
    [InlineData("En", "house-video.avi")]
    [InlineData("Cn", "house-video-Cn.avi")]
    [InlineData("Tw", "house-video-Tw.avi")]
    [InlineData("", "house-video.avi")]
    public void The_table_s_house_video_is_the_clip_of_the_player_s_language(string language, string file)
    {
        var prefs = new MemoryPreferences();
        if (language.Length > 0) prefs.SetString("Language", language);
        var host = new HeadlessHost(1080, 2160, prefs, app: new FixedAppServices());
        Corvellan.Game.Scenes.GameScenes.Register(host.Engine.Scenes);
        host.Load(Corvellan.Game.Scenes.SceneNames.Game);
        host.Frame();

        var source = host.Engine.FindComponent<ZentaroRewardedVideo>()!.Player!.Source;
        Assert.Equal(file, Path.GetFileName(source));
        // A clip of the same frames and length as the English one, so the picture's place and the countdown fit it too.
        var clip = AviFile.Open(Path.Combine(AppContext.BaseDirectory, source));
        var english = AviFile.Open(Path.Combine(AppContext.BaseDirectory, Corvellan.Game.Scenes.GameScene.HouseVideoFile));
        Assert.Equal((english.Width, english.Height, english.FrameCount), (clip.Width, clip.Height, clip.FrameCount));
    }
}

