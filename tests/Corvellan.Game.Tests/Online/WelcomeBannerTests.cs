using Corvellan.Game.Online;
using Corvellan.Game.Scenes;
using Corvellan.Platform;

namespace Corvellan.Game.Tests.Online;

/// <summary>The banner and the server message on the welcome screen, as the scene builds them.</summary>
public class WelcomeBannerTests
{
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
        host.Advance(1.5);

        var banner = host.Engine.FindObject("AdBanner")!;
        var image = banner.GetComponent<UiImage>()!;
        var component = banner.GetComponent<AdBanner>()!;
        Assert.Same(component.AdBenner, image);
        Assert.Equal(downloads ? "ad" : "OfflineBanner", image.Sprite!.Texture.Name);
        var site = BuildSettings.Default.WebSiteUrl;
        Assert.Equal([AdBanner.PictureAddress(site, component.PictureNumber)], web.Asked);
        Assert.Equal("Hello <color=gold>players</color>", host.Engine.FindObject("ServerMsgText")!.GetComponent<UiText>()!.Text);

        var rect = banner.GetComponent<UiRect>()!.CanvasRect;
        host.Tap(rect.X + rect.Width / 2, rect.Y + rect.Height / 2);
        host.Advance(0.6);
        Assert.Equal([downloads ? AdBanner.LinkAddress(site, component.PictureNumber) : site], app.Opened);
    }
}
