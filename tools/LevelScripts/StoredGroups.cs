using Velto.HyperCasual;

namespace GumLab.LevelScripts;

/// <summary>
/// A service save record with the A/B groups already drawn, put into the stored settings of the current run before
/// a game starts: the shipped scene then reads these groups instead of drawing new ones. Tests that replay a level
/// solution pin the live tests to their default cases with it, since the groups of a first start are random.
/// </summary>
public static class StoredGroups
{
    /// <summary>The default case of every live test of the main scene (ids 0 to 5, none for id 1).</summary>
    public static readonly string[] Defaults = ["LevelTable_V7_C", "", "DeathColor_On", "Calm_On", "LevelUi_On", "JointStrength_On"];

    /// <summary>Stores a drawn record with <paramref name="values"/> (the defaults when none).</summary>
    public static void Store(params string[] values)
    {
        var data = new SystemService.SaveData { testGroupAssigned = true, testGroupValues = [.. values.Length == 0 ? Defaults : values] };
        SettingsStore.SetString(SystemService.SAVE_DATA_KEY, data.ToJson());
    }
}
