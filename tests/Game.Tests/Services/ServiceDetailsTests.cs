/*
 * Covers smaller behaviours around the service: start-up wiring, the timing of frame time checks,
 * install time, vibration, the kit launcher and the level banner. Tests of the wired service run
 * the whole scene through ServiceScene; the others start a fixture without a scene and build just
 * the objects they need. Time moves only through Step, Tick or ManualUpdate, so thresholds can be
 * hit to the exact frame.
 */
using GumLab.Game.Tests.Support;
using Velto;
using Velto.HyperCasual;

namespace GumLab.Game.Tests.Services;

public class ServiceDetailsTests
{
    [Fact]
    public void StartUp_SetsTheFrameRateReadsTheBuildNumber_AndWiresTheHiddenCommandAndDebugButtons()
    {
        using GameFixture game = ServiceScene.Start(null);
        SystemService service = game.WaitForServiceStart();
        Assert.Equal(60, Application.targetFrameRate);
        Assert.Contains(game.Logs, l => l.message == "SystemService.ManualStart: refreshRate=60");
        Assert.Equal(42, service.BuildVersion);

        // Calls the callback directly, so the wiring is tested without entering the tap code.
        game.Root.GetComponentInChildren<HiddenCommand>()!.onMatch!();
        Assert.True(service.DebugMenu is { Visible: true }, "the tap code opens the debug menu");
        service.DebugMenu!.Hide();

        // The level buttons start hidden and the overlay canvas is off while nothing on it shows.
        GameObject buttons = game.Root.transform.Find("Services/SystemService/Canvas/LevelButtons")!.gameObject;
        Canvas canvas = buttons.transform.parent!.GetComponent<Canvas>()!;
        Assert.False(buttons.activeSelf);
        Assert.False(canvas.enabled);
        buttons.SetActive(true);
        // The canvas follows its children once per frame, so activating the buttons shows only
        // after a step.
        game.Step();
        Assert.True(canvas.enabled);

        int prev = 0;
        Button prevButton = buttons.transform.Find("Prev")!.GetComponent<Button>()!;
        // The first click comes while no handler is set and must do nothing. The handler is looked
        // up at click time, so one assigned later still receives the second click.
        prevButton.onClick.Invoke();
        service.OnPrevLevelButton = () => prev++;
        prevButton.onClick.Invoke();
        Assert.Equal(1, prev);
    }

    /// <summary>
    /// ResolutionChecks holds the checks made during a level and those made at a level start. A
    /// level earns its first check at frame 480 and its full check when the next level replaces it;
    /// the 300-frame level before it earns neither.
    /// </summary>
    [Fact]
    public void FrameTimeChecks_RunOnceWhenALevelCrossesTheThreshold_AndInFullAtTheNextLevelStart()
    {
        using GameFixture game = ServiceScene.Start(null);
        SystemService service = game.Service();
        LocalLevel level = game.WaitForLevel();
        game.Step(5 * 60);
        level.GetComponent<TestCondition>()!.Raise();
        level = game.WaitForLevelReplacing(level);
        Assert.Equal((0, 0), service.ResolutionChecks);

        // Frames do not carry over: 300 from the last level plus these 479 exceed 480, yet no
        // check has run.
        game.Step(8 * 60 - 1);
        Assert.Equal((0, 0), service.ResolutionChecks);
        game.Step(1);
        Assert.Equal((1, 0), service.ResolutionChecks);
        // Another second past the threshold does not repeat the check within the same level.
        game.Step(60);
        Assert.Equal((1, 0), service.ResolutionChecks);
        level.GetComponent<TestCondition>()!.Raise();
        game.WaitForLevelReplacing(level);
        Assert.Equal((1, 1), service.ResolutionChecks);
    }

    [Fact]
    public void InstallTime_WithoutAnyOfTheFourFolders_IsTheLargestInt64()
    {
        using var game = new GameFixture(scene: null, quiet: true);
        // Points at a folder that does not exist, before the service starts, so every timestamp
        // lookup finds nothing.
        Application.dataPath = Path.Combine(Path.GetTempPath(), "gumlab-missing-" + Guid.NewGuid().ToString("N"), "assets");
        var kit = new GameObject("Kit").AddComponent<CpiTestKit>();
        SystemService service = new GameObject("Service").AddComponent<SystemService>();
        service.ManualStart(kit, [], null);
        var recorder = new RecordingFirebase();
        // The recorder is attached after start-up and still gets the first-open event, which
        // therefore waits until there is a receiver.
        service.Analytics!.SetFirebase(recorder);
        service.Analytics.TrySend();

        Analytics.Event first = Assert.Single(recorder.Events, e => e.CustomName == SystemService.FIRST_OPEN_EVENT);
        // With no folder to lower it, the earliest timestamp keeps its starting value, and that
        // value is sent as it is.
        Assert.Equal(long.MaxValue, first.Parameters.Single().IntValue);
        Assert.Equal(4, game.Logs.Count(l => l.message.StartsWith("GetDirectoryCreateTimestamp : ", StringComparison.Ordinal)));
    }

    [Fact]
    public void Vibration_SwitchIsSaved_AndVibrationsPassOnlyWhileItIsOn()
    {
        using var data = new TempDataFolder();
        using GameFixture game = ServiceScene.Start(data);
        game.Step();
        IVibrator vibrator = game.Service().Vibrator;
        Assert.False(vibrator.HasVibrator);
        // Compared relative to this count, since start-up may already have used the shared
        // vibrator.
        int fired = Velto.Vibrator.Instance.FiredCount;

        vibrator.VibrateStrong();
        Assert.Equal(fired + 1, Velto.Vibrator.Instance.FiredCount);
        Assert.Equal(Velto.Vibrator.Instance.AndroidStrongDuration, Velto.Vibrator.Instance.LastDuration);
        vibrator.SetEnableVibration(false);
        // Read from disk without a step in between, so the switch is saved at once.
        Assert.False(data.StoredSaveData()!.vibrationEnabled);
        // Half a second exceeds the eighth of a second in which repeats are dropped, so only the
        // switch can stop the next vibration.
        game.Step(30);
        vibrator.VibrateWeak();
        Assert.Equal(fired + 1, Velto.Vibrator.Instance.FiredCount);
    }

    [Fact]
    public void Vibrator_DropsAVibrationWithinAnEighthOfASecondOfTheLast()
    {
        using var game = new GameFixture(scene: null, quiet: true);
        Vibrator vibrator = Vibrator.Instance;
        vibrator.VibrateWeak();
        game.Host.Tick(0.1f);
        vibrator.VibrateWeak();
        Assert.Equal(1, vibrator.FiredCount);
        // This is 0.2 s after the vibration that fired but only 0.1 s after the dropped one; it
        // passes because a dropped call does not restart the wait.
        game.Host.Tick(0.1f);
        vibrator.VibrateWeak();
        Assert.Equal(2, vibrator.FiredCount);
    }

    [Fact]
    public void Launcher_BuildsTheKitFromItsTemplateOnlyWhenTheSceneHasNone()
    {
        using var game = new GameFixture(scene: null, quiet: true);
        new GameObject("Launcher").AddComponent<CpiTestKitLauncher>();
        game.Step();
        Assert.Single(EngineObject.FindObjectsOfType<CpiTestKit>());
        // A second launcher must find the existing kit and leave it as the only one.
        new GameObject("Another").AddComponent<CpiTestKitLauncher>();
        game.Step();
        Assert.Single(EngineObject.FindObjectsOfType<CpiTestKit>());
        Assert.NotNull(EngineObject.FindObjectOfType<CpiTestKit>()!.GetAdjustWrapper());
    }

    [Fact]
    public void LevelComplete_ShowPopsTheMainImageInWhileTheBackGrowsAndFades()
    {
        using var game = new GameFixture(scene: null, quiet: true);
        var root = new GameObject("Banner");
        Image back = new GameObject("Back").AddComponent<Image>();
        Image main = new GameObject("Main").AddComponent<Image>();
        LevelComplete banner = root.AddComponent<LevelComplete>();
        // The images are private fields, so they are set by reflection, before the first step
        // hides them.
        typeof(LevelComplete).GetField("back", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.SetValue(banner, back);
        typeof(LevelComplete).GetField("main", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.SetValue(banner, main);
        // Stops the banner from advancing by itself, leaving ManualUpdate in sole control of its
        // time.
        banner.autoUpdate = false;
        game.Step();
        Assert.False(main.enabled);
        Assert.False(back.enabled);

        banner.Show();
        Assert.Equal(0f, main.transform.localScale.X);
        banner.ManualUpdate(0.1f);
        // Each value nears its end exponentially, at rates of 16, 12 and 4 per second: after 0.1 s
        // the main image is at 0.798, the back at 0.839 of its final 1.2, and its alpha at 0.670.
        Assert.Equal(1f - MathF.Exp(-1.6f), main.transform.localScale.X, 5);
        Assert.Equal(1.2f * (1f - MathF.Exp(-1.2f)), back.transform.localScale.X, 5);
        Assert.Equal(MathF.Exp(-0.4f), back.color.a, 5);
        for (int i = 0; i < 100; i++) banner.ManualUpdate(0.1f);
        Assert.Equal((1f, 1.2f, 0f), (main.transform.localScale.X, back.transform.localScale.X, back.color.a), new Tolerance());

        // Without animation the main image appears at full size at once and the back is not shown.
        banner.SetEnableAnimation(false);
        banner.Show();
        Assert.False(back.enabled);
        Assert.Equal(1f, main.transform.localScale.X);
        banner.Hide();
        Assert.False(main.enabled);
    }

    private sealed class Tolerance : IEqualityComparer<(float, float, float)>
    {
        public bool Equals((float, float, float) a, (float, float, float) b) =>
            MathF.Abs(a.Item1 - b.Item1) < 1e-4f && MathF.Abs(a.Item2 - b.Item2) < 1e-4f && MathF.Abs(a.Item3 - b.Item3) < 1e-4f;

        /// <summary>
        /// Values within the tolerance must share a hash code, which only a constant can guarantee.
        /// </summary>
        public int GetHashCode((float, float, float) obj) => 0;
    }
}
