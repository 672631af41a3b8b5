using Raylib_cs;
using EngineMaterial = GumLab.Engine.Material;
using RlColor = Raylib_cs.Color;
using RlShader = Raylib_cs.Shader;

namespace GumLab.Desktop.Rendering;

/// <summary>Paints a sky material ("Sky": _TopColor, _HorizonColor, _BottomColor, _Exponent) over the whole target.</summary>
internal sealed class SkyProgram : IDisposable
{
    private static readonly int TopId = GumLab.Engine.Shader.PropertyToID("_TopColor");
    private static readonly int HorizonId = GumLab.Engine.Shader.PropertyToID("_HorizonColor");
    private static readonly int BottomId = GumLab.Engine.Shader.PropertyToID("_BottomColor");
    private static readonly int ExponentId = GumLab.Engine.Shader.PropertyToID("_Exponent");

    private readonly RlShader program;
    private readonly int resolution;
    private readonly int top;
    private readonly int horizon;
    private readonly int bottom;
    private readonly int exponent;

    public SkyProgram()
    {
        program = Raylib.LoadShaderFromMemory(ShaderSources.ScreenVertex, ShaderSources.SkyFragment);
        resolution = Raylib.GetShaderLocation(program, "_Resolution");
        top = Raylib.GetShaderLocation(program, "_TopColor");
        horizon = Raylib.GetShaderLocation(program, "_HorizonColor");
        bottom = Raylib.GetShaderLocation(program, "_BottomColor");
        exponent = Raylib.GetShaderLocation(program, "_Exponent");
    }

    public static bool IsSky(EngineMaterial? material) => material is not null && material.shaderName == "Sky";

    /// <summary>Fills the current target of <paramref name="width"/> × <paramref name="height"/> pixels.</summary>
    public void Draw(EngineMaterial sky, int width, int height)
    {
        Raylib.SetShaderValue(program, resolution, new Vector2(width, height), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(program, top, Get(sky, TopId, new Vector4(0.5f, 0.75f, 0.95f, 1f)), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(program, horizon, Get(sky, HorizonId, new Vector4(0.85f, 0.93f, 0.97f, 1f)), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(program, bottom, Get(sky, BottomId, new Vector4(0.95f, 0.94f, 0.91f, 1f)), ShaderUniformDataType.Vec4);
        float e = sky.FloatValues.TryGetValue(ExponentId, out float x) ? x : 1f;
        Raylib.SetShaderValue(program, exponent, e, ShaderUniformDataType.Float);
        Raylib.BeginShaderMode(program);
        Raylib.DrawRectangle(0, 0, width, height, RlColor.White);
        Raylib.EndShaderMode();
    }

    private static Vector4 Get(EngineMaterial m, int id, Vector4 fallback) =>
        m.VectorValues.TryGetValue(id, out Vector4 v) ? v : fallback;

    public void Dispose() => Raylib.UnloadShader(program);
}
