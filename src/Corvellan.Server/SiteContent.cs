using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace Corvellan.Server;

/// <summary>
/// The content folder: the site's pages and stylesheet, the promotion's pictures and pages, the settings
/// file, the server messages and the adverts. Only the files named here are ever served: a request path
/// never becomes a path in the folder.
/// </summary>
public sealed partial class SiteContent
{
    public const string PromotionFolder = "promotion/Corvellan";
    public const int PromotionCount = 20;

    public SiteContent(string root, ILoggerFactory logs)
    {
        Root = Path.GetFullPath(root);
        var log = logs.CreateLogger("Corvellan.Server.Content");
        Settings = new WatchedFile<JsonObject>(Path.Combine(Root, RemoteRecord.FileName), RemoteRecord.Parse, log);
        Messages = new WatchedFile<IReadOnlyDictionary<string, string>>(Path.Combine(Root, ServerMessages.FileName), ServerMessages.Parse, log);
        Ads = new WatchedFile<IReadOnlyList<Creative>>(Path.Combine(Root, "ads", AdIndex.FileName), AdIndex.Parse, log);
    }

    public string Root { get; }
    public WatchedFile<JsonObject> Settings { get; }
    public WatchedFile<IReadOnlyDictionary<string, string>> Messages { get; }
    public WatchedFile<IReadOnlyList<Creative>> Ads { get; }

    /// <summary>The site's fixed pages: request path to file of the folder.</summary>
    public static readonly IReadOnlyDictionary<string, string> Pages = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["/"] = "index.html",
        ["/site.css"] = "site.css",
        ["/privacy-policy/008-001-en.html"] = "privacy-policy/008-001-en.html",
        // Where the game's new-version panel sends the player.
        ["/download/Corvellan.html"] = "download/Corvellan.html",
    };

    [GeneratedRegex("^(?:ad_(?<n>[1-9]|1[0-9]|20)\\.png|link_(?<n>[1-9]|1[0-9]|20)\\.html)$", RegexOptions.CultureInvariant)]
    private static partial Regex PromotionName();

    /// <summary>The promotion file for a request's last segment: "ad_N.png" or "link_N.html", N from 1 to 20 without leading zeros.</summary>
    public string? PromotionFile(string name) =>
        name.Length <= 16 && PromotionName().IsMatch(name) ? Path.Combine(Root, PromotionFolder, name) : null;

    /// <summary>
    /// The promotion picture or page <paramref name="name"/> in <paramref name="language"/> (its subfolder,
    /// "Cn/ad_7.png", "Tw/link_7.html"), with the language it is in: the English one when that language's is missing.
    /// </summary>
    public (string File, string Language) PromotionInLanguage(string name, string language)
    {
        var english = Path.Combine(Root, PromotionFolder, name);
        if (language == ContentLanguage.En || !ContentLanguage.Others.Contains(language)) return (english, ContentLanguage.En);
        var own = Path.Combine(Root, PromotionFolder, language, name);
        return File.Exists(own) ? (own, language) : (english, ContentLanguage.En);
    }

    public string PageFile(string relative) => Path.Combine(Root, relative);

    public string AdMediaFile(Creative c) => AdMediaFile(c.File);

    public string AdMediaFile(string file) => Path.Combine(Root, "ads", file);

    /// <summary>The file of a creative's media in <paramref name="language"/>: its own when it has one that is there, else its main one.</summary>
    public string AdMediaName(Creative c, string language) =>
        c.Languages is not null && c.Languages.TryGetValue(language, out var own) && File.Exists(AdMediaFile(own)) ? own : c.File;

    public static string ContentType(string file) => Path.GetExtension(file).ToLowerInvariant() switch
    {
        ".html" => "text/html; charset=utf-8",
        ".css" => "text/css; charset=utf-8",
        ".png" => "image/png",
        ".jpg" or ".jpeg" => "image/jpeg",
        ".avi" => "video/x-msvideo",
        _ => "application/octet-stream",
    };
}
