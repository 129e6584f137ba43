using System.Globalization;
using System.Net;
using System.Reflection;

namespace Corvellan.Server;

/// <summary>The server's command line.</summary>
public sealed class ServerOptions
{
    /// <summary>The content folder: pages, promotion pictures, settings, server messages, adverts.</summary>
    public string ContentDir { get; init; } = DefaultContentDir();
    /// <summary>Where the server keeps its token key (when none is configured).</summary>
    public string DataDir { get; init; } = DefaultDataDir(Environment.GetEnvironmentVariable);
    /// <summary>0 asks the system for a free port (the address is printed on start).</summary>
    public int Port { get; init; } = 8080;
    public IPAddress Bind { get; init; } = IPAddress.Loopback;
    /// <summary>The address of a reverse proxy whose X-Forwarded-For is believed; none by default.</summary>
    public IPAddress? TrustedProxy { get; init; }
    /// <summary>The application key the game's ad client must send.</summary>
    public string AdAppKey { get; init; } = "9f4a2c60e";
    public TimeSpan TokenLifetime { get; init; } = TimeSpan.FromHours(24);
    /// <summary>Anonymous sign-ins allowed from one address per minute.</summary>
    public int SignInsPerMinute { get; init; } = 20;
    public bool Help { get; init; }

    public const string Usage = """
        Corvellan server: the maker's web site, remote settings, promotion and adverts.

        Usage: dotnet run --project src/Corvellan.Server -- [options]

          --content DIR             the content folder to serve (default: the repository's
                                    src/Corvellan.Server/Content)
          --data-dir DIR            where the token key is kept when none is configured
                                    (default: $XDG_DATA_HOME/corvellan-server or
                                    ~/.local/share/corvellan-server)
          --port N                  port to listen on; 0 takes a free one (default: 8080)
          --bind ADDRESS            address to listen on (default: 127.0.0.1; 0.0.0.0 for all)
          --trusted-proxy ADDRESS   a reverse proxy whose X-Forwarded-For names the player's address
          --ad-app-key KEY          the application key the game's adverts client sends
                                    (default: the game's own, 9f4a2c60e)
          --token-hours N           how long a player token lasts (default: 24)
          --sign-ins-per-minute N   anonymous sign-ins allowed from one address a minute (default: 20)
          --help                    this text

        The token key comes from the configuration value Corvellan:TokenKey (for example the
        environment variable Corvellan__TokenKey: Base64 of at least 32 bytes); without it the
        server makes one once and keeps it in DATA-DIR/token-key, readable by its owner only.
        """;

    /// <summary>Parses the arguments; throws <see cref="ArgumentException"/> with a message for the user.</summary>
    public static ServerOptions Parse(IReadOnlyList<string> args)
    {
        string? content = null, data = null, appKey = null;
        int port = 8080, signIns = 20;
        double hours = 24;
        IPAddress bind = IPAddress.Loopback;
        IPAddress? proxy = null;
        var help = false;
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            string Value()
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new ArgumentException($"{a} needs a value.");
                return args[++i];
            }
            switch (a)
            {
                case "--help" or "-h": help = true; break;
                case "--content": content = Folder(a, Value()); break;
                case "--data-dir": data = Folder(a, Value()); break;
                case "--port": port = Whole(a, Value(), 0, 65535); break;
                case "--bind": bind = Address(a, Value()); break;
                case "--trusted-proxy": proxy = Address(a, Value()); break;
                case "--ad-app-key":
                    appKey = Value();
                    if (appKey.Length is 0 or > 128 || appKey.Any(c => c <= ' ' || c > '~'))
                        throw new ArgumentException("--ad-app-key takes 1 to 128 printable ASCII characters without spaces.");
                    break;
                case "--token-hours": hours = Whole(a, Value(), 1, 24 * 365); break;
                case "--sign-ins-per-minute": signIns = Whole(a, Value(), 1, 100_000); break;
                default: throw new ArgumentException($"Unknown option \"{a}\". Try --help.");
            }
        }
        return new ServerOptions
        {
            ContentDir = Path.GetFullPath(content ?? DefaultContentDir()),
            DataDir = Path.GetFullPath(data ?? DefaultDataDir(Environment.GetEnvironmentVariable)),
            Port = port,
            Bind = bind,
            TrustedProxy = proxy,
            AdAppKey = appKey ?? "9f4a2c60e",
            TokenLifetime = TimeSpan.FromHours(hours),
            SignInsPerMinute = signIns,
            Help = help,
        };
    }

    private static string Folder(string option, string s) =>
        string.IsNullOrWhiteSpace(s) || s.Contains('\0') ? throw new ArgumentException($"{option} takes a folder, not \"{s.Replace("\0", "\\0")}\".") : s;

    private static int Whole(string option, string s, int min, int max) =>
        int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out var v) && v >= min && v <= max
            ? v : throw new ArgumentException($"{option} takes a whole number from {min} to {max}, not \"{s}\".");

    // An IPv4 address is taken only in its four-number form: the parser also reads "1.2.3" (as 1.2.0.3),
    // "127.1" and "010.0.0.1" (an octal 8.0.0.1), which would bind or trust another address than the one meant.
    private static IPAddress Address(string option, string s) =>
        IPAddress.TryParse(s, out var ip) && (ip.AddressFamily != System.Net.Sockets.AddressFamily.InterNetwork || ip.ToString() == s)
            ? ip
            : throw new ArgumentException($"{option} takes an IP address, not \"{s}\".");

    /// <summary>Why <paramref name="dir"/> cannot be served as the content folder; null when it can.</summary>
    public static string? ContentProblem(string dir)
    {
        if (Directory.Exists(dir)) return null;
        return File.Exists(dir)
            ? $"The content folder {dir} is a file, not a folder; choose a folder with --content."
            : $"The content folder {dir} does not exist; choose one with --content.";
    }

    /// <summary>The content folder of the source tree this server was built from, else ./Content.</summary>
    public static string DefaultContentDir()
    {
        var built = typeof(ServerOptions).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .FirstOrDefault(m => m.Key == "ContentFolder")?.Value;
        if (built is not null && Directory.Exists(built)) return built;
        return Path.Combine(AppContext.BaseDirectory, "Content");
    }

    public static string DefaultDataDir(Func<string, string?> environment)
    {
        var xdg = environment("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathFullyQualified(xdg)) return Path.Combine(xdg, "corvellan-server");
        var home = environment("HOME");
        if (!string.IsNullOrWhiteSpace(home) && Path.IsPathFullyQualified(home)) return Path.Combine(home, ".local", "share", "corvellan-server");
        return Path.Combine(AppContext.BaseDirectory, "data");
    }
}
