using System.Diagnostics;
using System.Numerics;
using Corvellan.Platform.Raylib;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace Corvellan.Bench;

/// <summary>
/// Draws a recorded <see cref="DrawList"/> again on bare raylib calls, with the same shaders, meshes,
/// textures, font atlases, render texture and blit as the game's frame, and nothing of the platform in
/// between: the cost of the frame's content alone. One call draws one frame.
/// </summary>
internal sealed class DrawListReplay : IDisposable
{
    private readonly WindowHost _host;
    private readonly DrawList _list;
    private readonly RenderTexture2D _target;
    private readonly MeshPrograms _programs = new();
    private readonly Stopwatch _sw = new();

    public DrawListReplay(WindowHost host, DrawList list)
    {
        _host = host;
        _list = list;
        _target = RL.LoadRenderTexture(host.Screen.Width, host.Screen.Height);
    }

    /// <summary>
    /// What each part of the frame costs: for each kind of item (meshes by material name, the 2D side's
    /// glyphs, pictures and rectangles), frames of the whole list alternate with frames that leave that
    /// kind out, <paramref name="rounds"/> pairs each; the median difference in ms, most first. Taken in
    /// pairs, load on the machine falls on both alike.
    /// </summary>
    public List<(string Part, double Ms)> Attribute(int rounds)
    {
        var keys = _list.Items.Select(Key).Where(k => k is not null).Distinct().ToList();
        var result = new List<(string, double)>();
        var diffs = new List<double>();
        foreach (var key in keys)
        {
            diffs.Clear();
            for (var r = 0; r < rounds; r++)
            {
                var whole = Frame(null);
                diffs.Add(whole - Frame(key));
            }
            diffs.Sort();
            result.Add((key!, diffs[diffs.Count / 2]));
        }
        return result.OrderByDescending(p => p.Item2).ToList();
    }

    /// <summary>
    /// The frame with its textures as they are against the same frame with every texture of its meshes
    /// and pictures filtered bilinearly (no mipmaps), in <paramref name="rounds"/> pairs; the median
    /// ratio (as they are / bilinear). The textures are left as they were.
    /// </summary>
    public double TrilinearOverBilinear(int rounds)
    {
        var textures = _list.Items.Where(i => i.Kind is DrawList.ItemKind.Mesh or DrawList.ItemKind.Picture && i.Texture.Id != 0)
            .Select(i => i.Texture).DistinctBy(t => t.Id).Where(t => t.Mipmaps > 1).ToList();
        var ratios = new List<double>();
        for (var r = 0; r < rounds; r++)
        {
            var asTheyAre = Frame(null);
            foreach (var t in textures) RL.SetTextureFilter(t, TextureFilter.Bilinear);
            var bilinear = Frame(null);
            foreach (var t in textures) RL.SetTextureFilter(t, TextureFilter.Trilinear);
            ratios.Add(asTheyAre / bilinear);
        }
        ratios.Sort();
        return ratios[ratios.Count / 2];
    }

    private static string? Key(DrawList.Item it) => it.Kind switch
    {
        DrawList.ItemKind.Mesh => "mesh " + it.Name + (it.Program == MeshProgram.Lit ? "" : $" ({it.Program})"),
        DrawList.ItemKind.Glyph or DrawList.ItemKind.Picture or DrawList.ItemKind.Rectangle => it.Kind.ToString(),
        _ => null,
    };

    /// <summary>Draws the list once and shows it; the frame's time in ms.</summary>
    public double Frame() => Frame(null);

    private unsafe double Frame(string? leaveOut)
    {
        _sw.Restart();
        int w = _host.Screen.Width, h = _host.Screen.Height;
        RenderBench.BeginFrame(_host, _target);
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendFactorsSeparate(0x0302, 0x0303, 1, 0x0303, 0x8006, 0x8006);
        RL.BeginBlendMode(BlendMode.CustomSeparate);
        var clip = false;
        var items = _list.Items;
        for (var i = 0; i < items.Count; i++)
        {
            var it = items[i];
            if (leaveOut is not null && Key(it) == leaveOut) continue;
            switch (it.Kind)
            {
                case DrawList.ItemKind.ClearTarget:
                    RL.ClearBackground(RlColor.Black);
                    break;
                case DrawList.ItemKind.Camera:
                    Rlgl.DrawRenderBatchActive();
                    Rlgl.Viewport(it.X, it.Y, it.Width, it.Height);
                    Rlgl.EnableScissorTest();
                    Rlgl.Scissor(it.X, it.Y, it.Width, it.Height);
                    if (it.Flag == 1)
                    {
                        Rlgl.ClearColor(it.Color.R, it.Color.G, it.Color.B, 255);
                        Rlgl.ClearScreenBuffers();
                    }
                    else if (it.Flag == 2)
                    {
                        Rlgl.ColorMask(false, false, false, false);
                        Rlgl.ClearScreenBuffers();
                        Rlgl.ColorMask(true, true, true, true);
                    }
                    Rlgl.SetMatrixProjection(it.Matrix);
                    Rlgl.MatrixMode(MatrixMode.ModelView);
                    Rlgl.LoadIdentity();
                    _programs.SetLight(it.LightDirection, it.LightColor, it.Ambient);
                    Rlgl.EnableDepthTest();
                    Rlgl.EnableDepthMask();
                    Rlgl.EnableBackfaceCulling();
                    break;
                case DrawList.ItemKind.Mesh:
                {
                    ref var m = ref _programs.Material(it.Program);
                    if (it.DepthOnly) { RL.DrawMesh(it.Mesh, m, it.Matrix); break; }
                    m.Maps[0].Texture = it.Texture;
                    m.Maps[0].Color = it.Color;
                    RL.DrawMesh(it.Mesh, m, it.Matrix);
                    break;
                }
                case DrawList.ItemKind.DepthWrites:
                    Rlgl.DrawRenderBatchActive();
                    if (it.Flag == 1) Rlgl.EnableDepthMask(); else Rlgl.DisableDepthMask();
                    break;
                case DrawList.ItemKind.ColorWrites:
                    Rlgl.DrawRenderBatchActive();
                    Rlgl.ColorMask(it.Flag == 1, it.Flag == 1, it.Flag == 1, it.Flag == 1);
                    break;
                case DrawList.ItemKind.Blending:
                    if (it.Flag == 1) Rlgl.EnableColorBlend(); else Rlgl.DisableColorBlend();
                    break;
                case DrawList.ItemKind.EndCameras:
                    Rlgl.DrawRenderBatchActive();
                    RL.EndBlendMode();
                    Rlgl.DisableScissorTest();
                    Rlgl.Viewport(0, 0, w, h);
                    Rlgl.DisableDepthTest();
                    Rlgl.MatrixMode(MatrixMode.Projection);
                    Rlgl.LoadIdentity();
                    Rlgl.Ortho(0, w, h, 0, 0, 1);
                    Rlgl.MatrixMode(MatrixMode.ModelView);
                    Rlgl.LoadIdentity();
                    break;
                case DrawList.ItemKind.Picture when it.Flag == 1:
                    if (_plain.Id == 0) _plain = RL.LoadShaderFromMemory(Shaders.PlainPictureVertex, Shaders.PlainPictureFragment);
                    RL.BeginShaderMode(_plain);
                    RL.DrawTexturePro(it.Texture, it.Source, it.Dest, Vector2.Zero, 0, it.Color);
                    RL.EndShaderMode();
                    break;
                case DrawList.ItemKind.Picture:
                case DrawList.ItemKind.Glyph:
                    RL.DrawTexturePro(it.Texture, it.Source, it.Dest, Vector2.Zero, 0, it.Color);
                    break;
                case DrawList.ItemKind.Rectangle:
                    RL.DrawRectangleRec(it.Dest, it.Color);
                    break;

                case DrawList.ItemKind.Clip:
                    if (it.Flag == 1) RL.BeginScissorMode(it.X, it.Y, it.Width, it.Height);
                    else RL.EndScissorMode();
                    clip = it.Flag == 1;
                    break;
            }
        }
        if (clip) RL.EndScissorMode();
        RenderBench.EndFrame(_host, _target);
        return _sw.Elapsed.TotalMilliseconds;
    }

    private Shader _plain;

    public void Dispose()
    {
        if (_plain.Id != 0) RL.UnloadShader(_plain);
        _programs.Dispose();
        RL.UnloadRenderTexture(_target);
    }
}
