using Microsoft.Data.Sqlite;

namespace Corvellan.Platform;

/// <summary>Reads a value from a preference store that cannot be opened for play, touching nothing.</summary>
public static class PreferenceFile
{
    /// <summary>
    /// The string stored under <paramref name="key"/> in the store of <paramref name="directory"/>, read
    /// without writing or creating anything; null when there is no such store, no such string, or the
    /// file cannot be read.
    /// </summary>
    public static string? TryReadString(string directory, string key)
    {
        string path;
        try
        {
            path = Path.GetFullPath(Path.Combine(directory, SqlitePreferences.FileName));
            if (!File.Exists(path)) return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return null;
        }
        // A store in write-ahead-log mode cannot be opened read-only where its folder cannot be
        // written (a read-only medium); there it is read as an unchanging file.
        return Read(path, key) ?? Read(new Uri(path).AbsoluteUri + "?immutable=1", key);
    }

    private static string? Read(string dataSource, string key)
    {
        try
        {
            var builder = new SqliteConnectionStringBuilder { DataSource = dataSource, Mode = SqliteOpenMode.ReadOnly, Pooling = false };
            using var connection = new SqliteConnection(builder.ToString());
            connection.Open();
            using var command = connection.CreateCommand();
            command.CommandText = "SELECT value FROM preferences WHERE key = $key";
            command.Parameters.AddWithValue("$key", key);
            return command.ExecuteScalar() as string;
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException or ArgumentException or InvalidOperationException)
        {
            return null;
        }
    }
}
