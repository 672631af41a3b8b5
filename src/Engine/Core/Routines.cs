namespace GumLab.Engine;

/// <summary>
/// Runs on with routines that nobody awaits (an effect after a delay, the end of a level): the one way to start one.
/// Whatever the routine throws, except a cancellation, goes to the engine log as an exception, so the log listeners
/// (the service layer's error hook, the host's error count) see it and the game goes on.
/// </summary>
public static class Routines
{
    private static readonly Action<Task> Observe = static task => Report(task);

    /// <summary>
    /// Lets <paramref name="routine"/> run to its end unobserved by its caller. Use it as
    /// <c>Routines.Forget(RunSomething())</c> instead of discarding the task or writing <c>async void</c>.
    /// </summary>
    public static void Forget(Task routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (routine.IsCompleted)
        {
            Report(routine);
            return;
        }

        // The engine resumes routines on the frame loop's thread, so the report comes from inside a frame there.
        routine.ContinueWith(Observe, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    private static void Report(Task task)
    {
        if (!task.IsFaulted) return;
        foreach (Exception e in task.Exception!.Flatten().InnerExceptions)
        {
            if (e is not OperationCanceledException) Debug.LogException(e);
        }
    }
}
