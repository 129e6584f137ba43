using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace Corvellan.Platform.Raylib;

/// <summary>
/// Draws the scene's cameras, lowest depth first, into the bound target (the host's render texture).
/// The game's left-handed world becomes OpenGL's right-handed one only here: the view matrix ends in
/// a Z mirror, and the triangles are reversed once at upload (<see cref="GpuMesh"/>), so an object at
/// +X shows on the right and +Z is farther from a camera looking along +Z.
/// <para>
/// Per camera: the viewport (fractions from the bottom-left), the clear (colour, depth only or
/// nothing), a perspective or orthographic projection with the viewport's own aspect, the renderers
/// whose layer is in the camera's culling mask, opaque materials first, then see-through ones back to
/// front with depth writes off. Blending keeps the target's alpha at one, so a see-through surface never
/// makes the screen itself translucent.
/// </para>
/// <para>
/// Replacement shaders, by the camera's <see cref="Camera.ReplacementShader"/> and what the game says
/// each name does (<see cref="RendererAssets.ReplacementShaders"/>): <see cref="ReplacementEffect.ShowThrough"/>
/// clears the depth buffer of its viewport before drawing, so what this camera draws (the dice layer)
/// shows through whatever earlier cameras drew (the cup); <see cref="ReplacementEffect.Unlit"/> draws
/// every material without lighting. A name the game did not give is logged once and ignored.
/// </para>
/// </summary>
public sealed class Renderer3D : IDisposable
{
    /// <param name="replacementShaders">What each replacement shader the game's cameras name does; none when null.</param>
    public Renderer3D(IReadOnlyDictionary<string, ReplacementEffect>? replacementShaders = null) =>
        _replacements = replacementShaders ?? new Dictionary<string, ReplacementEffect>();

    private readonly IReadOnlyDictionary<string, ReplacementEffect> _replacements;

    private static readonly Vector3 DefaultLightDirection = Vector3.Normalize(new Vector3(0.35f, -1f, 0.55f));

    private readonly List<Camera> _cameras = new();
    private readonly List<MeshRenderer> _renderers = new();
    private SeeThroughItem[] _seeThrough = new SeeThroughItem[64];
    private int _seeThroughCount;
    private readonly HashSet<string> _unknownShaders = new(StringComparer.Ordinal);
    private MeshPrograms? _programs;

    private struct SeeThroughItem
    {
        public MeshRenderer Renderer;
        public int Submesh;
        public float Distance;
        public Matrix4x4 ModelView;
    }

    /// <summary>Meshes drawn last frame (submeshes count one each): for benchmarks and checks.</summary>
    public int DrawCalls { get; private set; }

    /// <summary>When set, every camera and mesh drawn is also added to it (see <see cref="DrawList"/>).</summary>
    public DrawList? Recording { get; set; }

    private MeshPrograms Programs => _programs ??= new MeshPrograms();

    /// <summary>
    /// Draws every active camera of <paramref name="engine"/> into the bound target of
    /// <paramref name="width"/> × <paramref name="height"/> pixels (the logical screen), cleared first:
    /// black where no camera clears it.
    /// </summary>
    public void Render(Engine engine, int width, int height)
    {
        DrawCalls = 0;
        Culled = 0;
        Collect(engine, out var light);
        // The programs are made when there is a mesh to draw: a screen of pictures alone (the first
        // screen a player sees) does not wait for them to be compiled.
        if (_renderers.Count > 0) _ = Programs;
        // The target starts black, unless the first camera clears all of it to its own colour anyway:
        // a second full-screen clear costs as much as shading a layer.
        if (_cameras.Count == 0 || !ClearsAll(_cameras[0], width, height))
        {
            RL.ClearBackground(RlColor.Black);
            Recording?.ClearTarget();
        }
        if (_cameras.Count == 0) return;

        Rlgl.DrawRenderBatchActive();
        // Colour: usual alpha blending; alpha: the target keeps its own (one over anything).
        Rlgl.SetBlendFactorsSeparate(0x0302, 0x0303, 1, 0x0303, 0x8006, 0x8006);
        RL.BeginBlendMode(BlendMode.CustomSeparate);

        foreach (var cam in _cameras) DrawCamera(engine, cam, light, width, height);
        Recording?.EndCameras();

        BackToScreenState(width, height);
    }

    /// <summary>
    /// The states the camera passes draw in: each program with blending as its draws take it (opaque parts
    /// unblended, pictures with translucent texels blended, see-through ones without depth writes, the
    /// depth-only pass with colour writes off and blending as the pass leaves it), every picture four
    /// bytes a texel, mipmapped, trilinear and clamped (see <see cref="RaylibTextures"/>), first what the
    /// table's first frame draws. A software GL driver compiles a program variant for every such state the
    /// first time it draws in it (7 to 40 ms each).
    /// </summary>
    private static readonly (MeshProgram Program, bool Blend, bool DepthWrites)[] WarmStates =
    [
        (MeshProgram.DepthOnly, true, true),
        (MeshProgram.Unlit, true, true),
        (MeshProgram.Flat, false, true),
        (MeshProgram.Lit, false, true),
        (MeshProgram.Flat, true, true),
        (MeshProgram.FlatSolid, false, true),
        (MeshProgram.UnlitSolid, false, true),
        (MeshProgram.Flat, true, false),
    ];

    private int _warmed;
    private GpuMesh? _warmMesh;
    private int _statesDrawn;
    private bool _depthWrites = true;

    private static int StateBit(MeshProgram program, bool blend, bool depthWrites) => 1 << ((int)program * 4 + (blend ? 2 : 0) + (depthWrites ? 1 : 0));

    /// <summary>
    /// The states drawn in since the start that <see cref="WarmUp"/> does not ready ("Flat blended, no depth
    /// writes"...): none while its list covers what the scenes draw. For benchmarks and checks.
    /// </summary>
    public IReadOnlyList<string> StatesNotReadied()
    {
        var warmed = 0;
        foreach (var (p, b, d) in WarmStates) warmed |= StateBit(p, b, d);
        var list = new List<string>();
        foreach (var p in Enum.GetValues<MeshProgram>())
            foreach (var b in (bool[])[false, true])
                foreach (var d in (bool[])[false, true])
                    if ((_statesDrawn & ~warmed & StateBit(p, b, d)) != 0)
                        list.Add($"{p} {(b ? "blended" : "unblended")}{(d ? "" : ", no depth writes")}");
        return list;
    }

    /// <summary>Whether <see cref="WarmUp"/> has done all it does.</summary>
    public bool WarmedUp => _warmed >= WindowPieces + TargetPieces;

    /// <summary>
    /// Does the next small piece of what the first frame with meshes would otherwise do at once: makes
    /// one of the programs, or draws in one of the pass's states (<see cref="WarmStates"/>) so that the
    /// driver compiles it now. The draw covers a corner of 2 × 2 pixels of the bound target: call it
    /// before <see cref="Render"/>, which clears the whole target (colour and depth) first, so that nothing
    /// of it is ever shown. Once the window's pieces are done the states are drawn again into a render
    /// texture of its own (2 × 2 pixels, let go at the end), for the frames a resized window draws through
    /// the host's render texture; with <paramref name="intoWindow"/> false the bound target is such a
    /// texture already and is drawn into. Leaves the GL state as it found it (as <see cref="Render"/>
    /// leaves it). Returns false, doing nothing, once everything is ready. <paramref name="width"/> ×
    /// <paramref name="height"/>: the bound target's size, as <see cref="Render"/> takes it.
    /// </summary>
    public unsafe bool WarmUp(int width, int height, bool intoWindow = true)
    {
        if (WarmedUp) return false;
        var step = _warmed++;
        if (step < WindowPieces)
        {
            WarmPiece(step, width, height);
            return true;
        }
        // The same states again in a render texture of the screen's layout: a window the player resizes
        // draws its frames through one, and the driver makes its variants for each kind of target.
        var piece = step - WindowPieces;
        if (!intoWindow)
        {
            // Frames go through the host's render texture now: it is such a target, and bound.
            WarmTargetPiece(piece, width, height);
        }
        else if (piece == TargetPieces - 1)
        {
            ReadyCopy();
        }
        else
        {
            if (_warmTarget.Id == 0) _warmTarget = RL.LoadRenderTexture(2, 2);
            if (_warmTarget.Id != 0)
            {
                Rlgl.DrawRenderBatchActive();
                RL.BeginTextureMode(_warmTarget);
                WarmTargetPiece(piece, 2, 2);
                RL.EndTextureMode();
            }
        }
        if (WarmedUp)
        {
            if (_warmTarget.Id != 0) RL.UnloadRenderTexture(_warmTarget);
            _warmTarget = default;
            _warmMesh?.Unload();
            _warmMesh = null;
        }
        return true;
    }

    private RenderTexture2D _warmTarget;

    /// <summary>The pieces drawn into the window: each program made, then drawn in its state; then the 2D pass's mipmapped picture and a part's depth clear.</summary>
    private static int WindowPieces => 2 * WarmStates.Length + 2;

    /// <summary>The pieces drawn into a render texture (each state, the 2D pass's two kinds of picture and its text, a part's depth clear), then the copy into the window.</summary>
    private static int TargetPieces => WarmStates.Length + 5;

    private void WarmPiece(int step, int width, int height)
    {
        if (step == 2 * WarmStates.Length)
        {
            ReadyMipmappedPicture();
            return;
        }
        if (step == 2 * WarmStates.Length + 1)
        {
            ReadyDepthClearOfPart(width, height);
            return;
        }
        var (program, blend, depthWrites) = WarmStates[step / 2];
        // Compiling and linking the program is a piece of its own, the driver's variant the next.
        if (step % 2 == 0) Programs.Ready(program);
        else DrawInState(program, blend, depthWrites, width, height);
    }

    private void WarmTargetPiece(int piece, int width, int height)
    {
        if (piece < WarmStates.Length)
        {
            var (program, blend, depthWrites) = WarmStates[piece];
            DrawInState(program, blend, depthWrites, width, height);
        }
        else if (piece == WarmStates.Length) ReadyMipmappedPicture();
        else if (piece == WarmStates.Length + 1) ReadyPicture();
        else if (piece == WarmStates.Length + 2) ReadyText();
        else ReadyDepthClearOfPart(width, height);
    }

    /// <summary>
    /// Glyphs of a text atlas as the 2D pass draws them (one byte a texel read as white with that alpha, as
    /// wide as a power of two, filtered), transparent over the top-left 2 × 2 pixels; nothing where the
    /// driver cannot be told to read the byte so (the atlases then take another layout).
    /// </summary>
    private static unsafe void ReadyText()
    {
        if (!CoverageAtlas.Available) return;
        var pixels = stackalloc byte[64 * 3];
        var texture = RL.LoadTextureFromImage(new Image { Data = pixels, Width = 64, Height = 3, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale });
        if (texture.Id == 0) return;
        CoverageAtlas.DrawAsWhiteWithAlpha(texture.Id);
        RL.SetTextureFilter(texture, TextureFilter.Bilinear);
        RL.DrawTexturePro(texture, new Rectangle(0, 0, 3, 3), new Rectangle(0, 0, 2, 2), Vector2.Zero, 0, new RlColor(255, 255, 255, 0));
        Rlgl.DrawRenderBatchActive();
        RL.UnloadTexture(texture);
    }

    /// <summary>
    /// The window's part of a resized window's frame: the render texture copied into it unblended, without
    /// the depth test, transparent over the top-left 2 × 2 pixels, which the 3D pass clears as it begins.
    /// </summary>
    private static void ReadyCopy()
    {
        var img = RL.GenImageColor(3, 3, new RlColor(0, 0, 0, 0));
        var texture = RL.LoadTextureFromImage(img);
        RL.UnloadImage(img);
        if (texture.Id == 0) return;
        RL.SetTextureFilter(texture, TextureFilter.Bilinear);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Rlgl.DisableDepthTest();
        RL.DrawTexturePro(texture, new Rectangle(0, 0, 3, -3), new Rectangle(0, 0, 2, 2), Vector2.Zero, 0, RlColor.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        RL.UnloadTexture(texture);
    }

    private unsafe void DrawInState(MeshProgram program, bool blend, bool depthWrites, int width, int height)
    {
        _warmMesh ??= GpuMesh.Get(new Mesh
        {
            Name = "warm-up",
            // One triangle over the whole viewport, near the front of the depth range (identity transforms).
            Vertices = [new(-1, -1, -0.99f), new(-1, 3, -0.99f), new(3, -1, -0.99f)],
            Normals = [Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ],
            Uvs = [Vector2.Zero, Vector2.UnitY, Vector2.UnitX],
            Submeshes = [[0, 1, 2]],
        });
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendFactorsSeparate(0x0302, 0x0303, 1, 0x0303, 0x8006, 0x8006);
        RL.BeginBlendMode(BlendMode.CustomSeparate);
        if (!blend) Rlgl.DisableColorBlend();
        Rlgl.Viewport(0, 0, 2, 2);
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(0, 0, 2, 2);
        Rlgl.SetMatrixProjection(Matrix4x4.Identity);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.EnableDepthTest();
        if (!depthWrites) Rlgl.DisableDepthMask();
        Rlgl.EnableBackfaceCulling();
        if (program == MeshProgram.DepthOnly) Rlgl.ColorMask(false, false, false, false);
        ref var material = ref Programs.Material(program);
        var map = &material.Maps[(int)MaterialMapIndex.Albedo];
        map->Texture = RaylibTextures.White;
        map->Color = new RlColor(255, 255, 255, 0);
        RL.DrawMesh(_warmMesh.Parts[0], material, Matrix4x4.Identity);
        if (program == MeshProgram.DepthOnly) Rlgl.ColorMask(true, true, true, true);
        if (!depthWrites) Rlgl.EnableDepthMask();
        if (!blend) Rlgl.EnableColorBlend();
        BackToScreenState(width, height);
    }

    /// <summary>
    /// A picture of the screens' kind (four bytes a texel, no side a power of two, filtered, clamped), drawn
    /// by the 2D pass transparent over the top-left 2 × 2 pixels: in a render texture, as the window draws
    /// such pictures from its first frame.
    /// </summary>
    private static void ReadyPicture()
    {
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
    /// The last piece: a picture of the 2D pass shown smaller than it is, so drawn from its mipmaps, as the
    /// 3D pass's pictures are (sides powers of two, four bytes a texel, clamped, filtered between levels;
    /// the table's golden bean beside the balance). The screens before the table draw none such, and a
    /// software driver makes a variant of the 2D program for it the first time (30 to 40 ms). Drawn
    /// transparent over the top-left 2 × 2 pixels, which the 3D pass clears as it begins.
    /// </summary>
    private static void ReadyMipmappedPicture()
    {
        var img = RL.GenImageColor(4, 4, new RlColor(255, 255, 255, 0));
        RL.ImageMipmaps(ref img);
        var texture = RL.LoadTextureFromImage(img);
        RL.UnloadImage(img);
        if (texture.Id == 0) return;
        RL.SetTextureFilter(texture, TextureFilter.Trilinear);
        RL.SetTextureWrap(texture, TextureWrap.Clamp);
        RL.DrawTexturePro(texture, new Rectangle(0, 0, 4, 4), new Rectangle(0, 0, 2, 2), Vector2.Zero, 0, new RlColor(255, 255, 255, 0));
        Rlgl.DrawRenderBatchActive();
        RL.UnloadTexture(texture);
    }

    /// <summary>
    /// The depth of a part of the target cleared, its colour kept: what a camera that shows through the ones
    /// before it does over its viewport (the table's corner view). A driver clears part of a target by
    /// drawing over it, with a program of its own that it makes the first time (10 to 15 ms on a software
    /// driver); this clears the top-left 2 × 2 pixels so, which the 3D pass clears as it begins.
    /// </summary>
    private static void ReadyDepthClearOfPart(int width, int height)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(0, height - 2, 2, 2);
        Rlgl.ColorMask(false, false, false, false);
        Rlgl.ClearScreenBuffers();
        Rlgl.ColorMask(true, true, true, true);
        Rlgl.DisableScissorTest();
    }

    /// <summary>Ends the 3D pass's drawing and gives the 2D pass the whole target with its own projection.</summary>
    private static void BackToScreenState(int width, int height)
    {
        Rlgl.DrawRenderBatchActive();
        RL.EndBlendMode();
        Rlgl.DisableScissorTest();
        Rlgl.Viewport(0, 0, width, height);
        Rlgl.DisableDepthTest();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, width, height, 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
    }

    private void Collect(Engine engine, out Light? light)
    {
        _cameras.Clear();
        _renderers.Clear();
        light = null;
        var all = engine.Components;
        for (var i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if (!c.IsActiveAndEnabled) continue;
            switch (c)
            {
                case MeshRenderer r when r.Mesh is not null: _renderers.Add(r); break;
                case Camera cam: InsertByDepth(cam); break;
                case Light l when light is null: light = l; break;
            }
        }
    }

    private static bool ClearsAll(Camera cam, int width, int height)
    {
        if (cam.Clear != CameraClear.Color) return false;
        var v = cam.Viewport;
        return MathF.Round(Math.Clamp(v.X, 0, 1) * width) <= 0 && MathF.Round(Math.Clamp(v.Y, 0, 1) * height) <= 0
            && MathF.Round(Math.Clamp(v.X + v.Width, 0, 1) * width) >= width && MathF.Round(Math.Clamp(v.Y + v.Height, 0, 1) * height) >= height;
    }

    private void InsertByDepth(Camera cam)
    {
        // A stable insertion: equal depths keep creation order.
        var i = _cameras.Count;
        while (i > 0 && _cameras[i - 1].Depth > cam.Depth) i--;
        _cameras.Insert(i, cam);
    }

    private void DrawCamera(Engine engine, Camera cam, Light? light, int width, int height)
    {
        var v = cam.Viewport;
        var x0 = (int)MathF.Round(Math.Clamp(v.X, 0, 1) * width);
        var y0 = (int)MathF.Round(Math.Clamp(v.Y, 0, 1) * height);
        var x1 = (int)MathF.Round(Math.Clamp(v.X + v.Width, 0, 1) * width);
        var y1 = (int)MathF.Round(Math.Clamp(v.Y + v.Height, 0, 1) * height);
        var w = x1 - x0;
        var h = y1 - y0;
        if (w <= 0 || h <= 0) return;

        var replacement = cam.ReplacementShader;
        var unlitAll = false;
        var clearDepth = cam.Clear == CameraClear.DepthOnly;
        if (replacement is not null)
        {
            if (_replacements.TryGetValue(replacement, out var effect))
            {
                if (effect == ReplacementEffect.ShowThrough) clearDepth = true;
                else if (effect == ReplacementEffect.Unlit) unlitAll = true;
            }
            else if (_unknownShaders.Add(replacement))
                engine.Log.Warn($"Camera \"{cam.Name}\": no replacement shader named \"{replacement}\"; drawing normally.");
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(x0, y0, w, h);
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x0, y0, w, h);
        if (cam.Clear == CameraClear.Color)
        {
            var bg = cam.BackgroundColor;
            Rlgl.ClearColor(ToByte(bg.R), ToByte(bg.G), ToByte(bg.B), 255);
            Rlgl.ClearScreenBuffers();
        }
        else if (clearDepth)
        {
            Rlgl.ColorMask(false, false, false, false);
            Rlgl.ClearScreenBuffers();
            Rlgl.ColorMask(true, true, true, true);
        }

        // Projection with this viewport's aspect.
        var aspect = (double)w / h;
        var near = Math.Max(1e-4, cam.Near);
        var far = Math.Max(near * 1.001, cam.Far);
        var proj = cam.Orthographic
            ? Raymath.MatrixOrtho(-cam.OrthographicSize * aspect, cam.OrthographicSize * aspect,
                -cam.OrthographicSize, cam.OrthographicSize, near, far)
            : Raymath.MatrixPerspective(cam.FieldOfView * Math.PI / 180, aspect, near, far);
        Rlgl.SetMatrixProjection(proj);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();

        // View: into the camera's frame (game space), then the Z mirror into OpenGL's eye space.
        var camPos = cam.Transform.Position;
        var camRot = cam.Transform.Rotation;
        var view = Matrix4x4.CreateTranslation(-camPos) * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(camRot))
                   * Matrix4x4.CreateScale(1, 1, -1);

        // The lit shader works in eye space: turn the light's direction and colour over.
        var lightDir = light is null ? DefaultLightDirection : light.Transform.Forward;
        var eyeLight = Vector3.Normalize(Vector3.TransformNormal(lightDir, view));
        var lc = light is null ? Color.White : light.Color;
        var li = light?.Intensity ?? 0.75f;
        var amb = light?.Ambient ?? new Color(0.5f, 0.5f, 0.55f);
        _programs?.SetLight(eyeLight, new Vector3(lc.R * li, lc.G * li, lc.B * li), new Vector3(amb.R, amb.G, amb.B));
        Recording?.Camera(x0, y0, w, h, cam.Clear == CameraClear.Color ? 1 : clearDepth ? 2 : 0,
            new RlColor(ToByte(cam.BackgroundColor.R), ToByte(cam.BackgroundColor.G), ToByte(cam.BackgroundColor.B), (byte)255), proj,
            eyeLight, new Vector3(lc.R * li, lc.G * li, lc.B * li), new Vector3(amb.R, amb.G, amb.B));

        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();

        _seeThroughCount = 0;
        var mask = cam.CullingMask;
        var frustum = new Frustum(cam, aspect, (float)near, (float)far);
        if (DepthPass) DrawDepthPass(engine, cam, view, frustum);

        // Opaque meshes in scene order, as the look was made: a picture with translucent texels blends
        // over what was drawn before it.
        foreach (var r in _renderers)
        {
            if ((r.Layer & mask) == 0) continue;
            var gpu = GpuMesh.Get(r.Mesh!);
            var modelView = r.Transform.LocalToWorld * view;
            if (Culling && !frustum.MayShow(gpu, modelView)) { Culled++; continue; }
            var parts = gpu.Parts;
            var mats = r.Materials;
            for (var s = 0; s < parts.Length && s < mats.Length; s++)
            {
                var m = mats[s];
                if (m is null || parts[s].VertexCount == 0) continue;
                if (m.Kind == MaterialKind.SeeThrough) { AddSeeThrough(r, s, modelView); continue; }
                Draw(engine, gpu, s, m, modelView, unlitAll);
            }
        }

        SetBlending(true);

        if (_seeThroughCount > 0)
        {
            SortSeeThrough();
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthMask();
            _depthWrites = false;
            Recording?.DepthWrites(false);
            for (var i = 0; i < _seeThroughCount; i++)
            {
                ref var item = ref _seeThrough[i];
                var gpu = GpuMesh.Get(item.Renderer.Mesh!);
                Draw(engine, gpu, item.Submesh, item.Renderer.Materials[item.Submesh], item.ModelView, unlitAll);
                item.Renderer = null!;
            }
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
            _depthWrites = true;
            Recording?.DepthWrites(true);
        }
        Rlgl.DisableScissorTest();
    }

    /// <summary>
    /// Whether flat parts and parts without a picture are drawn by the programs that shade only what
    /// changes across them (see <see cref="MeshProgram"/>); on by default, off only to compare the picture
    /// and the cost with every lit part shaded per pixel.
    /// </summary>
    public bool CheapPrograms { get; set; } = true;

    /// <summary>
    /// Whether each camera first draws the depth of its large opaque surfaces (see <see cref="DrawDepthPass"/>);
    /// on by default, off only to measure what it saves.
    /// </summary>
    public bool DepthPass { get; set; } = true;

    /// <summary>
    /// A depth-only pass (a program that shades nothing) of the surfaces that are large on screen (a bounding sphere wider than a quarter
    /// of the view's half-height) and opaque to the last texel: the felt, the shelf, the table's front.
    /// The scene-order pass after it then shades no part of anything they cover (most of the backdrop,
    /// drawn first), and no pixel changes: an invariant position gives the same depths in every program.
    /// </summary>
    private void DrawDepthPass(Engine engine, Camera cam, Matrix4x4 view, in Frustum frustum)
    {
        var mask = cam.CullingMask;
        var halfHeight = cam.Orthographic ? cam.OrthographicSize : MathF.Tan(cam.FieldOfView * MathF.PI / 360);
        var started = false;
        var covered = false; // a large surface drawn in colour but not in this pass has come in scene order
        // An opaque surface drawn without blending replaces whatever lies behind it, so leaving one out of
        // this pass changes no pixel: it only lets what was drawn before it be shaded and then covered.
        foreach (var r in _renderers)
        {
            if ((r.Layer & mask) == 0) continue;
            var gpu = GpuMesh.Get(r.Mesh!);
            var modelView = r.Transform.LocalToWorld * view;
            if (!LargeOnScreen(gpu, modelView, cam.Orthographic, halfHeight) || (Culling && !frustum.MayShow(gpu, modelView))) continue;
            var parts = gpu.Parts;
            var mats = r.Materials;
            for (var s = 0; s < parts.Length && s < mats.Length; s++)
            {
                var m = mats[s];
                if (m is null || parts[s].VertexCount == 0) continue;
                if (m.Kind == MaterialKind.SeeThrough || m.Color.A < 1 || !RaylibTextures.IsOpaque(m.MainTexture, engine.Log))
                {
                    if (m.Kind != MaterialKind.SeeThrough) covered = true;
                    continue;
                }
                if (DepthPassOnlyOverCovered && !covered) continue;
                if (!started)
                {
                    started = true;
                    Rlgl.DrawRenderBatchActive();
                    Rlgl.ColorMask(false, false, false, false);
                    Recording?.ColorWrites(false);
                }
                var transform = Matrix4x4.Transpose(modelView);
                RL.DrawMesh(parts[s], Programs.Material(MeshProgram.DepthOnly), transform);
                _statesDrawn |= StateBit(MeshProgram.DepthOnly, _blending, true);
                Recording?.DepthOnly(parts[s], transform, m.Name);
                DrawCalls++;
            }
        }
        if (!started) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.ColorMask(true, true, true, true);
        Recording?.ColorWrites(true);
    }

    /// <summary>
    /// Whether the depth-only pass draws only the surfaces that come, in scene order, after a large surface
    /// that is drawn in colour but not in that pass (the backdrop, under the felt and the shelf): those
    /// before any such surface (the corner view's dice and floor) would save the shading of nothing
    /// large. On by default, off only to measure what it saves.
    /// </summary>
    public bool DepthPassOnlyOverCovered { get; set; } = true;

    /// <summary>A mesh's bounding sphere in eye space (the camera at the origin looking down -Z).</summary>
    private static (Vector3 Centre, float Radius) EyeBounds(GpuMesh gpu, in Matrix4x4 modelView)
    {
        var centre = Vector3.Transform(gpu.BoundsCentre, modelView);
        var scale = MathF.Sqrt(MathF.Max(MathF.Max(
            modelView.M11 * modelView.M11 + modelView.M12 * modelView.M12 + modelView.M13 * modelView.M13,
            modelView.M21 * modelView.M21 + modelView.M22 * modelView.M22 + modelView.M23 * modelView.M23),
            modelView.M31 * modelView.M31 + modelView.M32 * modelView.M32 + modelView.M33 * modelView.M33));
        return (centre, gpu.BoundsRadius * scale);
    }

    /// <summary>Meshes left out last frame because no part of them was inside their camera's view.</summary>
    public int Culled { get; private set; }

    /// <summary>Whether meshes wholly outside their camera's view are left out; on by default, off only to measure what it saves.</summary>
    public bool Culling { get; set; } = true;

    /// <summary>
    /// A camera's view volume in eye space: what lies wholly outside one of its six planes draws no
    /// pixel, so it is not drawn at all (its vertices and triangles cost as much as a small mesh's pixels).
    /// </summary>
    private readonly struct Frustum
    {
        private readonly bool _orthographic;
        private readonly float _near, _far, _halfWidth, _halfHeight, _sideX, _sideY;

        public Frustum(Camera cam, double aspect, float near, float far)
        {
            _orthographic = cam.Orthographic;
            _near = near;
            _far = far;
            if (_orthographic)
            {
                _halfHeight = cam.OrthographicSize;
                _halfWidth = cam.OrthographicSize * (float)aspect;
            }
            else
            {
                // Tangents of the half angles; a side plane's unit normal divides by the hypotenuse.
                _halfHeight = MathF.Tan(cam.FieldOfView * MathF.PI / 360);
                _halfWidth = _halfHeight * (float)aspect;
                _sideX = MathF.Sqrt(1 + _halfWidth * _halfWidth);
                _sideY = MathF.Sqrt(1 + _halfHeight * _halfHeight);
            }
        }

        public bool MayShow(GpuMesh gpu, in Matrix4x4 modelView)
        {
            var (c, r) = EyeBounds(gpu, modelView);
            var depth = -c.Z;
            if (depth + r < _near || depth - r > _far) return false;
            if (_orthographic)
                return MathF.Abs(c.X) - r <= _halfWidth && MathF.Abs(c.Y) - r <= _halfHeight;
            // Distance outside the side planes x = ±depth·tan, y = ±depth·tan.
            return (MathF.Abs(c.X) - depth * _halfWidth) / _sideX <= r && (MathF.Abs(c.Y) - depth * _halfHeight) / _sideY <= r;
        }
    }

    private static bool LargeOnScreen(GpuMesh gpu, in Matrix4x4 modelView, bool orthographic, float halfHeight)
    {
        var (centre, radius) = EyeBounds(gpu, modelView);
        if (orthographic) return radius >= 0.25f * halfHeight;
        var depth = -centre.Z;
        return depth <= radius || radius / depth >= 0.25f * halfHeight;
    }

    private unsafe void Draw(Engine engine, GpuMesh gpu, int submesh, Material m, Matrix4x4 modelView, bool unlitAll)
    {
        var texture = RaylibTextures.Get(m.MainTexture, engine.Log);
        var unlit = unlitAll || m.Kind == MaterialKind.Unlit;
        var c = m.Color;
        var color = new RlColor(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));
        // What leaves no translucent pixel is written as it is: blending it would give the same pixels.
        SetBlending(!OpaqueUnblended || m.Kind == MaterialKind.SeeThrough || color.A < 255 || !RaylibTextures.IsOpaque(m.MainTexture, engine.Log));
        var program = CheapPrograms ? MeshPrograms.Choose(unlit, gpu.Flat[submesh], texture.Id == RaylibTextures.White.Id)
            : unlit ? MeshProgram.Unlit : MeshProgram.Lit;
        ref var material = ref Programs.Material(program);
        var map = &material.Maps[(int)MaterialMapIndex.Albedo];
        map->Texture = texture;
        map->Color = color;
        // raylib's matrices are the transpose of System.Numerics ones.
        var transform = Matrix4x4.Transpose(modelView);
        var part = gpu.Parts[submesh];
        RL.DrawMesh(part, material, transform);
        _statesDrawn |= StateBit(program, _blending, _depthWrites);
        Recording?.Mesh(part, program, map->Texture, map->Color, transform, m.Name);
        DrawCalls++;
    }

    private bool _blending = true;

    /// <summary>
    /// Whether meshes that leave no translucent pixel (an opaque colour and picture, or none) are drawn
    /// without blending; on by default, off only to measure what it saves.
    /// </summary>
    public bool OpaqueUnblended { get; set; } = true;

    /// <summary>Blending on or off for the draws that follow (the camera pass starts with it on, and ends with it on).</summary>
    private void SetBlending(bool on)
    {
        if (on == _blending) return;
        _blending = on;
        if (on) Rlgl.EnableColorBlend(); else Rlgl.DisableColorBlend();
        Recording?.Blending(on);
    }

    private void AddSeeThrough(MeshRenderer r, int submesh, Matrix4x4 modelView)
    {
        if (_seeThroughCount == _seeThrough.Length) Array.Resize(ref _seeThrough, _seeThrough.Length * 2);
        // Distance along the view axis of the object's centre (eye space looks down -Z).
        _seeThrough[_seeThroughCount++] = new SeeThroughItem
        {
            Renderer = r, Submesh = submesh, Distance = -modelView.M43, ModelView = modelView,
        };
    }

    private void SortSeeThrough()
    {
        // Farthest first; insertion sort keeps equal distances in scene order and allocates nothing.
        for (var i = 1; i < _seeThroughCount; i++)
        {
            var item = _seeThrough[i];
            var j = i - 1;
            while (j >= 0 && _seeThrough[j].Distance < item.Distance)
            {
                _seeThrough[j + 1] = _seeThrough[j];
                j--;
            }
            _seeThrough[j + 1] = item;
        }
    }

    private static byte ToByte(float f) => (byte)Math.Clamp((int)MathF.Round(f * 255), 0, 255);

    public void Dispose()
    {
        if (_warmTarget.Id != 0) RL.UnloadRenderTexture(_warmTarget);
        _warmTarget = default;
        _programs?.Dispose();
        _programs = null;
    }
}
