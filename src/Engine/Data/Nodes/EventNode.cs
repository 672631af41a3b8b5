using System.Reflection;

namespace GumLab.Engine.Data;

/// <summary>The persistent listeners of an event, written from a live object when cloning.</summary>
public sealed class EventNode : DataNode
{
    public EventNode(List<Call> calls)
        : base(SourceLocation.None) => Calls = calls;

    public List<Call> Calls { get; }

    public readonly record struct Call(DataNode Target, MethodInfo Method, object? Argument, bool HasArgument);
}
