using System.Globalization;

namespace Velto.HyperCasual;

public sealed partial class SystemService
{
    /// <summary>The adaptive-resolution settings (scene data).</summary>
    [Serializable]
    public sealed class ResolutionSettings
    {
        public const float DEFAULT_URP_DPI = 250f;

        /// <summary>Candidate pipeline configurations; each one's shadow-map resolution is its size class.</summary>
        public RenderPipelineAsset?[] urpAssets = [];

        /// <summary>Density of a new save, dots per inch.</summary>
        public float defaultUrpDpi = DEFAULT_URP_DPI;
        public float resolutionPremium = 0.25f;
        public float shadowDistanceCasceded = 256f;
        public float shadowDistanceNonCasceded = 64f;

        /// <summary>Shortest screen side in pixels the buffer may shrink to.</summary>
        public int minVmin = 480;

        /// <summary>Stepping up may switch two shadow cascades on.</summary>
        public bool shadowCascadeEnabled;

        /// <summary>Seconds of level time after which a frame-time measurement counts.</summary>
        public float resolutionUpdateTimeThreshold = 8f;
        public float fpsResoRatioUpdate = 0.5f;
        public float resoScorePower = 64f;
        public float resoScoreMsaaPower = 0.125f;
        public float resoScoreCascadeFactor = 1.05f;

        public float GetShadowDistance(bool cascaded) => cascaded ? shadowDistanceCasceded : shadowDistanceNonCasceded;
    }

    /// <summary>One setting of the three the adaptation changes.</summary>
    public readonly record struct ResolutionOption(float Dpi, int Msaa, bool Cascade);

    /// <summary>The saved rendering density.</summary>
    public float ScreenDpi => saveData?.urpDpi ?? resolutionSettings.defaultUrpDpi;

    /// <summary>The saved anti-aliasing sample count.</summary>
    public int MsaaSamples => saveData?.msaa ?? 1;

    /// <summary>The saved two-cascade switch.</summary>
    public bool ShadowCascaded => saveData?.shadowCascadeEnabled ?? false;

    /// <summary>The device runs at its full density.</summary>
    public bool HasHighPerformance => ScreenDpi >= physicalDpi;

    public ResolutionSettings Resolution => resolutionSettings;

    /// <summary>The screen read at start: width and height in pixels, density in dots per inch.</summary>
    public (int width, int height, float dpi) PhysicalScreen => (physicalWidth, physicalHeight, physicalDpi);

    /// <summary>Frame-time checks made so far (lower-only ones and full ones).</summary>
    internal (int lowerOnly, int full) ResolutionChecks => (lowerOnlyChecks, fullChecks);

    /// <summary>The option the save data holds.</summary>
    public ResolutionOption CurrentOption => new(ScreenDpi, MsaaSamples, ShadowCascaded);

    private static float Refresh => (float)Screen.currentResolution.refreshRateRatio.value;

    /// <summary>Density score of an option: msaa^p · dpi · (cascade factor when cascaded).</summary>
    public float DensityScore(float dpi, int msaa, bool cascade) =>
        MathF.Pow(msaa, resolutionSettings.resoScoreMsaaPower) * dpi * (cascade ? resolutionSettings.resoScoreCascadeFactor : 1f);

    /// <summary>Score of an option at a frame rate: (fps / refresh) · (S / physical density)^premium.</summary>
    private double OptionScore(float fps, ResolutionOption o) =>
        fps / Refresh * Math.Pow(DensityScore(o.Dpi, o.Msaa, o.Cascade) / physicalDpi, resolutionSettings.resolutionPremium);

    /// <summary>The cheaper option one step down from <paramref name="c"/>.</summary>
    public ResolutionOption DownOption(ResolutionOption c)
    {
        if (c.Cascade) return c with { Cascade = false };
        if (c.Msaa >= 2) return new ResolutionOption(c.Dpi, c.Msaa / 2, false);
        return new ResolutionOption(c.Dpi / 1.1f, c.Msaa, false);
    }

    /// <summary>The finer option one step up from <paramref name="c"/> (<paramref name="c"/> itself when there is none).</summary>
    public ResolutionOption UpOption(ResolutionOption c)
    {
        if (c.Dpi < physicalDpi) return c with { Dpi = MathF.Min(c.Dpi * 1.1f, physicalDpi) };
        if (c.Msaa <= 3) return c with { Msaa = c.Msaa * 2 };
        if (!c.Cascade && resolutionSettings.shadowCascadeEnabled) return c with { Cascade = true };
        return c;
    }

    /// <summary>
    /// The frame-time check with the level's average frame time in milliseconds: predicts the frame rate one step down
    /// and one step up from the learned slope, scores the three options by frame rate and image quality, draws one with
    /// weights that strongly favour the best (lower-only: never the step up) and applies it.
    /// </summary>
    internal void CheckResolution(float avgFrameTimeMs, bool lowerOnly)
    {
        if (avgFrameTimeMs <= 0f || saveData is null) return;
        if (lowerOnly) lowerOnlyChecks++;
        else fullChecks++;

        // 1.-4.
        float fps = 1000f / avgFrameTimeMs;
        float refresh = Refresh;
        ResolutionOption c = CurrentOption;
        ResolutionOption d = DownOption(c);
        ResolutionOption up = UpOption(c);
        if (up == c) lowerOnly = true;

        // 5. The first decision starts from the display's rate and the current density.
        if (saveData.prevFps <= 0f) saveData.prevFps = refresh;
        if (saveData.prevUrpDpi <= 0f) saveData.prevUrpDpi = c.Dpi;

        // 6. The learned change of frame rate per unit of density score.
        float sC = DensityScore(c.Dpi, c.Msaa, c.Cascade);
        float sPrev = DensityScore(saveData.prevUrpDpi, saveData.prevMsaa, saveData.prevShadowCascadeEnabled);
        float rate = resolutionSettings.fpsResoRatioUpdate;
        float learned = (1f - rate) * saveData.dFpsPerReso;
        if (sC > sPrev) learned += rate * (fps - saveData.prevFps) / (sC - sPrev);
        saveData.dFpsPerReso = learned;
        float slope = MathF.Min(learned, 0f);

        // 7. Predictions.
        float fpsD = fps + slope * (DensityScore(d.Dpi, d.Msaa, d.Cascade) - sC);
        float fpsUp = fps + slope * (DensityScore(up.Dpi, up.Msaa, up.Cascade) - sC);

        // 8.-9. Weights and probabilities.
        double power = resolutionSettings.resoScorePower;
        double wD = Math.Pow(OptionScore(fpsD, d), power);
        double wC = Math.Pow(OptionScore(fps, c), power);
        double wUp = lowerOnly ? 0d : Math.Pow(OptionScore(fpsUp, up), power);
        double total = wD + wC + wUp;
        double pD, pDC;
        if (total > 0d && double.IsFinite(total))
        {
            pD = wD / total;
            pDC = (wD + wC) / total;
        }
        else
        {
            pD = lowerOnly ? 0.5 : 1d / 3d;
            pDC = lowerOnly ? 1d : 2d / 3d;
        }

        LastResolutionDraw = (pD, pDC);

        // 10. The draw.
        float r = Random.value;
        ResolutionOption chosen = r < pD ? d : r < pDC ? c : up;

        // 11. The measurement and the option it was made with.
        saveData.prevFps = fps;
        saveData.prevUrpDpi = c.Dpi;
        saveData.prevMsaa = c.Msaa;
        saveData.prevShadowCascadeEnabled = c.Cascade;

        // 12.
        TryApplyResolution(chosen, fps);
    }

    /// <summary>The probabilities of the last check: of the step down, and of the step down or staying.</summary>
    internal (double down, double downOrStay) LastResolutionDraw { get; private set; }

    private void TryApplyResolution(ResolutionOption chosen, float fps)
    {
        if (saveData is null) return;
        ResolutionOption saved = CurrentOption;
        if (chosen == saved) return;
        float applied;
        try
        {
            applied = ApplyResolution(chosen.Dpi, chosen.Msaa, chosen.Cascade);
        }
        catch (InvalidOperationException e)
        {
            Debug.LogException(e);
            return;
        }

        saveData.urpDpi = applied;
        Debug.Log(string.Format(CultureInfo.InvariantCulture, "TryApplyResolution: fps={0} dpi: {1} -> {2} aa: {3} -> {4} shadow: {5} -> {6}",
            fps.ToString("F2", CultureInfo.InvariantCulture), saved.Dpi, applied, saved.Msaa, chosen.Msaa, saved.Cascade, chosen.Cascade));
        saveData.msaa = chosen.Msaa;
        saveData.shadowCascadeEnabled = chosen.Cascade;
        Save();
    }

    /// <summary>The render-pipeline asset in use (none before the first application).</summary>
    public RenderPipelineAsset? ActivePipeline => GraphicsSettings.renderPipelineAsset;

    /// <summary>
    /// Applies a density, an anti-aliasing count and a cascade setting: sizes the screen buffer for the density (never
    /// below <see cref="ResolutionSettings.minVmin"/> on the shorter side, never above the screen), picks the pipeline
    /// asset of the size class just above the buffer's longer side, sets its anti-aliasing, cascades and shadow
    /// distance and makes it the active pipeline. Returns the density actually applied.
    /// </summary>
    internal float ApplyResolution(float dpi, int msaaSamples, bool cascade)
    {
        // 1.-3. The scale and the buffer's size.
        float w = physicalWidth;
        float h = physicalHeight;
        double diagonal = Math.Sqrt((double)w * w + (double)h * h);
        // Worked in double, so that the screen's own density gives a scale of exactly 1 (in single precision the
        // round trip lands a hair below it, and the density applied would creep under the screen's).
        float scale = (float)(diagonal / physicalDpi * dpi / diagonal);
        float w2 = scale * w;
        float h2 = scale * h;
        float shorter = MathF.Min(w2, h2);
        if (shorter < resolutionSettings.minVmin)
        {
            scale = resolutionSettings.minVmin / MathF.Min(w, h);
            w2 = scale * w;
            h2 = scale * h;
        }

        float longSide = MathF.Max(w2, h2);
        float renderScale = MathF.Min(scale, 1f);

        // 4. The size class.
        RenderPipelineAsset?[] assets = resolutionSettings.urpAssets ?? [];
        int index = -1;
        RenderPipelineAsset? chosen = null;
        RenderPipelineAsset? largest = null;
        for (int i = 0; i < assets.Length; i++)
        {
            RenderPipelineAsset? a = assets[i];
            if (a is null) continue;
            if (a.mainLightShadowmapResolution > longSide && (chosen is null || a.mainLightShadowmapResolution < chosen.mainLightShadowmapResolution))
            {
                chosen = a;
                index = i;
            }

            if (largest is null || a.mainLightShadowmapResolution > largest.mainLightShadowmapResolution) largest = a;
        }

        chosen ??= largest ?? throw new InvalidOperationException("解像度がありえない: " + longSide.ToString(CultureInfo.InvariantCulture));

        // 5. Its settings.
        chosen.msaaSampleCount = msaaSamples is 1 or 2 or 4 ? msaaSamples : 1;
        chosen.shadowCascadeCount = cascade ? 2 : 1;
        chosen.shadowDistance = shadowDistanceOverride > 0f ? shadowDistanceOverride : resolutionSettings.GetShadowDistance(cascade);

        // 6.-7. The buffer, rounded up to multiples of 4.
        int width = RoundUp4((int)MathF.Ceiling(renderScale * w));
        int height = RoundUp4((int)MathF.Ceiling(renderScale * h));
        CultureInfo ci = CultureInfo.InvariantCulture;
        Debug.Log("SetReso: " + width.ToString(ci) + "x" + height.ToString(ci) + " physicalDpi=" + physicalDpi.ToString(ci) + " settingDpi=" + dpi.ToString(ci)
            + " " + w.ToString(ci) + "x" + h.ToString(ci) + " scale=" + renderScale.ToString(ci) + " shadow=" + chosen.mainLightShadowmapResolution.ToString(ci)
            + " msaa=" + msaaSamples.ToString(ci) + " index=" + index.ToString(ci) + " cascadeS=" + cascade);

        // 8. The screen and the pipeline.
        Screen.SetResolution(width, height, true);
        chosen.renderScale = 1f;
        chosen.supportsCameraOpaqueTexture = opaqueTextureRequired;
        GraphicsSettings.renderPipelineAsset = chosen;

        // 9.
        return physicalDpi * renderScale;
    }

    /// <summary>The next multiple of 4 from <paramref name="x"/> up.</summary>
    public static int RoundUp4(int x) => (x + 3) & ~3;

    /// <summary>Sets the shadow distance of the active pipeline to <paramref name="value"/>, overriding the cascade setting's distance.</summary>
    public void SetShadowDistanceOverride(float value)
    {
        shadowDistanceOverride = value;
        ApplyShadowDistance();
    }

    /// <summary>Goes back to the shadow distance of the saved cascade setting.</summary>
    public void ClearShadowDistanceOverride()
    {
        shadowDistanceOverride = 0f;
        ApplyShadowDistance();
    }

    private void ApplyShadowDistance()
    {
        RenderPipelineAsset? active = GraphicsSettings.renderPipelineAsset;
        if (active is null) return;
        active.shadowDistance = shadowDistanceOverride > 0f ? shadowDistanceOverride : resolutionSettings.GetShadowDistance(ShadowCascaded);
        GraphicsSettings.renderPipelineAsset = active;
    }

    /// <summary>The shadow distance in use: the override when it is above 0, else the one of the saved cascade setting.</summary>
    public float ShadowDistance => shadowDistanceOverride > 0f ? shadowDistanceOverride : resolutionSettings.GetShadowDistance(ShadowCascaded);

    /// <summary>Whether this level needs the opaque texture of the render pipeline (for refraction-like materials).</summary>
    private void SetOpaqueTextureRequirement(bool required)
    {
        opaqueTextureRequired = required;
        if (GraphicsSettings.renderPipelineAsset is { } active) active.supportsCameraOpaqueTexture = required;
    }

    /// <summary>The opaque-texture requirement of the current level, for the render pipeline.</summary>
    public bool OpaqueTextureRequired => opaqueTextureRequired;
}
