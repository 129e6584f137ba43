using System.Numerics;

namespace Corvellan.Platform;

/// <summary>Draws a frame; the window backend's renderer, or nothing.</summary>
public interface IRenderer
{
    void Render(Engine engine);
}

/// <summary>A renderer that draws nothing (the headless host).</summary>
public sealed class NullRenderer : IRenderer
{
    public int Frames { get; private set; }
    public void Render(Engine engine) => Frames++;
}

/// <summary>
/// The host that tests drive: a manual clock, no window, a null renderer and a recording audio device.
/// Faults thrown by hooks or sequence steps are rethrown out of the frame unless asked otherwise.
/// </summary>
public sealed class HeadlessHost
{
    private readonly TouchFeeder _touch = new();
    private readonly List<(string Name, bool Down)> _keys = new();
    private float _wheel;

    public HeadlessHost(
        int width = 1080,
        int height = 2160,
        IPreferences? preferences = null,
        ILog? log = null,
        IRandomSource? random = null,
        IAppServices? app = null,
        IAlertService? alert = null,
        FaultPolicy faults = FaultPolicy.Rethrow,
        double frameSeconds = 1.0 / 60)
    {
        FrameSeconds = frameSeconds;
        Audio = new RecordingAudioDevice();
        Engine = new Engine(new EngineServices
        {
            Screen = new Screen(width, height),
            Preferences = preferences ?? new MemoryPreferences(),
            Log = log ?? new MemoryLog(),
            Random = random ?? new SystemRandomSource(1),
            App = app ?? new FixedAppServices(),
            Alert = alert ?? new AlertService(),
            Audio = Audio,
            Faults = faults,
        });
    }

    public Engine Engine { get; }
    public ManualClock Clock { get; } = new();
    public RecordingAudioDevice Audio { get; }
    public NullRenderer Renderer { get; } = new();
    public double FrameSeconds { get; set; }
    public Screen Screen => Engine.Screen;
    public double Now => Engine.Time.Now;

    /// <summary>Accelerometer reading fed every frame.</summary>
    public Vector3 Acceleration { get; set; } = new(0, -1, 0);

    public void Register(string scene, Action<SceneBuilder> build) => Engine.Scenes.Register(scene, build);

    /// <summary>Builds a scene at once (components created and enabled; first ticks come with the next frame).</summary>
    public void Load(string scene) => Engine.Scenes.LoadNow(scene);

    /// <summary>Registers and loads a one-off scene.</summary>
    public void LoadScene(Action<SceneBuilder> build, string name = "Test")
    {
        Register(name, build);
        Load(name);
    }

    /// <summary>Runs one frame of <paramref name="seconds"/> (default: the host's frame length).</summary>
    public void Frame(double? seconds = null)
    {
        var dt = seconds ?? FrameSeconds;
        Clock.Advance(dt);
        var input = Engine.Input;
        input.BeginFrame();
        // Keys change after the frame's edges are cleared, so GetKeyDown/GetKeyUp see them.
        foreach (var (name, down) in _keys) input.SetKey(name, down);
        _keys.Clear();
        input.AddWheel(_wheel);
        _wheel = 0;
        _touch.Feed(input);
        input.Acceleration = Acceleration;
        Engine.RunFrame(dt);
        Audio.Update(Engine.Time.Now);
        Renderer.Render(Engine);
    }

    /// <summary>Runs frames until at least <paramref name="seconds"/> of game time have passed.</summary>
    public void Advance(double seconds)
    {
        var end = Engine.Time.Now + seconds - 1e-9;
        while (Engine.Time.Now < end) Frame(Math.Min(FrameSeconds, Math.Max(1e-6, end + 1e-9 - Engine.Time.Now)));
    }

    /// <summary>Runs frames until the condition holds or the time limit passes; returns whether it held.</summary>
    public bool RunUntil(Func<bool> condition, double limitSeconds)
    {
        var end = Engine.Time.Now + limitSeconds;
        while (!condition())
        {
            if (Engine.Time.Now >= end) return false;
            Frame();
        }
        return true;
    }

    /// <summary>Touch down at pixels from the bottom-left.</summary>
    public void Down(float x, float y) => _touch.Down(new Vector2(x, y));
    public void Move(float x, float y) => _touch.Move(new Vector2(x, y));
    public void Up() => _touch.Up();

    /// <summary>A tap at pixels from the bottom-left: down, held for 0.05 s, released.</summary>
    public void Tap(float x, float y)
    {
        Down(x, y);
        Advance(0.05);
        Up();
        Frame();
    }

    /// <summary>A tap at a GUI point: pixels from the top-left.</summary>
    public void TapGui(float x, float yFromTop) => Tap(x, Screen.Height - yFromTop);

    /// <summary>The mouse wheel turns by <paramref name="notches"/> (positive up) in the next frame, which runs.</summary>
    public void Wheel(float notches)
    {
        _wheel += notches;
        Frame();
    }

    /// <summary>A key pressed for one frame and released the next.</summary>
    public void Key(string name)
    {
        _keys.Add((name, true));
        Frame();
        _keys.Add((name, false));
        Frame();
    }
}

/// <summary>
/// A preference store in memory, for tests and benches. Integers are kept unboxed: a write of one that
/// replaces a key's value allocates nothing.
/// </summary>
public sealed class MemoryPreferences : IPreferences
{
    private readonly Dictionary<string, Stored> _values = new(StringComparer.Ordinal);

    /// <summary>Every key with its value (a string or a boxed integer), made on each call.</summary>
    public IReadOnlyDictionary<string, object> Values => _values.ToDictionary(p => p.Key, p => p.Value.Text ?? (object)p.Value.Number, StringComparer.Ordinal);

    public bool HasKey(string key) => _values.ContainsKey(key);
    public string GetString(string key) => _values.TryGetValue(key, out var v) && v.Text is { } s ? s : "";
    public int GetInt(string key) => _values.TryGetValue(key, out var v) && v.Text is null ? v.Number : 0;
    public void SetString(string key, string value) => _values[key] = new Stored(value, 0);
    public void SetInt(string key, int value) => _values[key] = new Stored(null, value);
    public void Write(PreferenceBatch batch)
    {
        for (var i = 0; i < batch.Count; i++)
        {
            var w = batch[i];
            _values[w.Key] = new Stored(w.Text, w.Number);
        }
    }
    public PreferenceKind KindOf(string key) => _values.TryGetValue(key, out var v)
        ? v.Text is null ? PreferenceKind.Integer : PreferenceKind.String
        : PreferenceKind.Absent;
    public SaveProblem SaveProblem => SaveProblem.None;

    /// <summary>A string, or (with no string) an integer.</summary>
    private readonly record struct Stored(string? Text, int Number);
}

// The headless host's random source, seeded by the test or bench that makes the host: beside
// SeededRandom (the window host's) the one place in the platform allowed to use System.Random, which
// the house rules ban everywhere else.
#pragma warning disable RS0030
/// <summary>Uniform random numbers from System.Random with a seed.</summary>
public sealed class SystemRandomSource(int seed) : IRandomSource
{
    private readonly Random _r = new(seed);
    public float Range(float min, float max) => min + (float)_r.NextDouble() * (max - min);
    public int Range(int min, int max) => max <= min ? min : _r.Next(min, max);
    public float Value => (float)_r.NextDouble();
}
#pragma warning restore RS0030

/// <summary>App services with fixed answers, for tests.</summary>
public sealed class FixedAppServices : IAppServices
{
    public string Version { get; set; } = "0.1.0";
    public bool IsInternetReachable { get; set; } = true;
    public List<string> Opened { get; } = new();
    /// <summary>What opening an address answers: false stands for a desktop with no browser.</summary>
    public bool Opens { get; set; } = true;
    public bool OpenUrl(string address) { Opened.Add(address); return Opens; }
    /// <summary>When set, what opening an address answers in the end: an opener that started, and may still find nothing to open it with.</summary>
    public Task<bool>? Opening { get; set; }
    public Task<bool> OpenUrlAsync(string address) => Opening is { } opening ? Record(address, opening) : Task.FromResult(OpenUrl(address));
    private Task<bool> Record(string address, Task<bool> opening) { Opened.Add(address); return opening; }
}
