using System.Text;

namespace Corvellan.Platform;

/// <summary>
/// Finds a font for a text that is not only the game's own, such as a folder's path: the game's faces
/// hold only the characters of its own texts, so a path with other letters would draw them as question
/// marks. The text keeps the preferred face when it has every character; else the first of the game's
/// other faces, and then of the system's fonts, that has them all; else the one that has the most (and
/// every one the face has), with each character none has written as its code ([U+00E9]), so nothing is
/// shown as a question mark.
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
    /// <remarks>Thread-safe: a worker may fit a text while the main thread asks <see cref="FitsAtOnce"/>.</remarks>
    public (string Text, Font? Font) Fit(string text)
    {
        var preferred = Open(_preferred?.Path);
        var missing = Missing(preferred, text);
        if (missing.Count == 0 || preferred is null && _preferred is not null) return (text, null);
        var key = Key(missing);
        Font? font;
        bool known;
        lock (_chosen) known = _chosen.TryGetValue(key, out font);
        if (!known)
        {
            // The search runs outside the lock: it may read every font of the desktop.
            font = Choose(text, missing);
            lock (_chosen) _chosen[key] = font;
        }
        var file = font is null ? preferred : Open(font.Path);
        return (SpellMissing(file, text), font);
    }

    /// <summary>
    /// Whether <see cref="Fit"/> answers for this text without reading the system's fonts: the preferred
    /// face has every character, or the characters it lacks have been looked up before.
    /// </summary>
    public bool FitsAtOnce(string text)
    {
        var preferred = Open(_preferred?.Path);
        var missing = Missing(preferred, text);
        if (missing.Count == 0 || preferred is null && _preferred is not null) return true;
        lock (_chosen) return _chosen.ContainsKey(Key(missing));
    }

    // The same letters in another order are the same question.
    private static string Key(List<int> missing) => string.Concat(missing.Order().Select(char.ConvertFromUtf32));

    // A font that would lose a letter the face draws is passed over: the game's own words (a notice's
    // message in Chinese, say) stay readable, and only what is foreign to the face may be spelled out.
    private Font? Choose(string text, List<int> preferredMissing)
    {
        Font? best = null;
        var bestMissing = preferredMissing.Count;
        foreach (var candidate in _own.Select(f => (f.Path, Font: (Font?)f)).Concat(_systemFiles().Select(p => (Path: p, Font: (Font?)null))))
        {
            var faces = candidate.Font is not null ? Own(candidate.Path) : Peek(candidate.Path);
            foreach (var (path, file) in faces)
            {
                var lacks = Missing(file, text);
                var n = lacks.Count;
                if (n >= bestMissing || !lacks.All(preferredMissing.Contains)) continue;
                best = candidate.Font ?? new Font(path);
                bestMissing = n;
                if (n == 0) return best;
            }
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

    private static IEnumerable<(string Path, FontFile File)> Own(string path) =>
        Open(path) is { } file ? [(path, file)] : [];

    // A system font is read without being kept: only the one chosen is loaded for drawing. Each face of
    // a collection is one font, named FILE.ttc#N.
    private static List<(string Path, FontFile File)> Peek(string path)
    {
        var faces = new List<(string, FontFile)>();
        try
        {
            // A pipe or a device under a font's name (its length 0) would be read for ever: only a file
            // with bytes enough for a font's header is opened, and no more than its length is read.
            var info = new FileInfo(path);
            if (!info.Exists || info.Length < 12 || info.Length > MaxFileBytes) return faces;
            var data = ReadAtMost(path, (int)info.Length);
            var n = FontFile.CollectionFaces(data);
            if (n == 0) faces.Add((path, FontFile.Parse(path, data)));
            for (var i = 0; i < n; i++)
            {
                var name = $"{path}#{i}";
                try { faces.Add((name, FontFile.Parse(name, FontFile.FaceOfCollection(name, data, i)))); }
                catch (Exception e) when (IsDamage(e)) { }
            }
        }
        catch (Exception e) when (IsDamage(e) || e is IOException or UnauthorizedAccessException) { }
        return faces;
    }

    private static byte[] ReadAtMost(string path, int length)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1, FileOptions.None);
        var data = new byte[length];
        var read = stream.ReadAtLeast(data, length, throwOnEndOfStream: false);
        return read == length ? data : data[..read];
    }

    private static bool IsDamage(Exception e) =>
        e is FontFileException or ArgumentOutOfRangeException or IndexOutOfRangeException or ArgumentException;

    /// <summary>
    /// The system's TrueType and OpenType font files and collections, from the desktop's font folders:
    /// the user's own first, then the system's; in each TrueType, then OpenType, then collections, plain
    /// faces before bold, italic and the like, by name.
    /// </summary>
    public static IEnumerable<string> SystemFontFiles(Func<string, string?> env)
    {
        // Folders are walked by their real place, each once: a folder linked into another (~/.fonts to
        // ~/.local/share/fonts, say) or a link back up the tree lists no font twice and never loops.
        var walked = new HashSet<string>(StringComparer.Ordinal);
        foreach (var folder in SystemFontFolders(env))
        {
            var files = new List<string>();
            var pending = new Stack<(string Path, string Real, int Depth)>();
            if (Real(folder, null) is { } top) pending.Push((folder, top, 0));
            while (pending.TryPop(out var dir))
            {
                if (!walked.Add(dir.Real)) continue;
                try
                {
                    foreach (var entry in new DirectoryInfo(dir.Path).EnumerateFileSystemInfos("*", new EnumerationOptions { IgnoreInaccessible = true }))
                    {
                        if (entry is FileInfo) files.Add(entry.FullName);
                        else if (dir.Depth < 6 && Real(entry.FullName, Path.Combine(dir.Real, entry.Name)) is { } real)
                            pending.Push((entry.FullName, real, dir.Depth + 1));
                    }
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException) { }
            }
            foreach (var f in files.Where(f => Kind(f) >= 0).OrderBy(Kind).ThenBy(Styled).ThenBy(f => f, StringComparer.Ordinal))
                yield return f;
        }
    }

    // Where a folder really is: the end of its link if it is one, else where its parent really is
    // (null when it is gone or a link that leads nowhere).
    private static string? Real(string folder, string? underRealParent)
    {
        try
        {
            var info = new DirectoryInfo(folder);
            if (info.LinkTarget is not null)
                return info.ResolveLinkTarget(returnFinalTarget: true) is { Exists: true } target ? Path.TrimEndingDirectorySeparator(target.FullName) : null;
            return info.Exists ? Path.TrimEndingDirectorySeparator(underRealParent ?? info.FullName) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException) { return null; }
    }

    private static int Kind(string file) =>
        file.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) ? 0
        : file.EndsWith(".otf", StringComparison.OrdinalIgnoreCase) ? 1
        : file.EndsWith(".ttc", StringComparison.OrdinalIgnoreCase) ? 2 : -1;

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
