/*
 * Checks SqlitePreferences by itself on a real file: what typed reads answer, how keys lie in the
 * table, two stores writing to one file, and what a new store leaves on disk. The Rules table
 * states the contract for reads, and SavingPreferencesTests runs the same rows, so a change to a
 * row binds both stores. Except where two stores share the file on purpose, a store is closed
 * before the file is opened again or inspected.
 */
using Microsoft.Data.Sqlite;

namespace Corvellan.Platform.Tests;

public sealed class SqlitePreferencesTests : IDisposable
{
    private static readonly DateTime Noon = new(2025, 3, 4, 12, 0, 0, DateTimeKind.Utc);
    private readonly TempDir _dir = new();
    private readonly MemoryLog _log = new();

    public void Dispose() => _dir.Dispose();

    private SqlitePreferences Open() => SqlitePreferences.Open(_dir.Path, _log, () => Noon);

    // Two writers on one file here: each waits for the other as long as it takes.
    private SqlitePreferences OpenShared() => SqlitePreferences.Open(_dir.Path, _log, () => Noon, TimeSpan.FromSeconds(30));

    /// <summary>
    /// Each row runs its writes on an empty store and states what three reads of one key then
    /// answer. A read of the other type gives its default and does not convert: after
    /// SetString("k", "42") the key is present, GetString answers "42" and GetInt answers 0. An
    /// empty string still counts as present, so HasKey is what tells it from an absent key.
    /// </summary>
    public static TheoryData<string, Action<IPreferences>, string, bool, string, int> Rules => new()
    {
        // case, writes, key read, HasKey, GetString, GetInt
        { "absent key", _ => { }, "GoldenBeans", false, "", 0 },
        { "string", p => p.SetString("Theme", "Black"), "Theme", true, "Black", 0 },
        { "int", p => p.SetInt("GoldenBeans", 10), "GoldenBeans", true, "", 10 },
        { "negative int", p => p.SetInt("Player2Balance", -35), "Player2Balance", true, "", -35 },
        { "int extremes", p => { p.SetInt("a", int.MinValue); p.SetInt("b", int.MaxValue); }, "a", true, "", int.MinValue },
        { "empty string is present", p => p.SetString("GoTo", ""), "GoTo", true, "", 0 },
        { "overwrite", p => { p.SetString("Theme", "Black"); p.SetString("Theme", "Red"); }, "Theme", true, "Red", 0 },
        { "int then string", p => { p.SetInt("k", 7); p.SetString("k", "seven"); }, "k", true, "seven", 0 },
        { "string then int", p => { p.SetString("k", "7"); p.SetInt("k", 8); }, "k", true, "", 8 },
        { "a numeric string is not an int", p => p.SetString("k", "42"), "k", true, "42", 0 },
        { "unicode key and value", p => p.SetString("語言_ServerMessage", "歡迎 🎲 ¡hola!"), "語言_ServerMessage", true, "歡迎 🎲 ¡hola!", 0 },
        { "keys are case-sensitive", p => p.SetString("language", "En"), "Language", false, "", 0 },
        { "booleans are kept as written", p => p.SetString("IsSoundEffect", "true"), "IsSoundEffect", true, "true", 0 },
        { "quotes stay data", p => p.SetString("x'); DROP TABLE preferences; --", "'\""), "x'); DROP TABLE preferences; --", true, "'\"", 0 },
        { "long value", p => p.SetString("long", new string('q', 100_000)), "long", true, new string('q', 100_000), 0 },
    };

    [Theory]
    [MemberData(nameof(Rules))]
    public void ReadsFollowTheStoreRulesBeforeAndAfterReopening(string name, Action<IPreferences> writes, string key, bool has, string text, int number)
    {
        using (var store = Open())
        {
            writes(store);
            Assert.Equal((has, text, number), (store.HasKey(key), store.GetString(key), store.GetInt(key)));
        }
        // The first store is closed, so the same answers must now come from the file.
        using (var reopened = Open())
        {
            Assert.True((has, text, number) == (reopened.HasKey(key), reopened.GetString(key), reopened.GetInt(key)), name);
        }
    }

    [Fact]
    public void EveryKeyIsOneRowOfItsLastType()
    {
        using (var store = Open())
        {
            store.SetInt("Player1Balance", 5);
            store.SetInt("Player1Balance", -5);
            store.SetString("Theme", "Blue");
            store.SetInt("Theme", 3);
        }
        // A raw connection shows the rows themselves, which the typed reads of the store would
        // hide.
        using var connection = new SqliteConnection($"Data Source={_dir[SqlitePreferences.FileName]};Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        // SQLite keeps a type with each value, and typeof reports it, so a type left over from an
        // earlier write would show here.
        command.CommandText = "SELECT key, typeof(value), value FROM preferences ORDER BY key";
        using var reader = command.ExecuteReader();
        var rows = new List<string>();
        while (reader.Read())
        {
            rows.Add($"{reader.GetString(0)} {reader.GetString(1)} {reader.GetValue(2)}");
        }
        // Four writes leave two rows: -5 replaced 5, and the integer 3 replaced the string Blue
        // together with its type.
        Assert.Equal(["Player1Balance integer -5", "Theme integer 3"], rows);
    }

    [Fact]
    public async Task TwoStoresOnOneFileWriteAtOnceAndSeeEachOther()
    {
        using var first = OpenShared();
        using var second = OpenShared();
        const int writes = 300;
        // Select is lazy; ToArray runs it at once, so both tasks are started before either is
        // awaited.
        var writers = new[] { first, second }.Select((store, n) => Task.Run(() =>
        {
            for (var i = 0; i < writes; i++)
            {
                // Keys of its own, w0-0 to w0-299 and w1-0 to w1-299, show whether a writer lost a
                // write, while the shared key makes both change the same row.
                store.SetInt($"w{n}-{i}", i);
                store.SetInt("shared", i);
            }
        })).ToArray();
        // A write that failed in either task is thrown again here and fails the test.
        await Task.WhenAll(writers);

        foreach (var reader in new[] { first, second })
        {
            for (var n = 0; n < 2; n++)
            {
                // Each store reads both sets of keys, so it must also see what the other one
                // wrote.
                Assert.All(Enumerable.Range(0, writes), i => Assert.Equal(i, reader.GetInt($"w{n}-{i}")));
            }
            // Both writers end with 299 on this key, so the result is the same whichever of them
            // finishes last.
            Assert.Equal(writes - 1, reader.GetInt("shared"));
        }
    }

    [Fact]
    public void AFreshStoreLogsNothingAndCreatesItsDirectory()
    {
        // None of the three levels exists yet, so Open has to create the parents as well.
        var nested = _dir["a/b/corvellan"];
        using (var store = SqlitePreferences.Open(nested, _log, () => Noon))
        {
            store.SetString("Language", "En");
        }
        // The write probe is gone and the log was checkpointed into the one file on close.
        Assert.Equal([SqlitePreferences.FileName], Directory.GetFiles(nested).Select(Path.GetFileName));
        Assert.Empty(_log.Lines);
    }
}
