using System.Runtime;
using Corvellan.Platform;

namespace Corvellan;

/// <summary>
/// The runtime's record of the methods a run compiles: from the next start on, a thread of the runtime
/// compiles them ahead while the window opens, so that the window's thread finds them ready (a build
/// compiled ahead of time, such as the release package, has little left to compile). The record is kept
/// beside the program where that folder can be written (a developer's build: every user of that build
/// shares it), otherwise in the user's cache folder ($XDG_CACHE_HOME/corvellan, or ~/.cache/corvellan).
/// A record that cannot be read or written leaves the start as it was.
/// </summary>
internal static class JitProfile
{
    public const string FileName = "start.jitprofile";

    public static void Start()
    {
        if (Folder() is not { } folder) return;
        ProfileOptimization.SetProfileRoot(folder);
        ProfileOptimization.StartProfile(FileName);
    }

    private static string? Folder()
    {
        if (Writable(AppContext.BaseDirectory)) return AppContext.BaseDirectory;
        var cache = Environment.GetEnvironmentVariable("XDG_CACHE_HOME") is { Length: > 0 } xdg && Path.IsPathFullyQualified(xdg) ? xdg
            : Environment.GetEnvironmentVariable("HOME") is { Length: > 0 } home ? Path.Combine(home, ".cache") : null;
        if (cache is null) return null;
        var folder = Path.Combine(cache, DataDirectory.AppFolder);
        try { Directory.CreateDirectory(folder); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException) { return null; }
        return Writable(folder) ? folder : null;
    }

    /// <summary>Whether the record in <paramref name="folder"/> can be written (it is made, empty, when there is none).</summary>
    private static bool Writable(string folder)
    {
        try
        {
            using var probe = File.OpenHandle(Path.Combine(folder, FileName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return false;
        }
    }
}
