using Corvellan.Game.Table;
using Corvellan.Platform;

namespace Corvellan.Game.Screens;

/// <summary>A button's action that opens another scene half a second after its click.</summary>
public sealed class GoTo : Component
{
    /// <summary>The scene to open.</summary>
    public string page = "";
    public Sounder? sounder;

    public override void OnCreate() => sounder = FindComponent<Sounder>();

    public void goTo()
    {
        sounder?.PlayClickSound();
        StartSequence(LoadPageAfter(0.5f));
    }

    private IEnumerable<Wait> LoadPageAfter(float waitTime)
    {
        yield return Wait.Seconds(waitTime);
        Engine.Scenes.Load(page);
    }
}
