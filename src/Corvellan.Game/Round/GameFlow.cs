using Corvellan.Game.Screens;
using Corvellan.Game.Table;
using Corvellan.Platform;

namespace Corvellan.Game.Round;

/// <summary>
/// The round, step by step: a new round clears the table, takes a golden bean and closes the cup over
/// shaking dice; the put-down reads the dice and opens betting when they lie flat and apart; the open
/// lifts the cup and settles every seat; the result zooms back and sends the towers to the winners or
/// the banker. Each step is a timed sequence that the HUD starts on a tap. Four flags guard them: at
/// most one is up at a time, each sequence lowers its own in its first step, so a tap that arrives
/// while a step runs does nothing. Sits on "GameControl" with the HUD and the notice.
/// </summary>
public sealed class GameFlow : Component
{
    /// <summary>A new round may start.</summary>
    public bool isReadyToShake = true;
    /// <summary>The cup shakes and may be set down.</summary>
    public bool isReadyToBet;
    /// <summary>The cup is down and bets are open.</summary>
    public bool isReadyToOpen;
    /// <summary>The cup is open and the result may be shown.</summary>
    public bool isReadyToShowResult;

    private Sounder? sounder;
    private GoldenBeansScript? goldenBeans;
    private LanguageMessage? languageMessage;
    private ScreenMessage? screenMessage;
    private GameGUI? gameGUI;
    private Backdrop? backdrop;
    private DicesParent? dicesParent;
    private ChipsParent? chipsParent;
    private PaperParent? paperParent;
    private PileUpParent? pileUpParent;
    private CameraMainAnimation? cameraMainAnimation;
    private CupBody? cupBody;
    private Banker? banker;
    private readonly Bet?[] seats = new Bet?[4];
    /// <summary>The round's settlement, filled anew at each open.</summary>
    private readonly PreferenceBatch _settlement = new();

    /// <summary>How many times the seats have been settled since the scene opened.</summary>
    public int Settlements { get; private set; }

    /// <summary>True while any of the four steps may be tapped.</summary>
    public bool IsIdle => isReadyToShake || isReadyToBet || isReadyToOpen || isReadyToShowResult;

    public override void OnCreate()
    {
        sounder = FindComponent<Sounder>();
        goldenBeans = FindComponent<GoldenBeansScript>();
        languageMessage = FindComponent<LanguageMessage>();
        screenMessage = GetComponent<ScreenMessage>();
        gameGUI = GetComponent<GameGUI>();
        backdrop = FindComponent<Backdrop>("Backdrop");
        dicesParent = FindComponent<DicesParent>("DicesParent");
        chipsParent = FindComponent<ChipsParent>("ChipsParent");
        paperParent = FindComponent<PaperParent>("PaperParent");
        pileUpParent = FindComponent<PileUpParent>("PileUpParent");
        cupBody = FindComponent<CupBody>("Cup_Body");
        cameraMainAnimation = Camera.Main(Engine)?.GetComponent<CameraMainAnimation>() ?? FindComponent<CameraMainAnimation>();
        banker = FindComponent<Banker>(Seats.Banker);
        for (var i = 0; i < 4; i++) seats[i] = FindComponent<Bet>(Seats.All[i]);
        FindOptionsMenu();
    }

    /// <summary>New round: clear the table, take a bean, close the cup, start shaking.</summary>
    public IEnumerable<Wait> TapToZoomInAndShake()
    {
        foreach (var seat in seats) seat?.ResetAll();
        dicesParent?.ResetDiceResult();
        paperParent?.ResetToNormal();
        chipsParent?.hideChips();
        if (pileUpParent is not null)
        {
            pileUpParent.HideBetAmount();
            pileUpParent.ResetBetAmount();
            pileUpParent.DestroyAllTower();
            pileUpParent.ResetAllTowersPosition();
        }
        if (gameGUI is not null) StartSequence(gameGUI.showHideBankerAndPlayerResult(false));

        if (!isReadyToShake) yield break;
        isReadyToShake = false;

        if (goldenBeans is null || !goldenBeans.MinusOneGoldenBean())
        {
            isReadyToShake = true;
            var text = languageMessage?.InStoredLanguage(languageMessage.popUpMessage, "NotEnoughGoldenBeans") ?? "";
            Engine.Alert.Show("", text, "OK");
            yield break;
        }

        if (cupBody is not null) StartSequence(cupBody.PositionClose());
        yield return Wait.Seconds(0.5);

        SetCupClosing(true);
        if (dicesParent is not null)
        {
            dicesParent.isDicesLock = false;
            dicesParent.HideDicesTexture();
            dicesParent.SetAllTorqueDirection();
            StartSequence(dicesParent.AutoShake());
        }
        cameraMainAnimation?.ZoomToShake();
        backdrop?.ZoomToShake();
        SetStep(RoundSteps.Shake);
        yield return Wait.Seconds(1.2);

        isReadyToBet = true;
        ShowNotice(ScreenMessage.TryHold);
    }

    /// <summary>Set the cup down, read the dice, open betting if the dice lie well.</summary>
    public IEnumerable<Wait> TapToZoomOutAndStartBet()
    {
        if (!isReadyToBet) yield break;
        isReadyToBet = false;

        dicesParent?.GetDicesResult();
        yield return Wait.Seconds(0.5);

        var status = dicesParent?.DiscesStatus ?? DiceResults.None;
        ShowNotice(status);
        if (status != DiceResults.InPlace)
        {
            sounder?.PlayRejectSound();
            isReadyToBet = true;
            yield break;
        }

        cameraMainAnimation?.ZoomToNormal();
        backdrop?.ZoomToNormal();
        if (dicesParent is not null) dicesParent.isDicesLock = true;
        yield return Wait.Seconds(1.2);

        chipsParent?.showChips();
        pileUpParent?.ShowBetAmount();
        isReadyToOpen = true;
        SetStep(RoundSteps.Bet);
        gameGUI?.SetResultIcon();
    }

    /// <summary>Lift the cup, settle every seat, reveal the three result icons one by one.</summary>
    public IEnumerable<Wait> TapToZoomInAndOpen()
    {
        if (!isReadyToOpen) yield break;
        isReadyToOpen = false;

        if (cupBody is not null) StartSequence(cupBody.PositionOpen());
        yield return Wait.Seconds(0.5);

        SetCupClosing(false);
        dicesParent?.ShowDicesTexture();
        // The lifetime totals and the four balances are one write: a round is stored whole or not at all.
        var settlement = _settlement;
        settlement.Clear();
        dicesParent?.SaveEachTotalToPreferences(settlement);
        pileUpParent?.HideBetAmount();
        cameraMainAnimation?.ZoomToOpen();
        foreach (var seat in seats) seat?.CalculateWinLose(settlement);
        Preferences.Write(settlement);
        banker?.CalculateBalance();
        Settlements++;
        SetStep(RoundSteps.Open);
        yield return Wait.Seconds(1.2);

        if (gameGUI is not null) gameGUI.showResultIcons1 = true;
        sounder?.PlayResultSound();
        yield return Wait.Seconds(0.2);

        if (gameGUI is not null) gameGUI.showResultIcons2 = true;
        sounder?.PlayResultSound();
        yield return Wait.Seconds(0.2);

        if (gameGUI is not null) gameGUI.showResultIcons3 = true;
        sounder?.PlayResultSound();
        chipsParent?.hideChips();
        isReadyToShowResult = true;
    }

    /// <summary>Zoom back, flash the winning pictures, show the result panels, move the chip towers.</summary>
    public IEnumerable<Wait> TapToZoomOutAndShowResult()
    {
        if (!isReadyToShowResult) yield break;
        isReadyToShowResult = false;

        cameraMainAnimation?.ZoomToNormal();
        yield return Wait.Seconds(1.2);

        SetStep(RoundSteps.Result);
        pileUpParent?.ShowBetAmount();
        if (paperParent is not null) StartSequence(paperParent.CheckFlashPapers());
        yield return Wait.Seconds(0.5);

        if (gameGUI is not null) StartSequence(gameGUI.showHideBankerAndPlayerResult(true));
        sounder?.PlayCashMoveSound();
        pileUpParent?.MoveTowersToPlayerOrBanker();
        yield return Wait.Seconds(2);

        isReadyToShake = true;
    }

    private void SetStep(string step)
    {
        if (gameGUI is null) return;
        if (gameGUI.stepString == RoundSteps.Initial && step != RoundSteps.Initial) gameGUI.LetStartPanelGo();
        gameGUI.stepString = step;
    }

    private void ShowNotice(string what)
    {
        if (screenMessage is not null) StartSequence(screenMessage.showMessage(what));
    }

    // The in-game options menu must know while the cup is down (it re-applies the see-through choice
    // then), and the cup turns see-through while it covers the dice if the player chose so.

    private OptionInGame? optionInGame;
    private GameTheme? gameTheme;

    private void FindOptionsMenu()
    {
        optionInGame = FindComponent<OptionInGame>("OptionInGame");
        gameTheme = FindComponent<GameTheme>("OptionInGame");
    }

    /// <summary>The cup comes down over the dice (true) or goes aside (false).</summary>
    private void SetCupClosing(bool closing)
    {
        if (optionInGame is not null) optionInGame.isCupClosing = closing;
        gameTheme?.ToogleTransparent(closing);
    }
}
