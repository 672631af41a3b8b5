namespace Velto.HyperCasual;

public sealed partial class SystemService
{
    /// <summary>The stored A/B values (the save data's own list).</summary>
    public AbTestValueList GetAbTestValueList() => new(saveData?.testGroupValues);

    /// <summary>
    /// Draws one case of every entry with the engine's random generator and stores it at the entry's index as
    /// "prefix_value"; marks the groups drawn and saves. Entries arrive in index order, empty slots are skipped.
    /// </summary>
    public void InitializeAbTests(IReadOnlyList<AbTestEntry?> entries)
    {
        if (saveData is null) return;
        foreach (AbTestEntry? entry in entries)
        {
            if (entry is null) continue;
            if (entry.values is not { Length: > 0 })
            {
                Debug.LogError("SystemService.InitializeAbTest(): Entry has no value. index=" + entry.index + " prefix=" + entry.prefix);
                continue;
            }

            List<string> values = saveData.testGroupValues ??= new List<string>();
            while (values.Count < entry.index) values.Add(string.Empty);
            int k = Random.Range(0, entry.values.Length);
            values.Add(entry.prefix + "_" + entry.values[k]);
        }

        saveData.testGroupAssigned = true;
        Save();
    }
}
