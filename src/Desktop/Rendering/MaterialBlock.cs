/*
 * Caches, per engine material, the values that lit drawing needs, so property lookups run only
 * when the material's version number moves. Callers start at For, which finds or creates the block
 * and refreshes it if its stored version differs from the material's. Instance then packs the
 * cached fields with a model matrix into one LitInstance, using spare W components for flags and
 * progress values. Fields keep their last refreshed values, so a block should be fetched through
 * For again after its material may have changed.
 */
using System.Runtime.CompilerServices;
using EngineMaterial = GumLab.Engine.Material;

namespace GumLab.Desktop.Rendering;

/// <summary>A material's values as the lit shader reads them, refreshed when the material changes.</summary>
internal sealed class MaterialBlock
{
    /// <summary>
    /// Keys are held weakly and matched by reference, so an entry does not keep its material alive
    /// and two equal-looking materials get separate blocks.
    /// </summary>
    private static readonly ConditionalWeakTable<EngineMaterial, MaterialBlock> Blocks = new();

    private static readonly int BaseColorId = Shader.PropertyToID("_BaseColor");
    private static readonly int EmissionId = Shader.PropertyToID("_Emission");
    private static readonly int EmissionColorId = Shader.PropertyToID("_EmissionColor");
    private static readonly int BurnProgressId = Shader.PropertyToID("_BurnProgress");
    private static readonly int BurnColorId = Shader.PropertyToID("_BurnColor");
    private static readonly int FresnelAlphaId = Shader.PropertyToID("_FresnelAlpha");
    private static readonly int FresnelEmissionId = Shader.PropertyToID("_FresnelEmission");
    private static readonly int FresnelColorId = Shader.PropertyToID("_FresnelColor");
    private static readonly int ThresholdProgressId = Shader.PropertyToID("_ThresholdProgress");
    private static readonly int TearyProgressId = Shader.PropertyToID("_TearyProgress");
    private static readonly int ReceiveShadowId = Shader.PropertyToID("_ReceiveShadow");

    private static readonly Vector4 DefaultBurnColor = new(1f, 0.42f, 0.08f, 1f);
    private static readonly Vector4 DefaultFresnel = new(0.45f, 0.9f, 1f, 1f);

    /// <summary>
    /// Starts at the lowest int so that a new block mismatches the material's version and is filled
    /// on its first For call.
    /// </summary>
    private int version = int.MinValue;

    public Vector4 BaseColor;
    /// <summary>
    /// Only X, Y and Z reach the instance; Instance puts the shadow flag in W.
    /// </summary>
    public Vector4 Emission;
    public Vector4 EmissionColor;
    /// <summary>
    /// Gates EmissionColor in Instance: with Emission.X 0.2 and EmissionColor.X 0.5, the sum is 0.7
    /// when on and 0.2 when off.
    /// </summary>
    public bool EmissionOn;
    public float BurnProgress;
    public Vector4 BurnColor;
    public float FresnelAlpha;
    public Vector4 FresnelEmission;
    public bool Eye;
    public float ThresholdProgress;
    public float TearyProgress;
    public bool ReceiveShadow;
    public bool Unlit;
    public bool Transparent;

    /// <summary>An instance of this material with <paramref name="model"/> (see <see cref="LitInstance"/>).</summary>
    public LitInstance Instance(in Matrix4x4 model, bool receivesShadow) => new()
    {
        Model = model,
        Color = BaseColor,
        Emission = new Vector4(Emission.X + (EmissionOn ? EmissionColor.X : 0f), Emission.Y + (EmissionOn ? EmissionColor.Y : 0f),
            Emission.Z + (EmissionOn ? EmissionColor.Z : 0f), receivesShadow && ReceiveShadow ? 1f : 0f),
        Burn = new Vector4(BurnColor.X, BurnColor.Y, BurnColor.Z, BurnProgress),
        Fresnel = new Vector4(FresnelEmission.X, FresnelEmission.Y, FresnelEmission.Z, FresnelAlpha),
        Eye = new Vector4(Eye ? 1f : 0f, ThresholdProgress, TearyProgress, Unlit ? 1f : 0f),
    };

    public static MaterialBlock For(EngineMaterial material)
    {
        if (!Blocks.TryGetValue(material, out MaterialBlock? block))
        {
            block = new MaterialBlock();
            Blocks.Add(material, block);
        }

        // Inequality, not less-than, so a version that moves in either direction triggers a
        // refresh; a change that leaves Version alone goes unseen.
        if (block.version != material.Version) block.Refresh(material);
        return block;
    }

    private void Refresh(EngineMaterial m)
    {
        version = m.Version;
        IReadOnlyDictionary<int, Vector4> vectors = m.VectorValues;
        IReadOnlyDictionary<int, float> floats = m.FloatValues;
        BaseColor = vectors.TryGetValue(BaseColorId, out Vector4 c) ? c : Vector4.One;
        Emission = vectors.TryGetValue(EmissionId, out Vector4 e) ? e : Vector4.Zero;
        EmissionColor = vectors.TryGetValue(EmissionColorId, out Vector4 ec) ? ec : Vector4.Zero;
        EmissionOn = m.IsKeywordEnabled("_EMISSION");
        BurnProgress = floats.TryGetValue(BurnProgressId, out float burn) ? burn : 0f;
        BurnColor = vectors.TryGetValue(BurnColorId, out Vector4 bc) ? bc : DefaultBurnColor;
        FresnelAlpha = floats.TryGetValue(FresnelAlphaId, out float fa) ? fa : 0f;
        // Falls back in order: the emission property, then the colour property, then the default.
        FresnelEmission = vectors.TryGetValue(FresnelEmissionId, out Vector4 fe) ? fe
            : vectors.TryGetValue(FresnelColorId, out Vector4 fc) ? fc : DefaultFresnel;
        // Presence of either property is enough, even with a value of 0; otherwise the shader name
        // decides, case-sensitively.
        Eye = floats.ContainsKey(ThresholdProgressId) || floats.ContainsKey(TearyProgressId)
            || m.shaderName.Contains("Eye", StringComparison.Ordinal);
        ThresholdProgress = floats.TryGetValue(ThresholdProgressId, out float tp) ? tp : 1f;
        TearyProgress = floats.TryGetValue(TearyProgressId, out float tt) ? tt : 0f;
        // A missing property means shadows are received; a stored value must exceed 0.5, so
        // exactly 0.5 turns them off.
        ReceiveShadow = !floats.TryGetValue(ReceiveShadowId, out float rs) || rs > 0.5f;
        Unlit = m.shaderName is "Unlit" or "Particle" or "Line" or "UI";
        // Alpha 0.9995 still counts as opaque, 0.99 does not; a queue of 3000 or more makes even a
        // full-alpha material transparent.
        Transparent = BaseColor.W < 0.999f || m.renderQueueValue >= 3000;
    }
}
