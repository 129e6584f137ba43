using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RlMaterial = Raylib_cs.Material;

namespace Corvellan.Platform.Raylib;

/// <summary>
/// Which program draws a mesh part. Under a software rasteriser every pixel's shading is paid for, so a
/// part pays only for what changes across it: a part whose triangles are all flat gets its light once a
/// vertex (<see cref="Flat"/>), a part without a picture reads no texture (<see cref="FlatSolid"/>,
/// <see cref="UnlitSolid"/>). Each gives the picture the per-pixel program gives.
/// </summary>
public enum MeshProgram { Lit, Unlit, Flat, FlatSolid, UnlitSolid, DepthOnly }

/// <summary>The 3D pass's programs, each with a material to draw it with; the light is set on all that use it.</summary>
internal sealed class MeshPrograms : IDisposable
{
    private static readonly (string Vertex, string Fragment)[] Sources =
    [
        (Shaders.Vertex, Shaders.LitFragment),
        (Shaders.Vertex, Shaders.UnlitFragment),
        (Shaders.FlatVertex, Shaders.FlatFragment),
        (Shaders.FlatVertex, Shaders.FlatSolidFragment),
        (Shaders.Vertex, Shaders.UnlitSolidFragment),
        (Shaders.Vertex, Shaders.DepthFragment),
    ];

    private readonly Shader[] _shaders = new Shader[Sources.Length];
    private readonly RlMaterial[] _materials = new RlMaterial[Sources.Length];
    private readonly bool[] _loaded = new bool[Sources.Length];
    private readonly int[] _lightDir = new int[Sources.Length], _lightColor = new int[Sources.Length], _ambient = new int[Sources.Length];
    private Vector3 _direction, _color, _ambientLight;

    /// <summary>
    /// Compiles and links <paramref name="program"/> now if it is not yet (each is made the first time it
    /// is asked for, so that making them can be spread over frames); it gets the light set last.
    /// </summary>
    public void Ready(MeshProgram program)
    {
        var i = (int)program;
        if (_loaded[i]) return;
        _loaded[i] = true;
        _shaders[i] = RL.LoadShaderFromMemory(Sources[i].Vertex, Sources[i].Fragment);
        _lightDir[i] = RL.GetShaderLocation(_shaders[i], "lightDir");
        _lightColor[i] = RL.GetShaderLocation(_shaders[i], "lightColor");
        _ambient[i] = RL.GetShaderLocation(_shaders[i], "ambient");
        _materials[i] = RL.LoadMaterialDefault();
        _materials[i].Shader = _shaders[i];
        SetLight(i);
    }

    /// <summary>Whether every program is made.</summary>
    public bool AllReady => Array.TrueForAll(_loaded, l => l);

    /// <summary>The program for a part: unlit or lit, flat (every triangle's normals the same) or not, with a picture or plain white.</summary>
    public static MeshProgram Choose(bool unlit, bool flat, bool plain) =>
        unlit ? plain ? MeshProgram.UnlitSolid : MeshProgram.Unlit
        : flat ? plain ? MeshProgram.FlatSolid : MeshProgram.Flat
        : MeshProgram.Lit;

    /// <summary>The material that draws with <paramref name="program"/>; its albedo map is set before each draw.</summary>
    public ref RlMaterial Material(MeshProgram program)
    {
        Ready(program);
        return ref _materials[(int)program];
    }

    /// <summary>The camera's light, in eye space, on every program that lights.</summary>
    public void SetLight(Vector3 direction, Vector3 color, Vector3 ambient)
    {
        _direction = direction;
        _color = color;
        _ambientLight = ambient;
        for (var i = 0; i < _shaders.Length; i++)
            if (_loaded[i]) SetLight(i);
    }

    private unsafe void SetLight(int i)
    {
        var direction = _direction;
        var color = _color;
        var ambient = _ambientLight;
        if (_lightDir[i] >= 0) RL.SetShaderValue(_shaders[i], _lightDir[i], &direction, ShaderUniformDataType.Vec3);
        if (_lightColor[i] >= 0) RL.SetShaderValue(_shaders[i], _lightColor[i], &color, ShaderUniformDataType.Vec3);
        if (_ambient[i] >= 0) RL.SetShaderValue(_shaders[i], _ambient[i], &ambient, ShaderUniformDataType.Vec3);
    }

    public void Dispose()
    {
        for (var i = 0; i < _shaders.Length; i++)
            if (_loaded[i]) RL.UnloadShader(_shaders[i]);
    }
}
