namespace GumLab.Sdk.Ads;

/// <summary>
/// The callbacks of one advertisement format, all raised on the main thread. Subscribe after the SDK has initialised;
/// the callbacks belong to the game's run, so a new game starts with none. The SDK raises them with the methods below.
/// </summary>
public sealed class AdCallbacks
{
    /// <summary>An advertisement of the unit is loaded and ready to show.</summary>
    public event Action<string, AdInfo>? OnAdLoadedEvent;

    /// <summary>A load failed.</summary>
    public event Action<string, AdError>? OnAdLoadFailedEvent;

    /// <summary>A full-screen advertisement is on screen.</summary>
    public event Action<string, AdInfo>? OnAdDisplayedEvent;

    /// <summary>A full-screen advertisement could not be shown.</summary>
    public event Action<string, AdError, AdInfo>? OnAdDisplayFailedEvent;

    /// <summary>A full-screen advertisement was closed.</summary>
    public event Action<string, AdInfo>? OnAdHiddenEvent;

    /// <summary>The player clicked the advertisement.</summary>
    public event Action<string, AdInfo>? OnAdClickedEvent;

    /// <summary>An impression was paid for (its revenue may be 0).</summary>
    public event Action<string, AdInfo>? OnAdRevenuePaidEvent;

    /// <summary>A rewarded advertisement was watched long enough to grant its reward.</summary>
    public event Action<string, AdReward, AdInfo>? OnAdReceivedRewardEvent;

    public void Loaded(string unit, AdInfo info) => OnAdLoadedEvent?.Invoke(unit, info);

    public void LoadFailed(string unit, AdError error) => OnAdLoadFailedEvent?.Invoke(unit, error);

    public void Displayed(string unit, AdInfo info) => OnAdDisplayedEvent?.Invoke(unit, info);

    public void DisplayFailed(string unit, AdError error, AdInfo info) => OnAdDisplayFailedEvent?.Invoke(unit, error, info);

    public void Hidden(string unit, AdInfo info) => OnAdHiddenEvent?.Invoke(unit, info);

    public void Clicked(string unit, AdInfo info) => OnAdClickedEvent?.Invoke(unit, info);

    public void RevenuePaid(string unit, AdInfo info) => OnAdRevenuePaidEvent?.Invoke(unit, info);

    public void ReceivedReward(string unit, AdReward reward, AdInfo info) => OnAdReceivedRewardEvent?.Invoke(unit, reward, info);
}
