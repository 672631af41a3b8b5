namespace Velto.HyperCasual;

public sealed partial class SystemService
{
    /// <summary>The adaptive-resolution settings (scene data).</summary>
    [Serializable]
    public sealed class ResolutionSettings
    {
        public const float DEFAULT_URP_DPI = 250f;

        /// <summary>Density of a new save, dots per inch.</summary>
        public float defaultUrpDpi = DEFAULT_URP_DPI;
        public float resolutionPremium = 0.25f;
        public float shadowDistanceCasceded = 256f;
        public float shadowDistanceNonCasceded = 64f;

        /// <summary>Shortest screen side in pixels the buffer may shrink to.</summary>
        public int minVmin = 480;
        public bool shadowCascadeEnabled;

        /// <summary>Seconds of level time after which a frame-time measurement counts.</summary>
        public float resolutionUpdateTimeThreshold = 8f;
        public float fpsResoRatioUpdate = 0.5f;
        public float resoScorePower = 64f;
        public float resoScoreMsaaPower = 0.125f;
        public float resoScoreCascadeFactor = 1.05f;

        public float GetShadowDistance(bool cascaded) => cascaded ? shadowDistanceCasceded : shadowDistanceNonCasceded;
    }

    /// <summary>The saved rendering density.</summary>
    public float ScreenDpi => saveData?.urpDpi ?? resolutionSettings.defaultUrpDpi;

    /// <summary>The saved anti-aliasing sample count.</summary>
    public int MsaaSamples => saveData?.msaa ?? 1;

    /// <summary>The saved two-cascade switch.</summary>
    public bool ShadowCascaded => saveData?.shadowCascadeEnabled ?? false;

    /// <summary>The device runs at its full density.</summary>
    public bool HasHighPerformance => ScreenDpi >= physicalDpi;

    public ResolutionSettings Resolution => resolutionSettings;

    /// <summary>Frame-time checks made so far (lower-only ones and full ones).</summary>
    internal (int lowerOnly, int full) ResolutionChecks => (lowerOnlyChecks, fullChecks);

    /// <summary>
    /// Applies a density, anti-aliasing count and cascade setting to the render pipeline and returns the density
    /// actually applied. The adaptive render pipeline is not built in yet: nothing changes and the density stands.
    /// </summary>
    internal float ApplyResolution(float dpi, int msaaSamples, bool cascade) => dpi;

    /// <summary>
    /// The frame-time check of a level (average frame time in milliseconds), in lower-only mode during the level.
    /// Counted here; the choice of a cheaper or finer setting comes with the adaptive render pipeline.
    /// </summary>
    private void CheckResolution(float avgFrameTimeMs, bool lowerOnly)
    {
        if (avgFrameTimeMs <= 0f) return;
        if (lowerOnly) lowerOnlyChecks++;
        else fullChecks++;
    }

    public void SetShadowDistanceOverride(float value) => shadowDistanceOverride = value;

    public void ClearShadowDistanceOverride() => shadowDistanceOverride = 0f;

    /// <summary>The shadow distance in use: the override when it is above 0, else the one of the saved cascade setting.</summary>
    public float ShadowDistance => shadowDistanceOverride > 0f ? shadowDistanceOverride : resolutionSettings.GetShadowDistance(ShadowCascaded);

    /// <summary>Whether this level needs the opaque texture of the render pipeline (for refraction-like materials).</summary>
    private void SetOpaqueTextureRequirement(bool required) => opaqueTextureRequired = required;

    /// <summary>The opaque-texture requirement of the current level, for the render pipeline.</summary>
    public bool OpaqueTextureRequired => opaqueTextureRequired;
}
