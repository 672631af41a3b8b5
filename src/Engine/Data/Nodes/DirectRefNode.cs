namespace GumLab.Engine.Data;

/// <summary>A reference that leaves the cloned subtree: it keeps pointing at the same live object.</summary>
public sealed class DirectRefNode : DataNode
{
    public DirectRefNode(EngineObject? target)
        : base(SourceLocation.None) => Target = target;

    public EngineObject? Target { get; }
}
