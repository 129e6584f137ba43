/*
 * Runs SavingPreferences, and in one test the SqlitePreferences under it, on a real file, and
 * checks what reached that file by reopening it or through a second, raw SQLite connection. That
 * side connection plays another program: it plants a trigger, holds a lock, or inserts values of
 * kinds the store does not write. Saving goes through a writer that may still be at work when a
 * call returns, so the lock test calls WaitForWriter before it looks at SaveProblem and
 * UnsavedCount. xUnit makes a new instance for each test case, so directory and log are not
 * shared.
 */
using Microsoft.Data.Sqlite;

namespace Corvellan.Platform.Tests;

/// <summary>The game's store on a real file: batches whole or not at all, refused writes survived, foreign values read as absent.</summary>
public sealed class SavingPreferencesTests : IDisposable
{
    private readonly TempDir _dir = new();
    private readonly MemoryLog _log = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// The inner store gets a log of its own, which keeps its lines out of the counts taken on
    /// _log.
    /// </summary>
    private SqlitePreferences OpenFile() => SqlitePreferences.Open(_dir.Path, new MemoryLog(), () => DateTime.UnixEpoch);

    private SqliteConnection Side()
    {
        // Without pooling the file handle is closed together with the connection, so no lock
        // outlives it. The time-out limits the wait for a lock to about a second.
        var c = new SqliteConnection($"Data Source={_dir[SqlitePreferences.FileName]};Pooling=False;Default Timeout=1");
        c.Open();
        return c;
    }

    private static void Exec(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    [Theory]
    [MemberData(nameof(SqlitePreferencesTests.Rules), MemberType = typeof(SqlitePreferencesTests))]
    public void The_store_rules_hold_through_the_saving_store(string name, Action<IPreferences> writes, string key, bool has, string text, int number)
    {
        using (var store = new SavingPreferences(OpenFile(), _log))
        {
            writes(store);
            // The tuples are compared inside Assert.True so that the name of the case becomes the
            // failure message.
            Assert.True((has, text, number) == (store.HasKey(key), store.GetString(key), store.GetInt(key)), name);
        }
        // The first store is disposed by now, so these answers come from the file and not from its
        // memory.
        using var reopened = new SavingPreferences(OpenFile(), _log);
        Assert.True((has, text, number) == (reopened.HasKey(key), reopened.GetString(key), reopened.GetInt(key)), name);
    }

    [Fact]
    public void A_batch_is_one_transaction_whole_or_not_at_all()
    {
        using var store = OpenFile();
        store.SetInt("Player1Balance", 5);
        using (var side = Side())
            Exec(side, "CREATE TRIGGER refuse BEFORE INSERT ON preferences WHEN NEW.key = 'TotalFish' BEGIN SELECT RAISE(ABORT, 'refused'); END");

        // The refused key stands between two others. A balance still at 5 shows that the first
        // write did not stay, and the absent Player2Balance that nothing after the refusal was
        // stored either.
        var settlement = new PreferenceBatch().SetInt("Player1Balance", 15).SetInt("TotalFish", 2).SetInt("Player2Balance", -10);
        Assert.Throws<SqliteException>(() => store.Write(settlement));
        Assert.Equal((5, false, false), (store.GetInt("Player1Balance"), store.HasKey("TotalFish"), store.HasKey("Player2Balance")));

        using (var side = Side()) Exec(side, "DROP TRIGGER refuse");
        store.Write(settlement);
        Assert.Equal((15, 2, -10), (store.GetInt("Player1Balance"), store.GetInt("TotalFish"), store.GetInt("Player2Balance")));
    }

    [Fact]
    public void A_write_a_lock_refuses_is_kept_in_memory_and_stored_once_the_lock_is_gone()
    {
        using var store = new SavingPreferences(OpenFile(), _log);
        store.SetInt("GoldenBeans", 10);
        using var side = Side();
        Exec(side, "BEGIN EXCLUSIVE");

        // The game goes on after a short wait, with the values in memory; the writer finds the lock.
        store.Write(new PreferenceBatch().SetInt("GoldenBeans", 9).SetInt("Player1Balance", 30));
        Assert.Equal((9, 30), (store.GetInt("GoldenBeans"), store.GetInt("Player1Balance")));
        // The writer must have finished its try, or SaveProblem could still say None.
        Assert.True(store.WaitForWriter(TimeSpan.FromSeconds(10)));
        Assert.Equal((SaveProblem.InUse, 2), (store.SaveProblem, store.UnsavedCount));

        store.SetInt("GoldenBeans", 8); // while it fails: kept with the rest, the file not tried
        Exec(side, "COMMIT");
        // The lock is already gone here, so a count still at 2 shows that the retry time holds the
        // save back, not the file.
        store.OnFrame(SavingPreferences.RetrySeconds - 0.1); // its time has not come
        Assert.True(store.WaitForWriter(TimeSpan.FromSeconds(10)));
        // The count is of keys, not of writes: 8 took the place of 9 for GoldenBeans, which leaves
        // that key and Player1Balance.
        Assert.Equal((SaveProblem.InUse, 2), (store.SaveProblem, store.UnsavedCount));

        store.OnFrame(SavingPreferences.RetrySeconds + 0.1);
        Assert.True(store.WaitForWriter(TimeSpan.FromSeconds(10)));

        Assert.Equal((SaveProblem.None, 0), (store.SaveProblem, store.UnsavedCount));
        using var check = side.CreateCommand();
        // Read through the side connection, so the answer is what the file holds. The inner SELECT
        // puts the rows in key order before they are joined.
        check.CommandText = "SELECT group_concat(key || '=' || value, ' ') FROM (SELECT * FROM preferences ORDER BY key)";
        Assert.Equal("GoldenBeans=8 Player1Balance=30", check.ExecuteScalar());
        Assert.Single(_log.Lines, l => l.StartsWith("WARN Preferences: cannot save (in use by another program)", StringComparison.Ordinal));
        Assert.Single(_log.Lines, l => l.StartsWith("INFO Preferences: saving works again", StringComparison.Ordinal));
    }

    [Fact]
    public void Values_no_write_of_ours_makes_read_as_absent_and_are_logged_once_per_key()
    {
        // Opening and closing the store once creates the table that the inserts below need.
        using (OpenFile()) { }
        using (var side = Side())
        {
            Exec(side, "INSERT INTO preferences VALUES ('Player1Balance', 1099511627776), ('GoldenBeans', 'many'), " +
                       "('TotalFish', 2.5), ('Theme', x'00ff'), ('Player2Balance', -7)");
        }
        using var store = new SavingPreferences(OpenFile(), _log);
        // The second round repeats every read, so the count of 4 lines afterwards proves one line
        // per foreign key. The ordinary -7 adds none.
        for (var i = 0; i < 2; i++)
        {
            Assert.Equal((false, 0), (store.HasKey("Player1Balance"), store.GetInt("Player1Balance")));
            Assert.Equal((false, 0), (store.HasKey("TotalFish"), store.GetInt("TotalFish")));
            Assert.Equal((false, ""), (store.HasKey("Theme"), store.GetString("Theme")));
            // A string is a legitimate kind, so the key keeps it and only the read as a number
            // falls back to 0.
            Assert.Equal((PreferenceKind.String, 0), (store.KindOf("GoldenBeans"), store.GetInt("GoldenBeans")));
            Assert.Equal(-7, store.GetInt("Player2Balance"));
        }
        Assert.Equal(4, _log.Lines.Count);
        foreach (var key in new[] { "Player1Balance\" holds the integer 1099511627776", "TotalFish\" holds the real number 2.5", "Theme\" holds 2 bytes", "GoldenBeans\" holds a string where a whole number" })
            Assert.Single(_log.Lines, l => l.Contains(key, StringComparison.Ordinal));
        // A write of ours replaces the foreign value.
        store.SetInt("Player1Balance", 3);
        using var reopened = OpenFile();
        Assert.Equal(3, reopened.GetInt("Player1Balance"));
    }
}
