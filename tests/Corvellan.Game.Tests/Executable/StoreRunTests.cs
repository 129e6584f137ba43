using System.Diagnostics;
using Microsoft.Data.Sqlite;

namespace Corvellan.Game.Tests.Executable;

/// <summary>The real executable against stores that are not ours, a second copy, and bad input.</summary>
public class StoreRunTests
{
    private static string TempDir()
    {
        var d = Path.Combine(Path.GetTempPath(), "corvellan-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(d);
        return d;
    }

    private const string Ours = "CREATE TABLE preferences (key TEXT NOT NULL PRIMARY KEY, value ANY NOT NULL) STRICT; PRAGMA user_version = 1;";

    /// <summary>
    /// A store made by <paramref name="sql"/> in write-ahead-log mode, copied with its -wal and -shm while
    /// its connection is still open (as a copy that was killed leaves them): the log holds the last rows.
    /// </summary>
    private static void PlaceLiveStore(string dataDir, string sql, string rows)
    {
        var source = TempDir();
        var path = Path.Combine(source, "preferences.db");
        using (var c = new SqliteConnection($"Data Source={path};Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "PRAGMA journal_mode = wal; PRAGMA wal_autocheckpoint = 0; " + sql;
            cmd.ExecuteNonQuery();
            cmd.CommandText = rows;
            cmd.ExecuteNonQuery();
            Directory.CreateDirectory(dataDir);
            foreach (var suffix in new[] { "", "-wal", "-shm" })
                File.Copy(path + suffix, Path.Combine(dataDir, "preferences.db" + suffix));
        }
        Directory.Delete(source, true);
    }

    private static Dictionary<string, byte[]> StoreFiles(string dataDir) =>
        Directory.GetFiles(dataDir, "preferences.db*").ToDictionary(f => Path.GetFileName(f)!, File.ReadAllBytes);

    private static string Log(string dataDir) => File.ReadAllText(Path.Combine(dataDir, "state", "corvellan", "corvellan.log"));

    public static TheoryData<string, string, string, string> StoresNotOurs => new()
    {
        // name, schema, a row, what the log says
        { "other columns", "CREATE TABLE preferences (key TEXT PRIMARY KEY, value TEXT, changed INTEGER);",
            "INSERT INTO preferences VALUES ('GoldenBeans', '5', 1)", "not a store of ours (columns" },
        { "a view named like our table", "CREATE TABLE kv (k TEXT, v TEXT); CREATE VIEW preferences AS SELECT k AS key, v AS value FROM kv;",
            "INSERT INTO kv VALUES ('GoldenBeans', 5)", "not a store of ours (it holds table \"kv\"" },
        { "no primary key", "CREATE TABLE preferences (key TEXT NOT NULL, value ANY NOT NULL) STRICT;",
            "INSERT INTO preferences VALUES ('GoldenBeans', 5)", "not a store of ours (columns" },
        { "another table beside ours", Ours + "CREATE TABLE scores (n INTEGER);",
            "INSERT INTO preferences VALUES ('GoldenBeans', 5)", "not a store of ours (it holds table \"scores\"" },
        { "another user version", Ours + "PRAGMA user_version = 42;",
            "INSERT INTO preferences VALUES ('GoldenBeans', 5)", "not a store of ours (user version 42)" },
        { "a table that is not strict", "CREATE TABLE preferences (key TEXT NOT NULL PRIMARY KEY, value ANY NOT NULL);",
            "INSERT INTO preferences VALUES ('GoldenBeans', 5)", "not a store of ours (the table is not strict)" },
        { "a damaged file with its companions", Ours,
            "INSERT INTO preferences VALUES ('GoldenBeans', 5)", "is damaged" },
    };

    [Theory]
    [MemberData(nameof(StoresNotOurs))]
    public void A_store_that_is_not_ours_is_moved_aside_with_its_companions_as_found_and_a_fresh_one_starts(
        string name, string schema, string row, string logged)
    {
        var dir = TempDir();
        var data = Path.Combine(dir, "data");
        PlaceLiveStore(data, schema, row);
        if (name.StartsWith("a damaged", StringComparison.Ordinal))
            File.WriteAllText(Path.Combine(data, "preferences.db"), "these bytes are no database at all, whatever the log beside them says\n");
        var found = StoreFiles(data);
        Assert.Equal(3, found.Count);

        var (code, _, err) = HeadlessRunTests.Run(data, "--headless", "--offline", "--size", "540x1080", "--script", Script(dir, "wait 0.5\n"));

        Assert.True(code == 0, $"{name}: exit {code}: {err}");
        var moved = Directory.GetFiles(data, "preferences.db.damaged-*");
        Assert.Equal(3, moved.Length);
        var main = moved.Single(m => !m.EndsWith("-wal", StringComparison.Ordinal) && !m.EndsWith("-shm", StringComparison.Ordinal));
        foreach (var suffix in new[] { "", "-wal", "-shm" })
            Assert.Equal(found["preferences.db" + suffix], File.ReadAllBytes(main + suffix));
        var log = Log(data);
        Assert.Contains(logged, log);
        Assert.DoesNotContain("   at ", log);
        using var c = new SqliteConnection($"Data Source={Path.Combine(data, "preferences.db")};Mode=ReadOnly;Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT value FROM preferences WHERE key = 'backgroundMusic'";
        Assert.Equal("1", cmd.ExecuteScalar());
        cmd.CommandText = "SELECT count(*) FROM preferences WHERE key = 'GoldenBeans' AND value = 5";
        Assert.Equal(0L, cmd.ExecuteScalar());
    }

    [Fact]
    public void A_store_of_ours_with_a_live_write_ahead_log_is_kept_with_what_the_log_holds()
    {
        var dir = TempDir();
        var data = Path.Combine(dir, "data");
        PlaceLiveStore(data, Ours, "INSERT INTO preferences VALUES ('GoldenBeans', 77), ('Player2Balance', -40)");

        var (code, _, err) = HeadlessRunTests.Run(data, "--headless", "--offline", "--size", "540x1080", "--script", Script(dir, "wait 0.5\n"));

        Assert.True(code == 0, err);
        Assert.Empty(Directory.GetFiles(data, "*damaged*"));
        using var c = new SqliteConnection($"Data Source={Path.Combine(data, "preferences.db")};Mode=ReadOnly;Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT value FROM preferences WHERE key = 'GoldenBeans'";
        Assert.Equal(77L, cmd.ExecuteScalar());
        cmd.CommandText = "SELECT value FROM preferences WHERE key = 'Player2Balance'";
        Assert.Equal(-40L, cmd.ExecuteScalar());
    }

    private static string Script(string dir, string text)
    {
        var path = Path.Combine(dir, "script-" + Guid.NewGuid().ToString("N")[..8] + ".txt");
        File.WriteAllText(path, text);
        return path;
    }

    [Fact]
    public void A_second_copy_on_one_data_directory_says_so_and_exits_2_and_a_killed_copy_lets_the_next_one_in()
    {
        var dir = TempDir();
        var data = Path.Combine(dir, "data");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { HeadlessRunTests.ExecutablePath(), "--data-dir", data, "--headless", "--verbose", "--offline", "--script", Script(dir, "wait 3600\n") })
            psi.ArgumentList.Add(a);
        psi.Environment["XDG_STATE_HOME"] = Path.Combine(data, "state");
        using var first = Process.Start(psi)!;
        try
        {
            _ = first.StandardError.ReadToEndAsync();
            while (first.StandardOutput.ReadLine() is { } line && !line.Contains("Corvellan starting")) { }
            Assert.False(first.HasExited);

            var (code, _, err) = HeadlessRunTests.Run(data, "--headless", "--offline", "--script", Script(dir, "wait 0.1\n"));
            Assert.Equal(2, code);
            Assert.Contains("already running", err);
            Assert.Contains(data, err);
            Assert.Contains("--data-dir", err);
        }
        finally
        {
            first.Kill(); // SIGKILL: the lock goes with the process
            first.WaitForExit();
        }
        var (after, _, afterErr) = HeadlessRunTests.Run(data, "--headless", "--offline", "--script", Script(dir, "wait 0.1\n"));
        Assert.True(after == 0, afterErr);
    }

    [Fact]
    public async Task A_lock_held_by_another_program_while_rounds_are_played_holds_up_no_round_and_every_value_is_stored_after_it()
    {
        var dir = TempDir();
        var data = Path.Combine(dir, "data");
        using (var seed = Corvellan.Platform.SqlitePreferences.Open(data, new Corvellan.Platform.MemoryLog(), () => DateTime.UtcNow))
            seed.SetInt("GoldenBeans", 50);
        // The other program holds the store from before the start: the game's first writes (the option
        // defaults) find it, and the player is told while the table waits (the script closes the alert
        // after a while of game time), then three rounds are played with the lock still held.
        using var other = new SqliteConnection($"Data Source={Path.Combine(data, "preferences.db")};Pooling=False");
        other.Open();
        using (var take = other.CreateCommand())
        {
            take.CommandText = "BEGIN EXCLUSIVE";
            take.ExecuteNonQuery();
        }
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { HeadlessRunTests.ExecutablePath(), "--data-dir", data, "--headless", "--verbose", "--offline", "--size", "540x1080",
                     "--scene", Corvellan.Game.Scenes.GameScene.Name, "--script", Script(dir, "wait 900\n" + CrashTests.RoundsScript(3) + "wait 900\n") })
            psi.ArgumentList.Add(a);
        psi.Environment["XDG_STATE_HOME"] = Path.Combine(data, "state");
        using var game = Process.Start(psi)!;
        var err = game.StandardError.ReadToEndAsync();
        var beans = 0;
        while (beans < 3 && game.StandardOutput.ReadLine() is { } line)
            if (line.Contains("金豆")) beans++;
        Assert.Equal(3, beans);
        Thread.Sleep(300);
        using (var release = other.CreateCommand())
        {
            release.CommandText = "COMMIT";
            release.ExecuteNonQuery();
        }
        _ = game.StandardOutput.ReadToEndAsync();
        Assert.True(game.WaitForExit(120_000), "the run did not end");
        Assert.True(game.ExitCode == 0, await err);

        var log = Log(data);
        Assert.Contains("cannot save (in use by another program)", log);
        Assert.Contains("saving works again", log);
        using var c = new SqliteConnection($"Data Source={Path.Combine(data, "preferences.db")};Mode=ReadOnly;Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT (SELECT value FROM preferences WHERE key = 'GoldenBeans'), (SELECT sum(value) FROM preferences WHERE key LIKE 'Total%')";
        using var r = cmd.ExecuteReader();
        Assert.True(r.Read());
        Assert.Equal((47L, 9L), (r.GetInt64(0), r.GetInt64(1)));
    }

    public static TheoryData<string, string[], string?, int, string> BadInputs => new()
    {
        // name, arguments (SCRIPT stands for the script file), script text, exit code, message
        { "an empty script name", ["--script", ""], null, 64, "--script needs a value" },
        { "an empty data directory", ["--data-dir", ""], null, 64, "--data-dir needs a value" },
        { "a landscape size", ["--size", "1920x1080"], null, 64, "must be portrait" },
        { "a size without a height", ["--size", "540x"], null, 64, "--size takes WIDTHxHEIGHT" },
        { "a size too small", ["--size", "40x80"], null, 64, "from 100 to 8192 pixels each, not \"40x80\"" },
        { "a size too large", ["--size", "9000x20000"], null, 64, "from 100 to 8192 pixels each" },
        { "a control character in an option", ["--scene", "Game\u001b[2J"], null, 64, "\\u001b" },
        { "an unknown option", ["--fast"], null, 64, "Unknown option \"--fast\"" },
        { "a scene that does not exist", ["--scene", "Nowhere"], null, 64, "not \"Nowhere\"; the scenes to start at are Download, FailedToStart, Game," },
        { "the boot scene, which shows nothing", ["--scene", "Boot"], null, 64, "cannot start at \"Boot\": it shows nothing and goes nowhere; the scenes to start at are Download," },
        { "a scene given twice", ["--scene", "HelpGame", "--scene", "Game"], null, 64, "--scene is given twice; it takes one value." },
        { "a seed given twice, alike", ["--seed", "3", "--seed", "3"], null, 64, "--seed is given twice" },
        { "a script that never ends", ["--script", "/dev/zero"], null, 3, "larger than 1 MiB" },
        { "a script that is a directory", ["--script", "/tmp"], null, 3, "is a directory" },
        { "a script that is not there", ["--script", "/nonexistent/script.txt"], null, 3, "Cannot read the input script" },
        { "a very long wait", ["--script", "SCRIPT"], "wait 1e30\n", 3, "line 1: a wait is at most 3600 seconds" },
        { "a wait beyond a float", ["--script", "SCRIPT"], "wait 1\nwait 1e40\n", 3, "line 2: a wait is at most 3600 seconds" },
        { "a key that does not exist", ["--script", "SCRIPT"], "key NoSuchKey\n", 3, "there is no key \"NoSuchKey\"; the keys are Space, Enter" },
        { "a line too long", ["--script", "SCRIPT"], "wait 0\n# " + new string('x', 5000) + "\n", 3, "line 2: the line is longer than 1000 characters" },
        { "NUL bytes in a line", ["--script", "SCRIPT"], "wait 0\ntap\0\0 0.5 0.5\n", 3, "unknown command \"tap\\u0000\\u0000\"" },
        { "an acceleration beyond reason", ["--script", "SCRIPT"], "accel 0 1e9 0\n", 3, "an acceleration is at most 50 g" },
    };

    [Theory]
    [MemberData(nameof(BadInputs))]
    public void Bad_input_gets_a_clear_message_and_its_exit_code_and_the_store_is_not_touched(
        string name, string[] args, string? script, int expected, string message)
    {
        var dir = TempDir();
        var data = Path.Combine(dir, "data");
        var scriptPath = script is null ? null : Script(dir, script);
        var all = new[] { "--headless", "--offline" }.Concat(args.Select(a => a == "SCRIPT" ? scriptPath! : a)).ToArray();

        var (code, _, err) = HeadlessRunTests.Run(data, all);

        Assert.True(code == expected, $"{name}: exit {code}, expected {expected}: {err}");
        Assert.Contains(message, err);
        Assert.DoesNotContain(err, ch => ch == '\0' || ch == '\u001b');
        Assert.DoesNotContain("   at ", err);
        Assert.False(File.Exists(Path.Combine(data, "preferences.db")), name + ": the store was made");
    }

    [Fact]
    public void A_key_name_in_any_letter_case_is_the_key()
    {
        var dir = TempDir();
        var (code, _, err) = HeadlessRunTests.Run(Path.Combine(dir, "data"), "--headless", "--offline", "--script", Script(dir, "key SPACE\nkey escape\nwait 0.2\n"));
        Assert.True(code == 0, err);
    }
}
