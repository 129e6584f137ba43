using System.Globalization;
using System.Numerics;
using Corvellan.Platform;

namespace Corvellan.EndToEnd.Scenes;

/// <summary>
/// Plays the game's input-script language on a test scene, with two commands of its own:
/// <c>window W H</c> (the window takes that size in window pixels) and <c>await-tap S</c> (waits until
/// a touch has ended, one of the real mouse with <c>--devices</c>; after S seconds without one the run
/// ends with exit code 4). The run ends when the script does.
/// </summary>
internal sealed class ScriptDriver : IFrameDriver, IScriptTarget
{
    /// <summary>The window takes this size, in window pixels (the logical screen stays as it is).</summary>
    public sealed record ResizeWindow(int Line, int Width, int Height) : ScriptCommand(Line);

    /// <summary>Waits for a touch to end, at most <paramref name="Seconds"/>.</summary>
    public sealed record AwaitTap(int Line, double Seconds) : ScriptCommand(Line);

    /// <summary>The commands the test scenes add to the language.</summary>
    public static readonly IReadOnlyDictionary<string, ScriptVerb> Verbs = new Dictionary<string, ScriptVerb>
    {
        ["window"] = static (line, words) => words.Length == 3
            ? new ResizeWindow(line, Side(line, words[1]), Side(line, words[2]))
            : throw new InputScriptException(line, "window takes a width and a height in window pixels: 'window 900 600'"),
        ["await-tap"] = static (line, words) => new AwaitTap(line, InputScript.Seconds(line, words)),
    };

    private readonly ScriptPlayer _player;
    private readonly bool _quitAtEnd;
    private readonly bool _devices;
    private readonly TouchFeeder _touch = new();
    private Engine? _engine;
    private IFrameHost? _host;
    private double _clock;
    private double? _tapDeadline;

    /// <param name="commands">The script, parsed with <see cref="Verbs"/>.</param>
    /// <param name="screen">The logical screen the script's fractions are of.</param>
    /// <param name="devices">The mouse and keyboard stay the window's; the script's touches are not fed.</param>
    public ScriptDriver(IReadOnlyList<ScriptCommand> commands, Screen screen, bool devices)
    {
        _player = new ScriptPlayer(commands, screen);
        _quitAtEnd = commands.Count > 0;
        _devices = devices;
    }

    public bool ReplacesDeviceInput => !_devices;

    public void BeforeFrame(Engine engine, double dt, IFrameHost host)
    {
        _engine = engine;
        _host = host;
        _clock += dt;
        _player.Update(_clock, this);
        if (!_devices) _touch.Feed(engine.Input);
        if (_player.Finished && _quitAtEnd) host.Quit();
    }

    public void Down(Vector2 position) => _touch.Down(position);
    public void Move(Vector2 position) => _touch.Move(position);
    public void Up() => _touch.Up();
    public void Key(string name, bool down) => _engine!.Input.SetKey(name, down);
    public void Wheel(float notches) => _engine!.Input.AddWheel(notches);
    public void Accelerometer(Vector3 reading) => _engine!.Input.Acceleration = reading;
    public void Screenshot(string path) => _host!.Screenshot(path);
    public void Quit() => _host!.Quit();

    public bool Run(ScriptCommand command, double now)
    {
        switch (command)
        {
            case ResizeWindow r:
                _host!.ResizeWindow(r.Width, r.Height);
                return true;
            case AwaitTap a:
                _tapDeadline ??= now + a.Seconds;
                var input = _engine!.Input;
                for (var i = 0; i < input.TouchCount; i++)
                    if (input.GetTouch(i).Phase == TouchPhase.Ended) { _tapDeadline = null; return true; }
                if (now < _tapDeadline) return false;
                Console.Error.WriteLine($"input script line {a.Line}: await-tap: no tap came within {a.Seconds.ToString(CultureInfo.InvariantCulture)} s");
                _tapDeadline = null;
                _host!.Quit(4);
                return true;
            default:
                throw new InvalidOperationException($"The test scenes do not run {command}.");
        }
    }

    private static int Side(int line, string word)
    {
        var v = InputScript.Number(line, word);
        return v is >= 1 and <= 16384 && v == MathF.Floor(v)
            ? (int)v
            : throw new InputScriptException(line, $"a window side is a whole number of pixels from 1 to 16384, not {word}");
    }
}
