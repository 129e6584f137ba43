using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Corvellan.Platform;

/// <summary>
/// The preference store in one SQLite file: one row per key, holding either a string or a 32-bit
/// integer.
/// <list type="bullet">
/// <item>An absent key reads "" as a string and 0 as an integer.</item>
/// <item>A key keeps the type of its last write. Reading it as the other type gives what an absent key
/// gives ("" or 0) while <see cref="HasKey"/> stays true; the stored value is left as it is. A string
/// is never parsed as a number, nor a number formatted as a string.</item>
/// <item>Every write is its own committed transaction, synced to disk (write-ahead log with
/// synchronous=FULL) before the call returns. No key is ever deleted.</item>
/// <item>A batch (<see cref="Write"/>) is one transaction: after a crash the file holds all of it or none.</item>
/// <item>Several processes may share one file: each waits for the others' writes up to its busy
/// time-out (<see cref="DefaultBusyTimeout"/> unless told otherwise) and every read goes to the file,
/// so a value written by another process is seen. The game itself runs one copy per data directory.</item>
/// <item>A value that no write of ours makes (an integer beyond 32 bits, a real number, bytes) reads as
/// absent: <see cref="HasKey"/> is false and the reads give "" and 0.</item>
/// </list>
/// A write that fails (disk full, a lock held too long, an I/O error) throws <see cref="SqliteException"/>;
/// nothing reports it as done (<see cref="SavingPreferences"/> is what keeps the game going then). Calls
/// are serialised, so the store may be used from any thread.
/// <para>When it opens, the file is checked before anything else touches it: a file that is not a
/// database, fails its integrity check or holds another schema than ours is moved aside with its
/// companions (-wal, -shm, -journal) exactly as they were found, and a fresh store starts.</para>
/// </summary>
public sealed class SqlitePreferences : IPreferences, IPreferenceFile, IDisposable
{
    /// <summary>
    /// How long SQLite itself waits for a lock that another process holds on the file, on each of the
    /// client's tries (Microsoft.Data.Sqlite tries again for a second more before a call fails). The game
    /// writes on <see cref="SavingPreferences"/>' own thread, so this holds up no frame.
    /// </summary>
    public static readonly TimeSpan DefaultBusyTimeout = TimeSpan.FromMilliseconds(200);

    /// <summary>A file larger than this is not a store of ours (ours holds a few dozen short keys).</summary>
    public const long MaxFileBytes = 64L << 20;

    /// <summary>The store's file name inside the data directory.</summary>
    public const string FileName = "preferences.db";

    private const int SchemaVersion = 1;
    private const string CreateTable =
        "CREATE TABLE IF NOT EXISTS preferences (key TEXT NOT NULL PRIMARY KEY, value ANY NOT NULL) STRICT";
    private const int SqliteCorrupt = 11;
    private const int SqliteNotADatabase = 26;
    private static readonly string[] Companions = ["-wal", "-shm", "-journal"];

    private readonly object _gate = new();
    private readonly SqliteConnection _connection;
    private readonly SqliteCommand _select;
    private readonly SqliteCommand _upsert;
    private readonly SqliteParameter _selectKey;
    private readonly SqliteParameter _upsertKey;
    private readonly SqliteParameter _upsertValue;
    private readonly SqliteCommand _all;
    private bool _disposed;

    private SqlitePreferences(string filePath, SqliteConnection connection)
    {
        FilePath = filePath;
        _connection = connection;

        _select = connection.CreateCommand();
        _select.CommandText = "SELECT value FROM preferences WHERE key = $key";
        _selectKey = _select.Parameters.Add("$key", SqliteType.Text);

        _upsert = connection.CreateCommand();
        _upsert.CommandText =
            "INSERT INTO preferences (key, value) VALUES ($key, $value) " +
            "ON CONFLICT (key) DO UPDATE SET value = excluded.value";
        _upsertKey = _upsert.Parameters.Add("$key", SqliteType.Text);
        _upsertValue = _upsert.Parameters.Add("$value", SqliteType.Text);

        _all = connection.CreateCommand();
        _all.CommandText = "SELECT key, value FROM preferences";
    }

    /// <summary>The store's file.</summary>
    public string FilePath { get; }

    /// <summary>
    /// Opens (or creates) the store in <paramref name="directory"/>, creating the directory if needed.
    /// A file that is not a database, fails its integrity check or is not a store of ours is moved aside
    /// with its companions, renamed with a stamp from <paramref name="utcNow"/> (never deleted, never
    /// changed, never overwritten), the move is logged, and a fresh store is started.
    /// </summary>
    /// <exception cref="DataDirectoryException">The directory cannot be created or written.</exception>
    public static SqlitePreferences Open(string directory, ILog log, Func<DateTime> utcNow, TimeSpan? busyTimeout = null) =>
        Open(directory, log, utcNow, StoreJournal.WriteAheadLog, busyTimeout ?? DefaultBusyTimeout);

    internal static SqlitePreferences Open(string directory, ILog log, Func<DateTime> utcNow, StoreJournal journal) =>
        Open(directory, log, utcNow, journal, DefaultBusyTimeout);

    private static SqlitePreferences Open(string directory, ILog log, Func<DateTime> utcNow, StoreJournal journal, TimeSpan busyTimeout)
    {
        ArgumentNullException.ThrowIfNull(directory);
        ArgumentNullException.ThrowIfNull(log);
        ArgumentNullException.ThrowIfNull(utcNow);

        directory = Path.GetFullPath(directory);
        EnsureWritable(directory);
        var path = Path.Combine(directory, FileName);

        // Opening a file folds its write-ahead log in and may delete it: the file is judged on a copy of
        // it and its companions first, so a file that is not ours is moved aside as it was found.
        var trouble = CheckCopy(path, directory, busyTimeout);
        if (trouble is not null)
        {
            var movedTo = Quarantine(path, utcNow(), directory);
            log.Warn($"Preference store '{path}' is {trouble}; moved it to '{movedTo}' and started a fresh store.");
        }

        var connection = TryConnect(path, directory, journal, busyTimeout, out var damage);
        if (connection is null)
        {
            var movedTo = Quarantine(path, utcNow(), directory);
            log.Warn($"Preference store '{path}' is damaged ({damage}); moved it to '{movedTo}' and started a fresh store.");
            connection = TryConnect(path, directory, journal, busyTimeout, out damage)
                ?? throw new DataDirectoryException(directory, $"a fresh preference store there is damaged at once ({damage})");
        }
        return new SqlitePreferences(path, connection);
    }

    public bool HasKey(string key) => KindOf(key) != PreferenceKind.Absent;

    public PreferenceKind KindOf(string key) => PreferenceValues.Usable(Read(key)) switch
    {
        string => PreferenceKind.String,
        int => PreferenceKind.Integer,
        _ => PreferenceKind.Absent,
    };

    /// <summary>This store throws when a write fails, so it never holds an unsaved value.</summary>
    public SaveProblem SaveProblem => SaveProblem.None;

    public string GetString(string key) => Read(key) as string ?? "";

    public int GetInt(string key) => PreferenceValues.Usable(Read(key)) is int n ? n : 0;

    public void Write(PreferenceBatch batch)
    {
        ArgumentNullException.ThrowIfNull(batch);
        var values = new KeyValuePair<string, object>[batch.Count];
        for (var i = 0; i < values.Length; i++) values[i] = new(batch[i].Key, batch[i].Value);
        WriteAll(values);
    }

    /// <summary>Every key with its raw value as the file holds it.</summary>
    public IReadOnlyDictionary<string, object> ReadAll()
    {
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            var all = new Dictionary<string, object>(StringComparer.Ordinal);
            using var reader = _all.ExecuteReader();
            while (reader.Read()) all[reader.GetString(0)] = reader.GetValue(1);
            return all;
        }
    }

    /// <summary>Writes the values in one transaction, committed and synced before it returns.</summary>
    public void WriteAll(IReadOnlyCollection<KeyValuePair<string, object>> values)
    {
        ArgumentNullException.ThrowIfNull(values);
        if (values.Count == 0) return;
        if (values.Count == 1)
        {
            var (key, value) = values.First();
            WriteOne(key, value);
            return;
        }
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            using var transaction = _connection.BeginTransaction(deferred: false);
            _upsert.Transaction = transaction;
            try
            {
                foreach (var (key, value) in values) Upsert(key, value);
                transaction.Commit();
            }
            finally
            {
                _upsert.Transaction = null;
            }
        }
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        WriteOne(key, value);
    }

    public void SetInt(string key, int value) => WriteOne(key, value);

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed)
            {
                return;
            }
            _disposed = true;
            _select.Dispose();
            _upsert.Dispose();
            _all.Dispose();
            _connection.Dispose();
        }
    }

    private object? Read(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            _selectKey.Value = key;
            var value = _select.ExecuteScalar();
            return value is DBNull ? null : value;
        }
    }

    private void WriteOne(string key, object value)
    {
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            // Autocommit: the statement is its own transaction, committed and synced when it returns.
            Upsert(key, value);
        }
    }

    private void Upsert(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        (_upsertValue.SqliteType, _upsertValue.Value) = value switch
        {
            string s => (SqliteType.Text, (object)s),
            int n => (SqliteType.Integer, n),
            _ => throw new ArgumentException($"A preference is a string or a 32-bit integer, not {value?.GetType().Name ?? "null"}.", nameof(value)),
        };
        _upsertKey.Value = key;
        _upsert.ExecuteNonQuery();
    }

    private static void EnsureWritable(string directory)
    {
        try
        {
            Directory.CreateDirectory(directory);
            var probe = Path.Combine(directory, $".write-probe-{Guid.NewGuid():N}");
            using (var stream = new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose))
            {
                stream.WriteByte(0);
                stream.Flush(flushToDisk: true);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            throw new DataDirectoryException(directory, $"it cannot be created or written ({e.Message})", e);
        }
    }

    /// <summary>
    /// Connects, checks and prepares the file. Returns null with the reason when the file is damaged;
    /// a file that is merely busy or unreadable for other reasons is never taken for damaged.
    /// </summary>
    private static SqliteConnection? TryConnect(string path, string directory, StoreJournal journal, TimeSpan busyTimeout, out string damage)
    {
        damage = "";
        var connection = Connection(path, SqliteOpenMode.ReadWriteCreate, busyTimeout);
        try
        {
            connection.Open();
            Execute(connection, $"PRAGMA busy_timeout = {(int)busyTimeout.TotalMilliseconds}");

            var problems = IntegrityProblems(connection);
            if (problems is not null)
            {
                damage = "integrity check: " + problems;
                connection.Dispose();
                return null;
            }

            var mode = journal == StoreJournal.WriteAheadLog ? "wal" : "delete";
            Execute(connection, $"PRAGMA journal_mode = {mode}");
            Execute(connection, "PRAGMA synchronous = FULL");
            Execute(connection, CreateTable);
            if (Convert.ToInt32(Scalar(connection, "PRAGMA user_version"), CultureInfo.InvariantCulture) == 0)
            {
                Execute(connection, $"PRAGMA user_version = {SchemaVersion}");
            }
            return connection;
        }
        catch (SqliteException e) when (e.SqliteErrorCode is SqliteCorrupt or SqliteNotADatabase)
        {
            connection.Dispose();
            damage = e.Message;
            return null;
        }
        catch (SqliteException e) when (e.SqliteErrorCode is 8 or 14 or 3 or 10 or 13)
        {
            // SQLITE_READONLY, SQLITE_CANTOPEN, SQLITE_PERM, SQLITE_IOERR, SQLITE_FULL.
            connection.Dispose();
            throw new DataDirectoryException(directory, $"the preference store '{path}' cannot be opened for writing ({e.Message})", e);
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    private static string? IntegrityProblems(SqliteConnection connection)
    {
        using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA integrity_check";
        using var reader = command.ExecuteReader();
        var problems = new List<string>();
        while (reader.Read())
        {
            problems.Add(reader.GetString(0));
        }
        return problems is ["ok"] ? null : string.Join("; ", problems.Take(3));
    }

    private static SqliteConnection Connection(string path, SqliteOpenMode mode, TimeSpan busyTimeout) =>
        new(new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = mode,
            Pooling = false,
            DefaultTimeout = Math.Max(1, (int)Math.Ceiling(busyTimeout.TotalSeconds)),
        }.ToString());

    /// <summary>
    /// Judges the store on a private copy of it and its companions, leaving the files themselves as they
    /// are. Null when the store is usable (or there is none); else what is wrong with it, in words.
    /// </summary>
    private static string? CheckCopy(string path, string directory, TimeSpan busyTimeout)
    {
        if (!File.Exists(path))
        {
            // Companions without their database belong to nothing: a fresh store must not adopt them.
            return Companions.Any(c => File.Exists(path + c)) ? "missing, with companions left behind" : null;
        }
        var length = new FileInfo(path).Length;
        if (length > MaxFileBytes) return $"larger than {MaxFileBytes >> 20} MiB, not a store of ours";
        // SQLite takes a file shorter than its header for an empty database and writes over it.
        if (length > 0 && !HasDatabaseHeader(path)) return "damaged (not a database: no SQLite header)";
        var scratch = Path.Combine(Path.GetTempPath(), $"corvellan-check-{Guid.NewGuid():N}");
        try
        {
            Directory.CreateDirectory(scratch);
            var copy = Path.Combine(scratch, FileName);
            File.Copy(path, copy);
            foreach (var c in Companions)
                if (File.Exists(path + c)) File.Copy(path + c, copy + c);

            using var connection = Connection(copy, SqliteOpenMode.ReadWrite, busyTimeout);
            try
            {
                connection.Open();
                var problems = IntegrityProblems(connection);
                if (problems is not null) return $"damaged (integrity check: {problems})";
                return ForeignSchema(connection) is { } foreign ? $"not a store of ours ({foreign})" : null;
            }
            catch (SqliteException e) when (e.SqliteErrorCode is SqliteCorrupt or SqliteNotADatabase)
            {
                return $"damaged ({e.Message})";
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The copy could not be made (a full temporary disk, say): judge the file where it lies.
            return null;
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            try { Directory.Delete(scratch, recursive: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    private static bool HasDatabaseHeader(string path)
    {
        try
        {
            Span<byte> head = stackalloc byte[100];
            using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            return f.ReadAtLeast(head, head.Length, throwOnEndOfStream: false) == head.Length
                   && head[..16].SequenceEqual("SQLite format 3\0"u8);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return true; // unreadable is not damaged: the open says what is wrong
        }
    }

    /// <summary>
    /// What makes a database not ours, or null: ours holds nothing but the strict table "preferences"
    /// (key TEXT NOT NULL PRIMARY KEY, value ANY NOT NULL) and its key index, at user version 0 or 1.
    /// An empty database is ours (a store whose creation was cut short).
    /// </summary>
    private static string? ForeignSchema(SqliteConnection connection)
    {
        var version = Convert.ToInt64(Scalar(connection, "PRAGMA user_version"), CultureInfo.InvariantCulture);
        var objects = new List<(string Type, string Name)>();
        using (var command = connection.CreateCommand())
        {
            command.CommandText = "SELECT type, name FROM sqlite_schema ORDER BY name";
            using var reader = command.ExecuteReader();
            while (reader.Read()) objects.Add((reader.GetString(0), reader.GetString(1)));
        }
        if (objects.Count == 0) return version is 0 or SchemaVersion ? null : $"user version {version}";
        if (version is not (0 or SchemaVersion)) return $"user version {version}";
        var others = objects.Where(o => o is not ("table", "preferences") and not ("index", "sqlite_autoindex_preferences_1")).ToList();
        if (others.Count > 0) return $"it holds {others[0].Type} \"{others[0].Name}\"" + (others.Count > 1 ? $" and {others.Count - 1} more" : "");
        if (!objects.Contains(("table", "preferences"))) return "no table \"preferences\"";

        var columns = new List<string>();
        using (var command = connection.CreateCommand())
        {
            command.CommandText = "SELECT name, type, \"notnull\", pk FROM pragma_table_info('preferences') ORDER BY cid";
            using var reader = command.ExecuteReader();
            while (reader.Read())
                columns.Add($"{reader.GetString(0)} {reader.GetString(1)}{(reader.GetInt64(2) != 0 ? " NOT NULL" : "")}{(reader.GetInt64(3) != 0 ? " PRIMARY KEY" : "")}");
        }
        string[] ours = ["key TEXT NOT NULL PRIMARY KEY", "value ANY NOT NULL"];
        if (!columns.SequenceEqual(ours, StringComparer.OrdinalIgnoreCase)) return $"columns ({string.Join(", ", columns)})";
        var strict = Convert.ToInt64(Scalar(connection, "SELECT strict FROM pragma_table_list('preferences')"), CultureInfo.InvariantCulture);
        return strict == 1 ? null : "the table is not strict";
    }

    /// <summary>Moves the store and its companions aside, as they are, under one unused stamped name.</summary>
    private static string Quarantine(string path, DateTime now, string directory)
    {
        var stamp = now.ToUniversalTime().ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        string[] companions = ["", .. Companions];
        var target = $"{path}.damaged-{stamp}";
        for (var n = 2; companions.Any(c => File.Exists(target + c)); n++)
        {
            target = $"{path}.damaged-{stamp}-{n}";
        }
        // A rename keeps the bytes and the file itself; nothing is copied, nothing is opened.
        try
        {
            foreach (var companion in companions)
            {
                if (File.Exists(path + companion))
                {
                    File.Move(path + companion, target + companion, overwrite: false);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new DataDirectoryException(directory, $"the damaged preference store '{path}' cannot be moved aside ({e.Message})", e);
        }
        return target;
    }

    private static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    private static object? Scalar(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }
}

/// <summary>How the store keeps its commits durable.</summary>
internal enum StoreJournal
{
    /// <summary>Write-ahead log, synced on every commit.</summary>
    WriteAheadLog,
    /// <summary>Rollback journal, synced on every commit.</summary>
    Rollback,
}
