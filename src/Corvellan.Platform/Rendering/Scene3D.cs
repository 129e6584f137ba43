using System.Numerics;

namespace Corvellan.Platform;

public enum MaterialKind { Lit, Unlit, SeeThrough }

/// <summary>
/// How a surface looks. Shared by reference: a change to one material shows on every renderer that uses it.
/// </summary>
public sealed class Material
{
    public string Name { get; set; } = "";
    public Color Color { get; set; } = Color.White;
    public Texture? MainTexture { get; set; }
    public MaterialKind Kind { get; set; } = MaterialKind.Lit;

    public Material Clone() => new() { Name = Name, Color = Color, MainTexture = MainTexture, Kind = Kind };
    public override string ToString() => Name;
}

/// <summary>
/// Triangles in the game's left-handed space, wound clockwise when seen from outside (the backend
/// flips what it must). Each submesh is drawn with the renderer's material of the same index.
/// </summary>
public sealed class Mesh
{
    public string Name { get; set; } = "";
    public Vector3[] Vertices { get; set; } = [];
    public Vector3[] Normals { get; set; } = [];
    /// <summary>Texture coordinates, v running downwards in the image (0 at the top).</summary>
    public Vector2[] Uvs { get; set; } = [];
    /// <summary>Triangle indices per submesh.</summary>
    public int[][] Submeshes { get; set; } = [];
    /// <summary>The backend's handle, set by the backend.</summary>
    public object? Native { get; set; }

    public (Vector3 Min, Vector3 Max) Bounds()
    {
        if (Vertices.Length == 0) return (Vector3.Zero, Vector3.Zero);
        var min = Vertices[0];
        var max = Vertices[0];
        foreach (var v in Vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        return (min, max);
    }
}

/// <summary>Draws a mesh with an array of materials at its object's transform.</summary>
public sealed class MeshRenderer : Component
{
    public Mesh? Mesh;
    public Material[] Materials = [];
    /// <summary>Layer bits: a camera draws renderers whose layer is in its mask.</summary>
    public int Layer = 1;

    /// <summary>The first material (shared; change it to change every user).</summary>
    public Material? Material
    {
        get => Materials.Length > 0 ? Materials[0] : null;
        set
        {
            if (value is null) return;
            if (Materials.Length == 0) Materials = [value];
            else Materials[0] = value;
        }
    }
}

public enum CameraClear { Color, DepthOnly, Nothing }

/// <summary>
/// A camera looking along its object's +Z. Perspective (vertical field of view) or orthographic (half
/// height); a viewport as fractions of the screen from the bottom-left; drawn by depth, lower first.
/// </summary>
public sealed class Camera : Component
{
    public bool Orthographic;
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView = 60f;
    /// <summary>Half the height of the view in world units (orthographic).</summary>
    public float OrthographicSize = 5f;
    public float Near = 0.1f;
    public float Far = 100f;
    /// <summary>Viewport (x, y, width, height) as fractions of the screen from the bottom-left.</summary>
    public Rect Viewport = new(0, 0, 1, 1);
    public float Depth;
    public CameraClear Clear = CameraClear.Color;
    public Color BackgroundColor = new(0.19f, 0.3f, 0.47f);
    /// <summary>
    /// Name of a replacement shader the backend uses for everything this camera draws (null: none);
    /// the game tells the backend at start-up what each of its names does (<see cref="RendererAssets"/>).
    /// </summary>
    public string? ReplacementShader;
    /// <summary>Layer bits this camera draws.</summary>
    public int CullingMask = ~0;

    /// <summary>The main camera: the object named "Main Camera", else the camera with the lowest depth.</summary>
    public static Camera? Main(Engine engine)
    {
        Camera? best = null;
        // Indexed over the live list: asked every frame, it must not copy the list or box an enumerator.
        var all = engine.Components;
        for (var i = 0; i < all.Count; i++)
        {
            if (all[i] is not Camera c || c.Destroyed || !c.IsActiveAndEnabled) continue;
            if (c.Name == "Main Camera") return c;
            if (best is null || c.Depth < best.Depth) best = c;
        }
        return best;
    }

    /// <summary>Viewport in pixels from the bottom-left.</summary>
    public Rect PixelRect => new(Viewport.X * Screen.Width, Viewport.Y * Screen.Height,
        Viewport.Width * Screen.Width, Viewport.Height * Screen.Height);

    public float Aspect
    {
        get
        {
            var r = PixelRect;
            return r.Height <= 0 ? 1f : r.Width / r.Height;
        }
    }

    /// <summary>
    /// Projects a world point to the screen: x, y in pixels from the bottom-left, z the distance in front
    /// of the camera along its view axis (negative behind it).
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var local = Vector3.Transform(world - Transform.Position, Quaternion.Inverse(Transform.Rotation));
        float nx, ny;
        if (Orthographic)
        {
            nx = local.X / (OrthographicSize * Aspect);
            ny = local.Y / OrthographicSize;
        }
        else
        {
            var t = MathF.Tan(FieldOfView * MathF.PI / 360f);
            var z = MathF.Abs(local.Z) < 1e-6f ? 1e-6f : local.Z;
            nx = local.X / (z * t * Aspect);
            ny = local.Y / (z * t);
        }
        var pr = PixelRect;
        return new Vector3(pr.X + (nx + 1) / 2 * pr.Width, pr.Y + (ny + 1) / 2 * pr.Height, local.Z);
    }

    /// <summary>A ray from the camera through a screen point (pixels from the bottom-left).</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var pr = PixelRect;
        var nx = (screen.X - pr.X) / pr.Width * 2 - 1;
        var ny = (screen.Y - pr.Y) / pr.Height * 2 - 1;
        Vector3 originLocal, dirLocal;
        if (Orthographic)
        {
            originLocal = new Vector3(nx * OrthographicSize * Aspect, ny * OrthographicSize, Near);
            dirLocal = Vector3.UnitZ;
        }
        else
        {
            var t = MathF.Tan(FieldOfView * MathF.PI / 360f);
            dirLocal = Vector3.Normalize(new Vector3(nx * t * Aspect, ny * t, 1));
            originLocal = dirLocal * (Near / dirLocal.Z);
        }
        var rot = Transform.Rotation;
        return new Ray(Transform.Position + Vector3.Transform(originLocal, rot), Vector3.Normalize(Vector3.Transform(dirLocal, rot)));
    }
}

/// <summary>A ray: origin and unit direction.</summary>
public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}

/// <summary>Soft directional light with ambient fill; the direction is the object's +Z.</summary>
public sealed class Light : Component
{
    public Color Color = Color.White;
    public float Intensity = 1f;
    public Color Ambient = new(0.45f, 0.45f, 0.5f);
}

/// <summary>What a replacement shader that a camera asks for by name (<see cref="Camera.ReplacementShader"/>) does.</summary>
public enum ReplacementEffect
{
    /// <summary>What the camera draws shows through what earlier cameras drew (its viewport's depth is cleared first).</summary>
    ShowThrough,
    /// <summary>Every material drawn without lighting.</summary>
    Unlit,
}

/// <summary>
/// What the game gives the window's backend at start-up, so that the backend names none of the game's
/// files or shaders: the text face of texts that name no font (the alert's among them), and what each
/// replacement shader its cameras ask for by name does.
/// </summary>
public sealed record RendererAssets(Font? TextFont, IReadOnlyDictionary<string, ReplacementEffect> ReplacementShaders);
