using System.Numerics;
using Corvellan.Game.Round;
using Corvellan.Game.Scenes;
using Corvellan.Game.Screens;
using Corvellan.Game.Table;
using Corvellan.Platform;

namespace Corvellan.Game.Tests.Flow;

/// <summary>The whole game scene on the headless host, with a seeded throw and a store set up front.</summary>
internal sealed class GameFixture
{
    public GameFixture(int beans = 10, string? language = "En", int width = 1080, int height = 2160, int seed = 7,
        IPreferences? store = null)
    {
        Prefs = store as MemoryPreferences ?? new MemoryPreferences();
        Store = store ?? Prefs;
        Store.SetInt("GoldenBeans", beans);
        if (language is not null) Store.SetString("Language", language);
        Alert = new AlertService();
        Host = new HeadlessHost(width, height, Store, random: new SystemRandomSource(seed), alert: Alert);
        GameScenes.Register(Host.Engine.Scenes);
        Host.Load(GameScene.Name);
        Host.Frame();
    }

    public MemoryPreferences Prefs { get; }
    /// <summary>The store the game plays on: <see cref="Prefs"/>, or the one given.</summary>
    public IPreferences Store { get; }
    public AlertService Alert { get; }
    public HeadlessHost Host { get; }
    public Engine E => Host.Engine;
    public GameFlow Flow => E.FindComponent<GameFlow>()!;
    public GameGUI Gui => E.FindComponent<GameGUI>()!;
    public HudLayout L => Gui.Layout;
    public DicesParent Dice => E.FindComponent<DicesParent>()!;
    public ChipsParent Chips => E.FindComponent<ChipsParent>()!;
    public ScreenMessage Notice => E.FindComponent<ScreenMessage>()!;
    public Banker Banker => E.FindComponent<Banker>()!;
    public GoldenBeansScript Beans => E.FindComponent<GoldenBeansScript>()!;
    public Bet Seat(int i) => E.FindObject(Seats.All[i])!.GetComponent<Bet>()!;
    public string Step => Gui.stepString;

    /// <summary>When set, an alert that is up is closed before each tap, as a player would, and its text handed here.</summary>
    public Action<string>? OnAlert { get; set; }

    /// <summary>A tap at the centre of a GUI rectangle (pixels from the top-left).</summary>
    public void Tap(Rect r)
    {
        if (OnAlert is not null && Alert.Showing is { } up)
        {
            OnAlert(up.Text);
            Alert.Dismiss();
        }
        Host.TapGui(r.X + r.Width / 2, r.Y + r.Height / 2);
    }

    /// <summary>Selects a chip of the tray as a touch on it would.</summary>
    public void Choose(string seat, int value) => Chips.valueFromTappedChip([seat, value.ToString(System.Globalization.CultureInfo.InvariantCulture)]);

    /// <summary>Taps the cup and runs until the shaking screen has taken the put-down (the dice shaken and settled).</summary>
    public void StartAndShake()
    {
        Tap(L.cupButtonRect);
        Assert.True(Host.RunUntil(() => Flow.isReadyToBet, 3));
        Host.Advance(2.5); // the automatic shake ends, the dice settle
    }

    /// <summary>Puts the cup down until the dice lie in place (shaking again while they do not).</summary>
    public void PutDownUntilBetting()
    {
        for (var attempt = 0; attempt < 6 && Step != RoundSteps.Bet; attempt++)
        {
            Tap(L.stopShakeButtonRect);
            Host.RunUntil(() => Step == RoundSteps.Bet || Flow.isReadyToBet, 3);
            if (Step == RoundSteps.Bet) break;
            Dice.isPressShake = true; // a finger on the shake area for a second
            Host.Advance(1);
            Dice.isPressShake = false;
            Host.Advance(2.5);
        }
        Assert.True(Host.RunUntil(() => Flow.isReadyToOpen, 3));
        Assert.Equal(RoundSteps.Bet, Step);
    }

    public void OpenAndShow()
    {
        Tap(L.openCupButtonRect);
        Assert.True(Host.RunUntil(() => Flow.isReadyToShowResult, 3));
        Tap(L.revealButtonRect);
        Assert.True(Host.RunUntil(() => Flow.isReadyToShake, 4));
    }

    /// <summary>Leans die i by 45 degrees; answers how to lay it back as it was.</summary>
    public Action Tilt(int i)
    {
        var t = E.FindObject(DiceResults.DiceNames[i])!.Transform;
        var was = t.Rotation;
        t.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4) * was;
        return () => t.Rotation = was;
    }

    /// <summary>Every text the GUI drew last frame.</summary>
    public IEnumerable<GuiCommand> Texts => E.Gui.Commands.Where(c => c.Kind == GuiCommandKind.Text);

    public GuiCommand TextAt(string text) => Texts.Single(c => c.Text == text);
}
