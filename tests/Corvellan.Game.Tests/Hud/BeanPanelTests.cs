/*
 * Checks the bean counter, the reward line and the video button of the game scene, built by
 * BeansFixture with a chosen size, language and number of beans. The layout tests compare
 * rectangles and font sizes with fractions of the screen and with HudLayout's rectangles. The
 * others change the beans, the reward state or the stored language and then run host frames,
 * because font sizes and shadows follow as frames pass. The last test presses V while different
 * things hold the player and counts the button's clicks.
 */
using System.Numerics;
using Corvellan.Game.Online;
using Corvellan.Game.Round;
using Corvellan.Game.Screens;
using Corvellan.Game.Table;
using Corvellan.Game.Tests.Online;
using Corvellan.Platform;

namespace Corvellan.Game.Tests.Hud;

public class BeanPanelTests
{
    /// <summary>
    /// The object and its component must exist: a missing or misspelt name ends the test with a
    /// null reference, not with a failed comparison.
    /// </summary>
    private static UiRect RectOf(BeansFixture f, string name) => f.E.FindObject(name)!.GetComponent<UiRect>()!;
    private static UiText TextOf(BeansFixture f, string name) => f.E.FindObject(name)!.GetComponent<UiText>()!;

    /// <summary>
    /// Edges that only touch do not overlap: a rectangle ending at X 100 is clear of one starting
    /// at 100. Both rectangles must count Y in the same direction.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;

    // Layout_Game writes its fractions by band; below 3:2 the counter gets no size at the left edge.
    [Theory]
    [InlineData(1080, 2340)]
    [InlineData(1080, 2160)]
    [InlineData(1080, 1920)]
    [InlineData(1080, 1800)]
    [InlineData(1080, 1620)]
    [InlineData(1000, 1500)] // exactly 3:2
    [InlineData(720, 1280)]
    [InlineData(1080, 1400)] // below 3:2
    public void The_counter_is_laid_out_by_band_and_clear_of_the_hud_on_every_tall_enough_screen(int w, int h)
    {
        var f = new BeansFixture(width: w, height: h);
        // 1620 by 1080 is exactly 1.5 and counts as laid out; 1400 by 1080 is about 1.30 and does
        // not. At 1080 wide the expected size is then 108 pixels in the first case and 0 in the
        // second.
        var laidOut = h / (float)w >= 1.5f;
        var size = laidOut ? 0.1f * w : 0;
        var bean = RectOf(f, "BeanImage");
        Assert.Equal(new Vector2(size, size), bean.Size);
        Assert.Equal(laidOut ? new Vector2(0.02f * w, h) : Vector2.Zero, bean.Position);
        var count = TextOf(f, "GoldBaenLabel");
        Assert.Equal((int)(w * Layout_Game.CountFontFraction), count.FontSize);
        // The label's rectangle keeps its height of 100 in both cases; only its width falls to
        // zero below 3:2.
        Assert.Equal(new Vector2(size, 100), RectOf(f, "GoldBaenLabel").Size);
        // The label stands one bean's size short of the screen's height: on 1080x2340 at X 21.6
        // and Y 2232.
        Assert.Equal(new Vector2(laidOut ? 0.02f * w : 0, h - size), RectOf(f, "GoldBaenLabel").Position);
        Assert.Equal((int)(w * 0.03f), TextOf(f, "NextRewardText").FontSize);
        Assert.Equal((int)(w * Layout_Game.TimerFontFraction), TextOf(f, "FreePlayTimer").FontSize);
        Assert.Equal(new Vector2(size, size), RectOf(f, "FreePlayTimer").Size);
        // Below 3:2 the bean, the count and the countdown have no width, so comparing them with
        // the HUD would prove nothing.
        if (!laidOut) return;

        // On the screen: inside it, and over none of the HUD's controls, panels, icons or the corner view.
        var l = new HudLayout(w, h);
        // The shake area counts Y upward from the foot, as touches do, so it is flipped to match
        // the other rectangles.
        var corner = new Rect(l.shakeAreaRect.X, h - l.shakeAreaRect.YMax, l.shakeAreaRect.Width, l.shakeAreaRect.Height);
        var hud = new List<(string, Rect)>
        {
            ("options", HudLayout.OptionsButtonRect(w, h)), ("corner view", corner),
            ("result icon 1", HudLayout.ResultIconRect(1, w)), ("result icon 2", HudLayout.ResultIconRect(2, w)),
            ("banker", l.bankerBalanceRect), ("start panel", l.initialPanelRect),
        };
        hud.AddRange(HudLayout.Seats.Select(s => (s, l.SeatPanelRect(s))));
        hud.AddRange(HudLayout.ButtonPictures.Select(p => (p, l.PictureButtonRect(p))));
        var screen = new Rect(0, 0, w, h);
        foreach (var piece in new[] { "BeanImage", "GoldBaenLabel", "VideoButton", "FreePlayTimer", "NextRewardText" })
        {
            var r = RectOf(f, piece).ScreenRect;
            // The count's rectangle is 100 pixels tall whatever the screen; its digits sit at its foot, on the bean.
            if (piece != "GoldBaenLabel")
                Assert.True(r.X >= 0 && r.Y >= 0 && r.XMax <= screen.XMax && r.YMax <= screen.YMax, $"{piece} {r} leaves the screen");
            foreach (var (name, other) in hud) Assert.False(Overlap(r, other), $"{piece} {r} lies over the {name} {other}");
        }
        // The count lies on the bean, the countdown on the button.
        Assert.True(Overlap(RectOf(f, "GoldBaenLabel").ScreenRect, RectOf(f, "BeanImage").ScreenRect));
        Assert.Equal(RectOf(f, "VideoButton").ScreenRect, RectOf(f, "FreePlayTimer").ScreenRect);
    }

    // A long count is drawn smaller within the bean's width, clear of the options button; a short one keeps its size.
    [Theory]
    [InlineData(1080, 2160, 12345)]
    [InlineData(1080, 1620, 99999)]
    [InlineData(720, 1280, 2147483647)]
    [InlineData(1440, 2560, -1234567)]
    public void A_long_bean_count_keeps_within_the_bean_and_off_the_options_button(int w, int h, int beans)
    {
        var f = new BeansFixture(beans: beans, width: w, height: h);
        f.Host.Frame();
        var count = TextOf(f, "GoldBaenLabel");
        // The size of a count that needs no shrinking, cut to a whole number because font sizes
        // are whole.
        var full = (int)(w * Layout_Game.CountFontFraction);
        var place = RectOf(f, "GoldBaenLabel").ScreenRect;
        var width = TextLayout.Measure(count.Text, count.Font, count.FontSize, place.Width, false, f.E.Ui.Measurer).Width;
        Assert.True(count.FontSize < full, $"{count.Text} kept the size {count.FontSize}");
        Assert.True(width <= place.Width, $"{count.Text} is {width} wide in {place.Width}");
        // The digits end at the right edge of their place and grow leftward, so their left end is
        // XMax less the measured width.
        Assert.True(place.XMax - width > HudLayout.OptionsButtonRect(w, h).XMax, $"{count.Text} reaches the options button");
        // One more frame runs before the shadow is compared, so that it can take over the size its
        // text got in the frame before.
        f.Host.Frame();
        Assert.Equal(count.FontSize, TextOf(f, "GoldBaenLabelShadow").FontSize);

        // A short count again: the full size again.
        f.Beans.goldenBeans = 99;
        Assert.True(f.Beans.MinusOneGoldenBean());
        f.Host.Frame();
        Assert.Equal(("98", full), (count.Text, count.FontSize));
    }

    [Theory]
    [InlineData("En", "+10 beans", "next +10")]
    [InlineData("Cn", "+10 金豆", "下次 +10")]
    [InlineData("Tw", "+10 金豆", "下次 +10")]
    public void The_count_and_the_next_reward_follow_the_beans_and_the_button(string language, string allowed, string waiting)
    {
        var f = new BeansFixture(beans: 1, language: language);
        f.Host.Frame();
        var count = TextOf(f, "GoldBaenLabel");
        var next = TextOf(f, "NextRewardText");
        Assert.Equal(("1", allowed), (count.Text, next.Text));
        Assert.True(f.Beans.MinusOneGoldenBean());
        // No frame runs between spending the bean and this check, so MinusOneGoldenBean itself
        // must write the label.
        Assert.Equal("0", count.Text);
        // The interval has to be set before the callback, because the callback starts the wait. It
        // also adds the reward: 0 beans become 10.
        f.E.FindComponent<RemoteCfg>()!.videoAllowInterval = 2;
        f.Beans.dealwithRewardVideoCallback(false);
        f.Host.Frame();
        Assert.Equal(("10", waiting), (count.Text, next.Text));
        Assert.Equal(f.Beans.countdownMovieSprite, f.E.FindObject("VideoButton")!.GetComponent<UiImage>()!.Sprite);
        // After 1.05 of the 2 seconds about 0.95 is left, which is shown as 1. The 2 seconds that
        // follow run past the end, so the countdown empties and the button gets its normal picture
        // back.
        f.Host.Advance(1.05);
        Assert.Equal("1", TextOf(f, "FreePlayTimer").Text);
        f.Host.Advance(2);
        Assert.Equal(("", allowed), (TextOf(f, "FreePlayTimer").Text, next.Text));
        Assert.Equal(f.Beans.normalMovieSprite, f.E.FindObject("VideoButton")!.GetComponent<UiImage>()!.Sprite);
        // The shadows follow their texts.
        f.Host.Frame();
        Assert.Equal(next.Text, TextOf(f, "NextRewardTextShadow").Text);
        Assert.Equal(count.Text, TextOf(f, "GoldBaenLabelShadow").Text);
    }

    [Fact]
    public void The_next_reward_takes_a_language_chosen_in_the_options_when_they_close()
    {
        var f = new BeansFixture(language: "En");
        var options = f.E.FindComponent<OptionInGame>()!;
        options.Open();
        f.Host.Frame();
        f.Prefs.SetString("Language", "Tw");
        // Storing the language does not have to change the text while the menu is open; closing
        // the menu is what must bring it in, within the two frames that follow.
        options.Close();
        f.Host.Frame();
        f.Host.Frame();
        Assert.Equal("+10 金豆", TextOf(f, "NextRewardText").Text);
    }

    // What holds the player when V is pressed, and whether the video starts.
    [Theory]
    [InlineData("nothing", true)]
    [InlineData("an alert", false)]
    [InlineData("the options menu", false)]
    [InlineData("the button's countdown", false)]
    [InlineData("an advert over the game", false)]
    [InlineData("the house video", false)]
    public void V_clicks_the_video_button_only_when_the_player_could_click_it(string holding, bool plays)
    {
        var f = new BeansFixture(houseVideo: p => p.Source = TestVideos.File(2.0));
        // The house video must be prepared first, or a press with nothing in the way would have no
        // video to start.
        f.UntilPrepared();
        switch (holding)
        {
            case "an alert": f.Alert.Show("", "a notice", "OK"); break;
            case "the options menu": f.E.FindComponent<OptionInGame>()!.Open(); f.Host.Frame(); break;
            case "the button's countdown": f.Beans.dealwithRewardVideoCallback(false); break;
            case "an advert over the game": f.Network.IsShowingFullScreen = true; break;
            case "the house video": f.Beans.dealwithRewardVideoUnAvailable(); break;
        }
        // Clicks are compared as a difference, so the count left by the set-up above does not
        // matter.
        var clicks = f.VideoButton.Clicks;
        f.Host.Key(VideoButtonKey.Key);
        Assert.Equal(plays ? 1 : 0, f.VideoButton.Clicks - clicks);
        // With the house video already running, V must add no click while the video goes on; in
        // the other blocked cases no video may be playing.
        Assert.Equal(plays || holding == "the house video", f.Video.isPlaying);
        Assert.Equal(0, f.Count("未準備好"));
    }
}
