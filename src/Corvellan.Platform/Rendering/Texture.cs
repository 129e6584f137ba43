using System.Buffers.Binary;

namespace Corvellan.Platform;

/// <summary>
/// A picture the game draws: a file of the game's assets (PNG) or pixels made in code. The backend
/// loads it on first use; its size is known without the backend (read from the PNG header).
/// </summary>
public sealed class Texture
{
    private byte[]? _pixels;
    private Func<byte[]>? _makePixels;

    private Texture(string? path, int width, int height, byte[]? rgba)
    {
        Path = path;
        Width = width;
        Height = height;
        _pixels = rgba;
    }

    /// <summary>Full path of the file, or null for pixels made in code.</summary>
    public string? Path { get; }
    public int Width { get; }
    public int Height { get; }
    /// <summary>
    /// RGBA8 pixels for a texture made in code (row 0 at the top). A texture made by
    /// <see cref="FromPixelsWhenAsked"/> makes them here, the first time they are asked for.
    /// </summary>
    public byte[]? Pixels
    {
        get
        {
            // Read before the pixels: a maker's end is published after them (see MakePixels).
            if (Volatile.Read(ref _makePixels) is not null) MakePixels();
            return _pixels;
        }
    }

    /// <summary>False while a texture made by <see cref="FromPixelsWhenAsked"/> has not yet made its pixels.</summary>
    public bool HoldsPixels => Volatile.Read(ref _makePixels) is null;
    /// <summary>Bumped when <see cref="Pixels"/> change, so the backend uploads again.</summary>
    public int Version { get; private set; }
    /// <summary>A name for logs and tests.</summary>
    public string Name { get; init; } = "";

    /// <summary>
    /// For a picture the 3D pass draws: the largest screen (logical size in pixels) on which, as far as has
    /// been measured, no frame samples its full-size level, every pixel coming from its smaller mipmaps.
    /// On a screen no larger in either side the backend may keep the picture without that level (and
    /// without one more for each halving of the screen below it): the same pixels for a quarter of the
    /// memory. Null (the default): every level is kept. Set it from a measurement, not a guess: the round
    /// bench's level comparison shows it, and a picture seen closer than measured comes out blurred.
    /// </summary>
    public (int Width, int Height)? FullSizeUnseenUpTo { get; set; }

    /// <summary>The backend's handle, set by the backend.</summary>
    public object? Native { get; set; }

    /// <summary>A texture from an image file; width and height from its PNG header (0 when unknown).</summary>
    public static Texture FromFile(string path)
    {
        var (w, h) = ReadPngSize(path);
        return new Texture(path, w, h, null) { Name = System.IO.Path.GetFileNameWithoutExtension(path) };
    }

    /// <summary>A texture from an image file (PNG or JPEG) whose size the caller has read already.</summary>
    public static Texture FromFile(string path, int width, int height) =>
        new(path, width, height, null) { Name = System.IO.Path.GetFileNameWithoutExtension(path) };

    /// <summary>A texture from RGBA8 pixels, row 0 at the top.</summary>
    public static Texture FromPixels(int width, int height, byte[] rgba, string name = "")
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException("Pixel buffer does not match the size.");
        return new Texture(null, width, height, rgba) { Name = name };
    }

    /// <summary>
    /// A texture from RGBA8 pixels that <paramref name="make"/> gives the first time they are asked for
    /// (the backend asks when it first draws the texture): a picture that may wait long before it shows,
    /// or never show, holds no pixels until then.
    /// </summary>
    public static Texture FromPixelsWhenAsked(int width, int height, Func<byte[]> make, string name = "") =>
        new(null, width, height, null) { Name = name, _makePixels = make };

    private void MakePixels()
    {
        if (_makePixels is not { } make) return;
        lock (make)
        {
            if (_makePixels is null) return;
            var rgba = make();
            if (rgba.Length != Width * Height * 4) throw new InvalidOperationException($"Texture {Name}: the pixels made do not match its size.");
            _pixels = rgba;
            // Another thread that sees no maker must see the pixels: they are written first.
            Volatile.Write(ref _makePixels, null);
        }
    }

    /// <summary>A one-colour texture.</summary>
    public static Texture Solid(Color c, int width = 4, int height = 4, string name = "")
    {
        var px = new byte[width * height * 4];
        for (var i = 0; i < px.Length; i += 4)
        {
            px[i] = (byte)(c.R * 255); px[i + 1] = (byte)(c.G * 255); px[i + 2] = (byte)(c.B * 255); px[i + 3] = (byte)(c.A * 255);
        }
        return FromPixels(width, height, px, name);
    }

    public void MarkChanged() => Version++;

    /// <summary>
    /// Lets the backend free its copy of the picture while the texture stays in the scene: the next draw
    /// loads it again, the same as before. For a picture that is off the screen for long stretches.
    /// </summary>
    public void ReleaseUpload()
    {
        if (Native is not IReleasableNative native) return;
        Native = null;
        native.Release();
    }

    private static (int, int) ReadPngSize(string path)
    {
        try
        {
            Span<byte> head = stackalloc byte[24];
            using var f = File.OpenRead(path);
            if (f.Read(head) < 24) return (0, 0);
            if (head[0] != 0x89 || head[1] != (byte)'P' || head[2] != (byte)'N' || head[3] != (byte)'G') return (0, 0);
            return (BinaryPrimitives.ReadInt32BigEndian(head[16..20]), BinaryPrimitives.ReadInt32BigEndian(head[20..24]));
        }
        catch (IOException) { return (0, 0); }
        catch (UnauthorizedAccessException) { return (0, 0); }
    }

    public override string ToString() => Name;
}

/// <summary>A backend's copy of a platform object that it can be asked to free before the object is gone (safe on any thread).</summary>
public interface IReleasableNative
{
    void Release();
}

/// <summary>A font file of the game's assets (TTF or OTF), drawn at any size.</summary>
public sealed class Font
{
    public Font(string path, bool bold = false)
    {
        Path = path;
        Bold = bold;
    }

    public string Path { get; }
    public bool Bold { get; }
    public object? Native { get; set; }
    public override string ToString() => System.IO.Path.GetFileName(Path);
}
