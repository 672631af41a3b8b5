using GumLab.Engine.Data;
using GumLab.Hosting;

namespace GumLab.Sdk.Desktop;

/// <summary>What the desktop host found for the desktop forms outside the game's options.</summary>
public sealed record DesktopServiceOptions
{
    /// <summary>The system's locale name ("en_GB.UTF-8"): the advertisement network reports its territory as the country.</summary>
    public string? Locale { get; init; }

    /// <summary>Opens the record files' streams (the fault tests hand streams that fail); none: the files themselves.</summary>
    internal Func<string, Stream>? OpenStream { get; init; }
}

/// <summary>
/// Opens the desktop forms of the outside services for one game: the local house advertisement network, analytics and
/// attribution records, and the store review, each writing its records into a folder of the data folder (none
/// without a data folder; analytics and attribution none with analytics off). The host hands
/// <see cref="Opener"/> to the game in <see cref="GameHostOptions.OutsideServices"/>.
/// </summary>
public static class DesktopServices
{
    /// <summary>The folder of the analytics and attribution records inside the data folder.</summary>
    public const string ANALYTICS_FOLDER = "analytics";

    /// <summary>The folder of the advertisement network's records inside the data folder.</summary>
    public const string ADS_FOLDER = "ads";

    /// <summary>The folder of the store review's records inside the data folder.</summary>
    public const string REVIEW_FOLDER = "review";

    /// <summary>What <see cref="GameHostOptions.OutsideServices"/> takes: opens the desktop forms with <paramref name="options"/>.</summary>
    public static Func<OutsideServiceSettings, OutsideServices> Opener(DesktopServiceOptions? options = null) => settings => Open(settings, options);

    /// <summary>The desktop forms for a game with <paramref name="settings"/>.</summary>
    public static OutsideServices Open(OutsideServiceSettings settings, DesktopServiceOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(settings);
        options ??= new DesktopServiceOptions();
        // The house network's creatives are a data file naming a type of this assembly.
        TypeRegistry.RegisterAssembly(typeof(DesktopServices).Assembly);
        string? data = settings.DataFolder is null ? null : Path.GetFullPath(settings.DataFolder);
        string? records = data is not null && !settings.NoAnalytics ? Path.Combine(data, ANALYTICS_FOLDER) : null;
        var network = new HouseAdNetwork(data is null ? null : Path.Combine(data, ADS_FOLDER), settings.NoAds, settings.AdLoadFailureRate, HouseAdNetwork.Country(options.Locale))
        {
            OpenStream = options.OpenStream,
        };
        var analytics = new DesktopAnalytics(records) { OpenStream = options.OpenStream };
        var attribution = new DesktopAttribution(records) { OpenStream = options.OpenStream };
        var review = new DesktopStoreReview(data is null ? null : Path.Combine(data, REVIEW_FOLDER)) { OpenStream = options.OpenStream };
        return new OutsideServices(network, analytics, attribution, review, new Screens(network, review));
    }

    /// <summary>The house advertisement network among <paramref name="services"/> (they must be the desktop forms).</summary>
    public static HouseAdNetwork HouseAds(this OutsideServices services) => Form<HouseAdNetwork>(services.Mediation);

    /// <summary>The analytics records among <paramref name="services"/>.</summary>
    public static DesktopAnalytics AnalyticsRecords(this OutsideServices services) => Form<DesktopAnalytics>(services.Analytics);

    /// <summary>The attribution records among <paramref name="services"/>.</summary>
    public static DesktopAttribution AttributionRecords(this OutsideServices services) => Form<DesktopAttribution>(services.Attribution);

    /// <summary>The store review among <paramref name="services"/>.</summary>
    public static DesktopStoreReview Review(this OutsideServices services) => Form<DesktopStoreReview>(services.StoreReview);

    private static T Form<T>(object port) where T : class =>
        port as T ?? throw new InvalidOperationException($"the game runs with {port.GetType().Name}, not the desktop form {typeof(T).Name}");

    /// <summary>What a player does on the desktop forms' screens.</summary>
    private sealed class Screens(HouseAdNetwork network, DesktopStoreReview review) : IOutsideScreens
    {
        public bool CloseAdvertisement() => network.CanCloseFullscreenAd && network.CloseFullscreenAd();

        public bool DeclineReview() => review.IsShowing && review.Answer(0);
    }
}
