namespace Velto.HyperCasual;

/// <summary>The key values of the build, kept as settings in a data file (they are identifiers, not secrets).</summary>
public sealed class AdKeysData : DataAsset
{
    public string maxInterstitialAdUnitId = string.Empty;
    public string maxRewardedAdUnitId = string.Empty;
    public string maxBannerAdUnitId = string.Empty;
    public string adjustAppToken = string.Empty;
    public string adjustEngagementEventToken = string.Empty;
    public string adjustLevelStartEventToken = string.Empty;
    public string adjustLevelEndEventToken = string.Empty;
    public string adjustLevelLoopEventToken = string.Empty;
}
