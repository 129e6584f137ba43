using System.Buffers.Binary;

namespace Corvellan.Platform;

/// <summary>
/// Reads the length of a sound file from its headers, without decoding it: WAV from its format and
/// data chunks, Ogg Vorbis from its identification header and the granule position of its last page.
/// </summary>
public static class AudioFileInfo
{
    /// <summary>Length in seconds of a WAV or Ogg Vorbis file, or 0 when it cannot be told.</summary>
    public static float ReadLength(string path)
    {
        try
        {
            using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.RandomAccess);
            return ReadLength(f);
        }
        catch (IOException) { return 0; }
        catch (UnauthorizedAccessException) { return 0; }
    }

    /// <summary>Length in seconds of a WAV or Ogg Vorbis file held in memory, or 0 when it cannot be told.</summary>
    public static float ReadLength(byte[] data)
    {
        using var m = new MemoryStream(data, writable: false);
        return ReadLength(m);
    }

    private static float ReadLength(Stream s)
    {
        Span<byte> head = stackalloc byte[12];
        if (ReadAt(s, 0, head) < 12) return 0;
        if (head[..4].SequenceEqual("RIFF"u8) && head[8..12].SequenceEqual("WAVE"u8)) return WavLength(s);
        if (head[..4].SequenceEqual("OggS"u8)) return OggLength(s);
        return 0;
    }

    private static float WavLength(Stream s)
    {
        Span<byte> ch = stackalloc byte[16];
        long pos = 12;
        uint byteRate = 0;
        while (ReadAt(s, pos, ch[..8]) == 8)
        {
            var size = BinaryPrimitives.ReadUInt32LittleEndian(ch[4..8]);
            if (ch[..4].SequenceEqual("fmt "u8))
            {
                if (size < 16 || ReadAt(s, pos + 8, ch) < 16) return 0;
                byteRate = BinaryPrimitives.ReadUInt32LittleEndian(ch[8..12]);
            }
            else if (ch[..4].SequenceEqual("data"u8))
            {
                if (byteRate == 0) return 0;
                // A writer that streamed the file may leave the size unset; the rest of the file is the data then.
                long available = s.Length - (pos + 8);
                long bytes = size == 0 || size == uint.MaxValue || size > available ? available : size;
                return (float)((double)bytes / byteRate);
            }
            pos += 8 + size + (size & 1);
        }
        return 0;
    }

    private static float OggLength(Stream s)
    {
        // First page: the Vorbis identification packet carries the sample rate.
        Span<byte> page = stackalloc byte[27 + 255];
        if (ReadAt(s, 0, page[..27]) < 27) return 0;
        int segments = page[26];
        if (ReadAt(s, 27, page.Slice(27, segments)) < segments) return 0;
        var serial = BinaryPrimitives.ReadUInt32LittleEndian(page[14..18]);
        Span<byte> id = stackalloc byte[16];
        if (ReadAt(s, 27 + segments, id) < 16) return 0;
        if (id[0] != 1 || !id[1..7].SequenceEqual("vorbis"u8)) return 0;
        var rate = BinaryPrimitives.ReadUInt32LittleEndian(id[12..16]);
        if (rate == 0) return 0;

        // Last page of the same stream: its granule position is the number of samples.
        const int window = 64 * 1024;
        var buf = new byte[window + 27];
        long end = s.Length;
        while (end > 0)
        {
            long start = Math.Max(0, end - window);
            // Read a page header's length past the window so that a page starting near its end is whole.
            int n = ReadAt(s, start, buf.AsSpan(0, (int)(Math.Min(s.Length, end + 27) - start)));
            for (int i = (int)Math.Min(end - start - 1, n - 27); i >= 0; i--)
            {
                if (buf[i] != (byte)'O' || buf[i + 1] != (byte)'g' || buf[i + 2] != (byte)'g' || buf[i + 3] != (byte)'S') continue;
                if (BinaryPrimitives.ReadUInt32LittleEndian(buf.AsSpan(i + 14, 4)) != serial) continue;
                var granule = BinaryPrimitives.ReadInt64LittleEndian(buf.AsSpan(i + 6, 8));
                if (granule <= 0) continue;
                return (float)((double)granule / rate);
            }
            end = start;
        }
        return 0;
    }

    private static int ReadAt(Stream s, long offset, Span<byte> into)
    {
        if (offset < 0 || offset >= s.Length) return 0;
        s.Position = offset;
        int total = 0;
        while (total < into.Length)
        {
            int n = s.Read(into[total..]);
            if (n == 0) break;
            total += n;
        }
        return total;
    }
}
