using GumLab.Game.Tests.Support;
using GumLab.Tests.Shared;
using Tessaron;
using static GumLab.Tests.Shared.GimmickLevelScripts;

namespace GumLab.Game.Tests.Content;

/// <summary>
/// The gimmick levels played as a player would: gum links made with the mouse through the real camera, and the
/// gimmick doing the work. Each script finishes its level and the next one loads.
/// </summary>
public class GimmickLevelPlayTests
{
    /// <summary>
    /// Starts the shipped game at <paramref name="level"/> on pass <paramref name="pass"/> through the list;
    /// <paramref name="index"/> is the level index played.
    /// </summary>
    private static GameFixture Play(string level, int randomState, int pass, out int index)
    {
        // Read before the game starts: the list is loaded in a scene of its own.
        int at = IndexOf(level) + pass * ListCount();
        index = at;
        return new GameFixture(GameFixture.RepoAssets, quiet: true, prepare: () =>
        {
            Random.InitState(randomState);
            SettingsStore.UseMemoryOnly();
            SettingsStore.SetInt(MainSystem.LEVEL_INDEX_KEY, at);
        });
    }

    private static int ListCount()
    {
        using var scene = new Scene();
        Resources.Root = GameFixture.RepoAssets;
        GumLab.Engine.Data.TypeRegistry.RegisterAssembly(typeof(MainSystem).Assembly);
        return Resources.Load<LevelMasterData>("Lab/LevelMasterData")!.Count;
    }

    private static int IndexOf(string level)
    {
        using var scene = new Scene();
        Resources.Root = GameFixture.RepoAssets;
        GumLab.Engine.Data.TypeRegistry.RegisterAssembly(typeof(MainSystem).Assembly);
        var list = Resources.Load<LevelMasterData>("Lab/LevelMasterData")!;
        int index = list.LeveList.ToList().IndexOf(level);
        Assert.True(index >= 0, $"{level} is not in the level list");
        return index;
    }

    private static void FinishAndLoadNext(GameFixture game, LocalLevel level, int index)
    {
        Assert.True(level.IsFinished);
        LocalLevel next = game.WaitForLevelReplacing(level, 900);
        Assert.NotSame(level, next);
        Assert.Equal(index + 1, game.Main.CurrentLevelIndex);
        Assert.Empty(game.Errors);
    }

    public static TheoryData<int, int> RandomStatesAndPasses() => new() { { 1, 0 }, { 2, 0 }, { 3, 0 }, { 1, 1 } };

    [Theory]
    [MemberData(nameof(RandomStatesAndPasses))]
    public void Fuse_SwingingTheWeightIntoTheBomb_BlowsTheCharacterApart(int randomState, int pass)
    {
        using GameFixture game = Play(FUSE, randomState, pass, out int index);
        LocalLevel level = game.WaitForLevel();
        game.Step(20);
        FragileRagdoll character = level.GetComponentInChildren<FragileRagdoll>()!;

        Bomb bomb = PlayFuse(game.Host, level);
        game.StepUntil(() => bomb.IsExploding, 180);
        Assert.True(character.IsAlive);
        game.StepUntil(() => !character.IsAlive, 240);

        FinishAndLoadNext(game, level, index);
    }

    [Theory]
    [MemberData(nameof(RandomStatesAndPasses))]
    public void Spark_TyingTheBallIntoThePostsReach_ArcsThroughTheCharacter(int randomState, int pass)
    {
        using GameFixture game = Play(SPARK, randomState, pass, out int index);
        LocalLevel level = game.WaitForLevel();
        game.Step(20);
        FragileRagdoll character = level.GetComponentInChildren<FragileRagdoll>()!;
        Conductor generator = Find(level, "Generator/Pole/Coil").GetComponent<Conductor>()!;
        Assert.True(generator.IsConnected);

        (Conductor post, Conductor ball) = PlaySpark(game.Host, level);
        Assert.False(ball.IsPowerOn);
        game.StepUntil(() => ball.IsSupplied, 240);
        Assert.Same(post, Assert.Single(ball.Suppliers));
        game.StepUntil(() => !character.IsAlive, 120);
        // Killed by electricity: the shock's sparks run over the character.
        Assert.Contains(character.GetComponentsInChildren<ParticleSystem>(), p => p.name.StartsWith("Lightning", StringComparison.Ordinal));

        FinishAndLoadNext(game, level, index);
    }

    [Theory]
    [InlineData(FUSE, "SuperBall", "Bomb")]
    [InlineData(SPARK, "ConductorBall", "Cannon")]
    public void SecondPassThroughTheList_SpawnsAnotherGimmick(string path, string firstPass, string secondPass)
    {
        int index = IndexOf(path);
        int count = ListCount();
        var spawned = new List<string?>();
        foreach (int levelIndex in new[] { index, index + count })
        {
            using var game = new GameFixture(GameFixture.RepoAssets, quiet: true, prepare: () =>
            {
                SettingsStore.UseMemoryOnly();
                SettingsStore.SetInt(MainSystem.LEVEL_INDEX_KEY, levelIndex);
            });
            LocalLevel level = game.WaitForLevel();
            game.Step(30);
            Assert.Equal(levelIndex / count, game.Main.LoopCount);
            SeasonObject season = level.GetComponentInChildren<SeasonObject>()!;
            spawned.Add(season.Current.Exists() ? season.Current.name.Replace("(Clone)", "") : null);
            Assert.Empty(game.Errors);
        }

        Assert.Equal([firstPass, secondPass], spawned);
    }
}
