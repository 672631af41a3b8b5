/*
 * Checks the A/B test units that switch character behaviour on or off. The theory takes each unit
 * by itself through its default, its offered cases and an unknown case; the other test starts the
 * main scene and fetches units by type through MainSystem.
 */
using GumLab.Game.Tests.Support;
using Tessaron;

namespace GumLab.Game.Tests.AbTests;

public class CharacterTestUnitTests
{
    /// <summary>
    /// Columns are the unit, its name, its default case, the offered cases and the one case that
    /// makes it active. The theory changes the units it is given, and each read of this property
    /// builds new ones.
    /// </summary>
    public static TheoryData<IAbTestUnit, LocalAbTests.Names, string, string[], string> Units => new()
    {
        { new JointStrengthTest(), LocalAbTests.Names.JointStrength, "On", ["Off", "On"], "On" },
        { new DeathColorTest(), LocalAbTests.Names.DeathColor, "On", ["Off", "On"], "On" },
        { new CalmTest(), LocalAbTests.Names.Calm, "On", ["Off", "On"], "On" },
        { new LiteFragileTest(), LocalAbTests.Names.LiteFragile, "V1_Off", ["V1_Off", "V1_On"], "V1_On" },
    };

    [Theory]
    [MemberData(nameof(Units))]
    public void Unit_StartsOnItsDefaultCase_AndIsActiveOnlyForItsOnCase(IAbTestUnit unit, LocalAbTests.Names name, string defaultCase, string[] cases, string onCase)
    {
        // IsActive is looked up at run time on the unit's own class, so a unit added to the table
        // without such a public property fails here.
        var flag = (dynamic)unit;
        Assert.Equal(name, unit.Name);
        Assert.Equal(defaultCase, unit.DefaultCase);
        Assert.Equal(defaultCase, unit.AssignedCase);
        Assert.Equal(cases, unit.Cases);
        // LiteFragileTest is the row that starts inactive: its default is V1_Off while its active
        // case is V1_On.
        Assert.Equal(defaultCase == onCase, (bool)flag.IsActive);

        foreach (string c in cases)
        {
            unit.Assign(c);
            Assert.Equal(c, unit.AssignedCase);
            Assert.Equal(c == onCase, (bool)flag.IsActive);
        }

        // An unknown case is taken without an exception and does not bring back the default: a
        // unit that starts on "On" is inactive afterwards.
        unit.Assign("Nonsense");
        Assert.False((bool)flag.IsActive);
    }

    [Fact]
    public void MainScene_HoldsTheCharacterUnits_OnTheirDefaultCases()
    {
        using var game = new GameFixture(GameFixture.RepoAssets, prepare: static () => StoredGroups.Store());
        game.Step(1);
        Assert.True(MainSystem.TryGetTestUnit(out JointStrengthTest? joint));
        Assert.True(MainSystem.TryGetTestUnit(out DeathColorTest? death));
        Assert.True(MainSystem.TryGetTestUnit(out CalmTest? calm));
        Assert.Equal("On", joint.AssignedCase);
        Assert.True(death.IsActive);
        Assert.True(calm.IsActive);
    }
}
