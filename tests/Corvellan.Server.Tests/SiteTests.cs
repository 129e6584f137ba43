/*
 * Checks what the site answers for its addresses: which pages and pictures are served, in which
 * language, and what is refused. Each test starts its own RunningServer over a fresh
 * ContentFolder, and the language test adds its translated files to that folder before the start.
 * Paths a client library would tidy up, such as those with dot segments, go through Raw, which
 * returns the bare status code, or -1 when no status line can be read. Requests whose headers or
 * bodies are compared use HttpClient.
 */
using System.Net;

namespace Corvellan.Server.Tests;

public sealed class SiteTests : IDisposable
{
    private readonly ContentFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Theory]
    [InlineData("/promotion/Corvellan/ad_1.png", 200, "image/png")]
    [InlineData("/promotion/Corvellan/ad_19.png", 200, "image/png")]
    [InlineData("/promotion/Corvellan/link_1.html", 200, "text/html")]
    [InlineData("/promotion/Corvellan/link_20.html", 200, "text/html")]
    [InlineData("/", 200, "text/html")]
    [InlineData("/site.css", 200, "text/css")]
    [InlineData("/privacy-policy/008-001-en.html", 200, "text/html")]
    [InlineData("/download/Corvellan.html", 200, "text/html")]
    public async Task The_pages_and_pictures_are_served(string path, int status, string type)
    {
        await using var server = await RunningServer.Start(_folder);
        using var r = await server.Client.GetAsync(path);
        Assert.Equal((HttpStatusCode)status, r.StatusCode);
        // A prefix is compared, so a charset after the media type is allowed.
        Assert.StartsWith(type, r.Content.Headers.ContentType!.ToString());
        Assert.Equal("nosniff", r.Headers.GetValues("X-Content-Type-Options").Single());
        // The picture's number is taken from its address: ad_19.png gives 19, and Picture(19)
        // holds that number in its ninth byte, so one picture served for another is noticed.
        if (path.EndsWith(".png"))
            Assert.Equal(ContentFolder.Picture(int.Parse(path.Split('_')[1].Split('.')[0])), await r.Content.ReadAsByteArrayAsync());
    }

    // Picture 1 and its page come in both Chinese languages, picture 2 and its page in simplified Chinese
    // only: the English one stands in for a language the server has neither in, and answers a request
    // that names none, byte for byte.
    [Theory]
    [InlineData(null, 1, 1, "en")]
    [InlineData("en", 1, 1, "en")]
    [InlineData("zh-CN", 1, 101, "zh-CN")]
    [InlineData("zh-TW", 1, 201, "zh-TW")]
    [InlineData("zh-Hant-HK", 1, 201, "zh-TW")]
    [InlineData("zh", 1, 101, "zh-CN")]
    [InlineData("fr-FR, zh-TW;q=0.8, en;q=0.5", 1, 201, "zh-TW")]
    [InlineData("en;q=0.4, zh-CN;q=0.9", 1, 101, "zh-CN")]
    [InlineData("zh-CN;q=0, en", 1, 1, "en")]
    [InlineData("fr, de", 1, 1, "en")]
    [InlineData("not a language;;;", 1, 1, "en")]
    [InlineData("zh-TW", 2, 2, "en")]
    [InlineData("zh-CN", 2, 102, "zh-CN")]
    public async Task A_promotion_picture_and_its_page_come_in_the_language_asked_for_at_their_own_addresses(string? accept, int n, int picture, string language)
    {
        foreach (var (code, numbers) in new[] { ("Cn", new[] { 1, 2 }), ("Tw", new[] { 1 }) })
        {
            Directory.CreateDirectory(Path.Combine(_folder.Content, "promotion", "Corvellan", code));
            foreach (var p in numbers)
            {
                // Pictures are marked by language: for number 1 the mark is 1 in English, 101 in
                // simplified and 201 in traditional Chinese. It is stored in one byte, so it has
                // to stay below 256.
                File.WriteAllBytes(Path.Combine(_folder.Content, "promotion", "Corvellan", code, $"ad_{p}.png"), ContentFolder.Picture(p + (code == "Cn" ? 100 : 200)));
                File.WriteAllText(Path.Combine(_folder.Content, "promotion", "Corvellan", code, $"link_{p}.html"), $"<!doctype html><title>推广 {p} {code}</title>");
            }
        }
        await using var server = await RunningServer.Start(_folder);
        // The expected picture mark also picks the folder the page is read from: under 100 the
        // English one, under 200 Cn, else Tw. Path.Combine skips the empty part.
        foreach (var (address, body) in new[]
        {
            ($"/promotion/Corvellan/ad_{n}.png", ContentFolder.Picture(picture)),
            ($"/promotion/Corvellan/link_{n}.html", File.ReadAllBytes(Path.Combine(_folder.Content, "promotion", "Corvellan",
                picture < 100 ? "" : picture < 200 ? "Cn" : "Tw", $"link_{n}.html"))),
        })
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, address);
            // Added without validation, so that a malformed value such as "not a language;;;" is
            // sent as it stands instead of being rejected by the client.
            if (accept is not null) request.Headers.TryAddWithoutValidation("Accept-Language", accept);
            using var r = await server.Client.SendAsync(request);
            Assert.Equal(HttpStatusCode.OK, r.StatusCode);
            Assert.Equal(body, await r.Content.ReadAsByteArrayAsync());
            // The header must name exactly one language, the one actually sent: zh-TW with picture
            // 2 gets en, not zh-TW.
            Assert.Equal([language], r.Content.Headers.ContentLanguage);
            // One address has several answers, so a cache must be told to keep them apart by this
            // request header.
            Assert.Contains("Accept-Language", r.Headers.Vary);
        }
    }

    [Theory]
    [InlineData("/promotion/Corvellan/ad_3.png", "promotion/Corvellan/ad_3.png")]
    [InlineData("/", "index.html")]
    public async Task A_file_that_cannot_be_read_is_told_in_one_line_and_the_next_request_is_served(string path, string file)
    {
        await using var server = await RunningServer.Start(_folder);
        // Held by another program that shares it with nobody (a lock the server's own open cannot pass).
        using (new FileStream(Path.Combine(_folder.Content, file), FileMode.Open, FileAccess.ReadWrite, FileShare.None))
        {
            using var r = await server.Client.GetAsync(path);
            Assert.Equal(HttpStatusCode.InternalServerError, r.StatusCode);
        }
        // CapturedLogs writes a line as level, category, colon and message, which is why the level
        // and category can be checked as its start.
        Assert.Contains(server.Logs.Lines, l => l.StartsWith("Error Corvellan.Server.Content") && l.Contains(file + " could not be read"));
        Assert.DoesNotContain(server.Logs.Lines, l => l.Contains("unhandled exception", StringComparison.OrdinalIgnoreCase));

        // The lock is gone once the using block above ends, so the same path must now answer 200;
        // a failure that was remembered would show here.
        using var again = await server.Client.GetAsync(path);
        Assert.Equal(HttpStatusCode.OK, again.StatusCode);
    }

    // Sent as written: no client cleans the path up first.
    [Theory]
    [InlineData("/promotion/Corvellan/ad_20.png")]            // in range, but not provided
    [InlineData("/promotion/Corvellan/ad_0.png")]
    [InlineData("/promotion/Corvellan/ad_21.png")]
    [InlineData("/promotion/Corvellan/ad_-1.png")]
    [InlineData("/promotion/Corvellan/ad_007.png")]
    [InlineData("/promotion/Corvellan/ad_07.png")]
    [InlineData("/promotion/Corvellan/ad_99999999999999999999999999999999.png")]
    [InlineData("/promotion/Corvellan/ad_1.5.png")]
    [InlineData("/SITE.CSS")]
    [InlineData("/promotion/Corvellan/link_0.html")]
    [InlineData("/promotion/Corvellan/link_21.html")]
    [InlineData("/promotion/Corvellan/ad_1.html")]
    [InlineData("/promotion/Corvellan/link_1.png")]
    [InlineData("/promotion/Corvellan/AD_1.PNG")]
    [InlineData("/promotion/corvellan/ad_1.png")]
    [InlineData("/promotion/Corvellan/")]
    [InlineData("/promotion/Corvellan")]
    [InlineData("/promotion/")]
    [InlineData("/promotion/Corvellan/Cn/ad_1.png")]              // a language's picture has the English one's address
    [InlineData("/promotion/Corvellan/..%2F..%2Fsettings.json")]
    [InlineData("/promotion/Corvellan/%2e%2e%2f%2e%2e%2fsettings.json")]
    [InlineData("/promotion/Corvellan/ad_1.png%2F")]
    [InlineData("/promotion/Corvellan/ad_1.png%00")]
    [InlineData("/promotion/Corvellan/..\\..\\settings.json")]
    [InlineData("/promotion/Corvellan/../../settings.json")]
    [InlineData("/settings.json")]
    [InlineData("/messages.json")]
    [InlineData("/index.html")]
    [InlineData("/ads/index.json")]
    [InlineData("/privacy-policy/")]
    [InlineData("/privacy-policy/008-001-cn.html")]
    [InlineData("/privacy-policy/../settings.json")]
    public async Task Anything_else_is_not_found_and_nothing_of_the_folder_leaks(string target)
    {
        await using var server = await RunningServer.Start(_folder);
        // Rows such as ad_07.png and ad_007.png would parse to 7, a picture that exists, so the
        // number has to be matched as written. The long row of nines is beyond a 64-bit integer
        // and must be refused too, not end in a server error.
        var status = await server.Raw("GET", target);
        // "../../settings.json" becomes /settings, which asks for a token first.
        Assert.True(status is 404 or 400 or 401, $"{target}: {status}");
        Assert.NotEqual(200, status);
    }

    // The routes would take each of these as the name before the slash.
    [Theory]
    [InlineData("GET", "/promotion/Corvellan/ad_1.png/")]
    [InlineData("GET", "/promotion/Corvellan/link_1.html/")]
    [InlineData("GET", "/site.css/")]
    [InlineData("GET", "/privacy-policy/008-001-en.html/")]
    [InlineData("GET", "/settings/")]
    [InlineData("POST", "/auth/anonymous/")]
    [InlineData("GET", "/ads/v1/media/inter-1.png/")]
    public async Task A_name_with_a_slash_after_it_is_not_found(string method, string target)
    {
        await using var server = await RunningServer.Start(_folder);
        // The key is sent so that the /ads row cannot be refused for want of one; the POST row
        // declares an empty body instead.
        Assert.Equal(404, await server.Raw(method, target, method == "POST" ? "Content-Length: 0\r\n" : "X-App-Key: 9f4a2c60e\r\n"));
        // The root ends in a slash itself and must not be caught by the same rule.
        Assert.Equal(200, await server.Raw("GET", "/"));
    }

    [Theory]
    [InlineData("POST", "/promotion/Corvellan/ad_1.png")]
    [InlineData("PUT", "/promotion/Corvellan/link_1.html")]
    [InlineData("DELETE", "/settings")]
    [InlineData("POST", "/settings")]
    [InlineData("GET", "/auth/anonymous")]
    [InlineData("POST", "/")]
    [InlineData("GET", "/ads/v1/impression")]
    public async Task Each_path_takes_only_its_method(string method, string path)
    {
        await using var server = await RunningServer.Start(_folder);
        // No token or key is sent, so 405 for DELETE /settings shows that the method is judged
        // before the sign-in.
        Assert.Equal(405, await server.Raw(method, path, "Content-Length: 0\r\n"));
    }
}
