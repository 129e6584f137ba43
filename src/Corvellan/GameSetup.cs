using Corvellan.Game.Round;
using Corvellan.Game.Scenes;
using Corvellan.Game.Screens;
using Corvellan.Platform;

namespace Corvellan;

/// <summary>Builds the engine the game runs on and registers the game's scenes.</summary>
public static class GameSetup
{
    /// <summary>The scene holding only the first-run defaults, opened when no other scene is asked for.</summary>
    public const string BootScene = "Boot";

    public static Engine CreateEngine(Screen screen, IPreferences store, ILog log, IRandomSource random,
        IAppServices app, IAlertService alert, IAudioDevice audio, Options options, string? firstScene = null)
    {
        var engine = new Engine(new EngineServices
        {
            Screen = screen,
            Preferences = store,
            Log = log,
            Random = random,
            App = app,
            Alert = alert,
            Audio = audio,
            Faults = FaultPolicy.LogAndContinue,
        });
        var settings = BuildSettings.Default.ForServer(options.Server);
        if (options.RemoteSettings is not null) settings = settings with { RemoteSettingsUrl = options.RemoteSettings };
        // The ad server: --ad-server, else the one that --server gives; an HttpAdNetwork when one is set,
        // NoAdNetwork (the house video) otherwise.
        if (options.AdServer is not null) settings = settings with { AdServerUrl = options.AdServer };
        engine.SetService(settings);
        // The maker's pictures and adverts carry words: they are asked for in the player's language.
        string AskedLanguage() => LanguageCodes.WebTag(LanguageCodes.Stored(engine.Preferences));
        // Without a server the game stays offline: the banner keeps its built-in picture.
        if (options.Server is not null)
        {
            var pictures = HttpWebPictures.ForDesktop(app, log, () => engine.GetService<IPictureDecoder>());
            pictures.Language = AskedLanguage;
            engine.SetService<IWebPictures>(pictures);
        }
        engine.SetService<IRemoteSettings>(HttpRemoteSettings.FromCommandLine(settings.RemoteSettingsUrl, app, log));
        var adverts = HttpAdNetwork.ForServer(engine, settings.AdServerUrl);
        // An advert's address that no browser opens is shown to the player, as the game's own links are.
        if (adverts is HttpAdNetwork http)
        {
            http.LinkNotOpened = address => Links.ShowNotOpened(engine, address);
            http.Language = AskedLanguage;
        }
        engine.SetService(adverts);
        RegisterScenes(engine.Scenes);
        var first = firstScene ?? options.Scene ?? FirstScene(engine.Scenes);
        if (!engine.Scenes.Exists(first))
        {
            log.Error($"There is no scene named \"{first}\"; opening {BootScene}.");
            first = BootScene;
        }
        engine.Scenes.LoadNow(first);
        return engine;
    }

    /// <summary>Lets go of what the engine's services hold outside the process (the ad network's downloads).</summary>
    public static void Shutdown(Engine engine) => (engine.GetService<IAdNetwork>() as IDisposable)?.Dispose();

    public static void RegisterScenes(SceneManager scenes)
    {
        scenes.Register(BootScene, b => b.Create("DefaultPreferences").AddComponent<DefaultPreferences>());
        GameScenes.Register(scenes);
    }

    /// <summary>
    /// Why <paramref name="name"/> cannot be the first scene, with the list of those that can; null when
    /// it can. The boot scene is no place to start at: it holds the first-run defaults and nothing that
    /// draws or goes on, so a window opened on it stays black for good.
    /// </summary>
    public static string? SceneProblem(string name)
    {
        var log = new MemoryLog();
        var engine = new Engine(new EngineServices
        {
            Screen = new Screen(540, 1080),
            Preferences = new MemoryPreferences(),
            Log = log,
            Random = new SeededRandom(0),
            App = new FixedAppServices(),
            Alert = new AlertService(log),
        });
        RegisterScenes(engine.Scenes);
        var startable = StartScenes(engine.Scenes);
        if (startable.Contains(name, StringComparer.Ordinal)) return null;
        var list = string.Join(", ", startable);
        return engine.Scenes.Exists(name)
            ? $"--scene cannot start at \"{Options.Shown(name)}\": it shows nothing and goes nowhere; the scenes to start at are {list}."
            : $"--scene takes the name of a scene, not \"{Options.Shown(name)}\"; the scenes to start at are {list}.";
    }

    /// <summary>The scenes a run may open first (--scene), in name order: every scene of the game but the boot scene.</summary>
    public static IReadOnlyList<string> StartScenes(SceneManager scenes) =>
        [.. scenes.Names.Where(n => n != BootScene).Order(StringComparer.Ordinal)];

    /// <summary>The language screen, which every start passes through.</summary>
    private static string FirstScene(SceneManager scenes) => scenes.Exists(SceneNames.SelectLanguage) ? SceneNames.SelectLanguage : BootScene;
}
