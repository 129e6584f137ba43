using System.Globalization;

namespace Corvellan.Platform.Raylib;

/// <summary>How the window host starts.</summary>
public sealed class WindowOptions
{
    /// <summary>The logical screen's width in pixels; null with <see cref="Height"/> null: the default size.</summary>
    public int? Width { get; init; }
    public int? Height { get; init; }
    /// <summary>The window's first size in window pixels; null: the logical size, shrunk to fit the monitor.</summary>
    public int? WindowWidth { get; init; }
    public int? WindowHeight { get; init; }
    public string Title { get; init; } = "Corvellan";
    /// <summary>Wait for the display's vertical sync.</summary>
    public bool VSync { get; init; } = true;
    /// <summary>Frames a second the loop aims at; 0 runs as fast as it can (with <see cref="VSync"/> off).</summary>
    public int TargetFps { get; init; } = 60;
    /// <summary>The desktop accelerometer's noise, from the host's seeded source (<see cref="SeededRandom.Derived"/>); null: none.</summary>
    public IRandomSource? Noise { get; init; }
    /// <summary>Where F12 saves its pictures; null: the user's pictures folder.</summary>
    public string? ScreenshotFolder { get; init; }
    /// <summary>
    /// Called on the window's thread after F12's picture was written, with its path and a null reason,
    /// or could not be, with the path (or the folder) and the reason: the game shows the player a sign.
    /// </summary>
    public Action<Engine, string, string?>? PlayerScreenshot { get; init; }
    /// <summary>Where a script's screenshot that could not be written is also told, beside the log (the error output); null: the log only.</summary>
    public TextWriter? ErrorOutput { get; init; }
    /// <summary>What each replacement shader the game's cameras name does (<see cref="RendererAssets"/>); none by default.</summary>
    public IReadOnlyDictionary<string, ReplacementEffect>? ReplacementShaders { get; init; }
    /// <summary>Raylib's own informational lines on the console.</summary>
    public bool Verbose { get; init; }
    /// <summary>
    /// Called once on the opening thread as soon as the logical screen's size is known: before the window
    /// opens when <see cref="Width"/> and <see cref="Height"/> give it, otherwise once the window is open
    /// (the monitor's size decides it), before the host makes its render target. What needs the screen
    /// and not the window, such as building the first scene, may start on a worker here.
    /// </summary>
    public Action<Screen>? ScreenKnown { get; init; }
    /// <summary>Called once, right after the first frame is shown in the window (the start's end).</summary>
    public Action? FirstFrameShown { get; init; }
    /// <summary>
    /// Called after every frame with the scene it showed and the milliseconds from the frame's start to
    /// the next (the wait for the frame rate included): what a bench reads to find the frames a player feels.
    /// </summary>
    public Action<string, double>? FrameTimes { get; init; }

    /// <summary>When set, the first frame of each scene is saved in this folder as "N-Scene.png" (N counting the scenes opened), to compare a way through the screens between builds.</summary>
    public string? SceneShots { get; init; }

    /// <summary>Parses "WxH" (for example "540x1080"); null when malformed or not positive.</summary>
    public static (int Width, int Height)? ParseSize(string text)
    {
        var parts = text.Trim().Split('x', 'X');
        if (parts.Length != 2) return null;
        if (!int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)) return null;
        if (!int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)) return null;
        if (w <= 0 || h <= 0 || w > 16384 || h > 16384) return null;
        return (w, h);
    }
}
