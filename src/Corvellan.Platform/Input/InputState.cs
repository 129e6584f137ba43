using System.Numerics;

namespace Corvellan.Platform;

public enum TouchPhase { Began, Moved, Stationary, Ended, Cancelled }

/// <summary>A touch: finger id, position in pixels from the bottom-left, phase.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, TouchPhase Phase);

/// <summary>
/// The input seen by the game this frame. The host fills it before each frame: from devices in a
/// window, from a script or a test otherwise.
/// </summary>
public sealed class InputState
{
    private readonly List<Touch> _touches = new();
    private readonly HashSet<string> _held = new(StringComparer.OrdinalIgnoreCase);
    private readonly HashSet<string> _pressed = new(StringComparer.OrdinalIgnoreCase);
    private readonly HashSet<string> _released = new(StringComparer.OrdinalIgnoreCase);
    private bool _pointerDown, _pointerPressed, _pointerReleased;

    /// <summary>Touches this frame (none while <see cref="Blocked"/>).</summary>
    public IReadOnlyList<Touch> Touches => Blocked ? Array.Empty<Touch>() : _touches;
    public int TouchCount => Blocked ? 0 : _touches.Count;
    public Touch GetTouch(int index) => Blocked ? throw new ArgumentOutOfRangeException(nameof(index)) : _touches[index];

    /// <summary>The primary pointer position in pixels from the bottom-left.</summary>
    public Vector2 PointerPosition { get; set; }

    /// <summary>The primary pointer (touch 0 / left button) is held down.</summary>
    public bool PointerDown { get => _pointerDown && !Blocked; private set => _pointerDown = value; }
    /// <summary>The primary pointer went down this frame.</summary>
    public bool PointerPressed { get => _pointerPressed && !Blocked; private set => _pointerPressed = value; }
    /// <summary>The primary pointer went up this frame.</summary>
    public bool PointerReleased { get => _pointerReleased && !Blocked; private set => _pointerReleased = value; }

    /// <summary>The accelerometer reading in g along the device's axes; a phone held upright at rest reads (0, -1, 0).</summary>
    public Vector3 Acceleration { get; set; } = new(0, -1, 0);

    /// <summary>
    /// How far the mouse wheel turned this frame, in notches: positive away from the player (up),
    /// negative towards (down); 0 when it did not turn.
    /// </summary>
    public float WheelDelta { get; private set; }

    /// <summary>True while the key is held. Names are the host's key names ("Space", "Enter", "Escape", "A"...).</summary>
    public bool GetKey(string name) => !Blocked && _held.Contains(name);
    /// <summary>True on the frame the key went down.</summary>
    public bool GetKeyDown(string name) => !Blocked && _pressed.Contains(name);
    /// <summary>True on the frame the key went up.</summary>
    public bool GetKeyUp(string name) => !Blocked && _released.Contains(name);

    /// <summary>
    /// True while something of the platform covers the game (a full-screen advert, the alert): the game then sees no
    /// touches, no pointer and no keys. The engine sets it for the frames it covers; the host's side below
    /// works as ever.
    /// </summary>
    public bool Blocked { get; internal set; }

    // Host side ----------------------------------------------------------------------------------

    /// <summary>Starts a new frame of input: clears this frame's touches and key edges.</summary>
    public void BeginFrame()
    {
        _touches.Clear();
        _pressed.Clear();
        _released.Clear();
        PointerPressed = false;
        PointerReleased = false;
        WheelDelta = 0;
    }

    /// <summary>Adds a turn of the wheel to this frame's (notches, positive up).</summary>
    public void AddWheel(float notches)
    {
        if (float.IsFinite(notches)) WheelDelta += notches;
    }

    public void AddTouch(Touch t)
    {
        _touches.Add(t);
        if (t.FingerId == 0)
        {
            PointerPosition = t.Position;
            switch (t.Phase)
            {
                case TouchPhase.Began: PointerPressed = true; PointerDown = true; break;
                case TouchPhase.Ended:
                case TouchPhase.Cancelled: PointerReleased = true; PointerDown = false; break;
                default: PointerDown = true; break;
            }
        }
    }

    /// <summary>The host's view: the key went down this frame, whatever covers the game.</summary>
    public bool WentDown(string name) => _pressed.Contains(name);

    public void SetKey(string name, bool down)
    {
        if (down)
        {
            if (_held.Add(name)) _pressed.Add(name);
        }
        else if (_held.Remove(name)) _released.Add(name);
    }
}

/// <summary>
/// Turns "finger down / move / up" calls into touches with phases frame by frame: the way the
/// headless host and the input script feed the game.
/// </summary>
public sealed class TouchFeeder
{
    private Vector2? _pos;
    private bool _began, _moved, _ended;
    private Vector2 _endPos;

    public bool IsDown => _pos is not null;

    public void Down(Vector2 pos) { _pos = pos; _began = true; _moved = false; }
    public void Move(Vector2 pos) { if (_pos is null) return; _pos = pos; _moved = true; }
    public void Up() { if (_pos is null) return; _endPos = _pos.Value; _pos = null; _ended = true; }

    /// <summary>Emits this frame's touch for finger 0 into <paramref name="input"/>.</summary>
    public void Feed(InputState input)
    {
        if (_began)
        {
            input.AddTouch(new Touch(0, _pos ?? _endPos, TouchPhase.Began));
            _began = false; _moved = false;
            // A press and release in the same frame: the release comes next frame.
            return;
        }
        if (_pos is { } p)
        {
            input.AddTouch(new Touch(0, p, _moved ? TouchPhase.Moved : TouchPhase.Stationary));
            _moved = false;
            return;
        }
        if (_ended)
        {
            input.AddTouch(new Touch(0, _endPos, TouchPhase.Ended));
            _ended = false;
        }
    }
}

/// <summary>The names of the keys the desktop host reports (what <see cref="InputState.SetKey"/> is given).</summary>
public static class KeyNames
{
    /// <summary>Every name, in a readable order.</summary>
    public static readonly IReadOnlyList<string> All = Build();

    private static string[] Build()
    {
        var names = new List<string>
        {
            "Space", "Enter", "Escape", "Backspace", "Tab", "Left", "Right", "Up", "Down",
            "PageUp", "PageDown", "Home", "End", "Shift", "Control",
        };
        for (var i = 1; i <= 12; i++) names.Add("F" + i);
        for (var c = 'A'; c <= 'Z'; c++) names.Add(c.ToString());
        for (var d = 0; d <= 9; d++) names.Add(d.ToString());
        return names.ToArray();
    }

    /// <summary>
    /// Names of keys the host reports under another key's name: the keypad's Enter comes as "Enter",
    /// so that it does whatever Enter does.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, string> Aliases =
        new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase) { ["KeypadEnter"] = "Enter" };

    /// <summary>The name as the host writes it, whatever its letter case (an alias gives the key it stands for); null when there is no such key.</summary>
    public static string? Find(string name)
    {
        foreach (var n in All)
            if (string.Equals(n, name, StringComparison.OrdinalIgnoreCase)) return n;
        return Aliases.TryGetValue(name, out var key) ? key : null;
    }
}
