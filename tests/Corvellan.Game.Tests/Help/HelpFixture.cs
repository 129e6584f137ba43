using Corvellan.Game.Scenes;
using Corvellan.Platform;

namespace Corvellan.Game.Tests.Help;

/// <summary>The game's scenes on the headless host, one opened, with sound effects on and a store set up front.</summary>
internal sealed class HelpFixture
{
    public HelpFixture(string scene, string? language = "En", int width = 1080, int height = 2160,
        Action<IPreferences>? seed = null, FixedAppServices? app = null, BuildSettings? settings = null)
    {
        Prefs = new MemoryPreferences();
        if (language is not null) Prefs.SetString("Language", language);
        Prefs.SetString("IsSoundEffect", "True");
        Prefs.SetString("backgroundMusic", "1");
        Prefs.SetInt("GoldenBeans", 10);
        seed?.Invoke(Prefs);
        App = app ?? new FixedAppServices();
        Host = new HeadlessHost(width, height, Prefs, app: App);
        if (settings is not null) Host.Engine.SetService(settings);
        GameScenes.Register(Host.Engine.Scenes);
        Open(scene);
    }

    public MemoryPreferences Prefs { get; }
    public FixedAppServices App { get; }
    public HeadlessHost Host { get; }
    public Engine E => Host.Engine;
    public string Current => E.Scenes.Current;

    /// <summary>Loads a scene and runs it past its first ticks.</summary>
    public void Open(string scene)
    {
        E.Scenes.Load(scene);
        Host.Frame();
        Host.Frame();
    }

    public T Find<T>() where T : class => E.FindComponent<T>()!;
    public SceneObject Object(string name) => E.FindObject(name)!;

    /// <summary>A tap on the middle of a retained-UI object.</summary>
    public void Tap(string name)
    {
        var r = Object(name).GetComponent<UiRect>()!.CanvasRect;
        Host.Tap(r.X + r.Width / 2, r.Y + r.Height / 2);
    }

    /// <summary>The one-shot sounds since the last <see cref="ClearSounds"/>.</summary>
    public string[] OneShots() => Host.Audio.Events.Where(e => e.Kind == "oneshot").Select(e => e.Clip).ToArray();

    public void ClearSounds() => Host.Audio.Clear();

    /// <summary>Runs until the scene has changed (at most two seconds); answers the scene.</summary>
    public string AfterChange(string from)
    {
        Host.RunUntil(() => Current != from, 2);
        Host.Frame();
        return Current;
    }
}
