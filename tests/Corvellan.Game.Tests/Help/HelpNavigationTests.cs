/*
 * Drives the scene changes by taps and keys on a headless host and checks which scene is current
 * afterwards. Each test builds a HelpFixture, which opens a scene; a tap or key then starts a
 * change, and AfterChange runs the host until the current scene differs from the one named. That
 * name must be the scene being left, or the condition holds before anything has happened. Where a
 * way back leads depends on ScreenHistory, so the order of the steps within a test matters.
 */
using Corvellan.Game.Round;
using Corvellan.Game.Scenes;
using Corvellan.Game.Screens;
using Corvellan.Game.Table;
using Corvellan.Platform;

namespace Corvellan.Game.Tests.Help;

/// <summary>How the player moves between the table, the help menu, the helps and the statistics page.</summary>
public class HelpNavigationTests
{
    [Theory]
    [InlineData("En", "How to Play", "Gold Bean")]
    [InlineData("Cn", "游戏玩法", "金豆")]
    [InlineData("Tw", "遊戲玩法", "金豆")]
    [InlineData(null, "How to Play", "Gold Bean")]
    public void The_help_menu_titles_its_buttons_in_the_stored_language_and_opens_both_helps(string? language, string game, string bean)
    {
        var f = new HelpFixture(SceneNames.HelpMain, language);
        Assert.Equal(game, f.Object("GameText").GetComponent<UiText>()!.Text);
        Assert.Equal(bean, f.Object("GoldBeanText").GetComponent<UiText>()!.Text);

        // The sounds are compared as a whole list, so whatever sounded while the scene opened has
        // to be cleared first.
        f.ClearSounds();
        f.Tap("Game");
        Assert.Equal(["Click"], f.OneShots());
        // The scene changes half a second after the click.
        f.Host.Advance(0.3);
        Assert.Equal(SceneNames.HelpMain, f.Current);
        Assert.Equal(SceneNames.HelpGame, f.AfterChange(SceneNames.HelpMain));

        // The home button opens the menu in the help's place: closing it goes where the help was entered from.
        f.Tap("HelpMenu");
        Assert.Equal(SceneNames.HelpMain, f.AfterChange(SceneNames.HelpGame));
        f.Tap("GoldBean");
        Assert.Equal(SceneNames.HelpRegister, f.AfterChange(SceneNames.HelpMain));
        f.Host.Key("Escape");
        Assert.Equal(SceneNames.HelpMain, f.AfterChange(SceneNames.HelpRegister));
        // Five screens have been shown by now (menu, game help, menu, golden-bean help, menu), yet
        // one entry remains: neither the home button nor Escape leaves a visited help behind.
        Assert.Equal([SceneNames.HelpMain], ScreenHistory.Of(f.E).Screens);
    }

    [Fact]
    public void The_table_s_help_button_opens_the_game_help_and_back_returns_to_the_table()
    {
        var f = new HelpFixture(SceneNames.Game);
        var hud = f.Find<GameGUI>();
        // The help rectangle is relative to its panel, so a tap adds the panel's origin to it.
        // Both are used again after the table has been loaded anew, which works because the screen
        // size stays the same.
        var panel = hud.Layout.initialPanelRect;
        var help = hud.Layout.helpButtonRect;
        f.ClearSounds();
        f.Host.TapGui(panel.X + help.X + help.Width / 2, panel.Y + help.Y + help.Height / 2);
        Assert.Equal(SceneNames.HelpGame, f.AfterChange(SceneNames.Game));
        Assert.Contains("Click", f.OneShots());
        Assert.False(f.E.Alert.IsShowing);

        f.Host.Key("Escape");
        Assert.Equal(SceneNames.Game, f.AfterChange(SceneNames.HelpGame));

        // Through the help menu: its close button returns to the table as well.
        f.Host.TapGui(panel.X + help.X + help.Width / 2, panel.Y + help.Y + help.Height / 2);
        Assert.Equal(SceneNames.HelpGame, f.AfterChange(SceneNames.Game));
        f.Tap("HelpMenu");
        Assert.Equal(SceneNames.HelpMain, f.AfterChange(SceneNames.HelpGame));
        f.Tap("Close");
        Assert.Equal(SceneNames.Game, f.AfterChange(SceneNames.HelpMain));
    }

    [Fact]
    public void The_options_menu_opens_the_statistics_page_between_rounds_only_and_back_returns_to_the_table()
    {
        var f = new HelpFixture(SceneNames.Game);
        var menu = f.Find<OptionInGame>();
        menu.showingOptPanel = true;
        f.Host.Frame();
        var stats = menu.StatisticsButtonRect();
        Assert.Contains(f.E.Gui.Commands, c => c.Kind == GuiCommandKind.Text && c.Text == "Statistics");

        // While a round is under way the entry is greyed and does nothing.
        f.Find<GameGUI>().stepString = RoundSteps.Bet;
        f.Host.Frame();
        // The greyed entry is recognised by a draw command at exactly its rectangle with an alpha
        // below one half.
        Assert.Contains(f.E.Gui.Commands, c => c.Rect == stats && c.Tint.A < 0.5f);
        f.Host.TapGui(stats.Center.X, stats.Center.Y);
        f.Host.Advance(0.5);
        Assert.Equal(SceneNames.Game, f.Current);

        // The same spot is tapped as before, so the round's step alone decides whether the page
        // opens.
        f.Find<GameGUI>().stepString = RoundSteps.Initial;
        f.Host.TapGui(stats.Center.X, stats.Center.Y);
        Assert.Equal(SceneNames.Statistics, f.AfterChange(SceneNames.Game));
        f.Host.Key("Escape");
        Assert.Equal(SceneNames.Game, f.AfterChange(SceneNames.Statistics));
    }

    [Fact]
    public void The_reward_tips_and_the_information_screen_go_back_by_their_button_and_by_Enter()
    {
        var f = new HelpFixture(SceneNames.Game);
        foreach (var scene in new[] { SceneNames.RewardTips, SceneNames.Information, SceneNames.Statistics })
        {
            // Open loads a scene without going through the table's own buttons, so the table is
            // entered in the history by hand as the place to return to.
            ScreenHistory.Of(f.E).Visit(SceneNames.Game);
            f.Open(scene);
            f.Tap("Back");
            Assert.Equal(SceneNames.Game, f.AfterChange(scene));
            ScreenHistory.Of(f.E).Visit(SceneNames.Game);
            f.Open(scene);
            f.Host.Key("Enter");
            Assert.Equal(SceneNames.Game, f.AfterChange(scene));
        }
    }
}
