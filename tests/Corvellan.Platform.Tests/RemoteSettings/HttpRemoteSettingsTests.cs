/*
 * Runs HttpRemoteSettings against a LoopbackServer on this machine, so that real requests are sent
 * and recorded. The normal path is a sign-in that keeps a token, then a fetch that sends it as a
 * bearer header and answers RemoteValues. A failure comes back as false or null with its reason in
 * the log, and the token itself must not appear there. The typed look-ups of RemoteValues and the
 * address check of FromCommandLine are tested without a server.
 */
using Corvellan.Platform;
using Corvellan.Tests.Fixtures;

namespace Corvellan.Platform.Tests.RemoteSettings;

public class HttpRemoteSettingsTests
{
    private const string Token = "tok-7f3a9c";

    private static (HttpRemoteSettings, MemoryLog) Client(string? url, TimeSpan? timeout = null, bool reachable = true)
    {
        var log = new MemoryLog();
        var app = new FixedAppServices { IsInternetReachable = reachable };
        var client = url is null ? new HttpRemoteSettings(null, app, log) : new HttpRemoteSettings(new Uri(url), app, log, timeout);
        return (client, log);
    }

    [Fact]
    public async Task Signs_in_then_fetches_with_the_token_and_never_logs_it()
    {
        using var server = LoopbackServer.Settings("""{"apkVersion":"1.2.0","initGoldenBeans":25,"isShowZentaroAdsWall":true}""", Token);
        // The added slash must not double up: the paths recorded below still begin with a single
        // one.
        var (client, log) = Client(server.Url + "/");
        // A deconstructed tuple cannot be declared with using, so this second variable is what
        // disposes the client.
        using var _ = client;

        Assert.True(client.CheckConnectivity());
        Assert.True(await client.InitializeAsync());
        // InitializeAsync succeeds without signing in; only the next call brings the token.
        Assert.False(client.IsSignedIn);
        Assert.True(await client.SignInAnonymouslyAsync());
        Assert.True(client.IsSignedIn);
        var values = await client.FetchAsync();

        Assert.NotNull(values);
        Assert.Equal("1.2.0", values.GetString("apkVersion", "x"));
        Assert.Equal(25, values.GetInt("initGoldenBeans", 0));
        Assert.True(values.GetBool("isShowZentaroAdsWall", false));
        // The whole list is compared, so it also shows that CheckConnectivity and InitializeAsync
        // sent no request and that the sign-in carried no Authorization header.
        Assert.Equal(
            [new LoopbackRequest("POST", "/auth/anonymous", null), new LoopbackRequest("GET", "/settings", "Bearer " + Token)],
            server.Requests);
        Assert.DoesNotContain(log.Lines, l => l.Contains(Token));
    }

    /// <summary>
    /// Each row names a way to fail and a piece of the warning that must report it. An answer that
    /// is broken JSON and one that is a valid array give the same reason, since only an object is
    /// accepted.
    /// </summary>
    public static TheoryData<string, string> Failures => new()
    {
        { "status", "status 500" },
        { "unauthorised", "status 401" },
        { "malformed", "not a JSON object" },
        { "array", "not a JSON object" },
        { "hang", "no answer within" },
        { "refused", "request failed" },
        { "no address", "no address is configured" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public async Task A_failed_fetch_answers_none_and_logs_its_reason(string kind, string reason)
    {
        // The POST arm comes first, so a sign-in succeeds whatever the kind, and the failure falls
        // on the GET of the fetch.
        using var server = new LoopbackServer(r => (kind, r.Method) switch
        {
            (_, "POST") => LoopbackAnswer.Json($"{{\"token\":\"{Token}\"}}"),
            ("status", _) => new LoopbackAnswer(500, "{}"),
            ("unauthorised", _) => new LoopbackAnswer(401, ""),
            ("malformed", _) => LoopbackAnswer.Json("{\"initGoldenBeans\": 5,"),
            ("array", _) => LoopbackAnswer.Json("[1, 2]"),
            _ => LoopbackAnswer.Hang,
        });
        var url = kind switch
        {
            "refused" => $"http://127.0.0.1:{LoopbackServer.FreePort()}",
            "no address" => null,
            _ => server.Url,
        };
        // Only the hanging server needs the short time-out; the others answer at once, but on a busy
        // machine "at once" can take longer than half a second.
        var (client, log) = Client(url, TimeSpan.FromSeconds(kind == "hang" ? 0.5 : 10));
        using var _ = client;

        // Only the status, malformed and array cases sign in first. The others fetch straight away
        // and must still report their own reason, not a missing sign-in.
        if (kind != "refused" && kind != "no address" && kind != "hang" && kind != "unauthorised")
            Assert.True(await client.SignInAnonymouslyAsync());
        var values = await client.FetchAsync();

        Assert.Null(values);
        Assert.Contains(log.Lines, l => l.StartsWith("WARN Remote settings: fetch failed") && l.Contains(reason));
        Assert.DoesNotContain(log.Lines, l => l.Contains(Token));
    }

    /// <summary>
    /// The token goes into a header of the next request, so status 200 is not enough: a token that
    /// is missing, empty, or holds a line break, a space or a character outside ASCII is refused,
    /// and the client stays signed out.
    /// </summary>
    [Theory]
    [InlineData(403, "{\"token\":\"abc\"}", "status 403")]
    [InlineData(200, "{\"player\":\"abc\"}", "holds no token")]
    [InlineData(200, "abc", "holds no token")]
    [InlineData(200, "{\"token\":\"\"}", "holds no token")]
    [InlineData(200, "{\"token\":\"abc\\r\\nX-Evil: 1\"}", "holds no usable token")] // would break the next request's header
    [InlineData(200, "{\"token\":\"t\u00f6k\u20acn\"}", "holds no usable token")]
    [InlineData(200, "{\"token\":\"a b\"}", "holds no usable token")]
    public async Task A_failed_sign_in_keeps_no_token(int status, string body, string reason)
    {
        using var server = new LoopbackServer(_ => new LoopbackAnswer(status, body));
        var (client, log) = Client(server.Url);
        using var _ = client;

        Assert.False(await client.SignInAnonymouslyAsync());
        Assert.False(client.IsSignedIn);
        Assert.Contains(log.Lines, l => l.Contains("sign-in failed") && l.Contains(reason));
    }

    [Fact]
    public void Typed_look_ups_answer_their_default_for_a_missing_key_or_a_wrong_type()
    {
        // Nothing is converted: the string "5" is no integer, 2.5 is not rounded, and 3000000000
        // is above the int limit of 2147483647, so each gives the default of -1.
        var v = RemoteValues.Parse("""{"s":"5","i":7,"f":2.5,"big":3000000000,"b":true,"n":null,"o":{}}""")!;

        Assert.Equal(7, v.GetInt("i", -1));
        Assert.Equal(-1, v.GetInt("s", -1));
        Assert.Equal(-1, v.GetInt("f", -1));
        Assert.Equal(-1, v.GetInt("big", -1));
        Assert.Equal(-1, v.GetInt("missing", -1));
        Assert.Equal("5", v.GetString("s", "d"));
        Assert.Equal("d", v.GetString("i", "d"));
        Assert.Equal("d", v.GetString("n", "d"));
        Assert.True(v.GetBool("b", false));
        Assert.False(v.GetBool("i", false));
        // The default is true here, so an object that was read as false would show.
        Assert.True(v.GetBool("o", true));
        // A bare string is valid JSON and empty text is not, but neither is an object, so both
        // parse to null.
        Assert.Null(RemoteValues.Parse("\"text\""));
        Assert.Null(RemoteValues.Parse(""));
    }

    /// <summary>
    /// A refused address leaves Address null, and CheckConnectivity then answers false although the
    /// app reports the internet as reachable.
    /// </summary>
    [Theory]
    [InlineData(null, false)]
    [InlineData("", false)]
    [InlineData("not an address", false)]
    [InlineData("ftp://127.0.0.1/settings", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("http://127.0.0.1:8080/game", true)]
    [InlineData("https://settings.example.org", true)]
    public void The_command_line_address_must_be_http_or_https(string? url, bool configured)
    {
        var log = new MemoryLog();
        var app = new FixedAppServices { IsInternetReachable = true };
        using var client = HttpRemoteSettings.FromCommandLine(url, app, log);

        Assert.Equal(configured, client.Address is not null);
        Assert.Equal(configured, client.CheckConnectivity());
        // The time-out is 10 seconds for a refused address as well as for an accepted one.
        Assert.Equal(TimeSpan.FromSeconds(10), client.Timeout);
        // An accepted address is not enough by itself: without a reachable internet the answer
        // turns false.
        app.IsInternetReachable = false;
        Assert.False(client.CheckConnectivity());
        // A null or empty address means that none was given, so the error line is demanded only
        // for text that was refused.
        if (!string.IsNullOrEmpty(url) && !configured) Assert.Contains(log.Lines, l => l.StartsWith("ERROR") && l.Contains("remote settings are off"));
    }
}
