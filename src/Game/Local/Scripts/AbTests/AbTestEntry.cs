namespace Velto.HyperCasual;

/// <summary>One A/B test: its slot in the stored list (0 to 99 when active), its name and the case values one of which is drawn.</summary>
[Serializable]
public sealed class AbTestEntry
{
    public int index;
    public string prefix;
    public string[] values;

    public AbTestEntry(int index, string prefix, string[] values)
    {
        this.index = index;
        this.prefix = prefix;
        this.values = values;
    }

    /// <summary>An entry with the values "on" and "off", in that order.</summary>
    public static AbTestEntry CreateBool(int index, string prefix) => new(index, prefix, ["on", "off"]);
}
