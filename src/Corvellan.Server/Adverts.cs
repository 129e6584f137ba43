/*
 * Turns the parsed JSON of the advert index into checked Creative records and, separately, counts
 * advert events in memory. Parse gathers a creative's members in whatever order they come, hands
 * nested objects to ParsePlacement and ParseLanguages, and only then checks the members against
 * each other. A broken rule throws ContentException at once, so a caller gets the whole list or
 * nothing. The counters share no state with the parser and take event names and ids as given.
 */
using System.Collections.Concurrent;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Corvellan.Server;

/// <summary>One advert of ads/index.json.</summary>
public sealed record Creative(
    string Id,
    string Kind,
    string File,
    string? ClickUrl,
    int CloseAfterSeconds,
    Placement? Placement,
    IReadOnlyDictionary<string, string>? Languages = null);

public sealed record Placement(string Name, string RewardName, int RewardAmount);

/// <summary>
/// The house adverts the server fills with (ads/index.json, its media beside it):
/// <c>{"creatives": [{"id", "kind": "interstitial"|"rewarded", "file", "clickUrl"?, "closeAfterSeconds"?,
/// "placement"? (rewarded only: "name", "rewardName", "rewardAmount"), "languages"? ({"Cn": file, "Tw": file}:
/// the media in simplified and traditional Chinese, of the main file's kind)}]}</c>. A click address is an
/// absolute http(s) address or a path of this site ("/promotion/Corvellan/link_1.html").
/// </summary>
public static partial class AdIndex
{
    public const string FileName = "index.json";
    public const string Interstitial = "interstitial";
    public const string Rewarded = "rewarded";

    [GeneratedRegex("^[A-Za-z0-9][A-Za-z0-9_-]{0,63}$")]
    private static partial Regex IdPattern();

    /// <summary>
    /// The name has no slash and a single dot, so "../a.png" and "a.b.png" are refused. Extensions
    /// match in lower case only: "a.PNG" fails.
    /// </summary>
    [GeneratedRegex(@"^[A-Za-z0-9][A-Za-z0-9_-]{0,63}\.(png|jpg|jpeg|avi)$")]
    private static partial Regex FilePattern();

    /// <summary>
    /// Keeps the order of the index; an empty list is valid and gives no creatives.
    /// </summary>
    public static IReadOnlyList<Creative> Parse(JsonElement root)
    {
        // A default element has the kind Undefined, so an index without "creatives" fails the same
        // array check as one where it is not a list.
        JsonElement list = default;
        foreach (var p in Json.UniqueMembers(root, "the advert index"))
        {
            if (p.Name != "creatives") throw new ContentException($"\"{p.Name}\" is not a part of the advert index");
            list = p.Value;
        }
        if (list.ValueKind != JsonValueKind.Array) throw new ContentException("\"creatives\" must be a list");
        var creatives = new List<Creative>();
        var ids = new HashSet<string>(StringComparer.Ordinal);
        foreach (var c in list.EnumerateArray())
        {
            // Declared inside the loop so that nothing carries over from the previous creative;
            // null marks a member as missing.
            string? id = null, kind = null, file = null, click = null;
            var close = 3;
            Placement? placement = null;
            Dictionary<string, string>? languages = null;
            foreach (var p in Json.UniqueMembers(c, "a creative"))
            {
                switch (p.Name)
                {
                    case "id": id = Json.Text(p, 64); break;
                    case "kind": kind = Json.Text(p, 16); break;
                    case "file": file = Json.Text(p, 80); break;
                    case "clickUrl": click = Json.Text(p, 512); break;
                    case "closeAfterSeconds": close = Json.Whole(p, 0, 30); break;
                    case "placement": placement = ParsePlacement(p.Value); break;
                    case "languages": languages = ParseLanguages(p.Value); break;
                    default: throw new ContentException($"\"{p.Name}\" is not a part of a creative");
                }
            }
            // The id is checked first because the later messages name the creative by it.
            if (id is null || !IdPattern().IsMatch(id)) throw new ContentException($"a creative has no usable id (letters, digits, '-' and '_')");
            if (!ids.Add(id)) throw new ContentException($"the id \"{id}\" is used twice");
            if (kind is not (Interstitial or Rewarded)) throw new ContentException($"\"{id}\" has the kind \"{kind}\"; it must be interstitial or rewarded");
            if (file is null || !FilePattern().IsMatch(file)) throw new ContentException($"\"{id}\" names no media file of its own folder (png, jpg or avi)");
            var isVideo = file.EndsWith(".avi", StringComparison.Ordinal);
            // Both sides must agree: "a.avi" as an interstitial gives true against false and is
            // refused, and so is "a.png" as a rewarded advert.
            if (isVideo != (kind == Rewarded)) throw new ContentException($"\"{id}\": an interstitial is a picture, a rewarded advert an AVI video");
            if (kind == Rewarded && placement is null) throw new ContentException($"\"{id}\" is rewarded and has no placement");
            if (kind == Interstitial && placement is not null) throw new ContentException($"\"{id}\" is an interstitial and has a placement");
            if (click is not null && !IsClickAddress(click)) throw new ContentException($"\"{id}\" has a click address that is neither http(s) nor a path of this site");
            // Checked here because "languages" may come before "file" in the JSON. Extensions are
            // compared as text, so "b.jpeg" is refused beside a main "a.jpg".
            if (languages is not null)
                foreach (var (code, own) in languages)
                    if (!FilePattern().IsMatch(own) || Path.GetExtension(own) != Path.GetExtension(file))
                        throw new ContentException($"\"{id}\": its {code} media \"{own}\" is not a file of its own folder of the main file's kind");
            creatives.Add(new Creative(id, kind, file, click, close, placement, languages));
        }
        return creatives;
    }

    private static Placement ParsePlacement(JsonElement e)
    {
        string? name = null, reward = null;
        // Nullable, so that a missing amount is told apart from a given one.
        int? amount = null;
        foreach (var p in Json.UniqueMembers(e, "a placement"))
        {
            switch (p.Name)
            {
                case "name": name = Json.Text(p, 64); break;
                case "rewardName": reward = Json.Text(p, 64); break;
                case "rewardAmount": amount = Json.Whole(p, 1, 1000); break;
                default: throw new ContentException($"\"{p.Name}\" is not a part of a placement");
            }
        }
        if (name is null || reward is null || amount is null) throw new ContentException("a placement needs name, rewardName and rewardAmount");
        return new Placement(name, reward, amount.Value);
    }

    private static Dictionary<string, string> ParseLanguages(JsonElement e)
    {
        var languages = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var p in Json.UniqueMembers(e, "a creative's languages"))
        {
            // English is the main file itself, so "En" is refused here too.
            if (!ContentLanguage.Others.Contains(p.Name)) throw new ContentException($"\"{p.Name}\" is not a language of a creative's media (Cn or Tw)");
            languages[p.Name] = Json.Text(p, 80);
        }
        return languages;
    }

    /// <summary>
    /// Browsers read "//host/x" as another site and may treat a backslash as a slash, so neither
    /// counts as a path of this site. Such text falls to the second test, which needs an http or
    /// https scheme.
    /// </summary>
    private static bool IsClickAddress(string s) =>
        (s.StartsWith('/') && !s.StartsWith("//", StringComparison.Ordinal) && !s.Contains('\\'))
        || (Uri.TryCreate(s, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps) && u.Host.Length > 0);
}

/// <summary>What the players were shown, clicked and watched since the server started, by advert id.</summary>
public sealed class AdCounters
{
    /// <summary>
    /// The event and id together form the key, compared case-sensitively.
    /// </summary>
    private readonly ConcurrentDictionary<(string Event, string Id), long> _counts = new();

    /// <summary>
    /// A pair never added counts as 0, and asking creates no entry.
    /// </summary>
    public long Count(string ev, string id) => _counts.TryGetValue((ev, id), out var n) ? n : 0;

    /// <summary>
    /// Returns the new count: 1, then 2. Under contention the update function may run more than
    /// once, so it must stay free of side effects.
    /// </summary>
    public long Add(string ev, string id) => _counts.AddOrUpdate((ev, id), 1, (_, n) => n + 1);
}
