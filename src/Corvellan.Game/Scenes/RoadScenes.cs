using System.Numerics;
using Corvellan.Game.Online;
using Corvellan.Game.Round;
using Corvellan.Game.Screens;
using Corvellan.Platform;

namespace Corvellan.Game.Scenes;

/// <summary>
/// The screens from the start to the table, as scene data: the language screen, the welcome screen,
/// the maker's adverts wall, the loading screen, the download screen and the failed-to-start screen.
/// </summary>
public static class RoadScenes
{
    public static void Register(SceneManager m)
    {
        m.Register(SceneNames.SelectLanguage, BuildSelectLanguage);
        m.Register(SceneNames.Welcome, BuildWelcome);
        m.Register(SceneNames.ZentaroAds, BuildZentaroAds);
        m.Register(SceneNames.Loading, BuildLoading);
        m.Register(SceneNames.Download, BuildDownload);
        m.Register(SceneNames.FailedToStart, BuildFailedToStart);
    }

    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    /// <summary>
    /// What every screen of the road holds: the first-run defaults first (everything after them reads
    /// the options; a screen opened directly with --scene has them too), the message catalogue, the
    /// sound player and the music that lives across scenes, and the alert that tells when the game cannot save.
    /// </summary>
    private static void Common(SceneBuilder b)
    {
        b.Create("DefaultPreferences").AddComponent<DefaultPreferences>();
        b.Create("LanguageMessage").AddComponent<LanguageMessage>();
        GameScene.BuildSound(b);
        CannotSaveAlert.AddTo(b);
    }

    // The language screen ------------------------------------------------------------------------

    /// <summary>The language buttons' places below ratio 1.5: narrower, so that the three fit the height.</summary>
    public static readonly Placement[] LanguageBelowBands = [new(0.5f, 0.5f, 0.72f), new(0.5f, 0.5f, 0.56f), new(0.5f, 0.5f, 0.40f)];

    private const string LanguagePanelFile = "Panel.png";

    private static string LanguageButtonFile(string code) => "Language" + code + ".png";

    /// <summary>
    /// The picture files the language screen shows: its backdrop, and when it <paramref name="asks"/>
    /// for a language its panel and the three buttons.
    /// </summary>
    public static IReadOnlyList<string> SelectLanguagePictures(bool asks) =>
        asks
            ? [ScreenKit.ScreensPath(ScreenKit.BackgroundFile), ScreenKit.ScreensPath(LanguagePanelFile),
                .. LanguageCodes.All.Select(c => ScreenKit.ScreensPath(LanguageButtonFile(c)))]
            : [ScreenKit.ScreensPath(ScreenKit.BackgroundFile)];

    public static void BuildSelectLanguage(SceneBuilder b)
    {
        float w = b.Screen.Width, h = b.Screen.Height;
        Common(b);
        b.Create("RemoteCfg").AddComponent<RemoteCfg>();

        var canvas = ScreenKit.Canvas(b, "Canvas");
        ScreenKit.Background(b, canvas);

        // The panel spans the three buttons of the screen's band with a margin.
        var band = RatioBands.Choose(Layout_SelectLanguage.Bands, h / w);
        var (scale, top, bottom) = band is { } chosen
            ? (chosen.Values.Scale, chosen.Values.En, chosen.Values.Tw)
            : (LanguageBelowBands[0].ScaleTo, LanguageBelowBands[0].MoveToY, LanguageBelowBands[2].MoveToY);
        var buttonH = scale * w * 0.25f;
        var panelTop = top * h + buttonH * 0.5f + 0.13f * w;
        var panelBottom = bottom * h - buttonH * 0.5f - 0.05f * w;
        var panel = b.Create("LanguagePanel", canvas);
        // Built as the first frame shows it: neither its pictures nor its text's characters are read
        // ahead for a returning player, whom the screen does not ask.
        panel.SetActive(SelectLanguage.Asks(b.Engine.Preferences));
        panel.AddComponent<UiRect>(r =>
        {
            r.Size = new Vector2(MathF.Min(w, (scale + 0.12f) * w), panelTop - panelBottom);
            r.Pivot = new Vector2(0.5f, 0);
            r.Position = new Vector2(0.5f * w, panelBottom);
            r.Depth = 10;
        });
        panel.AddComponent<UiImage>(i => i.Texture = ScreenKit.Screens(LanguagePanelFile, ScreenKit.Lacquer, 900, 1200).Texture);
        // Which language? asked in all three, over the buttons.
        // Its size follows the buttons' width, so that it stays on one line over them.
        ScreenKit.Label(b, panel, "ChooseLanguage", "Language · 语言 · 語言", (int)(0.05f * w * MathF.Min(1, scale / 0.7f)), bold: true,
            size: new Vector2((scale + 0.1f) * w, 0.09f * w), position: new Vector2(0.5f * w, panelTop - 0.075f * w), pivot: Centre);

        var select = b.Create("SelectLanguage").AddComponent<SelectLanguage>();
        select.panel = panel;
        var buttons = new[] { (LanguageCodes.En, "English"), (LanguageCodes.Cn, "简体中文"), (LanguageCodes.Tw, "繁體中文") };
        var objects = new SceneObject[3];
        for (var i = 0; i < 3; i++)
        {
            var (code, name) = buttons[i];
            var art = ScreenKit.Screens(LanguageButtonFile(code), ScreenKit.Gold, 800, 200);
            var o = ScreenKit.Picture(b, panel, "Language" + code, art, Centre, button: true, depth: 5);
            LanguageBelowBands[i].WriteTo(o.GetComponent<ImageRect>());
            o.GetComponent<UiButton>()!.OnClick.AddListener(select, nameof(SelectLanguage.pickLanguage), code);
            if (!art.Exists) FallbackCaption(b, o, name, (int)(0.05f * w));
            objects[i] = o;
        }
        b.Create("Layout_SelectLanguage").AddComponent<Layout_SelectLanguage>(l => (l.en, l.cn, l.tw) = (objects[0], objects[1], objects[2]));

        // In the panel's place while the next screen is on its way.
        select.leavingMessage = ScreenKit.Label(b, canvas, "LeavingMessage", "", (int)(0.05f * w), bold: true,
            size: new Vector2(0.9f * w, 0.1f * h), position: new Vector2(0.5f * w, 0.5f * h), pivot: Centre);
        select.networkErrorMessage = ScreenKit.Label(b, canvas, "NetworkErrorMessage", "", (int)(0.045f * w), bold: true,
            size: new Vector2(0.9f * w, 0.12f * h), position: new Vector2(0.5f * w, 0.16f * h), pivot: Centre);

        var quit = QuitConfirm.Build(b);
        select.quitConfirm = quit;
        var keysObject = b.Create("ScreenKeys");
        var keys = keysObject.AddComponent<ScreenKeys>(k =>
        {
            k.recordInHistory = false;
            k.back = quit.Show;
        });
        // The arrows choose a language, Enter picks it.
        keysObject.AddComponent<ButtonFocus>(f =>
        {
            f.buttons = objects.Select(o => o.GetComponent<UiButton>()!).ToArray();
            f.keys = keys;
        });
    }

    /// <summary>The name of a picture button drawn on it while its picture is missing.</summary>
    private static void FallbackCaption(SceneBuilder b, SceneObject button, string text, int size)
    {
        var label = ScreenKit.Label(b, button, "Caption", text, size, color: ScreenKit.Ink, bold: true);
        label.Owner.AddComponent<FollowRect>(f => f.target = button.GetComponent<UiRect>());
    }

    // The welcome screen -------------------------------------------------------------------------

    public static void BuildWelcome(SceneBuilder b)
    {
        float w = b.Screen.Width, h = b.Screen.Height;
        Common(b);
        b.Create("RemoteCfg").AddComponent<RemoteCfg>();
        // The table needs the network for its videos: losing it here tells the player at once.
        b.Create("CheckNeworkStatus").AddComponent<CheckNeworkStatus>(c => c.armOnStart = true);

        var canvas = ScreenKit.Canvas(b, "Canvas");
        ScreenKit.Background(b, canvas);

        var main = ScreenKit.Picture(b, canvas, "mainImage", ScreenKit.Screens("WelcomeMain.png", new Color(0.6f, 0.16f, 0.12f), 1080, 1300),
            new Vector2(0.5f, 1), depth: 20);
        new Placement(0.8f, 0.5f, 0.97f).WriteTo(main.GetComponent<ImageRect>());
        var info = ScreenKit.Picture(b, canvas, "info", ScreenKit.Screens("WelcomeInfo.png", ScreenKit.Gold, 700, 260),
            new Vector2(0, 1), button: true, depth: 10);
        new Placement(0.3f, 0, 1).WriteTo(info.GetComponent<ImageRect>());
        Navigate(info, SceneNames.Information);
        var help = ScreenKit.Picture(b, canvas, "help", ScreenKit.Screens("WelcomeHelp.png", ScreenKit.Gold, 700, 260),
            new Vector2(1, 1), button: true, depth: 10);
        new Placement(0.3f, 1, 1).WriteTo(help.GetComponent<ImageRect>());
        Navigate(help, SceneNames.HelpMain);

        // Play: the loading screen, then the table.
        var login = ScreenKit.Picture(b, canvas, "loginBtn", ScreenKit.Screens("WelcomePlay.png", ScreenKit.Gold, 400, 400),
            new Vector2(1, 0.5f), button: true, depth: 5);
        new Placement(0.28f, 0.82f, 0.36f).WriteTo(login.GetComponent<ImageRect>());
        var loginButton = login.GetComponent<UiButton>()!;
        var next = login.AddComponent<GoToPreference>(g => g.scene = SceneNames.Game);
        loginButton.OnClick.AddListener(next, nameof(GoToPreference.Write));
        Navigate(login, SceneNames.Loading);

        // The statistics, on the other side of the play button, as wide as half of it.
        var band = RatioBands.Choose(Layout_Welcome.Bands, h / w);
        var loginPlace = band?.Values.Login ?? new Placement(0.28f, 0.82f, 0.36f);
        var stats = ScreenKit.Picture(b, canvas, "statisticsBtn", ScreenKit.Screens("IconStatistics.png", ScreenKit.Gold, 256, 256),
            new Vector2(0, 0.5f), button: true, depth: 5);
        var statsRect = stats.GetComponent<ImageRect>()!;
        new Placement(0.5f * loginPlace.ScaleTo, 1 - loginPlace.MoveToX, loginPlace.MoveToY).WriteTo(statsRect);
        statsRect.ChangeImageRectTrans();
        Navigate(stats, SceneNames.Statistics);

        // The promotional banner: a picture and a button, given its behaviour by the banner component.
        var bannerArt = OfflineBanner(ScreenKit.Language(b));
        var banner = ScreenKit.Picture(b, canvas, "AdBanner", bannerArt, new Vector2(0.5f, 0), button: true, depth: 5);
        var bannerH = (int)(bannerArt.Aspect * w);
        // The maker's message in two lines above the version, clear of the banner's own lettering.
        var messageSize = (int)(0.035f * w);
        // Two lines of the face it is drawn in: a longer message is drawn smaller to fit them.
        var messageH = MathF.Max(2.8f * messageSize, 2 * b.Engine.Ui.Measurer.LineHeight(ScreenKit.Regular, messageSize) + 2);
        var serverMessage = ScreenKit.Label(b, canvas, "ServerMsgText", "", messageSize, TextAnchor.LowerCenter,
            size: new Vector2(0.94f * w, messageH), position: new Vector2(0.5f * w, bannerH + 0.015f * h + 1.6f * (int)(0.03f * w)),
            pivot: new Vector2(0.5f, 0), depth: 0);
        serverMessage.Owner.AddComponent<ServerMsgText>();
        var adBanner = banner.AddComponent<AdBanner>(a => { a.AdBenner = banner.GetComponent<UiImage>(); a.offlineBanner = bannerArt.Texture; });
        banner.GetComponent<UiButton>()!.OnClick.AddListener(adBanner, nameof(AdBanner.openInBrowser));

        // The version at the bottom left, over the banner's top edge; the keys at the right.
        var small = (int)(0.03f * w);
        var version = ScreenKit.Label(b, canvas, "VersionText", "", small, TextAnchor.LowerLeft,
            size: new Vector2(0.45f * w, 1.6f * small), position: new Vector2(0.03f * w, bannerH + 0.01f * h), pivot: Vector2.Zero, depth: 0);
        ScreenKit.Label(b, canvas, "KeyHints", ScreenKit.Text(b, "WelcomeKeys"), small, TextAnchor.LowerRight,
            color: new Color(0.97f, 0.945f, 0.89f, 0.8f),
            size: new Vector2(0.5f * w, 1.6f * small), position: new Vector2(0.97f * w, bannerH + 0.01f * h), pivot: new Vector2(1, 0), depth: 0);

        var quit = QuitConfirm.Build(b);
        var panel = NewVersionPanel(b, quit);
        version.Owner.AddComponent<VersionText>(v => v.newVersionPanel = panel);

        b.Create("Layout_Welcome").AddComponent<Layout_Welcome>(l =>
        {
            l.info = info;
            l.help = help;
            l.mainImage = main;
            l.loginBtn = login;
            l.AdBanner = banner;
        });
        b.Create("ScreenKeys").AddComponent<ScreenKeys>(k =>
        {
            k.mainButton = loginButton;
            k.back = quit.Show;
        });
    }

    /// <summary>
    /// The built-in banner in the player's language (its line of text is in that language); the English
    /// one while that language's picture is missing.
    /// </summary>
    public static ScreenArt OfflineBanner(string language)
    {
        const string english = "OfflineBanner.png";
        if (language != LanguageCodes.En && ScreenKit.Screens("OfflineBanner" + language + ".png", ScreenKit.Lacquer, 1080, 270) is { Exists: true } own)
            return own;
        return ScreenKit.Screens(english, ScreenKit.Lacquer, 1080, 270);
    }

    /// <summary>
    /// Picture <paramref name="n"/> (1 to 4) of the maker's wall in the player's language (its words are in
    /// that language); the English one while that language's is missing.
    /// </summary>
    public static ScreenArt WallPicture(int n, string language)
    {
        var fallback = new Color(0.2f + 0.1f * n, 0.12f, 0.1f);
        if (language != LanguageCodes.En && ScreenKit.Screens($"Wall{n}{language}.png", fallback, 1000, 560) is { Exists: true } own)
            return own;
        return ScreenKit.Screens($"Wall{n}.png", fallback, 1000, 560);
    }

    /// <summary>A button that opens <paramref name="scene"/> through its own <see cref="GoTo"/>.</summary>
    private static GoTo Navigate(SceneObject button, string scene)
    {
        var goTo = button.AddComponent<GoTo>(g => g.page = scene);
        button.GetComponent<UiButton>()!.OnClick.AddListener(goTo, nameof(GoTo.goTo));
        return goTo;
    }

    /// <summary>The new-version panel over the welcome screen, hidden until the version check shows it.</summary>
    private static SceneObject NewVersionPanel(SceneBuilder b, QuitConfirm quit)
    {
        float w = b.Screen.Width, h = b.Screen.Height;
        var root = ScreenKit.Canvas(b, "NewVersionCanvas", order: 20);
        var panel = b.Create("NewVersionPanel", root);
        var boxW = 0.88f * w;
        var boxH = MathF.Min(0.95f * w, 0.62f * h);
        var c = new Vector2(0.5f * w, 0.52f * h);
        var box = ScreenKit.ModalBox(b, panel, 0.55f, new Vector2(boxW, boxH), c);

        var inner = 0.8f * w;
        var top = c.Y + boxH / 2;
        UiText Line(string name, float fromTop, float height, int size, bool bold = false, Color? color = null) =>
            ScreenKit.Label(b, box, name, "", size, bold: bold, color: color, size: new Vector2(inner, height),
                position: new Vector2(c.X, top - fromTop), pivot: new Vector2(0.5f, 1));
        var messages = panel.AddComponent<NewVersionMessage>();
        messages.newVersionTitle = Line("newVersionTitle", 0.06f * boxH, 0.1f * w, (int)(0.065f * w), bold: true, color: ScreenKit.Gold);
        messages.updateMessages1 = Line("updateMessages1", 0.06f * boxH + 0.14f * w, 0.08f * w, (int)(0.042f * w));
        messages.updateMessages2 = Line("updateMessages2", 0.06f * boxH + 0.23f * w, 0.08f * w, (int)(0.042f * w));
        messages.updateMessages3 = Line("updateMessages3", 0.06f * boxH + 0.34f * w, 0.2f * w, (int)(0.042f * w));

        var download = ScreenKit.TextButton(b, box, "DownloadBtn", ScreenKit.Text(b, "DownloadBtn"),
            new Vector2(0.5f * w, 0.12f * w), new Vector2(c.X, c.Y - boxH / 2 + 0.06f * boxH + 0.06f * w), depth: 4);
        var page = download.AddComponent<DownloadPage>();
        var button = download.GetComponent<UiButton>()!;
        button.OnClick.AddListener(page, nameof(DownloadPage.OpenDownloadPage));
        Navigate(download, SceneNames.Download);

        panel.AddComponent<ScreenKeys>(k =>
        {
            k.layer = 1;
            k.recordInHistory = false;
            k.mainButton = button;
            k.back = quit.Show;
        });
        panel.SetActive(false);
        return panel;
    }

    // The maker's adverts wall ------------------------------------------------------------------

    public static void BuildZentaroAds(SceneBuilder b)
    {
        float w = b.Screen.Width, h = b.Screen.Height;
        Common(b);
        var canvas = ScreenKit.Canvas(b, "Canvas");
        ScreenKit.Background(b, canvas);
        // Notices (a screenshot saved) under the button, clear of the logo at the top.
        b.Create("Notices").AddComponent<ToastPlacement>();

        var logo = ScreenKit.Picture(b, canvas, "zt_logo", ScreenKit.Screens("ZentaroLogo.png", ScreenKit.Ivory, 1000, 360), new Vector2(0.5f, 1));
        var logoRect = logo.GetComponent<ImageRect>()!;
        new Placement(MathF.Min(0.6f, 0.14f * h / w / 0.36f), 0.5f, 0.97f).WriteTo(logoRect);
        logoRect.ChangeImageRectTrans();

        // Four pictures, two by two, between the logo and the button, in the player's language.
        var cellW = MathF.Min(0.45f * w, 0.28f * h / 0.56f * 0.95f);
        var gap = 0.03f * w;
        var language = ScreenKit.Language(b);
        for (var i = 0; i < 4; i++)
        {
            var art = WallPicture(i + 1, language);
            var cellH = (int)(art.Aspect * cellW);
            var col = i % 2;
            var row = i / 2;
            var x = 0.5f * w + (col == 0 ? -1 : 1) * (cellW / 2 + gap / 2);
            var y = 0.53f * h + (row == 0 ? 1 : -1) * (cellH / 2 + gap / 2);
            var o = b.Create($"Wall{i + 1}", canvas);
            o.AddComponent<UiRect>(r => { r.Size = new Vector2((int)cellW, cellH); r.Position = new Vector2((int)x, (int)y); r.Depth = 10; });
            o.AddComponent<UiImage>(img => img.Texture = art.Texture);
        }

        var go = ScreenKit.TextButton(b, canvas, "Continue", ScreenKit.Text(b, "ContinueBtn"),
            new Vector2(0.5f * w, 0.12f * w), new Vector2(0.5f * w, 0.12f * h));
        Navigate(go, SceneNames.Welcome);
        var button = go.GetComponent<UiButton>()!;
        b.Create("ScreenKeys").AddComponent<ScreenKeys>(k =>
        {
            k.recordInHistory = false;
            k.mainButton = button;
            k.back = button.Click;
        });
    }

    // The loading screen -------------------------------------------------------------------------

    public static void BuildLoading(SceneBuilder b)
    {
        var w = b.Screen.Width;
        Common(b);
        var loading = b.Create("Loading");
        loading.AddComponent<Loading>(l =>
        {
            l.ADTextureA = GameAssets.TextureOr(new Color(0.45f, 0.08f, 0.08f), "Textures", "Loading", "LoadingA.png");
            l.ADTextureB = GameAssets.TextureOr(new Color(0.08f, 0.3f, 0.16f), "Textures", "Loading", "LoadingB.png");
            l.ADTextureC = GameAssets.TextureOr(new Color(0.1f, 0.12f, 0.35f), "Textures", "Loading", "LoadingC.png");
            // The play button is the one road here: without a scene stored for after it, the table.
            l.fallbackScene = SceneNames.Game;
            // A hand-edited store could name a scene that is no place to end up in (a blank one, or
            // the failed-to-start screen with no reason): only the player's screens are gone on to.
            l.screens = SceneNames.Screens;
        });
        loading.AddComponent<LoadingCaption>(c => c.style = new GuiStyle("LoadingCaption")
        {
            Font = ScreenKit.Bold,
            FontSize = (int)(0.05f * w),
            Alignment = TextAnchor.MiddleCenter,
            Normal = { TextColor = ScreenKit.Ivory },
        });
        // Notices (a screenshot saved) right above the caption's strip, under the picture's drawing and
        // clear of its title at the top.
        b.Create("Notices").AddComponent<ToastPlacement>(p => p.FootClear = LoadingCaption.StripHeight);
        // Nothing to go back to while the next screen loads.
        loading.AddComponent<ScreenKeys>(k =>
        {
            k.recordInHistory = false;
            k.back = static () => { };
        });
    }

    // The download screen ------------------------------------------------------------------------

    public static void BuildDownload(SceneBuilder b)
    {
        float w = b.Screen.Width, h = b.Screen.Height;
        Common(b);
        var canvas = ScreenKit.Canvas(b, "Canvas");
        ScreenKit.Background(b, canvas);
        var logo = ScreenKit.Picture(b, canvas, "zt_logo", ScreenKit.Screens("ZentaroLogo.png", ScreenKit.Ivory, 1000, 360), new Vector2(0.5f, 0));
        var message = ScreenKit.Label(b, canvas, "messageText", ScreenKit.Text(b, "DownloadMessage"), (int)(0.05f * w), bold: true,
            size: new Vector2(0.86f * w, 0.3f * h), position: new Vector2(0.5f * w, 0.65f * h), pivot: Centre, depth: 0);

        // The page's address as well: where no browser opens, the player can type it in.
        var settings = b.Engine.GetService<BuildSettings>() ?? BuildSettings.Default;
        ScreenKit.Label(b, canvas, "addressText", DownloadPage.Address(settings), (int)(0.03f * w), color: ScreenKit.Gold,
            size: new Vector2(0.9f * w, 0.08f * h), position: new Vector2(0.5f * w, 0.55f * h), pivot: Centre, depth: 0);

        var again = ScreenKit.TextButton(b, canvas, "OpenPageBtn", ScreenKit.Text(b, "OpenPageBtn"),
            new Vector2(0.62f * w, 0.12f * w), new Vector2(0.5f * w, 0.47f * h));
        var page = again.AddComponent<DownloadPage>();
        var sounder = b.Find("Sounder")!.GetComponent<Table.Sounder>()!;
        var againButton = again.GetComponent<UiButton>()!;
        againButton.OnClick.AddListener(sounder, nameof(Table.Sounder.PlayClickSound));
        againButton.OnClick.AddListener(page, nameof(DownloadPage.OpenDownloadPage));
        var back = ScreenKit.TextButton(b, canvas, "BackBtn", ScreenKit.Text(b, "BackBtn"),
            new Vector2(0.62f * w, 0.12f * w), new Vector2(0.5f * w, 0.47f * h - 0.16f * w));

        b.Create("Layout_Download").AddComponent<Layout_Download>(l =>
        {
            l.zt_logo = logo;
            l.messageText = message;
        });
        var keys = b.Create("ScreenKeys").AddComponent<ScreenKeys>(k => k.mainButton = againButton);
        back.GetComponent<UiButton>()!.OnClick.AddListener(keys, nameof(ScreenKeys.GoBack));
    }

    // The failed-to-start screen -----------------------------------------------------------------

    /// <summary>Why the game cannot start (the engine's <see cref="FailedToStartReason"/>) and a button that quits.</summary>
    public static void BuildFailedToStart(SceneBuilder b)
    {
        float w = b.Screen.Width, h = b.Screen.Height;
        b.Create("LanguageMessage").AddComponent<LanguageMessage>();
        var canvas = ScreenKit.Canvas(b, "Canvas");
        ScreenKit.Background(b, canvas);
        var logo = ScreenKit.Picture(b, canvas, "zt_logo", ScreenKit.Screens("ZentaroLogo.png", ScreenKit.Ivory, 1000, 360), new Vector2(0.5f, 0));
        // The reason stands on the bottom of its rectangle, over the button, however many lines it takes.
        var failed = ScreenKit.Label(b, canvas, "FailedText", "", (int)(0.05f * w), TextAnchor.LowerCenter, bold: true,
            size: new Vector2(0.86f * w, 0.36f * h), position: new Vector2(0.5f * w, 0.65f * h), pivot: Centre, depth: 0);
        var button = ScreenKit.TextButton(b, canvas, "Button", "", new Vector2(0.5f * w, 0.1f * w), new Vector2(0.5f * w, 0.4f * h));
        var btnText = ScreenKit.ButtonText(button)!;

        b.Create("Layout_FailedToStart").AddComponent<Layout_FailedToStart>(l =>
        {
            l.zt_logo = logo;
            l.Button = button;
            l.FailedText = failed;
            l.BtnText = btnText;
        });
        var text = b.Create("FailedToStart").AddComponent<FailedToStartText>(t =>
        {
            t.FailedText = failed;
            t.BtnText = btnText;
        });
        var ui = button.GetComponent<UiButton>()!;
        ui.OnClick.AddListener(text, nameof(FailedToStartText.Quit));
        b.Create("ScreenKeys").AddComponent<ScreenKeys>(k =>
        {
            k.recordInHistory = false;
            k.mainButton = ui;
            k.back = text.Quit;
        });
    }
}
