/*
 * Replays the recorded solutions of three levels on the first and second pass through the level
 * list, checking that they still complete although another gimmick is spawned. Each replay uses a
 * copy of the recording that differs only in its pass. The list's length is read first, in a rig
 * that is gone before a replayer starts.
 */
using GumLab.Hosting;
using GumLab.Replay;
using GumLab.Game.Tests.Support;
using Tessaron;

namespace GumLab.Game.Tests.Content;

/// <summary>The first block of the list (tying, falls, spikes and saws, walls and pegs, several characters).</summary>
public class BasicsLevelTests
{
    private static int ListCount()
    {
        using var rig = new SceneRig();
        Resources.Root = GameFixture.RepoAssets;
        GumLab.Engine.Data.TypeRegistry.RegisterAssembly(typeof(MainSystem).Assembly);
        return Resources.Load<LevelMasterData>("Lab/LevelMasterData")!.Count;
    }

    [Theory]
    [InlineData("Lab/Levels/Hanger", "SuperBall", "Bomb")]
    [InlineData("Lab/Levels/Wrecker", null, "Bomb")]
    [InlineData("Lab/Levels/Trio", "SuperBall", "Cannon")]
    public void SecondPassThroughTheList_SpawnsAnotherGimmick_AndTheRecordedSolutionStillCompletes(string path, string? firstPass, string secondPass)
    {
        GestureRecording solution = SolutionReplays.Load(path);
        int count = ListCount();
        var spawned = new List<string?>();
        foreach (int pass in new[] { 1, 2 })
        {
            var recording = new GestureRecording(solution.LevelNumber, solution.LevelPath, solution.RandomState, solution.ScreenWidth, solution.ScreenHeight, solution.Events, pass, solution.FrameLimit);
            using GestureReplayer replayer = GestureReplayer.Start(recording, new GameHostOptions { AssetsDirectory = GameFixture.RepoAssets, LogToStandardError = false });
            // The run is entered just to read the game's state, and left again before the replay
            // is stepped.
            using (replayer.Host.Run.Enter())
            {
                Assert.Equal(pass - 1, replayer.Host.Main!.LoopCount);
                // The index keeps counting across passes: in a list of 20, level 3 has index 2 on
                // pass 1 and 22 on pass 2.
                Assert.Equal((pass - 1) * count + solution.LevelNumber - 1, replayer.Host.Main.CurrentLevelIndex);
                SeasonObject season = replayer.Host.Level!.GetComponentInChildren<SeasonObject>()!;
                // The clone suffix is cut off to leave the template's name; null records that
                // nothing was spawned, as the Wrecker case expects on its first pass.
                spawned.Add(season.Current.Exists() ? season.Current.name.Replace("(Clone)", "") : null);
            }

            while (!replayer.IsDone) replayer.Step();
            Assert.True(replayer.Result!.Completed, replayer.Result.Summary);
        }

        Assert.Equal([firstPass, secondPass], spawned);
    }
}
