using System.Text;

namespace Corvellan.Platform;

/// <summary>
/// The debug log: lines appended to a file (rotated when it passes <see cref="DefaultMaxBytes"/>,
/// keeping the two previous files as .1 and .2) and, when verbose, to the console as well. Each line
/// starts with the time from the clock given at construction. Thread-safe. A log that cannot be
/// written never stops the game: the file is dropped, the reason kept in <see cref="FileProblem"/>
/// and told once on the console.
/// </summary>
public sealed class FileLog : ILog, IDisposable
{
    /// <summary>The log's file name inside the state directory.</summary>
    public const string FileName = "corvellan.log";

    /// <summary>A file is rotated once it holds this many bytes.</summary>
    public const long DefaultMaxBytes = 4 * 1024 * 1024;

    private const int KeptOldFiles = 2;

    private readonly object _gate = new();
    private readonly Func<DateTime> _utcNow;
    private readonly TextWriter? _console;
    private readonly long _maxBytes;
    private StreamWriter? _file;

    /// <param name="path">The log file, or null for the console only.</param>
    /// <param name="utcNow">The clock that stamps each line.</param>
    /// <param name="console">Where lines also go (verbose), or null for nowhere.</param>
    /// <param name="maxBytes">The size at which the file is rotated.</param>
    public FileLog(string? path, Func<DateTime> utcNow, TextWriter? console, long maxBytes = DefaultMaxBytes)
    {
        ArgumentNullException.ThrowIfNull(utcNow);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxBytes, 1);
        _utcNow = utcNow;
        _console = console;
        _maxBytes = maxBytes;
        FilePath = path is null ? null : Path.GetFullPath(path);
        if (FilePath is not null)
        {
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
                _file = OpenFile(FilePath);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                DropFile(e);
            }
        }
    }

    /// <summary>
    /// The default log file: <c>$XDG_STATE_HOME/corvellan/corvellan.log</c>, else
    /// <c>~/.local/state/corvellan/corvellan.log</c>; null when neither names an absolute directory.
    /// </summary>
    public static string? DefaultPath(Func<string, string?> environment)
    {
        var state = XdgDirectory.Resolve("XDG_STATE_HOME", Path.Combine(".local", "state"), environment);
        return state is null ? null : Path.Combine(state, DataDirectory.AppFolder, FileName);
    }

    /// <summary>The file written, or null when there is none (never given, or dropped).</summary>
    public string? FilePath { get; private set; }

    /// <summary>Why the file was dropped, or null.</summary>
    public string? FileProblem { get; private set; }

    public void Info(string line) => Write("INFO", line);

    public void Warn(string line) => Write("WARN", line);

    public void Error(string line) => Write("ERROR", line);

    public void Dispose()
    {
        lock (_gate)
        {
            _file?.Dispose();
            _file = null;
        }
    }

    private void Write(string level, string line)
    {
        var text = LogText.Format(_utcNow(), level, line ?? "");
        lock (_gate)
        {
            _console?.WriteLine(text);
            if (_file is null)
            {
                return;
            }
            try
            {
                if (_file.BaseStream.Length >= _maxBytes)
                {
                    Rotate();
                }
                _file!.WriteLine(text);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                DropFile(e);
            }
        }
    }

    private void Rotate()
    {
        _file!.Dispose();
        _file = null;
        var path = FilePath!;
        for (var n = KeptOldFiles; n >= 1; n--)
        {
            var from = n == 1 ? path : $"{path}.{n - 1}";
            if (File.Exists(from))
            {
                // The oldest file is replaced: only the last two are kept.
                File.Move(from, $"{path}.{n}", overwrite: true);
            }
        }
        _file = OpenFile(path);
    }

    private static StreamWriter OpenFile(string path) =>
        new(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete),
            new UTF8Encoding(encoderShouldEmitUTF8Identifier: false))
        { AutoFlush = true };

    private void DropFile(Exception e)
    {
        FileProblem = $"cannot write the log file '{FilePath}': {e.Message}";
        _file?.Dispose();
        _file = null;
        FilePath = null;
        (_console ?? Console.Error).WriteLine(LogText.Format(_utcNow(), "WARN", FileProblem));
    }
}
