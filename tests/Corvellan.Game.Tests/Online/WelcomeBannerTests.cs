/*
 * Loads the real welcome scene with a web-picture service that gives one fixed answer, then checks
 * which banner is shown, what was requested and which page a tap opens. The service is set before
 * the scene loads, and time is advanced before anything is checked.
 */
using Corvellan.Game.Online;
using Corvellan.Game.Scenes;
using Corvellan.Platform;

namespace Corvellan.Game.Tests.Online;

/// <summary>The banner and the server message on the welcome screen, as the scene builds them.</summary>
public class WelcomeBannerTests
{
    /// <summary>
    /// Gives the same finished answer to every request, so no test waits on a network, and records
    /// the addresses so that the number of requests can be checked too.
    /// </summary>
    private sealed class OneAnswer(PictureResult answer) : IWebPictures
    {
        public List<string> Asked { get; } = new();
        public Task<PictureResult> GetPictureAsync(string address, CancellationToken cancel = default)
        {
            Asked.Add(address);
            return Task.FromResult(answer);
        }
        public void ClearCache() { }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_welcome_banner_shows_the_download_and_a_tap_on_it_opens_its_page_or_the_home_page(bool downloads)
    {
        var prefs = new MemoryPreferences();
        prefs.SetString("Language", "En");
        prefs.SetString("En_ServerMessage", "Hello <color=gold>players</color>");
        var app = new FixedAppServices();
        var host = new HeadlessHost(1080, 2160, prefs, app: app);
        var picture = Texture.Solid(new Color(0, 1, 0), 1080, 270, "ad");
        var web = new OneAnswer(downloads ? new PictureResult(picture, "") : PictureResult.Failed("answered 404 Not Found"));
        host.Engine.SetService<IWebPictures>(web);
        GameScenes.Register(host.Engine.Scenes);
        host.Load(SceneNames.Welcome);
        // Long enough for the banner's answer to be applied and for the message's flash to end, so
        // the label is compared without its white tags.
        host.Advance(1.5);

        var banner = host.Engine.FindObject("AdBanner")!;
        var image = banner.GetComponent<UiImage>()!;
        var component = banner.GetComponent<AdBanner>()!;
        Assert.Same(component.AdBenner, image);
        Assert.Equal(downloads ? "ad" : "OfflineBanner", image.Sprite!.Texture.Name);
        var site = BuildSettings.Default.WebSiteUrl;
        // Exactly one request. The number is read from the component, since the test does not
        // choose it, and the link opened below must carry the same one.
        Assert.Equal([AdBanner.PictureAddress(site, component.PictureNumber)], web.Asked);
        Assert.Equal("Hello <color=gold>players</color>", host.Engine.FindObject("ServerMsgText")!.GetComponent<UiText>()!.Text);

        var rect = banner.GetComponent<UiRect>()!.CanvasRect;
        host.Tap(rect.X + rect.Width / 2, rect.Y + rect.Height / 2);
        host.Advance(0.6);
        // Without a download the tap leads to the home page, as the built-in banner has no page of
        // its own.
        Assert.Equal([downloads ? AdBanner.LinkAddress(site, component.PictureNumber) : site], app.Opened);
    }

    /// <summary>
    /// The empty language means that no key is stored, and the English banner is then expected.
    /// </summary>
    [Theory]
    [InlineData("En", "OfflineBanner")]
    [InlineData("Cn", "OfflineBannerCn")]
    [InlineData("Tw", "OfflineBannerTw")]
    [InlineData("", "OfflineBanner")]
    public void The_built_in_banner_is_the_one_of_the_player_s_language(string language, string picture)
    {
        var prefs = new MemoryPreferences();
        if (language.Length > 0) prefs.SetString("Language", language);
        var host = new HeadlessHost(1080, 2160, prefs, app: new FixedAppServices());
        // The failed download forces the built-in picture, the only one that depends on the
        // language here.
        host.Engine.SetService<IWebPictures>(new OneAnswer(PictureResult.Failed("answered 404 Not Found")));
        GameScenes.Register(host.Engine.Scenes);
        host.Load(SceneNames.Welcome);
        host.Advance(1.5);

        var shown = host.Engine.FindObject("AdBanner")!.GetComponent<UiImage>()!.Sprite!.Texture;
        Assert.Equal(picture, shown.Name);
        // The picture itself, with the proportions the banner's place was made for.
        Assert.Equal((1080, 270), (shown.Width, shown.Height));
    }
}
