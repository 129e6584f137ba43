/*
 * Adds the options menu, the tutorial overlay and the corner view of the dice to a scene whose
 * cup, dice and main camera already exist. BuildOptions looks those objects up by name, so
 * BuildRound, which creates them, has to run first on the same builder. It hands the cup's
 * materials and a picture set per theme to GameTheme, fills the menu and tutorial with HUD
 * pictures, and ends with BuildCornerView. That last step ties dice, floor and second camera
 * together through one layer bit, CornerViewLayer.
 */
using System.Numerics;
using Corvellan.Game.Round;
using Corvellan.Game.Screens;
using Corvellan.Platform;

namespace Corvellan.Game.Scenes;

public static partial class GameScene
{
    /// <summary>Layer bit of what the corner view draws: the dice and the dark floor under them.</summary>
    public const int CornerViewLayer = 1 << 1;

    /// <summary>Tint of the see-through cup.</summary>
    public static readonly Color CupGlassTint = new(0.85f, 0.95f, 1f, 0.35f);

    private static Texture HudPicture(string file) =>
        GameAssets.TextureOr(new Color(0.5f, 0.1f, 0.1f), "Textures", "Hud", file + ".png");

    private static Texture CupPicture(string file) =>
        GameAssets.TextureOr(new Color(0.3f, 0.1f, 0.1f), "Textures", "Cup", file + ".png");

    /// <summary>The options menu with the table theme, the camera colour, the tutorial overlay and the corner view.</summary>
    public static void BuildOptions(SceneBuilder b)
    {
        // If the camera is not found, this step is skipped without an error.
        b.Find("Main Camera")?.AddComponent<CameraColor>();

        var options = b.Create("OptionInGame");
        options.AddComponent<GameTheme>(t =>
        {
            // These three are the materials the cup's renderers were given in BuildCup and
            // BuildTableTop. A renamed object or a missing renderer makes the lookup yield null,
            // and the theme then gets no material, with no error here.
            t.ThemeLargeMaterial = b.Find("Cup_Body")?.GetComponent<MeshRenderer>()?.Material;
            t.ThemeSmallMaterial = b.Find("Cup_Ring")?.GetComponent<MeshRenderer>()?.Material;
            t.ThemeCupPlatformMaterial = b.Find("Cup_Platform")?.GetComponent<MeshRenderer>()?.Material;
            t.ClassMaterial = new Material
            {
                Name = "CupGlass",
                Kind = MaterialKind.SeeThrough,
                Color = CupGlassTint,
                MainTexture = CupPicture("CupGlass"),
            };
            (t.ThemeLargeTextureBlack, t.ThemeLargeTextureBlue, t.ThemeLargeTextureBrown,
                t.ThemeLargeTextureGreen, t.ThemeLargeTextureRed, t.ThemeLargeTextureYellow) = SixOf("CupBody_");
            (t.ThemeSmallTextureBlack, t.ThemeSmallTextureBlue, t.ThemeSmallTextureBrown,
                t.ThemeSmallTextureGreen, t.ThemeSmallTextureRed, t.ThemeSmallTextureYellow) = SixOf("CupRing_");
            (t.ThemeCupPlatformMaterialBlack, t.ThemeCupPlatformMaterialBlue, t.ThemeCupPlatformMaterialBrown,
                t.ThemeCupPlatformMaterialGreen, t.ThemeCupPlatformMaterialRed, t.ThemeCupPlatformMaterialYellow) = SixOf("Platform_");
        });
        options.AddComponent<OptionInGame>(o =>
        {
            o.PanelBg = HudPicture("OptionsBackdrop");
            o.OptionBorder = HudPicture("OptionsFrame");
            o.OptSkin = OptSkin.Build(HudPicture);
            o.TextCn = HudPicture("LanguageName" + LanguageCodes.Cn);
            o.TextEn = HudPicture("LanguageName" + LanguageCodes.En);
            o.TextTw = HudPicture("LanguageName" + LanguageCodes.Tw);
            // This icon lies in the Screens folder, which HudPicture cannot reach, hence the
            // direct call.
            o.StatisticsIcon = GameAssets.TextureOr(new Color(0.91f, 0.71f, 0.3f), "Textures", "Screens", "IconStatistics.png");
            o.StatisticsLabelStyle = new GuiStyle("StatisticsLabel")
            {
                Font = ScreenKit.Bold,
                Alignment = TextAnchor.UpperCenter,
                Normal = { TextColor = new Color(0.97f, 0.945f, 0.89f) },
            };
        });

        b.Create("Tutorial").AddComponent<Tutorial>(t =>
        {
            t.TutorialFinger1 = HudPicture("TutorialFinger1");
            t.TutorialFinger2 = HudPicture("TutorialFinger2");
            t.TutorialFinger3 = HudPicture("TutorialFinger3");
            t.TutorialFingerShake = HudPicture("TutorialFingerShake");
            t.Bg = HudPicture("TutorialShade");
        });

        BuildCornerView(b);
    }

    /// <summary>
    /// The result follows the order of GameTheme.Themes, and callers unpack it as black, blue,
    /// brown, green, red, yellow. Reordering the themes would put pictures under the wrong colour;
    /// fewer than six would throw on the index, and a seventh would be ignored.
    /// </summary>
    private static (Texture, Texture, Texture, Texture, Texture, Texture) SixOf(string prefix)
    {
        var t = GameTheme.Themes.Select(theme => CupPicture(prefix + theme)).ToArray();
        return (t[0], t[1], t[2], t[3], t[4], t[5]);
    }

    /// <summary>
    /// The corner view: a camera straight above the cup platform that draws only the dice and a dark
    /// floor under them, so the dice show in the corner while the cup hides them on the table.
    /// </summary>
    private static void BuildCornerView(SceneBuilder b)
    {
        // The bit is added with |=, so a die keeps the layers it had: a value of 1 would become 3.
        // Plain assignment would drop it from views that draw only its other layers.
        foreach (var name in DiceResults.DiceNames)
            if (b.Find(name)?.GetComponent<MeshRenderer>() is { } die) die.Layer |= CornerViewLayer;

        var floor = b.Create("SubCamFloor");
        // Just below the table top at y = 0, so the dice rest above it.
        floor.Transform.Position = new Vector3(0, -0.01f, 0);
        floor.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = RoundModels.Disc("SubCamFloor", 1.2f);
            r.Material = new Material { Name = "SubCamFloor", Kind = MaterialKind.Unlit };
            // Assigned, not added: the floor carries the corner view's bit alone.
            r.Layer = CornerViewLayer;
        });
        floor.AddComponent<ForBug>();

        var sub = b.Create("SubCam");
        // The floor is 6.01 below this point, well inside the 0.3 to 20 range set below.
        sub.Transform.Position = new Vector3(0, 6f, 0);
        sub.Transform.Rotation = LinearSlide.Pitch(90);
        sub.AddComponent<Camera>(c =>
        {
            c.Near = 0.3f;
            c.Far = 20f;
            c.Depth = 1;
            c.CullingMask = CornerViewLayer;
            // No clearing, so the picture already drawn stays wherever the dice and floor do not
            // cover it.
            c.Clear = CameraClear.Nothing;
        });
        sub.AddComponent<SubCam>(s =>
        {
            s.ShaderFile = GameAssets.DiceThroughCup;
            s.cycleTexture = HudPicture("CornerViewFrame");
        });
    }
}
