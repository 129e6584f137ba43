namespace Corvellan.Platform;

/// <summary>The game's clock as components see it. Only the host reads the wall clock.</summary>
public sealed class Time
{
    /// <summary>The fixed physics step, in seconds.</summary>
    public const float FixedStep = 0.02f;

    /// <summary>Game time in seconds since the engine started (the start of the current frame).</summary>
    public double Now { get; internal set; }

    /// <summary>Seconds since the last frame.</summary>
    public float DeltaTime { get; internal set; }

    /// <summary>The physics step (0.02 s).</summary>
    public float FixedDeltaTime => FixedStep;

    /// <summary>Frames run so far; the first frame is 1.</summary>
    public long FrameCount { get; internal set; }

    /// <summary>Physics ticks run so far.</summary>
    public long PhysicsTickCount { get; internal set; }
}

/// <summary>The logical screen, fixed when the game starts: W x H pixels, portrait.</summary>
public sealed class Screen
{
    public Screen(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "The screen needs a positive size.");
        Width = width;
        Height = height;
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>H / W.</summary>
    public float Ratio => (float)Height / Width;
}

/// <summary>The source of time for the frame loop.</summary>
public interface IClock
{
    /// <summary>Seconds since some fixed start.</summary>
    double Now { get; }
}

/// <summary>A clock that moves only when told to: the headless host's clock.</summary>
public sealed class ManualClock : IClock
{
    public double Now { get; private set; }
    public void Advance(double seconds)
    {
        if (seconds < 0) throw new ArgumentOutOfRangeException(nameof(seconds));
        Now += seconds;
    }
}
