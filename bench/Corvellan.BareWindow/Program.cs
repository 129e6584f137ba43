using System.Globalization;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Corvellan.BareWindow;

/// <summary>
/// The smallest Raylib-cs program that opens a window the game's way (same size and flags), shows one
/// frame and quits. It prints the start bench's marker line after its first shown frame, as the game
/// does when CORVELLAN_FIRST_FRAME is set. Usage: Corvellan.BareWindow [WxH] [frames to hold the window]
/// (default 1080x2160, 1).
/// </summary>
public static class Program
{
    /// <summary>The line both programs print once their first frame is on the screen.</summary>
    public const string Marker = "first frame shown";

    public static int Main(string[] args)
    {
        int w = 1080, h = 2160, frames = 1;
        if (args.Length > 0)
        {
            var parts = args[0].Split('x');
            if (parts.Length != 2 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out w)
                || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out h) || w <= 0 || h <= 0)
            {
                Console.Error.WriteLine($"Not a size: {args[0]} (WxH, for example 1080x2160).");
                return 64;
            }
        }
        if (args.Length > 1 && (!int.TryParse(args[1], NumberStyles.None, CultureInfo.InvariantCulture, out frames) || frames < 1))
        {
            Console.Error.WriteLine($"Not a frame count: {args[1]}.");
            return 64;
        }
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow | ConfigFlags.VSyncHint);
        RL.InitWindow(w, h, "Corvellan bare window");
        if (!RL.IsWindowReady())
        {
            Console.Error.WriteLine("The window could not be opened.");
            return 1;
        }
        RL.SetTargetFPS(60);
        for (var i = 0; i < frames && !RL.WindowShouldClose(); i++)
        {
            RL.BeginDrawing();
            RL.ClearBackground(Color.DarkGreen);
            RL.DrawText("Corvellan", 20, 20, 40, Color.RayWhite);
            RL.EndDrawing();
            if (i == 0)
            {
                Console.Out.WriteLine(Marker);
                Console.Out.Flush();
            }
        }
        RL.CloseWindow();
        return 0;
    }
}
