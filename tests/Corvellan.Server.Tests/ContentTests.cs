/*
 * Checks the content files that operators edit: a malformed one is refused with a logged reason
 * while the last good contents stay in use, and the repository's own files pass. The HTTP tests
 * sign in for a token, overwrite a file while the server runs and ask again, since a change is
 * picked up on a later request without a restart. The moment of writing decides the outcome: a bad
 * file written after the start leaves a good record to fall back on, one written before leaves
 * none. The file watcher and the parsers are also tested directly.
 */
using System.Net;
using System.Text.Json;
using Corvellan.Server;

namespace Corvellan.Server.Tests;

public sealed class ContentTests : IDisposable
{
    private readonly ContentFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// Asserts the 200 itself, so a caller that gets an element back knows the server did answer.
    /// </summary>
    private static async Task<JsonElement> Settings(RunningServer server, string token)
    {
        using var r = await server.Settings("Bearer " + token);
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        // Clone makes the element independent of its document, so it can be handed to the caller
        // on its own.
        return JsonDocument.Parse(await r.Content.ReadAsStringAsync()).RootElement.Clone();
    }

    /// <summary>
    /// A misspelt name such as "initGoldenBeens" is refused and not ignored, and so is a name given
    /// twice, where a plain lookup would quietly take one of the values. The last row is an empty
    /// file, which is not valid JSON.
    /// </summary>
    [Theory]
    [InlineData("""{"initGoldenBeans": "40"}""", "must be a whole number")]
    [InlineData("""{"initGoldenBeans": 4.5}""", "must be a whole number")]
    [InlineData("""{"initGoldenBeans": -1}""", "must lie from 0")]
    [InlineData("""{"videoAllowInterval": 100000}""", "must lie from 0 to 86400")]
    [InlineData("""{"isShowZentaroAdsWall": "true"}""", "must be true or false")]
    [InlineData("""{"apkVersion": 2}""", "must be a string")]
    [InlineData("""{"apkVersion": ""}""", "is empty")]
    [InlineData("""{"apkVersion": "1.0 beta"}""", "holds white space")]
    [InlineData("""{"initGoldenBeens": 40}""", "is not a setting of the game")]
    [InlineData("""{"initGoldenBeans": 40, "initGoldenBeans": 50}""", "appears twice")]
    [InlineData("""[1, 2]""", "is not a JSON object")]
    [InlineData("""{"initGoldenBeans": 40""", "is not JSON")]
    [InlineData("", "is not JSON")]
    public async Task A_malformed_settings_file_is_refused_with_a_clear_line_and_the_last_good_record_stays(string text, string reason)
    {
        await using var server = await RunningServer.Start(_folder);
        var token = await server.SignIn();
        // 25 is the value in the folder's own settings; it serves below as the mark of the last
        // good record.
        Assert.Equal(25, (await Settings(server, token)).GetProperty("initGoldenBeans").GetInt32());

        _folder.Write("settings.json", text);
        Assert.Equal(25, (await Settings(server, token)).GetProperty("initGoldenBeans").GetInt32());
        // Checked after the request, because the refusal must have been logged by the time the old
        // record was served.
        Assert.Contains(server.Logs.Lines, l => l.StartsWith("Error") && l.Contains("settings.json is refused") && l.Contains(reason)
                                                && l.Contains("last good contents keep being served"));

        // Mended: read again at once.
        _folder.Write("settings.json", """{"initGoldenBeans": 40}""");
        Assert.Equal(40, (await Settings(server, token)).GetProperty("initGoldenBeans").GetInt32());
    }

    [Fact]
    public void A_file_the_server_may_not_read_keeps_the_last_good_record_and_is_read_again_once_it_may()
    {
        var path = Path.Combine(_folder.Content, "settings.json");
        var logs = new CapturedLogs();
        var denied = false;
        // The reading function is passed in and looks at "denied" on each call, so flipping the
        // variable takes away or gives back the right to read without touching the file's
        // permissions.
        var file = new WatchedFile<System.Text.Json.Nodes.JsonObject>(path, RemoteRecord.Parse, logs.CreateLogger("content"),
            p => denied ? throw new UnauthorizedAccessException($"Access to the path '{p}' is denied.") : File.ReadAllBytes(p));
        Assert.Equal(25, (int)file.Current!["initGoldenBeans"]!);

        denied = true;
        _folder.Write("settings.json", """{"initGoldenBeans": 40}""");
        // Moves the write time well ahead, so the change is seen even where time stamps are too
        // coarse to tell two quick writes apart.
        File.SetLastWriteTimeUtc(path, DateTime.UtcNow.AddSeconds(5));
        Assert.Equal(25, (int)file.Current!["initGoldenBeans"]!);   // no exception: the last good record
        Assert.Contains(logs.Lines, l => l.StartsWith("Error") && l.Contains("settings.json could not be read") && l.Contains("is denied"));

        denied = false;                                              // the right given back: same time, same size
        // The file has not changed since the denied attempt. A watcher that had noted its time and
        // size as already read would stay at 25, so a failed read must not count as one.
        Assert.Equal(40, (int)file.Current!["initGoldenBeans"]!);
    }

    [Fact]
    public async Task Without_any_good_settings_the_server_answers_503_and_the_game_keeps_its_defaults()
    {
        // Written before the server starts, so there has never been a good record to keep.
        _folder.Write("settings.json", "{ not json");
        await using var server = await RunningServer.Start(_folder);
        using var r = await server.Settings("Bearer " + await server.SignIn());
        Assert.Equal(HttpStatusCode.ServiceUnavailable, r.StatusCode);
        Assert.Contains(server.Logs.Lines, l => l.Contains("nothing is served from it until it is mended"));
    }

    [Theory]
    [InlineData("""{"En": "Hi", "Fr": "Salut"}""", "not a language of the game")]
    [InlineData("""{"En": "line\u0007bell"}""", "control characters")]
    [InlineData("""{"En": 3}""", "must be a string")]
    public async Task A_malformed_message_file_keeps_the_last_good_messages(string text, string reason)
    {
        await using var server = await RunningServer.Start(_folder);
        var token = await server.SignIn();
        _folder.Write("messages.json", text);
        // The messages reach the game inside the settings answer, one property for each language.
        Assert.Equal("Hello <color=gold>players</color>", (await Settings(server, token)).GetProperty("En_ServerMessage").GetString());
        Assert.Contains(server.Logs.Lines, l => l.Contains("messages.json is refused") && l.Contains(reason));
    }

    [Fact]
    public void A_message_longer_than_its_limit_is_refused()
    {
        // One character above the limit. With two dollar signs, double braces insert a value and
        // single ones stay part of the JSON.
        using var doc = JsonDocument.Parse($$"""{"En": "{{new string('x', ServerMessages.MaxLength + 1)}}"}""");
        Assert.Contains("longer than", Assert.Throws<ContentException>(() => ServerMessages.Parse(doc.RootElement)).Message);
    }

    [Fact]
    public void The_repository_content_passes_its_own_checks()
    {
        // Five steps up lead from the output folder (bin, configuration, framework) through the
        // project and "tests" to the repository's root. A different output layout would break this
        // path.
        var content = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "..", "src", "Corvellan.Server", "Content"));
        // Parse throws on a fault, so getting a result back is already most of the check, here and
        // for the two files below.
        using (var s = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(content, RemoteRecord.FileName))))
            Assert.NotEqual(10, RemoteRecord.Parse(s.RootElement)["initGoldenBeans"]!.GetValue<int>());
        using (var m = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(content, ServerMessages.FileName))))
            Assert.Equal(3, ServerMessages.Parse(m.RootElement).Count);
        using (var a = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(content, "ads", AdIndex.FileName))))
        {
            var creatives = AdIndex.Parse(a.RootElement);
            Assert.Contains(creatives, c => c.Kind == AdIndex.Rewarded);
            Assert.Contains(creatives, c => c.Kind == AdIndex.Interstitial);
            // The server skips an advert whose file is missing, so a forgotten picture would
            // otherwise go unnoticed.
            foreach (var c in creatives) Assert.True(File.Exists(Path.Combine(content, "ads", c.File)), c.File);
            // Languages is null for an advert that has none, and then adds nothing to the list.
            foreach (var own in creatives.SelectMany(c => c.Languages?.Values ?? [])) Assert.True(File.Exists(Path.Combine(content, "ads", own)), own);
            Assert.Contains(creatives, c => c.Languages is { Count: 2 });
        }
        foreach (var page in SiteContent.Pages.Values) Assert.True(File.Exists(Path.Combine(content, page)), page);
        // Pages and pictures are paired by number: link_n.html must show ad_n.png.
        for (var n = 1; n <= SiteContent.PromotionCount; n++)
        {
            var html = File.ReadAllText(Path.Combine(content, "promotion", "Corvellan", $"link_{n}.html"));
            Assert.Contains($"/promotion/Corvellan/ad_{n}.png", html);
            Assert.Contains("/site.css", html);
            var picture = File.ReadAllBytes(Path.Combine(content, "promotion", "Corvellan", $"ad_{n}.png"));
            // The first four bytes of the PNG signature, to catch a file of another kind under a
            // .png name.
            Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, picture[..4]);
            Assert.Contains("<html lang=\"en\">", html);
            // In each of the other languages too, the size of the English one (the banner's place fits it),
            // and its page, in that language, showing the same picture.
            foreach (var language in ContentLanguage.Others)
            {
                var own = File.ReadAllBytes(Path.Combine(content, "promotion", "Corvellan", language, $"ad_{n}.png"));
                // The first 24 bytes of a PNG are its signature (8), the header chunk's length and
                // type (8), the width and the height (4 each), so equal bytes mean equal size
                // without decoding.
                Assert.Equal(picture[..24], own[..24]);
                var page = File.ReadAllText(Path.Combine(content, "promotion", "Corvellan", language, $"link_{n}.html"));
                Assert.Contains($"<html lang=\"{ContentLanguage.Tag(language)}\">", page);
                Assert.Contains($"/promotion/Corvellan/ad_{n}.png", page);
                // An English phrase left on the page would show that it had not been fully
                // translated.
                Assert.DoesNotContain("Privacy Policy", page);
            }
        }
    }
}
