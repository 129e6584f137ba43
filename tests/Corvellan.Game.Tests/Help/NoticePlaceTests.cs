/*
 * Checks where the screenshot notice is laid out, by opening a scene in a HelpFixture at a given
 * screen size, reading the toast's place and laying out one sample text. On pages with a title or
 * logo the panel must sit in the lowest tenth of the screen and off the buttons; on the loading
 * screen it must end just above the caption strip. The place belongs to the scene in view, so two
 * tests also change scenes and expect it to return to the top.
 */
using Corvellan.Game.Scenes;
using Corvellan.Platform;

namespace Corvellan.Game.Tests.Help;

/// <summary>Where the short notice (a screenshot saved) goes on the screens whose title or logo stands at the top.</summary>
public class NoticePlaceTests
{
    private const string Saved = "Screenshot saved: /home/player/Pictures/Corvellan-20270103-231500.png";

    [Theory]
    [InlineData(SceneNames.HelpGame, 100, 150)]
    [InlineData(SceneNames.HelpGame, 200, 400)]
    [InlineData(SceneNames.HelpGame, 320, 693)]
    [InlineData(SceneNames.HelpGame, 400, 800)]
    [InlineData(SceneNames.HelpGame, 450, 675)]
    [InlineData(SceneNames.HelpGame, 540, 1080)]
    [InlineData(SceneNames.HelpGame, 600, 1800)]
    [InlineData(SceneNames.HelpGame, 1440, 2880)]
    [InlineData(SceneNames.HelpGame, 800, 1200)]
    [InlineData(SceneNames.HelpRegister, 1080, 1920)]
    [InlineData(SceneNames.HelpRegister, 1080, 2160)]
    [InlineData(SceneNames.HelpRegister, 360, 640)]
    [InlineData(SceneNames.Statistics, 300, 600)]
    [InlineData(SceneNames.Statistics, 800, 1200)]
    [InlineData(SceneNames.Statistics, 1080, 2160)]
    [InlineData(SceneNames.RewardTips, 200, 300)]
    [InlineData(SceneNames.RewardTips, 540, 1080)]
    [InlineData(SceneNames.RewardTips, 1080, 1920)]
    [InlineData(SceneNames.ZentaroAds, 250, 500)]
    [InlineData(SceneNames.ZentaroAds, 540, 1080)]
    [InlineData(SceneNames.ZentaroAds, 1080, 2160)]
    public void On_the_pages_with_a_title_or_logo_at_the_top_the_notice_stands_at_the_foot_clear_of_every_button(string scene, int w, int h)
    {
        var f = new HelpFixture(scene, width: w, height: h);
        Assert.Equal(ToastPlace.Foot, f.E.Ui.Toast.Place);
        var panel = f.E.Ui.LayoutToast(Saved).Panel;
        // At the foot, inside the screen, over the keys' line only.
        Assert.True(panel.YMax <= h && panel.Y >= 0.9f * h && panel.X >= 0 && panel.XMax <= w, $"{panel} on {w}x{h}");
        var buttons = f.E.Components.OfType<UiButton>().Where(b => b.IsActiveAndEnabled).ToArray();
        // Without this, a page with no active button would pass the loop below without a single
        // comparison.
        Assert.NotEmpty(buttons);
        foreach (var button in buttons)
        {
            var r = button.Owner.GetComponent<UiRect>()!.CanvasRect;
            // CanvasRect counts Y upward from the foot while the panel counts it downward from the
            // top, so the button is flipped before the two are compared. On a screen 1080 high, a
            // button from 100 to 200 above the foot becomes 880 to 980 from the top.
            var fromTop = new Rect(r.X, h - r.YMax, r.Width, r.Height);
            // Up to half a pixel of shared rows passes, so edges that just touch after rounding do
            // not fail.
            Assert.True(Covered(fromTop, panel) <= 0.5f, $"the notice {panel} covers {button.Owner.Name} {fromTop} on {w}x{h}");
        }
    }

    /// <summary>How many rows of <paramref name="a"/> <paramref name="b"/> covers (0 when they do not meet).</summary>
    private static float Covered(Rect a, Rect b) =>
        a.X < b.XMax && b.X < a.XMax ? Math.Max(0, Math.Min(a.YMax, b.YMax) - Math.Max(a.Y, b.Y)) : 0;

    [Fact]
    public void Leaving_a_titled_page_for_the_table_or_the_help_menu_puts_the_notice_back_at_the_top()
    {
        var f = new HelpFixture(SceneNames.Statistics);
        Assert.Equal(ToastPlace.Foot, f.E.Ui.Toast.Place);
        f.Open(SceneNames.Game);
        Assert.Equal(ToastPlace.Top, f.E.Ui.Toast.Place);
        // The fixture's default screen is taken as 2160 high, so the panel must start within the
        // first 43.2 pixels.
        Assert.True(f.E.Ui.LayoutToast(Saved).Panel.Y < 0.02f * 2160);
        f.Open(SceneNames.HelpGame);
        Assert.Equal(ToastPlace.Foot, f.E.Ui.Toast.Place);
        f.Open(SceneNames.HelpMain);
        Assert.Equal(ToastPlace.Top, f.E.Ui.Toast.Place);
    }

    [Theory]
    [InlineData(100, 150)]
    [InlineData(400, 600)]
    [InlineData(720, 1280)]
    [InlineData(1080, 2340)]
    [InlineData(100, 8192)]
    public void On_the_loading_screen_the_notice_stands_right_above_the_caption_strip_under_the_picture(int w, int h)
    {
        var f = new HelpFixture(SceneNames.Loading, width: w, height: h);
        Assert.Equal(ToastPlace.Foot, f.E.Ui.Toast.Place);
        var panel = f.E.Ui.LayoutToast(Saved).Panel;
        // The pictures keep their title in the upper half and their drawing above the lowest eighth at
        // every ratio (they are cropped to the screen's shape about their middle).
        var strip = h * (1 - Corvellan.Game.Screens.LoadingCaption.StripHeight);
        // The panel may end at most 1% of the height above the strip, and start at most 5% and one
        // pixel above it. At 720x1280 these are 12.8 and 65 pixels.
        Assert.True(panel.YMax <= strip && panel.YMax >= strip - 0.01f * h && panel.Y >= strip - 0.05f * h - 1, $"{panel} on {w}x{h}, the strip from {strip}");
        // Loading gives way to the table without any input within these 3.2 seconds, and the
        // notice's place must change with it.
        f.Host.Advance(3.2);
        Assert.Equal(SceneNames.Game, f.Current);
        Assert.Equal(ToastPlace.Top, f.E.Ui.Toast.Place);
    }
}
