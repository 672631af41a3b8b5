/*
 * Runs a small test game frame by frame and checks how MainSystem walks its level list, saves
 * progress, asks for interstitials, restarts, slows time and plays sounds. Nearly every test
 * builds a GameFixture, waits for or completes levels, then reads the outcome from the main
 * system, SettingsStore, HookRecorder.Log and the recording players. A prepare callback sets up
 * settings or the screen before the game starts, and beforeStart changes the scene under its root.
 * Expected levels rest on a list of two entries, LevelA then LevelB.
 */
using GumLab.Game.Tests.Support;
using Tessaron;

namespace GumLab.Game.Tests.Systems;

public class MainSystemTests
{
    [Fact]
    public void FreshInstall_LoadsFirstLevel_AndCompletionStoresIndexOne()
    {
        using var game = new GameFixture();
        LocalLevel first = game.WaitForLevel();
        Assert.Equal("LevelA(Clone)", first.gameObject.name);
        Assert.Equal(0, game.Main.CurrentLevelIndex);
        Assert.Same(first, first.transform.Find("Needs")!.GetComponent<NeedsLevelProbe>()!.Level);

        LocalLevel second = game.CompleteLevel();
        Assert.Equal("LevelB(Clone)", second.gameObject.name);
        Assert.Equal(1, SettingsStore.GetInt(MainSystem.LEVEL_INDEX_KEY));
        Assert.False(first.Exists());
        // The order is the rule here: setup and late run once per game, start once per level, and
        // end comes before the next level's start.
        Assert.Equal(["setup", "late", "start", "end False", "start"], HookRecorder.Log);
        Assert.Empty(game.Errors);
    }

    /// <summary>
    /// With two entries, indices 0 to 3 load A, B, A, B while the index itself keeps growing: four
    /// completions store 4 and give 4 / 2 = 2 loops. Only the second completion, the first to reach
    /// the end of the list, reports True.
    /// </summary>
    [Fact]
    public void LevelList_Loops_WithJustLoopedOnlyOnFirstPass()
    {
        using var game = new GameFixture();
        game.CompleteLevel();
        LocalLevel third = game.CompleteLevel();
        Assert.Equal("LevelA(Clone)", third.gameObject.name);
        Assert.Equal(1, game.Main.LoopCount);
        game.CompleteLevel();
        game.CompleteLevel();
        Assert.Equal(["end False", "end True", "end False", "end False"], HookRecorder.Log.Where(l => l.StartsWith("end")));
        Assert.Equal(2, game.Main.LoopCount);
        Assert.Equal(4, SettingsStore.GetInt(MainSystem.LEVEL_INDEX_KEY));
    }

    /// <summary>
    /// The first two completions ask for no interstitial, the third asks with interval 0 and the
    /// fourth with 30, so four completions leave two entries.
    /// </summary>
    [Fact]
    public void Interstitial_IsUnlockedAtItsLevel_WithIntervalZeroThenTheSetting()
    {
        using var game = new GameFixture();
        for (int i = 0; i < 4; i++) game.CompleteLevel();
        Assert.Equal([0f, 30f], game.Interstitials!.Intervals);
    }

    [Fact]
    public void Completion_WaitsForTheInterstitialToFinish()
    {
        using var game = new GameFixture(beforeStart: root => root.GetComponent<RecordingInterstitialPlayer>()!.framesToShow = 120, prepare: () =>
        {
            SettingsStore.UseMemoryOnly();
            SettingsStore.SetInt(MainSystem.LEVEL_INDEX_KEY, 2);
        });
        LocalLevel level = game.WaitForLevel();
        level.GetComponent<TestCondition>()!.Raise();
        int frames = game.StepUntil(() => game.Level is { } l && l != level && l.MainSystem is not null);
        // 0.5 s timeline + 0.5 s delay + 2 s of interstitial.
        Assert.InRange(frames, 180, 200);
        Assert.Equal([0f], game.Interstitials!.Intervals);
    }

    [Fact]
    public void Restart_DuringCompletion_IsIgnored_DuringPlay_ReloadsSameEntry()
    {
        using var game = new GameFixture();
        LocalLevel first = game.WaitForLevel();
        game.Main.CallGameRestart();
        LocalLevel again = game.WaitForLevelReplacing(first);
        Assert.Equal("LevelA(Clone)", again.gameObject.name);
        Assert.Equal(0, game.Main.CurrentLevelIndex);
        Assert.False(SettingsStore.HasKey(MainSystem.LEVEL_INDEX_KEY));

        again.GetComponent<TestCondition>()!.Raise();
        // Ten frames, about 0.17 s, land inside the 0.5 s timeline that follows a completion,
        // while restarts are still blocked.
        game.Step(10);
        Assert.True(game.Main.IsBlockRestart);
        game.Main.CallGameRestart();
        LocalLevel next = game.WaitForLevelReplacing(again);
        Assert.Equal("LevelB(Clone)", next.gameObject.name);
        Assert.Equal(["start", "start", "end False", "start"], HookRecorder.Log.Where(l => l is "start" or "end False"));
    }

    [Fact]
    public void RestartButton_ClickedThroughTheEventSystem_ReloadsTheLevel()
    {
        using var game = new GameFixture();
        LocalLevel first = game.WaitForLevel();
        Input.SimulateMouse(new Vector2(50, 50), true);
        game.Step();
        Input.SimulateMouse(new Vector2(50, 50), false);
        game.Step();
        LocalLevel again = game.WaitForLevelReplacing(first);
        Assert.Equal("LevelA(Clone)", again.gameObject.name);
    }

    [Fact]
    public void HitStops_InTheSameFrameOrCoolDown_AreDropped()
    {
        using var game = new GameFixture();
        game.WaitForLevel();
        game.Main.EmitHitStop(0.05f, 0.1f, 0.1f);
        // This call has the same scale as the first, so the time scale alone cannot show that it
        // was dropped. The frame count below does: 0.3 s would last about 18 frames, above the
        // limit of 5.
        game.Main.EmitHitStop(0.3f, 0.1f, 0.5f);
        Assert.Equal(0.1f, Time.timeScale);
        Assert.True(MainSystem.IsInSlowMotion);
        int slowFrames = game.StepUntil(() => Time.timeScale == 1f);
        // 5 ms of game time at scale 0.1 = about 0.05 s of real time (a frame or so at 60 fps, plus one to resume).
        Assert.InRange(slowFrames, 1, 5);
        // Slow motion includes the cool-down, so the flag outlives the return of the time scale to
        // 1.
        Assert.True(MainSystem.IsInSlowMotion);
        game.Main.EmitHitStop(0.3f, 0f, 0.5f);
        Assert.Equal(1f, Time.timeScale);
        game.StepUntil(() => !MainSystem.IsInSlowMotion);
        // With the cool-down over, only the zero duration can keep this call from taking effect,
        // and it must not start a cool-down either.
        game.Main.EmitHitStop(0f, 0f, 0.1f);
        Assert.Equal(1f, Time.timeScale);
        Assert.False(MainSystem.IsInSlowMotion);
    }

    [Fact]
    public void PlaySE_SameNameTwiceInAFrame_SecondReturnsMinusOne_NextFramePlaysAgain()
    {
        using var game = new GameFixture();
        game.WaitForLevel();
        game.Sounds!.Played.Clear();
        Assert.NotEqual(-1, game.Main.PlaySE("Lab/hit", -3f));
        Assert.Equal(-1, game.Main.PlaySE("Lab/hit", -3f));
        // PlaySE2 shares the once-per-frame rule with PlaySE, by sound name; a refused request
        // returns -1 and does not reach the player.
        Assert.Equal(-1, game.Main.PlaySE2("Lab/hit", -3f));
        Assert.NotEqual(-1, game.Main.PlaySE("Lab/break", -3f));
        game.Step();
        Assert.NotEqual(-1, game.Main.PlaySE("Lab/hit", -3f));
        Assert.Equal(["Lab/hit", "Lab/break", "Lab/hit"], game.Sounds.Played.Select(p => p.name));
    }

    /// <summary>
    /// The rows fit volume × log10(distance): -10 × 2 = -20 at 100 units, -10 × 1 = -10 at 10, and
    /// -10 × 0 = 0 at 1.
    /// </summary>
    [Theory]
    [InlineData(100f, -10f, -20f)]
    [InlineData(10f, -10f, -10f)]
    [InlineData(1f, -10f, 0f)]
    public void PlayAttenuationSE_ScalesVolumeByLogDistance(float distance, float volume, float expected)
    {
        using var game = new GameFixture();
        game.WaitForLevel();
        game.Sounds!.Played.Clear();
        Vector3 camera = game.Main.MainCamera!.transform.position;
        game.Main.PlayAttenuationSE(camera + new Vector3(0, 0, distance), "Lab/hit", volume);
        Assert.Equal(expected, game.Sounds.Played.Single().volume, 4);
    }

    /// <summary>
    /// The logarithm of a zero distance is negative infinity, so this pins that the player still
    /// gets a finite volume, without fixing its value.
    /// </summary>
    [Fact]
    public void PlayAttenuationSE_AtTheCamera_StaysFinite()
    {
        using var game = new GameFixture();
        game.WaitForLevel();
        game.Sounds!.Played.Clear();
        game.Main.PlayAttenuationSE(game.Main.MainCamera!.transform.position, "Lab/hit", -10f);
        Assert.True(float.IsFinite(game.Sounds.Played.Single().volume));
    }

    [Fact]
    public void RandomPitch_StaysWithinQuarterOfOne()
    {
        using var rig = new SceneRig();
        for (int i = 0; i < 1000; i++) Assert.InRange(MainSystem.RandomPitch(), 0.75f, 1.25f);
    }

    /// <summary>
    /// The placed level takes the turn of entry 0, so LevelB follows it, not LevelA. It comes from
    /// the same template as LevelB, and only its new name tells the two apart.
    /// </summary>
    [Fact]
    public void LevelPlacedByHand_IsUsedFirst_ThenTheListTakesOver()
    {
        using var game = new GameFixture(beforeStart: root =>
        {
            GameObject placed = EngineObject.Instantiate(Resources.Load<GameObject>("Levels/B")!, root.transform);
            placed.name = "HandPlaced";
        });
        LocalLevel first = game.WaitForLevel();
        Assert.Equal("HandPlaced", first.gameObject.name);
        Assert.Contains(game.Logs, l => l.type == LogType.Warning && l.message == Utils.LogText("Main", "シーンに存在するレベル(HandPlaced)を使用します。"));
        LocalLevel next = game.CompleteLevel();
        Assert.Equal("LevelB(Clone)", next.gameObject.name);
    }

    [Fact]
    public void EmptyLevelList_StartsWithoutALevel()
    {
        using var game = new GameFixture(beforeStart: root => SetField(root.GetComponent<MainSystem>()!, "levelMasterData", Resources.Load<LevelMasterData>("NoLevels")));
        game.Step(30);
        Assert.Null(game.Main.CurrentLevel);
        Assert.Contains(Utils.LogText("Main", "レベルが1つも登録されていません。"), game.Errors);
        Assert.Equal(["setup", "late"], HookRecorder.Log);
    }

    [Fact]
    public void SecondMainSystem_RaisesItsError_AndTheFirstStays()
    {
        using var game = new GameFixture();
        game.WaitForLevel();
        MainSystem first = MainSystem.Singleton!;
        var second = new GameObject("Second").AddComponent<MainSystem>();
        game.Step();
        Assert.Same(first, MainSystem.Singleton);
        // The exception thrown in the second component ends up in the engine's log instead of
        // reaching the test, so it is looked for there.
        Assert.Contains(game.Logs, l => l.type == LogType.Exception && l.message.Contains(Utils.LogText("Second", "既にSingletonが設定されています。")));
        Assert.NotNull(second);
    }

    [Fact]
    public void NoScreenInput_StopsStartUpWithItsError()
    {
        using var game = new GameFixture(beforeStart: root => EngineObject.DestroyImmediate(root.transform.Find("Input")!.GetComponent<InputHandlerWrapper>()));
        game.Step(30);
        Assert.Contains(game.Logs, l => l.type == LogType.Exception && l.message.Contains(Utils.LogText("Main", "IScreenInputが見つかりません。")));
        Assert.Null(game.Main.CurrentLevel);
        // Only setup ran, so start-up breaks off between the setup and late hooks; with an empty
        // level list both still run.
        Assert.Equal(["setup"], HookRecorder.Log);
    }

    [Fact]
    public void MissingLevelTemplate_EndsTheLoadWithItsError()
    {
        using var game = new GameFixture(beforeStart: root =>
        {
            var list = Resources.Load<LevelMasterData>("Levels")!;
            // The change reaches the game only because Resources.Load hands back the same asset
            // object that the main system reads. The name must match the field's own spelling.
            SetField(list, "leveList", new List<string> { "Levels/Nope" });
        });
        game.Step(30);
        Assert.Null(game.Main.CurrentLevel);
        Assert.Contains(Utils.LogText("Main", "レベル(0)が見つかりません。"), game.Errors);
    }

    [Fact]
    public void LevelLabel_ShowsUnwrappedNumber_AndLevelUiCaseShrinksTheButton()
    {
        using var game = new GameFixture(prepare: () =>
        {
            SettingsStore.UseMemoryOnly();
            // Index 11 wraps to 11 % 2 = 1, which is LevelB, while the label counts on without
            // wrapping: 11 + 1 = 12.
            SettingsStore.SetInt(MainSystem.LEVEL_INDEX_KEY, 11);
        });
        LocalLevel level = game.WaitForLevel();
        Assert.Equal("LevelB(Clone)", level.gameObject.name);
        Text label = game.Root.transform.Find("UI/Label")!.GetComponent<Text>()!;
        Assert.Equal("Lv 12", label.text);
        Assert.True(label.gameObject.activeSelf);
        Assert.Equal(new Vector3(0.8f, 0.8f, 1f), game.Root.transform.Find("UI/Reset")!.localScale);
    }

    [Fact]
    public void ResetLevelIndex_StoresZero_KeepsTheRunningIndex()
    {
        using var game = new GameFixture();
        game.CompleteLevel();
        game.Main.ResetLevelIndex();
        // The default of -1 tells a stored zero from a missing key.
        Assert.Equal(0, SettingsStore.GetInt(MainSystem.LEVEL_INDEX_KEY, -1));
        Assert.Equal(1, game.Main.CurrentLevelIndex);
    }

    [Fact]
    public void TargetFrameRate_FollowsTheDisplayRefreshRate()
    {
        // 60000 / 1001 is about 59.94 Hz, so the rate has to be rounded; cutting off the fraction
        // would give 59.
        using var game = new GameFixture(prepare: () => Screen.SetRefreshRate(new RefreshRate(60000, 1001)));
        game.Step();
        Assert.Equal(60, Application.targetFrameRate);
    }

    /// <summary>
    /// Looks the field up by name on the object's runtime type, public or not. After a rename
    /// GetField returns null and the test fails with a NullReferenceException; private fields of a
    /// base class are not found either.
    /// </summary>
    private static void SetField(object target, string field, object? value) =>
        target.GetType().GetField(field, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public)!.SetValue(target, value);
}
