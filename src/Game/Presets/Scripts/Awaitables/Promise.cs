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
        CoroutioneManager manager = CoroutioneManager.Singleton
            ?? throw new InvalidOperationException("CoroutioneManager is not running: no awaitable routine can start.");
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
        CoroutioneManager manager = CoroutioneManager.Singleton
            ?? throw new InvalidOperationException("CoroutioneManager is not running: no awaitable routine can start.");
        Spares spares = State.Value;
        AwaitableEnumerator awaitable = AwaitableEnumerator.Rent(spares.Awaitables);
        DelayWait wait = spares.Waits.Count > 0 ? spares.Waits.Pop() : new DelayWait(spares.Waits);
        wait.Set(awaitable, milliseconds / 1000f, token);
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
        CoroutioneManager manager = CoroutioneManager.Singleton
            ?? throw new InvalidOperationException("CoroutioneManager is not running: no awaitable routine can start.");
        Spares spares = State.Value;
        DelayWait wait = spares.Waits.Count > 0 ? spares.Waits.Pop() : new DelayWait(spares.Waits);
        wait.Set(then, argument, milliseconds / 1000f, token);
        manager.RunDetached(wait);
    }

    private sealed class Spares
    {
        public readonly Stack<AwaitableEnumerator> Awaitables = new();
        public readonly Stack<DelayWait> Waits = new();
        public readonly Stack<StopWait> StopWaits = new();
    }

    private static readonly ClassState<Spares> State = new(static () => new Spares());

    /// <summary>
    /// One delay as a routine: the same steps as a routine that waits for seconds inside the awaitable's wrapper (the
    /// cancellation seen when it starts and when the wait is over, never in between), resumed once a frame to look at the
    /// clock; it goes back to its spares when it ends.
    /// </summary>
    private sealed class DelayWait : IEnumerator
    {
        private readonly Stack<DelayWait> home;
        private AwaitableEnumerator? awaitable;
        private Action<float>? then;
        private float argument;
        private CancellationToken token;
        private float seconds;
        private double until;
        private bool waiting;

        public DelayWait(Stack<DelayWait> home) => this.home = home;

        public object? Current => null;

        public void Set(AwaitableEnumerator a, float waitSeconds, CancellationToken cancellation)
        {
            awaitable = a;
            seconds = waitSeconds;
            token = cancellation;
            waiting = false;
        }

        public void Set(Action<float> call, float value, float waitSeconds, CancellationToken cancellation)
        {
            then = call;
            argument = value;
            seconds = waitSeconds;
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

            if (Time.timeAsDouble < until) return true;
            End(token.IsCancellationRequested);
            return false;
        }

        /// <summary>Back to the spares first (the continuation may start the next delay with this one), then the awaiter goes on.</summary>
        private void End(bool canceled)
        {
            AwaitableEnumerator? a = awaitable;
            Action<float>? call = then;
            float value = argument;
            awaitable = null;
            then = null;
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
        CoroutioneManager manager = CoroutioneManager.Singleton
            ?? throw new InvalidOperationException("CoroutioneManager is not running: no awaitable routine can start.");
        Spares spares = State.Value;
        AwaitableEnumerator awaitable = AwaitableEnumerator.Rent(spares.Awaitables);
        StopWait wait = spares.StopWaits.Count > 0 ? spares.StopWaits.Pop() : new StopWait(spares.StopWaits);
        wait.Set(awaitable, director, token);
        manager.RunDetached(wait);
        return awaitable;
    }

    /// <summary>
    /// The wait for a timeline player to stop, with the steps of a routine that waits until it stops inside the
    /// awaitable's wrapper: the cancellation seen when it starts and once the player has stopped, never in between;
    /// looked at once a frame; back to its spares when it ends.
    /// </summary>
    private sealed class StopWait : IEnumerator
    {
        private readonly Stack<StopWait> home;
        private AwaitableEnumerator? awaitable;
        private PlayableDirector? director;
        private CancellationToken token;
        private bool waiting;

        public StopWait(Stack<StopWait> home) => this.home = home;

        public object? Current => null;

        public void Set(AwaitableEnumerator a, PlayableDirector player, CancellationToken cancellation)
        {
            awaitable = a;
            director = player;
            token = cancellation;
            waiting = false;
        }

        public bool MoveNext()
        {
            if (awaitable is null) return false;
            if (!waiting)
            {
                if (token.IsCancellationRequested)
                {
                    End(canceled: true);
                    return false;
                }

                waiting = true;
                return true;
            }

            if (director.Exists() && director.state == PlayState.Playing) return true;
            End(token.IsCancellationRequested);
            return false;
        }

        private void End(bool canceled)
        {
            AwaitableEnumerator a = awaitable!;
            awaitable = null;
            director = null;
            token = default;
            home.Push(this);
            if (canceled) a.Cancel();
            else a.Complete();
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
