namespace GumLab.Sdk.Attribution;

/// <summary>Where the install came from, as the attribution SDK reports it.</summary>
public sealed class AttributionData
{
    /// <summary>The network of an install nobody referred.</summary>
    public const string ORGANIC = "Organic";

    public string? TrackerToken { get; init; }

    public string? TrackerName { get; init; }

    public string? Network { get; init; }

    public string? Campaign { get; init; }

    public string? Adgroup { get; init; }

    public string? Creative { get; init; }

    public string? ClickLabel { get; init; }

    public string? CostType { get; init; }

    public double? CostAmount { get; init; }

    public string? CostCurrency { get; init; }

    public string? FbInstallReferrer { get; init; }

    /// <summary>The attribution of an organic install: the organic tracker and network, nothing else.</summary>
    public static AttributionData Organic() => new() { TrackerName = ORGANIC, Network = ORGANIC };
}
