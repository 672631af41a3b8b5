/*
 * Drives the local advertisement network, its debug panels, the store review and the vibration
 * button without a game scene, so nothing but the test asks for loads or shows. For the network
 * the order matters: subscribe to callbacks, call InitializeSdk, step past its half second, load,
 * step past the latency, then show. Reviews work in two stages, a request whose result is then
 * handed to a launch. The checks read states, recorded callbacks and the texts on the cards.
 */
using System.Text.Json;
using GumLab.Game.Tests.Support;
using GumLab.Sdk.Desktop;
using GumLab.Sdk.Ads;
using GumLab.Sdk.Review;
using Velto;

namespace GumLab.Game.Tests.Services;

/// <summary>The desktop forms of the mediation SDK (the house network) and the store review, driven directly.</summary>
public class MediationSdkTests
{
    /// <summary>
    /// A unit of the test's own; the network takes it without any earlier registration.
    /// </summary>
    private const string UNIT = "0123456789abcdef";

    private static GameFixture Empty(TempDataFolder? data = null, bool ads = true, double failureRate = 0) =>
        new(scene: null, quiet: true, data: data?.Path, ads: ads, adLoadFailureRate: failureRate);

    [Fact]
    public void Sdk_InitialisesAfterAMoment_LoadsAfterItsLatency_AndRecordsWhatItDoes()
    {
        // Declared first so that it is disposed last, after the game that records into it.
        using var data = new TempDataFolder();
        using GameFixture game = Empty(data);
        HouseAdNetwork network = game.HouseAds;
        DesktopStoreReview review = game.StoreReview;
        var loaded = new List<string>();
        network.Interstitial.OnAdLoadedEvent += (unit, _) => loaded.Add(unit);
        network.InitializeSdk();
        Assert.False(network.IsInitialized());
        // 31 frames are just over half a second, the time the network takes to report itself
        // initialised.
        game.Step(31);
        Assert.True(network.IsInitialized());

        network.LoadInterstitial(UNIT);
        Assert.Equal(AdUnitStatus.Loading, network.StatusOf(UNIT));
        // The latency is bracketed: nothing is ready after 35 frames (0.58 s), and the unit is
        // ready after 85 (1.42 s).
        game.Step(35);
        Assert.False(network.IsInterstitialReady(UNIT));
        game.Step(50);
        Assert.True(network.IsInterstitialReady(UNIT));
        Assert.Equal([UNIT], loaded);

        // Each line is a JSON object of its own, in the order things happened. The file is read
        // while the game still runs, so records have to reach the disk without waiting for
        // shutdown.
        string[] kinds = File.ReadLines(Path.Combine(data.Path, DesktopServices.ADS_FOLDER, "mediation.ndjson"))
            .Select(static l => JsonDocument.Parse(l).RootElement.GetProperty("kind").GetString()!).ToArray();
        Assert.Equal(["initialize", "initialized", "load", "loaded"], kinds);
    }

    /// <summary>
    /// The two causes give different codes: without advertisements a load ends in NoFill even at a
    /// failure rate of 0, while a rate of 1 with advertisements on ends in NetworkError.
    /// </summary>
    [Theory]
    [InlineData(false, 0, AdErrorCode.NoFill)]
    [InlineData(true, 1, AdErrorCode.NetworkError)]
    public void Loads_FailWithNoFillOrTheFailureRate(bool ads, double failureRate, AdErrorCode code)
    {
        using GameFixture game = Empty(ads: ads, failureRate: failureRate);
        HouseAdNetwork network = game.HouseAds;
        DesktopStoreReview review = game.StoreReview;
        AdError? error = null;
        network.Interstitial.OnAdLoadFailedEvent += (_, e) => error = e;
        network.InitializeSdk();
        game.Step(31);
        network.LoadInterstitial(UNIT);
        // 90 frames are 1.5 s, longer than a load takes to answer.
        game.Step(90);
        Assert.Equal(code, error!.Code);
        Assert.Equal(AdUnitStatus.Failed, network.StatusOf(UNIT));
    }

    [Fact]
    public void Show_BeforeItLoaded_OrWhileAnotherShows_FailsToDisplay_AndAClickOnTheCardIsReported()
    {
        using GameFixture game = Empty();
        HouseAdNetwork network = game.HouseAds;
        DesktopStoreReview review = game.StoreReview;
        var failures = new List<AdErrorCode>();
        var callbacks = new List<string>();
        network.Interstitial.OnAdDisplayFailedEvent += (_, e, _) => failures.Add(e.Code);
        network.Interstitial.OnAdDisplayedEvent += (_, _) => callbacks.Add("displayed");
        network.Interstitial.OnAdRevenuePaidEvent += (_, info) => callbacks.Add("revenue " + info.Revenue);
        network.Interstitial.OnAdClickedEvent += (_, _) => callbacks.Add("clicked");
        network.Interstitial.OnAdHiddenEvent += (_, _) => callbacks.Add("hidden");
        network.InitializeSdk();
        game.Step(31);
        // Nothing has been loaded, so the request ends in the display-failed callback and not in
        // an exception.
        network.ShowInterstitial(UNIT);
        Assert.Equal([AdErrorCode.NotReady], failures);

        network.LoadInterstitial(UNIT);
        game.Step(90);
        network.ShowInterstitial(UNIT, "level_end");
        Assert.True(network.IsShowingFullscreenAd);
        // The second request is refused, and the card already on screen stays up and goes on with
        // its countdown.
        network.ShowInterstitial(UNIT);
        Assert.Equal([AdErrorCode.NotReady, AdErrorCode.AlreadyShowing], failures);

        GameObject card = game.Scene.RootObjects.Single(o => o.name == "HouseAdInterstitial");
        // A click on the card itself is reported and leaves it open; only the close button hides
        // it.
        card.transform.Find("Card")!.GetComponent<Button>()!.onClick.Invoke();
        // The close button counts down 3 s before it can be pressed.
        Button close = card.transform.Find("Card/Close")!.GetComponent<Button>()!;
        Assert.False(close.interactable);
        Assert.Equal("3", card.transform.Find("Card/Close/Label")!.GetComponent<Text>()!.text);
        // After 1.5 s another 1.5 s remain, and the label rounds up to 2. The next 91 frames make
        // 181 in total, just past the 3 s.
        game.Step(90);
        Assert.Equal("2", card.transform.Find("Card/Close/Label")!.GetComponent<Text>()!.text);
        game.Step(91);
        Assert.True(close.interactable);
        close.onClick.Invoke();
        Assert.False(network.IsShowingFullscreenAd);
        // One entry for each step of the single successful showing; the two refused requests added
        // nothing to this list.
        Assert.Equal(["displayed", "revenue 0", "clicked", "hidden"], callbacks);
        // A showing uses up the loaded advertisement, so the unit must be loaded again before the
        // next one.
        Assert.Equal(AdUnitStatus.Idle, network.StatusOf(UNIT));
    }

    [Fact]
    public void Debuggers_ListTheUnitsStatesAndTheCreatives_WithTheLastCallbacks()
    {
        using GameFixture game = Empty(ads: false);
        HouseAdNetwork network = game.HouseAds;
        DesktopStoreReview review = game.StoreReview;
        network.InitializeSdk();
        game.Step(31);
        // One failed load gives the panels something to list: the counters below follow from it,
        // one load, one failure and no showing.
        network.LoadInterstitial(UNIT);
        game.Step(90);
        network.ShowMediationDebugger();
        network.ShowCreativeDebugger();
        game.Step();
        // Looks the panel up anew on each call and reads its body text; a missing or duplicate
        // root object throws.
        string Body(string name) => game.Scene.RootObjects.Single(o => o.name == name).transform.Find("Panel/Body")!.GetComponent<Text>()!.text;
        string units = Body("MediationDebugger");
        Assert.Contains("Fill: none (advertisements off)", units, StringComparison.Ordinal);
        Assert.Contains("Interstitial " + UNIT + "\n    failed, loads 1, failures 1, shown 0", units, StringComparison.Ordinal);
        Assert.Contains("last error: NoFill", units, StringComparison.Ordinal);
        Assert.Contains("Interstitial load failed (NoFill)", units, StringComparison.Ordinal);
        Assert.Contains("On screen: no full-screen advertisement", Body("CreativeDebugger"), StringComparison.Ordinal);
    }

    [Fact]
    public void StoreReview_RequestThenLaunch_WaitsForTheAnswer_AndTheSameInfoCannotBeUsedTwice()
    {
        using GameFixture game = Empty();
        HouseAdNetwork network = game.HouseAds;
        DesktopStoreReview review = game.StoreReview;
        ReviewOperation<ReviewInfo> request = review.RequestReviewFlow();
        Assert.False(request.IsDone);
        // The request needs some frames before its result may be read, and 20 are enough.
        game.Step(20);
        Assert.True(request.IsDone);
        Assert.Equal(ReviewErrorCode.NoError, request.Error);
        ReviewInfo info = request.GetResult()!;

        ReviewOperation<object> launch = review.LaunchReviewFlow(info);
        Assert.True(review.IsShowing);
        Assert.False(launch.IsDone);
        // A new request is still granted while the card is open; it is the launch that is refused,
        // and that leaves the first launch waiting for its answer.
        ReviewOperation<ReviewInfo> second = review.RequestReviewFlow();
        game.Step(20);
        Assert.Equal(ReviewErrorCode.AlreadyShowing, review.LaunchReviewFlow(second.GetResult()).Error);
        Assert.False(launch.IsDone);
        review.Answer(5);
        Assert.True(launch.IsDone);
        Assert.Equal(ReviewErrorCode.NoError, launch.Error);
        // The card is gone by now, so the error comes from the info having been used, not from
        // another review on screen.
        Assert.Equal(ReviewErrorCode.InvalidRequest, review.LaunchReviewFlow(info).Error);
    }

    [Fact]
    public void VibrationButton_WithoutSupportGoesAway_ElseAClickFlipsItAndSwapsTheIcon()
    {
        using GameFixture game = Empty();
        HouseAdNetwork network = game.HouseAds;
        DesktopStoreReview review = game.StoreReview;
        var on = new Texture2D(1, 1);
        var off = new Texture2D(1, 1);
        // Builds a button the way a scene would have wired it, so the fields must be set before
        // ManualStart is called.
        VibrationToggleButton Make(out Button button, out Image icon)
        {
            var go = new GameObject("Vibration");
            button = go.AddComponent<Button>();
            icon = go.AddComponent<Image>();
            VibrationToggleButton toggle = go.AddComponent<VibrationToggleButton>();
            // The fields are private and found by name. Renaming one in the component makes
            // GetField return null and this loop throw.
            foreach ((string field, object value) in new (string, object)[] { ("button", button), ("icon", icon), ("onSprite", on), ("offSprite", off) })
                typeof(VibrationToggleButton).GetField(field, System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.SetValue(toggle, value);
            return toggle;
        }

        VibrationToggleButton unsupported = Make(out Button hidden, out _);
        // The first argument says whether the device can vibrate, the second whether vibration
        // starts switched on. Without support the button is hidden even though the setting is on.
        unsupported.ManualStart(false, true);
        Assert.False(hidden.gameObject.activeSelf);

        VibrationToggleButton toggle = Make(out Button button, out Image icon);
        toggle.ManualStart(true, true);
        Assert.Same(on, icon.texture);
        button.onClick.Invoke();
        // Clicked stays set after the press until ResetClicked clears it, so the caller can look
        // at it later.
        Assert.True(toggle.Clicked);
        Assert.False(toggle.IsOn);
        Assert.Same(off, icon.texture);
        toggle.ResetClicked();
        Assert.False(toggle.Clicked);
    }
}
