using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Corvellan.Platform;

/// <summary>
/// The desktop's ad network: a client of the ad server's HTTP protocol (docs/ad-protocol.md). After
/// <see cref="Init"/> it loads a rewarded video by itself, and again after each one closes; interstitials
/// load when asked. A creative's picture or video is downloaded within the protocol's limits, checked to
/// be what its kind says, and decoded before it counts as ready. Adverts show through the engine's
/// <see cref="AdvertOverlay"/>; the game gets no input while one covers it.
/// <para>
/// Events, always on the main thread and each network-wide one followed by its per-ad-unit twin:
/// a rewarded video raises opened and started when its first picture is up; when it has played to its
/// end, ended, then (once the ad server has confirmed the reward report) rewarded, then closed; closed
/// early, or with the reward not confirmed (an error status, no answer), it raises closed without rewarded. An interstitial raises opened, then shown, then closed. Impressions raise data
/// ready when shown and success when the server has recorded them. Failures raise the failure events with
/// their code (509 nothing to fill, 520 nothing loaded, 1000 the network, 1001 the creative, 1002 not
/// initialised) and a one-line description; a rewarded load that fails raises the per-instance load
/// failure (instance "0"). Availability events follow each change: true (and available) when a video
/// has loaded, false (and unavailable) when a load fails or the loaded video goes on screen.
/// </para>
/// With no server, no network or no fill nothing is ever available, so the game's house video plays.
/// A failed rewarded load is tried again when the game asks for availability, at most every
/// <see cref="AdClientLimits.RewardedRetrySeconds"/>; nothing else retries by itself.
/// </summary>
public sealed class HttpAdNetwork : IAdNetwork, IDisposable
{
    /// <summary>The one instance of each ad unit this network has.</summary>
    public const string InstanceId = "0";
    public const string InterstitialUnit = "interstitial";
    public const string RewardedUnit = "rewarded_video";

    private readonly Engine _engine;
    private readonly AdServerClient? _client;
    private readonly AdClientLimits _limits;
    private bool _initialised;
    private bool _disposed;

    private bool _interstitialLoading;
    private LoadedPicture? _interstitial;

    private bool _rewardedLoading;
    private LoadedVideo? _rewarded;
    private double _rewardedFailedAt = double.NegativeInfinity;
    private bool? _rewardedAvailable;

    private Showing? _showing;
    private DirectoryInfo? _temp;
    private int _tempCount;

    /// <param name="engine">Where events are raised (its main thread), adverts shown, and the log, app services and clock come from.</param>
    /// <param name="server">The ad server's base address, or null for none (nothing is ever available).</param>
    /// <param name="limits">Time-outs and caps; the protocol's when null.</param>
    /// <param name="handler">The HTTP message handler (tests); the platform's when null.</param>
    public HttpAdNetwork(Engine engine, Uri? server, AdClientLimits? limits = null, HttpMessageHandler? handler = null)
    {
        _engine = engine;
        _limits = limits ?? AdClientLimits.Default;
        _client = server is null ? null : new AdServerClient(server, _limits, handler);
    }

    /// <summary>
    /// The network for the build's ad server address: an <see cref="HttpAdNetwork"/> for an http or https
    /// address, <see cref="NoAdNetwork"/> for none; any other value is logged and counts as none.
    /// </summary>
    public static IAdNetwork ForServer(Engine engine, string? url)
    {
        if (string.IsNullOrWhiteSpace(url)) return new NoAdNetwork(engine);
        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out var address) || address.Scheme is not ("http" or "https") || address.Host.Length == 0)
        {
            engine.Log.Error($"Ad network: \"{LogText.OneLine(url)}\" is not an http or https address; adverts are off.");
            return new NoAdNetwork(engine);
        }
        if (address.Scheme == "http" && !address.IsLoopback)
            engine.Log.Warn($"Ad network: {address} is plain http; adverts travel unencrypted.");
        return new HttpAdNetwork(engine, address);
    }

    /// <summary>Where this run's downloads are kept (made with the first one), or null.</summary>
    internal string? DownloadFolder => _temp?.FullName;

    /// <summary>The ad server's base address, or null.</summary>
    public Uri? Server => _client?.Server;

    public AdEvents Events { get; } = new();

    /// <summary>
    /// Told, on the main thread, the address of an advert the player tapped that no browser opened, for
    /// the game to show it to the player (in an alert, over the advert); when null, it is only logged.
    /// </summary>
    public Action<string>? LinkNotOpened { get; set; }

    /// <summary>
    /// The language adverts are asked in, as an Accept-Language value ("zh-TW"), asked on the main thread
    /// as each load starts; none when null or when it answers null. An advert loaded in a language that
    /// is no longer the one named is let go and loaded again (see <see cref="FollowLanguage"/>).
    /// </summary>
    public Func<string?>? Language { get; set; }

    public string PluginVersion => "Corvellan HTTP ads 1.0 (protocol v1)";

    public event Action? InitializationCompleted;

    public bool IsInitialised => _initialised;

    public bool IsShowingFullScreen => _showing is not null;

    public bool IsInterstitialReady
    {
        get
        {
            FollowLanguage();
            return _interstitial is not null;
        }
    }

    /// <summary>
    /// Whether a rewarded video is loaded. Asking while none is (and none is loading) starts a new load,
    /// at most every <see cref="AdClientLimits.RewardedRetrySeconds"/> after a failure.
    /// </summary>
    public bool IsRewardedVideoAvailable
    {
        get
        {
            FollowLanguage();
            if (_rewarded is not null) return true;
            if (_initialised && _engine.Time.Now - _rewardedFailedAt >= _limits.RewardedRetrySeconds) LoadRewarded();
            return false;
        }
    }

    /// <summary>
    /// Lets go of a loaded interstitial or rewarded video asked in another language than the one
    /// <see cref="Language"/> names now, and loads one in it at once. An advert on screen plays on to its
    /// end in its language (and its reward stands); a load under way is looked at again when it ends.
    /// Asked by the game when the player changes language, and by every ask whether one is ready.
    /// </summary>
    public void FollowLanguage()
    {
        if (_disposed) return;
        var now = Language?.Invoke();
        if (_rewarded is { } video && video.Language != now)
        {
            _rewarded = null;
            DeleteQuietly(video.Path);
            _engine.Log.Info($"Ad network: rewarded video {video.Creative.Id} was loaded in {video.Language ?? "no language"}; loading one in {now ?? "no language"}.");
            if (_rewardedAvailable == true)
            {
                _rewardedAvailable = false;
                Raise(() => Events.RaiseRewardedVideoAvailabilityChanged(false), () => Events.RaiseRewardedAdUnavailable());
            }
            LoadRewarded();
        }
        if (_interstitial is { } picture && picture.Language != now)
        {
            _interstitial = null;
            picture.Texture.ReleaseUpload();
            _engine.Log.Info($"Ad network: interstitial {picture.Creative.Id} was loaded in {picture.Language ?? "no language"}; loading one in {now ?? "no language"}.");
            LoadInterstitial();
        }
    }

    public void ValidateIntegration()
    {
        var decoder = _engine.GetService<IPictureDecoder>();
        _engine.Log.Info(_client is null
            ? "Ad network: no ad server is configured; nothing will show."
            : $"Ad network: ad server {_client.Server}; {(_initialised ? "initialised" : "not initialised yet")}; "
              + $"pictures read by {(decoder is null ? "the managed PNG reader" : decoder.GetType().Name)}.");
    }

    public void Init(string appKey)
    {
        if (_disposed) return;
        if (_initialised)
        {
            _engine.Log.Info("Ad network: already initialised.");
            return;
        }
        if (string.IsNullOrWhiteSpace(appKey))
        {
            _engine.Log.Error("Ad network: initialised without an application key; nothing will load.");
            return;
        }
        _initialised = true;
        if (_client is not null) _client.AppKey = appKey;
        _engine.Log.Info(_client is null ? "Ad network: initialised with no ad server." : $"Ad network: initialised with the ad server {_client.Server}.");
        Raise(() => InitializationCompleted?.Invoke());
        LoadRewarded();
    }

    // Interstitials ---------------------------------------------------------------------------------

    public void LoadInterstitial()
    {
        if (_disposed) return;
        if (CannotLoad() is { } refusal)
        {
            InterstitialLoadFailed(refusal);
            return;
        }
        FollowLanguage();
        if (_interstitial is { } ready)
        {
            Raise(() => Events.RaiseInterstitialReady(), () => Events.RaiseInterstitialAdReady(Info(InterstitialUnit, ready.Creative)));
            return;
        }
        if (_interstitialLoading) return;
        _interstitialLoading = true;
        var client = _client!;
        var decoder = _engine.GetService<IPictureDecoder>() ?? new ManagedPictureDecoder();
        var maxSide = _limits.MaxPictureSide;
        var language = Language?.Invoke();
        var task = Task.Run(async () =>
        {
            var creative = await client.FillAsync(AdCreative.Interstitial, language).ConfigureAwait(false);
            var bytes = await client.PictureAsync(creative.Media).ConfigureAwait(false);
            return (creative, DecodePicture(bytes, decoder, maxSide));
        });
        _engine.WhenDone(task, t =>
        {
            _interstitialLoading = false;
            if (_disposed) return;
            if (Failure(t) is { } error)
            {
                InterstitialLoadFailed(error);
                return;
            }
            var (creative, picture) = t.Result;
            var texture = Texture.FromPixels(picture.Width, picture.Height, picture.Rgba, "advert " + creative.Id);
            _interstitial = new LoadedPicture(creative, texture, language);
            // The player chose another language while it loaded: the one of the new language comes instead.
            if (language != Language?.Invoke())
            {
                FollowLanguage();
                return;
            }
            _engine.Log.Info($"Ad network: interstitial {creative.Id} ready ({picture.Width} x {picture.Height}).");
            Raise(() => Events.RaiseInterstitialReady(), () => Events.RaiseInterstitialAdReady(Info(InterstitialUnit, creative)));
        });
    }

    public void ShowInterstitial()
    {
        if (_disposed) return;
        FollowLanguage();
        if (_showing is not null || _engine.Adverts.IsShowing)
        {
            InterstitialShowFailed(new AdError(AdErrorCodes.NotReady, "another advert is showing"), null);
            return;
        }
        if (_interstitial is not { } loaded)
        {
            InterstitialShowFailed(new AdError(AdErrorCodes.NotReady, "no interstitial is ready"), null);
            return;
        }
        _interstitial = null;
        var creative = loaded.Creative;
        var info = Info(InterstitialUnit, creative);
        Showing showing = null!;
        var advert = FullScreenAdvert.Picture(loaded.Texture, creative.CloseAfterSeconds,
            onClose: () => CloseInterstitial(showing),
            onTap: creative.ClickUrl is null ? null : () => Click(showing));
        showing = new Showing(advert, creative, info, null);
        _showing = showing;
        _engine.Adverts.Show(advert);
        _engine.Log.Info($"Ad network: interstitial {creative.Id} shows.");
        var impression = Impression(InterstitialUnit, creative);
        Raise(
            () => Events.RaiseInterstitialOpened(),
            () => Events.RaiseInterstitialAdOpened(info),
            () => Events.RaiseInterstitialShowSucceeded(),
            () => Events.RaiseInterstitialAdShowSucceeded(info),
            () => Events.RaiseImpressionDataReady(impression));
        ReportImpression(creative, impression);
    }

    private void CloseInterstitial(Showing showing)
    {
        if (_showing != showing) return;
        _showing = null;
        _engine.Adverts.Hide(showing.Advert);
        _engine.Log.Info($"Ad network: interstitial {showing.Creative.Id} closed.");
        Raise(() => Events.RaiseInterstitialClosed(), () => Events.RaiseInterstitialAdClosed(showing.Info));
    }

    private void InterstitialLoadFailed(AdError error)
    {
        _engine.Log.Warn($"Ad network: interstitial load failed: {error.Description} (code {Code(error)}).");
        Raise(() => Events.RaiseInterstitialLoadFailed(error), () => Events.RaiseInterstitialAdLoadFailed(error));
    }

    private void InterstitialShowFailed(AdError error, AdCreative? creative)
    {
        _engine.Log.Warn($"Ad network: interstitial show failed: {error.Description} (code {Code(error)}).");
        var info = Info(InterstitialUnit, creative);
        Raise(() => Events.RaiseInterstitialShowFailed(error), () => Events.RaiseInterstitialAdShowFailed(error, info));
    }

    // Rewarded videos -------------------------------------------------------------------------------

    public void ShowRewardedVideo()
    {
        if (_disposed) return;
        if (_showing is null && !_engine.Adverts.IsShowing) FollowLanguage();
        if (_showing is not null || _engine.Adverts.IsShowing)
        {
            RewardedShowFailed(new AdError(AdErrorCodes.NotReady, "another advert is showing"), null);
            return;
        }
        if (_rewarded is not { } loaded)
        {
            RewardedShowFailed(new AdError(AdErrorCodes.NotReady, "no rewarded video is available"), null);
            return;
        }
        _rewarded = null;
        var creative = loaded.Creative;
        var info = Info(RewardedUnit, creative);
        var holder = new SceneObject("Advert video");
        var player = holder.AddComponent<VideoPlayer>(p => p.Source = loaded.Path);
        _engine.Spawn(holder);
        _engine.KeepAcrossScenes(holder);
        Showing showing = null!;
        var advert = FullScreenAdvert.Video(player, _limits.VideoCloseAfterSeconds,
            onClose: () => CloseRewarded(showing, watched: false),
            onTap: creative.ClickUrl is null ? null : () => Click(showing));
        showing = new Showing(advert, creative, info, loaded) { Holder = holder };
        _showing = showing;
        _engine.Adverts.Show(advert);

        player.Prepared += _ =>
        {
            if (_showing != showing || showing.Opened) return;
            showing.Opened = true;
            _engine.Log.Info($"Ad network: rewarded video {creative.Id} shows ({player.Length.ToString("0.0", CultureInfo.InvariantCulture)} s).");
            var impression = Impression(RewardedUnit, creative);
            Raise(
                () => Events.RaiseRewardedVideoOpened(),
                () => Events.RaiseRewardedAdOpened(info),
                () => Events.RaiseRewardedVideoStarted(),
                () => Events.RaiseImpressionDataReady(impression));
            // The video on screen is spent: none is available until the next one loads.
            if (_rewarded is null && _rewardedAvailable == true)
            {
                _rewardedAvailable = false;
                Raise(() => Events.RaiseRewardedVideoAvailabilityChanged(false), () => Events.RaiseRewardedAdUnavailable());
            }
            ReportImpression(creative, impression);
        };
        player.ErrorReceived += (_, message) =>
        {
            if (_showing != showing) return;
            if (showing.Opened)
            {
                // A damaged picture in the middle is skipped; the video goes on.
                _engine.Log.Warn($"Ad network: rewarded video {creative.Id}: {message}");
                return;
            }
            EndShowing(showing);
            RewardedShowFailed(new AdError(AdErrorCodes.BadCreative, $"the video cannot be played: {message}"), creative);
            LoadRewarded();
        };
        player.EndReached += _ => Watched(showing, player.Length);
        player.Play();
    }

    private void Watched(Showing showing, double seconds)
    {
        if (_showing != showing || showing.Advert.Holding) return;
        showing.Advert.Holding = true;
        var creative = showing.Creative;
        Raise(() => Events.RaiseRewardedVideoEnded());
        var report = _client!.ReportAsync("reward", new JsonObject { ["id"] = creative.Id, ["watchedSeconds"] = Math.Round(seconds, 3) });
        _engine.WhenDone(report, t =>
        {
            if (_disposed) return;
            var (ok, why) = t.IsCompletedSuccessfully ? t.Result : (false, t.Exception?.GetBaseException().Message ?? "cancelled");
            if (ok)
            {
                _engine.Log.Info($"Ad network: rewarded video {creative.Id} watched to its end; the ad server confirmed the reward.");
                var placement = creative.Placement!;
                Raise(
                    () => Events.RaiseRewardedVideoRewarded(placement),
                    () => Events.RaiseRewardedAdRewarded(placement, showing.Info));
            }
            else
            {
                // The ad server decides the reward: without its confirmation there is none.
                _engine.Log.Warn($"Ad network: the ad server did not confirm the reward of {creative.Id} ({why}); no reward.");
            }
            CloseRewarded(showing, watched: true);
        });
    }

    private void CloseRewarded(Showing showing, bool watched)
    {
        if (_showing != showing) return;
        if (!watched && showing.Advert.Holding) return; // the reward is on its way: the close waits for it
        if (!watched) _engine.Log.Info($"Ad network: rewarded video {showing.Creative.Id} closed early; no reward.");
        EndShowing(showing);
        Raise(() => Events.RaiseRewardedVideoClosed(), () => Events.RaiseRewardedAdClosed(showing.Info));
        LoadRewarded();
    }

    private void EndShowing(Showing showing)
    {
        _showing = null;
        _engine.Adverts.Hide(showing.Advert);
        showing.Advert.Player?.Stop();
        if (showing.Holder is { } holder) _engine.Destroy(holder);
        if (showing.Video is { } video) DeleteQuietly(video.Path);
    }

    private void RewardedShowFailed(AdError error, AdCreative? creative)
    {
        _engine.Log.Warn($"Ad network: rewarded video show failed: {error.Description} (code {Code(error)}).");
        var info = Info(RewardedUnit, creative);
        Raise(() => Events.RaiseRewardedVideoShowFailed(error), () => Events.RaiseRewardedAdShowFailed(error, info));
    }

    private void LoadRewarded()
    {
        if (_disposed || !_initialised || _rewarded is not null || _rewardedLoading) return;
        if (_showing is { Video: not null }) return; // the next one loads when this one closes
        if (CannotLoad() is { } refusal)
        {
            RewardedLoadFailed(refusal);
            return;
        }
        _rewardedLoading = true;
        var client = _client!;
        string path;
        try { path = TempPath(".avi"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _rewardedLoading = false;
            RewardedLoadFailed(new AdError(AdErrorCodes.BadCreative, $"no room for the video: {e.Message}"));
            return;
        }
        var maxSide = _limits.MaxPictureSide;
        var language = Language?.Invoke();
        var task = Task.Run(async () =>
        {
            var creative = await client.FillAsync(AdCreative.Rewarded, language).ConfigureAwait(false);
            await client.VideoAsync(creative.Media, path).ConfigureAwait(false);
            return (creative, CheckVideo(path, maxSide));
        });
        _engine.WhenDone(task, t =>
        {
            _rewardedLoading = false;
            if (_disposed) { DeleteQuietly(path); return; }
            if (Failure(t) is { } error)
            {
                DeleteQuietly(path);
                RewardedLoadFailed(error);
                return;
            }
            var (creative, seconds) = t.Result;
            _rewarded = new LoadedVideo(creative, path, seconds, language);
            // The player chose another language while it loaded: the one of the new language comes instead.
            if (language != Language?.Invoke())
            {
                FollowLanguage();
                return;
            }
            _engine.Log.Info($"Ad network: rewarded video {creative.Id} available ({seconds.ToString("0.0", CultureInfo.InvariantCulture)} s).");
            var info = Info(RewardedUnit, creative);
            var changed = _rewardedAvailable != true;
            _rewardedAvailable = true;
            if (changed) Raise(() => Events.RaiseRewardedVideoAvailabilityChanged(true));
            Raise(() => Events.RaiseRewardedVideoLoadedDemandOnly(InstanceId), () => Events.RaiseRewardedAdAvailable(info));
        });
    }

    private void RewardedLoadFailed(AdError error)
    {
        _rewardedFailedAt = _engine.Time.Now;
        _engine.Log.Warn($"Ad network: rewarded video load failed: {error.Description} (code {Code(error)}).");
        var changed = _rewardedAvailable != false;
        _rewardedAvailable = false;
        if (changed) Raise(() => Events.RaiseRewardedVideoAvailabilityChanged(false), () => Events.RaiseRewardedAdUnavailable());
        Raise(() => Events.RaiseRewardedVideoLoadFailedDemandOnly(InstanceId, error));
    }

    // Both kinds ------------------------------------------------------------------------------------

    private void Click(Showing showing)
    {
        if (_showing != showing || showing.Creative.ClickUrl is not { } url) return;
        var creative = showing.Creative;
        var address = url.AbsoluteUri;
        // The tap is the click, whatever the machine then does with the address: where no browser takes
        // it (at once, or once the opener has looked), the player is shown it to open by hand.
        var opening = _engine.App.OpenUrlAsync(address);
        if (opening.IsCompleted)
        {
            if (!(opening.IsCompletedSuccessfully && opening.Result)) NotOpened(creative, address);
        }
        else
        {
            _engine.WhenDone(opening, t => { if (!(t.IsCompletedSuccessfully && t.Result)) NotOpened(creative, address); });
        }
        _engine.Log.Info($"Ad network: the player tapped {creative.Id} to follow its address.");
        if (showing.Video is null)
            Raise(() => Events.RaiseInterstitialClicked(), () => Events.RaiseInterstitialAdClicked(showing.Info));
        else
            Raise(() => Events.RaiseRewardedVideoClicked(creative.Placement!), () => Events.RaiseRewardedAdClicked(creative.Placement!, showing.Info));
        var report = _client!.ReportAsync("click", new JsonObject { ["id"] = creative.Id });
        _engine.WhenDone(report, t => { if (t.IsCompletedSuccessfully && !t.Result.Ok) _engine.Log.Warn($"Ad network: {t.Result.Why}."); });
    }

    private void NotOpened(AdCreative creative, string address)
    {
        _engine.Log.Warn($"Ad network: the address of {creative.Id} could not be opened{(LinkNotOpened is null ? "" : "; the player is shown it")}.");
        LinkNotOpened?.Invoke(address);
    }

    private void ReportImpression(AdCreative creative, AdImpression impression)
    {
        var report = _client!.ReportAsync("impression", new JsonObject { ["id"] = creative.Id, ["kind"] = creative.Kind });
        _engine.WhenDone(report, t =>
        {
            if (_disposed) return;
            if (t.IsCompletedSuccessfully && t.Result.Ok) Raise(() => Events.RaiseImpressionSuccess(impression));
            else _engine.Log.Warn($"Ad network: the impression of {creative.Id} was not recorded: {(t.IsCompletedSuccessfully ? t.Result.Why : "cancelled")}.");
        });
    }

    public void LoadBanner(BannerPosition position)
    {
        var error = new AdError(AdErrorCodes.NoFill, "this ad server serves no banners");
        _engine.Log.Info($"Ad network: banner at the {position.ToString().ToLowerInvariant()}: {error.Description}.");
        Raise(() => Events.RaiseBannerLoadFailed(error), () => Events.RaiseBannerAdLoadFailed(error));
    }

    public void DestroyBanner() { }

    public void OnApplicationPause(bool paused)
    {
        if (_showing?.Advert.Player is { } player) player.OnPause(paused);
    }

    /// <summary>Why nothing can load now, or null when a load may start.</summary>
    private AdError? CannotLoad()
    {
        if (!_initialised) return new AdError(AdErrorCodes.NotInitialised, "the ad network is not initialised");
        if (_client is null) return new AdError(AdErrorCodes.NoFill, "no ad server is configured");
        if (!_engine.App.IsInternetReachable) return new AdError(AdErrorCodes.Network, "the internet is not reachable");
        return null;
    }

    private static AdError? Failure(Task t)
    {
        if (t.IsCompletedSuccessfully) return null;
        var e = t.Exception?.GetBaseException();
        return e switch
        {
            AdFailureException f => f.Error,
            InvalidDataException d => new AdError(AdErrorCodes.BadCreative, d.Message),
            null => new AdError(AdErrorCodes.Network, "the request was cancelled"),
            _ => new AdError(AdErrorCodes.Network, $"{e.GetType().Name}: {LogText.OneLine(e.Message)}"),
        };
    }

    /// <summary>Checks the size a picture declares, then decodes it (on a worker thread).</summary>
    internal static DecodedPicture DecodePicture(byte[] bytes, IPictureDecoder decoder, int maxSide)
    {
        (int W, int H) size;
        try { (_, size.W, size.H) = PictureHeader.Check(bytes, maxSide); }
        catch (InvalidDataException e) { throw new AdFailureException(AdErrorCodes.BadCreative, $"the download is {e.Message}"); }
        DecodedPicture picture;
        try { picture = decoder.Decode(bytes); }
        catch (Exception e) when (e is InvalidDataException or ArgumentException or OverflowException or IndexOutOfRangeException)
        {
            throw new AdFailureException(AdErrorCodes.BadCreative, $"the picture is broken: {LogText.OneLine(e.Message)}");
        }
        if (picture.Width != size.W || picture.Height != size.H || picture.Rgba.Length != picture.Width * picture.Height * 4)
            throw new AdFailureException(AdErrorCodes.BadCreative, "the picture is broken: its pixels do not match its header");
        return picture;
    }

    /// <summary>Reads the video's index and decodes its first picture; its length in seconds (on a worker thread).</summary>
    internal static double CheckVideo(string path, int maxSide)
    {
        try
        {
            var avi = AviFile.Open(path);
            if (avi.Width > maxSide || avi.Height > maxSide)
                throw new AdFailureException(AdErrorCodes.BadCreative, $"the video is {avi.Width} x {avi.Height}; at most {maxSide} a side is shown");
            var coded = new byte[avi.FrameSize(0)];
            avi.ReadFrame(0, coded);
            new PngFrameDecoder().Decode(coded, new byte[avi.Width * avi.Height * 4], avi.Width, avi.Height);
            if (avi.Length <= 0) throw new AdFailureException(AdErrorCodes.BadCreative, "the video has no length");
            return avi.Length;
        }
        catch (InvalidDataException e) { throw new AdFailureException(AdErrorCodes.BadCreative, $"the video is broken: {LogText.OneLine(e.Message)}"); }
    }

    private AdInfo Info(string unit, AdCreative? creative) =>
        new(unit, _client?.Server.Authority ?? "none", InstanceId, creative?.Id ?? "");

    private static AdImpression Impression(string unit, AdCreative creative) =>
        new(unit, InstanceId, new JsonObject { ["adUnit"] = unit, ["instanceId"] = InstanceId, ["creativeId"] = creative.Id, ["kind"] = creative.Kind }.ToJsonString());

    private static string Code(AdError e) => e.Code.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Raises events at the frame's completions step, in the order given, unless the network has gone. Each
    /// is its own piece of work, so that a handler that throws does not keep the next event (a twin) back.
    /// </summary>
    private void Raise(params Action[] raises)
    {
        foreach (var raise in raises) _engine.Post(() => { if (!_disposed) raise(); });
    }

    private string TempPath(string extension)
    {
        if (_temp is null)
        {
            RemoveLeftovers();
            _temp = Directory.CreateTempSubdirectory($"{TempPrefix}{Environment.ProcessId}-");
        }
        return Path.Combine(_temp.FullName, $"creative-{++_tempCount}{extension}");
    }

    private const string TempPrefix = "corvellan-ads-";

    /// <summary>Removes the download folders of runs that ended without tidying up (their process is gone).</summary>
    private static void RemoveLeftovers()
    {
        try
        {
            foreach (var dir in Directory.EnumerateDirectories(Path.GetTempPath(), TempPrefix + "*"))
            {
                var rest = Path.GetFileName(dir)[TempPrefix.Length..];
                var dash = rest.IndexOf('-');
                if (dash <= 0 || !int.TryParse(rest[..dash], NumberStyles.None, CultureInfo.InvariantCulture, out var pid)) continue;
                if (pid == Environment.ProcessId || ProcessIsAlive(pid)) continue;
                try { Directory.Delete(dir, recursive: true); }
                catch (IOException) { }
                catch (UnauthorizedAccessException) { }
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    private static bool ProcessIsAlive(int pid)
    {
        try
        {
            using var p = System.Diagnostics.Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (ArgumentException) { return false; }
        catch (InvalidOperationException) { return false; }
    }

    private static void DeleteQuietly(string path)
    {
        try { File.Delete(path); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (_showing is { } s) EndShowing(s);
        _client?.Dispose();
        try { _temp?.Delete(recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    /// <summary>A loaded interstitial and the language it was asked in.</summary>
    private sealed record LoadedPicture(AdCreative Creative, Texture Texture, string? Language);

    /// <summary>A loaded rewarded video and the language it was asked in.</summary>
    private sealed record LoadedVideo(AdCreative Creative, string Path, double Seconds, string? Language);

    private sealed class Showing(FullScreenAdvert advert, AdCreative creative, AdInfo info, LoadedVideo? video)
    {
        public FullScreenAdvert Advert { get; } = advert;
        public AdCreative Creative { get; } = creative;
        public AdInfo Info { get; } = info;
        public LoadedVideo? Video { get; } = video;
        public SceneObject? Holder { get; init; }
        public bool Opened { get; set; }
    }
}
