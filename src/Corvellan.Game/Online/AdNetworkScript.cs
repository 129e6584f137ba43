/*
 * Drives adverts in the game scene as a loop of requests and events: the methods here ask the
 * network to load or show something, and what happened comes back through the handlers subscribed
 * in Wire. Most of those handlers only write a short labelled log line. The few that matter share
 * three flags: an opening event clears the earned or displayed flag, a per-ad-unit event sets it,
 * and the network-wide closing event reads it to decide whether the golden beans or the
 * interstitial companion are told. So subscriptions must be in place before an advert is shown,
 * and must stay until it has closed. An interstitial is requested on the first tick and again
 * after each close, and shown three seconds after the start or when the app returns to the
 * foreground.
 */
using System.Globalization;
using Corvellan.Game.Round;
using Corvellan.Game.Screens;
using Corvellan.Game.Table;
using Corvellan.Platform;

namespace Corvellan.Game.Online;

/// <summary>
/// The game scene's side of the ad network: asks for interstitials and rewarded videos, listens to every
/// event of the network, pauses the music around full-screen adverts, hands a rewarded video watched to
/// its reward to the golden beans, and plays the house video when the network has no rewarded video.
/// Its handlers are added when it is enabled and removed when it is disabled or destroyed, so that a
/// handler of a component that is gone never runs.
/// </summary>
public sealed class AdNetworkScript : Component
{
    /// <summary>The golden beans, which grant the reward of a watched video.</summary>
    public GoldenBeansScript? rewardedVideoCallbackScript;
    /// <summary>Told when an interstitial that was displayed closes.</summary>
    public IsAdsInterstitial? interstitialCallbackScript;
    /// <summary>
    /// Paused when a full-screen advert opens and resumed when it closes. When the scene has none,
    /// the null-conditional calls skip the music and the adverts work as before.
    /// </summary>
    public BackgroundMusicScript? backgroundMusicScript;
    /// <summary>
    /// Supplies the text of the no-network alert; without it the alert still appears, with an empty
    /// message.
    /// </summary>
    public LanguageMessage? languageMessage;

    /// <summary>True once the network reported the reward of the rewarded video now showing.</summary>
    public bool isAppreciateRewardVideo;
    /// <summary>True once the network reported that the interstitial now showing was displayed.</summary>
    public bool isAppreciateInterstitial;
    /// <summary>True from the opening of a rewarded video until it is closed.</summary>
    public bool isPlayingRewardedVedio;

    /// <summary>
    /// Filled by the first read of Network and kept, so later calls reach the same network even if
    /// the engine's registered service were replaced meanwhile.
    /// </summary>
    private IAdNetwork? network;
    /// <summary>
    /// The events object the handlers are attached to now, or null when they are attached to none.
    /// It is both the guard against subscribing twice and the record of where to unsubscribe, so
    /// only Wire (when adding) and Unwire may change it.
    /// </summary>
    private AdEvents? wired;

    /// <summary>The network the handlers listen to.</summary>
    public IAdNetwork Network => network ??= AdNetworkInitOnly.NetworkOf(Engine);

    /// <summary>
    /// Looks up the collaborators once and overwrites whatever the public fields held. Any of them
    /// may be null afterwards, which is why they are reached with null-conditional calls
    /// throughout.
    /// </summary>
    public override void OnCreate()
    {
        rewardedVideoCallbackScript = FindComponent<GoldenBeansScript>();
        interstitialCallbackScript = FindComponent<IsAdsInterstitial>();
        backgroundMusicScript = FindComponent<BackgroundMusicScript>();
        languageMessage = FindComponent<LanguageMessage>();
    }

    /// <summary>
    /// Reading Network here may also register the stand-by NoAdNetwork, through NetworkOf, when the
    /// engine has no ad network. There is therefore always an events object to subscribe to.
    /// </summary>
    public override void OnEnabled() => Wire(Network.Events);

    public override void OnDisabled() => Unwire();

    /// <summary>
    /// A component disabled before it is destroyed comes here with its handlers already gone;
    /// Unwire then finds wired null and does nothing.
    /// </summary>
    public override void OnDestroyed() => Unwire();

    public override void OnFirstTick()
    {
        // The request goes out before the timed sequence starts, so the network has the whole
        // three seconds to fetch an advert.
        LoadInterstitialButtonClicked();
        StartSequence(ShowOneInterstitialOnStart());
    }

    /// <summary>
    /// Makes a single attempt. If the advert is not ready after the wait,
    /// ShowInterstitialButtonClicked only logs it and this sequence ends without trying again.
    /// </summary>
    private IEnumerable<Wait> ShowOneInterstitialOnStart()
    {
        yield return Wait.Seconds(3);
        ShowInterstitialButtonClicked();
    }

    // Operations ------------------------------------------------------------------------------------

    /// <summary>The video button: a rewarded video of the network, else the house video; no network, an alert.</summary>
    public void ShowRewardedVideoButtonClicked()
    {
        // Checked before availability, so without a connection the player gets the alert even if
        // the network already holds a loaded video, and the house video is not played either.
        if (!Engine.App.IsInternetReachable)
        {
            // The argument languageMessage.toastMessage is evaluated only when languageMessage is
            // not null, so this line cannot fail on a missing component; the text then falls back
            // to the empty string.
            var text = languageMessage?.InStoredLanguage(languageMessage.toastMessage, "NoNetwork") ?? "";
            Engine.Alert.Show("", text, "OK");
            return;
        }
        if (Network.IsRewardedVideoAvailable)
        {
            // Only starts the video. The reward is not given here: it follows from the opened,
            // rewarded and closed events, in that order.
            Network.ShowRewardedVideo();
            Log.Info("jr1 ---> 獎勵影片可用");
            return;
        }
        Log.Info("jr2 ---> 獎勵影片不可用");
        // The house video belongs to the golden beans component. If that component or its video is
        // missing, the touch has no effect beyond the log line above.
        rewardedVideoCallbackScript?.houseVideo?.PlayVideo();
    }

    /// <summary>
    /// The player chose another language (the options menu): adverts loaded in the one before are
    /// fetched again in it; one on screen plays on, its reward kept.
    /// </summary>
    public void ChangeLanguage() => Network.FollowLanguage();

    /// <summary>
    /// Called on the first tick to fetch the first interstitial; later ones are requested by
    /// InterstitialAdClosedEvent straight from the network. The outcome arrives as a ready or
    /// load-failed event, not as a result of this call.
    /// </summary>
    public void LoadInterstitialButtonClicked()
    {
        Log.Info("ji1---> 載入插屏");
        Network.LoadInterstitial();
    }

    /// <summary>
    /// Shows the interstitial that is ready. One never covers a rewarded video (the network's or the
    /// house video): it would take the screen and the music from the video the player watches for beans.
    /// </summary>
    public void ShowInterstitialButtonClicked()
    {
        // The check sits here, not in the callers, because several paths lead to this method: the
        // start sequence, the return from the background and IsAdsInterstitial on its own first
        // tick.
        if (RewardedVideoPlaying)
        {
            Log.Info("Interstitial held back: a rewarded video is playing.");
            return;
        }
        // An interstitial that is not ready is neither waited for nor requested here. The next
        // chance is the next call, for example when the app comes back to the foreground.
        if (Network.IsInterstitialReady)
        {
            Log.Info("ji2 ---> 插屏準備好");
            Network.ShowInterstitial();
        }
        else
        {
            Log.Info("ji3 ---> 插屏準未準備好");
        }
    }

    /// <summary>
    /// Places the banner at the top edge; success or failure is reported through the banner events,
    /// which this class only logs.
    /// </summary>
    public void LoadBannerButtonTopClicked()
    {
        Log.Info("jb1 ---> Top");
        Network.LoadBanner(BannerPosition.Top);
    }

    public void LoadBannerButtonBottomClicked()
    {
        Log.Info("jb2 ---> Bottom");
        Network.LoadBanner(BannerPosition.Bottom);
    }

    public void DestroyBannerButtonClicked()
    {
        Log.Info("jb2 ---> Destory");
        Network.DestroyBanner();
    }

    /// <summary>Whether a rewarded video plays: the network's, or the house video.</summary>
    public bool RewardedVideoPlaying => isPlayingRewardedVedio || rewardedVideoCallbackScript?.houseVideo is { isPlaying: true };

    /// <summary>The app went to the background (true) or came back (false).</summary>
    public override void OnPause(bool paused)
    {
        // The network is told of both directions, and before any interstitial is asked for, so it
        // has already been resumed when ShowInterstitial reaches it.
        Log.Info("AdNetworkScript ===> OnApplicationPause : " + B(paused));
        Network.OnApplicationPause(paused);
        // Returning to the app is an occasion for an interstitial, unless a rewarded video is
        // still playing. ShowInterstitialButtonClicked makes the same check; testing it here as
        // well keeps the "held back" line out of the log on each such return.
        if (!paused && !RewardedVideoPlaying) ShowInterstitialButtonClicked();
    }

    // Wiring ------------------------------------------------------------------------------------------

    private void Unwire()
    {
        // Makes a second call harmless, as when OnDisabled is followed by OnDestroyed.
        if (wired is null) return;
        // Uses the remembered object, not Network.Events, so the handlers come off exactly the
        // object they were put on. The field is cleared only afterwards, which lets a later
        // OnEnabled subscribe again.
        Wire(wired, add: false);
        wired = null;
    }

    /// <summary>
    /// Adds the handlers, or with add false removes them. The two lists must stay in step: an event
    /// added to the first and forgotten in the second would keep this component referenced by the
    /// network, and its handler would still run after the component is gone. Removal works because
    /// a delegate made from the same method and the same instance compares equal to the one added.
    /// </summary>
    private void Wire(AdEvents e, bool add = true)
    {
        if (add)
        {
            // A second subscription would run each handler twice per event, so one watched video
            // would call the golden beans twice at its close.
            if (wired is not null) return;
            wired = e;
            // Network-wide rewarded video.
            e.RewardedVideoOpened += RewardedVideoAdOpenedEvent;
            e.RewardedVideoClosed += RewardedVideoAdClosedEvent;
            e.RewardedVideoAvailabilityChanged += RewardedVideoAvailabilityChangedEvent;
            e.RewardedVideoStarted += RewardedVideoAdStartedEvent;
            e.RewardedVideoEnded += RewardedVideoAdEndedEvent;
            e.RewardedVideoRewarded += RewardedVideoAdRewardedEvent;
            e.RewardedVideoShowFailed += RewardedVideoAdShowFailedEvent;
            e.RewardedVideoClicked += RewardedVideoAdClickedEvent;
            // Per-instance rewarded video.
            e.RewardedVideoOpenedDemandOnly += RewardedVideoAdOpenedDemandOnlyEvent;
            e.RewardedVideoClosedDemandOnly += RewardedVideoAdClosedDemandOnlyEvent;
            e.RewardedVideoLoadedDemandOnly += RewardedVideoAdLoadedDemandOnlyEvent;
            e.RewardedVideoRewardedDemandOnly += RewardedVideoAdRewardedDemandOnlyEvent;
            e.RewardedVideoShowFailedDemandOnly += RewardedVideoAdShowFailedDemandOnlyEvent;
            e.RewardedVideoClickedDemandOnly += RewardedVideoAdClickedDemandOnlyEvent;
            e.RewardedVideoLoadFailedDemandOnly += RewardedVideoAdLoadFailedDemandOnlyEvent;
            // Offerwall.
            e.OfferwallClosed += OfferwallClosedEvent;
            e.OfferwallOpened += OfferwallOpenedEvent;
            e.OfferwallShowFailed += OfferwallShowFailedEvent;
            e.OfferwallCredited += OfferwallAdCreditedEvent;
            e.OfferwallCreditsFailed += GetOfferwallCreditsFailedEvent;
            e.OfferwallAvailable += OfferwallAvailableEvent;
            // Network-wide interstitial.
            e.InterstitialReady += InterstitialAdReadyEvent;
            e.InterstitialLoadFailed += InterstitialAdLoadFailedEvent;
            e.InterstitialShowSucceeded += InterstitialAdShowSucceededEvent;
            e.InterstitialShowFailed += InterstitialAdShowFailedEvent;
            e.InterstitialClicked += InterstitialAdClickedEvent;
            e.InterstitialOpened += InterstitialAdOpenedEvent;
            e.InterstitialClosed += InterstitialAdClosedEvent;
            // Per-instance interstitial.
            e.InterstitialReadyDemandOnly += InterstitialAdReadyDemandOnlyEvent;
            e.InterstitialLoadFailedDemandOnly += InterstitialAdLoadFailedDemandOnlyEvent;
            e.InterstitialShowFailedDemandOnly += InterstitialAdShowFailedDemandOnlyEvent;
            e.InterstitialClickedDemandOnly += InterstitialAdClickedDemandOnlyEvent;
            e.InterstitialOpenedDemandOnly += InterstitialAdOpenedDemandOnlyEvent;
            e.InterstitialClosedDemandOnly += InterstitialAdClosedDemandOnlyEvent;
            // Network-wide banner.
            e.BannerLoaded += BannerAdLoadedEvent;
            e.BannerLoadFailed += BannerAdLoadFailedEvent;
            e.BannerClicked += BannerAdClickedEvent;
            e.BannerScreenPresented += BannerAdScreenPresentedEvent;
            e.BannerScreenDismissed += BannerAdScreenDismissedEvent;
            e.BannerLeftApplication += BannerAdLeftApplicationEvent;
            // Impression data.
            e.ImpressionSuccess += ImpressionSuccessEvent;
            e.ImpressionDataReady += ImpressionDataReadyEvent;
            // Per-ad-unit rewarded video.
            e.RewardedAdOpened += ReardedVideoOnAdOpenedEvent;
            e.RewardedAdClosed += ReardedVideoOnAdClosedEvent;
            e.RewardedAdAvailable += ReardedVideoOnAdAvailable;
            e.RewardedAdUnavailable += ReardedVideoOnAdUnavailable;
            e.RewardedAdShowFailed += ReardedVideoOnAdShowFailedEvent;
            // This subscription is the one that lets a reward through, because its handler sets
            // isAppreciateRewardVideo; the network-wide RewardedVideoRewarded handler only logs.
            e.RewardedAdRewarded += ReardedVideoOnAdRewardedEvent;
            e.RewardedAdClicked += ReardedVideoOnAdClickedEvent;
            // Per-ad-unit interstitial.
            e.InterstitialAdReady += InterstitialOnAdReadyEvent;
            e.InterstitialAdLoadFailed += InterstitialOnAdLoadFailed;
            e.InterstitialAdOpened += InterstitialOnAdOpenedEvent;
            e.InterstitialAdClicked += InterstitialOnAdClickedEvent;
            // Needed for the interstitial companion to be told at the close: its handler sets
            // isAppreciateInterstitial, while the network-wide InterstitialShowSucceeded handler
            // only logs.
            e.InterstitialAdShowSucceeded += InterstitialOnAdShowSucceededEvent;
            e.InterstitialAdShowFailed += InterstitialOnAdShowFailedEvent;
            e.InterstitialAdClosed += InterstitialOnAdClosedEvent;
            // Per-ad-unit banner.
            e.BannerAdLoaded += BannerOnAdLoadedEvent;
            e.BannerAdLoadFailed += BannerOnAdLoadFailedEvent;
            e.BannerAdClicked += BannerOnAdClickedEvent;
            e.BannerAdScreenPresented += BannerOnAdScreenPresentedEvent;
            e.BannerAdScreenDismissed += BannerOnAdScreenDismissedEvent;
            e.BannerAdLeftApplication += BannerOnAdLeftApplicationEvent;
            // Ends the adding path; without this return the removals below would at once undo the
            // subscriptions just made.
            return;
        }
        // From here on is the removing path, in the same order as the additions above, which makes
        // the two lists easy to compare. Removing a handler that is not attached has no effect.
        e.RewardedVideoOpened -= RewardedVideoAdOpenedEvent;
        e.RewardedVideoClosed -= RewardedVideoAdClosedEvent;
        e.RewardedVideoAvailabilityChanged -= RewardedVideoAvailabilityChangedEvent;
        e.RewardedVideoStarted -= RewardedVideoAdStartedEvent;
        e.RewardedVideoEnded -= RewardedVideoAdEndedEvent;
        e.RewardedVideoRewarded -= RewardedVideoAdRewardedEvent;
        e.RewardedVideoShowFailed -= RewardedVideoAdShowFailedEvent;
        e.RewardedVideoClicked -= RewardedVideoAdClickedEvent;
        e.RewardedVideoOpenedDemandOnly -= RewardedVideoAdOpenedDemandOnlyEvent;
        e.RewardedVideoClosedDemandOnly -= RewardedVideoAdClosedDemandOnlyEvent;
        e.RewardedVideoLoadedDemandOnly -= RewardedVideoAdLoadedDemandOnlyEvent;
        e.RewardedVideoRewardedDemandOnly -= RewardedVideoAdRewardedDemandOnlyEvent;
        e.RewardedVideoShowFailedDemandOnly -= RewardedVideoAdShowFailedDemandOnlyEvent;
        e.RewardedVideoClickedDemandOnly -= RewardedVideoAdClickedDemandOnlyEvent;
        e.RewardedVideoLoadFailedDemandOnly -= RewardedVideoAdLoadFailedDemandOnlyEvent;
        e.OfferwallClosed -= OfferwallClosedEvent;
        e.OfferwallOpened -= OfferwallOpenedEvent;
        e.OfferwallShowFailed -= OfferwallShowFailedEvent;
        e.OfferwallCredited -= OfferwallAdCreditedEvent;
        e.OfferwallCreditsFailed -= GetOfferwallCreditsFailedEvent;
        e.OfferwallAvailable -= OfferwallAvailableEvent;
        e.InterstitialReady -= InterstitialAdReadyEvent;
        e.InterstitialLoadFailed -= InterstitialAdLoadFailedEvent;
        e.InterstitialShowSucceeded -= InterstitialAdShowSucceededEvent;
        e.InterstitialShowFailed -= InterstitialAdShowFailedEvent;
        e.InterstitialClicked -= InterstitialAdClickedEvent;
        e.InterstitialOpened -= InterstitialAdOpenedEvent;
        e.InterstitialClosed -= InterstitialAdClosedEvent;
        e.InterstitialReadyDemandOnly -= InterstitialAdReadyDemandOnlyEvent;
        e.InterstitialLoadFailedDemandOnly -= InterstitialAdLoadFailedDemandOnlyEvent;
        e.InterstitialShowFailedDemandOnly -= InterstitialAdShowFailedDemandOnlyEvent;
        e.InterstitialClickedDemandOnly -= InterstitialAdClickedDemandOnlyEvent;
        e.InterstitialOpenedDemandOnly -= InterstitialAdOpenedDemandOnlyEvent;
        e.InterstitialClosedDemandOnly -= InterstitialAdClosedDemandOnlyEvent;
        e.BannerLoaded -= BannerAdLoadedEvent;
        e.BannerLoadFailed -= BannerAdLoadFailedEvent;
        e.BannerClicked -= BannerAdClickedEvent;
        e.BannerScreenPresented -= BannerAdScreenPresentedEvent;
        e.BannerScreenDismissed -= BannerAdScreenDismissedEvent;
        e.BannerLeftApplication -= BannerAdLeftApplicationEvent;
        e.ImpressionSuccess -= ImpressionSuccessEvent;
        e.ImpressionDataReady -= ImpressionDataReadyEvent;
        e.RewardedAdOpened -= ReardedVideoOnAdOpenedEvent;
        e.RewardedAdClosed -= ReardedVideoOnAdClosedEvent;
        e.RewardedAdAvailable -= ReardedVideoOnAdAvailable;
        e.RewardedAdUnavailable -= ReardedVideoOnAdUnavailable;
        e.RewardedAdShowFailed -= ReardedVideoOnAdShowFailedEvent;
        e.RewardedAdRewarded -= ReardedVideoOnAdRewardedEvent;
        e.RewardedAdClicked -= ReardedVideoOnAdClickedEvent;
        e.InterstitialAdReady -= InterstitialOnAdReadyEvent;
        e.InterstitialAdLoadFailed -= InterstitialOnAdLoadFailed;
        e.InterstitialAdOpened -= InterstitialOnAdOpenedEvent;
        e.InterstitialAdClicked -= InterstitialOnAdClickedEvent;
        e.InterstitialAdShowSucceeded -= InterstitialOnAdShowSucceededEvent;
        e.InterstitialAdShowFailed -= InterstitialOnAdShowFailedEvent;
        e.InterstitialAdClosed -= InterstitialOnAdClosedEvent;
        e.BannerAdLoaded -= BannerOnAdLoadedEvent;
        e.BannerAdLoadFailed -= BannerOnAdLoadFailedEvent;
        e.BannerAdClicked -= BannerOnAdClickedEvent;
        e.BannerAdScreenPresented -= BannerOnAdScreenPresentedEvent;
        e.BannerAdScreenDismissed -= BannerOnAdScreenDismissedEvent;
        e.BannerAdLeftApplication -= BannerOnAdLeftApplicationEvent;
    }

    // Handlers: network-wide rewarded video -----------------------------------------------------------

    private void RewardedVideoAdOpenedEvent()
    {
        Log.Info("r1");
        isPlayingRewardedVedio = true;
        // The closing handler leaves this flag set, so clearing it here is what stops the reward
        // of the previous video from counting for this one. It also means that a reward event
        // counts only if it comes after the opening.
        isAppreciateRewardVideo = false;
        backgroundMusicScript?.Pause();
    }

    /// <summary>
    /// The reward is handed over at the close, not when it is earned. Opened, rewarded, closed: the
    /// flag goes false, true, and the golden beans are called once. Opened, closed: the flag is
    /// still false and nothing is granted, but the music resumes all the same.
    /// </summary>
    private void RewardedVideoAdClosedEvent()
    {
        Log.Info("r2");
        // Cleared before the callback, so code run by the golden beans no longer sees the
        // network's video as playing.
        isPlayingRewardedVedio = false;
        if (isAppreciateRewardVideo) rewardedVideoCallbackScript?.dealwithRewardVideoCallback(false);
        backgroundMusicScript?.UnPause();
    }

    /// <summary>
    /// In the log labels the letters name the family of events and the number the event within it:
    /// r is network-wide, rd per instance and ar per ad unit. The same happening reported through
    /// two families can thus be told apart.
    /// </summary>
    private void RewardedVideoAvailabilityChangedEvent(bool available) => Log.Info("r3 ---> " + B(available));
    private void RewardedVideoAdStartedEvent() => Log.Info("r4");
    private void RewardedVideoAdEndedEvent() => Log.Info("r5");
    /// <summary>
    /// Logs the amount and name only; nothing is granted from these values.
    /// </summary>
    private void RewardedVideoAdRewardedEvent(AdPlacement p) => Log.Info("r6 ---> " + N(p.RewardAmount) + " / " + p.RewardName);
    private void RewardedVideoAdShowFailedEvent(AdError e) => Log.Info("r7 ---> " + CodeAndDescription(e));
    private void RewardedVideoAdClickedEvent(AdPlacement p) => Log.Info("r8 ---> " + p.RewardName);

    // Per-instance rewarded video ---------------------------------------------------------------------

    private void RewardedVideoAdOpenedDemandOnlyEvent(string id) => Log.Info("rd1 ---> " + id);
    private void RewardedVideoAdClosedDemandOnlyEvent(string id) => Log.Info("rd2 ---> " + id);
    private void RewardedVideoAdLoadedDemandOnlyEvent(string id) => Log.Info("rd3 ---> " + id);
    private void RewardedVideoAdRewardedDemandOnlyEvent(string id) => Log.Info("rd4 ---> " + id);
    private void RewardedVideoAdShowFailedDemandOnlyEvent(string id, AdError e) => Log.Info("rd5 ---> " + id + " / " + CodeAndDescription(e));
    private void RewardedVideoAdClickedDemandOnlyEvent(string id) => Log.Info("rd6 ---> " + id);
    private void RewardedVideoAdLoadFailedDemandOnlyEvent(string id, AdError e) => Log.Info("rd7 ---> " + id + " / " + CodeAndDescription(e));

    // Offerwall ---------------------------------------------------------------------------------------

    private void OfferwallClosedEvent() => Log.Info("o1");
    private void OfferwallOpenedEvent() => Log.Info("o2");
    private void OfferwallShowFailedEvent(AdError e) => Log.Info("o3 ---> " + CodeAndDescription(e));

    /// <summary>
    /// The dictionary may lack either key. With credits of 5 and no totalCredits the line reads "o4
    /// ---&gt; 5 / ", since Entry gives an empty string for what is missing.
    /// </summary>
    private void OfferwallAdCreditedEvent(IReadOnlyDictionary<string, object> credits) =>
        Log.Info("o4 ---> " + Entry(credits, "credits") + " / " + Entry(credits, "totalCredits"));

    private void GetOfferwallCreditsFailedEvent(AdError e) => Log.Info("o5 ---> " + CodeAndDescription(e));
    private void OfferwallAvailableEvent(bool available) => Log.Info("o6 ---> " + B(available));

    // Network-wide interstitial -----------------------------------------------------------------------

    private void InterstitialAdReadyEvent() => Log.Info("i1");
    private void InterstitialAdLoadFailedEvent(AdError e) => Log.Info("i2 ---> " + CodeAndDescription(e));
    private void InterstitialAdShowSucceededEvent() => Log.Info("i3");
    private void InterstitialAdShowFailedEvent(AdError e) => Log.Info("i4 ---> " + CodeAndDescription(e));
    private void InterstitialAdClickedEvent() => Log.Info("i5");

    private void InterstitialAdOpenedEvent()
    {
        backgroundMusicScript?.Pause();
        // Starts this interstitial as not yet displayed, because the close before it left the flag
        // as it was. The show-succeeded event must therefore come after the opening to count.
        isAppreciateInterstitial = false;
        Log.Info("i6");
    }

    private void InterstitialAdClosedEvent()
    {
        // Done whether or not the display was confirmed, since the opening paused the music
        // without condition.
        backgroundMusicScript?.UnPause();
        // The companion is told only of an interstitial confirmed as displayed; one that closes
        // without that confirmation passes silently.
        if (isAppreciateInterstitial) interstitialCallbackScript?.dealwithInterstitialCallback(true);
        // Requests the next advert at once, so that one can be ready at the next occasion to show
        // it.
        Network.LoadInterstitial();
        Log.Info("i7");
    }

    // Per-instance interstitial -----------------------------------------------------------------------

    private void InterstitialAdReadyDemandOnlyEvent(string id) => Log.Info("id1 ---> " + id);
    private void InterstitialAdLoadFailedDemandOnlyEvent(string id, AdError e) => Log.Info("id2 ---> " + id + " / " + CodeAndDescription(e));
    private void InterstitialAdShowFailedDemandOnlyEvent(string id, AdError e) => Log.Info("id3 ---> " + id + " / " + CodeAndDescription(e));
    private void InterstitialAdClickedDemandOnlyEvent(string id) => Log.Info("id4 ---> " + id);
    private void InterstitialAdOpenedDemandOnlyEvent(string id) => Log.Info("id5 ---> " + id);
    private void InterstitialAdClosedDemandOnlyEvent(string id) => Log.Info("id6 ---> " + id);

    // Network-wide banner -----------------------------------------------------------------------------

    private void BannerAdLoadedEvent() => Log.Info("b1");
    private void BannerAdLoadFailedEvent(AdError e) => Log.Info("b2 ---> " + CodeAndDescription(e));
    private void BannerAdClickedEvent() => Log.Info("b3");
    private void BannerAdScreenPresentedEvent() => Log.Info("b4");
    private void BannerAdScreenDismissedEvent() => Log.Info("b5");
    private void BannerAdLeftApplicationEvent() => Log.Info("b6");

    // Impression data ---------------------------------------------------------------------------------

    private void ImpressionSuccessEvent(AdImpression i) => Log.Info("impression1 ---> " + i + " / " + i.AllData);
    private void ImpressionDataReadyEvent(AdImpression i) => Log.Info("impression2 ---> " + i + " / " + i.AllData);

    // Per-ad-unit rewarded video ----------------------------------------------------------------------

    private void ReardedVideoOnAdOpenedEvent(AdInfo info) => Log.Info("ar1 ---> " + info);
    private void ReardedVideoOnAdClosedEvent(AdInfo info) => Log.Info("ar2 ---> " + info);
    private void ReardedVideoOnAdAvailable(AdInfo info) => Log.Info("ar3 ---> " + info);
    private void ReardedVideoOnAdUnavailable() => Log.Info("ar4");
    private void ReardedVideoOnAdShowFailedEvent(AdError e, AdInfo info) => Log.Info("ar5 ---> " + e + " / " + info);

    private void ReardedVideoOnAdRewardedEvent(AdPlacement p, AdInfo info)
    {
        // Only notes that the reward was earned; RewardedVideoAdClosedEvent reads the flag and
        // calls the golden beans, once the video no longer covers the game.
        isAppreciateRewardVideo = true;
        Log.Info("ar6 ---> " + p + " / " + info);
    }

    private void ReardedVideoOnAdClickedEvent(AdPlacement p, AdInfo info) => Log.Info("ar7 ---> " + p + " / " + info);

    // Per-ad-unit interstitial ------------------------------------------------------------------------

    private void InterstitialOnAdReadyEvent(AdInfo info) => Log.Info("ai1 ---> " + info);
    private void InterstitialOnAdLoadFailed(AdError e) => Log.Info("ai2 ---> " + e);
    private void InterstitialOnAdOpenedEvent(AdInfo info) => Log.Info("ai3 ---> " + info);
    private void InterstitialOnAdClickedEvent(AdInfo info) => Log.Info("ai4 ---> " + info);

    private void InterstitialOnAdShowSucceededEvent(AdInfo info)
    {
        // Read by InterstitialAdClosedEvent, which belongs to the network-wide family: the two
        // families work together here, so neither subscription can be dropped alone.
        isAppreciateInterstitial = true;
        Log.Info("ai5 ---> " + info);
    }

    /// <summary>
    /// Logs the error's code without its description, unlike the network-wide handler for the same
    /// failure.
    /// </summary>
    private void InterstitialOnAdShowFailedEvent(AdError e, AdInfo info) => Log.Info("ai6 ---> " + N(e.Code) + " / " + info);
    private void InterstitialOnAdClosedEvent(AdInfo info) => Log.Info("ai7 ---> " + info);

    // Per-ad-unit banner ------------------------------------------------------------------------------

    private void BannerOnAdLoadedEvent(AdInfo info) => Log.Info("ab1 ---> " + info);
    private void BannerOnAdLoadFailedEvent(AdError e) => Log.Info("ab2 ---> " + e);
    private void BannerOnAdClickedEvent(AdInfo info) => Log.Info("ab3 ---> " + info);
    private void BannerOnAdScreenPresentedEvent(AdInfo info) => Log.Info("ab4 ---> " + info);
    private void BannerOnAdScreenDismissedEvent(AdInfo info) => Log.Info("ab5 ---> " + info);
    private void BannerOnAdLeftApplicationEvent(AdInfo info) => Log.Info("ab6 ---> " + info);

    // Text ----------------------------------------------------------------------------------------------

    private static string B(bool b) => b ? "True" : "False";
    /// <summary>
    /// The invariant culture keeps log lines alike on every device: -5 is written "-5" even where
    /// the player's culture uses another minus sign.
    /// </summary>
    private static string N(int n) => n.ToString(CultureInfo.InvariantCulture);
    /// <summary>
    /// Code first, then description: a code of 7 described as "no fill" gives "7 / no fill".
    /// </summary>
    private static string CodeAndDescription(AdError e) => N(e.Code) + " / " + e.Description;

    /// <summary>
    /// Gives an empty string both for a missing key and for a null value, so a log line never fails
    /// on incomplete data. Numbers are formatted with the invariant culture: 1.5 stays "1.5" where
    /// the player's culture would write "1,5".
    /// </summary>
    private static string Entry(IReadOnlyDictionary<string, object> d, string key) =>
        d.TryGetValue(key, out var v) ? Convert.ToString(v, CultureInfo.InvariantCulture) ?? "" : "";
}
