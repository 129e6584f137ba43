using Corvellan.Game.Online;
using Corvellan.Game.Round;
using Corvellan.Game.Scenes;
using Corvellan.Game.Table;
using Corvellan.Platform;

namespace Corvellan.Game.Screens;

/// <summary>
/// The language screen: on the first run (or when the stored language is none of the three) the player
/// picks one of the three languages; on every visit
/// the screen then waits for the network, showing the no-network advice for as long as it takes, and
/// moves on by itself three seconds after the network is there: to the maker's adverts wall when the
/// remote settings ask for it, else to the welcome screen.
/// </summary>
public sealed class SelectLanguage : Component
{
    /// <summary>The language panel with the three buttons.</summary>
    public SceneObject? panel;
    /// <summary>The label that shows the no-network advice.</summary>
    public UiText? networkErrorMessage;
    /// <summary>A language is known and the screen may move on; false while the panel waits and once the move has started.</summary>
    public bool readyToLeave;
    /// <summary>
    /// The label that says the next screen is on its way during the three seconds before it opens
    /// (the panel is gone by then, and the screen would otherwise show nothing but its backdrop).
    /// </summary>
    public UiText? leavingMessage;
    /// <summary>
    /// The question whether to quit (Escape on this screen): while it is up the next screen waits for
    /// the answer, which would otherwise be lost with it.
    /// </summary>
    public QuitConfirm? quitConfirm;

    private Sounder? sounder;
    private RemoteCfg? remoteCfg;
    private LanguageMessage? languageMessage;

    public override void OnCreate()
    {
        sounder = FindComponent<Sounder>();
        remoteCfg = FindComponent<RemoteCfg>();
        languageMessage = FindComponent<LanguageMessage>();
    }

    /// <summary>
    /// Whether the screen asks for a language with <paramref name="preferences"/>: none is stored, or
    /// the value is none of the three (a store written by hand, or by a later version with more
    /// languages), which would leave every caption of the game blank.
    /// </summary>
    public static bool Asks(IPreferences preferences) =>
        !preferences.HasKey(PreferenceKeys.Language) || !LanguageCodes.IsLanguage(preferences.GetString(PreferenceKeys.Language));

    public override void OnFirstTick()
    {
        if (Asks(Preferences))
        {
            panel?.SetActive(true);
            return;
        }
        panel?.SetActive(false);
        readyToLeave = true;
    }

    public override void OnPhysicsTick()
    {
        if (!readyToLeave) return;
        if (Engine.App.IsInternetReachable)
        {
            readyToLeave = false;
            StartSequence(LoadNextSceneAfter(3));
            return;
        }
        if (networkErrorMessage is not null && languageMessage is not null)
            networkErrorMessage.Text = languageMessage.InStoredLanguage(languageMessage.toastMessage, "NoNetwork");
    }

    /// <summary>Stores <paramref name="language"/> ("En", "Cn" or "Tw") as the game's language and lets the screen move on.</summary>
    public void pickLanguage(string language)
    {
        Preferences.SetString(PreferenceKeys.Language, language);
        Log.Info($"Language \"{language}\" chosen.");
        readyToLeave = true;
        panel?.SetActive(false);
    }

    private IEnumerable<Wait> LoadNextSceneAfter(double seconds)
    {
        sounder?.PlayClickSound();
        if (leavingMessage is not null && languageMessage is not null)
            leavingMessage.Text = languageMessage.InStoredLanguage(languageMessage.mixMessage, "Loading") + " …";
        yield return Wait.Seconds(seconds);
        if (quitConfirm is { IsShowing: true }) yield return Wait.Until(() => quitConfirm is not { IsShowing: true });
        Engine.Scenes.Load(remoteCfg is { isShowZentaroAdsWall: true } ? SceneNames.ZentaroAds : SceneNames.Welcome);
    }
}

/// <summary>
/// A band of screen ratios and what a layout writes in it: the band holds ratios from
/// <see cref="MinRatio"/> up to the next band's; <see cref="Log"/> is the line written when it is taken.
/// </summary>
public readonly record struct RatioBand<T>(float MinRatio, string Log, T Values);

/// <summary>Where a picture goes: width as a fraction of the screen width, position as fractions of the screen.</summary>
public readonly record struct Placement(float ScaleTo, float MoveToX, float MoveToY)
{
    /// <summary>Writes the fractions into <paramref name="rect"/>.</summary>
    public void WriteTo(ImageRect? rect)
    {
        if (rect is null) return;
        rect.scaleTo = ScaleTo;
        rect.moveToX = MoveToX;
        rect.moveToY = MoveToY;
    }
}

/// <summary>The band rule of the screen layouts.</summary>
public static class RatioBands
{
    /// <summary>The first band, from the top, whose lower bound <paramref name="ratio"/> reaches; null below all of them.</summary>
    public static RatioBand<T>? Choose<T>(IReadOnlyList<RatioBand<T>> bands, float ratio)
    {
        foreach (var band in bands)
            if (ratio >= band.MinRatio) return band;
        return null;
    }

    /// <summary>The screen size an object of a layout takes when it is constructed.</summary>
    public static (float Width, float Height) ScreenNow()
    {
        var screen = Engine.Ambient?.Screen;
        return screen is null ? (0, 0) : (screen.Width, screen.Height);
    }
}

/// <summary>Places the language screen's three buttons by the screen's ratio, on its first tick.</summary>
public sealed class Layout_SelectLanguage : Component
{
    public SceneObject? en;
    public SceneObject? cn;
    public SceneObject? tw;
    public ImageRect? enRect;
    public ImageRect? cnRect;
    public ImageRect? twRect;
    public float screenWidth;
    public float screenHeight;
    public float screenRatio;

    /// <summary>Per band: the width and x of all three, and the y of en, cn, tw.</summary>
    public static readonly IReadOnlyList<RatioBand<(float Scale, float X, float En, float Cn, float Tw)>> Bands =
    [
        new(1.9f, "2.0, 2.055", (0.75f, 0.5f, 0.8f, 0.6f, 0.4f)),
        new(1.7f, "1.77, 1.78", (0.7f, 0.5f, 0.78f, 0.6f, 0.42f)),
        new(1.65f, "1.67, 1.68", (0.7f, 0.5f, 0.78f, 0.6f, 0.42f)),
        new(1.6f, "1.6, 1.64", (0.7f, 0.5f, 0.78f, 0.6f, 0.42f)),
        new(1.5f, "1.5", (0.7f, 0.5f, 0.78f, 0.6f, 0.42f)),
    ];

    public Layout_SelectLanguage() => (screenWidth, screenHeight) = RatioBands.ScreenNow();

    public override void OnCreate()
    {
        screenRatio = screenHeight / screenWidth;
        enRect = en?.GetComponent<ImageRect>();
        cnRect = cn?.GetComponent<ImageRect>();
        twRect = tw?.GetComponent<ImageRect>();
    }

    public override void OnFirstTick()
    {
        if (RatioBands.Choose(Bands, screenRatio) is { } band)
        {
            var (scale, x, yEn, yCn, yTw) = band.Values;
            new Placement(scale, x, yEn).WriteTo(enRect);
            new Placement(scale, x, yCn).WriteTo(cnRect);
            new Placement(scale, x, yTw).WriteTo(twRect);
            Log.Info(band.Log);
        }
        enRect?.ChangeImageRectTrans();
        cnRect?.ChangeImageRectTrans();
        twRect?.ChangeImageRectTrans();
    }
}
