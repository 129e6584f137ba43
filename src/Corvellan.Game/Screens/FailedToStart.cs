using Corvellan.Game.Round;
using Corvellan.Game.Scenes;
using Corvellan.Platform;

namespace Corvellan.Game.Screens;

/// <summary>
/// Why the game cannot start, for the failed-to-start screen: an engine service set by whoever opens
/// that screen. <see cref="Message"/> and <see cref="Advice"/> name texts of the screens' table of the
/// catalogue; <see cref="Detail"/> is shown as it is (a folder's path).
/// </summary>
public sealed record FailedToStartReason(string Message, string? Detail = null, string? Advice = null)
{
    /// <summary>The data directory cannot be created or written.</summary>
    public static FailedToStartReason DataDirUnusable(string directory) => new("DataDirUnusable", directory, "DataDirAdvice");

    /// <summary>Another copy of the game holds the data directory.</summary>
    public static FailedToStartReason AlreadyRunning(string directory) => new("AlreadyRunning", directory);

    /// <summary>The exit code of a run that could not start.</summary>
    public const int ExitCode = 2;
}

/// <summary>
/// The failed-to-start screen's text and button: the reason in the stored language (English when none
/// is stored), and a button that ends the game with exit code 2.
/// </summary>
public sealed class FailedToStartText : Component
{
    public UiText? FailedText;
    public UiText? BtnText;

    public override void OnFirstTick()
    {
        var reason = Engine.GetService<FailedToStartReason>() ?? new FailedToStartReason("OtherError");
        var language = LanguageCodes.Stored(Preferences);
        var catalogue = FindComponent<LanguageMessage>();
        if (FailedText is not null) FailedText.Text = Compose(reason, language, catalogue);
        if (BtnText is not null && catalogue is not null) BtnText.Text = LanguageMessage.Text(catalogue.mixMessage, language, "QuitBtn");
        Log.Warn("The game cannot start: " + reason.Message + (reason.Detail is null ? "" : " (" + reason.Detail + ")"));
    }

    /// <summary>The reason, its detail and the advice, one line each.</summary>
    public static string Compose(FailedToStartReason reason, string language, LanguageMessage? catalogue)
    {
        var message = ScreenKit.TextIn(language, reason.Message);
        if (message.Length == 0 && catalogue is not null)
        {
            message = LanguageMessage.Text(catalogue.failedToStartMessage, language, reason.Message);
            if (message.Length == 0) message = LanguageMessage.Text(catalogue.failedToStartMessage, language, "OtherError");
        }
        var parts = new List<string> { message };
        if (!string.IsNullOrEmpty(reason.Detail)) parts.Add(reason.Detail);
        if (reason.Advice is not null) parts.Add(ScreenKit.TextIn(language, reason.Advice));
        return string.Join("\n", parts);
    }

    /// <summary>Ends the game; the run's exit code is 2.</summary>
    public void Quit() => Engine.RequestQuit(FailedToStartReason.ExitCode);
}
