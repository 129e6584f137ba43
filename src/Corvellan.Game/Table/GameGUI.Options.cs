using System.Numerics;
using Corvellan.Game.Round;
using Corvellan.Game.Screens;

namespace Corvellan.Game.Table;

public sealed partial class GameGUI
{
    // The options menu, the tutorial overlay and the corner view, each on its own object.

    private OptionInGame? optionInGame;
    private Tutorial? tutorial;
    private SubCam? subCam;

    private void FindOptionScreens()
    {
        tutorial = FindComponent<Tutorial>("Tutorial");
        optionInGame = FindComponent<OptionInGame>("OptionInGame");
        subCam = FindComponent<SubCam>("SubCam");
    }

    /// <summary>Whether the options menu is open.</summary>
    public bool OptionsOpen => optionInGame is { showingOptPanel: true };

    private void OpenOptions()
    {
        if (optionInGame is not null) optionInGame.showingOptPanel = true;
    }

    /// <summary>
    /// Esc: an open options menu closes; a closed one opens only where its button shows (not while the
    /// tutorial is on or the house video hides the HUD).
    /// </summary>
    private void ToggleOptions()
    {
        if (!OptionsOpen && (TutorialShown || !guiVisible)) return;
        optionInGame?.ToggleOptPanel();
    }

    /// <summary>
    /// Whether a HUD control that still works while the options menu is open lies under
    /// <paramref name="point"/> (screen pixels from the top-left): while betting, the seat panels'
    /// clear buttons.
    /// </summary>
    public bool WorksUnderOptions(Vector2 point)
    {
        if (stepString != RoundSteps.Bet || layout.band < 0) return false;
        foreach (var seat in HudLayout.Seats)
            if (layout.ClearBetButtonOnScreen(seat).Contains(point)) return true;
        return false;
    }

    /// <summary>Whether the tutorial overlay shows.</summary>
    public bool TutorialShown => tutorial is { showTutorial: true };

    private void ShowTutorial(bool show)
    {
        if (tutorial is not null) tutorial.showTutorial = show;
    }

    private void ShowSubCam(bool show) => subCam?.ShowSubCam(show);
}
