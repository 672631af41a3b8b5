namespace GumLab.Engine.Data;

/// <summary>One value of the scene data tree, as read from a file or written from live objects.</summary>
public abstract class DataNode
{
    protected DataNode(SourceLocation location) => Location = location;

    public SourceLocation Location { get; }

    // A plain value (vector, rotation, colour, layer mask, key) read from this node, kept for the next build: a
    // level built again reads none of its numbers again.
    internal Type? ConvertedType;
    internal object? ConvertedValue;

    // The paths of this node's items or entries under the path it was last read at ("field[2]", "field.key"): they
    // only name a problem, and a level built again asks for the same ones, so they are made once.
    private sealed record ChildPaths(string Parent, string?[] Paths);

    private ChildPaths? childPaths;

    /// <summary>The path of item <paramref name="index"/> (<paramref name="key"/>: of entry <paramref name="key"/>) of this node under <paramref name="parent"/>.</summary>
    internal string ChildPath(string parent, int index, int count, string? key = null)
    {
        ChildPaths? cache = childPaths;
        if (cache is null || cache.Paths.Length != count || !string.Equals(cache.Parent, parent, StringComparison.Ordinal))
        {
            cache = new ChildPaths(parent, new string?[count]);
            childPaths = cache;
        }

        if ((uint)index >= (uint)count) return key is null ? $"{parent}[{index}]" : $"{parent}.{key}";
        return cache.Paths[index] ??= key is null ? $"{parent}[{index}]" : $"{parent}.{key}";
    }
}
