using GumLab.Game.Tests.Ragdoll;
using GumLab.Game.Tests.Support;

namespace GumLab.Game.Tests.Gum;

public class FragileSwitchTests
{
    public static TheoryData<string?, bool> Cases => new()
    {
        { null, false },
        { "V1_Off", false },
        { "V1_On", true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Level_UsesTheVariantOfTheLightCharacterTest_AndCountsItsCondition(string? assigned, bool lite)
    {
        var units = new List<IAbTestUnit>();
        if (assigned is not null)
        {
            var test = new LiteFragileTest();
            test.Assign(assigned);
            units.Add(test);
        }

        using GameFixture game = RagdollScene.Running(units.ToArray());
        LocalLevel level = game.Level!;
        Transform root = level.transform.Find("Switch")!;
        GameObject chosen = root.Find(lite ? "Lite" : "Common")!.gameObject;
        GameObject other = root.Find(lite ? "Common" : "Lite")!.gameObject;
        Assert.True(chosen.activeSelf);
        Assert.False(other.activeSelf);

        // The switch registers the chosen variant's condition, and the level registers it again when it gathers
        // the active ones: both registrations count the one report, so the level still needs exactly that report.
        Assert.Same(level, root.GetComponent<FragileSwitch>()!.Level);
        Assert.Equal(2, level.CompleteConditionCount);
        Assert.False(level.IsCompleted);
        chosen.GetComponent<TestCondition>()!.Raise();
        Assert.True(level.IsCompleted);
        Assert.True(level.IsFinished);
    }
}
