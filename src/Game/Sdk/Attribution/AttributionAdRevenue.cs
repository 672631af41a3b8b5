/*
 * Pairs a source fixed at construction with an amount and currency that change only together, plus
 * optional details set freely.
 */
namespace GumLab.Sdk.Attribution;

/// <summary>One advertisement revenue record for the attribution SDK.</summary>
public sealed class AttributionAdRevenue
{
    public AttributionAdRevenue(string source) => Source = source ?? string.Empty;

    public string Source { get; }

    public double Revenue { get; private set; }

    public string Currency { get; private set; } = string.Empty;

    public string? AdRevenueNetwork { get; set; }

    public string? AdRevenueUnit { get; set; }

    public string? AdRevenuePlacement { get; set; }

    /// <summary>
    /// Overwrites any earlier amount; before the first call Revenue is 0 and Currency empty.
    /// </summary>
    public void SetRevenue(double revenue, string currency)
    {
        Revenue = revenue;
        Currency = currency ?? string.Empty;
    }
}
