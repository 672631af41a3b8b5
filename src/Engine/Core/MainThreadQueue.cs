namespace GumLab.Engine;

/// <summary>
/// Work handed back to the main thread. Any thread may <see cref="Post(Action)"/>; the scene of the run runs what was
/// posted at the start of its next frame, in posting order, on the frame loop's thread, where engine state may be
/// touched. Take the queue (<see cref="Current"/>) on the main thread and give it to the background work: that
/// work must not read or write engine state itself (the run's class-wide state belongs to the frame loop), it only
/// posts back (engine state read there throws). Use <see cref="RunInBackground{T}"/> to start it and <see cref="Scheduler"/> (or
/// <see cref="MainThreadTaskExtensions.ContinueWithOnMainThread{T}"/>) for its continuation.
/// </summary>
public sealed class MainThreadQueue
{
    private static readonly ClassState<MainThreadQueue> state = new(static () => new MainThreadQueue());

    private readonly object gate = new();
    private List<Action> posted = new();
    private List<Action> running = new();
    private int count;
    private TaskScheduler? scheduler;

    private MainThreadQueue()
    {
    }

    /// <summary>The queue of the current run. Read it on the main thread.</summary>
    public static MainThreadQueue Current => state.Value;

    /// <summary>Actions posted and not run yet.</summary>
    public int PendingCount => Volatile.Read(ref count);

    /// <summary>A task scheduler whose tasks run on the main thread at the start of a frame (never inline).</summary>
    public TaskScheduler Scheduler => scheduler ??= new QueueScheduler(this);

    internal static MainThreadQueue Of(EngineRun run) => state.In(run);

    /// <summary>Runs <paramref name="action"/> on the main thread at the start of the next frame. Safe from any thread.</summary>
    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        lock (gate)
        {
            posted.Add(action);
            count = posted.Count;
        }
    }

    /// <summary>
    /// Runs <paramref name="work"/> on a pool thread, where no run is entered: code there that reaches for engine
    /// state by mistake throws (the task faults) instead of racing the frame loop. Give the work what it needs before
    /// it starts.
    /// </summary>
    public static Task<T> RunInBackground<T>(Func<T> work)
    {
        ArgumentNullException.ThrowIfNull(work);
        using (ExecutionContext.SuppressFlow())
        {
            return Task.Run(work);
        }
    }

    /// <summary>
    /// Runs everything posted so far, in order; what these actions post runs at the next call. An action that throws
    /// is logged and the others still run. The scene calls this at the start of every frame.
    /// </summary>
    public int RunPending()
    {
        if (Volatile.Read(ref count) == 0) return 0;
        List<Action> batch;
        lock (gate)
        {
            batch = posted;
            posted = running;
            running = batch;
            count = 0;
        }

        int n = batch.Count;
        try
        {
            for (int i = 0; i < n; i++)
            {
                try
                {
                    batch[i]();
                }
                catch (Exception e)
                {
                    Debug.LogException(e);
                }
            }
        }
        finally
        {
            batch.Clear();
        }

        return n;
    }

    /// <summary>Tasks queued here run through the queue; they never run inline on another thread.</summary>
    private sealed class QueueScheduler : TaskScheduler
    {
        private readonly MainThreadQueue queue;

        public QueueScheduler(MainThreadQueue queue) => this.queue = queue;

        protected override void QueueTask(Task task) => queue.Post(() => TryExecuteTask(task));

        protected override bool TryExecuteTaskInline(Task task, bool taskWasPreviouslyQueued) => false;

        protected override IEnumerable<Task>? GetScheduledTasks() => null;
    }
}
