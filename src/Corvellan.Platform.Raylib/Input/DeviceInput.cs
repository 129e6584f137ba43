using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Corvellan.Platform.Raylib;

/// <summary>
/// Reads the mouse and keyboard into the game's <see cref="InputState"/>: the left button is touch 0
/// (began, moved, stationary while held still, ended), positions in logical pixels from the
/// bottom-left; keys by the platform's names; the desktop accelerometer from the shake keys.
/// </summary>
internal sealed class DeviceInput
{
    private static readonly (string Name, KeyboardKey[] Keys)[] KeyNames = BuildKeyNames();

    private readonly DesktopAccelerometer _accelerometer;
    private bool _touching;
    private bool _endPending;
    private Vector2 _last;

    public DeviceInput(IRandomSource? noise) => _accelerometer = new DesktopAccelerometer(noise);

    private static (string, KeyboardKey[])[] BuildKeyNames()
    {
        var list = new List<(KeyboardKey, string)>
        {
            (KeyboardKey.Space, "Space"), (KeyboardKey.Enter, "Enter"), (KeyboardKey.KpEnter, "Enter"),
            (KeyboardKey.Escape, "Escape"), (KeyboardKey.Backspace, "Backspace"), (KeyboardKey.Tab, "Tab"),
            (KeyboardKey.Left, "Left"), (KeyboardKey.Right, "Right"), (KeyboardKey.Up, "Up"), (KeyboardKey.Down, "Down"),
            (KeyboardKey.PageUp, "PageUp"), (KeyboardKey.PageDown, "PageDown"),
            (KeyboardKey.Home, "Home"), (KeyboardKey.End, "End"),
            (KeyboardKey.LeftShift, "Shift"), (KeyboardKey.RightShift, "Shift"),
            (KeyboardKey.LeftControl, "Control"), (KeyboardKey.RightControl, "Control"),
        };
        for (var i = 0; i < 12; i++) list.Add((KeyboardKey.F1 + i, "F" + (i + 1)));
        for (var c = 'A'; c <= 'Z'; c++) list.Add((KeyboardKey.A + (c - 'A'), c.ToString()));
        for (var d = 0; d <= 9; d++) list.Add((KeyboardKey.Zero + d, d.ToString()));
        // Two raylib keys may share a name (both Enters): the name is down when either is.
        return list.GroupBy(k => k.Item2).Select(g => (g.Key, g.Select(k => k.Item1).ToArray())).ToArray();
    }

    /// <summary>Fills <paramref name="input"/> (after its BeginFrame) from the devices.</summary>
    public void Poll(InputState input, Letterbox box, float dt)
    {
        foreach (var (name, keys) in KeyNames)
        {
            var down = false;
            foreach (var k in keys) down |= RL.IsKeyDown(k);
            input.SetKey(name, down);
        }

        var window = RL.GetMousePosition();
        var pos = box.ToLogical(window);
        input.PointerPosition = pos;
        input.AddWheel(RL.GetMouseWheelMove());
        if (_endPending)
        {
            _endPending = false;
            input.AddTouch(new Touch(0, _last, TouchPhase.Ended));
        }
        else if (!_touching)
        {
            // A press on the bars around the picture is not a touch of the game.
            if (RL.IsMouseButtonPressed(MouseButton.Left) && box.Contains(window))
            {
                _touching = true;
                _last = pos;
                input.AddTouch(new Touch(0, pos, TouchPhase.Began));
                // Pressed and released within one frame: the end comes next frame.
                if (!RL.IsMouseButtonDown(MouseButton.Left)) { _touching = false; _endPending = true; }
            }
        }
        else if (!RL.IsMouseButtonDown(MouseButton.Left))
        {
            _touching = false;
            input.AddTouch(new Touch(0, pos, TouchPhase.Ended));
            _last = pos;
        }
        else
        {
            var moved = Vector2.DistanceSquared(pos, _last) > 0.25f;
            input.AddTouch(new Touch(0, pos, moved ? TouchPhase.Moved : TouchPhase.Stationary));
            _last = pos;
        }

        var x = Axis(KeyboardKey.Right, KeyboardKey.Left);
        var y = Axis(KeyboardKey.Up, KeyboardKey.Down);
        var z = Axis(KeyboardKey.PageUp, KeyboardKey.PageDown);
        // S gives the burst: Space and Enter play the round's next step.
        input.Acceleration = _accelerometer.Update(dt, x, y, z, RL.IsKeyPressed(KeyboardKey.S));
    }

    private static int Axis(KeyboardKey plus, KeyboardKey minus) =>
        (RL.IsKeyDown(plus) ? 1 : 0) - (RL.IsKeyDown(minus) ? 1 : 0);
}
