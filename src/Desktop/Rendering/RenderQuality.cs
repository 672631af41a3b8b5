using GumLab.Engine;

namespace GumLab.Desktop.Rendering;

/// <summary>
/// What the active render-pipeline asset asks of the renderer. Anti-aliasing is done by supersampling: with 2 samples
/// per pixel the scene is drawn at √2 times the buffer's size along each side, with 4 at twice its size, then filtered
/// down into the buffer. The projected shadow's map has the asset's shadow-map resolution with two cascades (the finer
/// shadow) and half of it with one; without an asset the shadow camera's own render texture sets it.
/// </summary>
public readonly record struct RenderQuality(float SceneScale, int ShadowMapSize)
{
    /// <summary>The smallest and largest shadow map drawn, in texels along a side.</summary>
    public const int MIN_SHADOW_MAP = 256;
    public const int MAX_SHADOW_MAP = 4096;

    /// <summary>The host's defaults: the buffer's own size, the shadow camera's own texture.</summary>
    public static readonly RenderQuality Default = new(1f, 0);

    public static RenderQuality Of(RenderPipelineAsset? pipeline)
    {
        if (pipeline is null) return Default;
        float samples = pipeline.msaaSampleCount switch
        {
            2 => MathF.Sqrt(2f),
            4 => 2f,
            _ => 1f,
        };
        float scale = samples * (pipeline.renderScale > 0f && float.IsFinite(pipeline.renderScale) ? pipeline.renderScale : 1f);
        int resolution = pipeline.mainLightShadowmapResolution;
        int shadow = pipeline.shadowCascadeCount >= 2 ? resolution : resolution / 2;
        return new RenderQuality(scale, Math.Clamp(shadow, MIN_SHADOW_MAP, MAX_SHADOW_MAP));
    }

    /// <summary>The size the 3D picture of a <paramref name="width"/> × <paramref name="height"/> buffer is drawn at.</summary>
    public (int width, int height) SceneSize(int width, int height) =>
        SceneScale == 1f ? (width, height) : (Math.Max(1, (int)MathF.Round(width * SceneScale)), Math.Max(1, (int)MathF.Round(height * SceneScale)));
}
