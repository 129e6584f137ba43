using System.Globalization;
using System.Numerics;
using Corvellan.Game.Online;
using Corvellan.Game.Screens;
using Corvellan.Game.Table;
using Corvellan.Platform;

namespace Corvellan.Game.Round;

/// <summary>
/// The line under the video button: what the next video earns ("+15 beans") and, while the button is
/// held back, that it comes next. Written in the stored language; read again when the options menu
/// closes, where the language is changed.
/// </summary>
public sealed class NextRewardHint : Component
{
    public UiText? NextRewardText;

    private GoldenBeansScript? beans;
    private GameGUI? gameGUI;
    private string language = "";
    private bool optionsWereOpen;
    private int shownReward = int.MinValue;
    private bool shownEnabled;

    public override void OnCreate()
    {
        beans = FindComponent<GoldenBeansScript>();
        gameGUI = FindComponent<GameGUI>();
    }

    public override void OnFirstTick()
    {
        language = LanguageCodes.Stored(Preferences);
        Refresh(force: true);
    }

    public override void OnTick()
    {
        var optionsOpen = gameGUI is { OptionsOpen: true };
        if (optionsWereOpen && !optionsOpen)
        {
            language = LanguageCodes.Stored(Preferences);
            Refresh(force: true);
        }
        optionsWereOpen = optionsOpen;
        Refresh(force: false);
    }

    private void Refresh(bool force)
    {
        if (beans is null) return;
        var reward = beans.GoldenBeansPerVideoNow;
        var enabled = beans.VideoButtonEnabled;
        if (!force && reward == shownReward && enabled == shownEnabled) return;
        shownReward = reward;
        shownEnabled = enabled;
        if (NextRewardText is not null) NextRewardText.Text = Text(language, reward, enabled);
    }

    /// <summary>The hint in a language ("En", "Cn", "Tw"; English for any other value).</summary>
    public static string Text(string language, int reward, bool videoAllowed)
    {
        var n = (reward >= 0 ? "+" : "") + reward.ToString(CultureInfo.InvariantCulture);
        return (language, videoAllowed) switch
        {
            (LanguageCodes.Cn, true) => n + " 金豆",
            (LanguageCodes.Cn, false) => "下次 " + n,
            (LanguageCodes.Tw, true) => n + " 金豆",
            (LanguageCodes.Tw, false) => "下次 " + n,
            (_, true) => n + " beans",
            _ => "next " + n,
        };
    }
}

/// <summary>
/// The video button's key (V): clicks the button as the mouse would, when the button is on screen and
/// takes clicks, and nothing else holds the player: no alert, no options menu, no advert over the game.
/// The key acts when it comes up, and only if no alert was up when it went down.
/// </summary>
public sealed class VideoButtonKey : Component
{
    public const string Key = "V";

    public UiButton? videoButton;

    private GameGUI? gameGUI;
    private IAdNetwork? network;
    private bool armed;

    public override void OnCreate()
    {
        gameGUI = FindComponent<GameGUI>();
        network = AdNetworkInitOnly.NetworkOf(Engine);
    }

    public override void OnTick()
    {
        var alert = Engine.Alert.IsShowing;
        if (Input.GetKeyDown(Key)) armed = !alert;
        if (!Input.GetKeyUp(Key) || !armed) return;
        armed = false;
        if (alert || gameGUI is { OptionsOpen: true } || gameGUI is { GuiVisible: false } || network is { IsShowingFullScreen: true }) return;
        videoButton?.Click();
    }
}

/// <summary>
/// A dark copy of a text, drawn behind it as its shadow (make it before the text): follows the text, its
/// size and its rectangle, moved by <see cref="offset"/> canvas pixels.
/// </summary>
public sealed class TextShadow : Component
{
    public UiText? source;
    public Vector2 offset;

    private UiText? text;
    private UiRect? rect;
    private UiRect? sourceRect;

    public override void OnCreate()
    {
        text = GetComponent<UiText>();
        rect = GetComponent<UiRect>();
        sourceRect = source?.GetComponent<UiRect>();
    }

    public override void OnTick()
    {
        if (text is null || source is null) return;
        if (!ReferenceEquals(text.Text, source.Text)) text.Text = source.Text;
        text.FontSize = source.FontSize;
        if (rect is null || sourceRect is null) return;
        rect.Size = sourceRect.Size;
        rect.Pivot = sourceRect.Pivot;
        rect.Position = sourceRect.Position + offset;
        rect.Depth = sourceRect.Depth;
    }
}

/// <summary>
/// Keeps the bean count within the bean's width: a count too long for it at the size
/// <see cref="Layout_Game"/> gives is drawn smaller (with its shadow), so that five digits and more
/// stay off the options button beside it. Sized in the GUI pass, after every change of the frame and
/// before the frame is drawn; measured again only when the count's text changes.
/// </summary>
public sealed class BeanCountFit : Component
{
    public Layout_Game? layout;
    public UiText? count;
    public UiText? shadow;

    private string? fittedText;
    private int fittedFull;
    private float fittedWidth;
    private UiRect? rect;

    public override void OnCreate() => rect = count?.GetComponent<UiRect>();

    public override void OnGui(Gui gui)
    {
        if (count is null || layout is null || rect is null) return;
        var full = layout.CountFontSize;
        var width = rect.Size.X;
        // Below 3:2 the counter has no width: there is nothing to fit in.
        if (full <= 0 || width <= 0 || (ReferenceEquals(count.Text, fittedText) && full == fittedFull && width == fittedWidth)) return;
        fittedText = count.Text;
        fittedFull = full;
        fittedWidth = width;
        var size = TextLayout.FitOneLine(count.Text, count.Font, full, (int)MathF.Ceiling(full * FitLabel.SmallestFraction), width, Engine.Ui.Measurer);
        count.FontSize = size;
        if (shadow is not null) shadow.FontSize = size;
    }
}
