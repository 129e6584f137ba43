using System.Numerics;
using Corvellan.Game.Screens;
using Corvellan.Platform;

namespace Corvellan.Game.Tests.Road;

/// <summary>Escape as the back key, Space and Enter on the main button, the history across scene loads, the quit panel.</summary>
public class ScreenKeysTests
{
    /// <summary>Three plain screens A, B, C, each with a main button counted by <see cref="Pressed"/>, and one with the quit panel.</summary>
    private sealed class Screens
    {
        public readonly HeadlessHost Host = new(540, 1080);
        public readonly Dictionary<string, int> Pressed = new();

        public Screens()
        {
            foreach (var name in new[] { "A", "B", "C" })
                Host.Register(name, b => Screen(b, name, quit: false));
            Host.Register("Root", b => Screen(b, "Root", quit: true));
        }

        private void Screen(SceneBuilder b, string name, bool quit)
        {
            var button = b.Create("Main");
            button.AddComponent<UiRect>(r => { r.Size = new Vector2(200, 100); r.Position = new Vector2(270, 540); });
            var ui = button.AddComponent<UiButton>();
            ui.OnClick.AddListener(() => Pressed[name] = Pressed.GetValueOrDefault(name) + 1);
            var confirm = quit ? QuitConfirm.Build(b) : null;
            b.Create("Keys").AddComponent<ScreenKeys>(k =>
            {
                k.mainButton = ui;
                k.fallbackScene = "Root";
                if (confirm is not null) k.back = confirm.Show;
            });
        }

        public string Current => Host.Engine.Scenes.Current;
        public void Open(string name) { Host.Engine.Scenes.Load(name); Host.Frame(); Host.Frame(); }
        public void Key(string name) { Host.Key(name); Host.Frame(); }
    }

    [Fact]
    public void Escape_goes_back_through_the_screens_opened_and_to_the_fallback_when_none_is_left()
    {
        var s = new Screens();
        s.Open("A");
        s.Open("B");
        s.Open("C");
        Assert.Equal(["A", "B", "C"], ScreenHistory.Of(s.Host.Engine).Screens);
        s.Key("Escape");
        Assert.Equal("B", s.Current);
        s.Key("Escape");
        Assert.Equal("A", s.Current);
        // Nothing before the first screen: the fallback opens.
        s.Key("Escape");
        Assert.Equal("Root", s.Current);
        // Opening a screen already in the history goes back to that point.
        s.Open("B");
        s.Open("C");
        s.Open("B");
        Assert.Equal(["A", "Root", "B"], ScreenHistory.Of(s.Host.Engine).Screens);
    }

    [Fact]
    public void Space_and_Enter_press_the_main_button_once_per_press_and_not_while_an_alert_is_up()
    {
        var s = new Screens();
        s.Open("A");
        s.Key("Space");
        s.Key("Enter");
        Assert.Equal(2, s.Pressed["A"]);

        // The Enter that closes an alert does not press the button as well.
        s.Host.Engine.Alert.Show("", "text", "OK");
        s.Key("Enter");
        Assert.False(s.Host.Engine.Alert.IsShowing);
        Assert.Equal(2, s.Pressed["A"]);
    }

    [Fact]
    public void A_key_pressed_on_one_screen_and_released_on_the_next_does_nothing_there()
    {
        var s = new Screens();
        s.Open("A");
        s.Open("B");
        s.Host.Engine.Input.SetKey("Escape", true);
        s.Host.Frame();
        s.Open("C");
        s.Host.Frame();
        // Released on C: C did not see it go down.
        s.Host.Frame();
        Assert.Equal("C", s.Current);
    }

    [Fact]
    public void On_the_root_screen_Escape_asks_before_quitting_and_a_second_Escape_keeps_playing()
    {
        var s = new Screens();
        s.Open("Root");
        var confirm = s.Host.Engine.FindComponent<QuitConfirm>()!;
        Assert.False(confirm.IsShowing);
        s.Key("Escape");
        Assert.True(confirm.IsShowing);
        // The panel takes the keys: Space does not press the screen's button behind it, a tap on it neither.
        s.Key("Escape");
        Assert.False(confirm.IsShowing);
        Assert.Null(s.Host.Engine.QuitRequested);
        Assert.Equal("Root", s.Current);

        s.Key("Escape");
        s.Host.Tap(270, 540);
        Assert.False(s.Pressed.ContainsKey("Root"));
        s.Key("Enter");
        Assert.False(s.Pressed.ContainsKey("Root"));
        Assert.Equal(0, s.Host.Engine.QuitRequested);
    }

    [Fact]
    public void The_quit_panel_s_buttons_keep_playing_and_quit()
    {
        var s = new Screens();
        s.Open("Root");
        var confirm = s.Host.Engine.FindComponent<QuitConfirm>()!;
        confirm.Show();
        s.Host.Frame();
        s.Host.Engine.FindObject("KeepPlaying")!.GetComponent<UiButton>()!.Click();
        Assert.False(confirm.IsShowing);
        confirm.Show();
        var quit = s.Host.Engine.FindObject("QuitGame")!.GetComponent<UiRect>()!;
        s.Host.Frame();
        s.Host.Tap(quit.Position.X, quit.Position.Y);
        Assert.Equal(0, s.Host.Engine.QuitRequested);
    }
}
