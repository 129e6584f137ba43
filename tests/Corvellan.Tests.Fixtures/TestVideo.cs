/*
 * Builds a playable test AVI in memory, with a PNG for each frame and optional silent sound. Make
 * works from the inside out, because a RIFF chunk states its size before its data: frame and sound
 * chunks first, then the stream headers, then the RIFF wrapper around both. Chunk and List write
 * the little-endian AVI structure, while PngChunk writes the big-endian PNG one, so they are not
 * interchangeable. Nothing is shared between calls; each works on its own streams.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Corvellan.Tests.Fixtures;

/// <summary>Writes small AVI files (PNG frames, PCM sound) the way a video encoder lays them out.</summary>
public static class TestVideo
{
    /// <summary>A video of solid-colour frames, <paramref name="fps"/> a second, with optional 8 kHz mono sound.</summary>
    public static byte[] Make(int width, int height, int fps, (byte R, byte G, byte B)[] frames, double soundSeconds = 0,
        Func<int, byte[]?>? frameOverride = null, string codec = "MPNG")
    {
        // fps must be at least 1, since it divides here and in the frame duration below.
        var movi = new MemoryStream();
        int sampleRate = 8000;
        int samplesPerFrame = sampleRate / fps;
        int soundSamples = (int)(soundSeconds * sampleRate);
        for (int i = 0; i < frames.Length; i++)
        {
            // A null from frameOverride falls back to the generated PNG; an empty array is kept
            // and gives a zero-length chunk.
            Chunk(movi, "00dc", frameOverride?.Invoke(i) ?? Png(width, height, frames[i]));
            // Sound is interleaved with its frame until it runs out. At 10 fps a frame holds 800
            // samples, so 0.25 s (2000 samples) gives 800, 800, 400, then no chunk.
            int n = Math.Clamp(soundSamples - i * samplesPerFrame, 0, samplesPerFrame);
            if (n > 0) Chunk(movi, "01wb", new byte[n * 2]);
        }
        var hdrl = new MemoryStream();
        var avih = new byte[56];
        BinaryPrimitives.WriteInt32LittleEndian(avih, 1_000_000 / fps);
        BinaryPrimitives.WriteInt32LittleEndian(avih.AsSpan(16), frames.Length);
        Chunk(hdrl, "avih", avih);
        // The video list must precede the sound list: the 00 and 01 in the chunk ids above are
        // stream positions.
        var vstrl = new MemoryStream();
        Chunk(vstrl, "strh", StreamHeader("vids", codec, 1, (uint)fps, frames.Length));
        var bih = new byte[40];
        BinaryPrimitives.WriteInt32LittleEndian(bih, 40);
        BinaryPrimitives.WriteInt32LittleEndian(bih.AsSpan(4), width);
        BinaryPrimitives.WriteInt32LittleEndian(bih.AsSpan(8), height);
        Encoding.ASCII.GetBytes(codec).CopyTo(bih, 16);
        Chunk(vstrl, "strf", bih);
        List(hdrl, "strl", vstrl.ToArray());
        if (soundSamples > 0)
        {
            var astrl = new MemoryStream();
            Chunk(astrl, "strh", StreamHeader("auds", "\0\0\0\0", 1, (uint)sampleRate, soundSamples));
            // PCM format: one channel of 16 bits, so 2 bytes a sample and 16000 bytes a second.
            var wf = new byte[16];
            BinaryPrimitives.WriteUInt16LittleEndian(wf, 1);
            BinaryPrimitives.WriteUInt16LittleEndian(wf.AsSpan(2), 1);
            BinaryPrimitives.WriteInt32LittleEndian(wf.AsSpan(4), sampleRate);
            BinaryPrimitives.WriteInt32LittleEndian(wf.AsSpan(8), sampleRate * 2);
            BinaryPrimitives.WriteUInt16LittleEndian(wf.AsSpan(12), 2);
            BinaryPrimitives.WriteUInt16LittleEndian(wf.AsSpan(14), 16);
            Chunk(astrl, "strf", wf);
            List(hdrl, "strl", astrl.ToArray());
        }
        var body = new MemoryStream();
        body.Write("AVI "u8);
        List(body, "hdrl", hdrl.ToArray());
        Chunk(body, "JUNK", new byte[30]);
        List(body, "movi", movi.ToArray());
        var file = new MemoryStream();
        Chunk(file, "RIFF", body.ToArray());
        return file.ToArray();
    }

    /// <summary>A solid-colour RGB PNG (filter "up" on every row after the first).</summary>
    public static byte[] Png(int width, int height, (byte R, byte G, byte B) c)
    {
        var raw = new byte[(width * 3 + 1) * height];
        for (int y = 0; y < height; y++)
        {
            int row = y * (width * 3 + 1);
            // Filter 1 adds the pixel to the left, filter 2 the row above, so zeros repeat the
            // colour. Two red pixels a row give 1,255,0,0,0,0,0 and then 2,0,0,0,0,0,0.
            raw[row] = (byte)(y == 0 ? 1 : 2);
            if (y == 0)
            {
                raw[row + 1] = c.R; raw[row + 2] = c.G; raw[row + 3] = c.B; // then "sub": zero differences
            }
        }
        var z = new MemoryStream();
        // Disposing the compressor writes the end of the zlib data, so it must happen before z is
        // read.
        using (var zs = new ZLibStream(z, CompressionLevel.Fastest, leaveOpen: true)) zs.Write(raw);
        var png = new MemoryStream();
        png.Write(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10 });
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        ihdr[8] = 8; ihdr[9] = 2;
        PngChunk(png, "IHDR", ihdr);
        PngChunk(png, "IDAT", z.ToArray());
        PngChunk(png, "IEND", Array.Empty<byte>());
        return png.ToArray();
    }

    /// <summary>
    /// Rate divided by scale gives units a second, and length counts those units: frames for video,
    /// samples for sound.
    /// </summary>
    private static byte[] StreamHeader(string type, string handler, uint scale, uint rate, int length)
    {
        var h = new byte[56];
        Encoding.ASCII.GetBytes(type).CopyTo(h, 0);
        Encoding.ASCII.GetBytes(handler).CopyTo(h, 4);
        BinaryPrimitives.WriteUInt32LittleEndian(h.AsSpan(20), scale);
        BinaryPrimitives.WriteUInt32LittleEndian(h.AsSpan(24), rate);
        BinaryPrimitives.WriteInt32LittleEndian(h.AsSpan(32), length);
        return h;
    }

    private static void PngChunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        s.Write(Encoding.ASCII.GetBytes(type));
        s.Write(data);
        s.Write(new byte[4]); // the decoder does not check CRCs
    }

    /// <summary>
    /// Odd data gets a padding byte that the size leaves out: 5 bytes are stored as size 5 but
    /// occupy 6.
    /// </summary>
    private static void Chunk(Stream s, string fcc, byte[] data)
    {
        s.Write(Encoding.ASCII.GetBytes(fcc));
        var len = new byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(len, data.Length);
        s.Write(len);
        s.Write(data);
        if ((data.Length & 1) == 1) s.WriteByte(0);
    }

    /// <summary>
    /// The kind counts towards the list's size: 10 bytes of data give 14.
    /// </summary>
    private static void List(Stream s, string kind, byte[] data)
    {
        var all = new byte[4 + data.Length];
        Encoding.ASCII.GetBytes(kind).CopyTo(all, 0);
        data.CopyTo(all, 4);
        Chunk(s, "LIST", all);
    }
}
