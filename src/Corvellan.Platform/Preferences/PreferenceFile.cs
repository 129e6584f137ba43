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
        try
        {
            var path = Path.Combine(directory, SqlitePreferences.FileName);
            if (!File.Exists(path)) return null;
            var builder = new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadOnly, Pooling = false };
            using var connection = new SqliteConnection(builder.ToString());
            connection.Open();
            using var command = connection.CreateCommand();
            command.CommandText = "SELECT value FROM preferences WHERE key = $key";
            command.Parameters.AddWithValue("$key", key);
            return command.ExecuteScalar() as string;
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException or ArgumentException)
        {
            return null;
        }
    }
}
