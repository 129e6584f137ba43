using System.Net;
using System.Net.Sockets;

namespace Corvellan.Tests.Fixtures;

/// <summary>
/// The part every loopback test server shares: an HTTP listener on 127.0.0.1 with a free port, the loop
/// that hands each request to <see cref="Serve"/> on a worker, and the shutdown that ends answers still
/// held open (through <see cref="Stopping"/>).
/// </summary>
public abstract class LoopbackListener : IDisposable
{
    private HttpListener _listener = new();
    private readonly CancellationTokenSource _stop = new();
    private Task? _loop;

    public int Port { get; private set; }

    /// <summary>Cancelled when the server is disposed; answers held open wait on it.</summary>
    protected CancellationToken Stopping => _stop.Token;

    /// <summary>Binds a free port and starts serving; call at the end of the server's constructor.</summary>
    protected void Start()
    {
        // A free port may be taken by a server of a test running beside this one before it is bound: try another.
        // A listener whose start failed has disposed itself, so each attempt takes a new one.
        for (var attempt = 1; ; attempt++)
        {
            Port = FreePort();
            var listener = attempt == 1 ? _listener : new HttpListener();
            listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
            try
            {
                listener.Start();
                _listener = listener;
                break;
            }
            catch (HttpListenerException) when (attempt < 10)
            {
                try { listener.Close(); }
                catch (ObjectDisposedException) { }
                catch (HttpListenerException) { }
            }
        }
        _loop = Task.Run(Loop);
    }

    /// <summary>Answers one request (on a worker).</summary>
    protected abstract Task Serve(HttpListenerContext ctx);

    /// <summary>A port that nobody listens on (a refused connection).</summary>
    public static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    private async Task Loop()
    {
        while (!_stop.IsCancellationRequested)
        {
            HttpListenerContext ctx;
            try { ctx = await _listener.GetContextAsync().ConfigureAwait(false); }
            catch (Exception) when (_stop.IsCancellationRequested || !_listener.IsListening) { return; }
            catch (HttpListenerException) { return; }
            _ = Task.Run(() => Serve(ctx));
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        // Close alone: Stop first would release the port, and Close would then bind it once more to
        // release it again, failing with "address already in use" when a parallel test took it meanwhile.
        try { _listener.Close(); }
        catch (ObjectDisposedException) { }
        catch (HttpListenerException) { } // the port is gone either way
        try { _loop?.Wait(TimeSpan.FromSeconds(2)); } catch (AggregateException) { }
        GC.SuppressFinalize(this);
    }
}
