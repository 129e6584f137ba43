using Corvellan.Platform;

namespace Corvellan.Game.Table;

/// <summary>
/// One line of HUD text that must keep within a width (a balance beside its caption, a win inside its
/// panel): drawn in its own style while it fits, otherwise in a copy of the style at the largest size
/// that fits, moved down so that its middle stays where the full-size line's middle would be. The text
/// is measured again only when its characters, the width or the style's size change, so a steady screen
/// measures nothing.
/// </summary>
public sealed class FitLabel
{
    /// <summary>The smallest size a text is brought down to, as a fraction of its style's size.</summary>
    public const float SmallestFraction = 0.3f;

    /// <summary>The characters last measured, kept apart: a text's string may be written again with another number (<see cref="NumberTexts"/>).</summary>
    private char[] _text = new char[16];
    private int _textLength;
    private float _room = float.NaN;
    private int _styleSize = -1;
    private Font? _styleFont;
    private GuiStyle? _style;
    private GuiStyle? _small;
    private bool _shrunk;
    private float _drop;

    /// <summary>The size the last text was drawn at.</summary>
    public int Size { get; private set; }

    /// <summary>How far down the last text was moved to keep its middle line.</summary>
    public float Drop => _shrunk ? _drop : 0;

    /// <summary>
    /// Draws <paramref name="text"/> in <paramref name="r"/> with <paramref name="style"/>, smaller when it
    /// is wider than <paramref name="room"/> (pixels from the rectangle's edge the style aligns to, that
    /// edge's padding included; a centred text's room is the rectangle's width).
    /// The style's current text colour is used.
    /// </summary>
    public void Draw(Gui gui, Rect r, float room, string text, GuiStyle style, ITextMeasurer m)
    {
        var (place, fitted) = Fit(r, room, text, style, m);
        gui.Label(place, text, fitted);
    }

    /// <summary>Where and in which style <paramref name="text"/> is drawn: what <see cref="Draw"/> draws.</summary>
    public (Rect Place, GuiStyle Style) Fit(Rect r, float room, string text, GuiStyle style, ITextMeasurer m)
    {
        if (!text.AsSpan().SequenceEqual(_text.AsSpan(0, _textLength)) || room != _room || style.FontSize != _styleSize ||
            !ReferenceEquals(style.Font, _styleFont) || !ReferenceEquals(style, _style))
            Measure(room, text, style, m);
        if (!_shrunk) return (r, style);
        _small!.Normal.TextColor = style.Normal.TextColor;
        return (new Rect(r.X, r.Y + _drop, r.Width, r.Height), _small);
    }

    private void Measure(float room, string text, GuiStyle style, ITextMeasurer m)
    {
        if (_text.Length < text.Length) _text = new char[text.Length];
        text.CopyTo(_text);
        _textLength = text.Length;
        _room = room;
        _styleSize = style.FontSize;
        _styleFont = style.Font;
        if (!ReferenceEquals(style, _style)) _small = null;
        _style = style;
        var smallest = (int)MathF.Ceiling(style.FontSize * SmallestFraction);
        var width = Math.Max(0, room - PaddingOnTheWay(style));
        Size = style.FontSize <= 0 ? style.FontSize
            : TextLayout.FitOneLine(text, style.Font, style.FontSize, smallest, width, m);
        _shrunk = Size < style.FontSize;
        if (!_shrunk) return;
        _small ??= style.Clone();
        _small.Font = style.Font;
        _small.FontSize = Size;
        // Upper-aligned styles keep their top; the line is lowered by half the height it lost.
        _drop = (m.LineHeight(style.Font, style.FontSize) - m.LineHeight(style.Font, Size)) / 2;
    }

    /// <summary>The style's padding on the side the text is aligned to (both sides when centred): the room is measured from the rectangle's edge.</summary>
    private static float PaddingOnTheWay(GuiStyle style) => style.Alignment switch
    {
        TextAnchor.UpperLeft or TextAnchor.MiddleLeft or TextAnchor.LowerLeft => style.PaddingLeft,
        TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight => style.PaddingRight,
        _ => style.PaddingLeft + style.PaddingRight,
    };
}
