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

    /// <summary>Esc: the options menu opens, or closes when it is open.</summary>
    private void ToggleOptions() => optionInGame?.ToggleOptPanel();

    /// <summary>Whether the tutorial overlay shows.</summary>
    public bool TutorialShown => tutorial is { showTutorial: true };

    private void ShowTutorial(bool show)
    {
        if (tutorial is not null) tutorial.showTutorial = show;
    }

    private void ShowSubCam(bool show) => subCam?.ShowSubCam(show);
}
