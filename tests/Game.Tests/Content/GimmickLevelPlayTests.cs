/*
 * Starts the shipped game at a chosen level and pass, lets a script make the links, then checks
 * when each step of the chain reaction happens. Play turns the level and pass into one index and
 * stores it before the game starts, and FinishAndLoadNext uses the same index to check that the
 * game moved on by one. The four played tests settle the level for 20 frames, run their script and
 * step until the character dies. The last test makes no links and only compares what is spawned on
 * each pass.
 */
using GumLab.Game.Tests.Support;
using Tessaron;
using static GumLab.LevelScripts.GimmickLevelScripts;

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
        // The lambda below cannot capture an out parameter, so it uses the local copy.
        index = at;
        return new GameFixture(GameFixture.RepoAssets, quiet: true, prepare: () =>
        {
            Random.InitState(randomState);
            // Must come before SetInt, so that the level index goes into the in-memory settings.
            SettingsStore.UseMemoryOnly();
            SettingsStore.SetInt(MainSystem.LEVEL_INDEX_KEY, at);
        });
    }

    private static int ListCount()
    {
        // Disposed on return, so this run is no longer entered when the game starts its own.
        using var rig = new SceneRig();
        Resources.Root = GameFixture.RepoAssets;
        GumLab.Engine.Data.TypeRegistry.RegisterAssembly(typeof(MainSystem).Assembly);
        return Resources.Load<LevelMasterData>("Lab/LevelMasterData")!.Count;
    }

    private static int IndexOf(string level)
    {
        using var rig = new SceneRig();
        Resources.Root = GameFixture.RepoAssets;
        GumLab.Engine.Data.TypeRegistry.RegisterAssembly(typeof(MainSystem).Assembly);
        var list = Resources.Load<LevelMasterData>("Lab/LevelMasterData")!;
        int index = list.LeveList.ToList().IndexOf(level);
        // A missing level gives -1, which on pass 1 would become count - 1 and start the last
        // level of the list instead.
        Assert.True(index >= 0, $"{level} is not in the level list");
        return index;
    }

    private static void FinishAndLoadNext(GameFixture game, LocalLevel level, int index)
    {
        Assert.True(level.IsFinished);
        // Allows 900 frames, 15 s, for the next level to take this one's place.
        LocalLevel next = game.WaitForLevelReplacing(level, 900);
        Assert.NotSame(level, next);
        // Holds on later passes too, since the index does not restart with the list.
        Assert.Equal(index + 1, game.Main.CurrentLevelIndex);
        Assert.Empty(game.Errors);
    }

    /// <summary>
    /// Pairs of random state and pass: three states on the first pass, and state 1 again on the
    /// second.
    /// </summary>
    public static TheoryData<int, int> RandomStatesAndPasses() => new() { { 1, 0 }, { 2, 0 }, { 3, 0 }, { 1, 1 } };

    [Theory]
    [MemberData(nameof(RandomStatesAndPasses))]
    public void Fuse_OpeningTheGate_RollsTheBombDownTheChuteToTheCharacter(int randomState, int pass)
    {
        using GameFixture game = Play(FUSE, randomState, pass, out int index);
        LocalLevel level = game.WaitForLevel();
        game.Step(20);
        FragileRagdoll character = level.GetComponentInChildren<FragileRagdoll>()!;

        Bomb bomb = PlayFuse(game.Host, level);
        Vector3 start = bomb.transform.position;
        // Three ramps take their time: the bomb is still on its way after five seconds.
        game.Step(300);
        Assert.False(bomb.IsExploding);
        Assert.True(character.IsAlive);
        // Together with the 300 frames above, the bomb must go off between 5 and 15 s after the
        // script.
        game.StepUntil(() => bomb.IsExploding, 600);
        // The drop of more than 5 units shows that the bomb went down the ramps and did not
        // explode near the gate.
        Assert.True(start.Y - bomb.transform.position.Y > 5f, $"the bomb went off at {bomb.transform.position}");
        game.StepUntil(() => !character.IsAlive, 60);

        FinishAndLoadNext(game, level, index);
    }

    [Theory]
    [MemberData(nameof(RandomStatesAndPasses))]
    public void Domino_SettingOffTheTopBomb_SetsOffTheLadderInTurn(int randomState, int pass)
    {
        using GameFixture game = Play(DOMINO, randomState, pass, out int index);
        LocalLevel level = game.WaitForLevel();
        game.Step(20);
        FragileRagdoll character = level.GetComponentInChildren<FragileRagdoll>()!;

        Bomb[] ladder = PlayDomino(game.Host, level);
        // Holds the frame at which each bomb went off, 0 meaning not yet; frame is raised before
        // it is stored, so a real entry is at least 1.
        var frames = new int[ladder.Length];
        int frame = 0;
        game.StepUntil(() =>
        {
            frame++;
            for (int i = 0; i < ladder.Length; i++)
            {
                // Keeps the first frame only, as IsExploding can still be true on later ones.
                if (frames[i] == 0 && ladder[i].IsExploding) frames[i] = frame;
            }

            // Ends at the last bomb. A middle bomb that was skipped keeps 0, so its gap to the one
            // before is not positive and fails the range below.
            return frames[^1] > 0;
        }, 600);

        // Each bomb goes off after the one above it, the steel ball's lob between them taking most of a second.
        for (int i = 1; i < frames.Length; i++) Assert.InRange(frames[i] - frames[i - 1], 40, 90);
        Assert.True(character.IsAlive);
        game.StepUntil(() => !character.IsAlive, 60);

        FinishAndLoadNext(game, level, index);
    }

    [Theory]
    [MemberData(nameof(RandomStatesAndPasses))]
    public void Spark_LiftingTheHeavyConductor_BringsItSlowlyIntoReachAndArcsThroughTheCharacter(int randomState, int pass)
    {
        using GameFixture game = Play(SPARK, randomState, pass, out int index);
        LocalLevel level = game.WaitForLevel();
        game.Step(20);
        FragileRagdoll character = level.GetComponentInChildren<FragileRagdoll>()!;

        (Conductor generator, Conductor weight) = PlaySpark(game.Host, level);
        Assert.True(generator.IsPowerOn);
        // The weight starts without power, so its later supply has to come from the generator.
        Assert.False(weight.IsPowerOn);
        // Too heavy for a fresh link: it only leaves the floor as the gum stiffens.
        game.Step(60);
        // One second on, the weight must still be close to the floor.
        Assert.InRange(weight.transform.position.Y, 0.5f, 0.7f);
        game.StepUntil(() => weight.IsSupplied, 600);
        // Assert.Single returns the only element, so this also fails if there is a second
        // supplier.
        Assert.Same(generator, Assert.Single(weight.Suppliers));
        game.StepUntil(() => !character.IsAlive, 60);
        // Killed by electricity: the shock's sparks run over the character.
        Assert.Contains(character.GetComponentsInChildren<ParticleSystem>(), p => p.name.StartsWith("Lightning", StringComparison.Ordinal));

        FinishAndLoadNext(game, level, index);
    }

    [Theory]
    [MemberData(nameof(RandomStatesAndPasses))]
    public void Ripple_TheClampGivingWay_SlamsTheBallDownAndTheRippleTossesTheConductorIntoReach(int randomState, int pass)
    {
        using GameFixture game = Play(RIPPLE, randomState, pass, out int index);
        LocalLevel level = game.WaitForLevel();
        game.Step(20);
        FragileRagdoll character = level.GetComponentInChildren<FragileRagdoll>()!;

        (Rigidbody weight, Conductor ball) = PlayRipple(game.Host, level);
        // Read before stepping, as the reference for the check that the clamp holds.
        Vector3 clamped = weight.position;
        // The clamp holds against the young link for seconds.
        game.Step(180);
        Assert.True(Vector3.Distance(clamped, weight.position) < 0.01f, $"the steel ball left its clamp for {weight.position}");
        // The clamp has held for 3 s; the ball must now fall below 1.5 within another 5 s.
        game.StepUntil(() => weight.position.Y < 1.5f, 300);
        // Still unpowered when the steel ball is down, so the supply awaited next comes after the
        // slam.
        Assert.False(ball.IsPowerOn);
        game.StepUntil(() => ball.IsSupplied, 60);
        game.StepUntil(() => !character.IsAlive, 30);
        Assert.Contains(character.GetComponentsInChildren<ParticleSystem>(), p => p.name.StartsWith("Lightning", StringComparison.Ordinal));

        FinishAndLoadNext(game, level, index);
    }

    [Theory]
    [InlineData(DOMINO, "SuperBall", "ConductorBall")]
    [InlineData(MORTAR, "SuperBall", "Bomb")]
    [InlineData(SPARK, "SuperBall", "Bomb")]
    public void SecondPassThroughTheList_SpawnsAnotherGimmick(string path, string firstPass, string secondPass)
    {
        int index = IndexOf(path);
        int count = ListCount();
        var spawned = new List<string?>();
        // The same level on two passes: index 4 in a list of 20 gives 4 and 24, and dividing by
        // the count gives loop 0 and 1.
        foreach (int levelIndex in new[] { index, index + count })
        {
            // Declared inside the loop, so the first game is disposed before the second starts.
            using var game = new GameFixture(GameFixture.RepoAssets, quiet: true, prepare: () =>
            {
                SettingsStore.UseMemoryOnly();
                SettingsStore.SetInt(MainSystem.LEVEL_INDEX_KEY, levelIndex);
            });
            LocalLevel level = game.WaitForLevel();
            game.Step(30);
            Assert.Equal(levelIndex / count, game.Main.LoopCount);
            SeasonObject season = level.GetComponentInChildren<SeasonObject>()!;
            // Strips the clone suffix to compare template names, with null for nothing spawned.
            spawned.Add(season.Current.Exists() ? season.Current.name.Replace("(Clone)", "") : null);
            Assert.Empty(game.Errors);
        }

        Assert.Equal([firstPass, secondPass], spawned);
    }
}
