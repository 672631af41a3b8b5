using System.Collections;
using System.Globalization;
using GumLab.Sdk.Review;

namespace Velto.HyperCasual;

public sealed partial class SystemService
{
    public const string STORE_REVIEW_EVENT = "vl_store_review";

    /// <summary>The template of the no-connection window.</summary>
    public const string NO_CONNECTION_WINDOW_PATH = "Velto/Prefabs/NoConnectionWindow";

    /// <summary>Seconds of the master-volume fade around a full-screen advertisement.</summary>
    public const float AD_SOUND_FADE = 0.5f;

    private NoConnectionWindow? noConnectionWindow;

    /// <summary>A full-screen advertisement is on screen.</summary>
    public bool AdPlaying => adService is not null && adService.Playing;

    public bool InterstitialReady => adService is not null && adService.InterstitialReady;

    public bool RewardedReady => adService is not null && adService.RewardedReady;

    public bool LastRewardedReceived => adService is not null && adService.LastRewardedReceived;

    public NoConnectionWindow? NoConnectionWindow => noConnectionWindow;

    /// <summary>True when the interstitial timer, plus <paramref name="additionalTime"/>, has reached <paramref name="interval"/>.</summary>
    public bool WillShowInterstitial(float interval, float additionalTime) => interval <= interstitialTimer + additionalTime;

    public void ResetInterstitialTimer() => interstitialTimer = 0f;

    /// <summary>
    /// The interstitial occasion of a level end: the no-connection window's check, once per install the store review
    /// instead of an advertisement, then, when the timer has reached <paramref name="interval"/>, an interstitial with
    /// the game's sound faded out around it. A shown advertisement restarts the timer.
    /// </summary>
    public IEnumerator CoTryShowInterstitial(float interval, string? placement = null)
    {
        // 1.
        LastInterstitialShown = false;

        // 2. The device has been offline for too long: hold here while the window shows.
        if (noConnectionWindow.Exists()) yield return noConnectionWindow.CoCheckAndWait();

        // 3. The store review, once per install, in place of this occasion's advertisement.
        if (saveData is not null && !saveData.reviewRequested && saveData.totalPlayTime >= reviewRequestTimeInSeconds)
        {
            Debug.Log("StoreReview: " + saveData.totalPlayTime.ToString(CultureInfo.InvariantCulture) + " >= " + reviewRequestTimeInSeconds.ToString(CultureInfo.InvariantCulture));
            yield return CoStoreReview();
            analytics?.AddEvent(STORE_REVIEW_EVENT);
            saveData.reviewRequested = true;
            Save();
            yield break;
        }

        // 4.
        if (interstitialTimer < interval || !adService.Exists()) yield break;

        // 5.-7. The advertisement, the sound faded out around it.
        yield return CoWithSoundDucked(adService.CoShowInterstitial(placement));

        // 8.
        if (adService.Exists() && adService.LastAdShown)
        {
            interstitialTimer = 0f;
            LastInterstitialShown = true;
        }
    }

    /// <summary>A rewarded advertisement with the sound faded out around it; read <see cref="LastRewardedReceived"/> afterwards.</summary>
    public IEnumerator CoShowRewarded()
    {
        if (!adService.Exists()) yield break;
        yield return CoWithSoundDucked(adService.CoShowRewarded());
    }

    public void LoadRewarded() => adService?.LoadRewarded();

    public void HideBanner() => adService?.HideBanner();

    /// <summary>Every effect stops at once and the master volume fades to silence while <paramref name="advertisement"/> runs, then back.</summary>
    private IEnumerator CoWithSoundDucked(IEnumerator advertisement)
    {
        SoundManager? sound = soundManager.Exists() ? soundManager : null;
        float master = sound?.MasterVolume ?? 0f;
        if (sound is not null)
        {
            sound.StopAllSe();
            sound.FadeMasterVolume(sound.SilenceThresholdDb, AD_SOUND_FADE);
        }

        yield return advertisement;

        if (sound.Exists())
        {
            sound.ResetAudioDevice();
            sound.FadeMasterVolume(master, AD_SOUND_FADE);
        }
        else
        {
            AudioSettings.Reset();
        }
    }

    /// <summary>The store's in-app review: ask for the flow, then launch it and wait until the player has answered.</summary>
    private IEnumerator CoStoreReview()
    {
        IStoreReview review = OutsideServices.StoreReview;
        ReviewOperation<ReviewInfo> request = review.RequestReviewFlow();
        yield return request;
        Debug.Log("CoAndroidReview: RequestReviewFlow()");
        if (request.Error != ReviewErrorCode.NoError)
        {
            Debug.LogError("RequestReviewFlow Error: " + request.Error);
            yield break;
        }

        ReviewOperation<object> launch = review.LaunchReviewFlow(request.GetResult());
        Debug.Log("CoAndroidReview: LauncheReviewFlow()");
        yield return launch;
        if (launch.Error != ReviewErrorCode.NoError) Debug.LogError("LaunchReviewFlow Error: " + launch.Error);
        Debug.Log("CoAndroidReview end : " + launch.Error);
    }

    /// <summary>Runs the store review from the debug menu; the once-per-install flag is left as it is.</summary>
    public void RequestInAppReviewForDebug() => StartCoroutine(CoStoreReview());

    /// <summary>Creates the no-connection window under the service canvas and starts it with <paramref name="torrelanceSeconds"/>.</summary>
    public void InitNoConnectionWindow(int torrelanceSeconds)
    {
        if (noConnectionWindow.Exists()) return;
        NoConnectionWindow? template = Resources.Load<GameObject>(NO_CONNECTION_WINDOW_PATH)?.GetComponent<NoConnectionWindow>();
        if (template is null)
        {
            Debug.LogError("SystemService: the template '" + NO_CONNECTION_WINDOW_PATH + "' is missing.");
            return;
        }

        noConnectionWindow = Instantiate(template, canvasTransform);
        noConnectionWindow.ManualStart(torrelanceSeconds);
    }

    public void ShowMediationDebugger() => adService?.ShowMediationDebugger();

    public void ShowCreativeDebugger() => adService?.ShowCreativeDebugger();
}
