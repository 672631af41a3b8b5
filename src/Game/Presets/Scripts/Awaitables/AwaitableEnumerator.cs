using System.Runtime.CompilerServices;

namespace Tessaron;

/// <summary>
/// An awaitable completion: <see cref="Complete"/> or <see cref="Cancel"/> ends it and runs the stored
/// continuation at once, on the caller's thread. Awaiting a cancelled one raises the operation-cancelled error.
/// </summary>
public sealed class AwaitableEnumerator : INotifyCompletion
{
    private Action? continuation;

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
        if (IsCanceled) throw new OperationCanceledException();
    }

    public void Complete()
    {
        IsCompleted = true;
        continuation?.Invoke();
    }

    public void Cancel()
    {
        IsCompleted = true;
        IsCanceled = true;
        continuation?.Invoke();
    }
}
