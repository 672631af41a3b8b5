using GumLab.Game.Tests.Support;
using Tessaron;

namespace GumLab.Game.Tests.Content;

/// <summary>
/// Nothing in a level hurts or wakes a character before the player does something: left alone, every listed level
/// keeps its characters standing in their poses, alive (the floor's fall zone reaches round their feet, and hazards
/// stand near them).
/// </summary>
public class IdleLevelTests
{
    public static TheoryData<int, string> ListedLevels() => SolutionReplays.ListedLevels();

    [Theory]
    [MemberData(nameof(ListedLevels))]
    public void ListedLevel_LeftAloneForTwentySeconds_KeepsEveryCharacterStandingAndAlive(int number, string path)
    {
        using var game = new GameFixture(GameFixture.RepoAssets, quiet: true, prepare: () =>
        {
            SettingsStore.UseMemoryOnly();
            SettingsStore.SetInt(MainSystem.LEVEL_INDEX_KEY, number - 1);
        });
        LocalLevel level = game.WaitForLevel();
        Assert.Equal(path, game.Main.LevelMasterData!.GetPath(number - 1));

        game.Step(60 * 20);

        FragileRagdoll[] characters = level.GetComponentsInChildren<FragileRagdoll>();
        Assert.NotEmpty(characters);
        foreach (FragileRagdoll character in characters)
        {
            Assert.True(character.IsAlive, $"{character.name} died");
            Assert.True(character.GetComponent<Animator>()!.enabled, $"{character.name} fell into a ragdoll");
        }

        Assert.False(level.IsFinished);
    }
}
