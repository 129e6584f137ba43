using System.Collections.Concurrent;
using System.Net;
using System.Text;

namespace Corvellan.Tests.Fixtures;

/// <summary>What the loopback server answers to one request; <see cref="Hang"/> never answers.</summary>
public sealed record LoopbackAnswer(int Status, string Body)
{
    public static readonly LoopbackAnswer Hang = new(-1, "");
    public static LoopbackAnswer Json(string body) => new(200, body);
}

/// <summary>One request the loopback server saw.</summary>
public sealed record LoopbackRequest(string Method, string Path, string? Authorization);

/// <summary>
/// An HTTP server on 127.0.0.1 with a free port, answering by a function of each request. Requests are
/// recorded. Answers marked <see cref="LoopbackAnswer.Hang"/> are held open until the server is disposed.
/// </summary>
public sealed class LoopbackServer : LoopbackListener
{
    private readonly Func<LoopbackRequest, LoopbackAnswer> _answer;
    private readonly ConcurrentQueue<LoopbackRequest> _requests = new();

    public LoopbackServer(Func<LoopbackRequest, LoopbackAnswer> answer)
    {
        _answer = answer;
        Start();
    }

    /// <summary>A server with the usual two routes: sign-in gives <paramref name="token"/>, settings give <paramref name="settingsJson"/>.</summary>
    public static LoopbackServer Settings(string settingsJson, string token = "tok-7f3a9c") =>
        new(r => (r.Method, r.Path) switch
        {
            ("POST", "/auth/anonymous") => LoopbackAnswer.Json($"{{\"token\":\"{token}\"}}"),
            ("GET", "/settings") when r.Authorization == "Bearer " + token => LoopbackAnswer.Json(settingsJson),
            ("GET", "/settings") => new LoopbackAnswer(401, ""),
            _ => new LoopbackAnswer(404, ""),
        });

    public string Url => $"http://127.0.0.1:{Port}";
    public IReadOnlyList<LoopbackRequest> Requests => _requests.ToArray();

    protected override async Task Serve(HttpListenerContext ctx)
    {
        var req = new LoopbackRequest(ctx.Request.HttpMethod, ctx.Request.Url?.AbsolutePath ?? "", ctx.Request.Headers["Authorization"]);
        _requests.Enqueue(req);
        var answer = _answer(req);
        try
        {
            if (answer.Status < 0)
            {
                try { await Task.Delay(Timeout.Infinite, Stopping).ConfigureAwait(false); } catch (OperationCanceledException) { }
                ctx.Response.Abort();
                return;
            }
            var bytes = Encoding.UTF8.GetBytes(answer.Body);
            ctx.Response.StatusCode = answer.Status;
            ctx.Response.ContentType = "application/json";
            ctx.Response.ContentLength64 = bytes.Length;
            await ctx.Response.OutputStream.WriteAsync(bytes).ConfigureAwait(false);
            ctx.Response.Close();
        }
        catch (HttpListenerException) { }
        catch (ObjectDisposedException) { }
    }
}
