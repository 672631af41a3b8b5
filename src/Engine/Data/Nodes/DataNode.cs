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
}
