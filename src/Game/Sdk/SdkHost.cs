namespace GumLab.Sdk;

/// <summary>
/// What the host tells the desktop forms of the outside SDKs for one run: the data folder they may write their
/// records into (none: they write nothing) and whether analytics is switched off (then nothing is recorded at all).
/// </summary>
public static class SdkHost
{
    /// <summary>The folder of the SDKs' records inside the data folder.</summary>
    public const string FOLDER = "analytics";

    /// <summary>Set to "1" (or "true") in the environment, it switches analytics off like --no-analytics.</summary>
    public const string NO_ANALYTICS_VARIABLE = "GUMLAB_NO_ANALYTICS";

    /// <summary>Set to "1" (or "true") in the environment, the advertisement network has no fill, like --no-ads.</summary>
    public const string NO_ADS_VARIABLE = "GUMLAB_NO_ADS";

    /// <summary>A number from 0 to 1 in the environment: the share of advertisement loads the local network fails.</summary>
    public const string AD_FAILURE_RATE_VARIABLE = "GUMLAB_AD_FAILURE_RATE";

    /// <summary>The folder of the advertisement network's records inside the data folder.</summary>
    public const string ADS_FOLDER = "ads";

    /// <summary>The folder of the store review's records inside the data folder.</summary>
    public const string REVIEW_FOLDER = "review";

    private sealed class Values
    {
        public string? DataFolder;
        public bool AnalyticsDisabled;
        public string? RecordFolder;
        public bool AdsDisabled;
        public double AdLoadFailureRate = ReadFailureRate(Environment.GetEnvironmentVariable);

        public void Update() => RecordFolder = !AnalyticsDisabled && DataFolder is { } data ? Path.Combine(data, FOLDER) : null;
    }

    private static readonly ClassState<Values> State = new(static () => new Values());

    /// <summary>The data folder of the run; none keeps the SDKs from writing files.</summary>
    public static string? DataFolder
    {
        get => State.Value.DataFolder;
        set
        {
            Values v = State.Value;
            v.DataFolder = value is null ? null : Path.GetFullPath(value);
            v.Update();
        }
    }

    /// <summary>Analytics is off for the run: the analytics wrapper starts in dummy mode and no SDK writes a record.</summary>
    public static bool AnalyticsDisabled
    {
        get => State.Value.AnalyticsDisabled;
        set
        {
            Values v = State.Value;
            v.AnalyticsDisabled = value;
            v.Update();
        }
    }

    /// <summary>Where the SDKs write, or none when they may not.</summary>
    public static string? RecordFolder => State.Value.RecordFolder;

    /// <summary>Where the advertisement network writes (switching analytics off does not stop it), or none without a data folder.</summary>
    public static string? AdRecordFolder => State.Value.DataFolder is { } data ? Path.Combine(data, ADS_FOLDER) : null;

    /// <summary>Where the store review writes, or none without a data folder.</summary>
    public static string? ReviewRecordFolder => State.Value.DataFolder is { } data ? Path.Combine(data, REVIEW_FOLDER) : null;

    /// <summary>The advertisement network has no fill for the run: every load fails, so no advertisement is shown.</summary>
    public static bool AdsDisabled
    {
        get => State.Value.AdsDisabled;
        set => State.Value.AdsDisabled = value;
    }

    /// <summary>Share of advertisement loads (0 to 1) the local network fails; 0 unless the environment or a test says otherwise.</summary>
    public static double AdLoadFailureRate
    {
        get => State.Value.AdLoadFailureRate;
        set => State.Value.AdLoadFailureRate = double.IsFinite(value) ? Math.Clamp(value, 0d, 1d) : 0d;
    }

    /// <summary>True when the environment variable asks for no advertisements.</summary>
    public static bool EnvironmentDisablesAds(Func<string, string?>? read = null) => IsYes((read ?? Environment.GetEnvironmentVariable)(NO_ADS_VARIABLE));

    /// <summary>The failure rate the environment asks for (0 when unset or not a number from 0 to 1, which is warned about).</summary>
    public static double ReadFailureRate(Func<string, string?> read)
    {
        string? text = read(AD_FAILURE_RATE_VARIABLE);
        if (string.IsNullOrWhiteSpace(text)) return 0d;
        if (double.TryParse(text, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out double rate) && rate is >= 0d and <= 1d)
            return rate;
        Debug.LogWarning(AD_FAILURE_RATE_VARIABLE + "='" + text + "' is not a number from 0 to 1; advertisement loads do not fail on purpose.");
        return 0d;
    }

    private static bool IsYes(string? value) =>
        value is not null && (value == "1" || value.Equals("true", StringComparison.OrdinalIgnoreCase) || value.Equals("yes", StringComparison.OrdinalIgnoreCase));

    /// <summary>True when the environment variable asks for analytics to be off.</summary>
    public static bool EnvironmentDisablesAnalytics(Func<string, string?>? read = null)
    {
        return IsYes((read ?? Environment.GetEnvironmentVariable)(NO_ANALYTICS_VARIABLE));
    }
}
