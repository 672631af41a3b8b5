using System.Collections;

namespace Tessaron;

/// <summary>Turns frame-stepped routines into awaitables run on <see cref="CoroutioneManager"/>.</summary>
public static class Promise
{
    /// <summary>
    /// Starts <paramref name="routine"/> on the coroutine manager and returns its awaitable at once. Cancellation
    /// is seen between steps: a wait under way runs to its end, then the awaitable is cancelled.
    /// </summary>
    public static AwaitableEnumerator GetAwaiter(IEnumerator routine, CancellationToken token)
    {
        CoroutioneManager manager = Manager();
        var awaitable = new AwaitableEnumerator();
        manager.Run(Wrap(routine, awaitable, token), null);
        return awaitable;
    }

    /// <summary>
    /// Waits <paramref name="milliseconds"/> of game time (scaled by the time scale); always at least one frame. The wait
    /// and its awaitable are reused once the awaiter has taken the result, so a delay allocates nothing.
    /// </summary>
    public static AwaitableEnumerator Delay(int milliseconds, CancellationToken token)
    {
        CoroutioneManager manager = Manager();
        AwaitableEnumerator awaitable = AwaitableEnumerator.Rent(State.Value.Awaitables);
        ReusedWait wait = RentWait();
        wait.SetDelay(milliseconds / 1000f, token, awaitable, null, 0f);
        manager.RunDetached(wait);
        return awaitable;
    }

    /// <summary>
    /// Calls <paramref name="then"/> with <paramref name="argument"/> after <paramref name="milliseconds"/> of game time,
    /// at the moment a routine awaiting <see cref="Delay"/> would go on; not at all when <paramref name="token"/> is
    /// cancelled by then. For many waits under way at once (every piece of a wave field kicked by one sound): the
    /// wait is a reused one and nothing else is made, so it allocates nothing however many run together.
    /// </summary>
    public static void DelayThen(int milliseconds, CancellationToken token, Action<float> then, float argument)
    {
        ArgumentNullException.ThrowIfNull(then);
        CoroutioneManager manager = Manager();
        ReusedWait wait = RentWait();
        wait.SetDelay(milliseconds / 1000f, token, null, then, argument);
        manager.RunDetached(wait);
    }

    /// <summary>Waits until the engine has released every asset nothing refers to.</summary>
    public static AwaitableEnumerator UnloadUnusedAssetsAsync(CancellationToken token) =>
        GetAwaiter(UnloadRoutine(), token);

    /// <summary>
    /// Starts the timeline player and waits for the first frame in which it no longer plays. The wait and its awaitable
    /// are reused as a delay's are, so a level's completion animation allocates nothing to be waited for.
    /// </summary>
    public static AwaitableEnumerator PlayAsync(PlayableDirector director, CancellationToken token)
    {
        ArgumentNullException.ThrowIfNull(director);
        director.Play();
        CoroutioneManager manager = Manager();
        AwaitableEnumerator awaitable = AwaitableEnumerator.Rent(State.Value.Awaitables);
        ReusedWait wait = RentWait();
        wait.SetStop(director, token, awaitable);
        manager.RunDetached(wait);
        return awaitable;
    }

    private static CoroutioneManager Manager() => CoroutioneManager.Singleton
        ?? throw new InvalidOperationException("CoroutioneManager is not running: no awaitable routine can start.");

    private static ReusedWait RentWait()
    {
        Stack<ReusedWait> waits = State.Value.Waits;
        return waits.Count > 0 ? waits.Pop() : new ReusedWait(waits);
    }

    private sealed class Spares
    {
        public readonly Stack<AwaitableEnumerator> Awaitables = new();
        public readonly Stack<ReusedWait> Waits = new();
    }

    private static readonly ClassState<Spares> State = new(static () => new Spares());

    /// <summary>
    /// One wait as a routine: for seconds of game time, or until a timeline player stops. It takes the same steps as a
    /// routine that waits inside the awaitable's wrapper (the cancellation seen when it starts and when the wait is
    /// over, never in between), is looked at once a frame, and goes back to its spares when it ends; then it completes
    /// or cancels its awaitable, or makes its call.
    /// </summary>
    private sealed class ReusedWait : IEnumerator
    {
        private readonly Stack<ReusedWait> home;
        private AwaitableEnumerator? awaitable;
        private Action<float>? then;
        private float argument;
        private PlayableDirector? director;
        private CancellationToken token;
        private float seconds;
        private double until;
        private bool waiting;

        public ReusedWait(Stack<ReusedWait> home) => this.home = home;

        public object? Current => null;

        public void SetDelay(float waitSeconds, CancellationToken cancellation, AwaitableEnumerator? a, Action<float>? call, float value)
        {
            awaitable = a;
            then = call;
            argument = value;
            director = null;
            seconds = waitSeconds;
            token = cancellation;
            waiting = false;
        }

        public void SetStop(PlayableDirector player, CancellationToken cancellation, AwaitableEnumerator a)
        {
            awaitable = a;
            then = null;
            director = player;
            token = cancellation;
            waiting = false;
        }

        public bool MoveNext()
        {
            if (awaitable is null && then is null) return false;
            if (!waiting)
            {
                if (token.IsCancellationRequested)
                {
                    End(canceled: true);
                    return false;
                }

                // As a wait for seconds is timed: from this frame's clock.
                waiting = true;
                until = Time.timeAsDouble + seconds;
                return true;
            }

            bool going = director is not null ? director.Exists() && director.state == PlayState.Playing : Time.timeAsDouble < until;
            if (going) return true;
            End(token.IsCancellationRequested);
            return false;
        }

        /// <summary>Back to the spares first (the continuation may start the next wait with this one), then the awaiter goes on.</summary>
        private void End(bool canceled)
        {
            AwaitableEnumerator? a = awaitable;
            Action<float>? call = then;
            float value = argument;
            awaitable = null;
            then = null;
            director = null;
            token = default;
            home.Push(this);
            if (a is not null)
            {
                if (canceled) a.Cancel();
                else a.Complete();
                return;
            }

            if (canceled) return;
            try
            {
                call!(value);
            }
            catch (Exception e)
            {
                // As a routine's failure after its wait is reported: the log gets it and the frame goes on.
                Debug.LogException(e);
            }
        }

        public void Reset() => throw new NotSupportedException();
    }

    private static IEnumerator Wrap(IEnumerator routine, AwaitableEnumerator awaitable, CancellationToken token)
    {
        while (true)
        {
            if (token.IsCancellationRequested)
            {
                awaitable.Cancel();
                yield break;
            }

            if (!routine.MoveNext())
            {
                awaitable.Complete();
                yield break;
            }

            yield return routine.Current;
        }
    }

    private static IEnumerator UnloadRoutine()
    {
        yield return Resources.UnloadUnusedAssets();
    }

}
