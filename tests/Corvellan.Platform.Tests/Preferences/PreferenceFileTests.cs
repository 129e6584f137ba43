/*
 * Checks that PreferenceFile.TryReadString answers a stored string straight from a data directory,
 * and that it answers null, creating and changing nothing, when the key, the store or a readable
 * database is not there.
 */
using Corvellan.Platform;

namespace Corvellan.Platform.Tests.Preferences;

public class PreferenceFileTests
{
    private static string TempDir()
    {
        var d = Path.Combine(Path.GetTempPath(), "corvellan-preffile-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(d);
        return d;
    }

    [Fact]
    public void A_stored_string_is_read_and_nothing_is_made_where_there_is_no_store()
    {
        var dir = TempDir();
        using (var store = SqlitePreferences.Open(dir, new MemoryLog(), () => DateTime.UtcNow))
        {
            store.SetString("Language", "Tw");
            store.SetInt("GoldenBeans", 4);
        }
        Assert.Equal("Tw", PreferenceFile.TryReadString(dir, "Language"));
        Assert.Null(PreferenceFile.TryReadString(dir, "GoldenBeans")); // an integer is no string
        Assert.Null(PreferenceFile.TryReadString(dir, "Theme"));

        // The path is named but not created by the test, so the existence check below would catch
        // a reader that makes its own directory.
        var empty = Path.Combine(TempDir(), "none");
        Assert.Null(PreferenceFile.TryReadString(empty, "Language"));
        Assert.False(Directory.Exists(empty));

        var junk = TempDir();
        File.WriteAllText(Path.Combine(junk, SqlitePreferences.FileName), "not a database");
        Assert.Null(PreferenceFile.TryReadString(junk, "Language"));
        Assert.Equal("not a database", File.ReadAllText(Path.Combine(junk, SqlitePreferences.FileName)));
        // A single file means the failed read left no journal and no moved copy beside the junk.
        Assert.Single(Directory.GetFiles(junk));
    }
}
