namespace GumLab.Sdk.Ads;

/// <summary>
/// The advertisement mediation SDK as the service layer calls it: it initialises a moment after
/// <see cref="InitializeSdk"/>, loads interstitial, rewarded and banner advertisements, shows them over the game and
/// reports through the callbacks of <see cref="Interstitial"/>, <see cref="Rewarded"/> and <see cref="Banner"/>, all on
/// the main thread. The host hands the game one for its run (<see cref="OutsideServices"/>). Main thread only.
/// </summary>
public interface IMediationSdk
{
    AdCallbacks Interstitial { get; }

    AdCallbacks Rewarded { get; }

    AdCallbacks Banner { get; }

    /// <summary>Starts the SDK; it reports itself initialised a moment later (<see cref="IsInitialized"/>).</summary>
    void InitializeSdk();

    bool IsInitialized();

    /// <summary>The SDK's configuration (its country), once initialised.</summary>
    SdkConfiguration GetSdkConfiguration();

    /// <summary>Sets (or, with none, clears) a targeting value the networks may use to choose their creatives.</summary>
    void SetTargetingData(string key, string? value);

    void LoadInterstitial(string adUnitId);

    bool IsInterstitialReady(string adUnitId);

    void ShowInterstitial(string adUnitId, string? placement = null);

    void LoadRewardedAd(string adUnitId);

    bool IsRewardedAdReady(string adUnitId);

    void ShowRewardedAd(string adUnitId, string? placement = null);

    /// <summary>Creates the banner and starts loading it; it shows only once <see cref="ShowBanner"/> is called.</summary>
    void CreateBanner(string adUnitId, BannerPosition position);

    void SetBannerBackgroundColor(string adUnitId, Color color);

    void ShowBanner(string adUnitId);

    void HideBanner(string adUnitId);

    /// <summary>Opens the screen listing every advertisement unit's load state and the last callbacks.</summary>
    void ShowMediationDebugger();

    /// <summary>Opens the screen listing the creatives loaded and shown and the last callbacks.</summary>
    void ShowCreativeDebugger();
}
