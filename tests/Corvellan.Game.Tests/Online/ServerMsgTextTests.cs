/*
 * Checks the server message from the cleaning of its markup and its storage in ServerMessages to
 * the label that ServerMsgText flashes. Most scene tests fill the preferences first, then let
 * Build make a scene with one label and Watch sample its text as time advances. Expected texts for
 * the label are those Sanitize lets through, since messages are cleaned both when stored and when
 * read. The last test also measures the text against its box.
 */
using Corvellan.Game.Online;
using Corvellan.Platform;

namespace Corvellan.Game.Tests.Online;

public class ServerMsgTextTests
{
    /// <summary>
    /// The label starts with a text of its own, so a test can tell "no step yet" from an empty
    /// message.
    /// </summary>
    private static (HeadlessHost, UiText) Build(MemoryPreferences prefs)
    {
        var host = new HeadlessHost(1080, 2160, prefs);
        UiText? label = null;
        host.LoadScene(b =>
        {
            var o = b.Create("ServerMessage");
            o.AddComponent<UiRect>();
            label = o.AddComponent<UiText>(t => t.Text = "from the scene");
            o.AddComponent<ServerMsgText>();
        });
        return (host, label!);
    }

    /// <summary>The label after each tenth of a second, from the first tick on.</summary>
    private static List<string> Watch(HeadlessHost host, UiText label, int steps)
    {
        // Frames of 0.01 s make ten to each sample, fine enough for the label's steps of a tenth
        // of a second to fall into separate samples.
        host.FrameSeconds = 0.01;
        host.Frame(); // the first tick starts the flash
        var seen = new List<string>();
        for (var i = 0; i < steps; i++)
        {
            host.Advance(0.1);
            seen.Add(label.Text);
        }
        return seen;
    }

    // A stored language that is none of the three (absent, damaged, written in another case) is English,
    // as everywhere else in the game; a language with no message of its own flashes the empty text.
    [Theory]
    [InlineData("En", "En Cn Tw", "Happy new year")]
    [InlineData("Tw", "En Cn Tw", "新年快樂")]
    [InlineData("Cn", "En Cn Tw", "<color=gold>金豆</color> 送")]
    [InlineData("Xx", "En Cn Tw", "Happy new year")]
    [InlineData("cn", "En Cn Tw", "Happy new year")]
    [InlineData("", "En Cn Tw", "Happy new year")]
    [InlineData(null, "En Cn Tw", "Happy new year")]
    [InlineData("Tw", "En Cn", "")]
    [InlineData("Xx", "Cn Tw", "")]
    public void The_message_of_the_language_flashes_ten_steps_and_ends_plain(string? language, string stored, string message)
    {
        var prefs = new MemoryPreferences();
        // Null leaves the key absent, which is a different case from storing the empty text.
        if (language is not null) prefs.SetString("Language", language);
        var messages = new Dictionary<string, string> { ["En"] = "Happy new year", ["Tw"] = "新年快樂", ["Cn"] = "<color=gold>金豆</color> 送" };
        // Only the listed codes get a message. So "Tw" with "En Cn" has none of its own, and "Xx"
        // with "Cn Tw" falls back to English, which has none either; both expect the empty text.
        foreach (var code in stored.Split(' ')) prefs.SetString(code + "_ServerMessage", messages[code]);
        var (host, label) = Build(prefs);
        var seen = Watch(host, label, 12);
        string p = message, w = "<color=white>" + message + "</color>";
        // White shows in samples 2, 4, 6 and 9, with two plain ones in a row at 7 and 8. The tenth
        // step is plain, and the last two samples show that nothing changes after it.
        Assert.Equal([p, w, p, w, p, w, p, p, w, p, p, p], seen);
    }

    [Fact]
    public void The_first_step_comes_a_tenth_of_a_second_after_the_first_tick()
    {
        var prefs = new MemoryPreferences();
        prefs.SetString("Language", "En");
        prefs.SetString("En_ServerMessage", "Hi");
        var (host, label) = Build(prefs);
        host.FrameSeconds = 0.01;
        host.Frame();
        // 0.08 s is still short of the first step, and the 0.03 s added below makes 0.11 s, just
        // past it; the gaps keep the test off the exact boundary.
        host.Advance(0.08);
        Assert.Equal("from the scene", label.Text);
        host.Advance(0.03);
        Assert.Equal("Hi", label.Text);
    }

    /// <summary>
    /// Colour and bold tags survive only in matched, properly nested pairs: an open one is closed
    /// at the end, a stray closer is dropped and crossed closers are reordered. Size and italic
    /// tags go but their text stays. An unknown colour name stays as plain text, which makes its
    /// closer a stray. Control characters are removed, except the line break.
    /// </summary>
    [Theory]
    [InlineData("plain text", "plain text")]
    [InlineData("a <color=gold>gold</color> word", "a <color=gold>gold</color> word")]
    [InlineData("<b>bold</b> and <color=#ff0000>red</color>", "<b>bold</b> and <color=#ff0000>red</color>")]
    [InlineData("an open <color=red>colour", "an open <color=red>colour</color>")]
    [InlineData("a stray </color> closer", "a stray  closer")]
    [InlineData("close the white early</color>!", "close the white early!")]
    [InlineData("<size=400>huge</size> <i>slanted</i>", "huge slanted")]
    [InlineData("<color=red><b>crossed</color></b>", "<color=red><b>crossed</b></color>")]
    [InlineData("<color=nocolour>as written</color>", "<color=nocolour>as written")]
    [InlineData("1 < 2 and 3 > 2", "1 < 2 and 3 > 2")]
    [InlineData("<<b>x</b>", "<<b>x</b>")]
    [InlineData("bell\u0007 tab\t line\nbreak", "bell tab line\nbreak")]
    public void A_message_keeps_only_matched_colour_and_bold_markup(string sent, string stored)
    {
        Assert.Equal(stored, ServerMessages.Sanitize(sent));
        // Inside the flash's white step the label still closes every colour it opens.
        var rt = new RichText();
        rt.Parse("<color=white>" + stored + "</color>");
        // A stray closer in the stored text would end the white early, and an unclosed tag would
        // swallow the closer of the white step; comparing the parsed characters with the stripped
        // text covers the wrapped form.
        Assert.Equal(RichText.Strip("<color=white>" + stored + "</color>"), new string(rt.Plain));
    }

    [Fact]
    public void A_long_message_is_cut_to_its_limit()
    {
        Assert.Equal(ServerMessages.MaxLength, ServerMessages.Sanitize(new string('x', 1000)).Length);
        // The cut falls inside the coloured text, and the closing tag must still be there
        // afterwards.
        var cut = ServerMessages.Sanitize("<color=gold>" + new string('y', 1000));
        Assert.EndsWith("</color>", cut);
    }

    [Fact]
    public void A_message_stored_by_another_hand_is_checked_as_it_is_read()
    {
        var prefs = new MemoryPreferences();
        prefs.SetString("Language", "En");
        // Written straight to the store, past ServerMessages.Store, so only a check on reading can
        // clean it.
        prefs.SetString("En_ServerMessage", "<size=900>big</size> <color=red>" + new string('z', 5000));
        var (host, label) = Build(prefs);
        Watch(host, label, 11);
        // The expected text comes from Sanitize itself, so the check of its beginning below keeps
        // the comparison from passing on a wrong or empty result.
        var expected = ServerMessages.Sanitize(prefs.GetString("En_ServerMessage"));
        Assert.StartsWith("big <color=red>zzz", expected);
        Assert.Equal(expected, label.Text);
    }

    [Fact]
    public void The_settings_write_the_messages_they_hold_and_leave_the_others()
    {
        var prefs = new MemoryPreferences();
        // Stored beforehand to show that a key present with the wrong type, here the number 5,
        // overwrites the old message with the empty text.
        prefs.SetString("Tw_ServerMessage", "kept");
        var settings = RemoteValues.Parse("""{"En_ServerMessage": "Hi <size=99>there</size>", "Cn_ServerMessage": "", "Tw_ServerMessage": 5, "initGoldenBeans": 3}""");
        ServerMessages.Store(settings, prefs);
        // An empty message is stored as an entry in its own right, hence the HasKey check beside
        // the empty text.
        Assert.Equal(("Hi there", true, ""), (prefs.GetString("En_ServerMessage"), prefs.HasKey("Cn_ServerMessage"), prefs.GetString("Cn_ServerMessage")));
        // A value of another type is no message: it reads as empty.
        Assert.Equal("", prefs.GetString("Tw_ServerMessage"));
        // Null settings, as when no answer came, leave the stored messages untouched.
        ServerMessages.Store(null, prefs);
        Assert.Equal("Hi there", prefs.GetString("En_ServerMessage"));
    }

    [Theory]
    [InlineData("Happy new year", false)]
    [InlineData("新年快乐！每张新桌送三十颗<color=gold>金豆</color>。", false)]
    [InlineData(null, true)] // as long as a message may be, in Chinese
    public void A_message_too_long_for_its_box_is_drawn_smaller_to_fit_it_and_a_short_one_keeps_its_size(string? message, bool smaller)
    {
        // Null stands for the longest message, built here because an attribute cannot compute it.
        // 18 copies of the 16-character sentence give 288 characters; a MaxLength above that would
        // need more copies, or the range would throw.
        message ??= string.Concat(Enumerable.Repeat("新年快乐！每张新桌送三十颗金豆。", 18))[..ServerMessages.MaxLength];
        var prefs = new MemoryPreferences();
        prefs.SetString("Language", "Cn");
        prefs.SetString("Cn_ServerMessage", message);
        var host = new HeadlessHost(1080, 2160, prefs);
        UiText? label = null;
        var box = new System.Numerics.Vector2(1000, 110);
        host.LoadScene(b =>
        {
            var o = b.Create("ServerMessage");
            o.AddComponent<UiRect>(r => r.Size = box);
            label = o.AddComponent<UiText>(t => t.FontSize = 38);
            o.AddComponent<ServerMsgText>();
        });
        // Past the ten steps of the flash, so the label holds the plain message without the white
        // tags.
        host.Advance(1.2);

        Assert.Equal(message, label!.Text);
        Assert.Equal(smaller, label.FontSize < 38);
        var measure = host.Engine.Ui.Measurer;
        // Measured with the label's own font and the engine's measurer at the box's width, so the
        // height is that of the wrapped text; the lower bound of 1 rules out an empty layout.
        Assert.InRange(TextLayout.Measure(label.Text, label.Font, label.FontSize, box.X, true, measure).Height, 1, box.Y);
        // The largest size that fits: one larger would not.
        if (smaller) Assert.True(TextLayout.Measure(label.Text, label.Font, label.FontSize + 1, box.X, true, measure).Height > box.Y);
    }
}

