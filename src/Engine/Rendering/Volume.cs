namespace GumLab.Engine;

/// <summary>Post-processing values the renderer applies (bloom, vignette, colour grading).</summary>
public sealed class VolumeProfile : DataAsset
{
    public bool bloom;
    public float bloomIntensity = 0.6f;
    public float bloomThreshold = 0.9f;
    public bool vignette;
    public float vignetteIntensity = 0.25f;
    public float saturation;
    public float contrast;
}

/// <summary>Applies a <see cref="VolumeProfile"/> to the cameras of the scene.</summary>
public sealed class VolumeSettings : Behaviour
{
    public VolumeProfile? profile;
    public float weight = 1f;
}
