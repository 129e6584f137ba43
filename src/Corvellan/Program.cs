using Corvellan.Platform;

namespace Corvellan;

public static class Program
{
    /// <summary>Exit codes: 0 done, 1 a fault, 2 the data directory cannot be used, 3 a bad script, 64 a bad command line.</summary>
    public static int Main(string[] args)
    {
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

        IReadOnlyList<ScriptCommand>? script = null;
        if (options.Script is not null)
        {
            try
            {
                script = InputScript.Parse(File.ReadAllText(options.Script));
            }
            catch (InputScriptException e)
            {
                Console.Error.WriteLine($"{options.Script}: {e.Message}");
                return 3;
            }
            catch (IOException e)
            {
                Console.Error.WriteLine($"Cannot read the input script {options.Script}: {e.Message}");
                return 3;
            }
            catch (UnauthorizedAccessException e)
            {
                Console.Error.WriteLine($"Cannot read the input script {options.Script}: {e.Message}");
                return 3;
            }
        }

        using var log = new FileLog(FileLog.DefaultPath(Environment.GetEnvironmentVariable), () => DateTime.UtcNow,
            options.Verbose ? Console.Out : null);

        SqlitePreferences store;
        try
        {
            store = SqlitePreferences.Open(DataDirectory.Resolve(options.DataDir), log, () => DateTime.UtcNow);
        }
        catch (DataDirectoryException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }

        using (store)
        {
            try
            {
                return Run(options, script, store, log);
            }
            catch (Exception e)
            {
                log.Error($"The game stopped on a fault: {e}");
                Console.Error.WriteLine($"Corvellan stopped on a fault: {e.Message}");
                return 1;
            }
        }
    }

    private static int Run(Options options, IReadOnlyList<ScriptCommand>? script, IPreferences store, ILog log)
    {
        var random = options.Seed is { } seed ? new SeededRandom(seed) : new SeededRandom();
        log.Info($"Corvellan starting; seed {random.Seed}.");
        var app = new DesktopAppServices(log, options.Offline);

        if (options.Headless)
        {
            var size = options.Size ?? (540, 1080);
            var engine = GameSetup.CreateEngine(new Screen(size.Item1, size.Item2), store, log, random, app,
                new AlertService(log), new RecordingAudioDevice(), options);
            var driver = script is null ? null : new ScriptDriver(script, engine.Screen, log);
            var run = new HeadlessRun(engine, driver);
            try { return run.Run(); }
            finally { GameSetup.Shutdown(engine); }
        }

        return WindowRun.Run(options, script, store, log, random, app);
    }
}
