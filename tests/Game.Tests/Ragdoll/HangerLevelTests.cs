/*
 * Plays the tearing level from start to finish with simulated mouse input, once for each
 * joint-strength case. StartAtHanger stores the level index and test groups before the game
 * starts, so the main scene opens on this level. Drag then makes two links through Mouse, which
 * steps one frame per call, while listeners collect look requests and joint breaks. The test ends
 * by checking which joint broke first and at what limit, and that the next level loads.
 */
using GumLab.Game.Tests.Support;
using Tessaron;

namespace GumLab.Game.Tests.Ragdoll;

/// <summary>
/// The tearing level played with the mouse through the level and its gum tool, aimed with the real camera: the
/// character's hips are tied to the right wall and its head up to the peg on the left, and the stiffening gum tears
/// the neck, under either case of the joint-strength test.
/// </summary>
public class HangerLevelTests
{
    private const string LEVEL = "Lab/Levels/Hanger";
    /// <summary>
    /// Time allowed for the neck to tear, counted in game time: 15 seconds are 900 steps at 60 a
    /// second.
    /// </summary>
    private const float SECONDS = 15f;

    private static GameFixture StartAtHanger(string jointStrength, out int index)
    {
        // A lambda cannot capture an out parameter, so the callback writes to this local, which is
        // copied to index once the fixture is built.
        int at = -1;
        var game = new GameFixture(GameFixture.RepoAssets, prepare: () =>
        {
            // Comes before the writes below, so that the level index and groups stay in memory and
            // out of the saved settings.
            SettingsStore.UseMemoryOnly();
            Resources.Root = GameFixture.RepoAssets;
            GumLab.Engine.Data.TypeRegistry.RegisterAssembly(typeof(MainSystem).Assembly);
            var list = Resources.Load<LevelMasterData>("Lab/LevelMasterData")!;
            at = list.LeveList.ToList().IndexOf(LEVEL);
            Assert.True(at >= 0, "the level is in the level list");
            SettingsStore.SetInt(MainSystem.LEVEL_INDEX_KEY, at);
            StoredGroups.Store("LevelTable_V7_C", "", "DeathColor_On", "Calm_On", "LevelUi_On", "JointStrength_" + jointStrength);
        });
        index = at;
        return game;
    }

    private static void Mouse(GameFixture game, Vector3 world, bool held)
    {
        Vector3 screen = game.Main.MainCamera!.WorldToScreenPoint(world);
        // Each mouse state gets a frame of its own; without the step, a press and its release
        // could fall together and no drag would be seen.
        Input.SimulateMouse(new Vector2(screen.X, screen.Y), held);
        game.Step(1);
    }

    /// <summary>Presses on a (moving) body, drags to a point and lets go there.</summary>
    private static void Drag(GameFixture game, Func<Vector3> from, Vector3 to)
    {
        // The start is asked for again at the halfway point because the body may have moved during
        // the press frame. A whole drag takes four frames: press, halfway, target, release.
        Mouse(game, from(), true);
        Mouse(game, (from() + to) * 0.5f, true);
        Mouse(game, to, true);
        Mouse(game, to, false);
    }

    private static int Links(LocalLevel level) => level.GetComponentsInChildren<SpringManager>().Length;

    [Theory]
    [InlineData("On")]
    [InlineData("Off")]
    public void TyingHipsToTheWallAndHeadToThePeg_TearsTheNeck_AndTheNextLevelLoads(string jointStrength)
    {
        using GameFixture game = StartAtHanger(jointStrength, out int index);
        LocalLevel level = game.WaitForLevel();
        Assert.StartsWith("Hanger", level.name);
        var looks = new List<HeadActor.LookAtData>();
        EventEmitter.Singleton.On<HeadActor.LookAtData>(p => looks.Add((HeadActor.LookAtData)p));
        Assert.Equal(1, level.CompleteConditionCount);
        Transform root = level.transform.Find("Green")!;
        FragileRagdoll ragdoll = root.GetComponent<FragileRagdoll>()!;
        Rigidbody head = root.Find("Skeleton/Pelvis/Chest/Neck/Head")!.GetComponent<Rigidbody>()!;
        Rigidbody pelvis = root.Find("Skeleton/Pelvis")!.GetComponent<Rigidbody>()!;
        // The limit is stored when the joint breaks, as the joint may be gone by the time of the
        // asserts. Entries are in order of breaking, so breaks[0] is the first tear.
        var breaks = new List<(string part, float force, float limit)>();
        foreach (PartData part in ragdoll.Parts)
        {
            if (part.Joint is null) continue;
            part.Rigidbody.GetComponent<JointBreakEvent>()!.OnJointBreakEvent.AddListener((j, force) => breaks.Add((j.name, force, j.breakForce)));
        }

        game.Step(60);
        Drag(game, () => pelvis.worldCenterOfMass, new Vector3(2.9f, 2.2f, 0f));
        Assert.Equal(1, Links(level));
        Assert.False(root.GetComponent<Animator>()!.enabled);
        Assert.Single(looks, static l => l.Priority == 1);
        // A second and a half under the first link alone, to show that the later death comes from
        // the second one.
        game.Step(90);
        Assert.True(ragdoll.IsAlive, "one link does not kill");

        Drag(game, () => head.worldCenterOfMass, level.transform.Find("Peg")!.position);
        Assert.Equal(2, Links(level));
        float start = Time.time;
        game.StepUntil(() => !ragdoll.IsAlive, (int)(SECONDS * 60));

        Assert.True(Time.time - start <= SECONDS);
        (string part, float force, float limit) first = breaks[0];
        Assert.Equal("Head", first.part);
        // With the test "On", the limit is MaxBreakForce scaled by the head's own Durability; with
        // "Off" the factor is 1 and the limit is MaxBreakForce itself.
        float durability = jointStrength == "On" ? head.GetComponent<JointRelationships>()!.Durability : 1f;
        Assert.Equal(ragdoll.MaxBreakForce * durability, first.limit, 2);
        Assert.True(first.force > first.limit, $"the neck broke at {first.force} N against {first.limit} N");
        Assert.True(level.IsFinished);

        LocalLevel next = game.WaitForLevelReplacing(level, 900);
        Assert.NotSame(level, next);
        // Progress must move on by one both in the running game and in the stored setting, which
        // decides the level opened at the next start.
        Assert.Equal(index + 1, game.Main.CurrentLevelIndex);
        Assert.Equal(index + 1, SettingsStore.GetInt(MainSystem.LEVEL_INDEX_KEY));
        Assert.Empty(game.Errors);
    }
}
