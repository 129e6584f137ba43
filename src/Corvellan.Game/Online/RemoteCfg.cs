using Corvellan.Game.Round;
using Corvellan.Platform;

namespace Corvellan.Game.Online;

/// <summary>
/// The remote settings record: values the maker changes on the server without a release. On its first
/// tick it signs the player in and fetches the settings; when they arrive they are copied in, and on
/// the very first run the player's golden-bean stock is seeded. Readers keep a reference to this
/// component and so see every value a later fetch writes.
/// </summary>
public sealed class RemoteCfg : Component
{
    public string googlePlayVersion = "";
    public string apkVersion = "";
    public string devVersion = "";
    public int initGoldenBeans = 10;
    public int goldenBeansPreVideo = 10;
    public int videoAllowInterval = 60;
    public bool isShowZentaroAdsWall;
    public bool isZetnaroAdBannerOnWelcomeClickable = true;

    /// <summary>True once a fetch (or its failure) has been applied.</summary>
    public bool Applied { get; private set; }

    private readonly CancellationTokenSource _gone = new();

    public override void OnCreate()
    {
        googlePlayVersion = apkVersion = devVersion = Engine.App.Version;
    }

    public override void OnFirstTick() => StartSequence(FetchSettings());

    public override void OnDestroyed() => _gone.Cancel();

    private IEnumerable<Wait> FetchSettings()
    {
        var service = Engine.GetService<IRemoteSettings>();
        if (service is null)
        {
            Log.Info("Remote settings: none configured; the defaults stand.");
            ApplyRemoteSettings(null);
            yield break;
        }

        if (service.CheckConnectivity())
        {
            var init = service.InitializeAsync(_gone.Token);
            yield return Wait.Until(init);
            var ready = init.IsCompletedSuccessfully && init.Result;
            if (ready && !service.IsSignedIn)
            {
                var signIn = service.SignInAnonymouslyAsync(_gone.Token);
                yield return Wait.Until(signIn);
                ready = signIn.IsCompletedSuccessfully && signIn.Result;
            }
            if (!ready)
            {
                // No fetch without the online services; the defaults stand, first grant included.
                Log.Warn("Remote settings: the online services are not ready; the defaults stand.");
                ApplyRemoteSettings(null);
                yield break;
            }
        }

        var fetch = service.FetchAsync(_gone.Token);
        Engine.WhenDone(fetch, t =>
        {
            if (Owner.IsDestroyed)
            {
                Log.Info("Remote settings: an answer came after its scene was gone; dropped.");
                return;
            }
            ApplyRemoteSettings(t.IsCompletedSuccessfully ? t.Result : null);
        });
    }

    /// <summary>
    /// Copies fetched settings into the record; a key that is missing or of the wrong type keeps its
    /// field's value. On a first run (no "GoldenBeans" stored) the stock becomes <see cref="initGoldenBeans"/>,
    /// and the scene's golden-bean count shows it at once. The maker's messages that come with the
    /// settings are stored for the server-message labels.
    /// </summary>
    public void ApplyRemoteSettings(RemoteValues? response)
    {
        Log.Info("Remote settings: " + (response?.Json ?? "{}"));
        googlePlayVersion = response?.GetString("googlePlayVersion", googlePlayVersion) ?? googlePlayVersion;
        apkVersion = response?.GetString("apkVersion", apkVersion) ?? apkVersion;
        devVersion = response?.GetString("devVersion", devVersion) ?? devVersion;
        initGoldenBeans = response?.GetInt("initGoldenBeans", initGoldenBeans) ?? initGoldenBeans;
        if (!Preferences.HasKey(PreferenceKeys.GoldenBeans))
        {
            Preferences.SetInt(PreferenceKeys.GoldenBeans, initGoldenBeans);
            FindComponent<GoldenBeansScript>()?.ReloadFromPreferences();
        }
        goldenBeansPreVideo = response?.GetInt("goldenBeansPreVideo", goldenBeansPreVideo) ?? goldenBeansPreVideo;
        videoAllowInterval = response?.GetInt("videoAllowInterval", videoAllowInterval) ?? videoAllowInterval;
        isShowZentaroAdsWall = response?.GetBool("isShowZentaroAdsWall", isShowZentaroAdsWall) ?? isShowZentaroAdsWall;
        isZetnaroAdBannerOnWelcomeClickable = response?.GetBool("isZetnaroAdBannerOnWelcomeClickable", isZetnaroAdBannerOnWelcomeClickable)
                                              ?? isZetnaroAdBannerOnWelcomeClickable;
        ServerMessages.Store(response, Preferences);
        Applied = true;
    }
}
