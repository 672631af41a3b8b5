namespace Tessaron;

/// <summary>A name-to-path table of resources; name lookups are cached (the table is constant at run time).</summary>
public sealed class ResourceList : DataAsset
{
    [Serializable]
    public struct ResourceData
    {
        public string Name;
        public string Path;

        public ResourceData(string name, string path)
        {
            Name = name;
            Path = path;
        }
    }

    [SerializeField] private List<ResourceData> list = new();
    private readonly Dictionary<string, string> cache = new(StringComparer.Ordinal);

    public IReadOnlyList<ResourceData> List => list;

    public int Count => list.Count;

    public string GetPath(int index) => index >= 0 && index < list.Count ? list[index].Path ?? string.Empty : string.Empty;

    /// <summary>The path of the first entry named <paramref name="name"/>, or the empty string (not cached).</summary>
    public string GetPath(string name)
    {
        if (cache.TryGetValue(name, out string? cached)) return cached;
        foreach (ResourceData entry in list)
        {
            if (string.Equals(entry.Name, name, StringComparison.Ordinal))
            {
                string path = entry.Path ?? string.Empty;
                cache[name] = path;
                return path;
            }
        }

        return string.Empty;
    }

    /// <summary>Builds a table in code (tools and tests).</summary>
    public static ResourceList Create(IEnumerable<ResourceData> entries)
    {
        var table = new ResourceList();
        table.list.AddRange(entries);
        return table;
    }
}
