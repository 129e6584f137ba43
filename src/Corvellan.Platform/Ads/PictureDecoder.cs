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

/// <summary>
/// What a picture's first bytes say of it, without decoding it: its format and the size it declares.
/// Every downloaded picture (the welcome banner's, an advert's) is checked here before anything decodes it.
/// </summary>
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
    /// The format and the size a picture declares (PNG: its header chunk; JPEG: its first frame header),
    /// checked to be a PNG or a JPEG of 1 to <paramref name="maxSide"/> pixels a side, so that a picture
    /// too large to hold is refused before it is decoded.
    /// </summary>
    /// <exception cref="InvalidDataException">
    /// The picture is not one that can be shown; the message completes "the download is ...", e.g. "a
    /// damaged PNG picture (no header)" or "a picture of 4 x 100000 pixels, larger than 4096 a side".
    /// </exception>
    public static (PictureFormat Format, int Width, int Height) Check(ReadOnlySpan<byte> data, int maxSide)
    {
        var format = Sniff(data);
        var (w, h) = ReadSize(data, format);
        if (w <= 0 || h <= 0) throw new InvalidDataException($"a picture that claims a size of {w} x {h}");
        if (w > maxSide || h > maxSide) throw new InvalidDataException($"a picture of {w} x {h} pixels, larger than {maxSide} a side");
        return (format, w, h);
    }

    /// <summary>The width and height the picture declares, unchecked.</summary>
    /// <exception cref="InvalidDataException">No size can be read; the message as for <see cref="Check"/>.</exception>
    public static (int Width, int Height) ReadSize(ReadOnlySpan<byte> data) => ReadSize(data, Sniff(data));

    private static (int, int) ReadSize(ReadOnlySpan<byte> data, PictureFormat format)
    {
        switch (format)
        {
            case PictureFormat.Png:
                if (data.Length < 24 || !data.Slice(12, 4).SequenceEqual("IHDR"u8))
                    throw new InvalidDataException("a damaged PNG picture (no header)");
                return (BinaryPrimitives.ReadInt32BigEndian(data[16..]), BinaryPrimitives.ReadInt32BigEndian(data[20..]));
            case PictureFormat.Jpeg:
                return JpegSize(data);
            default:
                var head = Convert.ToHexString(data[..Math.Min(8, data.Length)]);
                throw new InvalidDataException($"not a PNG or JPEG picture (it starts with {(head.Length == 0 ? "nothing" : head)})");
        }
    }

    /// <summary>
    /// Width and height from a JPEG's first frame header (SOF0 to SOF15 but DHT, JPG and DAC), which must be
    /// followed by the start of its picture data: a file that ends before it has no pixels at all, and
    /// the decoder would show whatever its memory held.
    /// </summary>
    private static (int, int) JpegSize(ReadOnlySpan<byte> data)
    {
        (int, int)? size = null;
        var pos = 2;
        while (pos + 4 <= data.Length)
        {
            if (data[pos] != 0xFF) throw new InvalidDataException("a damaged JPEG picture (a segment does not start with a marker)");
            var marker = data[pos + 1];
            if (marker == 0xFF) { pos++; continue; }                               // fill byte
            if (marker is 0xD8 or 0x01 or (>= 0xD0 and <= 0xD7)) { pos += 2; continue; } // markers with no length
            if (marker is 0xD9 or 0xDA) break;                                      // the end, or the start of the picture data
            int length = BinaryPrimitives.ReadUInt16BigEndian(data[(pos + 2)..]);
            if (length < 2) throw new InvalidDataException("a damaged JPEG picture (a segment of no length)");
            if (pos + 2 + length > data.Length) throw new InvalidDataException("a JPEG picture cut short");
            if (size is null && marker is >= 0xC0 and <= 0xCF and not (0xC4 or 0xC8 or 0xCC))
            {
                if (length < 7) throw new InvalidDataException("a damaged JPEG picture (a frame header too short)");
                size = (BinaryPrimitives.ReadUInt16BigEndian(data[(pos + 7)..]), BinaryPrimitives.ReadUInt16BigEndian(data[(pos + 5)..]));
            }
            pos += 2 + length;
        }
        if (size is null) throw new InvalidDataException("a damaged JPEG picture (no frame header)");
        if (pos + 4 > data.Length || data[pos + 1] != 0xDA) throw new InvalidDataException("a damaged JPEG picture (no picture data after its frame header)");
        return size.Value;
    }
}

/// <summary>Reads PNG pictures in managed code (8-bit, not interlaced: what <see cref="PngFrameDecoder"/> reads).</summary>
public sealed class ManagedPictureDecoder : IPictureDecoder
{
    public DecodedPicture Decode(ReadOnlySpan<byte> data)
    {
        var format = PictureHeader.Sniff(data);
        if (format == PictureFormat.Jpeg) throw new InvalidDataException("JPEG pictures are read only with the window's decoder");
        var (_, w, h) = PictureHeader.Check(data, int.MaxValue);
        var rgba = new byte[checked(w * h * 4)];
        new PngFrameDecoder().Decode(data, rgba, w, h);
        return new DecodedPicture(w, h, rgba);
    }
}
