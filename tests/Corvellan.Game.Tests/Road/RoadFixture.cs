using Corvellan.Game.Scenes;
using Corvellan.Platform;

namespace Corvellan.Game.Tests.Road;

/// <summary>Every scene of the game on the headless host, with the store, the network and the log at hand.</summary>
internal sealed class RoadFixture
{
    public RoadFixture(string? language = null, int width = 1080, int height = 2160, int seed = 3, bool online = true)
    {
        if (language is not null) Prefs.SetString("Language", language);
        App.IsInternetReachable = online;
        Host = new HeadlessHost(width, height, Prefs, log: Log, random: new SystemRandomSource(seed), app: App, alert: Alert);
        GameScenes.Register(Host.Engine.Scenes);
    }

    public MemoryPreferences Prefs { get; } = new();
    public MemoryLog Log { get; } = new();
    public FixedAppServices App { get; } = new() { Version = "1.4.0" };
    public AlertService Alert { get; } = new();
    public HeadlessHost Host { get; }
    public Engine E => Host.Engine;
    public string Scene => E.Scenes.Current;

    /// <summary>Opens a scene and runs its first tick.</summary>
    public void Open(string scene)
    {
        Host.Load(scene);
        Host.Frame();
    }

    public T Find<T>() where T : class => E.FindComponent<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} in {Scene}");

    public UiRect Rect(string name) => E.FindObject(name)?.GetComponent<UiRect>() ?? throw new InvalidOperationException($"no {name} in {Scene}");

    public UiButton Button(string name) => E.FindObject(name)?.GetComponent<UiButton>() ?? throw new InvalidOperationException($"no button {name} in {Scene}");

    /// <summary>A tap on the centre of a retained-UI rectangle.</summary>
    public void Tap(string name)
    {
        var r = Rect(name).CanvasRect;
        Host.Tap(r.X + r.Width / 2, r.Y + r.Height / 2);
    }

    /// <summary>Game times of the click sounds played so far.</summary>
    public double[] Clicks => Host.Audio.Events.Where(e => e.Kind == "oneshot" && e.Clip == "Click").Select(e => e.Time).ToArray();

    /// <summary>Runs until the scene is <paramref name="scene"/>; returns the game time it took.</summary>
    public double RunUntilScene(string scene, double limit)
    {
        var start = Host.Now;
        Assert.True(Host.RunUntil(() => Scene == scene, limit), $"still on {Scene} after {limit} s, waiting for {scene}");
        return Host.Now - start;
    }

    public int LogCount(string line) => Log.Lines.Count(l => l == "INFO " + line);
}
