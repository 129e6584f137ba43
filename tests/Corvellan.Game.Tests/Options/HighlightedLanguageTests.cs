using Corvellan.Game.Round;

namespace Corvellan.Game.Tests.Options;

/// <summary>A tap on the language cell that is already highlighted.</summary>
public class HighlightedLanguageTests
{
    [Theory]
    // stored language (null: none), the cell highlighted, the language a tap on it stores (null: nothing happens)
    [InlineData(null, 0, "Cn")]
    [InlineData("Fr", 0, "Cn")]
    [InlineData("Cn", 0, null)]
    [InlineData("En", 1, null)]
    [InlineData("Tw", 2, null)]
    public void Choosing_the_highlighted_cell_stores_and_applies_it_unless_it_is_already_the_stored_language(string? stored, int cell, string? chosen)
    {
        var f = new OptionsFixture(seed: p =>
        {
            if (stored is not null) p.SetString(PreferenceKeys.Language, stored);
            p.SetString(PreferenceKeys.IsSoundEffect, "True");
        });
        Assert.Equal(cell, f.Menu.languageIndex);
        var captions = f.Hud.Captions;
        f.TapLanguage(cell);
        if (chosen is null)
        {
            Assert.Empty(f.OneShots());
            Assert.Equal(stored, f.Prefs.HasKey(PreferenceKeys.Language) ? f.Prefs.GetString(PreferenceKeys.Language) : null);
            Assert.Equal(captions, f.Hud.Captions);
            return;
        }
        // As a press of any other cell: the click, the language stored and applied to the HUD and the notices.
        Assert.Equal(["Click"], f.OneShots());
        Assert.Equal(chosen, f.Prefs.GetString(PreferenceKeys.Language));
        Assert.Equal(chosen, f.Menu.language);
        Assert.Equal("总投注 :", f.Hud.Captions.TotalBet);
        Assert.StartsWith("点击屏幕继续", f.Notices.tryHoldText);
        Assert.Equal(cell, f.Menu.languageIndex);
        // A second tap changes nothing more.
        f.Host.Audio.Clear();
        f.TapLanguage(cell);
        Assert.Empty(f.OneShots());
    }
}
