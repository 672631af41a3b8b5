using Raylib_cs;
using RlShader = Raylib_cs.Shader;

namespace GumLab.Desktop.Rendering;

/// <summary>
/// The instanced lit shader with its uniform locations: the values of a camera's pass (view-projection, sun, ambient
/// light, eye, projected shadow) are set once per pass; the materials come with the instances.
/// </summary>
internal sealed unsafe class LitProgram : IDisposable
{
    /// <summary>The texture unit the shadow map is bound to.</summary>
    private const int SHADOW_MAP_SLOT = 1;

    public readonly RlShader Shader;

    private readonly int viewProjection;
    private readonly int shadowMap;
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
    private uint boundShadow;

    public LitProgram()
    {
        Shader = Raylib.LoadShaderFromMemory(ShaderSources.LitVertex, ShaderSources.LitFragment);
        viewProjection = Loc("viewProjection");
        shadowMap = Loc("texture1");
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

    /// <summary>Uses the program with the pass's values (see <see cref="LitPass"/>) and binds the shadow map.</summary>
    public void Begin(in LitPass pass, Matrix4x4 viewProjectionMatrix)
    {
        Rlgl.EnableShader(Shader.Id);
        // The device multiplies column vectors: the engine's row-vector matrix goes transposed.
        Rlgl.SetUniformMatrix(viewProjection, Matrix4x4.Transpose(viewProjectionMatrix));
        Set(lightDirection, pass.ToLight);
        Set(lightColor, pass.LightColor);
        Set(ambientColor, pass.Ambient);
        Set(cameraPosition, pass.Eye);
        Set(shadowOn, pass.ShadowOn != 0 ? 1f : 0f);
        int slot = SHADOW_MAP_SLOT;
        Rlgl.SetUniform(shadowMap, &slot, (int)ShaderUniformDataType.Int, 1);
        boundShadow = pass.ShadowOn != 0 ? pass.ShadowTexture : 0;
        if (boundShadow != 0)
        {
            Set(shadowTexel, pass.ShadowTexel);
            Set(shadowColor, pass.ShadowColor);
            Set(shadowAmount, pass.ShadowAmount);
            Set(shadowAreaFade, pass.ShadowAreaFade);
            Set(shadowMatrix[0], pass.ShadowMatrix0);
            Set(shadowMatrix[1], pass.ShadowMatrix1);
            Set(shadowMatrix[2], pass.ShadowMatrix2);
            Set(shadowMatrix[3], pass.ShadowMatrix3);
            Rlgl.ActiveTextureSlot(SHADOW_MAP_SLOT);
            Rlgl.EnableTexture(boundShadow);
            Rlgl.ActiveTextureSlot(0);
        }
    }

    public void End()
    {
        if (boundShadow != 0)
        {
            Rlgl.ActiveTextureSlot(SHADOW_MAP_SLOT);
            Rlgl.DisableTexture();
            Rlgl.ActiveTextureSlot(0);
            boundShadow = 0;
        }

        Rlgl.DisableShader();
    }

    private static void Set(int loc, float value) => Rlgl.SetUniform(loc, &value, (int)ShaderUniformDataType.Float, 1);

    private static void Set(int loc, Vector2 value) => Rlgl.SetUniform(loc, &value, (int)ShaderUniformDataType.Vec2, 1);

    private static void Set(int loc, Vector3 value) => Rlgl.SetUniform(loc, &value, (int)ShaderUniformDataType.Vec3, 1);

    private static void Set(int loc, Vector4 value) => Rlgl.SetUniform(loc, &value, (int)ShaderUniformDataType.Vec4, 1);

    public void Dispose() => Raylib.UnloadShader(Shader);
}

/// <summary>The lit program's values for one camera's pass; also what the pass's record holds of them.</summary>
internal struct LitPass
{
    public Vector3 ToLight;
    public Vector3 LightColor;
    public Vector3 Ambient;
    public Vector3 Eye;
    public int ShadowOn;
    public uint ShadowTexture;
    public Vector2 ShadowTexel;
    public Vector4 ShadowColor;
    public float ShadowAmount;
    public float ShadowAreaFade;
    public Vector4 ShadowMatrix0;
    public Vector4 ShadowMatrix1;
    public Vector4 ShadowMatrix2;
    public Vector4 ShadowMatrix3;
}
