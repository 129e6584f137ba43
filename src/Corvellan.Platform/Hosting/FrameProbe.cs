namespace Corvellan.Platform;

/// <summary>
/// Watches the parts of a frame (the loop's steps, each component hook, the renderers), for
/// measurements such as the bench's bytes per part. The engine and the hosts call <see cref="Begin"/>
/// as a part starts and <see cref="End"/> as it ends; parts nest (a component's tick inside the ticks).
/// Unset, it costs one null check per part.
/// </summary>
public interface IFrameProbe
{
    /// <summary>A part of the frame starts: <paramref name="part"/> names it (a constant), <paramref name="who"/>
    /// is the component whose hook runs, the routine of a timed sequence whose step runs, or null for a step of
    /// the loop.</summary>
    void Begin(string part, object? who);

    /// <summary>The part begun last ends.</summary>
    void End();
}
