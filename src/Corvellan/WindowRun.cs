using Corvellan.Platform;

namespace Corvellan;

/// <summary>The game in a window.</summary>
internal static class WindowRun
{
    public static int Run(Options options, IReadOnlyList<ScriptCommand>? script, IPreferences store, ILog log,
        IRandomSource random, IAppServices app)
    {
        _ = (options, script, store, random, app);
        log.Error("The window backend is not part of this build yet; run with --headless.");
        Console.Error.WriteLine("The window backend is not part of this build yet; run with --headless.");
        return 1;
    }
}
