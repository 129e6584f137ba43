using System.Runtime.InteropServices;
using Corvellan.Platform;
using Corvellan.Platform.Raylib;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Corvellan.Bench;

/// <summary>
/// Finds out, frame by frame, whether the 3D pass's mipmapped textures would look any different sampled
/// from their full-size level alone. Before each game frame the state that the last frame showed is
/// drawn again into a target of the screen's size (the 3D pass and the overlays), once as it is and once
/// with every mipmapped texture of the scene's meshes filtered bilinearly (its first level only), and the
/// two pictures are compared texel by texel. A frame that differs is drawn again with one texture at a
/// time switched, so that each difference is charged to the texture that makes it. Every tenth frame the
/// picture as it is is also drawn twice, as a control: the same state must give the same pixels.
/// </summary>
internal sealed class MipCompare : IDisposable
{
    internal sealed class Seen
    {
        public required string Name;
        public int Width, Height, Levels;
        public int Frames, DiffFrames, MaxDiff;
        public long Pixels;
        public int X0 = int.MaxValue, Y0 = int.MaxValue, X1 = -1, Y1 = -1;
        public readonly Dictionary<string, (int Frames, int MaxDiff, long Pixels, int First, int Last)> ByStep = new(StringComparer.Ordinal);
    }

    private readonly WindowHost _host;
    private readonly RenderTexture2D _target;
    private readonly int _w, _h;
    private readonly byte[] _asIs, _other;
    private readonly List<(uint Id, Texture2D Handle, string Name)> _textures = new();
    private readonly HashSet<uint> _ids = new();

    public Dictionary<uint, Seen> Textures { get; } = new();
    /// <summary>Where to save the next picture drawn as it is (beside the screenshot of the same frame, to show that the two agree).</summary>
    public string? SaveNext { get; set; }
    public int Frames { get; private set; }
    public int DiffFrames { get; private set; }
    public int AllMaxDiff { get; private set; }
    public int ControlFrames { get; private set; }
    public int ControlMaxDiff { get; private set; }

    /// <summary>
    /// With a value, the switched textures are sampled from this level down (the GL base level set to it)
    /// in place of their first level alone: a texture that never differs so never samples the levels above
    /// it, and could be uploaded without them. With -1, from their smallest level: the pixels that differ
    /// then show where the texture is seen.
    /// </summary>
    public int? BaseLevel { get; init; }

    public MipCompare(WindowHost host)
    {
        _host = host;
        _w = host.Screen.Width;
        _h = host.Screen.Height;
        _target = RL.LoadRenderTexture(_w, _h);
        _asIs = new byte[_w * _h * 4];
        _other = new byte[_w * _h * 4];
    }

    /// <summary>Only the pictures of the screen's UI and their largest sizes drawn (<see cref="UiSizes"/>), no comparison.</summary>
    public bool UiOnly { get; init; }

    /// <summary>Per UI picture (by name): its largest width and height drawn on the screen, and in how many frames it was drawn.</summary>
    public Dictionary<string, (float W, float H, int Frames)> UiSizes { get; } = new(StringComparer.Ordinal);

    private void UiSize(Texture t, float w, float h)
    {
        var name = t.Path is { } p ? Path.GetFileNameWithoutExtension(p) : t.Name;
        UiSizes[name] = UiSizes.TryGetValue(name, out var s) ? (Math.Max(s.W, w), Math.Max(s.H, h), s.Frames + 1) : (w, h, 1);
    }

    private void MeasureUi(Engine engine)
    {
        var all = engine.Components;
        for (var i = 0; i < all.Count; i++)
            if (all[i] is UiImage { IsActiveAndEnabled: true, Sprite: { } sprite } image && image.Owner.GetComponent<UiRect>() is { } rect)
                UiSize(sprite.Texture, rect.ScreenRect.Width, rect.ScreenRect.Height);
        var commands = engine.Gui.Commands;
        for (var i = 0; i < commands.Count; i++)
            if (commands[i].Texture is { } t) UiSize(t, commands[i].Rect.Width, commands[i].Rect.Height);
    }

    /// <summary>Compares the state the last frame showed, charged to <paramref name="step"/> and its <paramref name="frame"/>.</summary>
    public void Compare(Engine engine, string step, int frame)
    {
        MeasureUi(engine);
        if (UiOnly) return;
        Collect(engine);
        if (_textures.Count == 0) return;
        Frames++;
        Draw(engine, _asIs, null);
        if (Frames % 10 == 0)
        {
            Draw(engine, _other, null);
            ControlFrames++;
            ControlMaxDiff = Math.Max(ControlMaxDiff, Diff(out _, out _).Max);
        }
        foreach (var t in _textures)
            if (Textures.TryGetValue(t.Id, out var s)) s.Frames++;
        Draw(engine, _other, uint.MaxValue);
        var all = Diff(out _, out _);
        if (all.Max == 0) return;
        DiffFrames++;
        AllMaxDiff = Math.Max(AllMaxDiff, all.Max);
        foreach (var t in _textures)
        {
            Draw(engine, _other, t.Id);
            var d = Diff(out var lo, out var hi);
            if (d.Max == 0) continue;
            var s = Textures[t.Id];
            s.DiffFrames++;
            s.MaxDiff = Math.Max(s.MaxDiff, d.Max);
            s.Pixels = Math.Max(s.Pixels, d.Count);
            s.X0 = Math.Min(s.X0, lo.X);
            s.Y0 = Math.Min(s.Y0, lo.Y);
            s.X1 = Math.Max(s.X1, hi.X);
            s.Y1 = Math.Max(s.Y1, hi.Y);
            s.ByStep[step] = s.ByStep.TryGetValue(step, out var b)
                ? (b.Frames + 1, Math.Max(b.MaxDiff, d.Max), Math.Max(b.Pixels, d.Count), b.First, frame)
                : (1, d.Max, d.Count, frame, frame);
        }
    }

    /// <summary>The distinct mipmapped textures of the scene's active meshes.</summary>
    private void Collect(Engine engine)
    {
        _textures.Clear();
        _ids.Clear();
        var all = engine.Components;
        for (var i = 0; i < all.Count; i++)
        {
            if (all[i] is not MeshRenderer { IsActiveAndEnabled: true } r) continue;
            foreach (var m in r.Materials)
            {
                if (m?.MainTexture is not { Native: GpuTexture gpu } tex) continue;
                var h = gpu.Texture;
                if (h.Id == 0 || h.Mipmaps <= 1 || !_ids.Add(h.Id)) continue;
                var name = tex.Path is { } p ? Path.GetFileNameWithoutExtension(p) : tex.Name;
                _textures.Add((h.Id, h, name));
                if (!Textures.ContainsKey(h.Id))
                    Textures[h.Id] = new Seen { Name = $"{name} (material {m.Name})", Width = h.Width, Height = h.Height, Levels = h.Mipmaps };
            }
        }
    }

    /// <summary>Draws the engine's state into the target and reads it into <paramref name="into"/>; <paramref name="bilinear"/> names the texture (or all, with uint.MaxValue) sampled from its first level only.</summary>
    private void Draw(Engine engine, byte[] into, uint? bilinear)
    {
        foreach (var t in _textures)
            if (bilinear == uint.MaxValue || bilinear == t.Id) Switch(t.Handle, true);
        var r3 = _host.Renderer3D.Recording;
        _host.Renderer3D.Recording = null;
        RL.BeginTextureMode(_target);
        _host.Renderer3D.Render(engine, _w, _h);
        foreach (var overlay in _host.Overlays) overlay.Render(engine);
        RL.EndTextureMode();
        _host.Renderer3D.Recording = r3;
        foreach (var t in _textures)
            if (bilinear == uint.MaxValue || bilinear == t.Id) Switch(t.Handle, false);
        var img = RL.LoadImageFromTexture(_target.Texture);
        if (bilinear is null && SaveNext is { } path)
        {
            var copy = RL.ImageCopy(img);
            RL.ImageFlipVertical(ref copy);
            RL.ExportImage(copy, path);
            RL.UnloadImage(copy);
            SaveNext = null;
        }
        unsafe
        {
            new ReadOnlySpan<byte>(img.Data, into.Length).CopyTo(into);
        }
        RL.UnloadImage(img);
    }

    private void Switch(Texture2D handle, bool on)
    {
        if (BaseLevel is not { } level)
        {
            RL.SetTextureFilter(handle, on ? TextureFilter.Bilinear : TextureFilter.Trilinear);
            return;
        }
        var from = level < 0 ? handle.Mipmaps - 1 : Math.Min(level, handle.Mipmaps - 1);
        Rlgl.ActiveTextureSlot(0);
        GlBindTexture(GlTexture2D, handle.Id);
        GlTexParameteri(GlTexture2D, GlTextureBaseLevel, on ? from : 0);
        GlBindTexture(GlTexture2D, 0);
    }

    private const uint GlTexture2D = 0x0DE1, GlTextureBaseLevel = 0x813C;

    [DllImport("libGL.so.1", EntryPoint = "glBindTexture")]
    private static extern void GlBindTexture(uint target, uint texture);

    [DllImport("libGL.so.1", EntryPoint = "glTexParameteri")]
    private static extern void GlTexParameteri(uint target, uint name, int value);

    /// <summary>The largest channel difference between the two pictures, the pixels that differ, and their box on the screen (top-left origin).</summary>
    private (int Max, long Count) Diff(out (int X, int Y) lo, out (int X, int Y) hi)
    {
        lo = (int.MaxValue, int.MaxValue);
        hi = (-1, -1);
        if (_asIs.AsSpan().SequenceEqual(_other)) return (0, 0);
        var max = 0;
        long count = 0;
        var a = MemoryMarshal.Cast<byte, uint>(_asIs);
        var b = MemoryMarshal.Cast<byte, uint>(_other);
        for (var y = 0; y < _h; y++)
        {
            var row = y * _w;
            for (var x = 0; x < _w; x++)
            {
                uint p = a[row + x], q = b[row + x];
                if (p == q) continue;
                count++;
                for (var c = 0; c < 32; c += 8)
                    max = Math.Max(max, Math.Abs((int)((p >> c) & 0xFF) - (int)((q >> c) & 0xFF)));
                // Render textures are stored upside down.
                var sy = _h - 1 - y;
                lo = (Math.Min(lo.X, x), Math.Min(lo.Y, sy));
                hi = (Math.Max(hi.X, x), Math.Max(hi.Y, sy));
            }
        }
        return (max, count);
    }

    public void Report(string size)
    {
        Console.WriteLine($"ui: {size}: the pictures of the UI, largest size drawn (pixels):");
        foreach (var (name, (w, h, n)) in UiSizes.OrderBy(p => p.Key, StringComparer.Ordinal))
            Console.WriteLine($"  {name,-40} {w:0}x{h:0} in {n} frames");
        if (UiOnly) return;
        var switched = BaseLevel switch { null => "on its first level", < 0 => "on its smallest level", var l => $"from level {l} down" };
        Console.WriteLine($"mips: {size}: {Frames} frames compared; {DiffFrames} differ with every mipmapped texture {switched} (largest channel difference {AllMaxDiff}); " +
                          $"control (the same state drawn twice) {ControlFrames} frames, largest difference {ControlMaxDiff}");
        foreach (var s in Textures.Values.OrderBy(s => s.Name, StringComparer.Ordinal))
        {
            var where = s.DiffFrames == 0 ? "never differs"
                : $"differs in {s.DiffFrames} frames, largest channel difference {s.MaxDiff}, at most {s.Pixels} pixels in a frame, within x {s.X0}..{s.X1} y {s.Y0}..{s.Y1}; by step: " +
                  string.Join(", ", s.ByStep.Select(p => $"{p.Key} {p.Value.Frames} frames (max {p.Value.MaxDiff}, at most {p.Value.Pixels} pixels, frames {p.Value.First}..{p.Value.Last})"));
            Console.WriteLine($"  {s.Name,-40} {s.Width}x{s.Height} {s.Levels} levels, in {s.Frames} frames: {where}");
        }
    }

    public void Dispose() => RL.UnloadRenderTexture(_target);
}
