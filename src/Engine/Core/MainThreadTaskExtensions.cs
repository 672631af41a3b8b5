namespace GumLab.Engine;

/// <summary>Continuations of background tasks that come back to the main thread.</summary>
public static class MainThreadTaskExtensions
{
    /// <summary>
    /// Runs <paramref name="continuation"/> on the main thread, at the start of the first frame after
    /// <paramref name="task"/> has ended (with a result, a fault or a cancellation). Call it on the main thread. The
    /// returned task ends when the continuation has run, faulted when the continuation threw.
    /// </summary>
    public static Task ContinueWithOnMainThread<T>(this Task<T> task, Action<Task<T>> continuation)
    {
        ArgumentNullException.ThrowIfNull(task);
        ArgumentNullException.ThrowIfNull(continuation);
        return task.ContinueWith(continuation, CancellationToken.None, TaskContinuationOptions.None, MainThreadQueue.Current.Scheduler);
    }
}
