namespace GumLab.Engine.Data;

/// <summary>A reference into the cloned subtree: an object, or its component number <see cref="ComponentIndex"/>.</summary>
public sealed class TemplateRefNode : DataNode
{
    public TemplateRefNode(ObjectTemplate target, int componentIndex)
        : base(SourceLocation.None)
    {
        Target = target;
        ComponentIndex = componentIndex;
    }

    public ObjectTemplate Target { get; }

    /// <summary>-1 for the object itself, 0 for its Transform, 1.. for the components in order.</summary>
    public int ComponentIndex { get; }
}
