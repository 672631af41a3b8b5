using GumLab.Game.Tests.Support;
using Tessaron;

namespace GumLab.Game.Tests.Content;

/// <summary>
/// Every level of the list can be finished by a player with the gum: each character's head is tied to the wall
/// farther from it and a leg to the other wall, with the mouse aimed through the real camera.
/// </summary>
public class LevelPlayTests
{
    private const float WALL_X = 2.9f;

    /// <summary>
    /// The listed levels played by tying characters alone. A level built around a gimmick (a bomb, an arc, a lever, a
    /// launcher, a turning machine, a change of gravity) or a hazard (spikes, a saw, a spiked ball: a damage source that
    /// is not the fall damage of the floor and platforms) is proven by its own play test and its recorded solution
    /// instead: its characters may stand where walls cannot reach, and a hazard between them and a wall changes what a tie does.
    /// </summary>
    public static TheoryData<int> ListedLevelIndices()
    {
        using var rig = new SceneRig();
        Resources.Root = GameFixture.RepoAssets;
        GumLab.Engine.Data.TypeRegistry.RegisterAssembly(typeof(MainSystem).Assembly);
        var list = Resources.Load<LevelMasterData>("Lab/LevelMasterData")!;
        var data = new TheoryData<int>();
        for (int i = 0; i < list.Count; i++)
        {
            GameObject level = Resources.Load<GameObject>(list.GetPath(i))!;
            bool gimmicks = level.GetComponentsInChildren<Bomb>(true).Length + level.GetComponentsInChildren<Conductor>(true).Length
                + level.GetComponentsInChildren<Lever>(true).Length + level.GetComponentsInChildren<Cannon>(true).Length
                + level.GetComponentsInChildren<Launcher>(true).Length + level.GetComponentsInChildren<RotationAutomator>(true).Length
                + level.GetComponentsInChildren<GravityModifier>(true).Length > 0;
            gimmicks |= level.GetComponentsInChildren<DamageSource>(true).Any(static d => d.GetComponent<Block>() is null);
            if (!gimmicks) data.Add(i);
        }

        return data;
    }

    public static TheoryData<int, int> LevelsAndRandomStates()
    {
        var data = new TheoryData<int, int>();
        foreach (int level in ListedLevelIndices())
        {
            for (int state = 1; state <= 3; state++) data.Add(level, state);
        }

        return data;
    }

    /// <summary>Whatever the global random state (animation phases, pitches...), a player can finish the level.</summary>
    [Theory]
    [MemberData(nameof(LevelsAndRandomStates))]
    public void ListedLevel_TyingEveryCharacterBetweenTheWalls_FinishesItAndLoadsTheNext(int index, int randomState)
    {
        using var game = new GameFixture(GameFixture.RepoAssets, prepare: () =>
        {
            Random.InitState(randomState);
            SettingsStore.UseMemoryOnly();
            SettingsStore.SetInt(MainSystem.LEVEL_INDEX_KEY, index);
            // The recorded solution is for the default groups (with JointStrength "Off" the joints hold against it).
            StoredGroups.Store();
        });
        LocalLevel level = game.WaitForLevel();
        game.Step(30);
        FragileRagdoll[] characters = level.GetComponentsInChildren<FragileRagdoll>();
        Assert.NotEmpty(characters);
        foreach (FragileRagdoll character in characters)
        {
            Transform head = character.transform.Find("Skeleton/Pelvis/Chest/Neck/Head")!;
            Transform shin = character.transform.Find("Skeleton/Pelvis/UpperLeg.L/LowerLeg.L")!;
            float side = head.position.X > 0f ? -1f : 1f;
            game.DragWorld(() => head.position + new Vector3(0f, 0.3f, 0f), new Vector3(side * WALL_X, 6f, 0f));
            game.Step(40);
            game.DragWorld(() => shin.position + new Vector3(0f, -0.12f, 0f), new Vector3(-side * WALL_X, 2f, 0f));
            game.StepUntil(() => !character.IsAlive, 60 * 25);
        }

        Assert.True(level.IsFinished);
        LocalLevel next = game.WaitForLevelReplacing(level, 900);
        Assert.Equal(index + 1, game.Main.CurrentLevelIndex);
        Assert.NotSame(level, next);
        Assert.Empty(game.Errors);
    }
}

public class AutoplayTests
{
    private static GameFixture Autoplay(int seed) => new(GameFixture.RepoAssets,
        beforeStart: root => root.AddComponent<GumLab.Hosting.AutoplayDirector>(),
        prepare: () =>
        {
            SettingsStore.UseMemoryOnly();
            Random.InitState(seed);
        });

    /// <summary>Links made so far: every link adds a spring manager to the body where its drag began.</summary>
    private static int Links(LocalLevel level) => level.GetComponentsInChildren<SpringManager>().Length;

    [Fact]
    public void Autoplay_AddsAnAutomaticPlayer_WhoseTouchesMakeLinks()
    {
        using GameFixture game = Autoplay(1);
        LocalLevel level = game.WaitForLevel();
        Automan automan = level.GetComponent<Automan>()!;
        Assert.NotNull(automan);
        game.Step(5);
        Assert.Same(level.GetComponentInChildren<GumManager>(), automan.GumManager);

        game.Step(60 * 10);
        Assert.Same(level, game.Level);
        int links = Links(level);
        Assert.True(links >= 3, $"{links} links in 10 s of automatic play");
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void Autoplay_ClockRunningOut_EndsTheLevel_WithCharactersStillAlive()
    {
        using GameFixture game = new(GameFixture.RepoAssets,
            beforeStart: root => root.AddComponent<GumLab.Hosting.AutoplayDirector>(),
            prepare: () =>
            {
                SettingsStore.UseMemoryOnly();
                Random.InitState(5);
                // A short clock, so that it runs out before random links can tear anybody apart.
                Automan.FORCE_CLEAR_SECONDS = 3f;
            });
        LocalLevel level = game.WaitForLevel();
        Automan automan = level.GetComponent<Automan>()!;
        game.StepUntil(() => automan.IsFinished, 60 * 4);
        Assert.Contains(level.GetComponentsInChildren<FragileRagdoll>(), c => c.IsAlive);
        Assert.True(level.IsFinished, $"{level.CompletedCount} of {level.CompleteConditionCount} reports when the clock ran out");
        Assert.Contains(game.Logs, l => l.message == "Autoplay: a minute of play is over; level 1 declared complete");
        LocalLevel next = game.WaitForLevelReplacing(level, 900);
        Assert.NotNull(next.GetComponent<Automan>());
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void Autoplay_EveryCharacterDown_EndsTheLevelBeforeTheClock()
    {
        using GameFixture game = Autoplay(5);
        LocalLevel level = game.WaitForLevel();
        Automan automan = level.GetComponent<Automan>()!;
        foreach (FragileRagdoll character in level.GetComponentsInChildren<FragileRagdoll>())
        {
            foreach (PartData part in character.Parts) character.BreakJoint(part.Joint);
        }

        game.Step(30);
        Assert.True(level.IsFinished);
        Assert.False(automan.IsFinished);
    }
}
