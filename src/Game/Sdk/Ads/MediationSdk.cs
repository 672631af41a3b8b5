namespace GumLab.Sdk.Ads;

/// <summary>
/// The desktop form of the advertisement mediation SDK, over one local "house" network (<see cref="HouseAdNetwork"/>):
/// it initialises a moment after <see cref="InitializeSdk"/>, loads interstitial, rewarded and banner advertisements
/// after a short latency, and shows them as screens of its own over the game, with the callbacks of
/// <see cref="Interstitial"/>, <see cref="Rewarded"/> and <see cref="Banner"/>. House advertisements earn nothing (their
/// revenue callbacks report 0). With advertisements off (<see cref="SdkHost.AdsDisabled"/>) it has no fill. Nothing goes
/// over the network; what it does is written to "ads/mediation.ndjson" in the data folder. Main thread only.
/// </summary>
public static class MediationSdk
{
    /// <summary>Targeting key: the resource path of the level that comes next (its card shows that level's tip).</summary>
    public const string NEXT_LEVEL_KEY = "next_level";

    /// <summary>Targeting key: the number of the level that comes next, as the player counts.</summary>
    public const string NEXT_LEVEL_NUMBER_KEY = "next_level_number";

    public static AdCallbacks Interstitial => HouseAdNetwork.Current.Interstitial;

    public static AdCallbacks Rewarded => HouseAdNetwork.Current.Rewarded;

    public static AdCallbacks Banner => HouseAdNetwork.Current.Banner;

    /// <summary>Starts the SDK; it reports itself initialised a moment later (<see cref="IsInitialized"/>).</summary>
    public static void InitializeSdk() => HouseAdNetwork.Current.Initialize();

    public static bool IsInitialized() => HouseAdNetwork.Current.IsInitialized;

    /// <summary>The SDK's configuration (its country), once initialised.</summary>
    public static SdkConfiguration GetSdkConfiguration() => new(HouseAdNetwork.Current.CountryCode);

    /// <summary>Sets (or, with none, clears) a targeting value the networks may use to choose their creatives.</summary>
    public static void SetTargetingData(string key, string? value)
    {
        ArgumentNullException.ThrowIfNull(key);
        HouseAdNetwork.Current.SetTargeting(key, value);
    }

    public static string? GetTargetingData(string key) => HouseAdNetwork.Current.Targeting(key);

    // ---- interstitial ----

    public static void LoadInterstitial(string adUnitId) => HouseAdNetwork.Current.Load(Check(adUnitId), AdFormat.Interstitial);

    public static bool IsInterstitialReady(string adUnitId) => HouseAdNetwork.Current.IsReady(adUnitId);

    public static void ShowInterstitial(string adUnitId, string? placement = null) => HouseAdNetwork.Current.Show(Check(adUnitId), AdFormat.Interstitial, placement);

    // ---- rewarded ----

    public static void LoadRewardedAd(string adUnitId) => HouseAdNetwork.Current.Load(Check(adUnitId), AdFormat.Rewarded);

    public static bool IsRewardedAdReady(string adUnitId) => HouseAdNetwork.Current.IsReady(adUnitId);

    public static void ShowRewardedAd(string adUnitId, string? placement = null) => HouseAdNetwork.Current.Show(Check(adUnitId), AdFormat.Rewarded, placement);

    // ---- banner ----

    /// <summary>Creates the banner at the bottom centre of the screen and starts loading it; it shows only once <see cref="ShowBanner"/> is called.</summary>
    public static void CreateBanner(string adUnitId, BannerPosition position)
    {
        if (position != BannerPosition.BottomCenter) Debug.LogWarning("Advertisements: the house network places banners at the bottom centre only.");
        HouseAdNetwork.Current.CreateBanner(Check(adUnitId), new Color(0.75f, 0.75f, 0.75f, 0.75f));
    }

    public static void SetBannerBackgroundColor(string adUnitId, Color color) => HouseAdNetwork.Current.SetBannerBackground(adUnitId, color);

    public static void ShowBanner(string adUnitId) => HouseAdNetwork.Current.ShowBanner(adUnitId);

    public static void HideBanner(string adUnitId) => HouseAdNetwork.Current.HideBanner(adUnitId);

    // ---- debuggers ----

    /// <summary>Opens the screen listing every advertisement unit's load state and the last callbacks.</summary>
    public static void ShowMediationDebugger() => HouseAdNetwork.Current.ShowMediationDebugger();

    /// <summary>Opens the screen listing the creatives loaded and shown and the last callbacks.</summary>
    public static void ShowCreativeDebugger() => HouseAdNetwork.Current.ShowCreativeDebugger();

    // ---- what a player does on the screens (the automatic player, tests) ----

    /// <summary>A full-screen advertisement is on screen.</summary>
    public static bool IsShowingFullscreenAd => HouseAdNetwork.Current.ShowingFullscreen;

    /// <summary>The full-screen advertisement on screen can be closed now.</summary>
    public static bool CanCloseFullscreenAd => HouseAdNetwork.Current.Card is { CanClose: true };

    /// <summary>Presses the close button of the full-screen advertisement; false when there is none to press yet.</summary>
    public static bool CloseFullscreenAd() => HouseAdNetwork.Current.Card?.Close() ?? false;

    /// <summary>The tip on the full-screen card on screen (none while none shows).</summary>
    public static string? FullscreenAdTip => HouseAdNetwork.Current.Card is { Visible: true } card ? card.Tip : null;

    /// <summary>The load state of a unit (idle when never asked for).</summary>
    public static AdUnitStatus StatusOf(string adUnitId) =>
        HouseAdNetwork.Current.Units.FirstOrDefault(u => u.Id == adUnitId)?.Status ?? AdUnitStatus.Idle;

    private static string Check(string adUnitId)
    {
        if (string.IsNullOrEmpty(adUnitId)) throw new ArgumentException("An advertisement unit needs its identifier.", nameof(adUnitId));
        return adUnitId;
    }
}
