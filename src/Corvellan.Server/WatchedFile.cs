using System.Text;
using System.Text.Json;

namespace Corvellan.Server;

/// <summary>A content file that holds something wrong; the message names the fault.</summary>
public sealed class ContentException(string message) : Exception(message);

/// <summary>
/// A file of the content folder that the maker edits while the server runs: read and checked again
/// whenever its time or size changes. A file that fails its check is refused with one log line and the
/// last good value keeps being served; before any good read there is none.
/// </summary>
public sealed class WatchedFile<T> where T : class
{
    /// <summary>Larger files are refused unread.</summary>
    public const int MaxBytes = 256 * 1024;

    private readonly string _path;
    private readonly Func<JsonElement, T> _parse;
    private readonly ILogger _log;
    private readonly Func<string, byte[]> _read;
    private readonly Lock _gate = new();
    private (DateTime Time, long Length)? _seen;
    private T? _good;

    /// <param name="path">The file.</param>
    /// <param name="parse">Checks the file's JSON and makes the value; a <see cref="ContentException"/> refuses it.</param>
    /// <param name="log">Where reads and refusals are said.</param>
    /// <param name="read">Reads the file's bytes (tests put a failing reader there); File.ReadAllBytes when null.</param>
    public WatchedFile(string path, Func<JsonElement, T> parse, ILogger log, Func<string, byte[]>? read = null)
    {
        _path = path;
        _parse = parse;
        _log = log;
        _read = read ?? File.ReadAllBytes;
    }

    public string Path => _path;

    /// <summary>The last good value (checked against the file now), or null when there has been none.</summary>
    public T? Current
    {
        get
        {
            lock (_gate)
            {
                var info = new FileInfo(_path);
                (DateTime, long)? stamp = info.Exists ? (info.LastWriteTimeUtc, info.Length) : null;
                if (stamp == _seen) return _good;
                _seen = stamp;
                if (stamp is null)
                {
                    _log.LogError("{File} is missing; {What}", _path, _good is null ? "nothing is served from it" : "its last good contents keep being served");
                    return _good;
                }
                try
                {
                    _good = Read(info);
                    _log.LogInformation("Read {File}", _path);
                }
                catch (ContentException e)
                {
                    _log.LogError("{File} is refused: {Reason}; {What}", _path, e.Message,
                        _good is null ? "nothing is served from it until it is mended" : "its last good contents keep being served");
                }
                // A file the server may not read (saved by the maker with another owner's rights) is no
                // fault of the request: it is said in one line, and read again at the next request,
                // since giving the right back changes neither the file's time nor its size.
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    _seen = null; // try again on the next request
                    _log.LogError("{File} could not be read: {Reason}", _path, e.Message);
                }
                return _good;
            }
        }
    }

    private T Read(FileInfo info)
    {
        if (info.Length > MaxBytes) throw new ContentException($"it is {info.Length} bytes, more than {MaxBytes}");
        var bytes = _read(_path);
        try
        {
            using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = 16 });
            return _parse(doc.RootElement.Clone());
        }
        catch (JsonException e)
        {
            throw new ContentException($"it is not JSON ({e.Message})");
        }
        catch (DecoderFallbackException)
        {
            throw new ContentException("it is not UTF-8 text");
        }
    }
}

/// <summary>Checks shared by the content files.</summary>
internal static class Json
{
    public static IEnumerable<JsonProperty> UniqueMembers(JsonElement e, string what)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new ContentException($"{what} is not a JSON object");
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in e.EnumerateObject())
        {
            if (!seen.Add(p.Name)) throw new ContentException($"\"{p.Name}\" appears twice in {what}");
            yield return p;
        }
    }

    /// <summary>Text of at most <paramref name="max"/> characters with no control characters but line breaks.</summary>
    public static string Text(JsonProperty p, int max, bool allowEmpty = false)
    {
        if (p.Value.ValueKind != JsonValueKind.String) throw new ContentException($"\"{p.Name}\" must be a string");
        var s = p.Value.GetString()!;
        if (!allowEmpty && s.Length == 0) throw new ContentException($"\"{p.Name}\" is empty");
        if (s.Length > max) throw new ContentException($"\"{p.Name}\" is longer than {max} characters");
        if (s.Any(c => char.IsControl(c) && c != '\n')) throw new ContentException($"\"{p.Name}\" holds control characters");
        return s;
    }

    public static int Whole(JsonProperty p, int min, int max)
    {
        if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out var v))
            throw new ContentException($"\"{p.Name}\" must be a whole number");
        if (v < min || v > max) throw new ContentException($"\"{p.Name}\" is {v}; it must lie from {min} to {max}");
        return v;
    }

    public static bool Flag(JsonProperty p) => p.Value.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw new ContentException($"\"{p.Name}\" must be true or false"),
    };
}
