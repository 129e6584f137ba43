using System.Numerics;
using Corvellan.Platform;

namespace Corvellan.EndToEnd.Scenes;

/// <summary>The scenes the end-to-end tests look at.</summary>
internal static class TestScenes
{
    public static ProbeWriter? Probe;

    public static readonly Dictionary<string, Action<SceneBuilder>> All = new(StringComparer.Ordinal)
    {
        ["lit-boxes"] = LitBoxes,
        ["see-through"] = SeeThrough,
        ["two-cameras"] = TwoCameras,
        ["tap-marker"] = TapMarker,
        ["showcase"] = Showcase,
        ["shared-texture"] = SharedTexture,
        ["reloads"] = Reloads,
        ["pictures-let-go"] = PicturesLetGo,
        ["lit-parts"] = LitParts,
        ["picture-let-go-and-back"] = PictureLetGoAndBack,
        ["picture-let-go-and-damaged"] = PictureLetGoAndDamaged,
        ["pictures"] = Pictures,
        ["levels-kept"] = b => Levels(b, unseenUpTo: null, near: false),
        ["levels-left-out"] = b => Levels(b, unseenUpTo: (540, 1080), near: false),
        ["levels-kept-near"] = b => Levels(b, unseenUpTo: null, near: true),
        ["levels-left-out-near"] = b => Levels(b, unseenUpTo: (540, 1080), near: true),
        // Nothing at all: every frame is the 3D pass's clear to black alone.
        ["blank"] = b => b.Create("Nothing"),
    };

    /// <summary>
    /// A picture file of red and white texels on a box facing the camera, far off (seen at about a quarter
    /// of its size) or near (larger than its size), its largest level said to be unseen on screens up to
    /// <paramref name="unseenUpTo"/> or not. The probe gets the texture bytes held ("texture bytes", in KB)
    /// and shoots the fifth frame ("shot").
    /// </summary>
    private static void Levels(SceneBuilder b, (int, int)? unseenUpTo, bool near)
    {
        MainCamera(b, new Vector3(0, 0, -10), Vector3.Zero, Backdrop);
        Sun(b, new Vector3(40, 20, 0));
        var file = Path.Combine(Path.GetTempPath(), "corvellan-levels-picture.png");
        if (!File.Exists(file))
        {
            var img = Raylib_cs.Raylib.GenImageChecked(256, 256, 1, 1, Raylib_cs.Color.Red, Raylib_cs.Color.White);
            Raylib_cs.Raylib.ExportImage(img, file);
            Raylib_cs.Raylib.UnloadImage(img);
        }
        var picture = Texture.FromFile(file);
        picture.FullSizeUnseenUpTo = unseenUpTo;
        Put(b, "Checks", Meshes.Cube(1), new Material { MainTexture = picture }, new Vector3(0, 0, near ? -7 : 10));
        b.Create("Probe").AddComponent<LevelsProbe>();
    }

    /// <summary>
    /// A picture file on a tilted box (mipmapped, as every 3D picture) beside a plain box; the probe hides
    /// the picture's box and lets its upload go, then shows it again (see <see cref="LetGoAndBack"/>).
    /// </summary>
    private static void PictureLetGoAndBack(SceneBuilder b)
    {
        MainCamera(b, new Vector3(0, 1.5f, -5), new Vector3(15, 0, 0), Backdrop);
        Sun(b, new Vector3(50, 30, 0));
        var picture = Texture.FromFile(Checked("back", Raylib_cs.Color.Purple));
        var box = Put(b, "FromFile", Meshes.RoundedBox(Vector3.One, 0.1f), new Material { MainTexture = picture }, new Vector3(-0.8f, 0, 0), new Vector3(20, 35, 0));
        Put(b, "Plain", Meshes.Cube(), new Material { Color = Blue }, new Vector3(1, 0, 0));
        b.Create("Probe").AddComponent<LetGoAndBack>(p => { p.Picture = picture; p.Box = box.Owner; });
    }

    /// <summary>
    /// As "picture-let-go-and-back", with a picture file of this run's own that is let go twice while hidden
    /// and then damaged (and a texture never drawn let go as well); then shown again.
    /// </summary>
    private static void PictureLetGoAndDamaged(SceneBuilder b)
    {
        MainCamera(b, new Vector3(0, 1.5f, -5), new Vector3(15, 0, 0), Backdrop);
        Sun(b, new Vector3(50, 30, 0));
        var file = Path.Combine(Path.GetTempPath(), $"corvellan-let-go-damaged-{Environment.ProcessId}.png");
        File.Copy(Checked("back", Raylib_cs.Color.Purple), file, overwrite: true);
        var picture = Texture.FromFile(file);
        var box = Put(b, "FromFile", Meshes.RoundedBox(Vector3.One, 0.1f), new Material { MainTexture = picture }, new Vector3(-0.8f, 0, 0), new Vector3(20, 35, 0));
        Put(b, "Plain", Meshes.Cube(), new Material { Color = Blue }, new Vector3(1, 0, 0));
        b.Create("Probe").AddComponent<LetGoAndBack>(p =>
        {
            p.Picture = picture;
            p.Box = box.Owner;
            p.WhileHidden = () =>
            {
                picture.ReleaseUpload();
                Texture.FromFile(file).ReleaseUpload();
                var bytes = File.ReadAllBytes(file);
                File.WriteAllBytes(file, bytes[..(bytes.Length / 3)]);
            };
            p.AtEnd = () => File.Delete(file);
        });
    }

    /// <summary>
    /// Every way the 3D pass lights a part, side by side and turned to the light at different angles:
    /// flat boxes with a picture and without, lit and unlit, a tapered cylinder (flat caps, smooth side),
    /// a rounded box (smooth bevels) and a flat quad seen from below the light's side.
    /// </summary>
    private static void LitParts(SceneBuilder b)
    {
        MainCamera(b, new Vector3(0, 2, -10), new Vector3(12, 0, 0), Backdrop);
        Sun(b, new Vector3(40, 25, 0));
        var picture = Texture.FromFile(Checked("lit-parts", Raylib_cs.Color.Orange));
        Put(b, "FlatPicture", Meshes.Cube(1.2f), new Material { MainTexture = picture }, new Vector3(-1.2f, 2.6f, 0), new Vector3(25, 35, 10));
        Put(b, "FlatPlain", Meshes.Cube(1.2f), new Material { Color = Red }, new Vector3(1.2f, 2.6f, 0), new Vector3(-20, 50, 0));
        Put(b, "UnlitPlain", Meshes.Cube(0.9f), new Material { Color = Green, Kind = MaterialKind.Unlit }, new Vector3(0, 0.9f, 1), new Vector3(10, 20, 0));
        Put(b, "Tapered", Meshes.Cylinder(0.7f, 1.3f, 20, topRadius: 0.35f), new Material { Color = Blue }, new Vector3(-1.2f, -0.5f, 0), new Vector3(30, 0, 15));
        Put(b, "Rounded", Meshes.RoundedBox(new Vector3(1.2f), 0.3f), new Material { MainTexture = picture }, new Vector3(1.2f, -0.5f, 0), new Vector3(15, 40, 20));
        Put(b, "Floor", Meshes.Plane(6, 4), new Material { MainTexture = picture, Color = new Color(0.8f, 0.9f, 1f) }, new Vector3(0, -2.2f, 0.5f), new Vector3(0, 20, 0));
        // Past the right edge but for a sliver, and three wholly out of the view: left of it, behind the
        // camera, beyond its far plane. The probe gets the renderer's count of meshes left out.
        var yellow = new Material { Color = new Color(1f, 0.9f, 0.1f), Kind = MaterialKind.Unlit };
        Put(b, "EdgeRight", Meshes.Cube(1.2f), yellow, new Vector3(2.75f, 0.9f, 0));
        Put(b, "OffLeft", Meshes.Cube(1.2f), yellow, new Vector3(-6f, 0.9f, 0));
        Put(b, "Behind", Meshes.Cube(1.2f), yellow, new Vector3(0, 2f, -14f));
        Put(b, "Beyond", Meshes.Cube(1.2f), yellow, new Vector3(0, 2f, 260f));
        b.Create("Probe").AddComponent<CullProbe>();
    }

    /// <summary>
    /// Built twice. First: two picture files, one on a mesh and one in the retained UI (drawn below half
    /// its size, so it gets mipmaps), and a picture of pixels; after 40 frames the scene is built again
    /// with a picture of pixels only. The probe gets the census of textures 40 frames into each build
    /// ("census with files", "census without files").
    /// </summary>
    private static void PicturesLetGo(SceneBuilder b)
    {
        MainCamera(b, new Vector3(0, 1.5f, -5), new Vector3(15, 0, 0), Backdrop);
        Sun(b, new Vector3(50, 30, 0));
        if (b.Engine.FindComponent<SceneChangeProbe>() is { Second: true })
        {
            Put(b, "FromPixels", Meshes.Cube(), new Material { MainTexture = Texture.Solid(Green) }, new Vector3(1, 0, 0));
            return;
        }
        Put(b, "FromFile", Meshes.RoundedBox(Vector3.One, 0.1f), new Material { MainTexture = Texture.FromFile(Checked("a", Raylib_cs.Color.Red)) }, new Vector3(-1, 0, 0));
        Put(b, "FromPixels", Meshes.Cube(), new Material { MainTexture = Texture.Solid(Blue) }, new Vector3(1, 0, 0));
        var canvas = b.Create("Canvas");
        canvas.AddComponent<Canvas>();
        var pic = b.Create("Picture", canvas);
        pic.AddComponent<UiRect>(r => { r.Size = new Vector2(20, 20); r.Pivot = Vector2.Zero; r.Position = Vector2.Zero; });
        pic.AddComponent<UiImage>(i => i.Texture = Texture.FromFile(Checked("b", Raylib_cs.Color.Green)));
        var probe = b.Create("Changer");
        probe.AddComponent<SceneChangeProbe>();
        b.Engine.KeepAcrossScenes(probe);
    }

    /// <summary>A checked picture file of 64 x 64 in the temporary folder, made once.</summary>
    private static string Checked(string name, Raylib_cs.Color colour)
    {
        var file = Path.Combine(Path.GetTempPath(), $"corvellan-let-go-{name}.png");
        if (File.Exists(file)) return file;
        var img = Raylib_cs.Raylib.GenImageChecked(64, 64, 8, 8, colour, Raylib_cs.Color.White);
        Raylib_cs.Raylib.ExportImage(img, file);
        Raylib_cs.Raylib.UnloadImage(img);
        return file;
    }

    /// <summary>
    /// A scene built again and again, as screens are: each build makes new objects of one picture file,
    /// a picture of pixels and a mesh. The probe gets the backend's census of native resources after
    /// each build has been drawn for a while ("census N": textures, mesh parts).
    /// </summary>
    private static void Reloads(SceneBuilder b)
    {
        MainCamera(b, new Vector3(0, 1.5f, -5), new Vector3(15, 0, 0), Backdrop);
        Sun(b, new Vector3(50, 30, 0));
        var file = Path.Combine(Path.GetTempPath(), "corvellan-reloads-picture.png");
        if (!File.Exists(file))
        {
            var img = Raylib_cs.Raylib.GenImageChecked(64, 64, 8, 8, Raylib_cs.Color.Red, Raylib_cs.Color.White);
            Raylib_cs.Raylib.ExportImage(img, file);
            Raylib_cs.Raylib.UnloadImage(img);
        }
        Put(b, "FromFile", Meshes.RoundedBox(Vector3.One, 0.1f), new Material { Name = "file", MainTexture = Texture.FromFile(file) }, new Vector3(-1, 0, 0));
        Put(b, "FromPixels", Meshes.Cube(), new Material { Name = "pixels", MainTexture = Texture.Solid(Blue) }, new Vector3(1, 0, 0));
        if (b.Engine.FindComponent<Reloader>() is null)
        {
            var r = b.Create("Reloader");
            r.AddComponent<Reloader>();
            b.Engine.KeepAcrossScenes(r);
        }
    }

    public static readonly Color Red = new(0.9f, 0.1f, 0.1f);
    public static readonly Color Green = new(0.1f, 0.8f, 0.2f);
    public static readonly Color Blue = new(0.15f, 0.3f, 0.95f);
    public static readonly Color Backdrop = new(0.08f, 0.08f, 0.1f);

    private static Camera MainCamera(SceneBuilder b, Vector3 position, Vector3 euler, Color background)
    {
        var o = b.Create("Main Camera");
        o.Transform.LocalPosition = position;
        o.Transform.LocalEulerAngles = euler;
        return o.AddComponent<Camera>(c => { c.FieldOfView = 50; c.BackgroundColor = background; c.Far = 200; });
    }

    private static void Sun(SceneBuilder b, Vector3 euler)
    {
        var o = b.Create("Light");
        o.Transform.LocalEulerAngles = euler;
        o.AddComponent<Light>(l => { l.Intensity = 0.75f; l.Ambient = new Color(0.4f, 0.4f, 0.45f); });
    }

    private static MeshRenderer Put(SceneBuilder b, string name, Mesh mesh, Material m, Vector3 position, Vector3? euler = null, int layer = 1)
    {
        var o = b.Create(name);
        o.Transform.LocalPosition = position;
        if (euler is { } e) o.Transform.LocalEulerAngles = e;
        return o.AddComponent<MeshRenderer>(r => { r.Mesh = mesh; r.Materials = [m]; r.Layer = layer; });
    }

    /// <summary>Three lit boxes at known places; the probe gets where the camera says each one is.</summary>
    private static void LitBoxes(SceneBuilder b)
    {
        var cam = MainCamera(b, new Vector3(0, 0, -10), Vector3.Zero, Backdrop);
        Sun(b, new Vector3(40, 20, 0));
        var cube = Meshes.Cube(1.2f);
        var boxes = new[]
        {
            Put(b, "RedRight", cube, new Material { Color = Red }, new Vector3(1.3f, 1.6f, 0), new Vector3(20, 30, 0)),
            Put(b, "GreenLeft", cube, new Material { Color = Green }, new Vector3(-1.3f, 1.6f, 0), new Vector3(20, 30, 0)),
            // Farther away (+Z): smaller on the screen.
            Put(b, "BlueFar", cube, new Material { Color = Blue }, new Vector3(0, 0, 8), new Vector3(20, 30, 0)),
            Put(b, "BlueNear", cube, new Material { Color = Blue }, new Vector3(-0.3f, -1.2f, -4), new Vector3(20, 30, 0)),
        };
        b.Create("Probe").AddComponent<ProbeOnFirstTick>(p => { p.Camera = cam; p.Targets = boxes; });
    }

    /// <summary>A see-through blue pane in front of a yellow box and of the background.</summary>
    private static void SeeThrough(SceneBuilder b)
    {
        var cam = MainCamera(b, new Vector3(0, 0, -10), Vector3.Zero, new Color(0.1f, 0.1f, 0.1f));
        Sun(b, new Vector3(30, 0, 0));
        var yellow = Put(b, "YellowBehind", Meshes.Box(new Vector3(3, 3, 1)), new Material { Color = new Color(1, 0.85f, 0.1f), Kind = MaterialKind.Unlit }, new Vector3(-1, 0, 3));
        var pane = Put(b, "Pane", Meshes.Quad(4, 6), new Material { Color = new Color(0.1f, 0.3f, 1f, 0.5f), Kind = MaterialKind.SeeThrough }, new Vector3(1, 0, 0));
        // A second pane behind the first: drawn first (back to front), both show.
        var red = Put(b, "RedPaneBehind", Meshes.Quad(2, 2), new Material { Color = new Color(1f, 0.1f, 0.1f, 0.5f), Kind = MaterialKind.SeeThrough }, new Vector3(2.2f, -3.5f, 1));
        b.Create("Probe").AddComponent<ProbeOnFirstTick>(p => { p.Camera = cam; p.Targets = [yellow, pane, red]; });
    }

    /// <summary>A second camera in the top-right corner, drawing only layer 2, over the main picture.</summary>
    private static void TwoCameras(SceneBuilder b)
    {
        var main = MainCamera(b, new Vector3(0, 0, -10), Vector3.Zero, Backdrop);
        main.CullingMask = 1;
        Sun(b, new Vector3(30, 10, 0));
        Put(b, "RedMain", Meshes.Cube(3), new Material { Color = Red }, new Vector3(0, 0, 0), new Vector3(0, 0, 0));
        var sub = b.Create("SubCam");
        sub.Transform.LocalPosition = new Vector3(100, 0, -5);
        var subCam = sub.AddComponent<Camera>(c =>
        {
            c.Viewport = new Rect(0.6f, 0.72f, 0.36f, 0.24f);
            c.Depth = 1;
            c.FieldOfView = 40;
            c.CullingMask = 2;
            c.BackgroundColor = new Color(0.1f, 0.7f, 0.3f);
        });
        var white = Put(b, "WhiteSub", Meshes.Cube(1), new Material { Color = Color.White, Kind = MaterialKind.Unlit }, new Vector3(100, 0, 0), layer: 2);
        b.Create("Probe").AddComponent<ProbeOnFirstTick>(p => { p.Camera = subCam; p.Targets = [white]; });
    }

    /// <summary>
    /// An orthographic camera in pixel units: every touch that begins puts a white marker where it
    /// landed, and the probe gets the touch's position and where the window shows the picture.
    /// </summary>
    private static void TapMarker(SceneBuilder b)
    {
        var s = b.Screen;
        var o = b.Create("Main Camera");
        o.Transform.LocalPosition = new Vector3(s.Width / 2f, s.Height / 2f, -10);
        o.AddComponent<Camera>(c => { c.Orthographic = true; c.OrthographicSize = s.Height / 2f; c.BackgroundColor = Backdrop; });
        // Quadrant tiles so a wrong mapping shows as the wrong colour under the marker.
        Put(b, "TileBL", Meshes.Quad(s.Width / 2f, s.Height / 2f), new Material { Color = Red, Kind = MaterialKind.Unlit }, new Vector3(s.Width / 4f, s.Height / 4f, 5));
        Put(b, "TileTR", Meshes.Quad(s.Width / 2f, s.Height / 2f), new Material { Color = Blue, Kind = MaterialKind.Unlit }, new Vector3(s.Width * 0.75f, s.Height * 0.75f, 5));
        var marker = Put(b, "Marker", Meshes.Quad(s.Width * 0.06f, s.Width * 0.06f), new Material { Color = Color.White, Kind = MaterialKind.Unlit }, new Vector3(-1000, -1000, 0));
        b.Create("Tapper").AddComponent<MarkTouches>(m => m.Marker = marker.Owner);
    }

    /// <summary>
    /// One texture on a 3D quad (left half) and on a retained-UI picture (right half), and a blue UI band
    /// across the top. Frame 1 is shot
    /// red; on frame 2 the pixels turn green and frame 2 is shot; the probe gets the backend's upload
    /// count after each of the two frames was drawn.
    /// </summary>
    /// <summary>Pictures over a lit box: one as it is, one translucent, one tinted and translucent, overlapping.</summary>
    private static void Pictures(SceneBuilder b)
    {
        var o = b.Create("Main Camera");
        o.Transform.LocalPosition = new Vector3(0, 0, -5);
        o.AddComponent<Camera>(c => c.BackgroundColor = Backdrop);
        Put(b, "Box", Meshes.RoundedBox(Vector3.One * 2, 0.2f), new Material { MainTexture = Texture.FromFile(Checked("pictures-box", Raylib_cs.Color.Orange)) }, Vector3.Zero);
        var canvas = b.Create("Canvas");
        canvas.AddComponent<Canvas>();
        var s = b.Screen;
        void Picture(string name, float x, float y, Texture t, Color tint)
        {
            var pic = b.Create(name, canvas);
            pic.AddComponent<UiRect>(r => { r.Size = new Vector2(s.Width * 0.5f, s.Height * 0.3f); r.Pivot = Vector2.Zero; r.Position = new Vector2(s.Width * x, s.Height * y); });
            pic.AddComponent<UiImage>(i => { i.Texture = t; i.Color = tint; });
        }
        Picture("AsItIs", 0.05f, 0.1f, Texture.FromFile(Checked("pictures-a", Raylib_cs.Color.Green)), Color.White);
        Picture("SeeThrough", 0.3f, 0.3f, Texture.Solid(new Color(0.2f, 0.4f, 0.9f, 0.6f), 8, 8, "SeeThrough"), Color.White);
        Picture("Tinted", 0.45f, 0.5f, Texture.FromFile(Checked("pictures-b", Raylib_cs.Color.Red)), new Color(0.5f, 1f, 0.8f, 0.7f));
    }

    private static void SharedTexture(SceneBuilder b)
    {
        var s = b.Screen;
        var o = b.Create("Main Camera");
        o.Transform.LocalPosition = new Vector3(s.Width / 2f, s.Height / 2f, -10);
        o.AddComponent<Camera>(c => { c.Orthographic = true; c.OrthographicSize = s.Height / 2f; c.BackgroundColor = Backdrop; });
        var shared = Texture.Solid(Red, 8, 8, "Shared");
        Put(b, "Quad", Meshes.Quad(s.Width / 2f, s.Height), new Material { MainTexture = shared, Kind = MaterialKind.Unlit }, new Vector3(s.Width / 4f, s.Height / 2f, 5));
        var canvas = b.Create("Canvas");
        canvas.AddComponent<Canvas>();
        var pic = b.Create("Picture", canvas);
        pic.AddComponent<UiRect>(r => { r.Size = new Vector2(s.Width / 2f, s.Height); r.Pivot = Vector2.Zero; r.Position = new Vector2(s.Width / 2f, 0); });
        pic.AddComponent<UiImage>(i => i.Texture = shared);
        // A picture of the UI alone goes through the same cache: the count covers both sides.
        var band = b.Create("Band", canvas);
        band.AddComponent<UiRect>(r => { r.Size = new Vector2(s.Width, s.Height * 0.05f); r.Pivot = Vector2.Zero; r.Position = new Vector2(0, s.Height * 0.95f); });
        band.AddComponent<UiImage>(i => i.Texture = Texture.Solid(Blue, 4, 4, "UiOnly"));
        b.Create("Changer").AddComponent<RecolourAndProbe>(c => c.Shared = shared);
    }

    /// <summary>A small table: felt, rounded dice, a see-through cup, for looking at.</summary>
    private static void Showcase(SceneBuilder b)
    {
        MainCamera(b, new Vector3(0, 7.5f, -7.5f), new Vector3(45, 0, 0), new Color(0.35f, 0.08f, 0.08f));
        Sun(b, new Vector3(50, -30, 0));
        Put(b, "Felt", Meshes.Plane(8, 8, 4), new Material { Color = new Color(0.1f, 0.45f, 0.25f) }, Vector3.Zero);
        var atlas = DieAtlas();
        var uvs = new Rect[6];
        for (var i = 0; i < 6; i++) uvs[i] = new Rect(i / 6f, 0, 1 / 6f, 1);
        var die = Meshes.RoundedBox(new Vector3(0.6f), 0.08f, 4, uvs);
        var dieMat = new Material { MainTexture = atlas };
        Put(b, "Dice1", die, dieMat, new Vector3(-0.9f, 0.3f, 0), new Vector3(0, 20, 0));
        Put(b, "Dice2", die, dieMat, new Vector3(0.1f, 0.3f, 0.4f), new Vector3(0, -35, 0));
        Put(b, "Dice3", die, dieMat, new Vector3(0.9f, 0.3f, -0.4f), new Vector3(90, 10, 0));
        var cup = Meshes.Cylinder(1.0f, 1.4f, 40, topRadius: 0.8f);
        Put(b, "Cup", cup, new Material { Color = new Color(0.55f, 0.1f, 0.1f, 0.45f), Kind = MaterialKind.SeeThrough }, new Vector3(2.4f, 0.7f, 1.2f));
        var ring = Meshes.Cylinder(1.5f, 0.15f, 48);
        Put(b, "Platform", ring, new Material { Color = new Color(0.91f, 0.71f, 0.3f) }, new Vector3(2.4f, 0.075f, 1.2f));
        Put(b, "Pillar", Meshes.Cylinder(0.3f, 1.6f, 32), new Material { Color = new Color(0.97f, 0.95f, 0.89f) }, new Vector3(-2.6f, 0.8f, 2f));
        b.Create("TargetProbe").AddComponent<TargetProbe>();
    }

    /// <summary>Six faces side by side: ivory with 1 to 6 pips, drawn in code.</summary>
    private static Texture DieAtlas()
    {
        const int face = 64;
        var w = face * 6;
        var px = new byte[w * face * 4];
        float[][] pips =
        [
            [0.5f, 0.5f], [0.28f, 0.28f, 0.72f, 0.72f], [0.25f, 0.25f, 0.5f, 0.5f, 0.75f, 0.75f],
            [0.28f, 0.28f, 0.72f, 0.28f, 0.28f, 0.72f, 0.72f, 0.72f],
            [0.25f, 0.25f, 0.75f, 0.25f, 0.5f, 0.5f, 0.25f, 0.75f, 0.75f, 0.75f],
            [0.28f, 0.22f, 0.72f, 0.22f, 0.28f, 0.5f, 0.72f, 0.5f, 0.28f, 0.78f, 0.72f, 0.78f],
        ];
        for (var f = 0; f < 6; f++)
            for (var y = 0; y < face; y++)
                for (var x = 0; x < face; x++)
                {
                    var i = (y * w + f * face + x) * 4;
                    byte r = 247, g = 241, bl = 227;
                    for (var p = 0; p < pips[f].Length; p += 2)
                    {
                        var dx = x / (float)face - pips[f][p];
                        var dy = y / (float)face - pips[f][p + 1];
                        if (dx * dx + dy * dy < 0.011f) { (r, g, bl) = f == 0 ? ((byte)200, (byte)20, (byte)30) : ((byte)30, (byte)30, (byte)40); }
                    }
                    px[i] = r; px[i + 1] = g; px[i + 2] = bl; px[i + 3] = 255;
                }
        return Texture.FromPixels(w, face, px, "DieAtlas");
    }
}

/// <summary>On its first tick writes, for each target, where the camera projects its centre.</summary>
internal sealed class ProbeOnFirstTick : Component
{
    public Camera? Camera;
    public MeshRenderer[] Targets = [];

    public override void OnFirstTick()
    {
        var probe = TestScenes.Probe;
        if (probe is null || Camera is null) return;
        probe.Line("screen", Screen.Width, Screen.Height);
        foreach (var t in Targets)
        {
            var p = Camera.WorldToScreenPoint(t.Transform.Position);
            probe.Line("at " + t.Name, p.X, p.Y, p.Z);
        }
    }
}

/// <summary>Probes how many meshes the 3D pass left out of a frame, three frames in.</summary>
internal sealed class CullProbe : Component
{
    private int _frame;

    public override void OnTick()
    {
        if (++_frame == 3 && TestScenes.Probe is { } probe) probe.Line("culled", probe.Host.Renderer3D.Culled);
    }
}

/// <summary>Probes the census 40 frames into each of the two builds of "pictures-let-go", building the second after the first.</summary>
internal sealed class SceneChangeProbe : Component
{
    private int _frame;
    /// <summary>True once the scene is being built the second time.</summary>
    public bool Second;

    public override void OnTick()
    {
        if (++_frame % 40 != 0) return;
        TestScenes.Probe?.Line(Second ? "census without files" : "census with files", Corvellan.Platform.Raylib.NativeCensus.Textures);
        if (Second) { TestScenes.Probe?.Host.Quit(); return; }
        Second = true;
        Engine.Scenes.Load("pictures-let-go");
    }
}

/// <summary>
/// Shoots the scene ("shown"), then hides the picture's box and lets its upload go, and shows it again
/// ("shown again"); the probe gets the census of textures at each of the three ("census shown",
/// "census let go", "census shown again").
/// </summary>
internal sealed class LetGoAndBack : Component
{
    public Texture? Picture;
    public SceneObject? Box;
    /// <summary>Done right after the upload is let go, while the box is hidden.</summary>
    public Action? WhileHidden;
    public Action? AtEnd;
    private int _frame;

    public override void OnTick()
    {
        if (TestScenes.Probe is not { } probe || Picture is null || Box is null) return;
        var dir = Path.GetDirectoryName(probe.Path)!;
        switch (++_frame)
        {
            case 5:
                probe.Line("census shown", Corvellan.Platform.Raylib.NativeCensus.Textures);
                probe.Host.Screenshot(Path.Combine(dir, "shown.png"));
                break;
            case 6:
                Box.SetActive(false);
                Picture.ReleaseUpload();
                WhileHidden?.Invoke();
                break;
            case 10:
                probe.Line("census let go", Corvellan.Platform.Raylib.NativeCensus.Textures);
                Box.SetActive(true);
                break;
            case 14:
                probe.Line("census shown again", Corvellan.Platform.Raylib.NativeCensus.Textures);
                probe.Host.Screenshot(Path.Combine(dir, "shown-again.png"));
                break;
            case 15:
                AtEnd?.Invoke();
                probe.Host.Quit();
                break;
        }
    }
}

/// <summary>Probes the texture bytes held and shoots the fifth frame of a "levels" scene, then quits.</summary>
internal sealed class LevelsProbe : Component
{
    private int _frame;

    public override void OnTick()
    {
        if (TestScenes.Probe is not { } probe || ++_frame != 5) return;
        probe.Line("texture bytes", Corvellan.Platform.Raylib.NativeCensus.TextureBytes / 1024f);
        probe.Host.Screenshot(Path.Combine(Path.GetDirectoryName(probe.Path)!, "shot.png"));
        probe.Host.Quit();
    }
}

/// <summary>Builds the "reloads" scene again every 40 frames, six times, probing the census before each.</summary>
internal sealed class Reloader : Component
{
    public const int Builds = 6;
    private int _frame;
    private int _build = 1;

    public override void OnTick()
    {
        if (++_frame % 40 != 0) return;
        TestScenes.Probe?.Line("census " + _build, Corvellan.Platform.Raylib.NativeCensus.Textures, Corvellan.Platform.Raylib.NativeCensus.MeshParts);
        if (_build++ < Builds) Engine.Scenes.Load("reloads");
        else TestScenes.Probe?.Host.Quit();
    }
}

internal sealed class RecolourAndProbe : Component
{
    public Texture? Shared;
    private int _frame;

    public override void OnTick()
    {
        var probe = TestScenes.Probe;
        if (probe is null || Shared is null) return;
        var dir = Path.GetDirectoryName(probe.Path)!;
        switch (++_frame)
        {
            case 1:
                probe.Host.Screenshot(Path.Combine(dir, "red.png"));
                break;
            case 2:
                probe.Line("uploads-after-first", Corvellan.Platform.Raylib.RaylibTextures.Uploads);
                var px = Shared.Pixels!;
                for (var i = 0; i < px.Length; i += 4) { px[i] = 25; px[i + 1] = 204; px[i + 2] = 51; }
                Shared.MarkChanged();
                probe.Host.Screenshot(Path.Combine(dir, "green.png"));
                break;
            case 3:
                probe.Line("uploads-after-change", Corvellan.Platform.Raylib.RaylibTextures.Uploads);
                probe.Host.Quit();
                break;
        }
    }
}

/// <summary>The probe gets "target 1" when the window host holds its render target and "target 0" when it does not, first and at each change.</summary>
internal sealed class TargetProbe : Component
{
    private bool? _held;

    public override void OnTick()
    {
        if (TestScenes.Probe is not { } probe || probe.Host.HoldsTarget == _held) return;
        _held = probe.Host.HoldsTarget;
        probe.Line("target", _held.Value ? 1 : 0);
    }
}

/// <summary>Puts the marker where each touch begins; the probe gets touches and the window's letterbox.</summary>
internal sealed class MarkTouches : Component
{
    public SceneObject? Marker;
    private int _windowWidth, _windowHeight;

    public override void OnTick()
    {
        var probe = TestScenes.Probe;
        // Written again whenever the window changes size.
        if (probe is not null && (_windowWidth != Raylib_cs.Raylib.GetScreenWidth() || _windowHeight != Raylib_cs.Raylib.GetScreenHeight()))
        {
            _windowWidth = Raylib_cs.Raylib.GetScreenWidth();
            _windowHeight = Raylib_cs.Raylib.GetScreenHeight();
            var box = probe.Host.Letterbox;
            var pos = Raylib_cs.Raylib.GetWindowPosition();
            probe.Line("window", pos.X, pos.Y, Raylib_cs.Raylib.GetScreenWidth(), Raylib_cs.Raylib.GetScreenHeight());
            probe.Line("letterbox", box.X, box.Y, box.Width, box.Height);
        }
        for (var i = 0; i < Input.TouchCount; i++)
        {
            var t = Input.GetTouch(i);
            if (t.Phase != TouchPhase.Began) continue;
            if (Marker is not null) Marker.Transform.LocalPosition = new Vector3(t.Position.X, t.Position.Y, 0);
            probe?.Line("touch", t.Position.X, t.Position.Y);
        }
    }
}
