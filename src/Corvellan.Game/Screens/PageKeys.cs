using Corvellan.Game.Table;
using Corvellan.Platform;

namespace Corvellan.Game.Screens;

/// <summary>
/// Turns pages from the desktop: Right or Page Down (and the wheel turned towards the player) the next
/// page, Left or Page Up (the wheel turned away) the previous one. A notch of the wheel turns one page;
/// a smooth wheel's small steps add up to a notch.
/// </summary>
public sealed class PageKeys : Component
{
    public Action? next, previous;

    /// <summary>The most pages the wheel turns in one frame; a larger turn (a free-spinning wheel, a script) is cut to it.</summary>
    public const int MaxWheelPagesPerFrame = 10;

    private float _wheel;

    public override void OnTick()
    {
        if (Engine.Alert.IsShowing) { _wheel = 0; return; }
        if (Input.GetKeyDown("Right") || Input.GetKeyDown("PageDown")) next?.Invoke();
        if (Input.GetKeyDown("Left") || Input.GetKeyDown("PageUp")) previous?.Invoke();

        var turn = Input.WheelDelta;
        if (turn == 0) return;
        // A turn the other way starts afresh.
        if (MathF.Sign(turn) != MathF.Sign(_wheel)) _wheel = 0;
        // Bounded, so that the loops below end: at 1e7 and beyond, adding 1 to a float changes nothing.
        _wheel = Math.Clamp(_wheel + turn, -MaxWheelPagesPerFrame, MaxWheelPagesPerFrame);
        while (_wheel <= -1) { _wheel += 1; next?.Invoke(); }
        while (_wheel >= 1) { _wheel -= 1; previous?.Invoke(); }
    }
}

/// <summary>
/// A button that opens the screen this one belongs under (the help menu above a help), in this screen's
/// place in the history: going back from there returns to where the player came from before.
/// </summary>
public sealed class GoUp : Component
{
    public string page = "";
    public Sounder? sounder;

    public override void OnCreate() => sounder = FindComponent<Sounder>();

    public void goUp()
    {
        sounder?.PlayClickSound();
        StartSequence(LoadPageAfter(0.5f));
    }

    private IEnumerable<Wait> LoadPageAfter(float waitTime)
    {
        yield return Wait.Seconds(waitTime);
        if (!Engine.Scenes.Exists(page)) yield break;
        ScreenHistory.Of(Engine).Back();
        Engine.Scenes.Load(page);
    }
}
