using Corvellan.Game.Round;
using Corvellan.Game.Table;
using Corvellan.Platform;

namespace Corvellan.Game.Screens;

/// <summary>A button's action that opens another screen half a second after the click sounds.</summary>
public sealed class GoTo : Component
{
    /// <summary>The name of the scene to open.</summary>
    public string page = "";
    public Sounder? sounder;

    public override void OnCreate() => sounder = FindComponent<Sounder>();

    public void goTo()
    {
        sounder?.PlayClickSound();
        StartSequence(LoadPageAfter(0.5));
    }

    private IEnumerable<Wait> LoadPageAfter(double waitTime)
    {
        yield return Wait.Seconds(waitTime);
        // Pictures are loaded per scene and go with it: nothing else is held to release here.
        Engine.Scenes.Load(page);
    }
}

/// <summary>Writes the scene the loading screen opens next (the preference "GoTo"); the play button's first action.</summary>
public sealed class GoToPreference : Component
{
    public string scene = "";

    public void Write() => Preferences.SetString(PreferenceKeys.GoTo, scene);
}

/// <summary>
/// The loading screen: one of three pictures, chosen at random, over the whole screen for three
/// seconds; then the scene named by the preference "GoTo" opens. When that names no scene (nothing
/// stored, a hand-edited store, the loading screen itself), <see cref="fallbackScene"/> opens instead
/// and the log says why, so the screen never stays for good.
/// </summary>
public sealed class Loading : Component
{
    public Texture? ADTextureA;
    public Texture? ADTextureB;
    public Texture? ADTextureC;
    public Texture? loadingTexture;
    /// <summary>The scene opened when "GoTo" names none to go on to (scene data).</summary>
    public string fallbackScene = "";
    /// <summary>The scenes the screen may go on to (scene data); when empty, any scene there is but itself.</summary>
    public IReadOnlyList<string> screens = [];

    /// <summary>Which of the three was chosen: 0, 1 or 2.</summary>
    public int Chosen { get; private set; } = -1;

    public override void OnFirstTick()
    {
        Chosen = Random.Range(0, 3);
        loadingTexture = Chosen switch { 0 => ADTextureA, 1 => ADTextureB, _ => ADTextureC };
        StartSequence(LoadGoToScene());
        // While the picture stands, the host readies the scene that comes after it (when it can).
        Engine.GetService<ISceneReadAhead>()?.Begin(Resolve(out _));
    }

    private IEnumerable<Wait> LoadGoToScene()
    {
        yield return Wait.Seconds(3);
        Engine.Scenes.Load(NextScene());
    }

    /// <summary>The scene to open after the wait: the stored "GoTo", or <see cref="fallbackScene"/> (logged) when that cannot be opened.</summary>
    private string NextScene()
    {
        var next = Resolve(out var why);
        if (why is not null) Log.Warn($"Loading: {why} (\"{PreferenceKeys.GoTo}\"); \"{fallbackScene}\" opens instead.");
        return next;
    }

    /// <summary>The scene the stored "GoTo" leads to now; <paramref name="why"/> says why it is <see cref="fallbackScene"/>, when it is.</summary>
    private string Resolve(out string? why)
    {
        var goTo = Preferences.GetString(PreferenceKeys.GoTo);
        var self = Engine.Scenes.Current;
        var exists = Engine.Scenes.Exists(goTo);
        var allowed = screens.Count == 0 || screens.Contains(goTo, StringComparer.Ordinal);
        why = null;
        if (exists && allowed && goTo != self) return goTo;
        var named = goTo.Length > 60 ? goTo[..60] + "..." : goTo;
        why = goTo.Length == 0 ? "no scene is stored to open after the loading screen"
            : goTo == self ? "the scene stored to open after the loading screen is the loading screen itself"
            : !exists ? $"the scene stored to open after the loading screen, \"{named}\", does not exist"
            : $"the scene stored to open after the loading screen, \"{named}\", is not a screen to go on to";
        return fallbackScene;
    }

    public override void OnGui(Gui gui)
    {
        gui.DrawTexture(new Rect(0, 0, Screen.Width, Screen.Height), loadingTexture, ScaleMode.ScaleAndCrop);
    }
}

/// <summary>The loading screen's caption ("Loading" in the stored language), over its picture near the bottom.</summary>
public sealed class LoadingCaption : Component
{
    public GuiStyle? style;
    public string text = "";

    public override void OnFirstTick()
    {
        var catalogue = FindComponent<LanguageMessage>();
        if (catalogue is not null) text = catalogue.InStoredLanguage(catalogue.mixMessage, "Loading");
        if (text.Length == 0 && catalogue is not null) text = LanguageMessage.Text(catalogue.mixMessage, LanguageCodes.En, "Loading");
    }

    /// <summary>The height of the caption's strip along the screen's foot, as a share of the screen's height.</summary>
    public const float StripHeight = 0.07f;

    private static readonly Texture Band = Texture.Solid(Color.White, name: "LoadingBand");

    public override void OnGui(Gui gui)
    {
        gui.Depth = -1;
        float w = Screen.Width, h = Screen.Height;
        // A dark band under the caption keeps it readable over any part of the picture.
        var strip = new Rect(0, h - StripHeight * h, w, StripHeight * h);
        var tint = gui.Color;
        gui.Color = new Color(0, 0, 0, 0.45f);
        gui.DrawTexture(strip, Band);
        gui.Color = tint;
        gui.Label(strip, text + " …", style);
    }
}
