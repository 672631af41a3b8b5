using System.Collections;
using GumLab.Sdk;
using GumLab.Sdk.Ads;

namespace Velto.HyperCasual;

/// <summary>
/// Drives the advertisement mediation SDK for the system service: initialises it, keeps one interstitial and one
/// rewarded advertisement loaded (with retries after 2, 4, 8 … 64 s), shows them on request, offers an emergency
/// "next" button when a full-screen advertisement seems stuck, and turns the SDK's revenue and click callbacks into
/// analytics events. Each load timer carries its kind's load state in one number (see the constants).
/// </summary>
public sealed class AdService : Behaviour
{
    /// <summary>Load timer: loaded and ready to show.</summary>
    public const float LOADED = 3.4028235e38f;

    /// <summary>Load timer: no advertisement of the kind is wanted.</summary>
    public const float IDLE = -3.4028235e38f;

    /// <summary>Load timer: the bound between a countdown (below) and the ready state (above), and between the requested and the idle state.</summary>
    public const float STATE_BOUND = 1e10f;

    /// <summary>Load timer: load at the next update.</summary>
    public const float LOAD_NOW = 0.001f;

    public const string NOT_READY_EVENT = "vl_interstitial_not_ready";
    public const string CLICK_EVENT = "vl_ad_click";
    public const string INTERSTITIAL_DISPLAY_FAILED = "AddService.InterstitialDisplayFailed";
    public const string REWARDED_DISPLAY_FAILED = "AddService.RewardedDisplayFailed";

    [SerializeField] private float emergencyNextButtonWaitTime = 5f;
    [SerializeField] private float checkLoadStateInterval = 1f;
    [SerializeField] private Button? emergencyNextButton;

    private SystemService? systemService;
    private IMediationSdk? mediation;
    private Analytics? analytics;
    private AdKeys? adKeys;
    private bool ready;
    private int interstitialLoadFailCount;
    private int rewardedLoadFailCount;
    private float interstitialLoadTimer;
    private float rewardedLoadTimer;
    private float loadStateCheckTimer;
    private bool bannerDisableRequested;
    private bool currentBannerClicked;
    private bool currentFullScreenAdClicked;
    private bool subscribedBannerLoaded;
    private readonly Action<string, AdInfo> onBannerLoaded;

    public AdService() => onBannerLoaded = HandleBannerLoaded;

    /// <summary>A full-screen advertisement is on screen.</summary>
    public bool Playing { get; internal set; }

    /// <summary>The last full-screen advertisement was shown to its end (or left with the emergency button).</summary>
    public bool LastAdShown { get; private set; }

    /// <summary>The last rewarded advertisement granted its reward.</summary>
    public bool LastRewardedReceived { get; private set; }

    /// <summary>The SDK reports a country code of China.</summary>
    public bool IsInChina { get; private set; }

    /// <summary>An overlay of the advertisement manager (the emergency button) is visible.</summary>
    public bool AnyVisible => emergencyNextButton is not null && emergencyNextButton.gameObject.activeSelf;

    public bool InterstitialReady => interstitialLoadTimer > STATE_BOUND;

    public bool RewardedReady => rewardedLoadTimer > STATE_BOUND;

    public bool Ready => ready;

    public SystemService? SystemService => systemService;

    public Analytics? Analytics => analytics;

    public AdKeys? AdKeys => adKeys;

    public float InterstitialLoadTimer => interstitialLoadTimer;

    public float RewardedLoadTimer => rewardedLoadTimer;

    public int InterstitialLoadFailCount => interstitialLoadFailCount;

    public int RewardedLoadFailCount => rewardedLoadFailCount;

    public float EmergencyNextButtonWaitTime => emergencyNextButtonWaitTime;

    /// <summary>The run's advertisement mediation SDK, from the start routine on.</summary>
    private IMediationSdk Sdk => mediation ?? throw new InvalidOperationException("the advertisement manager has not started (CoStart)");

    private string InterstitialId => adKeys?.MaxInterstitialAdUnitId ?? string.Empty;

    private string RewardedId => adKeys?.MaxRewardedAdUnitId ?? string.Empty;

    private string BannerId => adKeys?.MaxBannerAdUnitId ?? string.Empty;

    // ---- start ----

    /// <summary>The start routine: keeps the service, the queue and the keys, starts the SDK and waits for it, then sets up each advertisement kind.</summary>
    public IEnumerator CoStart(SystemService service, Analytics analyticsQueue, AdKeys keys)
    {
        // 1. References and timers.
        systemService = service;
        analytics = analyticsQueue;
        adKeys = keys;
        mediation = service.OutsideServices.Mediation;
        loadStateCheckTimer = checkLoadStateInterval;
        rewardedLoadTimer = IDLE;

        // 2. The emergency button.
        if (emergencyNextButton is not null)
        {
            emergencyNextButton.onClick.AddListener(HandleEmergencyNextButton);
            emergencyNextButton.gameObject.SetActive(false);
        }

        // 3. The SDK, then each kind.
        mediation.InitializeSdk();
        while (!mediation.IsInitialized()) yield return null;
        try
        {
            SetUpKinds();
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }

        // 4. Ready.
        ready = true;
    }

    private void SetUpKinds()
    {
        if (BannerId.Length > 0)
        {
            Sdk.Banner.OnAdRevenuePaidEvent += HandleBannerRevenuePaid;
            Sdk.Banner.OnAdClickedEvent += HandleBannerClicked;
            Sdk.Banner.OnAdLoadedEvent += onBannerLoaded;
            subscribedBannerLoaded = true;
            Sdk.CreateBanner(BannerId, BannerPosition.BottomCenter);
            Sdk.SetBannerBackgroundColor(BannerId, new Color(0.75f, 0.75f, 0.75f, 0.75f));
        }

        if (InterstitialId.Length > 0)
        {
            Sdk.Interstitial.OnAdDisplayFailedEvent += HandleInterstitialDisplayFailed;
            Sdk.Interstitial.OnAdHiddenEvent += HandleInterstitialHidden;
            Sdk.Interstitial.OnAdRevenuePaidEvent += HandleInterstitialRevenuePaid;
            Sdk.Interstitial.OnAdLoadFailedEvent += HandleInterstitialLoadFailed;
            Sdk.Interstitial.OnAdClickedEvent += HandleInterstitialClicked;
            interstitialLoadTimer = LOAD_NOW;
        }

        if (RewardedId.Length > 0)
        {
            Sdk.Rewarded.OnAdDisplayFailedEvent += HandleRewardedDisplayFailed;
            Sdk.Rewarded.OnAdHiddenEvent += HandleRewardedHidden;
            Sdk.Rewarded.OnAdRevenuePaidEvent += HandleRewardedRevenuePaid;
            Sdk.Rewarded.OnAdReceivedRewardEvent += HandleRewardedReceivedReward;
            Sdk.Rewarded.OnAdLoadFailedEvent += HandleRewardedLoadFailed;
            Sdk.Rewarded.OnAdClickedEvent += HandleRewardedClicked;
        }

        string country = Sdk.GetSdkConfiguration().CountryCode.ToUpperInvariant();
        IsInChina = country.Contains("CN", StringComparison.Ordinal) || country.Contains("CHN", StringComparison.Ordinal) || country.Contains("CHINA", StringComparison.Ordinal);
        systemService?.CheckAdjustNewAttStatus();
    }

    protected override void OnDestroy()
    {
        if (mediation is not { } m) return;
        m.Banner.OnAdRevenuePaidEvent -= HandleBannerRevenuePaid;
        m.Banner.OnAdClickedEvent -= HandleBannerClicked;
        m.Banner.OnAdLoadedEvent -= onBannerLoaded;
        m.Interstitial.OnAdDisplayFailedEvent -= HandleInterstitialDisplayFailed;
        m.Interstitial.OnAdHiddenEvent -= HandleInterstitialHidden;
        m.Interstitial.OnAdRevenuePaidEvent -= HandleInterstitialRevenuePaid;
        m.Interstitial.OnAdLoadFailedEvent -= HandleInterstitialLoadFailed;
        m.Interstitial.OnAdClickedEvent -= HandleInterstitialClicked;
        m.Rewarded.OnAdDisplayFailedEvent -= HandleRewardedDisplayFailed;
        m.Rewarded.OnAdHiddenEvent -= HandleRewardedHidden;
        m.Rewarded.OnAdRevenuePaidEvent -= HandleRewardedRevenuePaid;
        m.Rewarded.OnAdReceivedRewardEvent -= HandleRewardedReceivedReward;
        m.Rewarded.OnAdLoadFailedEvent -= HandleRewardedLoadFailed;
        m.Rewarded.OnAdClickedEvent -= HandleRewardedClicked;
    }

    // ---- frame ----

    /// <summary>Per frame with the capped unscaled frame time (only once the SDK is up): load countdowns, the readiness poll, the banner.</summary>
    public void ManualUpdate(float deltaTime)
    {
        if (!ready) return;

        // 1. A rewarded countdown or load in flight holds the interstitial countdown back for the frame.
        if (rewardedLoadTimer > -STATE_BOUND && rewardedLoadTimer < STATE_BOUND)
        {
            if (rewardedLoadTimer > 0f)
            {
                rewardedLoadTimer -= deltaTime;
                if (rewardedLoadTimer <= 0f) RequestRewardedLoad();
            }
        }
        else if (interstitialLoadTimer > 0f && interstitialLoadTimer < STATE_BOUND)
        {
            interstitialLoadTimer -= deltaTime;
            if (interstitialLoadTimer <= 0f) RequestInterstitialLoad();
        }

        // 2. The readiness poll.
        loadStateCheckTimer -= deltaTime;
        if (loadStateCheckTimer <= 0f)
        {
            if (IsRequested(interstitialLoadTimer) && InterstitialId.Length > 0 && Sdk.IsInterstitialReady(InterstitialId))
            {
                interstitialLoadTimer = LOADED;
                interstitialLoadFailCount = 0;
            }

            if (IsRequested(rewardedLoadTimer) && RewardedId.Length > 0 && Sdk.IsRewardedAdReady(RewardedId))
            {
                rewardedLoadTimer = LOADED;
                rewardedLoadFailCount = 0;
            }

            loadStateCheckTimer = checkLoadStateInterval;
        }

        // 3. The banner's hiding.
        if (bannerDisableRequested && BannerId.Length > 0)
        {
            Sdk.HideBanner(BannerId);
            bannerDisableRequested = false;
        }
    }

    private static bool IsRequested(float timer) => timer > -STATE_BOUND && timer <= 0f;

    private void RequestInterstitialLoad()
    {
        if (Application.internetReachability == NetworkReachability.NotReachable)
        {
            interstitialLoadFailCount = 0;
            InterstitialLoadFailed();
            return;
        }

        Sdk.LoadInterstitial(InterstitialId);
        interstitialLoadTimer = 0f;
    }

    private void RequestRewardedLoad()
    {
        if (Application.internetReachability == NetworkReachability.NotReachable)
        {
            rewardedLoadFailCount = 0;
            RewardedLoadFailed();
            return;
        }

        Sdk.LoadRewardedAd(RewardedId);
        rewardedLoadTimer = 0f;
        Debug.Log("LoadRewarded");
    }

    /// <summary>Seconds before the next load after <paramref name="failures"/> failures in a row: 2^min(n, 6).</summary>
    public static float RetryDelay(int failures) => MathF.Pow(2f, Math.Min(failures, 6));

    private void InterstitialLoadFailed()
    {
        interstitialLoadFailCount++;
        interstitialLoadTimer = RetryDelay(interstitialLoadFailCount);
        Debug.Log("Interstitial Load Failed: " + interstitialLoadFailCount + " t=" + interstitialLoadTimer);
    }

    private void RewardedLoadFailed()
    {
        rewardedLoadFailCount++;
        rewardedLoadTimer = RetryDelay(rewardedLoadFailCount);
        Debug.Log("Rewarded Load Failed: " + rewardedLoadFailCount + " t=" + rewardedLoadTimer);
    }

    // ---- showing ----

    /// <summary>Shows the interstitial when one is loaded and waits until it has ended.</summary>
    public IEnumerator CoShowInterstitial(string? placement)
    {
        if (Playing) yield break;
        Playing = false;
        LastAdShown = false;
        if (InterstitialId.Length == 0)
        {
            HideEmergencyButton();
            yield break;
        }

        if (!InterstitialReady)
        {
            analytics?.AddEvent(NOT_READY_EVENT);
            HideEmergencyButton();
            yield break;
        }

        Playing = true;
        currentFullScreenAdClicked = false;
        Sdk.ShowInterstitial(InterstitialId, placement);
        yield return CoWaitForAdEnd();
        HideEmergencyButton();
    }

    /// <summary>Shows the rewarded advertisement when one is loaded and waits until it has ended.</summary>
    public IEnumerator CoShowRewarded()
    {
        if (Playing) yield break;
        Playing = false;
        LastAdShown = false;
        LastRewardedReceived = false;
        if (RewardedId.Length == 0 || !RewardedReady)
        {
            HideEmergencyButton();
            yield break;
        }

        Playing = true;
        currentFullScreenAdClicked = false;
        Sdk.ShowRewardedAd(RewardedId, null);
        yield return CoWaitForAdEnd();
        HideEmergencyButton();
    }

    /// <summary>Waits while the advertisement plays; after <see cref="emergencyNextButtonWaitTime"/> s the emergency button shows.</summary>
    private IEnumerator CoWaitForAdEnd()
    {
        float t = 0f;
        while (Playing)
        {
            t += Time.unscaledDeltaTime;
            if (t >= emergencyNextButtonWaitTime && emergencyNextButton is not null && !emergencyNextButton.gameObject.activeSelf)
                emergencyNextButton.gameObject.SetActive(true);
            yield return null;
        }

        AudioSettings.Reset();
    }

    /// <summary>Loads a rewarded advertisement unless one is ready or requested.</summary>
    public void LoadRewarded()
    {
        if (rewardedLoadTimer > STATE_BOUND || IsRequested(rewardedLoadTimer)) return;
        rewardedLoadTimer = LOAD_NOW;
    }

    public void HideBanner() => bannerDisableRequested = true;

    public void ShowMediationDebugger() => mediation?.ShowMediationDebugger();

    public void ShowCreativeDebugger() => mediation?.ShowCreativeDebugger();

    /// <summary>Ends a stuck advertisement: it counts as shown.</summary>
    public void HandleEmergencyNextButton()
    {
        Playing = false;
        LastAdShown = true;
        HideEmergencyButton();
    }

    private void HideEmergencyButton()
    {
        if (emergencyNextButton is not null) emergencyNextButton.gameObject.SetActive(false);
    }

    // ---- SDK callbacks ----

    internal void HandleInterstitialHidden(string adUnitId, AdInfo info)
    {
        Playing = false;
        LastAdShown = true;
        interstitialLoadTimer = LOAD_NOW;
    }

    internal void HandleInterstitialDisplayFailed(string adUnitId, AdError error, AdInfo info)
    {
        analytics?.AddErrorEvent(INTERSTITIAL_DISPLAY_FAILED);
        Playing = false;
        interstitialLoadTimer = LOAD_NOW;
    }

    internal void HandleRewardedHidden(string adUnitId, AdInfo info)
    {
        Playing = false;
        LastAdShown = true;
        rewardedLoadTimer = LastRewardedReceived ? IDLE : LOAD_NOW;
    }

    internal void HandleRewardedDisplayFailed(string adUnitId, AdError error, AdInfo info)
    {
        analytics?.AddErrorEvent(REWARDED_DISPLAY_FAILED);
        Playing = false;
        rewardedLoadTimer = LastRewardedReceived ? IDLE : LOAD_NOW;
    }

    internal void HandleRewardedReceivedReward(string adUnitId, AdReward reward, AdInfo info) => LastRewardedReceived = true;

    internal void HandleInterstitialLoadFailed(string adUnitId, AdError error) => InterstitialLoadFailed();

    internal void HandleRewardedLoadFailed(string adUnitId, AdError error) => RewardedLoadFailed();

    internal void HandleInterstitialRevenuePaid(string adUnitId, AdInfo info) => SendRevenue("interstitial", info);

    internal void HandleRewardedRevenuePaid(string adUnitId, AdInfo info) => SendRevenue("rewarded", info);

    internal void HandleBannerRevenuePaid(string adUnitId, AdInfo info)
    {
        currentBannerClicked = false;
        SendRevenue("banner", info);
    }

    private void SendRevenue(string placement, AdInfo info)
    {
        if (info.Revenue > 0d) analytics?.AddRevenueEvent(placement, info.Revenue, info.NetworkName, info.AdUnitIdentifier, info.Placement ?? string.Empty);
    }

    internal void HandleInterstitialClicked(string adUnitId, AdInfo info) => FullScreenClicked("interstitial");

    internal void HandleRewardedClicked(string adUnitId, AdInfo info) => FullScreenClicked("rewarded");

    private void FullScreenClicked(string placement)
    {
        if (currentFullScreenAdClicked) return;
        currentFullScreenAdClicked = true;
        analytics?.AddEvent(CLICK_EVENT, new Analytics.Param("placement", placement));
    }

    internal void HandleBannerClicked(string adUnitId, AdInfo info)
    {
        if (currentBannerClicked) return;
        currentBannerClicked = true;
        analytics?.AddEvent(CLICK_EVENT, new Analytics.Param("placement", "banner"));
    }

    private void HandleBannerLoaded(string adUnitId, AdInfo info)
    {
        if (!subscribedBannerLoaded) return;
        subscribedBannerLoaded = false;
        Sdk.Banner.OnAdLoadedEvent -= onBannerLoaded;
        Sdk.ShowBanner(BannerId);
    }
}
