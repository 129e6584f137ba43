using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace Corvellan.Platform.Raylib;

/// <summary>
/// The desktop host: a native window running the platform's frame loop on the real clock. The logical
/// screen (W × H, fixed at start) is drawn straight into the window while the window's framebuffer is
/// exactly that size (the usual case: the window opens at the logical size); once it is not (the
/// player resized the window, or the display scales it), the screen is drawn into a render texture of
/// the logical size, which is scaled to fit the window, letterboxed, and the texture is let go again
/// when the window is back at the logical size. Mouse positions are mapped back into logical pixels.
/// <code>
/// using var host = new WindowHost(new WindowOptions { Width = 540, Height = 1080 });
/// var engine = new Engine(new EngineServices { Screen = host.Screen, ... });
/// return host.Run(engine, driver);
/// </code>
/// One frame: devices polled into <see cref="Engine.Input"/> (unless the driver replaces them), the
/// driver's <see cref="IFrameDriver.BeforeFrame"/>, <see cref="Engine.RunFrame"/>, the audio device's
/// update, then the 3D pass, the overlays (<see cref="Overlays"/>: the retained UI, the GUI, the alert),
/// screenshots, and the picture shown in the window. Losing the focus or being minimised pauses the
/// app: components get <c>OnPause(true)</c> and game time stops until the window is back.
/// </summary>
public sealed class WindowHost : IFrameHost, IDisposable
{
    private readonly WindowOptions _options;
    private RenderTexture2D _target;
    private readonly DeviceInput _devices;
    private readonly List<(string Path, bool Player)> _pendingShots = new();
    private bool _quit;
    private int _exitCode;
    private bool _screenshotFailed;
    private bool _hadFocus;
    private bool _disposed;
    private bool _shown;
    private string? _picturesFolder;
    private int _shotLoads;

    /// <summary>Opens the window (hidden from nothing: it shows at once) and sizes the logical screen.</summary>
    public WindowHost(WindowOptions options)
    {
        _options = options;
        SetTraceLevel(options.Verbose);
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            throw new InvalidOperationException("No display to open a window on (DISPLAY is not set). Run with --headless, or under xvfb-run.");

        // A logical size given is known before the window opens: what needs only the screen (the first
        // scene) starts now, while this thread opens the window.
        var given = options.Width is { } gw && options.Height is { } gh ? new Screen(gw, gh) : null;
        if (given is not null) options.ScreenKnown?.Invoke(given);

        var flags = ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow;
        if (options.VSync) flags |= ConfigFlags.VSyncHint;
        RL.SetConfigFlags(flags);
        RL.InitWindow(options.WindowWidth ?? options.Width ?? 540, options.WindowHeight ?? options.Height ?? 1080, options.Title);
        if (!RL.IsWindowReady()) throw new InvalidOperationException("The window could not be opened (no OpenGL 3.3 display?).");
        RL.SetExitKey(KeyboardKey.Null); // Escape belongs to the game
        RL.SetTargetFPS(options.TargetFps);

        var monitor = RL.GetCurrentMonitor();
        var mw = RL.GetMonitorWidth(monitor);
        var mh = RL.GetMonitorHeight(monitor);
        var (w, h) = given is not null ? (given.Width, given.Height) : Letterbox.DefaultLogicalSize(mh > 0 ? mh : 1200);
        Screen = given ?? new Screen(w, h);
        RaylibTextures.Screen = (Screen.Width, Screen.Height);
        var (ww, wh) = options.WindowWidth is { } oww && options.WindowHeight is { } owh
            ? (oww, owh)
            : Letterbox.InitialWindowSize(w, h, mw, mh);
        RL.SetWindowSize(ww, wh);
        if (mw > 0 && mh > 0) RL.SetWindowPosition(Math.Max(0, (mw - ww) / 2), Math.Max(0, (mh - wh) / 2));
        RL.SetWindowMinSize(120, 120);
        SetIcon();
        if (given is null) options.ScreenKnown?.Invoke(Screen);

        if (!DrawsStraight) MakeTarget();
        _devices = new DeviceInput(options.Noise);
        Renderer3D = new Renderer3D(options.ReplacementShaders);
    }

    /// <summary>
    /// How much of raylib's own log reaches the console: informational lines with <paramref name="verbose"/>,
    /// warnings and errors only otherwise. The host sets it when it opens the window; work that calls
    /// raylib before that (pictures read early, the sound card opened on a worker) sets it first.
    /// </summary>
    public static void SetTraceLevel(bool verbose) =>
        RL.SetTraceLogLevel(verbose ? TraceLogLevel.Info : TraceLogLevel.Warning);

    /// <summary>The logical screen: give it to the engine.</summary>
    public Screen Screen { get; }

    /// <summary>The 3D pass.</summary>
    public Renderer3D Renderer3D { get; }

    /// <summary>Drawn after the 3D pass, in order, into the logical screen (2D, pixels from the top-left).</summary>
    public List<IRenderer> Overlays { get; } = new();

    /// <summary>Where the logical screen sits in the window now.</summary>
    public Letterbox Letterbox => Letterbox.Fit(Screen.Width, Screen.Height, RL.GetScreenWidth(), RL.GetScreenHeight());

    /// <summary>Frames run so far.</summary>
    public long Frames { get; private set; }

    /// <summary>
    /// True while the window's framebuffer is the logical screen's size, so that frames are drawn
    /// straight into it; false while they go through the render texture and are scaled into the window.
    /// </summary>
    public bool DrawsStraight => RL.GetRenderWidth() == Screen.Width && RL.GetRenderHeight() == Screen.Height;

    /// <summary>Whether the render texture of the logical screen is held now (only while the window is not the screen's size).</summary>
    public bool HoldsTarget => _target.Id != 0;

    /// <summary>
    /// Has the GL driver make now the program it draws the screens' pictures with (four bytes a texel,
    /// no side a power of two, filtered, clamped, blended; font atlases in
    /// <see cref="RaylibFonts.PictureLayout"/> too), by drawing a transparent picture of that kind over
    /// four pixels of the window's back buffer, which every frame clears before it draws. A software
    /// driver compiles a program the first time it draws with it (30 to 50 ms, the first one the most):
    /// the start calls this while it waits for the first scene to be built, so that the first frame does
    /// not. Nothing is drawn while frames go through the render texture.
    /// </summary>
    public void ReadyPictureProgram()
    {
        if (!DrawsStraight) return;
        var img = RL.GenImageColor(3, 3, new RlColor(255, 255, 255, 0));
        var texture = RL.LoadTextureFromImage(img);
        RL.UnloadImage(img);
        if (texture.Id == 0) return;
        RL.SetTextureFilter(texture, TextureFilter.Bilinear);
        RL.SetTextureWrap(texture, TextureWrap.Clamp);
        RL.DrawTexturePro(texture, new Rectangle(0, 0, 3, 3), new Rectangle(0, 0, 2, 2), Vector2.Zero, 0, new RlColor(255, 255, 255, 0));
        Rlgl.DrawRenderBatchActive();
        RL.UnloadTexture(texture);
    }

    /// <summary>
    /// Whether, once the first frame is shown, each frame that draws no mesh (the screens before the table)
    /// first readies one more piece of the 3D pass (<see cref="Renderer3D.WarmUp"/>), so that the first frame
    /// with meshes does not compile them all at once. On by default; off only to measure what it saves.
    /// </summary>
    public bool WarmsUp3D { get; set; } = true;

    /// <summary>
    /// The scene read ahead for the engine, if any: each frame gives it a piece of work before the frame is
    /// drawn and tells it after, so that it frees what the scene it readied did not take.
    /// </summary>
    public SceneReadAhead? ReadAhead { get; set; }

    private void MakeTarget()
    {
        _target = RL.LoadRenderTexture(Screen.Width, Screen.Height);
        if (_target.Id == 0) throw new InvalidOperationException($"A render target of {Screen.Width} x {Screen.Height} could not be made.");
        RL.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
        NativeCensus.RenderTarget(+1);
    }

    private void LetGoOfTarget()
    {
        if (_target.Id == 0) return;
        RL.UnloadRenderTexture(_target);
        _target = default;
        NativeCensus.RenderTarget(-1);
        NativeHeap.Trim();
    }

    /// <summary>
    /// Runs frames until the window is closed or the driver quits; returns the exit code (the
    /// driver's, or 1 when a screenshot could not be written).
    /// </summary>
    public int Run(Engine engine, IFrameDriver? driver = null)
    {
        if (engine.Screen.Width != Screen.Width || engine.Screen.Height != Screen.Height)
            throw new ArgumentException("The engine's screen is not this window's logical screen.", nameof(engine));
        var clock = Stopwatch.StartNew();
        var last = clock.Elapsed.TotalSeconds - 1.0 / 60;
        var trackFocus = driver is null || !driver.ReplacesDeviceInput;
        var sceneLoads = engine.Scenes.LoadCount;
        var nextCensus = CensusSeconds;
        var frameTimes = _options.FrameTimes;
        while (!_quit && engine.QuitRequested is null && !RL.WindowShouldClose())
        {
            var now = clock.Elapsed.TotalSeconds;
            var dt = driver?.FrameSeconds ?? now - last;
            last = now;

            var minimised = RL.IsWindowMinimized();
            var focused = RL.IsWindowFocused();
            if (focused) _hadFocus = true;
            // A window that never had the focus (no window manager) has not lost it. A driver that says
            // where the focus is (a script's "focus off") is believed instead of the window.
            var paused = minimised || (driver?.WindowFocused is { } scripted ? !scripted : trackFocus && _hadFocus && !focused);
            if (paused != engine.IsPaused)
            {
                engine.SetPaused(paused);
                if (!paused) dt = 1.0 / 60; // no catching up on the time spent away
            }
            if (minimised)
            {
                RL.PollInputEvents();
                RL.WaitTime(0.05);
                continue;
            }

            var input = engine.Input;
            input.BeginFrame();
            engine.Probe?.Begin("input poll", null);
            if (driver is null || !driver.ReplacesDeviceInput) _devices.Poll(input, Letterbox, (float)dt);
            engine.Probe?.End();
            driver?.BeforeFrame(engine, dt, this);
            // The player's key, or a script's "key F12".
            if (RL.IsKeyPressed(KeyboardKey.F12) || input.WentDown("F12")) SaveUserScreenshot(engine);
            if (!engine.IsPaused)
            {
                engine.RunFrame(dt);
                engine.Probe?.Begin("audio", null);
                engine.Audio.Update(engine.Time.Now);
                engine.Probe?.End();
            }
            Frames++;
            Draw(engine);
            ReadAhead?.AfterFrame();
            ReleaseDropped(engine, ref sceneLoads);
            frameTimes?.Invoke(engine.Scenes.Current, (clock.Elapsed.TotalSeconds - now) * 1000);
            if (_options.Verbose && now >= nextCensus)
            {
                nextCensus = now + CensusSeconds;
                engine.Log.Info(NativeCensus.Line());
                // The textures by name, when they are not those of the last line.
                var inventory = string.Join('\n', NativeCensus.Inventory());
                if (inventory != _lastInventory) engine.Log.Info(inventory);
                _lastInventory = inventory;
            }
        }
        return _exitCode != 0 ? _exitCode : engine.QuitRequested ?? (_screenshotFailed ? 1 : 0);
    }

    private string? _lastInventory;

    /// <summary>Seconds between two lines of <see cref="NativeCensus"/> in the verbose log.</summary>
    public const double CensusSeconds = 30;

    /// <summary>
    /// Releases the GPU side of textures and meshes whose objects are gone. After a scene change the old
    /// scene's objects are collected at once (a small heap: a few milliseconds), what they held is
    /// released in the same frame, and the C heap gives the freed memory back to the system, so that the
    /// process does not stay as large as the largest screen it has shown.
    /// </summary>
    private static void ReleaseDropped(Engine engine, ref int sceneLoads)
    {
        var changed = engine.Scenes.LoadCount != sceneLoads;
        if (changed)
        {
            sceneLoads = engine.Scenes.LoadCount;
            GC.Collect();
            GC.WaitForPendingFinalizers();
            RaylibTextures.ReleaseEarly(); // what the first screen was thought to show and did not
        }
        var pictures = RaylibTextures.ReleaseDropped();
        GpuMesh.ReleaseDropped();
        if (changed || pictures > 0) NativeHeap.Trim();
    }

    private void Draw(Engine engine)
    {
        var straight = DrawsStraight;
        if (straight)
        {
            LetGoOfTarget();
            RL.BeginDrawing();
        }
        else
        {
            if (_target.Id == 0) MakeTarget();
            RL.BeginTextureMode(_target);
        }
        var probe = engine.Probe; // the 3D pass clears the target
        ReadAhead?.Step();
        probe?.Begin("texture files", null);
        RaylibTextures.Prepare(engine);
        probe?.End();
        // The 3D pass clears the whole target first, so the warm-up's few pixels are never shown.
        if (_shown && WarmsUp3D && Renderer3D.DrawCalls == 0) Renderer3D.WarmUp(Screen.Width, Screen.Height, intoWindow: straight);
        probe?.Begin("3D render", null);
        Renderer3D.Render(engine, Screen.Width, Screen.Height);
        probe?.End();
        foreach (var overlay in Overlays)
        {
            probe?.Begin("overlay", overlay);
            overlay.Render(engine);
            probe?.End();
        }
        if (_options.SceneShots is { } shots && engine.Scenes.LoadCount != _shotLoads)
        {
            _shotLoads = engine.Scenes.LoadCount;
            _pendingShots.Add((Path.Combine(shots, $"{_shotLoads}-{engine.Scenes.Current}.png"), false));
        }
        if (straight)
        {
            // The pictures are read from the window's back buffer before it is shown.
            Rlgl.DrawRenderBatchActive();
            SavePendingShots(engine, straight: true);
            probe?.Begin("present", null);
            RL.EndDrawing();
            probe?.End();
        }
        else
        {
            RL.EndTextureMode();
            SavePendingShots(engine, straight: false);
            probe?.Begin("present", null);
            RL.BeginDrawing();
            var box = Letterbox;
            // Only bars need black: a picture that covers the whole window writes every pixel of it.
            if (!SkipsClearWhenCovered || !box.Covers(RL.GetScreenWidth(), RL.GetScreenHeight())) RL.ClearBackground(RlColor.Black);
            // Copied as it is, without blending: translucent pictures leave the target's alpha below one,
            // which blending would turn into darker colours than a frame drawn straight into the window.
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableColorBlend();
            Rlgl.DisableDepthTest(); // the window's depth is not cleared, and the copy does not look at it
            // Render textures are stored upside down: a negative source height turns them over.
            RL.DrawTexturePro(_target.Texture, new Rectangle(0, 0, Screen.Width, -Screen.Height),
                new Rectangle(box.X, box.Y, box.Width, box.Height), Vector2.Zero, 0, RlColor.White);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
            RL.EndDrawing();
            probe?.End();
        }
        if (!_shown)
        {
            _shown = true;
            _options.FirstFrameShown?.Invoke();
        }
    }

    /// <summary>
    /// Whether a window that the scaled picture covers whole (the logical screen's shape at another size)
    /// is left uncleared before the picture is copied into it: the copy replaces every pixel, so clearing
    /// first only doubles the window's fill (on a software driver, about a tenth of the processor time of a
    /// 1440 x 2880 frame shown in a 1350 x 2700 window). On by default, off only to measure what it saves;
    /// windows with bars are cleared.
    /// </summary>
    public bool SkipsClearWhenCovered { get; set; } = true;

    private void SavePendingShots(Engine engine, bool straight)
    {
        if (_pendingShots.Count == 0) return;
        foreach (var (path, player) in _pendingShots)
        {
            try
            {
                if (straight) Screenshots.SaveWindow(Screen.Width, Screen.Height, path);
                else Screenshots.Save(_target, path);
                if (!player) continue;
                engine.Log.Info($"Screenshot saved to {path}");
                _options.PlayerScreenshot?.Invoke(engine, path, null);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                engine.Log.Error($"Screenshot \"{path}\" failed: {e.Message}");
                if (player)
                {
                    // The player is told on the screen; the run itself has not failed.
                    _options.PlayerScreenshot?.Invoke(engine, path, e.Message);
                    continue;
                }
                _screenshotFailed = true;
                _options.ErrorOutput?.WriteLine($"The screenshot \"{path}\" could not be written: {e.Message}");
            }
        }
        _pendingShots.Clear();
    }

    private void SaveUserScreenshot(Engine engine)
    {
        try
        {
            _picturesFolder ??= _options.ScreenshotFolder ?? Screenshots.PicturesFolder();
            Directory.CreateDirectory(_picturesFolder);
            var path = Screenshots.TimestampedPath(_picturesFolder, DateTime.Now);
            _pendingShots.Add((path, true));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            engine.Log.Error($"Screenshot folder unavailable: {e.Message}");
            _options.PlayerScreenshot?.Invoke(engine, _picturesFolder ?? "", e.Message);
        }
    }

    // IFrameHost ----------------------------------------------------------------------------------

    public bool CanScreenshot => true;

    public void Screenshot(string path)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        _pendingShots.Add((path, false));
    }

    public void ResizeWindow(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A window needs a positive size.");
        RL.SetWindowSize(width, height);
    }

    public void Quit(int exitCode = 0)
    {
        _quit = true;
        _exitCode = exitCode;
    }

    // The icon: an ivory die face with five pips on lacquer red, made in code --------------------

    private static void SetIcon()
    {
        const int n = 64;
        var img = RL.GenImageColor(n, n, new RlColor(0, 0, 0, 0));
        var lacquer = new RlColor(142, 27, 27, 255);
        var ivory = new RlColor(247, 241, 227, 255);
        var gold = new RlColor(232, 182, 76, 255);
        RoundedSquare(ref img, 2, 2, n - 4, 14, lacquer);
        RoundedSquare(ref img, 8, 8, n - 16, 10, ivory);
        foreach (var (x, y) in new[] { (20, 20), (44, 20), (20, 44), (44, 44) }) RL.ImageDrawCircle(ref img, x, y, 5, lacquer);
        RL.ImageDrawCircle(ref img, 32, 32, 6, gold);
        RL.SetWindowIcon(img);
        RL.UnloadImage(img);
    }

    private static void RoundedSquare(ref Image img, int x, int y, int size, int r, RlColor c)
    {
        RL.ImageDrawRectangle(ref img, x + r, y, size - 2 * r, size, c);
        RL.ImageDrawRectangle(ref img, x, y + r, size, size - 2 * r, c);
        RL.ImageDrawCircle(ref img, x + r, y + r, r, c);
        RL.ImageDrawCircle(ref img, x + size - r - 1, y + r, r, c);
        RL.ImageDrawCircle(ref img, x + r, y + size - r - 1, r, c);
        RL.ImageDrawCircle(ref img, x + size - r - 1, y + size - r - 1, r, c);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Renderer3D.Dispose();
        RaylibTextures.ReleaseEarly();
        LetGoOfTarget();
        RL.CloseWindow();
    }
}
