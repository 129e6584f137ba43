using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RlTexture = Raylib_cs.Texture2D;

namespace Corvellan.Platform.Raylib;

/// <summary>
/// The GPU side of a platform <see cref="Texture"/>, kept in its <see cref="Texture.Native"/> slot. Every
/// drawing part of the backend (3D, GUI, retained UI) goes through <see cref="RaylibTextures.Get"/> or
/// <see cref="RaylibTextures.TryGet"/> so a picture is uploaded once. A picture of a file shares one
/// upload with every other texture of the same file (a scene built again makes new texture objects of
/// the same files), released once no texture of that file is left; a picture made of pixels owns its
/// upload, released once the texture is gone (see <see cref="RaylibTextures.ReleaseDropped"/>).
/// </summary>
public sealed class GpuTexture : IReleasableNative
{
    internal RlTexture Handle;
    internal int Version;
    internal bool Failed;
    /// <summary>True when every texel is fully opaque (a picture without alpha, or pixels whose alpha is all 255).</summary>
    internal bool Opaque;
    internal bool Mipmapped;
    /// <summary>The shared upload of a file, which this object uses and does not own; null for pixels.</summary>
    internal RaylibTextures.FileUpload? File;
    public RlTexture Texture => File?.Handle ?? Handle;

    ~GpuTexture() => LetGo();

    /// <summary>Gives the upload back now, as when the texture is gone: freed on the drawing thread at its next frame.</summary>
    public void Release()
    {
        GC.SuppressFinalize(this);
        LetGo();
    }

    private void LetGo()
    {
        if (File is { } f) RaylibTextures.DroppedFiles.Enqueue(f);
        else if (Handle.Id != 0) RaylibTextures.Dropped.Enqueue(Handle);
        File = null;
        Handle = default;
    }
}

/// <summary>
/// Uploads platform textures on first use and again when their pixels change. Mipmaps are made only
/// for pictures that are seen smaller than half their size: every texture of the 3D pass (seen at a
/// slant and far off) and a UI picture drawn below half size; the others are drawn bilinear from their
/// one level, which looks the same at one to one and costs a quarter less memory. Mipmaps are made on
/// the CPU (raylib's image resize) rather than by the GL driver, which under a software renderer takes
/// ten times as long. Before each frame is drawn, <see cref="Prepare"/> reads the files the frame will
/// show for the first time on worker threads, all at once, so that a new screen waits for the slowest
/// picture and not for the sum of them.
/// </summary>
public static class RaylibTextures
{
    /// <summary>The shared upload of one file, counted by the texture objects that use it.</summary>
    internal sealed class FileUpload
    {
        public required string Path;
        public RlTexture Handle;
        public bool Failed;
        public bool Mipmapped;
        /// <summary>Largest levels left out of the upload (see <see cref="Texture.FullSizeUnseenUpTo"/>).</summary>
        public int LevelsLeftOut;
        public int Users;
    }

    /// <summary>The logical screen the 3D pass draws at (the window sets it when it opens; it does not change with the window's size).</summary>
    public static (int Width, int Height) Screen { get; internal set; }

    /// <summary>
    /// How many of a picture's largest levels may be left out of its upload on <paramref name="screen"/>,
    /// when none of its frames samples its full size on screens up to <paramref name="unseenUpTo"/>: one
    /// on a screen no larger in either side, one more for each halving below it; never so many that
    /// fewer than two of its <paramref name="levels"/> stay.
    /// </summary>
    public static int LevelsLeftOut((int Width, int Height)? unseenUpTo, (int Width, int Height) screen, int levels)
    {
        if (unseenUpTo is not { } up || screen.Width <= 0 || screen.Height <= 0 || screen.Width > up.Width || screen.Height > up.Height) return 0;
        var n = 1;
        while (n < 30 && (long)screen.Width << n <= up.Width && (long)screen.Height << n <= up.Height) n++;
        return Math.Clamp(Math.Min(n, levels - 2), 0, n);
    }

    /// <summary>
    /// Per file, the screen up to which its full size is not sampled, as every texture of the file seen so far
    /// says (the smallest of theirs); null once one of them does not say it (a picture of the screens, say).
    /// </summary>
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, (int Width, int Height)?> FullSizeUnseen = new(StringComparer.Ordinal);

    private static void Hint(Texture t)
    {
        if (t.Path is not { } path) return;
        var hint = t.FullSizeUnseenUpTo;
        // Without a closure: this runs in frames, which allocate nothing.
        while (true)
        {
            if (!FullSizeUnseen.TryGetValue(path, out var old))
            {
                if (FullSizeUnseen.TryAdd(path, hint)) return;
                continue;
            }
            (int Width, int Height)? both = old is { } o && hint is { } h ? (Math.Min(o.Width, h.Width), Math.Min(o.Height, h.Height)) : null;
            if (both == old || FullSizeUnseen.TryUpdate(path, both, old)) return;
        }
    }

    private static int LevelsLeftOut(string path, int levels) =>
        FullSizeUnseen.TryGetValue(path, out var up) ? LevelsLeftOut(up, Screen, levels) : 0;

    private static RlTexture _white;
    private static bool _whiteReady;
    private static readonly Dictionary<string, FileUpload> Files = new(StringComparer.Ordinal);
    internal static readonly System.Collections.Concurrent.ConcurrentQueue<RlTexture> Dropped = new();
    internal static readonly System.Collections.Concurrent.ConcurrentQueue<FileUpload> DroppedFiles = new();

    /// <summary>A white texture: what an untextured material samples.</summary>
    public static RlTexture White
    {
        get
        {
            if (!_whiteReady)
            {
                // Two by two with its mipmap, filtered and clamped as every picture of the 3D pass: sampling it
                // gives white all the same, and the driver draws it with the variants it made for them.
                var img = Raylib_cs.Raylib.GenImageColor(2, 2, Raylib_cs.Color.White);
                Raylib_cs.Raylib.ImageMipmaps(ref img);
                _white = Raylib_cs.Raylib.LoadTextureFromImage(img);
                Raylib_cs.Raylib.UnloadImage(img);
                NativeCensus.Texture(+1, _white, "white");
                Finish(_white, true);
                _whiteReady = true;
            }
            return _white;
        }
    }

    /// <summary>
    /// The GPU texture of <paramref name="texture"/> for the 3D pass (with mipmaps), loaded from its file
    /// or pixels on first use (a file that cannot be read is logged once through <paramref name="log"/>
    /// and draws white).
    /// </summary>
    public static RlTexture Get(Texture? texture, ILog? log = null)
    {
        if (texture is null) return White;
        return TryGet(texture, out var handle, log, mipmaps: true) ? handle : White;
    }

    /// <summary>
    /// The GPU texture of <paramref name="texture"/> as <see cref="Get"/> makes it, or false when it
    /// cannot be loaded (logged once): what a UI picture that should not draw at all wants. With
    /// <paramref name="mipmaps"/> the texture gets its mipmaps (made now if it has none yet).
    /// </summary>
    public static bool TryGet(Texture texture, out RlTexture handle, ILog? log = null, bool mipmaps = false)
    {
        if (texture.Native is not GpuTexture gpu)
        {
            gpu = new GpuTexture { Version = -1 };
            texture.Native = gpu;
        }
        if (gpu.File is { } file)
        {
            if (mipmaps && !file.Mipmapped && !file.Failed) AddMipmaps(file, log);
            else if (file.LevelsLeftOut > 0 && LevelsLeftOut(file.Path, int.MaxValue) < file.LevelsLeftOut) AddMipmaps(file, log);
            handle = file.Failed ? default : file.Handle;
            return !file.Failed;
        }
        if (!gpu.Failed && (gpu.Version != texture.Version || gpu.Handle.Id == 0 || (mipmaps && !gpu.Mipmapped)))
            Upload(texture, gpu, log, mipmaps || gpu.Mipmapped);
        handle = gpu.Failed ? default : gpu.File?.Handle ?? gpu.Handle;
        return !gpu.Failed;
    }

    /// <summary>
    /// Whether <paramref name="texture"/> (loaded as <see cref="Get"/> loads it) has no translucent texel:
    /// what the 3D pass may draw into its depth-only pass. No texture is white, and opaque.
    /// </summary>
    public static bool IsOpaque(Texture? texture, ILog? log = null)
    {
        if (texture is null) return true;
        // Loaded as the 3D pass draws it (with its mipmaps), so that asking does not upload it a second time.
        return TryGet(texture, out _, log, mipmaps: true) && texture.Native is GpuTexture { Opaque: true };
    }

    /// <summary>True when a picture of <paramref name="sourceWidth"/> × <paramref name="sourceHeight"/> texels drawn at that size is seen below half size.</summary>
    public static bool Minified(float sourceWidth, float sourceHeight, float width, float height) =>
        width < sourceWidth * 0.5f || height < sourceHeight * 0.5f;

    /// <summary>Frees the GPU copy of a picture that will not be drawn again (it uploads anew if it is).</summary>
    public static void Release(Texture texture)
    {
        if (texture.Native is not GpuTexture gpu) return;
        GC.SuppressFinalize(gpu);
        if (gpu.File is { } f) LetGo(f);
        else if (gpu.Handle.Id != 0)
        {
            NativeCensus.Texture(-1, gpu.Handle, "");
            Raylib_cs.Raylib.UnloadTexture(gpu.Handle);
        }
        texture.Native = null;
    }

    /// <summary>Uploads made so far (first loads and re-uploads after a change), for tests and benchmarks.</summary>
    public static int Uploads { get; private set; }

    /// <summary>Picture files read and uploaded so far, and the time that took (the start's log shows it).</summary>
    public static int FileLoads { get; private set; }
    public static TimeSpan FileLoadTime => TimeSpan.FromTicks(_fileLoadTicks);
    /// <summary>Time spent making mipmaps on the drawing thread, part of the uploads (those made by <see cref="Prepare"/>'s workers are not in it).</summary>
    public static TimeSpan MipmapTime => TimeSpan.FromTicks(_mipmapTicks);
    private static long _fileLoadTicks;
    private static long _mipmapTicks;

    /// <summary>Files whose uploads are held now, for tests.</summary>
    public static int FilesHeld => Files.Count;

    /// <summary>
    /// Releases the uploads of pixel textures that are gone (their objects collected) and of files that
    /// no texture uses any more. Runs on the thread that draws, once a frame; returns how many were released.
    /// </summary>
    public static int ReleaseDropped()
    {
        var n = 0;
        while (Dropped.TryDequeue(out var handle))
        {
            NativeCensus.Texture(-1, handle, "");
            Raylib_cs.Raylib.UnloadTexture(handle);
            n++;
        }
        while (DroppedFiles.TryDequeue(out var file))
            if (LetGo(file)) n++;
        return n;
    }

    private static bool LetGo(FileUpload file)
    {
        if (--file.Users > 0) return false;
        if (Files.TryGetValue(file.Path, out var held) && ReferenceEquals(held, file)) Files.Remove(file.Path);
        if (file.Handle.Id == 0) return false;
        NativeCensus.Texture(-1, file.Handle, "");
        Raylib_cs.Raylib.UnloadTexture(file.Handle);
        file.Handle = default;
        return true;
    }

    // Reading ahead -----------------------------------------------------------------------------

    private static readonly List<(string Path, bool Mipmaps)> PendingFiles = new();
    private static readonly List<(Texture Texture, bool Mipmaps)> AheadUsers = new();
    private static Image[] _aheadImages = [];

    /// <summary>
    /// Reads every picture file that this frame draws for the first time (the 3D pass's materials, the
    /// retained UI's images and the GUI's textures of <paramref name="engine"/>, and those its GUI draws
    /// later), on worker threads, with
    /// the mipmaps that each needs, and uploads them; a frame with one new file or none leaves it to the
    /// drawing. Call it on the drawing thread before the frame is drawn.
    /// </summary>
    public static void Prepare(Engine engine)
    {
        PendingFiles.Clear();
        AheadUsers.Clear();
        VisitPictures(engine, NotHeld, AheadOfFrame);
        engine.Gui.DrawnLater.Clear();
        if (PendingFiles.Count >= 2) ReadAhead(engine.Log);
        // Each texture takes its share of the upload now, so that one the frame does not draw after all
        // (a layer no camera sees) still lets it go when it is gone.
        foreach (var (t, mips) in AheadUsers) TryGet(t, out _, engine.Log, mips);
        AheadUsers.Clear();
    }

    private static readonly Func<Texture, bool> NotHeld = static t => NeedsFile(t, false);
    private static readonly Action<Texture, bool> AheadOfFrame = Ahead;

    /// <summary>
    /// Calls <paramref name="visit"/> with every texture the coming frame of <paramref name="engine"/>
    /// draws (the 3D pass's materials, the retained UI's images and the GUI's textures, and those its GUI
    /// draws later), with whether it is drawn with mipmaps (always in 3D, else where it is shown smaller
    /// than it is). The UI's and the GUI's pictures are visited only where <paramref name="wanted"/> says
    /// so (when given), before their size on the screen is looked at. Reads nothing of the GPU's: safe
    /// on any thread for an engine of that thread's own.
    /// </summary>
    private static void VisitPictures(Engine engine, Func<Texture, bool>? wanted, Action<Texture, bool> visit)
    {
        var all = engine.Components;
        for (var i = 0; i < all.Count; i++)
        {
            var c = all[i];
            switch (c)
            {
                case MeshRenderer r when r.IsActiveAndEnabled:
                    foreach (var m in r.Materials)
                        if (m?.MainTexture is { } t) visit(t, true);
                    break;
                case UiImage image when image.Sprite is { } sprite && (wanted is null || wanted(sprite.Texture)) && image.IsActiveAndEnabled:
                {
                    var mips = image.Owner.GetComponent<UiRect>() is { } rect && rect.ScreenRect is var sr
                        && Minified(sprite.Uv.Width * sprite.Texture.Width, sprite.Uv.Height * sprite.Texture.Height, sr.Width, sr.Height);
                    visit(sprite.Texture, mips);
                    break;
                }
            }
        }
        var commands = engine.Gui.Commands;
        for (var i = 0; i < commands.Count; i++)
        {
            var cmd = commands[i];
            if (cmd.Texture is { } t && (wanted is null || wanted(t)))
                visit(t, Minified(cmd.Uv.Width * t.Width, cmd.Uv.Height * t.Height, cmd.Rect.Width, cmd.Rect.Height));
        }
        var later = engine.Gui.DrawnLater;
        for (var i = 0; i < later.Count; i++)
        {
            var (t, w, h) = later[i];
            visit(t, Minified(t.Width, t.Height, w, h));
        }
    }

    private static bool NeedsFile(Texture t, bool mipmaps)
    {
        if (t.Path is null || t.Pixels is not null) return false;
        if (t.Native is GpuTexture { File: { } f }) return mipmaps && !f.Mipmapped && !f.Failed;
        if (t.Native is GpuTexture { Failed: true }) return false;
        return !Files.TryGetValue(t.Path, out var held) || (mipmaps && !held.Mipmapped && !held.Failed);
    }

    private static void Ahead(Texture t, bool mipmaps)
    {
        if (!NeedsFile(t, mipmaps)) return;
        Hint(t);
        var path = t.Path!;
        AheadUsers.Add((t, mipmaps));
        for (var i = 0; i < PendingFiles.Count; i++)
        {
            if (PendingFiles[i].Path != path) continue;
            if (mipmaps) PendingFiles[i] = (path, true);
            return;
        }
        PendingFiles.Add((path, mipmaps));
    }

    private static void ReadAhead(ILog log)
    {
        var n = PendingFiles.Count;
        if (_aheadImages.Length < n) _aheadImages = new Image[n];
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        Parallel.For(0, n, i => _aheadImages[i] = Decode(PendingFiles[i].Path, PendingFiles[i].Mipmaps));
        for (var i = 0; i < n; i++)
        {
            var (path, mips) = PendingFiles[i];
            var img = _aheadImages[i];
            _aheadImages[i] = default;
            if (Files.TryGetValue(path, out var held) && held.Handle.Id != 0)
            {
                // Held without mipmaps: the new upload with them takes its place for every user.
                Replace(held, img, log);
                continue;
            }
            var file = held ?? new FileUpload { Path = path };
            Files[path] = file;
            Store(file, img, log);
        }
        FileLoads += n;
        _fileLoadTicks += System.Diagnostics.Stopwatch.GetElapsedTime(started).Ticks;
    }

    // Reading before the window opens ------------------------------------------------------------

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, Task<Image>> Early = new(StringComparer.Ordinal);

    /// <summary>
    /// The paths read early whose pictures are on the GPU already: asked for again (the first scene,
    /// built after the window opened, names what it draws), they are not read a second time.
    /// </summary>
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, byte> EarlyUploaded = new(StringComparer.Ordinal);

    /// <summary>
    /// Starts reading <paramref name="paths"/> (picture files the first screen shows) on worker threads
    /// at once: no window is needed, so the files are decoded while the window opens, and the first
    /// frame's uploads take them from there. What no frame has taken by the first scene change is let
    /// go then (<see cref="ReleaseEarly"/>). Safe on any thread.
    /// </summary>
    public static void ReadEarly(IEnumerable<string> paths)
    {
        foreach (var path in paths) ReadEarly(path, false);
    }

    private static void ReadEarly(string path, bool mipmaps)
    {
        if (EarlyUploaded.ContainsKey(path)) return;
        var reading = new Task<Image>(() => mipmaps ? WithMipmaps(Read(path, false), path) : Read(path, true));
        if (!Early.TryAdd(path, reading)) return;
        lock (EarlyOrder) EarlyOrder.Add(path);
        reading.Start(TaskScheduler.Default);
    }

    /// <summary>
    /// Starts reading, on worker threads, the picture files that the scene of <paramref name="engine"/>
    /// draws and that are not on the GPU yet: the textures of its meshes (with their mipmaps, which
    /// every 3D texture gets) and the pictures of its images. Call it on the thread that built the scene,
    /// before its first frame (the window may still be opening); the frame takes what was read.
    /// </summary>
    public static void ReadEarly(Engine engine)
    {
        var all = engine.Components;
        for (var i = 0; i < all.Count; i++)
        {
            switch (all[i])
            {
                case MeshRenderer r when r.IsActiveAndEnabled:
                    foreach (var m in r.Materials)
                        if (m?.MainTexture is { Path: { } path, Pixels: null, Native: null } t)
                        {
                            Hint(t);
                            ReadEarly(path, true);
                        }
                    break;
                case UiImage { Sprite.Texture: { Path: { } path, Pixels: null, Native: null } ui } image when image.IsActiveAndEnabled:
                    Hint(ui);
                    ReadEarly(path, false);
                    break;
            }
        }
    }

    /// <summary>The paths read early, in the order asked for (the first is uploaded first).</summary>
    private static readonly List<string> EarlyOrder = new();

    private static readonly List<FileUpload> EarlyUploads = new();

    /// <summary>
    /// Uploads the pictures read early (waiting for those still being read), first asked for first, so
    /// that the first frame finds them on the GPU; a picture that the frame wants with mipmaps gets them
    /// then. It stops as soon as <paramref name="enough"/> says so (the first scene is built, say): those
    /// left stay read, for the frame that shows them. Runs on the drawing thread once the window is open;
    /// returns how many it uploaded.
    /// </summary>
    public static int UploadEarly(ILog? log, Func<bool>? enough = null)
    {
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        var n = 0;
        string[] order;
        lock (EarlyOrder)
        {
            order = EarlyOrder.ToArray();
            EarlyOrder.Clear();
        }
        foreach (var path in order)
        {
            if (enough?.Invoke() == true) break;
            if (Files.ContainsKey(path) || !Early.ContainsKey(path)) continue;
            // Marked before it leaves the list, so that no worker starts reading it again meanwhile.
            EarlyUploaded[path] = 0;
            if (!Early.TryRemove(path, out var task)) continue;
            var file = new FileUpload { Path = path };
            Store(file, task.GetAwaiter().GetResult(), log);
            Files[path] = file;
            EarlyUploads.Add(file);
            n++;
        }
        FileLoads += n;
        _fileLoadTicks += System.Diagnostics.Stopwatch.GetElapsedTime(started).Ticks;
        return n;
    }

    /// <summary>
    /// Frees the pictures read (or uploaded) early that no texture took; returns how many. Runs on the
    /// drawing thread.
    /// </summary>
    public static int ReleaseEarly()
    {
        var n = FreeUntaken(EarlyUploads);
        EarlyUploaded.Clear();
        lock (EarlyOrder) EarlyOrder.Clear();
        foreach (var path in Early.Keys)
        {
            if (!Early.TryRemove(path, out var task)) continue;
            var img = task.GetAwaiter().GetResult();
            if (Raylib_cs.Raylib.IsImageValid(img)) Raylib_cs.Raylib.UnloadImage(img);
            n++;
        }
        return n;
    }

    /// <summary>Pictures read early and not yet taken, for tests.</summary>
    public static int EarlyHeld => Early.Count;

    // Reading ahead of a scene -------------------------------------------------------------------

    /// <summary>A picture read for a scene about to open: its decoding, and whether it is made with mipmaps.</summary>
    private sealed record Readied(Task<Image> Reading, bool Mipmaps);

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, Readied> ReadiedFiles = new(StringComparer.Ordinal);
    private static readonly System.Collections.Concurrent.ConcurrentQueue<string> ReadiedOrder = new();
    private static readonly List<FileUpload> ReadiedUploads = new();
    private static readonly object ReadiedGate = new();

    /// <summary>
    /// The picture files (with mipmaps or not, as the scene draws them) that the frame of
    /// <paramref name="engine"/> would draw: for an engine that stands in for a scene about to open,
    /// whose pictures are then read ahead (<see cref="ReadForScene"/>). Safe on the engine's own thread.
    /// </summary>
    public static List<(string Path, bool Mipmaps)> FilesDrawnBy(Engine engine)
    {
        var files = new List<(string Path, bool Mipmaps)>();
        VisitPictures(engine, null, (t, mips) =>
        {
            if (t.Path is not { } path || t.Pixels is not null) return;
            // The levels a picture leaves out are known before it is decoded ahead, as for a picture drawn at once.
            Hint(t);
            var at = files.FindIndex(f => f.Path == path);
            if (at < 0) files.Add((path, mips));
            else if (mips) files[at] = (path, true);
        });
        return files;
    }

    /// <summary>
    /// Decodes <paramref name="files"/> one after another on the calling thread (a worker: no window is
    /// needed), for a scene about to open: one thread, so that the screen meanwhile keeps the rest of the
    /// machine (a software GL driver draws with every core). <see cref="UploadForScene"/> uploads each
    /// once it is decoded, a few a frame; a frame that draws one still waiting takes it when it is done.
    /// Once <paramref name="wanted"/> says no more (the scene is not coming), the rest are not decoded.
    /// Safe on any thread.
    /// </summary>
    public static void ReadForScene(IReadOnlyList<(string Path, bool Mipmaps)> files, Func<bool> wanted)
    {
        var mine = new List<(string Path, bool Mipmaps, TaskCompletionSource<Image> Done)>();
        // Asked for and let go of under one lock: a scene let go of before its pictures are asked for has none read.
        lock (ReadiedGate)
        {
            if (!wanted()) return;
            foreach (var (path, mips) in files)
            {
                var done = new TaskCompletionSource<Image>(TaskCreationOptions.RunContinuationsAsynchronously);
                if (!ReadiedFiles.TryAdd(path, new Readied(done.Task, mips))) continue;
                ReadiedOrder.Enqueue(path);
                mine.Add((path, mips, done));
            }
        }
        foreach (var (path, mips, done) in mine)
        {
            if (!wanted())
            {
                done.SetResult(default);
                continue;
            }
            // A picture that cannot be read ahead is none here: the frame that draws it reads it, and says why.
            try { done.SetResult(mips ? WithMipmaps(Read(path, false), path) : Read(path, true)); }
            catch (Exception) { done.SetResult(default); }
        }
    }

    /// <summary>
    /// Uploads pictures read by <see cref="ReadForScene"/> whose decoding is done, in the order asked for,
    /// at most <paramref name="most"/> and none after <paramref name="budget"/> has gone by; a picture held
    /// already is left as it is. Runs on the drawing thread; returns how many it uploaded.
    /// </summary>
    public static unsafe int UploadForScene(int most, TimeSpan budget, ILog? log)
    {
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        var n = 0;
        while (n < most && ReadiedOrder.TryPeek(out var path))
        {
            if (ReadiedFiles.TryGetValue(path, out var readied) && !readied.Reading.IsCompleted) break;
            ReadiedOrder.TryDequeue(out _);
            if (!ReadiedFiles.TryRemove(path, out readied)) continue; // taken by a frame that drew it
            var img = readied.Reading.GetAwaiter().GetResult();
            // One held already stays as it is; one that could not be read is left to the frame that draws it.
            if (Files.ContainsKey(path) || img.Data == null)
            {
                if (img.Data != null) Raylib_cs.Raylib.UnloadImage(img);
                continue;
            }
            var file = new FileUpload { Path = path };
            Store(file, img, log);
            Files[path] = file;
            ReadiedUploads.Add(file);
            n++;
            if (System.Diagnostics.Stopwatch.GetElapsedTime(started) >= budget) break;
        }
        FileLoads += n;
        _fileLoadTicks += System.Diagnostics.Stopwatch.GetElapsedTime(started).Ticks;
        return n;
    }

    /// <summary>Frees the uploads of <paramref name="uploads"/> that no texture took, and empties it; returns how many. Runs on the drawing thread.</summary>
    private static int FreeUntaken(List<FileUpload> uploads)
    {
        var n = 0;
        foreach (var file in uploads)
        {
            if (file.Users > 0 || !Files.TryGetValue(file.Path, out var held) || !ReferenceEquals(held, file)) continue;
            Files.Remove(file.Path);
            if (file.Handle.Id != 0)
            {
                NativeCensus.Texture(-1, file.Handle, "");
                Raylib_cs.Raylib.UnloadTexture(file.Handle);
                file.Handle = default;
            }
            n++;
        }
        uploads.Clear();
        return n;
    }

    /// <summary>
    /// Frees what <see cref="ReadForScene"/> read and no texture took: uploads without users, and
    /// decodings not uploaded (those still running as they end). Runs on the drawing thread; returns how
    /// many it freed.
    /// </summary>
    public static int ReleaseForScene()
    {
        var n = FreeUntaken(ReadiedUploads);
        lock (ReadiedGate)
        {
            n += LetGoOfReadings();
            return n;
        }
    }

    private static int LetGoOfReadings()
    {
        var n = 0;
        while (ReadiedOrder.TryDequeue(out _)) { }
        foreach (var path in ReadiedFiles.Keys)
        {
            if (!ReadiedFiles.TryRemove(path, out var readied)) continue;
            // One still being decoded is freed by the worker's thread as it is done: nobody waits for it.
            readied.Reading.ContinueWith(static t =>
            {
                if (t.IsCompletedSuccessfully && Raylib_cs.Raylib.IsImageValid(t.Result)) Raylib_cs.Raylib.UnloadImage(t.Result);
            }, TaskContinuationOptions.ExecuteSynchronously);
            n++;
        }
        return n;
    }

    /// <summary>Pictures read for a scene and not yet freed or taken (decodings, and uploads no texture uses), for tests.</summary>
    public static int ReadForSceneHeld => ReadiedFiles.Count + ReadiedUploads.Count(f => f.Users == 0 && Files.TryGetValue(f.Path, out var held) && ReferenceEquals(held, f));

    // Loading -----------------------------------------------------------------------------------

    /// <summary>The decoded picture of a file (with its mipmaps when asked); an image without data when it cannot be read. Safe on any thread.</summary>
    private static unsafe Image Decode(string path, bool mipmaps)
    {
        // A picture read for the scene as this frame wants it is taken from there (its decoding may be under way).
        Image img;
        if (Early.TryRemove(path, out var early)) img = early.GetAwaiter().GetResult();
        else if (ReadiedFiles.TryGetValue(path, out var readied) && readied.Mipmaps == mipmaps && ReadiedFiles.TryRemove(path, out readied))
        {
            img = readied.Reading.GetAwaiter().GetResult();
            if (img.Data == null) img = Read(path, !mipmaps); // not read ahead after all
        }
        else img = Read(path, !mipmaps);
        if (img.Data == null) return default;
        // A picture read early for a mesh has its mipmaps already.
        return mipmaps && img.Mipmaps <= 1 ? WithMipmaps(img, path) : img;
    }

    /// <summary>
    /// The picture with its mipmaps, made from its own bytes, then every level widened to four bytes a
    /// texel when it had fewer (three, or grey and alpha): the 3D pass's pictures then all share one
    /// layout, so that a software GL driver compiles one program variant for a program and a state, not
    /// one per layout (a grey-and-alpha picture samples as grey, grey, grey, alpha either way).
    /// </summary>
    private static unsafe Image WithMipmaps(Image img, string path)
    {
        if (img.Data != null && (img.Width > 1 || img.Height > 1) && Raylib_cs.Raylib.IsImageValid(img)) Raylib_cs.Raylib.ImageMipmaps(ref img);
        var leave = img.Data != null ? LevelsLeftOut(path, img.Mipmaps) : 0;
        if (leave > 0 && !DropLevels(ref img, leave)) leave = 0;
        DecodedLeftOut[path] = leave;
        if (img.Data != null && img.Format == PixelFormat.UncompressedR8G8B8 && WidenLevels(ref img, 3)) NoAlphaFiles.TryAdd(path, 0);
        else if (img.Data != null && img.Format == PixelFormat.UncompressedGrayAlpha) WidenLevels(ref img, 2);
        return img;
    }

    /// <summary>
    /// <paramref name="img"/> without its <paramref name="n"/> largest levels: its smaller ones as they were
    /// made from the full size, so that a sample from any of them gives what it gave before.
    /// </summary>
    private static unsafe bool DropLevels(ref Image img, int n)
    {
        long skipped = 0, total = 0;
        for (var l = 0; l < img.Mipmaps; l++)
        {
            var size = Raylib_cs.Raylib.GetPixelDataSize(Math.Max(1, img.Width >> l), Math.Max(1, img.Height >> l), img.Format);
            if (l < n) skipped += size;
            total += size;
        }
        var rest = total - skipped;
        if (rest <= 0) return false;
        // Moved down within the same block, which the upload frees as ever: no second block is made
        // and let go beside it in the decoding thread's heap.
        Buffer.MemoryCopy((byte*)img.Data + skipped, img.Data, total, rest);
        img.Width = Math.Max(1, img.Width >> n);
        img.Height = Math.Max(1, img.Height >> n);
        img.Mipmaps -= n;
        return true;
    }

    /// <summary>Per file, the levels its last decoding with mipmaps left out.</summary>
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, int> DecodedLeftOut = new(StringComparer.Ordinal);

    /// <summary>Every level of <paramref name="img"/> (three bytes a texel, or grey and alpha in two) in four bytes, RGBA; false when it is left as it was.</summary>
    private static unsafe bool WidenLevels(ref Image img, int bytes)
    {
        long texels = 0;
        for (var l = 0; l < img.Mipmaps; l++) texels += (long)Math.Max(1, img.Width >> l) * Math.Max(1, img.Height >> l);
        if (texels <= 0 || texels > int.MaxValue / 4) return false;
        var wide = (byte*)Raylib_cs.Raylib.MemAlloc((uint)(texels * 4));
        if (wide == null) return false;
        var narrow = (byte*)img.Data;
        for (long i = 0; i < texels; i++)
        {
            if (bytes == 3)
            {
                wide[4 * i] = narrow[3 * i];
                wide[4 * i + 1] = narrow[3 * i + 1];
                wide[4 * i + 2] = narrow[3 * i + 2];
                wide[4 * i + 3] = 255;
            }
            else
            {
                wide[4 * i] = wide[4 * i + 1] = wide[4 * i + 2] = narrow[2 * i];
                wide[4 * i + 3] = narrow[2 * i + 1];
            }
        }
        Raylib_cs.Raylib.MemFree(img.Data);
        img.Data = wide;
        img.Format = PixelFormat.UncompressedR8G8B8A8;
        return true;
    }

    /// <summary>
    /// The decoded picture of a file, one level; an image without data when it cannot be read. With
    /// <paramref name="widen"/>, a picture without an alpha channel comes widened to four bytes a texel,
    /// opaque: the GL drivers keep such a texture in four bytes anyway, so it takes no more memory, and it
    /// uploads with a plain copy and draws with the same sampler as every other picture (a three-byte
    /// texture costs the software renderer a slower upload and a program of its own in the first frame
    /// that draws it). Pictures to be mipmapped stay as they are, so their smaller levels are made from
    /// the same bytes as ever. Safe on any thread.
    /// </summary>
    private static Image Read(string path, bool widen)
    {
        if (!File.Exists(path)) return default;
        var img = Raylib_cs.Raylib.LoadImage(path);
        if (widen && img.Format == PixelFormat.UncompressedR8G8B8 && img.Mipmaps == 1 && WidenToRgba(ref img)) NoAlphaFiles.TryAdd(path, 0);
        return img;
    }

    /// <summary>Files whose pictures had no alpha channel before they were widened: their textures are opaque.</summary>
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, byte> NoAlphaFiles = new(StringComparer.Ordinal);

    private static unsafe bool WidenToRgba(ref Image img)
    {
        var texels = (long)img.Width * img.Height;
        if (img.Data == null || texels <= 0 || texels > int.MaxValue / 4) return false;
        var wide = (byte*)Raylib_cs.Raylib.MemAlloc((uint)(texels * 4));
        if (wide == null) return false;
        var narrow = (byte*)img.Data;
        for (long i = 0; i < texels; i++)
        {
            wide[4 * i] = narrow[3 * i];
            wide[4 * i + 1] = narrow[3 * i + 1];
            wide[4 * i + 2] = narrow[3 * i + 2];
            wide[4 * i + 3] = 255;
        }
        Raylib_cs.Raylib.MemFree(img.Data);
        img.Data = wide;
        img.Format = PixelFormat.UncompressedR8G8B8A8;
        return true;
    }

    /// <summary>Uploads a decoded image into a file's entry (failed when it has no data) and frees the image.</summary>
    private static unsafe void Store(FileUpload file, Image img, ILog? log)
    {
        var handle = img.Data != null ? Raylib_cs.Raylib.LoadTextureFromImage(img) : default;
        if (img.Data != null) Raylib_cs.Raylib.UnloadImage(img);
        if (handle.Id == 0)
        {
            file.Failed = true;
            log?.Error($"Texture \"{System.IO.Path.GetFileNameWithoutExtension(file.Path)}\" could not be loaded ({file.Path}); it draws white.");
            return;
        }
        file.Handle = handle;
        file.Mipmapped = img.Mipmaps > 1;
        file.LevelsLeftOut = img.Mipmaps > 1 && DecodedLeftOut.TryGetValue(file.Path, out var left) ? left : 0;
        NativeCensus.Texture(+1, handle, System.IO.Path.GetFileNameWithoutExtension(file.Path));
        Finish(handle, file.Mipmapped);
    }

    /// <summary>A file's upload made again from <paramref name="img"/> (with mipmaps), for every texture that uses it.</summary>
    private static unsafe void Replace(FileUpload file, Image img, ILog? log)
    {
        if (img.Data == null) return; // the file went away meanwhile: keep what is held
        var old = file.Handle;
        var oldMips = file.Mipmapped;
        Store(file, img, log);
        if (file.Failed)
        {
            file.Failed = false;
            file.Handle = old;
            file.Mipmapped = oldMips;
            return;
        }
        NativeCensus.Texture(-1, old, "");
        Raylib_cs.Raylib.UnloadTexture(old);
    }

    private static void AddMipmaps(FileUpload file, ILog? log)
    {
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        Replace(file, Decode(file.Path, true), log);
        file.Mipmapped = true; // once tried, even when the file could not be read again
        _mipmapTicks += System.Diagnostics.Stopwatch.GetElapsedTime(started).Ticks;
    }

    private static unsafe void Upload(Texture texture, GpuTexture gpu, ILog? log, bool mipmaps)
    {
        Uploads++;
        if (texture.Pixels is { } px)
        {
            fixed (byte* p = px)
            {
                var img = new Image { Data = p, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                if (!mipmaps && gpu.Handle.Id != 0 && !gpu.Mipmapped && gpu.Handle.Width == texture.Width && gpu.Handle.Height == texture.Height)
                {
                    Raylib_cs.Raylib.UpdateTexture(gpu.Handle, p);
                }
                else
                {
                    if (gpu.Handle.Id != 0)
                    {
                        NativeCensus.Texture(-1, gpu.Handle, "");
                        Raylib_cs.Raylib.UnloadTexture(gpu.Handle);
                        gpu.Handle = default;
                    }
                    if (mipmaps)
                    {
                        var started = System.Diagnostics.Stopwatch.GetTimestamp();
                        var copy = Raylib_cs.Raylib.ImageCopy(img);
                        Raylib_cs.Raylib.ImageMipmaps(ref copy);
                        _mipmapTicks += System.Diagnostics.Stopwatch.GetElapsedTime(started).Ticks;
                        gpu.Handle = Raylib_cs.Raylib.LoadTextureFromImage(copy);
                        gpu.Mipmapped = copy.Mipmaps > 1;
                        Raylib_cs.Raylib.UnloadImage(copy);
                    }
                    else
                    {
                        gpu.Handle = Raylib_cs.Raylib.LoadTextureFromImage(img);
                        gpu.Mipmapped = false;
                    }
                    if (gpu.Handle.Id != 0) NativeCensus.Texture(+1, gpu.Handle, texture.Name + " (pixels)");
                }
            }
            gpu.Version = texture.Version;
            gpu.Opaque = AllOpaque(px);
            if (gpu.Handle.Id == 0)
            {
                gpu.Failed = true;
                log?.Error($"Texture \"{texture.Name}\" could not be loaded (pixels); it draws white.");
                return;
            }
            Finish(gpu.Handle, gpu.Mipmapped);
        }
        else if (texture.Path is { } path)
        {
            Hint(texture);
            gpu.Version = texture.Version;
            if (!Files.TryGetValue(path, out var file))
            {
                var started = System.Diagnostics.Stopwatch.GetTimestamp();
                file = new FileUpload { Path = path };
                Store(file, Decode(path, mipmaps), log);
                Files[path] = file;
                FileLoads++;
                _fileLoadTicks += System.Diagnostics.Stopwatch.GetElapsedTime(started).Ticks;
            }
            else if ((mipmaps && !file.Mipmapped && !file.Failed) || (file.LevelsLeftOut > 0 && LevelsLeftOut(path, int.MaxValue) < file.LevelsLeftOut))
            {
                AddMipmaps(file, log);
            }
            file.Users++;
            gpu.File = file;
            gpu.Failed = file.Failed;
            // A picture file read without an alpha channel has no translucent texel.
            gpu.Opaque = NoAlphaFiles.ContainsKey(path) || file.Handle.Format is PixelFormat.UncompressedR8G8B8 or PixelFormat.UncompressedGrayscale
                or PixelFormat.UncompressedR5G6B5 or PixelFormat.UncompressedR32G32B32;
        }
        else
        {
            gpu.Failed = true;
        }
    }

    private static bool AllOpaque(byte[] rgba)
    {
        for (var i = 3; i < rgba.Length; i += 4)
            if (rgba[i] != 255) return false;
        return true;
    }

    private static void Finish(RlTexture handle, bool mipmapped)
    {
        Raylib_cs.Raylib.SetTextureFilter(handle, mipmapped ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        Raylib_cs.Raylib.SetTextureWrap(handle, TextureWrap.Clamp);
    }
}

/// <summary>
/// The GPU side of a platform <see cref="Mesh"/>: one raylib mesh per submesh (raylib draws a mesh with
/// one material). Re-uploaded when the mesh's arrays are replaced.
/// </summary>
internal sealed class GpuMesh
{
    public Raylib_cs.Mesh[] Parts = [];
    /// <summary>Per part: every triangle's three normals are the same, so its light is one value across each triangle.</summary>
    public bool[] Flat = [];
    public Vector3[]? Source;
    public int[][]? SourceSubmeshes;
    public Vector2[]? SourceUvs;
    /// <summary>The mesh's bounding sphere in its own space (the centre of its box, the farthest vertex from it).</summary>
    public Vector3 BoundsCentre;
    public float BoundsRadius;

    public static GpuMesh Get(Mesh mesh)
    {
        if (mesh.Native is GpuMesh g && ReferenceEquals(g.Source, mesh.Vertices)
            && ReferenceEquals(g.SourceSubmeshes, mesh.Submeshes) && ReferenceEquals(g.SourceUvs, mesh.Uvs))
            return g;
        if (mesh.Native is GpuMesh old) old.Unload();
        var gpu = Upload(mesh);
        mesh.Native = gpu;
        return gpu;
    }

    public void Unload()
    {
        foreach (var p in Parts) Release(p);
        Parts = [];
        Flat = [];
        GC.SuppressFinalize(this);
    }

    ~GpuMesh()
    {
        foreach (var p in Parts) Dropped.Enqueue(p);
    }

    private static readonly System.Collections.Concurrent.ConcurrentQueue<Raylib_cs.Mesh> Dropped = new();

    /// <summary>Releases the parts of meshes that are gone (their objects collected), on the drawing thread.</summary>
    public static int ReleaseDropped()
    {
        var n = 0;
        while (Dropped.TryDequeue(out var part))
        {
            Release(part);
            n++;
        }
        return n;
    }

    private static void Release(Raylib_cs.Mesh part)
    {
        if (part.VertexCount == 0 && part.VaoId == 0) return;
        NativeCensus.MeshPart(-1, part.VertexCount);
        Raylib_cs.Raylib.UnloadMesh(part);
    }

    private static unsafe GpuMesh Upload(Mesh mesh)
    {
        var gpu = new GpuMesh { Source = mesh.Vertices, SourceSubmeshes = mesh.Submeshes, SourceUvs = mesh.Uvs };
        if (mesh.Vertices.Length > 0)
        {
            Vector3 min = mesh.Vertices[0], max = min;
            foreach (var v in mesh.Vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
            gpu.BoundsCentre = (min + max) / 2;
            foreach (var v in mesh.Vertices) gpu.BoundsRadius = MathF.Max(gpu.BoundsRadius, Vector3.Distance(v, gpu.BoundsCentre));
        }
        var parts = new Raylib_cs.Mesh[mesh.Submeshes.Length];
        var flat = new bool[mesh.Submeshes.Length];
        var remap = new int[mesh.Vertices.Length];
        for (var s = 0; s < mesh.Submeshes.Length; s++)
        {
            var indices = mesh.Submeshes[s];
            if (indices.Length % 3 != 0) throw new InvalidOperationException($"Mesh \"{mesh.Name}\" submesh {s} is not made of triangles.");
            Array.Fill(remap, -1);
            var used = new List<int>();
            foreach (var i in indices)
            {
                if ((uint)i >= (uint)mesh.Vertices.Length) throw new InvalidOperationException($"Mesh \"{mesh.Name}\" has an index out of range.");
                if (remap[i] < 0) { remap[i] = used.Count; used.Add(i); }
            }
            if (used.Count > ushort.MaxValue) throw new InvalidOperationException($"Mesh \"{mesh.Name}\" submesh {s} has more than 65535 vertices.");
            if (indices.Length == 0) { parts[s] = default; continue; }
            var m = new Raylib_cs.Mesh(used.Count, indices.Length / 3);
            m.AllocVertices();
            m.AllocNormals();
            m.AllocTexCoords();
            m.AllocIndices();
            var pos = m.VerticesAs<Vector3>();
            var nor = m.NormalsAs<Vector3>();
            var uv = m.TexCoordsAs<Vector2>();
            var idx = m.IndicesAs<ushort>();
            for (var k = 0; k < used.Count; k++)
            {
                var src = used[k];
                pos[k] = mesh.Vertices[src];
                nor[k] = src < mesh.Normals.Length ? mesh.Normals[src] : Vector3.UnitY;
                uv[k] = src < mesh.Uvs.Length ? mesh.Uvs[src] : Vector2.Zero;
            }
            // The view's Z mirror turns the game's clockwise triangles counter-clockwise seen from outside
            // in OpenGL's frame only after reversing each triangle; reverse them here, once.
            for (var t = 0; t < indices.Length; t += 3)
            {
                idx[t] = (ushort)remap[indices[t]];
                idx[t + 1] = (ushort)remap[indices[t + 2]];
                idx[t + 2] = (ushort)remap[indices[t + 1]];
            }
            flat[s] = FlatTriangles(nor, idx);
            Raylib_cs.Raylib.UploadMesh(ref m, false);
            NativeCensus.MeshPart(+1, m.VertexCount);
            parts[s] = m;
        }
        gpu.Parts = parts;
        gpu.Flat = flat;
        return gpu;
    }

    /// <summary>Whether each triangle of <paramref name="indices"/> has one normal at its three corners.</summary>
    internal static bool FlatTriangles(ReadOnlySpan<Vector3> normals, ReadOnlySpan<ushort> indices)
    {
        for (var t = 0; t + 2 < indices.Length; t += 3)
        {
            var n = normals[indices[t]];
            if (normals[indices[t + 1]] != n || normals[indices[t + 2]] != n) return false;
        }
        return true;
    }
}
