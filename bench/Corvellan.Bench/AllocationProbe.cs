using System.Runtime.InteropServices;
using Corvellan.Platform;

namespace Corvellan.Bench;

/// <summary>
/// Bytes allocated on the main thread by each part of the frame (the loop's steps, each component type's
/// hooks, the renderers), counted exclusively: a part's bytes leave out those of the parts inside it.
/// Bytes outside every part land in "(between parts)". Counts only while <see cref="Counting"/>; its own
/// tables are sized up front, so it adds no bytes to what it measures.
/// </summary>
internal sealed class AllocationProbe : IFrameProbe
{
    private readonly Dictionary<(string Part, Type? Who), long> _bytes = new(1024);
    private readonly Dictionary<(string Part, Type? Who), long> _ticks = new(1024);
    private readonly Dictionary<(string Part, Type? Who), long> _worst = new(1024);
    private long _lastTicks = System.Diagnostics.Stopwatch.GetTimestamp();
    private readonly (string Part, Type? Who)[] _stack = new (string, Type?)[64];
    private int _depth;
    private long _last = GC.GetAllocatedBytesForCurrentThread();

    public AllocationProbe()
    {
        // A key found again makes the tables' comparer: here, not in the first frame counted.
        _ticks[("", typeof(AllocationProbe))] = 0;
        _ticks[("", typeof(AllocationProbe))] = 0;
        _ticks.Clear();
    }

    /// <summary>Whether bytes are being counted now.</summary>
    public bool Counting { get; set; }

    public void Begin(string part, object? who)
    {
        Charge();
        if (_depth < _stack.Length) _stack[_depth] = (part, who?.GetType());
        _depth++;
    }

    public void End()
    {
        Charge();
        if (_depth > 0) _depth--;
    }

    /// <summary>Charges the bytes since the last mark to the part running now.</summary>
    public void Charge()
    {
        var now = GC.GetAllocatedBytesForCurrentThread();
        var delta = now - _last;
        _last = now;
        var ticks = System.Diagnostics.Stopwatch.GetTimestamp();
        var elapsed = ticks - _lastTicks;
        _lastTicks = ticks;
        if (!Counting) return;
        var key = _depth == 0 ? ("(between parts)", null) : _stack[Math.Min(_depth, _stack.Length) - 1];
        CollectionsMarshal.GetValueRefOrAddDefault(_ticks, key, out _) += elapsed;
        if (delta != 0)
        {
            _bytes[key] = _bytes.GetValueOrDefault(key) + delta;
            ref var worst = ref CollectionsMarshal.GetValueRefOrAddDefault(_worst, key, out _);
            worst = Math.Max(worst, delta);
        }
        // What the tables themselves took (the first key found again makes their comparer) is not the next part's.
        _last = GC.GetAllocatedBytesForCurrentThread();
    }

    /// <summary>Prints the parts that took the most time, as ms per counted frame (exclusive, like the bytes).</summary>
    public void ReportTimes(int frames, string indent, int top)
    {
        foreach (var (key, ticks) in _ticks.OrderByDescending(p => p.Value).Take(top))
        {
            var name = key.Who is null ? key.Part : $"{key.Part} of {key.Who.Name}";
            Console.WriteLine($"{indent}{ticks * 1000.0 / System.Diagnostics.Stopwatch.Frequency / frames,8:F3} ms/frame  {name}");
        }
    }

    /// <summary>Prints each part that allocated, most bytes first, as bytes per counted frame.</summary>
    public void Report(int frames, string indent)
    {
        var parts = _bytes.Where(p => p.Value > 0).OrderByDescending(p => p.Value).ToList();
        if (parts.Count == 0)
        {
            Console.WriteLine($"{indent}no part allocated");
            return;
        }
        foreach (var (key, bytes) in parts)
        {
            var name = key.Who is null ? key.Part : $"{key.Part} of {key.Who.Name}";
            Console.WriteLine($"{indent}{(double)bytes / frames,10:F1} bytes/frame  {name} (at most {_worst.GetValueOrDefault(key)} at once)");
        }
    }
}
