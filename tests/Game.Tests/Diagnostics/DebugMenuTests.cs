/*
 * Drives the debug menu, the frame-time view and the vibrator through a headless game. Most tests
 * call Started for a running game and its SystemService, open the menu by the tap code or directly
 * by ShowDebugMenu, then work its toggles and buttons and read back texts, logs and scene objects.
 * The menu and the view are made on first use and then kept, so several tests check for null
 * before the call that makes them. Where frames matter, the tests step the game by exact counts.
 */
using GumLab.Game.Tests.Support;
using GumLab.Sdk.Ads;
using GumLab.Sdk.Desktop;
using GumLab.Sdk.Review;
using Velto;
using Velto.HyperCasual;

namespace GumLab.Game.Tests.Diagnostics;

/// <summary>The debug menu of the shipped game, opened by the tap code: its texts, switches and buttons.</summary>
public class DebugMenuTests
{
    /// <summary>
    /// Listed in the order of the code's digits 1, 3, 7, 9, so indexing with i % 4 over eight taps
    /// enters the sequence twice.
    /// </summary>
    private static readonly Vector2[] Corners = [new(60f, 60f), new(1020f, 60f), new(60f, 1860f), new(1020f, 1860f)];

    /// <summary>
    /// Hands back a running game that the caller owns and must dispose, which is why each test
    /// wraps it in a using block.
    /// </summary>
    private static (GameFixture game, SystemService service) Started(int seed = 5)
    {
        var game = new GameFixture(GameFixture.RepoAssets, levels: ["Lab/Levels/Hanger"], quiet: true, seed: seed);
        game.WaitForLevel();
        SystemService service = game.Root.GetComponentInChildren<SystemService>()!;
        // The level can be ready before Firebase is set, so this waits up to 120 frames more and
        // every test starts from the same state.
        game.StepUntil(() => service.Firebase is not null, 120);
        return (game, service);
    }

    /// <summary>Taps the shipped code, 1 3 7 9 1 3 7 9, each tap pressed and released.</summary>
    private static void TapCode(GameFixture game)
    {
        for (int i = 0; i < 8; i++)
        {
            game.Host.Press(Corners[i % 4]);
            game.Host.Press(Corners[i % 4]);
            game.Host.Release(Corners[i % 4]);
            game.Step();
        }
    }

    [Fact]
    public void TapCode_OpensTheMenu_WithVersionsResolutionAndTheAbGroups()
    {
        (GameFixture game, SystemService service) = Started();
        using (game)
        {
            Assert.Null(service.DebugMenu);
            TapCode(game);
            DebugMenuBase menu = service.DebugMenu!;
            Assert.True(menu.Visible);
            Assert.Same(service.CanvasTransform, menu.transform.parent);
            Assert.Equal("app: " + Application.version + "\nbuild: " + service.BuildVersion + "\ngumlab engine: " + Application.engineVersion, menu.VersionsText);
            Assert.Equal($"{Screen.width} x {Screen.height} {service.ScreenDpi.ToString(System.Globalization.CultureInfo.InvariantCulture)}dpi", menu.ResolutionText);

            IReadOnlyList<string> groups = service.GetAbTestValueList().Values!;
            // The menu prints six rows whatever the number of groups. With four groups, rows 4 and
            // 5 would read "4: " and "5: " with nothing after them.
            string expected = string.Concat(Enumerable.Range(0, 6).Select(i => $"{i}: {(i < groups.Count ? groups[i] : string.Empty)}\n"));
            Assert.Equal(expected, menu.TestGroupText);
            Assert.StartsWith("0: LevelTable_", menu.TestGroupText, StringComparison.Ordinal);
            game.Step();
            Assert.True(service.Root().GetComponent<Canvas>()!.enabled);
        }
    }

    [Fact]
    public void Toggles_StartOffOffOn_SwitchTheFrameTimeViewAndLevelButtons_AndKeepTheirStatesOverACloseAndReopen()
    {
        (GameFixture game, SystemService service) = Started();
        using (game)
        {
            service.ShowDebugMenu();
            DebugMenuBase menu = service.DebugMenu!;
            Assert.False(menu.FpsToggle!.isOn);
            Assert.False(menu.LevelMoveToggle!.isOn);
            Assert.True(menu.PostEffectToggle!.isOn);
            // The view does not exist until the toggle is first switched on; after that, switching
            // off only hides it.
            Assert.Null(service.FpsView);

            menu.FpsToggle.isOn = true;
            Assert.True(service.FpsView!.Visible);
            menu.LevelMoveToggle.isOn = true;
            GameObject buttons = service.Root().transform.Find("LevelButtons")!.gameObject;
            Assert.True(buttons.activeSelf);

            // Added while the menu is already open, so the toggle has to find the component when
            // it is switched, not when the menu is built.
            CameraRenderData data = Camera.main!.gameObject.AddComponent<CameraRenderData>();
            menu.PostEffectToggle.isOn = false;
            Assert.False(data.renderPostProcessing);

            menu.Hide();
            game.Step();
            service.ShowDebugMenu();
            // Hiding keeps the menu object, and the toggle states survive because the same
            // instance is shown again.
            Assert.Same(menu, service.DebugMenu);
            Assert.True(menu.FpsToggle.isOn);
            Assert.True(menu.LevelMoveToggle.isOn);
            Assert.False(menu.PostEffectToggle.isOn);

            menu.FpsToggle.isOn = false;
            Assert.False(service.FpsView.Visible);
            menu.LevelMoveToggle.isOn = false;
            Assert.False(buttons.activeSelf);
        }
    }

    [Fact]
    public void Buttons_OpenTheSdkDebuggers_ResetTheSaveData_AndAskForTheReview()
    {
        (GameFixture game, SystemService service) = Started();
        using (game)
        {
            service.ShowDebugMenu();
            DebugMenuBase menu = service.DebugMenu!;
            Button Find(string name) => menu.transform.Find("Panel/" + name)!.GetComponent<Button>()!;

            Find("MediationDebugger").onClick.Invoke();
            Assert.Contains(game.Logs, l => l.message == "Show MediationDebugger");
            GameObject mediation = game.Scene.RootObjects.Single(o => o.name == "MediationDebugger");
            Assert.True(mediation.activeSelf);
            // The interstitial's first load is asked for at the next update; the screen shows it the frame after.
            game.Step(2);
            string text = mediation.GetComponentsInChildren<Text>().Single(t => t.gameObject.name == "Body").text;
            Assert.Contains("Interstitial 3f9a1c07d2e84b56", text, StringComparison.Ordinal);
            Assert.Contains("Last callbacks:", text, StringComparison.Ordinal);

            Find("CreativeDebugger").onClick.Invoke();
            Assert.Contains(game.Logs, l => l.message == "Show CreativeDebugger");
            Assert.True(game.Scene.RootObjects.Single(o => o.name == "CreativeDebugger").activeSelf);

            Find("InAppReview").onClick.Invoke();
            // The review dialog opens some frames after the click. It must be showing before it is
            // answered, and the step after the answer lets the waiting flow finish and write its
            // log line.
            game.StepUntil(() => game.StoreReview.IsShowing, 60);
            game.StoreReview.Answer(0);
            game.Step();
            Assert.Contains(game.Logs, l => l.message == "CoAndroidReview end : NoError");
            Assert.False(service.Data!.reviewRequested, "the debug review leaves the once-per-install flag alone");

            string before = menu.TestGroupText;
            Find("ResetSaveData").onClick.Invoke();
            Assert.True(service.SaveFrozen);
            Assert.Contains(game.Logs, l => l.message == "SaveData has been reseted. REBOOT APPLICATION.");
            // The text must already match the groups held after the reset, with no step or
            // reopening in between.
            Assert.Equal(string.Concat(Enumerable.Range(0, 6).Select(i => $"{i}: {service.GetAbTestValueList().GetTestGroupRawValue(i)}\n")), menu.TestGroupText);
            Assert.NotNull(before);

            Find("Close").onClick.Invoke();
            Assert.False(menu.Visible);
        }
    }

    [Fact]
    public void ErrorAndResolutionTexts_RefreshEverySixtyFourthFrame()
    {
        (GameFixture game, SystemService service) = Started();
        using (game)
        {
            service.ShowDebugMenu();
            DebugMenuBase menu = service.DebugMenu!;
            // Stepping starts just after a multiple of 64, and 70 frames are enough to reach such
            // a point from anywhere. From remainder 1, 62 steps lead to 63, where the error is
            // still absent; one more reaches a multiple of 64 and the text is refreshed.
            game.StepUntil(() => Time.frameCount % 64 == 1, 70);
            Debug.LogError("something broke");
            game.Step(62);
            Assert.Equal(string.Empty, menu.ErrorText);
            game.Step(1);
            Assert.Equal("something broke", menu.ErrorText);
        }
    }

    [Fact]
    public void FrameTimeView_SettledOn60Fps_ReadsAvgAndSpk60_AndOneLongFramePullsSpkTo14Point5AndAvgTo48()
    {
        (GameFixture game, SystemService service) = Started();
        using (game)
        {
            service.SetEnableFpsView(true);
            FpsView view = service.FpsView!;
            // Feeds the view directly, with no game frames in between, long enough for both
            // figures to settle at 60.
            for (int i = 0; i < 2000; i++) view.Step(1f / 60f);
            Assert.Equal(60f, view.AverageFps, 1);
            Assert.Equal(60f, view.SpikeFps, 1);
            view.Step(0.1f);
            // The average is taken over frame times, not rates: 0.95 × 1/60 + 0.05 × 0.1 = 0.02083
            // s, which is 48 fps. Averaging the rates with the same weights would give 57.5. The
            // spike figure reacts far more strongly, going from 0.0167 s to about 0.069 s in one
            // frame.
            Assert.Equal(48.0f, view.AverageFps, 1);
            Assert.InRange(view.SpikeFps, 14.4f, 14.7f);
            string text = view.Label!.Text;
            Assert.StartsWith("AVG: 48.0\nSPK: 14.", text, StringComparison.Ordinal);
            string[] lines = text.Split('\n');
            Assert.Equal($"{Screen.width}x{Screen.height}({service.ScreenDpi.ToString(System.Globalization.CultureInfo.InvariantCulture)})", lines[2]);
            Assert.Equal("adT: " + service.InterstitialTimer.ToString("F1", System.Globalization.CultureInfo.InvariantCulture), lines[3]);
            Assert.Equal($"aa{service.MsaaSamples} cs0", lines[4]);

            service.SetEnableFpsView(false);
            Assert.False(view.Visible);
        }
    }

    /// <summary>
    /// Switching off must not create the view as a side effect.
    /// </summary>
    [Fact]
    public void FrameTimeViewOff_BeforeItWasEverMade_DoesNothing()
    {
        (GameFixture game, SystemService service) = Started();
        using (game)
        {
            service.SetEnableFpsView(false);
            Assert.Null(service.FpsView);
            Assert.Empty(game.Errors);
        }
    }

    /// <summary>
    /// The limit is 0.125 s: a second call after 0.1 s is dropped and the count stays at 1, while
    /// one after 0.2 s passes and makes it 2. The limit spans both strengths, as a weak call holds
    /// back a strong one.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 1)]
    [InlineData(0.2f, 2)]
    public void Vibrations_CloserThanAnEighthOfASecond_AreDropped(float apart, int fired)
    {
        using var game = new GameFixture(scene: null, quiet: true);
        Vibrator vibrator = Vibrator.Instance;
        // FiredCount is expected to rise although Enabled is false here, so it counts calls that
        // pass the time limit even with vibration off.
        Assert.False(vibrator.Enabled);
        game.Step();
        vibrator.VibrateWeak();
        game.Host.Tick(apart);
        vibrator.VibrateStrong();
        Assert.Equal(fired, vibrator.FiredCount);
    }
}

/// <summary>
/// Lets the tests reach the canvas object and its children, such as LevelButtons, from the service.
/// The canvas must exist already; a null CanvasTransform throws here.
/// </summary>
internal static class ServiceCanvas
{
    /// <summary>The service's overlay canvas object.</summary>
    public static GameObject Root(this SystemService service) => service.CanvasTransform!.gameObject;
}
