using Microsoft.Extensions.Primitives;
using Microsoft.Net.Http.Headers;

namespace Corvellan.Server;

/// <summary>
/// The game's three languages as the server answers in them: a request names the one it wants in its
/// Accept-Language header (the game sends "en", "zh-CN" or "zh-TW"); a request without one, or with
/// none of the three, is answered in English, as every game was before the pictures came in three
/// languages.
/// </summary>
public static class ContentLanguage
{
    public const string En = "En", Cn = "Cn", Tw = "Tw";

    /// <summary>Every language a picture may come in besides English: the content folder's subfolder names.</summary>
    public static readonly IReadOnlyList<string> Others = [Cn, Tw];

    /// <summary>The language of a request's Accept-Language header: the first of the three by the header's preference.</summary>
    public static string Of(StringValues acceptLanguage)
    {
        if (acceptLanguage.Count == 0 || !StringWithQualityHeaderValue.TryParseList(acceptLanguage, out var values)) return En;
        // Highest quality first; a tie keeps the header's order (the sort is stable).
        foreach (var v in values.Where(v => (v.Quality ?? 1) > 0).OrderByDescending(v => v.Quality ?? 1))
            if (Code(v.Value.Value) is { } code) return code;
        return En;
    }

    /// <summary>The tag sent back in Content-Language.</summary>
    public static string Tag(string code) => code switch { Cn => "zh-CN", Tw => "zh-TW", _ => "en" };

    /// <summary>The game's code of one language tag, or null for one it has no pictures in.</summary>
    internal static string? Code(string? tag)
    {
        if (string.IsNullOrEmpty(tag)) return null;
        var t = tag.ToLowerInvariant();
        if (t == "*" || t == "en" || t.StartsWith("en-", StringComparison.Ordinal)) return En;
        if (t != "zh" && !t.StartsWith("zh-", StringComparison.Ordinal)) return null;
        var parts = t.Split('-');
        if (parts.Contains("hant") || parts.Contains("tw") || parts.Contains("hk") || parts.Contains("mo")) return Tw;
        return Cn; // zh, zh-CN, zh-SG, zh-Hans…
    }
}
