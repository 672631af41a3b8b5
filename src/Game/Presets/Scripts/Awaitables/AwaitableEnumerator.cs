using System.Runtime.CompilerServices;

namespace Tessaron;

/// <summary>
/// An awaitable completion: <see cref="Complete"/> or <see cref="Cancel"/> ends it and runs the stored
/// continuation at once, on the caller's thread. Awaiting a cancelled one raises the operation-cancelled error.
/// </summary>
public sealed class AwaitableEnumerator : INotifyCompletion
{
    private Action? continuation;

    // A delay's awaitable (Promise.Delay) goes back to its run's spares once its awaiter has taken the result: nothing
    // else holds one, since a delay is awaited where it is made.
    private Stack<AwaitableEnumerator>? home;

    /// <summary>A fresh awaitable that returns to <paramref name="spares"/> when its result is taken.</summary>
    internal static AwaitableEnumerator Rent(Stack<AwaitableEnumerator> spares)
    {
        AwaitableEnumerator a = spares.Count > 0 ? spares.Pop() : new AwaitableEnumerator();
        a.home = spares;
        return a;
    }

    public bool IsCompleted { get; private set; }

    public bool IsCanceled { get; private set; }

    public AwaitableEnumerator GetAwaiter() => this;

    /// <summary>Stores the continuation (one slot, a later call replaces it); runs it at once when already completed.</summary>
    public void OnCompleted(Action continuation)
    {
        if (!IsCompleted)
        {
            this.continuation = continuation;
            return;
        }

        continuation();
    }

    public void GetResult()
    {
        bool canceled = IsCanceled;
        if (home is { } spares && IsCompleted)
        {
            home = null;
            continuation = null;
            IsCompleted = false;
            IsCanceled = false;
            spares.Push(this);
        }

        if (canceled) throw new OperationCanceledException();
    }

    public void Complete()
    {
        IsCompleted = true;
        Action? next = continuation;
        continuation = null;
        next?.Invoke();
    }

    public void Cancel()
    {
        IsCompleted = true;
        IsCanceled = true;
        Action? next = continuation;
        continuation = null;
        next?.Invoke();
    }
}
