using System.Numerics;
using Corvellan.Game.Online;
using Corvellan.Game.Table;
using Corvellan.Platform;

namespace Corvellan.Game.Tests.Online;

public class AdBannerTests
{
    private const string Site = "https://www.zentaro.example";
    private static readonly Texture BuiltIn = Texture.Solid(Color.White, 8, 2, "OfflineBanner");
    private static readonly Texture Downloaded = Texture.Solid(new Color(1, 0, 0), 8, 2, "ad");

    /// <summary>Answers downloads as the test says, when it says.</summary>
    private sealed class FakeWeb : IWebPictures
    {
        public List<string> Asked { get; } = new();
        public int Clears { get; private set; }
        /// <summary>
        /// One answer serves all requests of a rig, and SetResult throws when called twice, so a
        /// test can finish the download just once. Until then the banner stays in its downloading
        /// state.
        /// </summary>
        public TaskCompletionSource<PictureResult> Answer { get; } = new();
        public Task<PictureResult> GetPictureAsync(string address, CancellationToken cancel = default)
        {
            Asked.Add(address);
            return Answer.Task;
        }
        public void ClearCache() => Clears++;
    }

    private sealed record Rig(HeadlessHost Host, AdBanner Banner, UiImage Image, UiButton Button, FakeWeb Web, FixedAppServices App, RemoteCfg Cfg);

    /// <summary>
    /// A null soundEffects leaves the preference unset, and opens decides whether the browser
    /// accepts a link. The random argument, when given, takes the place of the seeded source.
    /// </summary>
    private static Rig Build(string? soundEffects = "True", int seed = 1, IRandomSource? random = null, bool opens = true)
    {
        var prefs = new MemoryPreferences();
        if (soundEffects is not null) prefs.SetString("IsSoundEffect", soundEffects);
        var app = new FixedAppServices { Opens = opens };
        var host = new HeadlessHost(1080, 2160, prefs, app: app, random: random ?? new SystemRandomSource(seed));
        var web = new FakeWeb();
        // The services go in before LoadScene, so the scene's components find these and not others
        // from their first moment on.
        host.Engine.SetService<IWebPictures>(web);
        // The setting ends in a slash while the expected addresses are built from Site without
        // one, so each address check also proves that no double slash appears.
        host.Engine.SetService(BuildSettings.Default with { WebSiteUrl = Site + "/" });
        AdBanner? banner = null; UiImage? image = null; UiButton? button = null; RemoteCfg? cfg = null;
        host.LoadScene(b =>
        {
            cfg = b.Create("RemoteCfg").AddComponent<RemoteCfg>();
            var snd = b.Create("Sounder");
            snd.AddComponent<AudioSource>();
            snd.AddComponent<Sounder>(s => s.ClickSound = new AudioClip("Click.wav", 0.1f));
            var o = b.Create("AdBanner");
            // The point (540, 1200) is where the tests tap, so moving this rectangle means moving
            // the taps as well.
            o.AddComponent<UiRect>(r => r.Set(new Vector2(1080, 270), new Vector2(540, 1200)));
            image = o.AddComponent<UiImage>();
            button = o.AddComponent<UiButton>();
            banner = o.AddComponent<AdBanner>(a => { a.AdBenner = image; a.offlineBanner = BuiltIn; });
            // The listener is bound by method name, as a scene would do it, so openInBrowser has
            // to stay reachable under that name.
            button.OnClick.AddListener(banner, nameof(AdBanner.openInBrowser));
        });
        return new Rig(host, banner!, image!, button!, web, app, cfg!);
    }

    /// <summary>
    /// Sound events carry the clip's name without its extension: "Click.wav" is found as "Click".
    /// </summary>
    private static int Clicks(HeadlessHost host) => host.Audio.Events.Count(e => e.Kind == "oneshot" && e.Clip == "Click");

    [Fact]
    public void The_built_in_picture_shows_at_once_then_the_downloaded_one_and_a_tap_opens_its_page_half_a_second_later()
    {
        var r = Build();
        Assert.Equal("", r.Banner.linkUrl);
        r.Host.Frame();
        Assert.Same(BuiltIn, r.Image.Sprite!.Texture);
        Assert.Equal(1, r.Web.Clears);
        var n = r.Banner.PictureNumber;
        // The number is random, so the expected addresses are built from the one the banner
        // reports.
        Assert.Equal([$"{Site}/promotion/Corvellan/ad_{n}.png"], r.Web.Asked);

        r.Web.Answer.SetResult(new PictureResult(Downloaded, ""));
        // Completing the answer is not enough; the picture is checked only after a frame has let
        // the waiting banner continue.
        r.Host.Frame();
        Assert.Same(Downloaded, r.Image.Sprite!.Texture);
        Assert.Equal(new Rect(0, 0, 8, 2), r.Image.Sprite.Region);
        Assert.Equal($"{Site}/promotion/Corvellan/link_{n}.html", r.Banner.linkUrl);

        r.Host.Tap(540, 1200);
        Assert.Equal(1, Clicks(r.Host));
        Assert.Empty(r.App.Opened);
        // The two steps of 0.3 lie around the half-second delay: nothing is open at 0.3, and the
        // link is open by 0.6. The click sounds at once, before the wait.
        r.Host.Advance(0.3);
        Assert.Empty(r.App.Opened);
        r.Host.Advance(0.3);
        Assert.Equal([$"{Site}/promotion/Corvellan/link_{n}.html"], r.App.Opened);
    }

    [Theory]
    [InlineData("https://www.zentaro.example/promotion/Corvellan/ad_3.png answered 404 Not Found")]
    [InlineData("the internet is not reachable")]
    public void A_failed_download_keeps_the_built_in_picture_links_the_home_page_and_logs_why(string error)
    {
        var r = Build();
        r.Host.Frame();
        r.Web.Answer.SetResult(PictureResult.Failed(error));
        r.Host.Frame();
        Assert.Same(BuiltIn, r.Image.Sprite!.Texture);
        // After a failure the link is the bare site address, with the setting's closing slash
        // gone.
        Assert.Equal(Site, r.Banner.linkUrl);
        Assert.Contains(((MemoryLog)r.Host.Engine.Log).Lines, l => l.Contains("Banner: " + error));
        // Click calls the button directly, without the hit test that Host.Tap goes through.
        r.Button.Click();
        r.Host.Advance(0.6);
        Assert.Equal([Site], r.App.Opened);
        Assert.False(r.Host.Engine.Alert.IsShowing);
    }

    [Fact]
    public void A_touch_whose_link_no_browser_opens_shows_the_link_in_an_alert()
    {
        var r = Build(opens: false);
        r.Host.Frame();
        r.Web.Answer.SetResult(new PictureResult(Downloaded, ""));
        r.Host.Frame();
        r.Button.Click();
        r.Host.Advance(0.6);
        var link = $"{Site}/promotion/Corvellan/link_{r.Banner.PictureNumber}.html";
        // The attempt is recorded even though it is refused, so this shows that the link was tried
        // before the alert came up.
        Assert.Equal([link], r.App.Opened);
        var (_, text, button) = r.Host.Engine.Alert.Showing!.Value;
        Assert.EndsWith("\n" + link, text);
        Assert.Equal("OK", button);
    }

    [Fact]
    public void A_tap_while_downloading_clicks_and_waits_but_opens_nothing()
    {
        var r = Build();
        r.Host.Frame();
        r.Button.Click();
        // Web.Answer is never completed here. A full second is well past the half-second delay, so
        // an empty list means that nothing opened, not that it is still to come.
        r.Host.Advance(1);
        Assert.Equal(1, Clicks(r.Host));
        Assert.Empty(r.App.Opened);
    }

    [Theory]
    [InlineData(false, "True")]
    [InlineData(true, "False")]
    [InlineData(true, "true")]
    public void With_the_switch_off_a_tap_does_nothing_at_all_and_with_sound_off_it_opens_in_silence(bool clickable, string sound)
    {
        // The preference is compared exactly: only "True" turns the sound on, so "true" is as
        // silent as "False".
        var r = Build(sound);
        r.Host.Frame();
        r.Web.Answer.SetResult(new PictureResult(Downloaded, ""));
        r.Host.Frame();
        // Set after the banner has started and loaded, which shows that the switch is read at the
        // tap and not kept from the start.
        r.Cfg.isZetnaroAdBannerOnWelcomeClickable = clickable;
        r.Host.Tap(540, 1200);
        r.Host.Advance(1);
        Assert.Equal(0, Clicks(r.Host));
        Assert.Equal(clickable ? 1 : 0, r.App.Opened.Count);
    }

    /// <summary>A source that answers the lowest and then the highest integer it may.</summary>
    private sealed class EdgeRandom(bool high) : IRandomSource
    {
        public List<(int, int)> Asked { get; } = new();
        public float Range(float min, float max) => min;
        /// <summary>
        /// The upper bound is exclusive, as in the expected call (1, 21): the high source answers
        /// 21 - 1 = 20, the low one 1.
        /// </summary>
        public int Range(int min, int max) { Asked.Add((min, max)); return high ? max - 1 : min; }
        public float Value => 0;
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 20)]
    public void The_number_is_drawn_from_1_to_20_through_the_engine_s_random_source(bool high, int n)
    {
        var random = new EdgeRandom(high);
        var r = Build(random: random);
        r.Host.Frame();
        // The whole list is compared, so a second integer draw would fail as well as other bounds.
        Assert.Equal([(1, 21)], random.Asked);
        Assert.Equal([$"{Site}/promotion/Corvellan/ad_{n}.png"], r.Web.Asked);
    }

    [Fact]
    public void Over_many_openings_every_number_from_1_to_20_comes_and_no_other()
    {
        var seen = new HashSet<int>();
        // The seeds are fixed, so each run draws the same 400 numbers. With 20 values, each is
        // expected about 20 times, which leaves a missing one very unlikely unless the range is
        // wrong.
        for (var seed = 0; seed < 400; seed++)
        {
            var r = Build(seed: seed);
            r.Host.Frame();
            seen.Add(r.Banner.PictureNumber);
        }
        // Sorting the set makes one comparison prove both halves: a missing number and one outside
        // 1 to 20 each break the sequence.
        Assert.Equal(Enumerable.Range(1, 20), seen.Order());
        Assert.Equal("https://s/promotion/Corvellan/ad_7.png", AdBanner.PictureAddress("https://s", 7));
        Assert.Equal("https://s/promotion/Corvellan/link_7.html", AdBanner.LinkAddress("https://s", 7));
    }
}
