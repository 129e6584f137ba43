using System.Runtime;
using Corvellan.Platform;

namespace Corvellan;

/// <summary>
/// The runtime's record of the methods a start compiles, kept in the user's cache folder
/// ($XDG_CACHE_HOME/corvellan, or ~/.cache/corvellan): from the second start on, threads of the runtime
/// compile them ahead while the window opens, so that the window's thread finds them ready. A folder
/// that cannot be made leaves the start as it was.
/// </summary>
internal static class JitProfile
{
    public const string FileName = "start.jitprofile";

    public static void Start()
    {
        try
        {
            var cache = Environment.GetEnvironmentVariable("XDG_CACHE_HOME") is { Length: > 0 } xdg && Path.IsPathFullyQualified(xdg) ? xdg
                : Environment.GetEnvironmentVariable("HOME") is { Length: > 0 } home ? Path.Combine(home, ".cache") : null;
            if (cache is null) return;
            var folder = Path.Combine(cache, DataDirectory.AppFolder);
            Directory.CreateDirectory(folder);
            ProfileOptimization.SetProfileRoot(folder);
            ProfileOptimization.StartProfile(FileName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
        }
    }
}
