namespace GumLab.Engine.Data;

/// <summary>Where a value came from: file and 1-based line and column.</summary>
public readonly record struct SourceLocation(string File, int Line, int Column)
{
    public static readonly SourceLocation None = new("", 0, 0);

    public override string ToString() => Line > 0 ? $"{File}:{Line}:{Column}" : File;
}

/// <summary>One value of the scene data tree, as read from a file or written from live objects.</summary>
public abstract class DataNode
{
    protected DataNode(SourceLocation location) => Location = location;

    public SourceLocation Location { get; }
}

/// <summary>A plain or quoted scalar.</summary>
public sealed class ScalarNode : DataNode
{
    public ScalarNode(string text, bool quoted, SourceLocation location)
        : base(location)
    {
        Text = text;
        Quoted = quoted;
    }

    public string Text { get; }

    public bool Quoted { get; }

    /// <summary>An unquoted empty, "~" or "null" scalar.</summary>
    public bool IsNull => !Quoted && (Text.Length == 0 || Text == "~" || Text == "null" || Text == "Null");

    // Converted immutable values are kept per target type, so building the same prefab twice parses once.
    internal Type? CachedType;
    internal object? CachedValue;

    public override string ToString() => Text;
}

public sealed class ListNode : DataNode
{
    public ListNode(List<DataNode> items, SourceLocation location)
        : base(location) => Items = items;

    public List<DataNode> Items { get; }
}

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

    public string? GetText(string key) => Get(key) is ScalarNode s && !s.IsNull ? s.Text : null;
}

/// <summary>A value already in its final type (written from a live object when cloning).</summary>
public sealed class BoxedNode : DataNode
{
    public BoxedNode(object? value)
        : base(SourceLocation.None) => Value = value;

    public object? Value { get; }
}

/// <summary>A reference that leaves the cloned subtree: it keeps pointing at the same live object.</summary>
public sealed class DirectRefNode : DataNode
{
    public DirectRefNode(EngineObject? target)
        : base(SourceLocation.None) => Target = target;

    public EngineObject? Target { get; }
}

/// <summary>A reference into the cloned subtree: an object, or its component number <see cref="ComponentIndex"/>.</summary>
public sealed class SpecRefNode : DataNode
{
    public SpecRefNode(ObjectSpec target, int componentIndex)
        : base(SourceLocation.None)
    {
        Target = target;
        ComponentIndex = componentIndex;
    }

    public ObjectSpec Target { get; }

    /// <summary>-1 for the object itself, 0 for its Transform, 1.. for the components in order.</summary>
    public int ComponentIndex { get; }
}
