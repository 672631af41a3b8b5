using System.Globalization;
using System.Text.Json;
using GumLab.Sdk.Ads;

namespace GumLab.Sdk.Desktop;

/// <summary>
/// The desktop form of the advertisement mediation SDK, over one local "house" network: it initialises a moment after
/// it is asked to, answers every load after a short latency (with no fill when advertisements are off, and failing the
/// share of loads its settings ask for), and shows its advertisements as screens of its own over the game, with the
/// callbacks of <see cref="Interstitial"/>, <see cref="Rewarded"/> and <see cref="Banner"/>. House advertisements earn
/// nothing (their revenue callbacks report 0). Its clock is the run's unscaled time, advanced by a frame module of the
/// scene, so a test steps it like any frame and a busy machine sees the same frames. Nothing goes over the network;
/// everything it does goes, one JSON line per record, to "ads/mediation.ndjson" in the data folder. Main thread only.
/// </summary>
public sealed class HouseAdNetwork : IMediationSdk, IDisposable
{
    public const string NETWORK_NAME = "House";
    public const string RECORD_FILE = "mediation.ndjson";

    /// <summary>Seconds from the start request to the initialised SDK.</summary>
    public const float INIT_DELAY = 0.5f;

    /// <summary>A load answers after MIN_LATENCY to MIN_LATENCY + LATENCY_SPREAD seconds.</summary>
    public const float MIN_LATENCY = 0.6f;
    public const float LATENCY_SPREAD = 0.8f;

    /// <summary>Seconds before a banner is loaded again (and a failed banner load retried).</summary>
    public const float BANNER_REFRESH = 30f;

    /// <summary>Callbacks kept for the debuggers.</summary>
    public const int RECENT_CALLBACKS = 10;

    private readonly Dictionary<string, AdUnit> units = new(StringComparer.Ordinal);
    private readonly List<AdUnit> order = new();
    private readonly Dictionary<string, string> targeting = new(StringComparer.Ordinal);
    private readonly string[] recent = new string[RECENT_CALLBACKS];
    private readonly JsonLine line = new();
    private readonly string? folder;
    private RecordFile? file;
    private bool failing;
    private bool initialized;
    private uint random = 0x9E3779B9u;
    private int tipTurn;
    private bool initRequested;
    private double initDueAt;
    private Scene? drivenScene;
    private HouseAdCard? card;
    private HouseAdBanner? banner;
    private SdkDebugger? mediationDebugger;
    private SdkDebugger? creativeDebugger;
    private HouseAdCreatives? creatives;
    private AdInfo? lastShown;
    private string lastShownTip = string.Empty;
    private double bannerDueAt = double.MaxValue;

    /// <param name="folder">Where its records go ("ads" in the data folder); none: it writes nothing.</param>
    /// <param name="noFill">No load ever fills: no advertisement shows.</param>
    /// <param name="failureRate">Share of loads (0 to 1) that fail as if the network did not answer.</param>
    /// <param name="countryCode">The country it reports (see <see cref="Country"/>).</param>
    public HouseAdNetwork(string? folder = null, bool noFill = false, double failureRate = 0d, string countryCode = "US")
    {
        this.folder = folder is null ? null : Path.GetFullPath(folder);
        NoFill = noFill;
        FailureRate = double.IsFinite(failureRate) ? Math.Clamp(failureRate, 0d, 1d) : 0d;
        CountryCode = countryCode;
    }

    /// <summary>Opens the record file's streams (the fault tests hand streams that fail).</summary>
    internal Func<string, Stream>? OpenStream { get; init; }

    /// <summary>No load fills (advertisements are off for the run).</summary>
    public bool NoFill { get; }

    /// <summary>Share of loads (0 to 1) failed on purpose.</summary>
    public double FailureRate { get; }

    public AdCallbacks Interstitial { get; } = new();

    public AdCallbacks Rewarded { get; } = new();

    public AdCallbacks Banner { get; } = new();

    public bool IsInitialized() => initialized;

    /// <summary>Bumped whenever something the debuggers show changes.</summary>
    public int Version { get; private set; }

    public int RecentCount { get; private set; }

    internal IReadOnlyList<AdUnit> Units => order;

    internal HouseAdCard? Card => card;

    internal HouseAdBanner? BannerStrip => banner;

    public AdInfo? LastShown => lastShown;

    public string LastShownTip => lastShownTip;

    /// <summary>The country the SDK reports.</summary>
    public string CountryCode { get; }

    /// <summary>The territory of a locale name ("en_GB.UTF-8" gives "GB"), else "US".</summary>
    public static string Country(string? locale)
    {
        if (string.IsNullOrEmpty(locale)) return "US";
        int start = locale.IndexOf('_');
        if (start < 0) return "US";
        int end = locale.IndexOfAny(['.', '@'], start);
        string territory = end < 0 ? locale[(start + 1)..] : locale[(start + 1)..end];
        return territory.Length is >= 2 and <= 3 ? territory.ToUpperInvariant() : "US";
    }

    public HouseAdCreatives Creatives => creatives ??= Resources.Load<HouseAdCreatives>(HouseAdCreatives.RESOURCE_PATH) ?? new HouseAdCreatives();

    /// <summary>The callback list of <paramref name="format"/>.</summary>
    public AdCallbacks CallbacksOf(AdFormat format) => format switch
    {
        AdFormat.Interstitial => Interstitial,
        AdFormat.Rewarded => Rewarded,
        _ => Banner,
    };

    public string? RecentCallback(int i) => i >= 0 && i < RecentCount ? recent[(recentStart + i) % RECENT_CALLBACKS] : null;

    private int recentStart;

    // ---- start ----

    public void InitializeSdk()
    {
        if (initRequested) return;
        initRequested = true;
        initDueAt = Time.unscaledTimeAsDouble + INIT_DELAY;
        Drive();
        Record("initialize", null, null, null);
    }

    /// <summary>Makes sure the scene playing now runs <see cref="Tick"/> every frame.</summary>
    private void Drive()
    {
        Scene? scene = Scene.Active;
        if (scene is null || ReferenceEquals(scene, drivenScene)) return;
        drivenScene = scene;
        scene.GetOrAddSystem(() => new Driver(this));
    }

    public SdkConfiguration GetSdkConfiguration() => new(CountryCode);

    public void SetTargetingData(string key, string? value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (string.IsNullOrEmpty(value)) targeting.Remove(key);
        else targeting[key] = value;
    }

    public string? GetTargetingData(string key) => targeting.TryGetValue(key, out string? value) ? value : null;

    public void LoadInterstitial(string adUnitId) => Load(Check(adUnitId), AdFormat.Interstitial);

    public bool IsInterstitialReady(string adUnitId) => IsReady(adUnitId);

    public void ShowInterstitial(string adUnitId, string? placement = null) => Show(Check(adUnitId), AdFormat.Interstitial, placement);

    public void LoadRewardedAd(string adUnitId) => Load(Check(adUnitId), AdFormat.Rewarded);

    public bool IsRewardedAdReady(string adUnitId) => IsReady(adUnitId);

    public void ShowRewardedAd(string adUnitId, string? placement = null) => Show(Check(adUnitId), AdFormat.Rewarded, placement);

    /// <summary>Creates the banner at the bottom centre of the screen and starts loading it; it shows only once <see cref="ShowBanner"/> is called.</summary>
    public void CreateBanner(string adUnitId, BannerPosition position)
    {
        if (position != BannerPosition.BottomCenter) Debug.LogWarning("Advertisements: the house network places banners at the bottom centre only.");
        CreateBanner(Check(adUnitId), new Color(0.75f, 0.75f, 0.75f, 0.75f));
    }

    public void SetBannerBackgroundColor(string adUnitId, Color color) => SetBannerBackground(adUnitId, color);

    // ---- what a player does on the screens (the automatic player, tests) ----

    /// <summary>A full-screen advertisement is on screen.</summary>
    public bool IsShowingFullscreenAd => ShowingFullscreen;

    /// <summary>The full-screen advertisement on screen can be closed now.</summary>
    public bool CanCloseFullscreenAd => card is { CanClose: true };

    /// <summary>Presses the close button of the full-screen advertisement; false when there is none to press yet.</summary>
    public bool CloseFullscreenAd() => card?.Close() ?? false;

    /// <summary>The tip on the full-screen card on screen (none while none shows).</summary>
    public string? FullscreenAdTip => card is { Visible: true } shown ? shown.Tip : null;

    /// <summary>The load state of a unit (idle when never asked for).</summary>
    public AdUnitStatus StatusOf(string adUnitId) => units.TryGetValue(adUnitId, out AdUnit? unit) ? unit.Status : AdUnitStatus.Idle;

    private static string Check(string adUnitId)
    {
        if (string.IsNullOrEmpty(adUnitId)) throw new ArgumentException("An advertisement unit needs its identifier.", nameof(adUnitId));
        return adUnitId;
    }

    // ---- loads ----

    internal AdUnit Unit(string id, AdFormat format)
    {
        if (units.TryGetValue(id, out AdUnit? unit)) return unit;
        unit = new AdUnit(id, format);
        units[id] = unit;
        order.Add(unit);
        Version++;
        return unit;
    }

    internal void Load(string id, AdFormat format)
    {
        AdUnit unit = Unit(id, format);
        if (!initialized)
        {
            Fail(unit, new AdError(AdErrorCode.NotInitialized, "the SDK has not finished initialising"));
            return;
        }

        // A unit loads one advertisement at a time; asking again while it loads or holds one changes nothing.
        if (unit.Status is AdUnitStatus.Loading or AdUnitStatus.Ready or AdUnitStatus.Showing) return;
        Drive();
        unit.Status = AdUnitStatus.Loading;
        unit.Loads++;
        unit.DueAt = Time.unscaledTimeAsDouble + MIN_LATENCY + LATENCY_SPREAD * NextUnit();
        Version++;
        Record("load", unit, null, null);
    }

    public bool IsReady(string id) => units.TryGetValue(id, out AdUnit? unit) && unit.Status == AdUnitStatus.Ready;

    /// <summary>Frame step: the start, the loads that answer, the banner's refresh, the screens' clocks.</summary>
    public void Tick()
    {
        double now = Time.unscaledTimeAsDouble;
        if (initRequested && !initialized && now >= initDueAt)
        {
            initialized = true;
            Version++;
            Record("initialized", null, null, null);
        }

        for (int i = 0; i < order.Count; i++)
        {
            AdUnit unit = order[i];
            if (unit.Status == AdUnitStatus.Loading && now >= unit.DueAt) Answer(unit);
        }

        if (banner is not null && now >= bannerDueAt && units.TryGetValue(banner.UnitId, out AdUnit? bannerUnit))
        {
            bannerDueAt = double.MaxValue;
            if (bannerUnit.Status is AdUnitStatus.Ready or AdUnitStatus.Showing) bannerUnit.Status = AdUnitStatus.Idle;
            Load(bannerUnit.Id, AdFormat.Banner);
        }

        card?.Tick(now);
        if (mediationDebugger is { Visible: true }) mediationDebugger.Refresh(this, false);
        if (creativeDebugger is { Visible: true }) creativeDebugger.Refresh(this, true);
    }

    private void Answer(AdUnit unit)
    {
        if (NoFill)
        {
            Fail(unit, new AdError(AdErrorCode.NoFill, "no fill: advertisements are switched off"));
            return;
        }

        if (NextUnit() < FailureRate)
        {
            Fail(unit, new AdError(AdErrorCode.NetworkError, "the house network did not answer (failure rate " +
                FailureRate.ToString("0.##", CultureInfo.InvariantCulture) + ")"));
            return;
        }

        string creative = unit.Format switch
        {
            AdFormat.Banner => "house-banner",
            AdFormat.Rewarded => "house-reward",
            _ => "house-tip",
        } + "-" + unit.Loads.ToString(CultureInfo.InvariantCulture);
        unit.Info = new AdInfo(unit.Id, unit.Format, NETWORK_NAME, creative, null, 0d);
        unit.Status = AdUnitStatus.Ready;
        unit.LastError = null;
        Version++;
        Record("loaded", unit, null, null);
        bool isBanner = unit.Format == AdFormat.Banner && banner is not null && banner.UnitId == unit.Id;
        if (isBanner) banner!.SetCreative(Creatives.bannerText);
        Callback(unit.Format, "loaded");
        CallbacksOf(unit.Format).Loaded(unit.Id, unit.Info);
        // A banner on screen shows the new creative: one more impression (unless the callback just showed it).
        if (isBanner && banner!.Visible && unit.Status == AdUnitStatus.Ready) BannerImpression(unit);
    }

    private void Fail(AdUnit unit, AdError error)
    {
        unit.Status = AdUnitStatus.Failed;
        unit.Failures++;
        unit.LastError = error;
        Version++;
        Record("load_failed", unit, null, error);
        Callback(unit.Format, "load failed (" + error.Code + ")");
        if (unit.Format == AdFormat.Banner) bannerDueAt = Time.unscaledTimeAsDouble + BANNER_REFRESH;
        CallbacksOf(unit.Format).LoadFailed(unit.Id, error);
    }

    // ---- full-screen advertisements ----

    public bool ShowingFullscreen => card is { Visible: true };

    internal void Show(string id, AdFormat format, string? placement)
    {
        AdUnit unit = Unit(id, format);
        var empty = new AdInfo(id, format, NETWORK_NAME, string.Empty, placement, 0d);
        AdError? error = null;
        if (ShowingFullscreen) error = new AdError(AdErrorCode.AlreadyShowing, "another advertisement is on screen");
        else if (unit.Status != AdUnitStatus.Ready || unit.Info is null) error = new AdError(AdErrorCode.NotReady, "the advertisement has not loaded");
        else if (Scene.Active is null) error = new AdError(AdErrorCode.NoScene, "there is no scene to show it in");
        if (error is not null)
        {
            Record("display_failed", unit, placement, error);
            Callback(format, "display failed (" + error.Code + ")");
            CallbacksOf(format).DisplayFailed(id, error, empty);
            return;
        }

        // The card is laid out as it shows, for the level that comes next now.
        unit.Tip = Creatives.TipFor(GetTargetingData(HouseAdTargeting.NEXT_LEVEL_KEY), tipTurn++);
        var info = new AdInfo(id, format, NETWORK_NAME, unit.Info!.CreativeIdentifier, placement, 0d);
        unit.Info = info;
        unit.Status = AdUnitStatus.Showing;
        unit.Impressions++;
        lastShown = info;
        lastShownTip = unit.Tip;
        Version++;
        card ??= new HouseAdCard(this);
        string next = GetTargetingData(HouseAdTargeting.NEXT_LEVEL_NUMBER_KEY) ?? string.Empty;
        card.Show(unit, Creatives.title, next, unit.Tip, Time.unscaledTimeAsDouble);
        Record("shown", unit, placement, null);
        AdCallbacks callbacks = CallbacksOf(format);
        Callback(format, "displayed");
        callbacks.Displayed(id, info);
        Callback(format, "revenue paid (0)");
        callbacks.RevenuePaid(id, info);
    }

    /// <summary>The card's body was clicked.</summary>
    internal void Clicked(AdUnit unit)
    {
        if (unit.Info is null) return;
        Record("clicked", unit, unit.Info.Placement, null);
        Callback(unit.Format, "clicked");
        CallbacksOf(unit.Format).Clicked(unit.Id, unit.Info);
    }

    /// <summary>A rewarded card was watched to its reward.</summary>
    internal void GrantReward(AdUnit unit)
    {
        if (unit.Info is null) return;
        Record("reward", unit, unit.Info.Placement, null);
        Callback(unit.Format, "reward received");
        CallbacksOf(unit.Format).ReceivedReward(unit.Id, new AdReward("coins", 1), unit.Info);
    }

    /// <summary>The card was closed: the unit needs a new load.</summary>
    internal void Closed(AdUnit unit)
    {
        AdInfo info = unit.Info ?? new AdInfo(unit.Id, unit.Format, NETWORK_NAME, string.Empty, null, 0d);
        unit.Status = AdUnitStatus.Idle;
        unit.Info = null;
        Version++;
        Record("hidden", unit, info.Placement, null);
        Callback(unit.Format, "hidden");
        CallbacksOf(unit.Format).Hidden(unit.Id, info);
    }

    // ---- banner ----

    internal void CreateBanner(string id, Color background)
    {
        Unit(id, AdFormat.Banner);
        banner ??= new HouseAdBanner(this, id);
        banner.SetBackground(background);
        Load(id, AdFormat.Banner);
    }

    internal void SetBannerBackground(string id, Color background)
    {
        if (banner is not null && banner.UnitId == id) banner.SetBackground(background);
    }

    public void ShowBanner(string id)
    {
        if (banner is null || banner.UnitId != id || banner.Visible) return;
        banner.SetVisible(true);
        Record("banner_shown", units[id], null, null);
        if (units[id].Status == AdUnitStatus.Ready) BannerImpression(units[id]);
    }

    public void HideBanner(string id)
    {
        if (banner is null || banner.UnitId != id || !banner.Visible) return;
        banner.SetVisible(false);
        Record("banner_hidden", units[id], null, null);
    }

    public void BannerClicked()
    {
        if (banner is null || !units.TryGetValue(banner.UnitId, out AdUnit? unit) || unit.Info is null) return;
        Record("clicked", unit, null, null);
        Callback(AdFormat.Banner, "clicked");
        Banner.Clicked(unit.Id, unit.Info);
    }

    private void BannerImpression(AdUnit unit)
    {
        unit.Status = AdUnitStatus.Showing;
        unit.Impressions++;
        bannerDueAt = Time.unscaledTimeAsDouble + BANNER_REFRESH;
        Version++;
        Record("banner_impression", unit, null, null);
        Callback(AdFormat.Banner, "revenue paid (0)");
        Banner.RevenuePaid(unit.Id, unit.Info!);
    }

    // ---- debuggers ----

    public void ShowMediationDebugger()
    {
        mediationDebugger ??= new SdkDebugger("MediationDebugger", "Mediation debugger");
        mediationDebugger.Show();
        mediationDebugger.Refresh(this, false);
    }

    public void ShowCreativeDebugger()
    {
        creativeDebugger ??= new SdkDebugger("CreativeDebugger", "Creative debugger");
        creativeDebugger.Show();
        creativeDebugger.Refresh(this, true);
    }

    public bool AnyDebuggerVisible => mediationDebugger is { Visible: true } || creativeDebugger is { Visible: true };

    internal SdkDebugger? MediationDebuggerScreen => mediationDebugger;

    internal SdkDebugger? CreativeDebuggerScreen => creativeDebugger;

    // ---- records ----

    private void Callback(AdFormat format, string what)
    {
        string text = Time.unscaledTime.ToString("0.0", CultureInfo.InvariantCulture) + " s  " + format + " " + what;
        if (RecentCount < RECENT_CALLBACKS)
        {
            recent[(recentStart + RecentCount) % RECENT_CALLBACKS] = text;
            RecentCount++;
        }
        else
        {
            recent[recentStart] = text;
            recentStart = (recentStart + 1) % RECENT_CALLBACKS;
        }

        Version++;
    }

    private void Record(string kind, AdUnit? unit, string? placement, AdError? error)
    {
        RecordFile? f = File();
        if (f is null) return;
        Utf8JsonWriter w = line.Begin(JsonLine.Now);
        w.WriteString("kind", kind);
        if (unit is not null)
        {
            w.WriteString("format", unit.Format.ToString().ToLowerInvariant());
            w.WriteString("ad_unit", unit.Id);
            if (unit.Info is { } info)
            {
                w.WriteString("network", info.NetworkName);
                w.WriteString("creative", info.CreativeIdentifier);
                w.WriteNumber("revenue", info.Revenue);
            }
        }

        if (placement is not null) w.WriteString("placement", placement);
        if (error is not null)
        {
            w.WriteString("error", error.Code.ToString());
            w.WriteString("message", error.Message);
        }

        if (f.Append(line.End()))
        {
            if (failing)
            {
                failing = false;
                Debug.Log("Advertisements: writing " + f.Path + " again.");
            }
        }
        else if (!failing)
        {
            failing = true;
            Debug.LogWarning("Advertisements: could not write " + f.Path + " (" + f.LastError + "); records are dropped until it can be written again.");
        }
    }

    private RecordFile? File()
    {
        if (folder is null) return null;
        return file ??= new RecordFile(Path.Combine(folder, RECORD_FILE), RecordFile.DEFAULT_MAX_BYTES, RecordFile.DEFAULT_GENERATIONS,
            static w => Debug.LogWarning("Advertisements: " + w), OpenStream ?? RecordFile.OpenFile);
    }

    /// <summary>A number in [0, 1) from the network's own generator (the game's random sequence is left alone).</summary>
    private float NextUnit()
    {
        random ^= random << 13;
        random ^= random >> 17;
        random ^= random << 5;
        return (random >> 8) / 16777216f;
    }

    public void Dispose()
    {
        file?.Dispose();
        line.Dispose();
    }

    /// <summary>Runs the network's frame step at the start of every frame of the scene.</summary>
    private sealed class Driver(HouseAdNetwork network) : ISceneSystem
    {
        public int Order => 10;

        public void OnInput() => network.Tick();
    }
}
