using System.Numerics;
using Corvellan.Game.Screens;
using Corvellan.Platform;

namespace Corvellan.Game.Tests.Help;

/// <summary>The help menu's and the help screens' layouts by screen size, and the reward tips picture by language.</summary>
public class HelpLayoutTests
{
    /// <summary>A picture of <paramref name="w"/> x <paramref name="h"/> file pixels with its rectangle, at scene values.</summary>
    private static SceneObject Picture(SceneBuilder b, string name, float w, float h, float scale = 0.3f, float x = 0.25f, float y = 0.75f)
    {
        var o = b.Create(name);
        o.AddComponent<UiRect>();
        o.AddComponent<ImageRect>(r =>
        {
            r.imageFileOriginalWidthFloat = w;
            r.imageFileOriginalHeightFloat = h;
            r.scaleTo = scale;
            r.moveToX = x;
            r.moveToY = y;
        });
        return o;
    }

    private static UiText Title(SceneBuilder b, string name)
    {
        var o = b.Create(name);
        o.AddComponent<UiRect>();
        return o.AddComponent<UiText>();
    }

    private static (Vector2 Size, Vector2 Position) Rect(HeadlessHost host, string name)
    {
        var r = host.Engine.FindObject(name)!.GetComponent<UiRect>()!;
        return (r.Size, r.Position);
    }

    /// <summary>The layouts' lines of the log (the engine's own about the scene aside).</summary>
    private static string[] Lines(HeadlessHost host) => ((MemoryLog)host.Engine.Log).Lines
        .Select(l => l.Replace("INFO ", "")).Where(l => !l.StartsWith("Scene ", StringComparison.Ordinal)).ToArray();

    [Theory]
    // width, height, game scale, gold-bean scale, log line ("" for none), title font size
    [InlineData(1080, 2340, 0.6f, 0.5f, "2.0, 2.055", 38)]
    [InlineData(1080, 2052, 0.6f, 0.5f, "2.0, 2.055", 38)]   // exactly 1.9
    [InlineData(1080, 1920, 0.5f, 0.4f, "1.77, 1.78", 38)]
    [InlineData(1000, 1650, 0.47f, 0.37f, "1.6, 1.64", 32)]  // exactly 1.65: no 1.65 band here, the 1.6 row; 1000 wide is not more than 1000
    [InlineData(1080, 1728, 0.47f, 0.37f, "1.6, 1.64", 38)]  // exactly 1.6
    [InlineData(1080, 1620, 0.43f, 0.33f, "1.5", 38)]        // exactly 1.5
    [InlineData(1080, 1400, 0.38f, 0.3f, "", 38)]            // below 3:2
    [InlineData(1440, 2880, 0.6f, 0.5f, "2.0, 2.055", 60)]   // more than 1400 wide: 0.042
    [InlineData(1400, 2800, 0.6f, 0.5f, "2.0, 2.055", 50)]   // 1400 is not more than 1400: 0.036
    [InlineData(2001, 4002, 0.6f, 0.5f, "2.0, 2.055", 100)]
    [InlineData(701, 1402, 0.6f, 0.5f, "2.0, 2.055", 22)]
    [InlineData(700, 1400, 0.6f, 0.5f, "2.0, 2.055", 21)]
    public void The_help_menu_scales_its_pictures_by_band_and_its_titles_by_width(
        int w, int h, float gameScale, float goldBeanScale, string log, int font)
    {
        var host = new HeadlessHost(w, h);
        host.LoadScene(b =>
        {
            var game = Picture(b, "Game", 600, 500);
            var bean = Picture(b, "GoldBean", 600, 500);
            var close = Picture(b, "Close", 256, 256);
            var gameText = Title(b, "GameText");
            var beanText = Title(b, "GoldBeanText");
            b.Create("Layout").AddComponent<Layout_HelpMain>(l =>
            {
                l.Game = game;
                l.GoldBean = bean;
                l.Close = close;
                l.GameText = gameText;
                l.GoldBeanText = beanText;
            });
        });
        host.Frame();

        void Expect(string name, float scale, float x, float y, float fileW, float fileH)
        {
            var width = (int)(scale * w);
            Assert.Equal((new Vector2(width, (int)(fileH * width / fileW)), new Vector2((int)(x * w), (int)(y * h))), Rect(host, name));
        }
        Expect("Game", gameScale, 0.6f, 0.75f, 600, 500);
        Expect("GoldBean", goldBeanScale, 0.4f, 0.37f, 600, 500);
        Expect("Close", 0.2f, 0.5f, 0.05f, 256, 256);
        foreach (var title in new[] { "GameText", "GoldBeanText" })
            Assert.Equal(font, host.Engine.FindObject(title)!.GetComponent<UiText>()!.FontSize);
        // Each title sits under its picture.
        var game = host.Engine.FindObject("Game")!.GetComponent<UiRect>()!;
        var gameTitle = host.Engine.FindObject("GameText")!.GetComponent<UiRect>()!;
        Assert.True(gameTitle.CanvasRect.YMax <= game.CanvasRect.Y && gameTitle.CanvasRect.YMax > game.CanvasRect.Y - 0.05f * h);
        Assert.Equal(log == "" ? [] : [log], Lines(host));
    }

    // The help menu's two titles in the stored language; in English, as the rest of the game, while the
    // store holds none of the three (nothing yet, a damaged value, a code in another case).
    [Theory]
    [InlineData("En", "How to Play", "Gold Bean")]
    [InlineData("Cn", "游戏玩法", "金豆")]
    [InlineData("Tw", "遊戲玩法", "金豆")]
    [InlineData("Xx", "How to Play", "Gold Bean")]
    [InlineData("cn", "How to Play", "Gold Bean")]
    [InlineData("", "How to Play", "Gold Bean")]
    [InlineData(null, "How to Play", "Gold Bean")]
    public void The_help_menu_titles_speak_the_stored_language_or_English(string? language, string game, string goldBean)
    {
        var prefs = new MemoryPreferences();
        if (language is not null) prefs.SetString("Language", language);
        var host = new HeadlessHost(1080, 2160, prefs);
        UiText? gameTitle = null, beanTitle = null;
        host.LoadScene(b =>
        {
            gameTitle = Title(b, "GameText");
            beanTitle = Title(b, "GoldBeanText");
            gameTitle.Text = beanTitle.Text = "from the scene";
            var o = b.Create("LanguageMessage");
            o.AddComponent<LanguageMessage>();
            o.AddComponent<HelpMainLanguage>(h =>
            {
                h.GameBtnTitle = gameTitle;
                h.GoldBeanBtnTitle = beanTitle;
            });
        });
        host.Frame();
        Assert.Equal((game, goldBean), (gameTitle!.Text, beanTitle!.Text));
    }

    [Theory]
    // width, height, band's log line ("" below 3:2), button scale, page scale, page y (NaN: the scene's)
    [InlineData(1080, 2340, "2.0, 2.055", 0.2f, 0.95f, 0.9f)]
    [InlineData(1080, 2052, "2.0, 2.055", 0.2f, 0.95f, 0.9f)]             // exactly 1.9
    [InlineData(1080, 1920, "2.0, 2.055, 1.77, 1.78", 0.2f, 0.93f, 0.94f)]
    [InlineData(1000, 1650, "1.67, 1.68", 0.2f, 0.88f, 0.96f)]            // exactly 1.65 takes the 1.65 row
    [InlineData(1000, 1649, "1.6, 1.64", 0.17f, 0.85f, 0.98f)]
    [InlineData(1080, 1620, "1.5", 0.17f, 0.8f, 0.98f)]                   // exactly 1.5
    [InlineData(1080, 1400, "", float.NaN, float.NaN, float.NaN)]         // scene sizes, x and the buttons' y written
    public void The_help_screens_place_their_buttons_and_page_by_band(int w, int h, string log, float button, float page, float pageY)
    {
        var host = new HeadlessHost(w, h);
        host.LoadScene(b =>
        {
            var home = Picture(b, "HelpMenu", 200, 200);
            var left = Picture(b, "Left", 200, 200);
            var right = Picture(b, "Right", 200, 200);
            var main = Picture(b, "MainImage", 1000, 1500, scale: 0.62f, y: 0.97f);
            var layout = b.Create("Layout");
            layout.AddComponent<Layout_Helps_Home>(l => l.HelpMenu = home);
            layout.AddComponent<Layout_Helps_LR>(l => { l.Left = left; l.Right = right; });
            layout.AddComponent<Layout_Helps_Main>(l => l.MainImage = main);
        });
        host.Frame();

        var b0 = float.IsNaN(button) ? 0.3f : button;
        void Expect(string name, float scale, float x, float y, float fileW, float fileH)
        {
            var width = (int)(scale * w);
            Assert.Equal((new Vector2(width, (int)(fileH * width / fileW)), new Vector2((int)(x * w), (int)(y * h))), Rect(host, name));
        }
        Expect("HelpMenu", b0, 0.5f, 0.05f, 200, 200);
        Expect("Left", b0, 0.1f, 0.05f, 200, 200);
        Expect("Right", b0, 0.9f, 0.05f, 200, 200);
        Expect("MainImage", float.IsNaN(page) ? 0.62f : page, 0.5f, float.IsNaN(pageY) ? 0.97f : pageY, 1000, 1500);
        // One line per layout and band, the same text from each.
        Assert.Equal(log == "" ? [] : [log, log, log], Lines(host));
    }

    // The help screens as the game builds them: the page ends above the buttons at its foot, keeping its
    // top; where the band's page already fits it keeps the band's width.
    [Theory]
    [InlineData("HelpGame", 1080, 1920, false)]
    [InlineData("HelpGame", 1080, 1800, false)]
    [InlineData("HelpGame", 1080, 1836, false)] // exactly 1.7, the band's shortest screen
    [InlineData("HelpRegister", 1080, 1920, false)]
    [InlineData("HelpGame", 1080, 2340, true)]
    [InlineData("HelpGame", 1080, 1620, true)]
    [InlineData("HelpGame", 720, 1280, false)]
    [InlineData("HelpRegister", 1440, 2560, false)]
    public void The_help_page_ends_above_its_buttons(string scene, int w, int h, bool bandWidth)
    {
        var f = new HelpFixture(scene, width: w, height: h);
        var page = f.Object("MainImage").GetComponent<UiRect>()!.CanvasRect;
        var band = RatioBands.Choose(HelpsBands.Rows, h / (float)w)!.Value.Values;
        Assert.Equal((int)(band.MainY * h), page.YMax);
        foreach (var button in new[] { "Left", "HelpMenu", "Right" })
        {
            var b = f.Object(button).GetComponent<UiRect>()!.CanvasRect;
            Assert.True(page.Y >= b.YMax + Layout_Helps_Main.ClearanceFraction * w - 1, $"{scene} page foot {page.Y} on the {button} {b.YMax}");
        }
        var widest = (int)(band.MainScale * w);
        if (bandWidth) Assert.Equal(widest, page.Width);
        else Assert.InRange(page.Width, 0.9f * widest, widest - 1);
    }

    [Theory]
    [InlineData(null, "En")]
    [InlineData("En", "En")]
    [InlineData("Cn", "Cn")]
    [InlineData("Tw", "Tw")]
    [InlineData("cn", "En")]
    public void The_reward_tips_picture_is_the_stored_language_s_over_the_top_four_fifths(string? language, string shown)
    {
        var prefs = new MemoryPreferences();
        if (language is not null) prefs.SetString("Language", language);
        var host = new HeadlessHost(1080, 2340, prefs);
        host.LoadScene(b => b.Create("Tips").AddComponent<Layout_Help_RewardTips>(l =>
        {
            l.En = Texture.Solid(Color.White, name: "En");
            l.Cn = Texture.Solid(Color.White, name: "Cn");
            l.Tw = Texture.Solid(Color.White, name: "Tw");
        }));
        host.Frame();
        var drawn = Assert.Single(host.Engine.Gui.Commands);
        Assert.Equal(shown, drawn.Texture!.Name);
        Assert.Equal(new Platform.Rect(0, 0, 1080, 0.8f * 2340), drawn.Rect);
        // In its proportions: on a screen squarer than the picture it is narrower, never squashed.
        Assert.Equal(ScaleMode.ScaleToFit, drawn.ScaleMode);
        Assert.Equal(Layout_Help_RewardTips.GuiDepth, drawn.Depth);
    }
}
