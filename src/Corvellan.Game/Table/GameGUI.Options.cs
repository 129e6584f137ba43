namespace Corvellan.Game.Table;

public sealed partial class GameGUI
{
    // The options menu, the tutorial overlay and the corner view, all on their own objects
    // ("OptionInGame", "Tutorial", "SubCam"). Until those screens are in the scene the HUD behaves as
    // if the menu were closed and the tutorial hidden.

    private void FindOptionScreens()
    {
    }

    /// <summary>Whether the options menu is open.</summary>
    public bool OptionsOpen => false;

    private void OpenOptions()
    {
    }

    /// <summary>Esc: the options menu opens, or closes when it is open.</summary>
    private void ToggleOptions()
    {
        if (OptionsOpen) return;
        OpenOptions();
    }

    /// <summary>Whether the tutorial overlay shows.</summary>
    public bool TutorialShown => false;

    private void ShowTutorial(bool show)
    {
        _ = show;
    }

    private void ShowSubCam(bool show)
    {
        _ = show;
    }
}
