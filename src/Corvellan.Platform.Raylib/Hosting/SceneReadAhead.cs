namespace Corvellan.Platform.Raylib;

/// <summary>
/// The window's <see cref="ISceneReadAhead"/>: asked for a scene (by the loading screen, for the
/// table), once the screen that asked has shown its first two frames a worker builds that scene in an engine
/// of its own that nobody sees or hears (made by the game) and runs one frame of it, which compiles the
/// scene's code there and not in its first frame on the screen; from that frame it learns which
/// pictures and texts the scene draws and decodes the pictures, one after another. Each frame of the
/// screen that asked (the host's <see cref="Step"/>) then does one piece: uploads a picture or two, or
/// looks up the texts' characters, or makes one text atlas. When the scene opens its first frame finds
/// them ready; what it did not take is freed after that frame, and everything is freed as well when
/// another scene opens instead, or the window closes.
/// </summary>
public sealed class SceneReadAhead : ISceneReadAhead, IDisposable
{
    private readonly Engine _engine;
    private readonly Func<string, Engine> _standIn;
    private readonly RaylibUiRenderer? _ui;
    private Task<List<(Font Font, int Size, string Text)>>? _work;
    private string? _from;
    private string? _for;
    private int _generation;
    private bool _textsRequired;
    private int _framesWaited;
    private readonly HashSet<(string, int)> _atlasesMade = new();

    /// <param name="engine">The engine on the screen.</param>
    /// <param name="standIn">Makes an engine of its own with <c>scene</c> opened and one frame run; called on a worker.</param>
    /// <param name="ui">The renderer whose text atlases are made ahead; none when null.</param>
    public SceneReadAhead(Engine engine, Func<string, Engine> standIn, RaylibUiRenderer? ui)
    {
        _engine = engine;
        _standIn = standIn;
        _ui = ui;
    }

    /// <summary>Pictures uploaded at most in one frame, and the time after which a frame uploads no more.</summary>
    public int PicturesPerFrame { get; init; } = 2;
    public TimeSpan FrameBudget { get; init; } = TimeSpan.FromMilliseconds(4);

    public void Begin(string scene)
    {
        if (_for is not null) Release();
        _from = _engine.Scenes.Current;
        _for = scene;
        _textsRequired = false;
        _atlasesMade.Clear();
        _work = null;
        _framesWaited = 0;
    }

    /// <summary>The stand-in is built once the screen that asked has shown its first frame and one more, which it would slow.</summary>
    private void Start()
    {
        var scene = _for!;
        var ui = _ui;
        var generation = Interlocked.Increment(ref _generation);
        bool Wanted() => Volatile.Read(ref _generation) == generation;
        _work = Task.Run(() =>
        {
            var standIn = _standIn(scene);
            try
            {
                var texts = ui?.TextsDrawnBy(standIn) ?? new();
                var files = RaylibTextures.FilesDrawnBy(standIn);
                standIn.Physics.ReleaseWorld();
                // The code the scene's first frame draws with is compiled here as well.
                RaylibUiRenderer.ReadyAhead([], [typeof(Renderer3D), typeof(GpuMesh), typeof(MeshPrograms)]);
                RaylibTextures.ReadForScene(files, Wanted);
                return texts;
            }
            finally { standIn.Physics.ReleaseWorld(); }
        });
    }

    /// <summary>
    /// A piece of the work, on the drawing thread before a frame is drawn: while the screen that asked
    /// stands and the stand-in's frame is done, a few pictures are uploaded, or the texts' characters
    /// looked up, or one atlas made.
    /// </summary>
    public void Step()
    {
        if (_for is null || _work is not { IsCompleted: true } work || _engine.Scenes.Current != _from) return;
        if (!work.IsCompletedSuccessfully)
        {
            _engine.Log.Warn($"The scene \"{_for}\" could not be readied ahead: {work.Exception?.GetBaseException().Message}");
            Release();
            return;
        }
        // One piece a frame: a few pictures, or the texts' characters, or one atlas.
        var probe = _engine.Probe;
        probe?.Begin("read ahead: pictures", null);
        var uploaded = RaylibTextures.UploadForScene(PicturesPerFrame, FrameBudget, _engine.Log);
        probe?.End();
        if (uploaded > 0 || _ui is null) return;
        var texts = work.Result;
        if (!_textsRequired)
        {
            // Every character first: an atlas made before another of its face's characters is asked for would be made again.
            probe?.Begin("read ahead: texts", null);
            foreach (var (font, _, text) in texts) _ui.Fonts.Require(font, text);
            probe?.End();
            _textsRequired = true;
            return;
        }
        foreach (var (font, size, _) in texts)
        {
            if (!_atlasesMade.Add((font.Path, size))) continue;
            probe?.Begin("read ahead: atlas", null);
            _ui.Fonts.Get(font, size);
            probe?.End();
            return;
        }
    }

    /// <summary>
    /// After a frame is drawn, on the drawing thread: once another scene is on the screen, what was
    /// read ahead and not taken is freed (the scene readied has drawn its first frame by then).
    /// </summary>
    public void AfterFrame()
    {
        if (_for is null) return;
        if (_engine.Scenes.Current != _from) Release();
        // The frame that asked (the screen's first: its scene change, its pictures, a collection) goes by first.
        else if (_work is null && ++_framesWaited >= 2) Start();
    }

    private void Release()
    {
        // A stand-in still being built reads nothing once this is over; what it read before is freed here.
        Interlocked.Increment(ref _generation);
        RaylibTextures.ReleaseForScene();
        _for = null;
        _from = null;
    }

    /// <summary>Frees what was read ahead; call before the window closes. A stand-in still being built is not waited for: it reads nothing then.</summary>
    public void Dispose() => Release();
}
