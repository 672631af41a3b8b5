/*
 * Plays a level by itself through PlayableRun, with no main system around it, and checks the
 * LunaUtils calls for installing and for ending the game. Tests that need frames and touches build
 * a GameHost with Start, step it, and read engine state inside host.Run.Enter(). The others use a
 * GameFixture without a scene, which is enough for LunaUtils and for resolving level names. A
 * CountingRuntime placed in LunaUtils.Runtime turns the outgoing calls into two counters, so it
 * must be in place before the call being counted.
 */
using GumLab.Hosting;
using GumLab.Game.Tests.Support;

namespace GumLab.Game.Tests.Levels;

/// <summary>A level played on its own, as a playable advertisement shows it, and the runtime's two calls.</summary>
public class PlayableLevelTests
{
    /// <summary>
    /// Counts rather than sets flags, so that a repeated call can be told from a single one.
    /// </summary>
    private sealed class CountingRuntime : IPlayableRuntime
    {
        public int Installs;
        public int Ended;

        public void InstallFullGame() => Installs++;

        public void GameEnded() => Ended++;
    }

    /// <summary>
    /// The runtime is assigned in the Prepare callback, so that it is there by the time the level
    /// ends the game. With no runtime given, Prepare stays null and this method leaves
    /// LunaUtils.Runtime as it is.
    /// </summary>
    private static GameHost Start(string level, CountingRuntime? runtime = null) =>
        GameHost.Start(PlayableRun.Options(new GameHostOptions { AssetsDirectory = GameFixture.RepoAssets, LogToStandardError = false }, level) with
        {
            Prepare = runtime is null ? null : () => LunaUtils.Runtime = runtime,
        });

    [Fact]
    public void EndGameTwice_SendsTwoInstallRequests_AndOneGameEnded()
    {
        using var game = new GameFixture(scene: null, quiet: true);
        var runtime = new CountingRuntime();
        LunaUtils.Runtime = runtime;
        Assert.False(LunaUtils.isGameEnded);
        // Both calls ask for an install but only the first reports the end, which gives 2 and 1;
        // the direct InstallGame further down adds the third install.
        LunaUtils.EndGame();
        LunaUtils.EndGame();
        Assert.Equal(2, runtime.Installs);
        Assert.Equal(1, runtime.Ended);
        Assert.True(LunaUtils.isGameEnded);
        LunaUtils.InstallGame();
        Assert.Equal(3, runtime.Installs);
    }

    [Fact]
    public void WithoutARuntime_TheCallsAreLogged()
    {
        using var game = new GameFixture(scene: null, quiet: true);
        LunaUtils.EndGame();
        Assert.Contains(game.Logs, l => l.message.StartsWith("Playable: install the full game", StringComparison.Ordinal));
        Assert.Contains(game.Logs, l => l.message.StartsWith("Playable: game ended", StringComparison.Ordinal));
    }

    [Fact]
    public void PlayableScene_HasNoMainSystemOrServices_AndTheLevelClassIsPlayableLevel()
    {
        using GameHost host = Start("Lab/Levels/Hanger");
        host.Step(5);
        using (host.Run.Enter())
        {
            Assert.Null(Tessaron.MainSystem.Singleton);
            // The argument true takes in inactive objects too, so even a disabled service would
            // fail the test.
            Assert.Empty(host.Root!.GetComponentsInChildren<Velto.HyperCasual.SystemService>(true));
            PlayableLevel level = PlayableRun.LevelOf(host)!;
            Assert.Null(level.GetComponent<LocalLevel>());
            Assert.Null(level.MainSystem);
            Assert.Null(level.Randomize);
            Assert.NotNull(level.GumManager);
            Assert.True(level.CompleteConditionCount > 0);
            Assert.NotNull(level.tutorialUI);
        }

        Assert.Empty(host.Errors);
    }

    [Fact]
    public void FirstTouch_HidesTheHint_AndStillStartsTheDragInTheSameFrame()
    {
        using GameHost host = Start("Lab/Levels/Hanger");
        host.Step(20);
        PlayableLevel level = PlayableRun.LevelOf(host)!;
        TutorialUI hint = level.tutorialUI!;
        // Opens its own Run scope on each call, so it can be used between steps, outside the
        // scopes below.
        Vector2 Hand()
        {
            using (host.Run.Enter()) return hint.transform.Find("Hand")!.GetComponent<RectTransform>()!.anchoredPosition;
        }

        Vector2 early = Hand();
        host.Step(10);
        // The hand shows the drag while nobody has touched the screen.
        Assert.NotEqual(early, Hand());
        Vector3 at;
        using (host.Run.Enter())
        {
            Assert.Equal(1f, hint.canvasGroup!.alpha);
            Assert.True(hint.animator!.enabled);
            Transform head = level.transform.Find("Green/Skeleton/Pelvis/Chest/Neck/Head")!;
            at = Camera.main!.WorldToScreenPoint(head.position);
        }

        // The press lands on the head's projected position, so the touch that dismisses the hint
        // also hits a body a line can be dragged from. No Step follows, because IsTouchStartFrame
        // has to be read in the frame of the touch.
        host.Press(new Vector2(at.X, at.Y));
        using (host.Run.Enter())
        {
            Assert.Equal(0f, hint.canvasGroup.alpha);
            Assert.False(hint.animator.enabled);
            Assert.True(hint.isShowing);
            Assert.True(level.GumManager!.IsTouchStartFrame);
        }

        // Moves the pointer 60 off the head on both axes; the enabled MasterLine then shows that
        // the hint did not use up the first touch.
        host.Move(new Vector2(at.X + 60f, at.Y + 60f));
        using (host.Run.Enter())
        {
            LineRenderer dragLine = level.GumManager!.transform.Find("MasterLine")!.GetComponent<LineRenderer>()!;
            Assert.True(dragLine.enabled);
        }

        // The hand stands still once its animation is stopped.
        Vector2 stopped = Hand();
        host.Step(20);
        Assert.Equal(stopped, Hand());
    }

    [Fact]
    public void LastCondition_FinishesTheLevel_ItsClockAndTouchesStop_AndTheEndCardEndsTheGame()
    {
        var runtime = new CountingRuntime();
        using GameHost host = Start("Lab/Levels/Hanger", runtime);
        host.Step(10);
        PlayableLevel level = PlayableRun.LevelOf(host)!;
        using (host.Run.Enter())
        {
            // One report per required condition finishes the level whatever its count: a count of
            // 3 takes 3 reports, and a fourth must leave CompletedCount at 3.
            for (int i = 0; i < level.CompleteConditionCount; i++) level.HandleAchievedLevelCompleteCondition();
            Assert.True(level.IsFinished);
            // More reports change nothing.
            level.HandleAchievedLevelCompleteCondition();
            Assert.Equal(level.CompleteConditionCount, level.CompletedCount);
        }

        // Read after the level has finished, so 30 more frames and a press must leave it exactly
        // the same.
        float clock = level.LevelCurrentTime;
        host.Step(30);
        host.Press(new Vector2(270f, 480f));
        using (host.Run.Enter())
        {
            Assert.Equal(clock, level.LevelCurrentTime);
            Assert.False(level.GumManager!.IsTouchStartFrame);
            Assert.True(host.Root!.GetComponentInChildren<PlayableEndCard>()!.Shown);
        }

        // One install request and one end have gone out without a click; the click below adds an
        // install only, giving 2 and 1.
        Assert.Equal(1, runtime.Ended);
        Assert.Equal(1, runtime.Installs);
        using (host.Run.Enter()) host.Root!.transform.Find("UI/EndCard/Panel/Install")!.GetComponent<Button>()!.onClick.Invoke();
        Assert.Equal(2, runtime.Installs);
        Assert.Equal(1, runtime.Ended);
    }

    /// <summary>
    /// A null path marks a list number, whose expected path is looked up in the test; the last case
    /// shows that the .yaml extension is dropped.
    /// </summary>
    [Theory]
    [InlineData("2", null)]
    [InlineData("Lab/Levels/Sandbox", "Lab/Levels/Sandbox")]
    [InlineData("Lab/Levels/Fuse.yaml", "Lab/Levels/Fuse")]
    public void ResolveLevel_TakesAListNumberOrAResourcePath(string given, string? path)
    {
        using var game = new GameFixture(GameFixture.RepoAssets, scene: null, quiet: true);
        // A number names the level at that place of the shipped list.
        path ??= Resources.Load<Tessaron.LevelMasterData>("Lab/LevelMasterData")!.GetPath(int.Parse(given, System.Globalization.CultureInfo.InvariantCulture) - 1);
        Assert.Equal(path, PlayableRun.ResolveLevel(given));
    }

    /// <summary>
    /// 0 lies just below the first list number, and 99 must lie past the last, so that case holds
    /// only while the list has fewer than 99 levels.
    /// </summary>
    [Theory]
    [InlineData("0", "the level list has")]
    [InlineData("99", "the level list has")]
    [InlineData("Lab/Levels/Nothing", "no level 'Lab/Levels/Nothing'")]
    [InlineData("../Main", "no level")]
    public void ResolveLevel_RefusesWhatNamesNoLevel(string given, string message)
    {
        using var game = new GameFixture(GameFixture.RepoAssets, scene: null, quiet: true);
        var e = Assert.Throws<ArgumentException>(() => PlayableRun.ResolveLevel(given));
        Assert.Contains(message, e.Message, StringComparison.Ordinal);
    }
}
