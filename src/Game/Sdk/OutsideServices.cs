using GumLab.Sdk.Ads;
using GumLab.Sdk.Analytics;
using GumLab.Sdk.Attribution;
using GumLab.Sdk.Review;

namespace GumLab.Sdk;

/// <summary>
/// The outside services one game talks to: advertisement mediation, analytics, attribution and the store review,
/// each behind the service layer's own port. The host opens them for the game's run (see
/// <see cref="GumLab.Hosting.GameHostOptions.OutsideServices"/>) and the service layer finds them in
/// <see cref="Current"/>; they end with the run. A host that hands none gets <see cref="None"/>.
/// </summary>
public sealed class OutsideServices : IDisposable
{
    private sealed class Slot : IDisposable
    {
        public OutsideServices? Services;

        public void Dispose() => Services?.Dispose();
    }

    private static readonly ClassState<Slot> State = new(static () => new Slot());

    private bool disposed;

    public OutsideServices(IMediationSdk mediation, IAnalyticsSdk analytics, IAttributionSdk attribution, IStoreReview storeReview, IOutsideScreens? screens = null)
    {
        Mediation = mediation ?? throw new ArgumentNullException(nameof(mediation));
        Analytics = analytics ?? throw new ArgumentNullException(nameof(analytics));
        Attribution = attribution ?? throw new ArgumentNullException(nameof(attribution));
        StoreReview = storeReview ?? throw new ArgumentNullException(nameof(storeReview));
        Screens = screens;
    }

    public IMediationSdk Mediation { get; }

    public IAnalyticsSdk Analytics { get; }

    public IAttributionSdk Attribution { get; }

    public IStoreReview StoreReview { get; }

    /// <summary>What a player can do on the screens these services put over the game (none when they show none).</summary>
    public IOutsideScreens? Screens { get; }

    /// <summary>The host switched analytics off for the run: the analytics wrapper starts in dummy mode.</summary>
    public bool AnalyticsDisabled { get; private set; }

    /// <summary>The services of the current run; <see cref="None"/> until the host installs others.</summary>
    public static OutsideServices Current
    {
        get
        {
            Slot slot = State.Value;
            return slot.Services ??= None();
        }
    }

    /// <summary>Makes <paramref name="services"/> the current run's (the host does, once, at start); they are disposed with the run.</summary>
    internal static OutsideServices Install(OutsideServices services, bool analyticsDisabled)
    {
        ArgumentNullException.ThrowIfNull(services);
        Slot slot = State.Value;
        if (slot.Services is not null && !ReferenceEquals(slot.Services, services))
            throw new InvalidOperationException("the run has its outside services already; a game installs them once, at start");
        services.AnalyticsDisabled = analyticsDisabled;
        slot.Services = services;
        return services;
    }

    /// <summary>
    /// Services of a game that has none to talk to: the mediation starts at once and never fills a load, analytics
    /// is available and keeps nothing, attribution never learns where the install came from, and the store review
    /// ends every request at once without asking (as a store does once it has asked often enough). Nothing is drawn,
    /// nothing written, nothing waits for a clock.
    /// </summary>
    public static OutsideServices None() => new(new NoMediation(), new NoAnalytics(), new NoAttribution(), new NoStoreReview());

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        foreach (object port in new object[] { Mediation, Analytics, Attribution, StoreReview })
        {
            if (port is IDisposable d) d.Dispose();
        }
    }

    private sealed class NoMediation : IMediationSdk
    {
        private bool initialized;

        public AdCallbacks Interstitial { get; } = new();

        public AdCallbacks Rewarded { get; } = new();

        public AdCallbacks Banner { get; } = new();

        public void InitializeSdk() => initialized = true;

        public bool IsInitialized() => initialized;

        public SdkConfiguration GetSdkConfiguration() => new("US");

        public void SetTargetingData(string key, string? value)
        {
        }

        public void LoadInterstitial(string adUnitId)
        {
        }

        public bool IsInterstitialReady(string adUnitId) => false;

        public void ShowInterstitial(string adUnitId, string? placement = null) =>
            Interstitial.DisplayFailed(adUnitId, new AdError(AdErrorCode.NotReady, "there is no advertisement network"), new AdInfo(adUnitId, AdFormat.Interstitial, "None", string.Empty, placement, 0d));

        public void LoadRewardedAd(string adUnitId)
        {
        }

        public bool IsRewardedAdReady(string adUnitId) => false;

        public void ShowRewardedAd(string adUnitId, string? placement = null) =>
            Rewarded.DisplayFailed(adUnitId, new AdError(AdErrorCode.NotReady, "there is no advertisement network"), new AdInfo(adUnitId, AdFormat.Rewarded, "None", string.Empty, placement, 0d));

        public void CreateBanner(string adUnitId, BannerPosition position)
        {
        }

        public void SetBannerBackgroundColor(string adUnitId, Color color)
        {
        }

        public void ShowBanner(string adUnitId)
        {
        }

        public void HideBanner(string adUnitId)
        {
        }

        public void ShowMediationDebugger()
        {
        }

        public void ShowCreativeDebugger()
        {
        }
    }

    private sealed class NoAnalytics : IAnalyticsSdk
    {
        public Task<DependencyStatus> CheckAndFixDependenciesAsync() => Task.FromResult(DependencyStatus.Available);

        public void LogEvent(string name)
        {
        }

        public void LogEvent(string name, params ReadOnlySpan<AnalyticsParameter> parameters)
        {
        }

        public void SetUserProperty(string name, string? value)
        {
        }
    }

    private sealed class NoAttribution : IAttributionSdk
    {
        public void InitSdk(AttributionConfig config)
        {
        }

        public void TrackEvent(AttributionEvent attributionEvent)
        {
        }

        public void TrackAdRevenue(AttributionAdRevenue revenue)
        {
        }

        public void GetAttribution(Action<AttributionData> callback)
        {
        }
    }

    private sealed class NoStoreReview : IStoreReview
    {
        private readonly object owner = new();

        public ReviewOperation<ReviewInfo> RequestReviewFlow()
        {
            var operation = new ReviewOperation<ReviewInfo>(null);
            operation.Complete(new ReviewInfo(owner), ReviewErrorCode.NoError);
            return operation;
        }

        public ReviewOperation<object> LaunchReviewFlow(ReviewInfo? info)
        {
            var operation = new ReviewOperation<object>(null);
            bool valid = info is not null && !info.Used && ReferenceEquals(info.Owner, owner);
            if (valid) info!.Used = true;
            operation.Complete(valid ? new object() : null, valid ? ReviewErrorCode.NoError : ReviewErrorCode.InvalidRequest);
            return operation;
        }
    }
}

/// <summary>What the host tells the outside services it opens for one game.</summary>
/// <param name="DataFolder">The game's data folder (their records go inside it); none: they write no files.</param>
/// <param name="NoAnalytics">Analytics is off: nothing is recorded by analytics or attribution.</param>
/// <param name="NoAds">The advertisement network has no fill, so no advertisement ever shows.</param>
/// <param name="AdLoadFailureRate">Share of advertisement loads (0 to 1) the network fails on purpose.</param>
public sealed record OutsideServiceSettings(string? DataFolder, bool NoAnalytics, bool NoAds, double AdLoadFailureRate);

/// <summary>
/// What a player does on the screens the outside services put over the game, for the automatic player: each call
/// does it only when the screen shows and allows it now, and says whether it did.
/// </summary>
public interface IOutsideScreens
{
    /// <summary>Presses the close button of the full-screen advertisement on screen, once it can be closed.</summary>
    bool CloseAdvertisement();

    /// <summary>Answers the store review on screen with "Not now".</summary>
    bool DeclineReview();
}
