namespace GumLab.Engine.Data;

/// <summary>One value of the scene data tree, as read from a file or written from live objects.</summary>
public abstract class DataNode
{
    protected DataNode(SourceLocation location) => Location = location;

    public SourceLocation Location { get; }
}
