/*
 * Decodes one in-memory PNG into native memory through raylib, checks its size against the
 * video's, converts it to RGBA8 where needed, copies it into the caller's buffer and frees the
 * native image.
 */
using Raylib_cs;

namespace Corvellan.Platform.Raylib;

/// <summary>
/// Decodes PNG video frames with raylib's image loader. Needs no window; kept for comparison with the
/// managed <see cref="PngFrameDecoder"/> (bench: video-decode).
/// </summary>
public sealed unsafe class RaylibPngFrameDecoder : IVideoFrameDecoder
{
    /// <summary>
    /// The native loader reads a C string, and ToArray copies only the literal's counted bytes, so
    /// the ending zero is spelled out.
    /// </summary>
    private static readonly byte[] PngType = ".png\0"u8.ToArray();

    public void Decode(ReadOnlySpan<byte> data, byte[] rgba, int width, int height)
    {
        Image image;
        fixed (byte* d = data)
        fixed (byte* t = PngType)
            image = Raylib_cs.Raylib.LoadImageFromMemory((sbyte*)t, d, data.Length);
        try
        {
            if (image.Data == null) throw new InvalidDataException("The frame is not a PNG picture raylib can read.");
            if (image.Width != width || image.Height != height)
                throw new InvalidDataException($"The frame is {image.Width} x {image.Height}, the video {width} x {height}.");
            // The copy below reads four bytes a pixel; an unconverted 2 x 2 RGB image would hold
            // 12 bytes, not 16.
            if (image.Format != PixelFormat.UncompressedR8G8B8A8) Raylib_cs.Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            // Throws if rgba is shorter than width * height * 4; bytes beyond that length keep
            // their old content.
            new ReadOnlySpan<byte>(image.Data, width * height * 4).CopyTo(rgba);
        }
        finally
        {
            // Also reached when the size check or the copy throws, so the native pixels don't
            // leak.
            if (image.Data != null) Raylib_cs.Raylib.UnloadImage(image);
        }
    }
}
