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
