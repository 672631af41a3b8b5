namespace GumLab.Sdk.Desktop;

/// <summary>Where an advertisement unit stands.</summary>
public enum AdUnitStatus
{
    /// <summary>Nothing loaded or loading.</summary>
    Idle,

    /// <summary>A load is under way.</summary>
    Loading,

    /// <summary>An advertisement is loaded.</summary>
    Ready,

    /// <summary>Its advertisement is on screen.</summary>
    Showing,

    /// <summary>The last load failed.</summary>
    Failed,
}
