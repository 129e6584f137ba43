namespace Corvellan.Platform;

/// <summary>An alert waiting for its one button.</summary>
public sealed record Alert(string Title, string Text, string Button);

/// <summary>
/// The native alert's state: at most one alert is up; a request while one is up is ignored. The
/// window backend draws <see cref="Current"/> and calls <see cref="Dismiss"/> when its button is pressed.
/// </summary>
public sealed class AlertService : IAlertService
{
    private readonly ILog? _log;
    private Action? _onClosed;

    public AlertService(ILog? log = null) => _log = log;

    /// <summary>The alert that is up, or null.</summary>
    public Alert? Current { get; private set; }

    public bool IsShowing => Current is not null;

    /// <summary>How many alerts have been put up so far.</summary>
    public int Shown { get; private set; }

    /// <summary>The alert that is up as (title, text, button), for the backend to draw; null when none is.</summary>
    public (string Title, string Text, string Button)? Showing =>
        Current is { } alert ? (alert.Title, alert.Text, alert.Button) : null;

    public void Show(string title, string text, string button, Action? onClosed = null)
    {
        if (Current is not null)
        {
            _log?.Info($"Alert \"{title}\" ignored: \"{Current.Title}\" is still up.");
            return;
        }
        Current = new Alert(title ?? "", text ?? "", button ?? "");
        _onClosed = onClosed;
        Shown++;
    }

    /// <summary>Closes the alert that is up, then runs its onClosed (which may show the next one).
    /// Does nothing when none is up.</summary>
    public void Dismiss()
    {
        if (Current is null)
        {
            return;
        }
        var onClosed = _onClosed;
        Current = null;
        _onClosed = null;
        onClosed?.Invoke();
    }
}
