namespace GumLab.Sdk.Ads;

/// <summary>What the mediation SDK knows of the device once initialised.</summary>
public sealed class SdkConfiguration
{
    public SdkConfiguration(string countryCode) => CountryCode = countryCode;

    /// <summary>The device's country, two or three letters.</summary>
    public string CountryCode { get; }
}
