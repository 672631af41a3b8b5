namespace GumLab.Engine.Data;

/// <summary>A plain record written from a live object.</summary>
public sealed class RecordNode : DataNode
{
    public RecordNode(Type type, List<(MemberBinding member, DataNode value)> members)
        : base(SourceLocation.None)
    {
        Type = type;
        Members = members;
    }

    public Type Type { get; }

    public List<(MemberBinding member, DataNode value)> Members { get; }
}
