/*
 * Checks the sign-in token from issue to expiry, and the key that signs it. A token comes from
 * SignIn and is presented through Settings, which adds the Authorization header unvalidated, so
 * malformed values reach the server too. Expiry is tested by moving the server's ManualTime, not
 * by waiting. The key tests run successive servers over one data folder, pass in a configured key,
 * or place a key file before the start.
 */
using System.Net;
using System.Security.Cryptography;
using System.Text.Json;
using Corvellan.Server;

namespace Corvellan.Server.Tests;

/// <summary>
/// For the platform analyzer: the Unix file mode calls below are not supported on Windows. The
/// attribute does not skip the tests there.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class TokenTests : IDisposable
{
    private readonly ContentFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public async Task A_signed_in_player_gets_the_settings_and_the_messages_and_no_token_reaches_the_log()
    {
        await using var server = await RunningServer.Start(_folder);
        var token = await server.SignIn();
        using var r = await server.Settings("Bearer " + token);
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        Assert.Equal("no-store", r.Headers.CacheControl?.ToString());
        using var doc = JsonDocument.Parse(await r.Content.ReadAsStringAsync());
        var s = doc.RootElement;
        Assert.Equal((25, 30, false, "1.2.0"),
            (s.GetProperty("initGoldenBeans").GetInt32(), s.GetProperty("videoAllowInterval").GetInt32(),
             s.GetProperty("isZetnaroAdBannerOnWelcomeClickable").GetBoolean(), s.GetProperty("apkVersion").GetString()));
        // Keys the maker left out are left out, so the game keeps its own values.
        Assert.False(s.TryGetProperty("goldenBeansPreVideo", out _));
        // The language keys of messages.json come back among the settings with _ServerMessage
        // added: En becomes En_ServerMessage.
        Assert.Equal("Hello <color=gold>players</color>", s.GetProperty("En_ServerMessage").GetString());
        Assert.Equal("你好", s.GetProperty("Tw_ServerMessage").GetString());

        // Both request lines must be in the log before it is searched for the token, or the search
        // could pass by coming too early.
        Assert.True(await server.Logs.Written(l => l.Contains("GET /settings 200")), "no line for GET /settings 200");
        Assert.True(await server.Logs.Written(l => l.Contains("POST /auth/anonymous 200")), "no line for POST /auth/anonymous 200");
        // The part after the dot is the signature; it is looked for by itself so that a token
        // logged in part is noticed too.
        Assert.DoesNotContain(server.Logs.Lines, l => l.Contains(token) || l.Contains(token.Split('.')[1]));
    }

    /// <summary>
    /// FORGED and TAMPERED are markers, not headers: these rows are built before a server exists,
    /// and the test puts a made-up token in their place.
    /// </summary>
    public static TheoryData<string, string?> Refused => new()
    {
        { "no header", null },
        { "another scheme", "Basic dXNlcjpwYXNz" },
        { "an empty bearer", "Bearer " },
        { "no dot", "Bearer abcdef" },
        { "not Base64", "Bearer !!!.???" },
        { "three parts", "Bearer a.b.c" },
        { "forged: signed with another key", "FORGED" },
        { "a changed expiry", "TAMPERED" },
        { "too long", "Bearer " + new string('a', 300) + "." + new string('b', 40) },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public async Task Settings_are_refused_with_401_for(string why, string? authorization)
    {
        await using var server = await RunningServer.Start(_folder);
        var good = await server.SignIn();
        if (authorization == "FORGED")
        {
            // Same clock and lifetime as the server's, so the signing key is what sets this token
            // apart.
            var other = new TokenService(RandomNumberGenerator.GetBytes(32), server.Time, TimeSpan.FromHours(24));
            authorization = "Bearer " + other.Issue();
        }
        else if (authorization == "TAMPERED")
        {
            // The same signature over a payload that claims a later expiry.
            var parts = good.Split('.');
            // The first part of a token is Base64Url of ASCII fields joined by dots, the second of
            // them the expiry as a number.
            var payload = System.Text.Encoding.ASCII.GetString(System.Buffers.Text.Base64Url.DecodeFromChars(parts[0])).Split('.');
            payload[1] = (long.Parse(payload[1]) + 1_000_000).ToString();
            authorization = "Bearer " + System.Buffers.Text.Base64Url.EncodeToString(System.Text.Encoding.ASCII.GetBytes(string.Join('.', payload))) + "." + parts[1];
        }
        using var r = await server.Settings(authorization);
        Assert.True(HttpStatusCode.Unauthorized == r.StatusCode, $"{why}: {r.StatusCode}");
        Assert.Contains("Bearer", r.Headers.WwwAuthenticate.ToString());
        Assert.Equal("", await r.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task A_token_lasts_its_lifetime_and_not_a_second_longer()
    {
        await using var server = await RunningServer.Start(_folder);
        var token = await server.SignIn();
        // One second short of 24 hours the token still counts; at 24 hours exactly it no longer
        // does, so the expiry moment itself is outside the lifetime.
        server.Time.Now += TimeSpan.FromHours(24) - TimeSpan.FromSeconds(1);
        using (var r = await server.Settings("Bearer " + token)) Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        server.Time.Now += TimeSpan.FromSeconds(1);
        using (var r = await server.Settings("Bearer " + token)) Assert.Equal(HttpStatusCode.Unauthorized, r.StatusCode);
        Assert.Contains(server.Logs.Lines, l => l.Contains("an expired token"));
    }

    [Fact]
    public async Task The_key_is_made_once_owner_only_and_kept_across_restarts_and_a_changed_key_refuses_old_tokens()
    {
        string token;
        // The first server is stopped at the end of this statement, before the next one opens the
        // same data folder.
        await using (var first = await RunningServer.Start(_folder)) token = await first.SignIn();
        var keyFile = Path.Combine(_folder.Data, TokenKey.FileName);
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(keyFile));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(_folder.Data));
        var key = File.ReadAllText(keyFile);

        await using (var again = await RunningServer.Start(_folder))
        {
            // A new server's clock starts at the same fixed moment, so the old token is still
            // within its lifetime and the answer turns on the key.
            using var r = await again.Settings("Bearer " + token);
            Assert.Equal(HttpStatusCode.OK, r.StatusCode);
            Assert.DoesNotContain(again.Logs.Lines, l => l.Contains(key.Trim()));
        }
        Assert.Equal(key, File.ReadAllText(keyFile));

        // The maker changes the key (configured now): tokens of the old key no longer count.
        await using var changed = await RunningServer.Start(_folder, tokenKey: Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)));
        using (var r = await changed.Settings("Bearer " + token)) Assert.Equal(HttpStatusCode.Unauthorized, r.StatusCode);
        // A token of its own is accepted, so the 401 above comes from the changed key and not from
        // a server that refuses everything.
        using (var r = await changed.Settings("Bearer " + await changed.SignIn())) Assert.Equal(HttpStatusCode.OK, r.StatusCode);
    }

    [Theory]
    [InlineData("c2hvcnQ=", "holds 5 bytes")]
    [InlineData("not base64 at all", "is not Base64")]
    public async Task An_unusable_configured_key_stops_the_start_with_its_reason(string key, string reason)
    {
        var e = await Assert.ThrowsAsync<InvalidOperationException>(() => RunningServer.Start(_folder, tokenKey: key));
        Assert.Contains(reason, e.Message);
        // The message can end up in a log or on a console, so it must not repeat the key.
        Assert.DoesNotContain(key, e.Message);
    }

    [Fact]
    public async Task A_key_file_others_can_read_is_closed_to_them_with_a_warning()
    {
        Directory.CreateDirectory(_folder.Data);
        var keyFile = Path.Combine(_folder.Data, TokenKey.FileName);
        File.WriteAllText(keyFile, Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)));
        // Set explicitly, since the mode a new file gets depends on the umask.
        File.SetUnixFileMode(keyFile, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        await using var server = await RunningServer.Start(_folder);
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(keyFile));
        Assert.Contains(server.Logs.Lines, l => l.Contains("was readable by others"));
    }
}
