/*
 * Checks what SqlitePreferences.Open does with what it finds on disk, and how
 * DataDirectory.Resolve chooses the directory. A damaged file is moved to a name that carries the
 * time of the clock and a fresh store takes its place, whereas an unusable directory ends in a
 * DataDirectoryException with its contents left alone. The clock is the fixed Stamp, so the
 * expected names can be written out in full. The test of an immutable directory runs the chattr
 * program and needs the right to set that attribute.
 */
using System.Diagnostics;

namespace Corvellan.Platform.Tests;

/// <summary>What the store does with a damaged file and with a directory it cannot use.</summary>
public sealed class StoreFileTests : IDisposable
{
    private static readonly DateTime Stamp = new(2025, 3, 4, 12, 0, 0, DateTimeKind.Utc);
    private readonly TempDir _dir = new();
    private readonly MemoryLog _log = new();

    public void Dispose() => _dir.Dispose();

    private string StorePath => _dir[SqlitePreferences.FileName];

    /// <summary>A real store holding 400 keys, its bytes after it was closed.</summary>
    private static byte[] HealthyStoreBytes()
    {
        using var source = new TempDir();
        using (var store = SqlitePreferences.Open(source.Path, new MemoryLog(), () => Stamp))
        {
            // The values alone come to 400 times 200, or 80,000 characters, so cutting the file in
            // half loses stored rows.
            for (var i = 0; i < 400; i++)
            {
                store.SetString("key" + i, new string('x', 200));
            }
        }
        // Read only after the store is closed, because closing checkpoints the log into this one
        // file.
        return File.ReadAllBytes(source[SqlitePreferences.FileName]);
    }

    /// <summary>
    /// Each case is a function, so its bytes are made when the test runs. Byte 39 is the lowest
    /// byte of the four-byte free page count at offset 36, so the last case claims 5 free pages.
    /// </summary>
    public static TheoryData<string, Func<byte[]>> DamagedFiles => new()
    {
        { "not a database", () => "these are not the bytes of a database, just text that someone left here\n"u8.ToArray() },
        { "truncated database", () => { var b = HealthyStoreBytes(); return b[..(b.Length / 2)]; } },
        // Opens and reads, but the header's free page count is wrong: only the integrity check sees it.
        { "fails the integrity check", () => { var b = HealthyStoreBytes(); b[39] = 5; return b; } },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void ADamagedFileIsMovedAsideAndAFreshStoreStarts(string name, Func<byte[]> damaged)
    {
        var bytes = damaged();
        // Twice with the same clock: the second move must not replace the first one.
        string[] expected = [$"{StorePath}.damaged-20250304T120000Z", $"{StorePath}.damaged-20250304T120000Z-2"];
        foreach (var movedTo in expected)
        {
            // In the second round this replaces the fresh store that the first round left.
            File.WriteAllBytes(StorePath, bytes);
            using (var store = SqlitePreferences.Open(_dir.Path, _log, () => Stamp))
            {
                // The cases made from a healthy store once held key1, so its absence shows a fresh
                // store and not a salvaged one.
                Assert.False(store.HasKey("key1"), name);
                store.SetInt("GoldenBeans", 10);
            }
            Assert.Equal(bytes, File.ReadAllBytes(movedTo));
            // The closing quote pins the end of the name: without it, the first name would also
            // match a line that names the "-2" file.
            var line = Assert.Single(_log.Lines, l => l.Contains(movedTo + "'"));
            Assert.StartsWith($"WARN Preference store '{StorePath}' is damaged", line);
            // Declared in the loop body, so it is closed at the end of the round, before the next
            // one overwrites the file.
            using var reopened = SqlitePreferences.Open(_dir.Path, _log, () => Stamp);
            Assert.Equal(10, reopened.GetInt("GoldenBeans"));
        }
        // One line for each damaged open; the reopening of the fresh store in each round adds
        // none.
        Assert.Equal(2, _log.Lines.Count);
    }

    [Fact]
    public void AHealthyStoreIsKept()
    {
        File.WriteAllBytes(StorePath, HealthyStoreBytes());
        using var store = SqlitePreferences.Open(_dir.Path, _log, () => Stamp);
        Assert.Equal(new string('x', 200), store.GetString("key399"));
        Assert.Empty(_log.Lines);
        Assert.Empty(Directory.GetFiles(_dir.Path, "*damaged*"));
    }

    public static TheoryData<string> UnusableDirectories => ["below a regular file", "a regular file", "store name taken by a directory"];

    [Theory]
    [MemberData(nameof(UnusableDirectories))]
    public void AnUnusableDirectoryFailsWithAMessageNamingItAndTheOption(string name)
    {
        var file = _dir["file"];
        File.WriteAllText(file, "kept");
        // The last case makes a directory under the store's own file name and opens its parent, so
        // the directory is fine but the file cannot be made.
        var dataDir = name switch
        {
            "below a regular file" => Path.Combine(file, "sub", "corvellan"),
            "a regular file" => file,
            _ => Directory.CreateDirectory(_dir["data/" + SqlitePreferences.FileName]).Parent!.FullName,
        };

        var e = Assert.Throws<DataDirectoryException>(() => SqlitePreferences.Open(dataDir, _log, () => Stamp));

        Assert.Equal(dataDir, e.Directory);
        Assert.Contains($"'{dataDir}'", e.Message);
        Assert.Contains("--data-dir", e.Message);
        Assert.Equal("kept", File.ReadAllText(file));
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void AnImmutableDirectoryFailsAndItsStoreIsLeftAsItWas()
    {
        var dataDir = _dir["data"];
        using (var store = SqlitePreferences.Open(dataDir, _log, () => Stamp))
        {
            store.SetInt("GoldenBeans", 7);
        }
        var before = File.ReadAllBytes(Path.Combine(dataDir, SqlitePreferences.FileName));
        // Root writes through permission bits, not through the immutable attribute.
        Chattr("+i", dataDir);
        try
        {
            var e = Assert.Throws<DataDirectoryException>(() => SqlitePreferences.Open(dataDir, _log, () => Stamp));
            Assert.Contains($"'{dataDir}'", e.Message);
        }
        finally
        {
            // Cleared even when an assertion fails, since TempDir cannot delete the entries of an
            // immutable directory.
            Chattr("-i", dataDir);
        }
        Assert.Equal(before, File.ReadAllBytes(Path.Combine(dataDir, SqlitePreferences.FileName)));
        // The failed open must leave no probe or journal beside the store.
        Assert.Equal([SqlitePreferences.FileName], Directory.GetFiles(dataDir).Select(Path.GetFileName));
    }

    private static void Chattr(string flag, string path)
    {
        var start = new ProcessStartInfo("chattr") { UseShellExecute = false, RedirectStandardError = true };
        start.ArgumentList.Add(flag);
        start.ArgumentList.Add(path);
        using var process = Process.Start(start)!;
        // Read to the end before waiting: a child blocked on a full pipe would never exit.
        var error = process.StandardError.ReadToEnd();
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, $"chattr {flag} {path}: {error}");
    }

    /// <summary>
    /// An empty string counts as unset, and a relative XDG_DATA_HOME is passed over in favour of
    /// HOME. A null expectation means that nothing usable is left, as with a relative HOME, and
    /// Resolve must throw.
    /// </summary>
    public static TheoryData<string?, string?, string?, string?> DataDirectories => new()
    {
        // explicit, XDG_DATA_HOME, HOME, expected
        { "/srv/games/c", "/x", "/home/p", "/srv/games/c" },
        { null, "/x/data", "/home/p", "/x/data/corvellan" },
        { null, "relative/data", "/home/p", "/home/p/.local/share/corvellan" },
        { null, "", "/home/p", "/home/p/.local/share/corvellan" },
        { "", null, "/home/p", "/home/p/.local/share/corvellan" },
        { null, null, null, null },
        { null, null, "not/absolute", null },
    };

    [Theory]
    [MemberData(nameof(DataDirectories))]
    public void TheDataDirectoryIsTheOptionThenXdgThenHome(string? explicitDir, string? xdg, string? home, string? expected)
    {
        var env = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = xdg, ["HOME"] = home };
        // The variables come from the row and not from the process, so the machine's own settings
        // cannot change the result.
        string? Lookup(string name) => env.GetValueOrDefault(name);
        if (expected is null)
        {
            var e = Assert.Throws<DataDirectoryException>(() => DataDirectory.Resolve(explicitDir, Lookup));
            Assert.Contains("--data-dir", e.Message);
        }
        else
        {
            Assert.Equal(expected, DataDirectory.Resolve(explicitDir, Lookup));
        }
    }

    /// <summary>
    /// Unlike a relative XDG_DATA_HOME, a relative option is accepted and made absolute. The
    /// look-up answers null, so only the option can decide.
    /// </summary>
    [Fact]
    public void ARelativeOptionIsTakenFromTheCurrentDirectory() =>
        Assert.Equal(Path.Combine(Environment.CurrentDirectory, "d"), DataDirectory.Resolve("d", _ => null));
}
