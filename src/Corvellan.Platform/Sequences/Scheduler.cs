namespace Corvellan.Platform;

/// <summary>A running timed sequence.</summary>
public sealed class Sequence
{
    internal readonly IEnumerator<Wait> Routine;
    internal Wait Current;
    internal long WaitFrame;
    internal double WaitTime;

    internal Sequence(Component owner, IEnumerator<Wait> routine)
    {
        Owner = owner;
        Routine = routine;
    }

    public Component Owner { get; }
    public bool IsRunning { get; private set; } = true;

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

    internal Scheduler(Engine engine) => _engine = engine;

    public int Count => _running.Count;

    public Sequence Start(Component owner, IEnumerable<Wait> routine) => Start(owner, routine.GetEnumerator());

    public Sequence Start(Component owner, IEnumerator<Wait> routine)
    {
        var s = new Sequence(owner, routine);
        if (owner.Destroyed || !owner.Owner.ActiveInHierarchy)
        {
            _engine.Log.Warn($"A sequence was started on {owner}, which is inactive or destroyed; it does not run.");
            s.Stop();
            return s;
        }
        _running.Add(s);
        Step(s);
        return s;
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
        _running.RemoveAll(static s => !s.IsRunning);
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
        probe?.Begin("sequence step", s.Owner);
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
