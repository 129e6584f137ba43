using System.Globalization;
using System.Numerics;

namespace Corvellan.Platform;

/// <summary>A malformed line of an input script.</summary>
public sealed class InputScriptException(int line, string message)
    : Exception($"input script line {line}: {message}")
{
    public int Line { get; } = line;
}

/// <summary>One command of an input script.</summary>
public abstract record ScriptCommand(int Line)
{
    public sealed record WaitFor(int Line, double Seconds) : ScriptCommand(Line);
    public sealed record Tap(int Line, float X, float Y) : ScriptCommand(Line);
    public sealed record Down(int Line, float X, float Y) : ScriptCommand(Line);
    public sealed record Move(int Line, float X, float Y) : ScriptCommand(Line);
    public sealed record Up(int Line) : ScriptCommand(Line);
    public sealed record Key(int Line, string Name) : ScriptCommand(Line);
    public sealed record Wheel(int Line, float Notches) : ScriptCommand(Line);
    public sealed record Accel(int Line, Vector3 Reading) : ScriptCommand(Line);
    public sealed record Shot(int Line, string Path) : ScriptCommand(Line);
    /// <summary>The window loses (false) or regains (true) the focus, as when the player switches away and back.</summary>
    public sealed record Focus(int Line, bool On) : ScriptCommand(Line);
    public sealed record Quit(int Line) : ScriptCommand(Line);
}

/// <summary>
/// A command a host adds to the script language: makes the command of a line from its words (the
/// first is the command's name), or throws an <see cref="InputScriptException"/> that says what is wrong.
/// </summary>
public delegate ScriptCommand ScriptVerb(int line, string[] words);

/// <summary>
/// Plain text, one command a line, '#' starts a comment: wait S, tap X Y, down X Y, move X Y, up, key NAME,
/// wheel N, accel X Y Z, shot PATH, focus on|off, quit. X and Y are fractions of the screen width and height from the top-left.
/// A host may add commands of its own (<see cref="ScriptVerb"/>); its target runs them (<see cref="IScriptTarget.Run"/>).
/// </summary>
public static class InputScript
{
    /// <summary>The largest script file read, in bytes.</summary>
    public const int MaxBytes = 1 << 20;
    /// <summary>The longest line, in characters.</summary>
    public const int MaxLineChars = 1000;
    /// <summary>The longest single wait, in seconds.</summary>
    public const double MaxWaitSeconds = 3600;
    /// <summary>The strongest acceleration a script may give, in g on each axis.</summary>
    public const float MaxAccel = 50;

    /// <summary>
    /// Reads a script file (or a pipe) as UTF-8 (a leading byte-order mark skipped), at most <see cref="MaxBytes"/> bytes of it: a larger
    /// one, or a device that never ends such as /dev/zero, is refused once that much has been read.
    /// </summary>
    /// <exception cref="IOException">The file cannot be read or is too large; the message says which.</exception>
    /// <exception cref="UnauthorizedAccessException">The file may not be read.</exception>
    public static string ReadFile(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (Directory.Exists(path)) throw new IOException("it is a directory, not a file");
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
        var buffer = new byte[64 * 1024];
        var total = 0;
        while (true)
        {
            if (total == buffer.Length)
            {
                if (buffer.Length > MaxBytes) break;
                Array.Resize(ref buffer, Math.Min(MaxBytes + 1, buffer.Length * 2));
            }
            var n = stream.Read(buffer, total, buffer.Length - total);
            if (n == 0) break;
            total += n;
        }
        if (total > MaxBytes) throw new IOException($"it is larger than {MaxBytes >> 20} MiB");
        // Editors on Windows begin a UTF-8 file with a byte-order mark; it is no part of the first command.
        var start = total >= 3 && buffer[0] == 0xEF && buffer[1] == 0xBB && buffer[2] == 0xBF ? 3 : 0;
        return new System.Text.UTF8Encoding(false, false).GetString(buffer, start, total - start);
    }

    /// <summary>
    /// Reads and parses the script file at <paramref name="path"/>. When the file cannot be read or a
    /// line is malformed, writes why to <paramref name="error"/> (a line by its number) and returns null:
    /// the host then ends with exit code 3.
    /// </summary>
    public static IReadOnlyList<ScriptCommand>? Load(string path, TextWriter error, IReadOnlyDictionary<string, ScriptVerb>? extraVerbs = null)
    {
        try
        {
            return Parse(ReadFile(path), extraVerbs);
        }
        catch (InputScriptException e)
        {
            error.WriteLine($"{path}: {e.Message}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"Cannot read the input script {path}: {e.Message}");
        }
        return null;
    }

    /// <summary>
    /// The commands of a script, in order. <paramref name="extraVerbs"/> adds a host's own commands by
    /// name (matched in any letter case; the language's own names come first).
    /// </summary>
    /// <exception cref="InputScriptException">A malformed line, by its number.</exception>
    public static IReadOnlyList<ScriptCommand> Parse(string text, IReadOnlyDictionary<string, ScriptVerb>? extraVerbs = null)
    {
        var list = new List<ScriptCommand>();
        var lines = text.Replace("\r\n", "\n").Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var n = i + 1;
            var raw = lines[i];
            if (raw.Length > MaxLineChars) throw new InputScriptException(n, $"the line is longer than {MaxLineChars} characters");
            var hash = raw.IndexOf('#');
            if (hash >= 0) raw = raw[..hash];
            var parts = raw.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 0) continue;
            var verb = parts[0].ToLowerInvariant();
            list.Add(verb switch
            {
                "wait" => new ScriptCommand.WaitFor(n, Seconds(n, parts)),
                "tap" => Point(n, parts, static (l, x, y) => new ScriptCommand.Tap(l, x, y)),
                "down" => Point(n, parts, static (l, x, y) => new ScriptCommand.Down(l, x, y)),
                "move" => Point(n, parts, static (l, x, y) => new ScriptCommand.Move(l, x, y)),
                "up" => Arity(n, parts, 0, new ScriptCommand.Up(n)),
                "key" => parts.Length == 2 ? new ScriptCommand.Key(n, KeyName(n, parts[1])) : throw new InputScriptException(n, "key takes one name, e.g. 'key Space'"),
                "wheel" => parts.Length == 2 ? new ScriptCommand.Wheel(n, Number(n, parts[1]))
                    : throw new InputScriptException(n, "wheel takes one number of notches, positive up: 'wheel -1'"),
                "accel" => parts.Length == 4
                    ? new ScriptCommand.Accel(n, new Vector3(Accel(n, parts[1]), Accel(n, parts[2]), Accel(n, parts[3])))
                    : throw new InputScriptException(n, "accel takes three numbers in g: 'accel X Y Z'"),
                "shot" => parts.Length >= 2 ? new ScriptCommand.Shot(n, ShotPath(n, raw.Trim()[4..].Trim())) : throw new InputScriptException(n, "shot takes a path"),
                "focus" => parts.Length == 2 && parts[1].ToLowerInvariant() is "on" or "off"
                    ? new ScriptCommand.Focus(n, parts[1].Equals("on", StringComparison.OrdinalIgnoreCase))
                    : throw new InputScriptException(n, "focus takes on or off"),
                "quit" => Arity(n, parts, 0, new ScriptCommand.Quit(n)),
                _ when extraVerbs is not null && extraVerbs.TryGetValue(verb, out var extra) => extra(n, parts),
                _ => throw new InputScriptException(n, $"unknown command \"{Shown(parts[0])}\""),
            });
        }
        return list;
    }

    private static ScriptCommand Arity(int n, string[] parts, int count, ScriptCommand cmd) =>
        parts.Length == count + 1 ? cmd : throw new InputScriptException(n, $"{parts[0]} takes no arguments");

    /// <summary>A key's name as the host knows it (any letter case), or the error that lists the names.</summary>
    private static string KeyName(int n, string name) =>
        KeyNames.Find(name) ?? throw new InputScriptException(n,
            $"there is no key \"{Shown(name)}\"; the keys are {string.Join(", ", KeyNames.All.Concat(KeyNames.Aliases.Keys))}");

    private static float Accel(int n, string s)
    {
        var v = Number(n, s);
        return MathF.Abs(v) <= MaxAccel ? v : throw new InputScriptException(n, $"an acceleration is at most {MaxAccel} g, not {Shown(s)}");
    }

    private static string ShotPath(int n, string path) =>
        path.Any(char.IsControl) ? throw new InputScriptException(n, $"the path \"{Shown(path)}\" holds control characters") : path;

    /// <summary>Text of the script as a message shows it: control characters (a NUL, an escape) escaped, cut when long.</summary>
    internal static string Shown(string text)
    {
        const int max = 60;
        var b = new System.Text.StringBuilder();
        foreach (var c in text.Length > max ? text[..max] : text)
            b.Append(char.IsControl(c) ? $"\\u{(int)c:x4}" : c.ToString());
        if (text.Length > max) b.Append("...");
        return b.ToString();
    }

    private static ScriptCommand Point(int n, string[] parts, Func<int, float, float, ScriptCommand> make)
    {
        if (parts.Length != 3) throw new InputScriptException(n, $"{parts[0]} takes two fractions: '{parts[0]} X Y'");
        var x = Number(n, parts[1]);
        var y = Number(n, parts[2]);
        if (x is < 0 or > 1 || y is < 0 or > 1) throw new InputScriptException(n, "X and Y are fractions of the screen, from 0 to 1");
        return make(n, x, y);
    }

    /// <summary>The one number of seconds a command takes (a wait's), from 0 to <see cref="MaxWaitSeconds"/>.</summary>
    /// <exception cref="InputScriptException">Not one such number.</exception>
    public static double Seconds(int n, string[] parts)
    {
        if (parts.Length != 2) throw new InputScriptException(n, $"{parts[0]} takes one number of seconds");
        var s = parts[1];
        if (!double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || double.IsNaN(v))
            throw new InputScriptException(n, $"\"{Shown(s)}\" is not a number");
        if (v < 0) throw new InputScriptException(n, "a wait cannot be negative");
        return v <= MaxWaitSeconds ? v : throw new InputScriptException(n, $"a wait is at most {MaxWaitSeconds} seconds, not {Shown(s)}");
    }

    /// <summary>A finite number of the script (invariant culture).</summary>
    /// <exception cref="InputScriptException">Not a number, or too large.</exception>
    public static float Number(int n, string s)
    {
        if (!double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) || double.IsNaN(d))
            throw new InputScriptException(n, $"\"{Shown(s)}\" is not a number");
        return double.IsFinite(d) && Math.Abs(d) <= float.MaxValue
            ? (float)d
            : throw new InputScriptException(n, $"{Shown(s)} is too large a number");
    }
}

/// <summary>What a script acts on: the host's input, its screenshots and its end.</summary>
public interface IScriptTarget
{
    /// <summary>The finger goes down at pixels from the bottom-left.</summary>
    void Down(Vector2 position);
    void Move(Vector2 position);
    void Up();
    void Key(string name, bool down);
    /// <summary>The mouse wheel turns by this many notches (positive up) in the coming frame.</summary>
    void Wheel(float notches);
    void Accelerometer(Vector3 reading);
    /// <summary>Saves a picture of the logical screen after this frame is drawn.</summary>
    void Screenshot(string path);
    /// <summary>The window loses or regains the focus (the game pauses while it is away; its clock stands still,
    /// so a wait does not pass until the focus is back).</summary>
    void Focus(bool focused) { }
    void Quit();

    /// <summary>
    /// Runs a command the host added to the language (<see cref="ScriptVerb"/>) at game time
    /// <paramref name="now"/>. False while it is not done: it is asked again before the next frame, and
    /// the commands after it wait.
    /// </summary>
    bool Run(ScriptCommand command, double now) =>
        throw new InvalidOperationException($"The script's line {command.Line} has a command this host does not run ({command.GetType().Name}).");
}

/// <summary>Plays an input script on the game's clock; the host calls <see cref="Update"/> before each frame.</summary>
public sealed class ScriptPlayer
{
    private readonly IReadOnlyList<ScriptCommand> _commands;
    private readonly Screen _screen;
    private int _next;
    private double _resumeAt;
    private double? _tapUpAt;
    private string? _keyUp;

    public ScriptPlayer(IReadOnlyList<ScriptCommand> commands, Screen screen)
    {
        _commands = commands;
        _screen = screen;
    }

    /// <summary>True once every command has run (or quit was met).</summary>
    public bool Finished { get; private set; }

    /// <summary>
    /// Runs, before a frame of <paramref name="deltaSeconds"/> on the host's clock, the commands due at the game
    /// time that frame reaches (the engine caps a frame's step, so a slow frame does not bring later commands
    /// forward).
    /// </summary>
    public void BeforeFrame(Engine engine, double deltaSeconds, IScriptTarget target) =>
        Update(engine.Time.Now + Engine.FrameLength(deltaSeconds), target);

    /// <summary>Runs the commands due at game time <paramref name="now"/>.</summary>
    public void Update(double now, IScriptTarget target)
    {
        if (_keyUp is not null) { target.Key(_keyUp, false); _keyUp = null; return; }
        if (_tapUpAt is { } upAt)
        {
            if (now < upAt - 1e-9) return;
            target.Up();
            _tapUpAt = null;
            return;
        }
        while (!Finished && now >= _resumeAt - 1e-9)
        {
            if (_next >= _commands.Count) { Finished = true; return; }
            var c = _commands[_next++];
            switch (c)
            {
                case ScriptCommand.WaitFor w: _resumeAt = now + w.Seconds; break;
                case ScriptCommand.Tap t:
                    target.Down(ToPixels(t.X, t.Y));
                    _tapUpAt = now + 0.05;
                    return;
                case ScriptCommand.Down d: target.Down(ToPixels(d.X, d.Y)); return;
                case ScriptCommand.Move m: target.Move(ToPixels(m.X, m.Y)); return;
                case ScriptCommand.Up: target.Up(); return;
                case ScriptCommand.Key k:
                    target.Key(k.Name, true);
                    _keyUp = k.Name;
                    return;
                case ScriptCommand.Wheel wh: target.Wheel(wh.Notches); return;
                case ScriptCommand.Accel a: target.Accelerometer(a.Reading); break;
                case ScriptCommand.Shot s: target.Screenshot(s.Path); return;
                case ScriptCommand.Focus f: target.Focus(f.On); return;
                case ScriptCommand.Quit: Finished = true; target.Quit(); return;
                default:
                    if (!target.Run(c, now)) _next--;
                    return;
            }
        }
    }

    private Vector2 ToPixels(float fx, float fy) => new(fx * _screen.Width, (1 - fy) * _screen.Height);
}
