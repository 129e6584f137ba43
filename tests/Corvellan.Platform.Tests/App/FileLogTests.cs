/*
 * Tests FileLog against real files in a temporary directory that is removed after each test. A
 * fixed clock is passed in so that whole lines can be compared, and a StringWriter takes the place
 * of the console. The tests cover the line format, appending, rotation by size, writes from many
 * threads, a path that cannot be created and the choice of the default path. Where the file is
 * read back, the log is disposed first.
 */
namespace Corvellan.Platform.Tests;

public sealed class FileLogTests : IDisposable
{
    private static readonly DateTime Time = new(2025, 3, 4, 5, 6, 7, 890, DateTimeKind.Utc);
    private readonly TempDir _dir = new();

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void LinesAreStampedByTheClockKeptOnOneLineAndEchoedWhenVerbose()
    {
        var path = _dir["state/corvellan/corvellan.log"];
        var console = new StringWriter();
        using (var log = new FileLog(path, () => Time, console))
        {
            log.Info("started");
            // Written raw, the line break would make the rest look like a separate ERROR entry. It
            // must come out as a backslash and an n.
            log.Warn("address \"x\nERROR forged\" refused");
            log.Error("tab\there");
        }
        string[] expected =
        [
            "2025-03-04T05:06:07.890Z INFO started",
            "2025-03-04T05:06:07.890Z WARN address \"x\\nERROR forged\" refused",
            "2025-03-04T05:06:07.890Z ERROR tab\\there",
        ];
        Assert.Equal(expected, File.ReadAllLines(path));
        Assert.Equal(expected, console.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));

        // A second run appends.
        using (var log = new FileLog(path, () => Time, console: null))
        {
            log.Info("again");
        }
        Assert.Equal(4, File.ReadAllLines(path).Length);
    }

    [Fact]
    public void TheFileIsRotatedKeepingTwoOldOnes()
    {
        var path = _dir["corvellan.log"];
        var line = new string('x', 70); // 101 bytes with stamp, level and newline: ten lines fill a file
        // Nine lines make 909 bytes, still under the limit, so a tenth goes into the same file and
        // takes it to 1010.
        using (var log = new FileLog(path, () => Time, console: null, maxBytes: 1000))
        {
            for (var i = 0; i < 45; i++)
            {
                log.Info(line);
            }
        }
        var files = Directory.GetFiles(_dir.Path).Select(f => Path.GetFileName(f)).Order().ToArray();
        Assert.Equal(["corvellan.log", "corvellan.log.1", "corvellan.log.2"], files);
        // 45 lines make four full files and five lines over. The newest file holds the five, the
        // two kept old ones hold ten each, and the oldest twenty lines are gone.
        Assert.Equal([5, 10, 10], files.Select(f => File.ReadAllLines(_dir[f]).Length));
    }

    [Fact]
    public void LinesFromManyThreadsStayWhole()
    {
        var path = _dir["corvellan.log"];
        using (var log = new FileLog(path, () => Time, console: null))
        {
            Parallel.For(0, 2000, i => log.Info($"line {i} " + new string('y', i % 50)));
        }
        var lines = File.ReadAllLines(path);
        Assert.Equal(2000, lines.Length);
        // Split at spaces, a line gives stamp, level, "line" and the number, hence index 3.
        // Sorting is needed because threads finish in any order.
        Assert.Equal(Enumerable.Range(0, 2000), lines.Select(l => int.Parse(l.Split(' ')[3])).Order());
    }

    [Fact]
    public void AnUnwritableLogFileLeavesTheConsoleAndSaysWhy()
    {
        // A plain file sits where the log's directory would have to be, so opening fails whatever
        // rights the user has.
        File.WriteAllText(_dir["file"], "");
        var console = new StringWriter();
        using var log = new FileLog(_dir["file/corvellan.log"], () => Time, console);
        log.Info("still here");
        Assert.Null(log.FilePath);
        Assert.Contains(_dir["file/corvellan.log"], log.FileProblem);
        Assert.EndsWith("INFO still here", console.ToString().TrimEnd());
    }

    /// <summary>
    /// A relative XDG_STATE_HOME does not count, and without HOME there is nothing to fall back on,
    /// so the last row gives null. The lookup is passed in to keep the real environment out of the
    /// test.
    /// </summary>
    [Theory]
    [InlineData("/var/st", "/home/p", "/var/st/corvellan/corvellan.log")]
    [InlineData(null, "/home/p", "/home/p/.local/state/corvellan/corvellan.log")]
    [InlineData("rel", null, null)]
    public void TheDefaultFileIsInTheStateDirectory(string? xdgState, string? home, string? expected) =>
        Assert.Equal(expected, FileLog.DefaultPath(name => name switch
        {
            "XDG_STATE_HOME" => xdgState,
            "HOME" => home,
            _ => null,
        }));
}
