using System.Text.Json;
using System.Text.Json.Nodes;

namespace Corvellan.Server;

/// <summary>
/// The remote settings the maker edits in settings.json: the game's keys with their types. A key left
/// out is left out of the answer too, so the game keeps its own value for it; an unknown key, a value
/// of another type or out of its range refuses the whole file.
/// </summary>
public static class RemoteRecord
{
    public const string FileName = "settings.json";

    private static readonly string[] Versions = ["googlePlayVersion", "apkVersion", "devVersion"];
    private static readonly Dictionary<string, (int Min, int Max)> Counts = new(StringComparer.Ordinal)
    {
        ["initGoldenBeans"] = (0, 1_000_000),
        ["goldenBeansPreVideo"] = (0, 1_000_000),
        ["videoAllowInterval"] = (0, 86_400),
    };
    private static readonly string[] Switches = ["isShowZentaroAdsWall", "isZetnaroAdBannerOnWelcomeClickable"];

    /// <summary>The checked record as the JSON object the game reads.</summary>
    public static JsonObject Parse(JsonElement root)
    {
        var record = new JsonObject();
        foreach (var p in Json.UniqueMembers(root, "the settings"))
        {
            if (Versions.Contains(p.Name))
            {
                var v = Json.Text(p, 64);
                if (v.Any(char.IsWhiteSpace)) throw new ContentException($"\"{p.Name}\" holds white space");
                record[p.Name] = v;
            }
            else if (Counts.TryGetValue(p.Name, out var range)) record[p.Name] = Json.Whole(p, range.Min, range.Max);
            else if (Switches.Contains(p.Name)) record[p.Name] = Json.Flag(p);
            else throw new ContentException($"\"{p.Name}\" is not a setting of the game");
        }
        return record;
    }
}

/// <summary>
/// The maker's message to the players in the game's three languages (messages.json: "En", "Cn", "Tw"),
/// sent with the settings under the game's keys "En_ServerMessage", "Cn_ServerMessage" and
/// "Tw_ServerMessage". Plain text with line breaks; colour markup is the game's to allow or not.
/// </summary>
public static class ServerMessages
{
    public const string FileName = "messages.json";
    public const int MaxLength = 280;
    public static readonly string[] Languages = ["En", "Cn", "Tw"];

    public static IReadOnlyDictionary<string, string> Parse(JsonElement root)
    {
        var messages = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var p in Json.UniqueMembers(root, "the messages"))
        {
            if (!Languages.Contains(p.Name)) throw new ContentException($"\"{p.Name}\" is not a language of the game (En, Cn, Tw)");
            messages[p.Name + "_ServerMessage"] = Json.Text(p, MaxLength, allowEmpty: true);
        }
        return messages;
    }
}
