using System.Text;

namespace Corvellan.Platform;

/// <summary>Sizes of text, the same numbers the backend draws with.</summary>
public interface ITextMeasurer
{
    /// <summary>Horizontal advance of a character in pixels at em size <paramref name="size"/>.</summary>
    float Advance(Font? font, int size, int codepoint);
    /// <summary>Distance between two baselines in pixels.</summary>
    float LineHeight(Font? font, int size);
}

/// <summary>
/// Measures with the font files' own metrics (read by <see cref="FontFile"/>), so the platform lays
/// text out exactly as the backend draws it. A font that cannot be read, or none, falls back to
/// <see cref="DefaultFont"/>, and with none of those to a plain estimate (half an em for Latin, a full
/// em for Chinese), which is what headless tests see.
/// </summary>
public sealed class TextMeasurer : ITextMeasurer
{
    private readonly Dictionary<string, FontFile?> _files = new(StringComparer.Ordinal);

    /// <summary>The font used where a style or label names none.</summary>
    public Font? DefaultFont { get; set; }

    /// <summary>The font file behind <paramref name="font"/> (or the default), null when none can be read.</summary>
    public FontFile? FileOf(Font? font)
    {
        font ??= DefaultFont;
        if (font is null) return null;
        if (_files.TryGetValue(font.Path, out var f)) return f;
        try { f = FontFile.Load(font.Path); }
        catch (FontFileException) { f = font == DefaultFont ? null : FileOf(null); }
        _files[font.Path] = f;
        return f;
    }

    public float Advance(Font? font, int size, int codepoint)
    {
        var f = FileOf(font);
        if (f is not null && f.Has(codepoint)) return MathF.Round(f.AdvanceUnits(codepoint) * f.Scale(size));
        if (codepoint is '\n' or '\r') return 0;
        return Estimate(size, codepoint);
    }

    public float LineHeight(Font? font, int size)
    {
        var f = FileOf(font);
        if (f is null) return MathF.Round(size * 1.2f);
        return MathF.Round((f.Ascender - f.Descender + Math.Max(0, f.LineGap)) * f.Scale(size));
    }

    private static float Estimate(int size, int cp) =>
        cp == ' ' ? MathF.Round(size * 0.3f) : TextLayout.IsWide(cp) ? size : MathF.Round(size * 0.55f);
}

/// <summary>One laid-out line: a range of the plain text and its width in pixels.</summary>
public readonly record struct TextLine(int Start, int Length, float Width);

/// <summary>
/// Line breaking. Lines end at '\n'; with wrapping on, a line that would grow past the width breaks at
/// its last space (Latin) or between any two Chinese characters, never putting a closing mark
/// ("，。」）" and the like) at the start of a line or an opening one at the end; a word longer than
/// the whole width breaks where it must. Spaces at a break are dropped.
/// </summary>
public static class TextLayout
{
    private const string NoLineStart = "，。、！？；：」』）》〉】〕〗〙”’…‥·・ー,.!?;:)]}%";
    private const string NoLineEnd = "「『（《〈【〔〖〘“‘([{";

    /// <summary>Breaks <paramref name="text"/> into <paramref name="lines"/> (cleared first).</summary>
    public static void BreakLines(ReadOnlySpan<char> text, Font? font, int size, float maxWidth, bool wrap,
        ITextMeasurer m, List<TextLine> lines)
    {
        lines.Clear();
        if (text.Length == 0) return;
        var lineStart = 0;
        var i = 0;
        float width = 0;
        int breakAt = -1, breakSkip = 0;
        float breakWidth = 0;
        var prev = 0;
        while (i < text.Length)
        {
            Rune.DecodeFromUtf16(text[i..], out var rune, out var len);
            var cp = rune.Value;
            if (cp == '\n')
            {
                Emit(text, lineStart, i - lineStart, width, font, size, m, lines);
                i += len;
                lineStart = i; width = 0; breakAt = -1; prev = 0;
                continue;
            }
            if (cp == '\r') { i += len; continue; }
            var adv = m.Advance(font, size, cp);
            if (i > lineStart && cp != ' ' && prev != ' ' && (IsWide(cp) || IsWide(prev)) &&
                !IsIn(NoLineStart, cp) && !IsIn(NoLineEnd, prev))
            {
                breakAt = i; breakWidth = width; breakSkip = 0;
            }
            if (wrap && cp != ' ' && i > lineStart && width + adv > maxWidth + 0.01f)
            {
                if (breakAt > lineStart)
                {
                    Emit(text, lineStart, breakAt - lineStart, breakWidth, font, size, m, lines);
                    i = lineStart = breakAt + breakSkip;
                }
                else
                {
                    Emit(text, lineStart, i - lineStart, width, font, size, m, lines);
                    lineStart = i;
                }
                width = 0; breakAt = -1; prev = 0;
                continue;
            }
            if (cp == ' ' && i > lineStart) { breakAt = i; breakWidth = width; breakSkip = len; }
            width += adv;
            prev = cp;
            i += len;
        }
        Emit(text, lineStart, text.Length - lineStart, width, font, size, m, lines);
    }

    private static void Emit(ReadOnlySpan<char> text, int start, int length, float width, Font? font, int size,
        ITextMeasurer m, List<TextLine> lines)
    {
        // Trailing spaces hang past the edge: they do not count for alignment.
        while (length > 0 && text[start + length - 1] == ' ')
        {
            width -= m.Advance(font, size, ' ');
            length--;
        }
        lines.Add(new TextLine(start, length, Math.Max(0, width)));
    }

    /// <summary>Chinese, Japanese and Korean characters and full-width forms: a line may break beside them.</summary>
    public static bool IsWide(int cp) =>
        cp is >= 0x2E80 and <= 0x9FFF or >= 0xAC00 and <= 0xD7AF or >= 0xF900 and <= 0xFAFF or
            >= 0xFE30 and <= 0xFE4F or >= 0xFF00 and <= 0xFF60 or >= 0xFFE0 and <= 0xFFE6 or >= 0x20000 and <= 0x3FFFF;

    private static bool IsIn(string set, int cp) => cp < 0x10000 && set.Contains((char)cp);

    /// <summary>Top of the first line for a block of <paramref name="lineCount"/> lines in a rectangle.</summary>
    public static float BlockTop(Rect r, TextAnchor a, int lineCount, float lineHeight)
    {
        var h = lineCount * lineHeight;
        return a switch
        {
            TextAnchor.UpperLeft or TextAnchor.UpperCenter or TextAnchor.UpperRight => r.Y,
            TextAnchor.MiddleLeft or TextAnchor.MiddleCenter or TextAnchor.MiddleRight => r.Y + (r.Height - h) / 2,
            _ => r.Y + r.Height - h,
        };
    }

    /// <summary>Left of a line of width <paramref name="lineWidth"/> in a rectangle.</summary>
    public static float LineLeft(Rect r, TextAnchor a, float lineWidth) => a switch
    {
        TextAnchor.UpperLeft or TextAnchor.MiddleLeft or TextAnchor.LowerLeft => r.X,
        TextAnchor.UpperCenter or TextAnchor.MiddleCenter or TextAnchor.LowerCenter => r.X + (r.Width - lineWidth) / 2,
        _ => r.X + r.Width - lineWidth,
    };

    [ThreadStatic] private static RichText? _measureText;
    [ThreadStatic] private static List<TextLine>? _measureLines;

    /// <summary>The size a text needs: the widest line and the height of all lines.</summary>
    public static (float Width, float Height) Measure(string text, Font? font, int size, float maxWidth, bool wrap,
        ITextMeasurer m, bool markup = true)
    {
        // Kept for the next measure: fitting a changed number tries several sizes, and makes no garbage.
        var rt = _measureText ??= new RichText();
        var lines = _measureLines ??= new List<TextLine>();
        rt.Parse(text, markup);
        BreakLines(rt.Plain, font, size, maxWidth, wrap, m, lines);
        float w = 0;
        foreach (var l in lines) w = Math.Max(w, l.Width);
        return (w, lines.Count * m.LineHeight(font, size));
    }

    /// <summary>
    /// The largest em size from <paramref name="size"/> down to <paramref name="minSize"/> at which
    /// <paramref name="text"/> fits <paramref name="width"/> on one line; <paramref name="minSize"/> when
    /// even that is too wide. A long number is drawn smaller rather than over what lies beside it.
    /// </summary>
    public static int FitOneLine(string text, Font? font, int size, int minSize, float width, ITextMeasurer m)
    {
        minSize = Math.Max(1, minSize);
        if (size <= minSize) return size;
        var full = Measure(text, font, size, width, false, m).Width;
        if (full <= width) return size;
        // Widths grow about in proportion to the size: start from that guess, then step to the exact one.
        var guess = Math.Clamp((int)(size * width / Math.Max(1f, full)), minSize, size - 1);
        while (guess < size - 1 && Measure(text, font, guess + 1, width, false, m).Width <= width) guess++;
        while (guess > minSize && Measure(text, font, guess, width, false, m).Width > width) guess--;
        return guess;
    }
}
