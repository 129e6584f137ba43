using Corvellan.Game.Round;
using Corvellan.Game.Scenes;
using Corvellan.Game.Screens;
using Corvellan.Game.Table;
using Corvellan.Platform;

namespace Corvellan.Game.Tests.Options;

/// <summary>The game scene with its options menu open, and taps on the menu's controls.</summary>
internal sealed class OptionsFixture
{
    public OptionsFixture(int width = 1080, int height = 2160, Action<IPreferences>? seed = null, bool open = true)
    {
        Prefs = new MemoryPreferences();
        seed?.Invoke(Prefs);
        Host = new HeadlessHost(width, height, Prefs);
        Host.LoadScene(GameScene.Build, "OptionsTest");
        Host.Frame();
        Host.Frame();
        Menu.showingOptPanel = open;
        Host.Advance(0.6); // the music player's first start is over
        Host.Audio.Clear();
    }

    public MemoryPreferences Prefs { get; }
    public HeadlessHost Host { get; }
    public Engine Engine => Host.Engine;
    public float W => Host.Screen.Width;
    public float H => Host.Screen.Height;
    public OptionInGame Menu => Engine.FindObject("OptionInGame")!.GetComponent<OptionInGame>()!;
    public GameTheme Theme => Engine.FindObject("OptionInGame")!.GetComponent<GameTheme>()!;
    public GameGUI Hud => Engine.FindObject("GameControl")!.GetComponent<GameGUI>()!;
    public ScreenMessage Notices => Engine.FindObject("GameControl")!.GetComponent<ScreenMessage>()!;
    public Bet Seat(int i) => Engine.FindObject(Seats.All[i])!.GetComponent<Bet>()!;
    public Banker Banker => Engine.FindObject(Seats.Banker)!.GetComponent<Banker>()!;
    public MeshRenderer RendererOf(string name) => Engine.FindObject(name)!.GetComponent<MeshRenderer>()!;

    public string[] OneShots() => Host.Audio.Events.Where(e => e.Kind == "oneshot").Select(e => e.Clip).ToArray();

    /// <summary>Taps the middle of a rectangle of the settings group (fractions of W, inside the group).</summary>
    public void TapSettings(float x, float y, float w, float h) => TapIn(Menu.settingsGroupRect, x, y, w, h);

    /// <summary>Taps the middle of a rectangle of the reset group (fractions of W, inside the group).</summary>
    public void TapReset(float x, float y, float w, float h) => TapIn(Menu.resetGroupRect, x, y, w, h);

    private void TapIn(Rect group, float x, float y, float w, float h) =>
        Host.TapGui(group.X + (x + w / 2) * W, group.Y + (y + h / 2) * W);

    public void TapTheme(int i) => TapSettings(0.075f + i * 0.125f, 0.05f, 0.125f, 0.125f);
    public void TapMusic() => TapSettings(0.075f, 0.2f, 0.25f, 0.15f);
    public void TapSound() => TapSettings(0.325f, 0.2f, 0.25f, 0.15f);
    public void TapSeeThrough() => TapSettings(0.575f, 0.2f, 0.25f, 0.15f);
    /// <summary>Language cell 0 "Cn", 1 "En", 2 "Tw".</summary>
    public void TapLanguage(int cell) => TapSettings(0.075f + cell * 0.25f, 0.38f, 0.25f, 0.15f);

    /// <summary>Seat i's reset button.</summary>
    public void TapResetSeat(int i) => TapReset(i % 2 == 0 ? 0.075f : 0.475f, i < 2 ? 0.06f : 0.23f, 0.35f, 0.15f);
    public void TapResetAll() => TapReset(0.25f, 0.4f, 0.4f, 0.15f);
    public void TapBack() => Host.TapGui(0.5f * W, H - 0.11f * W);

    /// <summary>Style names of the backgrounds the menu drew last frame.</summary>
    public string[] MenuStyles() => Engine.Gui.Commands
        .Where(c => c.Depth == OptionInGame.GuiDepth && c.Kind == GuiCommandKind.StyleBackground)
        .Select(c => c.Style!.Name).ToArray();
}
