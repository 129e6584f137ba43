using System.Numerics;
using Corvellan.Game.Round;
using Corvellan.Game.Screens;
using Corvellan.Platform;

namespace Corvellan.Game.Scenes;

/// <summary>
/// The help menu, the game help, the golden-bean help, the reward tips, the information screen and
/// the statistics page, as scene data.
/// </summary>
public static class HelpScenes
{
    public static void Register(SceneManager m)
    {
        m.Register(SceneNames.HelpMain, BuildHelpMain);
        m.Register(SceneNames.HelpGame, BuildHelpGame);
        m.Register(SceneNames.HelpRegister, BuildHelpRegister);
        m.Register(SceneNames.RewardTips, BuildRewardTips);
        m.Register(SceneNames.Information, BuildInformation);
        m.Register(SceneNames.Statistics, BuildStatistics);
    }

    /// <summary>Size of a page of the help while its picture is missing.</summary>
    private const float PageWidth = 1000, PageHeight = 1500;

    private static readonly Color Shade = new(0.1f, 0.03f, 0.02f, 0.55f);

    /// <summary>A text of the pages' table in the stored language (English when none is stored).</summary>
    public static string Text(SceneBuilder b, string name) => TextIn(ScreenKit.Language(b), name);

    public static string TextIn(string language, string name)
    {
        var text = LanguageMessage.Text(Pages, language, name);
        return text.Length > 0 ? text : LanguageMessage.Text(Pages, LanguageCodes.En, name);
    }

    private static readonly Dictionary<string, string> Pages = LanguageMessage.FillPages();

    /// <summary>
    /// What every one of these screens has: the first-run defaults first (a screen opened directly with
    /// --scene on a fresh store plays its sounds and music as the road's screens do), the canvas, the
    /// backdrop, the sound and the catalogue.
    /// </summary>
    private static SceneObject Common(SceneBuilder b, string catalogueObject = "Texts")
    {
        b.Create("DefaultPreferences").AddComponent<DefaultPreferences>();
        GameScene.BuildSound(b);
        b.Create(catalogueObject).AddComponent<LanguageMessage>();
        var canvas = ScreenKit.Canvas(b, "Canvas");
        ScreenKit.Background(b, canvas);
        return canvas;
    }

    private static ScreenArt HelpArt(string file, Color fallback, float w = 256, float h = 256) =>
        ScreenKit.Art("Help", file, fallback, w, h);

    /// <summary>The keys' line at the foot of the screen.</summary>
    private static void KeyHint(SceneBuilder b, SceneObject canvas, string text)
    {
        float w = b.Screen.Width, h = b.Screen.Height;
        ScreenKit.Label(b, canvas, "KeyHint", text, Math.Max(11, (int)(Math.Min(w, h / 1.6f) * 0.026f)),
            color: new Color(1f, 0.96f, 0.85f, 0.8f), size: new Vector2(w, 0.045f * h),
            position: new Vector2(0.5f * w, 0.003f * h), pivot: new Vector2(0.5f, 0));
    }

    private static UiButton Button(SceneObject o) => o.GetComponent<UiButton>()!;

    /// <summary>Notices (a screenshot saved) at the foot, over the keys' line: the screen's title stands at the top.</summary>
    private static void NoticesAtFoot(SceneBuilder b) => b.Create("Notices").AddComponent<ToastPlacement>();

    /// <summary>The keys of the screen: Escape back through the history, Space/Enter on <paramref name="main"/>.</summary>
    private static ScreenKeys Keys(SceneBuilder b, UiButton? main, string fallback)
    {
        var keys = b.Create("Keys").AddComponent<ScreenKeys>(k =>
        {
            k.mainButton = main;
            k.fallbackScene = fallback;
        });
        return keys;
    }

    // The help menu ------------------------------------------------------------------------------

    public static void BuildHelpMain(SceneBuilder b)
    {
        var canvas = Common(b, "HelpMain");
        var game = ScreenKit.Picture(b, canvas, "Game", HelpArt("HelpMenuGame.png", ScreenKit.Gold, 600, 600), new Vector2(0.5f, 0.5f), button: true);
        var goldBean = ScreenKit.Picture(b, canvas, "GoldBean", HelpArt("HelpMenuGoldBean.png", ScreenKit.Gold, 600, 600), new Vector2(0.5f, 0.5f), button: true);
        var close = ScreenKit.Picture(b, canvas, "Close", HelpArt("ButtonClose.png", ScreenKit.Lacquer), new Vector2(0.5f, 0), button: true);
        var en = new LanguageMessage();
        var gameText = ScreenKit.Label(b, canvas, "GameText", LanguageMessage.Text(en.helpBtnTitle, LanguageCodes.En, "GameBtnTitle"), 30, bold: true, color: ScreenKit.Ivory);
        var goldBeanText = ScreenKit.Label(b, canvas, "GoldBeanText", LanguageMessage.Text(en.helpBtnTitle, LanguageCodes.En, "GoldBeanBtnTitle"), 30, bold: true, color: ScreenKit.Ivory);

        var menu = b.Find("HelpMain")!;
        menu.AddComponent<HelpMainLanguage>(l =>
        {
            l.GameBtnTitle = gameText;
            l.GoldBeanBtnTitle = goldBeanText;
        });
        menu.AddComponent<Layout_HelpMain>(l =>
        {
            l.Game = game;
            l.GoldBean = goldBean;
            l.Close = close;
            l.GameText = gameText;
            l.GoldBeanText = goldBeanText;
        });

        var toGame = game.AddComponent<GoTo>(g => g.page = SceneNames.HelpGame);
        Button(game).OnClick.AddListener(toGame, nameof(GoTo.goTo));
        var toGoldBean = goldBean.AddComponent<GoTo>(g => g.page = SceneNames.HelpRegister);
        Button(goldBean).OnClick.AddListener(toGoldBean, nameof(GoTo.goTo));
        var keys = Keys(b, Button(game), SceneNames.Welcome);
        Button(close).OnClick.AddListener(keys, nameof(ScreenKeys.GoBack));
        KeyHint(b, canvas, Text(b, "BackKey"));
    }

    // The game help and the golden-bean help ------------------------------------------------------

    /// <summary>The pages of a help in the stored language: files Prefix01.png, Prefix02.png... while they exist.</summary>
    public static Texture[] PagesOf(SceneBuilder b, string prefix, int expected)
    {
        var language = ScreenKit.Language(b);
        var pages = new List<Texture>();
        for (var n = 1; n < 100; n++)
        {
            var path = GameAssets.PathOf("Textures", "Help", language, $"{prefix}{n:00}.png");
            if (!File.Exists(path)) break;
            pages.Add(Texture.FromFile(path));
        }
        if (pages.Count > 0) return pages.ToArray();
        // No pictures yet: plain pages of the size the art is to have, so the screen still works.
        // Each a shade darker than the one before, so that a turn shows.
        return Enumerable.Range(0, expected).Select(i =>
        {
            var t = expected > 1 ? i / (float)(expected - 1) : 0;
            var c = new Color(0.96f - 0.26f * t, 0.9f - 0.35f * t, 0.78f - 0.38f * t);
            return Texture.Solid(c, 10, 15, name: $"{prefix}{i + 1:00}");
        }).ToArray();
    }

    /// <summary>The page picture, the left, right and home buttons and their layouts; returns the page image and the two buttons.</summary>
    private static (UiImage Page, SceneObject Left, SceneObject Right) HelpScreen(SceneBuilder b, SceneObject canvas, Texture first)
    {
        var art = new ScreenArt(first, first.Path is null ? PageWidth : first.Width, first.Path is null ? PageHeight : first.Height, first.Path is not null);
        var main = ScreenKit.Picture(b, canvas, "MainImage", art, new Vector2(0.5f, 1));
        var page = main.GetComponent<UiImage>()!;
        page.Sprite = HelpPageSprite.Of(first, first.Width, first.Height);
        var left = ScreenKit.Picture(b, canvas, "Left", HelpArt("ButtonLeft.png", ScreenKit.Gold), new Vector2(0.5f, 0), button: true);
        var right = ScreenKit.Picture(b, canvas, "Right", HelpArt("ButtonRight.png", ScreenKit.Gold), new Vector2(0.5f, 0), button: true);
        var home = ScreenKit.Picture(b, canvas, "HelpMenu", HelpArt("ButtonHome.png", ScreenKit.Gold), new Vector2(0.5f, 0), button: true);
        // Below 3:2 the scene's own sizes: smaller buttons and page, so that both fit.
        foreach (var o in new[] { left, right, home }) o.GetComponent<ImageRect>()!.scaleTo = 0.14f;
        var mainRect = main.GetComponent<ImageRect>()!;
        mainRect.scaleTo = 0.62f;
        mainRect.moveToY = 0.985f;

        var layout = b.Create("Layout");
        layout.AddComponent<Layout_Helps_Main>(l => { l.MainImage = main; l.KeepAbove = home; });
        layout.AddComponent<Layout_Helps_LR>(l => { l.Left = left; l.Right = right; });
        layout.AddComponent<Layout_Helps_Home>(l => l.HelpMenu = home);

        var up = home.AddComponent<GoUp>(g => g.page = SceneNames.HelpMain);
        Button(home).OnClick.AddListener(up, nameof(GoUp.goUp));
        KeyHint(b, canvas, Text(b, "HelpKeys"));
        return (page, left, right);
    }

    public static void BuildHelpGame(SceneBuilder b)
    {
        var canvas = Common(b);
        NoticesAtFoot(b);
        var pages = PagesOf(b, "Game", 7);
        var (page, left, right) = HelpScreen(b, canvas, pages[0]);
        var help = b.Create("HelpGame").AddComponent<HelpGame>(h =>
        {
            h.mainImage = page;
            h.HelpScreenTexture2D = pages;
        });
        Button(left).OnClick.AddListener(help, nameof(HelpGame.left));
        Button(right).OnClick.AddListener(help, nameof(HelpGame.right));
        Keys(b, Button(right), SceneNames.HelpMain);
        b.Create("PageKeys").AddComponent<PageKeys>(k => { k.next = help.right; k.previous = help.left; });
    }

    public static void BuildHelpRegister(SceneBuilder b)
    {
        var canvas = Common(b);
        NoticesAtFoot(b);
        var pages = PagesOf(b, "Register", 3);
        var (page, left, right) = HelpScreen(b, canvas, pages[0]);
        var help = b.Create("HelpRegister");
        help.AddComponent<AudioSource>();
        var register = help.AddComponent<HelpRegister>(h =>
        {
            h.mainImage = page;
            h.HelpRegister01 = pages[0];
            h.HelpRegister02 = pages.Length > 1 ? pages[1] : pages[0];
            h.HelpRegister03 = pages.Length > 2 ? pages[2] : pages[^1];
            h.CheepClick = new AudioClip(GameAssets.PathOf("Sounds", "Cheep.wav"));
        });
        Button(left).OnClick.AddListener(register, nameof(HelpRegister.left));
        Button(right).OnClick.AddListener(register, nameof(HelpRegister.right));
        Keys(b, Button(right), SceneNames.HelpMain);
        b.Create("PageKeys").AddComponent<PageKeys>(k => { k.next = register.right; k.previous = register.left; });
    }

    // The reward tips ------------------------------------------------------------------------------

    public static void BuildRewardTips(SceneBuilder b)
    {
        var canvas = Common(b);
        NoticesAtFoot(b);
        b.Create("RewardTips").AddComponent<Layout_Help_RewardTips>(l =>
        {
            l.En = ScreenKit.Art("Help", "RewardTips" + LanguageCodes.En + ".png", ScreenKit.Lacquer, 1080, 1728).Texture;
            l.Cn = ScreenKit.Art("Help", "RewardTips" + LanguageCodes.Cn + ".png", ScreenKit.Lacquer, 1080, 1728).Texture;
            l.Tw = ScreenKit.Art("Help", "RewardTips" + LanguageCodes.Tw + ".png", ScreenKit.Lacquer, 1080, 1728).Texture;
        });
        var back = BackButton(b, canvas);
        var keys = Keys(b, Button(back), SceneNames.Game);
        Button(back).OnClick.AddListener(keys, nameof(ScreenKeys.GoBack));
        KeyHint(b, canvas, Text(b, "BackKey"));
    }

    /// <summary>The close button at the foot of a screen, laid out as the help screens' home button.</summary>
    private static SceneObject BackButton(SceneBuilder b, SceneObject canvas)
    {
        var back = ScreenKit.Picture(b, canvas, "Back", HelpArt("ButtonClose.png", ScreenKit.Lacquer), new Vector2(0.5f, 0), button: true);
        back.GetComponent<ImageRect>()!.scaleTo = 0.14f;
        b.Create("BackLayout").AddComponent<Layout_Helps_Home>(l => l.HelpMenu = back);
        return back;
    }

    // The information screen ------------------------------------------------------------------------

    public static void BuildInformation(SceneBuilder b)
    {
        float w = b.Screen.Width, h = b.Screen.Height;
        var u = Math.Min(w, h / 1.6f);
        var canvas = Common(b);

        var info = b.Create("Information");
        info.AddComponent<AudioSource>();
        info.AddComponent<Information>(i => i.Zentaro = new AudioClip(GameAssets.PathOf("Sounds", "Zentaro.ogg")));

        // The logo and the three buttons as one block about the middle of the screen.
        var top = 0.5f * h + 0.1f * u;
        var logoArt = ScreenKit.Screens("ZentaroLogo.png", ScreenKit.Gold, 1000, 360);
        var logo = ScreenKit.Picture(b, canvas, "Logo", logoArt, new Vector2(0.5f, 0.5f));
        var logoRect = logo.GetComponent<UiRect>()!;
        logoRect.Size = new Vector2(0.8f * u, 0.8f * u * logoArt.Aspect);
        logoRect.Position = new Vector2(0.5f * w, top + 0.2f * u + 0.4f * u * logoArt.Aspect);

        var links = b.Create("Links").AddComponent<OpenURL>();
        var settings = b.Engine.GetService<BuildSettings>() ?? BuildSettings.Default;
        var size = new Vector2(0.78f * u, 0.17f * u);
        var x = 0.5f * w;
        var site = ScreenKit.TextButton(b, canvas, "WebSite", Text(b, "InfoWebSite") + "\n" + Address(Host(settings.WebSiteUrl)), size, new Vector2(x, top));
        var mail = ScreenKit.TextButton(b, canvas, "Mail", Text(b, "InfoMail") + "\n" + Address(settings.ContactMail), size, new Vector2(x, top - 0.22f * u));
        var policy = ScreenKit.TextButton(b, canvas, "PrivacyPolicy", LanguageMessage.Text(new LanguageMessage().mixMessage, LanguageCodes.En, "PrivacyPolicyBtn"),
            size, new Vector2(x, top - 0.44f * u));
        foreach (var button in new[] { site, mail, policy })
        {
            // Ivory reads on the red of the button; the address under the name in a paler gold.
            var t = ScreenKit.ButtonText(button)!;
            t.Color = ScreenKit.Ivory;
            if (button == policy) continue;
            // Two lines, the name and the address, within the button's inner frame. The font's line
            // boxes hang lower than its letters (a tall ascent above the capitals, the descent below),
            // so the block is raised by a sixth of the size to look centred.
            t.FontSize = (int)(size.Y * 0.23f);
            if (t.GetComponent<UiRect>() is { } r) r.Position += new Vector2(0, t.FontSize / 6f);
        }
        ScreenKit.ButtonText(policy)!.Owner.AddComponent<PolicyText>();
        Button(site).OnClick.AddListener(links, nameof(OpenURL.GoToZentaro));
        Button(mail).OnClick.AddListener(links, nameof(OpenURL.EmailZentaro));
        Button(policy).OnClick.AddListener(links, nameof(OpenURL.GoToPrivacyPolicy));

        var back = BackButton(b, canvas);
        var keys = Keys(b, Button(back), SceneNames.Welcome);
        Button(back).OnClick.AddListener(keys, nameof(ScreenKeys.GoBack));
        KeyHint(b, canvas, Text(b, "BackKey"));
    }

    /// <summary>An address under a button's name, in pale gold.</summary>
    private static string Address(string text) => "<color=#F3D48A>" + text + "</color>";

    /// <summary>The host of a web address, as a player reads it ("www.zentaro.example").</summary>
    private static string Host(string url) => Uri.TryCreate(url, UriKind.Absolute, out var u) ? u.Host : url;

    // The statistics page ---------------------------------------------------------------------------

    public static void BuildStatistics(SceneBuilder b)
    {
        float w = b.Screen.Width, h = b.Screen.Height;
        var canvas = Common(b);
        NoticesAtFoot(b);
        var back = BackButton(b, canvas);
        var keys = Keys(b, Button(back), SceneNames.Welcome);
        Button(back).OnClick.AddListener(keys, nameof(ScreenKeys.GoBack));
        KeyHint(b, canvas, Text(b, "BackKey"));

        var buttonShare = RatioBands.Choose(HelpsBands.Rows, h / w)?.Values.Button ?? 0.14f;
        b.Create("Statistics").AddComponent<StatisticsPage>(p =>
        {
            p.TextFont = ScreenKit.Regular;
            p.BoldFont = ScreenKit.Bold;
            for (var i = 0; i < 6; i++)
                p.Icons[i] = GameAssets.TextureOr(ScreenKit.Ivory, "Textures", "Icons", "Result" + Pictures.All[i] + ".png");
            p.Shade = Texture.Solid(Shade, name: "StatisticsShade");
            p.Bar = Texture.Solid(ScreenKit.Ivory, name: "StatisticsBar");
            p.Line = Texture.Solid(ScreenKit.Gold, name: "StatisticsLine");
            for (var i = 0; i < 4; i++) p.SeatStripes[i] = Texture.Solid(Seats.ColorOf(Seats.All[i]), name: "Stripe" + Seats.All[i]);
            // The back button's square stands on 0.05 H; the page stops a little above it.
            p.bottomLimit = h - 0.05f * h - buttonShare * w - 0.02f * h;
        });
    }
}
