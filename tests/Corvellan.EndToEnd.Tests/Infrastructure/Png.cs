/*
 * Decodes a PNG screenshot wholly in memory so that tests can sample its pixels. Load gathers the
 * header and the compressed data from the chunks, inflates the data, undoes each row's filter and
 * drops any alpha, then gives the packed RGB bytes to the private constructor. The object does not
 * change after that, and Mean reads its pixels through At.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Corvellan.EndToEnd.Tests.Infrastructure;

/// <summary>An 8-bit RGB or RGBA PNG read into pixels, row 0 at the top; enough for screenshots.</summary>
public sealed class Png
{
    private readonly byte[] _rgb; // 3 bytes a pixel

    private Png(int w, int h, byte[] rgb) { Width = w; Height = h; _rgb = rgb; }

    public int Width { get; }
    public int Height { get; }

    /// <summary>The pixel at x, y from the top-left.</summary>
    public (int R, int G, int B) At(int x, int y)
    {
        // Coordinates outside the picture move to the nearest edge pixel, so a Mean at the border
        // counts edge pixels more than once instead of failing.
        x = Math.Clamp(x, 0, Width - 1);
        y = Math.Clamp(y, 0, Height - 1);
        var i = (y * Width + x) * 3;
        return (_rgb[i], _rgb[i + 1], _rgb[i + 2]);
    }

    /// <summary>The mean colour of the square of side 2r + 1 around x, y (from the top-left).</summary>
    public (int R, int G, int B) Mean(int x, int y, int r = 2)
    {
        int sr = 0, sg = 0, sb = 0, n = 0;
        for (var dy = -r; dy <= r; dy++)
            for (var dx = -r; dx <= r; dx++)
            {
                var (pr, pg, pb) = At(x + dx, y + dy);
                sr += pr; sg += pg; sb += pb; n++;
            }
        return (sr / n, sg / n, sb / n);
    }

    public static Png Load(string path)
    {
        var data = File.ReadAllBytes(path);
        if (data.Length < 8 || data[1] != 'P' || data[2] != 'N' || data[3] != 'G') throw new InvalidDataException($"{path} is not a PNG.");
        int w = 0, h = 0, colourType = 0;
        // A PNG may split its compressed data over several IDAT chunks that form one zlib stream,
        // so they are joined before inflating.
        using var idat = new MemoryStream();
        // Chunks start after the 8-byte signature. Each has a length, a type, the body and a
        // checksum, 12 bytes besides the body: a 13-byte IHDR at 8 puts the next chunk at 33.
        for (var pos = 8; pos + 8 <= data.Length;)
        {
            var len = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(pos));
            var type = System.Text.Encoding.ASCII.GetString(data, pos + 4, 4);
            var body = data.AsSpan(pos + 8, len);
            if (type == "IHDR")
            {
                w = BinaryPrimitives.ReadInt32BigEndian(body);
                h = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                if (body[8] != 8 || body[12] != 0) throw new InvalidDataException("Only 8-bit, non-interlaced PNGs.");
                colourType = body[9];
                if (colourType is not (2 or 6)) throw new InvalidDataException("Only RGB or RGBA PNGs.");
            }
            else if (type == "IDAT") idat.Write(body);
            else if (type == "IEND") break;
            pos += 12 + len;
        }
        var bpp = colourType == 6 ? 4 : 3;
        var stride = w * bpp;
        // Each row is preceded by one filter byte, hence stride + 1.
        var raw = new byte[h * (stride + 1)];
        idat.Position = 0;
        using (var z = new ZLibStream(idat, CompressionMode.Decompress)) z.ReadExactly(raw);
        // The two row buffers swap after each row, so prev holds the decoded row above; it starts
        // as zeros, as row 0 needs.
        var cur = new byte[stride];
        var prev = new byte[stride];
        var rgb = new byte[w * h * 3];
        for (var y = 0; y < h; y++)
        {
            var filter = raw[y * (stride + 1)];
            Array.Copy(raw, y * (stride + 1) + 1, cur, 0, stride);
            for (var i = 0; i < stride; i++)
            {
                // a is the byte one pixel to the left, already decoded, b the one above and c the
                // one above left; outside the picture they count as 0.
                int a = i >= bpp ? cur[i - bpp] : 0, b = prev[i], c = i >= bpp ? prev[i - bpp] : 0;
                cur[i] = filter switch
                {
                    0 => cur[i],
                    1 => (byte)(cur[i] + a),
                    2 => (byte)(cur[i] + b),
                    3 => (byte)(cur[i] + (a + b) / 2),
                    4 => (byte)(cur[i] + Paeth(a, b, c)),
                    _ => throw new InvalidDataException($"Unknown PNG filter {filter}."),
                };
            }
            for (var x = 0; x < w; x++)
            {
                rgb[(y * w + x) * 3] = cur[x * bpp];
                rgb[(y * w + x) * 3 + 1] = cur[x * bpp + 1];
                rgb[(y * w + x) * 3 + 2] = cur[x * bpp + 2];
            }
            (prev, cur) = (cur, prev);
        }
        return new Png(w, h, rgb);
    }

    private static int Paeth(int a, int b, int c)
    {
        // Picks the neighbour nearest to a + b - c, ties going to a, then b. With a = 10, b = 20,
        // c = 15 the estimate is 15, so c wins.
        var p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
