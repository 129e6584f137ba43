using System.Runtime.CompilerServices;

namespace Corvellan.Platform;

/// <summary>
/// The HTTP client of a service that may never send a request: it is made on the first one, so a run
/// that never reaches a server (offline, or nothing configured) does not load the HTTP, TLS and crypto
/// assemblies at all. Nothing here names a networking type outside the methods that make, use and
/// dispose of the client; the handler a test gives is kept as an object for the same reason.
/// </summary>
internal sealed class LazyHttpClient : IDisposable
{
    private readonly object _owner;
    private readonly object? _handler;
    private readonly TimeSpan _timeout;
    private readonly TimeSpan? _connectTimeout;
    private readonly long _maxResponseBytes;
    private readonly Lock _gate = new();
    private HttpClient? _client;
    private bool _made;
    private bool _disposed;

    /// <param name="owner">The service this client serves, named when it is used after disposal.</param>
    /// <param name="handler">An <see cref="HttpMessageHandler"/> (tests; not disposed here), or null for the
    /// platform's own.</param>
    /// <param name="timeout">The client's time-out per request.</param>
    /// <param name="connectTimeout">When given, the platform's handler gives up connecting after this long
    /// and follows no redirect; when null it is the platform's default handler.</param>
    /// <param name="maxResponseBytes">The most an answer read whole may hold; 0 for the platform's limit.</param>
    public LazyHttpClient(object owner, object? handler, TimeSpan timeout, TimeSpan? connectTimeout = null, long maxResponseBytes = 0)
    {
        _owner = owner;
        _handler = handler;
        _timeout = timeout;
        _connectTimeout = connectTimeout;
        _maxResponseBytes = maxResponseBytes;
    }

    /// <summary>The client, made by the first caller.</summary>
    public HttpClient Client
    {
        get
        {
            if (Volatile.Read(ref _client) is { } made) return made;
            lock (_gate)
            {
                ObjectDisposedException.ThrowIf(_disposed, _owner);
                if (_client is null)
                {
                    var client = Make();
                    Volatile.Write(ref _client, client);
                    _made = true;
                }
                return _client;
            }
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private HttpClient Make()
    {
        var client = _handler is HttpMessageHandler given
            ? new HttpClient(given, disposeHandler: false)
            : _connectTimeout is { } connect
                ? new HttpClient(new SocketsHttpHandler { ConnectTimeout = connect, AllowAutoRedirect = false })
                : new HttpClient();
        client.Timeout = _timeout;
        if (_maxResponseBytes > 0) client.MaxResponseContentBufferSize = _maxResponseBytes;
        return client;
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _disposed = true;
            if (_made) DisposeClient();
        }
    }

    // Apart, so that disposing of a client never made does not load the networking types.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void DisposeClient() => _client?.Dispose();
}
