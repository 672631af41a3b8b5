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

    public Behaviour Owner { get; private set; }

    /// <summary>Started without a handle (<see cref="Behaviour.StartDetachedCoroutine"/>): the scheduler reuses the record once it ends.</summary>
    internal bool Detached;

    /// <summary>Makes a spare record run <paramref name="routine"/> for <paramref name="owner"/>.</summary>
    internal void Reuse(Behaviour owner, IEnumerator routine)
    {
        Owner = owner;
        IsFinished = false;
        Waiting = null;
        WaitUntilTime = 0;
        WaitFrame = 0;
        Stack.Clear();
        Stack.Push(routine);
    }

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
