using System.Globalization;

namespace Corvellan.Platform;

/// <summary>Where a banner stands.</summary>
public enum BannerPosition
{
    Top,
    Bottom,
}

/// <summary>What the network says of one advert it loaded or showed (printable as a whole).</summary>
public sealed record AdInfo(string AdUnit, string AdNetwork, string InstanceId, string CreativeId)
{
    public override string ToString() =>
        $"adUnit: {AdUnit}, adNetwork: {AdNetwork}, instanceId: {InstanceId}, creativeId: {CreativeId}";
}

/// <summary>A failure the network reports: a code and a description (printable as a whole).</summary>
public sealed record AdError(int Code, string Description)
{
    public override string ToString() => $"code: {Code.ToString(CultureInfo.InvariantCulture)}, description: {Description}";
}

/// <summary>The placement of a rewarded video: the reward's name and amount (printable as a whole).</summary>
public sealed record AdPlacement(string PlacementName, string RewardName, int RewardAmount)
{
    public override string ToString() =>
        $"placement: {PlacementName}, rewardName: {RewardName}, rewardAmount: {RewardAmount.ToString(CultureInfo.InvariantCulture)}";
}

/// <summary>An impression the network recorded, with all of its data as text.</summary>
public sealed record AdImpression(string AdUnit, string InstanceId, string AllData)
{
    public override string ToString() => $"adUnit: {AdUnit}, instanceId: {InstanceId}";
}

/// <summary>
/// The ad mediation SDK as the game sees it: interstitials, rewarded videos and banners, and the events
/// they raise. Every event is raised on the main thread, in the order a player sees them: a rewarded
/// video raises opened, then rewarded (only when it was watched to the end), then closed; an
/// interstitial raises opened, then shown, then closed. No operation throws for a network failure: a
/// failure is logged and reported through the failure events, with a code and a description.
/// </summary>
public interface IAdNetwork
{
    /// <summary>The events; components add their handlers when enabled and remove them when they go.</summary>
    AdEvents Events { get; }

    /// <summary>The implementation's version text (for the log).</summary>
    string PluginVersion { get; }

    /// <summary>Checks the network's own set-up and logs what it finds.</summary>
    void ValidateIntegration();

    /// <summary>Starts the network with the application key; rewarded videos then load by themselves.
    /// <see cref="InitializationCompleted"/> follows.</summary>
    void Init(string appKey);

    /// <summary>Raised once when <see cref="Init"/> has finished (on the main thread).</summary>
    event Action? InitializationCompleted;

    /// <summary>Asks for an interstitial; it becomes ready some time later (or a load failure is raised).</summary>
    void LoadInterstitial();

    bool IsInterstitialReady { get; }

    /// <summary>Shows the interstitial that is ready over the game; ignored (with a show failure) when none is.</summary>
    void ShowInterstitial();

    bool IsRewardedVideoAvailable { get; }

    /// <summary>Shows a rewarded video over the game; ignored (with a show failure) when none is available.</summary>
    void ShowRewardedVideo();

    /// <summary>Shows a banner of the standard size at the top or bottom edge.</summary>
    void LoadBanner(BannerPosition position);

    void DestroyBanner();

    /// <summary>Follows the app's pause state (a video advert pauses with the app).</summary>
    void OnApplicationPause(bool paused);

    /// <summary>Whether an advert covers the game now (the game's input waits while one does).</summary>
    bool IsShowingFullScreen { get; }

    /// <summary>
    /// The player's language changed: an advert loaded in the language before is let go and one in the
    /// new language loaded instead; an advert on screen plays on. Nothing for a network whose adverts
    /// carry no language.
    /// </summary>
    void FollowLanguage() { }
}

/// <summary>
/// The network when none is configured or none can be reached: it starts, and never has anything to
/// show, so the game falls back on its house video.
/// </summary>
public sealed class NoAdNetwork : IAdNetwork
{
    private readonly Engine? _engine;

    /// <param name="engine">Where <see cref="InitializationCompleted"/> is posted; raised at once without one.</param>
    public NoAdNetwork(Engine? engine = null) => _engine = engine;

    public AdEvents Events { get; } = new();
    public string PluginVersion => "none";
    public event Action? InitializationCompleted;
    public bool IsInterstitialReady => false;
    public bool IsRewardedVideoAvailable => false;
    public bool IsShowingFullScreen => false;

    public void ValidateIntegration() { }

    public void Init(string appKey)
    {
        if (_engine is null) InitializationCompleted?.Invoke();
        else _engine.Post(() => InitializationCompleted?.Invoke());
    }

    public void LoadInterstitial() => Events.RaiseInterstitialAdLoadFailed(new AdError(AdErrorCodes.NoFill, "No ad network is configured."));
    public void ShowInterstitial() => Events.RaiseInterstitialShowFailed(new AdError(AdErrorCodes.NotReady, "No interstitial is ready."));
    public void ShowRewardedVideo() => Events.RaiseRewardedVideoShowFailed(new AdError(AdErrorCodes.NotReady, "No rewarded video is available."));
    public void LoadBanner(BannerPosition position) => Events.RaiseBannerLoadFailed(new AdError(AdErrorCodes.NoFill, "No ad network is configured."));
    public void DestroyBanner() { }
    public void OnApplicationPause(bool paused) { }
}

/// <summary>The failure codes the game's networks report.</summary>
public static class AdErrorCodes
{
    /// <summary>The server had nothing to show.</summary>
    public const int NoFill = 509;
    /// <summary>Show was asked with nothing loaded.</summary>
    public const int NotReady = 520;
    /// <summary>No connection, a time-out, or an error status from the server.</summary>
    public const int Network = 1000;
    /// <summary>The server's answer or its creative could not be used (bad JSON, a broken picture or video, too big).</summary>
    public const int BadCreative = 1001;
    /// <summary>Init was not called, or was called with no application key.</summary>
    public const int NotInitialised = 1002;
}
