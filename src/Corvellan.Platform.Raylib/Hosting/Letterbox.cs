using System.Numerics;

namespace Corvellan.Platform.Raylib;

/// <summary>
/// Where the logical screen sits in the window: scaled to fit, centred, with bars on the other axis.
/// Window points are from the window's top-left; logical points are from the screen's bottom-left.
/// </summary>
public readonly record struct Letterbox(float X, float Y, float Width, float Height, int LogicalWidth, int LogicalHeight)
{
    /// <summary>The largest rectangle of the logical screen's shape that fits a window, centred.</summary>
    public static Letterbox Fit(int logicalWidth, int logicalHeight, float windowWidth, float windowHeight)
    {
        if (windowWidth <= 0 || windowHeight <= 0) return new Letterbox(0, 0, 0, 0, logicalWidth, logicalHeight);
        var scale = MathF.Min(windowWidth / logicalWidth, windowHeight / logicalHeight);
        var w = logicalWidth * scale;
        var h = logicalHeight * scale;
        return new Letterbox((windowWidth - w) / 2, (windowHeight - h) / 2, w, h, logicalWidth, logicalHeight);
    }

    public float Scale => LogicalWidth == 0 ? 0 : Width / LogicalWidth;

    /// <summary>
    /// True when the picture covers every pixel of a window of <paramref name="windowWidth"/> ×
    /// <paramref name="windowHeight"/>: no bar, and no edge short of the window's by any fraction of a pixel.
    /// </summary>
    public bool Covers(int windowWidth, int windowHeight) =>
        Width > 0 && Height > 0 && X <= 0 && Y <= 0 && X + Width >= windowWidth && Y + Height >= windowHeight;

    /// <summary>True when the window point falls on the picture (not on a bar).</summary>
    public bool Contains(Vector2 window) =>
        window.X >= X && window.X < X + Width && window.Y >= Y && window.Y < Y + Height;

    /// <summary>A window point (from the top-left) in logical pixels from the bottom-left.</summary>
    public Vector2 ToLogical(Vector2 window)
    {
        if (Width <= 0 || Height <= 0) return Vector2.Zero;
        var x = (window.X - X) / Width * LogicalWidth;
        var yFromTop = (window.Y - Y) / Height * LogicalHeight;
        return new Vector2(x, LogicalHeight - yFromTop);
    }

    /// <summary>A logical point (from the bottom-left) in window pixels from the top-left.</summary>
    public Vector2 ToWindow(Vector2 logical) =>
        new(X + logical.X / LogicalWidth * Width, Y + (LogicalHeight - logical.Y) / LogicalHeight * Height);

    /// <summary>
    /// The default logical size: the largest 1 : 2 portrait size whose height fits 90 % of the
    /// monitor's height (even numbers, so both halves are whole pixels).
    /// </summary>
    public static (int Width, int Height) DefaultLogicalSize(int monitorHeight)
    {
        var h = (int)(monitorHeight * 0.9f);
        h -= h % 2;
        h = Math.Max(h, 2);
        return (h / 2, h);
    }

    /// <summary>The window size that shows a logical screen whole within 90 % of the monitor, never larger than 1 : 1.</summary>
    public static (int Width, int Height) InitialWindowSize(int logicalWidth, int logicalHeight, int monitorWidth, int monitorHeight)
    {
        if (monitorWidth <= 0 || monitorHeight <= 0) return (logicalWidth, logicalHeight);
        var scale = MathF.Min(1f, MathF.Min(monitorWidth * 0.9f / logicalWidth, monitorHeight * 0.9f / logicalHeight));
        return (Math.Max(1, (int)MathF.Round(logicalWidth * scale)), Math.Max(1, (int)MathF.Round(logicalHeight * scale)));
    }
}
