using System.Diagnostics;
using Corvellan.Game.Round;

namespace Corvellan.Bench;

/// <summary>
/// Fairness and feel of the dice: many seeded throws of the real dice and cup, split over worker threads
/// (one harness and one seed each). Prints face counts, chi-square and its p, the share of put-downs
/// after rest that read "InPlace", escapes, and throws simulated per second on one core.
/// Usage: throws [COUNT=10000] [THREADS=cores] [SEED=1].
/// </summary>
public sealed class ThrowsBench : IBenchCommand
{
    public string Name => "throws";
    public string Description => "dice fairness and feel: throws [count=10000] [threads=cores] [seed=1]";

    public int Run(string[] args)
    {
        int Arg(int i, int fallback) => args.Length > i && int.TryParse(args[i], out var v) && v > 0 ? v : fallback;
        var count = Arg(0, 10_000);
        var threads = Math.Min(Arg(1, Environment.ProcessorCount), count);
        var seed = Arg(2, 1);

        var parts = new ThrowStatistics[threads];
        var busy = new double[threads];
        var done = 0;
        var wall = Stopwatch.StartNew();
        var workers = Enumerable.Range(0, threads).Select(w => new Thread(() =>
        {
            var n = count / threads + (w < count % threads ? 1 : 0);
            var stats = new ThrowStatistics();
            var harness = new ThrowHarness(seed * 7919 + w);
            var sw = Stopwatch.StartNew();
            for (var i = 0; i < n; i++)
            {
                stats.Add(harness.Throw());
                var d = Interlocked.Increment(ref done);
                if (d % 1000 == 0) Console.Error.WriteLine($"  {d} / {count} throws, {wall.Elapsed.TotalSeconds:F0} s");
            }
            busy[w] = sw.Elapsed.TotalSeconds;
            parts[w] = stats;
        })).ToList();
        foreach (var t in workers) t.Start();
        foreach (var t in workers) t.Join();
        wall.Stop();

        var all = new ThrowStatistics();
        foreach (var p in parts) all.Add(p);
        var perCore = all.Throws / busy.Sum();
        Console.WriteLine(all);
        Console.WriteLine($"p = {ThrowStatistics.PValue5(all.ChiSquare()):F4} (needs > 0.01); InPlace {all.InPlaceShare:P2} (needs >= 98 %); escapes {all.Escaped}");
        Console.WriteLine($"{all.Throws / wall.Elapsed.TotalSeconds:F1} throws/s on {threads} threads in {wall.Elapsed.TotalSeconds:F1} s; {perCore:F1} throws/s per core (sum of thread busy time)");
        var ok = ThrowStatistics.PValue5(all.ChiSquare()) > 0.01 && all.InPlaceShare >= 0.98 && all.Escaped == 0;
        return ok ? 0 : 1;
    }
}
