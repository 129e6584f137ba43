/*
 * Exercises the server's advert endpoints over HTTP and the parser of the advert index. An HTTP
 * test starts a RunningServer on this instance's ContentFolder, sends messages built by Request
 * and reads the answers; a fill comes first where media is wanted, because its "media" value is
 * the path to ask for next. Changes to the folder are made before the server starts. The malformed
 * indexes go straight to AdIndex.Parse and need no server.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using Corvellan.Server;
using Microsoft.Extensions.DependencyInjection;

namespace Corvellan.Server.Tests;

public sealed class AdTests : IDisposable
{
    /// <summary>
    /// The key the server under test accepts. It is a constant because attribute arguments, as in
    /// the rows of Refusals, must be constants.
    /// </summary>
    private const string AppKey = "9f4a2c60e";
    /// <summary>
    /// xUnit builds a new instance for each case, so a case that rewrites the index or deletes a
    /// file does not disturb the next.
    /// </summary>
    private readonly ContentFolder _folder = new();

    /// <summary>
    /// Runs after the test method has returned, and so after its "await using" has shut the server
    /// down and the folder is no longer served.
    /// </summary>
    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// A null key leaves the header out, while an empty one sends it without a value; Refusals
    /// needs both. A message can be sent only once, so each call makes a new one.
    /// </summary>
    private static HttpRequestMessage Request(HttpMethod method, string path, string? key = AppKey, string? json = null)
    {
        var r = new HttpRequestMessage(method, path);
        if (key is not null) r.Headers.Add("X-App-Key", key);
        if (json is not null) r.Content = new StringContent(json, Encoding.UTF8, "application/json");
        return r;
    }

    [Fact]
    public async Task Fills_by_kind_with_media_and_counts_the_reports()
    {
        await using var server = await RunningServer.Start(_folder);
        using var fill = await server.Client.SendAsync(Request(HttpMethod.Get, "/ads/v1/fill?kind=interstitial"));
        Assert.Equal(HttpStatusCode.OK, fill.StatusCode);
        var c = JsonDocument.Parse(await fill.Content.ReadAsStringAsync()).RootElement;
        Assert.Equal(("house-001", "interstitial", 3), (c.GetProperty("id").GetString(), c.GetProperty("kind").GetString(), c.GetProperty("closeAfterSeconds").GetInt32()));
        // The click address comes back absolute, with the server's own address in front, whereas
        // "media" below is a path that the client resolves itself.
        Assert.Equal(server.Url + "/promotion/Corvellan/link_2.html", c.GetProperty("clickUrl").GetString());
        // An interstitial has no placement, and the property is then left out altogether and not
        // sent as null. The rewarded advert below does carry one.
        Assert.False(c.TryGetProperty("placement", out _));
        Assert.Equal("/ads/v1/media/inter-1.png", c.GetProperty("media").GetString());

        using var media = await server.Client.SendAsync(Request(HttpMethod.Get, c.GetProperty("media").GetString()!));
        Assert.Equal(HttpStatusCode.OK, media.StatusCode);
        // Compared byte for byte: the media endpoint must pass the file on unchanged.
        Assert.Equal(ContentFolder.Picture(99), await media.Content.ReadAsByteArrayAsync());

        using var rewarded = await server.Client.SendAsync(Request(HttpMethod.Get, "/ads/v1/fill?kind=rewarded"));
        var v = JsonDocument.Parse(await rewarded.Content.ReadAsStringAsync()).RootElement;
        Assert.Equal(("house-010", 10), (v.GetProperty("id").GetString(), v.GetProperty("placement").GetProperty("rewardAmount").GetInt32()));
        using (var video = await server.Client.SendAsync(Request(HttpMethod.Get, v.GetProperty("media").GetString()!)))
            Assert.Equal("video/x-msvideo", video.Content.Headers.ContentType!.MediaType);

        // Two impressions and a click for one advert and a reward for the other, so the counts
        // expected below are 2, 1 and 1. The click sends no kind, which shows that the id is
        // enough.
        foreach (var (path, json) in new[]
                 {
                     ("/ads/v1/impression", """{"id":"house-001","kind":"interstitial"}"""),
                     ("/ads/v1/impression", """{"id":"house-001","kind":"interstitial"}"""),
                     ("/ads/v1/click", """{"id":"house-001"}"""),
                     ("/ads/v1/reward", """{"id":"house-010","watchedSeconds":12.9}"""),
                 })
            using (var r = await server.Client.SendAsync(Request(HttpMethod.Post, path, json: json)))
                Assert.Equal(HttpStatusCode.NoContent, r.StatusCode);
        // Taken from the running server's own services, so these are the counters that the
        // requests above raised.
        var counters = server.Services.GetRequiredService<AdCounters>();
        Assert.Equal((2L, 1L, 1L), (counters.Count("impression", "house-001"), counters.Count("click", "house-001"), counters.Count("reward", "house-010")));
        Assert.Contains(server.Logs.Lines, l => l.Contains("Ad reward house-010 (rewarded) after 12.9 s: 1 since start"));
        // The key went out with every request above, yet it must not turn up in the log.
        Assert.DoesNotContain(server.Logs.Lines, l => l.Contains(AppKey));
    }

    /// <summary>
    /// The refused keys are a missing one, a wrong one, an empty one, and AppKey without its last
    /// character, which a comparison by prefix would let in. A malformed request gives 400 and a
    /// well-formed one for something unknown gives 404: the id 7 is no string, "house-999" is one
    /// that no advert has. The file index.json lies in the adverts' folder and is still 404,
    /// because being there is not enough to be served. The encoded slash keeps the client from
    /// shortening the path before it is sent.
    /// </summary>
    [Theory]
    [InlineData("GET", "/ads/v1/fill?kind=interstitial", null, null, 401)]
    [InlineData("GET", "/ads/v1/fill?kind=interstitial", "wrong-key", null, 401)]
    [InlineData("GET", "/ads/v1/media/inter-1.png", "9f4a2c60", null, 401)]
    [InlineData("POST", "/ads/v1/impression", "", """{"id":"house-001"}""", 401)]
    [InlineData("GET", "/ads/v1/fill?kind=banner", AppKey, null, 400)]
    [InlineData("GET", "/ads/v1/fill", AppKey, null, 400)]
    [InlineData("GET", "/ads/v1/media/..%2Findex.json", AppKey, null, 404)]
    [InlineData("GET", "/ads/v1/media/index.json", AppKey, null, 404)]
    [InlineData("GET", "/ads/v1/media/other.png", AppKey, null, 404)]
    [InlineData("POST", "/ads/v1/impression", AppKey, """{"id":"house-999"}""", 404)]
    [InlineData("POST", "/ads/v1/impression", AppKey, """{"id":7}""", 400)]
    [InlineData("POST", "/ads/v1/click", AppKey, """not json""", 400)]
    [InlineData("POST", "/ads/v1/reward", AppKey, """{"id":"house-010"}""", 400)]
    [InlineData("POST", "/ads/v1/reward", AppKey, """{"id":"house-010","watchedSeconds":-3}""", 400)]
    public async Task Refusals(string method, string path, string? key, string? json, int status)
    {
        await using var server = await RunningServer.Start(_folder);
        // The method travels as text because an attribute cannot hold an HttpMethod.
        using var r = await server.Client.SendAsync(Request(new HttpMethod(method), path, key, json));
        Assert.Equal((HttpStatusCode)status, r.StatusCode);
    }

    // The interstitial comes in traditional Chinese; its simplified Chinese file is named but missing.
    [Theory]
    [InlineData(null, "inter-1.png", 99)]
    [InlineData("en", "inter-1.png", 99)]
    [InlineData("zh-TW", "inter-1-Tw.png", 98)]
    [InlineData("zh-CN", "inter-1.png", 99)]
    [InlineData("fr, zh-Hant;q=0.5", "inter-1-Tw.png", 98)]
    public async Task A_creative_is_filled_with_its_media_in_the_language_asked_for_when_it_has_it(string? accept, string file, int picture)
    {
        // Replaces the folder's index before the server starts. The Tw file is written just below
        // and the Cn file is not, so zh-CN falls back to the main file, picture 99. For "fr,
        // zh-Hant;q=0.5" there is no French media, and zh-Hant, though ranked lower, leads to Tw
        // and picture 98.
        _folder.Write("ads/index.json", """
            {"creatives": [
              {"id": "house-001", "kind": "interstitial", "file": "inter-1.png", "languages": {"Cn": "inter-1-Cn.png", "Tw": "inter-1-Tw.png"}}]}
            """);
        File.WriteAllBytes(Path.Combine(_folder.Content, "ads", "inter-1-Tw.png"), ContentFolder.Picture(98));
        await using var server = await RunningServer.Start(_folder);
        using var request = Request(HttpMethod.Get, "/ads/v1/fill?kind=interstitial");
        // Sends the text as it stands, without the client parsing it first.
        if (accept is not null) request.Headers.TryAddWithoutValidation("Accept-Language", accept);
        using var fill = await server.Client.SendAsync(request);
        // Expected in every case, also when no language was sent: without Vary, a cache between
        // server and client could hand one language's answer to a reader of another.
        Assert.Contains("Accept-Language", fill.Headers.Vary);
        var c = JsonDocument.Parse(await fill.Content.ReadAsStringAsync()).RootElement;
        // The id is the same in every language, so reports for one advert are counted together
        // whichever picture was shown.
        Assert.Equal(("house-001", "/ads/v1/media/" + file), (c.GetProperty("id").GetString(), c.GetProperty("media").GetString()));
        using var media = await server.Client.SendAsync(Request(HttpMethod.Get, c.GetProperty("media").GetString()!));
        Assert.Equal(ContentFolder.Picture(picture), await media.Content.ReadAsByteArrayAsync());
        // Only files an advert names are served.
        using var other = await server.Client.SendAsync(Request(HttpMethod.Get, "/ads/v1/media/inter-2-Tw.png"));
        Assert.Equal(HttpStatusCode.NotFound, other.StatusCode);
    }

    [Fact]
    public async Task Nothing_to_fill_is_204_and_a_missing_media_file_is_skipped()
    {
        // The index still names the video, so the fill must notice that the file is gone. With no
        // other rewarded advert to offer, the answer is 204 without a body and not an error.
        File.Delete(Path.Combine(_folder.Content, "ads", "video-1.avi"));
        await using var server = await RunningServer.Start(_folder);
        using var r = await server.Client.SendAsync(Request(HttpMethod.Get, "/ads/v1/fill?kind=rewarded"));
        Assert.Equal(HttpStatusCode.NoContent, r.StatusCode);
    }

    /// <summary>
    /// Each row breaks one rule. An address such as "//elsewhere.example/" begins with a slash like
    /// a path, but a browser would take it to another host. "En" is refused among the languages
    /// because the main file already serves English. A language's file has to be of the same kind
    /// as the main one, so a .avi cannot stand beside a .png.
    /// </summary>
    [Theory]
    [InlineData("""{"creatives":[{"id":"a","kind":"video","file":"a.avi"}]}""", "must be interstitial or rewarded")]
    [InlineData("""{"creatives":[{"id":"a","kind":"interstitial","file":"../settings.json"}]}""", "names no media file")]
    [InlineData("""{"creatives":[{"id":"a","kind":"interstitial","file":"a.avi"}]}""", "an interstitial is a picture")]
    [InlineData("""{"creatives":[{"id":"a","kind":"rewarded","file":"a.avi"}]}""", "has no placement")]
    [InlineData("""{"creatives":[{"id":"a","kind":"interstitial","file":"a.png","clickUrl":"javascript:alert(1)"}]}""", "neither http(s) nor a path")]
    [InlineData("""{"creatives":[{"id":"a","kind":"interstitial","file":"a.png","clickUrl":"//elsewhere.example/"}]}""", "neither http(s) nor a path")]
    [InlineData("""{"creatives":[{"id":"a","kind":"interstitial","file":"a.png"},{"id":"a","kind":"interstitial","file":"b.png"}]}""", "used twice")]
    [InlineData("""{"creatives":[{"id":"a","kind":"interstitial","file":"a.png","languages":{"Fr":"a-fr.png"}}]}""", "\"Fr\" is not a language")]
    [InlineData("""{"creatives":[{"id":"a","kind":"interstitial","file":"a.png","languages":{"En":"a-en.png"}}]}""", "\"En\" is not a language")]
    [InlineData("""{"creatives":[{"id":"a","kind":"interstitial","file":"a.png","languages":{"Cn":"../a.png"}}]}""", "its Cn media \"../a.png\" is not a file")]
    [InlineData("""{"creatives":[{"id":"a","kind":"interstitial","file":"a.png","languages":{"Tw":"a-tw.avi"}}]}""", "of the main file's kind")]
    [InlineData("""{"creatives":[{"id":"a","kind":"interstitial","file":"a.png","languages":["a-cn.png"]}]}""", "languages")]
    public void A_malformed_advert_index_is_refused(string json, string reason)
    {
        using var doc = JsonDocument.Parse(json);
        // Throws demands exactly ContentException, so a stray JSON or cast exception would fail
        // the test.
        Assert.Contains(reason, Assert.Throws<ContentException>(() => AdIndex.Parse(doc.RootElement)).Message);
    }
}
