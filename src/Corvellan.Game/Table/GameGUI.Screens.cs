/*
 * Draws the HUD for the current round step and turns taps and desktop keys into round actions.
 * OnGui draws the result icons and the options button, then picks one screen by stepString; OnTick
 * watches the keys and StepKey repeats the step's main tap. Both paths meet in the small methods
 * that start a gameFlow sequence. The screens read shared state: the layout's rectangles, the
 * result flags, the seats and the banker. Amount styles are shared between panels, so their colour
 * is set just before each draw.
 */
using System.Globalization;
using Corvellan.Game.Round;
using Corvellan.Platform;

namespace Corvellan.Game.Table;

public sealed partial class GameGUI
{
    /// <summary>GUI depth of the HUD: behind the options menu, the tutorial and the tower labels.</summary>
    public const int HudDepth = -10;

    private static readonly Color White = new(1, 1, 1, 1);

    public override void OnGui(Gui gui)
    {
        var w = screenWidth;
        var h = screenHeight;

        if (guiVisible)
        {
            // The icons are drawn at any step while their flags are set, which is why NextRound
            // has to clear them.
            if (showResultIcons1) gui.DrawTexture(HudLayout.ResultIconRect(1, w), resultIcon1, ScaleMode.ScaleToFit);
            if (showResultIcons2) gui.DrawTexture(HudLayout.ResultIconRect(2, w), resultIcon2, ScaleMode.ScaleToFit);
            if (showResultIcons3) gui.DrawTexture(HudLayout.ResultIconRect(3, w), resultIcon3, ScaleMode.ScaleToFit);
        }

        if (!OptionsOpen && !TutorialShown && guiVisible)
        {
            gui.Depth = HudDepth;
            // Comes before the step's screen on purpose: once a tap here has opened the menu, the
            // screen drawn later in the same pass finds OptionsOpen true and takes no round tap.
            if (gui.Button(HudLayout.OptionsButtonRect(w, h), "", OptionIconStyle))
            {
                OpenOptions();
                sounder?.PlayClickSound();
            }
        }

        switch (stepString)
        {
            case RoundSteps.Initial: StartScreen(gui); break;
            case RoundSteps.Shake: ShakeScreen(gui); break;
            case RoundSteps.Bet: BetScreen(gui); break;
            case RoundSteps.Open: OpenScreen(gui); break;
            case RoundSteps.Result: ResultScreen(gui); break;
        }
    }

    /// <summary>
    /// The cup's two tap areas: over the dice's platform, and the set-aside cup where it is drawn on
    /// screen. The first under a tap takes it, so one tap fires one of them at most.
    /// </summary>
    private bool CupButton(Gui gui)
    {
        // Both buttons are called before their results are combined. Joining the calls themselves
        // with || would skip the second button in the pass where the first one fires.
        var overPlatform = gui.Button(layout.cupButtonRect, "", TransparentButtonStyle);
        var onCup = gui.Button(layout.setAsideCupButtonRect, "", TransparentButtonStyle);
        return overPlatform || onCup;
    }

    private void StartScreen(Gui gui)
    {
        // Leaving here, before BeginGroup, keeps the group calls paired.
        if (OptionsOpen || !guiVisible) return;
        if (CupButton(gui)) StartNewRound();

        gui.BeginGroup(layout.initialPanelRect);
        gui.DrawTexture(layout.initialImageRect, InitialImage);
        if (gui.Button(layout.tutorialButtonRect, "", InitialTutorialImageStyle)) ShowTutorial(true);
        if (gui.Button(layout.helpButtonRect, "", InitialHelpImageStyle) && !OptionsOpen && guiVisible)
            StartSequence(GoToHelp());
        gui.EndGroup();

        // The desktop's keys, under the start panel.
        var p = layout.initialPanelRect;
        // Placed after EndGroup because the rectangle is in screen coordinates. It is widened
        // evenly, so the hint stays centred under the panel: on a 400 pixel wide screen it starts
        // 20 pixels further left and is 40 wider.
        gui.Label(new Rect(p.X - 0.05f * screenWidth, p.YMax + 0.01f * screenWidth, p.Width + 0.1f * screenWidth, 0.12f * screenWidth),
            keyHint, KeyHintStyle);
    }

    private void ShakeScreen(Gui gui)
    {
        if (OptionsOpen || !guiVisible) return;
        // Touches are read in the input pass only, so the other GUI passes of a frame do not
        // handle the same touch again.
        if (gui.IsInputPass && dicesParent is not null)
        {
            var area = layout.shakeAreaRect;
            for (var i = 0; i < Input.TouchCount; i++)
            {
                var t = Input.GetTouch(i);
                if (t.Phase == TouchPhase.Began)
                {
                    // A new touch only sets the torque directions; isPressShake keeps its value
                    // until a later phase of the touch is seen.
                    dicesParent.SetAllTorqueDirection();
                    continue;
                }
                // Only a touch resting inside the area counts as pressing; one that moves, ends or
                // lies outside clears the flag. The right and bottom edges are exclusive. With
                // several touches, the last one past its Began phase decides.
                dicesParent.isPressShake = t.Phase == TouchPhase.Stationary
                    && t.Position.X >= area.X && t.Position.X < area.X + area.Width
                    && t.Position.Y >= area.Y && t.Position.Y < area.Y + area.Height;
            }
        }
        if (gui.Button(layout.stopShakeButtonRect, "", TransparentButtonStyle)) PutDown();
    }

    private void BetScreen(Gui gui)
    {
        // Only the cup and picture buttons depend on this check. The balances and seat panels
        // below are drawn with the options menu open too, and their clear buttons keep working
        // there, which WorksUnderOptions reports.
        if (!OptionsOpen && guiVisible)
        {
            if (gui.Button(layout.openCupButtonRect, "", TransparentButtonStyle)) OpenCup();
            if (gui.Button(layout.calabashButtonRect, "", TransparentButtonStyle)) BetOnPicture(Pictures.Calabash);
            if (gui.Button(layout.crabButtonRect, "", TransparentButtonStyle)) BetOnPicture(Pictures.Crab);
            if (gui.Button(layout.fishButtonRect, "", TransparentButtonStyle)) BetOnPicture(Pictures.Fish);
            if (gui.Button(layout.roosterButtonRect, "", TransparentButtonStyle)) BetOnPicture(Pictures.Rooster);
            if (gui.Button(layout.prawnButtonRect, "", TransparentButtonStyle)) BetOnPicture(Pictures.Prawn);
            if (gui.Button(layout.coinButtonRect, "", TransparentButtonStyle)) BetOnPicture(Pictures.Coin);
        }

        var bankerBalance = banker?.bankerBalance ?? 0;
        BankerBalanceStyle.Normal.TextColor = SignColor(bankerBalance);
        // Each FitLabel remembers one text, room and style. Keeping a separate one per amount
        // avoids measuring again on every draw.
        bankerLabels[0].Draw(gui, layout.bankerBalanceRect, RoomRightOf(bankerCaptionEnd, layout.bankerBalanceRect),
            bankerTexts.Text(0, bankerBalance), BankerBalanceStyle, Engine.Ui.Measurer);
        gui.Label(layout.bankerCaptionRect, bankerBalanceCaption, LabelBankerStyle);

        for (var i = 0; i < 4; i++) BetPanel(gui, i);
    }

    private void BetPanel(Gui gui, int i)
    {
        // A missing seat is drawn with zero amounts.
        var bet = seats[i];
        var texts = seatTexts[i];
        var fits = seatLabels[i];
        var m = Engine.Ui.Measurer;
        // The rectangles used up to EndGroup are relative to the panel, so one set of them serves
        // all four seats.
        gui.BeginGroup(SeatPanel(i));
        gui.DrawTexture(layout.panelBackgroundRect, panelBackgrounds[i]);
        gui.Label(layout.balanceCaptionRect, playerBalanceCaption, LabelPlayerStyle);
        gui.Label(layout.totalBetCaptionRect, totalBetCaption, LabelPlayerStyle);
        if (gui.Button(layout.clearBetButtonRect, "", CanceIconStyle)) ClearBets(i);
        var totalBet = bet?.totalBet ?? 0;
        if (totalBet != 0)
        {
            PlayerTotalBetStyle.Normal.TextColor = SignColor(totalBet);
            // The total lies under its caption, left of the clear button.
            var room = MathF.Min(layout.totalBetRect.XMax, layout.clearBetButtonRect.X - CaptionGap * screenWidth) - layout.totalBetRect.X;
            // The room runs from the text's left edge to its own right edge or to the gap before
            // the clear button, whichever comes first. With a rectangle from 10 to 110, the button
            // at 90 and a gap of 5, it is 75.
            fits[0].Draw(gui, layout.totalBetRect, room, texts.Text(0, totalBet), PlayerTotalBetStyle, m);
        }
        var balance = bet?.balance ?? 0;
        PlayerBalanceStyle.Normal.TextColor = SignColor(balance);
        fits[1].Draw(gui, layout.balanceRect, RoomRightOf(balanceCaptionEnd, layout.balanceRect), texts.Text(1, balance), PlayerBalanceStyle, m);
        gui.EndGroup();
    }

    private void OpenScreen(Gui gui)
    {
        // Runs before the early return, so the corner view is switched off even while the menu is
        // open or the HUD is hidden.
        ShowSubCam(false);
        if (OptionsOpen || !guiVisible) return;
        if (gui.Button(layout.revealButtonRect, "", TransparentButtonStyle))
        {
            ShowResult();
            ShowTutorial(false);
        }
    }

    private void ResultScreen(Gui gui)
    {
        if (!guiVisible) return;
        ShowSubCam(true);
        if (!OptionsOpen && CupButton(gui)) NextRound();

        var bankerBalance = banker?.bankerBalance ?? 0;
        var bankerWinLose = banker?.bankerWinLose ?? 0;
        gui.Label(layout.bankerCaptionRect, bankerBalanceCaption, LabelBankerStyle);
        // The balance already includes the round's result, so the result is taken off again until
        // the values may show. With a balance of 120 after a win of 20, the banker shows 100 first
        // and 120 later. Overflow wraps instead of throwing.
        var shown = showResultValues ? bankerBalance : unchecked(bankerBalance - bankerWinLose);
        BankerBalanceStyle.Normal.TextColor = SignColor(shown);
        var m = Engine.Ui.Measurer;
        bankerLabels[0].Draw(gui, layout.bankerBalanceRect, RoomRightOf(bankerCaptionEnd, layout.bankerBalanceRect),
            bankerTexts.Text(1, shown), BankerBalanceStyle, m);

        if (showBigWinLose)
        {
            BigBankerWinLoseStyle.Normal.TextColor = SignColor(bankerWinLose);
            // A banker who broke even gets no big text, unlike a seat, which shows a tie.
            if (bankerWinLose != 0)
            {
                var text = bankerTexts.Text(2, bankerWinLose, bankerWinLose > 0 ? "+" : "");
                // The shadow is drawn first so that the coloured text lies over it. Each has its
                // own FitLabel because the styles differ: a shared one would see a new style, and
                // measure, on every draw.
                bankerLabels[2].Draw(gui, layout.bankerWinLoseShadowRect, layout.bankerWinLoseShadowRect.Width, text, BigBankerWinLoseShadowStyle, m);
                bankerLabels[1].Draw(gui, layout.bankerWinLoseRect, layout.bankerWinLoseRect.Width, text, BigBankerWinLoseStyle, m);
            }
        }

        for (var i = 0; i < 4; i++) ResultPanel(gui, i);
    }

    private void ResultPanel(Gui gui, int i)
    {
        var bet = seats[i];
        var texts = seatTexts[i];
        var balance = bet?.balance ?? 0;
        var winLose = bet?.winLose ?? 0;
        var fits = seatLabels[i];
        var m = Engine.Ui.Measurer;
        gui.BeginGroup(SeatPanel(i));
        gui.DrawTexture(layout.panelBackgroundRect, panelBackgrounds[i]);
        gui.Label(layout.balanceCaptionRect, playerBalanceCaption, LabelPlayerStyle);
        gui.Label(layout.winLoseCaptionRect, winLoseCaption, LabelPlayerStyle);
        gui.Label(layout.previousBalanceCaptionRect, previousBalanceCaption, LabelPlayerStyle);

        // Undoes the round's result to get the balance before it: a balance of 80 after a loss of
        // 20 (winLose -20) gives 100. This amount shows from the start of the step; the new
        // balance waits for showResultValues.
        var previous = unchecked(balance - winLose);
        PlayerOldBalanceStyle.Normal.TextColor = SignColor(previous);
        fits[2].Draw(gui, layout.previousBalanceRect, RoomRightOf(previousCaptionEnd, layout.previousBalanceRect),
            texts.Text(2, previous), PlayerOldBalanceStyle, m);

        if (showResultValues)
        {
            PlayerWinLoseStyle.Normal.TextColor = SignColor(winLose);
            var prefix = winLose > 0 ? (i == 2 ? "+ " : "+") : "";
            fits[3].Draw(gui, layout.winLoseRect, RoomRightOf(winLoseCaptionEnd, layout.winLoseRect),
                texts.Text(3, winLose, prefix), PlayerWinLoseStyle, m);
            PlayerBalanceStyle.Normal.TextColor = SignColor(balance);
            fits[1].Draw(gui, layout.balanceRect, RoomRightOf(balanceCaptionEnd, layout.balanceRect), texts.Text(1, balance), PlayerBalanceStyle, m);
        }

        if (showBigWinLose)
        {
            BigPlayerWinLoseStyle.Normal.TextColor = SignColor(winLose);
            // Stays null for a seat that neither won, lost nor bet, and then nothing is drawn. A
            // seat that bet 10 and ended at 0 gets the tie text, in white instead of the sign's
            // colour.
            string? big = null;
            if (winLose > 0) big = texts.Text(4, winLose, "+");
            else if (winLose < 0) big = texts.Text(4, winLose);
            else if ((bet?.totalBet ?? 0) != 0)
            {
                BigPlayerWinLoseStyle.Normal.TextColor = White;
                big = TieText;
            }
            if (big is not null)
            {
                fits[5].Draw(gui, layout.bigWinLoseShadowRect, layout.bigWinLoseShadowRect.Width, big, BigPlayerWinLoseShadowStyle, m);
                fits[4].Draw(gui, layout.bigWinLoseRect, layout.bigWinLoseRect.Width, big, BigPlayerWinLoseStyle, m);
            }
        }
        gui.EndGroup();
    }

    /// <summary>What a seat that bet and broke even shows.</summary>
    public const string TieText = "Tie";

    /// <summary>
    /// Any index other than 0 to 2 gets the fourth panel; the callers pass 0 to 3.
    /// </summary>
    private Rect SeatPanel(int i) => i switch
    {
        0 => layout.player1PanelRect,
        1 => layout.player2PanelRect,
        2 => layout.player3PanelRect,
        _ => layout.player4PanelRect,
    };

    // The round's taps ------------------------------------------------------------------------------

    private void StartNewRound()
    {
        // Without a gameFlow the tap does nothing; the other round taps keep the same rule.
        if (gameFlow is not null) StartSequence(gameFlow.TapToZoomInAndShake());
    }

    private void PutDown()
    {
        if (gameFlow is not null) StartSequence(gameFlow.TapToZoomOutAndStartBet());
    }

    private void OpenCup()
    {
        if (gameFlow is not null) StartSequence(gameFlow.TapToZoomInAndOpen());
    }

    private void ShowResult()
    {
        if (gameFlow is not null) StartSequence(gameFlow.TapToZoomOutAndShowResult());
    }

    private void NextRound()
    {
        StartNewRound();
        // OnGui draws the icons by these flags alone, so without this the old result would stay on
        // screen into the new round.
        showResultIcons1 = showResultIcons2 = showResultIcons3 = false;
    }

    // Keys of the desktop ----------------------------------------------------------------------------
    // Space or Enter does what the step's main tap does; Esc opens and closes the options menu. A key
    // acts when it is released, and only if no alert was up when it went down: the same press that
    // closes an alert does not start the step again, nor does a press that opens one close it.

    private bool stepKeyArmed;
    private bool optionsKeyArmed;

    public override void OnTick()
    {
        var alert = Engine.Alert.IsShowing;
        // The press is handled before the release, so a key that goes down and up within one tick
        // still acts. An alert showing at the press leaves the key unarmed, and its release is
        // then ignored.
        if (Input.GetKeyDown("Space") || Input.GetKeyDown("Enter")) stepKeyArmed = !alert;
        if (Input.GetKeyDown("Escape")) optionsKeyArmed = !alert;

        // Space and Enter share one flag, which the first release clears: holding both and letting
        // both go plays the step once.
        if ((Input.GetKeyUp("Space") || Input.GetKeyUp("Enter")) && stepKeyArmed)
        {
            stepKeyArmed = false;
            // Checked again because an alert may have come up while the key was held. The flag is
            // already cleared, so that press is used up.
            if (!alert) StepKey();
        }
        if (Input.GetKeyUp("Escape") && optionsKeyArmed)
        {
            optionsKeyArmed = false;
            // Not while the house video plays: the menu would open over it.
            if (!alert && guiVisible) ToggleOptions();
        }
    }

    /// <summary>What the step's tap over the cup does: start, put down, open, show the result, next round.</summary>
    public void StepKey()
    {
        // Below 3:2 the table is not laid out and its buttons have no area: the key plays nothing either.
        if (OptionsOpen || !guiVisible || layout.band < 0) return;
        switch (stepString)
        {
            case RoundSteps.Initial: StartNewRound(); break;
            case RoundSteps.Shake: PutDown(); break;
            case RoundSteps.Bet: OpenCup(); break;
            // Hides the tutorial as the reveal button in OpenScreen does; the two places must stay
            // alike.
            case RoundSteps.Open:
                ShowResult();
                ShowTutorial(false);
                break;
            case RoundSteps.Result: NextRound(); break;
        }
    }
}
