/*
 * Drives an alert through a headless 400 x 800 host and checks that it keeps input from what lies
 * under it, closes by its button or a key, and lays its parts out inside its panel. Scene sets the
 * stage with an immediate-mode button and a retained one, both as large as the screen, so a tap
 * let through has something to hit wherever it lands. The tests then show an alert and send input,
 * or ask for a layout without showing one.
 */
using System.Numerics;
using Corvellan.Platform;

namespace Corvellan.Platform.Tests.RetainedUi;

public class AlertPanelTests
{
    private sealed class GuiButtonProbe : Component
    {
        public int Fired;
        public override void OnGui(Platform.Gui gui) { if (gui.Button(new Rect(0, 0, 400, 800), "everything")) Fired++; }
    }

    private static (HeadlessHost Host, AlertService Alert, GuiButtonProbe Gui, UiButton Ui) Scene()
    {
        var alert = new AlertService();
        var host = new HeadlessHost(400, 800, alert: alert);
        // Both are assigned inside the LoadScene callback, which must have run before the tuple is
        // returned.
        GuiButtonProbe gui = null!;
        UiButton ui = null!;
        host.LoadScene(b =>
        {
            gui = b.Create("Gui").AddComponent<GuiButtonProbe>();
            var o = b.Create("Ui");
            o.AddComponent<UiRect>(r => { r.Size = new Vector2(400, 800); r.Pivot = Vector2.Zero; });
            ui = o.AddComponent<UiButton>();
        });
        host.Frame();
        return (host, alert, gui, ui);
    }

    [Fact]
    public void While_the_alert_shows_no_tap_reaches_anything_under_it_and_its_button_dismisses_it()
    {
        var (host, alert, gui, ui) = Scene();
        var closed = 0;
        alert.Show("", "No golden beans left. Watch a video to get more.", "OK", () => closed++);
        // Laid out from the same strings as the alert on show, so the taps below follow the
        // panel's geometry instead of fixed points.
        var layout = host.Engine.Ui.LayoutAlert("", alert.Current!.Text, "OK");
        host.TapGui(20, 20); // outside the panel
        host.TapGui(layout.Text.X + 5, layout.Text.Y + 5); // on the panel, not the button
        Assert.Equal((0, 0, 0), (gui.Fired, ui.Clicks, closed));
        Assert.True(alert.IsShowing);
        var c = layout.Button.Center;
        host.TapGui(c.X, c.Y);
        Assert.False(alert.IsShowing);
        // The first two counts are still 0: the tap that dismisses the alert is not also passed on
        // to the buttons beneath.
        Assert.Equal((0, 0, 1), (gui.Fired, ui.Clicks, closed));
        host.TapGui(20, 20); // once gone, taps reach the GUI again
        Assert.Equal(1, gui.Fired);
    }

    [Theory]
    [InlineData("Enter")]
    [InlineData("Escape")]
    public void A_key_dismisses_the_alert(string key)
    {
        var (host, alert, _, _) = Scene();
        alert.Show("Update", "A newer version is out.", "OK");
        host.Key(key);
        Assert.False(alert.IsShowing);
    }

    [Fact]
    public void An_empty_title_gives_the_text_the_top_and_a_long_text_wraps_inside_the_panel()
    {
        var (host, _, _, _) = Scene();
        var ui = host.Engine.Ui;
        var shortOne = ui.LayoutAlert("", "OK?", "OK");
        // 16 characters six times over make 96 without a single space, so the wrapping cannot
        // depend on gaps between words.
        var longText = string.Concat(Enumerable.Repeat("没有金豆了，请观看视频获取更多。", 6));
        var longOne = ui.LayoutAlert("提示", longText, "确定");
        Assert.Equal(0, shortOne.Title.Height);
        Assert.Equal(shortOne.Title.Y, shortOne.Text.Y); // no gap is kept for a missing title
        Assert.True(longOne.Text.Height > 3 * ui.Measurer.LineHeight(null, longOne.TextSize));
        foreach (var part in new[] { longOne.Title, longOne.Text, longOne.Button })
        {
            Assert.True(part.X >= longOne.Panel.X && part.XMax <= longOne.Panel.XMax, $"{part} outside {longOne.Panel}");
            Assert.True(part.Y >= longOne.Panel.Y && part.YMax <= longOne.Panel.YMax, $"{part} outside {longOne.Panel}");
        }
        Assert.True(longOne.Panel.YMax <= 800 && longOne.Panel.Y >= 0);
    }
}
