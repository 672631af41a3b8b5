using GumLab.Hosting;
using GumLab.Replay;
using GumLab.Game.Tests.Support;

namespace GumLab.Game.Tests.Replay;

/// <summary>
/// The recorded solutions of the machine levels do not need luck: replayed from other random states, and with the
/// JointStrength unit in either case (the characters' joints weaker or stronger), each still completes its level, 5 to
/// 40 s after the level started.
/// </summary>
public class MachineSolutionReplayTests
{
    public static TheoryData<string, int, string> Cases()
    {
        var data = new TheoryData<string, int, string>();
        foreach ((string path, _) in MachineLevelScripts.All)
        {
            for (int seed = 1; seed <= 3; seed++)
            {
                foreach (string joint in new[] { "On", "Off" }) data.Add(path, seed, joint);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void MachineLevel_RecordedSolutionFromAnotherRandomStateAndEitherJointStrength_CompletesInFiveToFortySeconds(string path, int seed, string jointStrength)
    {
        GestureRecording solution = SolutionReplays.Load(path);
        var again = new GestureRecording(solution.LevelNumber, solution.LevelPath, Random.StateFor(seed), solution.ScreenWidth, solution.ScreenHeight,
            solution.Events, solution.Pass, solution.FrameLimit);
        string[] groups = [.. StoredGroups.Defaults[..^1], "JointStrength_" + jointStrength];

        ReplayResult result = GestureReplayer.Run(again, new GameHostOptions
        {
            AssetsDirectory = GameFixture.RepoAssets,
            LogToStandardError = false,
            Prepare = () => StoredGroups.Store(groups),
        });

        Assert.True(result.Completed, result.Summary);
        Assert.InRange(result.Frame, 5 * GestureRecording.FRAMES_PER_SECOND, 40 * GestureRecording.FRAMES_PER_SECOND);
        Assert.Empty(result.Errors);
    }
}
