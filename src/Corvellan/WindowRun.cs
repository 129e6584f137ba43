using Corvellan.Platform;
using Corvellan.Platform.Raylib;

namespace Corvellan;

/// <summary>The game in a window.</summary>
internal static class WindowRun
{
    public static int Run(Options options, IReadOnlyList<ScriptCommand>? script, IPreferences store, ILog log,
        SeededRandom random, IAppServices app)
    {
        WindowHost host;
        try
        {
            host = new WindowHost(new WindowOptions
            {
                Width = options.Size?.Width,
                Height = options.Size?.Height,
                Seed = random.Seed,
                Verbose = options.Verbose,
            });
        }
        catch (InvalidOperationException e)
        {
            log.Error(e.Message);
            Console.Error.WriteLine(e.Message);
            return 1;
        }
        using (host)
        {
            var alert = new AlertService(log);
            using var audio = new RaylibAudioDevice(log, options.Mute);
            var engine = GameSetup.CreateEngine(host.Screen, store, log, random, app, alert, audio, options);
            engine.SetService<IPictureDecoder>(new RaylibPictureDecoder()); // adverts' PNG and JPEG pictures
            var fontPath = Path.Combine(AppContext.BaseDirectory, "Assets", "Fonts", "NotoSansCJKsc-Regular-Subset.ttf");
            using var ui = new RaylibUiRenderer(log, new Font(fontPath));
            host.Overlays.Add(ui);
            var driver = script is null ? null : new ScriptDriver(script, engine.Screen, log);
            try { return host.Run(engine, driver); }
            finally { GameSetup.Shutdown(engine); }
        }
    }
}
