/*
 * Holds the shader for lit meshes and uploads its uniforms, skipping material uploads that would
 * repeat the last ones. The constructor looks up the locations once; SetScene and SetShadow set
 * the values shared by a camera's draws, BeginPass resets the memory of the last material, and
 * SetMaterial belongs before each mesh drawn with Material. The skipping works because uniform
 * values stay in the shader program until they are set again, so nothing else may write the
 * material uniforms during a pass.
 */
using Raylib_cs;
using EngineMaterial = GumLab.Engine.Material;
using RlMaterial = Raylib_cs.Material;
using RlShader = Raylib_cs.Shader;

namespace GumLab.Desktop.Rendering;

/// <summary>The lit shader with its uniform locations, and the raylib material it draws meshes with.</summary>
internal sealed unsafe class LitProgram : IDisposable
{
    /// <summary>
    /// Index 1 is raylib's metalness map; here that slot carries the shadow map, so that drawing
    /// with Material binds it along with the other maps.
    /// </summary>
    private const int SHADOW_MAP_SLOT = 1;

    public readonly RlShader Shader;
    public RlMaterial Material;

    private readonly int baseColor;
    private readonly int emission;
    private readonly int emissionColor;
    private readonly int emissionOn;
    private readonly int burnProgress;
    private readonly int burnColor;
    private readonly int fresnelAlpha;
    private readonly int fresnelEmission;
    private readonly int eyeMode;
    private readonly int thresholdProgress;
    private readonly int tearyProgress;
    private readonly int receiveShadow;
    private readonly int unlit;
    private readonly int lightDirection;
    private readonly int lightColor;
    private readonly int ambientColor;
    private readonly int cameraPosition;
    private readonly int shadowOn;
    private readonly int shadowTexel;
    private readonly int shadowColor;
    private readonly int shadowAmount;
    private readonly int shadowAreaFade;
    private readonly int[] shadowMatrix = new int[4];

    private MaterialBlock? lastBlock;
    /// <summary>
    /// -1 matches neither 0 nor 1, so the first SetMaterial after a reset uploads the flag.
    /// </summary>
    private float lastReceive = -1f;

    public LitProgram()
    {
        Shader = Raylib.LoadShaderFromMemory(ShaderSources.LitVertex, ShaderSources.LitFragment);
        Material = Raylib.LoadMaterialDefault();
        Material.Shader = Shader;
        baseColor = Loc("_BaseColor");
        emission = Loc("_Emission");
        emissionColor = Loc("_EmissionColor");
        emissionOn = Loc("_EmissionOn");
        burnProgress = Loc("_BurnProgress");
        burnColor = Loc("_BurnColor");
        fresnelAlpha = Loc("_FresnelAlpha");
        fresnelEmission = Loc("_FresnelEmission");
        eyeMode = Loc("_EyeMode");
        thresholdProgress = Loc("_ThresholdProgress");
        tearyProgress = Loc("_TearyProgress");
        receiveShadow = Loc("_ReceiveShadow");
        unlit = Loc("_Unlit");
        lightDirection = Loc("_LightDirection");
        lightColor = Loc("_LightColor");
        ambientColor = Loc("_AmbientColor");
        cameraPosition = Loc("_CameraPosition");
        shadowOn = Loc("_ShadowOn");
        shadowTexel = Loc("_ShadowTexel");
        shadowColor = Loc("_ShadowColor");
        shadowAmount = Loc("_ShadowAmount");
        shadowAreaFade = Loc("_ShadowAreaFade");
        for (int i = 0; i < 4; i++) shadowMatrix[i] = Loc("_ShadowCasterMatrixViewProjection_" + i);
    }

    /// <summary>
    /// GetShaderLocation gives -1 for a uniform the shader lacks or the driver optimised away, and
    /// SetShaderValue ignores that location, so such a value is simply not uploaded.
    /// </summary>
    private int Loc(string name) => Raylib.GetShaderLocation(Shader, name);

    /// <summary>Per camera: the sun, the ambient light and the eye.</summary>
    public void SetScene(Vector3 toLight, Vector3 light, Vector3 ambient, Vector3 eye)
    {
        Raylib.SetShaderValue(Shader, lightDirection, toLight, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, lightColor, light, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, ambientColor, ambient, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, cameraPosition, eye, ShaderUniformDataType.Vec3);
    }

    /// <summary>Per camera: the projected shadow (off when <paramref name="on"/> is false).</summary>
    public void SetShadow(bool on, Raylib_cs.Texture2D texture, Vector4 color, float amount, float areaFade, in Vector4 c0, in Vector4 c1, in Vector4 c2, in Vector4 c3)
    {
        Raylib.SetShaderValue(Shader, shadowOn, on ? 1f : 0f, ShaderUniformDataType.Float);
        // When off, the slot is emptied so that no texture of an earlier camera stays in it;
        // raylib skips maps with id 0 when drawing.
        Material.Maps[SHADOW_MAP_SLOT].Texture = on ? texture : default;
        // With the shadow off the remaining uniforms keep their earlier values; the texel size
        // below also needs a real texture, as it divides by its width and height.
        if (!on) return;
        Raylib.SetShaderValue(Shader, shadowTexel, new Vector2(1f / texture.Width, 1f / texture.Height), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(Shader, shadowColor, color, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(Shader, shadowAmount, amount, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(Shader, shadowAreaFade, areaFade, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(Shader, shadowMatrix[0], c0, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(Shader, shadowMatrix[1], c1, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(Shader, shadowMatrix[2], c2, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(Shader, shadowMatrix[3], c3, ShaderUniformDataType.Vec4);
    }

    /// <summary>Forget what was set last (the next draw sets every material value).</summary>
    public void BeginPass()
    {
        lastBlock = null;
        lastReceive = -1f;
    }

    /// <summary>Sets the material's values unless they are the ones set for the previous draw.</summary>
    public void SetMaterial(MaterialBlock block, bool receivesShadow)
    {
        // Both the caller and the material have to allow shadows. The flag is tracked apart from
        // the block because two meshes can share a material and differ in receiving.
        float receive = receivesShadow && block.ReceiveShadow ? 1f : 0f;
        if (receive != lastReceive)
        {
            Raylib.SetShaderValue(Shader, receiveShadow, receive, ShaderUniformDataType.Float);
            lastReceive = receive;
        }

        // The reference alone is not enough, since a block can change between two draws that share
        // it. For draws with blocks A, A, B and no changes, the values are uploaded for the first
        // A and for B.
        if (ReferenceEquals(block, lastBlock) && !block.ChangedSinceSet) return;
        lastBlock = block;
        // Whoever changes a block's values has to raise this flag again, or the next draw with the
        // same block keeps the old ones.
        block.ChangedSinceSet = false;
        Raylib.SetShaderValue(Shader, baseColor, block.BaseColor, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(Shader, emission, block.Emission, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(Shader, emissionColor, block.EmissionColor, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(Shader, emissionOn, block.EmissionOn ? 1f : 0f, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(Shader, burnProgress, block.BurnProgress, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(Shader, burnColor, block.BurnColor, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(Shader, fresnelAlpha, block.FresnelAlpha, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(Shader, fresnelEmission, block.FresnelEmission, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(Shader, eyeMode, block.Eye ? 1f : 0f, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(Shader, thresholdProgress, block.ThresholdProgress, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(Shader, tearyProgress, block.TearyProgress, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(Shader, unlit, block.Unlit ? 1f : 0f, ShaderUniformDataType.Float);
    }

    public void Dispose()
    {
        // UnloadMaterial frees the textures in the material's maps as well as the shader. The
        // shadow map was only lent by SetShadow's caller, so it is taken out first, or it would be
        // freed here while its owner still holds it.
        Material.Maps[SHADOW_MAP_SLOT].Texture = default;
        Raylib.UnloadMaterial(Material);
    }
}
