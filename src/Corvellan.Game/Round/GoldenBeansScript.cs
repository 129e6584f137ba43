using System.Globalization;
using Corvellan.Game.Online;
using Corvellan.Game.Table;
using Corvellan.Platform;

namespace Corvellan.Game.Round;

/// <summary>
/// The player's golden beans: one pays for a round, a watched rewarded video grants more and then holds
/// the video button back for a countdown. Keeps the count, shows it, stores it under "GoldenBeans".
/// </summary>
public sealed class GoldenBeansScript : Component
{
    /// <summary>The video button's picture while it is disabled.</summary>
    public Sprite? countdownMovieSprite;
    /// <summary>The video button's picture while it is enabled.</summary>
    public Sprite? normalMovieSprite;
    /// <summary>Starts a rewarded video; its click is bound to <see cref="VideoButtonClick"/> in the scene.</summary>
    public UiButton? videoButton;
    /// <summary>Shows the bean count.</summary>
    public UiText? totalGoldenBeans;
    /// <summary>Shows the seconds before the next video is allowed, empty otherwise.</summary>
    public UiText? countdownForAllowVideo;
    /// <summary>The image of <see cref="videoButton"/>, found on creation.</summary>
    public UiImage? videoButtonImage;

    /// <summary>The beans held; stored under "GoldenBeans" after every change.</summary>
    public int goldenBeans;
    /// <summary>Seconds left before the next video is allowed.</summary>
    public int videoCountdown;

    /// <summary>Beans granted per watched video when the scene has no remote settings record.</summary>
    public const int DefaultGoldenBeansPreVideo = 10;
    /// <summary>Seconds between two videos when the scene has no remote settings record.</summary>
    public const int DefaultVideoAllowInterval = 60;

    /// <summary>The text the bean-count label shows.</summary>
    public string CountText { get; private set; } = "";
    /// <summary>The text the countdown label shows ("" when no countdown runs).</summary>
    public string CountdownText { get; private set; } = "";
    /// <summary>Whether the video button takes clicks.</summary>
    public bool VideoButtonEnabled { get; private set; } = true;
    /// <summary>The picture the video button shows.</summary>
    public Sprite? VideoButtonPicture { get; private set; }

    private Sounder? sounder;
    private RemoteCfg? remoteCfg;
    private AdNetworkScript? adNetworkScript;

    /// <summary>The maker's own rewarded video, played when the ad network has none.</summary>
    public ZentaroRewardedVideo? houseVideo;

    public override void OnCreate()
    {
        sounder = FindComponent<Sounder>();
        remoteCfg = FindComponent<RemoteCfg>();
        adNetworkScript = FindComponent<AdNetworkScript>();
        houseVideo = FindComponent<ZentaroRewardedVideo>();
        videoButtonImage = videoButton?.GetComponent<UiImage>();
        goldenBeans = Preferences.GetInt(PreferenceKeys.GoldenBeans);
        ShowCount();
        SetVideoButton(true, normalMovieSprite);
    }

    /// <summary>Takes one bean and answers true, or answers false and changes nothing when none is left.</summary>
    public bool MinusOneGoldenBean()
    {
        if (goldenBeans <= 0) return false;
        goldenBeans--;
        ShowCount();
        Preferences.SetInt(PreferenceKeys.GoldenBeans, goldenBeans);
        Log.Info("金豆：" + Format(goldenBeans));
        return true;
    }

    /// <summary>
    /// Takes the count from the store again and shows it. The remote settings call this right after they
    /// write the first grant, so that the grant reaches the table at once and is not overwritten by the
    /// next use of a bean.
    /// </summary>
    public void ReloadFromPreferences()
    {
        goldenBeans = Preferences.GetInt(PreferenceKeys.GoldenBeans);
        ShowCount();
    }

    /// <summary>A rewarded video was watched to its reward (false: the ad network's, true: the house video).</summary>
    public void dealwithRewardVideoCallback(bool fromHouseVideo)
    {
        _ = fromHouseVideo;
        // A stock at the top of the count stays there: wrapping round would turn a hoard into a debt.
        goldenBeans = (int)Math.Clamp((long)goldenBeans + GoldenBeansPerVideo, int.MinValue, int.MaxValue);
        ShowCount();
        Preferences.SetInt(PreferenceKeys.GoldenBeans, goldenBeans);
        videoCountdown = VideoInterval;
        SetVideoButton(false, countdownMovieSprite);
        StartSequence(CountdownTick());
    }

    private IEnumerable<Wait> CountdownTick()
    {
        yield return Wait.Seconds(1);
        videoCountdown--;
        if (videoCountdown < 0)
        {
            ShowCountdown("");
            SetVideoButton(true, normalMovieSprite);
            yield break;
        }
        ShowCountdown(Format(videoCountdown));
        SetVideoButton(false, VideoButtonPicture);
        StartSequence(CountdownTick());
    }

    // Read at the moment of each reward, so that values fetched after creation count.
    private int GoldenBeansPerVideo => remoteCfg?.goldenBeansPreVideo ?? DefaultGoldenBeansPreVideo;
    private int VideoInterval => remoteCfg?.videoAllowInterval ?? DefaultVideoAllowInterval;

    /// <summary>
    /// The video button's click: asks the ad network for a rewarded video (it plays the house video when
    /// it has none), then clicks. A scene without the ad network plays the house video at once.
    /// </summary>
    public void VideoButtonClick()
    {
        if (adNetworkScript is not null) adNetworkScript.ShowRewardedVideoButtonClicked();
        else dealwithRewardVideoUnAvailable();
        sounder?.PlayClickSound();
    }

    /// <summary>The ad network has no rewarded video: the house video plays instead.</summary>
    public void dealwithRewardVideoUnAvailable() => houseVideo?.PlayVideo();

    /// <summary>The beans a video watched now would grant (the remote setting as it is at this moment).</summary>
    public int GoldenBeansPerVideoNow => GoldenBeansPerVideo;

    private void ShowCount()
    {
        CountText = Format(goldenBeans);
        if (totalGoldenBeans is not null) totalGoldenBeans.Text = CountText;
    }

    private void ShowCountdown(string text)
    {
        CountdownText = text;
        if (countdownForAllowVideo is not null) countdownForAllowVideo.Text = text;
    }

    private void SetVideoButton(bool enabled, Sprite? picture)
    {
        VideoButtonEnabled = enabled;
        VideoButtonPicture = picture;
        if (videoButton is not null) videoButton.Interactable = enabled;
        if (videoButtonImage is not null && picture is not null) videoButtonImage.Sprite = picture;
    }

    private static string Format(int n) => n.ToString(CultureInfo.InvariantCulture);
}
