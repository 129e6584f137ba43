/*
 * Loads each frame of the house video into memory, then has the two decoders decode the same
 * frames in turn on one thread and prints each one's best rate and their ratio. Both go through
 * Measure and write to one shared pixel buffer, so they do the same work.
 */
using System.Diagnostics;
using Corvellan.Platform;
using Corvellan.Platform.Raylib;

namespace Corvellan.Bench;

/// <summary>Frames a second decoded from the house video, by the managed PNG decoder and by raylib's.</summary>
public sealed class VideoDecodeBench : IBenchCommand
{
    public string Name => "video-decode";
    public string Description => "house video frames decoded per second: managed PNG decoder against raylib's [rounds]";

    public int Run(string[] args)
    {
        Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        int rounds = args.Length > 0 && int.TryParse(args[0], out var r) ? r : 5;
        var path = Path.Combine(AppContext.BaseDirectory, "Assets", "Video", "house-video.avi");
        var avi = AviFile.Open(path);
        // Frames are read before any timing, so file access stays out of the figures.
        var frames = Enumerable.Range(0, avi.FrameCount).Select(i =>
        {
            var b = new byte[avi.FrameSize(i)];
            avi.ReadFrame(i, b);
            return b;
        }).ToArray();
        // Four bytes a pixel; each decode overwrites the last.
        var pixels = new byte[avi.Width * avi.Height * 4];
        Console.WriteLine($"{Path.GetFileName(path)}: {avi.Width} x {avi.Height}, {avi.FrameCount} frames at {avi.FrameRate} fps, " +
                          $"{new FileInfo(path).Length / 1024} KiB; {rounds} rounds each, one thread");

        double Measure(IVideoFrameDecoder d)
        {
            foreach (var f in frames.Take(10)) d.Decode(f, pixels, avi.Width, avi.Height); // warm-up
            var best = 0.0;
            for (int round = 0; round < rounds; round++)
            {
                var watch = Stopwatch.StartNew();
                foreach (var f in frames) d.Decode(f, pixels, avi.Width, avi.Height);
                // Keeps the fastest round, as other load on the machine can only slow a round
                // down. 250 frames in 0.5 s count as 500 a second.
                best = Math.Max(best, frames.Length / watch.Elapsed.TotalSeconds);
            }
            return best;
        }

        var managed = Measure(new PngFrameDecoder());
        var native = Measure(new RaylibPngFrameDecoder());
        Console.WriteLine($"managed PNG decoder: {managed,7:0} frames/s (best round)");
        Console.WriteLine($"raylib (stb_image):  {native,7:0} frames/s (best round)");
        // A ratio above 1 means the managed decoder is the faster.
        Console.WriteLine($"managed / raylib:    {managed / native,7:0.00}; the video needs {avi.FrameRate} frames/s");
        return 0;
    }
}
