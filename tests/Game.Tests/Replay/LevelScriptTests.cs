using GumLab.Game.Tests.Support;
using GumLab.Replay;

namespace GumLab.Game.Tests.Replay;

/// <summary>
/// Every listed level has a script, and the script is its recorded solution: recorded as the level tool records it,
/// it completes the level and gives back the solution file's recording entry for entry, ending at the frame and with the
/// outcome hash that replaying the file gives. For a written script that shows the file is what the script plays now;
/// for a script made of the recording's gestures, that it plays exactly the recording.
/// </summary>
public class LevelScriptTests
{
    public static TheoryData<int, string> ListedLevels() => SolutionReplays.ListedLevels();

    [Fact]
    public void Scripts_CoverTheLevelList_InItsOrder()
    {
        string[] listed = SolutionReplays.ListedLevels().Select(static row => (string)row[1]).ToArray();
        Assert.Equal(listed, ScriptedLevels.All.Select(static s => s.Path));
    }

    [Theory]
    [MemberData(nameof(ListedLevels))]
    public void LevelScript_RecordedAtItsPlace_CompletesAndGivesBackTheRecordedSolution(int number, string path)
    {
        LevelScript script = ScriptedLevels.For(path);
        GestureRecording solution = SolutionReplays.Load(path);
        ReplayResult replayed = SolutionReplays.Replay(solution);

        using GestureRecorder recorder = ScriptedLevels.Record(GameFixture.RepoAssets, number, script.Play);

        Assert.True(recorder.Completed, $"{script.Name} ({script.Origin}): {recorder.Notes()[0]}");
        Assert.Equal(solution.ToText(), recorder.ToRecording().ToText());
        Assert.Equal((replayed.Frame, OutcomeHash.Format(replayed.OutcomeHash)), (recorder.Frame, OutcomeHash.Format(recorder.Outcome!.Value)));
    }

    [Fact]
    public void Misses_EachNamesAScriptedLevel()
    {
        Assert.NotEmpty(ScriptedLevels.Misses);
        foreach ((string name, (string path, _)) in ScriptedLevels.Misses)
        {
            Assert.StartsWith(ScriptedLevels.For(path).Name, name);
        }
    }
}
