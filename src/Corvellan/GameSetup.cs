using Corvellan.Game.Round;
using Corvellan.Game.Scenes;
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
        var settings = BuildSettings.Default with { RemoteSettingsUrl = options.RemoteSettings };
        engine.SetService(settings);
        engine.SetService<IRemoteSettings>(HttpRemoteSettings.FromCommandLine(settings.RemoteSettingsUrl, app, log));
        engine.SetService<IAdNetwork>(new NoAdNetwork(engine));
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

    public static void RegisterScenes(SceneManager scenes)
    {
        scenes.Register(BootScene, b => b.Create("DefaultPreferences").AddComponent<DefaultPreferences>());
        GameScenes.Register(scenes);
    }

    /// <summary>The language screen, which every start passes through.</summary>
    private static string FirstScene(SceneManager scenes) => scenes.Exists(SceneNames.SelectLanguage) ? SceneNames.SelectLanguage : BootScene;
}
