using Corvellan.Game.Round;
using Corvellan.Game.Screens;
using Corvellan.Game.Table;
using Corvellan.Platform;

namespace Corvellan.Game.Online;

/// <summary>
/// The maker's promotional banner: the picture built into the scene at once, then one of twenty
/// numbered pictures downloaded from the maker's site; a touch opens the page of the picture shown (the
/// site's home page when the download failed), if the remote settings allow it.
/// </summary>
public sealed class AdBanner : Component
{
    /// <summary>The picture element whose sprite the banner sets (scene data).</summary>
    public UiImage? AdBenner;
    /// <summary>The built-in picture, shown until a download succeeds (scene data).</summary>
    public Texture? offlineBanner;
    /// <summary>The maker's web site: scheme and host, no trailing slash.</summary>
    public string siteAddress = "";
    public Texture? bannerTexture;
    /// <summary>What a touch opens; empty until the download has ended.</summary>
    public string linkUrl = "";

    public const int PictureCount = 20;

    private RemoteCfg? _remoteCfg;
    private Sounder? _sounder;
    private readonly CancellationTokenSource _gone = new();

    /// <summary>The picture's address for <paramref name="n"/>.</summary>
    public static string PictureAddress(string site, int n) => site + "/promotion/Corvellan/ad_" + n + ".png";

    /// <summary>The link page's address for <paramref name="n"/>.</summary>
    public static string LinkAddress(string site, int n) => site + "/promotion/Corvellan/link_" + n + ".html";

    /// <summary>The number drawn by the last download (0 before).</summary>
    public int PictureNumber { get; private set; }

    public override void OnCreate()
    {
        _remoteCfg = FindComponent<RemoteCfg>();
        _sounder = FindComponent<Sounder>();
        siteAddress = (Engine.GetService<BuildSettings>() ?? BuildSettings.Default).WebSiteUrl.TrimEnd('/');
        bannerTexture = offlineBanner;
    }

    public override void OnFirstTick()
    {
        changeFormTexture2D();
        StartSequence(FetchBannerSequence());
    }

    public override void OnDestroyed() => _gone.Cancel();

    /// <summary>Shows <see cref="bannerTexture"/>, the whole picture, on <see cref="AdBenner"/>.</summary>
    public void changeFormTexture2D()
    {
        if (AdBenner is null || bannerTexture is null) return;
        AdBenner.Sprite = new Sprite(bannerTexture);
    }

    /// <summary>The banner's touch: a click, and half a second later the link opens.</summary>
    public void openInBrowser()
    {
        if (_remoteCfg is not null && !_remoteCfg.isZetnaroAdBannerOnWelcomeClickable) return;
        if (Preferences.GetString(PreferenceKeys.IsSoundEffect) == "True") _sounder?.PlayClickSound();
        StartSequence(OpenLinkSequence());
    }

    private IEnumerable<Wait> FetchBannerSequence()
    {
        var web = Engine.GetService<IWebPictures>();
        web?.ClearCache();
        var n = Random.Range(1, PictureCount + 1);
        PictureNumber = n;
        var picture = PictureAddress(siteAddress, n);
        var link = LinkAddress(siteAddress, n);
        if (web is null)
        {
            linkUrl = siteAddress;
            Log.Info("Banner: offline (no server to download from); the built-in picture stays.");
            yield break;
        }
        var download = web.GetPictureAsync(picture, _gone.Token);
        yield return Wait.Until(download);
        if (download.IsCompletedSuccessfully && download.Result.Success)
        {
            linkUrl = link;
            bannerTexture = download.Result.Texture;
            changeFormTexture2D();
            Log.Info($"Banner: showing picture {n}.");
        }
        else
        {
            linkUrl = siteAddress;
            Log.Warn("Banner: " + (download.IsCompletedSuccessfully ? download.Result.Error : download.Exception?.GetBaseException().Message ?? "the download was cancelled"));
        }
    }

    private IEnumerable<Wait> OpenLinkSequence()
    {
        yield return Wait.Seconds(0.5);
        // While the picture is still on its way there is no link yet: nothing opens.
        if (linkUrl.Length > 0) Links.Open(Engine, linkUrl);
    }
}
