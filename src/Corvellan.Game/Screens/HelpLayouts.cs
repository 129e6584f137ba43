using System.Numerics;
using Corvellan.Game.Round;
using Corvellan.Platform;

namespace Corvellan.Game.Screens;

/// <summary>
/// The help menu's layout: the game-help picture button high and to the right, the golden-bean one
/// lower and to the left, the close button at the bottom, and the two titles under their pictures in
/// a size that follows the screen width.
/// </summary>
public sealed class Layout_HelpMain : Component
{
    public SceneObject? GoldBean, Game, Close;
    public UiText? GoldBeanText, GameText;

    public float screenWidth, screenHeight, screenRatio;
    private ImageRect? goldBeanRect, gameRect, closeRect;

    private float gameScale = 1, goldBeanScale = 1;
    private readonly float gameY = 0.75f, goldBeanY = 0.37f;
    private float fontFraction = 1;

    public Layout_HelpMain()
    {
        screenWidth = Screen.Width;
        screenHeight = Screen.Height;
    }

    public override void OnCreate()
    {
        screenRatio = screenHeight / screenWidth;
        goldBeanRect = GoldBean?.GetComponent<ImageRect>();
        gameRect = Game?.GetComponent<ImageRect>();
        closeRect = Close?.GetComponent<ImageRect>();
    }

    /// <summary>Per band (no 1.65 band here): the scale of the game picture and of the golden-bean picture.</summary>
    public static readonly IReadOnlyList<RatioBand<(float Game, float GoldBean)>> Bands =
    [
        new(1.9f, "2.0, 2.055", (0.6f, 0.5f)),
        new(1.7f, "1.77, 1.78", (0.5f, 0.4f)),
        new(1.6f, "1.6, 1.64", (0.47f, 0.37f)),
        new(1.5f, "1.5", (0.43f, 0.33f)),
    ];

    /// <summary>Below 3:2 the pictures at the full screen width would run off it: they keep to the 3:2 sizes' proportions.</summary>
    public static readonly (float Game, float GoldBean) BelowBands = (0.38f, 0.3f);

    /// <summary>The titles' font size as a fraction of the screen width, by that width in pixels.</summary>
    public static float FontFraction(float width) =>
        width > 2000 ? 0.05f : width > 1400 ? 0.042f : width > 1000 ? 0.036f : width > 700 ? 0.032f : 0.03f;

    public override void OnFirstTick()
    {
        var band = RatioBands.Choose(Bands, screenRatio);
        if (band is { } taken) Log.Info(taken.Log);
        (gameScale, goldBeanScale) = band?.Values ?? BelowBands;

        Place(gameRect, gameScale, 0.6f, gameY);
        Place(goldBeanRect, goldBeanScale, 0.4f, goldBeanY);
        Place(closeRect, 0.2f, 0.5f, 0.05f);

        fontFraction = FontFraction(Screen.Width);
        var size = (int)(fontFraction * Screen.Width);
        if (GoldBeanText is not null) GoldBeanText.FontSize = size;
        if (GameText is not null) GameText.FontSize = size;

        // Each title sits just under its picture, as wide as the screen allows.
        TitleUnder(GameText, Game);
        TitleUnder(GoldBeanText, GoldBean);
    }

    private static void Place(ImageRect? r, float scale, float x, float y)
    {
        if (r is null) return;
        r.scaleTo = scale;
        r.moveToX = x;
        r.moveToY = y;
        r.ChangeImageRectTrans();
    }

    private void TitleUnder(UiText? title, SceneObject? picture)
    {
        var label = title?.GetComponent<UiRect>();
        var pic = picture?.GetComponent<UiRect>();
        if (title is null || label is null || pic is null) return;
        var bottom = pic.CanvasRect.Y;
        label.Pivot = new Vector2(0.5f, 1f);
        label.Size = new Vector2(0.9f * Screen.Width, 1.6f * title.FontSize);
        label.Position = new Vector2(pic.CanvasRect.X + pic.Size.X / 2, bottom - 0.01f * Screen.Height);
        title.Alignment = TextAnchor.UpperCenter;
    }
}

/// <summary>The values of the three help-screen layouts by ratio band.</summary>
public static class HelpsBands
{
    /// <summary>Where the buttons at the foot stand (their pivot, at their foot), as a fraction of the screen height, in every band.</summary>
    public const float ButtonY = 0.05f;

    /// <summary>Per band: the buttons' scale, the page's scale and the page's y.</summary>
    public static readonly IReadOnlyList<RatioBand<(float Button, float MainScale, float MainY)>> Rows =
    [
        new(1.9f, "2.0, 2.055", (0.2f, 0.95f, 0.9f)),
        new(1.7f, "2.0, 2.055, 1.77, 1.78", (0.2f, 0.93f, 0.94f)),
        new(1.65f, "1.67, 1.68", (0.2f, 0.88f, 0.96f)),
        new(1.6f, "1.6, 1.64", (0.17f, 0.85f, 0.98f)),
        new(1.5f, "1.5", (0.17f, 0.8f, 0.98f)),
    ];

    /// <summary>
    /// Writes the band's scale (below the bands the scene's stays), x, and y (the band's by
    /// <paramref name="y"/>, or <paramref name="fixedY"/> in every band and below), then applies.
    /// </summary>
    internal static void Apply(ILog log, float ratio, ImageRect? rect, Func<(float Button, float MainScale, float MainY), float> scale,
        float x, Func<(float Button, float MainScale, float MainY), float>? y, float fixedY, bool writeLog = true)
    {
        var band = RatioBands.Choose(Rows, ratio);
        if (writeLog && band is { } taken) log.Info(taken.Log);
        if (rect is null) return;
        if (band is { } b) rect.scaleTo = scale(b.Values);
        rect.moveToX = x;
        if (y is null) rect.moveToY = fixedY;
        else if (band is { } c) rect.moveToY = y(c.Values);
        rect.ChangeImageRectTrans();
    }
}

/// <summary>What the three help-screen layouts share: the screen size taken when constructed and its ratio.</summary>
public abstract class HelpsLayout : Component
{
    public float screenWidth, screenHeight, screenRatio;

    protected HelpsLayout()
    {
        screenWidth = Screen.Width;
        screenHeight = Screen.Height;
    }

    public override void OnCreate()
    {
        screenRatio = screenHeight / screenWidth;
        FetchRects();
    }

    /// <summary>Fetches the rectangles of the objects laid out.</summary>
    protected abstract void FetchRects();
}

/// <summary>Places the help screens' button back to the help menu, at the bottom in the middle.</summary>
public sealed class Layout_Helps_Home : HelpsLayout
{
    public SceneObject? HelpMenu;
    private ImageRect? helpMenuRect;

    protected override void FetchRects() => helpMenuRect = HelpMenu?.GetComponent<ImageRect>();

    public override void OnFirstTick() => HelpsBands.Apply(Log, screenRatio, helpMenuRect, r => r.Button, 0.5f, null, HelpsBands.ButtonY);
}

/// <summary>Places the help screens' left and right buttons in the bottom corners.</summary>
public sealed class Layout_Helps_LR : HelpsLayout
{
    public SceneObject? Left, Right;
    private ImageRect? leftRect, rightRect;

    protected override void FetchRects()
    {
        leftRect = Left?.GetComponent<ImageRect>();
        rightRect = Right?.GetComponent<ImageRect>();
    }

    public override void OnFirstTick()
    {
        HelpsBands.Apply(Log, screenRatio, leftRect, r => r.Button, 0.1f, null, HelpsBands.ButtonY);
        // One log line per layout and band: the right button's is the left one's.
        HelpsBands.Apply(Log, screenRatio, rightRect, r => r.Button, 0.9f, null, HelpsBands.ButtonY, writeLog: false);
    }
}

/// <summary>
/// Places the help screens' page picture at the top in the middle. With <see cref="KeepAbove"/> (a button
/// of the row at the foot, laid out by <see cref="Layout_Helps_Home"/> or <see cref="Layout_Helps_LR"/>),
/// a page that would come down to that row is made narrower, keeping its top and its proportions,
/// until its foot stands <see cref="ClearanceFraction"/> of the screen width above the buttons: on
/// screens a little taller than a band's lowest ratio the band's page is too long for them.
/// </summary>
public sealed class Layout_Helps_Main : HelpsLayout
{
    /// <summary>Room left between the page's foot and the buttons' top, as a fraction of the screen width.</summary>
    public const float ClearanceFraction = 0.02f;

    public SceneObject? MainImage;
    public SceneObject? KeepAbove;
    private ImageRect? mainImageRect;
    private ImageRect? keepAboveRect;

    protected override void FetchRects()
    {
        mainImageRect = MainImage?.GetComponent<ImageRect>();
        keepAboveRect = KeepAbove?.GetComponent<ImageRect>();
    }

    public override void OnFirstTick()
    {
        HelpsBands.Apply(Log, screenRatio, mainImageRect, r => r.MainScale, 0.5f, r => r.MainY, 0);
        KeepClearOfTheButtons();
    }

    private void KeepClearOfTheButtons()
    {
        var page = mainImageRect;
        var rect = MainImage?.GetComponent<UiRect>();
        var button = keepAboveRect;
        if (page is null || rect is null || button is null || page.imageFileOriginalHeightFloat <= 0 || button.imageFileOriginalWidthFloat <= 0) return;
        float w = Screen.Width, h = Screen.Height;
        // The buttons' top as their layouts place them: pivot at the foot, on ButtonY of the height.
        var buttonScale = RatioBands.Choose(HelpsBands.Rows, screenRatio)?.Values.Button ?? button.scaleTo;
        var buttonWidth = (int)(buttonScale * w);
        var buttonTop = (int)(HelpsBands.ButtonY * h) + (int)(button.imageFileOriginalHeightFloat * buttonWidth / button.imageFileOriginalWidthFloat);
        var pageTop = rect.Position.Y + (1 - rect.Pivot.Y) * rect.Size.Y;
        var room = pageTop - buttonTop - ClearanceFraction * w;
        if (pageTop - rect.Size.Y >= buttonTop + ClearanceFraction * w || room <= 0) return;
        var width = MathF.Floor(room * page.imageFileOriginalWidthFloat / page.imageFileOriginalHeightFloat);
        // The height follows from the width, truncated: step down until it is within the room.
        while (width > 1 && (int)(page.imageFileOriginalHeightFloat * width / page.imageFileOriginalWidthFloat) > room) width--;
        page.scaleTo = width / w;
        page.ChangeImageRectTrans();
    }
}

/// <summary>The reward tips picture of the stored language, over the top 0.8 of the screen.</summary>
public sealed class Layout_Help_RewardTips : Component
{
    public const int GuiDepth = 10;

    public Texture? Cn, En, Tw;
    public Texture? tipsTexture;
    public float screenWidth, screenHeight;

    public Layout_Help_RewardTips()
    {
        screenWidth = Screen.Width;
        screenHeight = Screen.Height;
    }

    public override void OnFirstTick() => tipsTexture = LanguageCodes.Stored(Preferences) switch
    {
        LanguageCodes.Cn => Cn,
        LanguageCodes.Tw => Tw,
        _ => En,
    };

    public override void OnGui(Gui gui)
    {
        gui.Depth = GuiDepth;
        // Kept in its proportions within the top four fifths: on screens squarer than the picture it is
        // narrower, in the middle, rather than squashed.
        gui.DrawTexture(new Rect(0, 0, screenWidth, 0.8f * screenHeight), tipsTexture, ScaleMode.ScaleToFit);
    }
}

/// <summary>Fills the help menu's two titles from the catalogue on its own object, in the stored language.</summary>
public sealed class HelpMainLanguage : Component
{
    public UiText? GameBtnTitle, GoldBeanBtnTitle;
    public LanguageMessage? languageMessage;

    public override void OnCreate() => languageMessage = GetComponent<LanguageMessage>();

    public override void OnFirstTick()
    {
        if (languageMessage is null) return;
        Fill(GameBtnTitle, languageMessage.InStoredLanguage(languageMessage.helpBtnTitle, "GameBtnTitle"));
        Fill(GoldBeanBtnTitle, languageMessage.InStoredLanguage(languageMessage.helpBtnTitle, "GoldBeanBtnTitle"));
    }

    // An absent text (a catalogue without the name) leaves the label as the scene set it.
    private static void Fill(UiText? label, string text)
    {
        if (label is not null && text.Length > 0) label.Text = text;
    }
}
