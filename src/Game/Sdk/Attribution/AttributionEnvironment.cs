namespace GumLab.Sdk.Attribution;

/// <summary>Where the attribution SDK reports to: tests of the integration or the released game.</summary>
public enum AttributionEnvironment
{
    Sandbox,
    Production,
}
