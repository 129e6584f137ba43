using System.Text;

namespace Corvellan.Platform;

/// <summary>
/// Finds a font for a text that is not only the game's own, such as a folder's path: the game's faces
/// hold only the characters of its own texts, so a path with other letters would draw them as question
/// marks. The text keeps the preferred face when it has every character; else the first of the game's
/// other faces, and then of the system's fonts, that has them all; else the one that has the most,
/// with each character none has written as its code ([U+00E9]), so nothing is shown as a question mark.
/// The system's fonts are read only when a text needs them, and the answer is kept for the characters
/// that asked for it.
/// </summary>
public sealed class FontFallback
{
    /// <summary>Font files larger than this are not read (a whole collection of scripts, say).</summary>
    public const long MaxFileBytes = 48L << 20;

    private readonly Font? _preferred;
    private readonly IReadOnlyList<Font> _own;
    private readonly Func<IEnumerable<string>> _systemFiles;
    private readonly Dictionary<string, Font?> _chosen = new(StringComparer.Ordinal);

    /// <param name="preferred">The face the text is drawn with when it can be (the game's text face).</param>
    /// <param name="own">The game's other faces, tried first.</param>
    /// <param name="systemFiles">The system's font files, in the order they are tried (see <see cref="SystemFontFiles"/>).</param>
    public FontFallback(Font? preferred, IReadOnlyList<Font> own, Func<IEnumerable<string>> systemFiles)
    {
        _preferred = preferred;
        _own = own;
        _systemFiles = systemFiles;
    }

    /// <summary>
    /// The text to show and the font to draw it with: the preferred face (null) when it has every
    /// character of <paramref name="text"/>, else the font found as said above.
    /// </summary>
    public (string Text, Font? Font) Fit(string text)
    {
        var preferred = Open(_preferred?.Path);
        var missing = Missing(preferred, text);
        if (missing.Count == 0 || preferred is null && _preferred is not null) return (text, null);
        var key = string.Concat(missing.Select(char.ConvertFromUtf32));
        if (!_chosen.TryGetValue(key, out var font)) _chosen[key] = font = Choose(preferred, text, missing.Count);
        var file = font is null ? preferred : Open(font.Path);
        return (SpellMissing(file, text), font);
    }

    private Font? Choose(FontFile? preferred, string text, int preferredMissing)
    {
        Font? best = null;
        var bestMissing = preferredMissing;
        foreach (var candidate in _own.Select(f => (f.Path, Font: (Font?)f)).Concat(_systemFiles().Select(p => (Path: p, Font: (Font?)null))))
        {
            var file = candidate.Font is not null ? Open(candidate.Path) : Peek(candidate.Path);
            if (file is null) continue;
            var n = Missing(file, text).Count;
            if (n >= bestMissing) continue;
            best = candidate.Font ?? new Font(candidate.Path);
            bestMissing = n;
            if (n == 0) break;
        }
        return best;
    }

    private static List<int> Missing(FontFile? file, string text)
    {
        var missing = new List<int>();
        foreach (var r in text.EnumerateRunes())
            if (FontCheck.NeedsGlyph(r.Value) && !(file?.Has(r.Value) ?? r.Value < 0x7F) && !missing.Contains(r.Value)) missing.Add(r.Value);
        return missing;
    }

    private static string SpellMissing(FontFile? file, string text)
    {
        var b = new StringBuilder(text.Length);
        foreach (var r in text.EnumerateRunes())
        {
            if (!FontCheck.NeedsGlyph(r.Value) || (file?.Has(r.Value) ?? r.Value < 0x7F)) b.Append(r.ToString());
            else b.Append($"[U+{r.Value:X4}]");
        }
        return b.ToString();
    }

    private static FontFile? Open(string? path)
    {
        if (path is null) return null;
        try { return FontFile.Load(path); }
        catch (FontFileException) { return null; }
    }

    // A system font is read without being kept: only the one chosen is loaded for drawing.
    private static FontFile? Peek(string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists || info.Length > MaxFileBytes) return null;
            return FontFile.Parse(path, File.ReadAllBytes(path));
        }
        catch (Exception e) when (e is FontFileException or IOException or UnauthorizedAccessException
            or ArgumentOutOfRangeException or IndexOutOfRangeException) { return null; }
    }

    /// <summary>
    /// The system's TrueType and OpenType font files (collections are left out: the backend cannot draw
    /// them), from the desktop's font folders: the user's own first, then the system's; TrueType before
    /// OpenType in each, by name.
    /// </summary>
    public static IEnumerable<string> SystemFontFiles(Func<string, string?> env)
    {
        foreach (var folder in SystemFontFolders(env))
        {
            string[] files;
            try
            {
                if (!Directory.Exists(folder)) continue;
                files = Directory.GetFiles(folder, "*", new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true, MaxRecursionDepth = 6 });
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { continue; }
            foreach (var f in files
                .Where(f => f.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || f.EndsWith(".otf", StringComparison.OrdinalIgnoreCase))
                .OrderBy(f => f.EndsWith(".otf", StringComparison.OrdinalIgnoreCase)).ThenBy(Styled).ThenBy(f => f, StringComparer.Ordinal))
                yield return f;
        }
    }

    // A plain face reads best: bold, italic, light, narrow and fixed-width ones of a family come after it.
    private static bool Styled(string file)
    {
        var name = Path.GetFileNameWithoutExtension(file);
        return new[] { "Bold", "Italic", "Oblique", "Light", "Thin", "Black", "Condensed", "Mono" }
            .Any(s => name.Contains(s, StringComparison.OrdinalIgnoreCase));
    }

    /// <summary>Where the desktop keeps fonts: the XDG font folders on Linux, the system's and the user's on Windows and macOS.</summary>
    public static IReadOnlyList<string> SystemFontFolders(Func<string, string?> env)
    {
        var home = env("HOME") is { Length: > 0 } h ? h : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsWindows())
        {
            var windows = env("WINDIR") is { Length: > 0 } w ? w : @"C:\Windows";
            var local = env("LOCALAPPDATA") ?? Path.Combine(home, "AppData", "Local");
            return [Path.Combine(local, "Microsoft", "Windows", "Fonts"), Path.Combine(windows, "Fonts")];
        }
        if (OperatingSystem.IsMacOS())
            return [Path.Combine(home, "Library", "Fonts"), "/Library/Fonts", "/System/Library/Fonts"];
        var data = env("XDG_DATA_HOME") is { Length: > 0 } d ? d : Path.Combine(home, ".local", "share");
        var dirs = env("XDG_DATA_DIRS") is { Length: > 0 } s ? s : "/usr/local/share:/usr/share";
        return new[] { Path.Combine(data, "fonts"), Path.Combine(home, ".fonts") }
            .Concat(dirs.Split(':', StringSplitOptions.RemoveEmptyEntries).Select(x => Path.Combine(x, "fonts")))
            .Distinct(StringComparer.Ordinal).ToArray();
    }
}
