using GumLab.Replay;
using GumLab.Game.Tests.Support;

namespace GumLab.Game.Tests.Replay;

/// <summary>Every listed level is proven solvable: its recorded solution, replayed headless, completes it.</summary>
public class SolutionReplayTests
{
    public static TheoryData<int, string> ListedLevels() => SolutionReplays.ListedLevels();

    [Theory]
    [MemberData(nameof(ListedLevels))]
    public void ListedLevel_RecordedSolution_CompletesHeadlessWithinItsTimeInAtMostFourGestures(int number, string path)
    {
        Assert.True(File.Exists(SolutionReplays.FileFor(path)), $"level {number} ({path}) has no recorded solution at {SolutionReplays.FileFor(path)}");
        GestureRecording solution = SolutionReplays.Load(path);
        Assert.Equal((number, path), (solution.LevelNumber, solution.LevelPath));
        Assert.InRange(solution.GestureCount, 1, SolutionReplays.MAX_GESTURES);

        ReplayResult result = SolutionReplays.Replay(solution);

        Assert.True(result.Completed, result.Summary);
        Assert.Equal(number, result.LevelNumber);
        Assert.InRange(result.Frame, 1, solution.FrameLimit);
        Assert.Empty(result.Errors);
    }

    /// <summary>(number, resource path, JointStrength case) of every listed level, under both cases of the test.</summary>
    public static TheoryData<int, string, string> ListedLevelsUnderBothJointStrengthCases()
    {
        var data = new TheoryData<int, string, string>();
        foreach (object[] level in SolutionReplays.ListedLevels())
        {
            foreach (string strength in new[] { "On", "Off" }) data.Add((int)level[0], (string)level[1], strength);
        }

        return data;
    }

    /// <summary>
    /// Half of the installs draw each case of the JointStrength test, which sets how strong every joint is: a level must
    /// be finishable under both, by the same play.
    /// </summary>
    [Theory]
    [MemberData(nameof(ListedLevelsUnderBothJointStrengthCases))]
    public void ListedLevel_RecordedSolution_CompletesUnderEitherJointStrengthCase(int number, string path, string jointStrength)
    {
        GestureRecording solution = SolutionReplays.Load(path);

        ReplayResult result = SolutionReplays.ReplayWithJointStrength(solution, jointStrength, out string assigned);

        Assert.Equal(jointStrength, assigned);
        Assert.True(result.Completed, result.Summary);
        Assert.Equal(number, result.LevelNumber);
        Assert.Empty(result.Errors);
    }

    /// <summary>
    /// The physics hands out shape and constraint ids from one counter for the whole process, so a replay after other
    /// games (or with other tests running beside it) sees other ids; the outcome must not change.
    /// </summary>
    [Fact]
    public void RecordedSolution_ReplayedTwiceInOneProcess_GivesTheSameFrameAndOutcomeHash()
    {
        ReplayResult first = SolutionReplays.Replay("Lab/Levels/Hanger");
        SolutionReplays.Replay("Lab/Levels/Platforms");
        Jitter2.World.RequestId(1_000_003);
        Jitter2.World.RequestId(int.MaxValue);

        // Another game making bodies beside this one takes ids in between this one's.
        bool stop = false;
        var beside = new Thread(() =>
        {
            while (!Volatile.Read(ref stop)) Jitter2.World.RequestId();
        });
        beside.Start();
        ReplayResult second = SolutionReplays.Replay("Lab/Levels/Hanger");
        Volatile.Write(ref stop, true);
        beside.Join();

        Assert.True(first.Completed, first.Summary);
        Assert.Equal(first.Frame, second.Frame);
        Assert.Equal(OutcomeHash.Format(first.OutcomeHash), OutcomeHash.Format(second.OutcomeHash));
    }

    [Fact]
    public void RecordedSolution_EditedToMissItsTarget_FailsNamingTheLevelTheGesturesAndTheFrame()
    {
        GestureRecording solution = SolutionReplays.Load("Lab/Levels/Hanger");
        // The first press goes to the sky above the character instead of its head.
        GestureEvent[] events = solution.Events.ToArray();
        int press = Array.FindIndex(events, static e => e.Kind == GestureKind.Press);
        events[press] = events[press] with { Position = new Vector2(events[press].Position.X, solution.ScreenHeight * 0.95f) };
        var missed = new GestureRecording(solution.LevelNumber, solution.LevelPath, solution.RandomState, solution.ScreenWidth, solution.ScreenHeight, events);

        ReplayResult result = SolutionReplays.Replay(missed);

        Assert.False(result.Completed);
        Assert.False(result.Lost);
        Assert.Equal(missed.FrameLimit, result.Frame);
        Assert.Equal(
            $"Replay of level 4 \"Hanger\" (Lab/Levels/Hanger) failed: not completed with 2 gestures (2 played); it reached frame {missed.FrameLimit} (40.00 s) of the limit of {missed.FrameLimit}; outcome {OutcomeHash.Format(result.OutcomeHash)}",
            result.Summary);
    }
}
