namespace GumLab.Engine;

/// <summary>
/// Runs on with routines that nobody awaits (an effect after a delay, the end of a level): the one way to start one.
/// Whatever the routine throws, except a cancellation, goes to the engine log as an exception, so the log listeners
/// (the service layer's error hook, the host's error count) see it and the game goes on. Watching a value task (a
/// routine whose state is pooled) to its end allocates nothing: its watchers are reused.
/// </summary>
public static class Routines
{
    /// <summary>The spare watchers of a run (a routine may end on another thread: the watcher goes back under the lock).</summary>
    private sealed class Spares
    {
        public readonly Stack<Watcher> Stack = new();
    }

    private static readonly ClassState<Spares> State = new(static () => new Spares());

    private static readonly Action<Task> Observe = static task => Report(task);

    /// <summary>Waits for one routine's end and reports its failure; then goes back to its run's spares.</summary>
    private sealed class Watcher
    {
        private readonly Spares home;
        private readonly Action onEnd;
        private ValueTask valueTask;

        public Watcher(Spares home)
        {
            this.home = home;
            onEnd = Ended;
        }

        public void Watch(ValueTask routine)
        {
            valueTask = routine;
            // Without a captured context the end is seen at once, on the thread that ends the routine.
            routine.ConfigureAwait(false).GetAwaiter().UnsafeOnCompleted(onEnd);
        }

        private void Ended()
        {
            ValueTask ended = valueTask;
            valueTask = default;
            GoHome();
            TakeResult(ended);
        }

        private void GoHome()
        {
            lock (home) home.Stack.Push(this);
        }
    }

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

    /// <summary>As <see cref="Forget(Task)"/>, for a routine that returns a value task (one whose state is pooled, say).</summary>
    public static void Forget(ValueTask routine)
    {
        if (routine.IsCompleted)
        {
            TakeResult(routine);
            return;
        }

        Rent().Watch(routine);
    }

    /// <summary>Takes the result of an ended routine (a pooled routine's state goes back to its pool then) and reports its failure.</summary>
    private static void TakeResult(ValueTask ended)
    {
        try
        {
            ended.GetAwaiter().GetResult();
        }
        catch (OperationCanceledException)
        {
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }

    private static Watcher Rent()
    {
        Spares spares = State.Value;
        lock (spares)
        {
            if (spares.Stack.Count > 0) return spares.Stack.Pop();
        }

        return new Watcher(spares);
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
