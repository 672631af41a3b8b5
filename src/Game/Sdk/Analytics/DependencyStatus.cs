namespace GumLab.Sdk.Analytics;

/// <summary>What the analytics SDK's dependency check found.</summary>
public enum DependencyStatus
{
    /// <summary>Everything the SDK needs is there; it records events.</summary>
    Available,

    /// <summary>The record folder exists but may not be written.</summary>
    UnavailablePermission,

    /// <summary>The record folder could not be made or opened.</summary>
    UnavailableOther,
}
