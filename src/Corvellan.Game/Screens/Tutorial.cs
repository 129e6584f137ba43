using Corvellan.Game.Table;
using Corvellan.Platform;

namespace Corvellan.Game.Screens;

/// <summary>
/// The tutorial overlay: a shade over the table and pointing fingers showing what to touch in each
/// step of the round, while the HUD has it on.
/// </summary>
public sealed class Tutorial : Component
{
    /// <summary>GUI depth of the overlay: over the HUD, under the options menu.</summary>
    public const int GuiDepth = -20;

    public bool showTutorial;
    public Texture? TutorialFinger1, TutorialFinger2, TutorialFinger3, TutorialFingerShake, Bg;
    public float screenWidth, screenHeight;
    public float fingerWidth, fingerHeight;
    /// <summary>The HUD, whose round step the overlay follows.</summary>
    public GameGUI? gameGUI;

    public Tutorial()
    {
        screenWidth = Screen.Width;
        screenHeight = Screen.Height;
    }

    public override void OnCreate()
    {
        gameGUI = FindComponent<GameGUI>("GameControl");
        fingerWidth = 0.25f * screenWidth;
        fingerHeight = 0.3f * screenWidth;
    }

    public override void OnGui(Gui gui)
    {
        gui.Depth = GuiDepth;
        // Nothing over the house video, which hides the HUD while it plays.
        if (!showTutorial || gameGUI is { GuiVisible: false }) return;
        float w = screenWidth, h = screenHeight;
        switch (gameGUI?.stepString)
        {
            case "guiOfInitial":
                gui.DrawTexture(new Rect(0, 0, w, h), Bg);
                Finger(gui, TutorialFinger1, 0.3f * w, 0.15f * h);
                break;
            case "guiOfShake":
                gui.DrawTexture(new Rect(0, 0, w, h), Bg);
                gui.DrawTexture(new Rect(0.35f * w, 0.2f * h, 0.3f * w, 0.65f * w), TutorialFingerShake);
                Finger(gui, TutorialFinger1, 0.75f * w, 0.07f * h);
                Finger(gui, TutorialFinger2, 0.35f * w, 0.69f * h);
                break;
            case "guiOfBet":
                gui.DrawTexture(new Rect(0, 0, w, h), Bg);
                Finger(gui, TutorialFinger1, 0.33f * w, 0.68f * h);
                Finger(gui, TutorialFinger2, 0.25f * w, 0.38f * h);
                Finger(gui, TutorialFinger3, 0.38f * w, 0.17f * h);
                break;
            case "guiOfOpen":
                gui.DrawTexture(new Rect(0, 0, w, h), Bg);
                Finger(gui, TutorialFinger1, 0.4f * w, 0.55f * h);
                break;
        }
    }

    private void Finger(Gui gui, Texture? finger, float x, float y) =>
        gui.DrawTexture(new Rect(x, y, fingerWidth, fingerHeight), finger);
}

