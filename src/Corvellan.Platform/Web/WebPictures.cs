using System.Net;
using System.Security.Cryptography;
using System.Text;

namespace Corvellan.Platform;

/// <summary>The outcome of a picture download: the picture, or the reason there is none.</summary>
public sealed record PictureResult(Texture? Texture, string Error)
{
    public bool Success => Texture is not null;
    public static PictureResult Failed(string error) => new(null, error);
}

/// <summary>
/// The platform's web request for pictures, and the clearing of its download cache. A download
/// completes on a worker; callers wait for it in a timed sequence (<see cref="Wait.Until(Task)"/>),
/// whose next step runs on the main thread. No failure is thrown: it is answered with its reason.
/// </summary>
public interface IWebPictures
{
    /// <summary>GETs a PNG or JPEG picture from an http or https address.</summary>
    Task<PictureResult> GetPictureAsync(string address, CancellationToken cancel = default);

    /// <summary>Empties the download cache (only it).</summary>
    void ClearCache();
}

/// <summary>
/// Pictures over HTTP: a 200 answer of at most <see cref="MaxBytes"/>, whose bytes are a PNG or a JPEG
/// (checked before anything decodes them), of at most <see cref="MaxSide"/> pixels a side, within
/// <see cref="DefaultTimeout"/>. A PNG is decoded here, so a damaged one fails here; so is a JPEG, by
/// the window's picture reader, when there is one (without it a JPEG is checked to the start of its
/// picture data and handed to the backend as a file of the download cache). Every picture is kept in
/// the cache until it is cleared.
/// </summary>
public sealed class HttpWebPictures : IWebPictures, IDisposable
{
    public const int MaxBytes = 8 * 1024 * 1024;
    public const int MaxSide = 4096;
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(30);

    private readonly DownloadCache? _cache;
    private readonly IAppServices _app;
    // The handler is passed on as an object, so that making this service does not need the networking
    // types: the client is made on the first download, so a run that shows no web picture never loads them.
    private static readonly object? NoHandler = null;
    private readonly LazyHttpClient _http;
    private readonly Func<IPictureDecoder?> _decoder;

    /// <param name="cache">Where downloads are kept; null for none (a JPEG then cannot be shown).</param>
    /// <param name="app">Tells whether the internet is reachable.</param>
    /// <param name="timeout">For the whole download; <see cref="DefaultTimeout"/> when null.</param>
    /// <param name="handler">The message handler (tests); the platform's default when null.</param>
    /// <param name="decoder">The reader of JPEG pictures, asked at the start of each download on the
    /// caller's thread (the window registers it once it is open); none when null or when it answers null.</param>
    public HttpWebPictures(DownloadCache? cache, IAppServices app, TimeSpan? timeout = null, HttpMessageHandler? handler = null,
        Func<IPictureDecoder?>? decoder = null)
        : this(cache, app, timeout, (object?)handler, decoder)
    {
    }

    private HttpWebPictures(DownloadCache? cache, IAppServices app, TimeSpan? timeout, object? handler, Func<IPictureDecoder?>? decoder)
    {
        _cache = cache;
        _app = app;
        _decoder = decoder ?? (() => null);
        Timeout = timeout ?? DefaultTimeout;
        _http = new LazyHttpClient(this, handler, Timeout, connectTimeout: TimeSpan.FromSeconds(5));
    }

    public TimeSpan Timeout { get; }

    /// <summary>
    /// The language pictures are asked in, as an Accept-Language value ("zh-TW"): asked on the caller's
    /// thread at the start of each download. Nothing is sent when it is null or answers null or empty.
    /// </summary>
    public Func<string?>? Language { get; set; }

    /// <summary>Pictures with the user's own download cache (when a cache directory is known).</summary>
    public static HttpWebPictures ForDesktop(IAppServices app, ILog log, Func<IPictureDecoder?>? decoder = null) =>
        new(DownloadCache.DefaultFolder(Environment.GetEnvironmentVariable) is { } folder ? new DownloadCache(folder, log) : null, app, null, NoHandler,
            decoder);

    public void ClearCache() => _cache?.Clear();

    public async Task<PictureResult> GetPictureAsync(string address, CancellationToken cancel = default)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            return PictureResult.Failed($"\"{LogText.OneLine(address ?? "")}\" is not an http or https address");
        if (!uri.IsLoopback && !_app.IsInternetReachable) return PictureResult.Failed("the internet is not reachable");
        var reader = _decoder(); // asked on the caller's thread, where the engine's services are set
        var language = Language?.Invoke();
        // The client's own time-out ends with the answer's headers; this one holds for the body too,
        // which a server may send a byte at a time.
        using var whole = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        whole.CancelAfter(Timeout);
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, uri);
            AcceptLanguage(request, language);
            using var response = await _http.Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, whole.Token).ConfigureAwait(false);
            if (response.StatusCode != HttpStatusCode.OK)
                return PictureResult.Failed($"{uri} answered {(int)response.StatusCode} {response.ReasonPhrase}");
            if (response.Content.Headers.ContentLength > MaxBytes)
                return PictureResult.Failed($"{uri} is {response.Content.Headers.ContentLength} bytes, more than {MaxBytes}");
            var body = await ReadCapped(response, whole.Token).ConfigureAwait(false);
            if (body is null) return PictureResult.Failed($"{uri} is more than {MaxBytes} bytes");
            return Decode(uri, body, reader);
        }
        catch (Exception e) when (e is HttpRequestException or IOException or TaskCanceledException or OperationCanceledException && !cancel.IsCancellationRequested)
        {
            return PictureResult.Failed(e is TaskCanceledException or OperationCanceledException
                ? $"{uri} gave no picture within {Timeout.TotalSeconds:0.#} s"
                : $"{uri} could not be fetched: {e.Message}");
        }
    }

    /// <summary>Asks for <paramref name="language"/> (an Accept-Language value) when there is one that is a header's text.</summary>
    internal static void AcceptLanguage(HttpRequestMessage request, string? language)
    {
        if (string.IsNullOrWhiteSpace(language) || language.Any(char.IsControl)) return;
        request.Headers.TryAddWithoutValidation("Accept-Language", language);
    }

    private static async Task<byte[]?> ReadCapped(HttpResponseMessage response, CancellationToken cancel)
    {
        await using var stream = await response.Content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
        using var copy = new MemoryStream();
        var buffer = new byte[81920];
        int n;
        while ((n = await stream.ReadAsync(buffer, cancel).ConfigureAwait(false)) > 0)
        {
            if (copy.Length + n > MaxBytes) return null;
            copy.Write(buffer, 0, n);
        }
        return copy.ToArray();
    }

    /// <summary>Checks and decodes downloaded bytes.</summary>
    internal PictureResult Decode(Uri uri, byte[] body, IPictureDecoder? reader = null)
    {
        PictureFormat format;
        int w, h;
        try { (format, w, h) = PictureHeader.Check(body, MaxSide); }
        catch (InvalidDataException e) { return PictureResult.Failed($"{uri} is {e.Message}"); }
        if (format == PictureFormat.Png)
        {
            var rgba = new byte[w * h * 4];
            try
            {
                new PngFrameDecoder().Decode(body, rgba, w, h);
            }
            catch (InvalidDataException e)
            {
                return PictureResult.Failed($"{uri} is a PNG picture that cannot be shown: {e.Message}");
            }
            _cache?.Store(uri, ".png", body);
            return new PictureResult(Texture.FromPixels(w, h, rgba, Path.GetFileNameWithoutExtension(uri.AbsolutePath)), "");
        }
        if (reader is not null)
        {
            // Read now, on the worker: a JPEG the reader cannot read fails here, and the banner keeps its
            // own picture, instead of a blank one in its place.
            DecodedPicture picture;
            try { picture = reader.Decode(body); }
            catch (Exception e) when (e is InvalidDataException or ArgumentException or OverflowException or IndexOutOfRangeException)
            {
                return PictureResult.Failed($"{uri} is a JPEG picture that cannot be shown: {LogText.OneLine(e.Message)}");
            }
            if (picture.Width != w || picture.Height != h || picture.Rgba.Length != w * h * 4)
                return PictureResult.Failed($"{uri} is a JPEG picture that cannot be shown: its pixels do not match its header");
            _cache?.Store(uri, ".jpg", body);
            return new PictureResult(Texture.FromPixels(w, h, picture.Rgba, Path.GetFileNameWithoutExtension(uri.AbsolutePath)), "");
        }
        var file = _cache?.Store(uri, ".jpg", body);
        if (file is null) return PictureResult.Failed($"{uri} is a JPEG picture and there is no download cache to hold it");
        return new PictureResult(Texture.FromFile(file, w, h), "");
    }

    public void Dispose() => _http.Dispose();
}

/// <summary>
/// The game's own download cache: a folder "downloads" in $XDG_CACHE_HOME/corvellan (or
/// ~/.cache/corvellan). Clearing it empties that folder and nothing else: a link inside it is removed,
/// never followed, and a cache folder that is itself a link is left alone.
/// </summary>
public sealed class DownloadCache
{
    private readonly ILog _log;

    public DownloadCache(string folder, ILog log)
    {
        Folder = Path.GetFullPath(folder);
        _log = log;
    }

    public string Folder { get; }

    /// <summary>$XDG_CACHE_HOME/corvellan/downloads, or ~/.cache/corvellan/downloads; null without either.</summary>
    public static string? DefaultFolder(Func<string, string?> environment) =>
        XdgDirectory.Resolve("XDG_CACHE_HOME", ".cache", environment) is { } cache ? Path.Combine(cache, "corvellan", "downloads") : null;

    /// <summary>Keeps a download under a name made from its address; the file's path, or null when it cannot be written.</summary>
    public string? Store(Uri address, string extension, byte[] body)
    {
        try
        {
            if (IsLink(Folder)) { _log.Warn($"Download cache {Folder} is a link; nothing is kept there."); return null; }
            Directory.CreateDirectory(Folder);
            var name = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(address.AbsoluteUri)))[..16] + extension;
            var path = Path.Combine(Folder, name);
            var temp = path + ".part";
            File.WriteAllBytes(temp, body);
            File.Move(temp, path, overwrite: true);
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warn($"Download cache: could not keep {address}: {e.Message}");
            return null;
        }
    }

    /// <summary>Empties the cache folder. Failures are logged; nothing outside the folder is touched.</summary>
    public void Clear()
    {
        try
        {
            if (!Directory.Exists(Folder) && !IsLink(Folder)) return;
            if (IsLink(Folder))
            {
                _log.Warn($"Download cache {Folder} is a link; it is left alone.");
                return;
            }
            var removed = Empty(Folder);
            if (removed > 0) _log.Info($"Download cache: cleared {removed} entries.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warn($"Download cache: could not clear {Folder}: {e.Message}");
        }
    }

    private static int Empty(string folder)
    {
        var removed = 0;
        foreach (var entry in new DirectoryInfo(folder).EnumerateFileSystemInfos())
        {
            if (entry.LinkTarget is not null || entry is FileInfo)
                entry.Delete(); // a link itself goes (unlink), whatever it points at
            else if (entry is DirectoryInfo d)
            {
                removed += Empty(d.FullName);
                d.Delete();
            }
            removed++;
        }
        return removed;
    }

    private static bool IsLink(string path) => new FileInfo(path).LinkTarget is not null;
}
