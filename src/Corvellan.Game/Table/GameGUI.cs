using Corvellan.Game.Round;
using Corvellan.Game.Scenes;
using Corvellan.Game.Screens;
using Corvellan.Platform;

namespace Corvellan.Game.Table;

/// <summary>
/// The in-game HUD on "GameControl": invisible buttons over the cup and the six papers of the mat, the
/// four seat panels, the banker's balance, the result icons and the options button, drawn over the
/// table by the immediate-mode GUI. Each step of the round (<see cref="stepString"/>) has its own
/// screen; a tap there starts the round's next step. The rectangles come from <see cref="HudLayout"/>,
/// computed once on creation from the screen size read at construction.
/// </summary>
public sealed partial class GameGUI : Component
{
    // Scene data ----------------------------------------------------------------------------------
    /// <summary>Font of the value styles.</summary>
    public Font? Forte;
    public Texture? Player1Bg, Player2Bg, Player3Bg, Player4Bg;
    /// <summary>Invisible buttons over the 3D scene: draws nothing.</summary>
    public GuiStyle TransparentButtonStyle = new("TransparentButton");
    public GuiStyle OptionIconStyle = new("OptionIcon");
    public GuiStyle InitialHelpImageStyle = new("InitialHelpImage");
    public GuiStyle InitialTutorialImageStyle = new("InitialTutorialImage");
    /// <summary>The clear-bets button of a seat panel.</summary>
    public GuiStyle CanceIconStyle = new("CanceIcon");
    /// <summary>Picture of the start panel.</summary>
    public Texture? InitialImage;
    public Texture? ResultIconCalabash, ResultIconCoin, ResultIconCrab, ResultIconFish, ResultIconPrawn, ResultIconRooster;
    public GuiStyle BankerBalanceStyle = new("BankerBalance");
    public GuiStyle PlayerBalanceStyle = new("PlayerBalance");
    public GuiStyle PlayerOldBalanceStyle = new("PlayerOldBalance");
    public GuiStyle PlayerTotalBetStyle = new("PlayerTotalBet");
    public GuiStyle PlayerWinLoseStyle = new("PlayerWinLose");
    public GuiStyle LabelBankerStyle = new("LabelBanker");
    public GuiStyle LabelPlayerStyle = new("LabelPlayer");
    public GuiStyle BigPlayerWinLoseStyle = new("BigPlayerWinLose");
    public GuiStyle BigPlayerWinLoseShadowStyle = new("BigPlayerWinLoseShadow");
    public GuiStyle BigBankerWinLoseStyle = new("BigBankerWinLose");
    public GuiStyle BigBankerWinLoseShadowStyle = new("BigBankerWinLoseShadow");
    /// <summary>The desktop keys line under the start panel (scene font; size and colour set on creation).</summary>
    public GuiStyle KeyHintStyle = new("KeyHint");

    // Written by the round ------------------------------------------------------------------------
    /// <summary>The round's step: "guiOfInitial", "guiOfShake", "guiOfBet", "guiOfOpen" or "guiOfResult".</summary>
    public string stepString = "";
    public bool showResultIcons1, showResultIcons2, showResultIcons3;

    // Own state -------------------------------------------------------------------------------------
    private readonly float screenWidth;
    private readonly float screenHeight;
    private float screenRatio;
    private bool guiVisible;
    private bool showResultValues;
    private bool showBigWinLose;
    private Texture? resultIcon1, resultIcon2, resultIcon3;
    private string bankerBalanceCaption = "";
    private string playerBalanceCaption = "";
    private string totalBetCaption = "";
    private string winLoseCaption = "";
    private string previousBalanceCaption = "";
    private string keyHint = "";
    private HudLayout layout;
    private float balanceCaptionEnd, winLoseCaptionEnd, previousCaptionEnd, bankerCaptionEnd;
    /// <summary>The numbers of each seat panel: total bet, balance, previous balance, win/lose, big win/lose and its shadow.</summary>
    private readonly FitLabel[][] seatLabels = [.. Enumerable.Range(0, 4).Select(_ => new FitLabel[] { new(), new(), new(), new(), new(), new() })];
    /// <summary>The banker's numbers: balance, big win/lose and its shadow.</summary>
    private readonly FitLabel[] bankerLabels = [new(), new(), new()];

    private Sounder? sounder;
    private GameFlow? gameFlow;
    private PaperParent? paperParent;
    private ChipsParent? chipsParent;
    private DicesParent? dicesParent;
    private PileUpParent? pileUpParent;
    private Banker? banker;
    private readonly Bet?[] seats = new Bet?[4];

    /// <summary>Seat panel backgrounds, Player1 to Player4, gathered on creation.</summary>
    private readonly Texture?[] panelBackgrounds = new Texture?[4];
    /// <summary>Each seat's numbers: total bet, balance, previous balance, win or loss, big win or loss.</summary>
    private readonly NumberTexts[] seatTexts = new NumberTexts[4];
    /// <summary>The banker's numbers: balance while betting, balance in the result, big win or loss.</summary>
    private readonly NumberTexts bankerTexts = new(3);

    public GameGUI()
    {
        guiVisible = true;
        screenWidth = Screen.Width;
        screenHeight = Screen.Height;
        layout = new HudLayout(screenWidth, screenHeight);
    }

    // What tests and the bench read -----------------------------------------------------------------
    /// <summary>The HUD's rectangles.</summary>
    public HudLayout Layout => layout;
    public float ScreenRatio => screenRatio;
    public bool GuiVisible => guiVisible;
    public bool ShowResultValues => showResultValues;
    public bool ShowBigWinLose => showBigWinLose;
    public Texture? ResultIcon1 => resultIcon1;
    public Texture? ResultIcon2 => resultIcon2;
    public Texture? ResultIcon3 => resultIcon3;
    /// <summary>The five captions: banker balance, seat balance, total bet, win/lose, previous balance.</summary>
    public (string Banker, string Balance, string TotalBet, string WinLose, string Previous) Captions =>
        (bankerBalanceCaption, playerBalanceCaption, totalBetCaption, winLoseCaption, previousBalanceCaption);
    public string KeyHint => keyHint;
    /// <summary>The fitted number labels of a seat panel (0 to 3): total bet, balance, previous balance, win/lose, big win/lose, its shadow.</summary>
    public IReadOnlyList<FitLabel> SeatLabels(int seat) => seatLabels[seat];
    /// <summary>The banker's fitted numbers: balance, big win/lose, its shadow.</summary>
    public IReadOnlyList<FitLabel> BankerLabels => bankerLabels;

    public override void OnCreate()
    {
        sounder = FindComponent<Sounder>();
        screenRatio = screenHeight / screenWidth;
        layout = new HudLayout(screenWidth, screenHeight);

        gameFlow = GetComponent<GameFlow>();
        paperParent = FindComponent<PaperParent>("PaperParent");
        chipsParent = FindComponent<ChipsParent>("ChipsParent");
        dicesParent = FindComponent<DicesParent>("DicesParent");
        pileUpParent = FindComponent<PileUpParent>("PileUpParent");
        banker = FindComponent<Banker>(Seats.Banker);
        for (var i = 0; i < 4; i++) seats[i] = FindComponent<Bet>(Seats.All[i]);
        FindOptionScreens();

        AdjustStyles();
        panelBackgrounds[0] = Player1Bg;
        panelBackgrounds[1] = Player2Bg;
        panelBackgrounds[2] = Player3Bg;
        panelBackgrounds[3] = Player4Bg;
        for (var i = 0; i < 4; i++) seatTexts[i] = new NumberTexts(5);
        // The dice bring the six result icons into view round by round: they load with the table.
        var icon = HudLayout.ResultIconRect(1, screenWidth);
        foreach (var t in (ReadOnlySpan<Texture?>)[ResultIconCalabash, ResultIconCoin, ResultIconCrab, ResultIconFish, ResultIconPrawn, ResultIconRooster])
            if (t is not null) Engine.Gui.DrawsLater(t, icon.Width, icon.Height);
    }

    /// <summary>
    /// The start panel shows only before the table's first round: once a round is under way its pictures'
    /// uploads are let go (they would load again if it showed).
    /// </summary>
    public void LetStartPanelGo()
    {
        InitialImage?.ReleaseUpload();
        foreach (var style in (ReadOnlySpan<GuiStyle>)[InitialHelpImageStyle, InitialTutorialImageStyle])
            foreach (var state in (ReadOnlySpan<GuiStyleState>)[style.Normal, style.Hover, style.Active, style.OnNormal, style.OnHover, style.OnActive])
                state.Background?.ReleaseUpload();
    }

    public override void OnFirstTick()
    {
        stepString = RoundSteps.Initial;
        ChangeLanguage();
    }

    /// <summary>Sizes, fonts, alignments and colours of the text styles, from the screen width.</summary>
    private void AdjustStyles()
    {
        var w = screenWidth;
        Value(BankerBalanceStyle, TextAnchor.UpperRight, 0.06f, wrap: true);
        Value(PlayerBalanceStyle, TextAnchor.UpperRight, 0.06f, wrap: true);
        Value(PlayerTotalBetStyle, TextAnchor.UpperLeft, 0.07f);
        Value(PlayerOldBalanceStyle, TextAnchor.UpperRight, 0.04f);
        Value(PlayerWinLoseStyle, TextAnchor.UpperRight, 0.04f);
        Value(BigPlayerWinLoseStyle, TextAnchor.UpperCenter, 0.1f);
        Value(BigPlayerWinLoseShadowStyle, TextAnchor.UpperCenter, 0.1f);
        BigPlayerWinLoseShadowStyle.Normal.TextColor = Color.Black;
        Value(BigBankerWinLoseStyle, TextAnchor.UpperCenter, 0.1f);
        Value(BigBankerWinLoseShadowStyle, TextAnchor.UpperCenter, 0.1f);
        BigBankerWinLoseShadowStyle.Normal.TextColor = Color.Black;

        LabelBankerStyle.Alignment = TextAnchor.UpperLeft;
        LabelBankerStyle.FontSize = (int)(w * 0.03f);
        LabelPlayerStyle.Alignment = TextAnchor.UpperLeft;
        LabelPlayerStyle.FontSize = (int)(w * 0.03f);
        LabelPlayerStyle.Normal.TextColor = Color.White;

        KeyHintStyle.Alignment = TextAnchor.UpperCenter;
        KeyHintStyle.WordWrap = true;
        KeyHintStyle.FontSize = (int)(w * 0.028f);

        void Value(GuiStyle s, TextAnchor anchor, float size, bool wrap = false)
        {
            s.Font = Forte;
            s.Alignment = anchor;
            s.FontSize = (int)(w * size);
            s.WordWrap = wrap;
        }
    }

    // Operations the round and the options menu call ----------------------------------------------

    /// <summary>The three result icons from the dice's results; a result that is not a picture keeps its icon.</summary>
    public void SetResultIcon()
    {
        if (dicesParent is null) return;
        resultIcon1 = IconOf(dicesParent.DiceResult1) ?? resultIcon1;
        resultIcon2 = IconOf(dicesParent.DiceResult2) ?? resultIcon2;
        resultIcon3 = IconOf(dicesParent.DiceResult3) ?? resultIcon3;
    }

    private Texture? IconOf(string? result) => result switch
    {
        Pictures.Calabash => ResultIconCalabash,
        Pictures.Crab => ResultIconCrab,
        Pictures.Fish => ResultIconFish,
        Pictures.Rooster => ResultIconRooster,
        Pictures.Prawn => ResultIconPrawn,
        Pictures.Coin => ResultIconCoin,
        _ => null,
    };

    /// <summary>Shows the result panels (values, then the big numbers blinking three times) or hides them at once.</summary>
    public Routine showHideBankerAndPlayerResult(bool isShow) => _resultPanels.Next().For(this, isShow);

    private readonly RoutinePool<ResultPanels> _resultPanels = new();

    /// <summary>Hides both at once; or shows the values, then blinks the big win or loss at 0.2 s and stays on it.</summary>
    private sealed class ResultPanels : Routine
    {
        private GameGUI? _gui;
        private bool _show;

        public ResultPanels For(GameGUI gui, bool show)
        {
            _gui = gui;
            _show = show;
            return this;
        }

        protected override bool Step(int n, out Wait wait)
        {
            var g = _gui!;
            wait = Wait.Seconds(0.2);
            if (!_show)
            {
                g.showResultValues = false;
                g.showBigWinLose = false;
                return false;
            }
            if (n == 0) g.showResultValues = true;
            else g.showBigWinLose = n % 2 == 1; // on, off, on, off, on
            return n < 5;
        }
    }

    private const string EnglishKeyHint = "Space or Enter: next step    Esc: options    V: video for beans\nArrow keys, Page Up, Page Down, S: shake the dice";

    /// <summary>Takes the captions of the stored language, the English ones while none of the three is stored.</summary>
    public void ChangeLanguage()
    {
        switch (LanguageCodes.Stored(Preferences))
        {
            case LanguageCodes.En:
                bankerBalanceCaption = playerBalanceCaption = "Balance :";
                totalBetCaption = "Total Bet :";
                winLoseCaption = "Win/Lose :";
                previousBalanceCaption = "Previous Bal.:";
                keyHint = EnglishKeyHint;
                break;
            case LanguageCodes.Cn:
                bankerBalanceCaption = playerBalanceCaption = "结余 :";
                totalBetCaption = "总投注 :";
                winLoseCaption = "赢/输";
                previousBalanceCaption = "之前结余";
                keyHint = "空格键或回车键：下一步    Esc：选项    V：看视频得金豆\n方向键、Page Up、Page Down、S：摇骰子";
                break;
            case LanguageCodes.Tw:
                bankerBalanceCaption = playerBalanceCaption = "結餘 :";
                totalBetCaption = "總投注 :";
                winLoseCaption = "贏/輸";
                previousBalanceCaption = "之前結餘";
                keyHint = "空白鍵或 Enter：下一步    Esc：選項    V：看影片得金豆\n方向鍵、Page Up、Page Down、S：搖骰子";
                break;
        }
        MeasureCaptions();
    }

    /// <summary>
    /// Where each caption's text ends, in its panel (or, for the banker's, on the screen): a number on the
    /// caption's row keeps clear of it by <see cref="CaptionGap"/> and is drawn smaller when it would not.
    /// </summary>
    private void MeasureCaptions()
    {
        var m = Engine.Ui.Measurer;
        balanceCaptionEnd = CaptionEnd(layout.balanceCaptionRect, playerBalanceCaption, LabelPlayerStyle, m);
        winLoseCaptionEnd = CaptionEnd(layout.winLoseCaptionRect, winLoseCaption, LabelPlayerStyle, m);
        previousCaptionEnd = CaptionEnd(layout.previousBalanceCaptionRect, previousBalanceCaption, LabelPlayerStyle, m);
        bankerCaptionEnd = CaptionEnd(layout.bankerCaptionRect, bankerBalanceCaption, LabelBankerStyle, m);
    }

    private static float CaptionEnd(Rect r, string caption, GuiStyle style, ITextMeasurer m) =>
        caption.Length == 0 ? r.X
            : r.X + style.PaddingLeft + TextLayout.Measure(caption, style.Font, style.FontSize, r.Width, false, m).Width;

    /// <summary>Room between a caption and the number on its row, as a fraction of the screen width.</summary>
    public const float CaptionGap = 0.015f;

    /// <summary>The width a number drawn in <paramref name="r"/> (aligned right) may take: from the caption's end to the rectangle's right edge.</summary>
    private float RoomRightOf(float captionEnd, Rect r) => r.XMax - (captionEnd + CaptionGap * screenWidth);

    /// <summary>The house video hides the HUD while it plays (false) and brings it back (true).</summary>
    public void ShowHideGUIByPlayingZentaroVideo(bool isShow) => guiVisible = isShow;

    /// <summary>A tap on a picture of the mat: stakes the selected chip for its seat, blinks the paper, rebuilds the towers.</summary>
    public void BetOnPicture(string picture)
    {
        var player = chipsParent?.Player;
        if (player is null) return;
        var i = SeatIndex(player);
        if (i >= 0) seats[i]?.BetOn(picture, chipsParent!.ChipValue);
        paperParent?.FlashBettingPaper(picture);
        pileUpParent?.BuildTowers(player);
    }

    /// <summary>The clear button of a seat panel: the seat's stakes go and its towers are rebuilt.</summary>
    public void ClearBets(int seat)
    {
        sounder?.PlayRejectSound();
        seats[seat]?.ResetAll();
        pileUpParent?.BuildTowers(Seats.All[seat]);
    }

    private static int SeatIndex(string seat) => seat switch
    {
        Seats.Player1 => 0,
        Seats.Player2 => 1,
        Seats.Player3 => 2,
        Seats.Player4 => 3,
        _ => -1,
    };

    /// <summary>
    /// Click, then the help pages after a tenth of a second. The table is noted in the screens'
    /// history first, so that going back from the help returns to it.
    /// </summary>
    public IEnumerable<Wait> GoToHelp()
    {
        sounder?.PlayClickSound();
        yield return Wait.Seconds(0.1);
        ScreenHistory.Of(Engine).Visit(Engine.Scenes.Current);
        Engine.Scenes.Load(HelpScene);
    }

    /// <summary>The scene of the help pages.</summary>
    public const string HelpScene = SceneNames.HelpGame;

    /// <summary>The sign colour of a number: below 0 (1, 0, 0.4), 0 or above (0, 0.8, 1).</summary>
    public static Color SignColor(int value) => value < 0 ? new Color(1, 0, 0.4f, 1) : new Color(0, 0.8f, 1, 1);
}
