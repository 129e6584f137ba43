using System.Text.Json;

namespace Corvellan.Platform;

/// <summary>
/// The remote-settings service: values the maker changes on the server without a release. Every
/// asynchronous operation completes on a worker; callers bring the result to the main thread with
/// <see cref="Engine.WhenDone(Task, Action{Task})"/>. None of them throws for a network failure: a
/// failure is logged by the service and answered as "no" or "none".
/// </summary>
public interface IRemoteSettings
{
    /// <summary>Answers at once whether the service can reach the internet (an address is configured
    /// and the platform reports the internet reachable).</summary>
    bool CheckConnectivity();

    /// <summary>Prepares the online services. True when they are ready.</summary>
    Task<bool> InitializeAsync(CancellationToken cancel = default);

    /// <summary>Whether a player is signed in for this run.</summary>
    bool IsSignedIn { get; }

    /// <summary>Signs the player in anonymously; the player's token is kept for the run. True on success.</summary>
    Task<bool> SignInAnonymouslyAsync(CancellationToken cancel = default);

    /// <summary>Fetches the current settings: their values, or null (none) on any failure.</summary>
    Task<RemoteValues?> FetchAsync(CancellationToken cancel = default);
}

/// <summary>
/// Fetched settings: a JSON object's members by key. Typed look-ups answer their default when the key
/// is absent or its value has another type.
/// </summary>
public sealed class RemoteValues
{
    private readonly Dictionary<string, JsonElement> _values;

    private RemoteValues(Dictionary<string, JsonElement> values, string json)
    {
        _values = values;
        Json = json;
    }

    /// <summary>The settings as JSON text (for the log).</summary>
    public string Json { get; }

    public IReadOnlyCollection<string> Keys => _values.Keys;

    /// <summary>Parses a JSON object; null when the text is not one.</summary>
    public static RemoteValues? Parse(string json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return null;
            var values = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
            foreach (var p in doc.RootElement.EnumerateObject()) values[p.Name] = p.Value.Clone();
            return new RemoteValues(values, doc.RootElement.GetRawText());
        }
        catch (JsonException)
        {
            return null;
        }
    }

    public bool Has(string key) => _values.ContainsKey(key);

    /// <summary>A JSON string under the key, else <paramref name="defaultValue"/>.</summary>
    public string GetString(string key, string defaultValue) =>
        _values.TryGetValue(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? defaultValue : defaultValue;

    /// <summary>A JSON number that is a whole 32-bit integer under the key, else <paramref name="defaultValue"/>.</summary>
    public int GetInt(string key, int defaultValue) =>
        _values.TryGetValue(key, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i) ? i : defaultValue;

    /// <summary>A JSON true or false under the key, else <paramref name="defaultValue"/>.</summary>
    public bool GetBool(string key, bool defaultValue) =>
        _values.TryGetValue(key, out var v) && v.ValueKind is JsonValueKind.True or JsonValueKind.False ? v.GetBoolean() : defaultValue;
}
