/*
 * Runs the game frame by frame to check that a play captured by GestureRecorder comes out the same
 * when it is replayed. Recorder and replayer each drive a Host, and one Step runs one frame, so
 * input must be set before the Step that should see it. The helpers start a level and drag between
 * world points through its camera. The first tests compare frames and outcome hashes of play and
 * replay; the later ones start a GestureReplayer from short texts or the Hanger solution to check
 * input edges, scaling, restarts and how the level is found.
 */
using GumLab.Hosting;
using GumLab.Replay;
using GumLab.Game.Tests.Support;
using Tessaron;

namespace GumLab.Game.Tests.Replay;

/// <summary>Recording a play and replaying it: the frames line up and the game comes out the same.</summary>
public class GestureReplayerTests
{
    private const string HANGER = "Lab/Levels/Hanger";
    private const float WALL_X = 2.9f;

    /// <summary>
    /// Level numbers start at 1, and 4 is Hanger's place in the list, which the game counts as
    /// index 3.
    /// </summary>
    private static GameHostOptions Options(int level = 4) => new()
    {
        AssetsDirectory = GameFixture.RepoAssets,
        Level = level,
        ScreenWidth = 540,
        ScreenHeight = 960,
        RandomSeed = 1,
        LogToStandardError = false,
    };

    /// <summary>The mouse at <paramref name="world"/> through the level's camera, for the frame the recorder runs next.</summary>
    private static void Mouse(GestureRecorder recorder, Vector3 world, bool held)
    {
        // The camera is read inside the host's Enter scope, which is closed again before the
        // pointer is set and the frame runs.
        Vector3 screen;
        using (recorder.Host.Enter()) screen = recorder.Host.Main!.MainCamera!.WorldToScreenPoint(world);
        recorder.Host.Pointer(new Vector2(screen.X, screen.Y), held);
        recorder.Step();
    }

    /// <summary>
    /// Takes four frames: press, halfway, target, release. The start is a function because the body
    /// moves while frames run, so the halfway point is worked out from where it is by then.
    /// </summary>
    private static void Drag(GestureRecorder recorder, Func<Vector3> from, Vector3 to)
    {
        Mouse(recorder, from(), true);
        Mouse(recorder, (from() + to) * 0.5f, true);
        Mouse(recorder, to, true);
        Mouse(recorder, to, false);
    }

    private static GestureRecorder StartedRecorder()
    {
        // Frames count from the start of the level, not from these loading steps: a press after 30
        // more steps is recorded at frame 30. The caller owns the recorder and must dispose it.
        GestureRecorder recorder = GestureRecorder.Start(Options());
        while (!recorder.IsLevelStarted) recorder.Step();
        return recorder;
    }

    [Fact]
    public void Recorder_PlayerTiesTheCharacterBetweenTheWalls_ReplayCompletesAtTheSameFrameWithTheSameOutcome()
    {
        using GestureRecorder recorder = StartedRecorder();
        Transform character = recorder.Host.Level!.GetComponentInChildren<FragileRagdoll>()!.transform;
        Transform head = character.Find("Skeleton/Pelvis/Chest/Neck/Head")!;
        Transform shin = character.Find("Skeleton/Pelvis/UpperLeg.L/LowerLeg.L")!;
        for (int i = 0; i < 30; i++) recorder.Step();
        Drag(recorder, () => head.position + new Vector3(0f, 0.3f, 0f), new Vector3(-WALL_X, 6f, 0f));
        for (int i = 0; i < 40; i++) recorder.Step();
        Drag(recorder, () => shin.position + new Vector3(0f, -0.12f, 0f), new Vector3(WALL_X, 2f, 0f));
        while (!recorder.IsDone && recorder.Frame < GestureRecording.DEFAULT_FRAME_LIMIT) recorder.Step();
        // The loop above also ends at the frame limit, so an unsolved play fails here with the
        // recorder's first note instead of running on.
        Assert.True(recorder.Completed, recorder.Notes()[0]);
        // Going through text means the replay also depends on the written form keeping every
        // position and the random state exact.
        GestureRecording recording = GestureRecording.Parse(recorder.ToRecording().ToText(recorder.Notes()), "recorded.txt");

        ReplayResult replay = SolutionReplays.Replay(recording);

        Assert.Equal((4, HANGER, 2, 540, 960), (recording.LevelNumber, recording.LevelPath, recording.GestureCount, recording.ScreenWidth, recording.ScreenHeight));
        // The state comes from the seed 1 in Options, which is its first word.
        Assert.Equal(new Random.State { s0 = 1, s1 = 0x6C078966, s2 = 0x714ACB3F, s3 = 0xDBFFE6DC }, recording.RandomState);
        Assert.Equal(30, recording.Events[0].Frame);
        Assert.True(replay.Completed, replay.Summary);
        Assert.Equal(recorder.Frame, replay.Frame);
        Assert.Contains("outcome " + OutcomeHash.Format(replay.OutcomeHash), recorder.Notes()[0]);
    }

    [Fact]
    public void Recorder_StoppedBeforeTheLevelEnded_ReplayStopsAtThatFrameWithTheSameOutcome()
    {
        using GestureRecorder recorder = StartedRecorder();
        Transform head = recorder.Host.Level!.GetComponentInChildren<FragileRagdoll>()!.transform.Find("Skeleton/Pelvis/Chest/Neck/Head")!;
        for (int i = 0; i < 20; i++) recorder.Step();
        Drag(recorder, () => head.position, new Vector3(-WALL_X, 6f, 0f));
        for (int i = 0; i < 100; i++) recorder.Step();
        GestureRecording recording = recorder.ToRecording();

        ReplayResult replay = SolutionReplays.Replay(recording);

        Assert.False(recorder.IsDone);
        // 20 steps, 4 frames of dragging and 100 steps make 124 frames. A recording stopped early
        // takes that count as its limit, so the replay ends there too; at 60 frames a second it is
        // 2.07 s.
        Assert.Equal(124, recording.FrameLimit);
        Assert.False(replay.Completed);
        Assert.Equal(124, replay.Frame);
        Assert.Contains("stopped at frame 124 (2.07 s) with 1 gesture, before the level completed; outcome " + OutcomeHash.Format(replay.OutcomeHash), recorder.Notes()[0]);
    }

    [Fact]
    public void Recorder_PressAndReleaseInOneFrame_RecordsBothAndTheReplayGivesTheGameBothEdgesInThatFrame()
    {
        using (GestureRecorder recorder = StartedRecorder())
        {
            // Uses up frame 0, so the click below falls in frame 1.
            recorder.Step();
            using (recorder.Host.Run.Enter())
            {
                // The button is not held but has both its down and up edge, as when a click begins
                // and ends between two frames. A recorder that looked only at the held state would
                // miss it.
                Input.SetMousePosition(new Vector2(100f, 200f));
                Input.SetMouseButton(0, false, true, true);
            }

            recorder.Step();
            Assert.Equal([new(GestureKind.Press, 1, new Vector2(100f, 200f)), new(GestureKind.Release, 1, new Vector2(100f, 200f))], recorder.ToRecording().Events);
        }

        // The options given to the replayer name no level, seed or screen size, since the
        // recording carries them.
        GestureRecording tap = GestureRecording.Parse("gumlab-gestures 1\nlevel 4 Lab/Levels/Hanger\nrandom 1 2 3 4\nscreen 540 960\npress 3 100 200\nrelease 3 100 200\n", "tap.txt");
        using GestureReplayer replayer = GestureReplayer.Start(tap, new GameHostOptions { AssetsDirectory = GameFixture.RepoAssets, LogToStandardError = false });
        GumManager gum = replayer.Host.Level!.GetComponentInChildren<GumManager>()!;
        var seen = new List<(bool start, bool end, Vector3 at)>();
        for (int i = 0; i < 5; i++)
        {
            replayer.Step();
            // Entry i is what the game saw in frame i, so both edges must show in entry 3 and be
            // gone again in entry 4.
            seen.Add((gum.IsTouchStartFrame, gum.IsTouchEndFrame, gum.CurrentMousePosition));
        }

        Assert.Equal((false, false), (seen[2].start, seen[2].end));
        Assert.Equal((true, true, new Vector3(100f, 200f, 0f)), seen[3]);
        Assert.Equal((false, false), (seen[4].start, seen[4].end));
    }

    [Fact]
    public void Replay_ScreenChangesSize_PositionsFollowIt()
    {
        GestureRecording tap = GestureRecording.Parse("gumlab-gestures 1\nlevel 4 Lab/Levels/Hanger\nrandom 1 2 3 4\nscreen 540 960\npress 0 100 200\nmove 1 100 200\n", "tap.txt");
        using GestureReplayer replayer = GestureReplayer.Start(tap, new GameHostOptions { AssetsDirectory = GameFixture.RepoAssets, LogToStandardError = false });
        GumManager gum = replayer.Host.Level!.GetComponentInChildren<GumManager>()!;

        replayer.Step();
        Vector3 onRecordedScreen = gum.CurrentMousePosition;
        // The size changes between frames 0 and 1. Both entries have the same recorded position,
        // so the difference comes from scaling alone: 1080 / 540 = 2 turns (100, 200) into (200,
        // 400).
        using (replayer.Host.Run.Enter()) Screen.SetSize(1080, 1920);
        replayer.Step();

        Assert.Equal(new Vector3(100f, 200f, 0f), onRecordedScreen);
        Assert.Equal(new Vector3(200f, 400f, 0f), gum.CurrentMousePosition);
    }

    [Fact]
    public void Replay_RestartEntry_ReloadsTheLevelInThatFrame()
    {
        GestureRecording restart = GestureRecording.Parse("gumlab-gestures 1\nlevel 4 Lab/Levels/Hanger\nrandom 1 2 3 4\nscreen 540 960\nrestart 10\n", "restart.txt");
        using GestureReplayer replayer = GestureReplayer.Start(restart, new GameHostOptions { AssetsDirectory = GameFixture.RepoAssets, LogToStandardError = false });
        AbstractLevel first = replayer.Host.Level!;

        // Ten steps run frames 0 to 9, so the level must still be the same object; the eleventh
        // step runs frame 10 with the restart.
        for (int i = 0; i < 10; i++) replayer.Step();
        Assert.Same(first, replayer.Host.Level);
        replayer.Step();
        replayer.Host.WaitForLevelAfter(first, 60);

        // The variable still refers to the old level, so Exists is asked whether the game has
        // destroyed it. The unchanged index shows that the restart did not move on to another
        // level.
        Assert.False(first.Exists());
        Assert.Equal(3, replayer.Host.Main!.CurrentLevelIndex);
    }

    [Fact]
    public void Start_LevelMovedInTheList_PlaysItWhereItIsNowWithAWarning()
    {
        GestureRecording solution = SolutionReplays.Load(HANGER);
        // Hanger is third here, while the recording says 4. The path decides which level is
        // played, giving index 2, and the differing number only leads to a warning.
        var options = new GameHostOptions { AssetsDirectory = GameFixture.RepoAssets, LogToStandardError = false, LevelList = ["Lab/Levels/Trio", "Lab/Levels/Platforms", HANGER] };

        using GestureReplayer replayer = GestureReplayer.Start(solution, options);

        Assert.Equal(2, replayer.Host.Main!.CurrentLevelIndex);
        Assert.Contains(replayer.Host.Logs, static l => l.Type == LogType.Warning && l.Message.Contains("is number 3 in the list now (the recording says 4)"));
    }

    [Fact]
    public void Start_SecondPass_StartsAtTheLevelsIndexOfThatPass()
    {
        GestureRecording solution = SolutionReplays.Load(HANGER);
        var second = new GestureRecording(solution.LevelNumber, solution.LevelPath, solution.RandomState, solution.ScreenWidth, solution.ScreenHeight, solution.Events, pass: 2);

        using GestureReplayer replayer = GestureReplayer.Start(second, new GameHostOptions { AssetsDirectory = GameFixture.RepoAssets, LogToStandardError = false });

        int listed = replayer.Host.Main!.LevelMasterData!.Count;
        // The index runs on through the passes: in a list of 20 levels, level 4 of the second pass
        // would be 20 + 4 - 1 = 23. LoopCount starts at 0, so the second pass is 1.
        Assert.Equal(listed + solution.LevelNumber - 1, replayer.Host.Main!.CurrentLevelIndex);
        Assert.Equal(1, replayer.Host.Main!.LoopCount);
    }

    [Fact]
    public void Start_LevelNotInTheList_ThrowsNamingIt()
    {
        GestureRecording solution = SolutionReplays.Load(HANGER);
        var options = new GameHostOptions { AssetsDirectory = GameFixture.RepoAssets, LogToStandardError = false, LevelList = ["Lab/Levels/Trio"] };

        // The level is looked up during Start, so a recording for an unlisted level fails before a
        // frame of it can be stepped.
        InvalidOperationException e = Assert.Throws<InvalidOperationException>(() => GestureReplayer.Start(solution, options));

        Assert.Contains("'Lab/Levels/Hanger' of the recording is not in the level list (Lab/Levels/Trio)", e.Message);
    }
}
