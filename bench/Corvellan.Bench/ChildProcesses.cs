using System.Diagnostics;
using System.Globalization;
using Corvellan.Platform;

namespace Corvellan.Bench;

/// <summary>
/// The programs the process benches start: the game's executable and the bare Raylib-cs window, both
/// built beside this bench; fresh data directories for the game; the resident memory of a process.
/// </summary>
internal static class ChildProcesses
{
    /// <summary>The line both programs print once their first frame is shown (the game when CORVELLAN_FIRST_FRAME is set).</summary>
    public const string FirstFrameMarker = "first frame shown";

    /// <summary>The game's program, built in the same configuration as this bench.</summary>
    public static string Game() => Built(Path.Combine("src", "Corvellan"), "Corvellan");

    /// <summary>The bare window reference program.</summary>
    public static string BareWindow() => Built(Path.Combine("bench", "Corvellan.BareWindow"), "Corvellan.BareWindow");

    private static string Built(string project, string name)
    {
        var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        var tfm = here.Name;
        var config = here.Parent!.Name;
        var exe = OperatingSystem.IsWindows() ? name + ".exe" : name;
        for (var d = here; d is not null; d = d.Parent)
        {
            var p = Path.Combine(d.FullName, project, "bin", config, tfm, exe);
            if (File.Exists(p)) return p;
        }
        throw new FileNotFoundException($"{exe} was not built beside the bench ({project}, {config}); build the solution first.");
    }

    /// <summary>A fresh, empty folder under the bench's own temporary folder.</summary>
    public static string FreshFolder(string root, string name)
    {
        var dir = Path.Combine(root, name);
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
        Directory.CreateDirectory(dir);
        return dir;
    }

    /// <summary>A data directory whose store holds these values (none: the first run's empty folder).</summary>
    public static string DataDirectory(string root, string name, IReadOnlyDictionary<string, string> values)
    {
        var dir = FreshFolder(root, name);
        if (values.Count == 0) return dir;
        using var store = SqlitePreferences.Open(dir, new MemoryLog(), () => DateTime.UtcNow);
        foreach (var (k, v) in values) store.SetString(k, v);
        return dir;
    }

    /// <summary>
    /// Starts <paramref name="program"/> with its standard output read line by line; the game's log and
    /// caches go under <paramref name="home"/>, never to the user's folders.
    /// </summary>
    public static Process Start(string program, IEnumerable<string> args, string home, Action<string> onLine) =>
        Start(program, args, home, null, onLine);

    /// <summary>As <see cref="Start(string, IEnumerable{string}, string, Action{string})"/>, with these variables added to its environment.</summary>
    public static Process Start(string program, IEnumerable<string> args, string home, IReadOnlyDictionary<string, string>? env, Action<string> onLine)
    {
        var psi = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["CORVELLAN_FIRST_FRAME"] = "1";
        psi.Environment["XDG_STATE_HOME"] = Path.Combine(home, "state");
        psi.Environment["XDG_CACHE_HOME"] = Path.Combine(home, "cache");
        if (env is not null) foreach (var (k, v) in env) psi.Environment[k] = v;
        var p = new Process { StartInfo = psi };
        p.OutputDataReceived += (_, e) => { if (e.Data is not null) onLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data is not null) onLine("stderr: " + e.Data); };
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    /// <summary>Waits for the process to end (killing it after <paramref name="timeout"/>); false when it had to be killed.</summary>
    public static bool Finish(Process p, TimeSpan timeout)
    {
        if (p.WaitForExit(timeout))
        {
            p.WaitForExit(); // the output's last lines
            return true;
        }
        try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
        p.WaitForExit();
        return false;
    }

    /// <summary>The resident memory of a running process in bytes (VmRSS of /proc/PID/status), or null once it is gone.</summary>
    public static long? Resident(int pid)
    {
        try
        {
            foreach (var line in File.ReadLines($"/proc/{pid}/status"))
            {
                if (!line.StartsWith("VmRSS:", StringComparison.Ordinal)) continue;
                var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                return long.Parse(parts[1], CultureInfo.InvariantCulture) * 1024;
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return null;
    }

    public static double Median(IReadOnlyList<double> xs)
    {
        var s = xs.Order().ToArray();
        return s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
    }

    public static string Ms(double v) => v.ToString("0", CultureInfo.InvariantCulture);
}

/// <summary>
/// The process benches' options for the game they start: --game PROGRAM (another build, say a
/// published one; default the game built beside the bench) and --game-env NAME=VALUE (added to the
/// game's environment only, not the bare window's).
/// </summary>
internal sealed class GameOptions
{
    public string? Program { get; private set; }
    public Dictionary<string, string> Environment { get; } = new();
    /// <summary>Options added to the game's command line (--game-arg ARG, once for each), e.g. --verbose.</summary>
    public List<string> Arguments { get; } = new();

    /// <summary>
    /// The reference window's program (--bare PROGRAM): by default the bare window built beside the bench,
    /// which runs on the JIT. A game compiled to native code is weighed fairly only against the bare window
    /// compiled the same way (dotnet publish bench/Corvellan.BareWindow -c Release -r RID -p:PublishAot=true),
    /// which carries no runtime of its own either.
    /// </summary>
    public string? Bare { get; private set; }

    public const string Usage = "--game PROGRAM, --game-env NAME=VALUE, --game-arg ARG, --bare PROGRAM";

    /// <summary>Takes the option at <paramref name="i"/> (and its value) when it is one of these; false otherwise.</summary>
    public bool TryTake(string[] args, ref int i)
    {
        if (i + 1 >= args.Length) return false;
        switch (args[i])
        {
            case "--game":
                Program = args[++i];
                return true;
            case "--game-arg":
                Arguments.Add(args[++i]);
                return true;
            case "--bare":
                Bare = args[++i];
                return true;
            case "--game-env" when args[i + 1].IndexOf('=') > 0:
                var kv = args[++i];
                Environment[kv[..kv.IndexOf('=')]] = kv[(kv.IndexOf('=') + 1)..];
                return true;
            default:
                return false;
        }
    }

    /// <summary>The game's program, or null (said on stderr) when it is not there.</summary>
    public string? Resolve(string bench) => Existing(bench, Program, ChildProcesses.Game);

    /// <summary>The reference window's program, or null (said on stderr) when it is not there.</summary>
    public string? ResolveBare(string bench) => Existing(bench, Bare, ChildProcesses.BareWindow);

    // The program given, else the one built beside the bench; null (said on stderr) when it is not there.
    private static string? Existing(string bench, string? given, Func<string> built)
    {
        try
        {
            var program = given ?? built();
            if (File.Exists(program)) return program;
            Console.Error.WriteLine($"{bench}: no program {program}");
        }
        catch (FileNotFoundException e) { Console.Error.WriteLine(e.Message); }
        return null;
    }

    /// <summary>", NAME=VALUE" for each variable, for the heading of a report.</summary>
    public string Described => string.Concat(Environment.Select(kv => $", {kv.Key}={kv.Value}")) + string.Concat(Arguments.Select(a => $", {a}"))
        + (Bare is null ? "" : $"; bare window {Bare}");
}
