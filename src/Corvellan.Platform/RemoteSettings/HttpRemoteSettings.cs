using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;

namespace Corvellan.Platform;

/// <summary>
/// Remote settings from the maker's server over HTTP. <c>POST {address}/auth/anonymous</c> answers
/// <c>{"token": "..."}</c>, a player token kept for the run; <c>GET {address}/settings</c> with that token
/// as a bearer answers a JSON object of settings. Any failure (no address, refused, a time-out, a status
/// other than 200, malformed JSON) is logged by its reason and answered as none. The token is never
/// logged.
/// </summary>
public sealed class HttpRemoteSettings : IRemoteSettings, IDisposable
{
    /// <summary>How long one request may take before it counts as failed.</summary>
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(10);

    private const int MaxResponseBytes = 1 << 20;

    private readonly Uri? _address;
    private readonly IAppServices _app;
    private readonly ILog _log;
    // The handler is passed on as an object, so that neither making this service nor a call that never
    // reaches the server needs the networking types.
    private static readonly object? NoHandler = null;
    private readonly LazyHttpClient _http;
    private string? _token;

    /// <param name="address">The server's base address (http or https), or null for none.</param>
    /// <param name="app">Tells whether the internet is reachable.</param>
    /// <param name="log">Where failures are written, by their reason.</param>
    /// <param name="timeout">Per request; <see cref="DefaultTimeout"/> when null.</param>
    /// <param name="handler">The message handler (tests); the platform's default when null.</param>
    public HttpRemoteSettings(Uri? address, IAppServices app, ILog log, TimeSpan? timeout = null, HttpMessageHandler? handler = null)
        : this(address, app, log, timeout, (object?)handler)
    {
    }

    private HttpRemoteSettings(Uri? address, IAppServices app, ILog log, TimeSpan? timeout, object? handler)
    {
        if (address is not null && !IsHttp(address))
            throw new ArgumentException("The remote settings address must be an absolute http or https address.", nameof(address));
        _address = address;
        _app = app;
        _log = log;
        Timeout = timeout ?? DefaultTimeout;
        _http = new LazyHttpClient(this, handler, Timeout, maxResponseBytes: MaxResponseBytes);
    }

    /// <summary>
    /// The service for the command line's <c>--remote-settings URL</c>: none configured when the value is
    /// empty or missing; a value that is no absolute http or https address is logged and treated as none.
    /// </summary>
    public static HttpRemoteSettings FromCommandLine(string? url, IAppServices app, ILog log)
    {
        if (string.IsNullOrWhiteSpace(url)) return new HttpRemoteSettings(null, app, log, null, NoHandler);
        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out var address) || !IsHttp(address))
        {
            log.Error($"Remote settings: \"{url}\" is not an http or https address; remote settings are off.");
            return new HttpRemoteSettings(null, app, log, null, NoHandler);
        }
        if (address.Scheme == Uri.UriSchemeHttp && !address.IsLoopback)
            log.Warn($"Remote settings: {address} is plain http; the player's token travels unencrypted.");
        return new HttpRemoteSettings(address, app, log, null, NoHandler);
    }

    /// <summary>The configured base address, or null.</summary>
    public Uri? Address => _address;

    public TimeSpan Timeout { get; }

    public bool IsSignedIn => Volatile.Read(ref _token) is not null;

    public bool CheckConnectivity() => _address is not null && _app.IsInternetReachable;

    /// <summary>Nothing to prepare on this side.</summary>
    public Task<bool> InitializeAsync(CancellationToken cancel = default) => Task.FromResult(true);

    public Task<bool> SignInAnonymouslyAsync(CancellationToken cancel = default) =>
        _address is null ? Task.FromResult(Fail("sign-in", "no address is configured")) : SignInAsync(cancel);

    private async Task<bool> SignInAsync(CancellationToken cancel)
    {
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, Endpoint("auth/anonymous"));
            request.Content = new StringContent("");
            using var response = await _http.Client.SendAsync(request, cancel).ConfigureAwait(false);
            if (response.StatusCode != HttpStatusCode.OK) return Fail("sign-in", $"status {(int)response.StatusCode}");
            var body = await response.Content.ReadAsStringAsync(cancel).ConfigureAwait(false);
            var token = ReadToken(body);
            if (token is null) return Fail("sign-in", "the answer holds no token");
            if (!IsBearerToken(token)) return Fail("sign-in", "the answer holds no usable token (not a short line of letters, digits and -._~+/=)");
            Volatile.Write(ref _token, token);
            _log.Info("Remote settings: signed in anonymously.");
            return true;
        }
        catch (Exception e) when (IsNetworkFailure(e, cancel))
        {
            return Fail("sign-in", Reason(e));
        }
    }

    public Task<RemoteValues?> FetchAsync(CancellationToken cancel = default)
    {
        if (_address is null)
        {
            Fail("fetch", "no address is configured");
            return Task.FromResult<RemoteValues?>(null);
        }
        return FetchFromServerAsync(cancel);
    }

    private async Task<RemoteValues?> FetchFromServerAsync(CancellationToken cancel)
    {
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, Endpoint("settings"));
            var token = Volatile.Read(ref _token);
            if (token is not null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            using var response = await _http.Client.SendAsync(request, cancel).ConfigureAwait(false);
            if (response.StatusCode != HttpStatusCode.OK) { Fail("fetch", $"status {(int)response.StatusCode}"); return null; }
            var body = await response.Content.ReadAsStringAsync(cancel).ConfigureAwait(false);
            var values = RemoteValues.Parse(body);
            if (values is null) { Fail("fetch", "the answer is not a JSON object"); return null; }
            _log.Info($"Remote settings: fetched {values.Keys.Count} values.");
            return values;
        }
        catch (Exception e) when (IsNetworkFailure(e, cancel))
        {
            Fail("fetch", Reason(e));
            return null;
        }
    }

    public void Dispose() => _http.Dispose();

    private Uri Endpoint(string path)
    {
        var b = _address!.AbsoluteUri;
        return new Uri(b.EndsWith('/') ? b + path : b + "/" + path);
    }

    private static bool IsHttp(Uri u) => u.IsAbsoluteUri && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps);

    private static string? ReadToken(string body)
    {
        try
        {
            using var doc = JsonDocument.Parse(body);
            if (doc.RootElement.ValueKind == JsonValueKind.Object
                && doc.RootElement.TryGetProperty("token", out var t)
                && t.ValueKind == JsonValueKind.String
                && !string.IsNullOrEmpty(t.GetString()))
                return t.GetString();
        }
        catch (JsonException) { }
        return null;
    }

    /// <summary>The longest token kept; a server's own are far shorter.</summary>
    public const int MaxTokenChars = 4096;

    // A token travels in the settings request's Authorization header: one with a line break, a space or
    // a character beyond ASCII would make that request fail without a reason, or say more than a token.
    private static bool IsBearerToken(string token) =>
        token.Length <= MaxTokenChars
        && token.TrimEnd('=').Length > 0
        && token.TrimEnd('=').All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '.' or '_' or '~' or '+' or '/');

    // A cancellation the caller asked for is theirs to see; everything else is a failure of the network.
    private static bool IsNetworkFailure(Exception e, CancellationToken cancel) =>
        e is HttpRequestException or IOException or TaskCanceledException or OperationCanceledException
        && !cancel.IsCancellationRequested;

    private string Reason(Exception e) => e switch
    {
        TaskCanceledException or OperationCanceledException => $"no answer within {Timeout.TotalSeconds:0.#} s",
        HttpRequestException h when h.StatusCode is { } code => $"status {(int)code}",
        HttpRequestException h => $"request failed ({h.HttpRequestError}): {h.Message}",
        _ => $"{e.GetType().Name}: {e.Message}",
    };

    private bool Fail(string what, string reason)
    {
        _log.Warn($"Remote settings: {what} failed: {reason}.");
        return false;
    }
}
