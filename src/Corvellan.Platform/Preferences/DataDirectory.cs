namespace Corvellan.Platform;

/// <summary>Where the game keeps its preference store.</summary>
public static class DataDirectory
{
    /// <summary>The name of the game's folder below the user's data directory.</summary>
    public const string AppFolder = "corvellan";

    /// <summary>
    /// The data directory: <paramref name="explicitDir"/> when given (relative paths are taken from
    /// the current directory), else <c>$XDG_DATA_HOME/corvellan</c>, else
    /// <c>~/.local/share/corvellan</c>. Nothing is created here.
    /// </summary>
    /// <exception cref="DataDirectoryException">No directory was given and there is no home directory.</exception>
    public static string Resolve(string? explicitDir, Func<string, string?> environment)
    {
        if (!string.IsNullOrWhiteSpace(explicitDir))
        {
            return Path.GetFullPath(explicitDir);
        }
        var baseDir = XdgDirectory.Resolve("XDG_DATA_HOME", Path.Combine(".local", "share"), environment);
        return baseDir is null
            ? throw new DataDirectoryException("(none)", "neither XDG_DATA_HOME nor HOME names an absolute directory")
            : Path.Combine(baseDir, AppFolder);
    }

    /// <summary><see cref="Resolve(string?, Func{string, string?})"/> on this process's environment.</summary>
    public static string Resolve(string? explicitDir) => Resolve(explicitDir, Environment.GetEnvironmentVariable);
}

/// <summary>
/// The data directory cannot be created or written. The message names the directory and tells the
/// player to choose another one; the game stops at start with it (exit code 2) and overwrites nothing.
/// </summary>
public sealed class DataDirectoryException : Exception
{
    public DataDirectoryException(string directory, string reason, Exception? inner = null)
        : base($"Cannot use the data directory '{directory}': {reason}. Choose another one with --data-dir DIR.", inner)
    {
        Directory = directory;
        Reason = reason;
    }

    /// <summary>The directory that could not be used.</summary>
    public string Directory { get; }

    /// <summary>Why, in a few words.</summary>
    public string Reason { get; }
}

/// <summary>
/// One copy of the game per data directory: a lock on the file "corvellan.lock" in it, held for the
/// process's life (an advisory lock of the operating system, so a copy that crashes or is killed
/// releases it with its last breath). The file itself stays; only its lock counts.
/// </summary>
public sealed class DataDirectoryLock : IDisposable
{
    /// <summary>The lock file's name inside the data directory.</summary>
    public const string FileName = "corvellan.lock";

    private readonly FileStream _stream;

    private DataDirectoryLock(string directory, FileStream stream)
    {
        Directory = directory;
        _stream = stream;
    }

    /// <summary>The directory held.</summary>
    public string Directory { get; }

    /// <summary>Creates the directory if needed and takes its lock.</summary>
    /// <exception cref="DataDirectoryInUseException">Another process holds the lock.</exception>
    /// <exception cref="DataDirectoryException">The directory or its lock file cannot be created or opened.</exception>
    public static DataDirectoryLock Acquire(string directory)
    {
        directory = Path.GetFullPath(directory);
        var path = Path.Combine(directory, FileName);
        try
        {
            System.IO.Directory.CreateDirectory(directory);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            throw new DataDirectoryException(directory, $"it cannot be created ({e.Message})", e);
        }
        try
        {
            // FileShare.None is an exclusive, non-blocking lock of the whole file on every system .NET runs on.
            var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1);
            try
            {
                stream.SetLength(0);
                var pid = System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId + "\n");
                stream.Write(pid);
                stream.Flush();
            }
            catch (IOException)
            {
                // The process id is a courtesy for a curious user; the lock is what counts.
            }
            return new DataDirectoryLock(directory, stream);
        }
        catch (IOException e) when (!File.GetAttributes(path).HasFlag(FileAttributes.Directory) && IsHeldByAnother(e))
        {
            throw new DataDirectoryInUseException(directory, e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new DataDirectoryException(directory, $"its lock file '{path}' cannot be opened ({e.Message})", e);
        }
    }

    // ERROR_SHARING_VIOLATION and ERROR_LOCK_VIOLATION, as .NET reports a lock held elsewhere.
    private static bool IsHeldByAnother(IOException e) => (e.HResult & 0xFFFF) is 32 or 33 || e.HResult == 11;

    public void Dispose() => _stream.Dispose();
}

/// <summary>Another copy of the game runs on the data directory.</summary>
public sealed class DataDirectoryInUseException(string directory, Exception? inner = null)
    : Exception($"Corvellan is already running on the data directory '{directory}'. Close that copy first, or choose another directory with --data-dir DIR.", inner)
{
    public string Directory { get; } = directory;
}
