using System.Numerics;
using Corvellan.Platform;

namespace Corvellan;

/// <summary>Feeds the game from an input script, frame by frame, on the game's clock.</summary>
public sealed class ScriptDriver : IFrameDriver, IScriptTarget
{
    private readonly ScriptPlayer _player;
    private readonly TouchFeeder _touch = new();
    private readonly ILog _log;
    private readonly TextWriter? _errors;
    private Vector3 _accel = new(0, -1, 0);
    private IFrameHost? _host;
    private Engine? _engine;

    /// <summary>Plays <paramref name="commands"/> on <paramref name="screen"/>; what it cannot do goes to <paramref name="log"/>,
    /// and a screenshot the run cannot take to <paramref name="errors"/> as well (the error output; null: the log only).</summary>
    public ScriptDriver(IReadOnlyList<ScriptCommand> commands, Screen screen, ILog log, TextWriter? errors = null)
    {
        _player = new ScriptPlayer(commands, screen);
        _log = log;
        _errors = errors;
    }

    public bool Finished => _player.Finished;

    public bool? WindowFocused { get; private set; }

    /// <summary>Game time every frame takes when set, whatever the machine's speed (runs whose pictures are compared); null: the real time.</summary>
    public double? FrameSeconds { get; init; }

    public void Focus(bool focused) => WindowFocused = focused;

    public void BeforeFrame(Engine engine, double deltaSeconds, IFrameHost host)
    {
        _host = host;
        _engine = engine;
        _player.BeforeFrame(engine, deltaSeconds, this);
        _touch.Feed(engine.Input);
        engine.Input.Acceleration = _accel;
        if (_player.Finished) host.Quit(0);
    }

    public void Down(Vector2 position) => _touch.Down(position);
    public void Move(Vector2 position) => _touch.Move(position);
    public void Up() => _touch.Up();
    public void Key(string name, bool down) => _engine?.Input.SetKey(name, down);
    public void Wheel(float notches) => _engine?.Input.AddWheel(notches);
    public void Accelerometer(Vector3 reading) => _accel = reading;

    public void Screenshot(string path)
    {
        if (_host is { CanScreenshot: true }) _host.Screenshot(path);
        else
        {
            var told = $"The script asked for a screenshot ({path}), which needs the window; none was taken.";
            _log.Warn(told);
            _errors?.WriteLine(told);
        }
    }

    public void Quit() => _host?.Quit(0);
}
