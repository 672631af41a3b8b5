/*
 * Holds a sequence's items in order, with their source location.
 */
namespace GumLab.Engine.Data;

public sealed class ListNode : DataNode
{
    public ListNode(List<DataNode> items, SourceLocation location)
        : base(location) => Items = items;

    public List<DataNode> Items { get; }
}
