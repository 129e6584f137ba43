namespace Corvellan.Platform;

/// <summary>The debug log. Lines are short; nothing in the game depends on them.</summary>
public interface ILog
{
    void Info(string line);
    void Warn(string line);
    void Error(string line);
}

/// <summary>
/// The persistent preference store: string keys to strings or 32-bit integers.
/// An absent string reads "", an absent integer reads 0. Every write is committed before it returns.
/// No key is ever deleted.
/// </summary>
public interface IPreferences
{
    bool HasKey(string key);
    string GetString(string key);
    int GetInt(string key);
    void SetString(string key, string value);
    void SetInt(string key, int value);
}

/// <summary>Uniform random numbers from one seeded source.</summary>
public interface IRandomSource
{
    /// <summary>A float in [min, max].</summary>
    float Range(float min, float max);
    /// <summary>An integer in [min, max) (max exclusive).</summary>
    int Range(int min, int max);
    /// <summary>A float in [0, 1].</summary>
    float Value { get; }
}

/// <summary>The native alert: a modal panel with a title, a text and one button.</summary>
public interface IAlertService
{
    /// <summary>Shows the alert; ignored while another one is up.</summary>
    void Show(string title, string text, string button, Action? onClosed = null);
    bool IsShowing { get; }

    /// <summary>The alert that is up (title, text, button label), for the backend to draw; null when none is.</summary>
    (string Title, string Text, string Button)? Showing { get; }

    /// <summary>Closes the alert that is up (its button was pressed), then runs its onClosed.</summary>
    void Dismiss();
}

/// <summary>What the app knows about itself and its surroundings.</summary>
public interface IAppServices
{
    /// <summary>The app's version string, e.g. "0.1.0".</summary>
    string Version { get; }
    /// <summary>True when the internet is reachable as far as the platform can tell.</summary>
    bool IsInternetReachable { get; }
    /// <summary>Opens an http, https or mailto address in the user's browser or mail program.
    /// Anything else is refused and logged. Returns whether it was handed on.</summary>
    bool OpenUrl(string address);
}
