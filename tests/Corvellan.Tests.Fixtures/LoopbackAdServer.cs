using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;

namespace Corvellan.Tests.Fixtures;

/// <summary>How the loopback ad server answers for one kind of advert (interstitial or rewarded).</summary>
public sealed record AdFill
{
    /// <summary>Status of the fill answer: 200 with the creative, 204 nothing to fill, or any error status.</summary>
    public int FillStatus { get; init; } = 200;
    /// <summary>The fill answer never comes.</summary>
    public bool FillHangs { get; init; }
    /// <summary>The fill answer's body as it stands, instead of the creative made from the fields below.</summary>
    public string? FillJson { get; init; }

    public string Id { get; init; } = "house-007";
    /// <summary>The creative's kind as the server says it (null: the kind asked for).</summary>
    public string? Kind { get; init; }
    public string? ClickUrl { get; init; }
    public double CloseAfterSeconds { get; init; } = 3;
    /// <summary>The media address as served (null: a path on this server).</summary>
    public string? MediaAddress { get; init; }

    /// <summary>The media answer is a redirect (302) to this address.</summary>
    public string? MediaRedirect { get; init; }

    /// <summary>The media body.</summary>
    public byte[] Media { get; init; } = [];
    public int MediaStatus { get; init; } = 200;
    public bool MediaHangs { get; init; }
    /// <summary>Serves this many bytes of media (the body repeated, then zeros) instead of the body.</summary>
    public long? MediaBytes { get; init; }
    /// <summary>Whether the media answer says its length (false: sent chunked).</summary>
    public bool MediaDeclaresLength { get; init; } = true;

    /// <summary>Status of the report answers (impression, click, reward).</summary>
    public int ReportStatus { get; init; } = 204;
    public bool ReportHangs { get; init; }

    public static AdFill None => new() { FillStatus = 204 };
    public static AdFill Picture(byte[]? png = null, string id = "house-007", double closeAfterSeconds = 3, string? clickUrl = null) =>
        new() { Id = id, Media = png ?? TestPictures.Interstitial(), CloseAfterSeconds = closeAfterSeconds, ClickUrl = clickUrl };
    public static AdFill Video(byte[]? avi = null, string id = "house-010", string? clickUrl = null) =>
        new() { Id = id, Media = avi ?? TestPictures.RewardedVideo(), ClickUrl = clickUrl };
}

/// <summary>One request the loopback ad server saw.</summary>
/// <param name="Method">GET or POST.</param>
/// <param name="Path">The path under the server's base address, e.g. "v1/fill".</param>
/// <param name="Query">The query without its "?", e.g. "kind=rewarded".</param>
/// <param name="AppKey">The X-App-Key header, or null.</param>
/// <param name="Body">The request's body as text.</param>
/// <param name="Language">The Accept-Language header, or null.</param>
public sealed record AdRequest(string Method, string Path, string Query, string? AppKey, string Body, string? Language = null)
{
    /// <summary>The JSON body of a report, as name/value texts.</summary>
    public IReadOnlyDictionary<string, string> Json
    {
        get
        {
            var d = new Dictionary<string, string>(StringComparer.Ordinal);
            try
            {
                using var doc = JsonDocument.Parse(Body);
                foreach (var p in doc.RootElement.EnumerateObject())
                    d[p.Name] = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()! : p.Value.GetRawText();
            }
            catch (JsonException) { }
            return d;
        }
    }
}

/// <summary>
/// An ad server on 127.0.0.1 that speaks the game's ad protocol (docs/ad-protocol.md), under the base
/// address <see cref="Url"/> ("http://127.0.0.1:PORT/ads"). Each kind answers as its <see cref="AdFill"/>
/// says, set per test and changed at any time; every request is recorded, reports with their bodies. A
/// request without the expected application key is answered 401, except for media (public files). Hanging answers are held until the
/// server is disposed.
/// </summary>
public sealed class LoopbackAdServer : LoopbackListener
{
    private const string Base = "/ads/";
    private readonly ConcurrentQueue<AdRequest> _requests = new();

    public LoopbackAdServer(string appKey = "9f4a2c60e")
    {
        AppKey = appKey;
        Start();
    }

    public string AppKey { get; }
    /// <summary>The base address to give the client.</summary>
    public string Url => $"http://127.0.0.1:{Port}/ads";


    public AdFill Interstitial { get; set; } = AdFill.None;
    public AdFill Rewarded { get; set; } = AdFill.None;

    public IReadOnlyList<AdRequest> Requests => _requests.ToArray();
    public IReadOnlyList<AdRequest> Reports(string what) => Requests.Where(r => r.Method == "POST" && r.Path == "v1/" + what).ToArray();
    public int Fills(string kind) => Requests.Count(r => r.Path == "v1/fill" && r.Query == "kind=" + kind);

    protected override async Task Serve(HttpListenerContext ctx)
    {
        var rq = ctx.Request;
        var rs = ctx.Response;
        try
        {
            var path = rq.Url?.AbsolutePath ?? "";
            path = path.StartsWith(Base, StringComparison.Ordinal) ? path[Base.Length..] : "/" + path.TrimStart('/');
            string body;
            using (var r = new StreamReader(rq.InputStream, Encoding.UTF8)) body = await r.ReadToEndAsync().ConfigureAwait(false);
            var request = new AdRequest(rq.HttpMethod, path, rq.Url?.Query.TrimStart('?') ?? "", rq.Headers["X-App-Key"], body, rq.Headers["Accept-Language"]);
            _requests.Enqueue(request);

            // Media are public files; everything else wants the application key.
            var isMedia = request.Method == "GET" && path.StartsWith("v1/media/", StringComparison.Ordinal);
            if (!isMedia && request.AppKey != AppKey) { await Answer(rs, 401, "text/plain", "unknown application key"u8.ToArray()).ConfigureAwait(false); return; }
            if (request.Method == "GET" && path == "v1/fill")
            {
                var kind = request.Query switch { "kind=interstitial" => "interstitial", "kind=rewarded" => "rewarded", _ => "" };
                if (kind == "") { await Answer(rs, 400, "text/plain", "unknown kind"u8.ToArray()).ConfigureAwait(false); return; }
                var fill = kind == "interstitial" ? Interstitial : Rewarded;
                if (fill.FillHangs) { await Hang(rs).ConfigureAwait(false); return; }
                if (fill.FillStatus != 200) { await Answer(rs, fill.FillStatus, "text/plain", []).ConfigureAwait(false); return; }
                await Answer(rs, 200, "application/json", Encoding.UTF8.GetBytes(fill.FillJson ?? CreativeJson(fill, kind))).ConfigureAwait(false);
                return;
            }
            if (request.Method == "GET" && path.StartsWith("v1/media/", StringComparison.Ordinal))
            {
                var fill = path.EndsWith(".avi", StringComparison.Ordinal) ? Rewarded : Interstitial;
                if (fill.MediaHangs) { await Hang(rs).ConfigureAwait(false); return; }
                if (fill.MediaRedirect is { } to)
                {
                    rs.StatusCode = 302;
                    rs.RedirectLocation = to;
                    rs.Close();
                    return;
                }
                if (fill.MediaStatus != 200) { await Answer(rs, fill.MediaStatus, "text/plain", []).ConfigureAwait(false); return; }
                await Media(rs, fill).ConfigureAwait(false);
                return;
            }
            if (request.Method == "POST" && path is "v1/impression" or "v1/click" or "v1/reward")
            {
                var json = request.Json;
                var rewarded = path == "v1/reward"
                    || (json.TryGetValue("kind", out var k) ? k == "rewarded" : json.GetValueOrDefault("id") == Rewarded.Id);
                var fill = rewarded ? Rewarded : Interstitial;
                if (fill.ReportHangs) { await Hang(rs).ConfigureAwait(false); return; }
                await Answer(rs, fill.ReportStatus, "text/plain", []).ConfigureAwait(false);
                return;
            }
            await Answer(rs, 404, "text/plain", []).ConfigureAwait(false);
        }
        catch (HttpListenerException) { }
        catch (ObjectDisposedException) { }
        catch (IOException) { }
    }

    private string CreativeJson(AdFill fill, string kind)
    {
        var media = fill.MediaAddress ?? $"/ads/v1/media/{fill.Id}.{(kind == "rewarded" ? "avi" : "png")}";
        var o = new Dictionary<string, object?>
        {
            ["id"] = fill.Id,
            ["kind"] = fill.Kind ?? kind,
            ["media"] = media,
            ["closeAfterSeconds"] = fill.CloseAfterSeconds,
        };
        if (fill.ClickUrl is not null) o["clickUrl"] = fill.ClickUrl;
        if (kind == "rewarded")
            o["placement"] = new Dictionary<string, object> { ["name"] = "DefaultRewardedVideo", ["rewardName"] = "Golden beans", ["rewardAmount"] = 10 };
        return JsonSerializer.Serialize(o);
    }

    private async Task Media(HttpListenerResponse rs, AdFill fill)
    {
        rs.StatusCode = 200;
        rs.ContentType = "application/octet-stream";
        var total = fill.MediaBytes ?? fill.Media.LongLength;
        if (fill.MediaDeclaresLength) rs.ContentLength64 = total;
        else rs.SendChunked = true;
        var chunk = new byte[1 << 16];
        long sent = 0;
        while (sent < total && !Stopping.IsCancellationRequested)
        {
            var n = (int)Math.Min(chunk.Length, total - sent);
            Array.Clear(chunk);
            if (sent < fill.Media.Length) Array.Copy(fill.Media, sent, chunk, 0, Math.Min(n, fill.Media.Length - sent));
            await rs.OutputStream.WriteAsync(chunk.AsMemory(0, n), Stopping).ConfigureAwait(false);
            sent += n;
        }
        rs.Close();
    }

    private static async Task Answer(HttpListenerResponse rs, int status, string type, byte[] body)
    {
        rs.StatusCode = status;
        rs.ContentType = type;
        rs.ContentLength64 = body.Length;
        if (body.Length > 0) await rs.OutputStream.WriteAsync(body).ConfigureAwait(false);
        rs.Close();
    }

    private async Task Hang(HttpListenerResponse rs)
    {
        try { await Task.Delay(Timeout.Infinite, Stopping).ConfigureAwait(false); }
        catch (OperationCanceledException) { }
        rs.Abort();
    }

    public override string ToString() =>
        string.Join("\n", Requests.Select(r => $"{r.Method} {r.Path}{(r.Query.Length > 0 ? "?" + r.Query : "")} {r.Body}".TrimEnd()))
        + $"\n({Requests.Count.ToString(CultureInfo.InvariantCulture)} requests)";
}
