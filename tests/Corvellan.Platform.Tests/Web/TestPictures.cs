namespace Corvellan.Platform.Tests.Web;

/// <summary>Small pictures made in code: an RGB PNG of one colour (the video tests' maker), and the head of a JPEG.</summary>
public static class TestPictures
{
    public static byte[] Png(int width, int height, byte r, byte g, byte b) => Corvellan.Tests.Fixtures.TestVideo.Png(width, height, (r, g, b));

    /// <summary>
    /// A JPEG's start: SOI, an APP0 segment, a baseline frame header of the given size and the header of
    /// its scan, then (with <paramref name="withScan"/> false: in place of the scan) the end marker.
    /// </summary>
    public static byte[] JpegHead(int width, int height, bool withScan = true)
    {
        var b = new List<byte> { 0xFF, 0xD8, 0xFF, 0xE0, 0x00, 0x10 };
        b.AddRange("JFIF\0"u8.ToArray());
        b.AddRange(new byte[] { 1, 1, 0, 0, 1, 0, 1, 0, 0 });
        b.AddRange(new byte[] { 0xFF, 0xC0, 0x00, 0x11, 8, (byte)(height >> 8), (byte)height, (byte)(width >> 8), (byte)width, 3,
            1, 0x22, 0, 2, 0x11, 1, 3, 0x11, 1 });
        if (withScan) b.AddRange(new byte[] { 0xFF, 0xDA, 0x00, 0x0C, 3, 1, 0x00, 2, 0x11, 3, 0x11, 0, 0x3F, 0 });
        b.AddRange(new byte[] { 0xFF, 0xD9 });
        return b.ToArray();
    }
}
