using Microsoft.Data.Sqlite;

namespace Corvellan.Platform;

/// <summary>The file under a <see cref="SavingPreferences"/>: every value it holds, and writes of several keys in one transaction.</summary>
public interface IPreferenceFile
{
    /// <summary>Every key with its raw value (a string, a long, or whatever else the file holds).</summary>
    IReadOnlyDictionary<string, object> ReadAll();

    /// <summary>Writes the values (strings or ints) in one transaction; throws when the file refuses them.</summary>
    void WriteAll(IReadOnlyCollection<KeyValuePair<string, object>> values);
}

/// <summary>A write the file refused, with the reason in a word.</summary>
public sealed class PreferenceWriteException(SaveProblem problem, string message, Exception? inner = null)
    : IOException(message, inner)
{
    public SaveProblem Problem { get; } = problem;
}

/// <summary>Something the engine calls once a frame, on the game's clock (retries of failed writes).</summary>
public interface IFrameService
{
    void OnFrame(double now);
}

/// <summary>
/// The game's preference store: every value in memory, read from the file once when the game starts
/// (one copy of the game runs on a data directory at a time, so nobody else writes it), and every write
/// passed on to the file at once, a batch as one transaction.
/// <para>Writes go to the file on a writer thread of the store's own, in order, all that is not yet
/// stored in one transaction, so the file only ever holds whole batches. A write waits for its commit
/// at most <see cref="WriteWait"/>. When the file refuses a write (disk full, a lock held by another
/// program, an I/O error) the game goes on with the values in memory: reads give them,
/// <see cref="SaveProblem"/> says why, later writes do not wait at all, and what is unsaved is tried
/// again every <see cref="RetrySeconds"/> of game time. Once a try goes through, the current values
/// are stored and the problem is cleared. A refused write never throws to the game.</para>
/// <para>A value the file holds that no write of ours makes (an integer beyond 32 bits, a real number,
/// bytes) is logged once and read as absent; reading a key as the other type (a string as a number) is
/// logged once per key and gives what an absent key gives.</para>
/// </summary>
public sealed class SavingPreferences : IPreferences, IFrameService, IDisposable
{
    /// <summary>Seconds of game time between two tries of writes the file refused.</summary>
    public const double RetrySeconds = 2;

    private readonly object _gate = new();
    private readonly IPreferenceFile _file;
    private readonly ILog _log;
    private readonly IDisposable? _owned;
    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);
    private readonly Dictionary<string, object> _unsaved = new(StringComparer.Ordinal);
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);
    private readonly Thread? _writer;
    private double _now;
    private double? _retryAt;
    private long _enqueued;
    private long _written;
    private bool _tryNow;
    private bool _busy;
    private bool _disposed;

    /// <summary>
    /// The longest a write makes the game wait for the file. A write that works takes a few
    /// milliseconds; one that a lock or a slow disk holds up longer goes on on the writer thread while
    /// the game goes on with the value in memory.
    /// </summary>
    public static readonly TimeSpan WriteWait = TimeSpan.FromMilliseconds(200);

    /// <summary>How long the end of a run waits for its last writes.</summary>
    public static readonly TimeSpan FinalWait = TimeSpan.FromSeconds(3);

    /// <summary>
    /// Reads every value of <paramref name="file"/>; disposes it with this store when <paramref name="ownsFile"/>.
    /// With <paramref name="writeOnCallerThread"/> there is no writer thread: each write and each retry
    /// goes to the file before the call returns, whatever it takes (for tests that choose the moment a
    /// write fails).
    /// </summary>
    public SavingPreferences(IPreferenceFile file, ILog log, bool ownsFile = true, bool writeOnCallerThread = false)
    {
        _file = file;
        _log = log;
        _owned = ownsFile ? file as IDisposable : null;
        foreach (var (key, raw) in file.ReadAll())
        {
            if (PreferenceValues.Usable(raw) is { } value) _values[key] = value;
            else Report(key, $"Preference \"{key}\" holds {PreferenceValues.Describe(raw)}, which is neither a string nor a 32-bit integer; it reads as absent.");
        }
        if (writeOnCallerThread) return;
        _writer = new Thread(WriterLoop) { IsBackground = true, Name = "Preference writer" };
        _writer.Start();
    }

    public SaveProblem SaveProblem { get; private set; }

    /// <summary>Writes that the file has not taken yet.</summary>
    public int UnsavedCount
    {
        get { lock (_gate) return _unsaved.Count; }
    }

    public bool HasKey(string key) => KindOf(key) != PreferenceKind.Absent;

    public PreferenceKind KindOf(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            return !_values.TryGetValue(key, out var v) ? PreferenceKind.Absent
                : v is int ? PreferenceKind.Integer : PreferenceKind.String;
        }
    }

    public string GetString(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            if (!_values.TryGetValue(key, out var v)) return "";
            if (v is string s) return s;
            Report(key, $"Preference \"{key}\" holds the number {v} where a string is expected; it reads as \"\".");
            return "";
        }
    }

    public int GetInt(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            if (!_values.TryGetValue(key, out var v)) return 0;
            if (v is int n) return n;
            Report(key, $"Preference \"{key}\" holds a string where a whole number is expected; it reads as 0.");
            return 0;
        }
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Write(new PreferenceBatch().SetString(key, value));
    }

    public void SetInt(string key, int value) => Write(new PreferenceBatch().SetInt(key, value));

    public void Write(PreferenceBatch batch)
    {
        ArgumentNullException.ThrowIfNull(batch);
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            foreach (var (key, value) in batch.Writes)
            {
                _values[key] = value;
                _unsaved[key] = value;
            }
            var mine = ++_enqueued;
            // While the file refuses writes only the retries try it; the frame does not wait for them.
            if (SaveProblem != SaveProblem.None)
            {
                _retryAt ??= _now + RetrySeconds;
                return;
            }
            if (_writer is null)
            {
                Attempt();
                return;
            }
            _tryNow = true;
            Monitor.PulseAll(_gate);
            // A write that works is committed before the game goes on; one that a lock holds up lets the
            // game go on after WriteWait, while the writer keeps at it.
            // The wait goes in slices, so that it stays within WriteWait without reading a clock.
            for (var i = Slices(WriteWait); i > 0 && _written < mine && SaveProblem == SaveProblem.None && !_disposed; i--)
                Monitor.Wait(_gate, WaitSlice);
        }
    }

    /// <summary>Tries the unsaved writes again once their time has come (on the writer, without waiting for it).</summary>
    public void OnFrame(double now)
    {
        lock (_gate)
        {
            _now = now;
            if (_disposed || _unsaved.Count == 0 || SaveProblem == SaveProblem.None) return;
            _retryAt ??= now + RetrySeconds;
            if (now + 1e-9 < _retryAt) return;
            _retryAt = null;
            if (_writer is null)
            {
                Attempt();
                return;
            }
            _tryNow = true;
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>True once the writer has nothing under way (every write so far stored, or refused): for tests and the end of a run.</summary>
    public bool WaitForWriter(TimeSpan limit)
    {
        lock (_gate)
        {
            for (var i = Slices(limit); i > 0 && (_busy || _tryNow); i--)
                Monitor.Wait(_gate, WaitSlice);
            return !(_busy || _tryNow);
        }
    }

    /// <summary>One slice of a bounded wait for the writer; a wait of T is at most T / slice slices.</summary>
    private static readonly TimeSpan WaitSlice = TimeSpan.FromMilliseconds(10);

    private static int Slices(TimeSpan limit) => Math.Max(1, (int)Math.Ceiling(limit / WaitSlice));

    /// <summary>Stores what is unsaved (one last try, up to <see cref="FinalWait"/>) and closes the file.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed) return;
            if (_unsaved.Count > 0)
            {
                if (_writer is null) Attempt();
                _tryNow = _writer is not null;
                Monitor.PulseAll(_gate);
            }
        }
        WaitForWriter(FinalWait);
        lock (_gate)
        {
            _disposed = true;
            Monitor.PulseAll(_gate);
            if (_unsaved.Count > 0)
                _log.Error($"Preferences: {_unsaved.Count} values could not be saved before the game ended ({Describe(SaveProblem)}): {string.Join(", ", _unsaved.Keys.Order(StringComparer.Ordinal))}.");
        }
        if (_writer is not null && !_writer.Join(FinalWait)) return; // a file that hangs: left to the end of the process
        _owned?.Dispose();
    }

    /// <summary>The writer thread: waits for work, then makes an attempt.</summary>
    private void WriterLoop()
    {
        while (true)
        {
            lock (_gate)
            {
                while (!_tryNow && !_disposed) Monitor.Wait(_gate);
                if (_disposed) return;
                _tryNow = false;
            }
            Attempt();
        }
    }

    /// <summary>Takes what is unsaved, writes it in one transaction, and reports.</summary>
    private void Attempt()
    {
        KeyValuePair<string, object>[] snapshot;
        long upTo;
        lock (_gate)
        {
            if (_unsaved.Count == 0)
            {
                Monitor.PulseAll(_gate);
                return;
            }
            snapshot = _unsaved.ToArray();
            upTo = _enqueued;
            _busy = true;
        }
        Exception? failure = null;
        try
        {
            _file.WriteAll(snapshot);
        }
        catch (Exception e)
        {
            // Anything else than a refusal of the file is a fault of ours: the values wait all the same.
            failure = Classify(e) is null ? new PreferenceWriteException(SaveProblem.NotWritable, e.Message, e) : e;
        }
        lock (_gate)
        {
            _busy = false;
            if (failure is null)
            {
                foreach (var (key, value) in snapshot)
                    if (_unsaved.TryGetValue(key, out var now) && Equals(now, value)) _unsaved.Remove(key);
                _written = upTo;
                if (SaveProblem != SaveProblem.None)
                    _log.Info($"Preferences: saving works again; {snapshot.Length} values stored.");
                SaveProblem = SaveProblem.None;
                // Writes made while this one ran go at once.
                if (_unsaved.Count > 0 && _writer is not null) _tryNow = true;
            }
            else
            {
                var problem = Classify(failure)!.Value;
                if (problem != SaveProblem)
                    _log.Warn($"Preferences: cannot save ({Describe(problem)}): {failure.Message.TrimEnd('.')}. The game goes on; {_unsaved.Count} values wait and are tried again every {RetrySeconds} s.");
                SaveProblem = problem;
                _retryAt = _now + RetrySeconds;
            }
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>Why a write failed, in a word; null for an exception that is not about the file.</summary>
    public static SaveProblem? Classify(Exception e) => e switch
    {
        PreferenceWriteException w => w.Problem,
        SqliteException s => (s.SqliteErrorCode & 0xFF) switch
        {
            13 => SaveProblem.DiskFull,           // SQLITE_FULL
            5 or 6 => SaveProblem.InUse,          // SQLITE_BUSY, SQLITE_LOCKED
            _ => SaveProblem.NotWritable,         // READONLY, IOERR, CANTOPEN, PERM, CORRUPT...
        },
        IOException io when io.HResult is 28 or 0x70 => SaveProblem.DiskFull, // ENOSPC
        IOException or UnauthorizedAccessException => SaveProblem.NotWritable,
        _ => null,
    };

    private static string Describe(SaveProblem p) => p switch
    {
        SaveProblem.DiskFull => "disk full",
        SaveProblem.InUse => "in use by another program",
        SaveProblem.NotWritable => "not writable",
        _ => "saved",
    };

    private void Report(string key, string line)
    {
        if (_reported.Add(key)) _log.Warn(line);
    }
}

/// <summary>The store's rule for raw values: strings and 32-bit integers are ours, anything else is not.</summary>
public static class PreferenceValues
{
    /// <summary>The value as the game reads it (a string or an int), or null when it is not one the store makes.</summary>
    public static object? Usable(object? raw) => raw switch
    {
        string s => s,
        int i => i,
        long n when n is >= int.MinValue and <= int.MaxValue => (int)n,
        _ => null,
    };

    /// <summary>A few words about a raw value, for the log (never the whole of a long value).</summary>
    public static string Describe(object? raw) => raw switch
    {
        long n => $"the integer {n}",
        double d => $"the real number {d.ToString(System.Globalization.CultureInfo.InvariantCulture)}",
        byte[] b => $"{b.Length} bytes",
        null or DBNull => "nothing",
        _ => $"a value of type {raw.GetType().Name}",
    };
}
