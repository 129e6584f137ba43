using System.Diagnostics;
using System.Globalization;
using System.Text;
using Corvellan.Platform;
using Corvellan.Platform.Raylib;

namespace Corvellan;

/// <summary>
/// Times the start, from the process's start to the first frame shown in the window. The phases are
/// marked as they end; when the first frame is on the screen the verbose log gets one line with every
/// phase and what the first frame spent on each of its parts (scene building, first ticks, the 3D pass,
/// the overlays, texture uploads, font atlases). With CORVELLAN_FIRST_FRAME set in the environment the
/// game also prints "first frame shown" on its standard output at that moment: the start bench's marker.
/// </summary>
internal static class StartTimes
{
    /// <summary>The start bench's marker line.</summary>
    public const string Marker = "first frame shown";

    private static readonly Stopwatch Clock = Stopwatch.StartNew();
    private static readonly List<(string Phase, double Ms)> Phases = new();
    private static bool _done;

    /// <summary>The end of a phase of the start.</summary>
    public static void Mark(string phase)
    {
        lock (Phases)
            if (!_done) Phases.Add((phase, Clock.Elapsed.TotalMilliseconds));
    }

    /// <summary>Main is reached: the start's clock runs from here.</summary>
    public static void MainReached() => _ = Clock.IsRunning;

    /// <summary>
    /// The milliseconds from the process's start to Main (the runtime's own start): the process's age
    /// less the time since Main. Read once the first frame is shown, and only for the verbose log: the
    /// process table and the local time zone cost milliseconds that the start should not wait for.
    /// </summary>
    private static double RuntimeMs()
    {
        try
        {
            using var self = Process.GetCurrentProcess();
            var sinceMain = Clock.Elapsed.TotalMilliseconds;
            return (DateTime.Now - self.StartTime).TotalMilliseconds - sinceMain;
        }
        catch (InvalidOperationException) { return double.NaN; }
        catch (NotSupportedException) { return double.NaN; }
    }

    /// <summary>The first frame is shown: prints the bench's marker when asked for, and logs the phases under --verbose.</summary>
    public static void FirstFrameShown(ILog log, bool verbose, FirstFrameProbe? probe)
    {
        if (_done) return;
        Mark("first frame shown");
        lock (Phases) _done = true;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("CORVELLAN_FIRST_FRAME")))
        {
            Console.Out.WriteLine(Marker);
            Console.Out.Flush();
        }
        if (!verbose) return;
        var line = new StringBuilder("Start: ");
        var runtimeMs = RuntimeMs();
        if (!double.IsNaN(runtimeMs)) line.Append(CultureInfo.InvariantCulture, $"runtime {runtimeMs:0} ms before Main; ");
        var last = 0.0;
        // The store opens on a worker while the window opens: the phases overlap.
        foreach (var (phase, ms) in Phases.OrderBy(p => p.Ms))
        {
            line.Append(CultureInfo.InvariantCulture, $"{phase} at {ms:0} ms (+{ms - last:0}), ");
            last = ms;
        }
        line.Length -= 2;
        line.Append('.');
        log.Info(line.ToString());
        if (probe is not null) log.Info("Start, the first frame: " + probe.Summary() + ".");
        log.Info(string.Create(CultureInfo.InvariantCulture,
            $"Start, uploads: {RaylibTextures.FileLoads} texture files in {RaylibTextures.FileLoadTime.TotalMilliseconds:0} ms (mipmaps {RaylibTextures.MipmapTime.TotalMilliseconds:0} ms), font atlases {RaylibFonts.TotalLoads} in {RaylibFonts.TotalBuildTime.TotalMilliseconds:0} ms; {NativeCensus.Line()}"));
    }
}

/// <summary>Sums the time of the top-level parts of the frames it watches (the first frame, at the start).</summary>
internal sealed class FirstFrameProbe : IFrameProbe
{
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly Stack<(string Part, double Start)> _open = new();
    private readonly Dictionary<string, double> _totals = new(StringComparer.Ordinal);
    private readonly List<string> _order = new();

    public void Begin(string part, object? who) => _open.Push((part, _clock.Elapsed.TotalMilliseconds));

    public void End()
    {
        if (_open.Count == 0) return;
        var (part, start) = _open.Pop();
        if (_open.Count > 0) return; // nested parts are inside their parent's time
        if (!_totals.ContainsKey(part)) _order.Add(part);
        _totals[part] = _totals.GetValueOrDefault(part) + _clock.Elapsed.TotalMilliseconds - start;
    }

    /// <summary>Forgets the frames watched so far.</summary>
    public void Reset()
    {
        _open.Clear();
        _totals.Clear();
        _order.Clear();
    }

    public string Summary() =>
        string.Join(", ", _order.Where(p => _totals[p] >= 0.5).Select(p => string.Create(CultureInfo.InvariantCulture, $"{p} {_totals[p]:0} ms")));
}
