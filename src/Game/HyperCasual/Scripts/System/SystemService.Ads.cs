using System.Collections;

namespace Velto.HyperCasual;

public sealed partial class SystemService
{
    /// <summary>A full-screen advertisement is on screen.</summary>
    public bool AdPlaying => adService is not null && adService.Playing;

    public bool InterstitialReady => adService is not null && adService.InterstitialReady;

    public bool RewardedReady => adService is not null && adService.RewardedReady;

    public bool LastRewardedReceived => adService is not null && adService.LastRewardedReceived;

    /// <summary>True when the interstitial timer, plus <paramref name="additionalTime"/>, has reached <paramref name="interval"/>.</summary>
    public bool WillShowInterstitial(float interval, float additionalTime) => interval <= interstitialTimer + additionalTime;

    public void ResetInterstitialTimer() => interstitialTimer = 0f;

    /// <summary>
    /// The interstitial occasion of a level end: when the timer has reached <paramref name="interval"/>, the
    /// advertisement manager is asked for one; a shown one restarts the timer.
    /// </summary>
    public IEnumerator CoTryShowInterstitial(float interval, string? placement = null)
    {
        LastInterstitialShown = false;
        if (interstitialTimer < interval || !adService.Exists()) yield break;
        yield return adService.CoShowInterstitial(placement);
        if (adService.Exists() && adService.LastAdShown)
        {
            interstitialTimer = 0f;
            LastInterstitialShown = true;
        }
    }
}
