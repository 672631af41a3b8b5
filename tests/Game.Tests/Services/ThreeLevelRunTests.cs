using GumLab.Game.Tests.Support;
using Tessaron;
using Velto.HyperCasual;

namespace GumLab.Game.Tests.Services;

/// <summary>
/// The shipped game over a data folder: three levels played with the automatic player on (its random touches do
/// not bring characters down, so each character is also tied between the walls as a player would), then a second
/// run on the same folder.
/// </summary>
public class ThreeLevelRunTests(Xunit.Abstractions.ITestOutputHelper output)
{
    private const float WALL_X = 2.9f;

    // A first start from this random state draws JointStrength "On", for which the tie solution is made.
    private const int SEED = 1;

    /// <summary>Plays the current level to its end (its characters down, the automatic player's minute over).</summary>
    private static LocalLevel Play(GameFixture game, LocalLevel level)
    {
        game.Step(30);
        foreach (FragileRagdoll character in level.GetComponentsInChildren<FragileRagdoll>())
        {
            Transform head = character.transform.Find("Skeleton/Pelvis/Chest/Neck/Head")!;
            Transform shin = character.transform.Find("Skeleton/Pelvis/UpperLeg.L/LowerLeg.L")!;
            float side = head.position.X > 0f ? -1f : 1f;
            game.DragWorld(() => head.position + new Vector3(0f, 0.3f, 0f), new Vector3(side * WALL_X, 6f, 0f));
            game.Step(40);
            game.DragWorld(() => shin.position + new Vector3(0f, -0.12f, 0f), new Vector3(-side * WALL_X, 2f, 0f));
            // The ties may or may not bring the character down; the automatic player's minute ends the level anyway.
            game.Host.TryStepUntil(() => !character.IsAlive, 60 * 25, out _);
        }

        game.StepUntil(() => level.IsFinished, 60 * 70);
        return level;
    }

    [Fact]
    public void ThreeLevelsWithAutoplay_LeaveTheirEventsAndTheSaveData_AndASecondRunAppendsWithoutAFirstOpen()
    {
        using var data = new TempDataFolder();
        using (var game = new GameFixture(GameFixture.RepoAssets, data: data.Path, seed: SEED, autoplay: true, quiet: true))
        {
            LocalLevel level = game.WaitForLevel();
            for (int i = 0; i < 3; i++)
            {
                Play(game, level);
                if (i < 2) level = game.WaitForLevelReplacing(level, 900);
            }

            Assert.Empty(game.Errors);
        }

        List<Record> first = data.ReadEvents();
        foreach (Record r in first.Where(static r => r.Event is "level_start" or "level_end"))
            output.WriteLine(r.Event + " " + string.Join(", ", r.Params.Select(static p => p.name + "=" + p.value)));
        Assert.Single(first, r => r.Event == SystemService.FIRST_OPEN_EVENT);
        Assert.Single(first, r => r.Event == SystemService.ATTRIBUTION_EVENT);
        List<Record> starts = first.Where(static r => r.Event == "level_start").ToList();
        List<Record> ends = first.Where(static r => r.Event == "level_end").ToList();
        Assert.Equal(3, starts.Count);
        Assert.Equal(3, ends.Count);
        double previousTotal = -1;
        foreach (Record end in ends)
        {
            double levelTime = end.Param("level_time").GetDouble();
            double total = end.Param("total_play_time").GetDouble();
            // A level ends when its characters are down (the automatic player's first links may already do it: the
            // first levels are one-link levels), or by the automatic player's minute at the latest.
            Assert.InRange(levelTime, 0.1, 62);
            Assert.InRange(end.Param("avg_frame_time").GetDouble(), 1 / 60.5, 1 / 59.5);
            Assert.True(total > previousTotal + levelTime - 0.01, "the play time grows by each level's time");
            previousTotal = total;
        }

        // The groups went out as user properties and sit in the settings file under the save-data key.
        SystemService.SaveData stored = data.StoredSaveData()!;
        Assert.Equal("JointStrength_On", stored.testGroupValues![5]);
        for (int i = 0; i < stored.testGroupValues.Count; i++)
            Assert.Equal(stored.testGroupValues[i], first.Single(r => r.UserProperty == "test_group_" + i).Value);
        // Saved at each level start: the record holds the play time of the third one.
        Assert.Equal(starts[2].Param("total_play_time").GetDouble(), stored.totalPlayTime, 6);

        // The second run appends to the same file and has no first open.
        string before = File.ReadAllText(data.Events);
        using (var game = new GameFixture(GameFixture.RepoAssets, data: data.Path, seed: 99, autoplay: true, quiet: true))
        {
            game.WaitForLevel();
            game.WaitForAnalytics();
            game.Step(10);
        }

        string after = File.ReadAllText(data.Events);
        Assert.StartsWith(before, after, StringComparison.Ordinal);
        List<Record> appended = Record.ReadAll(data.Events).Skip(first.Count).ToList();
        Assert.DoesNotContain(appended, r => r.Event == SystemService.FIRST_OPEN_EVENT);
        Assert.Single(appended, r => r.Event == "level_start");
        Assert.Equal(stored.testGroupValues, Enumerable.Range(0, 6).Select(i => appended.Single(r => r.UserProperty == "test_group_" + i).Value));
    }
}
