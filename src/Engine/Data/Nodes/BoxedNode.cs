namespace GumLab.Engine.Data;

/// <summary>A value already in its final type (written from a live object when cloning).</summary>
public sealed class BoxedNode : DataNode
{
    public BoxedNode(object? value)
        : base(SourceLocation.None) => Value = value;

    public object? Value { get; }
}
