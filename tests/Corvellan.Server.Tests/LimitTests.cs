/*
 * Checks how the server holds off clients that send too much or send nonsense: sign-ins past the
 * rate limit, oversized bodies, broken framing or encoding, and line breaks in a path. The server
 * tests start a RunningServer over a temporary content folder, send through HttpClient or, where
 * the bytes must go out exactly as written, through Raw, then compare the status and the captured
 * log. The address test calls ServerApp.AddressKey directly, without a server.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Corvellan.Server;

namespace Corvellan.Server.Tests;

public sealed class LimitTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no two cases share a folder,
    /// and Dispose removes it once the case has ended.
    /// </summary>
    private readonly ContentFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public async Task Many_sign_ins_from_one_address_are_held_back_while_another_address_still_signs_in()
    {
        await using var server = await RunningServer.Start(_folder, signInsPerMinute: 5);
        var answers = new List<HttpStatusCode>();
        for (var i = 0; i < 8; i++)
        {
            using var r = await server.Client.PostAsync("/auth/anonymous", new StringContent(""));
            answers.Add(r.StatusCode);
            if (r.StatusCode == HttpStatusCode.TooManyRequests) Assert.Equal("60", r.Headers.GetValues("Retry-After").Single());
        }
        // With a limit of 5, the 8 posts must give five 200s and then three 429s, in that order;
        // an early refusal, or a success after one, fails here.
        Assert.Equal(Enumerable.Repeat(HttpStatusCode.OK, 5).Concat(Enumerable.Repeat(HttpStatusCode.TooManyRequests, 3)), answers);

        // 127.0.0.2 is another address on the same loopback network.
        using var handler = new SocketsHttpHandler
        {
            ConnectCallback = async (ctx, cancel) =>
            {
                var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                // The source address has to be bound before connecting, or the system picks one
                // itself; port 0 takes a free port.
                s.Bind(new IPEndPoint(IPAddress.Parse("127.0.0.2"), 0));
                await s.ConnectAsync(RunningServer.Address, ctx.DnsEndPoint.Port, cancel);
                return new NetworkStream(s, ownsSocket: true);
            },
        };
        using var other = new HttpClient(handler) { BaseAddress = new Uri(server.Url) };
        using (var r = await other.PostAsync("/auth/anonymous", new StringContent(""))) Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        Assert.True(await server.Logs.Written(l => l.Contains("POST /auth/anonymous 429")), "no line for POST /auth/anonymous 429");
    }

    [Theory]
    [InlineData("/auth/anonymous", ServerApp.MaxSignInBodyBytes + 1, false)]
    [InlineData("/auth/anonymous", ServerApp.MaxSignInBodyBytes + 1, true)]
    [InlineData("/ads/v1/impression", ServerApp.MaxBodyBytes + 1, false)]
    [InlineData("/ads/v1/impression", ServerApp.MaxBodyBytes + 1, true)]
    [InlineData("/ads/v1/reward", 200_000, false)]
    public async Task Oversized_bodies_are_refused_with_413_said_or_streamed(string path, int size, bool chunked)
    {
        await using var server = await RunningServer.Start(_folder);
        // The fixed JSON around the padding is 27 bytes, so the body comes to size + 1 bytes:
        // 200,000 gives 199,974 x's and 200,001 bytes.
        var body = Encoding.ASCII.GetBytes("{\"id\":\"house-001\",\"pad\":\"" + new string('x', Math.Max(0, size - 26)) + "\"}");
        var content = new ByteArrayContent(body);
        content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/json");
        var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = content };
        // Chunked, the request carries no Content-Length, so the server can find the excess only
        // by counting as it reads; otherwise the length is declared up front.
        request.Headers.TransferEncodingChunked = chunked;
        request.Headers.Add("X-App-Key", "9f4a2c60e");
        HttpResponseMessage r;
        try { r = await server.Client.SendAsync(request); }
        catch (HttpRequestException) when (size > 64 * 1024) { return; } // past the server's own limit it may close the connection before the client finishes sending
        using (r) Assert.Equal(HttpStatusCode.RequestEntityTooLarge, r.StatusCode);
    }

    public static TheoryData<string, bool, byte[]> MalformedBodies => new()
    {
        { "/auth/anonymous", true, "zz\r\n"u8.ToArray() },                       // a chunk size that is no number
        { "/ads/v1/impression", true, "5\r\n{\"id\"xx\r\n"u8.ToArray() },          // a chunk longer than it said
        { "/ads/v1/impression", false, [.. "{\"id\":\""u8, 0xFF, 0xFE, .. "\"}"u8] }, // an id that is not UTF-8
        { "/ads/v1/reward", false, [.. "{\"id\":\""u8, 0xC3, .. "\",\"watchedSeconds\":30}"u8] },
    };

    [Theory]
    [MemberData(nameof(MalformedBodies))]
    public async Task A_malformed_body_is_answered_400_and_logged_as_such_without_a_stack(string path, bool chunked, byte[] body)
    {
        await using var server = await RunningServer.Start(_folder);
        // The length matches the bytes sent, so in the unchunked rows the content is the one thing
        // wrong. The line must end in CRLF because Raw puts the blank line straight after it.
        var framing = chunked ? "Transfer-Encoding: chunked\r\n" : $"Content-Length: {body.Length}\r\n";
        Assert.Equal(400, await server.Raw("POST", path, "X-App-Key: 9f4a2c60e\r\n" + framing, body));
        Assert.True(await server.Logs.Written(l => l.Contains($"POST {path} 400")), $"no line for POST {path} 400");
        Assert.DoesNotContain(server.Logs.Lines, l => l.Contains("unhandled exception", StringComparison.OrdinalIgnoreCase));
    }

    [Fact]
    public void The_sign_in_limit_counts_an_IPv6_network_as_one_address()
    {
        // These two share their first four groups (64 bits) and differ after them; the next pair
        // differs in the fourth group, 2 against 3, and must stay apart.
        Assert.Equal(ServerApp.AddressKey(IPAddress.Parse("2001:db8:1:2::1")), ServerApp.AddressKey(IPAddress.Parse("2001:db8:1:2:ffff::9")));
        Assert.NotEqual(ServerApp.AddressKey(IPAddress.Parse("2001:db8:1:2::1")), ServerApp.AddressKey(IPAddress.Parse("2001:db8:1:3::1")));
        Assert.Equal("10.0.0.7", ServerApp.AddressKey(IPAddress.Parse("::ffff:10.0.0.7")));
    }

    [Fact]
    public async Task A_request_path_with_line_breaks_stays_one_log_line()
    {
        await using var server = await RunningServer.Start(_folder);
        await server.Raw("GET", "/promotion/Corvellan/a%0d%0aINJECTED");
        // %0d%0a decodes to CR and LF, and each is logged as one question mark, hence the two in a
        // row.
        Assert.Contains(server.Logs.Lines, l => l.Contains("/promotion/Corvellan/a??INJECTED 404"));
        Assert.DoesNotContain(server.Logs.Lines, l => l.Contains('\n'));
    }
}
