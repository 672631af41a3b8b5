/*
 * Drives MediationSdk and StoreReview without AdService or the game's scene, so the timing and
 * order of their callbacks can be checked alone. An advertisement test follows the SDK's own
 * order: subscribe, initialise, step until it is ready, load, step past the latency, show. Review
 * requests likewise finish only after some frames, while a launch stays open until Answer is
 * called. The last test builds a VibrationToggleButton by hand and checks its click and icon.
 */
using System.Text.Json;
using GumLab.Game.Tests.Support;
using GumLab.Sdk;
using GumLab.Sdk.Ads;
using GumLab.Sdk.Review;
using Velto;

namespace GumLab.Game.Tests.Services;

/// <summary>The desktop forms of the mediation SDK and the store review, driven directly.</summary>
public class MediationSdkTests
{
    /// <summary>
    /// A made-up unit id: the SDK takes it without registration, so no key class is needed.
    /// </summary>
    private const string UNIT = "0123456789abcdef";

    /// <summary>
    /// A fixture without a scene. ads: false makes loads end in NoFill, and a failure rate of 1
    /// makes them end in NetworkError; a data folder is passed only where a test reads the files
    /// written.
    /// </summary>
    private static GameFixture Empty(TempDataFolder? data = null, bool ads = true, double failureRate = 0) =>
        new(scene: null, quiet: true, data: data?.Path, ads: ads, adLoadFailureRate: failureRate);

    [Fact]
    public void Sdk_InitialisesAfterAMoment_LoadsAfterItsLatency_AndRecordsWhatItDoes()
    {
        using var data = new TempDataFolder();
        using GameFixture game = Empty(data);
        var loaded = new List<string>();
        MediationSdk.Interstitial.OnAdLoadedEvent += (unit, _) => loaded.Add(unit);
        MediationSdk.InitializeSdk();
        Assert.False(MediationSdk.IsInitialized());
        // Initialising takes about half a second; 31 frames are just past it.
        game.Step(31);
        Assert.True(MediationSdk.IsInitialized());

        MediationSdk.LoadInterstitial(UNIT);
        Assert.Equal(AdUnitStatus.Loading, MediationSdk.StatusOf(UNIT));
        // 35 frames are still too early for any load; with the next 50 that makes 85, just over
        // the longest latency of 1.4 s.
        game.Step(35);
        Assert.False(MediationSdk.IsInterstitialReady(UNIT));
        game.Step(50);
        Assert.True(MediationSdk.IsInterstitialReady(UNIT));
        Assert.Equal([UNIT], loaded);

        // The record holds one JSON object per line. The comparison is exact, so a new kind of
        // record written during a load would have to be added to the list.
        string[] kinds = File.ReadLines(Path.Combine(data.Path, SdkHost.ADS_FOLDER, "mediation.ndjson"))
            .Select(static l => JsonDocument.Parse(l).RootElement.GetProperty("kind").GetString()!).ToArray();
        Assert.Equal(["initialize", "initialized", "load", "loaded"], kinds);
    }

    [Theory]
    [InlineData(false, 0, AdErrorCode.NoFill)]
    [InlineData(true, 1, AdErrorCode.NetworkError)]
    public void Loads_FailWithNoFillOrTheFailureRate(bool ads, double failureRate, AdErrorCode code)
    {
        using GameFixture game = Empty(ads: ads, failureRate: failureRate);
        AdError? error = null;
        MediationSdk.Interstitial.OnAdLoadFailedEvent += (_, e) => error = e;
        MediationSdk.InitializeSdk();
        game.Step(31);
        MediationSdk.LoadInterstitial(UNIT);
        // 90 frames are 1.5 s, longer than any load takes, so the failure callback has run and the
        // error is set.
        game.Step(90);
        Assert.Equal(code, error!.Code);
        Assert.Equal(AdUnitStatus.Failed, MediationSdk.StatusOf(UNIT));
    }

    [Fact]
    public void Show_BeforeItLoaded_OrWhileAnotherShows_FailsToDisplay_AndAClickOnTheCardIsReported()
    {
        using GameFixture game = Empty();
        var failures = new List<AdErrorCode>();
        var callbacks = new List<string>();
        MediationSdk.Interstitial.OnAdDisplayFailedEvent += (_, e, _) => failures.Add(e.Code);
        MediationSdk.Interstitial.OnAdDisplayedEvent += (_, _) => callbacks.Add("displayed");
        MediationSdk.Interstitial.OnAdRevenuePaidEvent += (_, info) => callbacks.Add("revenue " + info.Revenue);
        MediationSdk.Interstitial.OnAdClickedEvent += (_, _) => callbacks.Add("clicked");
        MediationSdk.Interstitial.OnAdHiddenEvent += (_, _) => callbacks.Add("hidden");
        MediationSdk.InitializeSdk();
        game.Step(31);
        // Nothing was loaded, so the call ends in the failure callback; no "displayed" is recorded
        // for it in the final list.
        MediationSdk.ShowInterstitial(UNIT);
        Assert.Equal([AdErrorCode.NotReady], failures);

        MediationSdk.LoadInterstitial(UNIT);
        game.Step(90);
        MediationSdk.ShowInterstitial(UNIT, "level_end");
        Assert.True(MediationSdk.IsShowingFullscreenAd);
        MediationSdk.ShowInterstitial(UNIT);
        // The second request is refused and leaves the first advertisement on screen.
        Assert.Equal([AdErrorCode.NotReady, AdErrorCode.AlreadyShowing], failures);

        GameObject card = game.Scene.RootObjects.Single(o => o.name == "HouseAdInterstitial");
        card.transform.Find("Card")!.GetComponent<Button>()!.onClick.Invoke();
        // The close button counts down 3 s before it can be pressed.
        Button close = card.transform.Find("Card/Close")!.GetComponent<Button>()!;
        Assert.False(close.interactable);
        Assert.Equal("3", card.transform.Find("Card/Close/Label")!.GetComponent<Text>()!.text);
        game.Step(90);
        // The label rounds up: after 1.5 of 3 s there are 1.5 left, shown as "2". The next 91
        // frames pass the 3 s mark.
        Assert.Equal("2", card.transform.Find("Card/Close/Label")!.GetComponent<Text>()!.text);
        game.Step(91);
        Assert.True(close.interactable);
        close.onClick.Invoke();
        Assert.False(MediationSdk.IsShowingFullscreenAd);
        // The order matters: revenue is reported at display, before any click, and even when it is
        // 0.
        Assert.Equal(["displayed", "revenue 0", "clicked", "hidden"], callbacks);
        // One load serves one display. The unit is Idle again and needs a new load.
        Assert.Equal(AdUnitStatus.Idle, MediationSdk.StatusOf(UNIT));
    }

    [Fact]
    public void Debuggers_ListTheUnitsStatesAndTheCreatives_WithTheLastCallbacks()
    {
        using GameFixture game = Empty(ads: false);
        // With no fill the load below fails, which gives the debugger an error and a failed
        // callback to list.
        MediationSdk.InitializeSdk();
        game.Step(31);
        MediationSdk.LoadInterstitial(UNIT);
        game.Step(90);
        MediationSdk.ShowMediationDebugger();
        MediationSdk.ShowCreativeDebugger();
        game.Step();
        // Reads the text of a debugger window by the name of its root object.
        string Body(string name) => game.Scene.RootObjects.Single(o => o.name == name).transform.Find("Panel/Body")!.GetComponent<Text>()!.text;
        string units = Body("MediationDebugger");
        Assert.Contains("Fill: none (advertisements off)", units, StringComparison.Ordinal);
        // The layout is part of the check: the unit on one line, its state and counts indented by
        // four spaces on the next.
        Assert.Contains("Interstitial " + UNIT + "\n    failed, loads 1, failures 1, shown 0", units, StringComparison.Ordinal);
        Assert.Contains("last error: NoFill", units, StringComparison.Ordinal);
        Assert.Contains("Interstitial load failed (NoFill)", units, StringComparison.Ordinal);
        Assert.Contains("On screen: no full-screen advertisement", Body("CreativeDebugger"), StringComparison.Ordinal);
    }

    [Fact]
    public void StoreReview_RequestThenLaunch_WaitsForTheAnswer_AndTheSameInfoCannotBeUsedTwice()
    {
        using GameFixture game = Empty();
        ReviewOperation<ReviewInfo> request = StoreReview.RequestReviewFlow();
        Assert.False(request.IsDone);
        game.Step(20);
        Assert.True(request.IsDone);
        Assert.Equal(ReviewErrorCode.NoError, request.Error);
        ReviewInfo info = request.GetResult()!;

        ReviewOperation<object> launch = StoreReview.LaunchReviewFlow(info);
        Assert.True(StoreReview.IsShowing);
        Assert.False(launch.IsDone);
        ReviewOperation<ReviewInfo> second = StoreReview.RequestReviewFlow();
        game.Step(20);
        // A second request is granted while a review is open; it is the launch that is refused, at
        // once and without a frame, and the first launch stays open.
        Assert.Equal(ReviewErrorCode.AlreadyShowing, StoreReview.LaunchReviewFlow(second.GetResult()).Error);
        Assert.False(launch.IsDone);
        StoreReview.Answer(5);
        // Answer completes the operation within the call.
        Assert.True(launch.IsDone);
        Assert.Equal(ReviewErrorCode.NoError, launch.Error);
        // An info is used up by its launch, so every review needs a fresh request.
        Assert.Equal(ReviewErrorCode.InvalidRequest, StoreReview.LaunchReviewFlow(info).Error);
    }

    [Fact]
    public void VibrationButton_WithoutSupportGoesAway_ElseAClickFlipsItAndSwapsTheIcon()
    {
        using GameFixture game = Empty();
        // The two textures serve only as identities, to tell which icon is set.
        var on = new Texture2D(1, 1);
        var off = new Texture2D(1, 1);
        VibrationToggleButton Make(out Button button, out Image icon)
        {
            var go = new GameObject("Vibration");
            button = go.AddComponent<Button>();
            icon = go.AddComponent<Image>();
            VibrationToggleButton toggle = go.AddComponent<VibrationToggleButton>();
            // The fields are private and no scene fills them here, so they are set by name;
            // renaming one in VibrationToggleButton makes GetField return null and the test throw.
            foreach ((string field, object value) in new (string, object)[] { ("button", button), ("icon", icon), ("onSprite", on), ("offSprite", off) })
                typeof(VibrationToggleButton).GetField(field, System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.SetValue(toggle, value);
            return toggle;
        }

        VibrationToggleButton unsupported = Make(out Button hidden, out _);
        // The first argument says whether the device can vibrate, the second whether vibration
        // starts switched on. Without support the whole button is deactivated.
        unsupported.ManualStart(false, true);
        Assert.False(hidden.gameObject.activeSelf);

        VibrationToggleButton toggle = Make(out Button button, out Image icon);
        toggle.ManualStart(true, true);
        Assert.Same(on, icon.texture);
        button.onClick.Invoke();
        Assert.True(toggle.Clicked);
        Assert.False(toggle.IsOn);
        Assert.Same(off, icon.texture);
        // Clicked stays set after a click until it is reset, so the code that polls it has to
        // clear it.
        toggle.ResetClicked();
        Assert.False(toggle.Clicked);
    }
}
