namespace GumLab.Engine;

/// <summary>
/// One configuration of the render pipeline, kept as a data file (<c>type: RenderPipelineAsset</c>): the resolution of
/// the main light's shadow map (its size class), the anti-aliasing sample count, the number of shadow cascades, the
/// shadow distance and the render scale. The host's renderer draws with the asset that is active in
/// <see cref="GraphicsSettings.renderPipelineAsset"/>; changes to that asset take effect with the next frame.
/// </summary>
public sealed class RenderPipelineAsset : DataAsset
{
    /// <summary>Texels along each side of the main light's shadow map.</summary>
    public int mainLightShadowmapResolution = 1024;

    /// <summary>Anti-aliasing samples per pixel: 1 (off), 2 or 4.</summary>
    public int msaaSampleCount = 1;

    /// <summary>Shadow cascades: 1, or 2 for a finer shadow near the view.</summary>
    public int shadowCascadeCount = 1;

    /// <summary>World units up to which shadows are drawn.</summary>
    public float shadowDistance = 64f;

    /// <summary>Factor applied to the screen buffer's size before drawing (1: the buffer's own size).</summary>
    public float renderScale = 1f;

    /// <summary>A copy of the opaque image is made for materials that read it.</summary>
    public bool supportsCameraOpaqueTexture;

    protected internal override void OnLoaded()
    {
        if (mainLightShadowmapResolution <= 0)
        {
            Debug.LogWarning($"RenderPipelineAsset '{ResourcePath}': shadow-map resolution {mainLightShadowmapResolution} is not valid; using 1024.");
            mainLightShadowmapResolution = 1024;
        }

        if (renderScale <= 0f || !float.IsFinite(renderScale)) renderScale = 1f;
    }
}
