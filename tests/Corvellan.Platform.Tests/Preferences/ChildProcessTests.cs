/*
 * Runs real writer processes against one preferences directory and checks what they leave on disk.
 * Both tests launch children through StartWriter, which returns with the child still running and
 * its output redirected, so the test must read that output and wait for the exit. Only then does
 * AssertStoreHolds reopen the store in this process and look up the keys.
 */
using System.Diagnostics;
using Microsoft.Data.Sqlite;

namespace Corvellan.Platform.Tests;

/// <summary>Real processes writing to one store: killed mid-burst, or two copies at once.</summary>
public sealed class ChildProcessTests : IDisposable
{
    private readonly TempDir _dir = new();

    public void Dispose() => _dir.Dispose();

    private Process StartWriter(string prefix, int count)
    {
        // DOTNET_HOST_PATH is set by the dotnet CLI for processes it starts; without it, "dotnet"
        // is looked up on the PATH.
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Corvellan.Platform.TestChild.dll"));
        foreach (var arg in new[] { "burst", _dir.Path, prefix, count.ToString() })
        {
            start.ArgumentList.Add(arg);
        }
        return Process.Start(start)!;
    }

    /// <summary>Checks the file as any SQLite reader would, then every key the child reported.</summary>
    private void AssertStoreHolds(IEnumerable<string> keys, string prefix)
    {
        // Without pooling, disposing the connection closes the file handle, so none lingers into
        // the store's own open or the directory cleanup.
        using (var connection = new SqliteConnection($"Data Source={_dir[SqlitePreferences.FileName]};Pooling=False"))
        {
            connection.Open();
            using var check = connection.CreateCommand();
            check.CommandText = "PRAGMA integrity_check";
            Assert.Equal("ok", check.ExecuteScalar());
        }
        var log = new MemoryLog();
        using var store = SqlitePreferences.Open(_dir.Path, log, () => DateTime.UnixEpoch);
        Assert.Empty(log.Lines);
        foreach (var key in keys)
        {
            // The number after the prefix decides type and value: with prefix "r1-", key "r1-8"
            // must hold the string "v8" and "r1-7" the integer -7.
            var i = int.Parse(key[prefix.Length..]);
            if (i % 2 == 0)
            {
                Assert.Equal("v" + i, store.GetString(key));
            }
            else
            {
                Assert.Equal(-i, store.GetInt(key));
            }
        }
    }

    [Fact]
    public void AKilledWriterLeavesASoundStoreHoldingEveryReturnedWrite()
    {
        const int rounds = 3;
        var prefix = "";
        // Rounds share one directory, so later ones write to a store whose last writer was killed;
        // the prefix keeps their keys apart.
        for (var round = 0; round < rounds; round++)
        {
            prefix = $"r{round}-";
            using var child = StartWriter(prefix, 1_000_000);
            var reported = new List<string>();
            // Kill after a number of writes that differs per round, so the kill lands at various points.
            var killAfter = 150 + 97 * round;
            // The count is tested first, so no line is read and lost at the limit (150, 247, then
            // 344). A null line means the child closed its output early.
            while (reported.Count < killAfter && child.StandardOutput.ReadLine() is { } line)
            {
                reported.Add(line);
            }
            child.Kill(); // SIGKILL
            if (reported.Count < killAfter)
            {
                Assert.Fail("the writer stopped early: " + child.StandardError.ReadToEnd());
            }
            // Lines printed before the kill came after their writes had returned: they count too.
            while (child.StandardOutput.ReadLine() is { } line)
            {
                reported.Add(line);
            }
            child.WaitForExit();
            // A zero exit code would mean the burst ended normally and the kill tested nothing.
            Assert.NotEqual(0, child.ExitCode);
            AssertStoreHolds(reported, prefix);
        }
    }

    /// <summary>
    /// Dropping empty entries ignores the piece after the final newline: "a0\na1\n" counts as 2.
    /// </summary>
    private static int Lines(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length;

    [Fact]
    public async Task TwoCopiesWriteOneStoreAtOnceWithoutErrors()
    {
        const int count = 400;
        using var a = StartWriter("a", count);
        using var b = StartWriter("b", count);
        // All four pipes are drained together, since a child blocks once a pipe fills. Results
        // keep the order a out, a err, b out, b err.
        var outputs = await Task.WhenAll(new[] { a, b }.SelectMany(p => new[] { p.StandardOutput.ReadToEndAsync(), p.StandardError.ReadToEndAsync() }));
        await a.WaitForExitAsync();
        await b.WaitForExitAsync();
        Assert.Equal((0, "", 0, ""), (a.ExitCode, outputs[1], b.ExitCode, outputs[3]));
        Assert.Equal((count, count), (Lines(outputs[0]), Lines(outputs[2])));
        AssertStoreHolds(Enumerable.Range(0, count).Select(i => "a" + i), "a");
        AssertStoreHolds(Enumerable.Range(0, count).Select(i => "b" + i), "b");
    }
}
