using System.Text;
using Tessaron;
using Velto.HyperCasual;

/// <summary>The game's A/B tests; a name's number is the test's index in the stored list, its name the stored prefix.</summary>
public sealed partial class LocalAbTests : AbTestsBase
{
    public enum Names
    {
        LevelTable = 0,
        AfterPlay = 1,
        DeathColor = 2,
        Calm = 3,
        LevelUi = 4,
        JointStrength = 5,
        GumPoint = 1001,
        CastRadius = 1002,
        DestructionRange = 1003,
        SkipInterstitial = 1004,
        Bloom = 1005,
        ClearUI = 1006,
        Strength = 1007,
        Sound = 1008,
        PostProcess = 1009,
        Skit = 1010,
        DamageFormula = 1011,
        LiteFragile = 1012,
        ElecColor = 1013,
        AutoQuality = 1014,
        UnlockInterstitial = 1015,
    }

    /// <summary>The units of the build, set by the manager.</summary>
    public List<AbTestManager.TestUnit> Units { get; set; } = new();

    protected override void OnCreateEntries()
    {
        foreach (AbTestManager.TestUnit record in Units)
        {
            if (record.Unit is { } unit) Set<Names>(unit.Name.ToString(), unit.Cases);
        }
    }

    /// <summary>Gives every unit its stored case, or its default case when the stored value is not its own.</summary>
    public override void FetchAssigned(AbTestValueList list)
    {
        var message = new StringBuilder("AB Test Assigned:");
        foreach (AbTestManager.TestUnit record in Units)
        {
            if (record.Unit is not { } unit) continue;
            string name = unit.Name.ToString();
            // A unit whose registration failed has no entry; its prefix and index still say where its value would be.
            string value = entries.TryGetValue(name, out AbTestEntry? entry)
                ? list.GetTestGroupStringValue(entry, unit.DefaultCase)
                : list.GetTestGroupStringValue((int)unit.Name, name, unit.DefaultCase);
            unit.Assign(value);
            message.Append('\n').Append(name).Append(": ").Append(unit.AssignedCase);
        }

        Debug.Log(Utils.LogText("LocalAbTests", message.ToString()));
    }
}
