using System.Numerics;
using Corvellan.Game.Online;
using Corvellan.Game.Round;
using Corvellan.Game.Screens;
using Corvellan.Game.Table;
using Corvellan.Platform;

namespace Corvellan.Game.Scenes;

public static partial class GameScene
{
    /// <summary>Ivory of the panel's numbers.</summary>
    private static readonly Color BeanIvory = new(1f, 0.96f, 0.85f);
    private static readonly Color Shadow = new(0.05f, 0.02f, 0.01f, 0.9f);

    /// <summary>Size in pixels of the house video's frames: the picture it plays on keeps these proportions.</summary>
    public const float HouseVideoWidth = 540, HouseVideoHeight = 960;

    /// <summary>The house video's file, relative to the game's folder: the English clip.</summary>
    public static readonly string HouseVideoFile = Path.Combine("Assets", "Video", "house-video.avi");

    /// <summary>
    /// The house video in <paramref name="language"/> (its lines are in that language), relative to the
    /// game's folder; the English clip while that language's is missing.
    /// </summary>
    public static string HouseVideoFileFor(string language)
    {
        if (language == LanguageCodes.En || !LanguageCodes.IsLanguage(language)) return HouseVideoFile;
        var own = Path.Combine("Assets", "Video", "house-video-" + language + ".avi");
        return File.Exists(Path.Combine(AppContext.BaseDirectory, own)) ? own : HouseVideoFile;
    }

    /// <summary>
    /// Where the golden-bean panel's pieces lie on a screen, in pixels from the top-left: the bean with
    /// its count on the options button's row, right of it; the video button with its countdown under the
    /// options button, the next-reward line under that. All of it stays left of the result icons and
    /// above the mat, beside the cup where the cup rests, on every screen of 3:2 or taller.
    /// </summary>
    public static (Rect Bean, Rect VideoButton, Rect NextReward) BeanPanelPlaces(float w, float h)
    {
        var options = HudLayout.OptionsButtonRect(w, h);
        var bean = new Rect(options.XMax + 0.015f * w, options.Y, 0.1f * w, 0.1f * w);
        var button = new Rect(options.X, options.YMax + 0.012f * w, 0.1f * w, 0.1f * w);
        var next = new Rect(0.005f * w, button.YMax + 0.004f * w, 0.12f * w, 0.08f * w);
        return (bean, button, next);
    }

    /// <summary>
    /// The golden beans' panel ("GoldenBeansPanel", laid out by <see cref="Layout_Game"/>), the ad
    /// network's components and the house video that plays over everything when the network has none.
    /// </summary>
    public static void BuildBeans(SceneBuilder b)
    {
        float w = b.Screen.Width, h = b.Screen.Height;
        var numbers = new Font(GameAssets.PathOf("Fonts", "DejaVuSans-Bold-Subset.ttf"), bold: true);
        var bold = new Font(GameAssets.BoldFontPath, bold: true);
        var (beanPlace, buttonPlace, nextPlace) = BeanPanelPlaces(w, h);
        var shadowOffset = MathF.Max(1, 0.003f * w);

        // The ad network: started once per run by an object that stays, with the interstitial's companion
        // (its ask at its first tick comes once a run, not again each time the table opens; the table's own
        // interstitial comes 3 seconds after it opens), then the game scene's side of it.
        if (b.Find("AdNetworkInit") is null)
        {
            var init = b.Create("AdNetworkInit");
            init.AddComponent<AdNetworkInitOnly>();
            init.AddComponent<IsAdsInterstitial>();
        }
        var ads = b.Create("AdNetwork");
        ads.AddComponent<AdNetworkScript>();
        ads.AddComponent<IsAdsBanner>();
        ads.AddComponent<InterstitialCallbackScript>();

        var panel = b.Create("GoldenBeansPanel");
        panel.AddComponent<Canvas>(c => c.SortingOrder = 5);
        panel.AddComponent<UiRect>(r => { r.Size = Vector2.Zero; r.Depth = 0; });

        // The bean: Layout_Game places its pivot at (0.02 W, H); the pivot is chosen so that the picture
        // lands at its place on this screen. The count lies on the bean's lower right.
        var bean = b.Create("BeanImage", panel);
        bean.AddComponent<UiRect>(r => r.Pivot = PivotFor(beanPlace, new Vector2(0.02f * w, h), new Vector2(beanPlace.Width, beanPlace.Height), h));
        bean.AddComponent<UiImage>(i => { i.Texture = Hud("GoldenBean.png", Gold); i.PreserveAspect = true; });
        var countPlace = beanPlace;
        var countAnchor = new Vector2(0.02f * w, h - 0.1f * w);
        var countShadow = Label(b, panel, "GoldBaenLabelShadow", numbers, Shadow, TextAnchor.LowerRight, Vector2.Zero);
        var count = Label(b, panel, "GoldBaenLabel", numbers, BeanIvory, TextAnchor.LowerRight,
            PivotFor(countPlace, countAnchor, new Vector2(0.1f * w, 100), h));

        var button = b.Create("VideoButton", panel);
        button.AddComponent<UiRect>(r => { r.Pivot = new Vector2(0, 1); r.Size = new Vector2(buttonPlace.Width, buttonPlace.Height); r.Position = new Vector2(buttonPlace.X, h - buttonPlace.Y); });
        var normal = new Sprite(Hud("VideoButton.png", Gold));
        var waiting = new Sprite(Hud("VideoButtonCountdown.png", new Color(0.6f, 0.6f, 0.6f)));
        button.AddComponent<UiImage>(i => { i.Sprite = normal; i.PreserveAspect = true; });
        button.AddComponent<UiButton>(u => u.DisabledColor = Color.White);
        // The countdown lies on the lower rim of the button's waiting picture, under its hourglass.
        var timerShadow = Label(b, panel, "FreePlayTimerShadow", numbers, Shadow, TextAnchor.LowerCenter, Vector2.Zero);
        var timer = Label(b, panel, "FreePlayTimer", numbers, BeanIvory, TextAnchor.LowerCenter, new Vector2(0, 1));
        timer.Owner.GetComponent<UiRect>()!.Position = new Vector2(buttonPlace.X, h - buttonPlace.Y);

        var nextShadow = Label(b, panel, "NextRewardTextShadow", bold, Shadow, TextAnchor.UpperCenter, Vector2.Zero, wrap: true);
        var next = Label(b, panel, "NextRewardText", bold, Gold, TextAnchor.UpperCenter, new Vector2(0, 1), wrap: true);
        next.Owner.GetComponent<UiRect>()!.Set(new Vector2(nextPlace.Width, nextPlace.Height), new Vector2(nextPlace.X, h - nextPlace.Y));

        panel.AddComponent<Layout_Game>(l =>
        {
            l.BeanImage = bean;
            l.GoldBaenLabel = count;
            l.NextRewardText = next;
            l.FreePlayTimer = timer;
        });
        panel.AddComponent<BeanCountFit>(f =>
        {
            f.layout = panel.GetComponent<Layout_Game>();
            f.count = count;
            f.shadow = countShadow;
        });
        panel.AddComponent<NextRewardHint>(n => n.NextRewardText = next);
        panel.AddComponent<VideoButtonKey>(k => k.videoButton = button.GetComponent<UiButton>());
        // Each text's dark copy, a little right of and below it, follows its text, size and place.
        var drop = new Vector2(shadowOffset, -shadowOffset);
        foreach (var (shadow, source) in new[] { (countShadow, count), (timerShadow, timer), (nextShadow, next) })
            shadow.Owner.AddComponent<TextShadow>(s => { s.source = source; s.offset = drop; });

        if (b.Find("GoldenBeans")?.GetComponent<GoldenBeansScript>() is { } beans)
        {
            beans.videoButton = button.GetComponent<UiButton>();
            beans.totalGoldenBeans = count;
            beans.countdownForAllowVideo = timer;
            beans.normalMovieSprite = normal;
            beans.countdownMovieSprite = waiting;
            button.GetComponent<UiButton>()!.OnClick.AddListener(beans, nameof(GoldenBeansScript.VideoButtonClick));
        }

        BuildHouseVideo(b, numbers);
    }

    /// <summary>
    /// The house video: a dark cover over the whole screen that takes every tap, the video's picture across
    /// the screen's width in its middle, the seconds left in the top right corner. The player's object is
    /// made last, so that the picture is sized before the cover is put away.
    /// </summary>
    private static void BuildHouseVideo(SceneBuilder b, Font numbers)
    {
        float w = b.Screen.Width, h = b.Screen.Height;
        var root = b.Create("HouseVideo");
        root.AddComponent<Canvas>(c => c.SortingOrder = 20);
        var cover = b.Create("HouseVideoBackground", root);
        cover.AddComponent<UiRect>(r => { r.Pivot = Vector2.Zero; r.Size = new Vector2(w, h); r.Depth = 10; });
        cover.AddComponent<UiImage>(i => { i.Texture = Texture.Solid(new Color(0.04f, 0.02f, 0.02f), name: "HouseVideoCover"); i.RaycastTarget = true; });
        var picture = b.Create("HouseVideoPicture", cover);
        picture.AddComponent<UiRect>(r =>
        {
            r.Pivot = new Vector2(0.5f, 0.5f);
            r.Size = new Vector2(HouseVideoWidth, HouseVideoHeight);
            r.Position = new Vector2(w / 2, h / 2);
        });
        var image = picture.AddComponent<UiImage>();
        picture.AddComponent<ResizeRewardedVideoRawImage>();
        var offset = MathF.Max(1, 0.004f * w);
        var countdownShadow = Label(b, cover, "HouseVideoCountdownShadow", numbers, Shadow, TextAnchor.UpperRight, Vector2.Zero);
        var countdown = Label(b, cover, "HouseVideoCountdown", numbers, BeanIvory, TextAnchor.UpperRight, new Vector2(1, 1));
        countdown.FontSize = (int)(0.07f * w);
        countdown.Owner.GetComponent<UiRect>()!.Set(new Vector2(0.4f * w, 0.1f * w), new Vector2(0.96f * w, h - 0.02f * w));
        countdownShadow.Owner.AddComponent<TextShadow>(s => { s.source = countdown; s.offset = new Vector2(offset, -offset); });

        var player = b.Create("ZentaroRewardedVideo", root);
        var clip = HouseVideoFileFor(ScreenKit.Language(b));
        player.AddComponent<VideoPlayer>(v => v.Source = clip);
        player.AddComponent<ZentaroRewardedVideo>(z =>
        {
            z.zentaroRewardedVideoCountdown = countdown;
            z.zentaroRewardedVideoObjectBackground = cover;
            z.videoPicture = image;
            z.sourceFor = HouseVideoFileFor;
        });
    }

    private static UiText Label(SceneBuilder b, SceneObject parent, string name, Font font, Color color, TextAnchor anchor, Vector2 pivot, bool wrap = false)
    {
        var o = b.Create(name, parent);
        o.AddComponent<UiRect>(r => r.Pivot = pivot);
        return o.AddComponent<UiText>(t =>
        {
            t.Font = font;
            t.Color = color;
            t.Alignment = anchor;
            t.Bold = true;
            t.WordWrap = wrap;
        });
    }

    /// <summary>
    /// The pivot that puts a rectangle of <paramref name="size"/> whose pivot stands at
    /// <paramref name="anchor"/> (canvas pixels, from the bottom-left) at <paramref name="place"/>
    /// (screen pixels, from the top-left).
    /// </summary>
    internal static Vector2 PivotFor(Rect place, Vector2 anchor, Vector2 size, float h)
    {
        var bottom = h - place.YMax;
        return new Vector2((anchor.X - place.X) / size.X, (anchor.Y - bottom) / size.Y);
    }
}
