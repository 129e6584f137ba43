/*
 * Checks how HttpWebPictures asks for, judges and keeps a picture, how DownloadCache stores and
 * clears, and that the repository's promotion pictures pass the same decoding. In most tests a
 * Stub takes the place of the network: GetPictureAsync sends its request there, the stub's
 * function builds the answer, and the test looks at the result, the addresses asked and the files
 * left on disk. The test of a silent server and a refused connection goes through real loopback
 * sockets instead. Cache() builds a new object on each call, so two calls in one test share what
 * lies in the folder and the log, and nothing held in memory.
 */
using System.Net;
using Corvellan.Tests.Fixtures;

namespace Corvellan.Platform.Tests.Web;

public sealed class WebPicturesTests : IDisposable
{
    /// <summary>
    /// Just a path: nothing is created here. The random part keeps test instances apart, as xUnit
    /// builds a new instance for each test case and may run other classes beside this one.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "corvellan-web-" + Guid.NewGuid().ToString("N")[..10]);
    private readonly MemoryLog _log = new();

    /// <summary>
    /// xUnit calls this after each test case, so a case never sees files left by another.
    /// </summary>
    public void Dispose()
    {
        // A test that wrote nothing has no root, and Delete then throws
        // DirectoryNotFoundException, which is an IOException and is swallowed here. The recursive
        // delete removes symbolic links themselves and does not go into their targets.
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// The folder lies two levels below "cache", so that a test can put a neighbour file beside it
    /// and see that clearing leaves the neighbour alone.
    /// </summary>
    private DownloadCache Cache() => new(Path.Combine(_root, "cache", "corvellan", "downloads"), _log);

    /// <summary>Answers every request with <paramref name="answer"/>.</summary>
    private sealed class Stub(Func<HttpRequestMessage, HttpResponseMessage> answer) : HttpMessageHandler
    {
        /// <summary>
        /// The addresses in the order they came. An empty list proves that a call was refused
        /// before any request was sent.
        /// </summary>
        public List<Uri> Asked { get; } = new();
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancel)
        {
            // Recorded before the answer is built, so a request counts even when the answer
            // function throws.
            Asked.Add(request.RequestUri!);
            // The function runs anew for each request. It should build a new response each time,
            // because a response's content is used up or disposed with its first reader.
            return Task.FromResult(answer(request));
        }
    }

    /// <summary>
    /// With sayLength false the same bytes come without a Content-Length header, so a reader learns
    /// the size only by counting what arrives.
    /// </summary>
    private static HttpResponseMessage Bytes(byte[] body, HttpStatusCode status = HttpStatusCode.OK, bool sayLength = true)
    {
        // ByteArrayContent knows its length and states it. StreamContent can work one out only
        // from a stream that can seek, which NoLengthStream denies.
        HttpContent content = sayLength ? new ByteArrayContent(body) : new StreamContent(new NoLengthStream(body));
        return new HttpResponseMessage(status) { Content = content };
    }

    /// <summary>A stream that will not tell its length, as a chunked answer.</summary>
    private sealed class NoLengthStream(byte[] body) : MemoryStream(body)
    {
        /// <summary>
        /// This one answer is enough to keep the length out of the headers; reading still works as
        /// in any MemoryStream.
        /// </summary>
        public override bool CanSeek => false;
    }

    [Theory]
    [InlineData("zh-TW", "zh-TW")]
    [InlineData(null, null)]
    [InlineData("", null)]
    [InlineData("zh-CN\r\nX-Other: 1", null)] // a value that is no header's text is not sent
    public async Task A_picture_is_asked_for_in_the_language_named_at_the_start_of_its_download(string? language, string? sent)
    {
        // One entry for each request, null where the header was absent, so "not sent" can be told
        // from "sent empty".
        var seen = new List<string?>();
        var stub = new Stub(r =>
        {
            seen.Add(r.Headers.TryGetValues("Accept-Language", out var v) ? string.Join(",", v) : null);
            return Bytes(TestPictures.Png(2, 2, 1, 2, 3));
        });
        // The cache is null here, so nothing is kept. The language is given as a function, which
        // lets it change during the life of the object.
        using var web = new HttpWebPictures(null, new FixedAppServices(), handler: stub) { Language = () => language };
        Assert.True((await web.GetPictureAsync("http://127.0.0.1:9/promotion/Corvellan/ad_4.png")).Success);
        // Comparing whole lists also checks that exactly one request was made.
        Assert.Equal(new List<string?> { sent }, seen);
    }

    [Fact]
    public async Task A_PNG_is_decoded_and_kept_in_the_cache()
    {
        var stub = new Stub(_ => Bytes(TestPictures.Png(6, 3, 200, 30, 40)));
        using var web = new HttpWebPictures(Cache(), new FixedAppServices(), handler: stub);
        var result = await web.GetPictureAsync("https://www.zentaro.example/promotion/Corvellan/ad_7.png");
        Assert.True(result.Success, result.Error);
        var t = result.Texture!;
        // The texture's name is the last part of the address without its extension: ".../ad_7.png"
        // gives "ad_7".
        Assert.Equal((6, 3, "ad_7"), (t.Width, t.Height, t.Name));
        // The source has three bytes a pixel and the texture four: the first pixel 200, 30, 40
        // gains an alpha of 255.
        Assert.Equal(new byte[] { 200, 30, 40, 255 }, t.Pixels![..4]);
        // A new cache object looks at the folder, so the file must really be on disk, and there
        // must be just one.
        Assert.Single(Directory.GetFiles(Cache().Folder, "*.png"));
    }

    /// <summary>
    /// No decoder is passed, so the pixels are not read: the size comes from the frame header,
    /// where 640 is stored as 02 80 and 200 as 00 C8, and the texture carries a path in place of
    /// pixels.
    /// </summary>
    [Fact]
    public async Task A_JPEG_is_checked_to_its_frame_header_and_handed_on_as_a_cached_file()
    {
        var stub = new Stub(_ => Bytes(TestPictures.JpegHead(640, 200)));
        using var web = new HttpWebPictures(Cache(), new FixedAppServices(), handler: stub);
        var result = await web.GetPictureAsync("http://127.0.0.1:9/ad_1.jpg");
        Assert.True(result.Success, result.Error);
        Assert.Equal((640, 200), (result.Texture!.Width, result.Texture.Height));
        Assert.StartsWith(Cache().Folder, result.Texture.Path);
        Assert.True(File.Exists(result.Texture.Path));
    }

    /// <summary>A picture reader that answers one picture, or fails as a reader does on a file it cannot read.</summary>
    private sealed class Reader(DecodedPicture? answer) : IPictureDecoder
    {
        /// <summary>
        /// Counts the calls, so a test can show that the decoder was used, and used once.
        /// </summary>
        public int Asked { get; private set; }
        public DecodedPicture Decode(ReadOnlySpan<byte> data)
        {
            Asked++;
            // A null answer stands for a file that cannot be read. The exception's text matters:
            // the test expects to find it again at the end of the result's error.
            return answer ?? throw new InvalidDataException("the picture cannot be decoded");
        }
    }

    [Fact]
    public async Task With_a_picture_reader_a_JPEG_is_read_at_once_and_one_it_cannot_read_fails_with_nothing_kept()
    {
        // The body is a JPEG although the address ends in .png, so the kind has to be judged by
        // the bytes and not by the name.
        var stub = new Stub(_ => Bytes(TestPictures.JpegHead(4, 2)));
        // 4 by 2 pixels of four bytes make 32 bytes, all 7, which agrees with the size in the
        // JPEG's header.
        var good = new Reader(new DecodedPicture(4, 2, Enumerable.Repeat((byte)7, 4 * 2 * 4).ToArray()));
        using (var web = new HttpWebPictures(Cache(), new FixedAppServices(), handler: stub, decoder: () => good))
        {
            var result = await web.GetPictureAsync("http://127.0.0.1:9/promotion/Corvellan/ad_2.png");
            Assert.True(result.Success, result.Error);
            Assert.Equal((4, 2, "ad_2", (byte)7), (result.Texture!.Width, result.Texture.Height, result.Texture.Name, result.Texture.Pixels![0]));
            // With decoded pixels in hand the texture needs no file, unlike the case without a
            // decoder.
            Assert.Null(result.Texture.Path);
            Assert.Equal(1, good.Asked);
        }
        // The cases below use the same address and expect an empty folder, so anything kept by the
        // successful download has to go first.
        Cache().Clear();

        // The second reader's picture is sound in itself, 3 by 2 with its 24 bytes, but the header
        // says 4 by 2. Only a comparison of the two can refuse it.
        var cases = new (string What, Reader Reader, string Reason)[]
        {
            ("unreadable", new Reader(null), "JPEG picture that cannot be shown: the picture cannot be decoded"),
            ("another size", new Reader(new DecodedPicture(3, 2, new byte[3 * 2 * 4])), "its pixels do not match its header"),
        };
        foreach (var (what, reader, reason) in cases)
        {
            using var web = new HttpWebPictures(Cache(), new FixedAppServices(), handler: stub, decoder: () => reader);
            var result = await web.GetPictureAsync("http://127.0.0.1:9/promotion/Corvellan/ad_2.png");
            Assert.False(result.Success, what);
            Assert.Contains(reason, result.Error);
            // The folder need not exist after a failure, and enumerating a missing one would
            // throw, so its existence is tested first.
            Assert.False(Directory.Exists(Cache().Folder) && Directory.EnumerateFiles(Cache().Folder).Any(), $"{what}: nothing is kept of a failure");
        }
    }

    /// <summary>
    /// The rows hold functions and not responses, so each case builds its own when it runs. The
    /// cuts are chosen by byte: a PNG cut at 20 ends after its width and before its height; a JPEG
    /// head cut at 30 already shows its size, but its frame segment runs on to byte 39. The HTML
    /// page begins "&lt;!do", which is 3C 21 64 6F. The two oversized bodies are one byte above the
    /// limit, once with a stated length and once without.
    /// </summary>
    public static TheoryData<string, Func<HttpResponseMessage>, string> Failures => new()
    {
        { "not found", () => Bytes([], HttpStatusCode.NotFound), "answered 404" },
        { "a redirect is not followed", () => new HttpResponseMessage(HttpStatusCode.Found), "answered 302" },
        { "an HTML page", () => Bytes("<!doctype html><p>hi</p>"u8.ToArray()), "not a PNG or JPEG picture (it starts with 3C21646F" },
        { "an empty body", () => Bytes([]), "starts with nothing" },
        { "a PNG cut after its signature", () => Bytes(TestPictures.Png(4, 4, 1, 2, 3)[..20]), "damaged PNG picture" },
        { "a PNG with its data cut", () => Bytes(TestPictures.Png(40, 40, 1, 2, 3)[..60]), "cannot be shown" },
        { "a PNG claiming 100000 pixels a side", () => Bytes(Claim(TestPictures.Png(4, 4, 1, 2, 3), 100_000)), "larger than 4096 a side" },
        { "a PNG claiming a negative size", () => Bytes(Claim(TestPictures.Png(4, 4, 1, 2, 3), -5)), "claims a size of -5" },
        { "a JPEG with no frame header", () => Bytes([0xFF, 0xD8, 0xFF, 0xD9]), "damaged JPEG" },
        { "a JPEG cut inside its frame header", () => Bytes(TestPictures.JpegHead(640, 200)[..30]), "JPEG picture cut short" },
        { "a JPEG whose frame header is followed by its end", () => Bytes(TestPictures.JpegHead(640, 200, withScan: false)), "no picture data after its frame header" },
        { "a JPEG that stops after its frame header", () => Bytes(TestPictures.JpegHead(640, 200, withScan: false)[..^2]), "no picture data after its frame header" },
        { "too large, said", () => Bytes(new byte[HttpWebPictures.MaxBytes + 1]), "more than 8388608" },
        { "too large, not said", () => Bytes(new byte[HttpWebPictures.MaxBytes + 1], sayLength: false), "more than 8388608" },
    };

    /// <summary>
    /// Overwrites the width in the PNG's header: 8 bytes of signature, 4 of length and 4 of chunk
    /// type put it at offset 16, big-endian. The given array itself is changed, and the chunk's
    /// checksum is not recomputed, so the size must be refused before any complaint about the
    /// checksum.
    /// </summary>
    private static byte[] Claim(byte[] png, int side)
    {
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(16), side);
        return png;
    }

    /// <summary>
    /// Both halves matter: the error has to name its reason, and the folder has to stay without
    /// files, or a bad body could be served later from the cache.
    /// </summary>
    [Theory]
    [MemberData(nameof(Failures))]
    public async Task Anything_but_a_good_picture_fails_with_its_reason(string what, Func<HttpResponseMessage> answer, string reason)
    {
        using var web = new HttpWebPictures(Cache(), new FixedAppServices(), handler: new Stub(_ => answer()));
        var result = await web.GetPictureAsync("http://127.0.0.1:9/ad_3.png");
        Assert.False(result.Success, what);
        Assert.Contains(reason, result.Error);
        Assert.False(Directory.Exists(Cache().Folder) && Directory.EnumerateFiles(Cache().Folder).Any(), "nothing is kept of a failure");
    }

    [Theory]
    [InlineData("file:///etc/passwd", "is not an http or https address")]
    [InlineData("ftp://example.com/a.png", "is not an http or https address")]
    [InlineData("not an address", "is not an http or https address")]
    public async Task Only_http_addresses_are_asked(string address, string reason)
    {
        // The stub would answer with a good picture, so a failure can come only from the check of
        // the address.
        var stub = new Stub(_ => Bytes(TestPictures.Png(1, 1, 0, 0, 0)));
        using var web = new HttpWebPictures(Cache(), new FixedAppServices(), handler: stub);
        Assert.Contains(reason, (await web.GetPictureAsync(address)).Error);
        Assert.Empty(stub.Asked);
    }

    [Fact]
    public async Task Offline_a_remote_address_fails_at_once_and_a_loopback_one_is_still_asked()
    {
        var stub = new Stub(_ => Bytes(TestPictures.Png(1, 1, 0, 0, 0)));
        // One object is asked for both addresses, so the difference in outcome rests on the host
        // alone.
        using var web = new HttpWebPictures(Cache(), new FixedAppServices { IsInternetReachable = false }, handler: stub);
        Assert.Equal("the internet is not reachable", (await web.GetPictureAsync("https://www.zentaro.example/ad_1.png")).Error);
        Assert.True((await web.GetPictureAsync("http://127.0.0.1:9/ad_1.png")).Success);
        // The single request is the loopback one; the remote address failed without reaching the
        // handler.
        Assert.Single(stub.Asked);
    }

    [Fact]
    public async Task A_server_that_never_answers_ends_at_the_time_out_and_a_refused_connection_fails()
    {
        using var hang = new LoopbackServer(_ => LoopbackAnswer.Hang);
        // No handler is passed, so the request goes over a real socket to a server that accepts it
        // and stays silent.
        using var web = new HttpWebPictures(Cache(), new FixedAppServices(), timeout: TimeSpan.FromSeconds(0.5));
        // The ten seconds are a guard: should the half-second limit not work, the test fails with
        // a TimeoutException and does not hang.
        var result = await web.GetPictureAsync(hang.Url + "/ad_1.png").WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Contains("gave no picture within 0.5 s", result.Error);

        // Relies on nothing listening at the port FreePort returns. The refusal must be reported
        // in other words than the time-out.
        var refused = await web.GetPictureAsync($"http://127.0.0.1:{LoopbackServer.FreePort()}/ad_1.png");
        Assert.Contains("could not be fetched", refused.Error);
    }

    /// <summary>A body that gives its first bytes and then nothing more, for as long as it is let.</summary>
    private sealed class StallingStream(byte[] first) : Stream
    {
        /// <summary>
        /// Set by the first read; from then on reads wait.
        /// </summary>
        private bool _given;
        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => 0; set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        /// <summary>
        /// The asynchronous overload is the one that gives data. Read throws, so a synchronous
        /// reader would fail the test at once.
        /// </summary>
        public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancel = default)
        {
            // The whole first part goes out in one read, so the reader's buffer must be at least
            // that long, or CopyTo throws.
            if (!_given) { _given = true; first.CopyTo(buffer); return first.Length; }
            // Ends only through the token, with a cancellation exception. A reader that did not
            // pass its token on would wait for ever.
            await Task.Delay(Timeout.Infinite, cancel);
            return 0;
        }
    }

    [Fact]
    public async Task A_body_that_stops_coming_ends_at_the_time_out_as_well()
    {
        // The status and headers come at once and 12 bytes of the PNG follow, so a limit that
        // covered just the wait for the headers would not end this download.
        var stub = new Stub(_ => new HttpResponseMessage(HttpStatusCode.OK) { Content = new StreamContent(new StallingStream(TestPictures.Png(4, 4, 1, 2, 3)[..12])) });
        using var web = new HttpWebPictures(Cache(), new FixedAppServices(), timeout: TimeSpan.FromSeconds(0.5), handler: stub);
        var result = await web.GetPictureAsync("http://127.0.0.1:9/promotion/Corvellan/ad_5.png").WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Contains("gave no picture within 0.5 s", result.Error);
    }

    [Fact]
    public void Clearing_empties_the_cache_and_never_follows_a_link_out_of_it()
    {
        var cache = Cache();
        var outside = Path.Combine(_root, "precious");
        Directory.CreateDirectory(Path.Combine(outside, "inner"));
        File.WriteAllText(Path.Combine(outside, "keep.txt"), "mine");
        File.WriteAllText(Path.Combine(outside, "inner", "keep.txt"), "mine too");
        // Also creates the cache folder and its parents, which the later writes and links need.
        Directory.CreateDirectory(Path.Combine(cache.Folder, "sub"));
        var beside = Path.Combine(_root, "cache", "corvellan", "other.db");
        File.WriteAllText(beside, "the game's other cache");
        File.WriteAllText(Path.Combine(cache.Folder, "a.png"), "x");
        File.WriteAllText(Path.Combine(cache.Folder, "sub", "b.png"), "y");
        // Three links out of the cache: to a file, to a folder, and one inside a subfolder, so
        // that the recursion is tested below the top level too.
        File.CreateSymbolicLink(Path.Combine(cache.Folder, "to-file"), Path.Combine(outside, "keep.txt"));
        Directory.CreateSymbolicLink(Path.Combine(cache.Folder, "to-folder"), outside);
        Directory.CreateSymbolicLink(Path.Combine(cache.Folder, "sub", "deeper-link"), Path.Combine(outside, "inner"));

        cache.Clear();

        // The links themselves must be gone, and the cache folder must remain, as enumerating a
        // missing one would throw.
        Assert.Empty(Directory.EnumerateFileSystemEntries(cache.Folder));
        Assert.Equal("mine", File.ReadAllText(Path.Combine(outside, "keep.txt")));
        Assert.Equal("mine too", File.ReadAllText(Path.Combine(outside, "inner", "keep.txt")));
        Assert.True(File.Exists(beside));
        cache.Clear(); // an empty cache, and then a missing one, are no trouble
        // A delete that is not recursive succeeds only on an empty folder.
        Directory.Delete(cache.Folder);
        cache.Clear();
    }

    [Fact]
    public void A_cache_folder_that_is_itself_a_link_is_left_alone()
    {
        var outside = Path.Combine(_root, "elsewhere");
        Directory.CreateDirectory(outside);
        File.WriteAllText(Path.Combine(outside, "keep.txt"), "mine");
        var cache = Cache();
        // Makes just the parent, so that the link can take the cache folder's own place.
        Directory.CreateDirectory(Path.GetDirectoryName(cache.Folder)!);
        Directory.CreateSymbolicLink(cache.Folder, outside);

        cache.Clear();
        // Store must refuse as well, with null: writing through the link would put a file into the
        // foreign folder, and the listing below would show it.
        Assert.Null(cache.Store(new Uri("http://127.0.0.1/a.png"), ".png", [1, 2, 3]));

        Assert.Equal(["keep.txt"], Directory.GetFiles(outside).Select(Path.GetFileName));
        Assert.Contains(_log.Lines, l => l.Contains("is a link"));
    }

    [Theory]
    [InlineData("/x/cache", "/home/p", "/x/cache/corvellan/downloads")]
    [InlineData("", "/home/p", "/home/p/.cache/corvellan/downloads")]
    [InlineData("relative/cache", "/home/p", "/home/p/.cache/corvellan/downloads")]
    [InlineData("", "", null)]
    public void The_cache_lives_in_the_XDG_cache_directory(string xdg, string home, string? expected)
    {
        // The variables are looked up through a function, so the real environment is left
        // untouched. An empty or relative XDG_CACHE_HOME falls back to .cache under HOME; with
        // HOME empty too there is no folder, and the answer is null.
        var env = new Dictionary<string, string?> { ["XDG_CACHE_HOME"] = xdg, ["HOME"] = home };
        Assert.Equal(expected, DownloadCache.DefaultFolder(k => env.GetValueOrDefault(k)));
    }
}

/// <summary>
/// Reads the real files of the repository, so it has to run from a build output that lies inside
/// the checkout.
/// </summary>
public sealed class ShippedPicturesTests
{
    [Fact]
    public void Every_promotion_picture_of_the_repository_passes_the_game_s_checks_and_decodes()
    {
        // Climbs from the output folder to the one holding the solution file, however deep the
        // output lies. At the top of the file system Parent is null and the assertion below fails.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Corvellan.slnx"))) dir = dir.Parent;
        Assert.NotNull(dir);
        var folder = Path.Combine(dir!.FullName, "src", "Corvellan.Server", "Content", "promotion", "Corvellan");
        // Decode is called directly on bytes from disk, so nothing is requested and no cache is
        // needed; the address merely names the picture.
        using var web = new HttpWebPictures(null, new FixedAppServices());
        // The count is fixed: a missing file among the twenty throws, and a further picture would
        // not be looked at until this number is raised.
        for (var n = 1; n <= 20; n++)
        {
            var uri = new Uri($"http://127.0.0.1/promotion/Corvellan/ad_{n}.png");
            var result = web.Decode(uri, File.ReadAllBytes(Path.Combine(folder, $"ad_{n}.png")));
            Assert.True(result.Success, $"ad_{n}.png: {result.Error}");
            Assert.Equal((1080, 270), (result.Texture!.Width, result.Texture.Height));
        }
    }
}
