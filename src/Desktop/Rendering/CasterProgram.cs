/*
 * Loads the caster shader and wraps it in a raylib material, ready for drawing meshes.
 */
using Raylib_cs;
using RlMaterial = Raylib_cs.Material;
using RlShader = Raylib_cs.Shader;

namespace GumLab.Desktop.Rendering;

/// <summary>Draws shadow casters as the shadow camera's packed depth.</summary>
internal sealed class CasterProgram : IDisposable
{
    public readonly RlShader Program;
    public RlMaterial Material;

    public CasterProgram()
    {
        Program = Raylib.LoadShaderFromMemory(ShaderSources.CasterVertex, ShaderSources.CasterFragment);
        Material = Raylib.LoadMaterialDefault();
        Material.Shader = Program;
    }

    /// <summary>
    /// UnloadMaterial also unloads the material's shader when it is not raylib's default, so
    /// Program goes with it.
    /// </summary>
    public void Dispose() => Raylib.UnloadMaterial(Material);
}
