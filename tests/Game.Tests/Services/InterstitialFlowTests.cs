/*
 * Plays the pause between two levels from start to end and checks what it does to the sound, the
 * timers and the next level. Some tests end a real level with CallGameEnd, others run one of the
 * service's coroutines themselves, wrapped in Run so that a flag tells when it has finished. Parts
 * comes first where an advertisement must be ready, since it steps the game until Firebase and a
 * loaded interstitial are there. Frames stand for time at 60 to the second, so many checks sit
 * just before and just after a limit.
 */
using System.Collections;
using System.Text.Json;
using GumLab.Game.Tests.Support;
using GumLab.Sdk.Ads;
using GumLab.Sdk.Desktop;
using GumLab.Sdk.Review;
using Tessaron;
using Velto;
using Velto.HyperCasual;

namespace GumLab.Game.Tests.Services;

/// <summary>
/// The interstitial occasion between two levels of the shipped game, with the local advertisement network filling:
/// the card with the next level's tip, the sound faded out and back, the timers held, the emergency button, the
/// store review once per install, and the advertisement that is not ready.
/// </summary>
public class InterstitialFlowTests
{
    private const string INTERSTITIAL = "3f9a1c07d2e84b56";

    /// <summary>The shipped game at its third level (the first that may show an interstitial, at once), advertisements filling.</summary>
    private static GameFixture Start(TempDataFolder? data = null, bool ads = true) =>
        new(GameFixture.RepoAssets, quiet: true, data: data?.Path, ads: ads, seed: 3,
            prepare: () => SettingsStore.SetInt(MainSystem.LEVEL_INDEX_KEY, 2));

    /// <summary>
    /// Needs a game whose advertisements fill: without fill InterstitialReady would not come true
    /// and the wait of up to 4 s could not succeed. Tests swap in their recorder only after this
    /// returns, when Firebase has been set.
    /// </summary>
    private static (SystemService service, AdService ads, SoundManager sound) Parts(GameFixture game)
    {
        SystemService service = game.Root.GetComponentInChildren<SystemService>()!;
        game.StepUntil(() => service.Firebase is not null && service.AdService!.InterstitialReady, 60 * 4);
        return (service, service.AdService!, service.SoundManager!);
    }

    [Fact]
    public void LevelEnd_ShowsTheCardWithTheNextLevelsTip_SoundFadedOutAndBack_TimersHeld_ThenTheNextLevel()
    {
        using GameFixture game = Start();
        (SystemService service, AdService ads, SoundManager sound) = Parts(game);
        LocalLevel level = game.WaitForLevel();
        var recorder = new RecordingFirebase();
        service.Analytics!.SetFirebase(recorder);
        // The return value is the index of the sound channel, used to see that the effect is
        // playing before the level ends and has stopped once the advertisement shows.
        int loop = sound.PlaySe(SoundNames.GumStart, 0f, true, false, 1f, 0f, false);
        game.Step(10);
        Assert.True(sound.SeChannels[loop].Busy);

        game.Main.CallGameEnd();
        game.StepUntil(() => game.HouseAds.IsShowingFullscreenAd, 60 * 4);
        Assert.True(ads.Playing);
        Assert.False(sound.SeChannels[loop].Busy);
        Assert.Equal("Tip for level 4", FindText(game, "HouseAdInterstitial", "Heading"));
        // Level indices start at 0 and the heading counts from 1: the game began at index 2, so
        // the next level is index 3 and is announced as level 4.
        string next = game.Main.LevelMasterData!.GetPath(3);
        // Line breaks are turned into spaces on both sides, so the comparison covers the words of
        // the tip and not how they are wrapped.
        Assert.Equal(Resources.Load<HouseAdCreatives>(HouseAdCreatives.RESOURCE_PATH)!.TipFor(next, 0).Replace("\n", " "), game.HouseAds.FullscreenAdTip!.Replace("\n", " "));

        // Faded to silence over half a second; the level's clocks and the play time stand still meanwhile.
        game.Step(15);
        // 15 frames are half of the 30 that the fade takes, so the volume should be near -40 dB.
        // After 20 more the fade is over and the volume sits exactly at the silence threshold.
        Assert.InRange(sound.MasterVolume, -45f, -35f);
        game.Step(20);
        Assert.Equal(sound.SilenceThresholdDb, sound.MasterVolume);
        // The three clocks are read only now and compared after four more seconds, with exact
        // equality: a single frame of counting would fail the test.
        double play = service.Data!.totalPlayTime;
        float levelTime = service.LevelTime;
        float timer = service.InterstitialTimer;
        // About 35 frames in, the card's closing delay is still running. After the further four
        // seconds it has passed, and the close call succeeds.
        Assert.False(game.HouseAds.CanCloseFullscreenAd);
        game.Step(60 * 4);
        Assert.Equal(play, service.Data.totalPlayTime);
        Assert.Equal(levelTime, service.LevelTime);
        Assert.Equal(timer, service.InterstitialTimer);
        // The old level stays in place behind the advertisement; its replacement begins only after
        // the close.
        Assert.Same(level, game.Level);

        Assert.True(game.HouseAds.CloseFullscreenAd());
        Assert.False(ads.Playing);
        LocalLevel nextLevel = game.WaitForLevelReplacing(level, 120);
        Assert.Equal(3, game.Main.CurrentLevelIndex);
        Assert.True(service.LastInterstitialShown);
        // The timer restarts because an advertisement was shown, and the small range allows for
        // the frames spent loading the next level.
        Assert.InRange(service.InterstitialTimer, 0f, 0.5f);
        // 35 frames again outlast the half-second fade, this time back up to 0 dB.
        game.Step(35);
        Assert.Equal(0f, sound.MasterVolume);
        // A house advertisement earns nothing, so a complete showing leaves no revenue event
        // behind.
        Assert.DoesNotContain(recorder.Names, n => n == AdService.NOT_READY_EVENT || n == Analytics.REVENUE_EVENT);
        Assert.NotNull(nextLevel);
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void InterstitialNotLoaded_QueuesNotReady_KeepsTheTimer_AndTheNextLevelComesAtOnce()
    {
        using GameFixture game = Start(ads: false);
        SystemService service = game.Root.GetComponentInChildren<SystemService>()!;
        LocalLevel level = game.WaitForLevel();
        // Only Firebase is awaited here, because with advertisements off no interstitial will
        // become ready.
        game.StepUntil(() => service.Firebase is not null, 120);
        var recorder = new RecordingFirebase();
        service.Analytics!.SetFirebase(recorder);
        game.Step(60);
        // Taken before the level ends, so that a larger value afterwards proves the timer ran on.
        // A reset would have brought it back near 0.
        float timer = service.InterstitialTimer;

        game.Main.CallGameEnd();
        game.WaitForLevelReplacing(level, 240);
        Assert.Single(recorder.Events, e => e.CustomName == AdService.NOT_READY_EVENT);
        Assert.False(service.LastInterstitialShown);
        Assert.True(service.InterstitialTimer > timer, "the timer was not reset");
        Assert.False(game.HouseAds.IsShowingFullscreenAd);
    }

    [Fact]
    public void TimerBelowTheInterval_ShowsNothing_AndTheTimerRunsOn()
    {
        using GameFixture game = Start();
        (SystemService service, AdService ads, _) = Parts(game);
        bool done = false;
        // The interval is 30 s and the game has run for only a few seconds, so the coroutine must
        // finish within a frame and show nothing.
        service.StartCoroutine(Run(service.CoTryShowInterstitial(30f), () => done = true));
        game.Step();
        Assert.True(done);
        Assert.False(ads.Playing);
        Assert.False(service.LastInterstitialShown);
        float timer = service.InterstitialTimer;
        game.Step(60);
        Assert.True(service.InterstitialTimer > timer);
    }

    [Fact]
    public void StuckAdvertisement_ShowsTheEmergencyButtonAfterFiveUnscaledSeconds_AndItEndsTheWait()
    {
        using GameFixture game = Start();
        (SystemService service, AdService ads, _) = Parts(game);
        GameObject button = game.Root.transform.Find("Services/SystemService/Canvas/EmergencyNext")!.gameObject;
        Canvas canvas = button.transform.parent!.GetComponent<Canvas>()!;
        bool done = false;
        // An interval of 0 lets the advertisement show whatever the timer says. Nobody closes it
        // in this test, which is what makes it stuck.
        service.StartCoroutine(Run(service.CoTryShowInterstitial(0f), () => done = true));
        game.Step();
        Assert.True(ads.Playing);
        // Game time runs slowly (a hit-stop, say): the wait counts real seconds.
        Time.timeScale = 0.1f;
        // With the frame above this makes 298 frames, just short of 5 s; three more make 301, just
        // past it. At a time scale of 0.1 a wait in game time would have reached only about half a
        // second.
        game.Step(5 * 60 - 3);
        Assert.False(button.activeSelf);
        game.Step(3);
        Assert.True(button.activeSelf);
        // The canvas is checked one frame after the button turned active, which gives it time to
        // follow.
        game.Step();
        Assert.True(canvas.enabled, "the service canvas shows the button");

        button.GetComponent<Button>()!.onClick.Invoke();
        game.Step(2);
        Assert.True(done);
        Assert.False(ads.Playing);
        Assert.False(button.activeSelf);
        // Leaving by the button still counts as a shown interstitial.
        Assert.True(service.LastInterstitialShown);
        // The time scale is static state, so it is put back to normal before the test ends.
        Time.timeScale = 1f;
    }

    [Fact]
    public void Autoplay_PressesTheCardsCloseButtonAsSoonAsItCanBePressed()
    {
        // Built directly because Start has no autoplay setting; the seed and the starting level
        // are the same.
        using var game = new GameFixture(GameFixture.RepoAssets, quiet: true, ads: true, seed: 3, autoplay: true,
            prepare: () => SettingsStore.SetInt(MainSystem.LEVEL_INDEX_KEY, 2));
        Parts(game);
        game.WaitForLevel();
        game.Main.CallGameEnd();
        game.StepUntil(() => game.HouseAds.IsShowingFullscreenAd, 60 * 4);
        int shown = game.StepUntil(() => !game.HouseAds.IsShowingFullscreenAd, 60 * 5);
        // The delay is in seconds and the count in frames, with two frames of tolerance either
        // way. A delay of 3 s would allow 178 to 182 frames.
        Assert.InRange(shown, (int)(HouseAdCard.CLOSE_DELAY * 60) - 2, (int)(HouseAdCard.CLOSE_DELAY * 60) + 2);
        Assert.Single(game.Logs, l => l.message == "Autoplay: closed the advertisement");
    }

    [Fact]
    public void PlayTimeReaches1200Seconds_TheStoreReviewComesInsteadOfTheInterstitial_OncePerInstall()
    {
        // Declared before the game and therefore disposed after it, so the folder outlives the
        // game that writes to it.
        using var data = new TempDataFolder();
        using GameFixture game = Start(data);
        (SystemService service, AdService ads, _) = Parts(game);
        var recorder = new RecordingFirebase();
        service.Analytics!.SetFirebase(recorder);
        // Sets the play time straight to the threshold; the comparison is "at least", so 1200
        // itself is enough.
        service.Data!.totalPlayTime = 1200;
        bool done = false;
        service.StartCoroutine(Run(service.CoTryShowInterstitial(0f), () => done = true));
        game.StepUntil(() => game.StoreReview.IsShowing, 60);
        Assert.False(ads.Playing);
        Assert.False(game.HouseAds.IsShowingFullscreenAd);
        // Only the start and the end of the message are matched, since play time goes on and may
        // add a fraction after 1200.
        Assert.Contains(game.Logs, l => l.message.StartsWith("StoreReview: 1200", StringComparison.Ordinal) && l.message.EndsWith(" >= 1200", StringComparison.Ordinal));
        Assert.Contains(game.Logs, l => l.message == "CoAndroidReview: RequestReviewFlow()");
        Assert.Contains(game.Logs, l => l.message == "CoAndroidReview: LauncheReviewFlow()");
        game.Step(30);
        Assert.False(done, "the occasion waits for the player's answer");

        Assert.True(game.StoreReview.Answer(4));
        game.Step();
        Assert.True(done);
        Assert.Contains(game.Logs, l => l.message == "CoAndroidReview end : NoError");
        Assert.Single(recorder.Events, e => e.CustomName == SystemService.STORE_REVIEW_EVENT);
        // The flag is read from the stored save data, and being stored is what makes the review a
        // matter of once per install and not once per run.
        Assert.True(data.StoredSaveData()!.reviewRequested);
        Assert.False(service.LastInterstitialShown);
        // Single also checks that the one answer left exactly one line in the record file.
        using (JsonDocument rating = JsonDocument.Parse(File.ReadLines(Path.Combine(data.Path, "review", DesktopStoreReview.RECORD_FILE)).Single()))
            Assert.Equal(4, rating.RootElement.GetProperty("stars").GetInt32());

        // The next occasion shows the advertisement.
        done = false;
        // Play time is still past 1200 s here, so only the stored flag keeps the review from
        // coming again.
        service.StartCoroutine(Run(service.CoTryShowInterstitial(0f), () => done = true));
        game.Step();
        Assert.True(ads.Playing);
        Assert.False(game.StoreReview.IsShowing);
        Assert.Single(recorder.Events, e => e.CustomName == SystemService.STORE_REVIEW_EVENT);
    }

    [Fact]
    public void RewardedAdvertisement_GrantsItsRewardAfterFiveSeconds_AndThenWaitsForALoadRequest()
    {
        using GameFixture game = Start();
        (SystemService service, AdService ads, SoundManager sound) = Parts(game);
        // Rewarded advertisements load only on request, unlike the interstitial that Parts has
        // already waited for.
        service.LoadRewarded();
        game.StepUntil(() => service.RewardedReady, 60 * 4);
        bool done = false;
        service.StartCoroutine(Run(service.CoShowRewarded(), () => done = true));
        game.Step();
        Assert.True(ads.Playing);
        Assert.Equal("Watch to the end for a reward", FindText(game, "HouseAdInterstitial", "Heading"));
        // With the frame before it this is 241 frames, short of the 5 s for the reward; the next
        // 60 bring it to 301. The reward is granted while the card is still open, before the
        // close.
        game.Step(4 * 60);
        Assert.False(game.HouseAds.CanCloseFullscreenAd);
        Assert.False(ads.LastRewardedReceived);
        game.Step(60);
        Assert.True(ads.LastRewardedReceived);
        Assert.True(game.HouseAds.CloseFullscreenAd());
        game.Step(40);
        Assert.True(done);
        Assert.True(service.LastRewardedReceived);
        // Back to IDLE and not LOAD_NOW: after a showing nothing is loaded until the game asks
        // again.
        Assert.Equal(AdService.IDLE, ads.RewardedLoadTimer);
        Assert.Equal(0f, sound.MasterVolume);
    }

    [Fact]
    public void OfflineForLongerThanTheTolerance_TheWindowHoldsTheOccasion_UntilTheDeviceIsOnlineAgain()
    {
        using GameFixture game = Start();
        (SystemService service, _, _) = Parts(game);
        // The argument is the tolerance in seconds. Five seconds offline then exceed it by a clear
        // margin.
        service.InitNoConnectionWindow(3);
        NoConnectionWindow window = service.NoConnectionWindow!;
        Assert.False(window.Visible);
        Application.internetReachability = NetworkReachability.NotReachable;
        game.Step(60 * 5);
        Assert.True(window.Disconnection > 3f);

        bool done = false;
        // The interval of 100 s is far beyond the timer, so no interstitial is due and the window
        // alone can be holding the occasion.
        service.StartCoroutine(Run(service.CoTryShowInterstitial(100f), () => done = true));
        game.Step(30);
        Assert.True(window.Visible);
        Assert.Equal(NoConnectionWindow.TEXT_OTHER, window.GetComponentsInChildren<Text>().Single().text);
        Assert.Contains(game.Logs, l => l.message.StartsWith("CheckConnection : ", StringComparison.Ordinal) && l.message.EndsWith(" <> 3", StringComparison.Ordinal));
        game.Step(60);
        Assert.False(done);

        Application.internetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        // The coroutine notices the connection by itself; no button or call from the test closes
        // the window.
        game.StepUntil(() => done, 60 * 3);
        Assert.False(window.Visible);
    }

    /// <summary>
    /// Both Chinese values give the same text, and French stands for a language without a text of
    /// its own, which falls back to TEXT_OTHER.
    /// </summary>
    [Theory]
    [InlineData(SystemLanguage.Japanese, NoConnectionWindow.TEXT_JAPANESE)]
    [InlineData(SystemLanguage.Chinese, NoConnectionWindow.TEXT_CHINESE)]
    [InlineData(SystemLanguage.ChineseSimplified, NoConnectionWindow.TEXT_CHINESE)]
    [InlineData(SystemLanguage.French, NoConnectionWindow.TEXT_OTHER)]
    public void NoConnectionText_FollowsTheSystemLanguage(SystemLanguage language, string text) =>
        Assert.Equal(text, NoConnectionWindow.TextFor(language));

    /// <summary>
    /// Calls done only after the inner routine has run to its end, so a flag that is still false
    /// means the occasion is still waiting.
    /// </summary>
    internal static IEnumerator Run(IEnumerator routine, Action done)
    {
        yield return routine;
        done();
    }

    /// <summary>
    /// Includes inactive children in the search. Both Single calls throw when a name is missing or
    /// occurs twice, so object names must stay unique under the root.
    /// </summary>
    private static string FindText(GameFixture game, string root, string name) =>
        game.Scene.RootObjects.Single(o => o.name == root).GetComponentsInChildren<Text>(true).Single(t => t.gameObject.name == name).text;
}
