using System.Collections;

namespace Velto.HyperCasual;

/// <summary>
/// The advertisement manager the system service starts and drives. The advertisement network is not built in yet:
/// its start routine finishes at once, no advertisement is ever loaded, and asking for an interstitial shows
/// nothing (<see cref="LastAdShown"/> stays false), so the game goes straight on to its next level.
/// </summary>
public sealed class AdService : Behaviour
{
    private SystemService? systemService;
    private Analytics? analytics;
    private AdKeys? adKeys;
    private bool ready;

    /// <summary>A full-screen advertisement is on screen.</summary>
    public bool Playing { get; internal set; }

    /// <summary>The last full-screen advertisement was shown to its end.</summary>
    public bool LastAdShown { get; private set; }

    public bool LastRewardedReceived { get; private set; }

    /// <summary>The advertisement SDK reports a country code of China.</summary>
    public bool IsInChina { get; private set; }

    /// <summary>An overlay of the advertisement manager is visible.</summary>
    public bool AnyVisible => false;

    public bool InterstitialReady => false;

    public bool RewardedReady => false;

    public bool Ready => ready;

    public SystemService? SystemService => systemService;

    public Analytics? Analytics => analytics;

    public AdKeys? AdKeys => adKeys;

    /// <summary>The start routine: keeps the service, the analytics queue and the keys, and is ready.</summary>
    public IEnumerator CoStart(SystemService service, Analytics analyticsQueue, AdKeys keys)
    {
        systemService = service;
        analytics = analyticsQueue;
        adKeys = keys;
        ready = true;
        yield break;
    }

    /// <summary>Per frame with the capped unscaled frame time; nothing is loading while no network is built in.</summary>
    public void ManualUpdate(float deltaTime)
    {
    }

    /// <summary>Shows an interstitial when one is loaded; none ever is yet.</summary>
    public IEnumerator CoShowInterstitial(string? placement)
    {
        if (Playing) yield break;
        LastAdShown = false;
    }
}
