using GumLab.Hosting;
using GumLab.Replay;
using GumLab.Game.Tests.Support;

namespace GumLab.Game.Tests.Replay;

/// <summary>
/// A recorded solution proves a level solvable only if it does not depend on luck: replayed from other global random
/// states (animation phases, sparks, passers-by) and with the joints' break force of either JointStrength case, it
/// still completes the level within its limit. A level joins <see cref="RobustLevels"/> once its solution does.
/// </summary>
public class SolutionRobustnessTests
{
    /// <summary>The levels whose recorded solutions hold whatever the random state and the JointStrength case.</summary>
    private static readonly string[] RobustLevels =
    [
        "Lab/Levels/Fuse",
        "Lab/Levels/Domino",
        "Lab/Levels/Mortar",
        "Lab/Levels/Spark",
        "Lab/Levels/Relay",
        "Lab/Levels/Ripple",
        "Lab/Levels/Crossfire",
        "Lab/Levels/Finale",
    ];

    public static TheoryData<string, int, string> LevelsSeedsAndJointStrength()
    {
        var data = new TheoryData<string, int, string>();
        foreach (string level in RobustLevels)
        {
            foreach (int seed in new[] { 2, 3 })
            {
                foreach (string strength in new[] { "JointStrength_On", "JointStrength_Off" }) data.Add(level, seed, strength);
            }
        }

        return data;
    }

    public static TheoryData<string> Levels() => new(RobustLevels);

    [Fact]
    public void RobustLevels_AreAllInTheLevelList()
    {
        IEnumerable<string> listed = SolutionReplays.ListedLevels().Select(static row => (string)row[1]);
        Assert.Empty(RobustLevels.Except(listed));
    }

    [Theory]
    [MemberData(nameof(LevelsSeedsAndJointStrength))]
    public void RecordedSolution_OtherRandomStateAndJointStrength_StillCompletesTheLevel(string level, int seed, string jointStrength)
    {
        GestureRecording solution = SolutionReplays.Load(level);
        Random.State state = Random.StateFor(seed);
        Assert.NotEqual(solution.RandomState, state);
        var variant = new GestureRecording(solution.LevelNumber, solution.LevelPath, state, solution.ScreenWidth, solution.ScreenHeight,
            solution.Events, solution.Pass, solution.FrameLimit);
        string[] groups = [.. StoredGroups.Defaults];
        groups[5] = jointStrength;

        ReplayResult result = GestureReplayer.Run(variant, new GameHostOptions
        {
            AssetsDirectory = GameFixture.RepoAssets,
            LogToStandardError = false,
            Prepare = () => StoredGroups.Store(groups),
        });

        Assert.True(result.Completed, result.Summary);
        Assert.Empty(result.Errors);
    }

    /// <summary>
    /// A player looks before touching: played five seconds late, when everything has come to rest (and the physics
    /// has put it to sleep), the same gestures still solve the level.
    /// </summary>
    [Theory]
    [MemberData(nameof(Levels))]
    public void RecordedSolution_PlayedFiveSecondsLater_StillCompletesTheLevel(string level)
    {
        const int LATER = 5 * GestureRecording.FRAMES_PER_SECOND;
        GestureRecording solution = SolutionReplays.Load(level);
        GestureEvent[] later = solution.Events.Select(static e => e with { Frame = e.Frame + LATER }).ToArray();
        var variant = new GestureRecording(solution.LevelNumber, solution.LevelPath, solution.RandomState, solution.ScreenWidth, solution.ScreenHeight,
            later, solution.Pass, solution.FrameLimit + LATER);

        ReplayResult result = SolutionReplays.Replay(variant);

        Assert.True(result.Completed, result.Summary);
        Assert.InRange(result.Frame, LATER, variant.FrameLimit);
    }
}
