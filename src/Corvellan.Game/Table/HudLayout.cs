using Corvellan.Platform;

namespace Corvellan.Game.Table;

/// <summary>
/// Every rectangle of the in-game HUD, computed once from the screen size. Rectangles are in pixels
/// from the top-left (y downwards), except <see cref="shakeAreaRect"/>, which is in touch coordinates
/// (from the bottom-left, y upwards). Rectangles framed by a seat panel or by the start panel are
/// relative to that panel's group. The band rectangles (cup, mat buttons, seat panels, banker) depend
/// on the screen's height / width ratio in five bands, tested from the top with "at least": 1.9, 1.7,
/// 1.65, 1.6, 1.5. Below 1.5 they all stay empty.
/// </summary>
public sealed class HudLayout
{
    /// <summary>Lower bounds of the five ratio bands, tallest first.</summary>
    public static readonly float[] BandFloors = [1.9f, 1.7f, 1.65f, 1.6f, 1.5f];

    /// <summary>The six pictures in the order of their buttons on the mat (upper row, then lower row).</summary>
    public static readonly string[] ButtonPictures = ["Calabash", "Coin", "Crab", "Fish", "Rooster", "Prawn"];

    public static readonly string[] Seats = ["Player1", "Player2", "Player3", "Player4"];

    public readonly float screenWidth;
    public readonly float screenHeight;
    public readonly float screenRatio;

    /// <summary>0 for the tallest band (1.9 or more) to 4 (1.5 to below 1.6); -1 below 1.5.</summary>
    public readonly int band;

    // Fixed rectangles.
    public Rect initialPanelRect, initialImageRect, helpButtonRect, tutorialButtonRect;
    public Rect stopShakeButtonRect, revealButtonRect, shakeAreaRect;
    public Rect panelBackgroundRect, clearBetButtonRect;
    public Rect totalBetCaptionRect, previousBalanceCaptionRect, winLoseCaptionRect, balanceCaptionRect;
    public Rect previousBalanceRect, totalBetRect, winLoseRect, balanceRect;
    public Rect bigWinLoseRect, bigWinLoseShadowRect;

    // Band rectangles.
    public Rect cupButtonRect, openCupButtonRect;
    /// <summary>The set-aside cup's tap area (see <see cref="SetAsideCupTapArea"/>), beside <see cref="cupButtonRect"/>; empty below 1.5.</summary>
    public Rect setAsideCupButtonRect;
    public Rect calabashButtonRect, coinButtonRect, crabButtonRect, fishButtonRect, roosterButtonRect, prawnButtonRect;
    public Rect player1PanelRect, player2PanelRect, player3PanelRect, player4PanelRect;

    // Banker rectangles (the same in every band).
    public Rect bankerBalanceRect, bankerCaptionRect, bankerWinLoseRect, bankerWinLoseShadowRect;

    public HudLayout(float screenWidth, float screenHeight)
    {
        this.screenWidth = screenWidth;
        this.screenHeight = screenHeight;
        screenRatio = screenHeight / screenWidth;
        band = BandOf(screenRatio);
        ComputeFixed();
        if (band >= 0) ComputeBand(band);
    }

    /// <summary>The band of a ratio: 0 (1.9 or more) to 4 (1.5 or more); -1 below 1.5.</summary>
    public static int BandOf(float ratio)
    {
        for (var i = 0; i < BandFloors.Length; i++)
            if (ratio >= BandFloors[i]) return i;
        return -1;
    }

    /// <summary>The bet button of a picture; empty for an unknown name.</summary>
    public Rect PictureButtonRect(string picture) => picture switch
    {
        "Calabash" => calabashButtonRect,
        "Coin" => coinButtonRect,
        "Crab" => crabButtonRect,
        "Fish" => fishButtonRect,
        "Rooster" => roosterButtonRect,
        "Prawn" => prawnButtonRect,
        _ => Rect.Zero,
    };

    /// <summary>The panel of a seat; empty for an unknown name.</summary>
    public Rect SeatPanelRect(string seat) => seat switch
    {
        "Player1" => player1PanelRect,
        "Player2" => player2PanelRect,
        "Player3" => player3PanelRect,
        "Player4" => player4PanelRect,
        _ => Rect.Zero,
    };

    /// <summary>The clear-bets button of a seat's panel, in screen pixels.</summary>
    public Rect ClearBetButtonOnScreen(string seat)
    {
        var p = SeatPanelRect(seat);
        return new Rect(p.X + clearBetButtonRect.X, p.Y + clearBetButtonRect.Y, clearBetButtonRect.Width, clearBetButtonRect.Height);
    }

    private Rect Wr(float x, float y, float w, float h) =>
        new(x * screenWidth, y * screenWidth, w * screenWidth, h * screenWidth);

    // x and width by W, y and height by H.
    private Rect Sr(float x, float y, float w, float h) =>
        new(x * screenWidth, y * screenHeight, w * screenWidth, h * screenHeight);

    private void ComputeFixed()
    {
        var w = screenWidth;
        var h = screenHeight;
        initialPanelRect = new Rect(0.1f * w, 0.6f * h, 0.8f * w, 0.5f * w);
        initialImageRect = Wr(0, 0, 0.8f, 0.3f);
        helpButtonRect = Wr(0.08f, 0.3f, 0.3f, 0.15f);
        tutorialButtonRect = Wr(0.42f, 0.3f, 0.3f, 0.15f);
        stopShakeButtonRect = new Rect(0, 0.25f * h, w, 0.75f * h);
        revealButtonRect = new Rect(0, 0.25f * h, w, 0.75f * h);
        shakeAreaRect = new Rect(0.74f * w, h - 0.26f * h / screenRatio, 0.25f * w, 0.25f * h / screenRatio);
        panelBackgroundRect = Wr(0, 0, 0.5f, 0.225f);
        clearBetButtonRect = Wr(0.37f, 0.024f, 0.1f, 0.1f);
        totalBetCaptionRect = Wr(0.03f, 0.025f, 0.1f, 0.1f);
        previousBalanceCaptionRect = Wr(0.03f, 0.03f, 0.1f, 0.1f);
        winLoseCaptionRect = Wr(0.03f, 0.08f, 0.1f, 0.1f);
        balanceCaptionRect = Wr(0.03f, 0.16f, 0.1f, 0.1f);
        previousBalanceRect = Wr(0.05f, 0.03f, 0.42f, 0.1f);
        totalBetRect = Wr(0.03f, 0.065f, 0.36f, 0.1f);
        winLoseRect = Wr(0.05f, 0.085f, 0.42f, 0.1f);
        balanceRect = Wr(0.05f, 0.15f, 0.42f, 0.1f);
        bigWinLoseRect = Wr(0, 0.23f, 0.5f, 0.2f);
        bigWinLoseShadowRect = Wr(0.006f, 0.236f, 0.5f, 0.2f);
    }

    // Rows of the band table: one array of (x, y, w, h) fractions per band, tallest band first.
    private static readonly float[][] Cup =
    [
        [0.19f, 0.09f, 0.45f, 0.15f], [0.22f, 0.1f, 0.4f, 0.18f], [0.22f, 0.09f, 0.4f, 0.18f],
        [0.22f, 0.1f, 0.4f, 0.18f], [0.22f, 0.05f, 0.4f, 0.19f],
    ];
    private static readonly float[][] OpenCup =
    [
        [0.35f, 0.07f, 0.3f, 0.19f], [0.35f, 0.08f, 0.3f, 0.2f], [0.35f, 0.07f, 0.3f, 0.2f],
        [0.35f, 0.08f, 0.3f, 0.2f], [0.35f, 0.05f, 0.3f, 0.2f],
    ];
    private static readonly float[][] Calabash =
    [
        [0, 0.23f, 0.3f, 0.1f], [0, 0.23f, 0.3f, 0.11f], [0, 0.23f, 0.3f, 0.11f],
        [0, 0.23f, 0.3f, 0.11f], [0, 0.21f, 0.3f, 0.12f],
    ];
    private static readonly float[][] Coin =
    [
        [0.7f, 0.23f, 0.3f, 0.1f], [0.7f, 0.23f, 0.3f, 0.11f], [0.7f, 0.23f, 0.3f, 0.11f],
        [0.7f, 0.23f, 0.3f, 0.11f], [0.7f, 0.21f, 0.3f, 0.12f],
    ];
    private static readonly float[][] Crab =
    [
        [0, 0.33f, 0.25f, 0.13f], [0, 0.34f, 0.25f, 0.13f], [0, 0.34f, 0.25f, 0.13f],
        [0, 0.34f, 0.26f, 0.13f], [0, 0.33f, 0.26f, 0.14f],
    ];
    private static readonly float[][] Fish =
    [
        [0.25f, 0.33f, 0.25f, 0.13f], [0.25f, 0.34f, 0.25f, 0.13f], [0.25f, 0.34f, 0.25f, 0.13f],
        [0.26f, 0.34f, 0.24f, 0.13f], [0.26f, 0.33f, 0.24f, 0.14f],
    ];
    private static readonly float[][] Rooster =
    [
        [0.5f, 0.33f, 0.25f, 0.13f], [0.5f, 0.34f, 0.25f, 0.13f], [0.5f, 0.34f, 0.25f, 0.13f],
        [0.5f, 0.34f, 0.24f, 0.13f], [0.5f, 0.33f, 0.24f, 0.14f],
    ];
    private static readonly float[][] Prawn =
    [
        [0.75f, 0.33f, 0.25f, 0.13f], [0.75f, 0.34f, 0.25f, 0.13f], [0.75f, 0.34f, 0.25f, 0.13f],
        [0.74f, 0.34f, 0.26f, 0.13f], [0.74f, 0.33f, 0.26f, 0.14f],
    ];

    private Rect Row(float[][] table, int b) => Sr(table[b][0], table[b][1], table[b][2], table[b][3]);

    private void ComputeBand(int b)
    {
        // The band's cup rectangle covers the dice's platform; the cup set aside, left of it, has its
        // own, where the normal view draws it on screen, so a tap anywhere on the drawn cup starts the round.
        cupButtonRect = Row(Cup, b);
        setAsideCupButtonRect = SetAsideCupTapArea(screenWidth, screenHeight);
        openCupButtonRect = Row(OpenCup, b);
        calabashButtonRect = Row(Calabash, b);
        coinButtonRect = Row(Coin, b);
        crabButtonRect = Row(Crab, b);
        fishButtonRect = Row(Fish, b);
        roosterButtonRect = Row(Rooster, b);
        prawnButtonRect = Row(Prawn, b);

        var upper = b == 0 ? 0.58f : 0.57f;
        var lower = b == 0 ? 0.76f : 0.78f;
        player1PanelRect = Sr(0, upper, 0.5f, 0.255f);
        player2PanelRect = Sr(0.5f, upper, 0.5f, 0.255f);
        player3PanelRect = Sr(0, lower, 0.5f, 0.255f);
        player4PanelRect = Sr(0.5f, lower, 0.5f, 0.255f);

        var w = screenWidth;
        var h = screenHeight;
        bankerBalanceRect = new Rect(0.3f * w, 0.27f * h, 0.4f * w, 0.2f * w);
        bankerCaptionRect = new Rect(0.3f * w, 0.27f * h, 0.5f * w, 0.1f * w);
        bankerWinLoseRect = new Rect(0.3f * w, 0.12f * h, 0.4f * w, 0.1f * w);
        bankerWinLoseShadowRect = new Rect(0.306f * w, 0.126f * h, 0.4f * w, 0.1f * w);
    }

    /// <summary>
    /// The screen rectangle (pixels from the top-left) of the cup standing at its set-aside point, as
    /// the normal view of a W × H screen draws it: body, ring and knob. On screens taller than about
    /// 2.45 : 1 the view is too narrow to show all of it beside the dice, and its left part lies off
    /// screen (all of it beyond about 10 : 1).
    /// </summary>
    public static Rect SetAsideCupOnScreen(float width, float height)
    {
        float left = float.MaxValue, top = float.MaxValue, right = float.MinValue, bottom = float.MinValue;
        foreach (var v in Scenes.RoundModels.CupOutline)
        {
            var p = TableLayout.WorldToGui(width, height, Round.CupBody.OpenPoint + v);
            left = MathF.Min(left, p.X);
            right = MathF.Max(right, p.X);
            top = MathF.Min(top, p.Y);
            bottom = MathF.Max(bottom, p.Y);
        }
        return new Rect(left, top, right - left, bottom - top);
    }

    /// <summary>
    /// What a tap on the set-aside cup may land on: the part of the drawn cup that is on screen (none,
    /// where the screen is too narrow to show it), right of the golden beans' video button.
    /// </summary>
    public static Rect SetAsideCupTapArea(float width, float height)
    {
        var cup = Clip(SetAsideCupOnScreen(width, height), width, height);
        if (cup.IsEmpty) return Rect.Zero;
        // The video button is drawn over the set-aside cup's left edge on some screens (16:9 and 2:1):
        // the GUI's tap areas take a tap before the pictures under them do, so the cup's area starts
        // right of the button, which keeps every tap on it.
        var video = Scenes.GameScene.BeanPanelPlaces(width, height).VideoButton;
        if (cup.X >= video.XMax || cup.Y >= video.YMax || cup.YMax <= video.Y) return cup;
        return cup.XMax > video.XMax ? new Rect(video.XMax, cup.Y, cup.XMax - video.XMax, cup.Height) : Rect.Zero;
    }

    private static Rect Clip(Rect r, float width, float height)
    {
        var x = MathF.Max(r.X, 0);
        var y = MathF.Max(r.Y, 0);
        var w = MathF.Min(r.XMax, width) - x;
        var h = MathF.Min(r.YMax, height) - y;
        return w > 0 && h > 0 ? new Rect(x, y, w, h) : Rect.Zero;
    }

    /// <summary>The options button, computed by the GUI pass from the current screen size.</summary>
    public static Rect OptionsButtonRect(float w, float h) => new(0.01f * w, 0.01f * h, 0.1f * w, 0.1f * w);

    /// <summary>Result icon 1 to 3, computed by the GUI pass from the current screen size.</summary>
    public static Rect ResultIconRect(int index, float w) =>
        new((index switch { 1 => 0.27f, 2 => 0.425f, _ => 0.58f }) * w, 0, 0.15f * w, 0.15f * w);
}
