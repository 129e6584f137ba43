using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.Extensions.Primitives;

namespace Corvellan.Server;

/// <summary>The maker's server: its services, limits and routes.</summary>
public static class ServerApp
{
    /// <summary>The largest request body any route takes (an advert report).</summary>
    public const int MaxBodyBytes = 4 * 1024;
    /// <summary>A sign-in carries nothing; a body beyond this is refused.</summary>
    public const int MaxSignInBodyBytes = 1024;

    private const string SignInPolicy = "sign-in";

    /// <summary>
    /// Builds the server. <paramref name="configure"/> runs before the build (tests put a test server or
    /// another clock there).
    /// </summary>
    public static WebApplication Build(ServerOptions options, Action<WebApplicationBuilder>? configure = null)
    {
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions { Args = [], ContentRootPath = AppContext.BaseDirectory });
        builder.Logging.ClearProviders();
        builder.Logging.AddSimpleConsole(o => { o.SingleLine = true; o.TimestampFormat = "yyyy-MM-ddTHH:mm:ssZ "; o.UseUtcTimestamp = true; });
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        // A start that fails (a port in use) is told in one line by the program, not as a stack.
        builder.Logging.AddFilter("Microsoft.Extensions.Hosting.Internal.Host", LogLevel.Critical);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = 64 * 1024;
            k.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
            k.Limits.MaxRequestLineSize = 4 * 1024;
            k.Listen(options.Bind, options.Port);
        });
        builder.Services.AddSingleton(options);
        builder.Services.AddSingleton(TimeProvider.System);
        builder.Services.AddSingleton(sp => new SiteContent(options.ContentDir, sp.GetRequiredService<ILoggerFactory>()));
        builder.Services.AddSingleton<AdCounters>();
        builder.Services.AddSingleton(sp =>
        {
            var log = sp.GetRequiredService<ILoggerFactory>().CreateLogger("Corvellan.Server.Tokens");
            var key = TokenKey.Load(sp.GetRequiredService<IConfiguration>()[TokenKey.ConfigurationName], options.DataDir, w => log.LogWarning("{Warning}", w));
            return new TokenService(key, sp.GetRequiredService<TimeProvider>(), options.TokenLifetime);
        });
        builder.Services.AddRateLimiter(r =>
        {
            r.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            r.AddPolicy(SignInPolicy, ctx => RateLimitPartition.GetFixedWindowLimiter(AddressKey(ctx.Connection.RemoteIpAddress),
                _ => new FixedWindowRateLimiterOptions { PermitLimit = options.SignInsPerMinute, Window = TimeSpan.FromMinutes(1), QueueLimit = 0 }));
            r.OnRejected = (ctx, _) =>
            {
                ctx.HttpContext.Response.Headers.RetryAfter = "60";
                return ValueTask.CompletedTask;
            };
        });
        configure?.Invoke(builder);

        var app = builder.Build();
        // Made now, so that an unusable key stops the start with its reason.
        app.Services.GetRequiredService<TokenService>();
        var content = app.Services.GetRequiredService<SiteContent>();
        _ = content.Settings.Current;
        _ = content.Messages.Current;
        _ = content.Ads.Current;

        if (options.TrustedProxy is { } proxy)
        {
            var forwarded = new ForwardedHeadersOptions { ForwardedHeaders = ForwardedHeaders.XForwardedFor | ForwardedHeaders.XForwardedProto, ForwardLimit = 1 };
            forwarded.KnownProxies.Add(proxy);
            app.UseForwardedHeaders(forwarded);
        }
        app.Use(RequestLog(app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Corvellan.Server.Requests")));
        app.Use(async (ctx, next) =>
        {
            var h = ctx.Response.Headers;
            h.XContentTypeOptions = "nosniff";
            h["Referrer-Policy"] = "no-referrer";
            h.ContentSecurityPolicy = "default-src 'none'; style-src 'self'; img-src 'self'; frame-ancestors 'none'";
            await next(ctx);
        });
        // Every address of the site but its home page ends in a name: the routes would also take it
        // with a slash after it ("ad_1.png/"), which names nothing here.
        app.Use(async (ctx, next) =>
        {
            if (ctx.Request.Path.Value is { Length: > 1 } p && p.EndsWith('/'))
            {
                ctx.Response.StatusCode = StatusCodes.Status404NotFound;
                return;
            }
            await next(ctx);
        });
        app.UseRateLimiter();
        MapSite(app);
        MapServices(app);
        MapAds(app);
        return app;
    }

    // The site -----------------------------------------------------------------------------

    private static void MapSite(WebApplication app)
    {
        // Routes match without regard to case; the site's addresses are exact.
        foreach (var (path, file) in SiteContent.Pages)
            app.MapGet(path, (HttpContext ctx, SiteContent c) => ctx.Request.Path.Value == path ? Serve(c.PageFile(file), ctx) : Results.NotFound());
        const string promotion = "/" + SiteContent.PromotionFolder + "/";
        app.MapGet(promotion + "{name}", (HttpContext ctx, string name, SiteContent c) =>
        {
            if (ctx.Request.Path.Value?.StartsWith(promotion, StringComparison.Ordinal) != true || c.PromotionFile(name) is not { } file)
                return Results.NotFound();
            // The pictures and their pages carry words: in the language asked for, at the same address.
            var (inLanguage, language) = c.PromotionInLanguage(name, ContentLanguage.Of(ctx.Request.Headers.AcceptLanguage));
            ctx.Response.Headers.Vary = "Accept-Language";
            ctx.Response.Headers.ContentLanguage = ContentLanguage.Tag(language);
            return Serve(inLanguage, ctx);
        });
    }

    /// <summary>A file of the content folder; 404 when it is not there, 500 with one log line when it cannot be read.</summary>
    private static IResult Serve(string file, HttpContext ctx)
    {
        if (!File.Exists(file)) return Results.NotFound();
        FileStream stream;
        try
        {
            // Opened here, so that a file the server may not read is told as such, not as an unhandled error.
            stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1 << 14, useAsync: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ctx.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger("Corvellan.Server.Content")
                .LogError("{File} could not be read: {Reason}", file, e.Message);
            return Results.StatusCode(StatusCodes.Status500InternalServerError);
        }
        return Results.File(stream, SiteContent.ContentType(file), lastModified: File.GetLastWriteTimeUtc(file));
    }

    // Sign-in and settings -----------------------------------------------------------------

    private static void MapServices(WebApplication app)
    {
        app.MapPost("/auth/anonymous", async (HttpContext ctx, TokenService tokens) =>
        {
            if ((await ReadBody(ctx.Request, MaxSignInBodyBytes)).Refusal is { } refusal) return refusal;
            ctx.Response.Headers.CacheControl = "no-store";
            return Results.Json(new { token = tokens.Issue(), expiresIn = (long)tokens.Lifetime.TotalSeconds });
        }).RequireRateLimiting(SignInPolicy);

        app.MapGet("/settings", (HttpContext ctx, TokenService tokens, SiteContent content, ILoggerFactory logs) =>
        {
            var refusal = tokens.Check(BearerToken(ctx.Request.Headers.Authorization));
            if (refusal is not null)
            {
                logs.CreateLogger("Corvellan.Server.Tokens").LogInformation("Settings refused to {Remote}: {Reason}", ctx.Connection.RemoteIpAddress, refusal);
                ctx.Response.Headers.WWWAuthenticate = "Bearer error=\"invalid_token\"";
                return Results.StatusCode(StatusCodes.Status401Unauthorized);
            }
            var record = content.Settings.Current;
            if (record is null) return Results.StatusCode(StatusCodes.Status503ServiceUnavailable);
            var answer = (JsonObject)record.DeepClone();
            foreach (var (key, text) in content.Messages.Current ?? new Dictionary<string, string>()) answer[key] = text;
            ctx.Response.Headers.CacheControl = "no-store";
            return Results.Text(answer.ToJsonString(), "application/json; charset=utf-8");
        });
    }

    /// <summary>The token of "Bearer TOKEN" in one Authorization header; null otherwise.</summary>
    internal static string? BearerToken(StringValues header)
    {
        if (header.Count != 1) return null;
        var v = header[0];
        const string scheme = "Bearer ";
        return v is not null && v.StartsWith(scheme, StringComparison.OrdinalIgnoreCase) ? v[scheme.Length..].Trim() : null;
    }

    // Adverts ------------------------------------------------------------------------------

    private static void MapAds(WebApplication app)
    {
        var ads = app.MapGroup("/ads/v1").AddEndpointFilter(async (ctx, next) =>
        {
            var key = ctx.HttpContext.RequestServices.GetRequiredService<ServerOptions>().AdAppKey;
            var sent = ctx.HttpContext.Request.Headers["X-App-Key"];
            var good = sent.Count == 1 && sent[0] is { } s
                && CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(s), Encoding.UTF8.GetBytes(key));
            return good ? await next(ctx) : Results.StatusCode(StatusCodes.Status401Unauthorized);
        });
        var next = 0;

        ads.MapGet("/fill", (string? kind, HttpContext ctx, SiteContent content, ILoggerFactory logs) =>
        {
            if (kind is not (AdIndex.Interstitial or AdIndex.Rewarded)) return Results.BadRequest(new { error = "kind is interstitial or rewarded" });
            var fitting = (content.Ads.Current ?? []).Where(c => c.Kind == kind && File.Exists(content.AdMediaFile(c))).ToList();
            if (fitting.Count == 0) return Results.NoContent();
            var c = fitting[(int)((uint)Interlocked.Increment(ref next) % (uint)fitting.Count)];
            var site = $"{ctx.Request.Scheme}://{ctx.Request.Host}";
            // A creative with words on it comes in the language the game asks for, when it has that one.
            var language = ContentLanguage.Of(ctx.Request.Headers.AcceptLanguage);
            ctx.Response.Headers.Vary = "Accept-Language";
            var creative = new JsonObject
            {
                ["id"] = c.Id,
                ["kind"] = c.Kind,
                // A path on this host: right behind a proxy too, whatever host name it forwards.
                ["media"] = $"/ads/v1/media/{content.AdMediaName(c, language)}",
                ["closeAfterSeconds"] = c.CloseAfterSeconds,
            };
            if (c.ClickUrl is { } click) creative["clickUrl"] = click.StartsWith('/') ? site + click : click;
            if (c.Placement is { } p)
                creative["placement"] = new JsonObject { ["name"] = p.Name, ["rewardName"] = p.RewardName, ["rewardAmount"] = p.RewardAmount };
            logs.CreateLogger("Corvellan.Server.Ads").LogInformation("Ad fill {Kind}: {Id}", kind, c.Id);
            return Results.Text(creative.ToJsonString(), "application/json; charset=utf-8");
        });

        ads.MapGet("/media/{file}", (string file, HttpContext ctx, SiteContent content) =>
            (content.Ads.Current ?? []).Any(c => c.File == file || c.Languages?.Values.Contains(file) == true)
                ? Serve(content.AdMediaFile(file), ctx) : Results.NotFound());

        foreach (var ev in new[] { "impression", "click", "reward" })
        {
            ads.MapPost("/" + ev, async (HttpContext ctx, SiteContent content, AdCounters counters, ILoggerFactory logs) =>
            {
                var (body, refusal) = await ReadBody(ctx.Request, MaxBodyBytes);
                if (refusal is not null) return refusal;
                var report = ReadReport(body!, ev);
                if (report is null) return Results.BadRequest(new { error = "the report is not what this event takes" });
                var creative = (content.Ads.Current ?? []).FirstOrDefault(c => c.Id == report.Value.Id);
                if (creative is null) return Results.NotFound();
                var n = counters.Add(ev, creative.Id);
                logs.CreateLogger("Corvellan.Server.Ads").LogInformation("Ad {Event} {Id} ({Kind}){Watched}: {Count} since start",
                    ev, creative.Id, creative.Kind, report.Value.Watched is { } w ? $" after {w:0.#} s" : "", n);
                return Results.NoContent();
            });
        }
    }

    /// <summary>A report's advert id (and seconds watched, for a reward); null when the body is not such a report.</summary>
    private static (string Id, double? Watched)? ReadReport(byte[] body, string ev)
    {
        try
        {
            using var doc = JsonDocument.Parse(body, new JsonDocumentOptions { MaxDepth = 4 });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("id", out var id) || id.ValueKind != JsonValueKind.String) return null;
            var text = id.GetString()!;
            if (text.Length is 0 or > 64) return null;
            double? watched = null;
            if (ev == "reward")
            {
                if (!root.TryGetProperty("watchedSeconds", out var w) || w.ValueKind != JsonValueKind.Number) return null;
                var s = w.GetDouble();
                if (!double.IsFinite(s) || s < 0 || s > 3600) return null;
                watched = s;
            }
            return (text, watched);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            return null; // not JSON, or text that is not UTF-8
        }
    }

    // Limits and logs ----------------------------------------------------------------------

    private static IResult TooLarge() => Results.StatusCode(StatusCodes.Status413PayloadTooLarge);

    /// <summary>
    /// The body, at most <paramref name="limit"/> bytes; or, with no body, the answer that refuses it: 413
    /// when it is longer (said or sent), 400 when it is malformed (a broken chunk, cut short).
    /// </summary>
    internal static async Task<(byte[]? Body, IResult? Refusal)> ReadBody(HttpRequest request, int limit)
    {
        if (request.ContentLength > limit) return (null, TooLarge());
        var buffer = new byte[limit + 1];
        var filled = 0;
        try
        {
            int n;
            while (filled < buffer.Length && (n = await request.Body.ReadAsync(buffer.AsMemory(filled), request.HttpContext.RequestAborted)) > 0)
                filled += n;
        }
        catch (BadHttpRequestException e)
        {
            return (null, e.StatusCode == StatusCodes.Status413PayloadTooLarge ? TooLarge() : Results.BadRequest(new { error = "the request's body is malformed" }));
        }
        return filled > limit ? (null, TooLarge()) : (buffer[..filled], null);
    }

    /// <summary>The partition of the sign-in limit: an IPv4 address, or the /64 network of an IPv6 one.</summary>
    internal static string AddressKey(IPAddress? address)
    {
        if (address is null) return "unknown";
        if (address.IsIPv4MappedToIPv6) address = address.MapToIPv4();
        if (address.AddressFamily != AddressFamily.InterNetworkV6) return address.ToString();
        var bytes = address.GetAddressBytes();
        Array.Clear(bytes, 8, 8);
        return new IPAddress(bytes) + "/64";
    }

    /// <summary>One line per request: method, path (no query, no headers, so never a token), status, time, address.</summary>
    private static Func<HttpContext, RequestDelegate, Task> RequestLog(ILogger log) => async (ctx, next) =>
    {
        var clock = Stopwatch.StartNew();
        var failed = false;
        try
        {
            await next(ctx);
        }
        catch
        {
            failed = true;
            throw;
        }
        finally
        {
            log.LogInformation("{Method} {Path} {Status} {Milliseconds} ms {Remote}",
                OneLine(ctx.Request.Method, 16), OneLine(ctx.Request.Path.Value ?? "", 200),
                failed ? 500 : ctx.Response.StatusCode, clock.ElapsedMilliseconds, ctx.Connection.RemoteIpAddress);
        }
    };

    internal static string OneLine(string s, int max)
    {
        var b = new StringBuilder(Math.Min(s.Length, max));
        foreach (var c in s)
        {
            if (b.Length >= max) { b.Append('…'); break; }
            b.Append(char.IsControl(c) ? '?' : c);
        }
        return b.ToString();
    }
}
