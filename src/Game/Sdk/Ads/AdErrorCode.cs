namespace GumLab.Sdk.Ads;

/// <summary>Why a load or a display failed.</summary>
public enum AdErrorCode
{
    /// <summary>No network had an advertisement to serve (the house network with --no-ads).</summary>
    NoFill,

    /// <summary>The network did not answer the request (the failures a test asks for).</summary>
    NetworkError,

    /// <summary>The SDK was asked before it finished initialising.</summary>
    NotInitialized,

    /// <summary>The advertisement was asked to show before it loaded.</summary>
    NotReady,

    /// <summary>Another full-screen advertisement is on screen.</summary>
    AlreadyShowing,

    /// <summary>There is no scene to draw the advertisement in.</summary>
    NoScene,
}
