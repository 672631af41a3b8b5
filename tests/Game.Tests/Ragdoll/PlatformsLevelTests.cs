/*
 * Plays one level from start to finish through mouse drags. StartAtPlatforms stores the level's
 * index and starts the game, and a Character then records the joint breaks of one figure. Tear
 * links the head and a shin to opposite walls and steps until that figure dies. The test runs it
 * for the red figure and then the yellow one, because the level must stay open after one death and
 * finish after the second. Links and looks pile up over both runs, so Tear compares them with
 * counts taken at its start.
 */
using GumLab.Game.Tests.Support;
using Tessaron;

namespace GumLab.Game.Tests.Ragdoll;

/// <summary>
/// The two-character level played with the mouse through the level and its gum tool, aimed with the real camera:
/// each character's head is tied to one wall and a leg to the other, and the stiffening gum tears them apart.
/// </summary>
public class PlatformsLevelTests
{
    private const string LEVEL = "Lab/Levels/Platforms";
    private const float SECONDS = 20f;

    private sealed class Character
    {
        public Character(Transform root)
        {
            Root = root;
            Ragdoll = root.GetComponent<FragileRagdoll>()!;
            foreach (PartData part in Ragdoll.Parts)
            {
                if (part.Joint is not { } joint) continue;
                // The limit is read inside the callback, while the joint is still at hand, so that
                // the test can later compare the force with the limit that applied at the break.
                part.Rigidbody.GetComponent<JointBreakEvent>()!.OnJointBreakEvent.AddListener((j, force) => Breaks.Add((j.name, force, j.breakForce)));
            }
        }

        public Transform Root { get; }

        public FragileRagdoll Ragdoll { get; }

        public readonly List<(string part, float force, float limit)> Breaks = new();

        public Transform Head => Root.Find("Skeleton/Pelvis/Chest/Neck/Head")!;

        public Transform Shin(string side) => Root.Find($"Skeleton/Pelvis/UpperLeg.{side}/LowerLeg.{side}")!;
    }

    /// <summary>
    /// The order matters: settings go to memory before anything is written, and the level index is
    /// stored before the fixture starts the game, which picks its level from it.
    /// </summary>
    private static GameFixture StartAtPlatforms(out int index)
    {
        SettingsStore.UseMemoryOnly();
        Resources.Root = GameFixture.RepoAssets;
        GumLab.Engine.Data.TypeRegistry.RegisterAssembly(typeof(MainSystem).Assembly);
        var list = Resources.Load<LevelMasterData>("Lab/LevelMasterData")!;
        index = list.LeveList.ToList().IndexOf(LEVEL);
        // IndexOf returns -1 for a missing level. Stopping here keeps that value out of the
        // settings.
        Assert.True(index >= 0, "the level is in the level list");
        SettingsStore.SetInt(MainSystem.LEVEL_INDEX_KEY, index);
        StoredGroups.Store();
        return new GameFixture(GameFixture.RepoAssets);
    }

    private static int Links(LocalLevel level) => level.GetComponentsInChildren<SpringManager>().Length;

    /// <summary>Ties the head to one wall, then a shin to the other, and steps until the character dies; returns the game seconds from the second link.</summary>
    private static float Tear(GameFixture game, LocalLevel level, Character character, Vector3 headWall, string side, Vector3 legWall, List<HeadActor.LookAtData> looks)
    {
        int linksBefore = Links(level);
        // Counts looks of priority 1, the priority a link's look carries. Looks from other
        // sources, such as sounds of priority 0, would otherwise upset the comparison.
        int looksBefore = looks.Count(l => l.Priority == 1);
        // The grab point is a function because the figure moves: its position is worked out when
        // the drag asks for it.
        game.DragWorld(() => character.Head.position + new Vector3(0f, 0.3f, 0f), headWall);
        Assert.Equal(linksBefore + 1, Links(level));
        Assert.False(character.Root.GetComponent<Animator>()!.enabled);
        Assert.Equal(looksBefore + 1, looks.Count(l => l.Priority == 1));
        Assert.Same(character.Head, looks.Last(l => l.Priority == 1).Target);

        // Gives the figure time to swing on its first link before the shin is aimed at.
        game.Step(40);
        game.DragWorld(() => character.Shin(side).position + new Vector3(0f, -0.12f, 0f), legWall);
        Assert.Equal(linksBefore + 2, Links(level));
        float start = Time.time;
        // The cap is 20 * 60 * 12 = 14400 steps, far above the time allowed. Slow motion makes a
        // step cover less game time, so the caller judges the returned game seconds instead of the
        // number of steps.
        game.StepUntil(() => !character.Ragdoll.IsAlive, (int)(SECONDS * 60 * 12));
        return Time.time - start;
    }

    [Fact]
    public void TyingHeadAndLegToOppositeWalls_TearsBothCharactersApart_AndTheNextLevelLoads()
    {
        using GameFixture game = StartAtPlatforms(out int index);
        LocalLevel level = game.WaitForLevel();
        Assert.StartsWith("Platforms", level.name);
        var looks = new List<HeadActor.LookAtData>();
        EventEmitter.Singleton.On<HeadActor.LookAtData>(p => looks.Add((HeadActor.LookAtData)p));
        Assert.True(MainSystem.TryGetTestUnit(out JointStrengthTest? strength));
        // The expected neck limit below includes the head's durability, which scales the limit in
        // the "On" case but not in "Off".
        Assert.Equal("On", strength.AssignedCase);
        Assert.Equal(2, level.CompleteConditionCount);

        var red = new Character(level.transform.Find("Red")!);
        var yellow = new Character(level.transform.Find("Yellow")!);
        game.Step(30);

        float redTime = Tear(game, level, red, new Vector3(-2.9f, 6f, 0f), "L", new Vector3(2.9f, 3.5f, 0f), looks);
        Assert.True(redTime <= SECONDS, $"red died after {redTime} s");
        (string part, float force, float limit) first = red.Breaks[0];
        // The neck has to give way first; a leg tearing off before it would mean that the balance
        // of the limits has changed.
        Assert.Equal("Head", first.part);
        Assert.Equal(red.Ragdoll.MaxBreakForce * red.Head.GetComponent<JointRelationships>()!.Durability, first.limit, 2);
        Assert.True(first.force > first.limit, $"the neck broke at {first.force} N against {first.limit} N");
        Assert.True(yellow.Ragdoll.IsAlive);
        // The level needs two completions, so the red figure's death alone must not finish it.
        Assert.False(level.IsFinished);

        game.Step(30);
        // Mirrors the first run: the head goes to the right wall and the other leg to the left.
        float yellowTime = Tear(game, level, yellow, new Vector3(2.9f, 6f, 0f), "R", new Vector3(-2.9f, 2f, 0f), looks);
        Assert.True(yellowTime <= SECONDS, $"yellow died after {yellowTime} s");
        Assert.Equal("Head", yellow.Breaks[0].part);
        Assert.True(level.IsFinished);

        LocalLevel next = game.WaitForLevelReplacing(level, 900);
        Assert.NotSame(level, next);
        Assert.Equal(index + 1, game.Main.CurrentLevelIndex);
        // Progress must reach the stored setting as well as the running game.
        Assert.Equal(index + 1, SettingsStore.GetInt(MainSystem.LEVEL_INDEX_KEY));
        Assert.Empty(game.Errors);
    }
}
