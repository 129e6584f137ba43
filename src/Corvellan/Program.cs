using Corvellan.Game.Screens;
using Corvellan.Platform;

namespace Corvellan;

public static class Program
{
    /// <summary>Exit codes: 0 done, 1 a fault, 2 the data directory cannot be used, 3 a bad script, 64 a bad command line.</summary>
    public static int Main(string[] args)
    {
        StartTimes.MainReached();
        Options options;
        try
        {
            options = Options.Parse(args);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            return 64;
        }
        if (options.Help)
        {
            Console.WriteLine(Options.Usage);
            return 0;
        }
        if (options.Scene is { } scene && GameSetup.SceneProblem(scene) is { } noScene)
        {
            Console.Error.WriteLine(noScene);
            return 64;
        }

        IReadOnlyList<ScriptCommand>? script = null;
        if (options.Script is not null)
        {
            script = InputScript.Load(options.Script, Console.Error);
            if (script is null) return 3;
        }

        using var log = new FileLog(FileLog.DefaultPath(Environment.GetEnvironmentVariable), () => DateTime.UtcNow,
            options.Verbose ? Console.Out : null);
        StartTimes.Mark("log opened");

        DataDirectoryLock held;
        try
        {
            held = DataDirectoryLock.Acquire(DataDirectory.Resolve(options.DataDir));
        }
        catch (DataDirectoryInUseException e)
        {
            log.Error(e.Message);
            Console.Error.WriteLine(e.Message);
            return CannotStart(options, script, log, FailedToStartReason.AlreadyRunning(e.Directory), e.Directory);
        }
        catch (DataDirectoryException e)
        {
            Console.Error.WriteLine(e.Message);
            return CannotStart(options, script, log, FailedToStartReason.DataDirUnusable(e.Directory), e.Directory);
        }

        using (held)
        {
            // The store opens on a worker while the window opens; the engine waits for it when it is built.
            var opening = Task.Run(() =>
            {
                var opened = new SavingPreferences(SqlitePreferences.Open(held.Directory, log, () => DateTime.UtcNow), log);
                StartTimes.Mark("store opened");
                return opened;
            });
            SavingPreferences? store = null;
            SavingPreferences Store()
            {
                if (store is not null) return store;
                try { return store = opening.GetAwaiter().GetResult(); }
                catch (Exception e) when (e is DataDirectoryException or Microsoft.Data.Sqlite.SqliteException) { throw new StoreOpenException(e); }
            }

            int code;
            try
            {
                code = Run(options, script, Store, log);
            }
            catch (StoreOpenException e) when (e.InnerException is DataDirectoryException d)
            {
                Console.Error.WriteLine(d.Message);
                return CannotStart(options, script, log, FailedToStartReason.DataDirUnusable(d.Directory), d.Directory);
            }
            catch (StoreOpenException e)
            {
                var message = $"Cannot read the preference store in '{held.Directory}' ({e.InnerException!.Message}). Close any program that holds it, or choose another directory with --data-dir DIR.";
                log.Error(message);
                Console.Error.WriteLine(message);
                return CannotStart(options, script, log, FailedToStartReason.DataDirUnusable(held.Directory), held.Directory);
            }
            catch (Exception e)
            {
                log.Error($"The game stopped on a fault: {e}");
                Console.Error.WriteLine($"Corvellan stopped on a fault: {e.Message}");
                code = 1;
            }
            // The window may have failed before the store was wanted: it is closed all the same.
            if (store is null)
            {
                try { store = opening.GetAwaiter().GetResult(); }
                catch (Exception e) when (e is DataDirectoryException or Microsoft.Data.Sqlite.SqliteException) { return code; }
            }
            // A last try for what the disk refused during play; values still unsaved make the run a fault.
            store.Dispose();
            if (store.UnsavedCount > 0)
            {
                Console.Error.WriteLine($"Corvellan could not save {store.UnsavedCount} values ({store.SaveProblem}); they are lost. See the log.");
                if (code == 0) code = 1;
            }
            return code;
        }
    }

    /// <summary>The preference store could not be opened; the inner exception says why.</summary>
    private sealed class StoreOpenException(Exception inner) : Exception(inner.Message, inner);

    /// <summary>
    /// The game cannot start: the reason is on the error output already; in a window (not with
    /// --headless, and where a display is) the failed-to-start screen says it in the language stored in
    /// <paramref name="dataDirectory"/> (English when none can be read) until its button is pressed.
    /// The exit code is 2 either way.
    /// </summary>
    internal static int CannotStart(Options options, IReadOnlyList<ScriptCommand>? script, ILog log,
        FailedToStartReason reason, string? dataDirectory)
    {
        if (!options.Headless)
        {
            var language = dataDirectory is null ? null : PreferenceFile.TryReadString(dataDirectory, "Language");
            WindowRun.ShowFailedToStart(options, script, log, reason, language);
        }
        return FailedToStartReason.ExitCode;
    }

    private static int Run(Options options, IReadOnlyList<ScriptCommand>? script, Func<IPreferences> store, ILog log)
    {
        var random = options.Seed is { } seed ? new SeededRandom(seed) : new SeededRandom();
        log.Info($"Corvellan starting; seed {random.Seed}.");
        var record = Environment.GetEnvironmentVariable("CORVELLAN_OPEN_URL_LOG");
        var app = new DesktopAppServices(log, options.Offline, launch: string.IsNullOrEmpty(record) ? null : DesktopAppServices.RecordInto(record));

        if (options.Headless)
        {
            var size = options.Size ?? (540, 1080);
            var engine = GameSetup.CreateEngine(new Screen(size.Item1, size.Item2), store(), log, random, app,
                new AlertService(log), new RecordingAudioDevice(keepEvents: false), options);
            var driver = script is null ? null : new ScriptDriver(script, engine.Screen, log, Console.Error);
            var run = new HeadlessRun(engine, driver);
            try { return run.Run(); }
            finally { GameSetup.Shutdown(engine); }
        }

        return WindowRun.Run(options, script, store, log, random, app);
    }
}
