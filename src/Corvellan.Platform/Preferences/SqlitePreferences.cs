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
/// <item>Several processes may share one file: each waits for the others' writes (busy timeout)
/// and every read goes to the file, so a value written by another copy of the game is seen.</item>
/// </list>
/// A write that fails (disk full, I/O error) throws <see cref="SqliteException"/>; nothing reports it
/// as done. Calls are serialised, so the store may be used from any thread.
/// </summary>
public sealed class SqlitePreferences : IPreferences, IDisposable
{
    /// <summary>The store's file name inside the data directory.</summary>
    public const string FileName = "preferences.db";

    private const int SchemaVersion = 1;
    private const int BusyTimeoutSeconds = 30;
    private const int SqliteCorrupt = 11;
    private const int SqliteNotADatabase = 26;

    private readonly object _gate = new();
    private readonly SqliteConnection _connection;
    private readonly SqliteCommand _select;
    private readonly SqliteCommand _upsert;
    private readonly SqliteParameter _selectKey;
    private readonly SqliteParameter _upsertKey;
    private readonly SqliteParameter _upsertValue;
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
    }

    /// <summary>The store's file.</summary>
    public string FilePath { get; }

    /// <summary>
    /// Opens (or creates) the store in <paramref name="directory"/>, creating the directory if needed.
    /// A file that is not a database or fails its integrity check is moved aside, renamed with a stamp
    /// from <paramref name="utcNow"/> (never deleted, never overwritten), the move is logged, and a
    /// fresh store is started.
    /// </summary>
    /// <exception cref="DataDirectoryException">The directory cannot be created or written.</exception>
    public static SqlitePreferences Open(string directory, ILog log, Func<DateTime> utcNow) =>
        Open(directory, log, utcNow, StoreJournal.WriteAheadLog);

    internal static SqlitePreferences Open(string directory, ILog log, Func<DateTime> utcNow, StoreJournal journal)
    {
        ArgumentNullException.ThrowIfNull(directory);
        ArgumentNullException.ThrowIfNull(log);
        ArgumentNullException.ThrowIfNull(utcNow);

        directory = Path.GetFullPath(directory);
        EnsureWritable(directory);
        var path = Path.Combine(directory, FileName);

        var connection = TryConnect(path, directory, journal, out var damage);
        if (connection is null)
        {
            var movedTo = Quarantine(path, utcNow(), directory);
            log.Warn($"Preference store '{path}' is damaged ({damage}); moved it to '{movedTo}' and started a fresh store.");
            connection = TryConnect(path, directory, journal, out damage)
                ?? throw new DataDirectoryException(directory, $"a fresh preference store there is damaged at once ({damage})");
        }
        return new SqlitePreferences(path, connection);
    }

    public bool HasKey(string key) => Read(key) is not null;

    public string GetString(string key) => Read(key) as string ?? "";

    public int GetInt(string key) =>
        Read(key) is long n && n is >= int.MinValue and <= int.MaxValue ? (int)n : 0;

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Write(key, value, SqliteType.Text);
    }

    public void SetInt(string key, int value) => Write(key, value, SqliteType.Integer);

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

    private void Write(string key, object value, SqliteType type)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            _upsertKey.Value = key;
            _upsertValue.SqliteType = type;
            _upsertValue.Value = value;
            // Autocommit: the statement is its own transaction, committed and synced when it returns.
            _upsert.ExecuteNonQuery();
        }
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
    private static SqliteConnection? TryConnect(string path, string directory, StoreJournal journal, out string damage)
    {
        damage = "";
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
            DefaultTimeout = BusyTimeoutSeconds,
        }.ToString());
        try
        {
            connection.Open();
            Execute(connection, $"PRAGMA busy_timeout = {BusyTimeoutSeconds * 1000}");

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
            Execute(connection,
                "CREATE TABLE IF NOT EXISTS preferences (key TEXT NOT NULL PRIMARY KEY, value ANY NOT NULL) STRICT");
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

    /// <summary>Moves the damaged file and its companions aside under one unused stamped name.</summary>
    private static string Quarantine(string path, DateTime now, string directory)
    {
        var stamp = now.ToUniversalTime().ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        string[] companions = ["", "-wal", "-shm", "-journal"];
        var target = $"{path}.damaged-{stamp}";
        for (var n = 2; companions.Any(c => File.Exists(target + c)); n++)
        {
            target = $"{path}.damaged-{stamp}-{n}";
        }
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
