namespace Corvellan.Platform;

/// <summary>A running timed sequence.</summary>
public sealed class Sequence
{
    internal IEnumerator<Wait> Routine;
    internal Wait Current;
    internal long WaitFrame;
    internal double WaitTime;
    /// <summary>Started for nobody to hold (a message's handler): the scheduler reuses it once it has ended.</summary>
    internal readonly bool Pooled;
    private Component? _owner;

    internal Sequence(Component owner, IEnumerator<Wait> routine, bool pooled = false)
    {
        _owner = owner;
        Routine = routine;
        Pooled = pooled;
    }

    public Component Owner => _owner!;
    public bool IsRunning { get; private set; } = true;

    /// <summary>A pooled sequence, ended and out of every list, runs another routine.</summary>
    internal void Reuse(Component owner, IEnumerator<Wait> routine)
    {
        _owner = owner;
        Routine = routine;
        Current = default;
        WaitFrame = 0;
        WaitTime = 0;
        IsRunning = true;
    }

    /// <summary>A pooled sequence, ended, lets go of its routine and owner while it waits for reuse.</summary>
    internal void Release()
    {
        _owner = null;
        Routine = Idle.Instance;
        Current = default;
    }

    /// <summary>The routine of a pooled sequence between uses: ends at once.</summary>
    private sealed class Idle : IEnumerator<Wait>
    {
        public static readonly Idle Instance = new();
        public Wait Current => default;
        object System.Collections.IEnumerator.Current => default(Wait);
        public bool MoveNext() => false;
        public void Reset() { }
        public void Dispose() { }
    }

    /// <summary>Ends the sequence; it runs no further step.</summary>
    public void Stop()
    {
        if (!IsRunning) return;
        IsRunning = false;
        try { Routine.Dispose(); } catch { /* a finally block of a stopped routine must not break the frame */ }
    }
}

/// <summary>
/// Runs timed sequences. Starting one runs its first step at once; afterwards, sequences whose wait is
/// over resume once per frame, in the order they were started. Several interleave only at their waits.
/// </summary>
public sealed class Scheduler
{
    private readonly Engine _engine;
    private readonly List<Sequence> _running = new();
    private readonly List<Sequence> _snapshot = new();
    private readonly Stack<Sequence> _spare = new();

    internal Scheduler(Engine engine) => _engine = engine;

    public int Count => _running.Count;

    public Sequence Start(Component owner, IEnumerable<Wait> routine) => Start(owner, routine.GetEnumerator());

    public Sequence Start(Component owner, IEnumerator<Wait> routine)
    {
        var s = new Sequence(owner, routine);
        Begin(s);
        return s;
    }

    /// <summary>
    /// Starts a sequence that no caller is given (one a message's handler returned): it runs exactly as
    /// one from <see cref="Start(Component, IEnumerator{Wait})"/>, in a sequence object reused once it ends.
    /// </summary>
    internal void StartUnheld(Component owner, IEnumerator<Wait> routine)
    {
        Sequence s;
        if (_spare.TryPop(out var spare))
        {
            spare.Reuse(owner, routine);
            s = spare;
        }
        else s = new Sequence(owner, routine, pooled: true);
        // Not started: in no list, so it may go back at once.
        if (!Begin(s)) Recycle(s);
    }

    /// <summary>Runs the first step of a new sequence; answers false when its owner cannot run one.</summary>
    private bool Begin(Sequence s)
    {
        var owner = s.Owner;
        if (owner.Destroyed || !owner.Owner.ActiveInHierarchy)
        {
            _engine.Log.Warn($"A sequence was started on {owner}, which is inactive or destroyed; it does not run.");
            s.Stop();
            return false;
        }
        _running.Add(s);
        Step(s);
        return true;
    }

    private void Recycle(Sequence s)
    {
        s.Release();
        _spare.Push(s);
    }

    public void StopAll(Component owner)
    {
        foreach (var s in _running)
            if (s.Owner == owner) s.Stop();
    }

    internal void StopAllOn(SceneObject obj)
    {
        foreach (var s in _running)
            if (s.Owner.Owner == obj) s.Stop();
    }

    internal void StopAllInactive()
    {
        foreach (var s in _running)
            if (s.IsRunning && (s.Owner.Destroyed || !s.Owner.Owner.ActiveInHierarchy)) s.Stop();
    }

    /// <summary>Resumes every sequence whose wait is over. Called once per frame by the engine.</summary>
    internal void ResumeDue()
    {
        _snapshot.Clear();
        _snapshot.AddRange(_running);
        foreach (var s in _snapshot)
        {
            if (!s.IsRunning) continue;
            if (s.Owner.Destroyed || !s.Owner.Owner.ActiveInHierarchy) { s.Stop(); continue; }
            if (IsDue(s)) Step(s);
        }
        _snapshot.Clear();
        // Ended sequences leave, the others keep their order; pooled ones, now in no list, go back.
        var kept = 0;
        for (var i = 0; i < _running.Count; i++)
        {
            var s = _running[i];
            if (s.IsRunning) _running[kept++] = s;
            else if (s.Pooled) Recycle(s);
        }
        _running.RemoveRange(kept, _running.Count - kept);
    }

    private bool IsDue(Sequence s)
    {
        // A wait is never over in the frame in which it began.
        if (_engine.Time.FrameCount <= s.WaitFrame) return false;
        var w = s.Current;
        return w.What switch
        {
            Wait.Kind.NextFrame => true,
            Wait.Kind.Seconds => _engine.Time.Now >= s.WaitTime + w.Duration - 1e-9,
            Wait.Kind.Task => w.Task!.IsCompleted,
            Wait.Kind.Condition => w.Condition!(),
            Wait.Kind.Sequence => !w.Sequence!.IsRunning,
            _ => true,
        };
    }

    private void Step(Sequence s)
    {
        bool more;
        var probe = _engine.Probe;
        // By the routine (its type names the method that made it), finer than by its component.
        probe?.Begin("sequence step", s.Routine);
        try
        {
            more = s.Routine.MoveNext();
        }
        catch (Exception e)
        {
            s.Stop();
            _engine.ReportFault($"timed sequence on {s.Owner}", e);
            return;
        }
        finally { probe?.End(); }
        if (!more || !s.IsRunning) { s.Stop(); return; }
        s.Current = s.Routine.Current;
        s.WaitFrame = _engine.Time.FrameCount;
        s.WaitTime = _engine.Time.Now;
    }
}
