/*
 * Checks that a stored language is accepted only on an exact match, case and spaces included, and
 * that anything else, null among it, becomes "En".
 */
using Corvellan.Game.Round;

namespace Corvellan.Game.Tests.Round;

public class LanguageCodesTests
{
    [Theory]
    // what the store holds (null: nothing), the language the screens then use
    [InlineData("En", "En")]
    [InlineData("Cn", "Cn")]
    [InlineData("Tw", "Tw")]
    [InlineData(null, "En")]
    [InlineData("", "En")]
    [InlineData("cn", "En")]
    [InlineData("TW", "En")]
    [InlineData("Cn ", "En")]
    [InlineData("zh", "En")]
    public void A_stored_language_counts_only_as_one_of_the_three_exact_codes(string? stored, string used)
    {
        Assert.Equal(used, LanguageCodes.OrEnglish(stored));
        // The expected answer is true just when OrEnglish returns its input unchanged, so null
        // falls back to "En" yet is itself no language.
        Assert.Equal(stored == used, LanguageCodes.IsLanguage(stored));
    }
}
