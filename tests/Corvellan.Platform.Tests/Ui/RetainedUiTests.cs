/*
 * Checks how retained rectangles are placed and how buttons take clicks, by running small scenes
 * in a 400 by 800 HeadlessHost. A test builds its objects in the LoadScene callback, mostly
 * through AddButton, then drives the host with frames and pointer input and reads back the
 * components it kept. Positions and pointer coordinates count y upwards from the bottom, whereas
 * ScreenRect and the Gui area count it down from the top. Receiver logs the handlers that ran, and
 * GuiButtonProbe counts clicks taken by the GUI.
 */
using System.Numerics;
using Corvellan.Platform;

namespace Corvellan.Platform.Tests.RetainedUi;

public class RetainedUiTests
{
    public sealed class Receiver : Component
    {
        public readonly List<string> Calls = new();
        public void Open() => Calls.Add("Open");
        public void Pick(string what) => Calls.Add("Pick " + what);
        /// <summary>
        /// An iterator: calling it alone runs none of its body, so "start" in the log proves that
        /// the event also enumerates it, and "end" that it was resumed after the wait.
        /// </summary>
        public IEnumerable<Wait> Later()
        {
            Calls.Add("start");
            yield return Wait.Seconds(0.1f);
            Calls.Add("end");
        }
    }

    private sealed class GuiButtonProbe : Component
    {
        public Rect Area;
        public int Fired;
        public override void OnGui(Platform.Gui gui) { if (gui.Button(Area, "gui")) Fired++; }
    }

    /// <summary>
    /// Position is where the pivot lands: a pivot of (0, 0) makes it the bottom-left corner, (0.5,
    /// 0.5) the centre. Of two overlapping buttons the one with the lower depth is in front.
    /// </summary>
    private static UiButton AddButton(SceneBuilder b, string name, Vector2 size, Vector2 pivot, Vector2 pos, float depth = 0)
    {
        var o = b.Create(name);
        o.AddComponent<UiRect>(r => { r.Size = size; r.Pivot = pivot; r.Position = pos; r.Depth = depth; });
        o.AddComponent<UiImage>(i => i.Texture = Texture.Solid(Color.White));
        return o.AddComponent<UiButton>();
    }

    /// <summary>
    /// With the centre pivot, left = 200 - 0.5 × 100 = 150 and bottom = 400 - 0.5 × 150 = 325, so
    /// top = 800 - (325 + 150) = 325.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f, 200f, 400f, 150f, 325f)] // centre pivot
    [InlineData(0f, 0f, 200f, 400f, 200f, 250f)]     // bottom-left
    [InlineData(1f, 1f, 200f, 400f, 100f, 400f)]     // top-right
    [InlineData(0f, 1f, 0f, 800f, 0f, 0f)]           // top-left corner of the screen
    public void A_rectangle_is_placed_by_its_pivot(float px, float py, float x, float y, float left, float top)
    {
        var host = new HeadlessHost(400, 800);
        UiRect rect = null!;
        host.LoadScene(b => rect = b.Create("R").AddComponent<UiRect>(r =>
        {
            r.Size = new Vector2(100, 150);
            r.Pivot = new Vector2(px, py);
            r.Position = new Vector2(x, y);
        }));
        // Screen rectangle from the top-left: y = H - (bottom + height).
        Assert.Equal(new Rect(left, top, 100, 150), rect.ScreenRect);
        // Contains takes y from the bottom, so the rectangle's middle is turned back with 800 -
        // top - 75. The second point lies 50 pixels past the right edge.
        Assert.True(rect.Contains(new Vector2(left + 50, 800 - top - 75)));
        Assert.False(rect.Contains(new Vector2(left + 150, 800 - top - 75)));
    }

    [Fact]
    public void A_canvas_scale_factor_scales_rectangles_and_taps()
    {
        var host = new HeadlessHost(400, 800);
        UiRect rect = null!;
        host.LoadScene(b =>
        {
            var canvas = b.Create("Canvas");
            canvas.AddComponent<Canvas>(c => c.ScaleFactor = 2);
            rect = b.Create("R", canvas).AddComponent<UiRect>(r => { r.Size = new Vector2(50, 50); r.Pivot = Vector2.Zero; r.Position = new Vector2(10, 10); });
        });
        // Position and size are both doubled: 10 × 2 = 20 and 50 × 2 = 100. The point (110, 110)
        // is inside only because of that, as the unscaled square ends at 60. The canvas measures
        // 400 / 2 by 800 / 2 in its own units.
        Assert.Equal(new Rect(20, 800 - 120, 100, 100), rect.ScreenRect);
        Assert.True(rect.Contains(new Vector2(110, 110)));
        Assert.Equal(new Vector2(200, 400), rect.Canvas!.Size);
    }

    [Fact]
    public void A_tap_fires_only_the_front_most_button_by_depth()
    {
        var host = new HeadlessHost(400, 800);
        UiButton back = null!, front = null!;
        host.LoadScene(b =>
        {
            // The front one is created first: depth, not creation, decides.
            front = AddButton(b, "Front", new(200, 200), new(0.5f, 0.5f), new(200, 400), depth: -5);
            // Spans x from 50 to 350 while the front button spans 100 to 300, which leaves 330 to
            // this one alone.
            back = AddButton(b, "Back", new(300, 300), new(0.5f, 0.5f), new(200, 400), depth: 0);
        });
        host.Frame();
        host.Tap(200, 400);
        Assert.Equal((1, 0), (front.Clicks, back.Clicks));
        host.Tap(330, 400); // only the back button reaches there
        Assert.Equal((1, 1), (front.Clicks, back.Clicks));
        Assert.Equal(new[] { "Back", "Front" }, host.Engine.Ui.DrawOrder.Select(r => r.Name));
    }

    [Fact]
    public void Taps_taken_by_the_gui_or_released_elsewhere_do_not_fire_and_disabled_buttons_swallow_taps()
    {
        var host = new HeadlessHost(400, 800);
        UiButton under = null!, disabled = null!;
        GuiButtonProbe gui = null!;
        host.LoadScene(b =>
        {
            under = AddButton(b, "Under", new(400, 200), new(0, 0), new(0, 0));
            disabled = AddButton(b, "Disabled", new(100, 100), new(0, 0), new(0, 600), depth: -1);
            under.Owner.AddComponent<UiRect>(); // a second rectangle on one object is ignored by the button
            // From the top 700 to 800 is from the bottom 0 to 100, so this covers the lower left
            // of Under.
            gui = b.Create("Gui").AddComponent<GuiButtonProbe>(g => g.Area = new Rect(0, 700, 100, 100)); // GUI y from the top
            AddButton(b, "BehindDisabled", new(100, 100), new(0, 0), new(0, 600));
        });
        disabled.Interactable = false;
        host.Frame();
        host.Tap(50, 50); // GUI button over the retained one
        Assert.Equal((1, 0), (gui.Fired, under.Clicks));
        // Pressed on Under at y 50 but released at y 300, above its upper edge at 200; x 300 keeps
        // clear of the GUI button.
        host.Down(300, 50);
        host.Frame();
        host.Move(300, 300);
        host.Frame();
        host.Up();
        host.Frame();
        Assert.Equal(0, under.Clicks);
        host.Tap(300, 150);
        Assert.Equal(1, under.Clicks);
        // Disabled has depth -1 and lies over BehindDisabled at depth 0, so neither may count this
        // tap.
        host.Tap(50, 650);
        Assert.Equal(0, disabled.Clicks);
        Assert.Equal(0, host.Engine.FindObject("BehindDisabled")!.GetComponent<UiButton>()!.Clicks);
    }

    [Fact]
    public void Handlers_bound_by_delegate_and_by_method_name_run_and_a_bad_name_fails_at_binding()
    {
        var host = new HeadlessHost(400, 800);
        UiButton button = null!;
        Receiver receiver = null!;
        var delegateCalls = 0;
        host.LoadScene(b =>
        {
            receiver = b.Create("Receiver").AddComponent<Receiver>();
            button = AddButton(b, "Button", new(100, 100), new(0.5f, 0.5f), new(200, 400));
            button.OnClick.AddListener(() => delegateCalls++);
            button.OnClick.AddListener(receiver, nameof(Receiver.Open));
            button.OnClick.AddListener(receiver, nameof(Receiver.Pick), "Crab");
            button.OnClick.AddListener(receiver, nameof(Receiver.Later));
        });
        // Both fail while binding, before any click: one names no method, the other passes an int
        // to a string parameter. The exact counts after the tap also show that neither left a
        // listener behind.
        Assert.Throws<ArgumentException>(() => button.OnClick.AddListener(receiver, "Opne"));
        Assert.Throws<ArgumentException>(() => button.OnClick.AddListener(receiver, nameof(Receiver.Pick), 5));
        host.Frame();
        host.Tap(200, 400);
        Assert.Equal(1, delegateCalls);
        Assert.Equal(new[] { "Open", "Pick Crab", "start" }, receiver.Calls);
        host.Advance(0.2);
        Assert.Equal("end", receiver.Calls[^1]);
    }

    [Fact]
    public void The_pressed_look_follows_the_pointer()
    {
        var host = new HeadlessHost(400, 800);
        UiButton button = null!;
        host.LoadScene(b => button = AddButton(b, "B", new(100, 100), new(0.5f, 0.5f), new(200, 400)));
        host.Frame();
        host.Down(200, 400);
        host.Frame();
        Assert.True(button.IsPressed);
        Assert.Equal(button.PressedColor, button.StateColor);
        host.Up();
        host.Frame();
        Assert.Equal(button.NormalColor, button.StateColor);
        // StateColor is read without another frame, so it must follow Interactable at once.
        button.Interactable = false;
        Assert.Equal(button.DisabledColor, button.StateColor);
    }

    [Fact]
    public void Inactive_and_destroyed_rectangles_leave_the_draw_order()
    {
        var host = new HeadlessHost(400, 800);
        UiButton a = null!, c = null!;
        host.LoadScene(b =>
        {
            a = AddButton(b, "A", new(100, 100), new(0, 0), new(0, 0));
            AddButton(b, "B", new(100, 100), new(0, 0), new(100, 0));
            c = AddButton(b, "C", new(100, 100), new(0, 0), new(200, 0));
        });
        host.Frame();
        // One object is only switched off, the other destroyed; the next frame must drop both from
        // DrawOrder. The tap then lands where A used to be.
        a.Owner.SetActive(false);
        host.Engine.Destroy(c.Owner);
        host.Frame();
        Assert.Equal(new[] { "B" }, host.Engine.Ui.DrawOrder.Select(r => r.Name));
        host.Tap(50, 50);
        Assert.Equal(0, a.Clicks);
    }
}
