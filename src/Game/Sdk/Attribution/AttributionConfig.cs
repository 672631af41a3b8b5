namespace GumLab.Sdk.Attribution;

/// <summary>How the attribution SDK starts: the app token, the environment and the attribution callback.</summary>
public sealed class AttributionConfig
{
    public AttributionConfig(string appToken, AttributionEnvironment environment, bool allowSuppressLogLevel)
    {
        AppToken = appToken ?? string.Empty;
        Environment = environment;
        AllowSuppressLogLevel = allowSuppressLogLevel;
    }

    public string AppToken { get; }

    public AttributionEnvironment Environment { get; }

    public bool AllowSuppressLogLevel { get; }

    /// <summary>Called on the main thread whenever the install's attribution is known or changes.</summary>
    public Action<AttributionData>? AttributionChangedDelegate { get; set; }
}
