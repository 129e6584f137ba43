/*
 * Checks the short notices about the dice: their text in each language, how long they stay, and
 * whether they can be read. Most tests build a small scene holding just a label and a
 * ScreenMessage, start showMessage as a sequence and move the host's clock to either side of the
 * expected end. The contrast test uses the full table instead, because it needs the label as the
 * game styles it.
 */
using Corvellan.Game.Screens;
using Corvellan.Platform;

namespace Corvellan.Game.Tests.Flow;

public class ScreenMessageTests
{
    /// <summary>
    /// The language is stored before the scene loads, so the component finds it there. One frame
    /// runs before messageLabel is read.
    /// </summary>
    private static (HeadlessHost Host, ScreenMessage Message, UiText Label) Scene(string language)
    {
        var prefs = new MemoryPreferences();
        prefs.SetString("Language", language);
        var host = new HeadlessHost(1080, 2160, prefs);
        ScreenMessage? message = null;
        host.LoadScene(b =>
        {
            var notice = b.Create("ShakeMessage");
            notice.AddComponent<UiRect>();
            notice.AddComponent<UiText>();
            message = b.Create("GameControl").AddComponent<ScreenMessage>(m => m.shakeMessage = notice);
        });
        host.Frame();
        return (host, message!, message!.messageLabel!);
    }

    [Fact]
    public void Each_notice_shows_for_its_time_in_the_stored_language_then_the_label_empties()
    {
        var (host, m, label) = Scene("En");
        Assert.Equal(54, label.FontSize);

        m.StartSequence(m.showMessage("TryHold"));
        Assert.StartsWith("Tap once to continue.To roll the dices", label.Text);
        // Checks at 2.9 s and 3.1 s bracket the 3 s of this notice; the tilted one below is
        // bracketed at 1.45 s and 1.55 s.
        host.Advance(2.9);
        Assert.NotEqual("", label.Text);
        host.Advance(0.2);
        Assert.Equal("", label.Text);

        m.StartSequence(m.showMessage("Tilted"));
        Assert.Equal("Dice Tilted!\nPlease shake again!", label.Text);
        host.Advance(1.45);
        Assert.NotEqual("", label.Text);
        host.Advance(0.1);
        Assert.Equal("", label.Text);

        m.StartSequence(m.showMessage("Overlap"));
        Assert.Equal("Dice Overlaped!\nPlease shake again!", label.Text);
    }

    [Fact]
    public void Another_status_shows_nothing_and_clears_an_earlier_notice_when_it_ends()
    {
        var (host, m, label) = Scene("Cn");
        m.StartSequence(m.showMessage("TryHold"));
        host.Advance(0.5);
        m.StartSequence(m.showMessage("InPlace"));
        Assert.Equal("", label.Text);
        // Only 2.1 s have passed since the first notice, which alone would have stayed for 3 s, so
        // the empty label is the work of the second call.
        host.Advance(1.6);
        Assert.Equal("", label.Text);
        Assert.Equal("", m.Shown);
    }

    [Fact]
    public void A_language_change_reaches_the_next_notice_not_the_one_on_screen()
    {
        var (host, m, label) = Scene("Cn");
        m.StartSequence(m.showMessage("Tilted"));
        host.Engine.Preferences.SetString("Language", "Tw");
        // The stored value alone is not enough: ChangeLanguage reloads the texts, while the label
        // keeps what it already shows.
        m.ChangeLanguage();
        Assert.Equal("翘骰，请再摇！", label.Text);
        host.Advance(1.6);
        m.StartSequence(m.showMessage("Tilted"));
        Assert.Equal("翹骰，請再搖！", label.Text);

        // A value that is none of the three: the notices are English.
        host.Engine.Preferences.SetString("Language", "xx");
        m.ChangeLanguage();
        Assert.Equal("Dice Overlaped!\nPlease shake again!", m.overlapText);
    }

    /// <summary>
    /// Relative luminance: each channel is made linear, then weighted by its share of brightness.
    /// Black gives 0 and white 1.
    /// </summary>
    private static double Luminance(Color c)
    {
        static double Lin(float v) => v <= 0.03928 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
        return 0.2126 * Lin(c.R) + 0.7152 * Lin(c.G) + 0.0722 * Lin(c.B);
    }

    [Fact]
    public void The_table_notice_is_outlined_dark_so_it_reads_over_a_cream_die_and_the_felt()
    {
        var f = new GameFixture();
        f.Host.Frame();
        var label = f.Notice.messageLabel!;
        // The cream text has no contrast of its own against a cream die: the outline gives it one.
        Assert.True(label.OutlineWidth >= 1, $"outline {label.OutlineWidth} px");
        // Luminance ignores alpha, so the contrast below holds only for an opaque outline.
        Assert.Equal(1f, label.OutlineColor.A);
        // The text is on top of the fraction, so it must be the lighter one. Against pure black, a
        // ratio of 7 needs a text luminance of 0.30.
        var contrast = (Luminance(label.Color) + 0.05) / (Luminance(label.OutlineColor) + 0.05);
        Assert.True(contrast >= 7, $"text against its outline: {contrast:0.0}:1");
    }
}
