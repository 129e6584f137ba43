using System.Numerics;
using Corvellan.Game.Round;
using Corvellan.Game.Screens;
using Corvellan.Game.Table;
using Corvellan.Platform;

namespace Corvellan.Game.Scenes;

public static partial class GameScene
{
    /// <summary>Gold of the banker's caption and the key hints.</summary>
    private static readonly Color Gold = new(0.91f, 0.71f, 0.3f);

    /// <summary>Outline of the notice's cream text: a warm near-black, at most opaque.</summary>
    public static readonly Color NoticeOutline = new(0.1f, 0.06f, 0.04f, 1f);

    /// <summary>
    /// "GameControl": the message catalogue, the round, its HUD and the on-screen notice, with the
    /// notice's label on a canvas of its own.
    /// </summary>
    public static void BuildControl(SceneBuilder b)
    {
        float w = b.Screen.Width, h = b.Screen.Height;
        var text = new Font(GameAssets.RegularFontPath);
        var bold = new Font(GameAssets.BoldFontPath, bold: true);
        var numbers = new Font(GameAssets.PathOf("Fonts", "DejaVuSans-Bold-Subset.ttf"), bold: true);

        var canvas = b.Create("NoticeCanvas");
        canvas.AddComponent<Canvas>(c => c.SortingOrder = 10);
        var notice = b.Create("ShakeMessage", canvas);
        notice.AddComponent<UiRect>(r =>
        {
            r.Size = new Vector2(0.9f * w, 0.2f * h);
            r.Pivot = new Vector2(0.5f, 0.5f);
            // Over the lower half of the table, clear of the cup and of the seat panels' top edge.
            r.Position = new Vector2(0.5f * w, 0.5f * h);
        });
        notice.AddComponent<UiText>(t =>
        {
            t.Font = bold;
            t.Color = new Color(1f, 0.96f, 0.85f);
            t.Alignment = TextAnchor.MiddleCenter;
            t.WordWrap = true;
            t.Bold = true;
            // A dark outline, as the tower labels have their shadow: the cream text reads over a cream
            // die and over the felt alike.
            t.OutlineColor = NoticeOutline;
            t.OutlineWidth = MathF.Max(1, 0.004f * w);
        });

        var control = b.Create("GameControl");
        control.AddComponent<LanguageMessage>();
        control.AddComponent<ScreenMessage>(m => m.shakeMessage = notice);
        // The short notice (a screenshot saved) at the top, moved off the result icons while they show.
        control.AddComponent<ToastPlacement>(p => p.Place = ToastPlace.Top);
        control.AddComponent<TableNoticePlace>();
        control.AddComponent<GameFlow>();
        control.AddComponent<GameGUI>(g =>
        {
            g.Forte = numbers;
            g.Player1Bg = Hud("PanelPlayer1.png", Seats.ColorOf(Seats.Player1));
            g.Player2Bg = Hud("PanelPlayer2.png", Seats.ColorOf(Seats.Player2));
            g.Player3Bg = Hud("PanelPlayer3.png", Seats.ColorOf(Seats.Player3));
            g.Player4Bg = Hud("PanelPlayer4.png", Seats.ColorOf(Seats.Player4));
            g.InitialImage = Hud("StartPanel.png", Gold);
            g.TransparentButtonStyle = new GuiStyle("TransparentButton");
            g.OptionIconStyle = PictureStyle("OptionIcon", Hud("IconOptions.png", Gold));
            g.InitialHelpImageStyle = PictureStyle("InitialHelpImage", Hud("StartHelp.png", Gold));
            g.InitialTutorialImageStyle = PictureStyle("InitialTutorialImage", Hud("StartTutorial.png", Gold));
            g.CanceIconStyle = PictureStyle("CanceIcon", Hud("IconClearBets.png", Gold));
            g.ResultIconCalabash = Icon(Pictures.Calabash);
            g.ResultIconCoin = Icon(Pictures.Coin);
            g.ResultIconCrab = Icon(Pictures.Crab);
            g.ResultIconFish = Icon(Pictures.Fish);
            g.ResultIconPrawn = Icon(Pictures.Prawn);
            g.ResultIconRooster = Icon(Pictures.Rooster);
            // The banker's caption is half the size of its balance on the same row: it sits on the
            // number's baseline rather than hanging from its top.
            g.LabelBankerStyle = new GuiStyle("LabelBanker") { Font = bold, PaddingTop = 0.02f * w, Normal = { TextColor = Gold } };
            var lift = BigWinLoseLift(w, h);
            g.BigPlayerWinLoseStyle = new GuiStyle("BigPlayerWinLose") { PaddingTop = lift };
            g.BigPlayerWinLoseShadowStyle = new GuiStyle("BigPlayerWinLoseShadow") { PaddingTop = lift };
            g.LabelPlayerStyle = new GuiStyle("LabelPlayer") { Font = text };
            // The seat colour's dot sits in the panel's lower right corner: the balance stops short of it.
            g.PlayerBalanceStyle = new GuiStyle("PlayerBalance") { PaddingRight = 0.03f * w };
            g.KeyHintStyle = new GuiStyle("KeyHint") { Font = text, Normal = { TextColor = new Color(1f, 0.96f, 0.85f, 0.85f) } };
        });
    }

    /// <summary>
    /// How far the upper seats' big win/lose numbers move up so that they end above the lower seats'
    /// panels, which are drawn after them: on the squarest screens the two rows stand close and the
    /// digits' foot would hide behind the lower panels' top edge. 0 where there is room.
    /// </summary>
    internal static float BigWinLoseLift(float w, float h)
    {
        var l = new HudLayout(w, h);
        if (l.band < 0) return 0;
        // From the top of its rectangle a number in the bold face ends about 0.95 of its size down;
        // the size is 0.1 W, and a margin of 0.005 W keeps it off the panel's border.
        var room = l.player3PanelRect.Y - l.player1PanelRect.Y - l.bigWinLoseRect.Y;
        return MathF.Min(0, room - 0.1f * w);
    }

    private static Texture Hud(string file, Color fallback) => GameAssets.TextureOr(fallback, "Textures", "Hud", file);

    private static Texture Icon(string picture) => GameAssets.TextureOr(Color.White, "Textures", "Icons", "Result" + picture + ".png");

    /// <summary>A button that is its picture.</summary>
    private static GuiStyle PictureStyle(string name, Texture picture) => new(name)
    {
        Normal = { Background = picture },
        Hover = { Background = picture },
        Active = { Background = picture },
    };
}
