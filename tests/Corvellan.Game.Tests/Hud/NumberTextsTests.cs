/*
 * Checks that number texts reuse their strings without showing stale digits. NumberTexts hands
 * back the same instance while a slot's value and prefix stay as they were, and may later write
 * new digits into an instance it gave out before. The second test joins it to FitLabel: an
 * unchanged reference can carry other digits, so the label must not rely on the reference to know
 * its width.
 */
using Corvellan.Game.Table;
using Corvellan.Platform;

namespace Corvellan.Game.Tests.Hud;

/// <summary>The HUD's number texts, written into strings of their own slot, and a fitted label that shows them.</summary>
public class NumberTextsTests
{
    [Fact]
    public void A_slot_reads_its_number_and_a_changed_number_is_another_string()
    {
        var texts = new NumberTexts(2);
        var other = texts.Text(1, 777);
        string? last = null;
        int? lastValue = null;
        string? lastPrefix = null;
        foreach (var (value, prefix, shown) in new (int, string, string)[]
                 {
                     (980, "", "980"), (980, "", "980"), (990, "", "990"), (1000, "", "1000"), (-60, "", "-60"), (0, "", "0"),
                     (20, "+", "+20"), (20, "+ ", "+ 20"), (980, "", "980"), (int.MinValue, "+ ", "+ -2147483648"), (int.MaxValue, "", "2147483647"),
                 })
        {
            var text = texts.Text(0, value, prefix);
            Assert.Equal(shown, text);
            // The instance may stay only if the value is equal and the prefix is the same object.
            // Equal literals are one object in .NET, so 980 twice keeps its string, while 20 with
            // "+" and then "+ " gets another.
            if (last is not null)
                Assert.Equal(lastValue == value && ReferenceEquals(lastPrefix, prefix), ReferenceEquals(last, text));
            (last, lastValue, lastPrefix) = (text, value, prefix);
        }
        // Another slot's strings are its own.
        Assert.Equal("777", other);
        Assert.Same(other, texts.Text(1, 777));
    }

    [Fact]
    public void A_fitted_label_measures_again_when_its_string_was_written_with_another_number()
    {
        // '1' is narrow: "111" fits the room at full size, "999" does not.
        var m = new DigitMeasurer();
        var style = new GuiStyle { FontSize = 20, Alignment = TextAnchor.UpperLeft };
        var label = new FitLabel();
        var texts = new NumberTexts(1);
        var r = new Rect(0, 0, 100, 30);
        var narrow = texts.Text(0, 111);
        Assert.Same(style, label.Fit(r, 20, narrow, style, m).Style);
        // This write goes to another string, which brings 999 back into the one that held 111.
        texts.Text(0, 1000); // a longer number, not drawn
        var wide = texts.Text(0, 999);
        Assert.Same(narrow, wide); // the first string, written again
        var (_, fitted) = label.Fit(r, 20, wide, style, m);
        Assert.True(fitted.FontSize < style.FontSize, $"\"999\" drawn at {fitted.FontSize}, wider than its room");
    }

    private sealed class DigitMeasurer : ITextMeasurer
    {
        /// <summary>
        /// At size 20, "111" is 3 * 5 = 15 wide and "999" is 3 * 10 = 30, on either side of the
        /// room of 20.
        /// </summary>
        public float Advance(Font? font, int size, int codepoint) => (codepoint == '1' ? 0.25f : 0.5f) * size;
        public float LineHeight(Font? font, int size) => size * 1.2f;
    }
}
