namespace GumLab.Engine.Data;

/// <summary>A list or array written from a live object (its elements may hold references).</summary>
public sealed class ArrayNode : DataNode
{
    public ArrayNode(List<DataNode> items, Type elementType)
        : base(SourceLocation.None)
    {
        Items = items;
        ElementType = elementType;
    }

    public List<DataNode> Items { get; }

    public Type ElementType { get; }
}
