using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Corvellan.Tests.Fixtures;

/// <summary>Small PNG pictures made in code, and the advert pictures and videos the loopback ad server serves.</summary>
public static class TestPictures
{
    public static readonly (byte R, byte G, byte B) Gold = (0xE8, 0xB6, 0x4C);
    public static readonly (byte R, byte G, byte B) Lacquer = (0x8E, 0x1B, 0x1B);
    public static readonly (byte R, byte G, byte B) Ivory = (0xF7, 0xF1, 0xE3);
    public static readonly (byte R, byte G, byte B) Teal = (0x1F, 0x8A, 0x8A);

    /// <summary>An RGB PNG whose pixel (x, y) (row 0 at the top) is <paramref name="pixel"/>'s colour.</summary>
    public static byte[] Png(int width, int height, Func<int, int, (byte R, byte G, byte B)> pixel)
    {
        var raw = new byte[(width * 3 + 1) * height];
        for (var y = 0; y < height; y++)
        {
            var row = y * (width * 3 + 1);
            for (var x = 0; x < width; x++)
            {
                var (r, g, b) = pixel(x, y);
                raw[row + 1 + x * 3] = r;
                raw[row + 2 + x * 3] = g;
                raw[row + 3 + x * 3] = b;
            }
        }
        var z = new MemoryStream();
        using (var zs = new ZLibStream(z, CompressionLevel.Fastest, leaveOpen: true)) zs.Write(raw);
        var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10]);
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        ihdr[8] = 8;
        ihdr[9] = 2;
        Chunk(png, "IHDR", ihdr);
        Chunk(png, "IDAT", z.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>
    /// The interstitial of the tests: a portrait picture (9 : 16) in gold with a lacquer band across its
    /// middle third and an ivory square in the band, easy to find on a screenshot.
    /// </summary>
    public static byte[] Interstitial(int width = 270, int height = 480) => Png(width, height, (x, y) =>
    {
        var inBand = y >= height / 3 && y < height * 2 / 3;
        var inSquare = inBand && Math.Abs(x - width / 2) < width / 6 && Math.Abs(y - height / 2) < width / 6;
        return inSquare ? Ivory : inBand ? Lacquer : Gold;
    });

    /// <summary>The rewarded video of the tests: 15 frames a second of teal, then ivory in its last second, with a silent sound track.</summary>
    public static byte[] RewardedVideo(double seconds = 3, int width = 90, int height = 160)
    {
        const int fps = 15;
        var frames = new (byte, byte, byte)[(int)Math.Round(seconds * fps)];
        for (var i = 0; i < frames.Length; i++) frames[i] = i >= frames.Length - fps ? Ivory : Teal;
        return TestVideo.Make(width, height, fps, frames, soundSeconds: seconds);
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        var head = Encoding.ASCII.GetBytes(type);
        s.Write(head);
        s.Write(data);
        var crc = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crc, Crc32(head, data));
        s.Write(crc);
    }

    private static uint Crc32(byte[] a, byte[] b)
    {
        var c = 0xFFFFFFFFu;
        foreach (var part in new[] { a, b })
            foreach (var x in part)
            {
                c ^= x;
                for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }
        return ~c;
    }
}
