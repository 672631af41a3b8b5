/*
 * Owns the shadow caster shader: the constructor loads it, caster draws go between Begin and End,
 * and Dispose unloads it.
 */
using Raylib_cs;
using RlShader = Raylib_cs.Shader;

namespace GumLab.Desktop.Rendering;

/// <summary>Draws shadow casters (instanced, see <see cref="ShaderSources.CasterVertex"/>) as the shadow camera's packed depth.</summary>
internal sealed class CasterProgram : IDisposable
{
    public readonly RlShader Program;
    private readonly int viewProjection;

    public CasterProgram()
    {
        Program = Raylib.LoadShaderFromMemory(ShaderSources.CasterVertex, ShaderSources.CasterFragment);
        viewProjection = Raylib.GetShaderLocation(Program, "viewProjection");
    }

    public void Begin(Matrix4x4 viewProjectionMatrix)
    {
        Rlgl.EnableShader(Program.Id);
        // The shader must already be enabled, as a uniform goes to the current program.
        // System.Numerics is built for row vectors and raylib for column vectors, hence the
        // transpose.
        Rlgl.SetUniformMatrix(viewProjection, Matrix4x4.Transpose(viewProjectionMatrix));
    }

    public void End() => Rlgl.DisableShader();

    public void Dispose() => Raylib.UnloadShader(Program);
}
