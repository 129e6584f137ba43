using System.Buffers.Binary;

namespace Corvellan.Platform;

/// <summary>A decoded picture: RGBA8 pixels, row 0 at the top.</summary>
public sealed record DecodedPicture(int Width, int Height, byte[] Rgba);

/// <summary>
/// Turns a downloaded PNG or JPEG picture into pixels. The window's backend registers one that reads
/// both as an engine service; without it <see cref="ManagedPictureDecoder"/> reads PNG.
/// Safe to call from a worker thread.
/// </summary>
public interface IPictureDecoder
{
    /// <exception cref="InvalidDataException">The picture is damaged or of a format this decoder cannot read.</exception>
    DecodedPicture Decode(ReadOnlySpan<byte> data);
}

/// <summary>The picture formats an advert may come in.</summary>
public enum PictureFormat
{
    Unknown,
    Png,
    Jpeg,
}

/// <summary>What a picture's first bytes say of it, without decoding it.</summary>
public static class PictureHeader
{
    private static ReadOnlySpan<byte> PngSignature => [0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10];

    /// <summary>The format by the file's signature.</summary>
    public static PictureFormat Sniff(ReadOnlySpan<byte> data)
    {
        if (data.Length >= 8 && data[..8].SequenceEqual(PngSignature)) return PictureFormat.Png;
        if (data.Length >= 3 && data[0] == 0xFF && data[1] == 0xD8 && data[2] == 0xFF) return PictureFormat.Jpeg;
        return PictureFormat.Unknown;
    }

    /// <summary>
    /// The width and height the picture declares (PNG: its header chunk; JPEG: its frame header), so that a
    /// picture too large to hold is refused before it is decoded.
    /// </summary>
    /// <exception cref="InvalidDataException">No size can be read.</exception>
    public static (int Width, int Height) ReadSize(ReadOnlySpan<byte> data)
    {
        switch (Sniff(data))
        {
            case PictureFormat.Png:
                if (data.Length < 24 || !data.Slice(12, 4).SequenceEqual("IHDR"u8))
                    throw new InvalidDataException("the PNG picture has no header");
                return (BinaryPrimitives.ReadInt32BigEndian(data[16..]), BinaryPrimitives.ReadInt32BigEndian(data[20..]));
            case PictureFormat.Jpeg:
                return JpegSize(data);
            default:
                throw new InvalidDataException("the body is neither a PNG nor a JPEG picture");
        }
    }

    private static (int, int) JpegSize(ReadOnlySpan<byte> data)
    {
        var pos = 2;
        while (pos + 4 <= data.Length)
        {
            if (data[pos] != 0xFF) throw new InvalidDataException("the JPEG picture is damaged");
            var marker = data[pos + 1];
            if (marker == 0xFF) { pos++; continue; }                       // fill byte
            if (marker is 0x01 or (>= 0xD0 and <= 0xD7)) { pos += 2; continue; } // markers with no length
            if (marker == 0xD9 || marker == 0xDA) break;                    // end, or the data before any frame header
            int length = BinaryPrimitives.ReadUInt16BigEndian(data[(pos + 2)..]);
            if (length < 2) throw new InvalidDataException("the JPEG picture is damaged");
            var isFrame = marker is >= 0xC0 and <= 0xCF && marker is not (0xC4 or 0xC8 or 0xCC);
            if (isFrame)
            {
                if (pos + 9 > data.Length || length < 7) throw new InvalidDataException("the JPEG picture is cut short");
                return (BinaryPrimitives.ReadUInt16BigEndian(data[(pos + 7)..]), BinaryPrimitives.ReadUInt16BigEndian(data[(pos + 5)..]));
            }
            pos += 2 + length;
        }
        throw new InvalidDataException("the JPEG picture has no frame header");
    }
}

/// <summary>Reads PNG pictures in managed code (8-bit, not interlaced: what <see cref="PngFrameDecoder"/> reads).</summary>
public sealed class ManagedPictureDecoder : IPictureDecoder
{
    public DecodedPicture Decode(ReadOnlySpan<byte> data)
    {
        var format = PictureHeader.Sniff(data);
        if (format == PictureFormat.Jpeg) throw new InvalidDataException("JPEG pictures are read only with the window's decoder");
        var (w, h) = PictureHeader.ReadSize(data);
        if (w <= 0 || h <= 0) throw new InvalidDataException($"the picture declares a size of {w} x {h}");
        var rgba = new byte[checked(w * h * 4)];
        new PngFrameDecoder().Decode(data, rgba, w, h);
        return new DecodedPicture(w, h, rgba);
    }
}
