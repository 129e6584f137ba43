/*
 * Turns the command-line arguments into one object that the rest of the program reads. Parse walks
 * the arguments once from left to right, and the setters are private, so the values stay fixed
 * after it returns. Text is checked on the way in: sizes by ParseSize, addresses through
 * BuildSettings. The first bad argument throws an ArgumentException worded for the user, so a
 * caller gets either a complete Options or none. An option not given stays null or false, and its
 * reader picks the default.
 */
using System.Globalization;
using Corvellan.Platform;

namespace Corvellan;

/// <summary>The executable's command line.</summary>
public sealed class Options
{
    public string? DataDir { get; private set; }
    public int? Seed { get; private set; }
    public bool Offline { get; private set; }
    public bool Verbose { get; private set; }
    public (int Width, int Height)? Size { get; private set; }
    public bool Headless { get; private set; }
    public string? Script { get; private set; }
    public bool Mute { get; private set; }
    public string? RemoteSettings { get; private set; }
    /// <summary>
    /// GameSetup.CreateEngine builds its settings from this address first and then lets
    /// RemoteSettings and AdServer replace their parts, so those two win wherever they stand on the
    /// command line.
    /// </summary>
    public string? Server { get; private set; }
    public string? AdServer { get; private set; }
    /// <summary>
    /// Not compared with the real scene names here, since that needs the registered scenes;
    /// GameSetup.SceneProblem does it.
    /// </summary>
    public string? Scene { get; private set; }
    public bool Help { get; private set; }

    /// <summary>
    /// Kept by hand beside the switch in Parse: a new option has to be added in both places.
    /// </summary>
    public const string Usage = """
        Corvellan: a dice table for four seats and a banker.

        Usage: Corvellan [options]

          --data-dir DIR         where the preference store lives
                                 (default: $XDG_DATA_HOME/corvellan or ~/.local/share/corvellan)
          --seed N               seed of the random numbers (default: random)
          --offline              behave as if the internet were unreachable
          --verbose              write the log to the console too, with every sound played
          --size WxH             logical screen size in pixels, portrait (default: fits the monitor)
          --headless             run without a window on a manual clock, as fast as possible
          --script FILE          play an input script (wait, tap, down, move, up, key, wheel, accel, shot, quit)
          --mute                 no sound
          --remote-settings URL  address of the remote settings server (default: none)
          --server URL           the maker's server: the web site, the remote settings and the
                                 ad server (URL/ads) (default: none, the game runs offline)
          --ad-server URL        address of the ad server, http or https (default: none:
                                 the house video stands in for adverts)
          --scene NAME           open this scene first (a wrong name is told with the list)
          --help                 this text
        """;

    /// <summary>Parses the arguments; throws <see cref="ArgumentException"/> with a message for the user.</summary>
    public static Options Parse(IReadOnlyList<string> args)
    {
        var o = new Options();
        // Holds the options that took a value. Flags never enter it, so repeating --mute is
        // harmless while a second --seed is refused.
        var given = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            string Value()
            {
                // Only a double dash marks the next option, so "--seed -5" passes and gives -5,
                // while "--script --mute" reports that --script lacks its value.
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new ArgumentException($"{a} needs a value.");
                // Moves the loop's own counter, so the value is not read again as an option. Value
                // must therefore run at most once per option.
                var v = args[++i];
                // An empty value would quietly mean the default (--data-dir "") or nothing at all.
                if (string.IsNullOrWhiteSpace(v)) throw new ArgumentException($"{a} needs a value, not an empty one.");
                if (v.Any(char.IsControl)) throw new ArgumentException($"{a} takes no control characters, not \"{Shown(v)}\".");
                // A second value would quietly take the first one's place ("--scene HelpGame --scene Game").
                if (!given.Add(a)) throw new ArgumentException($"{a} is given twice; it takes one value.");
                return v;
            }
            switch (a)
            {
                // Parsing goes on after this, so a bad argument later in the line still throws.
                case "--help" or "-h": o.Help = true; break;
                case "--data-dir": o.DataDir = Value(); break;
                case "--seed":
                    var s = Value();
                    // A number outside the range of int, such as 3000000000, fails here too and
                    // gets the same message.
                    o.Seed = int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var seed)
                        ? seed : throw new ArgumentException($"--seed takes a whole number, not \"{Shown(s)}\".");
                    break;
                case "--offline": o.Offline = true; break;
                case "--verbose": o.Verbose = true; break;
                case "--size": o.Size = ParseSize(Value()); break;
                case "--headless": o.Headless = true; break;
                case "--script": o.Script = Value(); break;
                case "--mute": o.Mute = true; break;
                case "--remote-settings": o.RemoteSettings = Address(a, Value()); break;
                case "--server":
                    o.Server = Value();
                    if (BuildSettings.ServerAddressProblem(o.Server) is { } why) throw new ArgumentException($"--server takes the server's address, e.g. http://127.0.0.1:8080, not \"{o.Server}\": {why}.");
                    break;
                case "--ad-server": o.AdServer = Address(a, Value()); break;
                case "--scene": o.Scene = Value(); break;
                // Names must match exactly, case included. "--seed=5" ends here, as does a value
                // after a flag, such as the "yes" in "--mute yes".
                default: throw new ArgumentException($"Unknown option \"{Shown(a)}\". Try --help.");
            }
        }
        return o;
    }

    // A mistyped address would quietly leave that part of the game offline, told only in the log.
    private static string Address(string option, string value) =>
        BuildSettings.ServerAddressProblem(value) is { } why
            ? throw new ArgumentException($"{option} takes an http or https address, e.g. http://127.0.0.1:8080, not \"{Shown(value)}\": {why}.")
            : value;

    /// <summary>The flattest screen the table and its HUD are laid out for: height / width.</summary>
    public const double MinScreenRatio = 1.5;

    /// <summary>The smallest and the largest width or height of the logical screen, in pixels.</summary>
    public const int MinScreenSide = 100, MaxScreenSide = 8192;

    private static (int, int) ParseSize(string s)
    {
        // Lower case first, so 540X1080 works too. NumberStyles.None then refuses signs and
        // spaces, and "540x1080x2" fails by having three parts.
        var parts = s.ToLowerInvariant().Split('x');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h))
        {
            if (w is < MinScreenSide or > MaxScreenSide || h is < MinScreenSide or > MaxScreenSide)
                throw new ArgumentException($"--size takes a width and a height from {MinScreenSide} to {MaxScreenSide} pixels each, not \"{Shown(s)}\".");
            // 540x1080 passes, as 1.5 * 540 = 810; 1080x1600 fails, as it needs 1620. With heights
            // capped at 8192, the widest width that can pass is 5461.
            if (h < MinScreenRatio * w)
                throw new ArgumentException($"--size must be portrait, its height at least {MinScreenRatio.ToString(CultureInfo.InvariantCulture)} times its width (e.g. 540x1080), not \"{Shown(s)}\".");
            return (w, h);
        }
        throw new ArgumentException($"--size takes WIDTHxHEIGHT in pixels, e.g. 1080x2160, not \"{Shown(s)}\".");
    }

    /// <summary>A value as a message shows it: control characters escaped, cut after 80 characters.</summary>
    internal static string Shown(string value)
    {
        var b = new System.Text.StringBuilder();
        foreach (var c in value.Length > 80 ? value[..80] : value)
            b.Append(char.IsControl(c) ? $"\\u{(int)c:x4}" : c.ToString());
        if (value.Length > 80) b.Append("...");
        return b.ToString();
    }
}
