using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RlTexture = Raylib_cs.Texture2D;

namespace Corvellan.Platform.Raylib;

/// <summary>
/// The GPU side of a platform <see cref="Texture"/>, kept in its <see cref="Texture.Native"/> slot. Every
/// drawing part of the backend (3D, GUI, retained UI) goes through <see cref="RaylibTextures.Get"/> so a
/// picture is uploaded once. A picture of a file shares one upload with every other texture of the same
/// file (a scene built again makes new texture objects of the same files); a picture made of pixels owns
/// its upload, which is released once the texture is gone (see <see cref="RaylibTextures.ReleaseDropped"/>).
/// </summary>
public sealed class GpuTexture
{
    internal RlTexture Handle;
    internal int Version;
    internal bool Failed;
    /// <summary>True when the handle is the shared upload of a file, which this object does not own.</summary>
    internal bool Shared;
    public RlTexture Texture => Handle;

    ~GpuTexture()
    {
        if (!Shared && Handle.Id != 0) RaylibTextures.Dropped.Enqueue(Handle);
    }
}

/// <summary>Uploads platform textures on first use and again when their pixels change.</summary>
public static class RaylibTextures
{
    private static RlTexture _white;
    private static bool _whiteReady;
    private static readonly Dictionary<string, (RlTexture Handle, bool Failed)> _files = new(StringComparer.Ordinal);
    internal static readonly System.Collections.Concurrent.ConcurrentQueue<RlTexture> Dropped = new();

    /// <summary>A 1 x 1 white texture: what an untextured material samples.</summary>
    public static RlTexture White
    {
        get
        {
            if (!_whiteReady)
            {
                var img = Raylib_cs.Raylib.GenImageColor(1, 1, Raylib_cs.Color.White);
                _white = Raylib_cs.Raylib.LoadTextureFromImage(img);
                Raylib_cs.Raylib.UnloadImage(img);
                NativeCensus.Texture(+1, 1, 1);
                _whiteReady = true;
            }
            return _white;
        }
    }

    /// <summary>
    /// The GPU texture of <paramref name="texture"/>, loaded from its file or pixels on first use (a file
    /// that cannot be read is logged once through <paramref name="log"/> and draws white).
    /// </summary>
    public static RlTexture Get(Texture? texture, ILog? log = null)
    {
        if (texture is null) return White;
        return TryGet(texture, out var handle, log) ? handle : White;
    }

    /// <summary>
    /// The GPU texture of <paramref name="texture"/> as <see cref="Get"/> makes it, or false when it
    /// cannot be loaded (logged once): what a UI picture that should not draw at all wants.
    /// </summary>
    public static bool TryGet(Texture texture, out RlTexture handle, ILog? log = null)
    {
        if (texture.Native is not GpuTexture gpu)
        {
            gpu = new GpuTexture { Version = -1 };
            texture.Native = gpu;
        }
        if (!gpu.Failed && (gpu.Version != texture.Version || gpu.Handle.Id == 0)) Upload(texture, gpu, log);
        handle = gpu.Failed ? default : gpu.Handle;
        return !gpu.Failed;
    }

    /// <summary>Frees the GPU copy of a picture that will not be drawn again (it uploads anew if it is).</summary>
    public static void Release(Texture texture)
    {
        if (texture.Native is not GpuTexture gpu) return;
        if (gpu.Handle.Id != 0) Raylib_cs.Raylib.UnloadTexture(gpu.Handle);
        texture.Native = null;
    }

    /// <summary>Uploads made so far (first loads and re-uploads after a change), for tests and benchmarks.</summary>
    public static int Uploads { get; private set; }

    /// <summary>Picture files read and uploaded so far, and the time that took (the start's log shows it).</summary>
    public static int FileLoads { get; private set; }
    public static TimeSpan FileLoadTime => TimeSpan.FromTicks(_fileLoadTicks);
    /// <summary>Time spent making mipmaps, part of the uploads.</summary>
    public static TimeSpan MipmapTime => TimeSpan.FromTicks(_mipmapTicks);
    private static long _fileLoadTicks;
    private static long _mipmapTicks;

    /// <summary>
    /// Releases the uploads of pixel textures that are gone (their objects collected). Runs on the thread
    /// that draws, once a frame; returns how many were released.
    /// </summary>
    public static int ReleaseDropped()
    {
        var n = 0;
        while (Dropped.TryDequeue(out var handle))
        {
            NativeCensus.Texture(-1, handle.Width, handle.Height);
            Raylib_cs.Raylib.UnloadTexture(handle);
            n++;
        }
        return n;
    }

    private static unsafe void Upload(Texture texture, GpuTexture gpu, ILog? log)
    {
        Uploads++;
        if (texture.Pixels is { } px)
        {
            fixed (byte* p = px)
            {
                if (gpu.Handle.Id != 0 && gpu.Handle.Width == texture.Width && gpu.Handle.Height == texture.Height)
                {
                    Raylib_cs.Raylib.UpdateTexture(gpu.Handle, p);
                }
                else
                {
                    if (gpu.Handle.Id != 0)
                    {
                        NativeCensus.Texture(-1, gpu.Handle.Width, gpu.Handle.Height);
                        Raylib_cs.Raylib.UnloadTexture(gpu.Handle);
                    }
                    var img = new Image { Data = p, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                    gpu.Handle = Raylib_cs.Raylib.LoadTextureFromImage(img);
                    if (gpu.Handle.Id != 0) NativeCensus.Texture(+1, gpu.Handle.Width, gpu.Handle.Height);
                }
            }
            gpu.Version = texture.Version;
            if (gpu.Handle.Id == 0)
            {
                gpu.Failed = true;
                log?.Error($"Texture \"{texture.Name}\" could not be loaded (pixels); it draws white.");
                return;
            }
            Finish(ref gpu.Handle);
        }
        else if (texture.Path is { } path)
        {
            gpu.Version = texture.Version;
            gpu.Shared = true;
            if (!_files.TryGetValue(path, out var file))
            {
                var started = System.Diagnostics.Stopwatch.GetTimestamp();
                var handle = File.Exists(path) ? Raylib_cs.Raylib.LoadTexture(path) : default;
                if (handle.Id == 0)
                {
                    log?.Error($"Texture \"{texture.Name}\" could not be loaded ({path}); it draws white.");
                }
                else
                {
                    NativeCensus.Texture(+1, handle.Width, handle.Height);
                    Finish(ref handle);
                }
                file = (handle, handle.Id == 0);
                _files[path] = file;
                FileLoads++;
                _fileLoadTicks += System.Diagnostics.Stopwatch.GetElapsedTime(started).Ticks;
            }
            gpu.Handle = file.Handle;
            gpu.Failed = file.Failed;
        }
        else
        {
            gpu.Failed = true;
        }
    }

    private static void Finish(ref RlTexture handle)
    {
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        Raylib_cs.Raylib.GenTextureMipmaps(ref handle);
        _mipmapTicks += System.Diagnostics.Stopwatch.GetElapsedTime(started).Ticks;
        Raylib_cs.Raylib.SetTextureFilter(handle, TextureFilter.Trilinear);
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
    public Vector3[]? Source;
    public int[][]? SourceSubmeshes;
    public Vector2[]? SourceUvs;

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
        var parts = new Raylib_cs.Mesh[mesh.Submeshes.Length];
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
            Raylib_cs.Raylib.UploadMesh(ref m, false);
            NativeCensus.MeshPart(+1, m.VertexCount);
            parts[s] = m;
        }
        gpu.Parts = parts;
        return gpu;
    }
}
