using Corvellan.Game.Round;
using Corvellan.Platform;

namespace Corvellan.Game.Screens;

/// <summary>
/// Tells the player, once, when the game cannot save: a native alert in the stored language (English
/// when none is stored) with the reason in a word. It says so again only when the reason changes, or
/// when saving failed again after it had worked; the last reason told lives on the engine, so a scene
/// built again does not repeat it. The game itself goes on with the values in memory meanwhile.
/// </summary>
public sealed class CannotSaveAlert : Component
{
    /// <summary>What the player was last told, kept across scenes.</summary>
    public sealed class Told
    {
        public SaveProblem Problem;
        /// <summary>How many alerts have been shown.</summary>
        public int Alerts;
    }

    private LanguageMessage? catalogue;
    private Told told = new();

    /// <summary>Adds the alert to a scene being built.</summary>
    public static void AddTo(SceneBuilder b) => b.Create("CannotSaveAlert").AddComponent<CannotSaveAlert>();

    public override void OnCreate()
    {
        catalogue = FindComponent<LanguageMessage>();
        told = Engine.GetService<Told>() ?? new Told();
        Engine.SetService(told);
    }

    public override void OnTick()
    {
        var problem = Preferences.SaveProblem;
        if (problem == told.Problem) return;
        if (problem == SaveProblem.None)
        {
            told.Problem = problem;
            return;
        }
        // One alert at a time: wait for the one that is up to be closed.
        if (Engine.Alert.IsShowing) return;
        told.Problem = problem;
        told.Alerts++;
        Engine.Alert.Show("", Text(problem), "OK");
    }

    /// <summary>The alert's text for <paramref name="problem"/> in the stored language.</summary>
    public string Text(SaveProblem problem)
    {
        var language = LanguageCodes.Stored(Preferences);
        var table = catalogue?.saveMessage ?? LanguageMessage.SaveTexts();
        var reason = LanguageMessage.Text(table, language, problem.ToString());
        return LanguageMessage.Text(table, language, "CannotSave").Replace("{0}", reason, StringComparison.Ordinal);
    }
}
