using System.Diagnostics;
using System.Globalization;
using Corvellan.Game.Round;
using Corvellan.Testing;

namespace Corvellan.Bench;

/// <summary>
/// Fairness and feel of the dice: many seeded throws of the real dice and cup, split over worker threads
/// (one harness and one seed each). Each throw is put down at 0.3, 0.6, 1.0 and 1.5 s after the automatic
/// shake ends and once more when the dice rest. Prints face counts and chi-square (in all and per die),
/// each die's face against its face in the throw before, the put-downs' outcomes, how long the dice take
/// to rest, escapes, and throws per second per core.
/// Usage: throws [COUNT=10000] [THREADS=min(cores, 4)] [SEED=1].
/// </summary>
public sealed class ThrowsBench : IBenchCommand
{
    /// <summary>Seconds after the automatic shake at which each throw is also put down.</summary>
    public static readonly double[] PutDownTimes = [0.3, 0.6, 1.0, 1.5];

    public string Name => "throws";
    public string Description => "dice fairness and feel: throws [count=10000] [threads=min(cores,4)] [seed=1]";

    public int Run(string[] args)
    {
        int Arg(int i, int fallback) => args.Length > i && int.TryParse(args[i], out var v) && v > 0 ? v : fallback;
        var count = Arg(0, 10_000);
        var threads = Math.Min(Arg(1, Math.Min(Environment.ProcessorCount, 4)), count);
        var seed = Arg(2, 1);

        var parts = new ThrowStatistics[threads];
        var busy = new double[threads];
        var ticks = new long[threads];
        var bytes = new long[threads];
        var tickCounts = new long[threads];
        var done = 0;
        var wall = Stopwatch.StartNew();
        var workers = Enumerable.Range(0, threads).Select(w => new Thread(() =>
        {
            var n = count / threads + (w < count % threads ? 1 : 0);
            var stats = new ThrowStatistics();
            var harness = new ThrowHarness(seed * 7919 + w, PutDownTimes);
            Tuning.Apply(harness);
            var ticks0 = harness.PhysicsTicks;
            var sw = Stopwatch.StartNew();
            for (var i = 0; i < n; i++)
            {
                stats.Add(harness.Throw());
                var d = Interlocked.Increment(ref done);
                if (d % 2000 == 0) Console.Error.WriteLine($"  {d} / {count} throws, {wall.Elapsed.TotalSeconds:F0} s");
            }
            busy[w] = sw.Elapsed.TotalSeconds;
            ticks[w] = harness.PhysicsTicks - ticks0;
            bytes[w] = harness.TickBytes;
            tickCounts[w] = harness.ShakeAndRestTicks;
            parts[w] = stats;
        })).ToList();
        foreach (var t in workers) t.Start();
        foreach (var t in workers) t.Join();
        wall.Stop();

        if (Tuning.Describe() is { } tune) Console.WriteLine($"trial values: {tune}");
        var all = new ThrowStatistics();
        foreach (var p in parts) all.Add(p);
        all.SetPutDownTimes(PutDownTimes);
        var ok = Report(all);
        var perCore = all.Throws / busy.Sum();
        Console.WriteLine(Inv($"speed: {all.Throws / wall.Elapsed.TotalSeconds:F1} throws/s on {threads} threads in {wall.Elapsed.TotalSeconds:F1} s; ") +
                          Inv($"{perCore:F1} throws/s per core (sum of thread busy time; each throw runs to the last put-down), ") +
                          Inv($"{(double)ticks.Sum() / all.Throws:F1} ticks per throw, {(double)bytes.Sum() / Math.Max(1, tickCounts.Sum()):F2} bytes per shake or rest tick"));
        Console.WriteLine("(absolute speeds swing with the machine's load: compare with the throws-speed bench's ratio to bare Jitter2)");
        return ok ? 0 : 1;
    }

    /// <summary>Prints the figures and whether each target is met; answers whether all are.</summary>
    internal static bool Report(ThrowStatistics s)
    {
        var ok = true;
        void Line(string text, bool pass)
        {
            ok &= pass;
            Console.WriteLine($"  [{(pass ? "ok" : "MISS")}] {text}");
        }
        Console.WriteLine(s);
        var p = ThrowStatistics.PValue5(s.ChiSquare());
        Line(Inv($"faces in all: {s.FaceCount}, chi-square {s.ChiSquare():F2}, p = {p:F4} (needs > 0.01)"), p > 0.01);
        for (var d = 0; d < 3; d++)
        {
            var pd = ThrowStatistics.PValue5(s.ChiSquare(d));
            Line(Inv($"die {d + 1}: {string.Join(" ", s.DieFaces(d))}, chi-square {s.ChiSquare(d):F2}, p = {pd:F4} (needs > 0.01)"), pd > 0.01);
        }
        for (var d = 0; d < 3; d++)
        {
            var (chi, df, pf) = s.FollowOnTest(d);
            Line(Inv($"die {d + 1}, face against its face in the throw before: chi-square {chi:F1} with {df} degrees of freedom, p = {pf:F4} (needs > 0.01)"), pf > 0.01);
            if (pf > 0.01) continue;
            var t = s.FollowOns(d);
            Console.WriteLine("         before \\ after  " + string.Join(" ", Pictures.All.Select(p => $"{p,8}")));
            for (var a = 0; a < 6; a++)
                Console.WriteLine($"         {Pictures.All[a],-14} " + string.Join(" ", Enumerable.Range(0, 6).Select(b => $"{t[a, b],8}")));
        }
        Line(Inv($"rest after the automatic shake: median {s.RestQuantile(0.5):F2} s (needs <= 1.0), p90 {s.RestQuantile(0.9):F2} s (needs <= 1.3), p99 {s.RestQuantile(0.99):F2} s, not rested {s.NotRested}"),
            s.RestQuantile(0.5) <= 1.0 + 1e-9 && s.RestQuantile(0.9) <= 1.3 + 1e-9);
        Line(Inv($"put-downs after rest: InPlace {s.InPlaceShare * 100:F2} % (Tilted {s.Tilted}, Overlap {s.Overlap}; needs >= 99.5 %)"), s.InPlaceShare >= 0.995);
        foreach (var t in s.PutDowns)
        {
            var text = Inv($"put-down {t.Seconds:F1} s after the shake: InPlace {t.InPlaceShare * 100:F2} % (Tilted {t.Tilted}, Overlap {t.Overlap}), ") +
                       Inv($"faces as at rest in {(t.InPlace == 0 ? 0 : 100.0 * t.SameAsAtRest / t.InPlace):F2} % of those that stood");
            if (Math.Abs(t.Seconds - 1.0) < 1e-9) Line(text + " (needs >= 95 % InPlace)", t.InPlaceShare >= 0.95);
            else Console.WriteLine($"         {text}");
        }
        Line($"escaped dice: {s.Escaped} (needs 0)", s.Escaped == 0);
        return ok;
    }

    private static string Inv(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}
