using Corvellan.Game.Round;
using Corvellan.Game.Scenes;
using Corvellan.Game.Screens;
using Corvellan.Platform;
using Corvellan.Platform.Raylib;

namespace Corvellan;

/// <summary>The game in a window.</summary>
internal static class WindowRun
{
    /// <summary>
    /// The game in a window; <paramref name="store"/> and <paramref name="services"/> are asked for when
    /// the first scene is built, on a worker (the store may still be opening). When it cannot be opened (<paramref name="refused"/> says why and for which data
    /// directory) the same window shows the failed-to-start screen, and the exit code is
    /// <see cref="FailedToStartReason.ExitCode"/>.
    /// </summary>
    public static int Run(Options options, IReadOnlyList<ScriptCommand>? script, Func<IPreferences> store,
        Func<Program.StoreOpenException, (FailedToStartReason Reason, string? Directory)> refused, ILog log,
        SeededRandom random, Func<IAppServices> services)
    {
        var failed = false;
        var code = InWindow(options, script, log, random, options.Scene ?? SceneNames.SelectLanguage, (screen, alert, audio) =>
        {
            var app = services();
            IPreferences opened;
            try
            {
                opened = store();
            }
            catch (Program.StoreOpenException e)
            {
                failed = true;
                var (reason, directory) = refused(e);
                return FailedToStartEngine(screen, alert, audio, options, log, random, app, reason,
                    directory is null ? null : PreferenceFile.TryReadString(directory, "Language"));
            }
            return GameSetup.CreateEngine(screen, opened, log, random, app, alert, audio, options);
        });
        return failed ? FailedToStartReason.ExitCode : code;
    }

    /// <summary>
    /// The store is open (on its own thread, while the window opens): the pictures the first screen
    /// shows given what it holds (a first run's language buttons) are read from now on as well.
    /// </summary>
    public static void StoreOpened(Options options, IPreferences store) =>
        RaylibTextures.ReadEarly(GameScenes.FirstPictures(options.Scene ?? SceneNames.SelectLanguage, store));

    /// <summary>
    /// Opens the window on the failed-to-start screen, which says why the game cannot start in
    /// <paramref name="language"/> ("En", "Cn" or "Tw"; English otherwise) and quits from its button.
    /// Nothing is stored. Returns the window's exit code (1 when no window can be opened).
    /// </summary>
    public static int ShowFailedToStart(Options options, IReadOnlyList<ScriptCommand>? script, ILog log,
        FailedToStartReason reason, string? language)
    {
        var random = options.Seed is { } seed ? new SeededRandom(seed) : new SeededRandom();
        var app = new DesktopAppServices(log, options.Offline);
        return InWindow(options, script, log, random, SceneNames.FailedToStart, (screen, alert, audio) =>
            FailedToStartEngine(screen, alert, audio, options, log, random, app, reason, language));
    }

    /// <summary>The failed-to-start screen's engine: it speaks <paramref name="language"/> (English when not one of the game's) and stores nothing.</summary>
    private static Engine FailedToStartEngine(Screen screen, IAlertService alert, IAudioDevice audio, Options options, ILog log,
        SeededRandom random, IAppServices app, FailedToStartReason reason, string? language)
    {
        var store = new MemoryPreferences();
        if (LanguageCodes.IsLanguage(language)) store.SetString("Language", language);
        var engine = GameSetup.CreateEngine(screen, store, log, random, app, alert, audio, options, SceneNames.FailedToStart);
        engine.SetService(reason);
        return engine;
    }

    private static double? FixedFrameSeconds() =>
        double.TryParse(Environment.GetEnvironmentVariable("CORVELLAN_FRAME_SECONDS"), System.Globalization.NumberStyles.Float,
            System.Globalization.CultureInfo.InvariantCulture, out var s) && s > 0 && s <= Engine.LongestFrameSeconds ? s : null;

    /// <summary>
    /// An engine of its own with <paramref name="scene"/> opened and one frame run, that nobody sees or
    /// hears and that changes nothing of the player's: it reads the preferences of
    /// <paramref name="engine"/> and keeps its writes, draws its own random numbers, logs to memory, and
    /// has no network, adverts or remote settings. For a worker: what the scene draws is read ahead from it.
    /// </summary>
    private static Engine StandIn(Engine engine, string scene)
    {
        var log = new MemoryLog();
        var standIn = new Engine(new EngineServices
        {
            Screen = engine.Screen,
            Preferences = new ReadThroughPreferences(engine.Preferences),
            Log = log,
            Random = new SeededRandom(0),
            App = new FixedAppServices { Version = engine.App.Version },
            Alert = new AlertService(log),
        });
        standIn.Ui.Measurer.DefaultFont = GameAssets.ForRenderer.TextFont;
        GameSetup.RegisterScenes(standIn.Scenes);
        standIn.Scenes.LoadNow(scene);
        standIn.RunFrame(1.0 / 60);
        return standIn;
    }

    private static void ShowScreenshotNotice(Engine e, (string Text, Font? Font) fitted)
    {
        if (fitted.Font is not null) e.Log.Info($"The screenshot notice is drawn with {fitted.Font}: the game's faces lack some of its letters.");
        e.Ui.Toast.Show(fitted.Text, font: fitted.Font);
    }

    private static int InWindow(Options options, IReadOnlyList<ScriptCommand>? script, ILog log, SeededRandom random,
        string firstScene, Func<Screen, IAlertService, IAudioDevice, Engine> createEngine)
    {
        // Before any picture is decoded: large blocks go back to the system as soon as they are freed.
        NativeHeap.ReleaseLargeBlocksAtOnce();
        // The text face is asked for once the window is open: it is the game's screen kit, which the
        // first scene's worker makes meanwhile.
        var shaders = GameAssets.ReplacementShaders;
        // Opening the window keeps this thread busy for most of the start: meanwhile workers read the
        // first screen's pictures and open the sound card, neither of which needs the window.
        WindowHost.SetTraceLevel(options.Verbose);
        var audioOpening = Program.OnThreadOfItsOwn(() =>
        {
            // Those shown whatever the store holds; the rest once it is open (StoreOpened).
            RaylibTextures.ReadEarly(GameScenes.FirstPictures(firstScene));
            return new RaylibAudioDevice(log, options.Mute);
        });
        // The text faces are read and the code of the first frame's pictures and text compiled meanwhile as well.
        string[] faces = [GameAssets.RegularFontPath, GameAssets.BoldFontPath];
        Type[] sceneCode = firstScene == SceneNames.SelectLanguage
            ? [typeof(GameSetup), typeof(RoadScenes), typeof(ScreenKit), typeof(SelectLanguage), typeof(Engine), typeof(SceneManager),
                typeof(SceneBuilder), typeof(SceneObject), typeof(UiSystem), typeof(UiRect), typeof(UiImage), typeof(UiText), typeof(UiButton), typeof(Canvas)]
            : [];
        new Thread(() => RaylibUiRenderer.ReadyAhead(faces, sceneCode)) { IsBackground = true, Name = "Ready ahead" }.Start();
        // Once the first frame is shown, the physics code is compiled on a worker with a world of its own,
        // before a frame steps the table's (a start at the table has stepped it in its first frame already).
        // CORVELLAN_NO_PHYSICS_WARMUP (any value) leaves it out, for the memory and screens benches' comparisons.
        var warmsPhysics = string.IsNullOrEmpty(Environment.GetEnvironmentVariable("CORVELLAN_NO_PHYSICS_WARMUP"));
        void WarmPhysics()
        {
            if (!warmsPhysics) return;
            Task.Run(() =>
            {
                try { PhysicsWarmUp.Run(); }
                catch (Exception e) { log.Warn($"Physics warm-up: {e.Message}"); }
            });
        }
        WindowHost host;
        // Under --verbose the first frame is timed part by part, then the probe goes.
        var firstFrame = options.Verbose ? new FirstFrameProbe() : null;
        // The screens bench reads every frame's time (CORVELLAN_FRAME_TIMES), and the parts of each scene's first.
        var framesProbe = string.IsNullOrEmpty(Environment.GetEnvironmentVariable("CORVELLAN_FRAME_TIMES")) ? null : new FirstFrameProbe();
        // With CORVELLAN_SLOW_PARTS as well, every frame over 25 ms names its parts too (to find what stalls a screen).
        var slowParts = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("CORVELLAN_SLOW_PARTS"));
        var framesScene = "";
        var framesFiles = 0;
        var framesAtlases = 0;
        var alert = new AlertService(log);
        Engine? engine = null;
        Task<(Engine Engine, RaylibUiRenderer Ui)>? building = null;
        var noticeFonts = new FontFallback(GameAssets.ForRenderer.TextFont, [],
            () => FontFallback.SystemFontFiles(Environment.GetEnvironmentVariable));
        RaylibUiRenderer? starting = null;
        var screenshotNotices = 0;
        StartTimes.Mark("window opening");
        try
        {
            host = new WindowHost(new WindowOptions
            {
                ReplacementShaders = shaders,
                Width = options.Size?.Width,
                Height = options.Size?.Height,
                Noise = random.Derived(1), // the accelerometer's own numbers: the game's stay as the seed gives them
                Verbose = options.Verbose,
                ErrorOutput = Console.Error,
                PlayerScreenshot = (e, path, failure) =>
                {
                    // A folder's name may hold letters the game's faces lack: the notice finds a font that has them.
                    var message = failure is null
                        ? LanguageMessage.Notice(e.Preferences, "ScreenshotSaved", path)
                        : LanguageMessage.Notice(e.Preferences, "ScreenshotFailed", failure);
                    var asked = ++screenshotNotices;
                    if (noticeFonts.FitsAtOnce(message))
                    {
                        ShowScreenshotNotice(e, noticeFonts.Fit(message));
                        return;
                    }
                    // The first search reads the desktop's fonts, up to every one of them (tenths of a second):
                    // a worker does it and the notice shows when it is done, unless a later one came meanwhile.
                    e.WhenDone(Task.Run(() => noticeFonts.Fit(message)), t =>
                    {
                        if (asked != screenshotNotices) return;
                        ShowScreenshotNotice(e, t.IsCompletedSuccessfully ? t.Result : (message, null));
                    });
                },
                // The first scene is built on a worker (it needs the screen, not the window) while this
                // thread opens the window (when the screen's size is given), makes the render target
                // and uploads the first screen's pictures.
                ScreenKnown = screen => building = Task.Run(() =>
                {
                    var opened = audioOpening.GetAwaiter().GetResult();
                    StartTimes.Mark("audio device opened");
                    // The verbose log also names every sound played. Waits for the store here if it is still opening.
                    var built = createEngine(screen, alert, options.Verbose ? new LoggedAudioDevice(opened, log) : opened);
                    // What the scene draws is read from its files meanwhile (the window may still be opening).
                    RaylibTextures.ReadEarly(built);
                    StartTimes.Mark("engine and first scene built");
                    // The characters of the first frame's texts are looked up here, not on the first frame.
                    // The first frame's glyphs share the pictures' program (see PictureLayout).
                    var ui = new RaylibUiRenderer(log, GameAssets.ForRenderer.TextFont) { Fonts = { PictureLayout = true } };
                    ui.PrepareFirstFrame(built);
                    StartTimes.Mark("first frame's text readied");
                    return (built, ui);
                }),
                // The bench's journey through the screens reads every frame's time on the standard output.
                SceneShots = Environment.GetEnvironmentVariable("CORVELLAN_SCENE_SHOTS") is { Length: > 0 } shots ? shots : null,
                // The first frame of each scene also names its parts ("parts" lines).
                FrameTimes = framesProbe is null ? null : (scene, ms) =>
                {
                    var inv = System.Globalization.CultureInfo.InvariantCulture;
                    Console.Out.WriteLine(string.Create(inv, $"frame {ms:F1} {scene}"));
                    if ((scene != framesScene || (slowParts && ms > 25)) && engine is not null && ReferenceEquals(engine.Probe, framesProbe))
                        Console.Out.WriteLine(string.Create(inv, $"parts {scene}: {framesProbe.Summary()}; texture files {RaylibTextures.FileLoads - framesFiles}, font atlases {RaylibFonts.TotalLoads - framesAtlases}"));
                    framesScene = scene;
                    framesFiles = RaylibTextures.FileLoads;
                    framesAtlases = RaylibFonts.TotalLoads;
                    framesProbe.Reset();
                },
                FirstFrameShown = () =>
                {
                    if (starting is not null) starting.Fonts.PictureLayout = false;
                    StartTimes.FirstFrameShown(log, options.Verbose, firstFrame);
                    if (engine is not null && (engine.Probe is null || ReferenceEquals(engine.Probe, firstFrame))) engine.Probe = framesProbe;
                    if (firstScene != SceneNames.Game) WarmPhysics();
                },
            });
        }
        catch (InvalidOperationException e)
        {
            log.Error(e.Message);
            Console.Error.WriteLine(e.Message);
            if (building is not null)
            {
                // The window's fault is the one told; a store that failed as well says so in the log.
                try
                {
                    var (built, ui) = building.GetAwaiter().GetResult();
                    ui.Dispose();
                    GameSetup.Shutdown(built);
                }
                catch (Exception) when (building.IsFaulted) { }
            }
            audioOpening.GetAwaiter().GetResult().Dispose();
            RaylibTextures.ReleaseEarly();
            return 1;
        }
        using (host)
        {
            StartTimes.Mark("window opened");
            using var audio = audioOpening.GetAwaiter().GetResult();
            // Only while the first scene is still being built: what is left the first frame uploads if it
            // shows it (with a language stored, the language buttons are never shown).
            RaylibTextures.UploadEarly(log, () => building!.IsCompleted);
            StartTimes.Mark("first pictures uploaded");
            // Still waiting for the scene: the driver compiles the pictures' program meanwhile, which
            // every first screen draws with (its backdrop, its text), instead of in the first frame.
            if (!building!.IsCompleted)
            {
                host.ReadyPictureProgram();
                StartTimes.Mark("picture program readied");
            }
            (engine, var prepared) = building!.GetAwaiter().GetResult();
            engine.SetService<IPictureDecoder>(new RaylibPictureDecoder()); // adverts' PNG and JPEG pictures
            using var ui = prepared;
            starting = ui;
            host.Overlays.Add(ui);
            // The loading screen has the table readied meanwhile. CORVELLAN_NO_READ_AHEAD (any value) leaves
            // it out, for the screens bench's comparisons.
            using var readAhead = new SceneReadAhead(engine, scene => StandIn(engine, scene), ui);
            if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("CORVELLAN_NO_READ_AHEAD")))
            {
                engine.SetService<ISceneReadAhead>(readAhead);
                host.ReadAhead = readAhead;
            }
            if (firstFrame is not null) engine.Probe = firstFrame;
            // CORVELLAN_FRAME_SECONDS (seconds, e.g. 0.0166667) gives a scripted run the same game time every frame,
            // so that two runs draw the same pictures however fast the machine is at the moment.
            var driver = script is null ? null : new ScriptDriver(script, engine.Screen, log) { FrameSeconds = FixedFrameSeconds() };
            StartTimes.Mark("first frame begun");
            try { return host.Run(engine, driver); }
            finally { GameSetup.Shutdown(engine); }
        }
    }
}
