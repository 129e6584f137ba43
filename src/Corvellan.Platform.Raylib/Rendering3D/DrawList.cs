using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Corvellan.Platform.Raylib;

/// <summary>
/// One frame's drawing as the backend issued it to raylib: the target's clear to black, each camera's viewport, clear, projection
/// and light, each mesh with its shader, texture, colour and transform, the switch to see-through
/// drawing, and the 2D side's pictures, rectangles, glyphs and clips. Set on <see cref="Renderer3D.Recording"/>
/// and <see cref="RaylibUiRenderer.Recording"/> for a frame, it lets a benchmark draw the same picture
/// again on bare raylib calls, so that the platform's own cost shows apart from the scene's content.
/// The alert and the full-screen advert are not recorded. The handles in it stay valid only while the
/// scene that drew them lives.
/// </summary>
public sealed class DrawList
{
    public enum ItemKind { ClearTarget, Camera, Mesh, DepthWrites, ColorWrites, Blending, EndCameras, Picture, Rectangle, Glyph, Clip }

    /// <summary>One drawing step; which fields count depends on <see cref="Kind"/>.</summary>
    public struct Item
    {
        public ItemKind Kind;
        /// <summary>Camera: its viewport; Clip: the scissor rectangle (pixels from the top-left).</summary>
        public int X, Y, Width, Height;
        /// <summary>Camera: 0 keeps the target, 1 clears colour and depth, 2 clears depth only. DepthWrites, ColorWrites, Blending, Clip: 1 on, 0 off.</summary>
        public int Flag;
        /// <summary>Camera: its projection; Mesh: its model-view transform, both in raylib's layout.</summary>
        public Matrix4x4 Matrix;
        /// <summary>Camera: the light in eye space, its colour (times intensity) and the ambient fill.</summary>
        public Vector3 LightDirection, LightColor, Ambient;
        public Raylib_cs.Mesh Mesh;
        /// <summary>Mesh: the program that drew it.</summary>
        public MeshProgram Program;
        /// <summary>Mesh: drawn into the depth buffer only, by the depth-only program.</summary>
        public bool DepthOnly;
        public Texture2D Texture;
        /// <summary>Mesh, Picture, Rectangle, Glyph: the tint; Camera: the clear colour.</summary>
        public RlColor Color;
        /// <summary>Picture, Glyph: the source rectangle in texels (a glyph's in its font's atlas) and the destination in pixels; Rectangle: the destination.</summary>
        public Rectangle Source, Dest;
        /// <summary>Mesh: the material's name, to tell what a draw is.</summary>
        public string? Name;
    }

    public List<Item> Items { get; } = new();

    /// <summary>Meshes drawn (a submesh counts one), the depth-only ones left out.</summary>
    public int Meshes => Items.Count(i => i.Kind == ItemKind.Mesh && !i.DepthOnly);

    public void Clear() => Items.Clear();

    internal void Camera(int x, int y, int w, int h, int clear, RlColor clearColor, Matrix4x4 projection,
        Vector3 lightDir, Vector3 lightColor, Vector3 ambient) =>
        Items.Add(new Item
        {
            Kind = ItemKind.Camera, X = x, Y = y, Width = w, Height = h, Flag = clear, Color = clearColor, Matrix = projection,
            LightDirection = lightDir, LightColor = lightColor, Ambient = ambient,
        });

    internal void Mesh(Raylib_cs.Mesh mesh, MeshProgram program, Texture2D texture, RlColor color, Matrix4x4 transform, string? name) =>
        Items.Add(new Item { Kind = ItemKind.Mesh, Mesh = mesh, Program = program, Texture = texture, Color = color, Matrix = transform, Name = name });

    internal void ClearTarget() => Items.Add(new Item { Kind = ItemKind.ClearTarget });

    internal void DepthOnly(Raylib_cs.Mesh mesh, Matrix4x4 transform, string? name) =>
        Items.Add(new Item { Kind = ItemKind.Mesh, Mesh = mesh, DepthOnly = true, Program = MeshProgram.DepthOnly, Matrix = transform, Name = name });

    internal void DepthWrites(bool on) => Items.Add(new Item { Kind = ItemKind.DepthWrites, Flag = on ? 1 : 0 });

    internal void ColorWrites(bool on) => Items.Add(new Item { Kind = ItemKind.ColorWrites, Flag = on ? 1 : 0 });

    internal void Blending(bool on) => Items.Add(new Item { Kind = ItemKind.Blending, Flag = on ? 1 : 0 });

    internal void EndCameras() => Items.Add(new Item { Kind = ItemKind.EndCameras });

    /// <summary>A picture; <c>plain</c>: drawn by the program that only samples it (Flag 1), not raylib's own.</summary>
    internal void Picture(Texture2D texture, Rectangle source, Rectangle dest, RlColor tint, bool plain = false) =>
        Items.Add(new Item { Kind = ItemKind.Picture, Texture = texture, Source = source, Dest = dest, Color = tint, Flag = plain ? 1 : 0 });

    internal void Rectangle(Rectangle dest, RlColor color) => Items.Add(new Item { Kind = ItemKind.Rectangle, Dest = dest, Color = color });

    internal void Glyph(Texture2D atlas, Rectangle source, Rectangle dest, RlColor color) =>
        Items.Add(new Item { Kind = ItemKind.Glyph, Texture = atlas, Source = source, Dest = dest, Color = color });

    internal void Clip(bool on, int x, int y, int w, int h) =>
        Items.Add(new Item { Kind = ItemKind.Clip, Flag = on ? 1 : 0, X = x, Y = y, Width = w, Height = h });
}
