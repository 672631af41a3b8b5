/*
 * Checks the A/B test units from their declared cases up to their assignment in a running game.
 * The first tests work on bare units: names, defaults, exposed values and the records that table
 * units copy from. The service scene tests then start a game on a temporary data folder and
 * compare the stored groups, the log and the assigned cases. The last test covers lookup by type
 * in AbTestManager.
 */
using GumLab.Game.Tests.Services;
using GumLab.Game.Tests.Support;
using Tessaron;
using Velto.HyperCasual;

namespace GumLab.Game.Tests.AbTests;

public class GameAbTestUnitTests
{
    /// <summary>Every unit: its test, cases offered, default, the exposed value's name and its value for each offered case.</summary>
    public static TheoryData<IAbTestUnit, LocalAbTests.Names, string[], string, string, object[]> AllUnits => new()
    {
        { new LevelTableTest(), LocalAbTests.Names.LevelTable, ["V7_C"], "V7_C", "", [] },
        { new DeathColorTest(), LocalAbTests.Names.DeathColor, ["Off", "On"], "On", "IsActive", [false, true] },
        { new CalmTest(), LocalAbTests.Names.Calm, ["Off", "On"], "On", "IsActive", [false, true] },
        { new LevelUiTest(), LocalAbTests.Names.LevelUi, ["Off", "On"], "On", "IsActive", [false, true] },
        { new JointStrengthTest(), LocalAbTests.Names.JointStrength, ["Off", "On"], "On", "IsActive", [false, true] },
        { new GumPointTest(), LocalAbTests.Names.GumPoint, ["Off", "On"], "Off", "IsActive", [false, true] },
        { new CastRadiusTest(), LocalAbTests.Names.CastRadius, ["F", "G", "H"], "F", "Radius", [0f, 0f, 0f] },
        { new DestructionRangeTest(), LocalAbTests.Names.DestructionRange, ["Off", "On"], "Off", "IsActive", [false, true] },
        { new SkipInterstitialTest(), LocalAbTests.Names.SkipInterstitial, ["A", "B"], "A", "Index", [0, 0] },
        { new BloomTest(), LocalAbTests.Names.Bloom, ["Off", "On"], "Off", "IsActive", [false, true] },
        { new ClearUITest(), LocalAbTests.Names.ClearUI, ["V1_Current", "V1_New"], "V1_Current", "IsNew", [false, true] },
        { new StrengthTest(), LocalAbTests.Names.Strength, ["V1_Current", "V1_New"], "V1_Current", "IsNew", [false, true] },
        { new SoundTest(), LocalAbTests.Names.Sound, ["V2_Current", "V2_New"], "V2_New", "IsNew", [false, true] },
        { new PostProcessTest(), LocalAbTests.Names.PostProcess, ["V1_Current", "V1_New"], "V1_New", "Data", [null!, null!] },
        { new SkitTest(), LocalAbTests.Names.Skit, ["V1_Off", "V1_On"], "V1_On", "IsActive", [false, true] },
        { new DamageFormulaTest(), LocalAbTests.Names.DamageFormula, ["V1_Current", "V1_New"], "V1_New", "IsNew", [false, true] },
        { new LiteFragileTest(), LocalAbTests.Names.LiteFragile, ["V1_Off", "V1_On"], "V1_Off", "IsActive", [false, true] },
        { new ElecColorTest(), LocalAbTests.Names.ElecColor, ["V1_Current", "V1_New"], "V1_New", "IsNew", [false, true] },
        { new AutoQualityTest(), LocalAbTests.Names.AutoQuality, ["V1_Off", "V1_On"], "V1_Off", "IsActive", [false, true] },
        { new UnlockInterstitialTest(), LocalAbTests.Names.UnlockInterstitial, ["V4_1", "V4_3"], "V4_3", "Index", [0, 2] },
    };

    /// <summary>
    /// Assigns each offered case in turn and compares the exposed property with the value at the
    /// same index. For example, UnlockInterstitialTest must give 0 for V4_1 and 2 for V4_3.
    /// </summary>
    [Theory]
    [MemberData(nameof(AllUnits))]
    public void Unit_OffersItsCasesFromItsDefault_AndDerivesItsValueFromTheAssignedCase(IAbTestUnit unit, LocalAbTests.Names name, string[] cases, string defaultCase, string exposed, object[] values)
    {
        Assert.Equal(name, unit.Name);
        Assert.Equal(cases, unit.Cases);
        Assert.Equal(defaultCase, unit.DefaultCase);
        Assert.Equal(defaultCase, unit.AssignedCase);
        // Every case name is a name of the unit's own enumeration.
        Type names = unit.GetType().GetNestedType("Names")!;
        // IsDefined with a string looks for a member name, so a misspelt case fails, and the
        // message shows which one.
        Assert.All(cases, c => Assert.True(Enum.IsDefined(names, c), c));
        // The level table row exposes no simple value and ends here; its list has a test of its
        // own below.
        if (exposed.Length == 0) return;
        // Read through reflection because the property's name and type differ from unit to unit: a
        // bool, a number or a data object.
        var property = unit.GetType().GetProperty(exposed)!;
        for (int i = 0; i < cases.Length; i++)
        {
            unit.Assign(cases[i]);
            Assert.Equal(cases[i], unit.AssignedCase);
            // No records have been added to the table units here, so CastRadiusTest gives 0 and
            // PostProcessTest gives null for each case.
            Assert.Equal(values[i], property.GetValue(unit));
        }
    }

    [Fact]
    public void Names_AreTheTestIndices()
    {
        // The numbers below 100 must run from 0 to 5 without a gap, as they are the positions of
        // the stored group values. GetValues returns them sorted, so the declaration order does
        // not matter.
        Assert.Equal([0, 1, 2, 3, 4, 5], Enum.GetValues<LocalAbTests.Names>().Select(static n => (int)n).Where(static n => n < 100));
        // The second argument of Range is a count, so this expects 1001 to 1015.
        Assert.Equal(Enumerable.Range(1001, 15), Enum.GetValues<LocalAbTests.Names>().Select(static n => (int)n).Where(static n => n > 1000));
    }

    [Fact]
    public void TableUnits_CopyTheFirstRecordOfTheCase_AndEmptyDataWithoutOne()
    {
        var radius = new CastRadiusTest();
        radius.items.Add(new CastRadiusTest.Item { Name = "G", Radius = 0.4f });
        // A second record with the same name; the 0.4 of the first one must win.
        radius.items.Add(new CastRadiusTest.Item { Name = "G", Radius = 9f });
        radius.Assign("G");
        Assert.Equal(0.4f, radius.Radius);
        radius.Assign("H");
        // H has no record, so the radius goes back to 0 instead of keeping the 0.4 from G.
        Assert.Equal(0f, radius.Radius);

        var skip = new SkipInterstitialTest();
        skip.items.Add(new SkipInterstitialTest.Item { Name = "B", Index = 3 });
        skip.Assign("B");
        Assert.Equal(3, skip.Index);

        var post = new PostProcessTest();
        // Before a case is assigned, the colour is white.
        Assert.Equal(Color.white, post.GumColor);
        post.items.Add(new PostProcessTest.Item { Name = "V1_New", GumColor = Color.red, GumDustColor = Color.blue });
        post.Assign("V1_New");
        // The record leaves GumPointColor unset, so the white in the middle is the record's own
        // initial value.
        Assert.Equal((Color.red, Color.white, Color.blue), (post.GumColor, post.GumPointColor, post.GumDustColor));
        post.Assign("V1_Current");
        // Without a record the colour becomes the default value of its type, not the white that a
        // new unit starts with.
        Assert.Equal(default, post.GumColor);
    }

    [Fact]
    public void LevelTable_CaseWithoutAList_WarnsAndPlaysTheDefaultCasesList()
    {
        using var game = new GameFixture(scene: null, quiet: true);
        var list = LevelMasterData.Create(["Levels/A"]);
        var unit = new LevelTableTest();
        // The record exists but has no list, which must be handled like a missing one.
        unit.items.Add(new LevelTableTest.Item { Name = "V6_A" });
        unit.items.Add(new LevelTableTest.Item { Name = "V7_C", Data = list });
        unit.Assign("V6_A");
        Assert.Same(list, unit.Data);
        // Only the list falls back to V7_C; the unit still reports the case it was assigned.
        Assert.Equal("V6_A", unit.AssignedCase);
        Assert.Contains(game.Logs, l => l.type == LogType.Warning && l.message == "[LevelTableTest] Not found data for V6_A");
    }

    [Fact]
    public void ServiceScene_FirstStart_StoresTheFiveLiveUnitsAtTheirPositions_AndLogsTheAssignment()
    {
        using var data = new TempDataFolder();
        using GameFixture game = ServiceScene.Start(data, seed: 5);
        game.Step();
        List<string> values = game.Service().Data!.testGroupValues!;
        // One value for each position from 0 to 5, although only five units are live: position 1
        // has no unit and holds an empty string.
        Assert.Equal(6, values.Count);
        // The text before the first underscore is the unit's name, so this checks the positions
        // without depending on the cases drawn.
        Assert.Equal(["LevelTable", "", "DeathColor", "Calm", "LevelUi", "JointStrength"], values.Select(static v => v.Split('_')[0]));
        // The expected text stops before DeathColor's case, so the check holds whichever case that
        // unit gets.
        Assert.Contains(game.Logs, l => l.message.StartsWith(Utils.LogText("LocalAbTests", "AB Test Assigned:\nLevelTable: V7_C\nDeathColor: "), StringComparison.Ordinal));
        // The level-table unit's list is the one the main system plays.
        Assert.True(MainSystem.TryGetTestUnit(out LevelTableTest? table));
        Assert.Same(table.Data, game.Main.LevelMasterData);
    }

    [Fact]
    public void ServiceScene_WithARetiredUnitConfigured_EveryUnitFallsBackToItsDefault()
    {
        // The extra unit is added before the scene starts, so the assignment meets a unit whose
        // number lies outside the live range.
        using var data = new TempDataFolder();
        using GameFixture game = ServiceScene.Start(data, seed: 2, beforeStart: root => root.GetComponentInChildren<AbTestManager>()!.AddUnit("GumPoint", new GumPointTest()));
        game.Step();
        Assert.Contains(game.Logs, l => l.type == LogType.Exception && l.message.EndsWith("AB Test index over 100. BUG!", StringComparison.Ordinal));
        SystemService.SaveData stored = data.StoredSaveData()!;
        // The save still counts as assigned but holds no values, so the failure is stored as a
        // finished assignment with an empty list.
        Assert.True(stored.testGroupAssigned);
        Assert.Empty(stored.testGroupValues!);
        // The fallback covers the live units too, not just the retired one that caused the
        // exception.
        foreach (AbTestManager.TestUnit record in game.Root.GetComponentInChildren<AbTestManager>()!.Units)
            Assert.Equal(record.Unit!.DefaultCase, record.Unit.AssignedCase);
        // The logged exception must not keep the game from reaching its level.
        game.WaitForLevel();
    }

    [Fact]
    public void TryGetTestUnit_FindsTheFirstUnitOfTheType()
    {
        using var game = new GameFixture(scene: null, quiet: true);
        AbTestManager manager = new GameObject("AbTests").AddComponent<AbTestManager>();
        var first = new CalmTest();
        // Two units of one type under different keys: the lookup goes by type, and the one added
        // first is returned.
        manager.AddUnit("a", first);
        manager.AddUnit("b", new CalmTest());
        Assert.True(manager.TryGetTestUnit(out CalmTest? found));
        Assert.Same(first, found);
        Assert.False(manager.TryGetTestUnit(out BloomTest? _));
    }
}
