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
            // The console's error stream is made only when there is something to say: making it costs
            // milliseconds before the window opens.
            var problems = new StringWriter();
            script = InputScript.Load(options.Script, problems);
            if (script is null)
            {
                Console.Error.Write(problems.ToString());
                return 3;
            }
        }

        using var log = new FileLog(FileLog.DefaultPath(Environment.GetEnvironmentVariable), () => DateTime.UtcNow,
            options.Verbose ? Console.Out : null);
        StartTimes.Mark("log opened");

        // The data directory's lock and the preference store are taken on a worker while the window
        // opens (the window needs neither); the engine waits for them when it is built.
        var opening = OnThreadOfItsOwn(() =>
        {
            var opened = OpenData(options.DataDir, log);
            if (!options.Headless) WindowRun.StoreOpened(options, opened.Store);
            return opened;
        });
        DataDirectoryLock? held = null;
        SavingPreferences? store = null;
        SavingPreferences Store()
        {
            if (store is not null) return store;
            (held, store) = opening.GetAwaiter().GetResult();
            return store;
        }

        int code;
        try
        {
            code = Run(options, script, Store, log);
        }
        catch (StoreOpenException e)
        {
            var (reason, directory) = Refused(e, log);
            return CannotStart(options, script, log, reason, directory);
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
            try { (held, store) = opening.GetAwaiter().GetResult(); }
            catch (Exception e)
            {
                // A store that could not be opened is said where the engine asked for it; the window failed first here.
                if (e is not StoreOpenException) log.Error($"The preference store could not be opened: {e}");
                return code == 0 ? 1 : code;
            }
        }
        using (held)
        {
            // A last try for what the disk refused during play; values still unsaved make the run a fault.
            store.Dispose();
            if (store.UnsavedCount > 0)
            {
                Console.Error.WriteLine($"Corvellan could not save {store.UnsavedCount} values ({store.SaveProblem}); they are lost. See the log.");
                if (code == 0) code = 1;
            }
        }
        return code;
    }

    /// <summary>
    /// Runs <paramref name="work"/> on a thread of its own: the start's first work off the window's
    /// thread, which thus never waits for the thread pool to start up before the window opens.
    /// </summary>
    internal static Task<T> OnThreadOfItsOwn<T>(Func<T> work) =>
        Task.Factory.StartNew(work, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);

    /// <summary>
    /// Takes the data directory's lock and opens the preference store there. Throws
    /// <see cref="StoreOpenException"/> when the directory cannot be used, another copy of the game
    /// holds it, or the store cannot be read (the lock is let go again then).
    /// </summary>
    private static (DataDirectoryLock Held, SavingPreferences Store) OpenData(string? dataDir, ILog log)
    {
        DataDirectoryLock held;
        try
        {
            held = DataDirectoryLock.Acquire(DataDirectory.Resolve(dataDir));
        }
        catch (Exception e) when (e is DataDirectoryException or DataDirectoryInUseException)
        {
            throw new StoreOpenException(e, null);
        }
        try
        {
            var opened = new SavingPreferences(SqlitePreferences.Open(held.Directory, log, () => DateTime.UtcNow), log);
            StartTimes.Mark("store opened");
            return (held, opened);
        }
        catch (Exception e) when (e is DataDirectoryException or Microsoft.Data.Sqlite.SqliteException)
        {
            held.Dispose();
            throw new StoreOpenException(e, held.Directory);
        }
    }

    /// <summary>
    /// Why the game cannot start on its data directory, said on the error output (and in the log where
    /// it helps), with the directory whose stored language the failed-to-start screen speaks.
    /// </summary>
    internal static (FailedToStartReason Reason, string? Directory) Refused(StoreOpenException e, ILog log)
    {
        switch (e.InnerException)
        {
            case DataDirectoryInUseException inUse:
                log.Error(inUse.Message);
                Console.Error.WriteLine(inUse.Message);
                return (FailedToStartReason.AlreadyRunning(inUse.Directory), inUse.Directory);
            case DataDirectoryException d:
                Console.Error.WriteLine(d.Message);
                return (FailedToStartReason.DataDirUnusable(d.Directory), d.Directory);
            default:
                var message = $"Cannot read the preference store in '{e.Directory}' ({e.InnerException!.Message}). Close any program that holds it, or choose another directory with --data-dir DIR.";
                log.Error(message);
                Console.Error.WriteLine(message);
                return (FailedToStartReason.DataDirUnusable(e.Directory!), e.Directory);
        }
    }

    /// <summary>The data directory or its preference store could not be opened; the inner exception says why.</summary>
    internal sealed class StoreOpenException(Exception inner, string? directory) : Exception(inner.Message, inner)
    {
        /// <summary>The data directory, where it was locked before the store failed.</summary>
        public string? Directory { get; } = directory;
    }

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

    /// <summary>
    /// Services whose opener only writes each address into <paramref name="file"/> (tests of the real
    /// game). A method of its own, never inlined: the caller then names no process type, and a run
    /// that opens nothing does not load the process library.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static DesktopAppServices RecordingApp(ILog log, bool offline, string file) =>
        new(log, offline, launch: DesktopAppServices.RecordInto(file));

    private static int Run(Options options, IReadOnlyList<ScriptCommand>? script, Func<IPreferences> store, ILog log)
    {
        var random = options.Seed is { } seed ? new SeededRandom(seed) : new SeededRandom();
        log.Info($"Corvellan starting; seed {random.Seed}.");
        var record = Environment.GetEnvironmentVariable("CORVELLAN_OPEN_URL_LOG");
        IAppServices App() => string.IsNullOrEmpty(record) ? new DesktopAppServices(log, options.Offline) : RecordingApp(log, options.Offline, record);

        if (options.Headless)
        {
            var app = App();
            var size = options.Size ?? (540, 1080);
            // The verbose log names every sound played, as it does in a window.
            IAudioDevice audio = new RecordingAudioDevice(keepEvents: false);
            if (options.Verbose) audio = new LoggedAudioDevice(audio, log);
            var engine = GameSetup.CreateEngine(new Screen(size.Item1, size.Item2), store(), log, random, app,
                new AlertService(log), audio, options);
            var driver = script is null ? null : new ScriptDriver(script, engine.Screen, log, Console.Error);
            var run = new HeadlessRun(engine, driver);
            try { return run.Run(); }
            finally { GameSetup.Shutdown(engine); }
        }

        // The app's services are made with the first scene, on its worker: the window does not wait for them.
        return WindowRun.Run(options, script, store, e => Refused(e, log), log, random, App);
    }
}
