namespace Corvellan.Platform;

/// <summary>
/// A short notice near the bottom of the screen for a few seconds (a screenshot saved, a link that
/// could not be opened): nothing waits for it and it takes no input. One shows at a time; a new one
/// takes the place of the one showing. The engine counts its time down frame by frame (it stands still
/// while the game is paused) and the window backend draws it over the game, under the alert.
/// </summary>
public sealed class Toast
{
    /// <summary>How long a notice shows unless told otherwise.</summary>
    public const double DefaultSeconds = 3;

    private double _left;

    /// <summary>The notice showing; null when none is.</summary>
    public string? Text { get; private set; }

    /// <summary>How many notices have been shown so far.</summary>
    public int Shown { get; private set; }

    /// <summary>Shows <paramref name="text"/> for <paramref name="seconds"/> of game time, in the place of any notice showing.</summary>
    public void Show(string text, double seconds = DefaultSeconds)
    {
        if (string.IsNullOrEmpty(text) || !(seconds > 0)) return;
        Text = text;
        _left = seconds;
        Shown++;
    }

    internal void Advance(double seconds)
    {
        if (Text is null) return;
        _left -= seconds;
        if (_left <= 0) Text = null;
    }
}

/// <summary>Where a notice's panel and text go, in screen pixels from the top-left.</summary>
public readonly record struct ToastLayout(Rect Panel, Rect Text, int TextSize)
{
    /// <summary>A panel at most 0.86 of the width, its text wrapped and centred, its foot a tenth of the height above the bottom.</summary>
    public static ToastLayout Compute(Screen screen, ITextMeasurer m, string text)
    {
        float w = screen.Width, h = screen.Height;
        var unit = Math.Min(w, h * 0.6f);
        var size = Math.Max(11, (int)(unit * 0.04f));
        var padX = MathF.Round(unit * 0.045f);
        var padY = MathF.Round(unit * 0.03f);
        var maxInner = MathF.Round(Math.Min(w * 0.86f, unit * 0.86f)) - 2 * padX;
        var (tw, th) = TextLayout.Measure(text, null, size, maxInner, true, m, markup: false);
        // At most a third of the screen: a text longer than that is cut at the panel's foot.
        th = Math.Min(th, h / 3);
        var inner = Math.Min(maxInner, MathF.Ceiling(tw) + 1);
        var panelW = inner + 2 * padX;
        var panelH = th + 2 * padY;
        var px = MathF.Round((w - panelW) / 2);
        var py = MathF.Round(h * 0.9f - panelH);
        return new ToastLayout(new Rect(px, py, panelW, panelH), new Rect(px + padX, py + padY, inner, th), size);
    }
}
