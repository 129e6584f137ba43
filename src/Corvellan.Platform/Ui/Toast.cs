namespace Corvellan.Platform;

/// <summary>Where a screen puts its short notices.</summary>
public enum ToastPlace
{
    /// <summary>At the top, between the corners.</summary>
    Top,
    /// <summary>At the foot, over the keys' line: for screens whose title stands at the top.</summary>
    Foot,
    /// <summary>
    /// In a band across the screen between two heights (<see cref="ToastPlacement.BandTop"/>,
    /// <see cref="ToastPlacement.BandBottom"/>): for a screen whose top and foot both hold what the player reads.
    /// </summary>
    Between,
}

/// <summary>
/// A short notice at the top of the screen (or at its foot, or across its middle, where the screen asks) for a few seconds
/// (a screenshot saved, a link that could not be opened): nothing waits for it and it takes no input. One shows at a time; a new one
/// takes the place of the one showing. The engine counts its time down frame by frame (it stands still
/// while the game is paused) and the window backend draws it over the game and any advert, under the alert.
/// </summary>
public sealed class Toast
{
    /// <summary>How long a notice shows unless told otherwise.</summary>
    public const double DefaultSeconds = 3;

    private double _left;

    /// <summary>The notice showing; null when none is.</summary>
    public string? Text { get; private set; }

    /// <summary>The font the notice is drawn with; null for the game's text face.</summary>
    public Font? Font { get; private set; }

    /// <summary>How many notices have been shown so far.</summary>
    public int Shown { get; private set; }

    /// <summary>
    /// Where the notices go on the screen shown now (see <see cref="ToastPlacement"/>): read from the
    /// screen's placement as it stands, so a screen may move them while it is up.
    /// </summary>
    public ToastPlace Place => _placedBy?.Place ?? ToastPlace.Top;

    /// <summary>The share of the screen's height kept clear under a notice at the foot (see <see cref="ToastPlacement.FootClear"/>).</summary>
    public float FootClear => _placedBy is { } p ? Math.Clamp(p.FootClear, 0, 0.5f) : 0;

    /// <summary>The band a notice stands in at <see cref="ToastPlace.Between"/>, as shares of the screen's height from its top.</summary>
    public (float Top, float Bottom) Band => _placedBy is { } p ? (Math.Clamp(p.BandTop, 0, 1), Math.Clamp(p.BandBottom, 0, 1)) : (0, 0);

    private ToastPlacement? _placedBy;

    internal void PlaceFor(ToastPlacement by) => _placedBy = by;

    internal void Unplace(ToastPlacement by)
    {
        if (ReferenceEquals(_placedBy, by)) _placedBy = null;
    }

    /// <summary>
    /// Shows <paramref name="text"/> for <paramref name="seconds"/> of game time, in the place of any notice
    /// showing, drawn with <paramref name="font"/> (the game's text face when null).
    /// </summary>
    public void Show(string text, double seconds = DefaultSeconds, Font? font = null)
    {
        if (string.IsNullOrEmpty(text) || !(seconds > 0)) return;
        Text = text;
        Font = font;
        _left = seconds;
        Shown++;
    }

    internal void Advance(double seconds)
    {
        if (Text is null) return;
        _left -= seconds;
        if (_left > 0) return;
        Text = null;
        Font = null;
    }
}

/// <summary>
/// Puts the notices of its scene at <see cref="Place"/> for as long as the scene is up; the next scene
/// has them at the top again unless it says otherwise.
/// </summary>
public sealed class ToastPlacement : Component
{
    public ToastPlace Place = ToastPlace.Foot;

    /// <summary>
    /// At the foot, the share of the screen's height left clear under the notice: a caption strip
    /// along the screen's foot (0: none; the notice stands on the screen's edge).
    /// </summary>
    public float FootClear;

    /// <summary>At <see cref="ToastPlace.Between"/>, the band's top and foot as shares of the screen's height from its top.</summary>
    public float BandTop, BandBottom;

    public override void OnCreate() => Engine.Ui.Toast.PlaceFor(this);

    public override void OnDestroyed() => Engine.Ui.Toast.Unplace(this);
}

/// <summary>Where a notice's panel and text go, in screen pixels from the top-left.</summary>
public readonly record struct ToastLayout(Rect Panel, Rect Text, int TextSize)
{
    /// <summary>The widest a panel at the top is, as a fraction of the screen's width.</summary>
    public const float MaxWidth = 0.48f;

    /// <summary>
    /// The widest a panel at the foot is: the foot's corners hold buttons only above the keys' line,
    /// so the notice may be wide there, and short, to stay under them.
    /// </summary>
    public const float FootMaxWidth = 0.96f;

    /// <summary>
    /// The strip a notice at the foot stands in, as a share of the screen's height: the screens that put
    /// their notices there keep their buttons above it.
    /// </summary>
    public const float FootBand = 0.05f;

    /// <summary>The most of the screen's height a notice's text and its margins take at the top: above the screens' titles and panels.</summary>
    public const float TopBand = 0.09f;

    /// <summary>How small a notice's text may be made to fit its band, as a share of its size in proportion to the screen.</summary>
    public const float SmallestText = 0.6f;

    /// <summary>
    /// A panel at the top of the screen, centred, at most <see cref="MaxWidth"/> of the width, its text
    /// wrapped and centred: between the corners, where the screens keep their buttons and the table its
    /// options, beans and round view, and far from the key hints, buttons and seats at the foot.
    /// </summary>
    /// <remarks>
    /// At <see cref="ToastPlace.Between"/> the panel is as wide as at the foot, its text as large as at
    /// the top, and stands in the middle of the band from <paramref name="bandTop"/> to
    /// <paramref name="bandBottom"/> (shares of the height), its text made smaller or cut to stay inside it.
    /// At <see cref="ToastPlace.Foot"/> the panel is as wide as <see cref="FootMaxWidth"/> and stands on
    /// the screen's foot, or on the strip <paramref name="footClear"/> keeps clear there. Either way it
    /// keeps to its band (<see cref="TopBand"/>, <see cref="FootBand"/>): a text too long for it is drawn
    /// smaller, down to <see cref="SmallestText"/> of its size in proportion to the screen (on a small
    /// screen that is below the smallest size a notice is otherwise drawn in), and then cut at the
    /// panel's foot.
    /// </remarks>
    public static ToastLayout Compute(Screen screen, ITextMeasurer m, string text, Font? font = null, ToastPlace place = ToastPlace.Top,
        float footClear = 0, float bandTop = 0, float bandBottom = 0)
    {
        float w = screen.Width, h = screen.Height;
        var unit = Math.Min(w, h * 0.6f);
        // At the foot a little smaller and closer to the edge, to stay under the buttons over the keys' line.
        var foot = place == ToastPlace.Foot;
        var scaled = unit * (foot ? 0.025f : 0.028f);
        var size = Math.Max(11, (int)scaled);
        var smallest = Math.Max(1, (int)(scaled * SmallestText));
        var padX = MathF.Round(unit * 0.022f);
        var padY = MathF.Round(unit * (foot ? 0.008f : 0.014f));
        var gap = MathF.Round(unit * 0.004f);
        var between = place == ToastPlace.Between;
        var bandY = MathF.Ceiling(bandTop * h);
        var bandH = Math.Max(0, MathF.Floor(bandBottom * h) - bandY);
        var maxInner = MathF.Floor(w * (foot || between ? FootMaxWidth : MaxWidth)) - 2 * padX;
        var maxTextH = Math.Max(0, (between ? bandH : MathF.Floor(h * (foot ? FootBand : TopBand))) - 2 * padY - (foot || between ? 2 * gap : 0));
        var (tw, th) = TextLayout.Measure(text, font, size, maxInner, true, m, markup: false);
        while (th > maxTextH && size > smallest)
            (tw, th) = TextLayout.Measure(text, font, --size, maxInner, true, m, markup: false);
        th = Math.Min(th, maxTextH);
        var inner = Math.Min(maxInner, MathF.Ceiling(tw) + 1);
        var panelW = inner + 2 * padX;
        var panelH = th + 2 * padY;
        var px = MathF.Round((w - panelW) / 2);
        var py = foot ? h - MathF.Ceiling(footClear * h) - gap - panelH
            : between ? bandY + MathF.Floor((bandH - panelH) / 2)
            : MathF.Round(unit * 0.012f);
        return new ToastLayout(new Rect(px, py, panelW, panelH), new Rect(px + padX, py + padY, inner, th), size);
    }
}
