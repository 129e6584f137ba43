using System.Numerics;
using Corvellan.Platform;

namespace Corvellan.Game.Screens;

/// <summary>
/// Lays out the game screen's golden-bean counter once, on its first tick, from the screen size read
/// when it is constructed: the bean picture a tenth of the screen width, the count's and the countdown's
/// rectangles beside it, and the font sizes of the count, the countdown and the next-reward text.
/// Below the 3:2 ratio the fractions stay 0 (the counter has no size). The count and the countdown are
/// drawn at 0.045 and 0.04 of the screen width: smaller, the digits are lost on the pictures they lie on.
/// </summary>
public sealed class Layout_Game : Component
{
    public SceneObject? BeanImage;
    public UiText? GoldBaenLabel;
    public UiText? NextRewardText;
    public UiText? FreePlayTimer;

    private readonly float screenWidth;
    private readonly float screenHeight;
    private float screenRatio;
    private float beanSize;
    private float beanLeft;
    private float beanTop;

    public Layout_Game()
    {
        screenWidth = Screen.Width;
        screenHeight = Screen.Height;
    }

    /// <summary>Font sizes of the count and of the countdown, as fractions of the screen width.</summary>
    public const float CountFontFraction = 0.045f, TimerFontFraction = 0.04f;

    public float ScreenRatio => screenRatio;

    /// <summary>The count's full font size, set on the first tick (0 before): a long count is drawn smaller (<see cref="Round.BeanCountFit"/>).</summary>
    public int CountFontSize { get; private set; }

    public override void OnCreate() => screenRatio = screenHeight / screenWidth;

    public override void OnFirstTick()
    {
        var w = screenWidth;
        var h = screenHeight;
        if (screenRatio >= 1.5f)
        {
            beanSize = 0.1f;
            beanLeft = 0.02f;
            beanTop = 1f;
        }
        var depth = GetComponent<UiRect>()?.Depth ?? 0;

        if (BeanImage?.GetComponent<UiRect>() is { } bean)
        {
            bean.Set(new Vector2(w * beanSize, w * beanSize), new Vector2(w * beanLeft, beanTop * Screen.Height));
            bean.Depth = depth;
        }
        if (GoldBaenLabel is not null)
        {
            GoldBaenLabel.FontSize = CountFontSize = (int)(w * CountFontFraction);
            if (GoldBaenLabel.GetComponent<UiRect>() is { } label)
            {
                label.Set(new Vector2(w * beanSize, 100), new Vector2(w * beanLeft, h - w * beanSize));
                label.Depth = depth;
            }
        }
        if (NextRewardText is not null) NextRewardText.FontSize = (int)(w * 0.03f);
        if (FreePlayTimer is not null)
        {
            FreePlayTimer.FontSize = (int)(w * TimerFontFraction);
            if (FreePlayTimer.GetComponent<UiRect>() is { } timer) timer.Size = new Vector2(w * beanSize, w * beanSize);
        }
    }
}
