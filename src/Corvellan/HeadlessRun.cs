using Corvellan.Platform;

namespace Corvellan;

/// <summary>The game without a window: a manual clock advanced by whole frames, as fast as it goes.</summary>
public sealed class HeadlessRun : IFrameHost
{
    private const double FrameSeconds = 1.0 / 60;
    private readonly Engine _engine;
    private readonly IFrameDriver? _driver;
    private readonly RecordingAudioDevice? _audio;
    private int? _exitCode;

    public HeadlessRun(Engine engine, IFrameDriver? driver)
    {
        _engine = engine;
        _driver = driver;
        _audio = engine.Audio as RecordingAudioDevice;
    }

    public ManualClock Clock { get; } = new();

    public bool CanScreenshot => false;
    public void Screenshot(string path) => throw new InvalidOperationException("Screenshots need the window.");
    public void ResizeWindow(int width, int height) { }
    public void Quit(int exitCode = 0) => _exitCode ??= exitCode;

    /// <summary>Runs until the driver quits (or, without one, for <paramref name="maxSeconds"/>).</summary>
    public int Run(double maxSeconds = double.PositiveInfinity)
    {
        while (_exitCode is null && _engine.QuitRequested is null && Clock.Now < maxSeconds)
        {
            Clock.Advance(FrameSeconds);
            _engine.Input.BeginFrame();
            _driver?.BeforeFrame(_engine, FrameSeconds, this);
            _engine.RunFrame(FrameSeconds);
            _audio?.Update(_engine.Time.Now);
        }
        return _exitCode ?? _engine.QuitRequested ?? 0;
    }
}
