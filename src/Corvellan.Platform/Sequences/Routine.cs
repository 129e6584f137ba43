namespace Corvellan.Platform;

/// <summary>
/// A timed sequence's routine written as numbered steps, for one that runs again and again (a part of
/// every round): its instances live in a <see cref="RoutinePool{T}"/> and are reused, so starting one
/// allocates nothing once as many runs have overlapped as ever do. It runs as an iterator routine
/// would: <see cref="Step"/> runs step <c>n</c> (0 at the start, each next one when the wait before it
/// is over) and answers the wait after it, or false where the routine ends.
/// </summary>
public abstract class Routine : IEnumerator<Wait>, IEnumerable<Wait>
{
    private int _next;
    private Wait _current;

    /// <summary>True from <see cref="RoutinePool{T}.Next"/> until the run ends or its sequence is stopped.</summary>
    public bool IsRunning { get; private set; }

    /// <summary>Runs step <paramref name="n"/>; answers whether a wait (<paramref name="wait"/>) and another step follow.</summary>
    protected abstract bool Step(int n, out Wait wait);

    internal void Begin()
    {
        _next = 0;
        _current = default;
        IsRunning = true;
    }

    public Wait Current => _current;
    object System.Collections.IEnumerator.Current => _current;

    public bool MoveNext()
    {
        if (!IsRunning) return false;
        if (Step(_next++, out _current)) return true;
        IsRunning = false;
        return false;
    }

    public void Reset() => throw new NotSupportedException("A routine starts again through its pool.");

    /// <summary>Its sequence ended or was stopped: the routine is free for another run.</summary>
    public void Dispose() => IsRunning = false;

    /// <summary>The routine itself: one run, as an iterator method's result before it is enumerated.</summary>
    public IEnumerator<Wait> GetEnumerator() => this;
    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => this;
}

/// <summary>The routines of one kind that a component starts: each start takes one that is not running, made when all are.</summary>
public sealed class RoutinePool<T> where T : Routine, new()
{
    private readonly List<T> _routines = new();

    /// <summary>Routines made so far (the most runs that overlapped).</summary>
    public int Count => _routines.Count;

    /// <summary>A routine ready for a new run, to be started at once.</summary>
    public T Next()
    {
        T? free = null;
        for (var i = 0; i < _routines.Count && free is null; i++)
            if (!_routines[i].IsRunning) free = _routines[i];
        if (free is null)
        {
            free = new T();
            _routines.Add(free);
        }
        free.Begin();
        return free;
    }
}
