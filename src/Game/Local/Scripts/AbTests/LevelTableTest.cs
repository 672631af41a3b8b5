/*
 * Turns the assigned case name into a level list by looking it up in the configured records. The
 * constructor sets only the names, so Data stays null until Assign runs.
 */
using Tessaron;

/// <summary>Which level list the game plays, by case.</summary>
public sealed class LevelTableTest : IAbTestUnit
{
    public enum Names
    {
        Off = 0,
        New = 1,
        V1_Current = 2,
        V1_New = 3,
        V2_Current = 4,
        V2_New = 5,
        V3_Current = 6,
        V3_New1 = 7,
        V3_New2 = 8,
        V4_Current = 9,
        V4_New = 10,
        V5_Current = 11,
        V5_New = 12,
        V6_A = 13,
        V6_B = 14,
        V7_C = 15,
    }

    [Serializable]
    public sealed class Item
    {
        public string Name = string.Empty;
        public LevelMasterData? Data;
    }

    public List<Item> items = new();

    public LevelTableTest()
    {
        DefaultCase = Names.V7_C.ToString();
        Cases = [Names.V7_C.ToString()];
        AssignedCase = DefaultCase;
    }

    public LocalAbTests.Names Name => LocalAbTests.Names.LevelTable;

    public string DefaultCase { get; }

    public string AssignedCase { get; private set; }

    public string[] Cases { get; }

    /// <summary>The level list of the assigned case (the default case's when that case has none).</summary>
    public LevelMasterData? Data { get; private set; }

    public void Assign(string value)
    {
        AssignedCase = value;
        Item? record = Find(value);
        if (record?.Data is null)
        {
            Debug.LogWarning("[LevelTableTest] Not found data for " + value);
            // A case with no record, or a record with no list, takes the default case's list.
            // AssignedCase still holds the name that was given, and Data ends up null when the
            // default has no list either.
            record = Find(DefaultCase);
        }

        Data = record?.Data;
    }

    private Item? Find(string caseName)
    {
        // The comparison is exact, and the first of several records with the same name wins.
        foreach (Item item in items)
        {
            if (item.Name == caseName) return item;
        }

        return null;
    }
}
