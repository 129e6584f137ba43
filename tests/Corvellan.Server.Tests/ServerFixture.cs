using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Corvellan.Server;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Corvellan.Server.Tests;

/// <summary>A clock the test moves.</summary>
public sealed class ManualTime : TimeProvider
{
    public DateTimeOffset Now { get; set; } = new(2026, 1, 1, 12, 0, 0, TimeSpan.Zero);
    public override DateTimeOffset GetUtcNow() => Now;
}

/// <summary>Every log line the server writes, with its category.</summary>
public sealed class CapturedLogs : ILoggerProvider
{
    public ConcurrentQueue<string> Lines { get; } = new();
    public ILogger CreateLogger(string category) => new Logger(this, category);
    public void Dispose() { }

    /// <summary>
    /// Waits up to five seconds for a line that matches: the request's line is written once the request's
    /// work has ended, which can be just after its answer has reached the client.
    /// </summary>
    public async Task<bool> Written(Func<string, bool> match)
    {
        for (var waited = 0; waited < 5000; waited += 20)
        {
            if (Lines.Any(match)) return true;
            await Task.Delay(20);
        }
        return Lines.Any(match);
    }

    private sealed class Logger(CapturedLogs owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => true;
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            owner.Lines.Enqueue($"{logLevel} {category}: {formatter(state, exception)}{(exception is null ? "" : " " + exception)}");
    }
}

/// <summary>A small content folder of the server's shape, in a temporary folder.</summary>
public sealed class ContentFolder : IDisposable
{
    public ContentFolder()
    {
        Root = Path.Combine(Path.GetTempPath(), "corvellan-server-" + Guid.NewGuid().ToString("N")[..10]);
        Directory.CreateDirectory(Path.Combine(Content, "promotion", "Corvellan"));
        Directory.CreateDirectory(Path.Combine(Content, "privacy-policy"));
        Directory.CreateDirectory(Path.Combine(Content, "ads"));
        Write("index.html", "<!doctype html><title>home</title>");
        Write("site.css", "body { color: #2b1a12; }");
        Write("privacy-policy/008-001-en.html", "<!doctype html><title>privacy</title>");
        Directory.CreateDirectory(Path.Combine(Content, "download"));
        Write("download/Corvellan.html", "<!doctype html><title>download</title>");
        // Pictures 1 to 19; the maker has not provided number 20's.
        for (var n = 1; n <= 20; n++)
        {
            if (n < 20) File.WriteAllBytes(Path.Combine(Content, "promotion", "Corvellan", $"ad_{n}.png"), Picture(n));
            Write($"promotion/Corvellan/link_{n}.html", $"<!doctype html><title>promotion {n}</title>");
        }
        Write("settings.json", """{"initGoldenBeans": 25, "videoAllowInterval": 30, "isZetnaroAdBannerOnWelcomeClickable": false, "apkVersion": "1.2.0"}""");
        Write("messages.json", """{"En": "Hello <color=gold>players</color>", "Cn": "你好", "Tw": "你好"}""");
        Write("ads/index.json", """
            {"creatives": [
              {"id": "house-001", "kind": "interstitial", "file": "inter-1.png", "clickUrl": "/promotion/Corvellan/link_2.html"},
              {"id": "house-010", "kind": "rewarded", "file": "video-1.avi",
               "placement": {"name": "DefaultRewardedVideo", "rewardName": "Golden beans", "rewardAmount": 10}}]}
            """);
        File.WriteAllBytes(Path.Combine(Content, "ads", "inter-1.png"), Picture(99));
        File.WriteAllBytes(Path.Combine(Content, "ads", "video-1.avi"), Encoding.ASCII.GetBytes("RIFF\0\0\0\0AVI LIST"));
    }

    public string Root { get; }
    public string Content => Path.Combine(Root, "content");
    public string Data => Path.Combine(Root, "data");

    /// <summary>Bytes that start as a PNG does, told apart by <paramref name="n"/>.</summary>
    public static byte[] Picture(int n) => [0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10, (byte)n, 0, 0, 0];

    /// <summary>Writes a content file with a write time later than any before it, so the server sees the change.</summary>
    public void Write(string relative, string text)
    {
        var path = Path.Combine(Content, relative);
        var before = File.Exists(path) ? File.GetLastWriteTimeUtc(path) : DateTime.MinValue;
        File.WriteAllText(path, text);
        if (File.GetLastWriteTimeUtc(path) <= before) File.SetLastWriteTimeUtc(path, before.AddSeconds(1));
    }

    public void Dispose()
    {
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}

/// <summary>The real server (Kestrel on a free loopback port) over a content folder.</summary>
public sealed class RunningServer : IAsyncDisposable
{
    private readonly WebApplication _app;

    private RunningServer(WebApplication app, string url, CapturedLogs logs, ManualTime time)
    {
        _app = app;
        Url = url;
        Logs = logs;
        Time = time;
        Client = new HttpClient { BaseAddress = new Uri(url) };
    }

    public string Url { get; }
    public CapturedLogs Logs { get; }
    public ManualTime Time { get; }
    public HttpClient Client { get; }
    public IServiceProvider Services => _app.Services;
    public int Port => new Uri(Url).Port;

    /// <summary>Where the test servers listen.</summary>
    public static readonly IPAddress Address = IPAddress.Parse("127.0.0.3");

    public static async Task<RunningServer> Start(ContentFolder folder, string? tokenKey = null, int signInsPerMinute = 20, ManualTime? time = null)
    {
        var logs = new CapturedLogs();
        time ??= new ManualTime();
        var options = new ServerOptions
        {
            ContentDir = folder.Content,
            DataDir = folder.Data,
            // An address of the loopback network of its own, so that the free ports other tests take on
            // 127.0.0.1 never meet these servers'.
            Bind = Address,
            Port = 0,
            SignInsPerMinute = signInsPerMinute,
        };
        var app = ServerApp.Build(options, b =>
        {
            b.Logging.AddProvider(logs);
            b.Services.AddSingleton<TimeProvider>(time);
            if (tokenKey is not null) b.Configuration[TokenKey.ConfigurationName] = tokenKey;
        });
        await app.StartAsync();
        var url = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.Single();
        return new RunningServer(app, url, logs, time);
    }

    public async Task<string> SignIn()
    {
        using var r = await Client.PostAsync("/auth/anonymous", new StringContent(""));
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        using var doc = System.Text.Json.JsonDocument.Parse(await r.Content.ReadAsStringAsync());
        return doc.RootElement.GetProperty("token").GetString()!;
    }

    public async Task<HttpResponseMessage> Settings(string? authorization)
    {
        var request = new HttpRequestMessage(HttpMethod.Get, "/settings");
        if (authorization is not null) request.Headers.TryAddWithoutValidation("Authorization", authorization);
        return await Client.SendAsync(request);
    }

    /// <summary>Sends a request line as written (no client-side clean-up of the path); answers the status code.</summary>
    public async Task<int> Raw(string method, string target, string? extraHeaders = null, byte[]? body = null)
    {
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(Address, Port);
        var stream = tcp.GetStream();
        var request = $"{method} {target} HTTP/1.1\r\nHost: localhost\r\nConnection: close\r\n{extraHeaders}\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(request));
        if (body is not null) await stream.WriteAsync(body);
        using var reader = new StreamReader(stream, Encoding.ASCII);
        var status = await reader.ReadLineAsync() ?? "";
        var parts = status.Split(' ');
        return parts.Length >= 2 && int.TryParse(parts[1], out var code) ? code : -1;
    }

    public async ValueTask DisposeAsync()
    {
        Client.Dispose();
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
