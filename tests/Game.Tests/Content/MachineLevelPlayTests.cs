using GumLab.Game.Tests.Support;
using Tessaron;
using static GumLab.LevelScripts.GimmickLevelScripts;
using static GumLab.LevelScripts.MachineLevelScripts;

namespace GumLab.Game.Tests.Content;

/// <summary>
/// The machine levels played as a player would, through the pointer and the real camera: each scripted solution
/// finishes its level within 40 s and the next one loads, with the machine doing the work, whatever the random state,
/// whichever case of the JointStrength unit the game drew, and on the second pass through the list. The plays that
/// only half use a level's idea leave it unfinished.
/// </summary>
public class MachineLevelPlayTests
{
    /// <summary>
    /// Turns seconds into frames, the unit that Step, StepUntil and Time.frameCount work in here.
    /// </summary>
    private const int FRAMES_PER_SECOND = 60;
    /// <summary>
    /// 2400 frames, spent from the level's first appearance and not from the end of the script.
    /// </summary>
    private const int LIMIT = 40 * FRAMES_PER_SECOND;

    /// <summary>(random state, JointStrength case, pass through the list: 0 for the first).</summary>
    public static TheoryData<int, string, int> Runs() => new() { { 1, "On", 0 }, { 2, "Off", 0 }, { 3, "Off", 1 } };

    /// <summary>The A/B groups stored before the game starts: the default of every live test, JointStrength as given.</summary>
    private static string[] Groups(string jointStrength) =>
        [.. StoredGroups.Defaults[..^1], "JointStrength_" + jointStrength];

    /// <summary>Starts the shipped game at <paramref name="path"/>; <paramref name="index"/> is the level index played.</summary>
    private static GameFixture Play(string path, int randomState, string jointStrength, int pass, out int index)
    {
        (int at, int count) = Place(path);
        // The stored index keeps counting past the end of the list instead of wrapping: in a list
        // of 30 levels, place 4 is index 4 on pass 0 and 34 on pass 1.
        int levelIndex = at + pass * count;
        // The lambda below cannot capture an out parameter, so it uses the local and the caller
        // gets a copy.
        index = levelIndex;
        return new GameFixture(GameFixture.RepoAssets, quiet: true, prepare: () =>
        {
            Random.InitState(randomState);
            // Comes before the level index and the groups are stored, so that both land in the
            // memory-only settings the game will read.
            SettingsStore.UseMemoryOnly();
            SettingsStore.SetInt(MainSystem.LEVEL_INDEX_KEY, levelIndex);
            // Groups drops the last default and appends the JointStrength entry in its place, so
            // JointStrength has to stay last in StoredGroups.Defaults; otherwise another test's
            // group would be lost and JointStrength stored twice.
            StoredGroups.Store(Groups(jointStrength));
        });
    }

    /// <summary>The level's place in the shipped list and the list's length (read in a scene of its own).</summary>
    private static (int Index, int Count) Place(string path)
    {
        using var rig = new SceneRig();
        Resources.Root = GameFixture.RepoAssets;
        GumLab.Engine.Data.TypeRegistry.RegisterAssembly(typeof(MainSystem).Assembly);
        LevelMasterData list = Resources.Load<LevelMasterData>("Lab/LevelMasterData")!;
        int index = list.LeveList.ToList().IndexOf(path);
        Assert.True(index >= 0, $"{path} is not in the level list");
        return (index, list.Count);
    }

    private static int FrameOf(GameFixture game)
    {
        // The frame count is read while this game's run is entered, and the using block leaves the
        // run again on return.
        using (game.Host.Run.Enter()) return Time.frameCount;
    }

    /// <summary>
    /// Steps until the level is finished, at most 40 s after it started, runs <paramref name="finished"/> on the
    /// finished level, then checks that the next level loads.
    /// </summary>
    private static void FinishAndLoadNext(GameFixture game, LocalLevel level, int index, int startFrame, Action? finished = null)
    {
        // With a start at frame 10 and a script that ends at frame 910, 900 frames are spent and
        // 1500 are left for the level to finish.
        int left = LIMIT - (FrameOf(game) - startFrame);
        // A play that has used up its time fails here with its own message instead of passing a
        // zero or negative limit to StepUntil.
        Assert.True(left > 0, "the play took the whole 40 s before the level could finish");
        game.StepUntil(() => level.IsFinished, left);
        Assert.True(level.IsCompleted);
        // Has to run before the wait below: the callbacks look at characters of the finished
        // level, which is about to be replaced.
        finished?.Invoke();
        // This wait has a limit of its own, so the change of level does not count towards the 40
        // s.
        LocalLevel next = game.WaitForLevelReplacing(level, 900);
        Assert.NotSame(level, next);
        // Holds on the second pass too, because index already includes the length of the list.
        Assert.Equal(index + 1, game.Main.CurrentLevelIndex);
        Assert.Empty(game.Errors);
    }

    private static FragileRagdoll Character(AbstractLevel level, string name) => Find(level, name).GetComponent<FragileRagdoll>()!;

    /// <summary>
    /// An arc is recognised by the particle system it leaves under the character. Matching only the
    /// start of the name also accepts a spawned copy such as "Lightning(Clone)".
    /// </summary>
    private static bool ShockedByAnArc(FragileRagdoll character) =>
        character.GetComponentsInChildren<ParticleSystem>().Any(static p => p.name.StartsWith("Lightning", StringComparison.Ordinal));

    /// <summary>
    /// Shows that the mortar's own bomb did the work: Green is still alive after the launch, and
    /// the place of the burst is compared with the target once the level is over.
    /// </summary>
    [Theory]
    [MemberData(nameof(Runs))]
    public void Catapult_CharacterTiedToTheTargetThenTheLever_TheMortarsBombLandsOnTheTarget(int randomState, string jointStrength, int pass)
    {
        using GameFixture game = Play(CATAPULT, randomState, jointStrength, pass, out int index);
        LocalLevel level = game.WaitForLevel();
        int start = FrameOf(game);
        FragileRagdoll green = Character(level, "Green");
        Launcher mortar = Find(level, "Mortar").GetComponent<Launcher>()!;
        // Looked up before the play, while the bomb still sits in the holder; the reference then
        // follows this bomb after it is fired.
        Bomb bomb = Find(level, "Mortar/Holder/Bomb").GetComponent<Bomb>()!;
        Vector3 target = Find(level, "Target").position;
        Vector3? burst = null;
        game.Host.FrameEnded += () =>
        {
            // Only the first exploding frame is kept, and Exists guards against reading a bomb
            // that has already been destroyed.
            if (burst is null && bomb.Exists() && bomb.IsExploding) burst = bomb.transform.position;
        };

        PlayCatapult(game.Host, level);
        // Up to 2 s for the lever's pull to reach the mortar after the script has returned.
        game.StepUntil(() => mortar.IsLaunched, 120);
        Assert.True(green.IsAlive);
        FinishAndLoadNext(game, level, index, start);

        Assert.NotNull(burst);
        // The burst's height is set to 0, while the target keeps its own. A burst at (3.4, 1.5,
        // 0.3) against a target at (3, 0, 0) is 0.5 away and passes.
        Assert.InRange(Vector3.Distance(new Vector3(burst.Value.X, 0f, burst.Value.Z), target), 0f, 1f);
    }

    /// <summary>
    /// Follows the power from the generator to the right post, then asks for an arc on both
    /// characters, so a death by some other cause does not pass.
    /// </summary>
    [Theory]
    [MemberData(nameof(Runs))]
    public void Switch_LeverThenTheOtherTiedToThePost_TheGeneratorPowersThePostsAndTheCarouselRidesIntoTheArc(int randomState, string jointStrength, int pass)
    {
        using GameFixture game = Play(SWITCH, randomState, jointStrength, pass, out int index);
        LocalLevel level = game.WaitForLevel();
        int start = FrameOf(game);
        Conductor generator = Find(level, "Generator/Pole/Coil").GetComponent<Conductor>()!;
        Conductor right = Find(level, "PostRight/Pole/Top").GetComponent<Conductor>()!;
        FragileRagdoll rider = Character(level, "Carousel/Yellow");
        FragileRagdoll red = Character(level, "Red");
        game.Step(60);
        // Checked after a second of idle running, so that the power seen later must come from the
        // play and not from the level's starting state.
        Assert.False(generator.IsPowerOn);
        Assert.False(right.IsSupplied);

        PlaySwitch(game.Host, level);
        // Read straight after the script with no further wait, so PlaySwitch itself has to run
        // until the power has arrived.
        Assert.True(generator.IsPowerGeneration);
        Assert.True(right.IsSupplied);
        FinishAndLoadNext(game, level, index, start, () =>
        {
            Assert.True(ShockedByAnArc(rider));
            Assert.True(ShockedByAnArc(red));
        });
    }

    /// <summary>
    /// Checks the turned gravity, the height Red reaches while alive and the return to usual
    /// gravity, since a finished level alone would not show that the saws overhead were reached.
    /// </summary>
    [Theory]
    [MemberData(nameof(Runs))]
    public void UpsideDown_CharactersTiedTogetherThenTheLever_GravityTurnsOverAndTheyFallIntoTheSaws(int randomState, string jointStrength, int pass)
    {
        using GameFixture game = Play(UPSIDE_DOWN, randomState, jointStrength, pass, out int index);
        LocalLevel level = game.WaitForLevel();
        int start = FrameOf(game);
        // Read before the lever is pulled, as the reference for both the turned gravity and the
        // restored one.
        Vector3 normal = Physics.gravity;
        FragileRagdoll red = Character(level, "Red");
        // Starts at the lowest float, so the first head position replaces it, and a run that
        // records nothing fails the height check.
        float highest = float.MinValue;
        Transform head = Find(level, "Red/Skeleton/Pelvis/Chest/Neck/Head");
        game.Host.FrameEnded += () =>
        {
            // Height counts only while Red is alive; a body or a loose head flung upwards after
            // death must not satisfy the check.
            if (red.IsAlive && head.Exists()) highest = MathF.Max(highest, head.position.Y);
        };

        PlayUpsideDown(game.Host, level);
        game.StepUntil(() => Physics.gravity.Y > 0f, 120);
        // Gravity comes back reversed at 0.4 of its strength: a usual Y of -9.81 would give 3.924,
        // compared to three decimals.
        Assert.Equal(-0.4f * normal.Y, Physics.gravity.Y, 3);
        FinishAndLoadNext(game, level, index, start);

        // It died up among the saws, and the next level has the usual gravity again.
        Assert.True(highest > 5f, $"the character rose to {highest} m only");
        // Valid only after FinishAndLoadNext has returned, when the next level has replaced this
        // one.
        Assert.Equal(normal, Physics.gravity);
    }

    /// <summary>
    /// Red starts on the floor, so the height reached while alive is the proof that the sails
    /// carried it round before it died.
    /// </summary>
    [Theory]
    [MemberData(nameof(Runs))]
    public void Windmill_CharactersTiedToTheSails_AreCarriedRoundIntoTheSaw(int randomState, string jointStrength, int pass)
    {
        using GameFixture game = Play(WINDMILL, randomState, jointStrength, pass, out int index);
        LocalLevel level = game.WaitForLevel();
        int start = FrameOf(game);
        FragileRagdoll red = Character(level, "Red");
        Transform head = Find(level, "Red/Skeleton/Pelvis/Chest/Neck/Head");
        float highest = float.MinValue;
        game.Host.FrameEnded += () =>
        {
            // Stops recording at Red's death, so being thrown by the saw does not add to the
            // height.
            if (red.IsAlive && head.Exists()) highest = MathF.Max(highest, head.position.Y);
        };

        PlayWindmill(game.Host, level);
        FinishAndLoadNext(game, level, index, start);

        // The one who stood on the floor went over the top of the mill before the saw got it.
        Assert.True(highest > 4f, $"the character on the floor rose to {highest} m only");
    }

    /// <summary>
    /// Compares the hoppers' spawn points before and after the lever: empty at first, then with a
    /// bomb under each of the three.
    /// </summary>
    [Theory]
    [MemberData(nameof(Runs))]
    public void BombDrop_CharactersTiedUnderTheHoppersThenTheLever_EachHopperDropsABomb(int randomState, string jointStrength, int pass)
    {
        using GameFixture game = Play(BOMB_DROP, randomState, jointStrength, pass, out int index);
        LocalLevel level = game.WaitForLevel();
        int start = FrameOf(game);
        string[] hoppers = ["Hopper1", "Hopper2", "Hopper3"];
        Assert.All(hoppers, h => Assert.Equal(0, Find(level, h + "/Spawn").childCount));

        PlayBombDrop(game.Host, level);
        // Waits for the first hopper only. The other two are checked in the same frame, so they
        // must have dropped their bombs no later than the first.
        game.StepUntil(() => Find(level, "Hopper1/Spawn").childCount > 0, 120);
        Assert.All(hoppers, h => Assert.NotNull(Find(level, h + "/Spawn").GetComponentInChildren<Bomb>()));
        FinishAndLoadNext(game, level, index, start);
    }

    /// <summary>
    /// Checks the order of events: nothing fired when the script ends, then both sentries launched
    /// with Red still alive, and only then the finish.
    /// </summary>
    [Theory]
    [MemberData(nameof(Runs))]
    public void Sentries_LaneLoadedThenTheCrateOnTheButton_BothSentriesFireDownTheLane(int randomState, string jointStrength, int pass)
    {
        using GameFixture game = Play(SENTRIES, randomState, jointStrength, pass, out int index);
        LocalLevel level = game.WaitForLevel();
        int start = FrameOf(game);
        Launcher left = Find(level, "SentryLeft").GetComponent<Launcher>()!;
        Launcher right = Find(level, "SentryRight").GetComponent<Launcher>()!;

        PlaySentries(game.Host, level);
        Assert.False(left.IsLaunched);
        // Allows 4 s, twice the wait used for levers, for the button to be pressed and the sentry
        // to fire.
        game.StepUntil(() => left.IsLaunched, 240);
        // There is no wait of its own for the right sentry, so it must have launched by the frame
        // in which the left one is seen to.
        Assert.True(right.IsLaunched);
        Assert.True(Character(level, "Red").IsAlive);
        FinishAndLoadNext(game, level, index, start);
    }

    /// <summary>
    /// Checks both ends of the circuit: the generator has to supply a ball on the mill at some
    /// moment, and both characters have to be hit by an arc.
    /// </summary>
    [Theory]
    [MemberData(nameof(Runs))]
    public void PowerPlant_LeverThenCharactersTiedToTheMill_TheGeneratorFeedsThePassingBallsThroughThem(int randomState, string jointStrength, int pass)
    {
        using GameFixture game = Play(POWER_PLANT, randomState, jointStrength, pass, out int index);
        LocalLevel level = game.WaitForLevel();
        int start = FrameOf(game);
        Conductor generator = Find(level, "Generator/Pole/Coil").GetComponent<Conductor>()!;
        Conductor[] balls = Find(level, "Mill/Rotor").GetComponentsInChildren<Conductor>();
        // Fixes the number of balls, so a changed rotor is noticed here and not as a missing
        // supply at the end.
        Assert.Equal(4, balls.Length);
        // Collects over the whole play, because a ball may be supplied only while it passes the
        // generator and a single look at the end could miss it.
        var fed = new HashSet<Conductor>();
        game.Host.FrameEnded += () =>
        {
            foreach (Conductor ball in balls)
            {
                if (ball.Suppliers.Contains(generator)) fed.Add(ball);
            }
        };

        PlayPowerPlant(game.Host, level);
        Assert.True(generator.IsPowerGeneration);
        FinishAndLoadNext(game, level, index, start, () =>
        {
            Assert.True(ShockedByAnArc(Character(level, "Yellow")));
            Assert.True(ShockedByAnArc(Character(level, "Green")));
        });

        // One ball fed once is enough; the set is filled by the observer, so it can be read after
        // the level has been replaced.
        Assert.NotEmpty(fed);
    }

    /// <summary>
    /// The mortar's launch is awaited first and the generator is checked in that frame, so both
    /// machines are known to have started before the finish is awaited.
    /// </summary>
    [Theory]
    [MemberData(nameof(Runs))]
    public void MachineRoom_TwoBroughtToTheirMachinesThenTheLever_TheRelayStartsTheGeneratorAndTheMortar(int randomState, string jointStrength, int pass)
    {
        using GameFixture game = Play(MACHINE_ROOM, randomState, jointStrength, pass, out int index);
        LocalLevel level = game.WaitForLevel();
        int start = FrameOf(game);
        Conductor generator = Find(level, "Generator/Pole/Coil").GetComponent<Conductor>()!;
        Launcher mortar = Find(level, "Mortar").GetComponent<Launcher>()!;

        PlayMachineRoom(game.Host, level);
        game.StepUntil(() => mortar.IsLaunched, 120);
        Assert.True(generator.IsPowerGeneration);
        FinishAndLoadNext(game, level, index, start, () => Assert.True(ShockedByAnArc(Character(level, "Green"))));
    }

    /// <summary>A play that uses only part of a level's idea leaves a character standing for 20 s.</summary>
    [Theory]
    [InlineData(CATAPULT, "CatapultLeverOnly")]
    [InlineData(BOMB_DROP, "BombDropLeverOnly")]
    [InlineData(SENTRIES, "SentriesButtonFirst")]
    [InlineData(UPSIDE_DOWN, "UpsideDownLeverOnly")]
    [InlineData(MACHINE_ROOM, "MachineRoomLeverFirst")]
    public void HalfTheIdea_LeavesTheLevelUnfinished(string path, string miss)
    {
        using GameFixture game = Play(path, 1, "On", 0, out _);
        LocalLevel level = game.WaitForLevel();
        // The script is picked by name from Misses, so the second value of the inline data has to
        // be one of its keys.
        Misses[miss](game.Host, level);
        // The 1200 frames start after the script has ended, which leaves a slow machine time to
        // finish the level by mistake.
        game.Step(20 * FRAMES_PER_SECOND);

        Assert.False(level.IsFinished);
        // One survivor is enough, since a partial play may well kill some of the characters.
        Assert.Contains(level.GetComponentsInChildren<FragileRagdoll>(), static c => c.IsAlive);
        Assert.Empty(game.Errors);
    }

    /// <summary>
    /// Starts the same level on pass 0 and pass 1 and compares the names of what its season object
    /// spawned.
    /// </summary>
    [Theory]
    [InlineData(CATAPULT, "SuperBall", "Bomb")]
    [InlineData(BOMB_DROP, "SuperBall", "ConductorBall")]
    [InlineData(MACHINE_ROOM, "ConductorBall", "SuperBall")]
    public void SecondPassThroughTheList_SpawnsAnotherGimmick(string path, string firstPass, string secondPass)
    {
        // Holds null for a pass that spawned nothing, so the final comparison fails showing both
        // results instead of stopping on a missing object.
        var spawned = new List<string?>();
        foreach (int pass in new[] { 0, 1 })
        {
            using GameFixture game = Play(path, 1, "On", pass, out _);
            LocalLevel level = game.WaitForLevel();
            game.Step(30);
            // Confirms that an index beyond the list is taken as a second pass: place plus list
            // length gives a loop count of 1.
            Assert.Equal(pass, game.Main.LoopCount);
            SeasonObject season = level.GetComponentInChildren<SeasonObject>()!;
            // Drops the suffix that instantiation adds, so the spawned copy compares equal to the
            // plain name.
            spawned.Add(season.Current.Exists() ? season.Current.name.Replace("(Clone)", "") : null);
            Assert.Empty(game.Errors);
        }

        Assert.Equal([firstPass, secondPass], spawned);
    }

    /// <summary>
    /// Catapult with only the lever tied to the blue wall (a play-test that once stranded the level): the mortar's shell
    /// goes off on the empty target and throws the character off the back of his ledge. The kerb along the back of the
    /// room keeps him in it, in sight and within reach, and with nothing more happening the restart button pulses;
    /// the level is not finished for him.
    /// </summary>
    [Fact]
    public void CatapultLeverToTheBlueWall_CharacterThrownOffTheBack_StaysInTheRoomWithinReach_AndTheRestartPulses()
    {
        using GameFixture game = Play(CATAPULT, 1, "On", 0, out _);
        LocalLevel level = game.WaitForLevel();
        Wait(game.Host, 60);
        Transform knob = Find(level, "Lever/Base/Handle/Knob");
        Transform wall = Find(level, "Wall");
        Transform pelvis = Find(level, "Green/Skeleton/Pelvis");
        float before = pelvis.position.Z;
        Tie(game.Host, () => knob.position, () => wall.position);
        game.Step(8 * FRAMES_PER_SECOND);

        StageBounds bounds = level.GetComponentInChildren<StageBounds>()!;
        Assert.True(pelvis.position.Z > before + 0.3f, $"the blast threw him back: {pelvis.position}");
        Assert.True(bounds.Contains(pelvis.position), $"in the room: {pelvis.position}");
        Vector3 view = Camera.main!.WorldToViewportPoint(pelvis.position);
        Assert.True(view.Z > 0f && view.X is > 0f and < 1f && view.Y is > 0f and < 1f, $"in sight: {view}");
        Assert.True(Find(level, "Green").GetComponent<FragileRagdoll>()!.IsAlive);
        game.Step(16 * FRAMES_PER_SECOND);
        Assert.True(game.Root.transform.Find("UI/ResetButton")!.GetComponent<RestartPulse>()!.IsPulsing);
        Assert.Empty(game.Errors);
    }
}

