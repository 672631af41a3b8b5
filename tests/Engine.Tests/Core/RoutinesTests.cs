/*
 * Checks what Routines.Forget does with routines that nobody awaits: a failure is logged as an
 * exception whether it comes at once or later, a cancellation is not logged, and a warm pooled
 * routine allocates nothing. Each test holds its routines at a Gate or a TaskCompletionSource,
 * hands them to Forget, and opens the gate to choose when they end. The log is asserted straight
 * after the opening, which relies on the continuation running inside that call.
 */
namespace GumLab.Engine.Tests.Core;

public class RoutinesTests
{
    /// <summary>
    /// The error ends up in the returned task. An OperationCanceledException thrown here makes the
    /// task cancelled, not faulted, which is the difference the tests need.
    /// </summary>
    private static async Task FailAfterAFrame(TaskCompletionSource gate, Exception error)
    {
        await gate.Task;
        throw error;
    }

    /// <summary>
    /// The pooling builder lets a finished call's state object serve a later call, and the
    /// zero-allocation check depends on that. A null error makes the routine end normally.
    /// </summary>
    [System.Runtime.CompilerServices.AsyncMethodBuilder(typeof(System.Runtime.CompilerServices.PoolingAsyncValueTaskMethodBuilder))]
    private static async ValueTask PooledFailAfter(Gate gate, Exception? error)
    {
        await gate;
        if (error is not null) throw error;
    }

    /// <summary>An awaitable the test opens by hand, whose continuation runs at once (as the engine's awaitables do).</summary>
    private sealed class Gate : System.Runtime.CompilerServices.INotifyCompletion
    {
        /// <summary>
        /// Room for one waiting routine: a second OnCompleted before Open would replace the first,
        /// so each routine gets its own gate.
        /// </summary>
        private Action? continuation;

        public bool IsCompleted { get; private set; }

        public Gate GetAwaiter() => this;

        public void GetResult()
        {
        }

        public void OnCompleted(Action next) => continuation = next;

        public void Open()
        {
            IsCompleted = true;
            // The field is cleared before the call, so opening the gate again would not resume the
            // routine twice.
            Action? next = continuation;
            continuation = null;
            next?.Invoke();
        }
    }

    [Fact]
    public void Forget_PooledValueTaskRoutines_ReportFailuresWhenTheyEnd_IgnoreCancellation_AndAllocateNothingOnceWarm()
    {
        using var rig = new SceneRig();
        Scene scene = rig.Scene;
        var logged = new List<(string message, LogType type)>();
        Debug.WriteToStandardError = false;
        Application.logMessageReceived += (message, _, type) => logged.Add((message, type));

        var failing = new Gate();
        var cancelled = new Gate();
        Routines.Forget(PooledFailAfter(failing, new InvalidOperationException("listener broke")));
        Routines.Forget(PooledFailAfter(cancelled, new OperationCanceledException()));
        Assert.Empty(logged);
        failing.Open();
        cancelled.Open();
        // Both routines have ended but there is one entry, so the cancelled one left nothing in
        // the log.
        Assert.Equal(("InvalidOperationException: listener broke", LogType.Exception), Assert.Single(logged));

        // Warm: a routine started, suspended and ended again takes its state and its watcher from the spares.
        for (int i = 0; i < 4; i++)
        {
            var gate = new Gate();
            Routines.Forget(PooledFailAfter(gate, null));
            gate.Open();
        }

        // The gates are made before the first reading, so their own allocations stay out of the
        // measured difference.
        var gates = new Gate[8];
        for (int i = 0; i < gates.Length; i++) gates[i] = new Gate();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < gates.Length; i++)
        {
            // Each routine ends before the next one starts, so only one is in flight and the
            // spares from the warm-up are enough.
            Routines.Forget(PooledFailAfter(gates[i], null));
            gates[i].Open();
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Single(logged);
    }

    [Fact]
    public void Forget_RoutineThatFailsLater_LogsItsErrorAsAnException_AndIgnoresCancellation()
    {
        using var rig = new SceneRig();
        var logged = new List<(string message, LogType type)>();
        Debug.WriteToStandardError = false;
        Application.logMessageReceived += (message, _, type) => logged.Add((message, type));

        var failing = new TaskCompletionSource();
        var cancelled = new TaskCompletionSource();
        Routines.Forget(FailAfterAFrame(failing, new InvalidOperationException("listener broke")));
        Routines.Forget(FailAfterAFrame(cancelled, new OperationCanceledException()));
        Routines.Forget(Task.FromException(new ArgumentException("failed at once")));
        // The two gated routines are still waiting; this one entry comes from the task that had
        // already failed when Forget received it.
        Assert.Single(logged);

        failing.SetResult();
        cancelled.SetResult();

        Assert.Equal(2, logged.Count);
        Assert.All(logged, l => Assert.Equal(LogType.Exception, l.type));
        Assert.Contains(logged, l => l.message == "ArgumentException: failed at once");
        Assert.Contains(logged, l => l.message == "InvalidOperationException: listener broke");
    }
}
