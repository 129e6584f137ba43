namespace Corvellan.Platform;

/// <summary>
/// Drives a host frame by frame from outside: an input script, a test, a benchmark. A host calls
/// <see cref="BeforeFrame"/> once per frame, after it has polled its devices into
/// <see cref="Engine.Input"/> (and <see cref="InputState.BeginFrame"/> has run) and before
/// <see cref="Engine.RunFrame"/>. The driver may add touches, set keys and the accelerometer, and ask the
/// host for a screenshot, a window size or the end of the run through <see cref="IFrameHost"/>.
/// </summary>
public interface IFrameDriver
{
    /// <summary>
    /// True when the driver is the only source of touches, keys and acceleration: the host then
    /// leaves the mouse, keyboard and its accelerometer out (a stray pointer cannot disturb a scripted run).
    /// </summary>
    bool ReplacesDeviceInput => true;

    /// <summary>
    /// Whether the window has the focus, when the driver says so (a script's "focus off"): the host then
    /// pauses and resumes the app by it, through the same path as a real change of focus. Null: the
    /// window's own state.
    /// </summary>
    bool? WindowFocused => null;

    /// <summary>
    /// A fixed length of game time for every frame, when the driver sets one (a benchmark that draws
    /// frames of its own between the game's, a recording that must not depend on the machine's speed).
    /// Null: the real time since the last frame.
    /// </summary>
    double? FrameSeconds => null;

    /// <param name="engine">The engine about to run the frame.</param>
    /// <param name="deltaSeconds">The length of the frame about to run, in seconds of game time.</param>
    /// <param name="host">What the host can do for the driver.</param>
    void BeforeFrame(Engine engine, double deltaSeconds, IFrameHost host);
}

/// <summary>What a host offers its <see cref="IFrameDriver"/>.</summary>
public interface IFrameHost
{
    /// <summary>Whether <see cref="Screenshot"/> can work (false without a window).</summary>
    bool CanScreenshot { get; }

    /// <summary>
    /// Writes a PNG of the logical screen to <paramref name="path"/> once this frame has been drawn
    /// (its folder is created). Without a window: an <see cref="InvalidOperationException"/>.
    /// </summary>
    void Screenshot(string path);

    /// <summary>Asks the window to take this size in window pixels (the logical screen stays the same).</summary>
    void ResizeWindow(int width, int height);

    /// <summary>Ends the run after this frame; <see cref="Quit"/>'s code becomes the run's exit code.</summary>
    void Quit(int exitCode = 0);
}
