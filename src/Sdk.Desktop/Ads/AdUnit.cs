namespace GumLab.Sdk.Desktop;

/// <summary>One advertisement unit the game asked for, as the house network keeps it.</summary>
internal sealed class AdUnit
{
    public AdUnit(string id, AdFormat format)
    {
        Id = id;
        Format = format;
    }

    public string Id { get; }

    public AdFormat Format { get; }

    public AdUnitStatus Status { get; set; }

    /// <summary>Unscaled time at which the load under way answers.</summary>
    public double DueAt { get; set; }

    public int Loads { get; set; }

    public int Failures { get; set; }

    public AdError? LastError { get; set; }

    /// <summary>The loaded (or showing) advertisement.</summary>
    public AdInfo? Info { get; set; }

    /// <summary>The tip on the loaded card.</summary>
    public string Tip { get; set; } = string.Empty;

    public int Impressions { get; set; }
}
