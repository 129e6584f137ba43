using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Corvellan.Platform;

/// <summary>The limits the ad client keeps with an ad server: time-outs and the largest bodies it reads.</summary>
public sealed record AdClientLimits
{
    /// <summary>Opening the connection.</summary>
    public TimeSpan Connect { get; init; } = TimeSpan.FromSeconds(5);
    /// <summary>A fill or report answer, whole.</summary>
    public TimeSpan Answer { get; init; } = TimeSpan.FromSeconds(10);
    /// <summary>An interstitial's picture, whole.</summary>
    public TimeSpan PictureDownload { get; init; } = TimeSpan.FromSeconds(30);
    /// <summary>A rewarded creative's video, whole.</summary>
    public TimeSpan VideoDownload { get; init; } = TimeSpan.FromSeconds(60);
    public int MaxJsonBytes { get; init; } = 64 * 1024;
    public long MaxPictureBytes { get; init; } = 8L * 1024 * 1024;
    public long MaxVideoBytes { get; init; } = 64L * 1024 * 1024;
    /// <summary>The largest picture side in pixels (a small file may declare a huge picture).</summary>
    public int MaxPictureSide { get; init; } = 4096;
    /// <summary>Seconds of a rewarded video before its close button (closing early earns nothing).</summary>
    public double VideoCloseAfterSeconds { get; init; } = 5;
    /// <summary>Game seconds after a failed rewarded load before asking for availability starts another.</summary>
    public double RewardedRetrySeconds { get; init; } = 15;

    public static AdClientLimits Default { get; } = new();
}

/// <summary>A failure of the ad server or of its creative, with the code and one-line description it is reported by.</summary>
public sealed class AdFailureException(int code, string description) : Exception(description)
{
    public AdError Error { get; } = new(code, description);
}

/// <summary>A creative the server filled: what it shows, where a tap leads, when it may be closed.</summary>
public sealed record AdCreative(string Id, string Kind, Uri Media, Uri? ClickUrl, double CloseAfterSeconds, AdPlacement? Placement)
{
    public const string Interstitial = "interstitial";
    public const string Rewarded = "rewarded";

    /// <summary>
    /// Reads the fill answer's JSON for a creative of <paramref name="kind"/>; media paths are resolved
    /// against <paramref name="server"/>. Anything unusable fails with code 1001 and says which field.
    /// </summary>
    public static AdCreative Parse(string json, string kind, Uri server)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 8 }); }
        catch (JsonException e) { throw Bad($"the fill answer is not JSON ({e.Message.Split('.')[0]})"); }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw Bad("the fill answer is not a JSON object");
            var id = RequiredString(root, "id");
            if (id.Length > 128 || id.Any(char.IsControl)) throw Bad("the creative's id is not a short line of text");
            var k = RequiredString(root, "kind");
            if (k is not (Interstitial or Rewarded)) throw Bad($"unknown creative kind \"{Clip(k)}\"");
            if (k != kind) throw Bad($"the server answered a {k} creative to a request for {kind}");
            var mediaText = RequiredString(root, "media");
            var media = ResolveMedia(mediaText, server) ?? throw Bad($"the media address \"{Clip(mediaText)}\" is not an http or https address or a path");

            Uri? click = null;
            if (root.TryGetProperty("clickUrl", out var c) && c.ValueKind != JsonValueKind.Null)
            {
                if (c.ValueKind != JsonValueKind.String) throw Bad("clickUrl is not a string");
                var text = c.GetString()!;
                if (!Uri.TryCreate(text, UriKind.Absolute, out click) || click.Scheme is not ("http" or "https") || click.Host.Length == 0
                    || text.Any(char.IsControl))
                    throw Bad($"clickUrl \"{Clip(text)}\" is not an http or https address");
            }

            var closeAfter = 3.0;
            if (root.TryGetProperty("closeAfterSeconds", out var s) && s.ValueKind != JsonValueKind.Null)
            {
                if (s.ValueKind != JsonValueKind.Number || !s.TryGetDouble(out closeAfter)) throw Bad("closeAfterSeconds is not a number");
                if (closeAfter is < 0 or > 30) throw Bad($"closeAfterSeconds {closeAfter.ToString(CultureInfo.InvariantCulture)} is not within 0 to 30");
            }

            AdPlacement? placement = null;
            if (k == Rewarded)
            {
                if (!root.TryGetProperty("placement", out var p) || p.ValueKind != JsonValueKind.Object)
                    throw Bad("a rewarded creative needs its placement object");
                var amount = p.TryGetProperty("rewardAmount", out var a) && a.ValueKind == JsonValueKind.Number && a.TryGetInt32(out var n)
                    ? n : throw Bad("placement.rewardAmount is not a whole number");
                placement = new AdPlacement(RequiredString(p, "name", "placement."), RequiredString(p, "rewardName", "placement."), amount);
            }
            return new AdCreative(id, k, media, click, closeAfter, placement);
        }
    }

    /// <summary>An absolute http(s) address, or a path ("/...") on the server's origin; null for anything else.</summary>
    public static Uri? ResolveMedia(string text, Uri server)
    {
        if (string.IsNullOrEmpty(text) || text.Any(char.IsControl)) return null;
        Uri? u;
        if (text.StartsWith('/')) u = Uri.TryCreate(server, text, out var r) ? r : null;
        else u = Uri.TryCreate(text, UriKind.Absolute, out var a) ? a : null;
        return u is { Scheme: "http" or "https" } && u.Host.Length > 0 ? u : null;
    }

    private static string RequiredString(JsonElement o, string name, string prefix = "") =>
        o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String && v.GetString() is { Length: > 0 } s
            ? s
            : throw Bad(o.TryGetProperty(name, out _) ? $"{prefix}{name} is not a text" : $"the creative has no {prefix}{name}");

    private static string Clip(string s)
    {
        s = LogText.OneLine(s);
        return s.Length <= 60 ? s : s[..60] + "...";
    }

    private static AdFailureException Bad(string why) => new(AdErrorCodes.BadCreative, why);
}

/// <summary>
/// The HTTP side of the ad protocol: fill, media, and the three reports. Every request to the ad server's
/// origin carries the application key in <c>X-App-Key</c> (never in an address or a log line); media on
/// another host is fetched without it. Each call fails with an <see cref="AdFailureException"/>: code
/// 1000 for the network (no connection, a time-out, an error status), 1001 for a body that cannot be used.
/// </summary>
public sealed class AdServerClient : IDisposable
{
    private const int MaxRedirects = 3;
    private readonly HttpClient _http;
    private readonly CancellationTokenSource _disposed = new();
    private volatile string? _appKey;

    public AdServerClient(Uri server, AdClientLimits limits, HttpMessageHandler? handler = null)
    {
        if (!server.IsAbsoluteUri || server.Scheme is not ("http" or "https"))
            throw new ArgumentException("The ad server's address must be an absolute http or https address.", nameof(server));
        // The base ends with a slash, so that "v1/fill" lands under it whatever the path.
        Server = server.AbsoluteUri.EndsWith('/') ? server : new Uri(server.AbsoluteUri + "/");
        Limits = limits;
        _http = handler is not null
            ? new HttpClient(handler, disposeHandler: false)
            : new HttpClient(new SocketsHttpHandler
            {
                ConnectTimeout = limits.Connect,
                // Redirects are followed here, so that the key goes to the ad server's host only.
                AllowAutoRedirect = false,
                AutomaticDecompression = DecompressionMethods.None,
                UseCookies = false,
            });
        _http.Timeout = Timeout.InfiniteTimeSpan; // each call keeps its own limit
        _http.DefaultRequestHeaders.UserAgent.Add(new ProductInfoHeaderValue("Corvellan-Ads", "1"));
    }

    public Uri Server { get; }
    public AdClientLimits Limits { get; }

    /// <summary>The application key sent with each request to the server (set by initialisation).</summary>
    public string? AppKey { get => _appKey; set => _appKey = value; }

    /// <summary>
    /// <c>GET v1/fill?kind=...</c>: the creative, or code 509 when the server has nothing. With a
    /// <paramref name="language"/> (an Accept-Language value) the server may fill with media in it.
    /// </summary>
    public async Task<AdCreative> FillAsync(string kind, string? language = null)
    {
        var address = new Uri(Server, "v1/fill?kind=" + Uri.EscapeDataString(kind));
        var json = await Send(HttpMethod.Get, address, null, Limits.Answer, "fill", language, async (response, cancel) =>
        {
            if (response.StatusCode == HttpStatusCode.NoContent) throw new AdFailureException(AdErrorCodes.NoFill, "the ad server has nothing to show");
            Status(response, "fill");
            var bytes = await ReadCapped(response, Limits.MaxJsonBytes, "the fill answer", cancel).ConfigureAwait(false);
            try { return new UTF8Encoding(false, true).GetString(bytes); }
            catch (DecoderFallbackException) { throw new AdFailureException(AdErrorCodes.BadCreative, "the fill answer is not UTF-8 text"); }
        }).ConfigureAwait(false);
        return AdCreative.Parse(json, kind, Server);
    }

    /// <summary>The interstitial's picture, checked to be a PNG or JPEG of a size that can be held.</summary>
    public Task<byte[]> PictureAsync(Uri media) =>
        Send(HttpMethod.Get, media, null, Limits.PictureDownload, "picture", null, async (response, cancel) =>
        {
            Status(response, "picture");
            var bytes = await ReadCapped(response, Limits.MaxPictureBytes, "the picture", cancel).ConfigureAwait(false);
            if (PictureHeader.Sniff(bytes) == PictureFormat.Unknown)
                throw new AdFailureException(AdErrorCodes.BadCreative, "the picture is neither PNG nor JPEG");
            return bytes;
        });

    /// <summary>The rewarded creative's video, written to <paramref name="path"/> and checked to be an AVI file.</summary>
    public Task<long> VideoAsync(Uri media, string path) =>
        Send(HttpMethod.Get, media, null, Limits.VideoDownload, "video", null, async (response, cancel) =>
        {
            Status(response, "video");
            var cap = Limits.MaxVideoBytes;
            if (response.Content.Headers.ContentLength is long declared && declared > cap) throw TooBig("the video", declared, cap);
            await using var body = await response.Content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
            await using var file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16, useAsync: true);
            var buffer = new byte[1 << 16];
            long total = 0;
            var head = new byte[12];
            int read;
            while ((read = await body.ReadAsync(buffer, cancel).ConfigureAwait(false)) > 0)
            {
                if (total < 12) Array.Copy(buffer, 0, head, (int)total, (int)Math.Min(read, 12 - total));
                total += read;
                if (total > cap) throw TooBig("the video", total, cap);
                if (total >= 12 && total - read < 12 && !IsAvi(head))
                    throw new AdFailureException(AdErrorCodes.BadCreative, "the video is not an AVI file");
                await file.WriteAsync(buffer.AsMemory(0, read), cancel).ConfigureAwait(false);
            }
            if (total < 12 || !IsAvi(head)) throw new AdFailureException(AdErrorCodes.BadCreative, "the video is not an AVI file");
            return total;
        });

    /// <summary>POSTs a report; true when the server answered 204. A failure is returned, not thrown.</summary>
    public async Task<(bool Ok, string Why)> ReportAsync(string what, JsonObject body)
    {
        var address = new Uri(Server, "v1/" + what);
        try
        {
            return await Send(HttpMethod.Post, address, body.ToJsonString(), Limits.Answer, what, null, (response, _) =>
                Task.FromResult(response.StatusCode == HttpStatusCode.NoContent
                    ? (true, "")
                    : (false, $"the ad server answered the {what} report with status {(int)response.StatusCode}"))).ConfigureAwait(false);
        }
        catch (AdFailureException e) { return (false, e.Message); }
    }

    private static bool IsAvi(byte[] h) =>
        h.AsSpan(0, 4).SequenceEqual("RIFF"u8) && h.AsSpan(8, 4).SequenceEqual("AVI "u8);

    private async Task<T> Send<T>(HttpMethod method, Uri address, string? json, TimeSpan limit, string what, string? language,
        Func<HttpResponseMessage, CancellationToken, Task<T>> read)
    {
        using var cancel = CancellationTokenSource.CreateLinkedTokenSource(_disposed.Token);
        cancel.CancelAfter(limit);
        try
        {
            var target = address;
            for (var hop = 0; ; hop++)
            {
                using var request = new HttpRequestMessage(method, target);
                if (SameOrigin(target) && _appKey is { Length: > 0 } key) request.Headers.TryAddWithoutValidation("X-App-Key", key);
                if (json is not null) request.Content = new StringContent(json, Encoding.UTF8, "application/json");
                HttpWebPictures.AcceptLanguage(request, language);
                using var response = await _http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cancel.Token).ConfigureAwait(false);
                if (method == HttpMethod.Get && (int)response.StatusCode is 301 or 302 or 303 or 307 or 308 && response.Headers.Location is { } location)
                {
                    if (hop >= MaxRedirects) throw new AdFailureException(AdErrorCodes.Network, $"the {what} request was redirected more than {MaxRedirects} times");
                    var next = location.IsAbsoluteUri ? location : new Uri(target, location);
                    if (next.Scheme is not ("http" or "https") || (target.Scheme == "https" && next.Scheme == "http"))
                        throw new AdFailureException(AdErrorCodes.Network, $"the {what} request was redirected to a {next.Scheme} address");
                    target = next;
                    continue;
                }
                return await read(response, cancel.Token).ConfigureAwait(false);
            }
        }
        catch (OperationCanceledException) when (!_disposed.IsCancellationRequested)
        {
            throw new AdFailureException(AdErrorCodes.Network, $"no {what} answer from the ad server within {limit.TotalSeconds.ToString("0.#", CultureInfo.InvariantCulture)} s");
        }
        catch (HttpRequestException e)
        {
            throw new AdFailureException(AdErrorCodes.Network, $"the {what} request failed ({e.HttpRequestError}): {LogText.OneLine(e.Message)}");
        }
        catch (IOException e)
        {
            throw new AdFailureException(AdErrorCodes.Network, $"the {what} download broke off: {LogText.OneLine(e.Message)}");
        }
    }

    private bool SameOrigin(Uri u) =>
        string.Equals(u.Scheme, Server.Scheme, StringComparison.OrdinalIgnoreCase)
        && string.Equals(u.IdnHost, Server.IdnHost, StringComparison.OrdinalIgnoreCase) && u.Port == Server.Port;

    private static void Status(HttpResponseMessage response, string what)
    {
        var code = (int)response.StatusCode;
        if (code == 200) return;
        var why = code == 401 ? "the ad server does not know the application key (status 401)" : $"the ad server answered the {what} request with status {code}";
        throw new AdFailureException(AdErrorCodes.Network, why);
    }

    private static AdFailureException TooBig(string what, long size, long cap) =>
        new(AdErrorCodes.BadCreative, $"{what} is larger than {cap.ToString(CultureInfo.InvariantCulture)} bytes ({size.ToString(CultureInfo.InvariantCulture)} or more)");

    private static async Task<byte[]> ReadCapped(HttpResponseMessage response, long cap, string what, CancellationToken cancel)
    {
        if (response.Content.Headers.ContentLength is long declared && declared > cap) throw TooBig(what, declared, cap);
        await using var body = await response.Content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
        using var into = new MemoryStream();
        var buffer = new byte[1 << 16];
        int read;
        while ((read = await body.ReadAsync(buffer, cancel).ConfigureAwait(false)) > 0)
        {
            if (into.Length + read > cap) throw TooBig(what, into.Length + read, cap);
            into.Write(buffer, 0, read);
        }
        return into.ToArray();
    }

    public void Dispose()
    {
        // The token source stays undisposed: a call still starting may link to it.
        _disposed.Cancel();
        _http.Dispose();
    }
}
