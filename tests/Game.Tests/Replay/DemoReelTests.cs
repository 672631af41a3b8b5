/*
 * Drives DemoReel frame by frame and compares what it played with known results. PlayLevels steps
 * a started reel until enough levels have ended and collects the numbers of the levels begun on
 * the way. One test measures the reel against separate solution replays, the other gives it a list
 * containing a level it cannot play.
 */
using GumLab.Hosting;
using GumLab.Replay;
using GumLab.Game.Tests.Support;

namespace GumLab.Game.Tests.Replay;

/// <summary>The demo reel plays the listed levels' solutions one after another and starts the list again after the last.</summary>
public class DemoReelTests
{
    /// <summary>
    /// A null list leaves the choice of levels to the host. The first test needs that choice to
    /// match SolutionReplays.ListedLevels, because it passes that list's count as the first level.
    /// </summary>
    private static GameHostOptions Options(IReadOnlyList<string>? list = null) => new()
    {
        AssetsDirectory = GameFixture.RepoAssets,
        LevelList = list,
        LogToStandardError = false,
    };

    /// <summary>Steps until the reel has ended <paramref name="levels"/> more levels; gives the level numbers it started meanwhile.</summary>
    private static List<int> PlayLevels(DemoReel reel, int levels)
    {
        var started = new List<int>();
        int ended = 0;
        // The frame cap covers all the requested levels together, so a reel that stalls fails the
        // count below instead of looping forever.
        for (int frame = 0; ended < levels && frame < 10_000; frame++)
        {
            DemoStep step = reel.Step();
            if (step == DemoStep.LevelEnded) ended++;
            if (step == DemoStep.LevelStarted) started.Add(reel.LevelNumber);
        }

        Assert.Equal(levels, ended);
        return started;
    }

    [Fact]
    public void FromTheLastLevel_PlaysItsSolutionAsAReplayDoes_ThenStartsTheListAgain()
    {
        // Level numbers start at 1, so the count is also the last level's number.
        int count = SolutionReplays.ListedLevels().Count();
        string last = SolutionReplays.ListedLevels().Last()[1].ToString()!;
        ReplayResult alone = SolutionReplays.Replay(last);
        ReplayResult first = SolutionReplays.Replay(SolutionReplays.ListedLevels().First()[1].ToString()!);

        using DemoReel reel = DemoReel.Start(Options(), firstLevel: count);
        Assert.Equal((count, last), (reel.LevelNumber, reel.LevelPath));
        List<int> started = PlayLevels(reel, 2);

        // The opening level was begun by Start, not by a Step, so it is absent. The loop also
        // stops at the second ending, before another start can be recorded.
        Assert.Equal([1], started);
        Assert.Equal(2, reel.Played.Count);
        // The same frames and the same outcome as the solution replayed on its own.
        Assert.Equal((true, alone.Frame, alone.OutcomeHash, count), (reel.Played[0].Completed, reel.Played[0].Frame, reel.Played[0].OutcomeHash, reel.Played[0].LevelNumber));
        Assert.Equal((true, first.Frame, first.OutcomeHash, 1), (reel.Played[1].Completed, reel.Played[1].Frame, reel.Played[1].OutcomeHash, reel.Played[1].LevelNumber));
        Assert.Empty(reel.Notes);
    }

    [Fact]
    public void ListedLevelWithoutSolution_IsLeftOutWithANote_AndTheOthersLoop()
    {
        using DemoReel reel = DemoReel.Start(Options(["Lab/Levels/Tower", "Lab/Levels/Sandbox"]));

        // Tower ends, the reel passes over level 2 and starts level 1 again, so the one recorded
        // start is 1.
        List<int> started = PlayLevels(reel, 2);

        Assert.Equal([1], started);
        Assert.All(reel.Played, r => Assert.True(r.Completed, r.Summary));
        Assert.Equal("Lab/Levels/Tower", reel.LevelPath);
        // Exactly one note, although the reel has gone round the list by now: the skipped level is
        // not reported again.
        string note = Assert.Single(reel.Notes);
        Assert.StartsWith("level 2 (Lab/Levels/Sandbox) has no recorded solution", note);
    }
}
