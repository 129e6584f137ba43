/*
 * These tests load the full game scene and check two things drawn over the table: the tutorial
 * overlay and the small corner view of the dice. The overlay is judged by the GUI commands
 * recorded in the latest frame, picked out by its depth, so a frame must run after each change
 * before anything is read. Which step it draws comes from the HUD's stepString, and whether it
 * draws at all from its own showTutorial. The corner view is judged by SubCam's rectangle and by
 * the settings of the camera on the same object.
 */
using Corvellan.Game.Scenes;
using Corvellan.Game.Screens;
using Corvellan.Game.Table;
using Corvellan.Platform;

namespace Corvellan.Game.Tests.Tutorial;

public class TutorialAndCornerViewTests
{
    /// <summary>
    /// The type is written Screens.Tutorial because a bare Tutorial would mean this namespace,
    /// whose last part has the same name.
    /// </summary>
    private static (HeadlessHost Host, Screens.Tutorial Tutorial, GameGUI Hud) Scene(int w = 1080, int h = 2160)
    {
        var host = new HeadlessHost(w, h);
        host.LoadScene(GameScene.Build, "TutorialTest");
        host.Frame();
        host.Frame();
        var tutorial = host.Engine.FindObject("Tutorial")!.GetComponent<Screens.Tutorial>()!;
        var hud = host.Engine.FindObject("GameControl")!.GetComponent<GameGUI>()!;
        return (host, tutorial, hud);
    }

    /// <summary>
    /// Keeps the drawing order and reduces each texture to its bare file name, or to its own name
    /// when it has no path.
    /// </summary>
    private static (string Texture, Rect Rect)[] Drawn(HeadlessHost host) => host.Engine.Gui.Commands
        .Where(c => c.Depth == Screens.Tutorial.GuiDepth && c.Kind == GuiCommandKind.Texture)
        .Select(c => (Path.GetFileNameWithoutExtension(c.Texture!.Path ?? c.Texture.Name), c.Rect)).ToArray();

    public static TheoryData<string, string[]> Steps => new()
    {
        { "guiOfInitial", ["TutorialShade", "TutorialFinger1@0.3,0.15"] },
        { "guiOfShake", ["TutorialShade", "TutorialFingerShake@0.35,0.2", "TutorialFinger1@0.75,0.07", "TutorialFinger2@0.35,0.69"] },
        { "guiOfBet", ["TutorialShade", "TutorialFinger1@0.33,0.68", "TutorialFinger2@0.25,0.38", "TutorialFinger3@0.38,0.17"] },
        { "guiOfOpen", ["TutorialShade", "TutorialFinger1@0.4,0.55"] },
        { "guiOfResult", [] },
        { "somethingElse", [] },
    };

    [Theory]
    [MemberData(nameof(Steps))]
    public void The_overlay_draws_the_shade_and_the_fingers_of_each_step(string step, string[] expected)
    {
        var (host, tutorial, hud) = Scene();
        float w = 1080, h = 2160;
        hud.stepString = step;
        host.Frame();
        Assert.Empty(Drawn(host)); // off until the HUD turns it on

        tutorial.showTutorial = true;
        host.Frame();
        var drawn = Drawn(host);
        // Comparing the count first catches extra drawings, and the loop then compares by index,
        // so the shade has to come before the fingers it lies under.
        Assert.Equal(expected.Length, drawn.Length);
        for (var i = 0; i < expected.Length; i++)
        {
            var parts = expected[i].Split('@');
            Assert.Equal(parts[0], drawn[i].Texture);
            if (parts.Length == 1)
            {
                Assert.Equal(new Rect(0, 0, w, h), drawn[i].Rect);
                continue;
            }
            var xy = parts[1].Split(',').Select(float.Parse).ToArray();
            // Both sides are scaled from the width, so the fingers keep their shape on taller
            // screens: 270 x 324 pixels at a width of 1080, and 324 x 702 for the shaking one.
            var size = parts[0] == "TutorialFingerShake" ? (0.3f * w, 0.65f * w) : (0.25f * w, 0.3f * w);
            Assert.Equal(new Rect(xy[0] * w, xy[1] * h, size.Item1, size.Item2), drawn[i].Rect);
        }
    }

    [Fact]
    public void The_overlay_is_under_the_options_menu_and_over_the_hud()
    {
        // A smaller depth is drawn in front, so the menu needs the lowest number of the three.
        Assert.True(OptionInGame.GuiDepth < Screens.Tutorial.GuiDepth);
        Assert.True(Screens.Tutorial.GuiDepth < -10);
    }

    [Fact]
    public void On_1080_by_2160_the_corner_view_is_a_270_pixel_square_at_the_top_right()
    {
        var (host, _, _) = Scene();
        var sub = host.Engine.FindObject("SubCam")!.GetComponent<SubCam>()!;
        var cam = host.Engine.FindObject("SubCam")!.GetComponent<Camera>()!;

        // The side is a quarter of the width and the margin 1% of it: 1080 - 270 - 10.8 = 799.2.
        Assert.Equal(799.2f, sub.cycleRect.X, 3);
        Assert.Equal(10.8f, sub.cycleRect.Y, 3);
        Assert.Equal(270f, sub.cycleRect.Width, 3);
        Assert.Equal(270f, sub.cycleRect.Height, 3);
        // The camera's viewport (from the bottom-left) is the same square.
        var px = cam.PixelRect;
        Assert.Equal(799.2f, px.X, 2);
        Assert.Equal(270f, px.Width, 2);
        Assert.Equal(270f, px.Height, 2);
        // The viewport counts Y from the bottom, so its top edge, Y plus height, must lie 10.8
        // below the screen's top, at 2149.2.
        Assert.Equal(2160f - 10.8f, px.Y + px.Height, 2);
        Assert.Equal("DiceThroughCup", cam.ReplacementShader);
        // The window's backend is told at start-up that this shader shows the dice through the cup.
        Assert.Equal(ReplacementEffect.ShowThrough, GameAssets.ForRenderer.ReplacementShaders[cam.ReplacementShader!]);
        Assert.Equal(CameraClear.Nothing, cam.Clear);
        Assert.True(cam.Orthographic);
        Assert.Equal(0.75f, cam.OrthographicSize);

        // It draws the dice, and of the table nothing but them and their dark floor.
        var seen = host.Engine.FindComponents<MeshRenderer>().Where(r => (r.Layer & cam.CullingMask) != 0)
            .Select(r => r.Name).OrderBy(n => n).ToArray();
        // A renderer is seen when its layer shares a bit with the camera's culling mask. An object
        // put on one of those layers by mistake would appear as an extra name here.
        Assert.Equal(["Dice1", "Dice2", "Dice3", "SubCamFloor"], seen);
        var floor = host.Engine.FindObject("SubCamFloor")!.GetComponent<MeshRenderer>()!.Material!;
        Assert.Equal(new Color(0, 0, 0, 1), floor.Color);
    }

    [Fact]
    public void Hiding_the_corner_view_drops_its_frame_and_puts_the_camera_behind_the_main_one()
    {
        var (host, _, _) = Scene();
        var sub = host.Engine.FindObject("SubCam")!.GetComponent<SubCam>()!;
        var cam = host.Engine.FindObject("SubCam")!.GetComponent<Camera>()!;
        // Reads the commands of the latest frame on each call, so a frame has to run between
        // ShowSubCam and the next check.
        bool Framed() => host.Engine.Gui.Commands.Any(c => c.Texture is { } t && (t.Path ?? t.Name).Contains("CornerViewFrame"));

        Assert.True(sub.showCycle);
        Assert.True(Framed());
        sub.ShowSubCam(false);
        host.Frame();
        Assert.False(Framed());
        // Cameras draw in order of depth, so at -1 the corner view is painted before the main
        // camera and covered by it; at 1 it is drawn on top again.
        Assert.Equal(-1, cam.Depth);
        sub.ShowSubCam(true);
        host.Frame();
        Assert.True(Framed());
        Assert.Equal(1, cam.Depth);
    }
}
