using System.Globalization;
using Corvellan.Platform;

namespace Corvellan.Game.Round;

/// <summary>
/// The player's golden beans: one pays for a round, a watched rewarded video grants more and then holds
/// the video button back for a countdown. Keeps the count, shows it, stores it under "GoldenBeans".
/// </summary>
public sealed class GoldenBeansScript : Component
{
    /// <summary>The video button's picture while it is disabled.</summary>
    public Texture? countdownMovieSprite;
    /// <summary>The video button's picture while it is enabled.</summary>
    public Texture? normalMovieSprite;

    /// <summary>The beans held; stored under "GoldenBeans" after every change.</summary>
    public int goldenBeans;
    /// <summary>Seconds left before the next video is allowed.</summary>
    public int videoCountdown;

    /// <summary>Beans granted per watched video, used until the remote settings record is in the scene.</summary>
    public const int DefaultGoldenBeansPreVideo = 10;
    /// <summary>Seconds between two videos, used until the remote settings record is in the scene.</summary>
    public const int DefaultVideoAllowInterval = 60;

    /// <summary>The text the bean-count label shows.</summary>
    public string CountText { get; private set; } = "";
    /// <summary>The text the countdown label shows ("" when no countdown runs).</summary>
    public string CountdownText { get; private set; } = "";
    /// <summary>Whether the video button takes clicks.</summary>
    public bool VideoButtonEnabled { get; private set; } = true;
    /// <summary>The picture the video button shows.</summary>
    public Texture? VideoButtonPicture { get; private set; }

    public override void OnCreate()
    {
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
        goldenBeans = unchecked(goldenBeans + GoldenBeansPerVideo);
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
            CountdownText = "";
            SetVideoButton(true, normalMovieSprite);
            yield break;
        }
        CountdownText = Format(videoCountdown);
        SetVideoButton(false, VideoButtonPicture);
        StartSequence(CountdownTick());
    }

    // The remote settings record: its starting values until it is in the scene.
    private int GoldenBeansPerVideo => DefaultGoldenBeansPreVideo;
    private int VideoInterval => DefaultVideoAllowInterval;

    private void ShowCount() => CountText = Format(goldenBeans);

    private void SetVideoButton(bool enabled, Texture? picture)
    {
        VideoButtonEnabled = enabled;
        VideoButtonPicture = picture;
    }

    private static string Format(int n) => n.ToString(CultureInfo.InvariantCulture);
}
