using System.Globalization;
using System.Numerics;
using Corvellan.Game.Round;
using Corvellan.Game.Screens;
using Corvellan.Game.Table;
using Corvellan.Platform;

namespace Corvellan.Game.Online;

/// <summary>
/// The maker's own rewarded video, played when the ad network has none: prepared at the start, played
/// full-screen on request with a countdown of the seconds left while the HUD, the tower labels, the
/// corner view and the golden-bean panel are hidden, and rewarded with golden beans once it reaches its
/// end; then prepared again at once. An error of the player stops it for good.
/// </summary>
public sealed class ZentaroRewardedVideo : Component
{
    /// <summary>Shows the seconds left while the video plays.</summary>
    public UiText? zentaroRewardedVideoCountdown;
    /// <summary>Covers the game while the video plays (the picture showing the video lies on it).</summary>
    public SceneObject? zentaroRewardedVideoObjectBackground;
    /// <summary>The picture the video's frames are shown on.</summary>
    public UiImage? videoPicture;
    /// <summary>
    /// The video file of a language code (scene data): when the stored language changes, the player's
    /// source becomes the new language's file. Without it the source stays as the scene set it.
    /// </summary>
    public Func<string, string>? sourceFor;

    public bool isPlaying;
    public bool hasError;
    public int remainingSeconds;

    private VideoPlayer? videoPlayer;
    private BackgroundMusicScript? backgroundMusicScript;
    private GoldenBeansScript? goldenBeansScript;
    private LanguageMessage? languageMessage;
    private GameGUI? gameGUI;
    private PileUpParent? pileUpParent;
    private SceneObject? subCam;
    private SceneObject? goldenBeansPanel;
    private Sequence? countdown;
    private bool started;
    // The language the player's source is in: the stored one when the scene was built.
    private string? sourceLanguage;

    /// <summary>The video player of this object.</summary>
    public VideoPlayer? Player => videoPlayer;

    public override void OnCreate()
    {
        backgroundMusicScript = FindComponent<BackgroundMusicScript>();
        goldenBeansScript = FindComponent<GoldenBeansScript>();
        languageMessage = FindComponent<LanguageMessage>();
        videoPlayer = GetComponent<VideoPlayer>();
    }

    public override void OnFirstTick()
    {
        started = true;
        sourceLanguage ??= LanguageCodes.Stored(Preferences);
        PrepareVideoPlayer();
        zentaroRewardedVideoObjectBackground?.SetActive(false);
        SetCountdown("");
        gameGUI = FindComponent<GameGUI>();
        subCam = FindObject("SubCam");
        goldenBeansPanel = FindObject("GoldenBeansPanel");
        pileUpParent = FindComponent<PileUpParent>();
    }

    public override void OnDestroyed()
    {
        if (videoPlayer is null) return;
        videoPlayer.EndReached -= OnVideoFinished;
        videoPlayer.ErrorReceived -= OnVideoError;
        videoPlayer.Prepared -= OnVideoPrepared;
    }

    private void PrepareVideoPlayer()
    {
        if (videoPlayer is null)
        {
            OnVideoError(null, "The house video has no video player.");
            return;
        }
        videoPlayer.EndReached += OnVideoFinished;
        videoPlayer.ErrorReceived += OnVideoError;
        videoPlayer.Prepared += OnVideoPrepared;
        videoPlayer.Prepare();
    }

    /// <summary>
    /// Follows a change of the stored language (the options menu calls it): a video waiting to be played
    /// is prepared again at once with the clip of the new language; one that is playing goes on to its
    /// end, which prepares the new one.
    /// </summary>
    public void ChangeLanguage()
    {
        if (isPlaying || hasError) return;
        FollowLanguage();
    }

    /// <summary>
    /// Points the player at the clip of the stored language and prepares it, when the language is another
    /// than the source's; true when it did.
    /// </summary>
    private bool FollowLanguage()
    {
        if (sourceFor is null || videoPlayer is null || !started) return false;
        var language = LanguageCodes.Stored(Preferences);
        if (language == sourceLanguage) return false;
        sourceLanguage = language;
        var clip = sourceFor(language);
        if (clip == videoPlayer.Source) return false;
        Log.Info("House video: " + Path.GetFileName(clip));
        videoPlayer.Source = clip;
        videoPlayer.Prepare();
        return true;
    }

    /// <summary>Whether the video is prepared and may be played.</summary>
    public bool IsReady => !hasError && videoPlayer is { IsPrepared: true } && !isPlaying;

    /// <summary>Plays the video full-screen; only logs when it had an error or is not prepared yet.</summary>
    public void PlayVideo()
    {
        if (hasError)
        {
            Log.Info("出現錯誤");
            // Say so: without the video there is no way to earn beans until the game is started again.
            var text = languageMessage?.InStoredLanguage(languageMessage.toastMessage, "FailToPalyVideo") ?? "";
            if (text.Length > 0) Engine.Alert.Show("", text, "OK");
            return;
        }
        if (videoPlayer is not { IsPrepared: true })
        {
            Log.Info("未準備好");
            return;
        }
        if (isPlaying) return;
        ShowHideSceneForVideo(false);
        backgroundMusicScript?.Pause();
        videoPlayer.Play();
        isPlaying = true;
        zentaroRewardedVideoObjectBackground?.SetActive(true);
        StopSequence(countdown);
        countdown = StartSequence(Countdown());
    }

    private void ShowHideSceneForVideo(bool show)
    {
        gameGUI?.ShowHideGUIByPlayingZentaroVideo(show);
        pileUpParent?.ShowHideTowersGUIByPlayingZentaroVideo(show);
        subCam?.SetActive(show);
        goldenBeansPanel?.SetActive(show);
    }

    private IEnumerable<Wait> Countdown()
    {
        while (true)
        {
            if (!isPlaying)
            {
                SetCountdown("");
                yield break;
            }
            SetCountdown(remainingSeconds.ToString(CultureInfo.InvariantCulture) + "s");
            remainingSeconds--;
            yield return Wait.Seconds(1);
        }
    }

    private void OnVideoPrepared(VideoPlayer player)
    {
        remainingSeconds = (int)player.Length;
        if (videoPicture is not null && player.Texture is not null) videoPicture.Texture = player.Texture;
    }

    private void OnVideoFinished(VideoPlayer player)
    {
        Log.Info("完結 Loop Point Reached");
        player.Stop();
        ShowHideSceneForVideo(true);
        goldenBeansScript?.dealwithRewardVideoCallback(true);
        // In the language chosen while it played, if another one was.
        if (!FollowLanguage()) player.Prepare();
        isPlaying = false;
        zentaroRewardedVideoObjectBackground?.SetActive(false);
        SetCountdown("");
        backgroundMusicScript?.UnPause();
    }

    private void OnVideoError(VideoPlayer? player, string message)
    {
        hasError = true;
        Log.Info(message);
    }

    /// <summary>The countdown's text now.</summary>
    public string CountdownText => zentaroRewardedVideoCountdown?.Text ?? "";

    private void SetCountdown(string text)
    {
        if (zentaroRewardedVideoCountdown is not null) zentaroRewardedVideoCountdown.Text = text;
    }
}

/// <summary>
/// Sizes the picture the video is shown on to the screen's width, keeping its proportions. A picture
/// that would then be taller than the screen (a portrait video on a screen squarer than it) is fitted to
/// the screen's height instead, so that none of the video is cut off.
/// </summary>
public sealed class ResizeRewardedVideoRawImage : Component
{
    private UiRect? rect;

    public override void OnCreate() => rect = GetComponent<UiRect>();

    public override void OnFirstTick()
    {
        if (rect is null || rect.Size.X <= 0 || rect.Size.Y <= 0) return;
        float w = rect.Size.X, h = rect.Size.Y;
        float screenW = Screen.Width, screenH = Screen.Height;
        float width = screenW;
        float height = (int)(screenW / w * h);
        if (height > screenH)
        {
            height = screenH;
            width = (int)(screenH / h * w);
        }
        rect.Size = new Vector2(width, height);
        Log.Info(width.ToString(CultureInfo.InvariantCulture) + " (影片縮放後闊高) " + height.ToString(CultureInfo.InvariantCulture));
    }
}
