using System.Numerics;
using Corvellan.Game.Round;
using Corvellan.Game.Scenes;
using Corvellan.Game.Table;
using Corvellan.Platform;

namespace Corvellan.Game.Tests.Flow;

/// <summary>Where the short notice (a screenshot saved) stands at the table while the round's result icons are up.</summary>
public class TableNoticeTests
{
    private const string Failed =
        "The screenshot could not be saved: The file '/home/a-player-with-a-long-name/Pictures' already exists.";

    /// <summary>Portrait ratios from 2:3 to 9:19.5 (the band ends among them) at widths from 360 to 1440.</summary>
    public static TheoryData<int, int> Sizes()
    {
        var data = new TheoryData<int, int>();
        foreach (var w in new[] { 360, 720, 1080, 1440 })
            foreach (var r in new[] { 1.5f, 1.6f, 1.65f, 16 / 9f, 2f, 19.5f / 9 })
                data.Add(w, (int)MathF.Round(w * r));
        return data;
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void With_the_cup_open_and_the_result_shown_the_notice_covers_nothing_drawn_on_the_table(int w, int h)
    {
        var f = new GameFixture(width: w, height: h);
        f.StartAndShake();
        f.PutDownUntilBetting();
        Assert.Equal(ToastPlace.Top, f.E.Ui.Toast.Place);
        // Every seat stakes, so that every panel shows its big number and the banker its own.
        string[] pictures = [Pictures.Calabash, Pictures.Crab, Pictures.Rooster, Pictures.Prawn];
        for (var i = 0; i < 4; i++)
        {
            f.Choose(Seats.All[i], 50);
            f.Tap(f.L.PictureButtonRect(pictures[i]));
        }

        f.Tap(f.L.openCupButtonRect);
        Assert.True(f.Host.RunUntil(() => f.Flow.isReadyToShowResult && f.Gui.showResultIcons3, 3));
        f.Host.Advance(0.5); // the camera at rest over the dice
        Assert.Equal(RoundSteps.Open, f.Step);
        AssertClear(f, w, h, withDice: true);

        f.Tap(f.L.revealButtonRect);
        Assert.True(f.Host.RunUntil(() => f.Flow.isReadyToShake, 4));
        f.Host.Advance(1); // the big numbers have stopped blinking; the towers are home
        Assert.True(f.Gui.ShowBigWinLose);
        AssertClear(f, w, h, withDice: false);

        // With the options menu over the table the notice stands where it does on every screen.
        f.Tap(HudLayout.OptionsButtonRect(w, h));
        f.Host.Frame();
        Assert.True(f.Gui.OptionsOpen);
        Assert.Equal(ToastPlace.Top, f.E.Ui.Toast.Place);
        f.E.FindComponent<Corvellan.Game.Screens.OptionInGame>()!.showingOptPanel = false;
        f.Host.Frame();
        Assert.Equal(ToastPlace.Between, f.E.Ui.Toast.Place);
        // Likewise over the house video, which hides the HUD while it plays.
        f.Gui.ShowHideGUIByPlayingZentaroVideo(false);
        f.Host.Frame();
        Assert.Equal(ToastPlace.Top, f.E.Ui.Toast.Place);
    }

    /// <summary>
    /// The notice's panel meets nothing drawn this frame but the screen-wide pictures: no picture or text of
    /// the HUD or the corners, no paper of the mat, and in the open view no die.
    /// </summary>
    private static void AssertClear(GameFixture f, int w, int h, bool withDice)
    {
        f.E.Ui.Toast.Show(Failed);
        f.Host.Frame();
        var step = f.Step;
        var panel = f.E.Ui.LayoutToast(Failed).Panel;
        Assert.True(panel.X >= 0 && panel.XMax <= w && panel.Y >= 0 && panel.YMax <= h, $"{panel} on {w}x{h}");

        var drawn = new List<(string What, Rect Where)>();
        for (var i = 1; i <= 3; i++) drawn.Add(("result icon " + i, HudLayout.ResultIconRect(i, w)));
        foreach (var c in f.E.Gui.Commands)
        {
            var visible = c.Kind switch
            {
                GuiCommandKind.Texture => c.Texture is not null && c.Tint.A > 0,
                GuiCommandKind.Text => !string.IsNullOrWhiteSpace(c.Text),
                _ => c.State?.Background is not null,
            };
            if (visible && !(c.Rect.Width >= 0.99f * w && c.Rect.Height >= 0.99f * h))
                drawn.Add((c.Kind + " " + (c.Text ?? c.Texture?.ToString()), c.Rect));
        }
        foreach (var r in f.E.Components.OfType<UiRect>().Where(r => r.IsActiveAndEnabled))
        {
            var shows = r.Owner.GetComponent<UiImage>() is { IsActiveAndEnabled: true, Texture: not null }
                || r.Owner.GetComponent<UiText>() is { IsActiveAndEnabled: true } t && !string.IsNullOrWhiteSpace(t.Text);
            if (shows) drawn.Add((r.Owner.Name, r.ScreenRect));
        }
        var cam = Camera.Main(f.E)!;
        if (withDice)
            foreach (var die in DiceResults.DiceNames)
                drawn.Add((die, OnScreen(cam, h, f.E.FindObject(die)!.Transform, RoundModels.DieSize / 2 * Vector3.One)));
        else
            foreach (var picture in Pictures.All)
            {
                var (centre, size) = TableLayout.PaperPlace(picture);
                drawn.Add(("paper " + picture, OnScreen(cam, h, centre, new Vector3(size.X / 2, 0, size.Y / 2))));
            }

        Assert.True(drawn.Count > (withDice ? 10 : 30), $"{drawn.Count} things drawn in {step}");
        foreach (var (what, where) in drawn)
            Assert.False(Meet(panel, where), $"in {step} on {w}x{h} the notice {panel} covers {what} {where}");
    }

    private static bool Meet(Rect a, Rect b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;

    private static Rect OnScreen(Camera cam, int h, Transform t, Vector3 half) => OnScreen(cam, h, t.Position, half, t.Rotation);

    /// <summary>The screen rectangle (from the top-left) round a box of half-sizes <paramref name="half"/>.</summary>
    private static Rect OnScreen(Camera cam, int h, Vector3 centre, Vector3 half, Quaternion? rotation = null)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (var i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? -half.X : half.X, (i & 2) == 0 ? -half.Y : half.Y, (i & 4) == 0 ? -half.Z : half.Z);
            var p = cam.WorldToScreenPoint(centre + Vector3.Transform(corner, rotation ?? Quaternion.Identity));
            x0 = MathF.Min(x0, p.X);
            x1 = MathF.Max(x1, p.X);
            y0 = MathF.Min(y0, h - p.Y);
            y1 = MathF.Max(y1, h - p.Y);
        }
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }
}
