using System.Collections;

namespace GumLab.Engine;

/// <summary>A running routine started with <see cref="Behaviour.StartCoroutine"/>; yield it to wait for its end.</summary>
public sealed class Coroutine : YieldInstruction
{
    internal readonly Stack<IEnumerator> Stack = new(2);

    internal Coroutine(Behaviour owner, IEnumerator routine)
    {
        Owner = owner;
        Stack.Push(routine);
    }

    public Behaviour Owner { get; }

    /// <summary>True once the routine ran to its end or was stopped.</summary>
    public bool IsFinished { get; internal set; }

    internal object? Waiting;
    internal double WaitUntilTime;
    internal int WaitFrame;

    internal void Stop()
    {
        if (IsFinished) return;
        IsFinished = true;
        Stack.Clear();
        Waiting = null;
    }
}
