/*
 * Decodes a PNG picture in three stages that share scratch buffers. Decode walks the chunks,
 * checks the header, fills the palette and joins the compressed data in _compressed, then inflates
 * it into _raw. Unfilter restores the real sample values in place, row by row from the top, and
 * Expand converts them to four bytes a pixel in the caller's array. The order matters, because
 * Expand expects unfiltered rows. The buffers grow and are reused by the next frame, so two calls
 * must not run on one instance at the same time.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;

namespace Corvellan.Platform;

/// <summary>Turns one coded video frame into RGBA8 pixels (row 0 at the top).</summary>
public interface IVideoFrameDecoder
{
    /// <summary>Decodes <paramref name="data"/> into <paramref name="rgba"/>, which holds width x height x 4 bytes.</summary>
    /// <exception cref="InvalidDataException">The frame is damaged or of another size.</exception>
    void Decode(ReadOnlySpan<byte> data, byte[] rgba, int width, int height);
}

/// <summary>
/// A PNG decoder in managed code for video frames: 8-bit grey, grey with alpha, RGB, RGBA and palette
/// pictures (with transparency), not interlaced. One instance keeps its scratch buffers; use one per
/// thread.
/// </summary>
public sealed class PngFrameDecoder : IVideoFrameDecoder
{
    /// <summary>
    /// Both buffers may be longer than the current frame needs and hold old bytes past its end, so
    /// the used length is tracked separately.
    /// </summary>
    private byte[] _compressed = Array.Empty<byte>();
    private byte[] _raw = Array.Empty<byte>();
    /// <summary>
    /// 256 entries of R, G, B, A, the same order as the output, so an entry can be copied whole.
    /// </summary>
    private readonly byte[] _palette = new byte[256 * 4];

    public void Decode(ReadOnlySpan<byte> data, byte[] rgba, int width, int height)
    {
        // The shortest accepted input is the 8-byte signature plus a complete header chunk: 4
        // length + 4 type + 13 data + 4 checksum = 25.
        if (data.Length < 8 + 25 || !data[..8].SequenceEqual(stackalloc byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10 }))
            throw new InvalidDataException("The frame is not a PNG picture.");
        int pos = 8;
        int w = 0, h = 0, colourType = -1, paletteSize = 0, compressed = 0;
        bool sawEnd = false;
        // Resets to opaque, because a transparency chunk may cover fewer entries than the palette
        // and the previous frame's alpha values would otherwise remain.
        for (int i = 0; i < 256; i++) _palette[i * 4 + 3] = 255;
        while (pos + 8 <= data.Length)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(data[pos..]);
            var type = data.Slice(pos + 4, 4);
            // 12L makes the sum a long, so a huge length can't wrap around and pass. A length with
            // the top bit set reads as negative and is refused as well.
            if (len < 0 || pos + 12L + len > data.Length) throw new InvalidDataException("The frame's PNG data is cut short.");
            var body = data.Slice(pos + 8, len);
            if (type.SequenceEqual("IHDR"u8))
            {
                if (len < 13) throw new InvalidDataException("The frame's PNG header is too short.");
                w = BinaryPrimitives.ReadInt32BigEndian(body);
                h = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                int depth = body[8];
                colourType = body[9];
                if (depth != 8) throw new InvalidDataException($"The frame has {depth}-bit samples; only 8-bit frames are played.");
                if (body[12] != 0) throw new InvalidDataException("The frame is interlaced; only plain frames are played.");
                if (colourType is not (0 or 2 or 3 or 4 or 6)) throw new InvalidDataException($"The frame has an unknown colour type {colourType}.");
            }
            else if (type.SequenceEqual("PLTE"u8))
            {
                // Three bytes an entry: a 768-byte chunk gives 256 colours. The cap keeps a longer
                // chunk from writing past the table.
                paletteSize = Math.Min(256, len / 3);
                for (int i = 0; i < paletteSize; i++)
                {
                    _palette[i * 4] = body[i * 3];
                    _palette[i * 4 + 1] = body[i * 3 + 1];
                    _palette[i * 4 + 2] = body[i * 3 + 2];
                }
            }
            else if (type.SequenceEqual("tRNS"u8) && colourType == 3)
            {
                for (int i = 0; i < Math.Min(len, 256); i++) _palette[i * 4 + 3] = body[i];
            }
            else if (type.SequenceEqual("IDAT"u8))
            {
                // The compressed stream may be split over several chunks at any byte, so the
                // pieces are joined before inflating. Resizing keeps what is already gathered, and
                // at least doubling the buffer avoids a copy for each small piece.
                if (_compressed.Length < compressed + len) Array.Resize(ref _compressed, Math.Max(compressed + len, _compressed.Length * 2));
                body.CopyTo(_compressed.AsSpan(compressed));
                compressed += len;
            }
            else if (type.SequenceEqual("IEND"u8)) { sawEnd = true; break; }
            // 12 covers the length, type and checksum fields around the data.
            pos += 12 + len;
        }
        if (colourType < 0) throw new InvalidDataException("The frame has no PNG header.");
        if (!sawEnd || compressed == 0) throw new InvalidDataException("The frame's PNG data is cut short.");
        // The buffer sizes below come from the caller's width and height, so the picture must
        // match them before any pixels are written.
        if (w != width || h != height) throw new InvalidDataException($"The frame is {w} x {h}, the video {width} x {height}.");
        if (colourType == 3 && paletteSize == 0) throw new InvalidDataException("The frame has no palette.");
        if (rgba.Length < width * height * 4) throw new ArgumentException("The pixel buffer is too small.", nameof(rgba));

        // Bytes per pixel in the file: 1 for grey or a palette index, 3 for RGB, 2 for grey with
        // alpha, 4 for RGBA.
        int bpp = colourType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        int stride = width * bpp;
        // Each row is preceded by one filter byte. For 640 x 360 RGB the stride is 1920 and the
        // total 1921 x 360 = 691,560.
        int rawSize = (stride + 1) * height;
        if (_raw.Length < rawSize) _raw = new byte[rawSize];
        try
        {
            using var z = new ZLibStream(new MemoryStream(_compressed, 0, compressed, writable: false), CompressionMode.Decompress);
            z.ReadExactly(_raw, 0, rawSize);
        }
        catch (Exception e) when (e is InvalidDataException or EndOfStreamException or IOException)
        {
            throw new InvalidDataException("The frame's compressed pixels are damaged.", e);
        }

        Unfilter(_raw, stride, height, bpp);
        Expand(_raw, rgba, width, height, stride, colourType);
    }

    /// <summary>
    /// Each byte was stored as the difference from a prediction, and the prediction is added back
    /// modulo 256. With filter 1 and one byte a pixel, 10, 5, 250 becomes 10, 15, 9. Rows must be
    /// done from the top down, as they refer to the restored row above.
    /// </summary>
    private static void Unfilter(byte[] raw, int stride, int height, int bpp)
    {
        // Empty stands for the row of zeros that the format assumes above the first one.
        var prior = Span<byte>.Empty;
        for (int y = 0; y < height; y++)
        {
            int start = y * (stride + 1);
            byte filter = raw[start];
            var row = raw.AsSpan(start + 1, stride);
            switch (filter)
            {
                case 0: break;
                case 1:
                    // Starts at the second pixel, since the first has no left neighbour and is
                    // already right.
                    for (int i = bpp; i < row.Length; i++) row[i] += row[i - bpp];
                    break;
                case 2:
                    if (!prior.IsEmpty) AddUp(row, prior);
                    break;
                case 3:
                    if (prior.IsEmpty)
                        for (int i = bpp; i < row.Length; i++) row[i] += (byte)(row[i - bpp] >> 1);
                    else
                    {
                        for (int i = 0; i < bpp; i++) row[i] += (byte)(prior[i] >> 1);
                        // The sum is an int, so it doesn't wrap before it is halved: 200 and 100
                        // average to 150.
                        for (int i = bpp; i < row.Length; i++) row[i] += (byte)((row[i - bpp] + prior[i]) >> 1);
                    }
                    break;
                case 4:
                    // With zeros above, the prediction below always comes out as the left
                    // neighbour, so the first row needs just that.
                    if (prior.IsEmpty)
                        for (int i = bpp; i < row.Length; i++) row[i] += row[i - bpp];
                    else
                    {
                        // The first pixel has zeros to its left, which makes the byte above the
                        // prediction.
                        for (int i = 0; i < bpp; i++) row[i] += prior[i];
                        for (int i = bpp; i < row.Length; i++)
                        {
                            int a = row[i - bpp], b = prior[i], c = prior[i - bpp];
                            // Takes whichever of left, above and above-left is nearest to a + b -
                            // c, with ties settled in that order. For a = 100, b = 120, c = 110, p
                            // is 110 and the distances are 10, 10 and 0, so c is added.
                            int p = a + b - c;
                            int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
                            row[i] += (byte)(pa <= pb && pa <= pc ? a : pb <= pc ? b : c);
                        }
                    }
                    break;
                default:
                    throw new InvalidDataException($"The frame has an unknown row filter {filter}.");
            }
            prior = row;
        }
    }

    /// <summary>
    /// Adds the row above. A byte here doesn't depend on its neighbours in the same row, so whole
    /// vectors can be added at once. With 32-byte vectors a 100-byte row takes 3 steps, and the
    /// last loop does the remaining 4 bytes, or the whole row without hardware support.
    /// </summary>
    private static void AddUp(Span<byte> row, ReadOnlySpan<byte> prior)
    {
        int i = 0;
        if (Vector.IsHardwareAccelerated)
        {
            int n = Vector<byte>.Count;
            for (; i + n <= row.Length; i += n)
                (new Vector<byte>(row[i..]) + new Vector<byte>(prior[i..])).CopyTo(row[i..]);
        }
        for (; i < row.Length; i++) row[i] += prior[i];
    }

    private void Expand(byte[] raw, byte[] rgba, int width, int height, int stride, int colourType)
    {
        for (int y = 0; y < height; y++)
        {
            // Skips the filter byte in front of the row.
            var src = raw.AsSpan(y * (stride + 1) + 1, stride);
            var dst = rgba.AsSpan(y * width * 4, width * 4);
            // Decode has already refused other colour types, so no default case is needed.
            switch (colourType)
            {
                case 6: src.CopyTo(dst); break;
                case 2:
                    for (int x = 0, s = 0, d = 0; x < width; x++, s += 3, d += 4)
                    {
                        dst[d] = src[s]; dst[d + 1] = src[s + 1]; dst[d + 2] = src[s + 2]; dst[d + 3] = 255;
                    }
                    break;
                case 3:
                {
                    // Palette and output are both viewed as 32-bit values, so a pixel is one copy
                    // and the machine's byte order makes no difference. A byte index can't go past
                    // the 256 entries.
                    var pal = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(_palette.AsSpan());
                    var out32 = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(dst);
                    for (int x = 0; x < width; x++) out32[x] = pal[src[x]];
                    break;
                }
                case 0:
                    for (int x = 0, d = 0; x < width; x++, d += 4)
                    {
                        dst[d] = dst[d + 1] = dst[d + 2] = src[x]; dst[d + 3] = 255;
                    }
                    break;
                case 4:
                    // Two source bytes a pixel: the grey value goes to all three colours, the
                    // second byte to alpha.
                    for (int x = 0, s = 0, d = 0; x < width; x++, s += 2, d += 4)
                    {
                        dst[d] = dst[d + 1] = dst[d + 2] = src[s]; dst[d + 3] = src[s + 1];
                    }
                    break;
            }
        }
    }
}
