/*
 * SeasonObject picks one entry of a list by season and spawns it under itself, and these tests
 * play small levels to see which entry appears. Play stores the season under the level index key
 * before the game starts, WaitForLevel runs until the level is there, and Season finds a child by
 * name. The remaining tests cover how a level hands itself to the components that ask for it and
 * how many values are drawn from its random source. That source is repeatable because its seed is
 * the level index.
 */
using GumLab.Game.Tests.Support;
using Tessaron;

namespace GumLab.Game.Tests.Gimmicks;

public class SeasonObjectTests
{
    /// <summary>Plays <paramref name="level"/> as the only level of the list, at season <paramref name="season"/>.</summary>
    private static GameFixture Play(string level, int season) =>
        new(levels: [level], quiet: true, prepare: () =>
        {
            // Memory-only mode comes first, so the season written next does not end up in the
            // stored settings.
            SettingsStore.UseMemoryOnly();
            SettingsStore.SetInt(MainSystem.LEVEL_INDEX_KEY, season);
        });

    private static SeasonObject Season(LocalLevel level, string name) => level.transform.Find(name)!.GetComponent<SeasonObject>()!;

    /// <summary>
    /// Instantiate adds "(Clone)" to the name; without it the name can be compared with the
    /// entry's. Null stands for nothing spawned or already destroyed.
    /// </summary>
    private static string? Spawned(SeasonObject season) => season.Current.Exists() ? season.Current.name.Replace("(Clone)", "") : null;

    /// <summary>
    /// The lists hold four entries. At season 5 Loop wraps to 5 % 4 = 1 while Sequential stays on
    /// the last, 3; at season 8 Loop is back at 0. A null for random means that any entry will do;
    /// only season 0 is fixed to Entry0.
    /// </summary>
    [Theory]
    [InlineData(0, "Entry0", "Entry0", "Entry0")]
    [InlineData(1, "Entry1", "Entry1", null)]
    [InlineData(5, "Entry1", "Entry3", null)]
    [InlineData(8, "Entry0", "Entry3", null)]
    public void Season_PicksTheEntryByMode(int season, string loop, string sequential, string? random)
    {
        using GameFixture game = Play("Season/Modes", season);
        LocalLevel level = game.WaitForLevel();
        Assert.Equal(season, game.Main.LoopCount);

        Assert.Equal(loop, Spawned(Season(level, "Loop")));
        Assert.Equal(sequential, Spawned(Season(level, "Sequential")));
        SeasonObject randomly = Season(level, "Random");
        if (random is not null) Assert.Equal(random, Spawned(randomly));
        else Assert.InRange(randomly.Index, 0, 3);
        // Whatever was drawn, the spawned object has to be the one that Index names.
        Assert.Equal("Entry" + randomly.Index, Spawned(randomly));
        Assert.InRange(Season(level, "RandomFromTheStart").Index, 0, 3);
        Assert.Null(Spawned(Season(level, "Nothing")));
        // An empty list has no valid index, and -1 says so.
        Assert.Equal(-1, Season(level, "Nothing").Index);
    }

    [Fact]
    public void Spawned_SitsAtTheSeasonObjectsOrigin_WithItsUniformScale()
    {
        using GameFixture game = Play("Season/Modes", 0);
        LocalLevel level = game.WaitForLevel();
        SeasonObject loop = Season(level, "Loop");
        Transform spawned = loop.Current!.transform;
        Assert.Same(loop.transform, spawned.parent);
        Assert.Equal(Vector3.Zero, spawned.localPosition);
        Assert.Equal(Quaternion.Identity, spawned.localRotation);
        // The scale is uniform, but the object need not come out at scale one: here it is a half
        // on each axis.
        Assert.Equal(new Vector3(0.5f, 0.5f, 0.5f), spawned.localScale);
        Assert.Equal(1, loop.transform.childCount);
    }

    [Fact]
    public void EmptyFirstSeason_SpawnsNothing_AndNextSpawnsTheSecondEntry()
    {
        using GameFixture game = Play("Season/Modes", 0);
        LocalLevel level = game.WaitForLevel();
        SeasonObject empty = Season(level, "EmptyFirst");
        // An empty entry is still a valid choice: Index is 0 although nothing was spawned, and
        // Next goes on from there to entry 1.
        Assert.Equal(0, empty.Index);
        Assert.Null(empty.Current);

        empty.Next();
        Assert.Equal("Entry1", Spawned(empty));
        // Held on to, because Current changes with the next call. The step after it gives the
        // destruction of the old object time to take effect before Exists is asked.
        GameObject first = empty.Current!;
        empty.Next();
        game.Step();
        Assert.Equal("Entry2", Spawned(empty));
        Assert.False(first.Exists());
    }

    [Theory]
    [InlineData(-3, 0)]
    [InlineData(2, 2)]
    [InlineData(9, 3)]
    public void Index_IsClampedToTheList(int written, int read)
    {
        using GameFixture game = Play("Season/Modes", 0);
        LocalLevel level = game.WaitForLevel();
        SeasonObject loop = Season(level, "Loop");
        // Values outside the list are pulled to its nearest end: -3 reads as 0 and 9 as 3. The
        // empty list below keeps -1 whatever is written.
        loop.Index = written;
        Assert.Equal(read, loop.Index);
        SeasonObject nothing = Season(level, "Nothing");
        nothing.Index = written;
        Assert.Equal(-1, nothing.Index);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(7)]
    public void Chance_DrawsOnceFromTheLevelsRandomSource_OnlyWhenBelowOne(int levelIndex)
    {
        // A block of its own, so that this game is disposed before the second one starts.
        using (GameFixture game = Play("Season/Chance", levelIndex))
        {
            LocalLevel level = game.WaitForLevel();
            // Same seed as the level, hence the same sequence: the first value predicts whether
            // the object spawns, the second shows where the level's source stands afterwards.
            var replay = new Randomize(levelIndex);
            float draw = replay.Next();
            Assert.Equal(draw <= 0.3f, Season(level, "Maybe").Current.Exists());
            // The season object drew the first value: the level's source goes on with the second.
            Assert.Equal(replay.Next(), level.Randomize!.Next());
        }

        using (GameFixture game = Play("Season/Certain", levelIndex))
        {
            LocalLevel level = game.WaitForLevel();
            Assert.True(Season(level, "Always").Current.Exists());
            // An object that is certain to spawn must not draw. The level's next value is
            // therefore still the first of the sequence; an extra draw would shift everything that
            // follows it in the level.
            Assert.Equal(new Randomize(levelIndex).Next(), level.Randomize!.Next());
        }
    }

    [Fact]
    public void Level_HandsItselfOverOnce_ToComponentsThatNeedAnyLevel_AndToThoseThatNeedThisOne()
    {
        using GameFixture game = Play("Season/Modes", 0);
        LocalLevel level = game.WaitForLevel();
        NeedsLevelProbe any = level.transform.Find("AnyLevel")!.GetComponent<NeedsLevelProbe>()!;
        LocalNeedsLevelProbe local = level.transform.Find("ThisLevel")!.GetComponent<LocalNeedsLevelProbe>()!;
        // One call each by the time the level is ready, so loading runs both hand-overs exactly
        // once.
        Assert.Equal((1, 1), (any.Calls, local.Calls));
        Assert.Same(level, any.Level);
        Assert.Same(level, local.Level);
    }

    [Fact]
    public void LevelSetUp_ServesOnlyComponentsThatTakeAnyLevel_ThisGamesLevelIsHandedOverBesideIt()
    {
        using GameFixture game = Play("Season/Modes", 0);
        LocalLevel level = game.WaitForLevel();
        NeedsLevelProbe any = level.transform.Find("AnyLevel")!.GetComponent<NeedsLevelProbe>()!;
        LocalNeedsLevelProbe local = level.transform.Find("ThisLevel")!.GetComponent<LocalNeedsLevelProbe>()!;

        // The shared set-up step hands the level only to those that take any level; this game's own hand-over is separate.
        level.SetupNeedsLevelObjects();
        // Calling the steps again by hand separates them: the first raises only the count of the
        // any-level probe to 2, the second only that of the local one.
        Assert.Equal((2, 1), (any.Calls, local.Calls));
        level.SetupLocalNeedsLevelObjects();
        Assert.Equal((2, 2), (any.Calls, local.Calls));
    }

    [Fact]
    public void SeasonObjectNeverGivenItsLevel_SpawnsNothing()
    {
        using GameFixture game = new(scene: null, quiet: true);
        var go = new GameObject("Alone");
        // Inactive while it is built, so the list is already in place when the component first
        // wakes.
        go.SetActive(false);
        SeasonObject season = go.AddComponent<SeasonObject>();
        // The list has an entry, so the missing level, not an empty list, is what keeps it from
        // spawning.
        GumLab.Game.Tests.TestKit.MainSystemRig.SetField(season, "list", new List<ResourceManager.PrefabList> { ResourceManager.PrefabList.PrefabsBombLocal });
        go.SetActive(true);
        game.Step(3);
        Assert.Null(season.Current);
        Assert.Equal(0, go.transform.childCount);
    }
}
