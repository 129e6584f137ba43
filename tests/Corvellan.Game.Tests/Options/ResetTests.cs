/*
 * Checks the options menu's reset controls: one button per seat and one for all seats.
 * WithBalances stores four balances, puts stakes on two seats, has the banker recompute and runs a
 * frame so that the menu draws the controls for that state. The tests tap a control and compare
 * seats, store, banker and sounds, or read which styles the menu draws. The last test checks the
 * skin itself for the styles named in the three languages.
 */
using Corvellan.Game.Round;
using Corvellan.Game.Screens;
using Corvellan.Platform;

namespace Corvellan.Game.Tests.Options;

public class ResetTests
{
    /// <summary>
    /// A gain, a loss, a zero and a small gain, adding up to 92. The banker holds the negated sum,
    /// so resetting seat 0 leaves -(-35 + 0 + 7) = 28.
    /// </summary>
    private static readonly int[] Balances = [120, -35, 0, 7];

    /// <summary>
    /// A null language leaves the key out of the store. The bets are made on the built fixture, so
    /// the closing frame is needed for the menu to draw controls that reflect them.
    /// </summary>
    private static OptionsFixture WithBalances(string? language = "En")
    {
        var f = new OptionsFixture(seed: p =>
        {
            if (language is not null) p.SetString(PreferenceKeys.Language, language);
            p.SetString(PreferenceKeys.IsSoundEffect, "True");
            for (var i = 0; i < 4; i++) p.SetInt(PreferenceKeys.SeatBalance(Seats.All[i]), Balances[i]);
        });
        // Player3 has nothing banked but a stake on the table.
        f.Seat(2).BetOn(Pictures.Crab, 10);
        f.Seat(0).BetOn(Pictures.Fish, 5);
        f.Banker.CalculateBalance();
        f.Host.Frame();
        return f;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Resetting_one_seat_clears_it_alone_and_recomputes_the_banker(int seat)
    {
        var f = WithBalances();
        var stakes = Enumerable.Range(0, 4).Select(i => f.Seat(i).totalBet).ToArray();

        f.TapResetSeat(seat);

        for (var i = 0; i < 4; i++)
        {
            var key = PreferenceKeys.SeatBalance(Seats.All[i]);
            Assert.Equal(i == seat ? 0 : Balances[i], f.Seat(i).balance);
            Assert.Equal(i == seat ? 0 : Balances[i], f.Prefs.GetInt(key));
            Assert.Equal(i == seat ? 0 : stakes[i], f.Seat(i).totalBet);
        }
        // Stakes don't enter the banker's figure: it is the negated sum of the other three
        // balances, although a bet may still stand on seat 0 or 2.
        var expected = -Enumerable.Range(0, 4).Where(i => i != seat).Sum(i => Balances[i]);
        Assert.Equal(expected, f.Banker.bankerBalance);
        Assert.Equal(["Cheep"], f.OneShots());
    }

    [Fact]
    public void Reset_all_clears_every_seat_and_then_every_control_is_disabled()
    {
        var f = WithBalances("Cn");
        Assert.Contains("ResetTextureAllCn", f.MenuStyles());

        f.TapResetAll();

        for (var i = 0; i < 4; i++)
        {
            Assert.Equal(0, f.Seat(i).balance);
            Assert.Equal(0, f.Seat(i).totalBet);
            Assert.Equal(0, f.Prefs.GetInt(PreferenceKeys.SeatBalance(Seats.All[i])));
        }
        Assert.Equal(0, f.Banker.bankerBalance);
        Assert.Equal(["Cheep"], f.OneShots());

        f.Host.Frame();
        var styles = f.MenuStyles().Where(s => s.Contains("Reset", StringComparison.Ordinal)).ToArray();
        // The disabled seat buttons share one picture per language, without a seat number, hence
        // four equal names before the one for all.
        Assert.Equal(["DisableResetTextureCn", "DisableResetTextureCn", "DisableResetTextureCn", "DisableResetTextureCn", "DisableResetTextureAllCn"], styles);

        // Disabled controls are inert: a tap on one plays nothing.
        f.TapResetSeat(0);
        f.TapResetAll();
        Assert.Equal(["Cheep"], f.OneShots());
    }

    [Theory]
    // the stored language (null: none), the code of the pictures drawn ("": the English ones without a code)
    [InlineData("En", "En")]
    [InlineData("Cn", "Cn")]
    [InlineData("Tw", "Tw")]
    [InlineData(null, "")]
    [InlineData("Xx", "")]
    [InlineData("cn", "")]
    public void Reset_controls_are_drawn_in_the_stored_language_or_else_in_English(string? language, string drawn)
    {
        var f = WithBalances(language);
        // The filter also lets DisableReset styles through, so a control drawn disabled would
        // break the comparison.
        var styles = f.MenuStyles().Where(s => s.Contains("Reset", StringComparison.Ordinal)).ToArray();
        // Player3 has a stake, so its button is live although its balance is 0.
        Assert.Equal(
            ["ResetTexturePlayer1" + drawn, "ResetTexturePlayer2" + drawn, "ResetTexturePlayer3" + drawn,
             "ResetTexturePlayer4" + drawn, "ResetTextureAll" + drawn],
            styles);
        Assert.All(styles, s => Assert.True(f.Menu.OptSkin!.Has(s), s));
    }

    [Fact]
    public void The_skin_has_every_style_the_menu_names_in_every_language()
    {
        var f = new OptionsFixture();
        var skin = f.Menu.OptSkin!;
        var names = new List<string> { "BackIcon", "OptBackgroundMusicOff", "OptBackgroundMusic1", "OptBackgroundMusic2",
            "OptBackgroundMusic3", "OptSoundEffect", "OptTransparentCup", "OptLanguage" };
        foreach (var t in GameTheme.Themes) names.AddRange(["ColorIcon" + t + "Normal", "ColorIcon" + t + "Selected"]);
        foreach (var lang in new[] { "En", "Cn", "Tw" })
        {
            for (var s = 1; s <= 4; s++) names.Add("ResetTexturePlayer" + s + lang);
            names.AddRange(["DisableResetTexture" + lang, "ResetTextureAll" + lang, "DisableResetTextureAll" + lang]);
        }
        // 8 common styles, 6 themes with 2 each and 3 languages with 7 each: 8 + 12 + 21 = 41. The
        // count fails if the number of themes changes.
        Assert.Equal(41, names.Count);
        Assert.All(names, n => Assert.True(skin.Has(n) && skin.GetStyle(n)!.Normal.Background is not null, n));
        // Each language has its own pictures.
        Assert.NotSame(skin.GetStyle("ResetTextureAllEn")!.Normal.Background, skin.GetStyle("ResetTextureAllTw")!.Normal.Background);
    }
}
