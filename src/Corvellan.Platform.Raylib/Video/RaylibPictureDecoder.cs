using Raylib_cs;

namespace Corvellan.Platform.Raylib;

/// <summary>
/// Reads PNG and JPEG pictures (an advert's) with raylib's image loader, into RGBA8. Needs no window, and
/// may run on a worker thread. The caller checks the size the picture declares before asking.
/// </summary>
public sealed unsafe class RaylibPictureDecoder : IPictureDecoder
{
    private static readonly byte[] PngType = ".png\0"u8.ToArray();
    private static readonly byte[] JpegType = ".jpg\0"u8.ToArray();

    public DecodedPicture Decode(ReadOnlySpan<byte> data)
    {
        var type = PictureHeader.Sniff(data) switch
        {
            PictureFormat.Png => PngType,
            PictureFormat.Jpeg => JpegType,
            _ => throw new InvalidDataException("the body is neither a PNG nor a JPEG picture"),
        };
        Image image;
        fixed (byte* d = data)
        fixed (byte* t = type)
            image = Raylib_cs.Raylib.LoadImageFromMemory((sbyte*)t, d, data.Length);
        try
        {
            if (image.Data == null || image.Width <= 0 || image.Height <= 0) throw new InvalidDataException("the picture cannot be decoded");
            if (image.Format != PixelFormat.UncompressedR8G8B8A8) Raylib_cs.Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var rgba = new byte[image.Width * image.Height * 4];
            new ReadOnlySpan<byte>(image.Data, rgba.Length).CopyTo(rgba);
            return new DecodedPicture(image.Width, image.Height, rgba);
        }
        finally
        {
            if (image.Data != null) Raylib_cs.Raylib.UnloadImage(image);
        }
    }
}
