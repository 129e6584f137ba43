/*
 * Turns an AVI file into a table of byte ranges, so pictures and sound can be fetched later
 * without parsing again. Open checks the RIFF header and lets the nested Reader walk the chunk
 * tree, which gathers stream headers in Streams and data positions in Chunks. Open then picks the
 * first picture stream and the first sound stream, validates them, fills in repeated frames and
 * passes the result to the private constructor. The object doesn't change after that. ReadFrame
 * and ReadAudioAsWav reopen the file by Path, so the stored offsets hold as long as the file stays
 * as it was.
 */
using System.Buffers.Binary;

namespace Corvellan.Platform;

/// <summary>
/// The index of an AVI (RIFF) video: one video stream of PNG-coded frames and at most one PCM sound
/// track. Opening it walks the file's chunks once and remembers where each frame lies; frames are read
/// one at a time later. A file that is not such a video fails with <see cref="InvalidDataException"/>.
/// </summary>
public sealed class AviFile
{
    /// <summary>
    /// One entry per video chunk, in file order. Repeated frames share the offset of the picture
    /// they repeat, which SamePicture relies on; Open ensures at least one entry.
    /// </summary>
    private readonly (long Offset, int Size)[] _frames;
    private readonly (long Offset, int Size)[] _audio;

    private AviFile(string path, int width, int height, double frameRate, string codec,
        (long, int)[] frames, (long, int)[] audio, AudioFormat? audioFormat)
    {
        Path = path;
        Width = width;
        Height = height;
        FrameRate = frameRate;
        Codec = codec;
        _frames = frames;
        _audio = audio;
        Audio = audioFormat;
    }

    /// <summary>The format of the PCM sound track.</summary>
    public readonly record struct AudioFormat(int Channels, int SampleRate, int BitsPerSample)
    {
        /// <summary>
        /// For example, 2 channels x 44100 samples x 16 bits / 8 gives 176400 bytes a second.
        /// </summary>
        public int BytesPerSecond => Channels * SampleRate * BitsPerSample / 8;
    }

    public string Path { get; }
    public int Width { get; }
    public int Height { get; }
    /// <summary>Frames a second.</summary>
    public double FrameRate { get; }
    /// <summary>The video stream's four-character codec code (e.g. "MPNG").</summary>
    public string Codec { get; }
    public int FrameCount => _frames.Length;
    /// <summary>The sound track's format, or null for a silent video.</summary>
    public AudioFormat? Audio { get; }
    /// <summary>Bytes of PCM sound.</summary>
    public long AudioBytes => _audio.Sum(a => (long)a.Size);

    /// <summary>Length in seconds: the longer of the pictures and the sound.</summary>
    public double Length
    {
        get
        {
            // Open rejects a zero rate or scale, so this doesn't divide by zero. With 300 frames
            // at 30 a second and 1,940,400 bytes of sound at 176,400 a second, the pictures last
            // 10 s, the sound 11 s, and the result is 11.
            var video = FrameCount / FrameRate;
            var sound = Audio is { } a && a.BytesPerSecond > 0 ? (double)AudioBytes / a.BytesPerSecond : 0;
            return Math.Max(video, sound);
        }
    }

    /// <summary>True when two frames are the same coded picture (a writer's repeated frame).</summary>
    public bool SamePicture(int a, int b) => _frames[a].Offset == _frames[b].Offset;

    /// <summary>Size in bytes of frame <paramref name="index"/>'s coded data.</summary>
    public int FrameSize(int index) => _frames[index].Size;

    /// <summary>The largest coded frame, for sizing a read buffer.</summary>
    public int MaxFrameSize => _frames.Length == 0 ? 0 : _frames.Max(f => f.Size);

    /// <summary>Reads frame <paramref name="index"/>'s coded data into <paramref name="into"/>; returns its length.</summary>
    public int ReadFrame(int index, byte[] into)
    {
        var (offset, size) = _frames[index];
        // The file is opened for this one read and closed again, so no handle is held between
        // frames. The buffer must hold at least FrameSize(index) bytes, or AsSpan on the next line
        // throws.
        using var f = File.OpenHandle(Path, FileMode.Open, FileAccess.Read, FileShare.Read);
        return ReadExactly(f, offset, into.AsSpan(0, size));
    }

    /// <summary>The sound track as a WAV file in memory, or null for a silent video.</summary>
    public byte[]? ReadAudioAsWav()
    {
        if (Audio is not { } a) return null;
        long total = AudioBytes;
        // Keeps header and samples together within an int, so the position counter below can't
        // overflow.
        if (total > int.MaxValue - 44) throw new InvalidDataException("The video's sound track is too long.");
        var wav = new byte[44 + total];
        var h = wav.AsSpan();
        "RIFF"u8.CopyTo(h);
        // The RIFF size leaves out its own first 8 bytes: 44 - 8 = 36 header bytes plus the
        // samples. 1000 bytes of sound give 1036.
        BinaryPrimitives.WriteUInt32LittleEndian(h[4..], (uint)(36 + total));
        "WAVE"u8.CopyTo(h[8..]);
        "fmt "u8.CopyTo(h[12..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[16..], 16);
        // Format 1 is plain PCM, the one sound format Open lets through.
        BinaryPrimitives.WriteUInt16LittleEndian(h[20..], 1);
        BinaryPrimitives.WriteUInt16LittleEndian(h[22..], (ushort)a.Channels);
        BinaryPrimitives.WriteUInt32LittleEndian(h[24..], (uint)a.SampleRate);
        BinaryPrimitives.WriteUInt32LittleEndian(h[28..], (uint)a.BytesPerSecond);
        // Bytes in one sample across the channels: 2 channels x 16 bits / 8 = 4.
        BinaryPrimitives.WriteUInt16LittleEndian(h[32..], (ushort)(a.Channels * a.BitsPerSample / 8));
        BinaryPrimitives.WriteUInt16LittleEndian(h[34..], (ushort)a.BitsPerSample);
        "data"u8.CopyTo(h[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[40..], (uint)total);
        using var f = File.OpenHandle(Path, FileMode.Open, FileAccess.Read, FileShare.Read);
        int at = 44;
        // The chunks are joined in file order into one unbroken run of samples. Their sizes add up
        // to AudioBytes, so they fill the array exactly.
        foreach (var (offset, size) in _audio)
            at += ReadExactly(f, offset, wav.AsSpan(at, size));
        return wav;
    }

    /// <summary>Reads the index of the video at <paramref name="path"/>.</summary>
    /// <exception cref="FileNotFoundException">No file there.</exception>
    /// <exception cref="InvalidDataException">The file is not a video this player plays, or is damaged.</exception>
    public static AviFile Open(string path)
    {
        if (!File.Exists(path)) throw new FileNotFoundException($"No video file at {path}.", path);
        using var f = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        long length = RandomAccess.GetLength(f);
        Span<byte> head = stackalloc byte[12];
        if (RandomAccess.Read(f, head, 0) < 12 || !head[..4].SequenceEqual("RIFF"u8) || !head[8..12].SequenceEqual("AVI "u8))
            throw new InvalidDataException("Not an AVI video (no RIFF AVI header).");
        // The declared size counts from byte 8, so 1000 means the list ends at 1008. A cut-off
        // file is shorter than it declares, hence the smaller of the two. Data after this end is
        // not walked.
        long riffEnd = Math.Min(length, 8 + (long)BinaryPrimitives.ReadUInt32LittleEndian(head[4..8]));

        var reader = new Reader(f, length);
        // Starts past the 12-byte header. Streams and Chunks are filled by this call, so the
        // checks below must come after it.
        reader.Walk(12, riffEnd);

        var video = reader.Streams.FirstOrDefault(s => s.Type == "vids")
            ?? throw new InvalidDataException("The video has no picture stream.");
        // A bitmap header may carry a negative height to mark its row order, so just its magnitude
        // counts. The limit of 8192 also keeps width x height x 4 within an int: at most
        // 268,435,456 bytes.
        if (video.Width <= 0 || video.Height == 0 || video.Width > 8192 || Math.Abs(video.Height) > 8192)
            throw new InvalidDataException($"The video's picture size {video.Width} x {video.Height} is not usable.");
        if (video.Rate == 0 || video.Scale == 0)
            throw new InvalidDataException("The video has no frame rate.");
        static bool IsPng(string c) => c is "MPNG" or "PNG1" or "png " or "PNG ";
        // The stream header's codec code is tried first; if it doesn't name PNG, the compression
        // code from the format chunk decides.
        var codec = IsPng(video.Codec) ? video.Codec : video.Compression;
        if (!IsPng(codec))
            throw new InvalidDataException($"The video's pictures are coded as \"{codec}\"; only PNG frames are played.");

        // A stream without data chunks has no entry here. The empty list then fails the check for
        // pictures below.
        var frames = reader.Chunks.TryGetValue(video.Index, out var vf) ? vf : new();
        // An empty chunk repeats the previous picture (a writer's dropped frame).
        var resolved = new (long, int)[frames.Count];
        (long, int) last = (-1, 0);
        // Chunk sizes 0, 500, 0, 300 show how this works: the loop leaves frame 0 at offset -1,
        // gives frame 2 the range of frame 1, and frame 3 its own. The step after the loop then
        // points frame 0 at frame 1.
        for (int i = 0; i < frames.Count; i++)
        {
            if (frames[i].Size > 0) last = frames[i];
            resolved[i] = last;
        }
        // Empty chunks at the start have no earlier picture to repeat, so they take the first real
        // one. Past this point no frame has offset -1 or size 0.
        int firstReal = Array.FindIndex(resolved, r => r.Item1 >= 0);
        if (firstReal < 0) throw new InvalidDataException("The video has no pictures.");
        for (int i = 0; i < firstReal; i++) resolved[i] = resolved[firstReal];

        AudioFormat? audioFormat = null;
        var audioChunks = new List<(long, int)>();
        var sound = reader.Streams.FirstOrDefault(s => s.Type == "auds");
        if (sound is not null)
        {
            // A sound stream whose format chunk was missing still has format tag 0 and is rejected
            // here too.
            if (sound.FormatTag != 1 || sound.BitsPerSample is not (8 or 16) || sound.Channels is < 1 or > 2 || sound.SampleRate <= 0)
                throw new InvalidDataException("The video's sound track is not 8- or 16-bit PCM in one or two channels.");
            audioFormat = new AudioFormat(sound.Channels, sound.SampleRate, sound.BitsPerSample);
            // A sound stream without data chunks keeps its format and gets an empty list:
            // AudioBytes is 0 and the WAV is a bare header.
            if (reader.Chunks.TryGetValue(sound.Index, out var ac)) audioChunks = ac;
        }

        return new AviFile(path, video.Width, Math.Abs(video.Height), (double)video.Rate / video.Scale, codec,
            resolved, audioChunks.ToArray(), audioFormat);
    }

    /// <summary>
    /// Fills the whole span or throws. One read may return fewer bytes than asked for, so it
    /// repeats from where the last one stopped; 0 bytes means the end of the file. An empty span
    /// returns 0 without reading.
    /// </summary>
    private static int ReadExactly(Microsoft.Win32.SafeHandles.SafeFileHandle f, long offset, Span<byte> into)
    {
        int total = 0;
        while (total < into.Length)
        {
            int n = RandomAccess.Read(f, into[total..], offset + total);
            if (n == 0) throw new InvalidDataException("The video file ends inside a chunk.");
            total += n;
        }
        return total;
    }

    /// <summary>
    /// Filled in steps: the Walk sets Index at the stream's list, then the header and format chunks
    /// set the rest. Fields left at their defaults fail the checks in Open, for example a width of
    /// 0.
    /// </summary>
    private sealed class StreamInfo
    {
        public int Index;
        public string Type = "";
        public string Codec = "";
        public string Compression = "";
        public uint Scale, Rate;
        public int Width, Height;
        public int FormatTag, Channels, SampleRate, BitsPerSample;
    }

    private sealed class Reader(Microsoft.Win32.SafeHandles.SafeFileHandle f, long length)
    {
        public readonly List<StreamInfo> Streams = new();
        public readonly Dictionary<int, List<(long Offset, int Size)>> Chunks = new();
        /// <summary>
        /// Shared by the header reads: a span returned by Read is valid until the next call. The
        /// array must be at least as long as the largest need, now 36.
        /// </summary>
        private readonly byte[] _buf = new byte[64];
        private int _depth;

        /// <summary>
        /// Visits the chunks between pos and end and calls itself for lists. Data chunks are noted
        /// by position and size, and their contents are not read.
        /// </summary>
        public void Walk(long pos, long end)
        {
            // Bounds the recursion, so that deeply nested lists end in an error and not in a stack
            // overflow. The outermost call counts as level 1.
            if (++_depth > 8) throw new InvalidDataException("The video's chunks nest too deeply.");
            Span<byte> ch = stackalloc byte[12];
            while (pos + 8 <= end)
            {
                if (RandomAccess.Read(f, ch[..8], pos) < 8) break;
                var fcc = FourCc(ch[..4]);
                // Held as a long, so adding a 32-bit size to a position can't overflow.
                long size = BinaryPrimitives.ReadUInt32LittleEndian(ch[4..8]);
                long body = pos + 8;
                if (body + size > length)
                {
                    // A cut-off file: keep what is whole, but a cut inside the headers is fatal.
                    if (fcc is "LIST" or "RIFF" && size >= 4 && RandomAccess.Read(f, ch[8..12], body) == 4 && FourCc(ch[8..12]) == "movi")
                        size = length - body;
                    else if (IsStreamChunk(fcc)) break;
                    else throw new InvalidDataException($"The video file is cut short (in its \"{fcc}\" chunk).");
                }
                if (fcc is "LIST" or "RIFF")
                {
                    if (size < 4) throw new InvalidDataException("The video has an empty list chunk.");
                    RandomAccess.Read(f, ch[8..12], body);
                    var kind = FourCc(ch[8..12]);
                    // Must be added before the recursion: the header and format chunks inside the
                    // list write to the newest stream. Its position in the list is the number that
                    // data chunks refer to.
                    if (kind == "strl") Streams.Add(new StreamInfo { Index = Streams.Count });
                    Walk(body + 4, body + size);
                }
                else if (fcc == "strh" && Streams.Count > 0) ReadStreamHeader(Streams[^1], body, size);
                else if (fcc == "strf" && Streams.Count > 0) ReadStreamFormat(Streams[^1], body, size);
                else if (IsStreamChunk(fcc))
                {
                    // The two leading digits are the stream number, so "01wb" belongs to stream 1.
                    // IsStreamChunk has already made sure they are digits.
                    int index = (ch[0] - '0') * 10 + (ch[1] - '0');
                    if (!Chunks.TryGetValue(index, out var list)) Chunks[index] = list = new();
                    list.Add((body, (int)size));
                }
                // Chunks start at even distances: an odd size is followed by one padding byte. A
                // 5-byte chunk moves on by 6.
                pos = body + size + (size & 1);
            }
            _depth--;
        }

        private static bool IsStreamChunk(string fcc) =>
            fcc.Length == 4 && char.IsAsciiDigit(fcc[0]) && char.IsAsciiDigit(fcc[1]) && fcc[2..] is "dc" or "db" or "wb";

        /// <summary>
        /// Returns the first need bytes of a chunk and ignores the rest, so longer headers are
        /// accepted.
        /// </summary>
        private Span<byte> Read(long at, long size, int need)
        {
            if (size < need) throw new InvalidDataException("The video has a stream header that is too short.");
            var span = _buf.AsSpan(0, need);
            if (RandomAccess.Read(f, span, at) < need) throw new InvalidDataException("The video file is cut short.");
            return span;
        }

        private void ReadStreamHeader(StreamInfo s, long at, long size)
        {
            var h = Read(at, size, 36);
            s.Type = FourCc(h[..4]);
            if (s.Type == "vids") s.Codec = FourCc(h[4..8]);
            // Rate divided by scale is the frame rate: 30000 / 1001 gives about 29.97.
            s.Scale = BinaryPrimitives.ReadUInt32LittleEndian(h[20..24]);
            s.Rate = BinaryPrimitives.ReadUInt32LittleEndian(h[24..28]);
        }

        /// <summary>
        /// The layout depends on the type that ReadStreamHeader stored, so the header chunk must
        /// come before the format chunk. For other stream types nothing is read.
        /// </summary>
        private void ReadStreamFormat(StreamInfo s, long at, long size)
        {
            if (s.Type == "vids")
            {
                var h = Read(at, size, 20);
                s.Width = BinaryPrimitives.ReadInt32LittleEndian(h[4..8]);
                s.Height = BinaryPrimitives.ReadInt32LittleEndian(h[8..12]);
                s.Compression = FourCc(h[16..20]);
            }
            else if (s.Type == "auds")
            {
                var h = Read(at, size, 16);
                s.FormatTag = BinaryPrimitives.ReadUInt16LittleEndian(h[..2]);
                s.Channels = BinaryPrimitives.ReadUInt16LittleEndian(h[2..4]);
                s.SampleRate = BinaryPrimitives.ReadInt32LittleEndian(h[4..8]);
                s.BitsPerSample = BinaryPrimitives.ReadUInt16LittleEndian(h[14..16]);
            }
        }

        /// <summary>
        /// Bytes outside printable ASCII become '?', so a damaged code can still be shown in an
        /// error message.
        /// </summary>
        private static string FourCc(ReadOnlySpan<byte> b) =>
            string.Create(4, b.ToArray(), static (span, bytes) =>
            {
                for (int i = 0; i < 4; i++) span[i] = bytes[i] is >= 32 and < 127 ? (char)bytes[i] : '?';
            });
    }
}
