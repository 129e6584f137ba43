using Corvellan.Game.Scenes;
using Corvellan.Game.Table;
using Corvellan.Platform;

namespace Corvellan.Game.Screens;

/// <summary>
/// The screens the player has passed through, kept on the engine so that it lives across scene loads:
/// the phone's back key (Escape) returns to the one before. Opening a screen that is already in the
/// history goes back to that point (the screens after it are dropped), so the history never grows
/// past the screens between the first one and the current one.
/// </summary>
public sealed class ScreenHistory
{
    private readonly List<string> _screens = new();

    /// <summary>The history of <paramref name="engine"/>, made on first use.</summary>
    public static ScreenHistory Of(Engine engine)
    {
        var history = engine.GetService<ScreenHistory>();
        if (history is null)
        {
            history = new ScreenHistory();
            engine.SetService(history);
        }
        return history;
    }

    /// <summary>Oldest first; the last is the current screen.</summary>
    public IReadOnlyList<string> Screens => _screens;

    /// <summary>The screen before the current one, or null at the first.</summary>
    public string? Previous => _screens.Count >= 2 ? _screens[^2] : null;

    /// <summary>Notes that <paramref name="scene"/> has opened.</summary>
    public void Visit(string scene)
    {
        if (string.IsNullOrEmpty(scene)) return;
        var at = _screens.LastIndexOf(scene);
        if (at >= 0) _screens.RemoveRange(at + 1, _screens.Count - at - 1);
        else _screens.Add(scene);
    }

    /// <summary>Drops the current screen and answers the one to go back to (null when there is none).</summary>
    public string? Back()
    {
        if (_screens.Count < 2) return null;
        _screens.RemoveAt(_screens.Count - 1);
        return _screens[^1];
    }
}

/// <summary>
/// Desktop keys of a screen, as the phone's habits have them: Escape is the back key (the previous
/// screen, or what <see cref="back"/> says), Space or Enter presses the screen's main button. A key
/// acts when it comes up, and only if it went down on this screen with no alert up: the press that
/// closes an alert, or that opened this screen, does nothing here. A panel over the screen (a quit
/// confirmation) carries its own <see cref="ScreenKeys"/> with a higher <see cref="layer"/> and takes
/// the keys while it shows.
/// </summary>
public sealed class ScreenKeys : Component
{
    /// <summary>The button Space and Enter press (none: the keys do nothing).</summary>
    public UiButton? mainButton;
    /// <summary>What Escape does; when not set, the previous screen opens.</summary>
    public Action? back;
    /// <summary>Whether this screen is noted in the history (not for passing screens such as loading).</summary>
    public bool recordInHistory = true;
    /// <summary>The screen Escape opens when the history has none before this one.</summary>
    public string fallbackScene = SceneNames.Welcome;
    /// <summary>Keys go to the active <see cref="ScreenKeys"/> of the highest layer.</summary>
    public int layer;

    private bool _mainArmed;
    private bool _backArmed;
    private Sounder? _sounder;

    public override void OnCreate()
    {
        _sounder = FindComponent<Sounder>();
        if (recordInHistory) ScreenHistory.Of(Engine).Visit(Engine.Scenes.Current);
    }

    // A panel shown by a key press starts unarmed: the press that opened it is not its own.
    public override void OnEnabled() => _mainArmed = _backArmed = false;

    public override void OnTick()
    {
        var alert = Engine.Alert.IsShowing;
        if (Input.GetKeyDown("Space") || Input.GetKeyDown("Enter")) _mainArmed = !alert && IsFront();
        if (Input.GetKeyDown("Escape")) _backArmed = !alert && IsFront();

        if ((Input.GetKeyUp("Space") || Input.GetKeyUp("Enter")) && _mainArmed)
        {
            _mainArmed = false;
            if (!alert && IsFront()) mainButton?.Click();
        }
        if (Input.GetKeyUp("Escape") && _backArmed)
        {
            _backArmed = false;
            if (!alert && IsFront()) Back();
        }
    }

    /// <summary>What Escape does: <see cref="back"/> when set, else the previous screen.</summary>
    public void Back()
    {
        if (back is not null)
        {
            back();
            return;
        }
        GoBack();
    }

    /// <summary>Opens the previous screen of the history (or <see cref="fallbackScene"/>), with the click sound.</summary>
    public void GoBack()
    {
        var target = ScreenHistory.Of(Engine).Back() ?? fallbackScene;
        if (target == Engine.Scenes.Current) return;
        _sounder?.PlayClickSound();
        Engine.Scenes.Load(target);
    }

    /// <summary>Whether no panel with keys of its own (a higher <see cref="layer"/>) shows over this screen.</summary>
    internal bool IsFront()
    {
        foreach (var k in Engine.FindComponents<ScreenKeys>())
            if (k != this && k.layer > layer && k.IsActiveAndEnabled) return false;
        return true;
    }
}

/// <summary>
/// Arrow keys (and Tab) move the keyboard's choice among a screen's buttons, for a screen with several
/// main buttons (the language buttons); Space or Enter then press the chosen one through the screen's
/// <see cref="ScreenKeys"/>. Until an arrow is pressed nothing is chosen and every button looks as
/// usual; after that the others are dimmed.
/// </summary>
public sealed class ButtonFocus : Component
{
    public UiButton[] buttons = [];
    /// <summary>The screen's keys, whose main button follows the choice.</summary>
    public ScreenKeys? keys;
    /// <summary>The tint of the buttons that are not chosen.</summary>
    public Color dimmed = new(0.62f, 0.62f, 0.62f);

    /// <summary>The chosen button's index, -1 before any arrow.</summary>
    public int focused = -1;

    public override void OnTick()
    {
        if (buttons.Length == 0 || Engine.Alert.IsShowing) return;
        // A panel over the screen (the quit question) takes the keys: the buttons behind it keep their choice.
        if (keys is not null && (!keys.IsActiveAndEnabled || !keys.IsFront())) return;
        var step = Input.GetKeyDown("Up") || Input.GetKeyDown("Left") ? -1
            : Input.GetKeyDown("Down") || Input.GetKeyDown("Right") || Input.GetKeyDown("Tab") ? 1 : 0;
        if (step == 0) return;
        focused = focused < 0 ? (step > 0 ? 0 : buttons.Length - 1) : (focused + step + buttons.Length) % buttons.Length;
        for (var i = 0; i < buttons.Length; i++) buttons[i].NormalColor = i == focused ? Color.White : dimmed;
        if (keys is not null) keys.mainButton = buttons[focused];
    }
}
