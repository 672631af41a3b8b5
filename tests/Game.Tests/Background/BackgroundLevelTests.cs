/*
 * Plays shipped levels without input and observes the NPCs from outside. One Watch for each NPC
 * holds its walk areas, its last seen state and its counts. After each game step the loop compares
 * state and position with the Watch and only records what it finds; the assertions follow at the
 * end, once the counts have been written to the test output.
 */
using GumLab.Game.Tests.Support;
using Tessaron;
using Xunit.Abstractions;

namespace GumLab.Game.Tests.Background;

/// <summary>The passers-by of the shipped levels, left to themselves for two minutes of play.</summary>
public class BackgroundLevelTests(ITestOutputHelper output)
{
    private const int SECONDS = 120;

    private sealed class Watch(NPC npc)
    {
        public NPC Npc { get; } = npc;
        /// <summary>
        /// The areas are a private field of NPC, read by name through reflection, so renaming that
        /// field breaks this test at run time.
        /// </summary>
        public List<Bounds> Areas { get; } = NpcRig.Get<List<Bounds>>(npc, "area");
        /// <summary>
        /// Starts as the current state, so a character already walking is not counted until it
        /// enters Walk again.
        /// </summary>
        public NPC.State Last { get; set; } = npc.CurrentState;
        public int Walks { get; set; }
        public int Talks { get; set; }
        /// <summary>
        /// Stays null while the character keeps inside; afterwards it describes the first departure
        /// only.
        /// </summary>
        public string? LeftAt { get; set; }

        /// <summary>
        /// Inside means at ground height and within the x and z reach of at least one area; the
        /// area's height is ignored. The margin of 1e-4 absorbs rounding: with a centre of 0 and a
        /// reach of 2, x = 2.00005 still counts and x = 2.001 does not.
        /// </summary>
        public bool InsideAreas(Vector3 p) =>
            Math.Abs(p.Y) < 1e-4f && Areas.Any(a => Math.Abs(p.X - a.center.X) <= a.extents.X + 1e-4f && Math.Abs(p.Z - a.center.Z) <= a.extents.Z + 1e-4f);
    }

    [Theory]
    [InlineData("Lab/Levels/Platforms")]
    [InlineData("Lab/Levels/Hanger")]
    [InlineData("Lab/Levels/Trio")]
    public void ShippedLevel_LeftForTwoMinutes_EachPasserbyWalks_SomeTalk_AndNoneLeavesItsArea(string level)
    {
        using var game = new GameFixture(GameFixture.RepoAssets, levels: [level]);
        LocalLevel played = game.WaitForLevel();
        Watch[] watches = played.GetComponentsInChildren<NPC>().Select(n => new Watch(n)).ToArray();
        // Assert.All passes on an empty array, so without this check a level with no characters
        // would satisfy most of the test.
        Assert.True(watches.Length >= 4, $"{watches.Length} passers-by");
        Assert.All(watches, w => Assert.NotEmpty(w.Areas));

        // 120 seconds of 60 frames are 7200 steps.
        for (int frame = 1; frame <= SECONDS * 60; frame++)
        {
            game.Step();
            foreach (Watch w in watches)
            {
                NPC.State state = w.Npc.CurrentState;
                // Counts entries into a state, not frames spent in it: a walk lasting 300 frames
                // adds one.
                if (state != w.Last)
                {
                    if (state == NPC.State.Walk) w.Walks++;
                    if (state == NPC.State.Talk)
                    {
                        w.Talks++;
                        output.WriteLine($"{frame / 60f:F2} s: {w.Npc.name} talks at {w.Npc.transform.position}");
                    }

                    w.Last = state;
                }

                Vector3 p = w.Npc.transform.position;
                if (w.LeftAt is null && !w.InsideAreas(p)) w.LeftAt = $"{w.Npc.name} at {p} on frame {frame}";
            }
        }

        foreach (Watch w in watches) output.WriteLine($"{w.Npc.name}: {w.Walks} walks, {w.Talks} talks");
        Assert.All(watches, w => Assert.True(w.Walks >= 1, $"{w.Npc.name} never walked"));
        Assert.Contains(watches, w => w.Talks >= 1);
        Assert.All(watches, w => Assert.Null(w.LeftAt));
        // The level object is still the first one, so the two minutes were played in one level
        // without a reload.
        Assert.Same(played, game.Level);
        Assert.False(played.IsFinished);
        Assert.Empty(game.Errors);
    }
}
