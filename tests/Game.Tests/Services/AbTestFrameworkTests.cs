/*
 * Covers the A/B test code from definition to reading. Tests turns name and value pairs into
 * entries placed by their index in Ids, StartService hands such entries to a SystemService that
 * draws a value for each, and AbTestValueList reads the drawn strings back. The draw is stored as
 * one "prefix_value" string per index, so a position in the list must always match the entry's
 * index. Bad definitions are logged and not thrown, which is why many tests look into the
 * fixture's logs.
 */
using GumLab.Game.Tests.Support;
using Velto.HyperCasual;

namespace GumLab.Game.Tests.Services;

public class AbTestFrameworkTests
{
    /// <summary>
    /// The numbers set up the cases: 1 is missing and leaves a gap, First and Second collide on 2,
    /// and Huge lies above the limit of 100.
    /// </summary>
    public enum Ids
    {
        Zero = 0,
        First = 2,
        Second = 2,
        Three = 3,
        Huge = 120,
    }

    /// <summary>A test definition set made of (name, values) pairs.</summary>
    private sealed class Tests(params (string name, string[] values)[] tests) : AbTestsBase
    {
        protected override void OnCreateEntries()
        {
            // The name is looked up in Ids to find the entry's index, and it also serves as the
            // prefix of the stored value.
            foreach ((string name, string[] values) in tests) Set<Ids>(name, values);
        }

        public override void FetchAssigned(AbTestValueList values)
        {
        }
    }

    /// <summary>A system service started by hand in an empty scene, with the given entries.</summary>
    private static SystemService StartService(GameFixture game, IReadOnlyList<AbTestEntry?> entries, Action? onAssign = null)
    {
        var kit = new GameObject("Kit").AddComponent<CpiTestKit>();
        SystemService service = new GameObject("Service").AddComponent<SystemService>();
        // The draw is finished when ManualStart returns, so callers can read the service's Data at
        // once.
        service.ManualStart(kit, entries, onAssign);
        return service;
    }

    [Fact]
    public void Entries_AtIndices0And3_LeaveEmptySlots_AndTheDrawStoresEmptyStringsBetween()
    {
        using var game = new GameFixture(scene: null, quiet: true);
        AbTestEntry?[] entries = new Tests(("Zero", ["a", "b"]), ("Three", ["x", "y"])).CreateEntries();
        // The array reaches up to the highest index, 3, with null in the unused places 1 and 2.
        Assert.Equal(4, entries.Length);
        Assert.Null(entries[1]);
        Assert.Null(entries[2]);
        Assert.Contains(game.Logs, l => l.message == "[Active AB Tests]\n0\tZero\n1\t\n2\t\n3\tThree");

        int assigned = 0;
        SystemService service = StartService(game, entries, () => assigned++);
        List<string> values = service.Data!.testGroupValues!;
        Assert.Equal(4, values.Count);
        // The draw is random, so either value is accepted. The gaps at 1 and 2 are stored as empty
        // strings, which keeps Three at position 3.
        Assert.Matches("^Zero_(a|b)$", values[0]);
        Assert.Equal(["", ""], values[1..3]);
        Assert.Matches("^Three_(x|y)$", values[3]);
        Assert.True(service.Data.testGroupAssigned);
        Assert.Equal(1, assigned);
    }

    [Fact]
    public void EntryWithIndex120_SwitchesEveryTestOff_AndTheDrawStillMarksTheGroupsDrawn()
    {
        using var game = new GameFixture(scene: null, quiet: true);
        var tests = new Tests(("Zero", ["a", "b"]), ("Huge", ["on", "off"]));
        AbTestEntry?[] entries = tests.CreateEntries();
        // One index over the limit empties the whole array, so the valid Zero is dropped as well.
        Assert.Empty(entries);
        Assert.Contains(game.Logs, l => l.type == LogType.Exception && l.message.EndsWith("AB Test index over 100. BUG!", StringComparison.Ordinal));

        SystemService service = StartService(game, entries);
        Assert.True(service.Data!.testGroupAssigned);
        Assert.Empty(service.Data.testGroupValues!);
        // Nothing was drawn, so the reader returns the fallback "b" given here and not the entry's
        // first value "a".
        Assert.Equal("b", service.GetAbTestValueList().GetTestGroupStringValue(tests.Entries["Zero"], "b"));
    }

    [Fact]
    public void DuplicateIndex_AnEntryWithOneValue_GivesWayToOneWithTwo()
    {
        using var game = new GameFixture(scene: null, quiet: true);
        // Both names have index 2. An entry with a single value leaves nothing to draw, so the
        // later one with two replaces it without a logged exception.
        AbTestEntry?[] entries = new Tests(("First", ["only"]), ("Second", ["a", "b"])).CreateEntries();
        Assert.Equal("Second", entries[2]!.prefix);
        Assert.DoesNotContain(game.Logs, l => l.type == LogType.Exception);
    }

    [Fact]
    public void DuplicateIndex_TwoEntriesWithTwoValues_LogsAndKeepsTheFirst()
    {
        using var game = new GameFixture(scene: null, quiet: true);
        AbTestEntry?[] entries = new Tests(("First", ["a", "b"]), ("Second", ["c", "d", "e"])).CreateEntries();
        Assert.Equal("First", entries[2]!.prefix);
        // With a real choice on both sides the first stays, and the message gives the number of
        // values of the rejected entry, here 3.
        Assert.Contains(game.Logs, l => l.type == LogType.Exception && l.message.EndsWith("AB Test Index Duplication: 2: First and Second values:3", StringComparison.Ordinal));
    }

    /// <summary>
    /// "2" is the number of a member and not a name; Enum.Parse would accept it, so this row
    /// demands that only names count.
    /// </summary>
    [Theory]
    [InlineData("Missing")]
    [InlineData("2")]
    public void Set_NameNotInTheEnumeration_IsLoggedAndSkipped(string name)
    {
        using var game = new GameFixture(scene: null, quiet: true);
        var tests = new Tests((name, ["a", "b"]));
        Assert.Empty(tests.CreateEntries());
        Assert.Empty(tests.Entries);
        Assert.Contains(game.Logs, l => l.type == LogType.Exception);
    }

    [Fact]
    public void Set_SamePrefixTwice_KeepsTheFirstAndLogs()
    {
        using var game = new GameFixture(scene: null, quiet: true);
        var tests = new Tests(("Zero", ["a", "b"]), ("Zero", ["c", "d"]));
        tests.CreateEntries();
        Assert.Equal(["a", "b"], tests.Entries["Zero"].values);
        Assert.Contains(game.Logs, l => l.type == LogType.Exception);
    }

    [Fact]
    public void InitializeAbTests_EntryWithoutValues_IsLoggedAndSkipped()
    {
        using var game = new GameFixture(scene: null, quiet: true);
        SystemService service = StartService(game, [new AbTestEntry(0, "Empty", []), new AbTestEntry(1, "Flag", ["on"])]);
        Assert.Contains(game.Logs, l => l.type == LogType.Error && l.message == "SystemService.InitializeAbTest(): Entry has no value. index=0 prefix=Empty");
        // The skipped entry still leaves an empty string at 0, so Flag stays at its own index 1.
        Assert.Equal(["", "Flag_on"], service.Data!.testGroupValues);
        Assert.Equal(["on", "off"], AbTestEntry.CreateBool(4, "B").values);
    }

    /// <summary>
    /// "yes" appears with both defaults to show that unreadable text gives back the default and not
    /// a fixed value.
    /// </summary>
    [Theory]
    [InlineData("on", false, true)]
    [InlineData("ON", false, true)]
    [InlineData("Off", true, false)]
    [InlineData("yes", false, false)]
    [InlineData("yes", true, true)]
    [InlineData("", true, true)]
    [InlineData(null, false, false)]
    public void ToBool_ReadsOnAndOffInAnyCase_ElseTheDefault(string? text, bool fallback, bool expected) =>
        Assert.Equal(expected, AbTestValueList.ToBool(text, fallback));

    /// <summary>
    /// The last row is too large for an int and must give the default 7 instead of overflowing or
    /// throwing.
    /// </summary>
    [Theory]
    [InlineData("12", 12)]
    [InlineData("-3", -3)]
    [InlineData("1.5", 7)]
    [InlineData("", 7)]
    [InlineData(null, 7)]
    [InlineData("99999999999", 7)]
    public void ToInt_ReadsDecimalIntegers_ElseTheDefault(string? text, int expected) =>
        Assert.Equal(expected, AbTestValueList.ToInt(text, 7));

    [Fact]
    public void Readers_MatchTheWholePrefixFollowedByAnUnderscore()
    {
        // The value is all that follows the prefix and its underscore, so "LevelTable_V7_C" gives
        // "V7_C". "Level" does not match, because the next character is "T" and not an underscore.
        var list = new AbTestValueList(["LevelTable_V7_C", "", "Flag_ON", "Count_12"]);
        Assert.True(list.TryGetTestGroupStringValue(out string? value, 0, "LevelTable"));
        Assert.Equal("V7_C", value);
        Assert.False(list.TryGetTestGroupStringValue(out _, 0, "Level"));
        Assert.False(list.TryGetTestGroupStringValue(out _, 1, "LevelTable"));
        Assert.Null(list.GetTestGroupRawValue(9));
        Assert.Null(new AbTestValueList(null).GetTestGroupRawValue(0));

        var flag = new AbTestEntry(2, "Flag", ["off", "on"]);
        var count = new AbTestEntry(3, "Count", ["1", "2"]);
        // Index 5 lies past the end of the four strings, so every read of this entry falls back:
        // to the given default, or else to its first value "first", which as a number reads as 0.
        var absent = new AbTestEntry(5, "Absent", ["first", "second"]);
        Assert.True(list.HasTestGroupValue(flag));
        Assert.False(list.HasTestGroupValue(absent));
        Assert.Equal("first", list.GetTestGroupStringValue(absent));
        Assert.Equal("fallback", list.GetTestGroupStringValue(absent, "fallback"));
        Assert.Equal("fallback", list.GetTestGroupStringValue(0, "Level", "fallback"));
        Assert.True(list.GetTestGroupBoolValue(flag));
        Assert.True(list.GetTestGroupBoolValue(absent, true));
        Assert.False(list.GetTestGroupBoolValue(2, "Other", false));
        Assert.Equal(12, list.GetTestGroupIntValue(count));
        Assert.Equal(0, list.GetTestGroupIntValue(absent));
        Assert.Equal(4, list.GetTestGroupIntValue(null, 4));
        Assert.Equal(4, list.GetTestGroupIntValue(absent, 4));
        Assert.Equal(12, list.GetTestGroupIntValue(3, "Count", 4));
    }

    [Fact]
    public void ValueList_WrapsTheSaveDataListItself()
    {
        using var game = new GameFixture(scene: null, quiet: true);
        SystemService service = StartService(game, [new AbTestEntry(0, "Flag", ["on"])]);
        AbTestValueList list = service.GetAbTestValueList();
        // Added after the list was made and still visible through it, so the list holds a
        // reference to the saved data and not a copy.
        service.Data!.testGroupValues!.Add("Later_x");
        Assert.Equal("Later_x", list.GetTestGroupRawValue(1));
    }
}
