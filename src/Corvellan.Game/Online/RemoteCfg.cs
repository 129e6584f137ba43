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
    /// field's value, and so does a bean amount or an interval below 0 (logged). On a first run (no
    /// number stored under "GoldenBeans") the stock becomes <see cref="initGoldenBeans"/>, and the scene's
    /// golden-bean count shows it at once. The log gets the keys that were applied and their values,
    /// never the fetched text itself. The maker's messages that come with the settings are stored for
    /// the server-message labels.
    /// </summary>
    public void ApplyRemoteSettings(RemoteValues? response)
    {
        var applied = new List<string>();
        googlePlayVersion = Version(response, "googlePlayVersion", googlePlayVersion, applied);
        apkVersion = Version(response, "apkVersion", apkVersion, applied);
        devVersion = Version(response, "devVersion", devVersion, applied);
        initGoldenBeans = NotNegative(response, "initGoldenBeans", initGoldenBeans, applied);
        // A stock stored as anything but a number (text, a number beyond 32 bits) is no stock at all.
        if (Preferences.KindOf(PreferenceKeys.GoldenBeans) != PreferenceKind.Integer)
        {
            Preferences.SetInt(PreferenceKeys.GoldenBeans, initGoldenBeans);
            FindComponent<GoldenBeansScript>()?.ReloadFromPreferences();
        }
        goldenBeansPreVideo = NotNegative(response, "goldenBeansPreVideo", goldenBeansPreVideo, applied);
        videoAllowInterval = NotNegative(response, "videoAllowInterval", videoAllowInterval, applied);
        isShowZentaroAdsWall = Flag(response, "isShowZentaroAdsWall", isShowZentaroAdsWall, applied);
        isZetnaroAdBannerOnWelcomeClickable = Flag(response, "isZetnaroAdBannerOnWelcomeClickable", isZetnaroAdBannerOnWelcomeClickable, applied);
        ServerMessages.Store(response, Preferences);
        Log.Info(response is null
            ? "Remote settings: none fetched; the defaults stand."
            : applied.Count == 0 ? "Remote settings: nothing applied." : "Remote settings applied: " + string.Join(", ", applied) + ".");
        Applied = true;
    }

    /// <summary>The longest value the log shows whole; a longer one is cut, with its length said.</summary>
    public const int LoggedValueChars = 40;

    // Each look-up applies a key only when it is there with the field's type; a key of another type, or
    // missing, leaves the field as it is (two look-ups with different defaults tell which).

    /// <summary>The longest version string taken; the maker's server sends no longer one.</summary>
    public const int MaxVersionChars = 64;

    // A version is one short word ("1.2.0", "1.3.0-beta"): the new-version panel shows it, and a page of
    // text, line breaks or an empty string there would cover the screen or say nothing. Such a value
    // keeps the field's own, as a value of the wrong type does.
    private string Version(RemoteValues? r, string key, string current, List<string> applied)
    {
        if (r?.GetString(key, null!) is not { } v) return current;
        if (v.Length is 0 or > MaxVersionChars || v.Any(c => char.IsWhiteSpace(c) || char.IsControl(c)))
        {
            Log.Warn($"Remote settings: {key} = {Shown(v)} is no version (1 to {MaxVersionChars} characters, no spaces); it keeps \"{current}\".");
            return current;
        }
        applied.Add(key + "=" + Shown(v));
        return v;
    }

    private int NotNegative(RemoteValues? r, string key, int current, List<string> applied)
    {
        if (r is null || r.GetInt(key, 0) != r.GetInt(key, 1)) return current;
        var v = r.GetInt(key, 0);
        if (v < 0)
        {
            Log.Warn($"Remote settings: {key} = {v} is below 0; it keeps {current}.");
            return current;
        }
        applied.Add(key + "=" + v.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return v;
    }

    private static bool Flag(RemoteValues? r, string key, bool current, List<string> applied)
    {
        if (r is null || r.GetBool(key, false) != r.GetBool(key, true)) return current;
        var v = r.GetBool(key, false);
        applied.Add(key + "=" + (v ? "true" : "false"));
        return v;
    }

    /// <summary>A value for the log: quoted, control characters escaped by the log, cut when long.</summary>
    private static string Shown(string value) =>
        value.Length <= LoggedValueChars ? "\"" + value + "\"" : $"\"{value[..LoggedValueChars]}\"... ({value.Length} characters)";
}
