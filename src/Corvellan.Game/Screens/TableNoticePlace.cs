using Corvellan.Game.Round;
using Corvellan.Game.Table;
using Corvellan.Platform;

namespace Corvellan.Game.Screens;

/// <summary>
/// Where the short notice (a screenshot saved) stands at the table. At the top between the corners, as
/// on the other screens, except while the round's three result icons stand there: with the cup open the
/// notice goes to the foot, under the dice (nothing else is drawn there then); with the result shown,
/// to the felt between the mat's lower row and the seats' panels, clear of the icons, the banker's
/// numbers, the flashing papers and the panels with their big numbers. While the options menu, the
/// house video or an advert covers the table it stays at the top.
/// </summary>
public sealed class TableNoticePlace : Component
{
    private GameGUI? gameGUI;
    private ToastPlacement? placement;

    public override void OnCreate()
    {
        gameGUI = GetComponent<GameGUI>();
        placement = GetComponent<ToastPlacement>();
    }

    public override void OnTick()
    {
        if (placement is null || gameGUI is null) return;
        var covered = gameGUI.OptionsOpen || !gameGUI.GuiVisible || Engine.Adverts.IsShowing;
        var (place, top, bottom) = covered ? (ToastPlace.Top, 0f, 0f) : For(gameGUI.stepString, gameGUI.Layout);
        placement.Place = place;
        placement.BandTop = top;
        placement.BandBottom = bottom;
    }

    /// <summary>The notice's place in a step of the round on a table laid out as <paramref name="layout"/> (its band at <see cref="ToastPlace.Between"/>).</summary>
    public static (ToastPlace Place, float BandTop, float BandBottom) For(string step, HudLayout layout)
    {
        // A screen below the bands has no mat or panels to keep clear of.
        if (HudLayout.BandOf(layout.screenRatio) < 0) return (ToastPlace.Top, 0, 0);
        if (step == RoundSteps.Open) return (ToastPlace.Foot, 0, 0);
        if (step != RoundSteps.Result) return (ToastPlace.Top, 0, 0);
        var h = layout.screenHeight;
        var matFoot = MathF.Max(MathF.Max(layout.crabButtonRect.YMax, layout.fishButtonRect.YMax),
            MathF.Max(layout.roosterButtonRect.YMax, layout.prawnButtonRect.YMax));
        var panelsTop = MathF.Min(layout.player1PanelRect.Y, layout.player2PanelRect.Y);
        return (ToastPlace.Between, matFoot / h, panelsTop / h);
    }
}
