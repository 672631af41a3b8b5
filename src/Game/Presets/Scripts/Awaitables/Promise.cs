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

    /// <summary>Waits <paramref name="milliseconds"/> of game time (scaled by the time scale); always at least one frame.</summary>
    public static AwaitableEnumerator Delay(int milliseconds, CancellationToken token) =>
        GetAwaiter(DelayRoutine(milliseconds), token);

    /// <summary>Waits until the engine has released every asset nothing refers to.</summary>
    public static AwaitableEnumerator UnloadUnusedAssetsAsync(CancellationToken token) =>
        GetAwaiter(UnloadRoutine(), token);

    /// <summary>Starts the timeline player and waits for the first frame in which it no longer plays.</summary>
    public static AwaitableEnumerator PlayAsync(PlayableDirector director, CancellationToken token)
    {
        director.Play();
        return GetAwaiter(WaitStopped(director), token);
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

    private static IEnumerator DelayRoutine(int milliseconds)
    {
        yield return new WaitForSeconds(milliseconds / 1000f);
    }

    private static IEnumerator UnloadRoutine()
    {
        yield return Resources.UnloadUnusedAssets();
    }

    private static IEnumerator WaitStopped(PlayableDirector director)
    {
        yield return new WaitUntil(() => !director.Exists() || director.state != PlayState.Playing);
    }
}
