using System.Globalization;
using System.Numerics;
using Corvellan.Platform;

namespace Corvellan.EndToEnd.Scenes;

/// <summary>
/// A small input script for the test scenes, one command a line: <c>wait S</c>, <c>tap X Y</c>,
/// <c>down X Y</c>, <c>move X Y</c>, <c>up</c>, <c>key NAME</c>, <c>shot PATH</c>, <c>window W H</c>
/// (resize the window), <c>await-tap S</c> (wait until a touch from the mouse has ended, failing after S
/// seconds), <c>quit</c>. X and Y are fractions of the screen from the top-left.
/// </summary>
internal sealed class ScriptDriver(IReadOnlyList<string[]> commands, bool devices) : IFrameDriver
{
    private readonly TouchFeeder _touch = new();
    private int _next;
    private double _waitUntil = -1;
    private double _clock;
    private string? _keyUp;
    private bool _tapUp;
    private double _tapUpAt;

    public bool ReplacesDeviceInput => !devices;

    public static List<string[]> Parse(string[] lines)
    {
        var list = new List<string[]>();
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            var hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash];
            var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length > 0) list.Add(parts);
        }
        return list;
    }

    public void BeforeFrame(Engine engine, double dt, IFrameHost host)
    {
        _clock += dt;
        var input = engine.Input;
        if (_keyUp is not null) { input.SetKey(_keyUp, false); _keyUp = null; }
        if (_tapUp && _clock >= _tapUpAt) { _touch.Up(); _tapUp = false; }

        while (_next < commands.Count && !_tapUp && _keyUp is null)
        {
            var c = commands[_next];
            if (c[0] == "wait")
            {
                if (_waitUntil < 0) _waitUntil = _clock + F(c[1]);
                if (_clock < _waitUntil) break;
                _waitUntil = -1;
            }
            else if (c[0] == "await-tap")
            {
                if (_waitUntil < 0) _waitUntil = _clock + F(c[1]);
                var ended = false;
                for (var i = 0; i < input.TouchCount; i++) ended |= input.GetTouch(i).Phase == TouchPhase.Ended;
                if (!ended)
                {
                    if (_clock < _waitUntil) break;
                    Console.Error.WriteLine("await-tap: no tap came");
                    host.Quit(4);
                    return;
                }
                _waitUntil = -1;
            }
            else
            {
                switch (c[0])
                {
                    case "tap": _touch.Down(Point(engine, c)); _tapUp = true; _tapUpAt = _clock + 0.05; break;
                    case "down": _touch.Down(Point(engine, c)); break;
                    case "move": _touch.Move(Point(engine, c)); break;
                    case "up": _touch.Up(); break;
                    case "key": input.SetKey(c[1], true); _keyUp = c[1]; break;
                    case "shot": host.Screenshot(c[1]); break;
                    case "window": host.ResizeWindow(int.Parse(c[1], CultureInfo.InvariantCulture), int.Parse(c[2], CultureInfo.InvariantCulture)); break;
                    case "quit": host.Quit(); _next = commands.Count; return;
                    default: throw new FormatException($"Unknown script command \"{c[0]}\".");
                }
            }
            _next++;
        }
        if (!devices) _touch.Feed(input);
        if (_next >= commands.Count && !_tapUp && _keyUp is null && commands.Count > 0) host.Quit();
    }

    private static float F(string s) => float.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture);

    private static Vector2 Point(Engine engine, string[] c) =>
        new(F(c[1]) * engine.Screen.Width, (1 - F(c[2])) * engine.Screen.Height);
}
