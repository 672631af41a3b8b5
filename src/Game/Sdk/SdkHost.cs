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

    private sealed class Values
    {
        public string? DataFolder;
        public bool AnalyticsDisabled;
        public string? RecordFolder;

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

    /// <summary>True when the environment variable asks for analytics to be off.</summary>
    public static bool EnvironmentDisablesAnalytics(Func<string, string?>? read = null)
    {
        string? value = (read ?? Environment.GetEnvironmentVariable)(NO_ANALYTICS_VARIABLE);
        return value is not null && (value == "1" || value.Equals("true", StringComparison.OrdinalIgnoreCase) || value.Equals("yes", StringComparison.OrdinalIgnoreCase));
    }
}
