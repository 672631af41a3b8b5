namespace GumLab.Sdk.Ads;

/// <summary>The three kinds of advertisement the mediation SDK serves.</summary>
public enum AdFormat
{
    Interstitial,
    Rewarded,
    Banner,
}
