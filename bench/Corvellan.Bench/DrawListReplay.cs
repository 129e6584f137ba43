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
    private readonly Shader _lit, _unlit;
    private readonly int _locLightDir, _locLightColor, _locAmbient;
    private Raylib_cs.Material _litMaterial, _unlitMaterial;
    private readonly Stopwatch _sw = new();

    public DrawListReplay(WindowHost host, DrawList list)
    {
        _host = host;
        _list = list;
        _target = RL.LoadRenderTexture(host.Screen.Width, host.Screen.Height);
        _lit = RL.LoadShaderFromMemory(Shaders.Vertex, Shaders.LitFragment);
        _unlit = RL.LoadShaderFromMemory(Shaders.Vertex, Shaders.UnlitFragment);
        _locLightDir = RL.GetShaderLocation(_lit, "lightDir");
        _locLightColor = RL.GetShaderLocation(_lit, "lightColor");
        _locAmbient = RL.GetShaderLocation(_lit, "ambient");
        _litMaterial = RL.LoadMaterialDefault();
        _litMaterial.Shader = _lit;
        _unlitMaterial = RL.LoadMaterialDefault();
        _unlitMaterial.Shader = _unlit;
    }

    [System.Runtime.InteropServices.DllImport("libGL.so.1")]
    private static extern void glFinish();

    /// <summary>
    /// Draws the list <paramref name="frames"/> times, finishing the GPU's work after every item, and
    /// returns the time of each kind of item (meshes by material name, the 2D side by kind, the
    /// present), most first, in ms per frame. The finishing costs of its own, so the parts add up to
    /// more than a frame; they tell where a frame's time goes, not how long it is.
    /// </summary>
    public List<(string Part, double Ms)> Profile(int frames)
    {
        var parts = new Dictionary<string, double>(StringComparer.Ordinal);
        for (var f = 0; f < frames; f++) Frame(parts);
        return parts.Select(p => (p.Key, p.Value / frames)).OrderByDescending(p => p.Item2).ToList();
    }

    /// <summary>Draws the list once and shows it; the frame's time in ms.</summary>
    public double Frame() => Frame(null);

    private unsafe double Frame(Dictionary<string, double>? parts)
    {
        if (parts is not null) glFinish();
        _sw.Restart();
        int w = _host.Screen.Width, h = _host.Screen.Height;
        RL.BeginTextureMode(_target);
        RL.ClearBackground(RlColor.Black);
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendFactorsSeparate(0x0302, 0x0303, 1, 0x0303, 0x8006, 0x8006);
        RL.BeginBlendMode(BlendMode.CustomSeparate);
        var clip = false;
        var items = _list.Items;
        for (var i = 0; i < items.Count; i++)
        {
            var it = items[i];
            var t0 = _sw.Elapsed.TotalMilliseconds;
            switch (it.Kind)
            {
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
                    var d = it.LightDirection; var c = it.LightColor; var a = it.Ambient;
                    RL.SetShaderValue(_lit, _locLightDir, &d, ShaderUniformDataType.Vec3);
                    RL.SetShaderValue(_lit, _locLightColor, &c, ShaderUniformDataType.Vec3);
                    RL.SetShaderValue(_lit, _locAmbient, &a, ShaderUniformDataType.Vec3);
                    Rlgl.EnableDepthTest();
                    Rlgl.EnableDepthMask();
                    Rlgl.EnableBackfaceCulling();
                    break;
                case DrawList.ItemKind.Mesh:
                {
                    var m = it.Unlit ? _unlitMaterial : _litMaterial;
                    m.Maps[0].Texture = it.Texture;
                    m.Maps[0].Color = it.Color;
                    RL.DrawMesh(it.Mesh, m, it.Matrix);
                    break;
                }
                case DrawList.ItemKind.DepthWrites:
                    Rlgl.DrawRenderBatchActive();
                    if (it.Flag == 1) Rlgl.EnableDepthMask(); else Rlgl.DisableDepthMask();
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
                case DrawList.ItemKind.Picture:
                    RL.DrawTexturePro(it.Texture, it.Source, it.Dest, Vector2.Zero, 0, it.Color);
                    break;
                case DrawList.ItemKind.Rectangle:
                    RL.DrawRectangleRec(it.Dest, it.Color);
                    break;
                case DrawList.ItemKind.Glyph:
                    RL.DrawTextCodepoint(it.Font, it.Codepoint, it.Position, it.Size, it.Color);
                    break;
                case DrawList.ItemKind.Clip:
                    if (it.Flag == 1) RL.BeginScissorMode(it.X, it.Y, it.Width, it.Height);
                    else RL.EndScissorMode();
                    clip = it.Flag == 1;
                    break;
            }
            if (parts is not null)
            {
                // The batched 2D side draws at its next flush: flush and finish to charge it here.
                Rlgl.DrawRenderBatchActive();
                glFinish();
                var key = it.Kind == DrawList.ItemKind.Mesh ? "mesh " + it.Name + (it.Unlit ? " (unlit)" : "") : it.Kind.ToString();
                parts[key] = parts.GetValueOrDefault(key) + _sw.Elapsed.TotalMilliseconds - t0;
            }
        }
        if (clip) RL.EndScissorMode();
        RL.EndTextureMode();
        var p0 = _sw.Elapsed.TotalMilliseconds;
        RenderBench.Present(_host, _target);
        if (parts is not null)
        {
            glFinish();
            parts["present"] = parts.GetValueOrDefault("present") + _sw.Elapsed.TotalMilliseconds - p0;
        }
        return _sw.Elapsed.TotalMilliseconds;
    }

    public void Dispose()
    {
        RL.UnloadShader(_lit);
        RL.UnloadShader(_unlit);
        RL.UnloadRenderTexture(_target);
    }
}
