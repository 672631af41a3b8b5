/*
 * Keeps a mapping's entries as an ordered list; lookups scan it and return the first match.
 */
namespace GumLab.Engine.Data;

public sealed class MapNode : DataNode
{
    public MapNode(List<KeyValuePair<string, DataNode>> entries, SourceLocation location)
        : base(location) => Entries = entries;

    public List<KeyValuePair<string, DataNode>> Entries { get; }

    public DataNode? Get(string key)
    {
        foreach (KeyValuePair<string, DataNode> e in Entries)
        {
            if (e.Key == key) return e.Value;
        }

        return null;
    }

    /// <summary>
    /// Missing, null and non-scalar values all give null.
    /// </summary>
    public string? GetText(string key) => Get(key) is ScalarNode s && !s.IsNull ? s.Text : null;
}
