namespace Corvellan.Platform;

/// <summary>
/// Every event an ad network raises, in ten families. An implementation raises them through the
/// <c>Raise</c> methods, always on the main thread (bring worker results there through
/// <see cref="Engine.Post(Action)"/> or <see cref="Engine.WhenDone(Task, Action{Task})"/>). Handlers are
/// plain C# event handlers: a component adds its own when it is enabled and removes them when it is
/// disabled or destroyed, so that a handler of a component that is gone never runs.
/// </summary>
public sealed class AdEvents
{
    // Rewarded video, network-wide ------------------------------------------------------------------

    /// <summary>A rewarded video covers the game.</summary>
    public event Action? RewardedVideoOpened;
    public void RaiseRewardedVideoOpened() => RewardedVideoOpened?.Invoke();

    /// <summary>The rewarded video was closed; the game shows again.</summary>
    public event Action? RewardedVideoClosed;
    public void RaiseRewardedVideoClosed() => RewardedVideoClosed?.Invoke();

    /// <summary>Whether a rewarded video can be shown changed.</summary>
    public event Action<bool>? RewardedVideoAvailabilityChanged;
    public void RaiseRewardedVideoAvailabilityChanged(bool available) => RewardedVideoAvailabilityChanged?.Invoke(available);

    /// <summary>The video began to play.</summary>
    public event Action? RewardedVideoStarted;
    public void RaiseRewardedVideoStarted() => RewardedVideoStarted?.Invoke();

    /// <summary>The video played to its end.</summary>
    public event Action? RewardedVideoEnded;
    public void RaiseRewardedVideoEnded() => RewardedVideoEnded?.Invoke();

    /// <summary>The player earned the reward.</summary>
    public event Action<AdPlacement>? RewardedVideoRewarded;
    public void RaiseRewardedVideoRewarded(AdPlacement placement) => RewardedVideoRewarded?.Invoke(placement);

    /// <summary>The video could not be shown.</summary>
    public event Action<AdError>? RewardedVideoShowFailed;
    public void RaiseRewardedVideoShowFailed(AdError error) => RewardedVideoShowFailed?.Invoke(error);

    /// <summary>The player followed the video's address.</summary>
    public event Action<AdPlacement>? RewardedVideoClicked;
    public void RaiseRewardedVideoClicked(AdPlacement placement) => RewardedVideoClicked?.Invoke(placement);

    // Rewarded video, per instance ------------------------------------------------------------------

    public event Action<string>? RewardedVideoOpenedDemandOnly;
    public void RaiseRewardedVideoOpenedDemandOnly(string instanceId) => RewardedVideoOpenedDemandOnly?.Invoke(instanceId);

    public event Action<string>? RewardedVideoClosedDemandOnly;
    public void RaiseRewardedVideoClosedDemandOnly(string instanceId) => RewardedVideoClosedDemandOnly?.Invoke(instanceId);

    public event Action<string>? RewardedVideoLoadedDemandOnly;
    public void RaiseRewardedVideoLoadedDemandOnly(string instanceId) => RewardedVideoLoadedDemandOnly?.Invoke(instanceId);

    public event Action<string>? RewardedVideoRewardedDemandOnly;
    public void RaiseRewardedVideoRewardedDemandOnly(string instanceId) => RewardedVideoRewardedDemandOnly?.Invoke(instanceId);

    public event Action<string, AdError>? RewardedVideoShowFailedDemandOnly;
    public void RaiseRewardedVideoShowFailedDemandOnly(string instanceId, AdError error) => RewardedVideoShowFailedDemandOnly?.Invoke(instanceId, error);

    public event Action<string>? RewardedVideoClickedDemandOnly;
    public void RaiseRewardedVideoClickedDemandOnly(string instanceId) => RewardedVideoClickedDemandOnly?.Invoke(instanceId);

    public event Action<string, AdError>? RewardedVideoLoadFailedDemandOnly;
    public void RaiseRewardedVideoLoadFailedDemandOnly(string instanceId, AdError error) => RewardedVideoLoadFailedDemandOnly?.Invoke(instanceId, error);

    // Offerwall -------------------------------------------------------------------------------------

    public event Action? OfferwallClosed;
    public void RaiseOfferwallClosed() => OfferwallClosed?.Invoke();

    public event Action? OfferwallOpened;
    public void RaiseOfferwallOpened() => OfferwallOpened?.Invoke();

    public event Action<AdError>? OfferwallShowFailed;
    public void RaiseOfferwallShowFailed(AdError error) => OfferwallShowFailed?.Invoke(error);

    /// <summary>Credits granted: the entries "credits" and "totalCredits".</summary>
    public event Action<IReadOnlyDictionary<string, object>>? OfferwallCredited;
    public void RaiseOfferwallCredited(IReadOnlyDictionary<string, object> credits) => OfferwallCredited?.Invoke(credits);

    public event Action<AdError>? OfferwallCreditsFailed;
    public void RaiseOfferwallCreditsFailed(AdError error) => OfferwallCreditsFailed?.Invoke(error);

    public event Action<bool>? OfferwallAvailable;
    public void RaiseOfferwallAvailable(bool available) => OfferwallAvailable?.Invoke(available);

    // Interstitial, network-wide --------------------------------------------------------------------

    /// <summary>An interstitial is loaded and can be shown.</summary>
    public event Action? InterstitialReady;
    public void RaiseInterstitialReady() => InterstitialReady?.Invoke();

    public event Action<AdError>? InterstitialLoadFailed;
    public void RaiseInterstitialLoadFailed(AdError error) => InterstitialLoadFailed?.Invoke(error);

    /// <summary>The interstitial is on screen.</summary>
    public event Action? InterstitialShowSucceeded;
    public void RaiseInterstitialShowSucceeded() => InterstitialShowSucceeded?.Invoke();

    public event Action<AdError>? InterstitialShowFailed;
    public void RaiseInterstitialShowFailed(AdError error) => InterstitialShowFailed?.Invoke(error);

    public event Action? InterstitialClicked;
    public void RaiseInterstitialClicked() => InterstitialClicked?.Invoke();

    /// <summary>An interstitial covers the game.</summary>
    public event Action? InterstitialOpened;
    public void RaiseInterstitialOpened() => InterstitialOpened?.Invoke();

    /// <summary>The interstitial was closed.</summary>
    public event Action? InterstitialClosed;
    public void RaiseInterstitialClosed() => InterstitialClosed?.Invoke();

    // Interstitial, per instance --------------------------------------------------------------------

    public event Action<string>? InterstitialReadyDemandOnly;
    public void RaiseInterstitialReadyDemandOnly(string instanceId) => InterstitialReadyDemandOnly?.Invoke(instanceId);

    public event Action<string, AdError>? InterstitialLoadFailedDemandOnly;
    public void RaiseInterstitialLoadFailedDemandOnly(string instanceId, AdError error) => InterstitialLoadFailedDemandOnly?.Invoke(instanceId, error);

    public event Action<string, AdError>? InterstitialShowFailedDemandOnly;
    public void RaiseInterstitialShowFailedDemandOnly(string instanceId, AdError error) => InterstitialShowFailedDemandOnly?.Invoke(instanceId, error);

    public event Action<string>? InterstitialClickedDemandOnly;
    public void RaiseInterstitialClickedDemandOnly(string instanceId) => InterstitialClickedDemandOnly?.Invoke(instanceId);

    public event Action<string>? InterstitialOpenedDemandOnly;
    public void RaiseInterstitialOpenedDemandOnly(string instanceId) => InterstitialOpenedDemandOnly?.Invoke(instanceId);

    public event Action<string>? InterstitialClosedDemandOnly;
    public void RaiseInterstitialClosedDemandOnly(string instanceId) => InterstitialClosedDemandOnly?.Invoke(instanceId);

    // Banner, network-wide --------------------------------------------------------------------------

    public event Action? BannerLoaded;
    public void RaiseBannerLoaded() => BannerLoaded?.Invoke();

    public event Action<AdError>? BannerLoadFailed;
    public void RaiseBannerLoadFailed(AdError error) => BannerLoadFailed?.Invoke(error);

    public event Action? BannerClicked;
    public void RaiseBannerClicked() => BannerClicked?.Invoke();

    /// <summary>The banner opened a full screen.</summary>
    public event Action? BannerScreenPresented;
    public void RaiseBannerScreenPresented() => BannerScreenPresented?.Invoke();

    /// <summary>That full screen closed.</summary>
    public event Action? BannerScreenDismissed;
    public void RaiseBannerScreenDismissed() => BannerScreenDismissed?.Invoke();

    /// <summary>The banner sent the player out of the game.</summary>
    public event Action? BannerLeftApplication;
    public void RaiseBannerLeftApplication() => BannerLeftApplication?.Invoke();

    // Impression data -------------------------------------------------------------------------------

    public event Action<AdImpression>? ImpressionSuccess;
    public void RaiseImpressionSuccess(AdImpression impression) => ImpressionSuccess?.Invoke(impression);

    public event Action<AdImpression>? ImpressionDataReady;
    public void RaiseImpressionDataReady(AdImpression impression) => ImpressionDataReady?.Invoke(impression);

    // Rewarded video, per ad unit -------------------------------------------------------------------

    public event Action<AdInfo>? RewardedAdOpened;
    public void RaiseRewardedAdOpened(AdInfo info) => RewardedAdOpened?.Invoke(info);

    public event Action<AdInfo>? RewardedAdClosed;
    public void RaiseRewardedAdClosed(AdInfo info) => RewardedAdClosed?.Invoke(info);

    public event Action<AdInfo>? RewardedAdAvailable;
    public void RaiseRewardedAdAvailable(AdInfo info) => RewardedAdAvailable?.Invoke(info);

    public event Action? RewardedAdUnavailable;
    public void RaiseRewardedAdUnavailable() => RewardedAdUnavailable?.Invoke();

    public event Action<AdError, AdInfo>? RewardedAdShowFailed;
    public void RaiseRewardedAdShowFailed(AdError error, AdInfo info) => RewardedAdShowFailed?.Invoke(error, info);

    /// <summary>The reward of the video now showing was earned (the event a reward is granted on).</summary>
    public event Action<AdPlacement, AdInfo>? RewardedAdRewarded;
    public void RaiseRewardedAdRewarded(AdPlacement placement, AdInfo info) => RewardedAdRewarded?.Invoke(placement, info);

    public event Action<AdPlacement, AdInfo>? RewardedAdClicked;
    public void RaiseRewardedAdClicked(AdPlacement placement, AdInfo info) => RewardedAdClicked?.Invoke(placement, info);

    // Interstitial, per ad unit ---------------------------------------------------------------------

    public event Action<AdInfo>? InterstitialAdReady;
    public void RaiseInterstitialAdReady(AdInfo info) => InterstitialAdReady?.Invoke(info);

    public event Action<AdError>? InterstitialAdLoadFailed;
    public void RaiseInterstitialAdLoadFailed(AdError error) => InterstitialAdLoadFailed?.Invoke(error);

    public event Action<AdInfo>? InterstitialAdOpened;
    public void RaiseInterstitialAdOpened(AdInfo info) => InterstitialAdOpened?.Invoke(info);

    public event Action<AdInfo>? InterstitialAdClicked;
    public void RaiseInterstitialAdClicked(AdInfo info) => InterstitialAdClicked?.Invoke(info);

    /// <summary>The interstitial now showing was displayed (the event an interstitial counts as seen on).</summary>
    public event Action<AdInfo>? InterstitialAdShowSucceeded;
    public void RaiseInterstitialAdShowSucceeded(AdInfo info) => InterstitialAdShowSucceeded?.Invoke(info);

    public event Action<AdError, AdInfo>? InterstitialAdShowFailed;
    public void RaiseInterstitialAdShowFailed(AdError error, AdInfo info) => InterstitialAdShowFailed?.Invoke(error, info);

    public event Action<AdInfo>? InterstitialAdClosed;
    public void RaiseInterstitialAdClosed(AdInfo info) => InterstitialAdClosed?.Invoke(info);

    // Banner, per ad unit ---------------------------------------------------------------------------

    public event Action<AdInfo>? BannerAdLoaded;
    public void RaiseBannerAdLoaded(AdInfo info) => BannerAdLoaded?.Invoke(info);

    public event Action<AdError>? BannerAdLoadFailed;
    public void RaiseBannerAdLoadFailed(AdError error) => BannerAdLoadFailed?.Invoke(error);

    public event Action<AdInfo>? BannerAdClicked;
    public void RaiseBannerAdClicked(AdInfo info) => BannerAdClicked?.Invoke(info);

    public event Action<AdInfo>? BannerAdScreenPresented;
    public void RaiseBannerAdScreenPresented(AdInfo info) => BannerAdScreenPresented?.Invoke(info);

    public event Action<AdInfo>? BannerAdScreenDismissed;
    public void RaiseBannerAdScreenDismissed(AdInfo info) => BannerAdScreenDismissed?.Invoke(info);

    public event Action<AdInfo>? BannerAdLeftApplication;
    public void RaiseBannerAdLeftApplication(AdInfo info) => BannerAdLeftApplication?.Invoke(info);
}
