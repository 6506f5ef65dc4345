/*
 * Compiles one surface shader, keeps its uniform locations and uploads the values a draw needs.
 * They go in at three rates: SetFrame for a camera's shared lighting, SetPointLights when the
 * choice of lights changes, and SetMaterial for a material and tint. SetFrame must come before
 * SetPointLights for the same lighting, because it resets the remembered mask that lets a repeated
 * choice be skipped. The public Material carries the shader and the bound texture to the caller's
 * draw, and neither may be used after Dispose.
 */
using System.Numerics;
using Plinkmore.Platform.Rendering;
using Raylib_cs;
using RMaterial = Raylib_cs.Material;
using RShader = Raylib_cs.Shader;
using PMaterial = Plinkmore.Platform.Rendering.Material;
using Color = Plinkmore.Platform.Color;
using BlendMode = Plinkmore.Platform.Rendering.BlendMode;

namespace Plinkmore.Platform.Hosting.Window;

/// <summary>The per-frame lighting every lit draw of one camera shares.</summary>
internal struct FrameLighting
{
    public Vector3 ViewPos;
    public Vector3[] LightDir;
    public Vector3[] LightColor;
    public int LightCount;
    public Vector3 AmbientSky, AmbientGround;
    /// <summary>Every point light in use this frame (up to 64); each draw takes the ones that reach it.</summary>
    public Vector4[] PointPos;
    public Vector3[] PointColor;
    /// <summary>
    /// Must not pass 64: light i is picked by bit i of a ulong, and C# wraps the shift, so light 64
    /// would test bit 0.
    /// </summary>
    public int PointCount;
    public Vector3 FogColor;
    public Vector4 Fog;
}

/// <summary>One compiled surface program (plain or instanced) and its uniform locations.</summary>
internal sealed unsafe class SurfaceProgram : IDisposable
{
    public readonly RShader Shader;
    public RMaterial Material;
    readonly int _color, _tiling, _emission, _params, _flags, _viewPos, _lightDir, _lightColor, _lightCount,
        _ambientSky, _ambientGround, _pointPos, _pointColor, _pointCount, _fogColor, _fog;

    public SurfaceProgram(string vertex, string fragment, bool instanced)
    {
        Shader = Raylib.LoadShaderFromMemory(vertex, fragment);
        // Raylib hands back its default shader when compiling fails, so the id is compared as
        // well; a validity check alone would let that through.
        if (!Raylib.IsShaderValid(Shader) || Shader.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException("the surface shader did not compile (see the log above)");
        // Raylib's instanced drawing finds the per-instance matrix through the model matrix slot,
        // so that slot must hold the attribute's location instead of a uniform's.
        if (instanced)
            Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(Shader, "instanceTransform");
        _color = Loc("u_color");
        _tiling = Loc("u_tiling");
        _emission = Loc("u_emission");
        _params = Loc("u_params");
        _flags = Loc("u_flags");
        _viewPos = Loc("u_viewPos");
        _lightDir = Loc("u_lightDir");
        _lightColor = Loc("u_lightColor");
        _lightCount = Loc("u_lightCount");
        _ambientSky = Loc("u_ambientSky");
        _ambientGround = Loc("u_ambientGround");
        _pointPos = Loc("u_pointPos");
        _pointColor = Loc("u_pointColor");
        _pointCount = Loc("u_pointCount");
        _fogColor = Loc("u_fogColor");
        _fog = Loc("u_fog");
        Material = Raylib.LoadMaterialDefault();
        Material.Shader = Shader;
    }

    /// <summary>
    /// Gives -1 for a name the linked program does not use; Raylib then skips the upload without an
    /// error.
    /// </summary>
    int Loc(string name) => Raylib.GetShaderLocation(Shader, name);

    public void SetFrame(in FrameLighting f)
    {
        Raylib.SetShaderValue(Shader, _viewPos, f.ViewPos, ShaderUniformDataType.Vec3);
        // Without lights the arrays may be null and are left alone; the zero count below is still
        // sent.
        if (f.LightCount > 0)
        {
            Raylib.SetShaderValueV(Shader, _lightDir, new Span<Vector3>(f.LightDir, 0, f.LightCount), ShaderUniformDataType.Vec3, f.LightCount);
            Raylib.SetShaderValueV(Shader, _lightColor, new Span<Vector3>(f.LightColor, 0, f.LightCount), ShaderUniformDataType.Vec3, f.LightCount);
        }
        Raylib.SetShaderValue(Shader, _lightCount, f.LightCount, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(Shader, _ambientSky, f.AmbientSky, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _ambientGround, f.AmbientGround, ShaderUniformDataType.Vec3);
        // Forgets the last choice, since the same bits may now stand for lights that have moved.
        _pointMask = ulong.MaxValue;
        Raylib.SetShaderValue(Shader, _fogColor, f.FogColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _fog, f.Fog, ShaderUniformDataType.Vec4);
    }

    ulong _pointMask = ulong.MaxValue;
    readonly Vector4[] _pointPosScratch = new Vector4[ShaderSources.MaxPoint];
    readonly Vector3[] _pointColorScratch = new Vector3[ShaderSources.MaxPoint];

    /// <summary>The point lights of the frame chosen by <paramref name="mask"/> (bit i: light i), set only when the choice changed.</summary>
    public void SetPointLights(in FrameLighting f, ulong mask)
    {
        if (mask == _pointMask) return;
        _pointMask = mask;
        int n = 0;
        // Packs the chosen lights to the front: mask 0b1010 puts lights 1 and 3 in slots 0 and 1.
        // Once MaxPoint slots are full, higher-numbered lights are dropped.
        for (int i = 0; i < f.PointCount && n < ShaderSources.MaxPoint; i++)
        {
            if ((mask & (1UL << i)) == 0) continue;
            _pointPosScratch[n] = f.PointPos[i];
            _pointColorScratch[n] = f.PointColor[i];
            n++;
        }
        if (n > 0)
        {
            Raylib.SetShaderValueV(Shader, _pointPos, new Span<Vector4>(_pointPosScratch, 0, n), ShaderUniformDataType.Vec4, n);
            Raylib.SetShaderValueV(Shader, _pointColor, new Span<Vector3>(_pointColorScratch, 0, n), ShaderUniformDataType.Vec3, n);
        }
        // Sent even when n is 0, or the previous choice's count would stay in force.
        Raylib.SetShaderValue(Shader, _pointCount, n, ShaderUniformDataType.Int);
    }

    /// <summary>Sets what one material (times a tint) asks of the program and binds its texture.</summary>
    public void SetMaterial(PMaterial m, Color tint, Texture2D texture)
    {
        var c = m.Color * tint;
        Raylib.SetShaderValue(Shader, _color, new Vector4(c.R, c.G, c.B, c.A), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(Shader, _tiling, new Vector4(m.MainTextureScale.X, m.MainTextureScale.Y, m.MainTextureOffset.X, m.MainTextureOffset.Y), ShaderUniformDataType.Vec4);
        var e = m.EmissionColor;
        Raylib.SetShaderValue(Shader, _emission, new Vector3(e.R, e.G, e.B), ShaderUniformDataType.Vec3);
        var s = m.Shader;
        // Lit switch, specular, shininess of at least 1, and the alpha cutoff, which is -1 outside
        // cutout so that no alpha from 0 to 1 falls below it.
        Raylib.SetShaderValue(Shader, _params, new Vector4(s.Lit ? 1 : 0, m.Specular, MathF.Max(1, m.Shininess), s.Blend == BlendMode.Cutout ? m.AlphaCutoff : -1), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(Shader, _flags, new Vector4(s.Blend == BlendMode.Additive ? 1 : 0, m.DoubleSided ? 1 : 0, 0, 0), ShaderUniformDataType.Vec4);
        Material.Maps[(int)MaterialMapIndex.Albedo].Texture = texture;
        // White, because the tint has already gone in through u_color.
        Material.Maps[(int)MaterialMapIndex.Albedo].Color = Raylib_cs.Color.White;
    }

    public void Dispose()
    {
        // The material's maps belong to Raylib; the shader is unloaded with it.
        Raylib.UnloadShader(Shader);
        // Frees just the array; Raylib's UnloadMaterial would also unload the texture in it, which
        // the caller of SetMaterial passed in.
        Raylib.MemFree(Material.Maps);
    }
}
