/*
 * Splits marked-up text into plain characters and a list of styled spans over them. Parse walks
 * the text once: Append copies ordinary characters into a buffer, TryTag consumes tags, and
 * CloseSpan records the stretch just ended under the style in force. The style is a stack of
 * colours plus a bold depth. Spans hold offsets into the buffer, so Plain, Length and Spans
 * describe only the latest Parse, and one instance must not be shared by concurrent parses. Strip,
 * which FontCheck uses, runs Parse on an instance of its own.
 */
using System.Text;

namespace Corvellan.Platform;

/// <summary>A stretch of plain text with one colour (null: the element's own colour) and weight.</summary>
public readonly record struct TextSpan(int Start, int Length, Color? Color, bool Bold);

/// <summary>
/// Text markup: <c>&lt;color=name&gt;</c>, <c>&lt;color=#rrggbb&gt;</c> (also #rgb, #rrggbbaa, quoted
/// values) closed by <c>&lt;/color&gt;</c>, nestable; <c>&lt;b&gt;</c> bold; <c>&lt;i&gt;</c> and
/// <c>&lt;size=n&gt;</c> are accepted and ignored. A tag that is not understood (an unknown name, a
/// colour that does not parse, a lone '&lt;') stays in the text as written, so nothing is lost.
/// </summary>
public sealed class RichText
{
    /// <summary>
    /// Keys ignore case, so "Red" and "red" give the same colour, in tags and in ParseColor alike.
    /// </summary>
    private static readonly Dictionary<string, Color> Names = new(StringComparer.OrdinalIgnoreCase)
    {
        ["black"] = Color.FromBytes(0, 0, 0), ["white"] = Color.FromBytes(255, 255, 255),
        ["red"] = Color.FromBytes(255, 0, 0), ["green"] = Color.FromBytes(0, 128, 0),
        ["lime"] = Color.FromBytes(0, 255, 0), ["blue"] = Color.FromBytes(0, 0, 255),
        ["yellow"] = Color.FromBytes(255, 255, 0), ["cyan"] = Color.FromBytes(0, 255, 255),
        ["aqua"] = Color.FromBytes(0, 255, 255), ["magenta"] = Color.FromBytes(255, 0, 255),
        ["fuchsia"] = Color.FromBytes(255, 0, 255), ["grey"] = Color.FromBytes(128, 128, 128),
        ["gray"] = Color.FromBytes(128, 128, 128), ["orange"] = Color.FromBytes(255, 165, 0),
        ["purple"] = Color.FromBytes(128, 0, 128), ["brown"] = Color.FromBytes(165, 42, 42),
        ["navy"] = Color.FromBytes(0, 0, 128), ["teal"] = Color.FromBytes(0, 128, 128),
        ["silver"] = Color.FromBytes(192, 192, 192), ["maroon"] = Color.FromBytes(128, 0, 0),
        ["olive"] = Color.FromBytes(128, 128, 0), ["darkblue"] = Color.FromBytes(0, 0, 160),
        ["lightblue"] = Color.FromBytes(173, 216, 230), ["gold"] = Color.FromBytes(232, 182, 76),
    };

    /// <summary>
    /// Open colours, innermost last; popping one brings the enclosing colour back.
    /// </summary>
    private readonly List<Color> _colors = new();
    /// <summary>
    /// Grows but never shrinks, and only the first Length characters are valid. The next Parse
    /// overwrites it, so a Plain span must be used or copied before then.
    /// </summary>
    private char[] _chars = new char[64];

    /// <summary>The text without its markup.</summary>
    public ReadOnlySpan<char> Plain => _chars.AsSpan(0, Length);
    public int Length { get; private set; }
    /// <summary>Spans covering <see cref="Plain"/> in order.</summary>
    public List<TextSpan> Spans { get; } = new();

    /// <summary>Parses <paramref name="text"/> into this buffer (reused from call to call).</summary>
    public void Parse(string? text, bool markup = true)
    {
        Length = 0;
        Spans.Clear();
        _colors.Clear();
        if (string.IsNullOrEmpty(text)) return;
        if (!markup || text.IndexOf('<') < 0)
        {
            Append(text.AsSpan());
            Spans.Add(new TextSpan(0, Length, null, false));
            return;
        }
        // A depth, not a flag: in "<b><b>x</b>y</b>" the y is still bold.
        var bold = 0;
        var spanStart = 0;
        var i = 0;
        while (i < text.Length)
        {
            var c = text[i];
            if (c == '<')
            {
                var close = text.IndexOf('>', i + 1);
                // When the tag is refused only the '<' is copied and the scan moves on one
                // character, so a real tag further on is still found: in "a < b <b>x" the first
                // try is " b <b", the second "b".
                if (close > i && TryTag(text.AsSpan(i + 1, close - i - 1), ref bold))
                {
                    i = close + 1;
                    continue;
                }
            }
            Append(text.AsSpan(i, 1));
            i++;
        }
        // Text after the last tag has no closer of its own; an unclosed style runs to the end.
        CloseSpan(ref spanStart, bold);

        void CloseSpan(ref int start, int b)
        {
            // Empty stretches add no span. Neighbours of equal style are not merged:
            // "a<color=red></color>b" gives two spans without colour.
            if (Length > start) Spans.Add(new TextSpan(start, Length - start, _colors.Count > 0 ? _colors[^1] : null, b > 0));
            start = Length;
        }

        // A tag that changes the style closes the span before it.
        bool TryTag(ReadOnlySpan<char> tag, ref int b)
        {
            Color? push = null;
            var pop = false;
            var boldDelta = 0;
            // A closing tag with nothing open is consumed without effect, which keeps the depth
            // from going below zero and the stack from underflowing.
            if (tag.Equals("b", StringComparison.OrdinalIgnoreCase)) boldDelta = 1;
            else if (tag.Equals("/b", StringComparison.OrdinalIgnoreCase)) { if (b == 0) return true; boldDelta = -1; }
            else if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase)) { if (_colors.Count == 0) return true; pop = true; }
            else if (tag.StartsWith("color=", StringComparison.OrdinalIgnoreCase))
            {
                var v = Unquote(tag[6..]);
                push = v.Length > 0 && v[0] == '#' ? ParseHex(v) : Names.TryGetValue(v.ToString(), out var named) ? named : null;
                if (push is null) return false;
            }
            else if (tag.Equals("i", StringComparison.OrdinalIgnoreCase) || tag.Equals("/i", StringComparison.OrdinalIgnoreCase) ||
                     tag.Equals("/size", StringComparison.OrdinalIgnoreCase)) return true;
            else if (tag.StartsWith("size=", StringComparison.OrdinalIgnoreCase)) return int.TryParse(Unquote(tag[5..]), out _);
            else return false;
            // Must come before the changes below, since CloseSpan reads the old colour and depth:
            // "a<b>c" records a as plain, then c as bold.
            CloseSpan(ref spanStart, b);
            if (push is { } p) _colors.Add(p);
            if (pop) _colors.RemoveAt(_colors.Count - 1);
            b += boldDelta;
            return true;
        }
    }

    private void Append(ReadOnlySpan<char> s)
    {
        // Doubling keeps character-by-character appends cheap; a longer piece gets exactly the
        // room it needs.
        if (Length + s.Length > _chars.Length) Array.Resize(ref _chars, Math.Max(_chars.Length * 2, Length + s.Length));
        s.CopyTo(_chars.AsSpan(Length));
        Length += s.Length;
    }

    private static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> v)
    {
        v = v.Trim();
        // The length test matters for a lone quote, which is its own first and last character and
        // would make the slice throw.
        if (v.Length >= 2 && (v[0] == '"' || v[0] == '\'') && v[^1] == v[0]) v = v[1..^1];
        return v;
    }

    private static Color? ParseHex(ReadOnlySpan<char> v)
    {
        // Callers have checked for the leading '#'.
        var h = v[1..];
        if (h.Length is 3 or 4)
        {
            Span<char> wide = stackalloc char[h.Length * 2];
            // Each digit is doubled: f80 becomes ff8800.
            for (var i = 0; i < h.Length; i++) wide[2 * i] = wide[2 * i + 1] = h[i];
            h = wide.ToArray();
        }
        if (h.Length != 6 && h.Length != 8) return null;
        if (!uint.TryParse(h, System.Globalization.NumberStyles.AllowHexSpecifier, null, out var x)) return null;
        // Six digits get an opaque alpha, so ff8800 becomes FF8800FF and both lengths unpack
        // alike.
        if (h.Length == 6) x = (x << 8) | 0xFF;
        return Color.FromBytes((byte)(x >> 24), (byte)(x >> 16), (byte)(x >> 8), (byte)x);
    }

    /// <summary>The text with its markup removed.</summary>
    public static string Strip(string text)
    {
        if (text.IndexOf('<') < 0) return text;
        var rt = new RichText();
        rt.Parse(text);
        return new string(rt.Plain);
    }

    /// <summary>A colour by markup name or "#hex"; null when it does not parse.</summary>
    public static Color? ParseColor(string value) =>
        value.StartsWith('#') ? ParseHex(value.AsSpan()) : Names.TryGetValue(value, out var c) ? c : null;

    public override string ToString() => new StringBuilder().Append(Plain).ToString();
}
