using GumLab.Replay;
using GumLab.Tools.LevelSolutions;
using GumLab.Game.Tests.Support;

namespace GumLab.Game.Tests.Levels;

/// <summary>
/// Each level is cleared by its idea, not by a shortcut: the level tool's search, reduced to the plans that cleared the
/// gimmick levels before they were retuned (a character tied to the floor, to another character, off its platform or to
/// a wall), over the explosives and machine levels and the basics that take more than one link, and doing nothing in
/// every level.
/// </summary>
public class ShortcutTests
{
    [Fact]
    public void GimmickLevels_ReducedSearch_FindsNoShortcutAndNoLevelFallsToDoingNothing()
    {
        IReadOnlyList<string> listed = ShortcutSearch.ListedLevels(GameFixture.RepoAssets);
        // The gimmick levels, and the basics whose solution takes more than one gesture, get the reduced plans; the other
        // basics (cleared by one link, as they mean to be) only the plan of doing nothing.
        bool OneGesture(string path) => ShortcutSearch.SolutionOf(GameFixture.RepoAssets, path).GestureCount == 1;
        IReadOnlyList<string> basics = listed.Take(LevelSearch.FIRST_GIMMICK_LEVEL - 1).Where(OneGesture).ToList();
        IReadOnlyList<string> gimmick = listed.Except(basics).ToList();
        int threads = Math.Max(2, Environment.ProcessorCount);

        IReadOnlyList<LevelSearch> searches = [
            .. ShortcutSearch.Run(GameFixture.RepoAssets, gimmick, threads, ShortcutSearch.Reduced),
            .. ShortcutSearch.Run(GameFixture.RepoAssets, basics, threads, new HashSet<PlanKind>()),
        ];

        string table = ShortcutSearch.Table(searches, verbose: true);
        Assert.Equal(listed.Count, searches.Count);
        Assert.All(searches, s => Assert.True(s.Results.Count > (basics.Contains(s.Path) ? 0 : 1), $"no plans for {s.Name}\n{table}"));
        Assert.All(searches, s => Assert.DoesNotContain(s.Results, static r => r.Error is not null));
        Assert.True(searches.All(static s => !s.Shortcuts.Any()), table);
    }

    /// <summary>The first level's idea is the fall: pulled off its tower, the character dies, and in a basics level that is no shortcut.</summary>
    [Fact]
    public void Tower_PulledOffItsTower_CompletesWithNoGimmickAndIsNoShortcut()
    {
        const string TOWER = "Lab/Levels/Tower";
        IReadOnlyList<LevelSearch> searches = ShortcutSearch.Run(GameFixture.RepoAssets, [TOWER], 2, new HashSet<PlanKind> { PlanKind.CharacterOffPlatform });

        LevelSearch tower = Assert.Single(searches);
        Assert.Contains(tower.Results, static r => r.Plan.Kind == PlanKind.Nothing && !r.Completed);
        PlanResult fall = Assert.Single(tower.Results, static r => r.Plan.Name == "Red.pelvis -> floor off Tower");
        Assert.True(fall.Completed, ShortcutSearch.Table(searches, verbose: true));
        Assert.Empty(fall.Acted);
        Assert.Contains("Stage", fall.Falls);
        Assert.False(tower.IsShortcut(fall));
    }

    /// <summary>A gimmick that acts is noticed: the fuse level's gate pulled into the character sets the bomb off, which takes him down.</summary>
    [Fact]
    public void Fuse_GateTiedToTheCharacter_CompletesByTheBombsWave()
    {
        GestureRecording solution = ShortcutSearch.SolutionOf(GameFixture.RepoAssets, "Lab/Levels/Fuse");
        Plan plan = Assert.Single(ShortcutSearch.PlansOf(GameFixture.RepoAssets, solution), static p => p.Name == "Gate -> Yellow.chest");

        PlanResult result = ShortcutSearch.Play(GameFixture.RepoAssets, solution, plan);

        Assert.True(result.Completed);
        Assert.InRange(result.Frame, ShortcutSearch.GESTURE_FRAME, ShortcutSearch.PLAN_FRAMES);
        Assert.Equal("bomb Bomb", result.Acted[0]);
    }
}
