/*
 * The tests build the real game scene at many screen sizes and check that the 3D objects,
 * projected through the main camera, land where HudLayout puts the matching HUD rectangles. Open
 * loads the scene and runs a frame, and Gui turns a world point into the top-down coordinates that
 * the layout uses. Taps take the camera's own bottom-up screen coordinates, so they skip that
 * conversion. After showChips a frame has to run before the chips are measured or tapped. The last
 * tests check when a tap must select nothing and when the tray stays hidden.
 */
using Corvellan.Game.Screens;
using System.Numerics;
using Corvellan.Game.Scenes;
using Corvellan.Game.Table;
using Corvellan.Platform;

namespace Corvellan.Game.Tests.Table;

public class TableSceneTests
{
    private static (HeadlessHost Host, ChipsParent Tray, Camera Cam) Open(int w, int h)
    {
        var host = new HeadlessHost(w, h);
        host.LoadScene(GameScene.Build, GameScene.Name);
        host.Frame();
        var tray = host.Engine.FindComponent<ChipsParent>()!;
        return (host, tray, Camera.Main(host.Engine)!);
    }

    /// <summary>
    /// Flips Y, because the camera counts it from the bottom and the HUD from the top: on a screen
    /// 2160 high, 2000 becomes 160. The depth check is needed since a point behind the camera can
    /// still project to believable coordinates.
    /// </summary>
    private static Vector2 Gui(Camera cam, Vector3 world, float h)
    {
        var p = cam.WorldToScreenPoint(world);
        Assert.True(p.Z > 0, "behind the camera");
        return new Vector2(p.X, h - p.Y);
    }

    /// <summary>
    /// Height over width runs from about 2.17 down to exactly 1.5, the lowest ratio at which the
    /// tray is expected to show.
    /// </summary>
    public static TheoryData<int, int> Screens => new()
    {
        { 1080, 2340 }, { 1080, 2160 }, { 1080, 2052 }, { 1080, 1920 }, { 1080, 1800 }, { 1080, 1760 }, { 1080, 1728 }, { 1080, 1620 },
    };

    /// <summary>The bands' screens, other 3:2 ones and taller ones up to the tallest a size may give.</summary>
    public static TheoryData<int, int> TrayScreens
    {
        get
        {
            // Screens builds a new set on each read, so the sizes added here do not leak into the
            // tests that use Screens itself.
            var all = Screens;
            foreach (var (w, h) in new[] { (800, 1200), (1000, 1500), (500, 2000), (300, 2400), (100, 8192) }) all.Add(w, h);
            return all;
        }
    }

    [Theory]
    [MemberData(nameof(TrayScreens))]
    public void Every_chip_shows_beside_its_seat_panel_and_a_tap_on_it_selects_it(int w, int h)
    {
        var (host, tray, cam) = Open(w, h);
        var layout = new HudLayout(w, h);
        tray.showChips();
        host.Frame();
        var chips = host.Engine.FindComponents<Chip>().ToArray();
        Assert.Equal(16, chips.Length);

        foreach (var chip in chips)
        {
            var panel = layout.SeatPanelRect(chip.Player);
            // The radius comes from the collider, so the area that answers a tap is what gets
            // compared with the panel, not just the drawn mesh.
            var r = chip.GetComponent<CylinderCollider>()!.Radius;
            var c = chip.Transform.Position;
            // The chip's outline on the screen: its rim at four points.
            var rim = new[] { new Vector3(r, 0, 0), new Vector3(-r, 0, 0), new Vector3(0, 0, r), new Vector3(0, 0, -r) }
                .Select(d => Gui(cam, c + d, h)).ToArray();
            // All of it on the screen, its edge and foot included.
            foreach (var v in chip.GetComponent<MeshRenderer>()!.Mesh!.Vertices)
            {
                var p = Gui(cam, chip.Transform.TransformPoint(v), h);
                Assert.True(p.X >= 0 && p.X <= w && p.Y >= 0 && p.Y <= h, $"{chip.Name} reaches {p} off the {w} x {h} screen");
            }
            foreach (var p in rim)
            {
                Assert.InRange(p.X, panel.X, panel.XMax);
                // Y grows downwards here, so the rim must lie below the background strip at the
                // top of the seat's panel and above the bottom of the screen.
                Assert.InRange(p.Y, panel.Y + layout.panelBackgroundRect.Height, h);
                foreach (var seat in HudLayout.Seats) // under no panel's background
                {
                    var other = layout.SeatPanelRect(seat);
                    Assert.False(new Rect(other.X, other.Y, other.Width, layout.panelBackgroundRect.Height).Contains(p), $"{chip.Name} under {seat}'s panel");
                }
            }
            // The felt ends before the chip's line of sight meets the table top.
            var sight = cam.ScreenPointToRay(new Vector2(cam.WorldToScreenPoint(c).X, cam.WorldToScreenPoint(c).Y));
            // Solves origin.Y + t * direction.Y = 0 for t, which gives the point where the line of
            // sight crosses height 0. From a height of 10 with a direction Y of -0.5, t is 20.
            var atTable = sight.GetPoint((0 - sight.Origin.Y) / sight.Direction.Y);
            var felt = host.Engine.FindObject("Felt")!;
            // Mesh bounds are local, so the felt's position is added below to get its near edge.
            // This takes the felt as neither turned nor scaled.
            var (min, _) = felt.GetComponent<MeshRenderer>()!.Mesh!.Bounds();
            // A smaller Z is nearer the viewer: the line of sight passes in front of the felt's
            // near edge, so the felt cannot cover the chip.
            Assert.True(atTable.Z < felt.Transform.Position.Z + min.Z, $"{chip.Name} is hidden by the table");

            var screen = cam.WorldToScreenPoint(c);
            host.Tap(screen.X, screen.Y);
            Assert.Equal((chip.Player, chip.ChipValue), (tray.Player, tray.ChipValue));
            // The chips are tapped one after another with no reset between, so each tap must also
            // deselect the chip before it.
            Assert.Equal([chip], chips.Where(x => x.IsSelected));
        }

        // Hiding must clear the selection as well as move the tray, or a bet could still use a
        // chip that is out of sight.
        tray.hideChips();
        Assert.Null(tray.Player);
        Assert.Equal(ChipsParent.HiddenPosition, tray.Transform.Position);
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void Each_paper_lies_under_its_button_and_each_amount_above_its_tower(int w, int h)
    {
        var (host, _, cam) = Open(w, h);
        var layout = new HudLayout(w, h);
        foreach (var paper in host.Engine.FindComponents<PaperFlash>())
        {
            var button = layout.PictureButtonRect(paper.areaName);
            var (min, max) = paper.GetComponent<MeshRenderer>()!.Mesh!.Bounds();
            var at = paper.Transform.Position;
            // The four corners are taken flat, at the paper's own height, and are local offsets
            // added to its position, which holds while the paper is neither turned nor scaled.
            foreach (var corner in new[] { new Vector3(min.X, 0, min.Z), new Vector3(min.X, 0, max.Z), new Vector3(max.X, 0, min.Z), new Vector3(max.X, 0, max.Z) })
            {
                var p = Gui(cam, at + corner, h);
                Assert.True(button.Contains(p), $"{paper.areaName} corner {p} outside {button}");
            }
        }
        var towers = host.Engine.FindComponents<PileUpTower>().ToArray();
        Assert.Equal(24, towers.Length);
        foreach (var t in towers)
        {
            Assert.True(layout.PictureButtonRect(t.towerPicture).Contains(Gui(cam, t.Transform.Position, h)), t.Name);
            var foot = Gui(cam, t.Transform.Position, h);
            // The label may stray sideways by 1% of the width, 10.8 pixels on a 1080 screen.
            Assert.True(Math.Abs(t.labelPoint.X - foot.X) < 0.01f * w, $"{t.Name} label {t.labelPoint} foot {foot} at {t.Transform.Position}");
            // The difference is positive when the label is higher than the foot, as Y grows
            // downwards. On a 2160 screen it may be up to 64.8 pixels.
            Assert.InRange(foot.Y - t.labelPoint.Y, 0, 0.03f * h); // just above the tower's foot
        }
    }

    [Fact]
    public void While_the_options_panel_is_open_no_touch_selects_a_chip()
    {
        // The tray finds the options menu on creation.
        var host = new HeadlessHost(1080, 2160);
        host.LoadScene(GameScene.Build);
        host.Frame();
        var menu = host.Engine.FindObject("OptionInGame")!.GetComponent<OptionInGame>()!;
        // The flag is set directly, without opening the menu, so it alone is what blocks the
        // touch.
        menu.showingOptPanel = true;
        var tray = host.Engine.FindComponent<ChipsParent>()!;
        var cam = Camera.Main(host.Engine)!;
        tray.showChips();
        host.Frame();
        var chip = host.Engine.FindComponents<Chip>().First();
        var p = cam.WorldToScreenPoint(chip.Transform.Position);

        host.Tap(p.X, p.Y);
        Assert.Null(tray.Player);
        menu.showingOptPanel = false;
        // The same point is tapped again, which shows that the first tap failed because of the
        // flag and not because it missed the chip.
        host.Tap(p.X, p.Y);
        Assert.Equal(chip.Player, tray.Player);
    }

    [Fact]
    public void While_an_alert_shows_a_tap_on_a_chip_selects_nothing()
    {
        var (host, tray, cam) = Open(1080, 2160);
        tray.showChips();
        host.Frame();
        var chip = host.Engine.FindComponents<Chip>().First();
        var p = cam.WorldToScreenPoint(chip.Transform.Position);

        host.Engine.Alert.Show("", "No golden beans left. Watch a video to get more.", "OK");
        host.Tap(p.X, p.Y);
        Assert.Null(tray.Player);
        // Had the tap hit OK, the alert would have closed and the empty selection would prove
        // nothing about chips under an alert.
        Assert.True(host.Engine.Alert.IsShowing, "the tap was off the alert's button");
        host.Key("Enter");
        Assert.False(host.Engine.Alert.IsShowing);
        host.Tap(p.X, p.Y);
        Assert.Equal(chip.Player, tray.Player);
    }

    [Fact]
    public void Below_ratio_one_and_a_half_the_tray_stays_hidden()
    {
        // 1440 / 1080 is about 1.33, under the 1.5 limit; 1080 x 1620 in Screens sits exactly on
        // it and does show the tray.
        var (host, tray, _) = Open(1080, 1440);
        tray.showChips();
        host.Frame();
        Assert.Equal(ChipsParent.HiddenPosition, tray.Transform.Position);
    }
}
