/*
 * Exercises the advertisement service frame by frame, with the game stepped at 60 frames to the
 * second so that waits can be asserted as frame counts. Most tests start a game through Started
 * and let the local house network answer the loads, while the first one plugs in a recording
 * mediation and raises the SDK callbacks by hand. The load timers tie the tests together: they
 * move from LOAD_NOW through a request at 0 to LOADED, or into a countdown before the next try.
 * Callback tests call the service's handlers directly and read the events from a recorder swapped
 * into the analytics. A second class covers the lookup of the advertisement keys.
 */
using System.Globalization;
using GumLab.Game.Tests.Support;
using GumLab.Sdk.Ads;
using GumLab.Sdk.Desktop;
using Velto.HyperCasual;

namespace GumLab.Game.Tests.Services;

/// <summary>The advertisement manager over the local house network: load states, retries, readiness, callbacks.</summary>
public class AdServiceTests
{
    /// <summary>
    /// The game is handed over undisposed, so each caller wraps it in its own using block. With ads
    /// false the network runs but has nothing to fill a load with; a failureRate of 1 makes the
    /// loads fail.
    /// </summary>
    private static (GameFixture game, SystemService service, AdService ads) Started(bool ads = true, double failureRate = 0)
    {
        GameFixture game = ServiceScene.Start(null, ads: ads, adLoadFailureRate: failureRate);
        SystemService service = game.WaitForServiceStart();
        return (game, service, service.AdService!);
    }

    /// <summary>
    /// The recording mediation keeps each SDK call as a string and answers nothing by itself, so
    /// the test decides when initialisation, loads and failures happen.
    /// </summary>
    [Fact]
    public void Start_WaitsForTheSdk_ThenSetsUpTheBannerAndLoadsTheInterstitial_AndRetriesAFailedLoadAfter2Seconds()
    {
        const string INTERSTITIAL = "3f9a1c07d2e84b56";
        const string BANNER = "d06b5e3a19c8f742";
        var mediation = new RecordingMediation();
        using GameFixture game = ServiceScene.Start(null, services: mediation.Services());
        // Half a second without an answer shows that the service asks for nothing more until the
        // SDK reports that it is initialised.
        game.Step(30);
        AdService ads = game.Service().AdService!;
        Assert.Equal(["InitializeSdk"], mediation.Calls);
        Assert.False(ads.Ready);

        mediation.Initialized = true;
        game.Step(2);
        Assert.True(ads.Ready);
        // The whole list is compared, so an extra call, a missing one or a changed order fails
        // here.
        Assert.Equal(["InitializeSdk", $"CreateBanner {BANNER} BottomCenter", "SetBannerBackgroundColor " + BANNER, "LoadInterstitial " + INTERSTITIAL], mediation.Calls);
        Assert.DoesNotContain(mediation.Calls, c => c.StartsWith("LoadRewardedAd", StringComparison.Ordinal));

        // The banner shows once it has loaded; a failed interstitial load is asked again 2 s later.
        mediation.Banner.Loaded(BANNER, new AdInfo(BANNER, AdFormat.Banner, "Test", "c", null, 0d));
        Assert.Equal("ShowBanner " + BANNER, mediation.Calls[^1]);
        mediation.Interstitial.LoadFailed(INTERSTITIAL, new AdError(AdErrorCode.NoFill, "none"));
        Assert.Equal(1, ads.InterstitialLoadFailCount);
        // At 60 frames a second the 2 s delay is 120 frames. After 119 only the first load has
        // been counted, and two more frames take the total to 121, past the delay.
        game.Step(119);
        Assert.Equal(1, mediation.Count("LoadInterstitial " + INTERSTITIAL));
        game.Step(2);
        Assert.Equal(2, mediation.Count("LoadInterstitial " + INTERSTITIAL));

        // Ready at the next poll (within a second): shown with the placement the game names.
        mediation.ReadyUnits.Add(INTERSTITIAL);
        game.StepUntil(() => ads.InterstitialReady, 61);
        Assert.Equal(0, ads.InterstitialLoadFailCount);
        // The show call is checked without a step in between, so the coroutine must reach it
        // before its first yield.
        game.Service().StartCoroutine(ads.CoShowInterstitial("level_end"));
        Assert.Equal($"ShowInterstitial {INTERSTITIAL} level_end", mediation.Calls[^1]);
        Assert.True(ads.Playing);
        // The hidden callback is what ends the showing: it clears Playing and leaves LastAdShown
        // set as the result of the occasion.
        mediation.Interstitial.Hidden(INTERSTITIAL, new AdInfo(INTERSTITIAL, AdFormat.Interstitial, "Test", "c", "level_end", 0d));
        Assert.False(ads.Playing);
        Assert.True(ads.LastAdShown);
    }

    [Fact]
    public void InterstitialLoadTimer_GoesFromScheduledToRequestedToLoaded_AndTheFailCountStaysZero()
    {
        (GameFixture game, _, AdService ads) = Started();
        using (game)
        {
            Assert.True(ads.Ready);
            // This has to be read before the first step, because a single frame turns LOAD_NOW
            // into a request and the timer into 0.
            Assert.Equal(AdService.LOAD_NOW, ads.InterstitialLoadTimer);
            Assert.Equal(AdService.IDLE, ads.RewardedLoadTimer);
            game.Step();
            // Requested: the SDK loads it, the timer waits at 0 for the readiness poll.
            Assert.Equal(0f, ads.InterstitialLoadTimer);
            Assert.Equal(AdUnitStatus.Loading, game.HouseAds.StatusOf("3f9a1c07d2e84b56"));
            Assert.False(ads.InterstitialReady);

            // StepUntil gives back the frames it took. A load of up to 1.4 s plus a poll of up to
            // 1 s makes 2.4 s, or 144 frames, which lies within the 180 allowed below.
            int frames = game.StepUntil(() => ads.InterstitialReady, 240);
            Assert.Equal(AdService.LOADED, ads.InterstitialLoadTimer);
            Assert.Equal(0, ads.InterstitialLoadFailCount);
            // The load answers within 1.4 s and the poll comes at most a second later.
            Assert.InRange(frames, 36, 60 * 3);
            // The rewarded kind was never asked for.
            Assert.Equal(AdUnitStatus.Idle, game.HouseAds.StatusOf("8c41e2b97a0d3f15"));
        }
    }

    /// <summary>
    /// The eighth failure comes after seven waits, 2+4+8+16+32+64+64 = 190 s, plus eight loads of
    /// at most 1.4 s each. That is about 201 s, so the limit of 260 s leaves a margin.
    /// </summary>
    [Fact]
    public void EveryLoadFailing_RetriesAfter2_4_8_16_32_64_AndThen64Seconds()
    {
        (GameFixture game, _, AdService ads) = Started(failureRate: 1);
        using (game)
        {
            var delays = new List<(int n, float t)>();
            game.StepUntil(() =>
            {
                // The predicate runs again after each step and rereads the whole log, so the list
                // must start empty or earlier failures would be counted repeatedly.
                delays.Clear();
                foreach ((LogType _, string message) in game.Logs)
                {
                    if (!message.StartsWith("Interstitial Load Failed: ", StringComparison.Ordinal)) continue;
                    // A message ending in "3 t=8" splits into "3" and "8": the failure number and
                    // the delay in seconds. Both are parsed with the invariant culture, so the
                    // machine's locale does not matter.
                    string[] parts = message["Interstitial Load Failed: ".Length..].Split(" t=");
                    delays.Add((int.Parse(parts[0], CultureInfo.InvariantCulture), float.Parse(parts[1], CultureInfo.InvariantCulture)));
                }

                return delays.Count >= 8;
            }, 60 * 260);

            Assert.Equal([1, 2, 3, 4, 5, 6, 7, 8], delays.Select(static d => d.n));
            Assert.Equal([2f, 4f, 8f, 16f, 32f, 64f, 64f, 64f], delays.Select(static d => d.t));
            Assert.False(ads.InterstitialReady);
            Assert.Equal(8, ads.InterstitialLoadFailCount);
        }
    }

    /// <summary>
    /// The delay is 2 to the power of the failures, with the exponent held at 6: 3 failures give 8
    /// s, while 7 and 40 both give 64 s. Zero failures give 1 s.
    /// </summary>
    [Theory]
    [InlineData(0, 1f)]
    [InlineData(1, 2f)]
    [InlineData(3, 8f)]
    [InlineData(6, 64f)]
    [InlineData(7, 64f)]
    [InlineData(40, 64f)]
    public void RetryDelay_IsTwoToTheFailuresCappedAtSix(int failures, float seconds) =>
        Assert.Equal(seconds, AdService.RetryDelay(failures));

    [Fact]
    public void OfflineRequest_FailsAtOnceWithTheCountRestarted_AndAsksTheSdkForNothing()
    {
        // Reachability is set in the prepare step so that the very first load request already
        // finds the device offline.
        GameFixture game = ServiceScene.Start(null, ads: true, prepare: () => Application.internetReachability = NetworkReachability.NotReachable);
        using (game)
        {
            AdService ads = game.WaitForServiceStart().AdService!;
            game.Step();
            Assert.Contains(game.Logs, l => l.message == "Interstitial Load Failed: 1 t=2");
            // Compared to two decimals, because the timer is a running countdown.
            Assert.Equal(2f, ads.InterstitialLoadTimer, 2);
            // Idle proves that the failure was produced by the service itself and the network
            // never saw the request.
            Assert.Equal(AdUnitStatus.Idle, game.HouseAds.StatusOf("3f9a1c07d2e84b56"));

            // Every retry while offline is again the first failure: 2 s, not 4.
            game.Step(130);
            Assert.DoesNotContain(game.Logs, l => l.message.StartsWith("Interstitial Load Failed: 2", StringComparison.Ordinal));
            Assert.Equal(2, game.Logs.Count(l => l.message == "Interstitial Load Failed: 1 t=2"));

            Application.internetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
            // Five seconds cover the rest of the countdown (at most 2 s), the load (1.4 s) and the
            // poll (1 s).
            game.StepUntil(() => ads.InterstitialReady, 60 * 5);
            Assert.Equal(0, ads.InterstitialLoadFailCount);
        }
    }

    [Fact]
    public void NoFill_FailsEveryLoad_SoNoInterstitialIsEverReady()
    {
        (GameFixture game, _, AdService ads) = Started(ads: false);
        using (game)
        {
            // Two failures need at most 1.4 + 2 + 1.4 = 4.8 s. The latency varies, so the check
            // asks for at least two failures and not for an exact number.
            game.Step(60 * 8);
            Assert.False(ads.InterstitialReady);
            Assert.True(ads.InterstitialLoadFailCount >= 2);
            Assert.Equal(AdUnitStatus.Failed, game.HouseAds.StatusOf("3f9a1c07d2e84b56"));
        }
    }

    [Fact]
    public void RewardedCountdown_HoldsTheInterstitialCountdownBack()
    {
        (GameFixture game, SystemService service, AdService ads) = Started(failureRate: 1);
        using (game)
        {
            // The first failure has just started the interstitial countdown, which gives the test
            // a running timer to hold back.
            game.StepUntil(() => ads.InterstitialLoadFailCount == 1, 240);
            float interstitial = ads.InterstitialLoadTimer;
            service.LoadRewarded();
            game.Step();
            // The rewarded load is in flight: the interstitial countdown stands still.
            game.Step(30);
            // Exact equality is intended: 31 frames have passed since the value was taken, and a
            // running countdown would have lost about half a second. The rewarded load has not
            // answered yet, which the next check confirms.
            Assert.Equal(interstitial, ads.InterstitialLoadTimer);
            Assert.Equal(AdUnitStatus.Loading, game.HouseAds.StatusOf("8c41e2b97a0d3f15"));
            Assert.Contains(game.Logs, l => l.message == "LoadRewarded");
        }
    }

    [Fact]
    public void Callbacks_RevenueZeroSendsNothing_TwoClicksOneEvent_DisplayFailedReportsAndReloads()
    {
        (GameFixture game, SystemService service, AdService ads) = Started();
        using (game)
        {
            var recorder = new RecordingFirebase();
            // The recorder takes the place of the Firebase sink, so from here on the events can be
            // read back by name and parameter.
            service.Analytics!.SetFirebase(recorder);
            // The two infos differ where it counts: the house one carries a revenue of 0 and must
            // send nothing, the other 0.0125 and must send one event.
            var house = new AdInfo("3f9a1c07d2e84b56", AdFormat.Interstitial, "House", "c", null, 0d);
            var paid = new AdInfo("3f9a1c07d2e84b56", AdFormat.Interstitial, "Other", "c", "level_end", 0.0125);

            ads.HandleInterstitialRevenuePaid(house.AdUnitIdentifier, house);
            Assert.DoesNotContain(recorder.Names, n => n == Analytics.REVENUE_EVENT);
            ads.HandleInterstitialRevenuePaid(paid.AdUnitIdentifier, paid);
            Analytics.Event revenue = Assert.Single(recorder.Events, e => e.CustomName == Analytics.REVENUE_EVENT);
            // The placement parameter holds the kind of advertisement, not the "level_end"
            // placement that the info carries.
            Assert.Equal("interstitial", revenue.Parameters.Single(p => p.CustomName == "placement").StringValue);

            ads.HandleInterstitialClicked(house.AdUnitIdentifier, house);
            ads.HandleInterstitialClicked(house.AdUnitIdentifier, house);
            Analytics.Event click = Assert.Single(recorder.Events, e => e.CustomName == AdService.CLICK_EVENT);
            Assert.Equal("interstitial", click.Parameters.Single().StringValue);

            // Playing is set by hand to stand for an advertisement being shown, so that the
            // failure has something to clear.
            ads.Playing = true;
            ads.HandleInterstitialDisplayFailed(house.AdUnitIdentifier, new AdError(AdErrorCode.NotReady, "x"), house);
            Assert.False(ads.Playing);
            // A failed display asks for a new load at once; it does not go through the growing
            // delays of a failed load.
            Assert.Equal(AdService.LOAD_NOW, ads.InterstitialLoadTimer);
            Analytics.Event error = Assert.Single(recorder.Events, e => e.CustomName == Analytics.ERROR_EVENT);
            Assert.Equal(AdService.INTERSTITIAL_DISPLAY_FAILED, error.Parameters.Single().StringValue);
        }
    }

    /// <summary>
    /// Traced: the first click sends an event, the second falls in the same impression and sends
    /// none, the revenue callback opens a new impression, and the last click sends again, two in
    /// total. The revenue here is 0, so even an unpaid callback opens the new impression.
    /// </summary>
    [Fact]
    public void BannerClicks_CountOncePerImpression_AndTheNextRevenueCallbackOpensANewOne()
    {
        (GameFixture game, SystemService service, AdService ads) = Started();
        using (game)
        {
            var recorder = new RecordingFirebase();
            service.Analytics!.SetFirebase(recorder);
            var info = new AdInfo("d06b5e3a19c8f742", AdFormat.Banner, "House", "b", null, 0d);
            ads.HandleBannerClicked(info.AdUnitIdentifier, info);
            ads.HandleBannerClicked(info.AdUnitIdentifier, info);
            ads.HandleBannerRevenuePaid(info.AdUnitIdentifier, info);
            ads.HandleBannerClicked(info.AdUnitIdentifier, info);
            Assert.Equal(2, recorder.Events.Count(e => e.CustomName == AdService.CLICK_EVENT));
        }
    }

    [Fact]
    public void Banner_ShowsOnItsFirstLoad_AtTheBottomCentre_AndHidesOnRequest()
    {
        (GameFixture game, SystemService service, _) = Started();
        using (game)
        {
            game.StepUntil(() => game.HouseAds.StatusOf("d06b5e3a19c8f742") == AdUnitStatus.Showing, 240);
            GameObject banner = game.Scene.RootObjects.Single(o => o.name == "HouseAdBanner");
            Assert.True(banner.activeSelf);
            // Last picks the text by its position among the banner's children, so reordering them
            // affects this check.
            Assert.Equal("GumLab: tie it, pull it, topple it!", banner.GetComponentsInChildren<Text>().Last().text);
            service.HideBanner();
            game.Step();
            // The same object is still there but inactive: hiding switches the banner off and does
            // not destroy it.
            Assert.False(banner.activeSelf);
        }
    }
}

/// <summary>
/// Checks the search for a class derived from AdKeys, first with the default candidates and then
/// with a list that holds none, using a fixture without a scene to collect the logged errors.
/// </summary>
public class AdKeysTests
{
    [Fact]
    public void Instantiate_FindsTheBuildsKeyClass_OrLogsTheMissingClassAndGivesEmptyKeys()
    {
        using var game = new GameFixture(scene: null, quiet: true);
        AdKeys found = AdKeys.Instantiate();
        Assert.IsType<AdKeysCpiTest>(found);
        Assert.Equal("3f9a1c07d2e84b56", found.MaxInterstitialAdUnitId);
        Assert.Empty(game.Errors);

        // Neither candidate derives from AdKeys: one is the base class itself, the other is
        // unrelated. The result is then a plain AdKeys instance and exactly one logged error, not
        // null or an exception.
        AdKeys none = AdKeys.Instantiate([typeof(AdKeys), typeof(string)]);
        Assert.Equal(typeof(AdKeys), none.GetType());
        Assert.Equal(string.Empty, none.MaxInterstitialAdUnitId);
        Assert.Equal("AdKeys の派生クラスが見当たりません。", Assert.Single(game.Errors));
    }
}
