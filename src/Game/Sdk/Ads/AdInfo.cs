namespace GumLab.Sdk.Ads;

/// <summary>What the mediation SDK tells about one advertisement: its unit, the network that served it, the creative and its revenue.</summary>
public sealed class AdInfo
{
    public AdInfo(string adUnitIdentifier, AdFormat format, string networkName, string creativeIdentifier, string? placement, double revenue)
    {
        AdUnitIdentifier = adUnitIdentifier;
        Format = format;
        NetworkName = networkName;
        CreativeIdentifier = creativeIdentifier;
        Placement = placement;
        Revenue = revenue;
    }

    public string AdUnitIdentifier { get; }

    public AdFormat Format { get; }

    /// <summary>The network that filled the request.</summary>
    public string NetworkName { get; }

    /// <summary>The network's own placement: for the house network, the format's name.</summary>
    public string NetworkPlacement => Format.ToString().ToLowerInvariant();

    public string CreativeIdentifier { get; }

    /// <summary>The placement the game named when showing it (none for a banner or when the game named none).</summary>
    public string? Placement { get; }

    /// <summary>Revenue of the impression in US dollars (house advertisements earn nothing).</summary>
    public double Revenue { get; }
}
