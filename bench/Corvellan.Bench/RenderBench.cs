using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Corvellan.Platform;
using Corvellan.Platform.Raylib;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;
using PColor = Corvellan.Platform.Color;
using PMaterial = Corvellan.Platform.Material;
using Mesh = Corvellan.Platform.Mesh;
using Texture = Corvellan.Platform.Texture;

namespace Corvellan.Bench;

/// <summary>
/// One fixed 3D scene (60 textured rounded dice turning, a see-through cup, four lines of Chinese
/// text) drawn in one window, first by a bare raylib loop, then through the platform (scene objects,
/// a camera, mesh renderers, a light, GUI labels drawn by the UI renderer, the window host). Prints the median and 99th
/// percentile frame time of each, their ratio, and the bytes the platform's loop allocates per frame
/// after warm-up. Run under xvfb-run; vsync is off unless --vsync; --shot saves the platform's last frame.
/// </summary>
public sealed class RenderBench : IBenchCommand
{
    public string Name => "render";
    public string Description => "3D scene: bare raylib loop vs the platform (--frames N --warmup N --size WxH --vsync --shot PNG)";

    private const int Dice = 60;
    // Texts the game shows, so the game's font subset has every glyph.
    private static readonly string[] Lines = ["没有金豆了！请观看视频，", "赢得更多金豆。", "沒有金豆了！請觀看視頻，", "Corvellan 金豆 1 5 10 50"];

    public int Run(string[] args)
    {
        int frames = 600, warmup = 120;
        (int W, int H) size = (540, 1080);
        var vsync = false;
        string? shot = null;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--frames": frames = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--warmup": warmup = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--size": size = WindowOptions.ParseSize(args[++i]) ?? throw new ArgumentException("--size takes WxH"); break;
                case "--vsync": vsync = true; break;
                case "--shot": shot = args[++i]; break;
                default: Console.Error.WriteLine($"Unknown option {args[i]}"); return 2;
            }
        }

        using var host = new WindowHost(new WindowOptions { Width = size.W, Height = size.H, VSync = vsync, TargetFps = vsync ? 60 : 0 });
        var fontPath = FindFont();
        var atlas = Atlas();
        var die = Meshes.RoundedBox(new Vector3(0.5f), 0.07f, 3, Enumerable.Range(0, 6).Select(i => new Rect(i / 6f, 0, 1 / 6f, 1)).ToArray());
        var cup = Meshes.Cylinder(1.4f, 2.2f, 48, topRadius: 1.1f);
        var felt = Meshes.Plane(12, 14, 2);

        var bare = Reference(host, frames, warmup);
        if (bare is null) return 1;
        var (platform, bytesPerFrame, maxBytes) = PlatformLoop(host, fontPath, atlas, die, cup, felt, frames, warmup, shot);

        Console.WriteLine($"render: {size.W}x{size.H}, {Dice} textured dice + felt + see-through cup + {Lines.Length} lines of Chinese text, vsync {(vsync ? "on" : "off")}, {frames} frames after {warmup} warm-up");
        Console.WriteLine($"  font: {Path.GetFileName(fontPath)}");
        Report("bare raylib", bare);
        Report("platform   ", platform);
        Console.WriteLine($"  ratio (platform / bare): median {Median(platform) / Median(bare):F2}x, p99 {P99(platform) / P99(bare):F2}x");
        Console.WriteLine($"  platform allocations after warm-up: {bytesPerFrame:F1} bytes/frame on average, {maxBytes} at most in one frame");
        return 0;
    }

    /// <summary>
    /// The bare raylib reference scene (60 textured dice, felt, see-through cup, four text lines) drawn
    /// for <paramref name="warmup"/> + <paramref name="frames"/> frames in the host's window; the
    /// measured frame times in ms, or null (said on stderr) when the font cannot be loaded.
    /// </summary>
    internal static double[]? Reference(WindowHost host, int frames, int warmup)
    {
        using var scene = BareScene.Load(host);
        if (scene is null) return null;
        var times = new double[frames];
        for (var f = 0; f < warmup + frames && !RL.WindowShouldClose(); f++)
        {
            var ms = scene.Frame(f);
            if (f >= warmup) times[f - warmup] = ms;
        }
        return times;
    }

    internal static void Report(string name, double[] ms) =>
        Console.WriteLine($"  {name}: median {Median(ms):F3} ms, p99 {P99(ms):F3} ms ({1000 / Median(ms):F0} fps)");

    internal static double Median(double[] v) => Percentile(v, 0.5);
    internal static double P99(double[] v) => Percentile(v, 0.99);
    private static double Percentile(double[] v, double p)
    {
        var s = v.OrderBy(x => x).ToArray();
        return s[Math.Clamp((int)Math.Ceiling(p * s.Length) - 1, 0, s.Length - 1)];
    }

    private static string FindFont()
    {
        foreach (var dir in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
        {
            for (var d = new DirectoryInfo(dir); d is not null; d = d.Parent)
            {
                var p = Path.Combine(d.FullName, "src", "Corvellan.Game", "Assets", "Fonts", "NotoSansCJKsc-Regular-Subset.ttf");
                if (File.Exists(p)) return p;
            }
        }
        const string fallback = "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf";
        return fallback;
    }

    private static Vector3 DiePosition(int i) => new((i % 6 - 2.5f) * 0.9f, 0.25f, (i / 6 - 4.5f) * 0.9f + 2);
    private static Quaternion DieRotation(int i, long frame) =>
        Quaternion.CreateFromYawPitchRoll(frame * 0.01f + i, i * 0.3f, frame * 0.005f);

    private static readonly Vector3 CameraPos = new(0, 9, -7);
    private static readonly Quaternion CameraRot = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 50 * MathF.PI / 180);

    /// <summary>
    /// The bare raylib scene: the same meshes, shader, and way into the window as the platform's loop,
    /// written straight on raylib; one call draws one frame, so a caller can interleave its frames with
    /// another scene's in the same window.
    /// </summary>
    internal sealed class BareScene : IDisposable
    {
        private readonly WindowHost _host;
        private readonly Raylib_cs.Font _font;
        private readonly RenderTexture2D _target;
        private readonly Shader _shader;
        private readonly int _locLight;
        private readonly Raylib_cs.Material _mat;
        private readonly Texture _atlas; // held, so that its upload is not released while the scene draws it
        private readonly Texture2D _tex;
        private readonly Raylib_cs.Mesh _die, _cup, _felt;
        private readonly Matrix4x4 _view;
        private readonly Vector3 _light;
        private readonly Stopwatch _sw = new();

        private BareScene(WindowHost host, Raylib_cs.Font font)
        {
            _host = host;
            _font = font;
            int w = host.Screen.Width, h = host.Screen.Height;
            _target = RL.LoadRenderTexture(w, h);
            _shader = RL.LoadShaderFromMemory(BareShaders.Vertex, BareShaders.Fragment);
            _locLight = RL.GetShaderLocation(_shader, "lightDir");
            _mat = RL.LoadMaterialDefault();
            _mat.Shader = _shader;
            _atlas = Atlas();
            _tex = RaylibTextures.Get(_atlas);
            _die = Upload(Meshes.RoundedBox(new Vector3(0.5f), 0.07f, 3, Enumerable.Range(0, 6).Select(i => new Rect(i / 6f, 0, 1 / 6f, 1)).ToArray()));
            _cup = Upload(Meshes.Cylinder(1.4f, 2.2f, 48, topRadius: 1.1f));
            _felt = Upload(Meshes.Plane(12, 14, 2));
            _view = Matrix4x4.CreateTranslation(-CameraPos) * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(CameraRot)) * Matrix4x4.CreateScale(1, 1, -1);
            _light = Vector3.Normalize(Vector3.TransformNormal(Vector3.Normalize(new Vector3(0.3f, -1, 0.5f)), _view));
        }

        /// <summary>The scene in <paramref name="host"/>'s window, or null (said on stderr) when the font cannot be loaded.</summary>
        public static BareScene? Load(WindowHost host)
        {
            var fontPath = FindFont();
            var codepoints = string.Concat(Lines).EnumerateRunes().Select(r => r.Value).Distinct().ToArray();
            var font = RL.LoadFontEx(fontPath, 36, codepoints, codepoints.Length);
            if (font.GlyphCount < codepoints.Length / 2) { Console.Error.WriteLine($"The font {fontPath} did not load."); return null; }
            return new BareScene(host, font);
        }

        /// <summary>Draws frame <paramref name="f"/> and shows it; its time in ms.</summary>
        public double Frame(int f)
        {
            _sw.Restart();
            int w = _host.Screen.Width, h = _host.Screen.Height;
            BeginFrame(_host, _target);
            RL.ClearBackground(new RlColor(90, 20, 20, 255));
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetMatrixProjection(Raymath.MatrixPerspective(50 * Math.PI / 180, (double)w / h, 0.1, 100));
            Rlgl.EnableDepthTest();
            var light = _light;
            unsafe { RL.SetShaderValue(_shader, _locLight, &light, ShaderUniformDataType.Vec3); }
            Draw(_mat, _felt, RaylibTextures.White, new RlColor(26, 110, 60, 255), Matrix4x4.Identity * _view);
            for (var i = 0; i < Dice; i++)
                Draw(_mat, _die, _tex, RlColor.White, Matrix4x4.CreateFromQuaternion(DieRotation(i, f)) * Matrix4x4.CreateTranslation(DiePosition(i)) * _view);
            Rlgl.SetBlendFactorsSeparate(0x0302, 0x0303, 1, 0x0303, 0x8006, 0x8006);
            RL.BeginBlendMode(BlendMode.CustomSeparate);
            Rlgl.DisableDepthMask();
            Draw(_mat, _cup, RaylibTextures.White, new RlColor(140, 25, 25, 110), Matrix4x4.CreateTranslation(0, 1.1f, 0) * _view);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
            RL.EndBlendMode();
            Rlgl.DisableDepthTest();
            Rlgl.MatrixMode(MatrixMode.Projection);
            Rlgl.LoadIdentity();
            Rlgl.Ortho(0, w, h, 0, 0, 1);
            Rlgl.MatrixMode(MatrixMode.ModelView);
            Rlgl.LoadIdentity();
            for (var l = 0; l < Lines.Length; l++)
                RL.DrawTextEx(_font, Lines[l], new Vector2(24, 40 + l * 48), 36, 1, new RlColor(247, 241, 227, 255));
            EndFrame(_host, _target);
            return _sw.Elapsed.TotalMilliseconds;
        }

        public void Dispose()
        {
            RL.UnloadMesh(_die);
            RL.UnloadMesh(_cup);
            RL.UnloadMesh(_felt);
            RL.UnloadShader(_shader);
            RL.UnloadRenderTexture(_target);
            RL.UnloadFont(_font);
        }
    }

    /// <summary>
    /// Starts a frame where the host draws its own: straight into the window while the window is the
    /// logical screen's size, into <paramref name="target"/> otherwise (see <see cref="EndFrame"/>).
    /// </summary>
    internal static void BeginFrame(WindowHost host, RenderTexture2D target)
    {
        if (host.DrawsStraight) RL.BeginDrawing();
        else RL.BeginTextureMode(target);
    }

    /// <summary>Ends a frame begun by <see cref="BeginFrame"/> and shows it as the host shows its own.</summary>
    internal static void EndFrame(WindowHost host, RenderTexture2D target)
    {
        if (host.DrawsStraight)
        {
            RL.EndDrawing();
            return;
        }
        RL.EndTextureMode();
        Present(host, target);
    }

    /// <summary>
    /// Shows <paramref name="target"/> in the window letterboxed and turned over, as a plain raylib program
    /// would: the window cleared, then the picture copied. (The host leaves the clear out where the picture
    /// covers the whole window.)
    /// </summary>
    internal static void Present(WindowHost host, RenderTexture2D target)
    {
        int w = host.Screen.Width, h = host.Screen.Height;
        RL.BeginDrawing();
        RL.ClearBackground(RlColor.Black);
        var box = host.Letterbox;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        RL.DrawTexturePro(target.Texture, new Rectangle(0, 0, w, -h), new Rectangle(box.X, box.Y, box.Width, box.Height), Vector2.Zero, 0, RlColor.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        RL.EndDrawing();
    }

    private static unsafe void Draw(Raylib_cs.Material mat, Raylib_cs.Mesh mesh, Texture2D tex, RlColor color, Matrix4x4 modelView)
    {
        mat.Maps[0].Texture = tex;
        mat.Maps[0].Color = color;
        RL.DrawMesh(mesh, mat, Matrix4x4.Transpose(modelView));
    }

    private static Raylib_cs.Mesh Upload(Mesh m)
    {
        var indices = m.Submeshes.SelectMany(s => s).ToArray();
        var r = new Raylib_cs.Mesh(m.Vertices.Length, indices.Length / 3);
        r.AllocVertices(); r.AllocNormals(); r.AllocTexCoords(); r.AllocIndices();
        m.Vertices.CopyTo(r.VerticesAs<Vector3>());
        m.Normals.CopyTo(r.NormalsAs<Vector3>());
        m.Uvs.CopyTo(r.TexCoordsAs<Vector2>());
        var idx = r.IndicesAs<ushort>();
        for (var t = 0; t < indices.Length; t += 3)
        {
            idx[t] = (ushort)indices[t]; idx[t + 1] = (ushort)indices[t + 2]; idx[t + 2] = (ushort)indices[t + 1];
        }
        RL.UploadMesh(ref r, false);
        return r;
    }

    // The platform loop ---------------------------------------------------------------------------

    private static (double[] Times, double BytesPerFrame, long MaxBytes) PlatformLoop(WindowHost host, string fontPath, Texture atlas,
        Mesh die, Mesh cup, Mesh felt, int frames, int warmup, string? shot)
    {
        var log = new MemoryLog();
        var engine = new Engine(new EngineServices
        {
            Screen = host.Screen, Preferences = new MemoryPreferences(), Log = log, Random = new SystemRandomSource(1),
            App = new FixedAppServices(), Alert = new AlertService(),
        });
        engine.Scenes.Register("bench", b =>
        {
            var cam = b.Create("Main Camera");
            cam.Transform.LocalPosition = CameraPos;
            cam.Transform.LocalRotation = CameraRot;
            cam.AddComponent<Camera>(c => { c.FieldOfView = 50; c.BackgroundColor = new PColor(90 / 255f, 20 / 255f, 20 / 255f); });
            var sun = b.Create("Light");
            sun.Transform.LocalRotation = Quaternion.Identity;
            sun.AddComponent<Light>(l => { l.Intensity = 0.75f; });
            b.Create("Felt").AddComponent<MeshRenderer>(r => { r.Mesh = felt; r.Materials = [new PMaterial { Color = new PColor(26 / 255f, 110 / 255f, 60 / 255f) }]; });
            var dieMat = new PMaterial { MainTexture = atlas };
            for (var i = 0; i < Dice; i++)
            {
                var o = b.Create("Dice" + i);
                o.Transform.LocalPosition = DiePosition(i);
                o.AddComponent<MeshRenderer>(r => { r.Mesh = die; r.Materials = [dieMat]; });
                var index = i;
                o.AddComponent<Spin>(s => s.Index = index);
            }
            var c = b.Create("Cup");
            c.Transform.LocalPosition = new Vector3(0, 1.1f, 0);
            c.AddComponent<MeshRenderer>(r => { r.Mesh = cup; r.Materials = [new PMaterial { Color = new PColor(140 / 255f, 25 / 255f, 25 / 255f, 110 / 255f), Kind = MaterialKind.SeeThrough }]; });
            b.Create("Labels").AddComponent<Labels>();
        });
        engine.Scenes.LoadNow("bench");
        using var ui = new RaylibUiRenderer(engine.Log, new Corvellan.Platform.Font(fontPath));
        host.Overlays.Clear();
        host.Overlays.Add(ui);
        var driver = new TimingDriver(frames, warmup, shot);
        host.Run(engine, driver);
        host.Overlays.Clear();
        // A font that did not load or a missing glyph shows here: the figures would not be of real text.
        foreach (var line in log.Lines.Where(l => !l.StartsWith("INFO ", StringComparison.Ordinal))) Console.WriteLine("  platform log: " + line);
        return (driver.Times, driver.BytesPerFrame, driver.MaxBytes);
    }

    private static Texture Atlas()
    {
        const int face = 64;
        var px = new byte[face * 6 * face * 4];
        for (var y = 0; y < face; y++)
            for (var x = 0; x < face * 6; x++)
            {
                var i = (y * face * 6 + x) * 4;
                var f = x / face;
                var (dx, dy) = ((x % face) / (float)face - 0.5f, y / (float)face - 0.5f);
                var pip = dx * dx + dy * dy < 0.012f * (1 + f % 3);
                px[i] = pip ? (byte)180 : (byte)247; px[i + 1] = pip ? (byte)20 : (byte)241; px[i + 2] = pip ? (byte)30 : (byte)227; px[i + 3] = 255;
            }
        return Texture.FromPixels(face * 6, face, px, "BenchAtlas");
    }

    /// <summary>Turns its die every frame, as a physics-driven die would move.</summary>
    private sealed class Spin : Component
    {
        public int Index;
        public override void OnTick() => Transform.LocalRotation = DieRotation(Index, Time.FrameCount);
    }

    /// <summary>The four lines as GUI labels.</summary>
    private sealed class Labels : Component
    {
        private readonly GuiStyle _style = new() { FontSize = 36, Normal = { TextColor = new PColor(247 / 255f, 241 / 255f, 227 / 255f) } };
        private static readonly Rect[] Rects = Enumerable.Range(0, Lines.Length).Select(l => new Rect(24, 40 + l * 48, 500, 48)).ToArray();
        public override void OnGui(Gui gui)
        {
            for (var l = 0; l < Lines.Length; l++) gui.Label(Rects[l], Lines[l], _style);
        }
    }

    /// <summary>Times frames from one BeforeFrame to the next and counts the bytes allocated between.</summary>
    private sealed class TimingDriver(int frames, int warmup, string? shot) : IFrameDriver
    {
        private readonly Stopwatch _sw = Stopwatch.StartNew();
        private double _last;
        private long _lastBytes;
        private int _frame;
        private long _bytes;
        public double[] Times { get; } = new double[frames];
        public long MaxBytes { get; private set; }
        public double BytesPerFrame => (double)_bytes / frames;

        public void BeforeFrame(Engine engine, double dt, IFrameHost host)
        {
            var now = _sw.Elapsed.TotalMilliseconds;
            var bytes = GC.GetAllocatedBytesForCurrentThread();
            var index = _frame - warmup - 1;
            if (index >= 0 && index < frames)
            {
                Times[index] = now - _last;
                var b = bytes - _lastBytes;
                _bytes += b;
                MaxBytes = Math.Max(MaxBytes, b);
            }
            _last = now;
            _lastBytes = GC.GetAllocatedBytesForCurrentThread();
            _frame++;
            if (index + 2 == frames && shot is not null) host.Screenshot(shot); // the last timed frame, for a look
            if (index + 1 >= frames) host.Quit();
        }
    }
}

/// <summary>The bare loop's copy of the lit shader.</summary>
internal static class BareShaders
{
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition; in vec2 vertexTexCoord; in vec3 vertexNormal;
        uniform mat4 mvp; uniform mat4 matNormal;
        out vec2 fragTexCoord; out vec3 fragNormal;
        void main() { fragTexCoord = vertexTexCoord; fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0))); gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;
    public const string Fragment = """
        #version 330
        in vec2 fragTexCoord; in vec3 fragNormal;
        uniform sampler2D texture0; uniform vec4 colDiffuse; uniform vec3 lightDir;
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse;
            vec3 n = normalize(fragNormal);
            float wrap = clamp((dot(n, -lightDir) + 0.3) / 1.3, 0.0, 1.0);
            vec3 light = vec3(0.5, 0.5, 0.55) * (0.85 + 0.15 * n.y) + vec3(0.75) * wrap * wrap;
            finalColor = vec4(min(base.rgb * light, vec3(1.0)), base.a);
        }
        """;
}
