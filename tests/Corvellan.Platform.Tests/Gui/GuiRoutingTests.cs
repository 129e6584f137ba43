/*
 * Checks which control a tap reaches, where controls are drawn and in which order. Host builds a
 * scene of GuiProbe components, each running a delegate as its GUI pass at a given depth, on a 400
 * by 800 screen. Tests then send taps or raw pointer input and look at variables the delegates
 * captured, or at the command list the GUI pass leaves behind.
 */
using Corvellan.Platform;

namespace Corvellan.Platform.Tests.ImmediateGui;

public class GuiRoutingTests
{
    /// <summary>A component whose GUI pass is a delegate, at a given depth.</summary>
    private sealed class GuiProbe : Component
    {
        /// <summary>
        /// The lower value lies in front: in the overlap test -20 wins over -10.
        /// </summary>
        public int Depth;
        public Action<Platform.Gui>? Body;
        public override void OnGui(Platform.Gui gui)
        {
            // Set before the body runs, so that the controls the body makes belong to this depth.
            gui.Depth = Depth;
            Body?.Invoke(gui);
        }
    }

    private static HeadlessHost Host(params (string Name, int Depth, Action<Platform.Gui> Body)[] parts)
    {
        var host = new HeadlessHost(400, 800);
        host.LoadScene(b =>
        {
            foreach (var p in parts)
                b.Create(p.Name).AddComponent<GuiProbe>(c => { c.Depth = p.Depth; c.Body = p.Body; });
        });
        // Runs a first frame, so the scene has had a GUI pass before a test sends input.
        host.Frame();
        return host;
    }

    [Fact]
    public void Overlapping_buttons_only_the_front_one_fires_whatever_the_creation_order()
    {
        // Both creation orders must give the same result, so that depth alone decides.
        foreach (var frontFirst in new[] { true, false })
        {
            int front = 0, back = 0;
            // The front button covers x 50 to 250 and y 50 to 150, the back one x 100 to 300 and y
            // 80 to 180. The point (150,100) lies in both and (280,170) in the back one alone.
            var f = ("Front", -20, (Action<Platform.Gui>)(g => { if (g.Button(new Rect(50, 50, 200, 100), "front")) front++; }));
            var k = ("Back", -10, (Action<Platform.Gui>)(g => { if (g.Button(new Rect(100, 80, 200, 100), "back")) back++; }));
            var host = frontFirst ? Host(f, k) : Host(k, f);
            host.TapGui(150, 100); // inside both
            Assert.Equal((1, 0), (front, back));
            host.TapGui(280, 170); // inside the back one only
            Assert.Equal((1, 1), (front, back));
            // Draw order is back to front: the back button's commands come first.
            var depths = host.Engine.Gui.Commands.Select(c => c.Depth).ToArray();
            // Commands must run from the highest depth to the lowest, so nearer controls are
            // painted over farther ones.
            Assert.Equal(depths.OrderByDescending(d => d).ToArray(), depths);
        }
    }

    [Fact]
    public void A_press_and_release_must_both_land_on_the_button()
    {
        var fired = 0;
        var host = Host(("B", 0, g => { if (g.Button(new Rect(0, 0, 100, 100), "b")) fired++; }));
        // Raw pointer input measures y from the bottom of the screen and the GUI from the top,
        // hence 800 minus the GUI position. TapGui takes GUI coordinates directly.
        host.Down(50, 800 - 50);
        host.Frame();
        // Drags to GUI position (300,300), outside the 100 by 100 button, so the release lands
        // elsewhere.
        host.Move(300, 800 - 300);
        host.Frame();
        host.Up();
        host.Frame();
        Assert.Equal(0, fired);
        // A full tap still fires, so the abandoned press left nothing behind that blocks the
        // button.
        host.TapGui(50, 50);
        Assert.Equal(1, fired);
    }

    [Fact]
    public void Groups_offset_and_clip_their_controls()
    {
        var fired = 0;
        var host = Host(("G", 0, g =>
        {
            g.BeginGroup(new Rect(100, 200, 100, 100));
            // Sticks out of the group to the right: the part outside is clipped away.
            if (g.Button(new Rect(20, 20, 200, 50), "in group")) fired++;
            g.Label(new Rect(0, 0, 50, 20), "label");
            g.EndGroup();
        }));
        host.TapGui(130, 230); // group-relative (30, 30): inside
        Assert.Equal(1, fired);
        host.TapGui(250, 230); // inside the button's rectangle but outside the group
        Assert.Equal(1, fired);
        host.TapGui(30, 30); // the button's rectangle without the group offset
        Assert.Equal(1, fired);
        var text = host.Engine.Gui.Commands.First(c => c.Kind == GuiCommandKind.Text && c.Text == "in group");
        // The group's origin is added: 100 + 20 and 200 + 20. The rectangle keeps its full width
        // of 200; cutting at the group's edge is left to the clip.
        Assert.Equal(new Rect(120, 220, 200, 50), text.Rect);
        Assert.Equal(new Rect(100, 200, 100, 100), text.Clip);
    }

    [Fact]
    public void Selection_grid_and_toggle_take_taps_and_show_their_on_state()
    {
        var selected = 1;
        var on = false;
        var onBg = Texture.Solid(Color.Red, name: "on");
        // Both "on" states carry the background, so a selected cell shows it whether or not the
        // pointer rests on it.
        var style = new GuiStyle("cell") { OnNormal = { Background = onBg }, OnHover = { Background = onBg } };
        var host = Host(("S", 0, g =>
        {
            // Six cells in three columns fill 300 by 200 as cells of 100 by 100. A tap at
            // (250,150) is column 2 of row 1, so the index is 1 * 3 + 2 = 5.
            selected = g.SelectionGrid(new Rect(0, 0, 300, 200), selected, ["a", "b", "c", "d", "e", "f"], 3, style);
            on = g.Toggle(new Rect(0, 300, 100, 50), on, "t", style);
        }));
        host.TapGui(250, 150); // second row, third cell
        Assert.Equal(5, selected);
        host.TapGui(50, 320);
        Assert.True(on);
        host.TapGui(50, 320);
        Assert.False(on);
        // Another pass is needed for the commands to show the state after the last tap. The toggle
        // is off by then, so it does not add an "on" background.
        host.Frame();
        // Exactly one cell draws the "on" background: the selected one.
        var onCells = host.Engine.Gui.Commands.Where(c => c.Kind == GuiCommandKind.StyleBackground && c.Texture == onBg).ToArray();
        Assert.Single(onCells);
        // Cell 5 starts at x = 2 * 100 and y = 1 * 100.
        Assert.Equal(new Rect(200, 100, 100, 100), onCells[0].Rect);
    }

    [Fact]
    public void A_shadow_label_is_drawn_under_the_coloured_one()
    {
        var shadow = new GuiStyle("shadow") { Alignment = TextAnchor.UpperCenter, FontSize = 40, Normal = { TextColor = Color.Black } };
        var value = new GuiStyle("value") { Alignment = TextAnchor.UpperCenter, FontSize = 40, Normal = { TextColor = new Color(0, 0.8f, 1) } };
        var host = Host(("H", -10, g =>
        {
            // Both labels have the same depth, so the order of the calls decides: the shadow is
            // issued first and lies beneath, 3 to the right and 3 down.
            g.Label(new Rect(103, 203, 200, 50), "+50", shadow);
            g.Label(new Rect(100, 200, 200, 50), "+50", value);
        }));
        host.Frame();
        var texts = host.Engine.Gui.Commands.Where(c => c.Kind == GuiCommandKind.Text).ToArray();
        Assert.Equal(2, texts.Length);
        Assert.Equal(Color.Black, texts[0].State!.TextColor);
        Assert.Equal(new Color(0, 0.8f, 1), texts[1].State!.TextColor);
    }
}
